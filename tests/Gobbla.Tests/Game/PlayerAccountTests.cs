/*
 * Exercises the player's stored account on a real temporary folder, without a running game: money,
 * current level, tuning values, level and challenge records and the player record. A restart is
 * played by building a second account on the same folder, which knows only what the first one
 * wrote. Tests that depend on the list of levels pass a configuration to Initialize, which fits
 * the level records to it and also picks the unit system from the device's region.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Game;

public class PlayerAccountTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts on its
    /// own empty folder, removed by Dispose.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    PlayerAccount NewAccount() => new(new DataStores(folder.Path));

    /// <summary>
    /// Each argument is one level's number of challenges: Config(0, 2) gives level 0 without
    /// challenges and level 1 with two. Names and paths are made from the indexes.
    /// </summary>
    static GameConfig Config(params int[] challengesPerLevel) =>
        ConfigOf(challengesPerLevel.Select((n, i) => new LevelDataContainer($"L{i}", new AssetReference($"levels/{i}.json"),
            Enumerable.Range(0, n).Select(c => new AssetReference($"challenges/{i}-{c}.json")).ToArray())).ToArray());

    static GameConfig ConfigOf(params LevelDataContainer[] containers)
    {
        var config = new GameConfig();
        config.SetLevels(containers);
        return config;
    }

    /// <summary>
    /// Switches are stored as ints. Reading one that is absent yields true and writes 1, so HasKey
    /// has to be checked before the first read.
    /// </summary>
    [Fact]
    public void AFreshInstallReadsTheDefaultsAndCreatesBoolKeysOnFirstRead()
    {
        var account = NewAccount();
        Assert.Equal((0, 0), (account.Money.Value, account.CurrentLevel.Value));
        Assert.Equal((75f, 9f, 7f, 45f, 400f), (account.PlayerDashForce.Value, account.PlayerMovementSpeed.Value,
            account.MinPlayerSpeedToRotateCamera.Value, account.CameraThresholdYAngle.Value, account.CameraByInputRotationSpeed.Value));
        Assert.False(account.Storage.Preferences.HasKey("IsEnabledAds"));
        Assert.True(account.IsEnabledAds.Value && account.IsEnabledRenderScale.Value && account.IsEnabledWeirdMovement.Value);
        Assert.Equal(1, account.Storage.Preferences.GetInt("IsEnabledAds"));

        // Only 1 counts as on: a stored 2 reads as false, so the test is not for a value other
        // than zero.
        account.Storage.Preferences.SetInt("IsEnabledAds", 2);
        Assert.False(account.IsEnabledAds.Value);
    }

    [Fact]
    public void ValuesPersistAcrossRunsAndResetLeavesTheSaveFile()
    {
        var account = NewAccount();
        account.Initialize(Config(0));
        account.Money.Add(120);
        account.CurrentLevel.Value = 3;
        // Without this the next call would be ignored, since the player record drops writes while
        // saving is off.
        account.SavedPlayerData.EnableSaving();
        account.SavedPlayerData.SetExperience(42);
        account.SavePlayerData();

        var again = NewAccount();
        again.Initialize(Config(0));
        Assert.Equal((120, 3, 42), (again.Money.Value, again.CurrentLevel.Value, again.SavedPlayerData.Experience));
        // The reset covers money and current level but not the player record's file, so a third
        // account still reads 42 from it.
        again.ResetAll();
        Assert.Equal((0, 0), (again.Money.Value, again.CurrentLevel.Value));
        Assert.Equal(42, NewAccountInitialized().SavedPlayerData.Experience);

        PlayerAccount NewAccountInitialized()
        {
            var a = NewAccount();
            a.Initialize(Config(0));
            return a;
        }
    }

    /// <summary>
    /// Withdrawing the whole amount is allowed and leaves 0, while one too many is refused and
    /// changes nothing. Withdrawing 0 succeeds but raises no event, since the value stays the same.
    /// </summary>
    [Theory]
    [InlineData(30, 30, true, 0)]
    [InlineData(29, 30, false, 29)]
    [InlineData(5, 0, true, 5)]
    public void WithdrawTakesOnlyWhatIsThere(int held, int amount, bool succeeds, int left)
    {
        var account = NewAccount();
        account.Money.SetValue(held);
        int events = 0;
        account.Money.StoredCurrencyValue.OnValueChanged.Add((_, _) => events++);
        Assert.Equal(succeeds, account.Money.TryWithdraw(amount));
        Assert.Equal(left, account.Money.Value);
        Assert.Equal(succeeds && amount != 0 ? 1 : 0, events);
    }

    /// <summary>
    /// The handler runs before the new amount is stored: adding 5 to 10 passes it 15 and 10, yet
    /// reading the account inside it still gives 10. A handler that needs the new amount must use
    /// its first argument.
    /// </summary>
    [Fact]
    public void AChangeHandlerSeesTheNewAndOldAmountAndReadsTheOld()
    {
        var account = NewAccount();
        account.Money.SetValue(10);
        (int, int, int) seen = default;
        account.Money.StoredCurrencyValue.OnValueChanged.Add((n, o) => seen = (n, o, account.Money.Value));
        account.Money.Add(5);
        Assert.Equal((15, 10, 10), seen);
    }

    [Fact]
    public void LevelRecordsAreFittedToTheConfiguredLevels()
    {
        var account = NewAccount();
        // Before Initialize there is a single level record; the configuration then brings the
        // number to two.
        Assert.Single(account.SavedLevelsData.SavedLevelDatas);
        account.Initialize(Config(0, 2));
        var levels = account.SavedLevelsData;
        Assert.Equal(2, levels.SavedLevelDatas.Count);
        Assert.Empty(levels.SavedLevelDatas[0].ChallengeDatas);
        Assert.All(levels.SavedLevelDatas[1].ChallengeDatas, c => Assert.Equal((0, false), (c.StarCount, c.IsUnlocked)));
        Assert.Equal(0, levels.MaxAchievedLevelNumber);

        // Leaves a different mark on each challenge, stars on the first and an unlock with two
        // upgrade entries on the second, so that the refitting below can be checked for each kind
        // of data.
        levels.SavedLevelDatas[1].ChallengeDatas[0].TrySetStarCount(2);
        levels.SavedLevelDatas[1].ChallengeDatas[1].Unlock();
        levels.SavedLevelDatas[1].ChallengeDatas[1].TryUpdateUpgradeDatasCount(2);
        levels.Save();

        // a third challenge is added to level 1: the first two keep their stars and unlocks, upgrades are reset
        var grown = NewAccount();
        grown.Initialize(Config(0, 3));
        var challenges = grown.SavedLevelsData.SavedLevelDatas[1].ChallengeDatas;
        Assert.Equal(3, challenges.Count);
        Assert.Equal((2, false), (challenges[0].StarCount, challenges[0].IsUnlocked));
        Assert.True(challenges[1].IsUnlocked);
        Assert.Empty(challenges[1].SavedUpgradeDatas);
        Assert.Equal((0, false), (challenges[2].StarCount, challenges[2].IsUnlocked));
    }

    [Fact]
    public void StarsKeepTheBestAndTheHighestLevelOnlyGrows()
    {
        var account = NewAccount();
        account.Initialize(Config(1, 0, 0, 0, 0));
        var level = account.SavedLevelsData.SavedLevelDatas[0];
        // The result tells whether the best was raised: 3 is taken, and the 2 after it is refused
        // and leaves 3.
        Assert.True(level.TrySetStarCount(3));
        Assert.False(level.TrySetStarCount(2));
        Assert.Equal(3, level.StarCount);

        // The five levels end at number 4, yet 6 is accepted: this setter does not limit the
        // number to the configured levels.
        account.SavedLevelsData.SetMaxAchievedLevelNumber(6);
        var file = account.Storage.Saves.PathOf("SavedLevelsDatamaxAchievedLevelNumber");
        var written = File.GetLastWriteTimeUtc(file);
        // The file is dated back an hour, so that even a write within the clock's resolution would
        // show. The time staying put proves that the lower number 4 wrote nothing.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        account.SavedLevelsData.SetMaxAchievedLevelNumber(4);
        Assert.Equal(6, account.SavedLevelsData.MaxAchievedLevelNumber);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));

        account.SavedLevelsData.UnlockAll();
        // UnlockAll sets the number to the last configured level outright, five levels giving 4,
        // even though 6 was stored before.
        Assert.Equal(4, account.SavedLevelsData.MaxAchievedLevelNumber);
        Assert.True(account.SavedLevelsData.SavedLevelDatas[0].ChallengeDatas[0].IsUnlocked);
        // The first 3 is the stars set on level 0; the second matches three stars for the single
        // configured challenge.
        Assert.Equal((3, 3), (account.SavedLevelsData.GetCurrentStarCount(), account.SavedLevelsData.GetTotalChallengeStarCount()));
    }

    [Fact]
    public void MissingLevelAndChallengeRecordsAreReportedOnce()
    {
        var account = NewAccount();
        account.Initialize(Config(1));
        using var log = Log.Capture();
        Assert.False(account.SavedLevelsData.TryGetSavedLevelDataByLevelNumber(5, out _));
        Assert.False(account.SavedLevelsData.TryGetSavedChallengeDataByLevelAndChallengeNumber(0, 3, out _));
        // Comparing the whole list fixes both the order and the number of errors: one for each
        // failed lookup.
        Assert.Equal(new[] { "Level number: 5 does not exist. This is not intended!", "Challenge data does not exist. This is not intended!" }, log.Errors);
    }

    /// <summary>
    /// A second add under the same id is ignored, so the object keeps the pose it was first stored
    /// with.
    /// </summary>
    [Fact]
    public void ThePlayerRecordIgnoresWritesWhileSavingIsOffAndKeepsTheFirstPose()
    {
        var data = new SavedPlayerData();
        data.SetExperience(5);
        data.AddCollectable(1, Vector3.One, Quaternion.Identity);
        Assert.Equal(0, data.Experience);
        Assert.Empty(data.CollectedCollectables);

        data.EnableSaving();
        data.AddCollectable(1, Vector3.One, Quaternion.Identity);
        data.AddCollectable(1, Vector3.UnitX, Quaternion.Identity);
        data.SetExperience(-3);
        Assert.Equal(Vector3.One, data.CollectedCollectables[1].LocalPositionRelativeToPlayer);
        // With the experience at -3 the record does not pass as consistent, although it holds a
        // collectable.
        Assert.False(data.IsConsistSavedData);
        data.SetLastPosition(new Vector3(1, 2, 3));
        data.DisableSaving();
        // Clear works even with saving off. It empties the collectables but leaves the last
        // position.
        data.Clear();
        Assert.Empty(data.CollectedCollectables);
        Assert.Equal(new Vector3(1, 2, 3), data.LastPosition);
    }

    /// <summary>
    /// The shared reference is second in B and first in C, and the answer is level 1, challenge 1,
    /// from B. A new reference with the same path is not found. The numbers are then 0 and 0, which
    /// is also a valid place, so callers must go by the returned bool.
    /// </summary>
    [Fact]
    public void ChallengeReferencesAreFoundByIdentityInTheFirstContainerThatListsThem()
    {
        var shared = new AssetReference("challenges/a.json");
        var a = new LevelDataContainer("A", new AssetReference("levels/a.json"));
        var b = new LevelDataContainer("B", new AssetReference("levels/b.json"), new AssetReference("x.json"), shared);
        var c = new LevelDataContainer("C", new AssetReference("levels/c.json"), shared);
        var containers = new[] { a, b, c };
        Assert.True(LevelDataExtensions.TryGetLevelNumberAndChallengeNumberFromContainers(containers, shared, out var level, out var challenge));
        Assert.Equal((1, 1), (level, challenge));
        Assert.False(LevelDataExtensions.TryGetLevelNumberAndChallengeNumberFromContainers(containers, new AssetReference("challenges/a.json"), out level, out challenge));
        Assert.Equal((0, 0), (level, challenge));
        // Three stars for each level and three for each challenge it lists: A gives 3, B with two
        // challenges 9, C with one 6. The shared challenge counts in both.
        Assert.Equal(3 + 9 + 6, LevelDataExtensions.GetTotalStarCount(containers));
    }

    /// <summary>
    /// The region is read during Initialize, so each change of culture needs a new call. The
    /// culture is static and would leak into other tests, hence the restore in the finally block.
    /// </summary>
    [Fact]
    public void TheUnitSystemFollowsTheDeviceRegion()
    {
        var before = DeviceInfo.Culture;
        try
        {
            DeviceInfo.Culture = new CultureInfo("en-US");
            NewAccount().Initialize(Config(0));
            Assert.Equal(MeasurementSystem.Imperial, MeasurementExtensions.CurrentSystem);
            DeviceInfo.Culture = new CultureInfo("de-DE");
            NewAccount().Initialize(Config(0));
            Assert.Equal(MeasurementSystem.Metric, MeasurementExtensions.CurrentSystem);
        }
        finally
        {
            DeviceInfo.Culture = before;
        }
    }
}
