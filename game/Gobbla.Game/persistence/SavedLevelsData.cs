/*
 * Keeps the star, unlock and upgrade progress of levels and their challenges, and moves it to and
 * from the save store. The controller holds one record per level number; each level record holds
 * an array of challenge records, and each of those an optional list of upgrade records. Initialize
 * loads what is stored, fits it to the configured levels and writes the result back. Changes made
 * on a record itself stay in memory until the controller's Save runs, while raising the highest
 * level and unlocking everything save on their own.
 */
using System.Text.Json.Serialization;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>A record that keeps the best star count earned.</summary>
public interface ISetStarsCountData
{
    int StarCount { get; }

    /// <summary>Keeps the better result: true when <paramref name="starCount"/> beat the stored count and replaced it.</summary>
    bool TrySetStarCount(int starCount);
}

/// <summary>A record that keeps the bought levels of a challenge's upgrades.</summary>
public interface ISavedUpgradesData
{
    IReadOnlyList<SavedUpgradeData> SavedUpgradeDatas { get; }

    void TryUpdateUpgradeDatasCount(int amount);
}

public sealed class SavedUpgradeData
{
    /// <summary>
    /// The serialized state of the record; the public view below is ignored by JSON, so the level
    /// is stored once.
    /// </summary>
    [JsonInclude] internal int level;

    [JsonIgnore] public int Level => level;

    [JsonIgnore] public GameEvent<int> OnLevelChangedEvent { get; } = new();

    /// <summary>
    /// Raises the event after the increment, so listeners receive the new level: going from 0 to 1
    /// raises 1.
    /// </summary>
    public void IncreaseLevel()
    {
        level++;
        OnLevelChangedEvent.Raise(level);
    }

    /// <summary>
    /// Drops the listeners only; the level stays as it is.
    /// </summary>
    public void Dispose() => OnLevelChangedEvent.Clear();
}

public sealed class SavedChallengeData : ISetStarsCountData, ISavedUpgradesData
{
    static readonly IReadOnlyList<SavedUpgradeData> NoUpgrades = Array.Empty<SavedUpgradeData>();

    [JsonInclude] internal int starCount;
    [JsonInclude] internal bool isUnlocked;
    /// <summary>
    /// Null stands for no upgrades, and readers then get the shared empty list.
    /// </summary>
    [JsonInclude] internal List<SavedUpgradeData>? savedUpgradeDatas;

    [JsonIgnore] public int StarCount => starCount;

    [JsonIgnore] public bool IsUnlocked => isUnlocked;

    [JsonIgnore] public IReadOnlyList<SavedUpgradeData> SavedUpgradeDatas => savedUpgradeDatas ?? NoUpgrades;

    /// <summary>
    /// Overwrites both values without comparing, unlike TrySetStarCount, and leaves the upgrades
    /// alone.
    /// </summary>
    public void Initialize(int stars, bool unlocked)
    {
        starCount = stars;
        isUnlocked = unlocked;
    }

    /// <summary>
    /// An equal result counts as no improvement: with 2 stored, 2 returns false and 3 replaces it.
    /// </summary>
    public bool TrySetStarCount(int stars)
    {
        if (stars <= starCount) return false;
        starCount = stars;
        return true;
    }

    public void Unlock() => isUnlocked = true;

    /// <summary>Fits the upgrade records to <paramref name="count"/>: 0 drops the list, more trims it, fewer appends records at level 0.</summary>
    public void TryUpdateUpgradeDatasCount(int count)
    {
        if (count <= 0)
        {
            savedUpgradeDatas = null;
            return;
        }
        savedUpgradeDatas ??= new List<SavedUpgradeData>();
        // Trims from the end, so the first records keep their levels: 5 records fitted to 3 lose
        // indices 3 and 4.
        if (savedUpgradeDatas.Count > count) savedUpgradeDatas.RemoveRange(count, savedUpgradeDatas.Count - count);
        while (savedUpgradeDatas.Count < count) savedUpgradeDatas.Add(new SavedUpgradeData());
    }
}

public sealed class SavedLevelData : ISetStarsCountData
{
    [JsonInclude] internal int starCount;
    [JsonInclude] internal SavedChallengeData[]? challengeDatas;

    [JsonIgnore] public int StarCount => starCount;

    [JsonIgnore] public IReadOnlyList<SavedChallengeData> ChallengeDatas => (IReadOnlyList<SavedChallengeData>?)challengeDatas ?? Array.Empty<SavedChallengeData>();

    /// <summary>Fits the challenge records to the container's challenges, keeping the stars and unlocks that still fit.</summary>
    public void TryInitialize(LevelDataContainer? container)
    {
        // A missing container counts as having no challenges, and existing records are then left
        // untouched.
        int n = container?.ChallengeLevelReferences.Length ?? 0;
        if (n == 0) return;
        // With a matching length the array is kept as it is, upgrade records included; the refit
        // below carries over only stars and unlocks.
        if (challengeDatas != null && challengeDatas.Length == n) return;
        var fitted = new SavedChallengeData[n];
        for (int i = 0; i < n; i++)
        {
            fitted[i] = new SavedChallengeData();
            // Records are matched by index: growing from 3 to 5 copies 0 to 2 and leaves 3 and 4
            // fresh, while shrinking drops the tail. An empty slot also yields a fresh record.
            if (challengeDatas != null && i < challengeDatas.Length && challengeDatas[i] is { } old)
                fitted[i].Initialize(old.StarCount, old.IsUnlocked);
        }
        challengeDatas = fitted;
    }

    /// <summary>
    /// Challenge numbers are zero-based indices. On false the out value is null, so check the
    /// result before using it.
    /// </summary>
    public bool TryGetSavedChallengeData(int challengeNumber, out SavedChallengeData savedChallengeData)
    {
        if (challengeDatas != null && challengeNumber >= 0 && challengeNumber < challengeDatas.Length && challengeDatas[challengeNumber] is { } data)
        {
            savedChallengeData = data;
            return true;
        }
        Log.Error("Challenge data does not exist. This is not intended!");
        savedChallengeData = null!;
        return false;
    }

    public bool TrySetStarCount(int stars)
    {
        if (stars <= starCount) return false;
        starCount = stars;
        return true;
    }

    public int GetCurrentChallengeStarCount() => challengeDatas?.Sum(c => c?.StarCount ?? 0) ?? 0;

    /// <summary>
    /// Counts three stars per challenge, so 4 challenges give 12; the level's own stars are not
    /// part of it.
    /// </summary>
    public int GetTotalChallengeStarCount() => 3 * (challengeDatas?.Length ?? 0);

    public int GetTotalStarCount() => starCount + GetCurrentChallengeStarCount();

    /// <summary>
    /// Unlocks the challenges only; star counts do not change.
    /// </summary>
    public void Unlock()
    {
        if (challengeDatas == null) return;
        foreach (var c in challengeDatas) c?.Unlock();
    }
}

/// <summary>
/// The records of every configured level and its challenges, and the highest level reached, in the save file
/// under "SavedLevelsData" and "SavedLevelsDatamaxAchievedLevelNumber".
/// </summary>
public sealed class SavedLevelsDataController
{
    readonly SaveStore saves;
    readonly string key;
    readonly string maxAchievedLevelNumberKey;
    Dictionary<int, SavedLevelData> savedLevelDatas = new();
    int maxAchievedLevelNumber;

    public SavedLevelsDataController(SaveStore saves, string key)
    {
        this.saves = saves;
        this.key = key;
        maxAchievedLevelNumberKey = key + "maxAchievedLevelNumber";
        // Gives level 0 a record even before Initialize has loaded anything.
        savedLevelDatas[0] = new SavedLevelData();
    }

    public IReadOnlyDictionary<int, SavedLevelData> SavedLevelDatas => savedLevelDatas;

    public int MaxAchievedLevelNumber => maxAchievedLevelNumber;

    public void Initialize(LevelDataContainer[] levelDataContainers)
    {
        Load();
        for (int i = 0; i < levelDataContainers.Length; i++)
        {
            // Level numbers are indices into the configured array. A missing or null entry gets a
            // new record, and entries numbered past the array's end stay in the dictionary.
            if (!savedLevelDatas.TryGetValue(i, out var data) || data == null) savedLevelDatas[i] = data = new SavedLevelData();
            data.TryInitialize(levelDataContainers[i]);
        }
        Save();
    }

    public void Load()
    {
        // A null result is replaced by a dictionary with only level 0; Initialize adds the other
        // levels.
        savedLevelDatas = saves.Load<Dictionary<int, SavedLevelData>?>(key, null, SavedRecordChecks.Check) ?? new Dictionary<int, SavedLevelData> { [0] = new SavedLevelData() };
        maxAchievedLevelNumber = saves.Load(maxAchievedLevelNumberKey, 0, SavedRecordChecks.CheckMaxAchievedLevelNumber);
    }

    public void Save()
    {
        saves.Save(key, savedLevelDatas);
        saves.Save(maxAchievedLevelNumberKey, maxAchievedLevelNumber);
    }

    public bool TryGetSavedLevelDataByLevelNumber(int level, out SavedLevelData savedLevelData)
    {
        if (savedLevelDatas.TryGetValue(level, out var data) && data != null)
        {
            savedLevelData = data;
            return true;
        }
        Log.Error($"Level number: {level} does not exist. This is not intended!");
        savedLevelData = null!;
        return false;
    }

    public bool TryGetSavedChallengeDataByLevelAndChallengeNumber(int level, int challenge, out SavedChallengeData savedChallengeData)
    {
        // The out value needs setting here because the second lookup is skipped when the level is
        // not found.
        savedChallengeData = null!;
        return TryGetSavedLevelDataByLevelNumber(level, out var levelData) && levelData.TryGetSavedChallengeData(challenge, out savedChallengeData);
    }

    public void SetMaxAchievedLevelNumber(int levelNumber)
    {
        // The highest level only rises here; an equal or lower number returns without writing to
        // the store.
        if (levelNumber <= maxAchievedLevelNumber) return;
        maxAchievedLevelNumber = levelNumber;
        Save();
    }

    public int GetCurrentChallengeStarCount() => savedLevelDatas.Values.Sum(l => l.GetCurrentChallengeStarCount());

    public int GetTotalChallengeStarCount() => savedLevelDatas.Values.Sum(l => l.GetTotalChallengeStarCount());

    public int GetCurrentStarCount() => savedLevelDatas.Values.Sum(l => l.GetTotalStarCount());

    public void UnlockAll()
    {
        // Level numbers start at 0, so five records numbered 0 to 4 give 4.
        maxAchievedLevelNumber = savedLevelDatas.Count - 1;
        foreach (var level in savedLevelDatas.Values) level.Unlock();
        Save();
    }
}
