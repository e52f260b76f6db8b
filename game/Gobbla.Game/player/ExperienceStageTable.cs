using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>One row of the growth table: its width in experience, the ball's radius at its start and its speed.</summary>
public sealed class ExperienceStage
{
    [EditorField] internal int experience;
    [EditorField] internal int capacity = 100;
    /// <summary>The ball's radius in metres while at this stage.</summary>
    [EditorField] internal float ballRadius;
    /// <summary>The spin the ball is driven to at this stage, radians a second (it rolls at this times its radius).</summary>
    [EditorField] internal float movementSpeed = 9f;

    public ExperienceStage() { }

    public ExperienceStage(int experience, float ballRadius, float movementSpeed = 9f)
    {
        this.experience = experience;
        this.ballRadius = ballRadius;
        this.movementSpeed = movementSpeed;
    }

    /// <summary>Experience to gain, after reaching this stage, to reach the next one.</summary>
    public int Experience => experience;

    public int Capacity => capacity;

    public float BallRadius => ballRadius;

    public float MovementSpeed => movementSpeed;
}

/// <summary>
/// The ball's growth table: row index = stage number. The experience at which stage k begins is the sum of the
/// widths of the rows before it.
/// A table without rows answers with one empty row (stage 0, no width, no radius) so that a ball still plays;
/// it says so once.
/// </summary>
public sealed class ExperienceStageTable : INamedAsset, ICheckedAsset
{
    static readonly ExperienceStage MissingRow = new();

    /// <summary>Stages added to the ball's own when deciding what it can collect (0: a stage-N ball collects up to stage N).</summary>
    [EditorField] int additionalCollectorStage;
    /// <summary>The stages in order, stage 0 first: a collectable's stage must be one of them.</summary>
    [EditorField] List<ExperienceStage> stages = new();

    HashSet<string>? reportedProblems;

    public ExperienceStageTable() { }

    public ExperienceStageTable(string name, int additionalCollectorStage, params ExperienceStage[] rows)
    {
        Name = name;
        this.additionalCollectorStage = additionalCollectorStage;
        stages = rows.ToList();
    }

    /// <summary>The asset's name (its content path), for messages.</summary>
    public string Name { get; set; } = nameof(ExperienceStageTable);

    public int AdditionalCollectorStage => additionalCollectorStage;

    public IReadOnlyList<ExperienceStage> Stages => stages;

    public int StageCount => stages.Count;

    public int GetCurrentStageNumber(int experience)
    {
        int n = stages.Count;
        long begin = 0;
        for (int i = 0; i < n; i++)
        {
            begin += stages[i].experience;
            if (experience < begin) return i;
        }
        return Math.Max(n - 1, 0);
    }

    public ExperienceStage GetStage(int experience) => Row(GetCurrentStageNumber(experience));

    public ExperienceStage GetPreviousStage(int experience) => Row(Math.Max(GetCurrentStageNumber(experience) - 1, 0));

    public ExperienceStage GetNextStage(int experience) => Row(Math.Min(GetCurrentStageNumber(experience) + 1, stages.Count - 1));

    public int GetCurrentCollectorStageNumber(int experience) => GetCurrentStageNumber(experience) + additionalCollectorStage;

    /// <summary>The experience at which stage <paramref name="stageNumber"/> begins (clamped to the last row).</summary>
    public int GetTotalStageExpirience(int stageNumber)
    {
        if (stages.Count == 0)
        {
            Log.Error(Name + " stages count is ZERO!");
            return 0;
        }
        int k = Math.Min(stageNumber, stages.Count - 1);
        int total = 0;
        for (int i = 0; i < k; i++) total += stages[i].experience;
        return total;
    }

    /// <summary>Experience gained within the current stage; past the end of the table, the whole total.</summary>
    public int GetCurrentLevelExperience(int totalExperience)
    {
        int begin = 0;
        for (int s = 0; s < stages.Count; s++)
        {
            int next = begin + stages[s].experience;
            if (totalExperience < next) return totalExperience - begin;
            begin = next;
        }
        return totalExperience;
    }

    /// <summary>
    /// Experience within the current stage over the stage's width (past 1 beyond the end of the table).
    /// A stage without a positive width (an empty table, or a last row authored with no width) counts as full: 1.
    /// </summary>
    public float GetNormalizedExperience(int totalExperience)
    {
        int s = GetCurrentStageNumber(totalExperience);
        int width = Row(s).experience;
        if (width > 0) return (float)GetCurrentLevelExperience(totalExperience) / width;
        if (stages.Count > 0) ReportOnce($"width{s}", $"stage {s} has an experience width of {width}; its progress counts as full.");
        return 1f;
    }

    public ExperienceStage? GetExperienceStageByNumber(int number) =>
        stages.Count == 0 ? null : stages[Math.Clamp(number, 0, stages.Count - 1)];

    /// <summary>Logs a warning about this table's content the first time it is met in the run (not every frame).</summary>
    public void ReportOnce(string key, string problem)
    {
        reportedProblems ??= new HashSet<string>(StringComparer.Ordinal);
        if (reportedProblems.Add(key)) Log.Warning($"{Name}: {problem}");
    }

    /// <summary>
    /// The stages begin at growing experience: every row but the last must be above 0 wide, or the next stage
    /// begins no later than it and the ball skips it. The last row's width is never crossed.
    /// </summary>
    void ICheckedAsset.CheckContent(ContentContext content)
    {
        long begin = 0;
        for (int i = 0; i < stages.Count - 1; i++)
        {
            int width = stages[i]?.experience ?? 0;
            if (width <= 0)
                content.Fail($"{nameof(stages)}[{i}].{nameof(ExperienceStage.experience)}",
                    $"stage {i + 1} begins at {begin + width} experience, no later than stage {i} at {begin}: the experience to leave a stage must be above 0, so that the stages grow");
            begin += width;
        }
    }

    ExperienceStage Row(int index)
    {
        if (stages.Count > 0) return stages[index];
        ReportOnce("empty", "the table has no stages; the ball stays at stage 0 with the template's radius.");
        return MissingRow;
    }
}
