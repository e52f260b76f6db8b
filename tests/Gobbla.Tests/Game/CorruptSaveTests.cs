/*
 * Damages one saved file between two boots on the same data folder and checks that the second boot
 * copes. FlowFixture supplies the game, Spoil rewrites the chosen file, and the log is captured
 * from then on. The second run must set the damaged file aside, warn once and still hold the
 * values kept in the other files.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Game;

/// <summary>A player never loses progress to a bad file: the game starts, says which file it set aside, and keeps the rest.</summary>
public class CorruptSaveTests
{
    /// <summary>
    /// The second value must match a case in Spoil; an unknown word would leave the file intact and
    /// the test would then find no warning.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "preferences.json", "truncated" },
        { "preferences.json", "random bytes" },
        { "saves/SavedPlayerData.json", "wrong types" },
        { "saves/SavedPlayerData.json", "deep nesting" },
        { "saves/SavedLevelsData.json", "huge numbers" },
        { "saves/SavedLevelsData.json", "truncated" },
        { "saves/SavedLevelsDatamaxAchievedLevelNumber.json", "random bytes" },
    };

    static void Spoil(string path, string how)
    {
        var text = File.ReadAllText(path);
        switch (how)
        {
            case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            // The bytes come from a formula, so a failure can be repeated: index 0 gives 11, and
            // index 7 gives 270, which the cast wraps to 14.
            case "random bytes": File.WriteAllBytes(path, Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 11)).ToArray()); break;
            case "wrong types": File.WriteAllText(path, """{"experience": "lots", "lastPosition": true}"""); break;
            // The brackets balance, so the depth of 5000 is what makes this text hard to read, not
            // its syntax.
            case "deep nesting": File.WriteAllText(path, new string('[', 5000) + new string(']', 5000)); break;
            case "huge numbers": File.WriteAllText(path, """{"0": {"starCount": 1e999}}"""); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void TheGameStartsLogsOneLineNamingTheFileAndKeepsEveryOtherRecord(string file, string how)
    {
        using var game = new FlowFixture();
        // a first run leaves money, a reached level and a player record behind
        var first = game.Boot();
        first.RunFrames(120);
        var account = GameManager.Instance!.PlayerAccount;
        account.Money.SetValue(77);
        account.SavedLevelsData.SetMaxAchievedLevelNumber(1);
        account.SavedPlayerData.SetExperience(5);
        account.SavePlayerData();
        var path = Path.Combine(game.Data.Path, file);
        // Confirms that the first run really wrote this file, since Spoil needs one to damage.
        Assert.True(File.Exists(path), file);

        Spoil(path, how);
        // Capture starts after the first run, so the single warning expected below belongs to the
        // second boot.
        using var log = Log.Capture();
        var second = game.Boot();
        second.RunFrames(120);

        var warnings = log.Warnings.ToList();
        Assert.Single(warnings);
        Assert.Contains(Path.GetFileName(file), warnings[0]);
        Assert.Empty(log.Errors);
        Assert.NotNull(GameManager.Instance!.LevelLoader.SpawnedObject);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(file) + ".corrupt-*"));

        var again = GameManager.Instance!.PlayerAccount;
        // Each check is skipped for the file that carries its value. The highest level has a file
        // of its own, so damage to SavedLevelsData.json must still leave it at 1.
        if (file != "preferences.json") Assert.Equal(77, again.Money.Value);
        if (!file.Contains("SavedPlayerData")) Assert.Equal(5, again.SavedPlayerData.Experience);
        if (!file.Contains("maxAchieved")) Assert.Equal(1, again.SavedLevelsData.MaxAchievedLevelNumber);
    }
}
