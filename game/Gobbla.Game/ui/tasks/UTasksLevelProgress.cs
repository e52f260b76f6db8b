using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// How many of the listed tasks are done (completed or claimed), as a bar and "done/all". It shows the count at
/// once, tasks finished in an earlier session included, and rolls on every completion. A level without listed tasks
/// has no bar.
/// </summary>
public sealed class UTasksLevelProgress : Behaviour
{
    /// <summary>Done of all, as a bar and "done/all".</summary>
    [EditorField] UTaskSliderBar? levelProgressSliderBar;

    readonly List<TaskObjective> taskObjectives = new();
    readonly Action<TaskObjective> onTaskCompleted;

    public UTasksLevelProgress() => onTaskCompleted = _ => levelProgressSliderBar?.SetNewValue(CountDone());

    public UTaskSliderBar? LevelProgressSliderBar => levelProgressSliderBar;

    public void Initialize(IReadOnlyList<TaskObjective> tasks)
    {
        RemoveListeners();
        taskObjectives.Clear();
        taskObjectives.AddRange(tasks);
        foreach (var task in taskObjectives) task.OnCompletedEvent.Add(onTaskCompleted);
        if (levelProgressSliderBar == null) return;
        levelProgressSliderBar.SceneObject.SetActive(taskObjectives.Count > 0);
        if (taskObjectives.Count > 0) levelProgressSliderBar.Initialize(CountDone(), taskObjectives.Count, false);
    }

    int CountDone()
    {
        int done = 0;
        foreach (var task in taskObjectives)
            if (task.IsCompleted) done++;
        return done;
    }

    void RemoveListeners()
    {
        foreach (var task in taskObjectives) task.OnCompletedEvent.Remove(onTaskCompleted);
    }

    protected override void OnDestroy() => RemoveListeners();
}
