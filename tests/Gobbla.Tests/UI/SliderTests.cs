/*
 * Checks how a Slider turns pointer positions and assigned values into its value, its fill and its
 * change notifications. Make builds a bar with a fill inside and returns a list that collects the
 * values raised by OnValueChanged, in order.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class SliderTests
{
    // A 400 × 40 bar centred on the screen: x 340..740.
    static (UiFixture Ui, Slider Slider, RectTransform Fill, List<float> Changes) Make()
    {
        var ui = new UiFixture();
        var bar = UiBuilder.CreateRect(ui.Root, "Bar", Vector2.Zero, new Vector2(400, 40));
        bar.AddImage(null, Rgba.Gray);
        var area = UiBuilder.CreateStretched(bar, "FillArea");
        var fill = UiBuilder.CreateStretched(area, "Fill");
        fill.AddImage(null, Rgba.Green);
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        return (ui, slider, fill, changes);
    }

    [Fact]
    public void PressAndDragSetTheValueAndTheFillFollows()
    {
        var (ui, slider, fill, changes) = Make();

        // The press alone sets the value: (640 - 340) / 400 = 0.75. The drag then ends at x 200,
        // left of the bar, and is held at 0.
        ui.Pointer.Press(640, 960);
        Assert.Equal(0.75f, slider.Value, 4);
        ui.Pointer.MoveTo(200, 960, steps: 2).Release();

        Assert.Equal(0f, slider.Value);
        Assert.Equal(0.75f, changes[0], 4);
        Assert.Equal(0f, changes[^1]);
        slider.Value = 0.4f;
        // The fill's rectangle is current only after a layout; 0.4 of 400 gives the width of 160.
        ui.Layout();
        Assert.Equal(new Rect(340, 940, 160, 40), fill.ScreenRect);
    }

    [Fact]
    public void SliderThatIsNotInteractableOnlyShowsItsValue()
    {
        var (ui, slider, _, changes) = Make();
        slider.Interactable = false;
        slider.Value = 0.2f;
        // On an interactable slider x 700 would give 0.9. Here only the assignment made in code
        // takes effect and is raised.
        ui.Pointer.Press(700, 960).MoveTo(720, 960).Release();
        Assert.Equal(0.2f, slider.Value);
        Assert.Equal([0.2f], changes);
    }

    [Theory]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(-1f, 1f, false, -5f, -1f)]
    public void ValueIsClampedAndRoundedToTheRange(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider, _, _) = Make();
        // The range and rounding are set before the value, so the assignment itself must apply
        // them: 3.6 becomes 4, 12 becomes 10 and -5 becomes -1.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }
}
