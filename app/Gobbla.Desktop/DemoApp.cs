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
        SceneDrawStats lastDraw = default;

        if (options.Headless)
        {
            HeadlessLoop.Run(host, options, stats);
        }
        else
        {
            RaylibSceneRenderer? renderer = null;
            var painters = new IOverlayPainter[] { demo.Labels, new DemoJoystickOverlay(input!.Controls) };
            var result = RaylibWindow.Run(host, WindowFor(options), input, painters, ms =>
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
            Console.WriteLine(stats.ToJson(
            [
                new("mode", options.Headless ? "headless" : "window"),
                new("objects", host.Rendering.RendererCount),
                new("drawnObjects", lastDraw.Objects),
                new("drawCalls", lastDraw.DrawCalls),
                new("collected", demo.Ball.Collected),
            ]));
        }
        return 0;
    }

    public static WindowOptions WindowFor(AppOptions options) => new()
    {
        Hidden = options.Hidden,
        MaxFrames = options.Frames ?? 0,
        FixedDeltaTime = options.FixedDeltaTime,
        ScreenshotPath = options.ScreenshotPath,
    };
}
