using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// The ball's radius: it steps up within a stage in tenths of the stage, from the stage's radius toward the next
/// stage's, and jumps to the new stage's radius on a stage change. Every change resizes the collider, re-seats the
/// body on the ground point and rescales the visible ball (which shrinks as objects pile on, never below the
/// previous stage's radius).
/// A stage authored without a positive radius keeps the collider's authored radius instead, and says so once.
/// </summary>
public sealed class PlayerRadiusController : BaseComponent<Ball>, IDisposable
{
    const int SubStages = 10;
    const float VisualShrinkPerObject = 0.02f;

    [EditorField] SphereCollider? collider;
    [EditorField] Rigidbody? rigidbody;
    [EditorField] Transform? visualTransform;

    Collector? collector;
    PlayerExperienceController experienceController = null!;
    float currentRadius;
    float defaultRadius;
    float maxRadius;
    int lastExperienceSubStage;
    float fallbackRadius = 0.5f;

    readonly Action<int> onExperienceChanged;
    readonly Action<ExperienceStage, int, int> onStageChanged;

    public PlayerRadiusController()
    {
        onExperienceChanged = _ => ApplyExperience();
        onStageChanged = (stage, _, _) => ApplyStage(stage);
    }

    /// <summary>Raised on every radius change with the new radius.</summary>
    public GameEvent<float> OnRadiusChangedEvent { get; } = new();

    public float Radius => currentRadius;

    /// <summary>The current stage's radius.</summary>
    public float DefaultRadius => defaultRadius;

    public SphereCollider? Collider => collider;

    public Rigidbody? Rigidbody => rigidbody;

    public Transform? VisualTransform => visualTransform;

    public override void InitializeBaseComponent(Ball ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        collector = ownerComponent.Collector;
        experienceController = ownerComponent.ExperienceController;
        if (collider != null && collider.Radius > 0f) fallbackRadius = collider.Radius;
        experienceController.OnExperienceChangedEvent.Add(onExperienceChanged);
        ownerComponent.OnExperienceStageChangedEvent.Add(onStageChanged);
        ApplyStage(experienceController.CurrentStage);
    }

    void ApplyStage(ExperienceStage stage)
    {
        lastExperienceSubStage = 0;
        defaultRadius = RadiusOf(stage);
        maxRadius = RadiusOf(experienceController.NextStage);
        SetRadius(defaultRadius);
    }

    void ApplyExperience()
    {
        float n = experienceController.NormalizedExperience;
        int subStage = (int)(n * SubStages);
        if (subStage == lastExperienceSubStage) return;
        lastExperienceSubStage = subStage;
        SetRadius(defaultRadius + (maxRadius - defaultRadius) * Math.Clamp(n, 0f, 1f));
    }

    void SetRadius(float radius)
    {
        var ground = GroundPoint();
        currentRadius = radius;
        OnRadiusChangedEvent.Raise(radius);
        if (collider != null) collider.Radius = radius;
        var center = ground + Vector3.UnitY * radius;
        if (rigidbody != null) rigidbody.Position = center;
        else if (collider != null) collider.Transform.Position = center;
        UpdateVisualScale(radius);
    }

    /// <summary>
    /// The point under the body that the anchor point keeps the rig's root on, taken from the body as it is now:
    /// a radius change inside a physics step would otherwise pull the ball back by that step's travel.
    /// Before the first radius there is no body height to go by, so the rig's root is the ground point.
    /// </summary>
    Vector3 GroundPoint()
    {
        if (currentRadius > 0f && rigidbody != null) return rigidbody.Position - Vector3.UnitY * currentRadius;
        return Transform.Position;
    }

    void UpdateVisualScale(float radius)
    {
        if (visualTransform == null) return;
        int held = collector?.CollectedAmount ?? 0;
        float previous = RadiusOf(experienceController.PreviousStage);
        float f = 1f - VisualShrinkPerObject * held;
        float visible = f < 0f ? previous : MathF.Max(previous, f * radius);
        visualTransform.LocalScale = new Vector3(2f * visible);
    }

    float RadiusOf(ExperienceStage stage)
    {
        float r = stage.BallRadius;
        if (r > 0f && float.IsFinite(r)) return r;
        var table = experienceController.Table;
        for (int i = 0; i < table.StageCount; i++)
        {
            if (!ReferenceEquals(table.Stages[i], stage)) continue;
            table.ReportOnce($"radius{i}", $"stage {i} has a ball radius of {r}; the ball keeps the radius {fallbackRadius} of its template.");
            break;
        }
        return fallbackRadius;
    }

    public void Dispose()
    {
        if (IsAttached)
        {
            experienceController.OnExperienceChangedEvent.Remove(onExperienceChanged);
            ownerComponent.OnExperienceStageChangedEvent.Remove(onStageChanged);
        }
        OnRadiusChangedEvent.Clear();
    }
}
