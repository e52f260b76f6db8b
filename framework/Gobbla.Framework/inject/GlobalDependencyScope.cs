using QuillonInject.Core;

namespace QuillonInject;

/// <summary>
/// The root scope of the run: no parent container and no root transform, so the global instantiator places
/// clones at the top of the scene. The entry component fills it; levels and the menu open child scopes under it.
/// </summary>
public static class GlobalDependencyScope
{
    static DependencyScope scope = new(null, null);

    public static IObjectInstantiator ObjectInstantiator => scope.ObjectInstantiator;

    public static IObjectRegistrator ObjectRegistrator => scope.Container;

    public static IObjectResolver ObjectResolver => scope.Container;

    public static IObjectInjector ObjectInjector => scope.Container.ObjectInjector;

    public static DependencyContainer GetContainer() => scope.Container;

    /// <summary>A new scope whose parent is the global container, with no root transform.</summary>
    public static DependencyScope CreateChildScope() => new(scope.Container, null);

    /// <summary>
    /// Starts over with an empty global scope. For processes that run several hosts one after another
    /// (tests, benchmarks); the game itself never resets it.
    /// </summary>
    public static void Reset() => scope = new DependencyScope(null, null);
}
