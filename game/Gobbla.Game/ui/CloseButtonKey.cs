using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// Escape presses a panel's close button (a list opened over play), before it would pause the game. Put it on the
/// panel: it takes part only while the panel is active and the button can be pressed. When several panels are up,
/// the one with the highest priority wins, then the one on the canvas drawn on top; one Escape closes one panel.
/// While the level's pause controller is about, it asks first (<see cref="TryPressTopmost"/>) and pauses only when
/// nothing closed; while paused, Escape belongs to the pause panel.
/// </summary>
public sealed class CloseButtonKey : PanelButtonKey<CloseButtonKey>
{
    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || !input.WasKeyPressed(GameKey.Escape) || KeyCapture.IsClaimed(Scene)) return;
        // the level's pause reads Escape itself and asks here first
        if (PauseController.Current is { } pause && pause.Scene == Scene) return;
        TryPressTopmost(Scene);
    }

    /// <summary>
    /// Presses the close button of the panel on top in <paramref name="scene"/>, at most once a frame: true when a
    /// panel closed (now or earlier this frame).
    /// </summary>
    public static bool TryPressTopmost(Scene scene) => PressTopmostOnce(scene);
}
