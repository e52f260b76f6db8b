using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The main-task widget, reused for one main task after another. While a gate takes objects for its deliver task
/// it grows by <see cref="deliveryScaleMultiplier"/> and rises by 40 units, and settles back when the delivery stops.
/// </summary>
public sealed class UMainTaskObjective : UBaseTaskObjective
{
    const float DeliveryRise = 40f;

    /// <summary>The widget's scale while its task is being delivered.</summary>
    [EditorField] float deliveryScaleMultiplier = 1.6f;
    /// <summary>Seconds of growing (and of settling back).</summary>
    [EditorField] float deliveryAnimationDuration = 0.5f;

    Sequence deliveryAnimation;
    readonly Action<bool> onDeliveryStarted;

    public UMainTaskObjective() => onDeliveryStarted = OnDeliveryStarted;

    /// <summary>Grown and raised, or on the way there.</summary>
    public bool IsDeliveryShown => deliveryAnimation.IsActive && !deliveryAnimation.IsBackwards;

    public override void Initialize(TaskObjective task, int number)
    {
        base.Initialize(task, number);
        if (task is not TaskToDeliverObjective) DeliveryAnimation().PlayBackwards();
    }

    protected override void InitializeTaskToDeliver(TaskToDeliverObjective taskToDeliver)
    {
        base.InitializeTaskToDeliver(taskToDeliver);
        taskToDeliver.OnDeliveryStartedEvent.Add(onDeliveryStarted);
        OnDeliveryStarted(taskToDeliver.IsDelivering);
    }

    protected override void RemoveTaskToDeliverListeners(TaskToDeliverObjective taskToDeliver)
    {
        base.RemoveTaskToDeliverListeners(taskToDeliver);
        taskToDeliver.OnDeliveryStartedEvent.Remove(onDeliveryStarted);
    }

    void OnDeliveryStarted(bool isStarted)
    {
        if (isStarted) DeliveryAnimation().PlayForward();
        else DeliveryAnimation().PlayBackwards();
    }

    // made when first needed, from where the widget is laid out then, and kept for every later delivery
    Sequence DeliveryAnimation()
    {
        if (deliveryAnimation.IsActive || Scene.Host == null) return deliveryAnimation;
        var tweens = Scene.Host.Tweens;
        var sequence = tweens.Sequence();
        sequence.Append(tweens.Scale(Transform, deliveryScaleMultiplier, deliveryAnimationDuration));
        if (GetComponent<RectTransform>() is { } rect)
        {
            var raised = rect.AnchoredPosition + new Vector2(0f, DeliveryRise);
            sequence.Join(tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, raised, deliveryAnimationDuration));
        }
        deliveryAnimation = sequence.SetAutoKill(false).SetLink(this).Pause();
        return deliveryAnimation;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (deliveryAnimation.IsActive) deliveryAnimation.Kill();
    }
}
