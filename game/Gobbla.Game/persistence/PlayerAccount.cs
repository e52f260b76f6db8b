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
        FixedRenderScaleLevel = new StoredIntValue(p, "FixedRenderScaleLevel", 4);
        FogDistanceScale = new StoredFloatValue(p, "FogDistanceScale", 1f);
        ParticleScale = new StoredFloatValue(p, "ParticleScale", 1f);
        IsEnabledShadows = new StoredBoolValue(p, "IsEnabledShadows", true);
        IsFullscreen = new StoredBoolValue(p, "IsFullscreen", false);
        WindowScale = new StoredFloatValue(p, "WindowScale", 1f);
        IsEnabledVsync = new StoredBoolValue(p, "IsEnabledVsync", true);
        FrameCap = new StoredIntValue(p, "FrameCap", 60);
        MasterVolume = new StoredFloatValue(p, "MasterVolume", 0.8f);
        EffectsVolume = new StoredFloatValue(p, "EffectsVolume", 1f);
        MusicVolume = new StoredFloatValue(p, "MusicVolume", 0.5f);
        IsEnabledHaptics = new StoredBoolValue(p, "IsEnabledHaptics", true);
        KeyBindings = new KeyBindings(p);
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

    // ---- the settings panel's values; each subsystem reads its own and follows OnValueChanged at once ----

    /// <summary>The render-scale level (1 to 4) held while <see cref="IsEnabledRenderScale"/> is off (automatic off).</summary>
    public StoredIntValue FixedRenderScaleLevel { get; }
    /// <summary>Multiplier of the camera's fog and far-clip distances (quality), 0.5 to 1.</summary>
    public StoredFloatValue FogDistanceScale { get; }
    /// <summary>Multiplier of particle counts (quality), 0 to 1.</summary>
    public StoredFloatValue ParticleScale { get; }
    /// <summary>Blob shadows under the ball, its load and characters.</summary>
    public StoredBoolValue IsEnabledShadows { get; }
    public StoredBoolValue IsFullscreen { get; }
    /// <summary>The windowed size as a share of the size that fits the screen, 0.5 to 1.</summary>
    public StoredFloatValue WindowScale { get; }
    public StoredBoolValue IsEnabledVsync { get; }
    /// <summary>Frames per second the window is held to; 0 is no cap.</summary>
    public StoredIntValue FrameCap { get; }
    /// <summary>Volumes from 0 to 1; effects and music are multiplied by the master volume.</summary>
    public StoredFloatValue MasterVolume { get; }
    public StoredFloatValue EffectsVolume { get; }
    public StoredFloatValue MusicVolume { get; }
    /// <summary>Vibration: haptic pulses (and their rumble) on or off.</summary>
    public StoredBoolValue IsEnabledHaptics { get; }
    /// <summary>The keys of rolling, the dash and the pause ("KeyBinding." followed by the action).</summary>
    public KeyBindings KeyBindings { get; }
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
