using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

/// <summary>
/// Plays the settings panel as a player does: rows found by their caption, scrolled into view, options, sliders and
/// key rows pressed with the pointer and keys tapped through the input model.
/// </summary>
sealed class SettingsDriver(Host host, SimulatedPointer pointer)
{
    public static USettingsPanel Panel => USettingsPanel.Current ?? throw new InvalidOperationException("the entry scene has no settings panel");

    ScrollView Scroll => Panel.SceneObject.GetComponentInChildren<ScrollView>()!;

    /// <summary>The row whose caption reads <paramref name="caption"/>.</summary>
    public static SceneObject Row(string caption) =>
        Panel.SceneObject.GetComponentsInChildren<Label>().Single(l => l.Text == caption && l.SceneObject.Name == "Caption").Transform.Parent!.SceneObject;

    /// <summary>Scrolls the rows until <paramref name="rect"/> lies wholly inside the scroll view.</summary>
    public void Reveal(RectTransform rect)
    {
        var scroll = Scroll;
        scroll.StopMovement();
        for (float at = 1f; at >= -0.001f; at -= 0.02f)
        {
            scroll.VerticalNormalizedPosition = Math.Max(at, 0f);
            host.Ui.UpdateLayout();
            var view = scroll.Viewport.ScreenRect;
            var r = rect.ScreenRect;
            if (r.YMin >= view.YMin && r.YMax <= view.YMax) return;
        }
        throw new InvalidOperationException($"{rect.SceneObject.Name} cannot be scrolled into view");
    }

    public void Click(Button button)
    {
        Reveal(button.RectTransform);
        pointer.Click(button.RectTransform.ScreenRect.Center);
    }

    /// <summary>Clicks the option of a choice row.</summary>
    public void Choose(string caption, string option)
    {
        var choice = Row(caption).GetComponent<USettingChoice>()!;
        Click(choice.Buttons.Single(b => b.SceneObject.GetComponentInChildren<Label>()!.Text == option));
    }

    /// <summary>Presses a slider row's track at <paramref name="fraction"/> of its length and lets go.</summary>
    public void Slide(string caption, float fraction)
    {
        var slider = Row(caption).GetComponent<USettingSlider>()!.Slider!;
        var track = slider.FillRect!.ParentRect!;
        Reveal(slider.RectTransform);
        var r = track.ScreenRect;
        pointer.Click(new Vector2(r.XMin + r.Width * fraction, r.Center.Y));
    }

    public UKeyBindingRow KeyRow(string caption) => Row(caption).GetComponent<UKeyBindingRow>()!;

    /// <summary>Clicks the key of an action's row, then taps <paramref name="key"/>.</summary>
    public void Bind(string caption, GameKey key)
    {
        Click(KeyRow(caption).Button!);
        TapKey(key);
    }

    public void TapKey(GameKey key)
    {
        host.Input.TapKey(key);
        host.RunFrames(1);
    }

    public string Status => Panel.SceneObject.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "KeyStatus").Text;
}
