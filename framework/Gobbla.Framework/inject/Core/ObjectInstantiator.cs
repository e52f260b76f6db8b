using System.Numerics;
using Gobbla.Platform;

namespace QuillonInject.Core;

/// <summary>
/// Creates and clones objects for one scope and injects them through the scope's injector.
/// Clones made without a parent go under <see cref="transform"/>: the level's root, or the top of the scene for the global scope.
/// </summary>
public sealed class ObjectInstantiator : IObjectInstantiator
{
    readonly Transform? transform;
    readonly IObjectInjector injector;

    public ObjectInstantiator(IObjectInjector injector, Transform? transform = null)
    {
        this.injector = injector;
        this.transform = transform;
    }

    /// <summary>The default parent of clones; null for the top of the scene.</summary>
    public Transform? DefaultParent => transform;

    public T CreateInstance<T>() where T : class, new()
    {
        var instance = new T();
        injector.InjectDependencies(instance);
        return instance;
    }

    public T AddComponent<T>(SceneObject sceneObject) where T : Component, new()
    {
        var component = sceneObject.AddComponent<T>();
        injector.InjectDependencies((object)component);
        return component;
    }

    public T? Instantiate<T>(T? original) where T : class => Instantiate(original, transform);

    public T? Instantiate<T>(T? original, Transform? parent) where T : class
    {
        if (IsMissing(original)) return null;
        object clone = original switch
        {
            SceneObject obj => obj.Scene.Instantiate(obj, parent),
            Component component => component.Scene.Instantiate(component, parent),
            _ => throw NotCloneable(original!),
        };
        InjectClone(clone);
        return (T)clone;
    }

    public T? Instantiate<T>(T? original, Vector3 position) where T : class =>
        Instantiate(original, position, Quaternion.Identity, transform);

    public T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation) where T : class =>
        Instantiate(original, position, rotation, transform);

    public T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation, Transform? parent) where T : class
    {
        if (IsMissing(original)) return null;
        object clone = original switch
        {
            SceneObject obj => obj.Scene.Instantiate(obj, position, rotation, parent),
            Component component => component.Scene.Instantiate(component, position, rotation, parent),
            _ => throw NotCloneable(original!),
        };
        InjectClone(clone);
        return (T)clone;
    }

    static bool IsMissing(object? original)
    {
        bool missing = original switch
        {
            null => true,
            SceneObject obj => obj.IsDestroyed,
            Component component => component.IsDestroyed,
            _ => false,
        };
        if (missing) Log.Error("ArgumentException: The Object you want to instantiate is null.");
        return missing;
    }

    static ArgumentException NotCloneable(object original) =>
        new($"Only scene objects and components can be cloned, not {original.GetType()}.", nameof(original));

    /// <summary>A cloned scene object is injected with its subtree; a cloned component through its object's subtree.</summary>
    void InjectClone(object clone)
    {
        switch (clone)
        {
            case SceneObject obj:
                injector.InjectDependencies(obj);
                break;
            case Component component:
                injector.InjectDependencies(component.SceneObject);
                break;
        }
    }
}
