using System.Numerics;
using Gobbla.Platform;

namespace QuillonPool;

/// <summary>
/// The pool of reusable scene objects: one <see cref="Pool"/> per template key. Spawned instances carry a
/// <see cref="PooledObject"/> and go back with <see cref="Despawn{T}"/> instead of being destroyed.
/// The key is the component passed in; the scene-object overloads use the object's transform, so spawning by
/// an object and by its transform share a pool while spawning by another of its components makes a second one.
/// Spawning does not inject; a caller whose instances need services injects them itself.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public const string RootName = "QuillonPool";

    static ObjectPool? instance;
    static bool isDestroyed;

    readonly Dictionary<Component, Pool> templatesPool = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pool component of the run; null before <see cref="Setup"/>.</summary>
    public static ObjectPool? Instance => instance;

    /// <summary>Set when the pool component is destroyed (the run is shutting down).</summary>
    public static bool IsPoolDestroyed => isDestroyed;

    /// <summary>
    /// Creates the "QuillonPool" root object with the pool component, before the first level loads.
    /// A later call (a new host in the same process) starts a fresh pool; the earlier one stays with its own scene.
    /// </summary>
    public static ObjectPool Setup(Scene scene)
    {
        var root = scene.CreateObject(RootName);
        instance = root.AddComponent<ObjectPool>();
        isDestroyed = false;
        ClearPools();
        return instance;
    }

    static ObjectPool Current => instance ?? throw new InvalidOperationException("ObjectPool.Setup has not run yet.");

    /// <summary>The pool of a template key, or null when nothing was spawned from it.</summary>
    public static Pool? GetPool(Component template) => Current.templatesPool.GetValueOrDefault(template);

    // ---- spawning by scene object (keyed by its transform) ----

    public static SceneObject Spawn(SceneObject template) => Spawn(template.Transform).SceneObject;

    public static SceneObject Spawn(SceneObject template, Transform? parent) => Spawn(template.Transform, parent).SceneObject;

    public static SceneObject Spawn(SceneObject template, Vector3 position) => Spawn(template.Transform, position).SceneObject;

    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) =>
        Spawn(template.Transform, position, rotation).SceneObject;

    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Spawn(template.Transform, position, rotation, parent).SceneObject;

    // ---- spawning by component ----

    /// <summary>At the template's own world pose, under the pool's container.</summary>
    public static T Spawn<T>(T template) where T : Component
    {
        var pool = TryAddPool(template);
        return pool.Spawn<T>(pool.TemplatePosition, pool.TemplateRotation, null);
    }

    /// <summary>At the template's own world pose, under <paramref name="parent"/>.</summary>
    public static T Spawn<T>(T template, Transform? parent) where T : Component
    {
        var pool = TryAddPool(template);
        return pool.Spawn<T>(pool.TemplatePosition, pool.TemplateRotation, parent);
    }

    public static T Spawn<T>(T template, Vector3 position) where T : Component =>
        TryAddPool(template).Spawn<T>(position, Quaternion.Identity, null);

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        TryAddPool(template).Spawn<T>(position, rotation, null);

    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : Component =>
        TryAddPool(template).Spawn<T>(position, rotation, parent);

    static Pool TryAddPool(Component template)
    {
        var pools = Current.templatesPool;
        if (!pools.TryGetValue(template, out var pool)) pools.Add(template, pool = new Pool(template));
        return pool;
    }

    // ---- returning ----

    public static void Despawn(SceneObject? sceneObject)
    {
        if (!SceneObject.Exists(sceneObject))
        {
            Log.Error($"Attempt to despawn a null {nameof(SceneObject)}.");
            return;
        }
        Despawn(sceneObject!.Transform);
    }

    /// <summary>Returns the instance carrying <paramref name="component"/> to its pool; anything else is destroyed.</summary>
    public static void Despawn<T>(T? component) where T : Component
    {
        if (!Component.Exists(component))
        {
            Log.Error($"Attempt to despawn a null {typeof(T).Name}.");
            return;
        }
        var obj = component!.SceneObject;
        var pooled = obj.GetComponent<PooledObject>();
        if (pooled?.Template != null && Current.templatesPool.TryGetValue(pooled.Template, out var pool))
        {
            pool.Return(pooled);
            return;
        }
        if (isDestroyed) return;
        Log.Error($"{obj.Name} was not spawned by ObjectPool! Destroying...");
        obj.Scene.Destroy(obj);
    }

    /// <summary>Disposes every pool (destroying its instances and container) and forgets them.</summary>
    public static void ClearPools()
    {
        var pools = Current.templatesPool;
        foreach (var pool in pools.Values) pool.Dispose();
        pools.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        isDestroyed = true;
        ClearPools();
    }
}
