using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// Brings the ball back when it falls out of the level. Every physics step it notes the ground point (the point
/// under the body that the anchor point keeps the rig on) while the body stands on something: a ray straight down
/// from the body's centre meets a solid collider within the radius and a small skin. Every frame, once the body
/// is below the level's kill height (<see cref="LevelReferences.KillHeight"/>), it is put back on the last noted
/// ground point at its current radius, with no velocity and no spin, and says so once in the log.
/// It turns no movement knob: a recovery is a teleport.
/// </summary>
public sealed class PlayerFallRecovery : BaseComponent<Ball>, IDisposable
{
    [Inject] readonly LevelReferences levelReferences = null!;

    /// <summary>How far below the ball's surface the ground may be and still count as touched, over the radius.</summary>
    [EditorField] float groundSkin = 0.1f;

    Rigidbody? rigidbody;
    PlayerRadiusController radiusController = null!;
    PhysicsWorld? physics;
    int bodyLayerMask;
    Vector3 lastGroundPoint;
    int groundedStep = -1;

    /// <summary>The ground point last stood on; the spawn point's until the body first touches ground.</summary>
    public Vector3 LastGroundPoint => lastGroundPoint;

    /// <summary>True when the body stood on something in the last physics step that looked.</summary>
    public bool IsGrounded => physics != null && groundedStep >= 0 && groundedStep >= physics.StepCount - 1;

    /// <summary>How many times the ball was put back.</summary>
    public int RecoveryCount { get; private set; }

    /// <summary>Raised after the ball was put back, with the height it had fallen to.</summary>
    public GameEvent<float> OnRecoveredEvent { get; } = new();

    public override void InitializeBaseComponent(Ball ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        rigidbody = ownerComponent.MovementController.Rigidbody;
        radiusController = ownerComponent.RadiusController;
        physics = ownerComponent.Scene.Host?.Physics;
        bodyLayerMask = rigidbody != null ? 1 << rigidbody.SceneObject.Layer : 0;
        lastGroundPoint = ownerComponent.Transform.Position;
    }

    /// <summary>One physics step: notes the ground point when the body stands on something.</summary>
    public void PhysicsStep()
    {
        if (rigidbody == null || physics == null) return;
        float radius = radiusController.Radius;
        var center = rigidbody.Position;
        if (!physics.Raycast(center, -Vector3.UnitY, out var hit, radius * (1f + groundSkin) + 0.02f, ~bodyLayerMask, QueryTriggerInteraction.Ignore)) return;
        // an object the ball passes into is no floor
        if ((hit.Collider.ExcludeLayers & bodyLayerMask) != 0) return;
        lastGroundPoint = center - Vector3.UnitY * radius;
        groundedStep = physics.StepCount;
    }

    /// <summary>Once a frame: puts the ball back when it is below the kill height.</summary>
    public void Update()
    {
        if (rigidbody == null || levelReferences == null) return;
        float y = rigidbody.Position.Y;
        if (!(y < levelReferences.KillHeight)) return;
        var back = lastGroundPoint + Vector3.UnitY * radiusController.Radius;
        rigidbody.Position = back;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.AngularVelocity = Vector3.Zero;
        RecoveryCount++;
        Log.Warning($"The ball fell below the level at y {y:0.##} and was put back at its last grounded position {back}.");
        OnRecoveredEvent.Raise(y);
    }

    public void Dispose() => OnRecoveredEvent.Clear();
}
