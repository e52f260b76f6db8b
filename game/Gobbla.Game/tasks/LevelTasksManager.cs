using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// The tasks of the loaded level: loads and opens them, routes the ball's collections and the zones' deliveries to
/// the tasks that count them, withdraws the tasks the ball outgrows, announces every completion and saves the records.
/// A field of the level controller; its scope registers and injects it.
/// </summary>
public sealed class LevelTasksManager : IDisposable
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly PlayStats? playStats = null;

    /// <summary>The level's tasks, in display order.</summary>
    [EditorField] TaskObjective[] taskObjectives = [];

    readonly List<TaskObjective> mainTasks = new();
    readonly List<TaskObjective> levelTasks = new();
    readonly HashSet<TaskObjective> tasksRemaining = new();
    readonly Dictionary<CollectableData, ITaskIncreaseCollectedAmount> toCollectTasksByCollectableData = new();
    readonly Dictionary<CollectableData, TaskToDeliverObjective> toDeliverTasksByCollectableData = new();
    readonly List<ITaskIncreaseCollectedAmount> toCollectAnyObjectObjectives = new();
    readonly Action<TaskObjective> onTaskCompleted;
    readonly Action<ExperienceStage, int, int> onStageChanged;
    Ball? player;

    public LevelTasksManager()
    {
        onTaskCompleted = OnTaskCompleted;
        onStageChanged = (_, stageNumber, _) => TryRemoveTasksBelowStageNumber(stageNumber);
    }

    public IReadOnlyList<TaskObjective> TaskObjectives => taskObjectives;

    /// <summary>The tasks shown as main tasks, in order.</summary>
    public IReadOnlyList<TaskObjective> MainTaskObjectives => mainTasks;

    /// <summary>All other tasks, in order.</summary>
    public IReadOnlyList<TaskObjective> LevelTaskObjectives => levelTasks;

    /// <summary>Raised for every task that completes during the level.</summary>
    public GameEvent<TaskObjective> OnTaskCompletedEvent { get; } = new();

    public Ball? Player => player;

    SaveStore Saves => playerAccount.Storage.Saves;

    /// <summary>Loads and opens the tasks when the level first becomes active; a challenge, or a game without saved data, starts every task afresh.</summary>
    public void Initialize(bool isChallenge)
    {
        foreach (var task in taskObjectives) task?.ResetValues();
        if (isChallenge || !playerAccount.SavedPlayerData.IsConsistSavedData)
            foreach (var task in taskObjectives) task?.DeleteSavedData(Saves);
        foreach (var task in taskObjectives) task?.InitializeTaskData(Saves);
        foreach (var task in taskObjectives)
        {
            if (task == null || task.IsFinished) continue;
            task.Initialize();
            if (!tasksRemaining.Add(task))
            {
                Log.Error("Task objective " + task.Name + " already exists");
                continue;
            }
            task.OnCompletedEvent.Add(onTaskCompleted);
        }
        foreach (var task in taskObjectives)
        {
            if (task == null) continue;
            AddTask(task);
            (task.ShowAsMainTask ? mainTasks : levelTasks).Add(task);
        }
    }

    // the first task in order keeps a kind
    void AddTask(TaskObjective task)
    {
        switch (task)
        {
            case TaskToCollectObjective collect:
                if (collect.CollectableData != null) toCollectTasksByCollectableData.TryAdd(collect.CollectableData, collect);
                break;
            case TaskToDeliverObjective deliver when deliver.CollectableDatas is { Length: > 0 } kinds:
                foreach (var kind in kinds)
                {
                    if (kind == null) continue;
                    toCollectTasksByCollectableData.TryAdd(kind, deliver);
                    toDeliverTasksByCollectableData.TryAdd(kind, deliver);
                }
                break;
            case TaskToDeliverObjective deliver:
                toCollectAnyObjectObjectives.Add(deliver);
                break;
        }
    }

    /// <summary>Called once the ball is spawned: follows its stage and withdraws the tasks it has outgrown already.</summary>
    public void SetPlayer(Ball ball)
    {
        player?.OnExperienceStageChangedEvent.Remove(onStageChanged);
        player = ball;
        ball.OnExperienceStageChangedEvent.Add(onStageChanged);
        TryRemoveTasksBelowStageNumber(ball.ExperienceController.CurrentStageNumber);
    }

    /// <summary>One object collected (or restored onto the ball), with its kinds.</summary>
    public void OnCollected(CollectableData[]? collectableDatas)
    {
        if (collectableDatas != null)
            foreach (var kind in collectableDatas)
                if (kind != null && toCollectTasksByCollectableData.TryGetValue(kind, out var task) && task.TaskState == TaskState.InProgress)
                    task.IncreaseCollectedAmount(1);
        foreach (var task in toCollectAnyObjectObjectives)
            if (task.TaskState == TaskState.InProgress) task.IncreaseCollectedAmount(1);
    }

    /// <summary>One object delivered into a zone (its suction started), with its kinds. Deliver tasks without kinds count only at gates.</summary>
    public void OnDelivered(CollectableData[]? collectableDatas)
    {
        if (collectableDatas == null) return;
        foreach (var kind in collectableDatas)
            if (kind != null && toDeliverTasksByCollectableData.TryGetValue(kind, out var task) && task.TaskState == TaskState.InProgress)
                task.IncreaseDeliveredAmount(1);
    }

    void OnTaskCompleted(TaskObjective task)
    {
        tasksRemaining.Remove(task);
        task.OnCompletedEvent.Remove(onTaskCompleted);
        playStats?.CountCompletedTask();
        OnTaskCompletedEvent.Raise(task);
        if (tasksRemaining.Count == 0) Log.Info("All current tasks are completed!");
    }

    /// <summary>Withdraws every open removable task for which <paramref name="stageNumber"/> + 1 reaches its removal stage.</summary>
    void TryRemoveTasksBelowStageNumber(int stageNumber)
    {
        if (tasksRemaining.Count == 0) return;
        foreach (var task in taskObjectives)
            if (task != null && tasksRemaining.Contains(task) && !task.IsFinished && task.EnableTaskRemovalOnStage && stageNumber + 1 >= task.StageForTaskRemoval)
                task.RemoveTask();
    }

    /// <summary>Writes every task's record.</summary>
    public void Save()
    {
        foreach (var task in taskObjectives) task?.SaveSavedData(Saves);
    }

    public void Dispose()
    {
        foreach (var task in taskObjectives) task?.ResetValues();
        if (player != null && Component.Exists(player)) player.OnExperienceStageChangedEvent.Remove(onStageChanged);
        player = null;
        OnTaskCompletedEvent.Clear();
    }
}
