/*
 * Keeps the parentless objects in two lists, live and template, and takes objects from creation or
 * cloning through the frame's passes to destruction. Each pass first runs the pending starts, then
 * hands a shared delegate to one of the Lifecycle's tick lists. Destroy only queues;
 * ProcessDestroyQueue does the work later, components before objects, while DestroyImmediate goes
 * straight to the same private methods. SceneObject and Transform call the internal root methods
 * to keep both lists in step with the hierarchy. Nothing here runs by itself: the passes and the
 * queue wait for their caller.
 */
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// All scene objects of one host: the live roots, the templates that are only cloned, the lifecycle,
/// the routines and the destruction queue.
/// </summary>
public sealed class Scene
{
    /// <summary>
    /// Only parentless objects are listed here and in templates; everything deeper is reached
    /// through the transforms. List order is the sibling order of the roots.
    /// </summary>
    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> templates = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    long sequence;

    internal readonly Lifecycle Lifecycle;
    readonly Cloner cloner;

    /// <summary>
    /// The three delegates capture nothing and are shared by all scenes, so running a pass creates
    /// no new delegate.
    /// </summary>
    static readonly Action<Behaviour> CallUpdate = b => b.InvokeUpdate();
    static readonly Action<Behaviour> CallLateUpdate = b => b.InvokeLateUpdate();
    static readonly Action<Behaviour> CallFixedUpdate = b => b.InvokeFixedUpdate();

    public Scene(Clock clock)
    {
        // Clock is set before the helpers receive this half-built scene, so it can already be read
        // while they are constructed.
        Clock = clock;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        cloner = new Cloner(this);
    }

    public Clock Clock { get; }

    public RoutineRunner Routines { get; }

    /// <summary>Set by the host that owns this scene; null for a bare scene.</summary>
    public Host? Host { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<SceneObject> Templates => templates;

    /// <summary>Raised when a scene object's layer changes (the physics layer re-filters its colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>Raised just before a scene object is destroyed, after its components' destruction hooks.</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    /// <summary>
    /// Transforms and components draw from this one counter, so a number is unique within the scene
    /// and grows with creation. In a fresh scene the first object's transform gets 1 and the first
    /// component added to it 2.
    /// </summary>
    internal long NextSequence() => ++sequence;

    public SceneObject CreateObject(string name = "SceneObject", Transform? parent = null)
    {
        // The constructor lists the new object as a root; SetParent then moves it from there to
        // the parent's children. With false the local values stay, so the object sits at the
        // parent's origin.
        var obj = new SceneObject(this, name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Creates a template object: it is never woken or ticked, only cloned.</summary>
    public SceneObject CreateTemplate(string name = "Template", Transform? parent = null)
    {
        var obj = new SceneObject(this, name, template: true);
        if (parent != null)
        {
            // The new object is already listed among the templates when this check throws.
            if (!parent.SceneObject.IsTemplate) throw new ArgumentException("A template's parent must be a template.", nameof(parent));
            obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    internal void AddRoot(SceneObject obj) => (obj.IsTemplate ? templates : roots).Add(obj);

    internal void RemoveRoot(SceneObject obj)
    {
        // Callable for an object that is in neither list, as DestroyNow does for former children:
        // List.Remove then just returns false.
        if (!roots.Remove(obj)) templates.Remove(obj);
    }

    internal int RootIndexOf(SceneObject obj)
    {
        // The index counts within whichever list holds the object, so a live root and a template
        // can both be 0. An object in neither list gives -1.
        int i = roots.IndexOf(obj);
        return i >= 0 ? i : templates.IndexOf(obj);
    }

    internal void SetRootIndex(SceneObject obj, int index)
    {
        var list = obj.IsTemplate ? templates : roots;
        // Removing first makes the clamp use the shortened list. With three roots, int.MaxValue is
        // clamped to 2, the end of the remaining two, and the object lands last.
        list.Remove(obj);
        list.Insert(Math.Clamp(index, 0, list.Count), obj);
    }

    internal void NotifyLayerChanged(SceneObject obj) => LayerChanged?.Invoke(obj);

    internal void RefreshEnabled(Behaviour b) => Lifecycle.Refresh(b);

    internal void ReportException(Exception e, Component? where)
    {
        // Logs and returns without rethrowing, so the caller carries on after the failure. A null
        // component is reported as the frame loop.
        Log.Error($"{e.GetType().Name} in {(where == null ? "the frame loop" : where.ToString())}: {e.Message}\n{e.StackTrace}");
    }

    // ---- cloning ----

    /// <summary>Clones the object with its subtree under <paramref name="parent"/>, keeping the original's local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        parent == null
            ? cloner.Clone(original, null, original.Transform.Position, original.Transform.Rotation)
            : cloner.Clone(original, parent, null, null);

    /// <summary>Clones the object with its subtree at a world pose under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        cloner.Clone(original, parent, position, rotation);

    /// <summary>Clones the component's scene object with its subtree and returns the matching component of the clone.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var obj = original.SceneObject;
        // With no parent the original's world pose is passed, since a root's local pose is its
        // world pose; under a parent both pose arguments stay null. The last argument names the
        // component whose counterpart is read from Tracked after the call.
        if (parent == null) cloner.Clone(obj, null, obj.Transform.Position, obj.Transform.Rotation, original);
        else cloner.Clone(obj, parent, null, null, original);
        return (T)cloner.Tracked!;
    }

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        cloner.Clone(original.SceneObject, parent, position, rotation, original);
        return (T)cloner.Tracked!;
    }

    // ---- destruction ----

    /// <summary>Destroys the object with its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        // The pending flag keeps an object from being queued twice. Until the queue is processed
        // the object stays in the hierarchy and IsDestroyed stays false.
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of the frame; destroying a transform destroys its object.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform t) { Destroy(t.SceneObject); return; }
        // Components have no pending flag, so a linear search of the queue keeps duplicates out.
        if (!componentDestroyQueue.Contains(component)) componentDestroyQueue.Add(component);
    }

    public void DestroyImmediate(SceneObject? obj)
    {
        // A pending object is accepted too: its queue entry stays behind and is skipped later
        // because IsDestroyed is set by then.
        if (obj == null || obj.IsDestroyed) return;
        DestroyNow(obj);
    }

    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform t) { DestroyNow(t.SceneObject); return; }
        DestroyComponentNow(component);
    }

    internal void ProcessDestroyQueue()
    {
        // Indexing with a live Count lets a destruction hook queue more components during the
        // loop; they are handled in the same run, where a foreach would throw on the changed list.
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            if (!c.IsDestroyed) DestroyComponentNow(c);
        }
        // Cleared before the objects are handled, so a component queued by a hook during the
        // object loop is kept for the next call.
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (!obj.IsDestroyed) DestroyNow(obj);
        }
        destroyQueue.Clear();
    }

    void DestroyComponentNow(Component c)
    {
        // Behaviours go through the Lifecycle for their destruction; other components have nothing
        // to run and are only flagged. Either way the component leaves its object's list last.
        if (c is Behaviour b) Lifecycle.Destroying(b);
        else c.IsDestroyed = true;
        c.SceneObject.RemoveComponentRaw(c);
    }

    void DestroyNow(SceneObject obj)
    {
        // The rented batch serves as a scratch list. Collecting the whole subtree before the first
        // hook runs means hooks that change the hierarchy cannot disturb the walk.
        var batch = Lifecycle.RentBatch();
        var list = batch.Disabling;
        CollectSubtree(obj, list);
        // Checked for each entry, because an earlier hook may have destroyed a later behaviour in
        // this list.
        foreach (var b in list) if (!b.IsDestroyed) Lifecycle.Destroying(b);
        // Emptied before the batch goes to ApplyActivation, so these behaviours are not put
        // through disabling again.
        list.Clear();
        Lifecycle.ApplyActivation(batch);
        MarkDestroyed(obj);
        // Runs after MarkDestroyed, so ObjectDestroyed handlers still see the object under its
        // parent. Only the top is unlinked; its descendants stay attached to it.
        obj.Transform.DetachForDestroy();
        RemoveRoot(obj);
    }

    static void CollectSubtree(SceneObject obj, List<Behaviour> list)
    {
        foreach (var c in obj.Components)
            if (c is Behaviour b) list.Add(b);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectSubtree(t.GetChild(i).SceneObject, list);
    }

    void MarkDestroyed(SceneObject obj)
    {
        var t = obj.Transform;
        // Children come first, so ObjectDestroyed is raised from the leaves up, and each handler
        // sees its own object with IsDestroyed still false.
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).SceneObject);
        ObjectDestroyed?.Invoke(obj);
        obj.IsDestroyed = true;
        obj.IsDestroyPending = false;
        obj.SetActiveInHierarchyRaw(false);
        foreach (var c in obj.Components) c.IsDestroyed = true;
    }

    // ---- the frame's passes ----

    internal void RunFixedPass()
    {
        // Starts are flushed before each kind of pass, so a behaviour that became pending during
        // one pass is started ahead of the next, even within the same frame.
        Lifecycle.RunPendingStarts();
        Lifecycle.FixedUpdateList.Run(CallFixedUpdate, this);
    }

    internal void RunUpdatePass()
    {
        Lifecycle.RunPendingStarts();
        Lifecycle.UpdateList.Run(CallUpdate, this);
    }

    internal void RunLatePass()
    {
        Lifecycle.RunPendingStarts();
        Lifecycle.LateUpdateList.Run(CallLateUpdate, this);
    }

    internal void RunPendingStarts() => Lifecycle.RunPendingStarts();

    // ---- searching (slow; for tools, tests and set-up, never per frame) ----

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Appends to results without clearing it. Templates are not searched, as only the live
        // roots are walked.
        foreach (var root in roots) root.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject obj, string name)
    {
        // Depth first, so a match deep under the first root wins over a second root of that name.
        // An inactive match is passed over and the search goes on below and beside it.
        if (obj.Name == name && obj.ActiveInHierarchy) return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i).SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
