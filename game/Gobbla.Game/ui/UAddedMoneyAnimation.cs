using System.Numerics;
using Gobbla.Platform;
using QuillonPool;

namespace Gobbla.UIElements;

/// <summary>
/// The pop-up of an amount of money added: it grows from nothing, rises by <see cref="yAnimationPosition"/> and
/// fades out over <see cref="animationDuration"/> seconds of real time, then goes back to the object pool. One
/// sequence is built on creation and replayed by every use.
/// </summary>
public sealed class UAddedMoneyAnimation : Behaviour
{
    /// <summary>The pop-up's own rectangle; its own object's when left empty.</summary>
    [EditorField] RectTransform? rectTransform;
    /// <summary>Shows "+amount" and the coin (sprite 0 of its sprite set).</summary>
    [EditorField] Label? text;
    /// <summary>Seconds of the rise and the fade; the growth takes half.</summary>
    [EditorField] float animationDuration = 0.4f;
    /// <summary>Anchored height the pop-up rises to.</summary>
    [EditorField] float yAnimationPosition = 200f;

    Sequence animationSequence;

    public Label? Text => text;

    public bool IsPlaying => animationSequence.IsPlaying;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        ResetPose();
        var tweens = Scene.Host!.Tweens;
        var sequence = tweens.Sequence();
        if (rectTransform != null)
        {
            var rect = rectTransform;
            sequence.Append(tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), yAnimationPosition, animationDuration));
        }
        else sequence.AppendInterval(animationDuration);
        sequence.Join(tweens.Scale(Transform, 1f, animationDuration * 0.5f));
        if (text != null)
        {
            var label = text;
            sequence.Join(tweens.To(() => label.Alpha, a => label.Alpha = a, 0f, animationDuration).SetEase(Ease.InExpo));
        }
        sequence.AppendCallback(ReturnToPool);
        animationSequence = sequence.SetUpdate(true).SetAutoKill(false).Pause();
    }

    public void Initialize(int amount)
    {
        if (text != null) text.Text = "+" + amount + " <sprite=0>";
        ResetPose();
        animationSequence.Restart();
    }

    void ResetPose()
    {
        if (rectTransform != null) rectTransform.AnchoredPosition = Vector2.Zero;
        Transform.LocalScale = Vector3.Zero;
        if (text != null) text.Alpha = 1f;
    }

    void ReturnToPool() => ObjectPool.Despawn(this);

    protected override void OnDestroy()
    {
        if (animationSequence.IsActive) animationSequence.Kill();
    }
}
