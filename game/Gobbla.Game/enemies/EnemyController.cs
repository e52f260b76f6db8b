using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A character of the level that the ball can also collect. It sleeps until the ball first comes near; from then on
/// it walks about (or stands) and looks for the ball every 0.3 s, and runs from a ball whose collector stage can take
/// it. Once collected it stops for good: this component goes, the object stays on the ball.
/// </summary>
public sealed class EnemyController : Behaviour, IActivationByDistanceObject
{
    public const float DelayBetweenScans = 0.3f;
    public const int ScanBufferSize = 50;

    [Inject] readonly ActivationObjectByDistanceManager? activationObjectByDistanceManager = null;

    /// <summary>Radius of the scan for the ball.</summary>
    [EditorField] float playerDetectionRadius = 10f;
    /// <summary>The state the enemy starts in and goes back to after a flight.</summary>
    [EditorField] EnemyMovementStateType defaultMovementStateType = EnemyMovementStateType.Wandering;
    /// <summary>Finds the ball: its tags and layers.</summary>
    [EditorField] TargetFinder playerFinder = new(TagMask.Player, 1 << 6, 1);
    [EditorField] EnemyMovementController movementController = new();
    /// <summary>The enemy as a collectable; the one on its own object when empty.</summary>
    [EditorField] Collectable? collectable;

    readonly WaitForSeconds delayBetweenScans = new(DelayBetweenScans);
    readonly Action<Collectable, Collector> onCollected;
    Routine? scanningRoutine;

    public EnemyController() => onCollected = (_, _) => OnCollected();

    public Vector3 Position => Transform.Position;

    public EnemyMovementController MovementController => movementController;

    public TargetFinder PlayerFinder => playerFinder;

    public Collectable? Collectable => collectable;

    public float PlayerDetectionRadius => playerDetectionRadius;

    /// <summary>Whether the activation manager has woken it.</summary>
    public bool IsActivated { get; private set; }

    /// <summary>How many times it was woken (once at most, unless something calls <see cref="Activate"/> again).</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Raised when a scan sends the enemy running, with the ball's transform.</summary>
    public GameEvent<Transform> OnFleeingStartedEvent { get; } = new();

    /// <summary>Raised when a flight ends.</summary>
    public GameEvent OnFleeingEndedEvent { get; } = new();

    protected override void Awake()
    {
        collectable ??= GetComponent<Collectable>();
        movementController.InitializeBaseComponent(this);
    }

    protected override void Start()
    {
        activationObjectByDistanceManager?.Add(this);
        collectable?.OnCollectedEvent.Add(onCollected);
        playerFinder.SetWorld(Scene.Host?.Physics);
        playerFinder.InitCollidersContainer(ScanBufferSize);
    }

    /// <summary>Wakes the enemy: (re)starts its scanning.</summary>
    public void Activate()
    {
        IsActivated = true;
        ActivationCount++;
        if (IsRestoredOntoTheBall())
        {
            StopCollected();
            return;
        }
        StopRoutine(scanningRoutine);
        scanningRoutine = StartRoutine(Scanning());
    }

    IEnumerator Scanning()
    {
        yield return new WaitForSeconds(EngineRandom.Range(0f, DelayBetweenScans));
        movementController.EnterMovementState(defaultMovementStateType);
        while (true)
        {
            if (IsRestoredOntoTheBall())
            {
                StopCollected();
                yield break;
            }
            if (TryScanningForTarget(out var collector))
            {
                movementController.EnterFleeingState(collector.Transform);
                OnFleeingStartedEvent.Raise(collector.Transform);
                while (movementController.IsMovingInCurrentState) yield return null;
                OnFleeingEndedEvent.Raise();
                movementController.EnterMovementState(defaultMovementStateType);
            }
            yield return delayBetweenScans;
        }
    }

    /// <summary>
    /// An enemy put back onto the ball from the save is collected without the collection event (before or after it
    /// was woken): it stops as a collected one does, rather than walking about on the ball.
    /// </summary>
    bool IsRestoredOntoTheBall() => collectable != null && collectable.IsCollected;

    /// <summary>The nearest ball within the detection radius whose collector stage could take this enemy.</summary>
    bool TryScanningForTarget(out Collector collector)
    {
        if (!playerFinder.TryScanForTarget(Position, playerDetectionRadius, out Collector? found) || found == null)
        {
            collector = null!;
            return false;
        }
        collector = found;
        return collectable != null && found.StageNumber >= collectable.StageNumber;
    }

    void OnCollected()
    {
        activationObjectByDistanceManager?.Remove(this);
        StopCollected();
    }

    void StopCollected()
    {
        StopAllRoutines();
        movementController.CurrentMovementState?.ExitState();
        Scene.Destroy(this);
    }

    protected override void OnDestroy()
    {
        collectable?.OnCollectedEvent.Remove(onCollected);
        activationObjectByDistanceManager?.Remove(this);
        movementController.Dispose();
        OnFleeingStartedEvent.Clear();
        OnFleeingEndedEvent.Clear();
    }
}
