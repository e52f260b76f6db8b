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
        var account = GameManager.Instance?.PlayerAccount;
        var settings = account != null ? new WindowSettings() : null;
        using var following = account != null ? new DisplaySettings(account, settings!) : null;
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
            Settings = settings,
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

/// <summary>
/// Keeps the window's display settings in step with the player's stored ones, both ways: a change in the settings
/// panel reaches the window on its next frame, and F11 is stored as the full-screen setting.
/// </summary>
sealed class DisplaySettings : IDisposable
{
    readonly PlayerAccount account;
    readonly WindowSettings settings;
    readonly Action<bool, bool> fullscreenChanged, vsyncChanged;
    readonly Action<float, float> scaleChanged;
    readonly Action<int, int> frameCapChanged;

    public DisplaySettings(PlayerAccount account, WindowSettings settings)
    {
        this.account = account;
        this.settings = settings;
        settings.Fullscreen = account.IsFullscreen.Value;
        settings.Scale = account.WindowScale.Value;
        settings.VSync = account.IsEnabledVsync.Value;
        settings.FrameCap = Math.Max(0, account.FrameCap.Value);
        // each change is raised before it is stored: the new value is the event's first argument
        fullscreenChanged = (now, _) => settings.Fullscreen = now;
        scaleChanged = (now, _) => settings.Scale = now;
        vsyncChanged = (now, _) => settings.VSync = now;
        frameCapChanged = (now, _) => settings.FrameCap = Math.Max(0, now);
        account.IsFullscreen.OnValueChanged.Add(fullscreenChanged);
        account.WindowScale.OnValueChanged.Add(scaleChanged);
        account.IsEnabledVsync.OnValueChanged.Add(vsyncChanged);
        account.FrameCap.OnValueChanged.Add(frameCapChanged);
        settings.FullscreenToggled = now => account.IsFullscreen.Value = now;
    }

    public void Dispose()
    {
        account.IsFullscreen.OnValueChanged.Remove(fullscreenChanged);
        account.WindowScale.OnValueChanged.Remove(scaleChanged);
        account.IsEnabledVsync.OnValueChanged.Remove(vsyncChanged);
        account.FrameCap.OnValueChanged.Remove(frameCapChanged);
        settings.FullscreenToggled = null;
    }
}
