using Gobbla.Platform;
using QuillonInject.Core;

namespace QuillonInject;

/// <summary>
/// Opens a child scope for the object it sits on (a level's or the menu's root): registers the services of that
/// level or menu and injects the whole subtree, before any other component of the same batch runs.
/// The scope lives as long as this component; it is never closed, only dropped with the object.
/// </summary>
[ExecutionOrder(-10000)]
public abstract class DependencyScopeHandler : Behaviour, IDependencyTransform
{
    bool isInitialized;

    /// <summary>The new container's injector, for the subclass's use; set before <see cref="RegisterDependencies"/> runs.</summary>
    protected IObjectInjector objectInjector = null!;

    /// <summary>The new container, for the subclass's registrations; set before <see cref="RegisterDependencies"/> runs.</summary>
    protected IObjectRegistrator objectRegistrator = null!;

    /// <summary>Editor-set: open the scope already on creation instead of before the first frame.</summary>
    [EditorField] protected bool initializeInAwake;

    /// <summary>Editor-set: inject the whole subtree when the scope opens.</summary>
    [EditorField] protected bool injectDependenciesInChildren;

    protected DependencyScopeHandler()
    {
        injectDependenciesInChildren = true;
    }

    public bool IsInitialized => isInitialized;

    /// <summary>The scope this handler opened; null until then.</summary>
    public DependencyScope? Scope { get; private set; }

    /// <summary>The scope's container; null until the scope is open.</summary>
    protected DependencyContainer? Container { get; private set; }

    /// <summary>Editor-set switch, exposed for set-ups built in code.</summary>
    public bool InitializeInAwake
    {
        get => initializeInAwake;
        set => initializeInAwake = value;
    }

    /// <summary>Editor-set switch, exposed for set-ups built in code.</summary>
    public bool InjectDependenciesInChildren
    {
        get => injectDependenciesInChildren;
        set => injectDependenciesInChildren = value;
    }

    protected override void Awake()
    {
        if (initializeInAwake) Initialize();
    }

    protected override void Start() => Initialize();

    /// <summary>Opens the scope under the global container; does nothing, silently, once it is open.</summary>
    public void Initialize()
    {
        if (isInitialized) return;
        Initialize(GlobalDependencyScope.GetContainer());
    }

    /// <summary>Opens the scope with <paramref name="dependencyContainer"/> as its parent.</summary>
    public void Initialize(DependencyContainer dependencyContainer)
    {
        if (isInitialized)
        {
            Log.Warning($"{GetType()} on object {SceneObject.Name} is already initialized!");
            return;
        }
        Scope = new DependencyScope(dependencyContainer, Transform);
        Container = Scope.Container;
        objectRegistrator = Container;
        objectInjector = Container.ObjectInjector;
        Container.RegisterAs<IDependencyTransform>(this);
        RegisterDependencies();
        if (injectDependenciesInChildren) objectInjector.InjectDependencies(SceneObject);
        isInitialized = true;
    }

    /// <summary>Registers this level's or menu's services through <see cref="objectRegistrator"/>.</summary>
    protected abstract void RegisterDependencies();
}
