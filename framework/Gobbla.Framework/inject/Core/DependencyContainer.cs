using Gobbla.Platform;

namespace QuillonInject.Core;

/// <summary>
/// Maps a type to one registered object, falling back to a parent container for types it does not hold.
/// Every container answers <see cref="IObjectResolver"/>, <see cref="IObjectRegistrator"/>,
/// <see cref="IChildDependencyInitializator"/> with itself and <see cref="IObjectInjector"/> with its own injector.
/// </summary>
public sealed class DependencyContainer : IObjectResolver, IObjectRegistrator, IChildDependencyInitializator
{
    // Keys are exact run-time types: a service registered as LevelController is not found by its base types.
    readonly Dictionary<Type, object?> _dependencies = new();
    readonly DependencyContainer? parentContainer;
    readonly DependencyInjector dependencyInjector;

    public DependencyContainer(DependencyContainer? parentContainer = null)
    {
        this.parentContainer = parentContainer;
        dependencyInjector = new DependencyInjector(this);
        RegisterAs<IObjectResolver>(this);
        RegisterAs<IObjectRegistrator>(this);
        RegisterAs<IChildDependencyInitializator>(this);
        RegisterAs<IObjectInjector>(dependencyInjector);
    }

    /// <summary>This container's injector, resolving through this container first.</summary>
    public IObjectInjector ObjectInjector => dependencyInjector;

    public DependencyContainer? ParentContainer => parentContainer;

    // ---- resolving ----

    public T? Resolve<T>() where T : class => (T?)Resolve(typeof(T));

    public object? Resolve(Type type)
    {
        if (!_dependencies.TryGetValue(type, out var entry))
        {
            if (parentContainer != null) return parentContainer.Resolve(type);
            Log.Error($"{type} dependency not found!!!");
            return null;
        }
        if (entry is Component component && component.IsDestroyed)
        {
            // Reported once: the entry goes, and later lookups of the type carry on to the parent.
            Log.Warning($"The dependency of type {type} has been destroyed and will be removed from the container.");
            _dependencies.Remove(type);
            return null;
        }
        return entry;
    }

    // ---- registering ----

    public T Register<T>() where T : class, new()
    {
        var dependency = new T();
        Register(dependency);
        return dependency;
    }

    public void Register<T>(T? dependency) where T : class => _dependencies[typeof(T)] = dependency;

    public void RegisterAs<T>(object instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance is not T typed)
            throw new ArgumentException($"The provided instance of type {instance.GetType()} does not implement {typeof(T)}");
        _dependencies[typeof(T)] = typed;
    }

    // ---- child scopes ----

    public void InitializeChildDependencyHandler(DependencyScopeHandler handler) => handler.Initialize(this);

    public void InitializeChildDependencyHandler(SceneObject sceneObject)
    {
        var handler = sceneObject.GetComponent<DependencyScopeHandler>();
        if (handler != null) InitializeChildDependencyHandler(handler);
        else Log.Error($"Target {nameof(SceneObject)} \"{sceneObject.Name}\" does not have DependencyScopeHandler! Cannot initialize child dependency scope!");
    }

    public void InitializeChildDependencyHandler(Component component)
    {
        var handler = component.SceneObject.GetComponent<DependencyScopeHandler>();
        if (handler != null) InitializeChildDependencyHandler(handler);
        else Log.Error($"Target Component \"{component.SceneObject.Name}\" does not have DependencyScopeHandler! Cannot initialize child dependency scope!");
    }
}
