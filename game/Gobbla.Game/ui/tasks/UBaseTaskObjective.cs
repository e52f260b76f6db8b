using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The widget of one task: its text and its bars, following the task's amounts until it completes.
/// A deliver task shows two bars of what is left, to gather and to deliver; a collect task one bar of what was
/// collected; a to-do task one bar that fills on completion. A finished task shows its target reached (the save
/// keeps no collected amount for it).
/// </summary>
public abstract class UBaseTaskObjective : Behaviour
{
    /// <summary>The task's text.</summary>
    [EditorField] protected Label? taskText;
    /// <summary>What is left to gather, for deliver tasks only; hidden for the other kinds.</summary>
    [EditorField] protected UTaskSliderBar? amountCollectedSlider;
    /// <summary>What is left to deliver, what was collected, or whether a to-do task is done.</summary>
    [EditorField] protected UTaskSliderBar? amountDeliveredSlider;

    protected TaskObjective? taskObjective;
    protected int taskNumber;

    readonly Action<int> onCollectedAmountChanged;
    readonly Action<int> onDeliveredAmountChanged;
    readonly Action<TaskObjective> onCompleted;

    protected UBaseTaskObjective()
    {
        onCollectedAmountChanged = OnCollectedAmountChanged;
        onDeliveredAmountChanged = OnDeliveredAmountChanged;
        onCompleted = OnCompleted;
    }

    public TaskObjective? TaskObjective => taskObjective;

    public int TaskNumber => taskNumber;

    public string TaskText => taskText?.Text ?? "";

    public UTaskSliderBar? AmountCollectedSlider => amountCollectedSlider;

    public UTaskSliderBar? AmountDeliveredSlider => amountDeliveredSlider;

    /// <summary>Shows <paramref name="task"/>, numbered <paramref name="number"/> in its text (no number when 0).</summary>
    public virtual void Initialize(TaskObjective task, int number)
    {
        RemoveListeners();
        taskObjective = task;
        taskNumber = number;
        if (amountCollectedSlider != null) amountCollectedSlider.Subject = task;
        if (amountDeliveredSlider != null) amountDeliveredSlider.Subject = task;
        switch (task)
        {
            case TaskToDeliverObjective deliver:
                InitializeTaskToDeliver(deliver);
                break;
            case TaskToCollectObjective collect:
                collect.OnCollectedAmountChangedEvent.Add(onCollectedAmountChanged);
                collect.OnCompletedEvent.Add(onCompleted);
                amountCollectedSlider?.SceneObject.SetActive(false);
                amountDeliveredSlider?.Initialize(collect.IsCompleted ? collect.AmountToCollect : collect.CollectedAmount, collect.AmountToCollect, false);
                SetText("Collect " + collect.GetCollectableName());
                OnCollectedAmountChanged(collect.CollectedAmount);
                break;
            case TaskToDoObjective toDo:
                toDo.OnCompletedEvent.Add(onCompleted);
                amountCollectedSlider?.SceneObject.SetActive(false);
                amountDeliveredSlider?.Initialize(toDo.IsCompleted ? 1 : 0, 1, false);
                SetText(toDo.ObjectiveText);
                break;
        }
    }

    protected virtual void InitializeTaskToDeliver(TaskToDeliverObjective taskToDeliver)
    {
        taskToDeliver.OnCollectedAmountChangedEvent.Add(onCollectedAmountChanged);
        taskToDeliver.OnDeliveredAmountChangedEvent.Add(onDeliveredAmountChanged);
        taskToDeliver.OnCompletedEvent.Add(onCompleted);
        int target = taskToDeliver.AmountToDeliver;
        bool done = taskToDeliver.IsCompleted;
        // a widget reused after a collect or to-do task shows the gathering bar again
        amountCollectedSlider?.SceneObject.SetActive(true);
        // both bars count up what is done: a fresh task reads 0/30, a finished one 30/30 (a bar of what is left
        // read as finished from the start)
        amountCollectedSlider?.Initialize(done ? target : taskToDeliver.CollectedAmount, target, false);
        amountDeliveredSlider?.Initialize(done ? target : taskToDeliver.DeliveredAmount, target, false);
        if (taskText != null) taskText.Text = taskToDeliver.TaskTitle;
    }

    /// <summary>A collected amount: the gathering bar of a deliver task, the one bar of a collect task.</summary>
    protected virtual void OnCollectedAmountChanged(int newAmount)
    {
        var bar = taskObjective is TaskToDeliverObjective ? amountCollectedSlider : amountDeliveredSlider;
        bar?.SetNewValue(newAmount);
    }

    void OnDeliveredAmountChanged(int newAmount) => amountDeliveredSlider?.SetNewValue(newAmount);

    void OnCompleted(TaskObjective task)
    {
        if (task is TaskToDoObjective) amountDeliveredSlider?.SetNewValue(1);
        OnCompletedTask(task);
    }

    /// <summary>The task completed: the widget stops following it.</summary>
    protected virtual void OnCompletedTask(TaskObjective task) => RemoveListeners();

    protected virtual void RemoveTaskToDeliverListeners(TaskToDeliverObjective taskToDeliver)
    {
        taskToDeliver.OnCollectedAmountChangedEvent.Remove(onCollectedAmountChanged);
        taskToDeliver.OnDeliveredAmountChangedEvent.Remove(onDeliveredAmountChanged);
    }

    /// <summary>Drops every subscription to the task shown.</summary>
    protected void RemoveListeners()
    {
        switch (taskObjective)
        {
            case null:
                return;
            case TaskToDeliverObjective deliver:
                RemoveTaskToDeliverListeners(deliver);
                break;
            case TaskToCollectObjective collect:
                collect.OnCollectedAmountChangedEvent.Remove(onCollectedAmountChanged);
                break;
        }
        taskObjective.OnCompletedEvent.Remove(onCompleted);
    }

    /// <summary>Stops following the task at once, for an entry that is being taken out of its list.</summary>
    public virtual void Release() => RemoveListeners();

    // the main-task widget has no number: its text reads without "Task 0: "
    void SetText(string what)
    {
        if (taskText != null) taskText.Text = taskNumber > 0 ? "Task " + taskNumber + ": " + what : what;
    }

    protected override void OnDestroy() => RemoveListeners();
}
