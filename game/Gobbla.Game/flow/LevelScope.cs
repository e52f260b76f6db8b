using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>Opens a level's scope: registers the level's services and injects the level.</summary>
public sealed class LevelDependencyScope : DependencyScopeHandler
{
    CollectablesManager? collectablesManager;
    DeliveryZonesManager? deliveryZonesManager;
    ActivationObjectByDistanceManager? activationManager;

    /// <summary>The level's registry of collectables; null until the scope is open.</summary>
    public CollectablesManager? CollectablesManager => collectablesManager;

    /// <summary>The level's registry of delivery zones; null until the scope is open.</summary>
    public DeliveryZonesManager? DeliveryZonesManager => deliveryZonesManager;

    /// <summary>The level's sleeping enemies; null until the scope is open.</summary>
    public ActivationObjectByDistanceManager? ActivationManager => activationManager;

    protected override void RegisterDependencies()
    {
        var controller = GetComponent<LevelController>();
        if (controller != null)
        {
            objectRegistrator.Register(controller);
            objectRegistrator.Register(controller.GetTasksManager());
        }
        objectRegistrator.Register(new LevelReferences());
        collectablesManager = new CollectablesManager();
        objectRegistrator.Register(collectablesManager);
        deliveryZonesManager = new DeliveryZonesManager();
        objectRegistrator.Register(deliveryZonesManager);
        objectRegistrator.Register(new DeliveryZoneGatesManager());
        var damageTextSpawner = new UIElements.DamageTextSpawner();
        objectRegistrator.Register(damageTextSpawner);
        activationManager = new ActivationObjectByDistanceManager();
        objectRegistrator.Register(activationManager);

        objectInjector.InjectDependencies(collectablesManager);
        objectInjector.InjectDependencies(damageTextSpawner);
        objectInjector.InjectDependencies(activationManager);
        if (controller != null) objectInjector.InjectDependencies(controller.GetTasksManager());
    }

    protected override void OnDestroy() => deliveryZonesManager?.Dispose();
}

/// <summary>
/// Spawns the ball one frame after the level starts: at the saved position with the saved experience, or fresh.
/// Sets the level's kill height when it starts (the level's own, or <see cref="DefaultKillDepth"/> under this point);
/// a saved position below it is not restored, the ball starts here instead.
/// </summary>
public sealed class PlayerSpawnPoint : Behaviour
{
    /// <summary>How far under the spawn point the kill height lies when the level does not set one.</summary>
    public const float DefaultKillDepth = 50f;

    [Inject] readonly IObjectInstantiator objectInstantiator = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly CollectablesManager collectablesManager = null!;
    [Inject] readonly LevelReferences levelReferences = null!;

    /// <summary>The ball template cloned here.</summary>
    [EditorField] SceneObject? ballTemplate;

    public Ball? SpawnedBall { get; private set; }

    protected override void Start()
    {
        float authored = levelController.KillHeight;
        levelReferences.KillHeight = float.IsNaN(authored) ? Transform.Position.Y - DefaultKillDepth : authored;
        StartRoutine(Spawn());
    }

    System.Collections.IEnumerator Spawn()
    {
        yield return null;
        if (ballTemplate == null)
        {
            Log.Error($"{SceneObject.Name} has no ball template to spawn.");
            yield break;
        }
        var data = playerAccount.SavedPlayerData;
        bool restore = !levelController.IsChallenge && data.IsConsistSavedData;
        var position = restore ? data.LastPosition : Transform.Position;
        if (restore && !(position.Y > levelReferences.KillHeight))
        {
            Log.Warning($"The saved ball position {position} is below the level's kill height {levelReferences.KillHeight}; the ball starts at {SceneObject.Name} instead.");
            position = Transform.Position;
        }
        int experience = restore ? data.Experience : 0;
        var clone = objectInstantiator.Instantiate(ballTemplate, position, Transform.Rotation);
        SpawnedBall = clone?.GetComponent<Ball>();
        if (SpawnedBall == null) yield break;
        SpawnedBall.Initialize(levelController.PlayerExperienceStageTable, experience);
        if (restore && SpawnedBall.Collector != null) collectablesManager.InitializeCollectablesWithSavedData(SpawnedBall.Collector);
        else collectablesManager.InitializeCollectables();
    }
}

/// <summary>Wins the level (when its condition is the trigger) the first time the ball enters; spent either way.</summary>
public sealed class FinishTrigger : Behaviour
{
    [Inject] readonly LevelController levelController = null!;

    bool isActivated;

    public bool IsActivated => isActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActivated || other.GetComponent<Collector>() == null) return;
        isActivated = true;
        levelController.WinLevel(FinishCondition.Trigger);
    }
}

/// <summary>Ends the level the first time the ball enters.</summary>
public sealed class LoseTrigger : Behaviour
{
    [Inject] readonly LevelController levelController = null!;

    bool isActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActivated || other.GetComponent<Collector>() == null) return;
        isActivated = true;
        levelController.FailLevel();
    }
}
