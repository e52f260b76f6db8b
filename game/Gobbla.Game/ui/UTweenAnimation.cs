using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>What a <see cref="UTweenAnimation"/> animates.</summary>
public enum UTweenAnimationType
{
    /// <summary>The widget's anchored position moves to the end value (x, y).</summary>
    AnchorPosition,
    /// <summary>The object's scale goes to the end value.</summary>
    Scale,
    /// <summary>The scale is punched by the end value and springs back.</summary>
    PunchScale,
    /// <summary>The rotation is punched by the end value (Euler degrees) and springs back.</summary>
    PunchRotation,
    /// <summary>The canvas group on the object fades to the end value's x.</summary>
    Fade,
}

/// <summary>
/// An animation authored with its widget: one tween of an object, made on first use and kept for replays (paused at
/// its ends, never killed by finishing), so views can play it forward, back, restart, rewind or complete it.
/// It starts from the value the object has when it first plays, or from the authored start value.
/// </summary>
public sealed class UTweenAnimation : Behaviour
{
    /// <summary>The object animated; this object when empty.</summary>
    [EditorField] SceneObject? target;
    /// <summary>What it animates.</summary>
    [EditorField] UTweenAnimationType animationType;
    /// <summary>Where it ends (a punch: its strength; a fade: the alpha in x).</summary>
    [EditorField] Vector3 endValue = Vector3.One;
    /// <summary>Starts from <see cref="startValue"/> rather than from where the object is.</summary>
    [EditorField] bool useStartValue;
    /// <summary>Where it starts when <see cref="useStartValue"/> is set (a fade: the alpha in x).</summary>
    [EditorField] Vector3 startValue;
    /// <summary>Seconds of one play.</summary>
    [EditorField] float duration = 0.3f;
    /// <summary>The easing curve of one play.</summary>
    [EditorField] Ease ease = Ease.OutQuad;
    /// <summary>Plays this many times (-1: endlessly).</summary>
    [EditorField] int loops = 1;
    /// <summary>Loops restart from the start or go back and forth.</summary>
    [EditorField] LoopType loopType;
    /// <summary>Punches: how many times it shakes.</summary>
    [EditorField] int vibrato = 10;
    /// <summary>Punches: how far it swings back (0 to 1).</summary>
    [EditorField] float elasticity = 1f;
    /// <summary>Runs on real time, whatever the time scale.</summary>
    [EditorField] bool unscaledTime;

    Tween tween;

    public UTweenAnimationType AnimationType => animationType;

    public float Duration => duration;

    /// <summary>Playing in either direction.</summary>
    public bool IsPlaying => tween.IsPlaying;

    /// <summary>Played through to its end, forward.</summary>
    public bool IsComplete => tween.IsComplete;

    public bool IsBackwards => tween.IsBackwards;

    /// <summary>The object animated.</summary>
    public SceneObject Target => target ?? SceneObject;

    /// <summary>Seconds played of the current run; 0 before the first.</summary>
    public float Elapsed => tween.IsActive ? tween.Elapsed : 0f;

    /// <summary>From the start, forward.</summary>
    public void Restart() => Built().Restart();

    /// <summary>Forward from where it is.</summary>
    public void PlayForward() => Built().PlayForward();

    /// <summary>Back toward the start from where it is.</summary>
    public void PlayBackwards() => Built().PlayBackwards();

    /// <summary>To its end at once.</summary>
    public void Complete() => Built().Complete();

    /// <summary>Back to its start, paused; nothing when it never played.</summary>
    public void Rewind()
    {
        if (tween.IsActive) tween.Rewind();
    }

    /// <summary>Ends the tween where it is; the next play makes it afresh.</summary>
    public void Kill()
    {
        if (tween.IsActive) tween.Kill();
    }

    protected override void OnDestroy() => Kill();

    Tween Built()
    {
        if (tween.IsActive || IsDestroyed || Scene.Host == null) return tween;
        var tweens = Scene.Host.Tweens;
        var obj = Target;
        var transform = obj.Transform;
        if (useStartValue) Apply(obj, startValue);
        tween = animationType switch
        {
            UTweenAnimationType.AnchorPosition when obj.GetComponent<RectTransform>() is { } rect =>
                tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, new Vector2(endValue.X, endValue.Y), duration).SetTarget(transform),
            UTweenAnimationType.Scale => tweens.Scale(transform, endValue, duration),
            UTweenAnimationType.PunchScale => tweens.PunchScale(transform, endValue, duration, vibrato, elasticity),
            UTweenAnimationType.PunchRotation => tweens.PunchRotation(transform, endValue, duration, vibrato, elasticity),
            UTweenAnimationType.Fade when obj.GetComponent<CanvasGroup>() is { } group =>
                tweens.To(() => group.Alpha, a => group.Alpha = a, endValue.X, duration).SetTarget(group),
            _ => Missing(tweens),
        };
        return tween.SetEase(ease).SetLoops(loops, loopType).SetUpdate(unscaledTime).SetAutoKill(false).SetLink(this).Pause();
    }

    Tween Missing(TweenEngine tweens)
    {
        Log.Warning($"{SceneObject.Name}: the {animationType} animation needs a {(animationType == UTweenAnimationType.Fade ? "canvas group" : "rect transform")} on {Target.Name}; it only waits.");
        return tweens.Float(0f, 1f, duration, static _ => { });
    }

    // only the kinds that have a start of their own; punches spring around wherever the object is
    void Apply(SceneObject obj, Vector3 value)
    {
        switch (animationType)
        {
            case UTweenAnimationType.AnchorPosition when obj.GetComponent<RectTransform>() is { } rect:
                rect.AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case UTweenAnimationType.Scale:
                obj.Transform.LocalScale = value;
                break;
            case UTweenAnimationType.Fade when obj.GetComponent<CanvasGroup>() is { } group:
                group.Alpha = value.X;
                break;
        }
    }
}
