using System.Diagnostics;
using Gobbla;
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
if (options.ContentReference)
{
    GameBoot.RegisterContentTypes();
    foreach (var line in ContentReference.Lines()) Console.WriteLine(line);
    return 0;
}
if (options.CheckContent)
{
    GameBoot.RegisterContentTypes();
    var dir = options.CheckContentDir ?? options.ContentDir ?? ContentFolder.Path;
    if (!Directory.Exists(dir))
    {
        Console.Error.WriteLine($"gobbla: there is no content folder at {Path.GetFullPath(dir)}");
        return 2;
    }
    var check = ContentChecker.Check(dir);
    foreach (var line in check.Lines) Console.WriteLine(line);
    return check.ExitCode;
}
if (options.MapPath != null) return LevelMap.Run(options);
if (options.LevelStats is { } statsLevel) return LevelStats.Run(options.ContentDir ?? ContentFolder.Path, statsLevel);
if (!options.Headless && !RaylibWindow.HasDisplay())
{
    Console.Error.WriteLine(RaylibWindow.NoDisplayMessage);
    return 2;
}
if (options.Swatch) return SwatchScene.Run(options);
return options.Demo ? DemoApp.Run(options) : GameApp.Run(options);

namespace Gobbla.Desktop
{
    /// <summary>The same frame loop as the window's, without drawing: real frame times, or fixed ones with --fixed-dt.</summary>
    static class HeadlessLoop
    {
        /// <summary>The screen a headless run assumes when --window gives none: a window fitted to it is the screen size.</summary>
        public static readonly (int Width, int Height) AssumedMonitor = (1920, 1080);

        /// <summary>The screen size of a headless run: the --window size, or what a window would take on the assumed monitor.</summary>
        public static (int Width, int Height) ScreenSize(AppOptions options) =>
            options.Window ?? RaylibWindow.FitToScreen(AssumedMonitor.Width, AssumedMonitor.Height);

        /// <summary>Gives the host the run's screen size, as a window does before every frame.</summary>
        public static void SetScreenSize(Host host, (int Width, int Height) size)
        {
            host.Rendering.SetScreenSize(size.Width, size.Height);
            host.Ui.ScreenSize = new System.Numerics.Vector2(size.Width, size.Height);
        }

        public static void Run(Host host, AppOptions options, FrameStats stats, Func<bool>? stop = null)
        {
            SetScreenSize(host, ScreenSize(options));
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
                if (stop != null && stop()) break;
            }
        }
    }
}
