using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gobbla.Platform;

/// <summary>
/// Runs every tween and sequence of a host once per frame, after routines, on the host's clock:
/// scaled frame time, or real time for tweens set to <see cref="Tween.SetUpdate"/>(true).
/// <para>
/// Timing: a tween created (or restarted) during a frame first advances in the next frame's tween pass, so a
/// one-second tween made in an update hook at 0.1 s frames completes ten frames later, like a one-second wait.
/// Start values are read when a tween starts (after its delay; inside a sequence, when the sequence reaches it).
/// </para>
/// <para>
/// Pooling: tween objects are reused. Killing or completing a tween (unless <see cref="Tween.SetAutoKill"/>(false))
/// ends it; its object goes back to the pool at the end of the tween pass with a new version, so handles kept from
/// before are stale and every operation on them does nothing. Keep a tween with auto-kill off to reuse it.
/// </para>
/// </summary>
public sealed class TweenEngine
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    /// <summary>Time tolerance in seconds: frame times are floats, so sums land a hair off the end.</summary>
    internal const double Epsilon = 1e-6;

    readonly Stack<TweenCore> tweenPool = new();
    readonly Stack<TweenCore> sequencePool = new();
    readonly List<TweenCore> released = new();
    TweenCore[] active = new TweenCore[64];
    int activeCount;
    bool dirty;

    public TweenEngine(Clock clock)
    {
        Clock = clock;
        TweenCapacity = DefaultTweenCapacity;
        SequenceCapacity = DefaultSequenceCapacity;
    }

    public Clock Clock { get; }

    /// <summary>Ease given to new tweens (sequences and punches start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>How many tweens may run at once before the capacity grows (with a warning).</summary>
    public int TweenCapacity { get; private set; }

    /// <summary>How many sequences may run at once before the capacity grows (with a warning).</summary>
    public int SequenceCapacity { get; private set; }

    /// <summary>Live tweens, those inside sequences included; sequences are not counted.</summary>
    public int ActiveTweenCount { get; private set; }

    public int ActiveSequenceCount { get; private set; }

    /// <summary>Sizes the pools for this many simultaneous tweens and sequences and fills them now.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(1, Math.Max(tweens, ActiveTweenCount));
        SequenceCapacity = Math.Max(1, Math.Max(sequences, ActiveSequenceCount));
        while (tweenPool.Count + ActiveTweenCount < TweenCapacity) tweenPool.Push(new TweenCore(this, false));
        while (sequencePool.Count + ActiveSequenceCount < SequenceCapacity) sequencePool.Push(new TweenCore(this, true));
        EnsureActiveRoom(TweenCapacity + SequenceCapacity);
    }

    // ---- transforms ----

    /// <summary>Moves the world position to <paramref name="end"/>; with <paramref name="axes"/> only those components.</summary>
    public Tween Move(Transform transform, Vector3 end, float duration, TweenAxes axes = TweenAxes.All) =>
        Vector3Tween(TweenKind.Position, transform, end, duration, axes);

    /// <summary>Moves the local position to <paramref name="end"/>; with <paramref name="axes"/> only those components.</summary>
    public Tween LocalMove(Transform transform, Vector3 end, float duration, TweenAxes axes = TweenAxes.All) =>
        Vector3Tween(TweenKind.LocalPosition, transform, end, duration, axes);

    /// <summary>Scales (local scale) to <paramref name="end"/>.</summary>
    public Tween Scale(Transform transform, Vector3 end, float duration) =>
        Vector3Tween(TweenKind.Scale, transform, end, duration, TweenAxes.All);

    public Tween Scale(Transform transform, float end, float duration) => Scale(transform, new Vector3(end), duration);

    /// <summary>
    /// Moves the world position to <paramref name="end"/> in <paramref name="jumps"/> arcs, each rising
    /// <paramref name="jumpPower"/> above the straight line (along world up). The ease applies to the whole path.
    /// </summary>
    public Tween Jump(Transform transform, Vector3 end, float jumpPower, int jumps, float duration) =>
        JumpTween(TweenKind.Jump, transform, end, jumpPower, jumps, duration);

    /// <summary>As <see cref="Jump"/>, in the parent's space.</summary>
    public Tween LocalJump(Transform transform, Vector3 end, float jumpPower, int jumps, float duration) =>
        JumpTween(TweenKind.LocalJump, transform, end, jumpPower, jumps, duration);

    /// <summary>
    /// Shakes the local position by up to <paramref name="punch"/> and settles back where it started.
    /// <paramref name="vibrato"/>: swings after the first push (0 is one push out and back);
    /// <paramref name="elasticity"/> (0 to 1): how far the back-swings go past the start.
    /// Punches run linear in time unless given an ease: the shake is their own curve.
    /// </summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchPosition"/>, on the local scale.</summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchPosition"/>, on the local rotation; <paramref name="punch"/> is Euler angles in degrees.</summary>
    public Tween PunchRotation(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(TweenKind.PunchRotation, transform, punch, duration, vibrato, elasticity);

    // ---- colours and UI ----

    /// <summary>Fades the alpha of <paramref name="target"/>'s colour to <paramref name="alpha"/>.</summary>
    public Tween Fade(IColorTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Rent(false, TweenKind.Alpha, duration, target);
        c.ColorTarget = target;
        c.EndInput = new Vector4(0f, 0f, 0f, alpha);
        return new Tween(c);
    }

    /// <summary>Tweens the whole colour (RGBA) of <paramref name="target"/>.</summary>
    public Tween Color(IColorTarget target, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Rent(false, TweenKind.Color, duration, target);
        c.ColorTarget = target;
        c.EndInput = end;
        return new Tween(c);
    }

    /// <summary>Moves a UI element's anchored position; with <paramref name="axes"/> (X, Y) only those components.</summary>
    public Tween AnchorPos(IAnchoredPositionTarget target, Vector2 end, float duration, TweenAxes axes = TweenAxes.X | TweenAxes.Y)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Rent(false, TweenKind.AnchoredPosition, duration, target);
        c.AnchoredTarget = target;
        c.EndInput = new Vector4(end, 0f, 0f);
        c.Axes = axes;
        return new Tween(c);
    }

    // ---- values ----

    /// <summary>Tweens a value read through <paramref name="getter"/> (when the tween starts) and written through <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        ScalarTween(TweenKind.FloatGetSet, getter, setter, end, duration);

    /// <summary>As the float overload; written values are truncated toward zero.</summary>
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        ScalarTween(TweenKind.IntGetSet, getter, setter, end, duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        VectorGetSet(TweenKind.Vector2GetSet, getter, setter, new Vector4(end, 0f, 0f), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        VectorGetSet(TweenKind.Vector3GetSet, getter, setter, new Vector4(end, 0f), duration);

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        VectorGetSet(TweenKind.Vector4GetSet, getter, setter, end, duration);

    /// <summary>Calls <paramref name="onValue"/> every frame with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var t = ScalarTween(TweenKind.FloatCallback, null, onValue, to, duration);
        t.Core!.StartD = from;
        return t;
    }

    /// <summary>As <see cref="Float"/>, with values truncated toward zero.</summary>
    public Tween Int(int from, int to, float duration, Action<int> onValue)
    {
        var t = ScalarTween(TweenKind.IntCallback, null, onValue, to, duration);
        t.Core!.StartD = from;
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> seconds from now.</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = Rent(false, TweenKind.Timer, delay, null);
        c.Ease = Ease.Linear;
        c.OnCompleteAction = callback;
        return new Tween(c);
    }

    /// <summary>A new, empty sequence. Build it in the frame it is made (or keep it paused); it plays from the next frame.</summary>
    public Sequence Sequence()
    {
        var c = Rent(true, TweenKind.Sequence, 0f, null);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    // ---- by target ----

    /// <summary>
    /// Kills every tween and sequence whose target is <paramref name="target"/> (a transform for transform tweens,
    /// the colour target for fades, whatever <see cref="Tween.SetTarget"/> set). Tweens on it inside sequences stop
    /// writing; their sequences go on. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = activeCount;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.Alive || c.Parent != null) continue;
            if (ReferenceEquals(c.Target, target))
            {
                KillCore(c, complete);
                killed++;
            }
            else if (c.IsSequence) killed += MuteNested(c, target);
        }
        return killed;
    }

    /// <summary>Kills every tween and sequence; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = activeCount;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.Alive || c.Parent != null) continue;
            KillCore(c, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether a live, unfinished tween or sequence has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (c.Alive && c.Parent == null && !c.Finished && ReferenceEquals(c.Target, target)) return true;
        }
        return false;
    }

    // ---- the frame ----

    /// <summary>Advances every playing tween by the frame's scaled (or real) time. Called by the host once per frame.</summary>
    internal void Tick()
    {
        long frame = Clock.FrameCount;
        float scaled = Clock.FrameDeltaTime;
        float unscaled = Clock.UnscaledDeltaTime;
        int count = activeCount;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.Alive || c.Parent != null) continue;
            if (c.TargetGone)
            {
                Release(c, fireKill: true);
                continue;
            }
            if (c.Paused || c.Finished || c.StartFrame == frame) continue;
            try
            {
                Advance(c, c.Unscaled ? unscaled : scaled);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a tween{DescribeTarget(c)}: {e.Message}\n{e.StackTrace}");
                Release(c, fireKill: false);
            }
        }
        Sweep();
    }

    void Advance(TweenCore c, float dt)
    {
        int version = c.Version;
        int epoch = c.Epoch;
        bool atEnd = false, atStart = false;
        double e;
        if (!c.Backwards)
        {
            double full = c.FullSpan;
            e = c.Elapsed + dt;
            if (e >= full - Epsilon)
            {
                e = full;
                atEnd = true;
            }
        }
        else
        {
            e = c.Elapsed - dt;
            if (e <= c.Delay + Epsilon)
            {
                // playing backwards stops where the tween started; the delay is not replayed
                e = Math.Min(c.Elapsed, c.Delay);
                atStart = true;
            }
        }
        Render(c, e);
        if (c.Version != version || c.Epoch != epoch) return;
        if (atEnd)
        {
            c.Finished = true;
            Invoke(c.OnCompleteAction);
            if (c.Version == version && c.Epoch == epoch && c.AutoKill) Release(c, fireKill: true);
        }
        else if (atStart)
        {
            c.Finished = true;
            if (c.AutoKill) Release(c, fireKill: true);
        }
    }

    /// <summary>Puts a tween at <paramref name="elapsed"/> seconds (delay included) and writes its value.</summary>
    void Render(TweenCore c, double elapsed)
    {
        var root = RootOf(c);
        int version = c.Version, epoch = root.Epoch;
        c.Elapsed = elapsed;
        double t = elapsed - c.Delay;
        if (t < -Epsilon)
        {
            // inside the delay: nothing until the tween has started once, then it shows its start
            SendToStart(c);
            return;
        }
        if (t < 0) t = 0;
        if (!c.Started)
        {
            c.Started = true;
            if (!c.IsSequence) Capture(c);
            Invoke(c.OnStartAction);
            if (c.Version != version || root.Epoch != epoch) return;
        }
        if (c.IsSequence) RenderSequence(c, t);
        else RenderTween(c, t);
        if (c.Version != version || root.Epoch != epoch) return;
        Invoke(c.OnUpdateAction);
    }

    void RenderTween(TweenCore c, double t)
    {
        double d = c.Duration;
        float p;
        if (d <= 0) p = 1f;
        else
        {
            LoopAt(c, t, d, out long loop, out double local);
            if (c.LoopType == LoopType.Yoyo && (loop & 1) == 1) local = d - local;
            p = (float)(local / d);
        }
        Apply(c, Easing.Evaluate(c.Ease, p));
    }

    static void LoopAt(TweenCore c, double t, double d, out long loop, out double local)
    {
        int loops = c.Loops;
        if (loops > 0 && t >= d * loops - Epsilon)
        {
            loop = loops - 1;
            local = d;
            return;
        }
        loop = (long)Math.Floor(t / d);
        local = t - loop * d;
        if (local < 0) local = 0;
        if (local > d) local = d;
    }

    // ---- sequences ----

    void RenderSequence(TweenCore c, double t)
    {
        double d = c.Duration;
        long loop;
        double s;
        if (d <= 0)
        {
            loop = 0;
            s = 0;
        }
        else
        {
            LoopAt(c, t, d, out loop, out double local);
            s = c.LoopType == LoopType.Yoyo && (loop & 1) == 1 ? d - local : local;
            if (c.Ease != Ease.Linear) s = Easing.Evaluate(c.Ease, (float)(s / d)) * d;
        }
        SequenceTo(c, loop, s);
    }

    static double LoopStart(TweenCore c, long loop) => c.LoopType == LoopType.Yoyo && (loop & 1) == 1 ? c.Duration : 0;

    static double LoopEnd(TweenCore c, long loop) => c.LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0 : c.Duration;

    /// <summary>Moves a sequence to position <paramref name="s"/> of loop <paramref name="loop"/>, finishing and restarting loops on the way.</summary>
    void SequenceTo(TweenCore c, long loop, double s)
    {
        var root = RootOf(c);
        int version = c.Version, epoch = root.Epoch;
        long last = c.LastLoop;
        if (loop == last)
        {
            MoveItems(c, s, s >= c.LastS);
        }
        else if (loop > last)
        {
            double end = LoopEnd(c, last);
            if (end != c.LastS) MoveItems(c, end, end > c.LastS);
            if (c.Version != version || root.Epoch != epoch) return;
            double start = LoopStart(c, loop);
            // a restarting loop sends every item back to its start before going on
            if (start != end) MoveItems(c, start, start > end);
            if (c.Version != version || root.Epoch != epoch) return;
            MoveItems(c, s, s >= start);
        }
        else
        {
            double start = LoopStart(c, last);
            if (start != c.LastS) MoveItems(c, start, start > c.LastS);
            if (c.Version != version || root.Epoch != epoch) return;
            double end = LoopEnd(c, loop);
            if (end != start) MoveItems(c, end, end > start);
            if (c.Version != version || root.Epoch != epoch) return;
            MoveItems(c, s, s > end);
        }
        if (c.Version != version || root.Epoch != epoch) return;
        c.LastLoop = loop;
        c.LastS = s;
    }

    /// <summary>Sends a started sequence back to its very start: items in reverse order, callbacks armed again.</summary>
    void ResetSequence(TweenCore c)
    {
        int version = c.Version;
        MoveItems(c, 0, forward: false);
        if (c.Version != version) return;
        c.LastLoop = 0;
        c.LastS = 0;
    }

    /// <summary>Shows a started tween's start value (a sequence: every item back at its start).</summary>
    void SendToStart(TweenCore c)
    {
        if (!c.Started) return;
        if (c.IsSequence) ResetSequence(c);
        else Apply(c, 0f);
    }

    /// <summary>
    /// Moves the items of a sequence to sequence time <paramref name="to"/>. Forward, items run in the order they
    /// were added and those whose start has come are started; backward, in reverse order, and items sent back to
    /// their start are armed again (callbacks fire only forward).
    /// </summary>
    void MoveItems(TweenCore c, double to, bool forward)
    {
        // a callback may kill or restart the sequence (or the one it is in): stop at once, the new play has taken over
        var root = RootOf(c);
        int version = c.Version, epoch = root.Epoch;
        var items = c.Items;
        int n = c.ItemCount;
        if (forward)
        {
            for (int i = 0; i < n; i++)
            {
                ref var item = ref items[i];
                if (to + Epsilon < item.Start) continue;
                var child = item.Core;
                if (child == null)
                {
                    if (!item.Reached)
                    {
                        item.Reached = true;
                        Invoke(item.Callback);
                    }
                }
                else if (!child.Muted)
                {
                    if (child.TargetGone)
                    {
                        child.Muted = true;
                        continue;
                    }
                    double target = Math.Clamp(to - item.Start, 0, item.Span);
                    if (item.Reached && target == child.Elapsed) continue;
                    item.Reached = true;
                    Render(child, target);
                    if (c.Version != version || root.Epoch != epoch) return;
                    if (target >= item.Span - Epsilon && !child.Finished)
                    {
                        child.Finished = true;
                        Invoke(child.OnCompleteAction);
                    }
                }
                if (c.Version != version || root.Epoch != epoch) return;
            }
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
            {
                ref var item = ref items[i];
                if (!item.Reached) continue;
                bool backToStart = to <= item.Start + Epsilon;
                var child = item.Core;
                if (child != null && !child.Muted)
                {
                    if (child.TargetGone)
                    {
                        child.Muted = true;
                        continue;
                    }
                    double target = Math.Clamp(to - item.Start, 0, item.Span);
                    if (backToStart && child.IsSequence)
                    {
                        // a nested sequence sent back to its start re-arms its own items too
                        SendToStart(child);
                        child.Elapsed = 0;
                    }
                    else if (target != child.Elapsed || backToStart) Render(child, target);
                    if (c.Version != version || root.Epoch != epoch) return;
                    if (target < item.Span - Epsilon) child.Finished = false;
                }
                if (backToStart) item.Reached = false;
            }
        }
    }

    static TweenCore RootOf(TweenCore c)
    {
        while (c.Parent != null) c = c.Parent;
        return c;
    }

    internal bool CanBuild(TweenCore seq, string what)
    {
        if (seq.Started || seq.Elapsed > 0 || seq.Parent != null)
        {
            Log.Warning($"A sequence can only be built before it starts and before it is added to another sequence; {what} was ignored.");
            return false;
        }
        return true;
    }

    /// <summary>Places a tween or sequence into a sequence at <paramref name="start"/> seconds.</summary>
    internal void AddToSequence(TweenCore seq, Tween tween, double start, string what)
    {
        if (!CanBuild(seq, what)) return;
        var c = tween.Live;
        if (c == null || c.Engine != this || c == seq)
        {
            Log.Warning($"A sequence was given a tween that is not live; {what} was ignored.");
            return;
        }
        if (c.Parent != null || c.Started || c.Elapsed > 0)
        {
            Log.Warning($"A tween already started or already in a sequence can't be added to a sequence; {what} was ignored.");
            return;
        }
        if (c.Loops < 0)
        {
            Log.Warning("A tween with endless loops was added to a sequence; it plays one loop there.");
            c.Loops = 1;
        }
        c.Parent = seq;
        c.Paused = false;
        c.Backwards = false;
        dirty = true;
        double span = c.FullSpan;
        seq.AddItem(new SequenceItem { Start = start, Span = span, Core = c });
        seq.LastStart = start;
        seq.Duration = (float)Math.Max(seq.Duration, start + span);
    }

    internal void AddCallback(TweenCore seq, Action callback, double at, string what)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanBuild(seq, what)) return;
        seq.AddItem(new SequenceItem { Start = at, Callback = callback });
        seq.Duration = (float)Math.Max(seq.Duration, at);
    }

    internal void PrependInterval(TweenCore seq, float seconds)
    {
        if (!CanBuild(seq, "a prepended interval") || seconds <= 0f) return;
        for (int i = 0; i < seq.ItemCount; i++) seq.Items[i].Start += seconds;
        seq.LastStart += seconds;
        seq.Duration += seconds;
    }

    internal void AppendInterval(TweenCore seq, float seconds)
    {
        if (!CanBuild(seq, "an appended interval") || seconds <= 0f) return;
        seq.Duration += seconds;
    }

    int MuteNested(TweenCore seq, object target)
    {
        int muted = 0;
        for (int i = 0; i < seq.ItemCount; i++)
        {
            var child = seq.Items[i].Core;
            if (child == null || child.Muted) continue;
            if (ReferenceEquals(child.Target, target))
            {
                child.Muted = true;
                muted++;
            }
            else if (child.IsSequence) muted += MuteNested(child, target);
        }
        return muted;
    }

    // ---- controls (called through handles) ----

    internal void Play(TweenCore c)
    {
        if (c.Parent != null) return;
        c.Paused = false;
    }

    internal void Pause(TweenCore c)
    {
        if (c.Parent != null) return;
        c.Paused = true;
    }

    internal void Restart(TweenCore c, bool includeDelay)
    {
        if (c.Parent != null) return;
        int version = c.Version;
        c.Epoch++;
        c.Backwards = false;
        c.Finished = false;
        c.Paused = false;
        c.StartFrame = Clock.FrameCount;
        SendToStart(c);
        if (c.Version != version) return;
        c.Elapsed = includeDelay ? 0 : c.Delay;
    }

    internal void Rewind(TweenCore c, bool includeDelay)
    {
        if (c.Parent != null) return;
        c.Epoch++;
        c.Backwards = false;
        c.Finished = false;
        c.Paused = true;
        int version = c.Version;
        SendToStart(c);
        if (c.Version != version) return;
        c.Elapsed = includeDelay ? 0 : c.Delay;
    }

    internal void SetDirection(TweenCore c, bool backwards)
    {
        if (c.Parent != null) return;
        if (c.Backwards != backwards)
        {
            c.Epoch++;
            c.Backwards = backwards;
            c.Finished = false;
        }
        else if (c.Finished)
        {
            // already at that end: nothing to play
            return;
        }
        c.Paused = false;
    }

    internal void Complete(TweenCore c, bool kill)
    {
        if (c.Parent != null) return;
        int version = c.Version;
        if (!c.Finished || c.Backwards)
        {
            int epoch = ++c.Epoch;
            c.Backwards = false;
            double end = c.FullSpan;
            if (double.IsInfinity(end))
            {
                // endless loops complete at the end of the loop they are in
                double t = Math.Max(0, c.Elapsed - c.Delay);
                double loops = c.Duration > 0 ? Math.Max(1, Math.Ceiling(t / c.Duration - Epsilon)) : 1;
                end = c.Delay + loops * c.Duration;
            }
            Render(c, end);
            if (c.Version != version || c.Epoch != epoch) return;
            c.Finished = true;
            Invoke(c.OnCompleteAction);
            if (c.Version != version || c.Epoch != epoch) return;
        }
        if (kill || c.AutoKill) Release(c, fireKill: true);
    }

    internal void KillCore(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (c.Parent != null)
        {
            c.Muted = true;
            return;
        }
        if (complete) Complete(c, kill: true);
        else Release(c, fireKill: true);
    }

    internal void Warn(string message) => Log.Warning(message);

    // ---- creation ----

    Tween Vector3Tween(TweenKind kind, Transform transform, Vector3 end, float duration, TweenAxes axes)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Rent(false, kind, duration, transform);
        c.Transform = transform;
        c.EndInput = new Vector4(end, 0f);
        c.Axes = axes & TweenAxes.All;
        return new Tween(c);
    }

    Tween JumpTween(TweenKind kind, Transform transform, Vector3 end, float jumpPower, int jumps, float duration)
    {
        var t = Vector3Tween(kind, transform, end, duration, TweenAxes.All);
        t.Core!.JumpPower = jumpPower;
        t.Core.Count = Math.Max(1, jumps);
        return t;
    }

    Tween PunchTween(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Vector3Tween(kind, transform, punch, duration, TweenAxes.All);
        var c = t.Core!;
        c.Ease = Ease.Linear;
        c.Count = Math.Max(0, vibrato);
        c.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return t;
    }

    Tween ScalarTween(TweenKind kind, Delegate? getter, Delegate setter, double end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (getter == null && kind is TweenKind.FloatGetSet or TweenKind.IntGetSet) throw new ArgumentNullException(nameof(getter));
        var c = Rent(false, kind, duration, null);
        c.Getter = getter;
        c.Setter = setter;
        c.EndInputD = end;
        return new Tween(c);
    }

    Tween VectorGetSet(TweenKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(false, kind, duration, null);
        c.Getter = getter;
        c.Setter = setter;
        c.EndInput = end;
        return new Tween(c);
    }

    TweenCore Rent(bool sequence, TweenKind kind, float duration, object? target)
    {
        TweenCore c;
        if (sequence)
        {
            if (ActiveSequenceCount >= SequenceCapacity)
            {
                int grown = SequenceCapacity * 2;
                Log.Warning($"More than {SequenceCapacity} tween sequences are running at once; the sequence capacity grows to {grown}.");
                SequenceCapacity = grown;
            }
            c = sequencePool.Count > 0 ? sequencePool.Pop() : new TweenCore(this, true);
            ActiveSequenceCount++;
        }
        else
        {
            if (ActiveTweenCount >= TweenCapacity)
            {
                int grown = TweenCapacity * 2;
                Log.Warning($"More than {TweenCapacity} tweens are running at once; the tween capacity grows to {grown}.");
                TweenCapacity = grown;
            }
            c = tweenPool.Count > 0 ? tweenPool.Pop() : new TweenCore(this, false);
            ActiveTweenCount++;
        }
        c.Alive = true;
        c.Kind = kind;
        c.Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        c.Ease = DefaultEase;
        c.StartFrame = Clock.FrameCount;
        BindTarget(c, target);
        EnsureActiveRoom(activeCount + 1);
        active[activeCount++] = c;
        return c;
    }

    internal static void BindTarget(TweenCore c, object? target)
    {
        c.Target = target;
        if (target is Component component) c.Link = component;
        else if (target is SceneObject obj) c.LinkObject = obj;
    }

    void EnsureActiveRoom(int needed)
    {
        if (needed <= active.Length) return;
        Array.Resize(ref active, Math.Max(needed, active.Length * 2));
    }

    /// <summary>Ends a tween: new version (stale handles), counted out, back to the pool at the end of the tween pass.</summary>
    void Release(TweenCore c, bool fireKill)
    {
        if (!c.Alive) return;
        var onKill = c.OnKillAction;
        ReleaseTree(c);
        if (fireKill) Invoke(onKill);
    }

    void ReleaseTree(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Version++;
        if (c.IsSequence)
        {
            ActiveSequenceCount--;
            for (int i = 0; i < c.ItemCount; i++)
                if (c.Items[i].Core is { } child) ReleaseTree(child);
        }
        else ActiveTweenCount--;
        released.Add(c);
        dirty = true;
    }

    /// <summary>Drops ended and nested tweens from the run list, then returns ended ones to their pools.</summary>
    void Sweep()
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var c = active[i];
            if (c.Alive && c.Parent == null) active[w++] = c;
        }
        Array.Clear(active, w, activeCount - w);
        activeCount = w;
        for (int i = 0; i < released.Count; i++)
        {
            var c = released[i];
            c.Reset();
            (c.IsSequence ? sequencePool : tweenPool).Push(c);
        }
        released.Clear();
    }

    static void Invoke(Action? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a tween callback: {e.Message}\n{e.StackTrace}");
        }
    }

    static string DescribeTarget(TweenCore c) => c.Target switch
    {
        null => "",
        Component component => $" on \"{component.Name}\"",
        var other => $" on {other}",
    };

    // ---- values ----

    /// <summary>Reads the start value when a tween starts and works out the change to its end.</summary>
    static void Capture(TweenCore c)
    {
        Vector4 start = default;
        switch (c.Kind)
        {
            case TweenKind.Position:
            case TweenKind.Jump:
                start = new Vector4(c.Transform!.Position, 0f);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
            case TweenKind.PunchPosition:
                start = new Vector4(c.Transform!.LocalPosition, 0f);
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
                start = new Vector4(c.Transform!.LocalScale, 0f);
                break;
            case TweenKind.PunchRotation:
                var q = c.Transform!.LocalRotation;
                start = new Vector4(q.X, q.Y, q.Z, q.W);
                break;
            case TweenKind.Alpha:
            case TweenKind.Color:
                start = c.ColorTarget!.Color;
                break;
            case TweenKind.AnchoredPosition:
                start = new Vector4(c.AnchoredTarget!.AnchoredPosition, 0f, 0f);
                break;
            case TweenKind.FloatGetSet:
                c.StartD = Unsafe.As<Func<float>>(c.Getter!)();
                break;
            case TweenKind.IntGetSet:
                c.StartD = Unsafe.As<Func<int>>(c.Getter!)();
                break;
            case TweenKind.Vector2GetSet:
                start = new Vector4(Unsafe.As<Func<Vector2>>(c.Getter!)(), 0f, 0f);
                break;
            case TweenKind.Vector3GetSet:
                start = new Vector4(Unsafe.As<Func<Vector3>>(c.Getter!)(), 0f);
                break;
            case TweenKind.Vector4GetSet:
                start = Unsafe.As<Func<Vector4>>(c.Getter!)();
                break;
        }
        c.StartValue = start;
        switch (c.Kind)
        {
            case TweenKind.PunchPosition:
            case TweenKind.PunchScale:
            case TweenKind.PunchRotation:
                c.Change = c.EndInput;
                return;
            case TweenKind.FloatGetSet:
            case TweenKind.IntGetSet:
            case TweenKind.FloatCallback:
            case TweenKind.IntCallback:
                c.ChangeD = c.Relative ? c.EndInputD : c.EndInputD - c.StartD;
                return;
            case TweenKind.Timer:
                return;
        }
        var end = c.EndInput;
        if (c.Kind == TweenKind.Alpha)
        {
            end = new Vector4(start.X, start.Y, start.Z, c.Relative ? start.W + end.W : end.W);
        }
        else
        {
            if (c.Relative) end += start;
            var axes = c.Axes;
            if ((axes & TweenAxes.X) == 0) end.X = start.X;
            if ((axes & TweenAxes.Y) == 0) end.Y = start.Y;
            if ((axes & TweenAxes.Z) == 0 && c.Kind != TweenKind.AnchoredPosition) end.Z = start.Z;
        }
        c.Change = end - start;
    }

    /// <summary>Writes the value at eased progress <paramref name="q"/> (0 is the start, 1 the end).</summary>
    static void Apply(TweenCore c, float q)
    {
        switch (c.Kind)
        {
            case TweenKind.Timer:
                return;
            case TweenKind.Position:
                {
                    var tr = c.Transform!;
                    var v = Lerp3(c, q);
                    tr.Position = c.Axes == TweenAxes.All ? v : Merge(tr.Position, v, c.Axes);
                    return;
                }
            case TweenKind.LocalPosition:
                {
                    var tr = c.Transform!;
                    var v = Lerp3(c, q);
                    tr.LocalPosition = c.Axes == TweenAxes.All ? v : Merge(tr.LocalPosition, v, c.Axes);
                    return;
                }
            case TweenKind.Scale:
                c.Transform!.LocalScale = Lerp3(c, q);
                return;
            case TweenKind.Jump:
                c.Transform!.Position = JumpAt(c, q);
                return;
            case TweenKind.LocalJump:
                c.Transform!.LocalPosition = JumpAt(c, q);
                return;
            case TweenKind.PunchPosition:
                c.Transform!.LocalPosition = Start3(c) + Change3(c) * PunchWave(q, c.Count, c.Elasticity);
                return;
            case TweenKind.PunchScale:
                c.Transform!.LocalScale = Start3(c) + Change3(c) * PunchWave(q, c.Count, c.Elasticity);
                return;
            case TweenKind.PunchRotation:
                {
                    var s = c.StartValue;
                    var offset = MathUtil.FromEulerDegrees(Change3(c) * PunchWave(q, c.Count, c.Elasticity));
                    c.Transform!.LocalRotation = new Quaternion(s.X, s.Y, s.Z, s.W) * offset;
                    return;
                }
            case TweenKind.Alpha:
                {
                    var target = c.ColorTarget!;
                    var color = target.Color;
                    color.W = c.StartValue.W + c.Change.W * q;
                    target.Color = color;
                    return;
                }
            case TweenKind.Color:
                c.ColorTarget!.Color = c.StartValue + c.Change * q;
                return;
            case TweenKind.AnchoredPosition:
                {
                    var target = c.AnchoredTarget!;
                    var v = new Vector2(c.StartValue.X + c.Change.X * q, c.StartValue.Y + c.Change.Y * q);
                    if ((c.Axes & (TweenAxes.X | TweenAxes.Y)) != (TweenAxes.X | TweenAxes.Y))
                    {
                        var current = target.AnchoredPosition;
                        if ((c.Axes & TweenAxes.X) == 0) v.X = current.X;
                        if ((c.Axes & TweenAxes.Y) == 0) v.Y = current.Y;
                    }
                    target.AnchoredPosition = v;
                    return;
                }
            case TweenKind.FloatGetSet:
            case TweenKind.FloatCallback:
                Unsafe.As<Action<float>>(c.Setter!)((float)(c.StartD + c.ChangeD * q));
                return;
            case TweenKind.IntGetSet:
            case TweenKind.IntCallback:
                Unsafe.As<Action<int>>(c.Setter!)((int)(c.StartD + c.ChangeD * q));
                return;
            case TweenKind.Vector2GetSet:
                {
                    var v = c.StartValue + c.Change * q;
                    Unsafe.As<Action<Vector2>>(c.Setter!)(new Vector2(v.X, v.Y));
                    return;
                }
            case TweenKind.Vector3GetSet:
                Unsafe.As<Action<Vector3>>(c.Setter!)(Lerp3(c, q));
                return;
            case TweenKind.Vector4GetSet:
                Unsafe.As<Action<Vector4>>(c.Setter!)(c.StartValue + c.Change * q);
                return;
        }
    }

    static Vector3 Start3(TweenCore c) => new(c.StartValue.X, c.StartValue.Y, c.StartValue.Z);

    static Vector3 Change3(TweenCore c) => new(c.Change.X, c.Change.Y, c.Change.Z);

    static Vector3 Lerp3(TweenCore c, float q) => Start3(c) + Change3(c) * q;

    static Vector3 Merge(Vector3 current, Vector3 value, TweenAxes axes) => new(
        (axes & TweenAxes.X) != 0 ? value.X : current.X,
        (axes & TweenAxes.Y) != 0 ? value.Y : current.Y,
        (axes & TweenAxes.Z) != 0 ? value.Z : current.Z);

    /// <summary>The straight line from start to end plus a parabola of height <c>JumpPower</c> per jump.</summary>
    static Vector3 JumpAt(TweenCore c, float q)
    {
        var v = Lerp3(c, q);
        float p = Math.Clamp(q, 0f, 1f);
        if (p > 0f && p < 1f)
        {
            float f = p * c.Count;
            f -= MathF.Floor(f);
            v.Y += c.JumpPower * 4f * f * (1f - f);
        }
        return v;
    }

    /// <summary>
    /// The punch shake at progress <paramref name="p"/>: 1 + 2 × vibrato half-swings of a sine, the first out along the
    /// punch, every other one back past the start scaled by the elasticity, each smaller than the last, ending at 0.
    /// </summary>
    internal static float PunchWave(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        int halves = 1 + 2 * vibrato;
        float x = p * halves;
        int h = Math.Min((int)x, halves - 1);
        float wave = MathF.Sin(MathF.PI * (x - h));
        float amplitude = (float)(halves - h) / halves;
        return (h & 1) == 0 ? wave * amplitude : -wave * amplitude * elasticity;
    }
}
