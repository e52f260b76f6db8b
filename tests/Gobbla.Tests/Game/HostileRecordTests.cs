/*
 * Feeds damaged, extreme and out-of-range save and preference files to the game and checks what it
 * loads, logs and writes back. The main test boots the game twice on one data folder: the first
 * run leaves known values in the records, one file is then overwritten, and the second run must
 * fall back to defaults for that file alone. The other tests cover a folder standing where a
 * record belongs, levels missing from the configured list, tuning values that are not finite, and
 * sums at the integer limits. Where a restart matters, the log capture opens after the first run,
 * so its warnings belong to the run under test.
 */
using System.Text;
using Gobbla.Platform;

namespace Gobbla.Tests.Game;

/// <summary>
/// Records that parse but hold what no game wrote (numbers that are not numbers, a ball a light-year away, counts out of
/// range, a huge file) are set aside like damaged files, with one warning naming the file and the field; the game
/// starts on the defaults of that record and keeps every other one.
/// </summary>
public class HostileRecordTests
{
    /// <summary>
    /// These paths are relative to the data folder. They are also compared with the test's file
    /// argument to decide which values must have gone back to their defaults.
    /// </summary>
    const string Player = "saves/SavedPlayerData.json";
    const string Levels = "saves/SavedLevelsData.json";
    /// <summary>
    /// The highest level lives in a file of its own and holds a bare number, so losing the level
    /// records leaves it intact, and the other way round.
    /// </summary>
    const string MaxLevel = "saves/SavedLevelsDatamaxAchievedLevelNumber.json";

    /// <summary>
    /// The arguments are pasted in as raw JSON, so a caller can pass a number, a quoted text or a
    /// whole object. What is not passed stays sound, which leaves one field for the warning to
    /// name.
    /// </summary>
    static string PlayerRecord(string position = """{"x": 1, "y": 0, "z": 2}""", string experience = "5", string collected = "{}") =>
        $$"""{"lastPosition": {{position}}, "experience": {{experience}}, "collectedCollectables": {{collected}}, "destroyedSavedObjects": []}""";

    /// <summary>
    /// Levels 1 and 2 stay sound, so only level 0 can cause the warning. The text ends in two
    /// closing braces, which would end a hole with two dollar signs; hence three.
    /// </summary>
    static string LevelRecord(string level0) => $$$"""{"0": {{{level0}}}, "1": {"starCount": 0}, "2": {"starCount": 0}}""";

    /// <summary>
    /// A row holds the file, its content and a fragment the warning must contain. NaN and Infinity
    /// are quoted because JSON has no number for them. 1e30 is finite, so it takes a range check
    /// and not just a finiteness check to refuse it; 2147483647 likewise fits an int and is still
    /// out of range.
    /// </summary>
    public static TheoryData<string, string, string> Records => new()
    {
        { Player, PlayerRecord(position: """{"x": "NaN", "y": 0, "z": 2}"""), "lastPosition" },
        { Player, PlayerRecord(position: """{"x": 1, "y": "Infinity", "z": 2}"""), "lastPosition" },
        { Player, PlayerRecord(position: """{"x": 1e30, "y": 0, "z": 2}"""), "lastPosition" },
        { Player, PlayerRecord(experience: "2147483647"), "experience is 2147483647" },
        { Player, PlayerRecord(experience: "-40"), "experience is -40" },
        { Player, PlayerRecord(collected: """{"7": {"localPositionRelativeToPlayer": {"x": 0, "y": "-Infinity", "z": 0}}}"""), "collectedCollectables[7].localPositionRelativeToPlayer" },
        { Player, PlayerRecord(collected: """{"7": {"localRotationRelativeToPlayer": {"x": "NaN", "y": 0, "z": 0, "w": 1}}}"""), "collectedCollectables[7].localRotationRelativeToPlayer" },
        { Player, PlayerRecord(collected: """{"7": null}"""), "collectedCollectables[7] is null" },
        { Player, """{"experience": [5], "lastPosition": "here"}""", "" },
        { Player, HugeRecord(), "above the limit" },
        { Levels, LevelRecord("""{"starCount": -3}"""), "[0].starCount is -3" },
        { Levels, LevelRecord("""{"starCount": 2147483647}"""), "[0].starCount is 2147483647" },
        { Levels, LevelRecord($$"""{"starCount": 1, "challengeDatas": [{{string.Join(",", Enumerable.Repeat("{}", 5000))}}]}"""), "[0].challengeDatas (count) is 5000" },
        { Levels, LevelRecord("""{"starCount": 1, "challengeDatas": [{"starCount": 1, "isUnlocked": true, "savedUpgradeDatas": [{"level": -1}]}]}"""), "savedUpgradeDatas[0].level is -1" },
        { Levels, """{"-5": {"starCount": 1}, "0": {"starCount": 1}}""", "[-5] (level number) is -5" },
        { MaxLevel, "2147483647", "maxAchievedLevelNumber is 2147483647" },
        { MaxLevel, "-1", "maxAchievedLevelNumber is -1" },
    };

    /// <summary>A sound player record padded past 16 MB with whitespace.</summary>
    static string HugeRecord() => new StringBuilder(PlayerRecord()).Insert(1, " ", 17 * 1024 * 1024).ToString();

    /// <summary>
    /// The rule for the expected values: what the broken file held reads as 0, the rest keeps what
    /// the first run set. With the level records broken, for example, level 0 has 0 stars, while
    /// money is 77, experience 5 and the highest level 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void AHostileRecordIsSetAsideWithOneWarningNamingTheFileAndFieldAndTheRestSurvives(string file, string record, string field)
    {
        using var game = new FlowFixture();
        var first = game.Boot();
        // The experience set below is kept only if saving is switched on in the player record by
        // then; a record with saving off drops the write.
        first.RunFrames(120);
        var account = GameManager.Instance!.PlayerAccount;
        account.Money.SetValue(77);
        account.SavedLevelsData.SetMaxAchievedLevelNumber(1);
        account.SavedLevelsData.TryGetSavedLevelDataByLevelNumber(0, out var level0);
        level0.TrySetStarCount(2);
        account.SavedLevelsData.Save();
        account.SavedPlayerData.SetExperience(5);
        account.SavePlayerData();
        // The first run ends before its file is overwritten, so it cannot save over the planted
        // record.
        first.Dispose();
        var path = game.Data[file];
        File.WriteAllText(path, record);
        // Measured now, because a fresh file takes this path later. The set-aside copy must have
        // the same length, which shows it was not cut short.
        long size = new FileInfo(path).Length;

        using var log = Log.Capture();
        var second = game.Boot();
        // Both conditions are needed: the loader must be idle and must also have something
        // spawned. The 600 bounds the wait, so a load that hangs fails here.
        Assert.True(second.RunUntil(() => !FlowFixture.Loader.IsLoading && FlowFixture.Loader.SpawnedObject != null, 600));
        // without a level in progress a returning player sees the menu, and plays the level from there
        Assert.Equal(file == Player ? "MainMenu(Clone)" : "Level0(Clone)", FlowFixture.Loader.SpawnedObject!.Name);
        // With the player record lost the game comes up in the menu, so the level has to be
        // started from here; in the other cases it is already loaded.
        if (file == Player) FlowFixture.Loader.ReloadLevel(false);
        Assert.True(second.RunUntil(() => !FlowFixture.Loader.IsLoading && FlowFixture.Loader.SpawnedObject?.Name == "Level0(Clone)"
            && FlowFixture.Controller.LevelReferences.Player != null, 600));
        second.RunFrames(120);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains(field, warning);
        Assert.Empty(log.Errors);
        // Exactly one copy may exist, so a record that was read and set aside twice in one run
        // would fail here.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"));
        Assert.Equal(size, new FileInfo(aside).Length);

        // the ball plays at a sound place, and the other records are as the first run left them
        var ball = FlowFixture.Controller.LevelReferences.Player!;
        var p = ball.Collector!.Rigidbody!.Position;
        // The bound on the length catches places that are finite but absurd, such as the 1e30 row.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && p.Length() < 100f, $"the ball is at {p}");
        var again = GameManager.Instance!.PlayerAccount;
        Assert.Equal(77, again.Money.Value);
        Assert.Equal(file == Player ? 0 : 5, again.SavedPlayerData.Experience);
        // The record's number must also have reached the ball's own counter, which is what play
        // goes on from.
        Assert.Equal(file == Player ? 0 : 5, ball.ExperienceController.CurrentExperience);
        Assert.Equal(file == MaxLevel ? 0 : 1, again.SavedLevelsData.MaxAchievedLevelNumber);
        again.SavedLevelsData.TryGetSavedLevelDataByLevelNumber(0, out var level);
        Assert.Equal(file == Levels ? 0 : 2, level.StarCount);
        // Even when the level file was the broken one, the defaults are fitted to the fixture's
        // three levels again.
        Assert.Equal(3, again.SavedLevelsData.SavedLevelDatas.Count);

        // the file written in its place (at start-up, or on quitting for the player's) is sound and small
        second.RaiseQuitting();
        // The bound shows that the bad content was not carried over: 5000 empty challenges alone
        // take about 15,000 bytes, and the padded record is over 16 MB.
        Assert.True(new FileInfo(path).Length < 4096, $"{file} is {new FileInfo(path).Length} bytes");
        log.Clear();
        // A separate store reads the file back under its key, the file name without the extension.
        // The log was cleared just before, so an entry could only come from this read.
        new SaveStore(game.Data.Path).Load(Path.GetFileNameWithoutExtension(file), (object?)null);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(Player)]
    [InlineData(Levels)]
    public void AFolderInPlaceOfARecordIsLeftAloneThroughAWholeRunAndItsQuit(string file)
    {
        using var game = new FlowFixture();
        // Creating the inner folder creates the record's path as a folder too. Having a child in
        // it lets the end of the test tell that it was neither replaced nor emptied.
        Directory.CreateDirectory(Path.Combine(game.Data[file], "kept"));
        using var log = Log.Capture();
        var host = game.BootToBall();
        FlowFixture.Controller.LevelReferences.Player!.ExperienceController.AddExperience(3);
        // 61 seconds go past the autosave that comes after a minute of play, and quitting saves
        // once more. The blocked path is therefore met at loading and at later saves, yet one
        // warning is all that may be logged.
        host.RunSeconds(61f);
        host.RaiseQuitting();

        var warning = Assert.Single(log.Warnings);
        Assert.Contains($"Could not open {game.Data[file]} (a folder is in its place)", warning);
        Assert.Empty(log.Errors);
        Assert.True(Directory.Exists(Path.Combine(game.Data[file], "kept")));
        Assert.Empty(Directory.GetFiles(game.Data["saves"], "*.corrupt-*"));
        // the other records are written as ever
        Assert.True(File.Exists(game.Data[file == Player ? Levels : Player]));
    }

    /// <summary>
    /// The fixture has three levels, the first with one challenge. Records 3 and 4 are kept
    /// although no level matches them, while the three challenges of level 0 are cut to the first,
    /// which keeps its 2 stars and its unlock.
    /// </summary>
    [Fact]
    public void RecordsOfLevelsNoLongerListedAreKeptAndTheFittedFileHoldsNoMore()
    {
        using var game = new FlowFixture();
        // a record written by a version with five levels, two of them gone now, and level 0 with two challenges more
        string record = """{"0": {"starCount": 3, "challengeDatas": [{"starCount": 2, "isUnlocked": true}, {}, {}]}, "1": {"starCount": 1}, "2": {}, "3": {"starCount": 2}, "4": {"starCount": 1}}""";
        game.Data.Write(Levels, record);
        using var log = Log.Capture();
        game.BootToBall();
        Assert.Empty(log.Warnings);
        var levels = GameManager.Instance!.PlayerAccount.SavedLevelsData;
        Assert.Equal([0, 1, 2, 3, 4], levels.SavedLevelDatas.Keys.Order());
        Assert.Equal(2, levels.SavedLevelDatas[3].StarCount);
        var challenge = Assert.Single(levels.SavedLevelDatas[0].ChallengeDatas);
        Assert.Equal((2, true), (challenge.StarCount, challenge.IsUnlocked));
        // Read straight from the disk. The test calls no save itself, so the fitted records must
        // have been written back during the start.
        var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(game.Data[Levels])).RootElement;
        Assert.Equal(5, written.EnumerateObject().Count());
        Assert.Equal(1, written.GetProperty("0").GetProperty("challengeDatas").GetArrayLength());
    }

    /// <summary>
    /// A bad preference costs only its own key: the speed falls back to 9, while the 60 and the 12
    /// from the same file are still read. A bad save record, by contrast, is set aside whole.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    public void ATuningValueThatIsNotANumberReadsAsItsDefaultAndTheBallRollsOn(string value)
    {
        using var game = new FlowFixture();
        game.Data.Write("preferences.json", $$$"""{"ints": {"Money": 12}, "floats": {"PlayerMovementSpeed": "{{{value}}}", "PlayerDashForce": 60}}""");
        using var log = Log.Capture();
        var host = game.BootToBall();
        var account = GameManager.Instance!.PlayerAccount;
        Assert.Equal((9f, 60f, 12), (account.PlayerMovementSpeed.Value, account.PlayerDashForce.Value, account.Money.Value));
        var body = FlowFixture.Controller.LevelReferences.Player!.Collector!.Rigidbody!;
        // A speed that is not finite would spread into the velocity and position. The ball
        // therefore gets a push along z, and must be at a finite place beyond z = 2 a second
        // later.
        body.Velocity = new System.Numerics.Vector3(0, 0, 2);
        host.RunSeconds(1f);
        Assert.True(float.IsFinite(body.Position.Z) && body.Position.Z > 2f, $"the ball is at {body.Position}");
        var warning = Assert.Single(log.Warnings);
        Assert.Contains($"\"PlayerMovementSpeed\" in {game.Data["preferences.json"]} is {value}", warning);
        // The fallback must not block the key: a sound value can still be set and read afterwards.
        account.PlayerMovementSpeed.Value = 10f;
        Assert.Equal(10f, account.PlayerMovementSpeed.Value);
    }

    /// <summary>
    /// 2147483600 + 100 is 53 above the largest int and would wrap to -2147483596; the sum is held
    /// at 2147483647 instead. The lower end is the smallest int and not zero, so adding a negative
    /// amount can leave a debt, which TryWithdraw would refuse to create.
    /// </summary>
    [Theory]
    [InlineData(2147483600, 100, 2147483647)]
    [InlineData(2147483647, 2147483647, 2147483647)]
    [InlineData(-2147483600, -100, -2147483648)]
    [InlineData(10, -4, 6)]
    public void MoneySaturatesInsteadOfWrappingRound(int held, int added, int expected)
    {
        using var folder = new TempFolder();
        var account = new PlayerAccount(new DataStores(folder.Path));
        account.Money.SetValue(held);
        account.Money.Add(added);
        Assert.Equal(expected, account.Money.Value);
        // A second account on the same folder sees only what is on disk, so the clamped amount
        // must have been stored without a separate save call.
        Assert.Equal(expected, new PlayerAccount(new DataStores(folder.Path)).Money.Value);
    }

    /// <summary>
    /// The total is held between 0 and MaxExperience: 5 - 2147483647 gives 0, and 5 + 7 gives 12.
    /// The upper limit must be one the loader accepts, because a stored 2147483647 is refused as
    /// out of range at the next start.
    /// </summary>
    [Theory]
    [InlineData(5, 2147483647, SavedRecordChecks.MaxExperience)]
    [InlineData(SavedRecordChecks.MaxExperience, 1, SavedRecordChecks.MaxExperience)]
    [InlineData(5, -2147483647, 0)]
    [InlineData(5, 7, 12)]
    public void ExperienceSaturatesAndTheSaturatedTotalIsSavedAndResumed(int start, int added, int expected)
    {
        using var game = new FlowFixture();
        var host = game.BootToBall();
        var experience = FlowFixture.Controller.LevelReferences.Player!.ExperienceController;
        experience.SetAndUpdateExperience(start);
        experience.AddExperience(added);
        Assert.Equal(expected, experience.CurrentExperience);
        experience.MultiplyExperience(1e30f);
        // Any total above 0 times 1e30 overflows an int and must stop at the cap, while 0 stays 0.
        Assert.Equal(expected == 0 ? 0 : SavedRecordChecks.MaxExperience, experience.CurrentExperience);
        // Puts the tested total back, so that quitting saves it and not the result of the
        // multiplication.
        experience.SetAndUpdateExperience(expected);

        host.RaiseQuitting();
        host.Dispose();
        // Only the second start is captured. A saved total that the loader refused would show up
        // as a warning here.
        using var log = Log.Capture();
        game.BootToBall();
        Assert.Empty(log.Warnings);
        Assert.Equal(expected, FlowFixture.Controller.LevelReferences.Player!.ExperienceController.CurrentExperience);
    }
}
