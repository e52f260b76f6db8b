using System.Collections;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The full task list, opened from the preview: the level's progress, then one entry per open or completed task in
/// a scroll view, numbered 1, 2, ... in list order (a task that opens later takes the next number), each with its
/// reward to claim. A claimed or withdrawn task leaves the list. Hidden until opened.
/// </summary>
public sealed class UTaskBar : UBaseTaskBar
{
    /// <summary>Height of one entry in the content, spacing included.</summary>
    public const float EntryHeight = 190f;
    /// <summary>The content is never shorter than this.</summary>
    public const float MinContentHeight = 750f;

    /// <summary>How many of the listed tasks are done.</summary>
    [EditorField] UTasksLevelProgress? tasksLevelProgress;
    /// <summary>Scrolls the entries; switched on at set-up.</summary>
    [EditorField] ScrollView? scrollRect;
    /// <summary>The entry template, waiting inactive outside the entries' root.</summary>
    [EditorField] UTaskBarObjective? taskBarObjectiveTemplate;

    readonly Dictionary<TaskObjective, UTaskBarObjective> spawnedTaskBarObjectives = new();
    int taskNumber = 1;
    readonly Action<TaskObjective> onUnlocked;
    readonly Action<TaskObjective> onClaimedOrRemoved;

    public UTaskBar()
    {
        onUnlocked = OnUnlocked;
        onClaimedOrRemoved = OnClaimedOrRemoved;
    }

    public UTasksLevelProgress? TasksLevelProgress => tasksLevelProgress;

    public ScrollView? ScrollRect => scrollRect;

    /// <summary>The entry of a task, when it has one.</summary>
    public UTaskBarObjective? EntryOf(TaskObjective task) => spawnedTaskBarObjectives.GetValueOrDefault(task);

    public int EntryCount => spawnedTaskBarObjectives.Count;

    public override void Initialize(ULevelTasks levelTasks, LevelTasksManager levelTasksManager)
    {
        base.Initialize(levelTasks, levelTasksManager);
        ImmediatelyHideTab();
        tasksLevelProgress?.Initialize(taskObjectives);
        if (scrollRect != null) scrollRect.Enabled = true;
        spawnedTaskBarObjectives.Clear();
        taskNumber = 1;
        foreach (var task in taskObjectives)
        {
            switch (task.TaskState)
            {
                case TaskState.Locked:
                    task.OnUnlockedEvent.Remove(onUnlocked);
                    task.OnUnlockedEvent.Add(onUnlocked);
                    break;
                case TaskState.ClaimedReward or TaskState.Removed:
                    break;
                default:
                    Spawn(task);
                    break;
            }
        }
    }

    /// <summary>Bound to the list's close button.</summary>
    public void OnCloseButtonClicked() => uLevelTasks?.OnCloseTaskBar();

    void Spawn(TaskObjective task)
    {
        var entry = SpawnEntry(taskBarObjectiveTemplate);
        if (entry == null) return;
        entry.Initialize(task, taskNumber);
        taskNumber++;
        task.OnClaimedRewardEvent.Remove(onClaimedOrRemoved);
        task.OnClaimedRewardEvent.Add(onClaimedOrRemoved);
        task.OnRemovedEvent.Remove(onClaimedOrRemoved);
        task.OnRemovedEvent.Add(onClaimedOrRemoved);
        spawnedTaskBarObjectives[task] = entry;
        ResizeContent();
        if (IsActiveAndEnabled) StartRoutine(ResizeContentNextFrame());
    }

    void OnUnlocked(TaskObjective task)
    {
        task.OnUnlockedEvent.Remove(onUnlocked);
        Spawn(task);
    }

    void OnClaimedOrRemoved(TaskObjective task)
    {
        task.OnClaimedRewardEvent.Remove(onClaimedOrRemoved);
        task.OnRemovedEvent.Remove(onClaimedOrRemoved);
        if (!spawnedTaskBarObjectives.Remove(task, out var entry))
        {
            Log.Error("Spawned objective is missing for \"" + task.Name + "\" objective!");
            return;
        }
        DestroyEntry(entry);
        ResizeContent();
    }

    IEnumerator ResizeContentNextFrame()
    {
        yield return null;
        ResizeContent();
    }

    // the content stretches across the view; it is as tall as its entries, and never shorter than the view is meant to be
    void ResizeContent()
    {
        if (rootObjectivesTransform == null) return;
        rootObjectivesTransform.SizeDelta = new Vector2(0f, MathF.Max(EntryHeight * spawnedTaskBarObjectives.Count, MinContentHeight));
    }

    protected override void OnDestroy()
    {
        foreach (var task in taskObjectives)
        {
            task.OnUnlockedEvent.Remove(onUnlocked);
            task.OnClaimedRewardEvent.Remove(onClaimedOrRemoved);
            task.OnRemovedEvent.Remove(onClaimedOrRemoved);
        }
    }
}
