namespace Gobbla.Platform;

/// <summary>
/// Runs the creation, enable, first-frame, disable and destruction hooks, and keeps the per-frame hook lists.
/// </summary>
internal sealed class Lifecycle(Scene scene)
{
    internal sealed class Batch
    {
        public readonly List<Behaviour> Enabling = new();
        public readonly List<Behaviour> Disabling = new();
    }

    readonly Stack<Batch> batches = new();
    readonly List<Behaviour> pendingStarts = new();
    readonly List<Behaviour> startsRunning = new();
    int suspended;
    readonly List<Behaviour> suspendedAdds = new();

    public readonly HookList UpdateList = new(0);
    public readonly HookList LateUpdateList = new(1);
    public readonly HookList FixedUpdateList = new(2);

    static readonly Comparison<Behaviour> ByOrder = (a, b) =>
    {
        int c = a.Hooks.Order.CompareTo(b.Hooks.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public Batch RentBatch() => batches.Count > 0 ? batches.Pop() : new Batch();

    /// <summary>While suspended (cloning a tree), components added to live objects wait and are woken together.</summary>
    public void Suspend() => suspended++;

    public void Resume(List<Behaviour> woken)
    {
        if (--suspended > 0) return;
        woken.AddRange(suspendedAdds);
        suspendedAdds.Clear();
    }

    public void OnAdded(Behaviour b)
    {
        if (suspended > 0) { suspendedAdds.Add(b); return; }
        Wake(b);
    }

    /// <summary>Wakes a set of behaviours in execution order: creation hook, then enable, one behaviour after another.</summary>
    public void WakeAll(List<Behaviour> list)
    {
        if (list.Count > 1) list.Sort(ByOrder);
        foreach (var b in list)
        {
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            Wake(b);
        }
    }

    void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.InvokeAwake(); }
            catch (Exception e) { scene.ReportException(e, b); }
        }
        Refresh(b);
    }

    public void ApplyActivation(Batch batch)
    {
        try
        {
            foreach (var b in batch.Disabling)
                if (b.EnabledInScene) Disable(b, stopRoutines: true);
                else scene.Routines.StopAll(b);
            if (batch.Enabling.Count > 0)
            {
                batch.Enabling.Sort(ByOrder);
                foreach (var b in batch.Enabling)
                    if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Wake(b);
            }
        }
        finally
        {
            batch.Enabling.Clear();
            batch.Disabling.Clear();
            batches.Push(batch);
        }
    }

    /// <summary>Brings a behaviour's enabled state in line with its flag and its object's activity.</summary>
    public void Refresh(Behaviour b)
    {
        bool should = b.Enabled && b.Awoken && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy;
        if (should == b.EnabledInScene) return;
        if (should) Enable(b);
        else Disable(b, stopRoutines: false);
    }

    void Enable(Behaviour b)
    {
        b.EnabledInScene = true;
        try { b.InvokeOnEnable(); }
        catch (Exception e) { scene.ReportException(e, b); }
        if (!b.EnabledInScene) return; // disabled itself in its enable hook
        var hooks = b.Hooks;
        if (hooks.HasUpdate) UpdateList.Add(b);
        if (hooks.HasLateUpdate) LateUpdateList.Add(b);
        if (hooks.HasFixedUpdate) FixedUpdateList.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            if (hooks.HasStart)
            {
                b.StartQueued = true;
                pendingStarts.Add(b);
            }
            else b.Started = true;
        }
    }

    void Disable(Behaviour b, bool stopRoutines)
    {
        b.EnabledInScene = false;
        UpdateList.Remove(b);
        LateUpdateList.Remove(b);
        FixedUpdateList.Remove(b);
        if (stopRoutines) scene.Routines.StopAll(b);
        try { b.InvokeOnDisable(); }
        catch (Exception e) { scene.ReportException(e, b); }
    }

    /// <summary>Runs the first-frame hook of every behaviour enabled since the last call, in execution order.</summary>
    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startsRunning.AddRange(pendingStarts);
            pendingStarts.Clear();
            if (startsRunning.Count > 1) startsRunning.Sort(ByOrder);
            foreach (var b in startsRunning)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.EnabledInScene)
                {
                    continue; // starts when it is next enabled
                }
                b.Started = true;
                try { b.InvokeStart(); }
                catch (Exception e) { scene.ReportException(e, b); }
            }
            startsRunning.Clear();
        }
    }

    /// <summary>Destruction hooks of one behaviour: disable if enabled, then destroy (only if it ever woke).</summary>
    public void Destroying(Behaviour b)
    {
        if (b.EnabledInScene) Disable(b, stopRoutines: true);
        scene.Routines.StopAll(b);
        if (b.Awoken)
        {
            try { b.InvokeOnDestroy(); }
            catch (Exception e) { scene.ReportException(e, b); }
        }
        b.IsDestroyed = true;
    }
}
