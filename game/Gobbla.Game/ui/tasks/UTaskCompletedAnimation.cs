using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The banner that pops up once for every task completed in the level: it grows while rising by
/// <see cref="yAnimationPosition"/>, wobbles, and shrinks away, on real time. Completions that come while it plays
/// wait their turn, so two tasks completed in one frame show it twice in a row.
/// </summary>
public sealed class UTaskCompletedAnimation : Behaviour
{
    [Inject] readonly LevelTasksManager? levelTasksManager = null;

    /// <summary>The banner; hidden between its shows.</summary>
    [EditorField] RectTransform? taskCompletedTransform;
    /// <summary>Anchored height the banner rises to.</summary>
    [EditorField] float yAnimationPosition = 200f;

    readonly Queue<TaskObjective> completedTaskObjectivesQueue = new();
    Sequence completedTaskSequence;
    readonly Action<TaskObjective> onTaskCompleted;

    public UTaskCompletedAnimation() => onTaskCompleted = OnTaskCompleted;

    /// <summary>The banner is on screen.</summary>
    public bool IsShowing => taskCompletedTransform != null && taskCompletedTransform.SceneObject.ActiveSelf;

    /// <summary>Completions shown or waiting, the one on screen first.</summary>
    public int QueuedCount => completedTaskObjectivesQueue.Count;

    public RectTransform? TaskCompletedTransform => taskCompletedTransform;

    protected override void Start()
    {
        taskCompletedTransform?.SceneObject.SetActive(false);
        if (levelTasksManager == null)
        {
            Log.Error("Level tasks is null!!!");
            return;
        }
        levelTasksManager.OnTaskCompletedEvent.Add(onTaskCompleted);
        if (taskCompletedTransform == null || Scene.Host == null) return;
        var banner = taskCompletedTransform;
        var transform = banner.Transform;
        banner.AnchoredPosition = Vector2.Zero;
        transform.LocalScale = Vector3.Zero;
        var tweens = Scene.Host.Tweens;
        completedTaskSequence = tweens.Sequence()
            .Append(tweens.To(() => banner.AnchoredPosition.Y, y => banner.AnchoredPosition = new Vector2(banner.AnchoredPosition.X, y), yAnimationPosition, 0.38f))
            .Join(tweens.Scale(transform, 1f, 0.38f))
            .Append(tweens.PunchRotation(transform, new Vector3(0f, 0f, 25f), 0.55f, 10, 1f))
            .Append(tweens.Scale(transform, 0f, 0.25f))
            .AppendCallback(OnShown)
            .SetUpdate(true).SetAutoKill(false).SetLink(this).Pause();
    }

    void OnTaskCompleted(TaskObjective task)
    {
        completedTaskObjectivesQueue.Enqueue(task);
        if (completedTaskObjectivesQueue.Count != 1) return;
        taskCompletedTransform?.SceneObject.SetActive(true);
        completedTaskSequence.Restart();
    }

    void OnShown()
    {
        if (completedTaskObjectivesQueue.Count > 0) completedTaskObjectivesQueue.Dequeue();
        if (completedTaskObjectivesQueue.Count == 0) taskCompletedTransform?.SceneObject.SetActive(false);
        else completedTaskSequence.Restart();
    }

    protected override void OnDestroy()
    {
        if (levelTasksManager != null) levelTasksManager.OnTaskCompletedEvent.Remove(onTaskCompleted);
        if (completedTaskSequence.IsActive) completedTaskSequence.Kill();
    }
}
