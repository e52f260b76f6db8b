using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// Shows the level's current main task: of the main tasks in progress, the one latest in the list. When it
/// completes (or is withdrawn) the next one in progress takes its place; a main task that opens later is shown when
/// none is. With no main task in progress the widget is hidden.
/// </summary>
public sealed class UMainTask : Behaviour
{
    [Inject] readonly LevelTasksManager? levelTasksManager = null;

    /// <summary>The widget, shown only while there is a main task to show.</summary>
    [EditorField] UMainTaskObjective? taskObjectiveVisual;

    readonly List<TaskObjective> taskObjectivesLeft = new();
    TaskObjective? shownTask;
    bool isInitialized;
    readonly Action<TaskObjective> onUnlocked;
    readonly Action<TaskObjective> onShownTaskFinished;

    public UMainTask()
    {
        onUnlocked = OnUnlocked;
        onShownTaskFinished = OnShownTaskFinished;
    }

    /// <summary>The main task shown; null when the widget is hidden.</summary>
    public TaskObjective? ShownTask => isInitialized ? shownTask : null;

    public UMainTaskObjective? TaskObjectiveVisual => taskObjectiveVisual;

    protected override void Start()
    {
        if (levelTasksManager == null)
        {
            taskObjectiveVisual?.SceneObject.SetActive(false);
            return;
        }
        taskObjectivesLeft.AddRange(levelTasksManager.MainTaskObjectives);
        foreach (var task in taskObjectivesLeft)
        {
            if (task.TaskState != TaskState.Locked) continue;
            task.OnUnlockedEvent.Remove(onUnlocked);
            task.OnUnlockedEvent.Add(onUnlocked);
        }
        FindNextTask();
    }

    // from the last to the first: the latest main task in progress wins, and finished ones leave the copy
    void FindNextTask()
    {
        for (int i = taskObjectivesLeft.Count - 1; i >= 0; i--)
        {
            var task = taskObjectivesLeft[i];
            if (task.TaskState == TaskState.InProgress && !isInitialized) Show(task);
            else if (task.IsFinished) taskObjectivesLeft.RemoveAt(i);
        }
        taskObjectiveVisual?.SceneObject.SetActive(isInitialized);
    }

    void Show(TaskObjective task)
    {
        isInitialized = true;
        shownTask = task;
        taskObjectiveVisual?.Initialize(task, 0);
        task.OnCompletedEvent.Add(onShownTaskFinished);
        task.OnRemovedEvent.Add(onShownTaskFinished);
    }

    void OnUnlocked(TaskObjective task)
    {
        task.OnUnlockedEvent.Remove(onUnlocked);
        if (!isInitialized) FindNextTask();
    }

    // a withdrawn main task goes the way of a completed one
    void OnShownTaskFinished(TaskObjective task)
    {
        taskObjectivesLeft.Remove(task);
        task.OnCompletedEvent.Remove(onShownTaskFinished);
        task.OnRemovedEvent.Remove(onShownTaskFinished);
        isInitialized = false;
        shownTask = null;
        FindNextTask();
    }

    protected override void OnDestroy()
    {
        foreach (var task in taskObjectivesLeft)
        {
            task.OnUnlockedEvent.Remove(onUnlocked);
            task.OnCompletedEvent.Remove(onShownTaskFinished);
            task.OnRemovedEvent.Remove(onShownTaskFinished);
        }
    }
}
