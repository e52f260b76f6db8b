using Gobbla.Platform;

namespace QuillonInject.Core;

/// <summary>
/// A container paired with an instantiator that injects through it and parents clones under the scope's root.
/// Besides the four interfaces every container answers, a scope answers <see cref="IObjectInstantiator"/> with its own.
/// </summary>
public sealed class DependencyScope
{
    readonly ObjectInstantiator objectInstantiator;

    public DependencyScope(DependencyContainer? parentContainer, Transform? rootTransform)
    {
        Container = new DependencyContainer(parentContainer);
        objectInstantiator = new ObjectInstantiator(Container.ObjectInjector, rootTransform);
        Container.RegisterAs<IObjectInstantiator>(objectInstantiator);
    }

    public DependencyContainer Container { get; }

    public IObjectInstantiator ObjectInstantiator => objectInstantiator;
}
