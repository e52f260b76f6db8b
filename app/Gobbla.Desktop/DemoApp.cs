/*
 * Runs the demo scene from start to exit code, either in a window or as a bare headless loop. Both
 * ways drive the same host and FrameStats, and the summary and widget dump are produced after the
 * loop ends.
 */
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Desktop;

/// <summary>The renderer's demo scene: thousands of props, a rolling ball, fog and a little text.</summary>
static class DemoApp
{
    public static int Run(AppOptions options)
    {
        var host = new Host();
        var input = options.Headless ? null : new DemoKeyboardInput();
        var demo = DemoScene.Build(host, input?.Controls ?? new DemoControls());
        var stats = new FrameStats(options.Frames ?? 0);
        // Stays at its default in a headless run, so the summary then reports zero drawn objects
        // and draw calls.
        SceneDrawStats lastDraw = default;
        var dump = options.UiDumpPath != null ? new UiDump() : null;

        if (options.Headless)
        {
            // No painters or input sources are passed here, so the widgets are captured after the
            // loop instead of through the callback the window loop receives.
            HeadlessLoop.Run(host, options, stats);
            dump?.Capture(host);
        }
        else
        {
            var painters = new IOverlayPainter[] { demo.Labels, new DemoJoystickOverlay(input!.Controls), new RaylibUiRenderer() };
            var screenshots = Path.Combine(DataFolder.Resolve(options.DataDir), WindowLoop.ScreenshotFolderName);
            // A false result ends the run with exit code 1, before any summary or dump is written.
            if (!WindowLoop.Run(host, options, new InputSources(new RaylibInput(), input), painters, stats, screenshots, out lastDraw,
                    dump != null ? () => dump.Capture(host) : null))
                return 1;
        }

        if (options.Summary)
        {
            Console.WriteLine(stats.ToJson(
            [
                new("mode", options.Headless ? "headless" : "window"),
                new("objects", host.Rendering.RendererCount),
                new("drawnObjects", lastDraw.Objects),
                new("drawCalls", lastDraw.DrawCalls),
                new("collected", demo.Ball.Collected),
            ]));
        }
        return dump == null || dump.Write(options.UiDumpPath!) ? 0 : 1;
    }
}
