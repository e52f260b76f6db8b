/*
 * Checks when a level's dependency scope opens, what it hands to the components below it, and what
 * becomes of objects cloned through it. A LevelScope on the level root registers one LevelService,
 * while an Account is registered in the global scope, so a Consumer under the root draws on both.
 * The global scope is static and outlives a test, so the constructor resets it before registering
 * anything. The tests then compare the injected references by identity with those the scopes hold.
 */
using Gobbla.Platform;
using QuillonInject;
using QuillonInject.Core;

namespace Gobbla.Tests.Framework;

public sealed class ScopeTests : IDisposable
{
    readonly LogCapture log = Log.Capture();
    readonly Host host = new();
    readonly Account account;

    public ScopeTests()
    {
        // Registration has to follow the reset, since the account must belong to the scope the
        // test goes on to use.
        GlobalDependencyScope.Reset();
        account = GlobalDependencyScope.ObjectRegistrator.Register<Account>();
    }

    public void Dispose() => log.Dispose();

    sealed class Account { }
    sealed class LevelService { }

    sealed class LevelScope : DependencyScopeHandler
    {
        public int Registrations;
        public LevelService Service = null!;

        protected override void RegisterDependencies()
        {
            // Counts openings: a second run of this method would raise it to 2 and replace
            // Service, which the tests compare by identity.
            Registrations++;
            Service = objectRegistrator.Register<LevelService>();
        }
    }

    /// <summary>A level's component: notes what it had been given by the time of its creation and first-frame steps.</summary>
    sealed class Consumer : Behaviour
    {
        [Inject] Account? account = null;
        [Inject] LevelService? service = null;
        [Inject] IObjectInjector? injector = null;
        [Inject] IObjectInstantiator? instantiator = null;
        [Inject] IDependencyTransform? root = null;
        public bool ServiceInAwake, ServiceInStart;
        public Account? AccountValue => account;
        public LevelService? Service => service;
        public IObjectInjector? Injector => injector;
        public IObjectInstantiator? Instantiator => instantiator;
        public IDependencyTransform? Root => root;

        /// <summary>
        /// Awake and Start note whether the service had arrived by then; looking at the field after
        /// the frames would hide a late injection.
        /// </summary>
        protected override void Awake() => ServiceInAwake = service != null;
        protected override void Start() => ServiceInStart = service != null;
    }

    sealed class EntryConsumer : Behaviour
    {
        [Inject] IObjectInjector? injector = null;
        public IObjectInjector? Injector => injector;
    }

    SceneObject LevelTemplate(bool initializeInAwake)
    {
        var root = host.Scene.CreateTemplate("Level");
        // The flag is set on the template and reaches the scope through cloning, so a test must
        // choose it before Instantiate.
        root.AddComponent<LevelScope>().InitializeInAwake = initializeInAwake;
        host.Scene.CreateTemplate("Ball", root.Transform).AddComponent<Consumer>();
        return root;
    }

    static Consumer ConsumerOf(SceneObject level) => level.GetComponentInChildren<Consumer>(includeInactive: true)!;

    /// <summary>
    /// With false, the scope is still closed after Instantiate and the consumer's Awake sees no
    /// service; with true, both are ready at once. Either way Start sees the service, and three
    /// frames leave one registration.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScopeOpensOnceBeforeTheFirstFrameOrAlreadyOnCreation(bool initializeInAwake)
    {
        var level = host.Scene.Instantiate(LevelTemplate(initializeInAwake));
        var scope = level.GetComponent<LevelScope>()!;
        var consumer = ConsumerOf(level);
        Assert.Equal(initializeInAwake, scope.IsInitialized);

        host.RunFrames(3);

        Assert.Equal(1, scope.Registrations);
        Assert.Equal(initializeInAwake, consumer.ServiceInAwake);
        Assert.True(consumer.ServiceInStart);
        Assert.Same(scope.Service, consumer.Service);
        Assert.Same(account, consumer.AccountValue);
        Assert.Same(scope.Transform, consumer.Root!.Transform);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ScopeOpenedByAContainerFirstDoesNotOpenAgainNorWarn()
    {
        var level = host.Scene.CreateObject("Level");
        // The level is kept inactive while it is assembled, so that the container call below opens
        // the scope ahead of activation.
        level.SetActive(false);
        var scope = level.AddComponent<LevelScope>();
        scope.InitializeInAwake = true;
        host.Scene.CreateObject("Ball", level.Transform).AddComponent<Consumer>();

        GlobalDependencyScope.GetContainer().InitializeChildDependencyHandler(level);
        Assert.True(scope.IsInitialized);
        // InitializeInAwake is true, so activation would open the scope a second time if the
        // earlier opening were not noticed.
        level.SetActive(true);
        host.RunFrames(2);

        Assert.Equal(1, scope.Registrations);
        Assert.Empty(log.Entries);

        // A direct second call is refused: the count stays at 1 and one warning names the scope
        // type and the object.
        scope.Initialize(GlobalDependencyScope.GetContainer());
        Assert.Equal(1, scope.Registrations);
        Assert.Equal([$"{typeof(LevelScope)} on object Level is already initialized!"], log.Warnings);
    }

    [Fact]
    public void LevelComponentsGetTheLevelsFrameworkObjectsAndEntryComponentsTheGlobalOnes()
    {
        var level = host.Scene.Instantiate(LevelTemplate(initializeInAwake: true));
        // Adding the component through the global instantiator makes the global scope the source
        // of its injector.
        var entry = GlobalDependencyScope.ObjectInstantiator.AddComponent<EntryConsumer>(host.Scene.CreateObject("Entry"));
        var container = level.GetComponent<LevelScope>()!.Scope!.Container;
        var consumer = ConsumerOf(level);

        Assert.Same(container.ObjectInjector, consumer.Injector);
        Assert.Same(container.Resolve<IObjectInstantiator>(), consumer.Instantiator);
        Assert.NotSame(GlobalDependencyScope.ObjectInstantiator, consumer.Instantiator);
        Assert.Same(GlobalDependencyScope.ObjectInjector, entry.Injector);
    }

    [Fact]
    public void LevelClonesWithoutParentGoUnderTheLevelRootAndDieWithIt()
    {
        var level = host.Scene.Instantiate(LevelTemplate(initializeInAwake: true));
        var scope = level.GetComponent<LevelScope>()!;
        var template = host.Scene.CreateTemplate("Coin");
        template.AddComponent<Consumer>();

        // Both clones are made without a parent argument, so the difference in where they land
        // comes from the instantiator used.
        var coin = ConsumerOf(level).Instantiator!.Instantiate(template.GetComponent<Consumer>())!;
        var global = GlobalDependencyScope.ObjectInstantiator.Instantiate(template)!;

        Assert.Same(level.Transform, coin.Transform.Parent);
        Assert.Same(scope.Service, coin.Service);
        Assert.Null(global.Transform.Parent);

        host.Scene.Destroy(level);
        // A frame passes before the check so that the destruction has taken effect. The coin goes
        // with the level as its child; the global clone has no parent and stays.
        host.RunFrames(1);
        Assert.True(coin.IsDestroyed);
        Assert.False(global.IsDestroyed);
    }
}
