using System.Collections;

namespace Gobbla.Platform;

/// <summary>Something a routine can wait for: a tween, another routine, an asset load.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Wait this many scaled seconds. One instance can be yielded by many routines at once.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Wait until the end of the next physics step (after simulation and its callbacks).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume in the first frame check where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume in the first frame check where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine: a C# iterator owned by a behaviour. Yield values say what to wait for.</summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind : byte { Frame, ScaledUntil, RealUntil, FixedStep, Until, While, Waitable }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WaitTarget;
    internal Func<bool>? Condition;
    internal IWaitable? Waitable;
    internal long ResumeAfterStep;
    internal bool Running;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Body { get; }

    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Condition = null;
        Waitable = null;
    }

    internal void Finish() => Stop();
}

/// <summary>Runs the routines of one scene: frame waits after the per-frame hooks, step waits after each physics step.</summary>
public sealed class RoutineRunner
{
    readonly Scene scene;
    readonly List<Routine> routines = new();
    bool anyDone;

    internal RoutineRunner(Scene scene) => this.scene = scene;

    public int Count => routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because the object \"{owner.Name}\" is inactive.");
            routine.Finish();
            return routine;
        }
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner && !r.IsDone) { r.Stop(); anyDone = true; }
    }

    internal void StopByEnumerator(Behaviour owner, IEnumerator body)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.Body == body && !r.IsDone) { r.Stop(); anyDone = true; }
    }

    /// <summary>Resumes routines whose waits ended this frame.</summary>
    internal void ResumeFrame()
    {
        int count = routines.Count;
        var clock = scene.Clock;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.Kind == Routine.WaitKind.FixedStep) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.ScaledUntil => clock.Time + 1e-6 >= r.WaitTarget,
                Routine.WaitKind.RealUntil => clock.UnscaledTime + 1e-6 >= r.WaitTarget,
                Routine.WaitKind.Until => Check(r, r.Condition!, true),
                Routine.WaitKind.While => Check(r, r.Condition!, false),
                Routine.WaitKind.Waitable => r.Waitable!.IsDone,
                _ => false,
            };
            if (ready && !r.IsDone) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the physics step that just ran.</summary>
    internal void ResumeFixedStep()
    {
        int count = routines.Count;
        long step = scene.Clock.FixedStepCount;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.FixedStep && step >= r.ResumeAfterStep) Advance(r);
        }
    }

    bool Check(Routine r, Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e)
        {
            scene.ReportException(e, r.Owner);
            r.Stop();
            anyDone = true;
            return false;
        }
    }

    void Compact()
    {
        if (!anyDone)
        {
            // cheap scan: finished routines are rare per frame
            bool found = false;
            foreach (var r in routines) if (r.IsDone) { found = true; break; }
            if (!found) return;
        }
        anyDone = false;
        routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Runs the routine until its next wait, entering nested iterators as they are yielded.</summary>
    void Advance(Routine r)
    {
        var clock = scene.Clock;
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0) { r.Finish(); anyDone = true; return; }
            var top = r.Stack.Peek();
            bool moved;
            r.Running = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                scene.ReportException(e, r.Owner);
                r.Finish();
                anyDone = true;
                return;
            }
            finally { r.Running = false; }
            if (r.IsDone) { anyDone = true; return; } // stopped from inside
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Finish(); anyDone = true; return; }
                continue; // the parent goes on at once, in the same frame
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.ScaledUntil;
                    r.WaitTarget = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealUntil;
                    r.WaitTarget = clock.UnscaledTime + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.WaitKind.FixedStep;
                    r.ResumeAfterStep = clock.FixedStepCount + 1;
                    return;
                case WaitUntil u:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.Condition = w.Condition;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IWaitable waitable:
                    if (waitable.IsDone) { r.Kind = Routine.WaitKind.Frame; return; }
                    r.Kind = Routine.WaitKind.Waitable;
                    r.Waitable = waitable;
                    return;
                default:
                    r.Kind = Routine.WaitKind.Frame;
                    return;
            }
        }
    }
}
