namespace Gobbla.Platform;

/// <summary>
/// A handle to a running tween (or, through <see cref="Sequence"/>'s conversion, a sequence). Setters return the
/// handle, so calls chain: <c>transform.DoMove(target, 1f).SetEase(Ease.OutQuad).SetDelay(0.2f).OnComplete(done)</c>.
/// <para>
/// Once the tween has ended (killed, or completed with auto-kill on) the handle is stale: it reports
/// <see cref="IsActive"/> false and <see cref="IsDone"/> true, and every operation does nothing, even after the
/// tween's pooled object was reused for another tween. The default handle behaves the same way.
/// </para>
/// A routine can wait for it: <c>yield return tween;</c> resumes once <see cref="IsDone"/> holds.
/// </summary>
public readonly struct Tween : IWaitable, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal Tween(TweenCore? core, int version)
    {
        Core = core;
        Version = version;
    }

    internal TweenCore? Live => Core != null && Core.Version == Version ? Core : null;

    /// <summary>The tween has not ended: it may be playing, paused, waiting for its delay, or finished but kept.</summary>
    public bool IsActive => Live != null;

    /// <summary>Live, on its own (not inside a sequence), not paused and not at the end of its play.</summary>
    public bool IsPlaying => Live is { } c && c.Parent == null && !c.Paused && !c.Finished;

    /// <summary>Live and played through to its end (kept alive with auto-kill off).</summary>
    public bool IsComplete => Live is { } c && c.Finished && !c.Backwards;

    /// <summary>Ended, or at the end of its play in its current direction. What a waiting routine checks.</summary>
    public bool IsDone => Live is not { } c || c.Finished;

    /// <summary>Whether it plays backwards.</summary>
    public bool IsBackwards => Live is { Backwards: true };

    /// <summary>Inside a sequence: the sequence drives it, and its own play controls do nothing.</summary>
    public bool IsNested => Live is { Parent: not null };

    /// <summary>Seconds of one loop (a sequence: its content).</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played since the start, the delay included.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    public float Delay => Live?.Delay ?? 0f;

    public int Loops => Live?.Loops ?? 0;

    /// <summary>What the tween is bound to (see <see cref="TweenEngine.Kill"/>).</summary>
    public object? Target => Live?.Target;

    // ---- settings ----

    /// <summary>Waits this many seconds before starting (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Timing() is { } c) c.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: endlessly), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Timing() is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>The end value is an offset from the start value rather than an absolute value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false } c) c.Relative = relative;
        return this;
    }

    /// <summary>With true, runs on real time (unaffected by the time scale); with false, on scaled game time.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        if (Live is { } c) c.Unscaled = unscaledTime;
        return this;
    }

    /// <summary>With false the tween stays alive at its end, to be restarted or played backwards; kill it when done.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>Binds the tween to a target for <see cref="TweenEngine.Kill"/>; a component or scene object also ends the tween when destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) TweenEngine.BindTarget(c, target);
        return this;
    }

    /// <summary>Ends the tween silently when <paramref name="owner"/> (or its scene object) is destroyed.</summary>
    public Tween SetLink(Component owner)
    {
        if (Live is { } c) c.Link = owner;
        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Live is { } c) c.OnStartAction = action;
        return this;
    }

    /// <summary>Called every time the tween writes its value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.OnUpdateAction = action;
        return this;
    }

    /// <summary>Called when the tween reaches its end playing forward, or is completed or killed with completion.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.OnCompleteAction = action;
        return this;
    }

    /// <summary>Called when the tween ends: after completion with auto-kill, on a kill, or when its target is destroyed.</summary>
    public Tween OnKill(Action? action)
    {
        if (Live is { } c) c.OnKillAction = action;
        return this;
    }

    // ---- play controls ----

    public Tween Play()
    {
        if (Live is { } c) c.Engine.Play(c);
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.Engine.Pause(c);
        return this;
    }

    /// <summary>Back to the start (its start value shown) and playing forward again; it advances from the next frame.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (Live is { } c) c.Engine.Restart(c, includeDelay);
        return this;
    }

    /// <summary>Back to the start (its start value shown), paused.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (Live is { } c) c.Engine.Rewind(c, includeDelay);
        return this;
    }

    public Tween PlayForward()
    {
        if (Live is { } c) c.Engine.SetDirection(c, backwards: false);
        return this;
    }

    /// <summary>Plays back toward the start from where it is; it stops there (and ends, with auto-kill).</summary>
    public Tween PlayBackwards()
    {
        if (Live is { } c) c.Engine.SetDirection(c, backwards: true);
        return this;
    }

    /// <summary>Turns the direction of play around.</summary>
    public Tween Reverse()
    {
        if (Live is { } c) c.Engine.SetDirection(c, !c.Backwards);
        return this;
    }

    /// <summary>Jumps to the end, calls <see cref="OnComplete"/>, and ends the tween if it auto-kills.</summary>
    public void Complete()
    {
        if (Live is { } c) c.Engine.Complete(c, kill: false);
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and calls <see cref="OnComplete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Engine.KillCore(c, complete);
    }

    TweenCore? Timing()
    {
        var c = Live;
        if (c == null) return null;
        if (c.Parent != null)
        {
            c.Engine.Warn("The timing of a tween can't change once it is in a sequence; set its delay and loops before adding it.");
            return null;
        }
        return c;
    }

    public bool Equals(Tween other) => Core == other.Core && Version == other.Version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
