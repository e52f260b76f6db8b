namespace Gobbla.Platform.Raylib;

/// <summary>
/// The player's display settings as the window follows them, checked once a frame and applied when they change: full
/// screen or windowed, the windowed size as a share of the size that fits the screen (ignored when the window was
/// opened at a size asked for), vertical sync and the frame cap. Without them the window follows the clock's requests.
/// </summary>
public sealed class WindowSettings
{
    public const float MinScale = 0.5f, MaxScale = 1f;

    public bool Fullscreen { get; set; }

    /// <summary>The windowed size as a share of <see cref="RaylibWindow.FitToScreen"/>'s, kept within 0.5 to 1.</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : MaxScale;
    }

    public bool VSync { get; set; }

    /// <summary>Frames per second the loop is held to; 0 (or less) holds it to none.</summary>
    public int FrameCap { get; set; }

    /// <summary>Called with the new state when F11 switched full screen, so that whoever keeps the settings stores it.</summary>
    public Action<bool>? FullscreenToggled { get; set; }

    float scale = MaxScale;

    /// <summary>F11: the other of full screen and windowed, said to <see cref="FullscreenToggled"/>.</summary>
    internal void ToggleFullscreen()
    {
        Fullscreen = !Fullscreen;
        FullscreenToggled?.Invoke(Fullscreen);
    }

    /// <summary>The windowed size on a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>: the fitted size times the scale, at least 160 pixels a side.</summary>
    public static (int Width, int Height) WindowedSize(int screenWidth, int screenHeight, float scale)
    {
        var (w, h) = RaylibWindow.FitToScreen(screenWidth, screenHeight);
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinScale, MaxScale) : MaxScale;
        return (Math.Max(160, (int)MathF.Floor(w * scale)), Math.Max(160, (int)MathF.Floor(h * scale)));
    }
}
