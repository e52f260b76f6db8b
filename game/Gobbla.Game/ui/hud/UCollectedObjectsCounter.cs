using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.UIElements;

/// <summary>The number of objects the ball carries, refreshed whenever the load changes.</summary>
public sealed class UCollectedObjectsCounter : Behaviour
{
    /// <summary>The display's root; the one among the parents when empty.</summary>
    [EditorField] PlayerUIController? playerUIController;
    /// <summary>Shows the number carried.</summary>
    [EditorField] Label? counterText;

    Collector? collector;
    readonly Action refresh;
    int shown = -1;

    public UCollectedObjectsCounter() => refresh = Refresh;

    public Label? CounterText => counterText;

    protected override void Awake() => playerUIController ??= GetComponentInParent<PlayerUIController>();

    protected override void Start()
    {
        collector = playerUIController?.Player?.Collector;
        if (collector == null) return;
        collector.OnCapacityChangedEvent.Add(refresh);
        Refresh();
    }

    void Refresh()
    {
        if (collector == null || counterText == null) return;
        int amount = collector.CollectedAmount;
        if (amount == shown) return;
        shown = amount;
        counterText.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => collector?.OnCapacityChangedEvent.Remove(refresh);
}
