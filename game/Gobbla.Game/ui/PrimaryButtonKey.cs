using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// Enter presses a panel's primary button (go, next, resume...), for players at a keyboard. Put it on the panel:
/// it takes part only while the panel is active and the button can be pressed. When several panels are up, the one
/// with the highest priority wins, then the one on the canvas drawn on top; one Enter presses one button.
/// </summary>
public sealed class PrimaryButtonKey : PanelButtonKey<PrimaryButtonKey>
{
    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || registry == null) return;
        if (!input.WasKeyPressed(GameKey.Enter) || KeyCapture.IsClaimed(Scene)) return;
        PressTopmostOnce(Scene);
    }

    /// <summary>The button Enter would press now in <paramref name="scene"/>: the one of the panel on top.</summary>
    public static bool TryGetTopmost(Scene scene, out Button button)
    {
        button = null!;
        if (!TryGetRegistry(scene, out var registry) || FindTopmost(registry.Keys) is not { } key) return false;
        button = key.Button!;
        return true;
    }
}
