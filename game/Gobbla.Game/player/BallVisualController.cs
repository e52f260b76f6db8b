using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// Feedback on the ball, with no effect on play: its visual punches in scale at every stage change, a translucent
/// sphere swells and fades around it when it grows a stage, and a dash leaves sparks and a trail. It sits on the
/// object that holds the ball's mesh (whose own scale the radius sets), so the punch never fights the radius.
/// </summary>
public sealed class BallVisualController : Behaviour
{
    /// <summary>The ball; the one among the parents when empty.</summary>
    [EditorField] Ball? ball;
    /// <summary>Strength of the scale punch (a fraction of the size).</summary>
    [EditorField] float maxAdditionalBounceScale = 0.3f;
    [EditorField] float bounceDuration = 0.35f;
    [EditorField] int bounceVibrato = 2;
    [EditorField] float levelUpSphereDuration = 0.75f;
    /// <summary>The level-up sphere's final uniform scale.</summary>
    [EditorField] float levelUpSphereMaxSize = 6f;
    /// <summary>Sparks of a dash, emitted by distance: the smaller the ball, the denser.</summary>
    [EditorField] ParticleEmitter? dashParticleSystem;
    /// <summary>A ribbon left behind during a dash, as wide as the ball times <see cref="dashTrailWidth"/>.</summary>
    [EditorField] TrailRenderer? dashTrail;
    [EditorField] float dashTrailWidth = 1.2f;
    /// <summary>How long a dash's trail is laid, seconds.</summary>
    [EditorField] float dashTrailDuration = 0.45f;
    /// <summary>The level-up sphere; its material must allow alpha.</summary>
    [EditorField] MeshRenderer? levelUpSphereRenderer;

    PlayerAbilitiesController? abilitiesController;
    PlayerRadiusController? radiusController;
    Tween bounceTween;
    Tween sphereScaleTween;
    Tween sphereFadeTween;
    Material? sphereMaterial;
    float trailLeft;
    readonly Action<ExperienceStage, int, int> onStageChanged;
    readonly Action onDash;

    public BallVisualController()
    {
        onStageChanged = (_, stage, previous) => OnStageChanged(stage, previous);
        onDash = OnDash;
    }

    public Tween BounceTween => bounceTween;

    /// <summary>Whether the level-up sphere is swelling now.</summary>
    public bool IsLevelUpSphereShowing => sphereScaleTween.IsPlaying;

    public MeshRenderer? LevelUpSphereRenderer => levelUpSphereRenderer;

    public TrailRenderer? DashTrail => dashTrail;

    public ParticleEmitter? DashParticleSystem => dashParticleSystem;

    protected override void Awake()
    {
        ball ??= GetComponentInParent<Ball>(includeInactive: true);
        if (ball == null) return;
        abilitiesController = ball.AbilitiesController;
        radiusController = ball.RadiusController;
        ball.OnExperienceStageChangedEvent.Add(onStageChanged);
        abilitiesController.OnDashEvent.Add(onDash);
        if (levelUpSphereRenderer != null)
        {
            sphereMaterial = levelUpSphereRenderer.Material;
            levelUpSphereRenderer.Transform.LocalScale = Vector3.Zero;
            levelUpSphereRenderer.Enabled = false;
        }
        if (dashTrail != null) dashTrail.Emitting = false;
    }

    protected override void Start()
    {
        bounceTween = Transform.DoPunchScale(Vector3.One * maxAdditionalBounceScale, bounceDuration, bounceVibrato, 1f)
            .SetAutoKill(false).SetLink(this).Pause();
        if (levelUpSphereRenderer == null || sphereMaterial == null) return;
        var sphere = levelUpSphereRenderer.Transform;
        var material = sphereMaterial;
        var renderer = levelUpSphereRenderer;
        sphereScaleTween = sphere.DoScale(levelUpSphereMaxSize, levelUpSphereDuration).SetAutoKill(false).SetLink(this)
            .OnComplete(() => renderer.Enabled = false).Pause();
        sphereFadeTween = this.GetTweenEngine().To(() => material.Alpha, a => material.Alpha = a, 0f, levelUpSphereDuration)
            .SetAutoKill(false).SetLink(this).Pause();
    }

    void OnStageChanged(int stageNumber, int previousStageNumber)
    {
        if (bounceTween.IsActive) bounceTween.Restart();
        if (stageNumber < previousStageNumber || levelUpSphereRenderer == null || sphereMaterial == null) return;
        levelUpSphereRenderer.Transform.LocalScale = Vector3.Zero;
        levelUpSphereRenderer.Enabled = true;
        sphereMaterial.Alpha = 1f;
        if (sphereScaleTween.IsActive) sphereScaleTween.Restart();
        if (sphereFadeTween.IsActive) sphereFadeTween.Restart();
    }

    void OnDash()
    {
        float radius = radiusController?.Radius ?? 0f;
        if (dashParticleSystem != null && radius > 0f)
        {
            dashParticleSystem.RateOverDistance = 1f / radius;
            dashParticleSystem.Play();
        }
        if (dashTrail != null)
        {
            dashTrail.StartWidth = MathF.Max(radius, 0.1f) * dashTrailWidth;
            dashTrail.Clear();
            dashTrail.Emitting = true;
            trailLeft = dashTrailDuration;
        }
    }

    protected override void Update()
    {
        if (trailLeft <= 0f) return;
        trailLeft -= Time.DeltaTime;
        if (trailLeft <= 0f && dashTrail != null) dashTrail.Emitting = false;
    }

    protected override void OnDestroy()
    {
        this.DoKill();
        Transform.DoKill();
        if (ball != null) ball.OnExperienceStageChangedEvent.Remove(onStageChanged);
        abilitiesController?.OnDashEvent.Remove(onDash);
    }
}
