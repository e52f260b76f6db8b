using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>How the window is opened and how long it runs.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Gobbla";

    /// <summary>Requested size; portrait 540 × 960 by default, shrunk to fit the screen when <see cref="FitToScreen"/>.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool FitToScreen { get; set; } = true;

    public bool Resizable { get; set; } = true;

    /// <summary>Opens the window hidden (the frames are still drawn and can be captured); for tests and benchmarks.</summary>
    public bool Hidden { get; set; }

    /// <summary>Stop after this many frames; 0 runs until the window is closed or the host asks to quit.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Feed the host this frame time instead of the measured one (reproducible runs).</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>Write a PNG of the last frame here (absolute, or relative to the working directory).</summary>
    public string? ScreenshotPath { get; set; }
}

/// <summary>What one window run did.</summary>
public readonly record struct WindowRunResult(long Frames, bool ScreenshotWritten, string? Error);

/// <summary>
/// The raylib window and its frame loop: poll input, run the host's frame, draw the scene into the render texture,
/// blit it, paint the overlays, capture a screenshot when asked, present. F11 switches between window and full screen.
/// </summary>
public static class RaylibWindow
{
    public const string NoDisplayMessage = "no display: run under a desktop session or `xvfb-run`, or pass `--headless`";

    /// <summary>Whether an X or Wayland display is there to open a window on (without one the native library crashes).</summary>
    public static bool HasDisplay(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(getEnv("DISPLAY")) || !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Opens the window, runs frames until it is closed, the host asks to quit or <see cref="WindowOptions.MaxFrames"/> is reached,
    /// and closes it. <paramref name="frameTimed"/> gets each frame's wall time in milliseconds (input to present).
    /// </summary>
    public static WindowRunResult Run(Host host, WindowOptions options, IInputSource? input, IReadOnlyList<IOverlayPainter> painters,
        Action<double>? frameTimed = null, Action<RaylibSceneRenderer>? loaded = null)
    {
        if (!HasDisplay()) return new WindowRunResult(0, false, NoDisplayMessage);

        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (host.Clock.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady()) return new WindowRunResult(0, false, "the window could not be opened");
        SetExitKey(KeyboardKey.Null); // Escape pauses the game; the window closes by its close button

        if (options.FitToScreen) FitToMonitor(options.Width, options.Height);
        SetWindowMinSize(180, 320);
        int appliedFps = ApplyFrameRate(host.Clock.TargetFrameRate);
        int appliedVSync = host.Clock.VSyncCount;

        var renderer = new RaylibSceneRenderer();
        long frames = 0;
        bool shot = false;
        string? error = null;
        try
        {
            renderer.Load();
            foreach (var p in painters) p.Load();
            loaded?.Invoke(renderer);
            var watch = new Stopwatch();
            while (!WindowShouldClose() && !host.QuitRequested && (options.MaxFrames <= 0 || frames < options.MaxFrames))
            {
                long start = Stopwatch.GetTimestamp();
                if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreenWindow();
                if (host.Clock.TargetFrameRate != appliedFps) appliedFps = ApplyFrameRate(host.Clock.TargetFrameRate);
                if (host.Clock.VSyncCount != appliedVSync)
                {
                    appliedVSync = host.Clock.VSyncCount;
                    if (appliedVSync > 0) SetWindowState(ConfigFlags.VSyncHint);
                    else ClearWindowState(ConfigFlags.VSyncHint);
                }
                host.Rendering.SetScreenSize(GetScreenWidth(), GetScreenHeight());
                input?.Poll(host);
                host.Frame(options.FixedDeltaTime ?? GetFrameTime());
                frames++;
                bool last = options.MaxFrames > 0 && frames == options.MaxFrames;

                BeginDrawing();
                DrawFrame(host, renderer, painters);
                if (last && options.ScreenshotPath != null)
                {
                    error = Capture(options.ScreenshotPath);
                    shot = error == null;
                }
                EndDrawing();
                frameTimed?.Invoke(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            // Closed before the last planned frame: draw the final state once more for the screenshot.
            if (options.ScreenshotPath != null && !shot && error == null)
            {
                BeginDrawing();
                DrawFrame(host, renderer, painters);
                error = Capture(options.ScreenshotPath);
                shot = error == null;
                EndDrawing();
            }
        }
        finally
        {
            foreach (var p in painters) p.Unload();
            renderer.Dispose();
            CloseWindow();
        }
        return new WindowRunResult(frames, shot, error);
    }

    static void DrawFrame(Host host, RaylibSceneRenderer renderer, IReadOnlyList<IOverlayPainter> painters)
    {
        renderer.Draw(host.Rendering);
        int w = GetScreenWidth(), h = GetScreenHeight();
        for (int i = 0; i < painters.Count; i++) painters[i].Draw(host, w, h);
    }

    /// <summary>Writes the frame drawn so far as a PNG; null on success, else the reason.</summary>
    public static string? Capture(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the folder for {full}: {e.Message}";
        }
        // Flush what is batched, or the last shapes drawn would be missing from the capture.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        return ok ? null : $"cannot write the screenshot {full}";
    }

    static int ApplyFrameRate(int target)
    {
        SetTargetFPS(target > 0 ? target : 0);
        return target;
    }

    static void FitToMonitor(int width, int height)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        // Leave room for a title bar and a panel.
        float scale = MathF.Min(1f, MathF.Min((mw - 32f) / width, (mh - 64f) / height));
        if (scale >= 1f) return;
        int w = Math.Max(180, (int)(width * scale)), h = Math.Max(320, (int)(height * scale));
        SetWindowSize(w, h);
        SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    static void ToggleFullscreenWindow() => ToggleBorderlessWindowed();
}
