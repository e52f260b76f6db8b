using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// The player's ball: the root of the rig, owner of its movement, abilities, experience, radius and fall recovery,
/// announcer of stage changes. Its physical body (with the collector) leaves the rig for the level's root when
/// injected, and the anchor point keeps the rig's root on the ground under it.
/// </summary>
public class Ball : Behaviour
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelReferences levelReferences = null!;
    [Inject] readonly DeliveryZonesManager deliveryZonesManager = null!;
    [Inject] readonly LevelTasksManager levelTasksManager = null!;

    [EditorField] PlayerAbilitiesController abilitiesController = new();
    [EditorField] PlayerMovementController movementController = new();
    [EditorField] PlayerRadiusController radiusController = new();
    [EditorField] AnchorPoint? anchorPoint;
    [EditorField] Collector? collector;
    [EditorField] PlayerFallRecovery fallRecovery = new();
    readonly PlayerExperienceController experienceController = new();

    public PlayerAbilitiesController AbilitiesController => abilitiesController;

    public PlayerExperienceController ExperienceController => experienceController;

    public PlayerMovementController MovementController => movementController;

    public PlayerRadiusController RadiusController => radiusController;

    public AnchorPoint? AnchorPoint => anchorPoint;

    public Collector? Collector => collector;

    public PlayerFallRecovery FallRecovery => fallRecovery;

    /// <summary>Raised on every change of stage with (new stage, its number, the number before).</summary>
    public GameEvent<ExperienceStage, int, int> OnExperienceStageChangedEvent { get; } = new();

    /// <summary>Raised when the ball dashes.</summary>
    public GameEvent OnDashEvent => abilitiesController.OnDashEvent;

    [Inject]
    void Construct(IObjectInjector objectInjector)
    {
        objectInjector.InjectDependencies(abilitiesController);
        objectInjector.InjectDependencies(movementController);
        objectInjector.InjectDependencies(fallRecovery);
    }

    protected override void Awake()
    {
        collector ??= GetComponentInChildren<Collector>(includeInactive: true);
    }

    /// <summary>Called once by the spawn point right after spawning: sets the table and experience, attaches the parts and publishes the ball.</summary>
    public virtual void Initialize(ExperienceStageTable? experienceStageTable, int experience)
    {
        // without a table the ball plays at stage 0, and the empty stand-in says so once
        experienceController.SetStageTable(experienceStageTable ?? new ExperienceStageTable($"{Name}'s stage table (none given)", 0));
        experienceController.SetExperience(experience);
        abilitiesController.InitializeBaseComponent(this);
        movementController.InitializeBaseComponent(this);
        experienceController.InitializeBaseComponent(this);
        radiusController.InitializeBaseComponent(this);
        fallRecovery.InitializeBaseComponent(this);
        // the zones first: the tasks and the level's references learn of the ball after them
        deliveryZonesManager?.SetPlayerAndInitialize(this);
        levelTasksManager?.SetPlayer(this);
        levelReferences?.SetPlayer(this);
    }

    protected override void FixedUpdate()
    {
        if (!movementController.IsAttached) return;
        fallRecovery.PhysicsStep();
        movementController.PhysicsStep();
    }

    protected override void Update()
    {
        if (fallRecovery.IsAttached) fallRecovery.Update();
    }

    internal void UpdateStage(ExperienceStage stage, int previousStageNumber)
    {
        int stageNumber = experienceController.CurrentStageNumber;
        OnExperienceStageChangedEvent.Raise(stage, stageNumber, previousStageNumber);
        AnalyticsManager.SendPlayerStageUpgradeEvent(stageNumber);
    }

    /// <summary>Writes the experience and the ball's ground point into the player's record and saves it.</summary>
    public void SavePlayerData()
    {
        var data = playerAccount.SavedPlayerData;
        data.SetExperience(experienceController.CurrentExperience);
        data.SetLastPosition(Transform.Position);
        playerAccount.SavePlayerData();
    }

    protected override void OnDestroy()
    {
        abilitiesController.Dispose();
        movementController.Dispose();
        experienceController.Dispose();
        radiusController.Dispose();
        fallRecovery.Dispose();
        OnExperienceStageChangedEvent.Clear();
    }
}
