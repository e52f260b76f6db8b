using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// Every value that outlives a run: money, the current level, switches and tuning values (preferences),
/// the player's record inside the level in progress and the records of all levels (save file).
/// </summary>
public sealed class PlayerAccount : BasePlayerAccount
{
    SavedPlayerData? savedPlayerData;

    public PlayerAccount(DataStores storage) : base(storage)
    {
        var p = storage.Preferences;
        Money = new Currency(p, "Money", 0);
        CurrentLevel = new StoredIntValue(p, "CurrentLevel", 0);
        IsEnabledRenderScale = new StoredBoolValue(p, "IsEnabledRenderScale", true);
        IsEnabledWeirdMovement = new StoredBoolValue(p, "IsEnabledWeirdMovement", true);
        IsEnabledAds = new StoredBoolValue(p, "IsEnabledAds", true);
        PlayerDashForce = new StoredFloatValue(p, "PlayerDashForce", 75f);
        PlayerMovementSpeed = new StoredFloatValue(p, "PlayerMovementSpeed", 9f);
        MinPlayerSpeedToRotateCamera = new StoredFloatValue(p, "MinPlayerSpeedToRotateCamera", 7f);
        CameraThresholdYAngle = new StoredFloatValue(p, "CameraThresholdYAngle", 45f);
        MinNormalizedCapacityToCollectNextLevelObjects = new StoredFloatValue(p, "MinNormalizedCapacityToCollectNextLevelObjects", 0.6f);
        CameraByInputRotationSpeed = new StoredFloatValue(p, "CameraByInputRotationSpeed", 400f);
        IsControlsHintSeen = new StoredBoolValue(p, "IsControlsHintSeen", false);
        SavedLevelsData = new SavedLevelsDataController(storage.Saves, "SavedLevelsData");
    }

    public Currency Money { get; }
    public StoredIntValue CurrentLevel { get; }
    public StoredBoolValue IsEnabledRenderScale { get; }
    public StoredBoolValue IsEnabledWeirdMovement { get; }
    public StoredBoolValue IsEnabledAds { get; }
    public StoredFloatValue PlayerDashForce { get; }
    public StoredFloatValue PlayerMovementSpeed { get; }
    public StoredFloatValue MinPlayerSpeedToRotateCamera { get; }
    public StoredFloatValue CameraThresholdYAngle { get; }
    public StoredFloatValue MinNormalizedCapacityToCollectNextLevelObjects { get; }
    public StoredFloatValue CameraByInputRotationSpeed { get; }
    /// <summary>Set once the player has rolled and dashed under the first level's controls hint, which then never shows again.</summary>
    public StoredBoolValue IsControlsHintSeen { get; }
    public SavedLevelsDataController SavedLevelsData { get; }

    /// <summary>The player's record inside the current level; there is none before <see cref="Initialize"/>.</summary>
    public SavedPlayerData SavedPlayerData => savedPlayerData ?? throw new InvalidOperationException("The player account is not initialized yet.");

    public bool IsInitialized => savedPlayerData != null;

    /// <summary>Loads the player record, fits the level records to the configured levels, and picks the unit system.</summary>
    public void Initialize(GameConfig gameConfig)
    {
        savedPlayerData = Storage.Saves.Load<SavedPlayerData?>(SavedPlayerData.Key, null, SavedRecordChecks.Check) ?? new SavedPlayerData();
        savedPlayerData.DisableSaving();
        SavedLevelsData.Initialize(gameConfig.LevelDataContainers);
        MeasurementExtensions.CurrentSystem = IsUserInUS() ? MeasurementSystem.Imperial : MeasurementSystem.Metric;
    }

    /// <summary>Saves the player's record, and with it the preferences gathered since their last write (money, levels).</summary>
    public void SavePlayerData()
    {
        Storage.Saves.Save(SavedPlayerData.Key, SavedPlayerData);
        Storage.Preferences.Flush();
    }

    public static bool IsUserInUS() => DeviceInfo.RegionCode == "US";
}
