using System.Numerics;
using Gobbla.Platform;

namespace QuillonInject;

/// <summary>Looks services up by exact type, in this container first, then in its parents.</summary>
public interface IObjectResolver
{
    /// <summary>The service registered under <typeparamref name="T"/>, or null. An entry that is not a T raises.</summary>
    T? Resolve<T>() where T : class;

    /// <summary>The service registered under <paramref name="type"/>, or null (logged at the root of the chain).</summary>
    object? Resolve(Type type);
}

/// <summary>Registers services in a container, one object per type.</summary>
public interface IObjectRegistrator
{
    /// <summary>Creates a T with its parameterless constructor and registers it as T. The new object is not injected.</summary>
    T Register<T>() where T : class, new();

    /// <summary>Stores <paramref name="dependency"/> under T (the type named at the call), replacing any entry.</summary>
    void Register<T>(T? dependency) where T : class;

    /// <summary>Stores <paramref name="instance"/> under T (usually an interface it implements); raises when it is not a T.</summary>
    void RegisterAs<T>(object instance) where T : class;
}

/// <summary>Fills the injection targets of objects from a resolver.</summary>
public interface IObjectInjector
{
    /// <summary>Fills the marked fields and properties of one object and calls its marked methods.</summary>
    void InjectDependencies(object? target);

    /// <summary>Injects every component of the object and its subtree, active or not, in hierarchy order.</summary>
    void InjectDependencies(SceneObject sceneObject);

    /// <summary>Injects every component on an active object of the scene. Each host runs one scene, so it is named.</summary>
    void InjectDependenciesInAllObjects(Scene scene);
}

/// <summary>Creates and clones objects and injects them at once.</summary>
public interface IObjectInstantiator
{
    /// <summary>Creates a T with its parameterless constructor and injects that one object.</summary>
    T CreateInstance<T>() where T : class, new();

    /// <summary>Adds a new component to the object and injects only that component.</summary>
    T AddComponent<T>(SceneObject sceneObject) where T : Component, new();

    /// <summary>Clones a scene object or a component's object under the scope's default parent and injects the clone.</summary>
    T? Instantiate<T>(T? original) where T : class;

    /// <summary>Clones under <paramref name="parent"/> (the top of the scene when null), keeping the original's local pose.</summary>
    T? Instantiate<T>(T? original, Transform? parent) where T : class;

    T? Instantiate<T>(T? original, Vector3 position) where T : class;

    T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation) where T : class;

    /// <summary>Clones at a world pose under <paramref name="parent"/> and injects the clone; a missing original is logged.</summary>
    T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation, Transform? parent) where T : class;
}

/// <summary>Opens a scope handler's scope as a child of this container.</summary>
public interface IChildDependencyInitializator
{
    void InitializeChildDependencyHandler(DependencyScopeHandler handler);

    /// <summary>Opens the scope of the handler on the object itself; logs an error when it has none.</summary>
    void InitializeChildDependencyHandler(SceneObject sceneObject);

    /// <summary>Opens the scope of the handler on the component's object; logs an error when it has none.</summary>
    void InitializeChildDependencyHandler(Component component);
}

/// <summary>The root transform of the scope that registered itself under this interface: a level's or the menu's root.</summary>
public interface IDependencyTransform
{
    Transform Transform { get; }
}
