using System.Text.Json.Serialization;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>Where a task stands; the numbers are what its saved record holds.</summary>
public enum TaskState
{
    Locked = 0,
    InProgress = 10,
    Completed = 20,
    ClaimedReward = 30,
    Removed = 50,
}

/// <summary>The saved record of a task without amounts (to-do tasks).</summary>
public class TaskObjectiveSavedData
{
    [JsonInclude] public TaskState taskState;

    public TaskObjectiveSavedData() { }

    public TaskObjectiveSavedData(TaskState taskState) => this.taskState = taskState;
}

/// <summary>The saved record of a collect task.</summary>
public sealed class TaskCollectObjectiveSavedData : TaskObjectiveSavedData
{
    [JsonInclude] public int collectedAmount;

    public TaskCollectObjectiveSavedData() { }

    public TaskCollectObjectiveSavedData(TaskState taskState, int collectedAmount) : base(taskState) => this.collectedAmount = collectedAmount;
}

/// <summary>The saved record of a deliver task.</summary>
public sealed class TaskDeliverObjectiveSavedData : TaskObjectiveSavedData
{
    [JsonInclude] public int deliveredAmount;

    public TaskDeliverObjectiveSavedData() { }

    public TaskDeliverObjectiveSavedData(TaskState taskState, int deliveredAmount) : base(taskState) => this.deliveredAmount = deliveredAmount;
}

/// <summary>A task that counts objects: collect and deliver tasks.</summary>
public interface ITaskIncreaseCollectedAmount
{
    TaskState TaskState { get; }

    void IncreaseCollectedAmount(int amount);
}

/// <summary>
/// One of a level's tasks, a configuration asset of its own. It opens once its prerequisites are completed, pays
/// <see cref="MoneyReward"/> when claimed, may be withdrawn once the ball outgrows it, and keeps one record in the
/// save store under <see cref="ObjectID"/>. The asset outlives the level, so its run-time values and listeners are
/// reset whenever a level starts or ends its tasks.
/// </summary>
public abstract class TaskObjective : INamedAsset, IUniqueIdAsset, IDisposable
{
    /// <summary>The task's unique id and the key of its saved record (a GUID in its 36-character form).</summary>
    [EditorField] protected string objectID = "";
    /// <summary>Listed among the level's main tasks.</summary>
    [EditorField] protected bool showAsMainTask;
    /// <summary>The task may be withdrawn once the ball grows.</summary>
    [EditorField] protected bool enableTaskRemovalOnStage;
    /// <summary>Withdrawn once the ball's stage number + 1 reaches this.</summary>
    [EditorField] protected int stageForTaskRemoval;
    /// <summary>Money paid when the reward is claimed.</summary>
    [EditorField] protected int moneyReward = 150;
    /// <summary>Tasks to complete before this one opens.</summary>
    [EditorField] protected TaskObjective[] tasksToCompleteToUnlock = [];

    protected TaskState taskState;
    HashSet<TaskObjective>? tasksToCompleteToUnlockLeft;
    readonly Action<TaskObjective> onPrerequisiteCompleted;

    protected TaskObjective() => onPrerequisiteCompleted = OnPrerequisiteCompleted;

    /// <summary>The asset's name (its content path).</summary>
    public string Name { get; set; } = "";

    public string ObjectID => objectID;

    string IUniqueIdAsset.Id => objectID;

    string IUniqueIdAsset.IdField => nameof(objectID);

    public bool ShowAsMainTask => showAsMainTask;

    public bool EnableTaskRemovalOnStage => enableTaskRemovalOnStage;

    public int StageForTaskRemoval => stageForTaskRemoval;

    public int MoneyReward => moneyReward;

    public IReadOnlyList<TaskObjective> TasksToCompleteToUnlock => tasksToCompleteToUnlock;

    public virtual TaskState TaskState => taskState;

    public bool IsCompleted => taskState is TaskState.Completed or TaskState.ClaimedReward;

    public bool IsRemoved => taskState == TaskState.Removed;

    public bool CanBeCompleted => taskState is not (TaskState.Completed or TaskState.ClaimedReward or TaskState.Removed);

    /// <summary>Completed, claimed or removed: nothing more happens to the task in this level.</summary>
    public bool IsFinished => !CanBeCompleted;

    public GameEvent<TaskObjective> OnCompletedEvent { get; } = new();

    public GameEvent<TaskObjective> OnClaimedRewardEvent { get; } = new();

    public GameEvent<TaskObjective> OnUnlockedEvent { get; } = new();

    public GameEvent<TaskObjective> OnRemovedEvent { get; } = new();

    /// <summary>Takes the state (and amounts) from the saved record.</summary>
    public abstract void InitializeTaskData(SaveStore saves);

    /// <summary>Writes the task's record. A task without an id keeps its progress in memory only.</summary>
    public abstract void SaveSavedData(SaveStore saves);

    /// <summary>
    /// The record under the task's id, or <paramref name="defaultValue"/>. Without an id there is no record to read:
    /// tasks without ids would otherwise all share the one under the empty key.
    /// </summary>
    protected T LoadSavedData<T>(SaveStore saves, T defaultValue) where T : TaskObjectiveSavedData
    {
        if (string.IsNullOrEmpty(objectID))
        {
            Log.Error("Please assign object ID using context menu for " + Name);
            return defaultValue;
        }
        return saves.Load(objectID, defaultValue, CheckRecord);
    }

    protected void WriteSavedData<T>(SaveStore saves, T record) where T : TaskObjectiveSavedData
    {
        if (string.IsNullOrEmpty(objectID)) return;
        saves.Save(objectID, record);
    }

    /// <summary>Deletes the task's saved record.</summary>
    public void DeleteSavedData(SaveStore saves)
    {
        if (!string.IsNullOrEmpty(objectID)) saves.Delete(objectID);
    }

    static string? CheckRecord(TaskObjectiveSavedData record)
    {
        if (!Enum.IsDefined(record.taskState)) return $"taskState is {(int)record.taskState}, not a task state";
        if (record is TaskCollectObjectiveSavedData { collectedAmount: < 0 } c) return $"collectedAmount is {c.collectedAmount}, below 0";
        if (record is TaskDeliverObjectiveSavedData { deliveredAmount: < 0 } d) return $"deliveredAmount is {d.deliveredAmount}, below 0";
        return null;
    }

    /// <summary>Computes the opening state from the prerequisites; a completed task stays as it is.</summary>
    public void Initialize()
    {
        if (IsCompleted) return;
        if (tasksToCompleteToUnlock == null || tasksToCompleteToUnlock.Length == 0)
        {
            taskState = TaskState.InProgress;
            return;
        }
        tasksToCompleteToUnlockLeft = new HashSet<TaskObjective>();
        foreach (var task in tasksToCompleteToUnlock)
        {
            if (task == null || task.IsCompleted) continue;
            if (tasksToCompleteToUnlockLeft.Add(task)) task.OnCompletedEvent.Add(onPrerequisiteCompleted);
        }
        taskState = tasksToCompleteToUnlockLeft.Count == 0 ? TaskState.InProgress : TaskState.Locked;
    }

    void OnPrerequisiteCompleted(TaskObjective task)
    {
        if (tasksToCompleteToUnlockLeft == null) return;
        tasksToCompleteToUnlockLeft.Remove(task);
        task.OnCompletedEvent.Remove(onPrerequisiteCompleted);
        if (tasksToCompleteToUnlockLeft.Count == 0 && taskState == TaskState.Locked)
        {
            taskState = TaskState.InProgress;
            OnUnlockedEvent.Raise(this);
        }
    }

    /// <summary>Completes the task once: the analytics event, then <see cref="OnCompletedEvent"/>.</summary>
    public void CompleteTask()
    {
        if (IsCompleted) return;
        AnalyticsManager.SendTaskCompletedEvent(Name);
        taskState = TaskState.Completed;
        OnCompletedEvent.Raise(this);
    }

    /// <summary>Marks the reward claimed; the caller has paid <see cref="MoneyReward"/> already.</summary>
    public void OnClaimedReward()
    {
        if (taskState == TaskState.ClaimedReward) return;
        taskState = TaskState.ClaimedReward;
        OnClaimedRewardEvent.Raise(this);
        ResetValues();
    }

    /// <summary>Pays <see cref="MoneyReward"/> into <paramref name="money"/> and marks the reward claimed, once, for a completed task.</summary>
    public bool TryClaimReward(Currency money)
    {
        if (taskState != TaskState.Completed) return false;
        money.Add(moneyReward);
        OnClaimedReward();
        return true;
    }

    /// <summary>Withdraws a task that is not finished.</summary>
    public void RemoveTask()
    {
        if (IsFinished) return;
        taskState = TaskState.Removed;
        OnRemovedEvent.Raise(this);
        ResetValues();
    }

    /// <summary>Clears the run-time values and every listener; the state stays.</summary>
    public virtual void ResetValues()
    {
        if (tasksToCompleteToUnlockLeft != null)
            foreach (var task in tasksToCompleteToUnlockLeft) task.OnCompletedEvent.Remove(onPrerequisiteCompleted);
        tasksToCompleteToUnlockLeft = null;
        OnCompletedEvent.Clear();
        OnClaimedRewardEvent.Clear();
        OnUnlockedEvent.Clear();
        OnRemovedEvent.Clear();
    }

    public virtual void Dispose() => ResetValues();

    public override string ToString() => Name;
}

/// <summary>Collect a number of objects of one kind.</summary>
public sealed class TaskToCollectObjective : TaskObjective, ITaskIncreaseCollectedAmount
{
    /// <summary>The kind of object to collect; must be set.</summary>
    [EditorField] CollectableData? collectableDataToCollect;
    /// <summary>How many to collect.</summary>
    [EditorField] int amountToCollect = 5;

    int collectedAmount;

    public CollectableData? CollectableData => collectableDataToCollect;

    public int AmountToCollect => amountToCollect;

    public int CollectedAmount => collectedAmount;

    public float NormalizedCollectedAmount => (float)collectedAmount / amountToCollect;

    public GameEvent<int> OnCollectedAmountChangedEvent { get; } = new();

    public string GetCollectableName() => collectableDataToCollect?.GetCollectableNameByCount(amountToCollect) ?? "";

    // the stored amount is not read back: the ball's restored objects are reported again and rebuild it
    public override void InitializeTaskData(SaveStore saves)
    {
        taskState = LoadSavedData(saves, new TaskCollectObjectiveSavedData()).taskState;
        collectedAmount = 0;
    }

    public override void SaveSavedData(SaveStore saves) => WriteSavedData(saves, new TaskCollectObjectiveSavedData(taskState, collectedAmount));

    public void IncreaseCollectedAmount(int amount)
    {
        if (IsCompleted) return;
        collectedAmount = Math.Clamp(collectedAmount + amount, 0, amountToCollect);
        OnCollectedAmountChangedEvent.Raise(collectedAmount);
        if (collectedAmount >= amountToCollect) CompleteTask();
    }

    public override void ResetValues()
    {
        base.ResetValues();
        collectedAmount = 0;
        OnCollectedAmountChangedEvent.Clear();
    }
}

/// <summary>Deliver a number of objects of some kinds (of any kind, with none listed) into a zone or a gate.</summary>
public sealed class TaskToDeliverObjective : TaskObjective, ITaskIncreaseCollectedAmount
{
    /// <summary>The kinds that count; none means any object.</summary>
    [EditorField] CollectableData[] collectableDatasToCollect = [];
    /// <summary>The text shown for the task.</summary>
    [EditorField] string taskTitle = "";
    /// <summary>How many to deliver.</summary>
    [EditorField] int amountToDeliver = 5;

    int collectedAmount;
    int deliveredAmount;
    bool isDelivering;

    public CollectableData[] CollectableDatas => collectableDatasToCollect;

    public string TaskTitle => taskTitle;

    public int AmountToDeliver => amountToDeliver;

    public int CollectedAmount => collectedAmount;

    public int DeliveredAmount => deliveredAmount;

    public bool IsDelivering => isDelivering;

    public int CollectedAmountLeft => Math.Max(amountToDeliver - collectedAmount, 0);

    public int DeliveredAmountLeft => Math.Max(amountToDeliver - deliveredAmount, 0);

    public int AmountToDeliverLeft => amountToDeliver - deliveredAmount;

    public float NormalizedDeliveredAmount => (float)deliveredAmount / amountToDeliver;

    public GameEvent<int> OnCollectedAmountChangedEvent { get; } = new();

    public GameEvent<int> OnDeliveredAmountChangedEvent { get; } = new();

    public GameEvent<bool> OnDeliveryStartedEvent { get; } = new();

    public override void InitializeTaskData(SaveStore saves)
    {
        var record = LoadSavedData(saves, new TaskDeliverObjectiveSavedData());
        taskState = record.taskState;
        deliveredAmount = Math.Min(record.deliveredAmount, Math.Max(amountToDeliver, 0));
        collectedAmount = 0;
    }

    public override void SaveSavedData(SaveStore saves) => WriteSavedData(saves, new TaskDeliverObjectiveSavedData(taskState, deliveredAmount));

    /// <summary>Counts gathered objects; gathering never completes a delivery.</summary>
    public void IncreaseCollectedAmount(int amount)
    {
        if (IsCompleted) return;
        collectedAmount = Math.Clamp(collectedAmount + amount, 0, amountToDeliver);
        OnCollectedAmountChangedEvent.Raise(collectedAmount);
    }

    public void SetCollectedAmount(int amount)
    {
        if (IsCompleted) return;
        collectedAmount = Math.Clamp(amount, 0, amountToDeliver);
        OnCollectedAmountChangedEvent.Raise(collectedAmount);
    }

    public void IncreaseDeliveredAmount(int amount)
    {
        if (IsCompleted) return;
        deliveredAmount = Math.Clamp(deliveredAmount + amount, 0, amountToDeliver);
        OnDeliveredAmountChangedEvent.Raise(deliveredAmount);
        if (deliveredAmount >= amountToDeliver) CompleteTask();
    }

    public void StartDelivery(bool isStart)
    {
        if (IsCompleted) return;
        isDelivering = isStart;
        OnDeliveryStartedEvent.Raise(isStart);
    }

    public override void ResetValues()
    {
        base.ResetValues();
        collectedAmount = 0;
        deliveredAmount = 0;
        isDelivering = false;
        OnCollectedAmountChangedEvent.Clear();
        OnDeliveredAmountChangedEvent.Clear();
        OnDeliveryStartedEvent.Clear();
    }
}

/// <summary>Do one thing (reach a place); completed by a trigger.</summary>
public sealed class TaskToDoObjective : TaskObjective
{
    /// <summary>The text shown for the task.</summary>
    [EditorField] string objectiveText = "";
    /// <summary>Listed in the task lists of the level's views.</summary>
    [EditorField] bool useAsTask = true;

    public string ObjectiveText => objectiveText;

    public bool UseAsTask => useAsTask;

    public override void InitializeTaskData(SaveStore saves) => taskState = LoadSavedData(saves, new TaskObjectiveSavedData()).taskState;

    public override void SaveSavedData(SaveStore saves) => WriteSavedData(saves, new TaskObjectiveSavedData(taskState));
}
