namespace Gobbla.Platform;

/// <summary>
/// A handle to a sequence: tweens, intervals and callbacks laid out on one timeline and played as one tween.
/// Build it before it starts (in the frame it is made, or while paused): <see cref="Append"/> places a tween at the
/// end, <see cref="Join"/> with the previously placed one, <see cref="Insert"/> at a time. Items starting at the same
/// moment run in the order they were added. Tweens added to a sequence are driven by it: their own play controls do
/// nothing, and they end with it. Converts to <see cref="Tween"/> for everything tweens and sequences share.
/// </summary>
public readonly struct Sequence : IWaitable, IEquatable<Sequence>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Sequence(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenCore? Live => Core != null && Core.Version == Version ? Core : null;

    public Tween AsTween => new(Core, Version);

    public static implicit operator Tween(Sequence sequence) => sequence.AsTween;

    public bool IsActive => AsTween.IsActive;

    public bool IsPlaying => AsTween.IsPlaying;

    public bool IsComplete => AsTween.IsComplete;

    public bool IsDone => AsTween.IsDone;

    public bool IsBackwards => AsTween.IsBackwards;

    /// <summary>Seconds of the content (one loop).</summary>
    public float Duration => AsTween.Duration;

    public float Elapsed => AsTween.Elapsed;

    // ---- building ----

    /// <summary>Places <paramref name="tween"/> at the end of everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Live is { } c) c.Engine.AddToSequence(c, tween, c.Duration, "an appended tween");
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start time of the tween placed last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Live is { } c) c.Engine.AddToSequence(c, tween, c.LastStart, "a joined tween");
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Live is { } c) c.Engine.AddToSequence(c, tween, Math.Max(0f, time), "an inserted tween");
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } c) c.Engine.AppendInterval(c, seconds);
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Live is { } c) c.Engine.PrependInterval(c, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end, playing forward.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Live is { } c) c.Engine.AddCallback(c, callback, c.Duration, "an appended callback");
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/>, playing forward.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (Live is { } c) c.Engine.AddCallback(c, callback, Math.Max(0f, time), "an inserted callback");
        return this;
    }

    // ---- settings and controls, as for tweens ----

    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }

    /// <summary>Eases the sequence's own timeline (linear by default).</summary>
    public Sequence SetEase(Ease ease) { AsTween.SetEase(ease); return this; }

    public Sequence SetUpdate(bool unscaledTime) { AsTween.SetUpdate(unscaledTime); return this; }

    public Sequence SetAutoKill(bool autoKill) { AsTween.SetAutoKill(autoKill); return this; }

    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }

    public Sequence SetLink(Component owner) { AsTween.SetLink(owner); return this; }

    public Sequence OnStart(Action? action) { AsTween.OnStart(action); return this; }

    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }

    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }

    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }

    public Sequence Play() { AsTween.Play(); return this; }

    public Sequence Pause() { AsTween.Pause(); return this; }

    public Sequence Restart(bool includeDelay = true) { AsTween.Restart(includeDelay); return this; }

    public Sequence Rewind(bool includeDelay = true) { AsTween.Rewind(includeDelay); return this; }

    public Sequence PlayForward() { AsTween.PlayForward(); return this; }

    public Sequence PlayBackwards() { AsTween.PlayBackwards(); return this; }

    public Sequence Reverse() { AsTween.Reverse(); return this; }

    public void Complete() => AsTween.Complete();

    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public bool Equals(Sequence other) => Core == other.Core && Version == other.Version;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
