using System.Text.Json;
using Gobbla.Platform;
using Gobbla.Tests.App;
using Gobbla.Tests.Game;
using Gobbla.UIElements;

namespace Gobbla.Tests.Services;

/// <summary>
/// The render scale manager in the entry scene of a small game, with the real host and frame loop: frame times are
/// simulated by the length of the frames the host runs.
/// </summary>
public sealed class RenderScaleManagerTests : IDisposable
{
    readonly FlowFixture game = new();

    public RenderScaleManagerTests()
    {
        // the fixture's entry scene, with the manager as the shipped one has it
        var entry = File.ReadAllText(game.Content["entry.json"]);
        game.Content.Write("entry.json", ReplaceFirst(entry, "\"children\": [", "\"children\": [\n{\"name\": \"RenderScale\", \"components\": [{\"type\": \"RenderScaleManager\"}]},"));
    }

    public void Dispose() => game.Dispose();

    static string ReplaceFirst(string text, string what, string with)
    {
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }

    static RenderScaleManager Manager(Host host) => host.Scene.FindObjectsOfType<RenderScaleManager>().Single();

    /// <summary>Writes preferences into the data folder before the game boots, as an earlier run would have left them.</summary>
    void Preset(params (string Key, int Value)[] values)
    {
        var prefs = new Preferences(game.Data.Path);
        foreach (var (key, value) in values) prefs.SetInt(key, value);
        prefs.Flush();
        prefs.WaitForWrite();
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/> and notes the real time of every level change (the first frame starts the manager).</summary>
    static List<(double Time, int Level)> Run(Host host, float dt, float seconds)
    {
        if (host.Clock.FrameCount == 0) host.Frame(dt);
        var manager = Manager(host);
        var changes = new List<(double, int)>();
        int level = manager.RenderScaleLevel;
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            host.Frame(dt);
            if (manager.RenderScaleLevel != level)
            {
                level = manager.RenderScaleLevel;
                changes.Add((host.Clock.UnscaledTime, level));
            }
        }
        return changes;
    }

    /// <summary>A meter as the display has it, finding the entry scene's manager.</summary>
    static Label AddMeter(Host host)
    {
        var meter = host.Scene.CreateObject("Meter");
        var label = meter.AddComponent<Label>();
        meter.AddComponent<UFPS>();
        return label;
    }

    static int StoredLevel(Host host) => host.Storage.Preferences.GetInt(RenderScaleManager.LevelPreferenceKey, 0);

    [Fact]
    public void AtTwentyFiveFramesASecondTheLevelDropsAboutEveryTwoSecondsToTheLowestAndStaysThere()
    {
        using var host = game.Boot();
        host.Frame(0.04f);
        var manager = Manager(host);
        Assert.Equal(4, manager.RenderScaleLevel); // a first run starts at full resolution
        Assert.Equal(1f, host.Rendering.Settings.RenderScale);

        var changes = Run(host, 0.04f, 15f);

        Assert.Equal([3, 2, 1], changes.Select(c => c.Level));
        // the first after the start's 1 s rest and one window, each later one after a 2 s rest and one window
        Assert.InRange(changes[0].Time, 1.15, 1.4);
        Assert.InRange(changes[1].Time - changes[0].Time, 2.15, 2.35);
        Assert.InRange(changes[2].Time - changes[1].Time, 2.15, 2.35);
        Assert.Equal(0.8f, host.Rendering.Settings.RenderScale);
        Assert.Equal(1, StoredLevel(host));
        Assert.Equal(25f, manager.Fps, 0.01f);
    }

    [Fact]
    public void AboveFiftyNineFramesASecondTheLevelClimbsOneStepAtATimeToFull()
    {
        Preset((RenderScaleManager.LevelPreferenceKey, 1));
        using var host = game.Boot();
        host.Frame(0.01f);
        Assert.Equal(1, Manager(host).RenderScaleLevel);
        Assert.Equal(0.8f, host.Rendering.Settings.RenderScale);

        var changes = Run(host, 0.01f, 12f);

        Assert.Equal([2, 3, 4], changes.Select(c => c.Level));
        Assert.InRange(changes[2].Time - changes[1].Time, 2.15, 2.35);
        Assert.Equal(1f, host.Rendering.Settings.RenderScale);
        Assert.Equal(4, StoredLevel(host));
    }

    [Fact]
    public void BetweenThirtyAndFiftyNineFramesASecondNothingChanges()
    {
        Preset((RenderScaleManager.LevelPreferenceKey, 3));
        using var host = game.Boot();
        Assert.Empty(Run(host, 0.02f, 8f));
        Assert.Equal(0.95f, host.Rendering.Settings.RenderScale);
        Assert.Equal(50f, Manager(host).Fps, 0.01f);
    }

    [Fact]
    public void TheLevelReachedIsKeptAcrossARestart()
    {
        using (var first = game.Boot())
        {
            var changes = Run(first, 0.04f, 4f);
            Assert.Equal([3, 2], changes.Select(c => c.Level));
            first.RaiseQuitting();
        }

        using var second = game.Boot();
        second.Frame(1f / 60f);
        Assert.Equal(2, Manager(second).RenderScaleLevel);
        Assert.Equal(0.88f, second.Rendering.Settings.RenderScale);
    }

    [Theory]
    [InlineData(null, 4, 1f)]
    [InlineData(2, 2, 0.88f)]
    [InlineData(9, 4, 1f)]
    public void WithTheSwitchOffThePlayersFixedLevelHoldsWhateverTheRate(int? fixedLevel, int expectedLevel, float expectedScale)
    {
        var preset = new List<(string, int)> { (RenderScaleManager.LevelPreferenceKey, 1), ("IsEnabledRenderScale", 0) };
        if (fixedLevel is { } f) preset.Add(("FixedRenderScaleLevel", f));
        Preset([.. preset]);
        using var host = game.Boot();

        Assert.Empty(Run(host, 0.04f, 8f)); // 25 frames a second would have dropped it

        Assert.Equal(expectedLevel, Manager(host).RenderScaleLevel);
        Assert.Equal(expectedScale, host.Rendering.Settings.RenderScale);
        Assert.Equal(expectedLevel, StoredLevel(host));
    }

    [Fact]
    public void TurningTheSwitchWhilePlayingFixesOrFreesTheLevelAtOnce()
    {
        using var host = game.Boot();
        var account = GameManager.Instance!.PlayerAccount;
        Run(host, 0.04f, 2f);
        Assert.Equal(3, Manager(host).RenderScaleLevel);

        account.FixedRenderScaleLevel.Value = 2;
        Assert.Equal(3, Manager(host).RenderScaleLevel); // the fixed level waits for the switch
        account.IsEnabledRenderScale.Value = false;
        Assert.Equal(0.88f, host.Rendering.Settings.RenderScale);
        account.FixedRenderScaleLevel.Value = 4;
        Assert.Equal(1f, host.Rendering.Settings.RenderScale);
        Assert.Empty(Run(host, 0.04f, 6f));

        account.IsEnabledRenderScale.Value = true; // automatic again, from the stored level, after a rest
        var changes = Run(host, 0.04f, 2.4f);
        Assert.Equal([3], changes.Select(c => c.Level));
        Assert.InRange(changes[0].Time - (host.Clock.UnscaledTime - 2.4), 2.15, 2.35);
    }

    [Fact]
    public void TheMeterShowsNoRateUntilAWholeWindowOfTimeHasPassed()
    {
        using var host = game.Boot();
        var label = AddMeter(host);
        var manager = Manager(host);

        for (int i = 0; i < 120; i++) host.Frame(0f); // frames that took no time: nothing to divide by
        Assert.False(manager.HasMeasurement);
        Assert.Equal(0f, manager.Fps);
        Assert.Equal("-- FPS", label.Text);

        host.RunSeconds(1.1f, 0.04f); // still inside the start's rest
        Assert.False(manager.HasMeasurement);
        Assert.Equal("-- FPS", label.Text);

        host.RunSeconds(0.8f, 0.04f);
        Assert.True(manager.HasMeasurement);
        Assert.Equal("25 FPS", label.Text);
    }

    [Theory]
    [InlineData(0, "0 FPS")]
    [InlineData(60, "60 FPS")]
    [InlineData(240, "240 FPS")]
    [InlineData(1000, "240+ FPS")]
    [InlineData(-1, "-- FPS")]
    public void TheMeterTextIsMadeOnceForEveryRate(int rate, string text)
    {
        Assert.Equal(text, UFPS.TextOf(rate));
        Assert.Same(UFPS.TextOf(rate), UFPS.TextOf(rate));
    }

    [Fact]
    public void MeasuringAndShowingTheRateAllocateNothingPerFrame()
    {
        using var host = game.Boot();
        var label = AddMeter(host);
        host.RunSeconds(3f, 0.02f);
        Assert.Equal("50 FPS", label.Text);
        host.RunSeconds(0.5f, 0.025f); // a new rate, a new text, once
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(2f, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("50 FPS", label.Text);
    }

    [Fact]
    public void TheShippedGameReportsTheRenderScaleInUseInItsSummary()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--headless", "--frames", "175", "--fixed-dt", "0.04", "--summary", "--data-dir", data.Path]);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        Assert.Equal(0.8, doc.RootElement.GetProperty("renderScale").GetDouble(), 3);
    }
}
