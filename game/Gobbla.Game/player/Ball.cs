using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// The player's ball: the root of the rig, owner of its experience and abilities, announcer of stage changes.
/// </summary>
public class Ball : Behaviour
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelReferences levelReferences = null!;

    [EditorField] PlayerAbilitiesController abilitiesController = new();
    [EditorField] PlayerMovementController movementController = new();
    [EditorField] PlayerRadiusController radiusController = new();
    [EditorField] AnchorPoint? anchorPoint;
    [EditorField] Collector? collector;
    readonly PlayerExperienceController experienceController = new();

    public PlayerAbilitiesController AbilitiesController => abilitiesController;

    public PlayerExperienceController ExperienceController => experienceController;

    public PlayerMovementController MovementController => movementController;

    public PlayerRadiusController RadiusController => radiusController;

    public AnchorPoint? AnchorPoint => anchorPoint;

    public Collector? Collector => collector;

    /// <summary>Raised on every change of stage with (new stage, its number, the number before).</summary>
    public GameEvent<ExperienceStage, int, int> OnExperienceStageChangedEvent { get; } = new();

    /// <summary>Raised when the ball dashes.</summary>
    public GameEvent OnDashEvent => abilitiesController.OnDashEvent;

    /// <summary>Called once by the spawn point right after spawning: sets the table and experience and publishes the ball.</summary>
    public virtual void Initialize(ExperienceStageTable? experienceStageTable, int experience)
    {
        experienceController.SetStageTable(experienceStageTable);
        experienceController.SetExperience(experience);
        abilitiesController.InitializeBaseComponent(this);
        experienceController.InitializeBaseComponent(this);
        levelReferences?.SetPlayer(this);
    }

    internal void UpdateStage(ExperienceStage stage, int previousStageNumber)
    {
        int stageNumber = experienceController.CurrentStageNumber;
        OnExperienceStageChangedEvent.Raise(stage, stageNumber, previousStageNumber);
        AnalyticsManager.SendPlayerStageUpgradeEvent(stageNumber);
    }

    /// <summary>Writes the experience and position into the player's record and saves it.</summary>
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
        experienceController.Dispose();
        OnExperienceStageChangedEvent.Clear();
    }
}

/// <summary>The ball's abilities: the dash.</summary>
public class PlayerAbilitiesController : BaseComponent<Ball>, IDisposable
{
    public GameEvent OnDashEvent { get; } = new();

    /// <summary>True during the short time after a dash (the scanner pushes objects then).</summary>
    public bool IsInDash { get; protected set; }

    /// <summary>Dashes along the heading unless the dash is cooling down.</summary>
    public virtual void DoDash() { }

    public virtual void Dispose() => OnDashEvent.Clear();
}

/// <summary>The ball's experience: a total that the stage table turns into a stage number.</summary>
public sealed class PlayerExperienceController : BaseComponent<Ball>, IDisposable
{
    static readonly ExperienceStage EmptyStage = new();

    ExperienceStageTable? experienceTable;
    int currentExperience;

    /// <summary>Raised with the new total after experience is added or set through the stage update.</summary>
    public GameEvent<int> OnExperienceChangedEvent { get; } = new();

    public ExperienceStageTable? Table => experienceTable;

    public int CurrentExperience => currentExperience;

    public int CurrentStageNumber => experienceTable?.GetCurrentStageNumber(currentExperience) ?? 0;

    public int CurrentCollectorStageNumber => experienceTable?.GetCurrentCollectorStageNumber(currentExperience) ?? 0;

    public ExperienceStage CurrentStage => HasRows ? experienceTable!.GetStage(currentExperience) : EmptyStage;

    public ExperienceStage PreviousStage => HasRows ? experienceTable!.GetPreviousStage(currentExperience) : EmptyStage;

    public ExperienceStage NextStage => HasRows ? experienceTable!.GetNextStage(currentExperience) : EmptyStage;

    public int ExperienceToNextLevel => CurrentStage.Experience;

    public int CurrentLevelExperience => experienceTable?.GetCurrentLevelExperience(currentExperience) ?? currentExperience;

    /// <summary>Experience within the stage over the stage's width (can pass 1 in the last stage).</summary>
    public float NormalizedExperience => (float)CurrentLevelExperience / CurrentStage.Experience;

    bool HasRows => experienceTable != null && experienceTable.StageCount > 0;

    public void SetStageTable(ExperienceStageTable? table) => experienceTable = table;

    public void SetExperience(int experience) => currentExperience = experience;

    public int GetPlayerStageByCollectableStage(int collectableStage) => collectableStage - (experienceTable?.AdditionalCollectorStage ?? 0);

    public void SetAndUpdateExperience(int newExperience)
    {
        UpdateStage(newExperience);
        OnExperienceChangedEvent.Raise(newExperience);
    }

    public int AddExperience(int addedExperience)
    {
        int total = currentExperience + addedExperience;
        UpdateStage(total);
        OnExperienceChangedEvent.Raise(total);
        return addedExperience;
    }

    public int MultiplyExperience(float multiplier) => AddExperience(GetAddedExperienceOnMultiplier(multiplier));

    public int GetAddedExperienceOnMultiplier(float multiplier) => (int)(currentExperience * multiplier) - currentExperience;

    public void OnChangeStage(int change)
    {
        if (experienceTable == null) return;
        int s = CurrentStageNumber;
        if (change > 0) UpdateStage(experienceTable.GetTotalStageExpirience(s + 1));
        else if (change < 0 && s > 0) UpdateStage(experienceTable.GetTotalStageExpirience(s - 1));
    }

    public void SetStageByNumber(int stageNumber)
    {
        if (experienceTable != null) UpdateStage(experienceTable.GetTotalStageExpirience(stageNumber));
    }

    void UpdateStage(int newExperience)
    {
        int previousNumber = CurrentStageNumber;
        var previousRow = HasRows ? CurrentStage : null;
        currentExperience = newExperience;
        if (!HasRows) return;
        var row = CurrentStage;
        if (!ReferenceEquals(row, previousRow)) OwnerComponent?.UpdateStage(row, previousNumber);
    }

    public void Dispose() => OnExperienceChangedEvent.Clear();
}
