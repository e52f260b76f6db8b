using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The text that pops up when the ball grows a stage: it appears from nothing at its place, rises by
/// <see cref="yAnimationPosition"/> while growing, wobbles, shrinks away and hides. One sequence is built when the
/// display starts and replayed from the beginning by every <see cref="Play"/>.
/// </summary>
public sealed class USizeUpTextAnimation : Behaviour
{
    const float RiseDuration = 0.38f;
    const float WobbleDuration = 0.55f;
    const float WobbleDegrees = 25f;
    const float ShrinkDuration = 0.25f;

    /// <summary>The text's rectangle; this object's when empty.</summary>
    [EditorField] RectTransform? targetTransform;
    /// <summary>Anchored height the text rises to.</summary>
    [EditorField] float yAnimationPosition = 200f;

    Sequence animationSequence;
    bool isBuilt;

    public RectTransform? TargetTransform => targetTransform;

    public bool IsPlaying => isBuilt && animationSequence.IsPlaying;

    protected override void Awake() => targetTransform ??= GetComponent<RectTransform>();

    protected override void Start()
    {
        if (targetTransform == null || Scene.Host == null) return;
        var rect = targetTransform;
        var text = rect.SceneObject;
        text.SetActive(false);
        var tweens = Scene.Host.Tweens;
        var sequence = tweens.Sequence();
        sequence.AppendCallback(() =>
        {
            rect.AnchoredPosition = Vector2.Zero;
            rect.Transform.LocalScale = Vector3.Zero;
            rect.Transform.LocalRotation = Quaternion.Identity;
            text.SetActive(true);
        });
        sequence.Append(tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), yAnimationPosition, RiseDuration));
        sequence.Join(tweens.Scale(rect.Transform, 1f, RiseDuration));
        sequence.Append(tweens.PunchRotation(rect.Transform, new Vector3(0f, 0f, WobbleDegrees), WobbleDuration, 10, 1f));
        sequence.Append(tweens.Scale(rect.Transform, 0f, ShrinkDuration));
        sequence.AppendCallback(() => text.SetActive(false));
        animationSequence = sequence.SetAutoKill(false).SetLink(this).Pause();
        isBuilt = true;
    }

    /// <summary>Plays the pop-up from the beginning.</summary>
    public void Play()
    {
        if (isBuilt) animationSequence.Restart();
    }

    protected override void OnDestroy()
    {
        if (isBuilt && animationSequence.IsActive) animationSequence.Kill();
    }
}
