using System.Collections;
using Gobbla.Platform;
using QuillonInject;
using VeltranLib;

namespace Gobbla.UIElements;

/// <summary>
/// Shows the amount of one of the player's currencies and rolls the number to every new value at an even pace,
/// in <see cref="currencyUpdatingDuration"/> seconds of real time whatever the size of the change (so it still
/// rolls while the game is paused). The label is written only when the whole number shown changes.
/// </summary>
public abstract class UBaseCurrencyCounter : Behaviour
{
    /// <summary>Shows the compact number ("950", "1.3K").</summary>
    [EditorField] protected Label? currencyText;
    /// <summary>Seconds that one roll takes.</summary>
    [EditorField] protected float currencyUpdatingDuration = 0.5f;

    protected Currency? currency;
    protected float currentCurrencyValue;
    protected int targetCurrencyValue;

    Routine? updatingRoutine;
    Action<int, int>? onValueChanged;
    int shownNumber;
    bool hasShown;

    public Currency? Currency => currency;

    /// <summary>The value the number is rolling toward (the currency's value once the roll ends).</summary>
    public int TargetValue => targetCurrencyValue;

    /// <summary>The value shown, between the old and the new amount while rolling.</summary>
    public float ShownValue => currentCurrencyValue;

    public bool IsRolling => updatingRoutine != null;

    public Label? CurrencyText => currencyText;

    /// <summary>Which of the account's currencies this counter shows.</summary>
    protected abstract Currency? GetCurrencyReference(PlayerAccount playerAccount);

    [Inject]
    void Construct(PlayerAccount playerAccount)
    {
        currency = playerAccount == null ? null : GetCurrencyReference(playerAccount);
        if (currency == null)
        {
            Log.Error(SceneObject.Name + " - currency reference is null!!!");
            return;
        }
        if (SceneObject.ActiveInHierarchy) InitializeCounter();
    }

    // Injection comes after the first enable; from then on every enable shows the current value at once.
    protected override void OnEnable() => InitializeCounter();

    protected override void OnDisable()
    {
        Unsubscribe();
        // deactivation stops the routine; forget its handle so that the next change starts a new one
        if (updatingRoutine != null) StopRoutine(updatingRoutine);
        updatingRoutine = null;
    }

    void InitializeCounter()
    {
        if (currency == null) return;
        if (updatingRoutine != null) StopRoutine(updatingRoutine);
        updatingRoutine = null;
        targetCurrencyValue = currency.Value;
        currentCurrencyValue = targetCurrencyValue;
        Show();
        Unsubscribe();
        onValueChanged ??= OnCurrencyAmountChanged;
        currency.StoredCurrencyValue.OnValueChanged.Add(onValueChanged);
    }

    void Unsubscribe()
    {
        if (currency != null && onValueChanged != null) currency.StoredCurrencyValue.OnValueChanged.Remove(onValueChanged);
    }

    /// <summary>Raised with (new value, value until now) before the new value is stored.</summary>
    protected virtual void OnCurrencyAmountChanged(int newValue, int previousValue)
    {
        targetCurrencyValue = newValue;
        if (updatingRoutine != null) StopRoutine(updatingRoutine);
        updatingRoutine = StartRoutine(Roll());
    }

    // A change during a roll starts again from the value shown, again over the whole duration.
    IEnumerator Roll()
    {
        float speed = MathF.Abs(targetCurrencyValue - currentCurrencyValue) / currencyUpdatingDuration;
        while (currentCurrencyValue != targetCurrencyValue)
        {
            yield return null;
            float rest = targetCurrencyValue - currentCurrencyValue;
            float step = speed * Scene.Clock.UnscaledDeltaTime;
            if (!(MathF.Abs(rest) > step)) currentCurrencyValue = targetCurrencyValue;
            else currentCurrencyValue += MathF.Sign(rest) * step;
            Show();
        }
        updatingRoutine = null;
    }

    void Show()
    {
        int number = (int)currentCurrencyValue;
        if (hasShown && number == shownNumber) return;
        hasShown = true;
        shownNumber = number;
        if (currencyText != null) currencyText.Text = number.GetConvertedValue();
    }
}
