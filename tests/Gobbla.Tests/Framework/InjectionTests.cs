/*
 * Checks the dependency container, the injector that fills marked members, and the scopes that
 * create or clone objects. A lookup goes from a container to its parents, and the injector passes
 * what it finds to fields, properties and methods marked Inject. Failures are mostly logged rather
 * than thrown, so the tests compare the captured log line by line as well as the objects. The
 * global scope is static and is reset before each test; the small nested classes exist to be
 * registered or injected.
 */
using System.Numerics;
using Gobbla.Platform;
using QuillonInject;
using QuillonInject.Core;

namespace Gobbla.Tests.Framework;

public sealed class InjectionTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so capturing has already begun when the
    /// global scope is reset.
    /// </summary>
    readonly LogCapture log = Log.Capture();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so registrations in the static
    /// scope do not carry over from one test to the next.
    /// </summary>
    public InjectionTests() => GlobalDependencyScope.Reset();

    /// <summary>
    /// Ends the capture, which would otherwise outlive the test.
    /// </summary>
    public void Dispose() => log.Dispose();

    sealed class Account { }
    sealed class Config { }
    sealed class Missing { }
    interface IShop { }
    class Shop : IShop { }
    sealed class BigShop : Shop { }

    sealed class ServiceComponent : Behaviour { }

    // Services named after where they are wanted, so the order of lookups can be read off.
    sealed class DerivedField { }
    sealed class BaseField { }
    sealed class BaseProperty { }
    sealed class DerivedArgument { }
    sealed class BaseArgument { }

    /// <summary>
    /// Its injected members are private, so the injector has to search each class of the hierarchy;
    /// reflection on the derived type alone does not return private members of a base.
    /// </summary>
    class BaseTarget
    {
        [Inject] BaseField? baseField = null;
        [Inject] BaseProperty? Property { get; set; }
        public readonly List<string> Calls = new();
        public BaseField? BaseFieldValue => baseField;
        public BaseProperty? PropertyValue => Property;

        [Inject]
        void Construct(BaseArgument argument) => Calls.Add("base");
    }

    /// <summary>
    /// Its Construct does not override the base one: both are private and take different arguments,
    /// so both are expected to run.
    /// </summary>
    sealed class DerivedTarget : BaseTarget
    {
        [Inject] DerivedField? ownField = null;
        /// <summary>
        /// Has no Inject mark and must stay null, even with a resolver that answers any request.
        /// </summary>
        Account? notMarked = null;
        public DerivedField? OwnFieldValue => ownField;
        public Account? NotMarked => notMarked;

        [Inject]
        void Construct(DerivedArgument argument) => Calls.Add("derived");
    }

    /// <summary>Answers every lookup with a new object and notes which types were asked for.</summary>
    sealed class RecordingResolver : IObjectResolver
    {
        public readonly List<Type> Requests = new();
        public T? Resolve<T>() where T : class => (T?)Resolve(typeof(T));
        public object? Resolve(Type type)
        {
            // Noted before the object is created, so the list shows the order in which the
            // injector asks.
            Requests.Add(type);
            return Activator.CreateInstance(type);
        }
    }

    sealed class Consumer : Behaviour
    {
        [Inject] Account? account = null;
        [Inject] Config? config = null;
        public Account? AccountValue => account;
        public Config? ConfigValue => config;
        public int Constructed;
        /// <summary>
        /// Starts as an object, so that a null passed to Construct can be told from Construct not
        /// having run.
        /// </summary>
        public Missing? ReceivedMissing = new();
        public Account? ReceivedAccount;

        [Inject]
        void Construct(Missing missing, Account account)
        {
            Constructed++;
            ReceivedMissing = missing;
            ReceivedAccount = account;
        }
    }

    sealed class Plain
    {
        /// <summary>
        /// Readonly does not stop the injector, which writes the field after construction.
        /// </summary>
        [Inject] readonly Account? account = null;
        public Account? AccountValue => account;
    }

    [Fact]
    public void RegistrationKeepsTheLastObjectPerExactType()
    {
        var container = new DependencyContainer();
        var first = container.Register<Account>();
        var second = new Account();
        container.Register(second);
        // Both calls store a BigShop, but under the type argument, IShop and Shop, and not under
        // the runtime type.
        container.RegisterAs<IShop>(new BigShop());
        container.Register<Shop>(new BigShop());

        Assert.NotSame(first, container.Resolve<Account>());
        Assert.Same(second, container.Resolve<Account>());
        Assert.IsType<BigShop>(container.Resolve<IShop>());
        Assert.NotNull(container.Resolve<Shop>());
        Assert.Null(container.Resolve<BigShop>()); // registered as Shop, not found by its own type
        Assert.Equal([$"{typeof(BigShop)} dependency not found!!!"], log.Errors);
    }

    /// <summary>
    /// The type argument alone does not tie the instance to the interface, so the check happens at
    /// run time. A rejected instance leaves no entry behind.
    /// </summary>
    [Fact]
    public void RegisterAsRejectsAnInstanceOfAnotherType()
    {
        var container = new DependencyContainer();
        var e = Assert.Throws<ArgumentException>(() => container.RegisterAs<IShop>(new Account()));
        Assert.Equal($"The provided instance of type {typeof(Account)} does not implement {typeof(IShop)}", e.Message);
        Assert.Null(container.Resolve<IShop>());
    }

    /// <summary>
    /// A child must answer with itself and not fall back to its parent; otherwise an object asking
    /// for a resolver or injector would work with the wrong scope.
    /// </summary>
    [Fact]
    public void EveryContainerAnswersTheFrameworkInterfacesWithItself()
    {
        var parent = new DependencyContainer();
        var child = new DependencyContainer(parent);
        Assert.Same(child, child.Resolve<IObjectResolver>());
        Assert.Same(child, child.Resolve<IObjectRegistrator>());
        Assert.Same(child, child.Resolve<IChildDependencyInitializator>());
        Assert.Same(child.ObjectInjector, child.Resolve<IObjectInjector>());
        Assert.NotSame(parent.ObjectInjector, child.ObjectInjector);
    }

    [Fact]
    public void ChildFallsBackToItsParentWithoutLogging()
    {
        var global = new DependencyContainer();
        var config = global.Register<Config>();
        var level = new DependencyContainer(global);
        Assert.Same(config, level.Resolve<Config>());
        // The miss in the child is not an error as long as a parent has the object.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void MissingDependencyGivesOneLineFromTheRootAndOneFromTheInjector()
    {
        var global = new DependencyContainer();
        // Three levels are searched, but only the root, where the search ends, reports the type as
        // not found. The injector adds a second line naming the target.
        var level = new DependencyContainer(new DependencyContainer(global));
        var target = new Plain();
        level.ObjectInjector.InjectDependencies(target);

        Assert.Null(target.AccountValue);
        Assert.Equal(
            [$"{typeof(Account)} dependency not found!!!", $"Dependency field {typeof(Account)} not found in {target}"],
            log.Errors);
    }

    [Fact]
    public void DestroyedComponentIsReportedOnceThenTheLookupGoesOnToTheParent()
    {
        var host = new Host();
        var global = new DependencyContainer();
        var level = new DependencyContainer(global);
        var service = host.Scene.CreateObject("service").AddComponent<ServiceComponent>();
        level.Register(service);
        Assert.Same(service, level.Resolve<ServiceComponent>());

        // Destruction takes effect at the end of the frame, hence the one frame run before the
        // next lookup.
        host.Scene.Destroy(service.SceneObject);
        host.RunFrames(1);

        // The first lookup finds the destroyed component, warns, removes the entry and asks the
        // parent, all without an error. The second finds no entry left and gets the ordinary
        // error.
        Assert.Null(level.Resolve<ServiceComponent>());
        Assert.Equal([$"The dependency of type {typeof(ServiceComponent)} has been destroyed and will be removed from the container."], log.Warnings);
        Assert.Empty(log.Errors);

        Assert.Null(level.Resolve<ServiceComponent>());
        Assert.Single(log.Warnings);
        Assert.Equal([$"{typeof(ServiceComponent)} dependency not found!!!"], log.Errors);
    }

    [Fact]
    public void RegisteredNullIsReturnedAsNullWithoutAskingTheParent()
    {
        var global = new DependencyContainer();
        global.Register<Config>();
        var level = new DependencyContainer(global);
        // An entry holding null still counts as registered. It hides the parent's Config, and
        // nothing is logged.
        level.Register<Config>(null);
        Assert.Null(level.Resolve<Config>());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TargetsAreFieldsThenPropertiesThenMethodsEachMostDerivedFirst()
    {
        var resolver = new RecordingResolver();
        var target = new DerivedTarget();
        new DependencyInjector(resolver).InjectDependencies(target);

        // The kind of member comes first and the depth of the class second: the base field is
        // asked for before the arguments of the derived method.
        Assert.Equal([typeof(DerivedField), typeof(BaseField), typeof(BaseProperty), typeof(DerivedArgument), typeof(BaseArgument)], resolver.Requests);
        Assert.Equal(["derived", "base"], target.Calls);
        Assert.NotNull(target.OwnFieldValue);
        Assert.NotNull(target.BaseFieldValue);
        Assert.NotNull(target.PropertyValue);
        Assert.Null(target.NotMarked);

        var handler = new ReflectionHandler();
        // Two separate handlers return the same object for a type, so the targets are cached
        // across handlers and must not be altered by a caller.
        Assert.Same(handler.GetInjectionTargets(typeof(DerivedTarget)), new ReflectionHandler().GetInjectionTargets(typeof(DerivedTarget)));
    }

    [Fact]
    public void MethodRunsWithNullForAnUnresolvedParameterAndInjectingAgainRunsItAgain()
    {
        var host = new Host();
        var container = new DependencyContainer();
        var account = container.Register<Account>();
        container.Register<Config>();
        var consumer = host.Scene.CreateObject("hud").AddComponent<Consumer>();

        // The missing parameter does not cancel the call: Construct runs with null for it and the
        // registered account for the other.
        container.ObjectInjector.InjectDependencies(consumer);

        Assert.Equal(1, consumer.Constructed);
        Assert.Null(consumer.ReceivedMissing);
        Assert.Same(account, consumer.ReceivedAccount);
        Assert.Same(account, consumer.AccountValue);
        Assert.Equal(
            [$"{typeof(Missing)} dependency not found!!!", $"Dependency parameter {typeof(Missing)} not found in hud (Consumer)"],
            log.Errors);

        // The injector does not remember its targets, so an injected method must tolerate being
        // run again.
        container.ObjectInjector.InjectDependencies(consumer);
        Assert.Equal(2, consumer.Constructed);
    }

    [Fact]
    public void InjectingNothingIsLogged()
    {
        // The cast picks the overload for plain objects, as a bare null would not say which one is
        // meant.
        new DependencyContainer().ObjectInjector.InjectDependencies((object?)null);
        Assert.Equal(["Tried to inject to null target object!!!"], log.Errors);
    }

    [Fact]
    public void SceneObjectInjectionCoversTheWholeSubtreeActiveOrNot()
    {
        var host = new Host();
        var container = new DependencyContainer();
        var account = container.Register<Account>();
        container.Register<Config>();
        container.Register<Missing>(new Missing());
        var root = host.Scene.CreateObject("root");
        var child = host.Scene.CreateObject("child", root.Transform);
        var grandchild = host.Scene.CreateObject("grandchild", child.Transform);
        // Deactivating the child also makes the grandchild inactive in the hierarchy, so two of
        // the three consumers are reached only if inactive objects are searched.
        child.SetActive(false);
        var consumers = new[] { root, child, grandchild }.Select(o => o.AddComponent<Consumer>()).ToArray();

        container.ObjectInjector.InjectDependencies(root);

        Assert.All(consumers, c => Assert.Same(account, c.AccountValue));
        // A count of one shows that walking the subtree does not visit a component twice.
        Assert.All(consumers, c => Assert.Equal(1, c.Constructed));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void CreateInstanceInjectsButRegisterDoesNot()
    {
        var scope = new DependencyScope(null, null);
        var account = scope.Container.Register<Account>();

        var created = scope.ObjectInstantiator.CreateInstance<Plain>();
        // The container creates the object and stores it without filling its fields, although the
        // account is already registered.
        var registered = scope.Container.Register<Plain>();

        Assert.Same(account, created.AccountValue);
        Assert.Null(registered.AccountValue);
    }

    [Fact]
    public void AddComponentInjectsOnlyTheNewComponent()
    {
        var host = new Host();
        var scope = new DependencyScope(null, null);
        var account = scope.Container.Register<Account>();
        scope.Container.Register<Config>();
        scope.Container.Register(new Missing());
        var obj = host.Scene.CreateObject("obj");
        // Added directly on the object, so it has not been injected; the count of 0 below shows
        // that adding a second consumer leaves it alone.
        var existing = obj.AddComponent<Consumer>();

        var added = scope.ObjectInstantiator.AddComponent<Consumer>(obj);

        Assert.Same(account, added.AccountValue);
        Assert.Equal(0, existing.Constructed);
    }

    /// <summary>
    /// False stands for a null reference, true for an object that has been destroyed. Both must be
    /// handled alike.
    /// </summary>
    public static TheoryData<bool> MissingOriginals => new() { true, false };

    [Theory]
    [MemberData(nameof(MissingOriginals))]
    public void CloningNothingIsLoggedAndGivesNull(bool destroyed)
    {
        var host = new Host();
        SceneObject? original = null;
        if (destroyed)
        {
            original = host.Scene.CreateObject("gone");
            host.Scene.DestroyImmediate(original);
        }
        var instantiator = GlobalDependencyScope.ObjectInstantiator;

        Assert.Null(instantiator.Instantiate(original));
        Assert.Null(instantiator.Instantiate(original, Vector3.One, Quaternion.Identity, null));
        // One line per call: both overloads log the problem and return null instead of throwing.
        Assert.Equal(["ArgumentException: The Object you want to instantiate is null.", "ArgumentException: The Object you want to instantiate is null."], log.Errors);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void GlobalInstantiatorClonesToTheTopOfTheSceneAndInjectsTheClone()
    {
        var host = new Host();
        var account = GlobalDependencyScope.ObjectRegistrator.Register<Account>();
        GlobalDependencyScope.ObjectRegistrator.Register<Config>();
        GlobalDependencyScope.ObjectRegistrator.Register(new Missing());
        var template = host.Scene.CreateTemplate("hud");
        template.AddComponent<Consumer>();

        // Cloning by a component returns the matching component of the copy. No parent is given,
        // so the clone becomes a root, and the position passed in is applied.
        var clone = GlobalDependencyScope.ObjectInstantiator.Instantiate(template.GetComponent<Consumer>(), new Vector3(1, 2, 3));

        Assert.NotNull(clone);
        Assert.Null(clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Same(account, clone.AccountValue);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The object and component overloads differ only in the first words of the message; the
    /// component one still prints the name of its object.
    /// </summary>
    [Fact]
    public void OpeningAChildScopeOnAnObjectWithoutHandlerIsLogged()
    {
        var host = new Host();
        var obj = host.Scene.CreateObject("Level 1");
        var component = obj.AddComponent<ServiceComponent>();
        var container = GlobalDependencyScope.GetContainer();

        container.InitializeChildDependencyHandler(obj);
        container.InitializeChildDependencyHandler(component);

        Assert.Equal(
        [
            "Target SceneObject \"Level 1\" does not have DependencyScopeHandler! Cannot initialize child dependency scope!",
            "Target Component \"Level 1\" does not have DependencyScopeHandler! Cannot initialize child dependency scope!",
        ], log.Errors);
    }
}
