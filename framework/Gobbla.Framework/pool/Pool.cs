using System.Numerics;
using Gobbla.Platform;

namespace QuillonPool;

/// <summary>
/// The instances of one template: idle ones wait inactive under the pool's container and come back
/// last returned, first out (the warmest instance first).
/// </summary>
public sealed class Pool : IDisposable
{
    readonly Component template;
    readonly Transform templateTransform;
    readonly Transform containerTransform;
    readonly Stack<PooledObject> inactiveInstances = new();

    // Every instance this pool made, each once, so that disposal can destroy those still handed out.
    // Recording each spawn again would grow without bound for effects reused many times a second.
    readonly List<PooledObject> activeInstances = new();

    public Pool(Component template)
    {
        this.template = template;
        templateTransform = template.Transform;
        containerTransform = template.Scene.CreateObject($"Pool for [{template.Name}]").Transform;
    }

    public Component Template => template;

    /// <summary>The object idle instances wait under.</summary>
    public Transform Container => containerTransform;

    public int IdleCount => inactiveInstances.Count;

    /// <summary>The template's own world pose, the default spawn pose.</summary>
    public Vector3 TemplatePosition => templateTransform.Position;

    public Quaternion TemplateRotation => templateTransform.Rotation;

    /// <summary>Hands out an idle instance at the pose under <paramref name="parent"/> (the container when null), or a new clone.</summary>
    public T Spawn<T>(Vector3 position, Quaternion rotation, Transform? parent) where T : Component
    {
        parent ??= containerTransform;
        PooledObject? instance = null;
        while (inactiveInstances.Count > 0)
        {
            var candidate = inactiveInstances.Pop();
            // Destroyed by other code while idle (or about to be, at the end of this frame): skip it.
            if (candidate.IsDestroyed || candidate.SceneObject.IsDestroyPending) continue;
            instance = candidate;
            break;
        }

        if (instance != null)
        {
            instance.IsIdle = false;
            var t = instance.Transform;
            // Local values are kept across the move, so a reused instance has the scale a fresh clone would have.
            t.SetParent(parent, worldPositionStays: false);
            t.SetPositionAndRotation(position, rotation);
            instance.SceneObject.SetActive(true);
        }
        else
        {
            var clone = template.Scene.Instantiate(template.SceneObject, position, rotation, parent);
            instance = clone.AddComponent<PooledObject>();
            instance.Construct(template);
            activeInstances.RemoveAll(static p => p.IsDestroyed);
            activeInstances.Add(instance);
        }
        return instance.SceneObject.GetComponent<T>()!;
    }

    /// <summary>Takes an instance back: deactivated, under the container, on top of the idle stack.</summary>
    public void Return(PooledObject instance)
    {
        // Returning an idle instance again would put it on the stack twice and let two spawns share it.
        if (instance.IsIdle) return;
        instance.IsIdle = true;
        var obj = instance.SceneObject;
        obj.SetActive(false);
        obj.Transform.SetParent(containerTransform, worldPositionStays: false);
        inactiveInstances.Push(instance);
    }

    /// <summary>Destroys the idle instances, then those still handed out, then the container.</summary>
    public void Dispose()
    {
        while (inactiveInstances.Count > 0)
        {
            var idle = inactiveInstances.Pop();
            if (!idle.IsDestroyed) idle.Scene.Destroy(idle.SceneObject);
        }
        foreach (var instance in activeInstances)
            if (!instance.IsDestroyed) instance.Scene.Destroy(instance.SceneObject);
        activeInstances.Clear();
        if (!containerTransform.IsDestroyed) containerTransform.Scene.Destroy(containerTransform.SceneObject);
    }
}
