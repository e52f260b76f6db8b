using System.Numerics;
using Gobbla.Platform;
using QuillonInject;
using VeltranLib;

namespace Gobbla.Player;

/// <summary>
/// Rolls the ball by spin, not by push: every physics step the stick's direction becomes a spin axis relative to the
/// camera, and the body's angular velocity is driven toward the stage's spin rate; friction with the ground turns
/// the spin into travel. Mass, top speed and spin limit follow the radius.
/// </summary>
public sealed class PlayerMovementController : BaseComponent<Ball>, IDisposable
{
    /// <summary>The body's largest spin, whatever the radius, in radians per second.</summary>
    public const float MaxAngularVelocity = 20f;

    const float CameraAxisTurnSpeed = 2f;
    const float SteeringPauseAfterDash = 0.4f;

    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly JoystickDirection joystickDirection = null!;

    [EditorField] VelocityMultiplierController velocityMultiplierController = new();
    [EditorField] Transform? cameraTransform;
    [EditorField] Rigidbody? rigidbody;
    [EditorField] float defaultAngularVelocity = 12f;
    [EditorField] float angularVelocityChangingSpeed = 400f;

    float currentAngularVelocity;
    float currentAdditionalAngularVelocity;
    Vector3 currentDirection;
    float maxLinearVelocity = 1f;
    Vector3 cameraForward, cameraRight;
    // the steering pause after a dash, counted down by the physics steps
    float steeringPauseLeft;
    PhysicsWorld? physics;

    readonly Action<Vector3> onJoystickChanged;
    readonly Action<float, float> onMovementSpeedChanged;
    readonly Action<float> applyBodyParameters;
    readonly Action<ExperienceStage, int, int> onStageChanged;
    readonly Action onDash;

    public PlayerMovementController()
    {
        onJoystickChanged = value => currentDirection = value;
        onMovementSpeedChanged = OnMovementSpeedChanged;
        applyBodyParameters = ApplyBodyParameters;
        onStageChanged = (stage, _, _) => currentAngularVelocity = stage.MovementSpeed;
        onDash = OnDash;
    }

    /// <summary>The ball's physical body; the collector sits on the same body.</summary>
    public Rigidbody? Rigidbody => rigidbody;

    /// <summary>The camera whose heading defines "forward"; the camera rig sets it. Without one, forward is +Z and right is +X.</summary>
    public Transform? CameraTransform
    {
        get => cameraTransform;
        set => cameraTransform = value;
    }

    public VelocityMultiplierController VelocityMultiplierController => velocityMultiplierController;

    /// <summary>The target spin rate in force, radians per second.</summary>
    public float CurrentAngularVelocity => currentAngularVelocity;

    /// <summary>The horizontal speed cap, units per second.</summary>
    public float MaxLinearVelocity => maxLinearVelocity;

    /// <summary>False for a short while after a dash: the stick does not steer then.</summary>
    public bool CanPushBall => steeringPauseLeft <= 0f;

    /// <summary>Listens to the stick and the stored speed, and moves the body out of the rig to the level's root as "Ball.&lt;name&gt;".</summary>
    [Inject]
    void Construct(IDependencyTransform dependencyTransform)
    {
        joystickDirection.OnValueChangedEvent.Remove(onJoystickChanged);
        joystickDirection.OnValueChangedEvent.Add(onJoystickChanged);
        playerAccount.PlayerMovementSpeed.OnValueChanged.Remove(onMovementSpeedChanged);
        playerAccount.PlayerMovementSpeed.OnValueChanged.Add(onMovementSpeedChanged);
        if (rigidbody == null) return;
        var body = rigidbody.SceneObject;
        body.Transform.SetParent(dependencyTransform?.Transform, worldPositionStays: true);
        body.Name = "Ball." + body.Name;
    }

    public override void InitializeBaseComponent(Ball ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        physics = ownerComponent.Scene.Host?.Physics;
        if (ownerComponent.Collector != null) velocityMultiplierController.Initialize(ownerComponent.Collector);
        ownerComponent.RadiusController.OnRadiusChangedEvent.Add(applyBodyParameters);
        ownerComponent.OnExperienceStageChangedEvent.Add(onStageChanged);
        ownerComponent.AbilitiesController.OnDashEvent.Add(onDash);
        currentAngularVelocity = ownerComponent.ExperienceController.CurrentStage.MovementSpeed;
        ApplyBodyParameters(ownerComponent.RadiusController.Radius);
    }

    /// <summary>The speed upgrade's extra spin rate on top of <c>defaultAngularVelocity</c>.</summary>
    public void SetAdditionalAngularVelocity(float newValue)
    {
        currentAdditionalAngularVelocity = newValue;
        currentAngularVelocity = defaultAngularVelocity + newValue;
    }

    void OnMovementSpeedChanged(float newValue, float _)
    {
        defaultAngularVelocity = newValue;
        currentAngularVelocity = newValue + currentAdditionalAngularVelocity;
    }

    /// <summary>Mass, top speed and spin limit for a radius.</summary>
    void ApplyBodyParameters(float radius)
    {
        maxLinearVelocity = 800f * radius;
        if (rigidbody == null) return;
        rigidbody.MaxAngularVelocity = MaxAngularVelocity;
        rigidbody.Mass = 1000f * radius * radius;
    }

    void OnDash()
    {
        steeringPauseLeft = SteeringPauseAfterDash;
    }

    /// <summary>One physics step: extra gravity, the speed cap, the speed multiplier, then the spin toward the stick.</summary>
    public void PhysicsStep()
    {
        if (rigidbody == null) return;
        float dt = ownerComponent.Time.DeltaTime;
        if (steeringPauseLeft > 0f) steeringPauseLeft -= dt;
        if (physics != null) rigidbody.AddForce(physics.Gravity, ForceMode.Acceleration);

        var v = rigidbody.Velocity;
        float horizontal = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (horizontal > maxLinearVelocity)
        {
            float k = maxLinearVelocity / horizontal;
            rigidbody.Velocity = new Vector3(v.X * k, v.Y, v.Z * k);
        }

        velocityMultiplierController.PhysicsStep(currentDirection, dt);
        if (currentDirection.LengthSquared() < 1e-10f || !CanPushBall) return;

        var targetForward = cameraTransform != null ? MathUtil.NormalizedOrZero(Flat(cameraTransform.Forward)) : Vector3.UnitZ;
        var targetRight = cameraTransform != null ? MathUtil.NormalizedOrZero(Flat(cameraTransform.Right)) : Vector3.UnitX;
        cameraForward = MathUtil.MoveTowards(cameraForward, targetForward, CameraAxisTurnSpeed * dt);
        cameraRight = MathUtil.MoveTowards(cameraRight, targetRight, CameraAxisTurnSpeed * dt);

        // Stick up spins about the camera's right axis (rolling away from it); stick right about its backward axis.
        var axis = cameraRight * currentDirection.Z - cameraForward * currentDirection.X;
        var target = axis * currentAngularVelocity;
        var w = MathUtil.MoveTowards(rigidbody.AngularVelocity, target, angularVelocityChangingSpeed * dt);
        rigidbody.AngularVelocity = w * velocityMultiplierController.VelocityMultiplier;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public void Dispose()
    {
        joystickDirection?.OnValueChangedEvent.Remove(onJoystickChanged);
        playerAccount?.PlayerMovementSpeed.OnValueChanged.Remove(onMovementSpeedChanged);
        velocityMultiplierController.Dispose();
        if (!IsAttached) return;
        ownerComponent.RadiusController.OnRadiusChangedEvent.Remove(applyBodyParameters);
        ownerComponent.OnExperienceStageChangedEvent.Remove(onStageChanged);
        ownerComponent.AbilitiesController.OnDashEvent.Remove(onDash);
    }
}
