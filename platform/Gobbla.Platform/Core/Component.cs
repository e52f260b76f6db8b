namespace Gobbla.Platform;

/// <summary>
/// Anything attached to a scene object. <see cref="Transform"/> is one; game code derives from <see cref="Behaviour"/>.
/// A component keeps its scene object for life; after destruction <see cref="IsDestroyed"/> is true.
/// </summary>
public abstract class Component
{
    SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public Clock Time => SceneObject.Scene.Clock;

    public string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>True once the component (or its scene object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => sceneObject != null;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    // set while this object's tree is being cloned: the clone's number and the copy made of this one
    internal long CloneStamp = -1;
    internal object? CloneOf;

    /// <summary>Order of creation in the scene; breaks ties between equal execution orders.</summary>
    internal long Sequence;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>True when the reference is set and neither it nor its scene object was destroyed.</summary>
    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;
}
