using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Desktop;

/// <summary>Runs the host in the window with the app's options, collecting frame times and the last frame's draw figures.</summary>
static class WindowLoop
{
    /// <summary>The data folder's subfolder for the screenshots F12 takes.</summary>
    public const string ScreenshotFolderName = "screenshots";

    /// <param name="screenshotFolder">Where F12 writes its screenshots.</param>
    /// <param name="beforeClose">Runs after the last frame while the window is still open (the widget dump takes it then).</param>
    public static bool Run(Host host, AppOptions options, IInputSource? input, IReadOnlyList<IOverlayPainter> painters,
        FrameStats stats, string screenshotFolder, out SceneDrawStats lastDraw, Action? beforeClose = null)
    {
        RaylibSceneRenderer? renderer = null;
        SceneDrawStats last = default;
        var window = new WindowOptions
        {
            Size = options.Window,
            Hidden = options.Hidden,
            MaxFrames = options.Frames ?? 0,
            FixedDeltaTime = options.FixedDeltaTime,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotEvery = options.ScreenshotEvery,
            ScreenshotSequenceFolder = options.ScreenshotSequenceFolder,
            ScreenshotFolder = screenshotFolder,
            BeforeClose = beforeClose,
        };
        var result = RaylibWindow.Run(host, window, input, painters, ms =>
        {
            stats.Add(ms);
            if (renderer != null) last = renderer.LastStats;
        }, r => renderer = r);
        lastDraw = last;
        if (result.Error == null) return true;
        Console.Error.WriteLine($"gobbla: {result.Error}");
        return false;
    }
}
