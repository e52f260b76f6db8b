/*
 * Starts the built app as a child process and judges it from outside, by its exit code, its two
 * output streams and the files it leaves behind. The tests hand their flags to AppProcess.Run, and
 * those that pass --summary read the last line of standard output as one JSON object. In the cases
 * tested, exit code 0 means the run went through, 1 that content or a dump failed, and 2 that the
 * run was refused. Tests with a window start the app through xvfb-run, and their attributes skip
 * them where it is missing. Pictures and widget dumps are read back from temporary folders once
 * the process has ended.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.App;

/// <summary>Runs the built app as a separate process.</summary>
internal static class AppProcess
{
    /// <summary>
    /// Resolved beside the test assembly, so the build has to put the app there. It is handed to
    /// "dotnet" as the first argument.
    /// </summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Gobbla.Desktop.dll");

    /// <summary>
    /// Blocks until the child exits and returns its code with the complete text of both streams; a
    /// child that outlasts timeoutMs is killed and reported as a TimeoutException. With env null
    /// the child inherits the test's environment unchanged.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string fileName, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        // Redirecting the streams and changing the environment both need UseShellExecute off. The
        // temp folder as working directory keeps relative paths in the app from resolving against
        // the test's own folder.
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        // ArgumentList passes an entry as one argument whatever spaces it holds, which "-screen 0
        // 1280x1024x24" and temp paths rely on.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes an inherited variable, which is different from setting it to an
        // empty text.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs. Waiting for the exit first, or reading
        // one stream to its end before the other, could hang once a pipe's buffer is full and the
        // child blocks on writing.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // xvfb-run starts the display server and the app as children of its own, so killing
            // only the outer process could leave them running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish in {timeoutMs / 1000} s");
        }
        // Result waits for the end of both streams, so text still in the pipes when the process
        // exits is included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the file.
    /// </summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A theory that is skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A null Skip lets the theory run; any text skips it and is shown as the reason.
    /// </summary>
    public XvfbTheoryAttribute() => Skip = XvfbFactAttribute.SkipReason();
}

/// <summary>A fact that is skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = SkipReason();

    /// <summary>
    /// The system is checked first, so PATH is searched only on Linux. Null means that nothing
    /// stands in the way of the test.
    /// </summary>
    internal static string? SkipReason() =>
        !OperatingSystem.IsLinux() ? "the window smoke test runs under Xvfb on Linux"
        : AppProcess.FindOnPath("xvfb-run") == null ? "xvfb-run is not installed (apt-get install xvfb)"
        : null;
}

/// <summary>
/// Simulated time here is --frames times --fixed-dt, not time on the clock: 150 frames of 0.02 are
/// 3 seconds, 3000 of 0.0166667 are 50. Changing either flag shifts what the figures below may
/// expect.
/// </summary>
public class AppRunTests
{
    [Fact]
    public void HeadlessDemoRunPrintsTheSummary()
    {
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--demo", "--headless", "--frames", "30", "--fixed-dt", "0.02", "--summary"]);
        Assert.True(code == 0, stderr);
        // The summary is the last line, so anything printed before it is ignored. Without Trim the
        // closing line break would leave an empty last element, which is not valid JSON.
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("headless", doc.RootElement.GetProperty("mode").GetString());
        Assert.True(doc.RootElement.GetProperty("objects").GetInt32() > 4000);
    }

    [Fact]
    public void HeadlessGameRunPlaysTheFirstLevelThroughTheLoaderAndKeepsItsFilesInTheDataFolder()
    {
        // A data folder of its own gives the run a fresh start; progress saved by another run
        // would change which level and figures are reported.
        using var data = new TempFolder();
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--frames", "150", "--fixed-dt", "0.02", "--summary", "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal("Town(Clone)", doc.RootElement.GetProperty("playing").GetString());
        Assert.Contains("Level_1", File.ReadAllText(data["analytics.jsonl"]));
        Assert.True(File.Exists(data["preferences.json"]) || Directory.Exists(data["saves"]));
        // Checked besides the exit code, because an error that is only logged need not change the
        // code.
        Assert.DoesNotContain("error:", stderr);
    }

    [Fact]
    public void AutoplayRunRollsTheBallThroughTheFirstLevelAndReportsItsFigures()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--autoplay", "--frames", "3000", "--fixed-dt", "0.0166667", "--summary", "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        var root = doc.RootElement;
        Assert.Equal(3000, root.GetProperty("frames").GetInt32());
        // fifty seconds play the town, or have won it already (its gates add to the ball's growth): then the figures
        // below are those of what follows it, and the town's win is the figure that counts
        if (root.GetProperty("won").GetInt32() >= 1)
        {
            // Once the town is won, stage and position may belong to the next level, so only the
            // money is checked and the test ends here.
            Assert.True(root.GetProperty("money").GetInt32() >= 200, stdout);
            Assert.DoesNotContain("error:", stderr);
            return;
        }
        Assert.Equal("Town(Clone)", root.GetProperty("playing").GetString());
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        int stage = root.GetProperty("stage").GetInt32();
        int experience = root.GetProperty("experience").GetInt32();
        int collected = root.GetProperty("collected").GetInt32();
        var position = root.GetProperty("position").EnumerateArray().Select(p => p.GetSingle()).ToArray();
        Assert.Equal(3, position.Length);
        Assert.All(position, p => Assert.True(float.IsFinite(p)));
        // The second coordinate is the height, and the ground lies at 0.
        Assert.True(position[1] > 0f, $"the ball ended below the ground at {string.Join(", ", position)}");
        Assert.Equal(0, root.GetProperty("recoveries").GetInt32());
        Assert.True(experience >= 0);
        // fifty seconds of autoplay on the first level reach the third stage, and the loads the ball drops into the
        // town's black holes pay (what it holds at the end says little: a drop empties it)
        int money = root.GetProperty("money").GetInt32();
        (int minStage, int minMoney) = (2, 200);
        // Stages count from 0, so the third stage is 2.
        Assert.True(stage >= minStage && money >= minMoney, $"stage {stage}, money {money}, {collected} collected");
        Assert.DoesNotContain("error:", stderr);
    }

    [Fact]
    public void ALongerAutoplayRunDeliversLoadsCompletesTasksAndLeavesTheirEventsInTheAnalytics()
    {
        using var data = new TempFolder();
        // The 100 simulated seconds have to finish within Run's default limit of 120 seconds on
        // the clock, so headless frames must not be much slower than real time.
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--autoplay", "--frames", "6000", "--fixed-dt", "0.0166667", "--summary", "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        var root = doc.RootElement;
        int delivered = root.GetProperty("delivered").GetInt32(), tasks = root.GetProperty("tasksCompleted").GetInt32();
        int money = root.GetProperty("money").GetInt32();
        // a hundred seconds from a fresh start: the town's first tasks, loads dropped into its holes (and a challenge's,
        // or the next level's when the town is won by then)
        Assert.True(delivered >= 50 && tasks >= 1 && money > 0, $"{delivered} delivered, {tasks} tasks completed, money {money}");

        var events = File.ReadAllLines(Path.Combine(data.Path, "analytics.jsonl"));
        // The colons on both sides make the name match as a whole part of the event; a longer name
        // that merely contains it does not count. One line of a kind is enough.
        foreach (var kind in new[] { ":TaskCompleted:", ":ReachedDeliveryPoint:", ":UpgradedPlayerStage:" })
            Assert.Contains(events, e => e.Contains(kind));
        Assert.DoesNotContain("error:", stderr);
    }

    /// <summary>
    /// The rows stay within the list of four levels, so no number wraps around here; 5 is refused
    /// in the test that follows.
    /// </summary>
    [Theory]
    [InlineData("1", "Town(Clone)")]
    [InlineData("2", "Meadow(Clone)")]
    [InlineData("4", "Plaza(Clone)")]
    public void LevelFlagStartsTheChosenLevelModuloTheLevelCount(string level, string playing)
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--level", level, "--frames", "30", "--fixed-dt", "0.02", "--summary", "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal(playing, doc.RootElement.GetProperty("playing").GetString());
        // The summary counts levels from 1, as the flag does.
        Assert.Equal(int.Parse(level), doc.RootElement.GetProperty("level").GetInt32());
    }

    /// <summary>
    /// Both the flag and the expected message depend on there being four shipped levels. With a
    /// fifth one, --level 5 becomes valid and this test has to move on.
    /// </summary>
    [Fact]
    public void ALevelBeyondTheListIsRefusedWithTheCount()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--level", "5", "--frames", "30", "--summary", "--data-dir", data.Path]);
        Assert.Equal(2, code);
        // Standard output stays empty although --summary was given: the refusal ends the run
        // without one.
        Assert.Equal("", stdout);
        Assert.Contains("--level 5 is beyond the level list: there are 4 levels (1 to 4)", stderr);
    }

    /// <summary>
    /// The second field turns the shipped town's text into the broken one, so a case can spoil one
    /// thing and keep the rest as shipped. The third is only a part of the expected message.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BrokenTowns => new()
    {
        // what, the town's file made from the shipped one, what the message says
        { "not JSON", _ => "{ \"name\": ", "levels/town.json" },
        { "a million objects", town =>
            {
                // Parsed and written back as JSON, so the file stays well formed and only the
                // added generator can be refused. Its id "flood" returns in the message as
                // Town/flood, and its count as 1,000,000.
                var level = JsonNode.Parse(town)!;
                level["children"]!.AsArray().Add(JsonNode.Parse("""{"generator": "scatter", "id": "flood", "template": "templates/props/can-red.json", "count": 1000000, "radius": 50}"""));
                return level.ToJsonString();
            },
            "levels/town.json: Town/flood: count: the scatter generator places 1,000,000 × " },
    };

    [Theory]
    [MemberData(nameof(BrokenTowns))]
    public void AHeadlessRunOfABrokenLevelEndsWithOneAndTheMessage(string what, Func<string, string> breakTown, string message)
    {
        using var data = new TempFolder();
        using var content = new TempFolder();
        // The town is broken in a full copy: the shipped content stays untouched for other tests,
        // and the run finds everything else it needs.
        CopyFolder(ContentFolder.Path, content.Path);
        var town = Path.Combine(content.Path, "levels", "town.json");
        File.WriteAllText(town, breakTown(File.ReadAllText(town)));
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--content", content.Path, "--frames", "600", "--fixed-dt", "0.02", "--summary", "--data-dir", data.Path]);
        // A level that fails to load ends with 1, apart from the 2 of a refused command line.
        Assert.True(code == 1, $"{what}: exit {code}\n{stderr}");
        Assert.Contains(message, stderr);
        // Unlike a refusal, this run still prints its summary, with "error" as the screen it ended
        // on.
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal("error", doc.RootElement.GetProperty("screen").GetString());
    }

    /// <summary>
    /// The target folder itself must exist, as only the folders below the source are created.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The paths found begin with
        // the source path, so replacing that text gives the target: with from "/a/content" and to
        // "/tmp/x", "/a/content/levels/town.json" becomes "/tmp/x/levels/town.json".
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), true);
    }

    [Fact]
    public void WithoutADisplayTheAppSaysSoAndExitsWithTwo()
    {
        // The null entries make Run remove both variables, so the child finds no display even when
        // the tests run on a desktop.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--frames", "1"], env);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Compared whole, so the message must be the only thing on standard error.
        Assert.Equal(RaylibWindow.NoDisplayMessage, stderr.Trim());
    }

    [Fact]
    public void BadFlagsExitWithTwoAndTheMessage()
    {
        var (code, _, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--frames", "none"]);
        Assert.Equal(2, code);
        // The rejected value is quoted in the message, and nothing else may be printed beside it.
        Assert.Equal("gobbla: --frames needs a whole number of frames above 0, not \"none\"", stderr.Trim());
    }

    [XvfbFact]
    public void AScreenshotRunWritesANumberedPictureOfEveryNthFrameAndTheLastOne()
    {
        // The random name keeps runs at the same time apart. The folder also holds the app's data,
        // so one delete clears it all.
        var dir = Path.Combine(Path.GetTempPath(), "gobbla-seq-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With -a xvfb-run picks a free display number, so tests in parallel do not collide.
            // Of 95 frames, 30, 60 and 90 are multiples of 30; the 95th is written only through
            // --screenshot.
            var (code, stdout, stderr) = AppProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.Dll, "--hidden", "--window", "540x960",
                "--frames", "95", "--fixed-dt", "0.016667", "--autoplay", "--screenshot-every", "30", Path.Combine(dir, "seq"),
                "--screenshot", Path.Combine(dir, "last.png"), "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            // GetFiles promises no order, hence Order; the zero-padded numbers make the order of
            // names that of the frames. The exact list also proves that there is no picture of
            // frame 0 or 95.
            Assert.Equal(["frame-000030.png", "frame-000060.png", "frame-000090.png"], Directory.GetFiles(Path.Combine(dir, "seq")).Select(f => Path.GetFileName(f)).Order().ToArray());
            // the frames between them are simulated without being drawn; those captured are whole pictures
            foreach (var file in Directory.GetFiles(Path.Combine(dir, "seq")).Append(Path.Combine(dir, "last.png")))
            {
                var image = ImageFile.Read(file);
                Assert.NotNull(image);
                Assert.Equal((540, 960), (image.Value.Width, image.Value.Height));
                // A blank or cleared frame has one colour or a few, so this tells a drawn scene
                // from a picture that merely has the right size.
                Assert.True(image.Value.Pixels.Distinct().Count() > 100, $"{file} has too few colours to be a drawn scene");
            }
        }
        finally
        {
            // The folder is missing when the app failed before writing anything. Deleting it
            // regardless would throw and hide the assertion that failed.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbTheory]
    [InlineData("--demo")]
    [InlineData("--game")]
    public void WindowRunDrawsSkyGroundAndManyColours(string mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gobbla-smoke-" + Guid.NewGuid().ToString("N"));
        // Neither folder on this path exists yet, so the app has to create both before it can save
        // the picture.
        var shot = Path.Combine(dir, "nested", "last.png");
        try
        {
            // "--game" is only a label for the test and is not passed on: without --demo the app
            // plays the game.
            string[] run = ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.Dll, "--hidden", "--window", "540x960", "--frames", "120", "--fixed-dt", "0.016667",
                "--screenshot", shot, "--summary", "--data-dir", Path.Combine(dir, "data")];
            // the game's level opens with its upgrade panel over the lower half: the bot presses go, as a player would
            run = mode == "--demo" ? [.. run, "--demo"] : [.. run, "--autoplay"];
            var (code, stdout, stderr) = AppProcess.Run("xvfb-run", run);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            using (var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]))
            {
                Assert.Equal(120, doc.RootElement.GetProperty("frames").GetInt32());
                // The demo draws far more objects than the view of a level, so the two modes have
                // bounds of their own.
                Assert.True(doc.RootElement.GetProperty("drawnObjects").GetInt32() > (mode == "--demo" ? 100 : 10));
            }

            var image = ImageFile.Read(shot);
            Assert.NotNull(image);
            var (w, h, px) = image.Value;
            Assert.Equal((540, 960), (w, h));

            Assert.True(px.Distinct().Count() > (mode == "--demo" ? 1000 : 100), "the frame has too few colours to be a drawn scene");
            // Sky: the top band is mostly blue-dominated, where the game's display (dark panels along the top) leaves
            // it to be seen. Ground: the bottom band is mostly warm or green.
            Func<uint, bool>? open = mode == "--demo" ? null : c => Math.Max(R(c), Math.Max(G(c), B(c))) >= 100;
            // The band is the top eighth, rows 0 to 119 of 960. A pixel of (135, 206, 235) counts
            // as sky, since 235 is above both 155 and 150. In the game, pixels with no channel of
            // at least 100 are left out of the total, so dark panels do not lower the share.
            double skyShare = Share(px, w, 0, h / 8, c => B(c) > R(c) + 20 && B(c) > 150, open);
            // The bottom quarter, rows 720 to 959, with no pixel left out. Grass of (134, 207,
            // 116) counts because its green is more than 30 above its blue.
            double groundShare = Share(px, w, h * 3 / 4, h, c => R(c) > B(c) + 30 || G(c) > B(c) + 30);
            Assert.True(skyShare > 0.5, $"sky covers {skyShare:P0} of the top band");
            Assert.True(groundShare > 0.5, $"ground covers {groundShare:P0} of the bottom band");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The widget dump's lines, each parsed, with its rectangle.</summary>
    static List<(string Path, string Type, string? Text, float[] Rect, double Alpha)> ReadDump(string file) =>
        File.ReadAllLines(file).Select(line =>
        {
            // The document is disposed when the line is done, so the values are taken out as
            // strings and arrays before that.
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            // A line holds exactly path, type, rect and alpha, plus text where there is one. A
            // field added to the dump fails here until this count and the tuple follow.
            Assert.Equal(o.TryGetProperty("text", out _) ? 5 : 4, o.EnumerateObject().Count());
            string? text = o.TryGetProperty("text", out var t) ? t.GetString() : null;
            return (o.GetProperty("path").GetString()!, o.GetProperty("type").GetString()!, text,
                o.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray(), o.GetProperty("alpha").GetDouble());
        }).ToList();

    /// <summary>
    /// The level's first view, its upgrade panel, as the dump lists it: every widget on the screen, shown, and the panel's
    /// labels with their texts. The second level has no name tags over portals (which may hang over the edge as the
    /// portal does).
    /// </summary>
    static void AssertUpgradePanelDump(string file, int width, int height)
    {
        var widgets = ReadDump(file);
        foreach (var (path, type, text, rect, alpha) in widgets)
        {
            Assert.Equal(4, rect.Length);
            // The rectangle is x, y, width and height in pixels. Half a pixel of slack allows for
            // rounding: on a 540 wide screen a right edge of 540.5 passes, 541 does not.
            Assert.True(rect[0] >= -0.5f && rect[1] >= -0.5f && rect[0] + rect[2] <= width + 0.5f && rect[1] + rect[3] <= height + 0.5f,
                $"{path} ({type}) at [{string.Join(", ", rect)}] is off the {width}x{height} screen");
            // The lower bound is just above 0, so a fully transparent widget in the dump fails.
            Assert.InRange(alpha, 0.001, 1.0);
            // Holds both ways: a label must have a text, and no other type may have one.
            Assert.Equal(type == "Label", text != null);
        }
        // Keys begin at "Upgrades/", whatever stands above it: "A/B/Upgrades/UpgradePanel/Hint"
        // becomes "Upgrades/UpgradePanel/Hint". A path without that part gives -1 + 1 = 0 and is
        // kept whole. Two labels with the same key would throw.
        var labels = widgets.Where(w => w.Type == "Label").ToDictionary(w => w.Path[(w.Path.IndexOf("/Upgrades/", StringComparison.Ordinal) + 1)..], w => w.Text);
        Assert.Equal("Meadow", labels["Upgrades/UpgradePanel/LevelName"]);
        Assert.Equal("Spend coins on upgrades, then roll!", labels["Upgrades/UpgradePanel/Hint"]);
        Assert.Equal("GO", labels["Upgrades/UpgradePanel/GoButtonHolder/GoButton/Label"]);
        Assert.Equal(["Bigger ball", "Faster"], new[] { 0, 1 }.Select(i => labels[$"Upgrades/UpgradePanel/Row/Upgrade{i}/Name"]));
        Assert.Contains(widgets, w => w.Type == "Button" && w.Path.EndsWith("/UpgradePanel/GoButtonHolder/GoButton", StringComparison.Ordinal));
        // the third card has no upgrade to sell and is hidden
        Assert.DoesNotContain(widgets, w => w.Path.Contains("/Row/Upgrade2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void AHeadlessRunDumpsTheWidgetsOfItsLastFrameOnItsScreen(int width, int height)
    {
        using var data = new TempFolder();
        // The folder "out" does not exist yet, so the app has to create it for the dump.
        var dump = Path.Combine(data.Path, "out", "ui.jsonl");
        // Level 2 is the one whose texts AssertUpgradePanelDump expects. Without --autoplay nobody
        // presses go, so the panel is still open at the last frame.
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--window", $"{width}x{height}", "--level", "2", "--frames", "60", "--fixed-dt", "0.02",
                "--summary", "--ui-dump", dump, "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        using (var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]))
            Assert.Equal("upgrades", doc.RootElement.GetProperty("screen").GetString());
        AssertUpgradePanelDump(dump, width, height);
    }

    [Fact]
    public void AHeadlessRunWithoutASizeHasTheScreenAWindowWouldHave()
    {
        using var data = new TempFolder();
        var dump = Path.Combine(data.Path, "ui.jsonl");
        var (code, _, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--level", "2", "--frames", "30", "--fixed-dt", "0.02", "--ui-dump", dump, "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        // With no --window flag, the expected size is computed by the window's own method for a
        // 1920 by 1080 monitor, so the test follows a change of that rule.
        var (width, height) = RaylibWindow.FitToScreen(1920, 1080);
        AssertUpgradePanelDump(dump, width, height);
        // the level's interface covers its screen
        var rect = ReadDump(dump).First(w => w.Path.EndsWith("/Upgrades/UpgradePanel", StringComparison.Ordinal)).Rect;
        // The panel's centre, x plus half its width, must lie within half a pixel of the screen's
        // centre.
        Assert.Equal(width / 2f, rect[0] + rect[2] / 2f, 0.5f);
    }

    [XvfbTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void AWindowRunDumpsTheWidgetsItDrewLast(int width, int height)
    {
        using var data = new TempFolder();
        var dump = Path.Combine(data.Path, "ui.jsonl");
        var shot = Path.Combine(data.Path, "shot.png");
        // The virtual screen is 1920 by 1080, so that both window sizes fit on it without being
        // cut down.
        var (code, stdout, stderr) = AppProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1920x1080x24", "dotnet", AppProcess.Dll, "--hidden",
            "--window", $"{width}x{height}", "--level", "2", "--frames", "30", "--fixed-dt", "0.02", "--ui-dump", dump, "--screenshot", shot,
            "--data-dir", Path.Combine(data.Path, "data")]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var image = ImageFile.Read(shot);
        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Value.Width, image.Value.Height));
        // The picture above and the dump are held to the same size, so the window run must lay out
        // its widgets for the pixels it really draws.
        AssertUpgradePanelDump(dump, width, height);
    }

    [Fact]
    public void ADumpThatCannotBeWrittenSaysSoAndEndsWithOneAfterTheSummary()
    {
        using var data = new TempFolder();
        // A plain file stands where the dump needs a folder, so writing fails whatever rights the
        // user has. The data folder stays usable, which leaves the dump as the only failure.
        var notAFolder = data.Write("taken", "a file where the dump's folder would be");
        var dump = Path.Combine(notAFolder, "ui.jsonl");
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--frames", "10", "--fixed-dt", "0.02", "--summary", "--ui-dump", dump, "--data-dir", data.Path]);
        Assert.Equal(1, code);
        // The failed dump changes the exit code but costs neither the frames nor the summary.
        using (var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]))
            Assert.Equal(10, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Contains($"gobbla: cannot write the widget dump {dump}: ", stderr);
        Assert.Equal("a file where the dump's folder would be", File.ReadAllText(notAFolder));
    }

    /// <summary>
    /// Pixels are packed with red in the top byte, then green, then blue; the lowest byte is not
    /// used here. Red needs no mask, as shifting an unsigned value brings in zeros.
    /// </summary>
    static int R(uint c) => (int)(c >> 24);
    static int G(uint c) => (int)((c >> 16) & 0xFF);
    static int B(uint c) => (int)((c >> 8) & 0xFF);

    /// <param name="counts">Which pixels count at all (all when null).</param>
    static double Share(uint[] px, int w, int y0, int y1, Func<uint, bool> test, Func<uint, bool>? counts = null)
    {
        // Covers rows y0 up to but not including y1. Pixels that counts turns down leave the total
        // as well as the hits: if 50,000 of 64,800 pixels count and 40,000 of them pass, the share
        // is 0.8.
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (counts != null && !counts(c)) continue;
                total++;
                if (test(c)) hits++;
            }
        // With no pixel counted the share is 0, so a check for more than half fails instead of
        // dividing by zero.
        return total == 0 ? 0 : (double)hits / total;
    }
}
