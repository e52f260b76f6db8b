/*
 * Holds a node's components and flags, and turns changes of the active flag into enabling and
 * disabling of behaviours. SetActive leads to PropagateActivation, which first updates the flags
 * of the whole subtree while sorting affected behaviours into a batch, and only then lets the
 * Lifecycle apply that batch. Links to parent and children live in the Transform, so searches and
 * activation walk through it. The internal Raw methods write one value and trigger nothing; code
 * using them has to bring the rest in line itself.
 */
namespace Gobbla.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and its components.
/// Objects made with <see cref="Scene.CreateTemplate"/> are templates: they never run, they are only cloned.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The transform is added first by the constructor and the others follow in the order they are
    /// attached, which decides the first match in GetComponent.
    /// </summary>
    readonly List<Component> components = new(4);
    bool activeSelf = true;
    /// <summary>
    /// Derived from activeSelf, the parent's value and the template and destroyed flags;
    /// CollectActivationChanges is where it is recomputed.
    /// </summary>
    bool activeInHierarchy;
    int layer;

    public SceneObject(Scene scene, string name = "SceneObject") : this(scene, name, false) { }

    internal SceneObject(Scene scene, string name, bool template, Transform? rawParent = null)
    {
        Scene = scene;
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        // The transform must know its object before it is listed as a root or linked to a parent.
        // It does not pass through AttachComponent, so its sequence number is drawn here.
        Transform.Attach(this);
        Transform.Sequence = scene.NextSequence();
        components.Add(Transform);
        if (rawParent == null)
        {
            scene.AddRoot(this);
            activeInHierarchy = !template;
        }
        else
        {
            // With a raw parent the object skips the root lists and starts inactive, whatever the
            // parent's state, so no behaviour is enabled while the tree is still being put
            // together.
            rawParent.AttachChildRaw(Transform);
            activeInHierarchy = false;
        }
    }

    // set while this object's tree is being cloned: the clone's number and the copy made of this one
    internal long CloneStamp = -1;
    internal object? CloneOf;

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0 to 31; physics and cameras filter by it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The cast covers both ends in one test: -1 becomes 4294967295 and is rejected just
            // like 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            // Setting the same layer again raises no event, which spares the listeners needless
            // work.
            if (layer == value) return;
            layer = value;
            Scene.NotifyLayerChanged(this);
        }
    }

    public Transform Transform { get; }

    public bool IsTemplate { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object has been destroyed (at the end of the frame in which it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction was asked for and happens at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True when the reference is set and the object was not destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // activeSelf is the object's own switch. It can change without any effect on hooks, for
        // example when the parent is inactive.
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        PropagateActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");
        // Transform is refused because an object has exactly one, made by its constructor.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} cannot be added as a component.", nameof(type));
        // nonPublic lets a component keep its parameterless constructor private; a type without
        // one makes CreateInstance throw.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        // Runs after the component is attached, numbered and given its hooks. On an inactive
        // object nothing is announced; the behaviour is picked up by CollectActivationChanges once
        // the object becomes active.
        if (component is Behaviour b && activeInHierarchy) Scene.Lifecycle.OnAdded(b);
        return component;
    }

    internal void AttachComponent(Component component, BehaviourHooks? hooks = null)
    {
        component.Attach(this);
        component.Sequence = Scene.NextSequence();
        // Hooks must be set before the Lifecycle deals with the behaviour. A caller that already
        // has them can pass them in and save the lookup by type.
        if (component is Behaviour b) b.Hooks = hooks ?? BehaviourHooks.For(component.GetType());
        components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // T is only limited to classes, so interfaces work too. Components of a destroyed object
        // stay in the list with their flag set, so the check makes such an object answer null.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren and GetComponentsInParent
        // gather many objects into one list.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component, or the nearest parent's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            // An inactive object is skipped but the climb goes on above it. Templates are let
            // through because they are never active and would otherwise find nothing.
            if (!includeInactive && !o.activeInHierarchy && !o.IsTemplate) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First match in this object and its subtree, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Unlike the climb to the parents, an inactive object here ends its whole branch, as
        // nothing below it can be active.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Matches are added parent before child, in child order, and an inactive object cuts off
        // its branch.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy && !o.IsTemplate) continue;
            o.GetComponents(results);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs enable or disable hooks where it changed.</summary>
    internal void PropagateActivation()
    {
        // Two steps on purpose: hooks run only after all flags of the subtree are final, so a hook
        // that reads another object's state does not see a half-finished change.
        var batch = Scene.Lifecycle.RentBatch();
        CollectActivationChanges(batch.Enabling, batch.Disabling);
        Scene.Lifecycle.ApplyActivation(batch);
    }

    void CollectActivationChanges(List<Behaviour> enabling, List<Behaviour> disabling)
    {
        // Reads the parent's freshly written flag, so parents must be visited before children. If
        // a parent is switched off, its flag turns false first, and a child whose own activeSelf
        // is true then computes false and joins the disabling list.
        bool parentActive = Transform.Parent == null ? !IsTemplate : Transform.Parent.SceneObject.activeInHierarchy;
        bool now = activeSelf && parentActive && !IsTemplate && !IsDestroyed;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            foreach (var c in components)
            {
                if (c is not Behaviour b || c.IsDestroyed) continue;
                if (now) enabling.Add(b);
                else disabling.Add(b);
            }
        }
        // Children are visited even when this object did not change, so flags further down that
        // are out of step are corrected too.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.CollectActivationChanges(enabling, disabling);
    }

    /// <summary>
    /// The Raw setters skip hooks, events and range checks, and do not reach the children.
    /// </summary>
    internal void SetActiveRaw(bool value) => activeSelf = value;

    internal void SetLayerRaw(int value) => layer = value;

    internal void SetActiveInHierarchyRaw(bool value) => activeInHierarchy = value;

    public override string ToString() => Name;
}
