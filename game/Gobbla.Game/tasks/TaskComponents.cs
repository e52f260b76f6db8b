using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>Turns a task's unlock and completion into the actions wired in the level.</summary>
public sealed class TaskEventsListener : Behaviour
{
    /// <summary>The task listened to.</summary>
    [EditorField] TaskObjective? targetTask;
    /// <summary>Run once when the task unlocks.</summary>
    [EditorField] UiEvent onUnlockedEvent = new();
    /// <summary>Run once when the task completes.</summary>
    [EditorField] UiEvent onCompletedEvent = new();

    readonly Action<TaskObjective> onUnlocked;
    readonly Action<TaskObjective> onCompleted;

    public TaskEventsListener()
    {
        onUnlocked = OnUnlocked;
        onCompleted = OnCompleted;
    }

    public UiEvent UnlockedActions => onUnlockedEvent;

    public UiEvent CompletedActions => onCompletedEvent;

    // the level controller's Start opens the tasks first (clearing every task listener), so this subscribes after it
    protected override void Start()
    {
        if (targetTask == null)
        {
            Log.Error("Target task is missing in " + SceneObject.Name + " object!");
            return;
        }
        targetTask.OnUnlockedEvent.Add(onUnlocked);
        targetTask.OnCompletedEvent.Add(onCompleted);
    }

    void OnUnlocked(TaskObjective task)
    {
        task.OnUnlockedEvent.Remove(onUnlocked);
        onUnlockedEvent.Invoke();
    }

    void OnCompleted(TaskObjective task)
    {
        task.OnCompletedEvent.Remove(onCompleted);
        onCompletedEvent.Invoke();
    }

    protected override void OnDestroy()
    {
        if (targetTask == null) return;
        targetTask.OnUnlockedEvent.Remove(onUnlocked);
        targetTask.OnCompletedEvent.Remove(onCompleted);
    }
}

/// <summary>Completes a to-do task when the ball enters this object's trigger (a locked one as well).</summary>
public sealed class TaskOnEnterTriggerHandler : Behaviour
{
    /// <summary>The task the trigger completes.</summary>
    [EditorField] TaskToDoObjective? targetTask;

    public TaskToDoObjective? TargetTask => targetTask;

    protected override void Awake()
    {
        if (targetTask == null) Log.Error("Task objective is null in " + SceneObject.Name);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (targetTask == null || targetTask.IsFinished || other.GetComponent<Collector>() == null) return;
        targetTask.CompleteTask();
    }
}

/// <summary>
/// A stand-alone collection point: when the ball enters its trigger it takes the carried objects of one kind, newest
/// first, pays for each, and disappears once it has taken its amount. Each object leaves the ball as a grabbed one
/// does (detached, out of every stage set, the capacity event raised) before it is destroyed.
/// </summary>
public sealed class TaskObjectsCollector : Behaviour
{
    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>The kind of object it takes.</summary>
    [EditorField] CollectableData? collectableDataToCollect;
    /// <summary>Money paid per object taken.</summary>
    [EditorField] int moneyPerObject;
    /// <summary>How many objects it takes before it disappears.</summary>
    [EditorField] int amountToCollect = 5;
    /// <summary>Shows the progress.</summary>
    [EditorField] Label? amountToCollectText;

    int collectedAmount;
    bool isDone;

    public int CollectedAmount => collectedAmount;

    public int AmountToCollect => amountToCollect;

    protected override void Awake() => UpdateText();

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDone) return;
        var collector = other.GetComponent<Collector>();
        if (collector == null) return;
        var carried = collector.CollectedObjects;
        for (int i = carried.Count - 1; i >= 0; i--)
        {
            if (i >= carried.Count) continue;
            var item = carried[i];
            if (item.CollectableDatas is not { Length: > 0 } kinds) continue;
            if (collectableDataToCollect != null && Array.IndexOf(kinds, collectableDataToCollect) >= 0)
            {
                item.OnDeattachedFromPlayer();
                collector.RemoveCollectable(item);
                collector.OnCapacityChangedEvent.Raise();
                Scene.Destroy(item.SceneObject);
                playerAccount.Money.Add(moneyPerObject);
                collectedAmount++;
            }
            if (collectedAmount >= amountToCollect)
            {
                isDone = true;
                Scene.Destroy(SceneObject);
                break;
            }
        }
        UpdateText();
    }

    void UpdateText()
    {
        if (amountToCollectText == null) return;
        amountToCollectText.Text = (collectableDataToCollect?.CollectableName ?? "") + ": " + collectedAmount + "/" + amountToCollect;
    }
}
