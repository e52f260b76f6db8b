using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>What a <see cref="UTweenAnimation"/> moves.</summary>
public enum TweenAnimationKind
{
    /// <summary>Shakes the scale by <c>amount</c> and settles back.</summary>
    PunchScale,
    /// <summary>Shakes the rotation by <c>amount</c> (Euler degrees) and settles back.</summary>
    PunchRotation,
    /// <summary>Shakes the local position by <c>amount</c> and settles back.</summary>
    PunchPosition,
    /// <summary>Scales from the scale it starts with to <c>amount</c>.</summary>
    Scale,
}

/// <summary>
/// An animation authored with a view and played by its code: built once when first played, kept for reuse, and
/// sent back to its start when rewound. It runs on the game's clock unless told to ignore the time scale.
/// </summary>
public sealed class UTweenAnimation : Behaviour
{
    /// <summary>The object moved; this one when empty.</summary>
    [EditorField] SceneObject? target;
    [EditorField] TweenAnimationKind kind;
    /// <summary>The punch (scale, degrees or units) or, for <see cref="TweenAnimationKind.Scale"/>, the end scale.</summary>
    [EditorField] Vector3 amount = new(0.2f);
    /// <summary>Seconds of one play.</summary>
    [EditorField] float duration = 0.5f;
    /// <summary>Swings of a punch after its first push.</summary>
    [EditorField] int vibrato = 10;
    /// <summary>How far a punch swings back past its start, 0 to 1.</summary>
    [EditorField] float elasticity = 1f;
    /// <summary>Plays per start; -1 loops until rewound.</summary>
    [EditorField] int loops = 1;
    [EditorField] LoopType loopType = LoopType.Restart;
    [EditorField] Ease ease = Ease.Linear;
    /// <summary>Runs on real time, also while the game is slowed or paused.</summary>
    [EditorField] bool ignoreTimeScale;

    Tween tween;
    bool built;

    /// <summary>True while the animation plays (started and not yet at its end, not rewound).</summary>
    public bool IsPlaying => built && tween.IsPlaying;

    /// <summary>Seconds played since the last start (loops counted).</summary>
    public float Elapsed => built ? tween.Elapsed : 0f;

    public SceneObject Target => target ?? SceneObject;

    public TweenAnimationKind Kind => kind;

    /// <summary>Plays from the start, also when it is playing already.</summary>
    public void Restart()
    {
        if (Build()) tween.Restart();
    }

    /// <summary>Plays from the start unless it is playing.</summary>
    public void Play()
    {
        if (!IsPlaying) Restart();
    }

    /// <summary>Stops and puts the target back as it was before the animation started.</summary>
    public void Rewind()
    {
        if (built) tween.Rewind();
    }

    bool Build()
    {
        if (built && tween.IsActive) return true;
        var tweens = Scene.Host?.Tweens;
        if (tweens == null) return false;
        var transform = Target.Transform;
        tween = kind switch
        {
            TweenAnimationKind.PunchScale => tweens.PunchScale(transform, amount, duration, vibrato, elasticity),
            TweenAnimationKind.PunchRotation => tweens.PunchRotation(transform, amount, duration, vibrato, elasticity),
            TweenAnimationKind.PunchPosition => tweens.PunchPosition(transform, amount, duration, vibrato, elasticity),
            _ => tweens.Scale(transform, amount, duration),
        };
        tween.SetEase(ease).SetLoops(loops, loopType).SetUpdate(ignoreTimeScale).SetAutoKill(false).SetLink(this).Pause();
        built = true;
        return true;
    }

    protected override void OnDestroy()
    {
        if (built && tween.IsActive) tween.Kill();
    }
}
