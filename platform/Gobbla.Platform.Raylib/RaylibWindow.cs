using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>How the window is opened and how long it runs.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Gobbla";

    /// <summary>The window's size in pixels, opened as asked even when it is bigger than the screen; null fits it to the
    /// monitor (see <see cref="RaylibWindow.FitToScreen"/>).</summary>
    public (int Width, int Height)? Size { get; set; }

    public bool Resizable { get; set; } = true;

    /// <summary>Opens the window hidden (the frames are still drawn and can be captured); for tests and benchmarks.</summary>
    public bool Hidden { get; set; }

    /// <summary>Stop after this many frames; 0 runs until the window is closed or the host asks to quit.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Feed the host this frame time instead of the measured one (reproducible runs).</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>Write a PNG of the last frame here (absolute, or relative to the working directory).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Every this many frames a numbered PNG goes into <see cref="ScreenshotSequenceFolder"/>; 0 takes none.</summary>
    public int ScreenshotEvery { get; set; }

    public string? ScreenshotSequenceFolder { get; set; }

    /// <summary>Called once after the last frame, while the window, the painters' fonts and the last layout are still there.</summary>
    public Action? BeforeClose { get; set; }

    /// <summary>F12 writes a PNG of the frame into this folder (created on the first one); null leaves F12 without a screenshot.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>The player's display settings, followed every frame; null follows the clock's vertical sync and frame rate.</summary>
    public WindowSettings? Settings { get; set; }
}

/// <summary>What one window run did.</summary>
public readonly record struct WindowRunResult(long Frames, bool ScreenshotWritten, string? Error);

/// <summary>
/// The raylib window and its frame loop: poll input, run the host's frame, draw the scene into the render texture,
/// blit it, paint the overlays, capture a screenshot when asked, present. F11 switches between window and full screen,
/// F12 takes a screenshot into <see cref="WindowOptions.ScreenshotFolder"/>, and losing the focus raises
/// <see cref="Host.RaiseFocusLost"/> once per loss.
/// <para>
/// The frame ends in <see cref="EndFrame"/>, not in raylib's EndDrawing: EndDrawing also answers F12 with a screenshot
/// into the working folder and Ctrl+F12 with its GIF recorder (which crashes when the window is resized while it records).
/// Everything else EndDrawing does is done there: the batch flush, the swap (which waits for vertical sync when it is on),
/// the wait for the target frame rate, and input polling. The frame time is measured here too.
/// </para>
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
        var settings = options.Settings;
        // a fixed frame time plays as fast as frames simulate and draw: no vsync, no frame cap
        bool vsync = options.FixedDeltaTime == null && (settings?.VSync ?? host.Clock.VSyncCount > 0);
        if (vsync) flags |= ConfigFlags.VSyncHint;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        // the monitor's size is known only once the window is open: it opens at a first guess and is sized after
        var (openWidth, openHeight) = options.Size ?? (960, 540);
        InitWindow(openWidth, openHeight, options.Title);
        if (!IsWindowReady()) return new WindowRunResult(0, false, "the window could not be opened");
        SetExitKey(KeyboardKey.Null); // Escape pauses the game; the window closes by its close button

        float appliedScale = settings?.Scale ?? 1f;
        PlaceOnMonitor(options.Size, appliedScale);
        SetWindowMinSize(160, 160);
        bool appliedVSync = vsync;
        bool appliedFullscreen = false;
        if (settings is { Fullscreen: true })
        {
            ToggleFullscreenWindow();
            appliedFullscreen = true;
        }

        var renderer = new RaylibSceneRenderer();
        var screenshots = options.ScreenshotFolder != null ? new ScreenshotKey(options.ScreenshotFolder) : null;
        long frames = 0;
        bool shot = false;
        string? error = null;
        try
        {
            renderer.Load();
            foreach (var p in painters) p.Load();
            loaded?.Invoke(renderer);
            bool focused = IsWindowFocused();
            // raylib's first frame time is 0 too; after that, the time from one input poll to the next
            float frameTime = 0f;
            long frameStart = Stopwatch.GetTimestamp();
            while (!WindowShouldClose() && !host.QuitRequested && (options.MaxFrames <= 0 || frames < options.MaxFrames))
            {
                bool nowFocused = IsWindowFocused();
                if (focused && !nowFocused)
                {
                    Log.Info("window: lost the focus");
                    host.RaiseFocusLost();
                }
                focused = nowFocused;
                vsync = options.FixedDeltaTime == null && (settings?.VSync ?? host.Clock.VSyncCount > 0);
                if (vsync != appliedVSync)
                {
                    appliedVSync = vsync;
                    if (vsync) SetWindowState(ConfigFlags.VSyncHint);
                    else ClearWindowState(ConfigFlags.VSyncHint);
                }
                if (settings != null) ApplyDisplay(settings, options.Size, ref appliedFullscreen, ref appliedScale);
                host.Rendering.SetScreenSize(GetScreenWidth(), GetScreenHeight());
                input?.Poll(host);
                host.Frame(options.FixedDeltaTime ?? frameTime);
                frames++;
                bool last = options.MaxFrames > 0 && frames == options.MaxFrames;
                if (Pressed(host, GameKey.F11, KeyboardKey.F11))
                {
                    // with settings, F11 changes them and the window follows them (this frame)
                    if (settings == null) ToggleFullscreenWindow();
                    else
                    {
                        settings.ToggleFullscreen();
                        ApplyDisplay(settings, options.Size, ref appliedFullscreen, ref appliedScale);
                    }
                }
                bool screenshotKey = screenshots != null && Pressed(host, GameKey.F12, KeyboardKey.F12);
                bool sequenceShot = options.ScreenshotEvery > 0 && frames % options.ScreenshotEvery == 0 && options.ScreenshotSequenceFolder != null;

                // a fixed frame time is a run for its pictures: it draws the frames it captures and one in every few
                // others, to show how it goes, and simulates the rest as fast as a headless run
                if (options.FixedDeltaTime != null && !last && !sequenceShot && !screenshotKey && frames % FixedStepDrawEvery != 0)
                {
                    PollInputEvents();
                    frameTime = (float)Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                    frameStart = Stopwatch.GetTimestamp();
                    frameTimed?.Invoke(frameTime * 1000.0);
                    continue;
                }

                BeginDrawing();
                DrawFrame(host, renderer, painters);
                if (last && options.ScreenshotPath != null)
                {
                    error = Capture(options.ScreenshotPath);
                    shot = error == null;
                }
                if (sequenceShot && error == null)
                    error = Capture(Path.Combine(options.ScreenshotSequenceFolder!, $"frame-{frames:000000}.png"));
                if (screenshotKey) screenshots!.Take();
                screenshots?.DrawMessage(GetScreenWidth(), GetScreenHeight());
                // a fixed frame time plays as fast as frames simulate and draw: there is no frame to wait for
                frameTime = EndFrame(options.FixedDeltaTime != null ? 0 : settings?.FrameCap ?? host.Clock.TargetFrameRate, ref frameStart);
                frameTimed?.Invoke(frameTime * 1000.0);
            }

            // Closed before the last planned frame: draw the final state once more for the screenshot.
            if (options.ScreenshotPath != null && !shot && error == null)
            {
                BeginDrawing();
                DrawFrame(host, renderer, painters);
                error = Capture(options.ScreenshotPath);
                shot = error == null;
                EndFrame(0, ref frameStart);
            }
            options.BeforeClose?.Invoke();
        }
        finally
        {
            foreach (var p in painters) p.Unload();
            renderer.Dispose();
            CloseWindow();
        }
        return new WindowRunResult(frames, shot, error);
    }

    /// <summary>
    /// Ends the frame begun with BeginDrawing as EndDrawing would, without raylib's own F12 and Ctrl+F12 keys:
    /// flush the batch, present, wait out the rest of the frame at <paramref name="targetFrameRate"/> (0 or less: no wait),
    /// poll the input for the next frame. Returns the frame's length in seconds and starts the next one.
    /// </summary>
    /// <summary>With a fixed frame time, one frame in this many is drawn besides those captured.</summary>
    public const int FixedStepDrawEvery = 8;

    public static float EndFrame(int targetFrameRate, ref long frameStart)
    {
        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
        if (targetFrameRate > 0)
        {
            double left = 1.0 / targetFrameRate - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left > 0) WaitTime(left);
        }
        PollInputEvents();
        long now = Stopwatch.GetTimestamp();
        float seconds = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        frameStart = now;
        return seconds;
    }

    /// <summary>
    /// A key of the window's own pressed in this frame: from the input model, whose key queue also sees a press and release
    /// that both fell between two polls, or from raylib's key state when no input source feeds the model.
    /// </summary>
    static bool Pressed(Host host, GameKey game, KeyboardKey key) => host.Input.WasKeyPressed(game) || IsKeyPressed(key);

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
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

    /// <summary>Room the desktop's own bars (a top panel, a dock or task bar, the window's title bar) may take.</summary>
    const int ScreenMarginX = 80, ScreenMarginY = 160;

    /// <summary>
    /// The window size for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels: the
    /// biggest 16:9 window on a screen wider than tall (9:16 on any other) that leaves room for the desktop's bars.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int screenWidth, int screenHeight)
    {
        bool landscape = screenWidth > screenHeight;
        float aspect = landscape ? 16f / 9f : 9f / 16f; // width over height
        float roomW = Math.Max(160, screenWidth - ScreenMarginX), roomH = Math.Max(160, screenHeight - ScreenMarginY);
        float w = MathF.Min(roomW, roomH * aspect);
        float h = w / aspect;
        return ((int)MathF.Floor(w), (int)MathF.Floor(h));
    }

    /// <summary>
    /// Follows the display settings: full screen or windowed, and (windowed, at no size asked for on the command line)
    /// the window's share of the fitted size, re-centred.
    /// </summary>
    static void ApplyDisplay(WindowSettings settings, (int Width, int Height)? asked, ref bool appliedFullscreen, ref float appliedScale)
    {
        if (settings.Fullscreen != appliedFullscreen)
        {
            ToggleFullscreenWindow();
            appliedFullscreen = settings.Fullscreen;
            Log.Info(appliedFullscreen ? "window: full screen" : "window: windowed");
        }
        if (appliedFullscreen || settings.Scale == appliedScale) return;
        appliedScale = settings.Scale;
        if (asked == null) PlaceOnMonitor(null, appliedScale);
    }

    /// <summary>Sizes the window to the monitor (times <paramref name="scale"/>) when no size was asked for, and centres it where it fits.</summary>
    static void PlaceOnMonitor((int Width, int Height)? asked, float scale = 1f)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return; // nothing to fit to: the first guess stays
        var (w, h) = asked ?? WindowSettings.WindowedSize(mw, mh, scale);
        if (asked == null) SetWindowSize(w, h);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    static void ToggleFullscreenWindow() => ToggleBorderlessWindowed();
}
