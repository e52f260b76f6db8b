/*
 * Runs the app headless on a data folder that outlives the process, and compares the summary it
 * prints with the files it leaves. One test plays twice on the same folder and carries experience
 * and position from the first run to the second. The other spoils the data folder or the log file
 * beforehand and expects the game to start all the same, with a message on standard error.
 */
using System.Text.Json;

namespace Gobbla.Tests.App;

/// <summary>The built app keeps progress across runs, and starts whatever state its data folder is in.</summary>
public class AppStorageTests
{
    /// <summary>
    /// The clone does not depend on its document, so callers can keep the element.
    /// </summary>
    static JsonElement Summary(string stdout) => JsonDocument.Parse(stdout.Trim().Split('\n')[^1]).RootElement.Clone();

    /// <summary>
    /// Call this only after the run has ended and saved; a missing file throws and fails the test.
    /// </summary>
    static int SavedExperience(TempFolder data) =>
        JsonDocument.Parse(File.ReadAllText(data["saves/SavedPlayerData.json"])).RootElement.GetProperty("experience").GetInt32();

    [Fact]
    public void EachRunOfFramesEndsBySavingTheLevelAndTheNextRunResumesIt()
    {
        using var data = new TempFolder();
        int kept = 0;
        float[] left = [];
        // Run 0 starts in an empty folder, run 1 on what run 0 saved. The order matters, since
        // kept and left carry the comparison over.
        for (int run = 0; run < 2; run++)
        {
            var (code, stdout, stderr) = AppProcess.Run("dotnet",
                [AppProcess.Dll, "--headless", "--autoplay", "--frames", "900", "--fixed-dt", "0.0166667", "--summary", "--data-dir", data.Path]);
            Assert.True(code == 0, stderr);
            var summary = Summary(stdout);
            int experience = summary.GetProperty("experience").GetInt32();
            var position = summary.GetProperty("position").EnumerateArray().Select(p => p.GetSingle()).ToArray();
            Assert.Equal("Town(Clone)", summary.GetProperty("playing").GetString());
            // nothing of the last run is lost, and this one played on from it (fifteen seconds may all go to an
            // errand, a trip to a task's flag, that earns no experience)
            Assert.True(run == 0 ? experience > 0 : experience >= kept, $"run {run}: experience {experience} after {kept} kept");
            if (run > 0) Assert.True(Distance(position, left) > 1f, $"run {run} ended where the last one left the ball");
            // The saved file must agree with the summary, which shows that the save includes the
            // last frames played.
            Assert.Equal(experience, SavedExperience(data));
            (kept, left) = (experience, position);
            Assert.DoesNotContain("error:", stderr);
        }
    }

    /// <summary>
    /// Straight-line distance: (0, 0, 0) to (3, 0, 4) gives 5. Zip stops at the shorter array, so
    /// the empty starting value of left would give 0; run 0 therefore skips this check.
    /// </summary>
    static float Distance(float[] a, float[] b) => MathF.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum());

    [Theory]
    [InlineData("a file in place of the data folder")]
    [InlineData("a folder in place of the log file")]
    public void AnUnusableDataFolderOrLogFileStillStartsTheGameAndSaysSo(string how)
    {
        using var root = new TempFolder();
        string dataFolder;
        if (how == "a file in place of the data folder") dataFolder = root.Write("gobbla", "not a folder");
        else
        {
            dataFolder = root["gobbla"];
            // A folder that bears the log's name cannot be opened as a file, while the data folder
            // around it still takes saves.
            Directory.CreateDirectory(Path.Combine(dataFolder, "gobbla.log"));
        }

        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--frames", "120", "--fixed-dt", "0.02", "--summary", "--data-dir", dataFolder]);
        Assert.True(code == 0, stderr);
        Assert.Equal("Town(Clone)", Summary(stdout).GetProperty("playing").GetString());
        // Both cases count as something the game can live with, so they must not be logged as
        // errors.
        Assert.DoesNotContain("error:", stderr);
        if (how == "a file in place of the data folder")
        {
            Assert.Contains($"The data folder {dataFolder} cannot be used", stderr);
            Assert.Contains("the game plays without saving", stderr);
            // The file in the way belongs to the user and must be left as it was.
            Assert.Equal("not a folder", File.ReadAllText(dataFolder));
        }
        else
        {
            Assert.Contains($"Cannot write the log file {Path.Combine(dataFolder, "gobbla.log")}", stderr);
            Assert.Contains("logging to standard error only", stderr);
            // the data folder itself is fine: the level is saved on the way out
            Assert.True(File.Exists(Path.Combine(dataFolder, "saves", "SavedPlayerData.json")));
        }
    }
}
