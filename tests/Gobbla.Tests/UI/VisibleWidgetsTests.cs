/*
 * Builds one canvas holding widgets that show and widgets hidden in different ways, then compares
 * the complete list from VisibleWidgets.Collect with the expected one. Order counts as well as
 * content, and a hidden widget that slipped in would fail the comparison. Expected rectangles are
 * in screen pixels, given by their lowest corner and size, with y growing upwards from the bottom.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class VisibleWidgetsTests
{
    [Fact]
    public void OnlyWhatShowsIsListedWithItsPathTypeTextShownRectAndEffectiveAlpha()
    {
        var ui = new UiFixture();
        // Positions are offsets from the canvas centre (540, 960), so a 400 x 300 panel at zero
        // starts at (340, 810).
        var panel = UiBuilder.CreateRect(ui.Root, "Panel", Vector2.Zero, new Vector2(400, 300));
        panel.AddImage(null, Rgba.White);
        UiBuilder.CreateStretched(panel, "Title").AddLabel("Hello", 40, Rgba.White);
        // One button yields three entries: its image, the button itself and the caption's label.
        UiBuilder.CreateButton(panel, "Ok", new Vector2(0, -100), new Vector2(200, 80), null, Rgba.White, caption: "OK");

        // This and the next two are hidden in separate ways: an inactive object, a fully
        // transparent colour and a disabled widget.
        UiBuilder.CreateRect(ui.Root, "Hidden", Vector2.Zero, new Vector2(50, 50)).AddImage(null, Rgba.White).SceneObject.SetActive(false);
        UiBuilder.CreateRect(ui.Root, "Clear", Vector2.Zero, new Vector2(50, 50)).AddImage(null, Rgba.White.WithAlpha(0f));
        UiBuilder.CreateRect(ui.Root, "Off", Vector2.Zero, new Vector2(50, 50)).AddImage(null, Rgba.White).Enabled = false;
        var faded = UiBuilder.CreateRect(ui.Root, "Faded", new Vector2(-300, 0), new Vector2(100, 100));
        // Group and colour alpha multiply, so the child is listed at 0.5 * 0.5 = 0.25. The group's
        // own object has no widget and gets no entry.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuilder.CreateStretched(faded, "Half").AddImage(null, Rgba.White.WithAlpha(0.5f));
        var gone = UiBuilder.CreateRect(ui.Root, "Gone", new Vector2(300, 0), new Vector2(100, 100));
        // The child is opaque itself; only the group above it hides it.
        gone.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UiBuilder.CreateStretched(gone, "Child").AddImage(null, Rgba.White);

        var viewport = UiBuilder.CreateRect(ui.Root, "Viewport", new Vector2(0, 500), new Vector2(200, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        UiBuilder.CreateRect(viewport, "Inside", Vector2.Zero, new Vector2(100, 50)).AddImage(null, Rgba.White);
        // The mask spans x 440 to 640 and this image 590 to 690, so it is listed with the 50
        // pixels that show. The next one starts at 890 and drops out.
        UiBuilder.CreateRect(viewport, "HalfOut", new Vector2(100, 0), new Vector2(100, 50)).AddImage(null, Rgba.White);
        UiBuilder.CreateRect(viewport, "Out", new Vector2(400, 0), new Vector2(100, 50)).AddImage(null, Rgba.White);

        // a panel slid out of view to the left is not shown; one half off the right edge is, as it is
        UiBuilder.CreateRect(ui.Root, "SlidOut", new Vector2(-3000, 0), new Vector2(400, 300)).AddImage(null, Rgba.White);
        // Spans x 1030 to 1130 on a screen 1080 wide, yet is listed at its full width: the
        // screen's edge does not cut the rectangle as a mask does.
        UiBuilder.CreateRect(ui.Root, "AtTheEdge", new Vector2(540, -600), new Vector2(100, 100)).AddImage(null, Rgba.White);

        var other = UiBuilder.CreateCanvas(ui.Host.Scene, "Other", sortOrder: 5);
        UiBuilder.CreateStretched(other.RectTransform, "Cover").AddImage(null, Rgba.White);
        // The canvas is switched off while its objects stay active, so Cover must be left out
        // because of the canvas alone.
        other.Enabled = false;

        var listed = VisibleWidgets.Collect(ui.Host.Ui).Select(w => (w.Path, w.Type, w.Text, w.ScreenRect, w.Alpha)).ToList();

        Assert.Equal(
        [
            ("Canvas/Panel", "Image", null, new Rect(340, 810, 400, 300), 1f),
            ("Canvas/Panel/Title", "Label", "Hello", new Rect(340, 810, 400, 300), 1f),
            ("Canvas/Panel/Ok", "Image", null, new Rect(440, 820, 200, 80), 1f),
            ("Canvas/Panel/Ok", "Button", null, new Rect(440, 820, 200, 80), 1f),
            ("Canvas/Panel/Ok/Caption", "Label", "OK", new Rect(440, 820, 200, 80), 1f),
            ("Canvas/Faded/Half", "Image", null, new Rect(190, 910, 100, 100), 0.25f),
            ("Canvas/Viewport/Inside", "Image", null, new Rect(490, 1435, 100, 50), 1f),
            ("Canvas/Viewport/HalfOut", "Image", null, new Rect(590, 1435, 50, 50), 1f),
            ("Canvas/AtTheEdge", "Image", null, new Rect(1030, 310, 100, 100), 1f),
        ], listed);
    }
}
