using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.UIElements;

/// <summary>
/// Tells the player which stage an object needs when the ball touches one too big for it ("Reach 3 level"): fades in,
/// stays a moment and fades out. A touch while the hint shows is ignored, so it does not flicker while the ball
/// leans on the object. Only objects authored to show it count.
/// </summary>
public sealed class UReachLevelText : Behaviour
{
    const float FadeInDuration = 0.6f;
    const float StayDuration = 1.5f;
    const float FadeOutDuration = 1f;

    /// <summary>The display's root; the one among the parents when empty.</summary>
    [EditorField] PlayerUIController? playerUIController;
    /// <summary>Fades the hint (and its backing) in and out.</summary>
    [EditorField] CanvasGroup? rootGroup;
    /// <summary>Shows "Reach n level".</summary>
    [EditorField] Label? text;

    PlayerExperienceController? experienceController;
    CollectorScanner? collectorScanner;
    Sequence fadeSequence;
    bool isBuilt;
    readonly Action<Collectable> onNotCollected;
    int shownStage = int.MinValue;

    public UReachLevelText() => onNotCollected = OnTryToProcessNotCollectedCollectable;

    public bool IsPlaying => isBuilt && fadeSequence.IsPlaying;

    public string Text => text?.Text ?? "";

    public CanvasGroup? RootGroup => rootGroup;

    protected override void Awake() => playerUIController ??= GetComponentInParent<PlayerUIController>();

    protected override void Start()
    {
        var ball = playerUIController?.Player;
        experienceController = ball?.ExperienceController;
        collectorScanner = ball?.Collector?.CollectorScanner;
        collectorScanner?.OnTryToProcessNotCollectedCollectableEvent.Add(onNotCollected);
        if (rootGroup == null || Scene.Host == null) return;
        var group = rootGroup;
        group.Alpha = 0f;
        group.SceneObject.SetActive(false);
        var tweens = Scene.Host.Tweens;
        fadeSequence = tweens.Sequence()
            .AppendCallback(() => group.SceneObject.SetActive(true))
            .Append(tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeInDuration))
            .AppendInterval(StayDuration)
            .Append(tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeOutDuration))
            .AppendCallback(() => group.SceneObject.SetActive(false))
            .SetAutoKill(false).SetLink(this).Pause();
        isBuilt = true;
    }

    void OnTryToProcessNotCollectedCollectable(Collectable collectable)
    {
        if (!collectable.ShowReachTargetStageOnCollision || IsPlaying || experienceController == null) return;
        int stage = collectable.StageNumber - experienceController.Table.AdditionalCollectorStage + 1;
        if (stage != shownStage && text != null)
        {
            shownStage = stage;
            text.Text = "Reach " + stage.ToString(System.Globalization.CultureInfo.InvariantCulture) + " level";
        }
        if (isBuilt) fadeSequence.Restart();
    }

    protected override void OnDestroy()
    {
        collectorScanner?.OnTryToProcessNotCollectedCollectableEvent.Remove(onNotCollected);
        if (isBuilt && fadeSequence.IsActive) fadeSequence.Kill();
    }
}
