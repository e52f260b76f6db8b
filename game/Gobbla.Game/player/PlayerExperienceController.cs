namespace Gobbla.Player;

/// <summary>The ball's experience: a total that the stage table turns into a stage number.</summary>
public sealed class PlayerExperienceController : BaseComponent<Ball>, IDisposable
{
    // Answers for a controller read before the ball hands it its table.
    static readonly ExperienceStageTable NoTable = new("The ball's stage table (not set yet)", 0);

    ExperienceStageTable experienceTable = NoTable;
    int currentExperience;

    /// <summary>Raised with the new total after experience is added or set through the stage update.</summary>
    public GameEvent<int> OnExperienceChangedEvent { get; } = new();

    public ExperienceStageTable Table => experienceTable;

    public int CurrentExperience => currentExperience;

    public int CurrentStageNumber => experienceTable.GetCurrentStageNumber(currentExperience);

    /// <summary>The stage a collectable's stage is compared with: the ball's stage plus the table's offset.</summary>
    public int CurrentCollectorStageNumber => experienceTable.GetCurrentCollectorStageNumber(currentExperience);

    public ExperienceStage CurrentStage => experienceTable.GetStage(currentExperience);

    public ExperienceStage PreviousStage => experienceTable.GetPreviousStage(currentExperience);

    public ExperienceStage NextStage => experienceTable.GetNextStage(currentExperience);

    public int ExperienceToNextLevel => CurrentStage.Experience;

    public int CurrentLevelExperience => experienceTable.GetCurrentLevelExperience(currentExperience);

    /// <summary>Experience within the stage over the stage's width (can pass 1 in the last stage; 1 for a stage without width).</summary>
    public float NormalizedExperience => experienceTable.GetNormalizedExperience(currentExperience);

    public void SetStageTable(ExperienceStageTable table) => experienceTable = table;

    public void SetExperience(int experience) => currentExperience = experience;

    public int GetPlayerStageByCollectableStage(int collectableStage) => collectableStage - experienceTable.AdditionalCollectorStage;

    public void SetAndUpdateExperience(int newExperience)
    {
        newExperience = Saturate(newExperience);
        UpdateStage(newExperience);
        OnExperienceChangedEvent.Raise(newExperience);
    }

    /// <summary>
    /// Adds (or, when negative, takes away) experience, saturating at 0 and at the most a ball holds, so that a total
    /// never wraps round; stage handlers run before the experience event.
    /// </summary>
    public int AddExperience(int addedExperience)
    {
        int total = Saturate((long)currentExperience + addedExperience);
        UpdateStage(total);
        OnExperienceChangedEvent.Raise(total);
        return addedExperience;
    }

    public int MultiplyExperience(float multiplier) => AddExperience(GetAddedExperienceOnMultiplier(multiplier));

    public int GetAddedExperienceOnMultiplier(float multiplier)
    {
        // a float beyond the integer range converts to nothing sensible: the product saturates first
        double product = (double)currentExperience * multiplier;
        if (double.IsNaN(product)) return 0;
        return (int)(Saturate((long)Math.Clamp(product, int.MinValue, int.MaxValue)) - (long)currentExperience);
    }

    static int Saturate(long experience) => (int)Math.Clamp(experience, 0, SavedRecordChecks.MaxExperience);

    /// <summary>Moves to the start of the next (change &gt; 0) or previous (change &lt; 0) stage, without the experience event.</summary>
    public void OnChangeStage(int change)
    {
        int s = CurrentStageNumber;
        if (change > 0) UpdateStage(experienceTable.GetTotalStageExpirience(s + 1));
        else if (change < 0 && s > 0) UpdateStage(experienceTable.GetTotalStageExpirience(s - 1));
    }

    public void SetStageByNumber(int stageNumber) => UpdateStage(experienceTable.GetTotalStageExpirience(stageNumber));

    void UpdateStage(int newExperience)
    {
        int previousNumber = CurrentStageNumber;
        var previousRow = CurrentStage;
        currentExperience = newExperience;
        var row = CurrentStage;
        if (!ReferenceEquals(row, previousRow) && IsAttached) ownerComponent.UpdateStage(row, previousNumber);
    }

    public void Dispose() => OnExperienceChangedEvent.Clear();
}
