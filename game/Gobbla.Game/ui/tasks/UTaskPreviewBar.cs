using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The short list of tasks on screen during play: at most <see cref="maxShowedTasks"/> entries, the tasks in
/// progress first and the completed ones after them, each numbered by its place in the list of tasks. A press on an
/// entry opens the full list. It is built again whenever a task opens, is withdrawn or has its reward claimed.
/// </summary>
public sealed class UTaskPreviewBar : UBaseTaskBar
{
    /// <summary>The entry template, waiting inactive outside the entries' root.</summary>
    [EditorField] UTaskObjective? taskObjectiveTemplate;
    /// <summary>The most entries shown at once.</summary>
    [EditorField] int maxShowedTasks = 3;

    readonly List<UTaskObjective> spawnedEntries = new();
    readonly Action<TaskObjective> onUnlocked;
    readonly Action<TaskObjective> onRemoved;
    readonly Action<TaskObjective> onClaimedReward;
    readonly Action onEntryPressed;

    public UTaskPreviewBar()
    {
        onUnlocked = task => Rebuild(task.OnUnlockedEvent, onUnlocked!);
        onRemoved = task => Rebuild(task.OnRemovedEvent, onRemoved!);
        onClaimedReward = task => Rebuild(task.OnClaimedRewardEvent, onClaimedReward!);
        onEntryPressed = () => uLevelTasks?.OnTaskPreviewClicked();
    }

    /// <summary>The entries shown, top to bottom.</summary>
    public IReadOnlyList<UTaskObjective> Entries => spawnedEntries;

    public override void Initialize(ULevelTasks levelTasks, LevelTasksManager levelTasksManager)
    {
        base.Initialize(levelTasks, levelTasksManager);
        spawnedEntries.Clear();
        SetUp();
    }

    void SetUp()
    {
        foreach (var task in taskObjectives)
        {
            if (task.TaskState == TaskState.Locked) Subscribe(task.OnUnlockedEvent, onUnlocked);
            else if (task.TaskState == TaskState.InProgress) Subscribe(task.OnRemovedEvent, onRemoved);
        }
        Spawn(TaskState.InProgress);
        Spawn(TaskState.Completed);
    }

    void Spawn(TaskState state)
    {
        for (int i = 0; i < taskObjectives.Count && spawnedEntries.Count < maxShowedTasks; i++)
        {
            var task = taskObjectives[i];
            if (task.TaskState != state) continue;
            var entry = SpawnEntry(taskObjectiveTemplate);
            if (entry == null) return;
            entry.Initialize(task, i + 1);
            entry.OnPointerDownEvent.Add(onEntryPressed);
            Subscribe(task.OnClaimedRewardEvent, onClaimedReward);
            spawnedEntries.Add(entry);
        }
    }

    void Rebuild(GameEvent<TaskObjective> raised, Action<TaskObjective> handler)
    {
        raised.Remove(handler);
        foreach (var entry in spawnedEntries) DestroyEntry(entry);
        spawnedEntries.Clear();
        SetUp();
    }

    static void Subscribe(GameEvent<TaskObjective> taskEvent, Action<TaskObjective> handler)
    {
        taskEvent.Remove(handler);
        taskEvent.Add(handler);
    }

    protected override void OnDestroy()
    {
        foreach (var task in taskObjectives)
        {
            task.OnUnlockedEvent.Remove(onUnlocked);
            task.OnRemovedEvent.Remove(onRemoved);
            task.OnClaimedRewardEvent.Remove(onClaimedReward);
        }
    }
}
