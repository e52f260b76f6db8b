using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Desktop;

/// <summary>The game: the entry scene from the content folder, the main menu or the current level, saves on disk.</summary>
static class GameApp
{
    public static int Run(AppOptions options)
    {
        var host = new Host();
        if (options.Headless) HeadlessLoop.SetScreenSize(host, HeadlessLoop.ScreenSize(options)); // before the entry scene wakes
        if (options.FixedDeltaTime != null) EngineRandom.Seed(20261222); // a fixed frame time asks for a run as repeatable as it can be
        var contentRoot = Path.GetFullPath(options.ContentDir ?? ContentFolder.Path);
        var dataFolder = DataFolder.Resolve(options.DataDir);
        // a data folder that cannot be written, or a log file that cannot be opened, never stops the game:
        // it logs to standard error, plays without saving when it must, and says so on screen
        host.OpenStorage(dataFolder);
        var logFile = OpenLogFile(host.Storage, out var logProblem);

        try
        {
            if (GameBoot.Start(host, contentRoot, dataFolder) == null) return 1;
            if (logProblem != null) GameManager.Instance?.Notices.Post(logProblem);
            // the loader plays the stored current level from the first frame on, so a chosen level is stored now
            if (options.Level is { } level && !TryChooseLevel(level)) return 2;
            if (options.Autoplay) AddAutoplayBot(host);
            var stats = new FrameStats(options.Frames ?? 0);
            SceneDrawStats lastDraw = default;
            var dump = options.UiDumpPath != null ? new UiDump() : null;
            if (options.Headless)
            {
                // without a window nobody can read the error panel: a level that cannot load ends the run
                HeadlessLoop.Run(host, options, stats, () => GameManager.Instance?.LevelLoader.LoadError != null);
                dump?.Capture(host);
                host.RaiseQuitting();
                if (GameManager.Instance?.LevelLoader.LoadError is { } loadError)
                {
                    Console.Error.WriteLine($"gobbla: {loadError}");
                    if (options.Summary) Console.WriteLine(stats.ToJson([new("mode", "headless"), .. PlayFigures(host, GameManager.Instance?.LevelLoader)]));
                    dump?.Write(options.UiDumpPath!);
                    return 1;
                }
            }
            else
            {
                using var audio = RaylibAudio.Open(host); // null, after one log line, on a machine without sound
                var painters = new IOverlayPainter[] { new RaylibUiRenderer(contentRoot) };
                var screenshots = Path.Combine(dataFolder, WindowLoop.ScreenshotFolderName);
                bool ran = WindowLoop.Run(host, options, new RaylibInput(), painters, stats, screenshots, out lastDraw,
                    dump != null ? () => dump.Capture(host) : null);
                host.RaiseQuitting();
                if (!ran) return 1;
            }
            if (options.Summary)
            {
                var loader = GameManager.Instance?.LevelLoader;
                Console.WriteLine(stats.ToJson(
                [
                    new("mode", options.Headless ? "headless" : "window"),
                    new("playing", loader?.SpawnedObject?.Name ?? ""),
                    new("objects", host.Rendering.RendererCount),
                    new("drawnObjects", lastDraw.Objects),
                    .. PlayFigures(host, loader),
                ]));
            }
            return dump == null || dump.Write(options.UiDumpPath!) ? 0 : 1;
        }
        finally
        {
            if (logFile != null)
            {
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
        }
    }

    /// <summary>The log file in the data folder, added to the log; null, with the reason for the player, when it cannot be used.</summary>
    static FileLogSink? OpenLogFile(DataStores storage, out string? problem)
    {
        problem = null;
        if (!storage.IsWritable) return null; // the stores have said why, on standard error
        var path = Path.Combine(storage.DataFolder, "gobbla.log");
        try
        {
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {path} ({e.Message.ReplaceLineEndings(" ")}); logging to standard error only.");
            problem = "The log file cannot be written: logging to standard error only.";
            return null;
        }
    }

    /// <summary>Stores level <paramref name="level"/> (counted from 1) as the current level; false, with a message, beyond the list.</summary>
    internal static bool TryChooseLevel(int level)
    {
        var manager = GameManager.Instance;
        if (manager == null) return false;
        int count = manager.GameConfig.LevelDataContainers.Length;
        if (level > count)
        {
            Console.Error.WriteLine($"gobbla: --level {level} is beyond the level list: there {(count == 1 ? "is 1 level" : $"are {count} levels")} (1 to {count})");
            return false;
        }
        manager.PlayerAccount.CurrentLevel.Value = level - 1;
        return true;
    }

    /// <summary>A scene object of its own with the bot, served from the global scope the entry component filled.</summary>
    static void AddAutoplayBot(Host host)
    {
        var bot = host.Scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
        GlobalDependencyScope.ObjectInjector.InjectDependencies(bot);
    }

    /// <summary>The level played and its ball: stage, experience, objects carried, the session's deliveries and completed tasks, position, how often a fall was undone, and the render scale in use.</summary>
    static KeyValuePair<string, object>[] PlayFigures(Host host, LevelLoader? loader)
    {
        var ball = loader?.SpawnedObject?.GetComponent<LevelController>()?.LevelReferences?.Player;
        if (!Component.Exists(ball)) ball = host.Scene.FindObjectsOfType<Ball>().FirstOrDefault();
        var collector = ball == null ? null : ball.Collector ?? ball.GetComponentInChildren<Collector>();
        var body = ball?.MovementController.Rigidbody?.Transform ?? collector?.Transform ?? ball?.Transform;
        var p = body?.Position ?? System.Numerics.Vector3.Zero;
        var account = GameManager.Instance?.PlayerAccount;
        return
        [
            new("level", (loader?.CurrentLevelIndex ?? 0) + 1),
            new("screen", GameScreen.Current()),
            new("won", loader?.WonCount ?? 0),
            new("stars", account?.SavedLevelsData.GetCurrentStarCount() ?? 0),
            new("money", account?.Money.Value ?? 0),
            new("delivered", GameManager.Instance?.PlayStats.Delivered ?? 0),
            new("tasksCompleted", GameManager.Instance?.PlayStats.TasksCompleted ?? 0),
            new("storedLevel", (account?.CurrentLevel.Value ?? 0) + 1),
            new("stage", ball?.ExperienceController.CurrentStageNumber ?? 0),
            new("experience", ball?.ExperienceController.CurrentExperience ?? 0),
            new("collected", collector?.CollectedAmount ?? 0),
            new("position", new[] { MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3) }),
            new("recoveries", ball?.FallRecovery.RecoveryCount ?? 0),
            new("renderScale", host.Rendering.Settings.RenderScale),
        ];
    }
}
