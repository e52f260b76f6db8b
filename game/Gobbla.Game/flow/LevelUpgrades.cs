using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>An upgrade sold before play, at a price that grows linearly with each level bought.</summary>
public abstract class BaseUpgradeData : ISharedAsset
{
    /// <summary>Shown on the upgrade button.</summary>
    [EditorField] protected string upgradeName = "";
    /// <summary>Shown on the upgrade button.</summary>
    [EditorField] protected Sprite? upgradeIcon;
    /// <summary>The price of the first level (0 or more).</summary>
    [EditorField] protected int startCost;
    /// <summary>What each level bought adds to the price.</summary>
    [EditorField] protected int costScalingPerLevel = 10;

    public string UpgradeName => upgradeName;

    public Sprite? UpgradeIcon => upgradeIcon;

    public int StartCost => startCost;

    public int CostScalingPerLevel => costScalingPerLevel;

    /// <summary>The price of the next level when <paramref name="level"/> levels are bought.</summary>
    public virtual int GetCost(int level)
    {
        long cost = (long)Math.Max(0, startCost) + (long)level * costScalingPerLevel;
        return (int)Math.Clamp(cost, 0, int.MaxValue);
    }

    /// <summary>Applies <paramref name="level"/> bought levels: every effect sets a value from the level, so applying again counts nothing twice.</summary>
    public abstract void Apply(int level, LevelUpgradesHandler handler);

    public override string ToString() => upgradeName;
}

/// <summary>A bigger ball: starting experience by the level bought. Turns the ball's experience.</summary>
public sealed class SizeUpgradeData : BaseUpgradeData
{
    /// <summary>Experience each level bought gives the ball at the start.</summary>
    [EditorField] int additionalExperiencePerLevel = 5;

    public int AdditionalExperiencePerLevel => additionalExperiencePerLevel;

    public override void Apply(int level, LevelUpgradesHandler handler) => handler.ApplySizeUpgrade(this);

    /// <summary>
    /// The ball's experience for <paramref name="level"/> bought levels. A size upgrade never lowers the experience:
    /// a resumed level keeps what it had when nothing (or less) was bought.
    /// </summary>
    public int GetExperience(int level, int currentExperience)
    {
        if (level <= 0) return currentExperience;
        long bought = (long)level * additionalExperiencePerLevel;
        return (int)Math.Max(currentExperience, Math.Clamp(bought, 0, int.MaxValue));
    }
}

/// <summary>A faster ball: extra spin by the level bought. Turns the ball's spin target (additional angular velocity).</summary>
public sealed class SpeedUpgradeData : BaseUpgradeData
{
    /// <summary>Angular velocity (rad/s) each level bought adds to the ball's spin target.</summary>
    [EditorField] float additionalSpeedPerLevel = 5f;

    public float AdditionalSpeedPerLevel => additionalSpeedPerLevel;

    public override void Apply(int level, LevelUpgradesHandler handler)
    {
        if (handler.Player is { } ball) ball.MovementController.SetAdditionalAngularVelocity(level * additionalSpeedPerLevel);
    }
}

/// <summary>More time on the clock: seconds added to the level's countdown by the level bought.</summary>
public sealed class TimerUpgradeData : BaseUpgradeData
{
    /// <summary>Seconds each level bought adds to the countdown.</summary>
    [EditorField] int additionalTimePerLevel = 5;

    public int AdditionalTimePerLevel => additionalTimePerLevel;

    public override void Apply(int level, LevelUpgradesHandler handler)
    {
        var timer = handler.FindTimeRule();
        if (timer == null) return;
        timer.ResetValueToDefault();
        timer.AddTimeLimit(level * additionalTimePerLevel);
    }
}

/// <summary>
/// The upgrades a level or challenge sells before play: their bought levels (kept in a challenge's saved record,
/// for the clone's life in a level), the purchase, and applying every bought level to the ball and the timer.
/// </summary>
public sealed class LevelUpgradesHandler : BaseComponent<LevelController>, IDisposable
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelReferences levelReferences = null!;

    /// <summary>The upgrades offered, in display order.</summary>
    [EditorField] BaseUpgradeData[] upgradeDatas = [];

    ISavedUpgradesData? savedUpgradesDataHandler;
    IReadOnlyList<SavedUpgradeData> savedUpgradeDatas = Array.Empty<SavedUpgradeData>();
    bool sizeWaitsForBall;

    public IReadOnlyList<BaseUpgradeData> UpgradeDatas => upgradeDatas;

    public IReadOnlyList<SavedUpgradeData> SavedUpgradeDatas => savedUpgradeDatas;

    public bool HasUpgrades => upgradeDatas.Length > 0;

    internal Ball? Player => levelReferences?.Player;

    /// <summary>For set-ups built in code.</summary>
    public void SetUpgradeDatas(params BaseUpgradeData[] datas) => upgradeDatas = datas;

    public void SetSavedUpgradesData(ISavedUpgradesData? handler) => savedUpgradesDataHandler = handler;

    public override void InitializeBaseComponent(LevelController ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        if (savedUpgradesDataHandler != null)
        {
            savedUpgradesDataHandler.TryUpdateUpgradeDatasCount(upgradeDatas.Length);
            savedUpgradeDatas = savedUpgradesDataHandler.SavedUpgradeDatas;
            playerAccount.SavedLevelsData.Save();
            ApplyUpgrades();
            return;
        }
        var created = new SavedUpgradeData[upgradeDatas.Length];
        for (int i = 0; i < created.Length; i++) created[i] = new SavedUpgradeData();
        savedUpgradeDatas = created;
        ApplyUpgrades();
        Log.Info("Successfully created saved upgrade datas for testing!");
    }

    /// <summary>Applies every upgrade with its bought level, in order.</summary>
    public void ApplyUpgrades()
    {
        for (int i = 0; i < upgradeDatas.Length; i++)
            if (upgradeDatas[i] is { } data && TryGetRecord(data, out var record, quiet: true)) data.Apply(record.Level, this);
    }

    public bool CanUpgrade(BaseUpgradeData upgradeData) =>
        TryGetRecord(upgradeData, out _, quiet: true) && playerAccount.Money.Value >= GetCostByUpgradeData(upgradeData);

    public int GetUpgradeLevel(BaseUpgradeData upgradeData) => TryGetRecord(upgradeData, out var record, quiet: true) ? record.Level : 0;

    public int GetCostByUpgradeData(BaseUpgradeData upgradeData) =>
        upgradeData.GetCost(TryGetRecord(upgradeData, out var record, quiet: true) ? record.Level : 0);

    public bool TryUpgrade(BaseUpgradeData upgradeData)
    {
        if (!TryGetRecord(upgradeData, out var record)) return false;
        int price = upgradeData.GetCost(record.Level);
        if (!playerAccount.Money.TryWithdraw(price)) return false;
        record.IncreaseLevel();
        playerAccount.SavedLevelsData.Save();
        ApplyUpgrades();
        AnalyticsManager.SendBuyUpgradeEvent(upgradeData, record);
        return true;
    }

    bool TryGetRecord(BaseUpgradeData upgradeData, out SavedUpgradeData record, bool quiet = false)
    {
        record = null!;
        if (savedUpgradeDatas.Count == 0)
        {
            if (!quiet) Log.Error("Saved data for upgrades is missing!");
            return false;
        }
        int index = Array.IndexOf(upgradeDatas, upgradeData);
        if (index < 0 || index >= savedUpgradeDatas.Count) return false;
        record = savedUpgradeDatas[index];
        return true;
    }

    internal TimeRuleHandler? FindTimeRule()
    {
        if (!IsAttached) return null;
        foreach (var rule in ownerComponent.LevelRulesHandler.CurrentRuleHandlers)
            if (rule is TimeRuleHandler timer) return timer;
        return null;
    }

    // A size upgrade applied before the ball exists waits for it, and is then applied once with the level bought by then.
    internal void ApplySizeUpgrade(SizeUpgradeData data)
    {
        if (Player is { } ball)
        {
            var experience = ball.ExperienceController;
            int target = data.GetExperience(GetUpgradeLevel(data), experience.CurrentExperience);
            if (target != experience.CurrentExperience) experience.SetAndUpdateExperience(target);
            return;
        }
        if (sizeWaitsForBall || levelReferences == null) return;
        sizeWaitsForBall = true;
        levelReferences.OnPlayerSet(_ =>
        {
            sizeWaitsForBall = false;
            ApplySizeUpgrade(data);
        });
    }

    public void Dispose()
    {
        foreach (var record in savedUpgradeDatas) record.Dispose();
    }
}
