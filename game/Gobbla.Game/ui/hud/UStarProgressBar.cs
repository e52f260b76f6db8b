using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// A challenge's progress toward its stars: a bar that fills toward the objects collected over the three-star amount,
/// with the first two stars placed at their own amounts along it and the third at its end; each star turns gold when
/// the fill reaches it. Only in challenges: in a level it removes itself.
/// </summary>
public sealed class UStarProgressBar : Behaviour
{
    const float FillSpeed = 4f;
    // The fill eases toward its target and would only creep up to it; this close, it takes the target.
    const float SnapDistance = 0.0005f;

    [Inject] readonly LevelController levelController = null!;

    /// <summary>The bar's rectangle, whose width the star amounts are measured along.</summary>
    [EditorField] RectTransform? sliderTransform;
    [EditorField] Slider? progressBar;
    /// <summary>The stars for 1, 2 and 3 stars, in that order; the ones among the children when empty.</summary>
    [EditorField] UBarStar[] stars = [];

    StarRatingByCollectablesAmount? starRatingComponent;
    float normalizedValueFor1Star;
    float normalizedValueFor2Star;
    readonly Action fillStep;

    public UStarProgressBar() => fillStep = FillStep;

    public IReadOnlyList<UBarStar> Stars => stars;

    public Slider? ProgressBar => progressBar;

    public float NormalizedValueFor1Star => normalizedValueFor1Star;

    public float NormalizedValueFor2Star => normalizedValueFor2Star;

    protected override void Awake()
    {
        if (stars.Length == 0) stars = GetComponentsInChildren<UBarStar>(includeInactive: true);
    }

    protected override void Start()
    {
        if (levelController == null || !levelController.IsChallenge)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        starRatingComponent = levelController.StarRatingHandler.GetCurrentStarRatingComponent() as StarRatingByCollectablesAmount;
        if (starRatingComponent == null) return;
        var rating = starRatingComponent;
        normalizedValueFor1Star = rating.GetThresholdShare(rating.TotalCollectablesAmountFor1Star);
        normalizedValueFor2Star = rating.GetThresholdShare(rating.TotalCollectablesAmountFor2Stars);
        float width = sliderTransform?.Size.X ?? 0f;
        if (stars.Length > 0) stars[0].SetAnchoredXPosition(normalizedValueFor1Star * width);
        if (stars.Length > 1) stars[1].SetAnchoredXPosition(normalizedValueFor2Star * width);
        UpdateTransmitter.OnLateUpdate.Remove(fillStep);
        UpdateTransmitter.OnLateUpdate.Add(fillStep);
    }

    void FillStep()
    {
        if (starRatingComponent == null || progressBar == null) return;
        float v = progressBar.Value;
        int threeStars = starRatingComponent.TotalCollectablesAmountFor3Stars;
        float target = threeStars > 0 ? (float)starRatingComponent.CollectedCollectablesAmount / threeStars : 1f;
        v += (target - v) * Math.Clamp(Time.DeltaTime * FillSpeed, 0f, 1f);
        if (MathF.Abs(target - v) < SnapDistance) v = target;
        if (stars.Length > 0 && v >= normalizedValueFor1Star) stars[0].Complete();
        if (stars.Length > 1 && v >= normalizedValueFor2Star) stars[1].Complete();
        if (stars.Length > 2 && v >= 1f) stars[2].Complete();
        progressBar.Value = v;
    }

    protected override void OnDestroy() => UpdateTransmitter.OnLateUpdate.Remove(fillStep);
}
