using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.UIElements;

/// <summary>
/// How full the ball is: a bar that turns from green through yellow to red between 60% and 100%, the load as
/// "carried/capacity", and, once full, a "max" caption with its animation in place of the two labels.
/// </summary>
public sealed class UCapacity : Behaviour
{
    public const float YellowFrom = 0.6f;
    public const float RedFrom = 0.8f;
    const float BlendWidth = 0.2f;

    /// <summary>The display's root; the one among the parents when empty.</summary>
    [EditorField] PlayerUIController? playerUIController;
    /// <summary>The bar, from 0 (empty) to 1 (full).</summary>
    [EditorField] Slider? capacitySlider;
    /// <summary>The label that names the bar.</summary>
    [EditorField] Label? capacityText;
    /// <summary>Shows "carried/capacity".</summary>
    [EditorField] Label? capacityAmountText;
    /// <summary>Shown in place of the two labels while the ball is full.</summary>
    [EditorField] SceneObject? maxCapacityTextObject;
    [EditorField] Rgba greenSliderColor = new(0.3f, 0.85f, 0.35f);
    [EditorField] Rgba yellowSliderColor = new(1f, 0.84f, 0.2f);
    [EditorField] Rgba redSliderColor = new(0.95f, 0.25f, 0.2f);
    /// <summary>The bar's fill, coloured by how full the ball is.</summary>
    [EditorField] Image? sliderImage;
    /// <summary>Plays when the ball becomes full.</summary>
    [EditorField] UTweenAnimation? maxCapacityAnimation;

    bool isMaxCapacityReached;
    Ball? player;
    Collector? collector;
    readonly Action refresh;
    readonly Action<ExperienceStage, int, int> onStageChanged;
    int shownCurrent = -1, shownMax = -1;

    public UCapacity()
    {
        refresh = Refresh;
        onStageChanged = (_, _, _) => Refresh();
    }

    public bool IsMaxCapacityReached => isMaxCapacityReached;

    public Slider? CapacitySlider => capacitySlider;

    public Image? SliderImage => sliderImage;

    public Label? CapacityAmountText => capacityAmountText;

    public SceneObject? MaxCapacityTextObject => maxCapacityTextObject;

    public UTweenAnimation? MaxCapacityAnimation => maxCapacityAnimation;

    protected override void Awake() => playerUIController ??= GetComponentInParent<PlayerUIController>();

    protected override void Start()
    {
        maxCapacityTextObject?.SetActive(false);
        SetLabelsShown(true);
        player = playerUIController?.Player;
        collector = player?.Collector;
        if (collector == null) return;
        collector.OnCapacityChangedEvent.Add(refresh);
        player!.OnExperienceStageChangedEvent.Add(onStageChanged);
        Refresh();
    }

    void Refresh()
    {
        if (collector != null) Show(collector.NormalizedCurrentCapacity, collector.СurrentCapacity, collector.MaxCapacity);
    }

    /// <summary>Shows a load of <paramref name="current"/> out of <paramref name="max"/>, <paramref name="normalized"/> of the capacity.</summary>
    public void Show(float normalized, int current, int max)
    {
        if (capacitySlider != null) capacitySlider.Value = normalized;
        if (sliderImage != null) sliderImage.Color = GetSliderColor(normalized, greenSliderColor, yellowSliderColor, redSliderColor);
        if (normalized == 1f)
        {
            if (isMaxCapacityReached) return;
            isMaxCapacityReached = true;
            maxCapacityAnimation?.Restart();
            maxCapacityTextObject?.SetActive(true);
            SetLabelsShown(false);
            return;
        }
        if (isMaxCapacityReached)
        {
            isMaxCapacityReached = false;
            if (maxCapacityAnimation != null && maxCapacityAnimation.IsPlaying) maxCapacityAnimation.Rewind();
            maxCapacityTextObject?.SetActive(false);
            SetLabelsShown(true);
        }
        if (capacityAmountText == null || (current == shownCurrent && max == shownMax)) return;
        shownCurrent = current;
        shownMax = max;
        capacityAmountText.Text = current.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + max.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Green up to 60% full, blending to yellow at 80% and to red at 100%.</summary>
    public static Rgba GetSliderColor(float normalized, Rgba green, Rgba yellow, Rgba red) =>
        normalized < RedFrom
            ? Rgba.Lerp(green, yellow, (normalized - YellowFrom) / BlendWidth)
            : Rgba.Lerp(yellow, red, (normalized - RedFrom) / BlendWidth);

    void SetLabelsShown(bool shown)
    {
        capacityText?.SceneObject.SetActive(shown);
        capacityAmountText?.SceneObject.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        collector?.OnCapacityChangedEvent.Remove(refresh);
        player?.OnExperienceStageChangedEvent.Remove(onStageChanged);
    }
}
