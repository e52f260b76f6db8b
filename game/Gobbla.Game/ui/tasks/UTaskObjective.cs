using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// An entry of the preview list: bounces at every collection and, once its task is completed, shows the completed
/// mark (after its bar has rolled to the end). A press on it opens the full list.
/// </summary>
public sealed class UTaskObjective : UBaseTaskObjective
{
    /// <summary>The mark of a completed task; hidden until then.</summary>
    [EditorField] SceneObject? completedIndicatorObject;
    /// <summary>Restarted at every collected amount.</summary>
    [EditorField] UTweenAnimation? bounceOnCollectedAnimation;
    /// <summary>Played with the mark once the task is completed.</summary>
    [EditorField] UTweenAnimation? bounceCompletedAnimation;
    /// <summary>Brings the mark in.</summary>
    [EditorField] UTweenAnimation? indicatorCompletedAnimation;

    readonly Action playCompletedAnimations;

    public UTaskObjective() => playCompletedAnimations = PlayCompletedAnimations;

    /// <summary>Raised when the entry is pressed.</summary>
    public GameEvent OnPointerDownEvent { get; } = new();

    public bool IsCompletedShown => completedIndicatorObject != null && completedIndicatorObject.ActiveSelf;

    protected override void Awake() => completedIndicatorObject?.SetActive(false);

    public override void Initialize(TaskObjective task, int number)
    {
        base.Initialize(task, number);
        if (task.TaskState == TaskState.Completed) PlayCompletedAnimations();
    }

    protected override void OnCollectedAmountChanged(int newAmount)
    {
        base.OnCollectedAmountChanged(newAmount);
        bounceOnCollectedAnimation?.Restart();
    }

    protected override void OnCompletedTask(TaskObjective task)
    {
        base.OnCompletedTask(task);
        if (amountDeliveredSlider != null) amountDeliveredSlider.SetMethodOnCompletedUpdatingSlider(playCompletedAnimations);
        else PlayCompletedAnimations();
    }

    /// <summary>Bound to the entry's pointer-down.</summary>
    public void OnPointerDown() => OnPointerDownEvent.Raise();

    void PlayCompletedAnimations()
    {
        completedIndicatorObject?.SetActive(true);
        indicatorCompletedAnimation?.Restart();
        bounceCompletedAnimation?.Restart();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnPointerDownEvent.Clear();
    }
}
