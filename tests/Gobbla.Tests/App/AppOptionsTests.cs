/*
 * Checks how command lines turn into options and how frame times turn into a one-line JSON
 * summary. Parsing gives a result with either Options or Error set, and the tests compare whole
 * options objects and exact message texts, so a stray option or a changed word fails. Most cases
 * are rows in tables: a line is split at spaces, parsed and compared with its row. FrameStatsTests
 * stands apart and feeds known frame times to FrameStats, then reads the JSON back.
 */
using System.Text.Json;
using Gobbla.Desktop;

namespace Gobbla.Tests.App;

public class AppOptionsTests
{
    /// <summary>
    /// For lines that must parse. Dropping empty entries turns "" into no arguments at all, where a
    /// plain split would pass one empty argument. Since the split is at spaces, a value that
    /// contains a space cannot be tested this way.
    /// </summary>
    static AppOptions Ok(string line)
    {
        var r = AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(r.Error);
        return r.Options!;
    }

    [Fact]
    public void NoArgumentsOpenAWindowThatRunsUntilClosed()
    {
        var o = Ok("");
        // Equality with a new AppOptions would still hold if a default changed, so the two
        // defaults that matter most here are also checked by themselves.
        Assert.Equal(new AppOptions(), o);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// The rows cover both ways to give a value, after a space and after an equals sign. A repeated
    /// flag keeps its last value (--frames 5, then 7, gives 7), --fixed-dt accepts its upper limit
    /// of 1, and --screenshot-every takes two arguments, a count and a folder.
    /// </summary>
    public static TheoryData<string, AppOptions> Good => new()
    {
        { "--headless --frames 30", new AppOptions { Headless = true, Frames = 30 } },
        { "--frames=120 --fixed-dt 0.016 --screenshot out/shot.png", new AppOptions { Frames = 120, FixedDeltaTime = 0.016f, ScreenshotPath = "out/shot.png" } },
        { "--data-dir /tmp/g --summary --hidden", new AppOptions { DataDir = "/tmp/g", Summary = true, Hidden = true } },
        { "--fixed-dt=1", new AppOptions { FixedDeltaTime = 1f } },
        { "--help", new AppOptions { Help = true } },
        { "-h", new AppOptions { Help = true } },
        { "--frames 5 --frames 7", new AppOptions { Frames = 7 } },
        { "--autoplay --level 2 --summary", new AppOptions { Autoplay = true, Level = 2, Summary = true } },
        { "--level=1 --headless", new AppOptions { Level = 1, Headless = true } },
        { "--level-stats 3 --content c", new AppOptions { LevelStats = 3, ContentDir = "c" } },
        { "--screenshot-every 60 out/seq --frames 600", new AppOptions { ScreenshotEvery = 60, ScreenshotSequenceFolder = "out/seq", Frames = 600 } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodArgumentsParse(string line, AppOptions expected) => Assert.Equal(expected, Ok(line));

    /// <summary>
    /// A following word that begins with two dashes is not taken as a value, so "--frames
    /// --headless" lacks one, while "-3" is taken and then refused as a number. "1e-3" lies within
    /// the range but is refused for its form, and 99999999999 is too large for an int. The clash
    /// with --headless is found whichever flag comes first, but a missing folder is reported before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("--fast", "unknown flag \"--fast\" (see --help)")]
    [InlineData("--fast=1", "unknown flag \"--fast=1\" (see --help)")]
    [InlineData("level1", "unexpected argument \"level1\" (see --help)")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of frames above 0, not \"0\"")]
    [InlineData("--frames -3", "--frames needs a whole number of frames above 0, not \"-3\"")]
    [InlineData("--frames 2.5", "--frames needs a whole number of frames above 0, not \"2.5\"")]
    [InlineData("--frames=ten", "--frames needs a whole number of frames above 0, not \"ten\"")]
    [InlineData("--fixed-dt 0", "--fixed-dt needs a frame time in seconds above 0 and at most 1, not \"0\"")]
    [InlineData("--fixed-dt 2", "--fixed-dt needs a frame time in seconds above 0 and at most 1, not \"2\"")]
    [InlineData("--fixed-dt 1e-3", "--fixed-dt needs a frame time in seconds above 0 and at most 1, not \"1e-3\"")]
    [InlineData("--fixed-dt NaN", "--fixed-dt needs a frame time in seconds above 0 and at most 1, not \"NaN\"")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--screenshot=", "--screenshot needs a file name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--autoplay=on", "--autoplay takes no value")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --autoplay", "--level needs a value")]
    [InlineData("--level -1", "--level needs a level number of 1 or more, not \"-1\"")]
    [InlineData("--level 0", "--level needs a level number of 1 or more, not \"0\"")]
    [InlineData("--level two", "--level needs a level number of 1 or more, not \"two\"")]
    [InlineData("--level 1.5", "--level needs a level number of 1 or more, not \"1.5\"")]
    [InlineData("--level 99999999999", "--level needs a level number of 1 or more, not \"99999999999\"")]
    [InlineData("--level-stats", "--level-stats needs a value")]
    [InlineData("--level-stats 0", "--level-stats needs a level number of 1 or more, not \"0\"")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--hidden --headless", "--hidden needs a window and cannot be used with --headless")]
    [InlineData("--screenshot-every 0 out", "--screenshot-every needs a number of frames from 1 up and a folder (e.g. --screenshot-every 60 shots)")]
    [InlineData("--screenshot-every 30", "--screenshot-every needs a folder after the number of frames")]
    [InlineData("--screenshot-every 30 --headless", "--screenshot-every needs a folder after the number of frames")]
    [InlineData("--headless --screenshot-every 30 out", "--screenshot-every needs a window and cannot be used with --headless")]
    public void BadArgumentsGetOneClearMessage(string line, string message)
    {
        var r = AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A failed parse hands back no options, so a caller cannot go on with half-read ones.
        Assert.Null(r.Options);
        Assert.Equal(message, r.Error);
    }

    /// <summary>
    /// The last column holds only the quoted value that ends the message; the test supplies the
    /// rest. Accepted forms include a capital X, leading zeros read as decimal (0640 is 640) and
    /// both limits, 1 and 16384. Refused ones include a sign, a fraction, a third number and the
    /// multiplication sign in place of the letter x.
    /// </summary>
    public static TheoryData<string, (int, int)?, string?> WindowSizes => new()
    {
        // the value, the size it gives, or the message it gets
        { "1280x720", (1280, 720), null },
        { "540X960", (540, 960), null },
        { "1x1", (1, 1), null },
        { "16384x16384", (16384, 16384), null },
        { "0640x0360", (640, 360), null },
        { "0x720", null, "\"0x720\"" },
        { "1280x0", null, "\"1280x0\"" },
        { "-5x720", null, "\"-5x720\"" },
        { "16385x720", null, "\"16385x720\"" },
        { "99999999999x720", null, "\"99999999999x720\"" },
        { "1280", null, "\"1280\"" },
        { "1280x", null, "\"1280x\"" },
        { "x720", null, "\"x720\"" },
        { "1280x720x2", null, "\"1280x720x2\"" },
        { "1280.5x720", null, "\"1280.5x720\"" },
        { "1280 x720", null, "\"1280 x720\"" },
        { "+1280x720", null, "\"+1280x720\"" },
        { "1280×720", null, "\"1280×720\"" },
        { "wide", null, "\"wide\"" },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void WindowTakesTwoWholePixelCountsAboveZero(string value, (int, int)? size, string? quoted)
    {
        // The arguments go in as an array instead of a line to split, because "1280 x720" contains
        // a space and has to arrive as one value.
        var r = AppOptions.Parse(["--window", value]);
        // A failed parse has no Options, so the left-out size in its row matches the null that
        // comes from there.
        Assert.Equal(size, r.Options?.Window);
        if (quoted == null) Assert.Null(r.Error);
        else Assert.Equal($"--window needs a size WIDTHxHEIGHT of two whole numbers of pixels from 1 to 16384 (e.g. 1280x720), not {quoted}", r.Error);
        // the same with the value after an equals sign
        Assert.Equal(r, AppOptions.Parse([$"--window={value}"]));
    }

    /// <summary>
    /// An equals sign with nothing after it counts as a missing value, the same as a flag at the
    /// end of the line.
    /// </summary>
    [Theory]
    [InlineData("--window", "--window needs a value")]
    [InlineData("--window --headless", "--window needs a value")]
    [InlineData("--ui-dump", "--ui-dump needs a file name")]
    [InlineData("--ui-dump=", "--ui-dump needs a file name")]
    public void WindowAndUiDumpNeedTheirValues(string line, string message) =>
        Assert.Equal(message, AppOptions.Parse(line.Split(' ')).Error);

    /// <summary>
    /// Both flags are accepted with --headless, where --screenshot, --screenshot-every and --hidden
    /// are refused for needing a window.
    /// </summary>
    [Fact]
    public void WindowAndUiDumpGoWithAHeadlessRunAsWithAWindow()
    {
        Assert.Equal(new AppOptions { Headless = true, Window = (540, 960), UiDumpPath = "out/ui.jsonl" }, Ok("--headless --window 540x960 --ui-dump out/ui.jsonl"));
        Assert.Equal(new AppOptions { Window = (1280, 720), UiDumpPath = "ui.jsonl", Frames = 3 }, Ok("--window=1280x720 --ui-dump=ui.jsonl --frames 3"));
    }

    [Fact]
    public void DecimalPointIsAlwaysADot()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal mark as a comma and uses the dot to group digits, so a
            // parser that followed the current culture would not read 0.02 as two hundredths.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.02f, Ok("--fixed-dt 0.02").FixedDeltaTime);
        }
        finally
        {
            // Put back even when the check fails, or the German culture could stay on the thread
            // and reach other tests that run on it.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

/// <summary>
/// Frame times go in as milliseconds, while fps is counted per second.
/// </summary>
public class FrameStatsTests
{
    [Fact]
    public void SummaryIsOneJsonLineWithTheFrameFigures()
    {
        var stats = new FrameStats();
        // The total is 99 × 10 + 50 = 1040 ms, so the mean over 100 frames is 10.4 ms and fps is
        // 100 / 1.04, about 96.2. The 99th of the 100 sorted times is still 10 ms, so the one slow
        // frame moves the mean but not p99.
        for (int i = 0; i < 99; i++) stats.Add(10.0);
        stats.Add(50.0);
        var line = stats.ToJson([new("mode", "window"), new("drawnObjects", 812)]);

        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // Compares the names in order: the four frame figures come first, then the extra pairs in
        // the order in which they were passed.
        Assert.Equal(new[] { "frames", "meanFrameMs", "p99FrameMs", "fps", "mode", "drawnObjects" },
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(100, root.GetProperty("frames").GetInt32());
        Assert.Equal(10.4, root.GetProperty("meanFrameMs").GetDouble(), 6);
        Assert.Equal(10.0, root.GetProperty("p99FrameMs").GetDouble(), 6);
        Assert.Equal(100 / 1.04, root.GetProperty("fps").GetDouble(), 1);
        Assert.Equal("window", root.GetProperty("mode").GetString());
    }

    /// <summary>
    /// With no frames there is no time to divide by, and fps must come out as 0. JSON has no way to
    /// write NaN or infinity as a number, so a bare 0/0 could not be reported; a missing key would
    /// make GetProperty throw.
    /// </summary>
    [Fact]
    public void AnEmptyRunStillReportsEveryKey()
    {
        using var doc = JsonDocument.Parse(new FrameStats().ToJson());
        Assert.Equal(0, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("fps").GetDouble());
    }
}
