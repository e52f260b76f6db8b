using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Desktop;

/// <summary>The game: the entry scene from the content folder, the main menu or the current level, saves on disk.</summary>
static class GameApp
{
    public static int Run(AppOptions options)
    {
        var host = new Host();
        var contentRoot = Path.GetFullPath(options.ContentDir ?? ContentFolder.Path);
        var dataFolder = DataFolder.Resolve(options.DataDir);
        FileLogSink? logFile = null;
        try
        {
            host.OpenStorage(dataFolder);
            logFile = new FileLogSink(Path.Combine(dataFolder, "gobbla.log"));
            Log.AddSink(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gobbla: cannot use the data folder {dataFolder}: {e.Message}");
            return 2;
        }

        try
        {
            if (GameBoot.Start(host, contentRoot, dataFolder) == null) return 1;
            var stats = new FrameStats(options.Frames ?? 0);
            RaylibSceneRenderer? renderer = null;
            SceneDrawStats lastDraw = default;
            if (options.Headless)
            {
                HeadlessLoop.Run(host, options, stats);
            }
            else
            {
                var painters = new IOverlayPainter[] { new RaylibUiRenderer(contentRoot) };
                var result = RaylibWindow.Run(host, DemoApp.WindowFor(options), new RaylibInput(), painters, ms =>
                {
                    stats.Add(ms);
                    if (renderer != null) lastDraw = renderer.LastStats;
                }, r => renderer = r);
                if (result.Error != null)
                {
                    Console.Error.WriteLine($"gobbla: {result.Error}");
                    return 1;
                }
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
                ]));
            }
            return 0;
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
}
