using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A delivery point bound to one deliver task. While the ball stands in its trigger it pulls the objects the task
/// counts off the ball one at a time (spread so that a full remaining load takes <see cref="ProcessingDuration"/>
/// seconds, at most <see cref="MaxDelayDuration"/> apart); each one jumps into the gate's visual and counts as one
/// delivered. When the task's target is reached the gate unlocks: it runs its scene actions and saves the level, and
/// once the last object has landed its visual plays the finale, the level may be won, and the gate goes. A gate whose
/// task was finished on an earlier visit runs its scene actions and goes at once.
/// </summary>
public sealed class DeliveryZoneGate : Behaviour
{
    public const float ProcessingDuration = 1.5f;
    public const float MaxDelayDuration = 0.05f;
    /// <summary>Objects taken in one frame at most; the rest follow in the next frames.</summary>
    public const int MaxStepsPerFrame = 200;

    [Inject] readonly LevelReferences levelReferences = null!;
    [Inject] readonly DeliveryZoneGatesManager deliveryZoneGatesManager = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly IDependencyTransform? dependencyTransform = null;
    [Inject] readonly PlayStats? playStats = null;

    /// <summary>Sent with the reached-delivery-point analytics event.</summary>
    [EditorField] string analyticsID = "";
    /// <summary>Win the level when the finale starts.</summary>
    [EditorField] bool finishLevelOnUnlock;
    /// <summary>The visual the objects fly into; the first one among the children (inactive ones too) when empty.</summary>
    [EditorField] BaseGate? gate;
    /// <summary>Run once when the gate unlocks, or at start when its task was finished before.</summary>
    [EditorField] UiEvent onUnlockEvent = new();
    /// <summary>The task this gate serves.</summary>
    [EditorField] TaskToDeliverObjective? targetDeliveryTask;
    /// <summary>Shows "delivered/target".</summary>
    [EditorField] Label? amountToCollectText;
    /// <summary>Shows what the gate asks for: the task's title, else the plural names of its kinds.</summary>
    [EditorField] Label? kindText;
    /// <summary>Filled with delivered ÷ target.</summary>
    [EditorField] Image? progressFill;
    /// <summary>The arrow above the gate.</summary>
    [EditorField] DeliveryZonePointer? zonePointer;
    /// <summary>Seconds over which a full remaining load is taken.</summary>
    [EditorField] float processingDuration = ProcessingDuration;
    /// <summary>Longest pause between two objects, seconds.</summary>
    [EditorField] float maxDelayDuration = MaxDelayDuration;

    readonly HashSet<CollectableToGateMover> collectablesInAnimation = new();
    readonly Action onCapacityChanged;
    readonly Action<TaskObjective> onTaskUnlocked;
    readonly Action<TaskObjective> onTaskCompleted;
    readonly Action<CollectableToGateMover> onCollectableReachedGate;
    Collector? collector;
    bool isUnlocked;
    bool isInitialized;
    Routine? deliveryRoutine;

    public DeliveryZoneGate()
    {
        onCapacityChanged = UpdateCollectedAmount;
        onTaskUnlocked = OnTaskUnlocked;
        onTaskCompleted = OnTaskCompleted;
        onCollectableReachedGate = OnCollectableReachedGate;
    }

    public TaskToDeliverObjective? TargetDeliveryTask => targetDeliveryTask;

    public BaseGate? Gate => gate;

    public DeliveryZonePointer? ZonePointer => zonePointer;

    public Label? AmountToCollectText => amountToCollectText;

    public Label? KindText => kindText;

    public Image? ProgressFill => progressFill;

    public UiEvent UnlockActions => onUnlockEvent;

    public bool IsUnlocked => isUnlocked;

    public bool FinishLevelOnUnlock => finishLevelOnUnlock;

    /// <summary>Objects on their way into the gate.</summary>
    public IReadOnlyCollection<CollectableToGateMover> CollectablesInAnimation => collectablesInAnimation;

    /// <summary>True while a delivery routine runs (the ball is inside and the gate is not unlocked).</summary>
    public bool IsDelivering => deliveryRoutine is { IsRunning: true };

    [Inject]
    void Construct() => deliveryZoneGatesManager?.Add(this);

    protected override void Awake() => gate ??= GetComponentInChildren<BaseGate>(includeInactive: true);

    // the level controller's Start opens the tasks first (clearing every task listener), so this subscribes after it
    protected override void Start()
    {
        var task = targetDeliveryTask;
        if (task == null)
        {
            Log.Error("Task is missing for " + SceneObject.Name + "!");
            var own = GetComponent<Collider>();
            if (own != null) own.Enabled = false;
            return;
        }
        if (!task.CanBeCompleted)
        {
            onUnlockEvent.Invoke();
            Scene.Destroy(SceneObject);
            return;
        }
        if (gate == null)
        {
            Log.Error(SceneObject.Name + " has no gate visual among its children: it takes nothing.");
            return;
        }
        if (task.AmountToDeliver <= 0)
            Log.Warning($"{task.Name} asks for {task.AmountToDeliver} objects: the gate {SceneObject.Name} opens with the first one it takes.");
        isInitialized = true;
        gate.Initialize(task);
        if (kindText != null) kindText.Text = DescribeKinds(task);
        UpdateAmountToCollect();
        task.OnCompletedEvent.Add(onTaskCompleted);
        levelReferences.OnPlayerSet(SetPlayer);
        if (task.TaskState != TaskState.Locked) levelReferences.OnPlayerSet(ActivateArrowPointer);
        else task.OnUnlockedEvent.Add(onTaskUnlocked);
    }

    void SetPlayer(Ball ball)
    {
        if (!Exists(this) || isUnlocked) return;
        collector = ball.Collector;
        collector?.OnCapacityChangedEvent.Add(onCapacityChanged);
    }

    // a task completed elsewhere (a black hole delivering its kinds) opens the gate as well
    void OnTaskCompleted(TaskObjective task)
    {
        task.OnCompletedEvent.Remove(onTaskCompleted);
        if (isUnlocked) return;
        StopRoutine(deliveryRoutine);
        Unlock();
        if (collectablesInAnimation.Count == 0) OnLastObjectReachedGate();
    }

    void OnTaskUnlocked(TaskObjective task)
    {
        task.OnUnlockedEvent.Remove(onTaskUnlocked);
        levelReferences.OnPlayerSet(ActivateArrowPointer);
    }

    void ActivateArrowPointer(Ball ball)
    {
        if (!Exists(this)) return;
        if (zonePointer != null && !zonePointer.IsActivated) zonePointer.TryActivate(true, ball);
        deliveryZoneGatesManager?.ActivateArrowToZone(this);
    }

    /// <summary>The task's delivered amount over its target, on the label and the fill.</summary>
    void UpdateAmountToCollect()
    {
        var task = targetDeliveryTask!;
        if (amountToCollectText != null) amountToCollectText.Text = task.DeliveredAmount + "/" + task.AmountToDeliver;
        if (progressFill != null) progressFill.FillAmount = task.AmountToDeliver > 0 ? Math.Clamp((float)task.DeliveredAmount / task.AmountToDeliver, 0f, 1f) : 0f;
    }

    static string DescribeKinds(TaskToDeliverObjective task)
    {
        if (!string.IsNullOrEmpty(task.TaskTitle)) return task.TaskTitle;
        var names = new List<string>();
        foreach (var kind in task.CollectableDatas)
            if (kind != null) names.Add(kind.GetCollectableNameByCount(task.AmountToDeliver));
        return names.Count == 0 ? "Anything" : string.Join(" or ", names);
    }

    /// <summary>The task's gathered amount: the matching objects on the ball and those delivered already.</summary>
    void UpdateCollectedAmount()
    {
        if (collector == null || targetDeliveryTask == null) return;
        targetDeliveryTask.SetCollectedAmount(collector.GetCollectedAmountByData(targetDeliveryTask.CollectableDatas) + targetDeliveryTask.DeliveredAmount);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isUnlocked || !isInitialized) return;
        var ballCollector = other.GetComponent<Collector>();
        if (ballCollector == null) return;
        StopRoutine(deliveryRoutine);
        deliveryRoutine = StartRoutine(ProcessCollector(ballCollector));
        AnalyticsManager.SendReachedDeliveryPointEvent(analyticsID);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isUnlocked || !isInitialized) return;
        if (other.GetComponent<Collector>() == null) return;
        StopRoutine(deliveryRoutine);
        deliveryRoutine = null;
        targetDeliveryTask!.StartDelivery(false);
    }

    /// <summary>The pause between two objects with <paramref name="left"/> still to deliver.</summary>
    public float DelayFor(int left) => left > 0 ? MathF.Min(maxDelayDuration, processingDuration / left) : maxDelayDuration;

    IEnumerator ProcessCollector(Collector ballCollector)
    {
        var task = targetDeliveryTask!;
        task.StartDelivery(true);
        float pause = DelayFor(task.AmountToDeliver - task.DeliveredAmount);
        float elapsed = 0f;
        int steps = 0;
        if (!Exists(ballCollector) || ProcessOneStep(ballCollector)) yield break;
        while (true)
        {
            while (elapsed < pause)
            {
                elapsed += Time.FrameDeltaTime;
                steps = 0;
                yield return null;
            }
            elapsed -= pause;
            if (++steps > MaxStepsPerFrame)
            {
                steps = 0;
                yield return null;
            }
            if (!Exists(ballCollector) || ProcessOneStep(ballCollector)) yield break;
        }
    }

    /// <summary>Takes one matching object off the ball into the gate; true when it completed the task.</summary>
    bool ProcessOneStep(Collector ballCollector)
    {
        var task = targetDeliveryTask!;
        if (!ballCollector.TryGrabCollectable(out var collectable, task.CollectableDatas) || !Exists(collectable)) return false;
        // off the rolling ball, so that the jump does not spin with it
        if (dependencyTransform != null) collectable!.Transform.SetParent(dependencyTransform.Transform, worldPositionStays: true);
        var mover = collectable!.GetComponent<CollectableToGateMover>() ?? collectable.SceneObject.AddComponent<CollectableToGateMover>();
        collectablesInAnimation.Add(mover);
        mover.Initialize(gate!, ballCollector, onCollectableReachedGate);
        // completing the task unlocks the gate through its completion event
        task.IncreaseDeliveredAmount(1);
        playStats?.CountDelivery();
        UpdateAmountToCollect();
        return task.IsCompleted;
    }

    void Unlock()
    {
        targetDeliveryTask!.OnCompletedEvent.Remove(onTaskCompleted);
        collector?.OnCapacityChangedEvent.Remove(onCapacityChanged);
        isUnlocked = true;
        deliveryRoutine = null;
        onUnlockEvent.Invoke();
        levelController?.Save();
    }

    void OnCollectableReachedGate(CollectableToGateMover mover)
    {
        if (!Exists(this)) return;
        collectablesInAnimation.Remove(mover);
        if (collectablesInAnimation.Count == 0 && isUnlocked) OnLastObjectReachedGate();
    }

    void OnLastObjectReachedGate()
    {
        if (Exists(gate)) gate!.OnLastCollectableReachedTarget();
        targetDeliveryTask!.StartDelivery(false);
        if (finishLevelOnUnlock) levelController?.WinLevel();
        Scene.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        targetDeliveryTask?.OnUnlockedEvent.Remove(onTaskUnlocked);
        targetDeliveryTask?.OnCompletedEvent.Remove(onTaskCompleted);
        deliveryZoneGatesManager?.Remove(this);
        collector?.OnCapacityChangedEvent.Remove(onCapacityChanged);
    }
}

/// <summary>
/// Flies one object taken from the ball into a gate: a single jump to the gate's target (at the ball's height) while
/// it shrinks to nothing, then tells the gate and goes.
/// </summary>
public sealed class CollectableToGateMover : Behaviour
{
    public const float FlightDuration = 0.4f;

    readonly Action onLanded;
    BaseGate? gate;
    Action<CollectableToGateMover>? callback;

    public CollectableToGateMover() => onLanded = OnLanded;

    public void Initialize(BaseGate gate, Collector collector, Action<CollectableToGateMover> callback)
    {
        this.gate = gate;
        this.callback = callback;
        SceneObject.SetActive(true);
        var target = gate.TargetTransform.Position;
        var end = new Vector3(target.X, collector.Transform.Position.Y, target.Z);
        Transform.DoJump(end, MathF.Abs(1.5f * collector.Radius), 1, FlightDuration).SetLink(this);
        Transform.DoScale(0f, FlightDuration).SetEase(Ease.InExpo).OnComplete(onLanded).SetLink(this);
    }

    void OnLanded()
    {
        Scene.Host?.Audio.Play(SoundCue.Delivery);
        if (Exists(gate)) gate!.OnCollectableReachedTarget();
        callback?.Invoke(this);
        Scene.Destroy(SceneObject);
    }
}
