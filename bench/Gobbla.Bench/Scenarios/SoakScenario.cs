using System.Diagnostics;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Bench;

/// <summary>
/// The autoplay bot through the shipped levels, one after the other, for one simulated hour (216,000 frames at 1/60 s)
/// on the headless host, with its data folder on disk: its wins and how many of the levels it won at least once, the error and exception lines logged, the
/// positions that turned to NaN (the ball, the camera and every object of the level, looked at every second), and the
/// process's resident memory at the start, at its peak and at the end, with its growth over the second half, and the
/// managed heap each time the first level starts again (the same level each time, so that a growth is a leak).
/// Targets: errors 0, nanPositions 0, rssGrowthPct at most 5, every level won at least once.
/// The first argument, when given, is the number of frames.
/// </summary>
public sealed class SoakScenario : IScenario
{
    const float FrameTime = 1f / 60f;
    const int Hour = 216_000;
    const int NanCheckEvery = 60;
    const int MemoryEvery = 3600;

    public string Name => "soak";

    public string Description => "the bot through every shipped level for a simulated hour: wins, errors, NaN positions, memory";

    sealed class Counter : ILogSink
    {
        public int Errors;
        public readonly List<int> Won = new();
        /// <summary>How many times the first level has started (its number counts on as the game goes round).</summary>
        public int FirstLevelStarts;
        public int Levels = 1;
        public readonly List<string> FirstErrors = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                if (FirstErrors.Count < 5) FirstErrors.Add(message);
            }
            const string start = "Send Start Level Event: Level:";
            if (message.StartsWith(start, StringComparison.Ordinal) && int.TryParse(message.AsSpan(start.Length), out int started) && (started - 1) % Levels == 0)
                FirstLevelStarts++;
            const string win = "Send Win Level Event: ";
            // "Level:N", N counting on past the last level as the game goes round them again
            if (message.StartsWith(win, StringComparison.Ordinal) && int.TryParse(message.AsSpan(win.Length + "Level:".Length), out int number)) Won.Add(number);
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : Hour;
        var temp = Path.Combine(Path.GetTempPath(), "gobbla-bench-soak-" + Environment.ProcessId);
        var data = Path.Combine(temp, "data");
        var counter = new Counter();
        Log.StandardErrorLevel = LogLevel.Warning;
        Log.AddSink(counter);
        try
        {
            Directory.CreateDirectory(data);
            EngineRandom.Seed(1);
            var host = new Host();
            if (GameBoot.Start(host, ContentFolder.Path, data) == null) return Fail("the game did not boot");
            var bot = host.Scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
            GlobalDependencyScope.ObjectInjector.InjectDependencies(bot);
            int levels = GameManager.Instance!.GameConfig.LevelDataContainers.Length;
            counter.Levels = Math.Max(1, levels);

            var process = Process.GetCurrentProcess();
            long Rss()
            {
                process.Refresh();
                return process.WorkingSet64;
            }
            host.RunFrames(600, FrameTime);
            long start = Rss(), peak = start, middle = start;
            int nan = 0, firstLevelStarts = counter.FirstLevelStarts;
            // the managed heap each time the first level has just started again: the same level, so that a growth
            // between them is what the earlier rounds left behind
            var heapAtFirstLevel = new List<long>();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                host.Frame(FrameTime);
                if (i % NanCheckEvery == 0) nan += CountNaN(host);
                if (counter.FirstLevelStarts != firstLevelStarts)
                {
                    firstLevelStarts = counter.FirstLevelStarts;
                    heapAtFirstLevel.Add(GC.GetTotalMemory(forceFullCollection: true));
                }
                if (i % MemoryEvery == 0)
                {
                    long rss = Rss();
                    peak = Math.Max(peak, rss);
                    if (i <= frames / 2) middle = rss;
                }
            }
            long end = Rss();
            peak = Math.Max(peak, end);
            Preferences.WaitForAllWrites();

            Report.Figure("frames", frames, "0");
            Report.Figure("seconds", watch.Elapsed.TotalSeconds, "0.0");
            Report.Figure("levels", levels, "0");
            Report.Figure("wins", counter.Won.Count, "0");
            Report.Figure("levelsWon", counter.Won.Select(n => ((n - 1) % levels + levels) % levels).Distinct().Count(), "0");
            Report.Figure("nanPositions", nan, "0");
            Report.Figure("rssStartMb", start / 1048576.0, "0.0");
            Report.Figure("rssPeakMb", peak / 1048576.0, "0.0");
            Report.Figure("rssEndMb", end / 1048576.0, "0.0");
            if (heapAtFirstLevel.Count > 0)
            {
                Report.Figure("firstLevelStarts", heapAtFirstLevel.Count, "0");
                Report.Figure("heapAtFirstLevelFirstMb", heapAtFirstLevel[0] / 1048576.0, "0.0");
                Report.Figure("heapAtFirstLevelLastMb", heapAtFirstLevel[^1] / 1048576.0, "0.0");
            }
            Report.Figure("rssGrowthPct", middle > 0 ? (end - middle) * 100.0 / middle : 0, "0.0");
            foreach (var line in counter.FirstErrors) Console.WriteLine("error: " + line);
            Report.Figure("errors", counter.Errors, "0");
            return 0;
        }
        finally
        {
            Log.RemoveSink(counter);
            Preferences.WaitForAllWrites();
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Positions that are not numbers: every transform of the scene (the ball, its load, the camera, the level).</summary>
    static int CountNaN(Host host)
    {
        int count = 0;
        foreach (var root in host.Scene.Roots) count += CountNaN(root.Transform);
        return count;
    }

    static int CountNaN(Transform t)
    {
        var p = t.Position;
        int count = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? 0 : 1;
        for (int i = 0; i < t.ChildCount; i++) count += CountNaN(t.GetChild(i));
        return count;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("soak: " + message);
        return 1;
    }
}
