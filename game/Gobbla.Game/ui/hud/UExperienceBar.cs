using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The ball's growth: "LEVEL n" for its stage, its size now (between this stage's radius and the next one's, by the
/// experience gained) and the size of the next stage, and a ball icon that grows toward the next stage. A new stage
/// bounces the panel and flashes the glow behind the icon; growing also pops the size-up text. Not shown in challenges.
/// The labels are written only when what they show changes.
/// </summary>
public sealed class UExperienceBar : Behaviour
{
    const float LevelUpBounce = 0.15f;
    const float LevelUpBounceDuration = 0.65f;
    const float GlowInDuration = 0.25f;
    const float GlowOutDuration = 2f;
    const float IconScaleSpeed = 3.2f;

    [Inject] readonly LevelController levelController = null!;

    /// <summary>The display's root; the one among the parents when empty.</summary>
    [EditorField] PlayerUIController? playerUIController;
    /// <summary>What bounces on a new stage.</summary>
    [EditorField] RectTransform? rootTransform;
    /// <summary>Shows "LEVEL n".</summary>
    [EditorField] Label? stageText;
    /// <summary>Shows the ball's size now.</summary>
    [EditorField] Label? radiusText;
    /// <summary>Shows the size of the next stage.</summary>
    [EditorField] Label? targetRadiusText;
    /// <summary>The glow behind the ball icon, flashed on a new stage.</summary>
    [EditorField] Image? glowBallBGImage;
    /// <summary>The ball icon, scaled from <see cref="minBallImageScale"/> at a stage's start to 1 at the next.</summary>
    [EditorField] RectTransform? ballImageTransform;
    [EditorField] USizeUpTextAnimation? sizeUpTextAnimation;
    [EditorField] float minBallImageScale = 0.2f;

    Ball? player;
    PlayerExperienceController? experienceController;
    Tween levelUpBounceTween;
    Sequence levelUpGlowBGSequence;
    float targetBallScale;
    bool isInitialized;

    readonly Action<int> onExperienceChanged;
    readonly Action<ExperienceStage, int, int> onStageChanged;
    readonly Action scaleIcon;
    int shownStage = -1;
    LengthParts shownRadius, shownTarget;
    bool hasShownRadius;

    public UExperienceBar()
    {
        onExperienceChanged = _ => RefreshValues();
        onStageChanged = OnStageChanged;
        scaleIcon = ScaleIcon;
    }

    public bool IsInitialized => isInitialized;

    public float TargetBallScale => targetBallScale;

    public string StageText => stageText?.Text ?? "";

    public string RadiusText => radiusText?.Text ?? "";

    public string TargetRadiusText => targetRadiusText?.Text ?? "";

    public USizeUpTextAnimation? SizeUpTextAnimation => sizeUpTextAnimation;

    public RectTransform? BallImageTransform => ballImageTransform;

    protected override void Awake() => playerUIController ??= GetComponentInParent<PlayerUIController>();

    protected override void Start()
    {
        if (levelController != null && levelController.IsChallenge)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        player = playerUIController?.Player;
        experienceController = player?.ExperienceController;
        if (player == null || experienceController == null || Scene.Host == null) return;
        experienceController.OnExperienceChangedEvent.Add(onExperienceChanged);
        player.OnExperienceStageChangedEvent.Add(onStageChanged);
        RefreshValues();
        if (ballImageTransform != null) ballImageTransform.Transform.LocalScale = new Vector3(targetBallScale);

        var tweens = Scene.Host.Tweens;
        if (rootTransform != null)
            levelUpBounceTween = tweens.PunchScale(rootTransform.Transform, new Vector3(LevelUpBounce), LevelUpBounceDuration, 1, 1f)
                .SetAutoKill(false).SetLink(this).Pause();
        if (glowBallBGImage != null)
        {
            var glow = glowBallBGImage;
            glow.Alpha = 0f;
            levelUpGlowBGSequence = tweens.Sequence()
                .Append(tweens.To(() => glow.Alpha, a => glow.Alpha = a, 1f, GlowInDuration))
                .Append(tweens.To(() => glow.Alpha, a => glow.Alpha = a, 0f, GlowOutDuration))
                .SetAutoKill(false).SetLink(this).Pause();
        }
        UpdateTransmitter.OnUpdate.Remove(scaleIcon);
        UpdateTransmitter.OnUpdate.Add(scaleIcon);
        isInitialized = true;
    }

    /// <summary>Shown after the arrow at the last stage of the level.</summary>
    public const string MaxSizeText = "max size";

    bool shownLast;

    void RefreshValues()
    {
        var experience = experienceController;
        if (experience == null) return;
        int stage = experience.CurrentStageNumber;
        if (stage != shownStage && stageText != null)
        {
            shownStage = stage;
            stageText.Text = "LEVEL " + (stage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        float e = Math.Clamp(experience.NormalizedExperience, 0f, 1f);
        if (float.IsNaN(e)) e = 0f;
        float current = experience.CurrentStage.BallRadius, next = experience.NextStage.BallRadius;
        var system = MeasurementExtensions.CurrentSystem;
        var radius = MeasurementExtensions.Split(current + e * (next - current), system);
        var target = MeasurementExtensions.Split(next, system);
        if (!hasShownRadius || radius != shownRadius)
        {
            if (radiusText != null) radiusText.Text = MeasurementExtensions.Format(radius);
            shownRadius = radius;
        }
        // the last stage has no next size to grow to: it says so rather than repeating the size
        bool last = ReferenceEquals(experience.NextStage, experience.CurrentStage);
        if (!hasShownRadius || target != shownTarget || last != shownLast)
        {
            if (targetRadiusText != null) targetRadiusText.Text = last ? MaxSizeText : MeasurementExtensions.Format(target);
            shownTarget = target;
            shownLast = last;
        }
        hasShownRadius = true;
        targetBallScale = minBallImageScale + e * (1f - minBallImageScale);
    }

    void OnStageChanged(ExperienceStage stage, int stageNumber, int previousStageNumber)
    {
        RefreshValues();
        if (!isInitialized) return;
        if (levelUpBounceTween.IsActive) levelUpBounceTween.Restart();
        if (levelUpGlowBGSequence.IsActive) levelUpGlowBGSequence.Restart();
        if (stageNumber >= previousStageNumber) sizeUpTextAnimation?.Play();
    }

    // Eases the icon toward its target scale every frame.
    void ScaleIcon()
    {
        if (ballImageTransform == null || ballImageTransform.IsDestroyed) return;
        var t = ballImageTransform.Transform;
        float s = t.LocalScale.X;
        s += (targetBallScale - s) * Math.Clamp(Time.DeltaTime * IconScaleSpeed, 0f, 1f);
        t.LocalScale = new Vector3(s);
    }

    protected override void OnDestroy()
    {
        if (!isInitialized) return;
        UpdateTransmitter.OnUpdate.Remove(scaleIcon);
        experienceController?.OnExperienceChangedEvent.Remove(onExperienceChanged);
        player?.OnExperienceStageChangedEvent.Remove(onStageChanged);
        if (levelUpBounceTween.IsActive) levelUpBounceTween.Kill();
        if (levelUpGlowBGSequence.IsActive) levelUpGlowBGSequence.Kill();
    }
}
