using System.Collections;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Level;

public enum EnemyMovementStateType
{
    Idle = 0,
    Wandering = 10,
}

/// <summary>
/// How an enemy moves: one of its three states at a time, switched by its controller. The states move the enemy's
/// character controller, which slides along what it meets.
/// </summary>
public sealed class EnemyMovementController : BaseComponent<EnemyController>, IDisposable
{
    /// <summary>Moves the enemy with collisions; the one on the enemy's object when empty.</summary>
    [EditorField] CharacterController? characterController;
    [EditorField] EnemyIdleMovement idleMovement = new();
    [EditorField] EnemyWanderingMovement wanderingMovement = new();
    [EditorField] EnemyFleeingMovementState fleeingMovement = new();

    EnemyMovementState? currentMovementState;

    public CharacterController? CharacterController => characterController;

    public EnemyIdleMovement IdleMovement => idleMovement;

    public EnemyWanderingMovement WanderingMovement => wanderingMovement;

    public EnemyFleeingMovementState FleeingMovement => fleeingMovement;

    public EnemyMovementState? CurrentMovementState => currentMovementState;

    public bool IsMovingInCurrentState => currentMovementState?.IsMoving ?? false;

    public override void InitializeBaseComponent(EnemyController ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        characterController ??= ownerComponent.GetComponent<CharacterController>();
        idleMovement.InitializeState(this);
        wanderingMovement.InitializeState(this);
        fleeingMovement.InitializeState(this);
    }

    public void EnterMovementState(EnemyMovementStateType type)
    {
        EnemyMovementState? state = type switch
        {
            EnemyMovementStateType.Idle => idleMovement,
            EnemyMovementStateType.Wandering => wanderingMovement,
            _ => null,
        };
        if (state != null) TryChangeMovementState(state);
    }

    /// <summary>Runs from <paramref name="playerTransform"/>; a flight under way keeps its first target.</summary>
    public void EnterFleeingState(Transform playerTransform)
    {
        if (currentMovementState == fleeingMovement) return;
        fleeingMovement.SetPlayerTransform(playerTransform);
        currentMovementState?.ExitState();
        currentMovementState = fleeingMovement;
        fleeingMovement.EnterState();
    }

    void TryChangeMovementState(EnemyMovementState? state)
    {
        if (currentMovementState != null && currentMovementState == state) return;
        currentMovementState?.ExitState();
        currentMovementState = state;
        state?.EnterState();
    }

    public void Dispose() => wanderingMovement.Dispose();
}

/// <summary>
/// A way an enemy moves. Entering starts its movement routine on the enemy's controller and counts it as moving;
/// the base routine stops at once and counts it as still (an idle enemy stands).
/// </summary>
public abstract class EnemyMovementState
{
    protected EnemyMovementController movementController = null!;
    protected Transform transform = null!;
    protected EnemyController enemyController = null!;
    protected CharacterController? characterController;
    protected Routine? movementRoutine;
    protected bool isMoving;

    public bool IsMoving => isMoving;

    public virtual void InitializeState(EnemyMovementController movementController)
    {
        this.movementController = movementController;
        transform = movementController.Transform;
        enemyController = movementController.OwnerComponent;
        characterController = movementController.CharacterController;
    }

    public virtual void EnterState()
    {
        StopMovementRoutine();
        isMoving = true;
        var started = enemyController.StartRoutine(ProcessMovement());
        // a routine that ended in its first step has cleared the handle already
        if (!started.IsDone) movementRoutine = started;
    }

    protected virtual IEnumerator ProcessMovement()
    {
        isMoving = false;
        movementRoutine = null;
        yield break;
    }

    public virtual void ExitState()
    {
        isMoving = false;
        StopMovementRoutine();
    }

    void StopMovementRoutine()
    {
        if (movementRoutine != null) enemyController.StopRoutine(movementRoutine);
        movementRoutine = null;
    }

    /// <summary>Turns the enemy toward a horizontal direction by <paramref name="factor"/>; no direction leaves it as it is.</summary>
    protected void TurnTowards(Vector3 direction, float factor)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        transform.Rotation = Quaternion.Slerp(transform.Rotation, MathUtil.LookRotation(flat, Vector3.UnitY), Math.Clamp(factor, 0f, 1f));
    }

    protected void Move(Vector3 motion)
    {
        if (characterController != null && characterController.Enabled) characterController.Move(motion);
    }
}

/// <summary>Stands still.</summary>
public sealed class EnemyIdleMovement : EnemyMovementState
{
}

/// <summary>
/// Walks about its start position: picks a point within <see cref="MovementRadius"/> of it, waits a moment, walks
/// there for at most <c>maxTimeToMoveInOneDirection</c> seconds, and again. It counts as moving all the while.
/// </summary>
public sealed class EnemyWanderingMovement : EnemyMovementState, IDisposable
{
    const float ArrivedDistance = 0.1f;

    /// <summary>Units per second.</summary>
    [EditorField] float moveSpeed = 1.5f;
    /// <summary>How fast it turns toward where it walks.</summary>
    [EditorField] float rotationSpeed = 3f;
    /// <summary>Radius of the wandering area around the start position.</summary>
    [EditorField] float movementRadius = 4f;
    /// <summary>The longest walk toward one destination, seconds.</summary>
    [EditorField] float maxTimeToMoveInOneDirection = 2.5f;
    /// <summary>The pause before each walk, between x and y seconds.</summary>
    [EditorField] Vector2 minMaxWaitTimeIdlingBeforeMoving = new(1f, 5f);

    Vector3 startPosition;
    Vector3 nextDestination;
    float waitBeforeMovementTimer;
    float currentMovementTimer;
    readonly Action wanderingStep;

    public EnemyWanderingMovement() => wanderingStep = WanderingStep;

    public Vector3 StartPosition => startPosition;

    public Vector3 NextDestination => nextDestination;

    public float MovementRadius => movementRadius;

    public override void InitializeState(EnemyMovementController movementController)
    {
        base.InitializeState(movementController);
        startPosition = transform.Position;
    }

    public override void EnterState()
    {
        isMoving = true;
        UpdateTransmitter.OnUpdate.Remove(wanderingStep);
        UpdateTransmitter.OnUpdate.Add(wanderingStep);
    }

    public override void ExitState()
    {
        isMoving = false;
        UpdateTransmitter.OnUpdate.Remove(wanderingStep);
    }

    void WanderingStep()
    {
        float dt = enemyController.Time.DeltaTime;
        if (waitBeforeMovementTimer > 0f)
        {
            waitBeforeMovementTimer -= dt;
            return;
        }
        var position = transform.Position;
        float distance = Vector3.Distance(position, nextDestination);
        if (currentMovementTimer > 0f && distance >= ArrivedDistance)
        {
            currentMovementTimer -= dt;
            var d = distance > 1e-5f ? (nextDestination - position) / distance : Vector3.Zero;
            TurnTowards(d, rotationSpeed * dt);
            Move((d * moveSpeed - Vector3.UnitY) * dt);
            return;
        }
        var p = EngineRandom.InsideUnitSphere();
        nextDestination = new Vector3(startPosition.X + p.X * movementRadius, startPosition.Y, startPosition.Z + p.Z * movementRadius);
        currentMovementTimer = maxTimeToMoveInOneDirection;
        waitBeforeMovementTimer = EngineRandom.Range(minMaxWaitTimeIdlingBeforeMoving.X, minMaxWaitTimeIdlingBeforeMoving.Y);
    }

    public void Dispose() => UpdateTransmitter.OnUpdate.Remove(wanderingStep);
}

/// <summary>
/// Runs from the ball in bursts of 0.4 s, checking between bursts whether it is still within
/// <c>fleeingThresholdDistance</c>; each burst goes straight away, or now and then to a side, and steers around what
/// its probes meet (rays of <c>obstacleDetectionDistance</c> on the default layer). The detours are not normalised,
/// so they run faster than a straight flight.
/// </summary>
public sealed class EnemyFleeingMovementState : EnemyMovementState
{
    const float BurstDuration = 0.4f;
    const int ObstacleLayerMask = 1;

    /// <summary>Units per second of a straight flight.</summary>
    [EditorField] float moveSpeed = 5f;
    [EditorField] float rotationSpeed = 5f;
    /// <summary>The flight ends once the ball is farther than this.</summary>
    [EditorField] float fleeingThresholdDistance = 12f;
    /// <summary>Length of the obstacle probes.</summary>
    [EditorField] float obstacleDetectionDistance = 2f;
    /// <summary>How far above the enemy's feet the probes run, so that they pass over the ground it stands on.</summary>
    [EditorField] float obstacleProbeHeight = 0.5f;

    Transform? playerTransform;
    Vector3 direction;
    PhysicsWorld? physics;

    public Transform? PlayerTransform => playerTransform;

    /// <summary>The direction of the burst under way; zero between bursts.</summary>
    public Vector3 CurrentDirection => direction;

    public float FleeingThresholdDistance => fleeingThresholdDistance;

    public override void InitializeState(EnemyMovementController movementController)
    {
        base.InitializeState(movementController);
        physics = enemyController.Scene.Host?.Physics;
    }

    internal void SetPlayerTransform(Transform playerTransform) => this.playerTransform = playerTransform;

    protected override IEnumerator ProcessMovement()
    {
        var clock = enemyController.Time;
        while (true)
        {
            if (!Component.Exists(playerTransform) || Vector3.Distance(transform.Position, playerTransform!.Position) > fleeingThresholdDistance)
            {
                isMoving = false;
                movementRoutine = null;
                yield break;
            }
            direction = GetFleeDirection();
            float timer = BurstDuration;
            while (timer > 0f)
            {
                FleeFromPlayer(direction);
                timer -= clock.DeltaTime;
                yield return null;
            }
            yield return null;
            direction = Vector3.Zero;
        }
    }

    /// <summary>One step along the direction, as long as it is; the step is the physics step's length although it runs once per frame.</summary>
    void FleeFromPlayer(Vector3 direction)
    {
        float h = enemyController.Time.FixedDeltaTime;
        TurnTowards(direction, rotationSpeed * h);
        Move(direction * moveSpeed * h - Vector3.UnitY * h);
    }

    static Vector3 Right(Vector3 v) => MathUtil.NormalizedOrZero(new Vector3(v.Z, 0f, -v.X));

    bool IsFree(Vector3 origin, Vector3 probe) =>
        physics == null || !physics.Raycast(origin, probe, obstacleDetectionDistance, ObstacleLayerMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// Away from the ball, or 15 % of the time to its right and 15 % to its left; past an obstacle it tries the sides
    /// and the diagonals, and with every probe blocked it runs toward the ball.
    /// </summary>
    public Vector3 GetFleeDirection()
    {
        var position = transform.Position;
        var ball = playerTransform?.Position ?? position;
        var away = new Vector3(position.X - ball.X, 0f, position.Z - ball.Z);
        var d = away.Length() > 1e-5f ? Vector3.Normalize(away) : Vector3.Zero;
        float r = EngineRandom.Value;
        if (r > 0.85f) d = Right(d);
        else if (r > 0.7f) d = -Right(d);
        var origin = position + Vector3.UnitY * obstacleProbeHeight;
        if (IsFree(origin, d)) return d;
        var s = Right(d);
        if (IsFree(origin, -s)) return d - s;
        if (IsFree(origin, s)) return d + s;
        var ds = MathUtil.NormalizedOrZero(d - s);
        if (IsFree(origin, ds)) return d + ds;
        var dp = MathUtil.NormalizedOrZero(d + s);
        if (IsFree(origin, dp)) return d + dp;
        return away.Length() > 1e-5f ? -Vector3.Normalize(away) : Vector3.Zero;
    }
}
