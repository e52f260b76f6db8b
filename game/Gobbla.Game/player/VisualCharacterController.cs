using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// Places the character that runs behind the ball as if pushing it: below and behind the ball's centre, scaled with
/// the ball's radius, turned toward the ball's heading while it rolls; every physics step it measures the ball's speed
/// in radii per second and feeds the registered animation controllers. Pure feedback: it moves nothing of the ball.
/// </summary>
public sealed class VisualCharacterController : Behaviour
{
    /// <summary>Below 0.5 ball radii per second the character counts as still; at 3 and more it runs flat out.</summary>
    const float StillSpeed = 0.5f;
    const float SpeedRange = 2.5f;

    /// <summary>The ball; the one among the parents when empty.</summary>
    [EditorField] Ball? ball;
    /// <summary>The ball's heading marker; the ball's own when empty.</summary>
    [EditorField] Transform? centerRotatedPointTransform;
    /// <summary>The character model placed and scaled.</summary>
    [EditorField] Transform? characterTransform;
    /// <summary>How fast it turns toward the heading.</summary>
    [EditorField] float rootRotationStepSpeed = 15f;

    readonly HashSet<VisualCharacterAnimationController> characterAnimationControllers = new();
    readonly List<VisualCharacterAnimationController> feeders = new();
    PlayerRadiusController? radiusController;
    Vector3 lastPosition;
    readonly Action<float> onRadiusChanged;

    public VisualCharacterController() => onRadiusChanged = ApplyRadius;

    public bool IsInitialized { get; private set; }

    public bool IsMoving { get; private set; }

    /// <summary>0 at a standstill, 1 at 3 ball radii per second and more.</summary>
    public float NormalizedSpeed { get; private set; }

    public float CurrentRadius { get; private set; }

    public Transform? CharacterTransform => characterTransform;

    /// <summary>The ball's radius, passed on whenever it changes.</summary>
    public GameEvent<float> OnRadiusChangedEvent { get; } = new();

    protected override void Awake()
    {
        ball ??= GetComponentInParent<Ball>(includeInactive: true);
        centerRotatedPointTransform ??= ball?.AnchorPoint?.CenterRotatedPointByDirection;
    }

    protected override void Start()
    {
        IsInitialized = true;
        radiusController = ball?.RadiusController;
        if (radiusController != null)
        {
            radiusController.OnRadiusChangedEvent.Add(onRadiusChanged);
            ApplyRadius(radiusController.Radius);
        }
        lastPosition = Transform.Position;
    }

    /// <summary>Registers an animation feeder; it is updated every physics step.</summary>
    public void AddCharacter(VisualCharacterAnimationController controller)
    {
        if (characterAnimationControllers.Add(controller)) feeders.Add(controller);
    }

    public void RemoveCharacter(VisualCharacterAnimationController controller)
    {
        if (characterAnimationControllers.Remove(controller)) feeders.Remove(controller);
    }

    void ApplyRadius(float radius)
    {
        CurrentRadius = radius;
        if (characterTransform != null)
        {
            characterTransform.LocalPosition = new Vector3(0f, -radius / 3f, -1.75f * radius);
            characterTransform.LocalScale = new Vector3(radius / 1.3f);
        }
        OnRadiusChangedEvent.Raise(radius);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var position = Transform.Position;
        // a ball without a size or a step without time has no speed in radii
        float speed = dt > 0f && CurrentRadius > 0f ? Vector3.Distance(position, lastPosition) / dt / CurrentRadius : 0f;
        NormalizedSpeed = Math.Clamp((speed - StillSpeed) / SpeedRange, 0f, 1f);
        IsMoving = NormalizedSpeed > 0f;
        for (int i = 0; i < feeders.Count; i++) feeders[i].UpdateAnimatorParameters();
        if (IsMoving && centerRotatedPointTransform != null)
        {
            var forward = centerRotatedPointTransform.Forward;
            forward.Y = 0f;
            if (forward.LengthSquared() > 1e-10f)
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(forward, Vector3.UnitY),
                    Math.Clamp(NormalizedSpeed * rootRotationStepSpeed * dt, 0f, 1f));
        }
        lastPosition = position;
    }

    protected override void OnDestroy()
    {
        radiusController?.OnRadiusChangedEvent.Remove(onRadiusChanged);
        OnRadiusChangedEvent.Clear();
    }
}

/// <summary>
/// Feeds a character's animator from how its object moves, every physics step: "MovementSpeed" (ball radii per second
/// times <see cref="animationMovementSpeedMultiplier"/>, never below 1) and the smoothed local direction of travel as
/// "MovementX" (sideways) and "MovementY" (forward).
/// </summary>
public sealed class VisualCharacterAnimationController : Behaviour
{
    public const string MovementSpeedParameter = "MovementSpeed";
    public const string MovementXParameter = "MovementX";
    public const string MovementYParameter = "MovementY";

    /// <summary>The controller that places this character; the one among the parents when empty.</summary>
    [EditorField] VisualCharacterController? visualCharacterController;
    /// <summary>The animator fed; the first among the children when empty.</summary>
    [EditorField] Animator? animator;
    [EditorField] float animationMovementSpeedMultiplier = 0.8f;

    float currentRadius;
    Vector3 currentLocalDirection;
    Vector3 lastPosition;
    readonly Action<float> onRadiusChanged;

    public VisualCharacterAnimationController() => onRadiusChanged = r => currentRadius = r;

    public Vector3 CurrentLocalDirection => currentLocalDirection;

    public Animator? Animator => animator;

    protected override void Awake()
    {
        visualCharacterController ??= GetComponentInParent<VisualCharacterController>(includeInactive: true);
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void Start()
    {
        if (visualCharacterController == null) return;
        visualCharacterController.OnRadiusChangedEvent.Add(onRadiusChanged);
        if (visualCharacterController.IsInitialized) currentRadius = visualCharacterController.CurrentRadius;
        lastPosition = Transform.Position;
        visualCharacterController.AddCharacter(this);
    }

    /// <summary>One physics step of the feed.</summary>
    public void UpdateAnimatorParameters()
    {
        float dt = Time.FixedDeltaTime;
        var position = Transform.Position;
        var d = position - lastPosition;
        lastPosition = position;
        if (animator == null) return;
        float speed = dt > 0f && currentRadius > 0f ? d.Length() / currentRadius / dt * animationMovementSpeedMultiplier : 0f;
        animator.SetFloat(MovementSpeedParameter, MathF.Max(speed, 1f));
        var target = Vector3.Zero;
        if (visualCharacterController != null && visualCharacterController.IsMoving)
        {
            var local = Transform.InverseTransformDirection(d);
            float length = local.Length();
            if (length > 0.00001f) target = local / length;
        }
        currentLocalDirection = MathUtil.MoveTowards(currentLocalDirection, target, 2f * dt);
        animator.SetFloat(MovementXParameter, currentLocalDirection.X);
        animator.SetFloat(MovementYParameter, currentLocalDirection.Z);
    }

    protected override void OnDestroy()
    {
        if (visualCharacterController == null) return;
        visualCharacterController.OnRadiusChangedEvent.Remove(onRadiusChanged);
        visualCharacterController.RemoveCharacter(this);
    }
}
