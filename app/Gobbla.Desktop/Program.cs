using System.Diagnostics;
using Gobbla.Desktop;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

var parsed = AppOptions.Parse(args);
if (parsed.Error != null)
{
    Console.Error.WriteLine($"gobbla: {parsed.Error}");
    return 2;
}
var options = parsed.Options!;
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (!options.Headless && !RaylibWindow.HasDisplay())
{
    Console.Error.WriteLine(RaylibWindow.NoDisplayMessage);
    return 2;
}
if (options.DataDir != null) Environment.SetEnvironmentVariable("GOBBLA_DATA_DIR", Path.GetFullPath(options.DataDir));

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
    var window = new WindowOptions
    {
        Hidden = options.Hidden,
        MaxFrames = options.Frames ?? 0,
        FixedDeltaTime = options.FixedDeltaTime,
        ScreenshotPath = options.ScreenshotPath,
    };
    RaylibSceneRenderer? renderer = null;
    var painters = new IOverlayPainter[] { demo.Labels, new DemoJoystickOverlay(input!.Controls) };
    var result = RaylibWindow.Run(host, window, input, painters, ms =>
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

namespace Gobbla.Desktop
{
    /// <summary>The same frame loop as the window's, without drawing: real frame times, or fixed ones with --fixed-dt.</summary>
    static class HeadlessLoop
    {
        public static void Run(Host host, AppOptions options, FrameStats stats)
        {
            long frames = 0;
            long last = Stopwatch.GetTimestamp();
            while (!host.QuitRequested && (options.Frames == null || frames < options.Frames))
            {
                long start = Stopwatch.GetTimestamp();
                float dt = options.FixedDeltaTime ?? (float)Stopwatch.GetElapsedTime(last, start).TotalSeconds;
                last = start;
                host.Frame(dt);
                frames++;
                if (options.FixedDeltaTime == null && host.Clock.TargetFrameRate > 0)
                {
                    // Hold the target frame rate as the window would.
                    var budget = TimeSpan.FromSeconds(1.0 / host.Clock.TargetFrameRate) - Stopwatch.GetElapsedTime(start);
                    if (budget > TimeSpan.Zero) Thread.Sleep(budget);
                }
                stats.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }
}
