/*
 * Drives simulated pointers over small widget trees and checks which widget receives the press,
 * click, hover or drag. UiFixture supplies a canvas of 1080 × 1920 pixels with y pointing up, so a
 * widget placed at zero in the root is centred on (540, 960), where many of the tests click.
 * Buttons made through the fixture come with a Counter of their clicks, and PointerRecorder logs
 * raw events where their order or data matters. The fixture's own pointer behaves as a mouse,
 * while a SimulatedPointer with an id plays a finger.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Builds the scene of the drag test: a viewport 800 high with content 2000 high, which leaves
    /// 1200 to scroll, well beyond the longest drag.
    /// </summary>
    static (UiFixture Ui, ScrollView Scroll, RectTransform Content, Button Button, Counter Clicks) ScrollWithButton()
    {
        var ui = new UiFixture();
        var view = UiBuilder.CreateRect(ui.Root, "Scroll", Vector2.Zero, new Vector2(600, 800));
        view.AddImage(null, Rgba.Gray);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // Anchor and pivot are at the top, so the content's anchored y starts at 0 and equals the
        // distance scrolled.
        var content = UiBuilder.CreateRect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2000), pivot: new Vector2(0.5f, 1));
        scroll.Content = content;
        // Without inertia the content stops where the pointer lets go, so the scroll can be
        // compared with an exact number.
        scroll.Inertia = false;
        // The button sits 200 px below the viewport's top, so at screen y = 960 + 400 - 200 = 1160.
        var (button, clicks) = ui.Button(content, "Button", Vector2.Zero, new Vector2(300, 120));
        var br = button.RectTransform;
        br.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        br.AnchoredPosition = new Vector2(0, -200);
        return (ui, scroll, content, button, clicks);
    }

    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(6f, 1, 0f)]      // under the drag threshold: still a click
    [InlineData(300f, 0, 270f)]  // the drag starts 30 px in (the first step passes the threshold) and scrolls the rest
    public void DragThatStartsOnAButtonScrollsTheViewInsteadOfClicking(float distance, int expectedClicks, float expectedScroll)
    {
        var (ui, _, content, button, clicks) = ScrollWithButton();
        ui.Pointer.Press(540, 1160).MoveTo(540, 1160 + distance, steps: 10);
        // Once the drag begins the button gives up its press, before the release, and that is why
        // no click follows.
        Assert.Equal(distance < 10, button.IsPressed);
        ui.Pointer.Release();

        Assert.Equal(expectedClicks, clicks.Count);
        Assert.Equal(expectedScroll, content.AnchoredPosition.Y, 3);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The colours follow a priority: a press covers the hover, and leaving restores the normal
    /// one. After a finger lifts, the button returns to normal and not to the highlight, since no
    /// pointer is left resting on it.
    /// </summary>
    [Fact]
    public void TheMouseOverAButtonLightsItUpAndAPressDarkensItButAFingerNeverHovers()
    {
        var ui = new UiFixture();
        var (button, _) = ui.Button(ui.Root, "Button", Vector2.Zero, new Vector2(200, 100));
        var graphic = button.TargetGraphic!;
        ui.Pointer.MoveTo(540, 960);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HighlightedColor, graphic.Tint);
        ui.Pointer.Press(540, 960);
        Assert.Equal(button.PressedColor, graphic.Tint);
        ui.Pointer.Release().MoveTo(100, 100);
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, graphic.Tint);

        // A second pointer with its own id; the mouse was moved off the button first, so the hover
        // state seen below can come only from the finger.
        var finger = new SimulatedPointer(ui.Host, id: 3);
        finger.Press(540, 960);
        Assert.False(button.IsHovered);
        Assert.Equal(button.PressedColor, graphic.Tint);
        finger.Release();
        Assert.Equal(button.NormalColor, graphic.Tint);
    }

    /// <summary>
    /// The button spans 440 to 640 across and 910 to 1010 up, so the pointer is well outside it
    /// when released. A click needs press and release on the same button.
    /// </summary>
    [Fact]
    public void ReleaseAwayFromThePressedButtonDoesNotClick()
    {
        var ui = new UiFixture();
        var (_, clicks) = ui.Button(ui.Root, "Button", Vector2.Zero, new Vector2(200, 100));
        ui.Pointer.Press(540, 960).MoveTo(900, 1500).Release();
        Assert.Equal(0, clicks.Count);
    }

    /// <summary>
    /// A button can be disabled by its own flag or by a CanvasGroup above it. Either way it still
    /// takes the pointer, so the button underneath must get no click even though the top one
    /// ignores it.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void DisabledButtonNeitherClicksNorLetsThePointerThrough(bool interactable, bool groupInteractable, int expectedClicks)
    {
        var ui = new UiFixture();
        var (_, below) = ui.Button(ui.Root, "Below", Vector2.Zero, new Vector2(400, 400));
        var panel = UiBuilder.CreateRect(ui.Root, "Panel", Vector2.Zero, new Vector2(400, 400));
        panel.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var (top, clicks) = ui.Button(panel, "Top", Vector2.Zero, new Vector2(200, 200));
        top.Interactable = interactable;

        ui.Pointer.Click(540, 960);

        Assert.Equal(expectedClicks, clicks.Count);
        Assert.Equal(0, below.Count);
        ui.Layout();
        var look = top.TargetGraphic!.Tint;
        // the mouse stays over the button it clicked, which shows it
        Assert.Equal(expectedClicks == 1 ? top.HighlightedColor : top.DisabledColor, look);
    }

    /// <summary>
    /// A group that does not block makes its whole overlay transparent to the pointer, although the
    /// image is still drawn over the button.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void CanvasGroupThatDoesNotBlockLetsThePointerThrough(bool blocks, int expectedClicksBelow)
    {
        var ui = new UiFixture();
        var (_, below) = ui.Button(ui.Root, "Below", Vector2.Zero, new Vector2(200, 200));
        var overlay = UiBuilder.CreateStretched(ui.Root, "Overlay");
        overlay.AddImage(null, new Rgba(0, 0, 0, 0.5f));
        overlay.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;

        ui.Pointer.Click(540, 960);

        Assert.Equal(expectedClicksBelow, below.Count);
        // The corner (10, 10) is covered by the overlay alone, so the answer there depends only on
        // whether the group blocks.
        Assert.Equal(blocks, ui.Host.Ui.IsPointerOverUi(new Vector2(10, 10)));
    }

    /// <summary>
    /// The rules that decide which of two overlapping widgets is on top: later siblings over
    /// earlier ones, children over parents, and canvas sort order over the order of creation.
    /// </summary>
    public enum Stacking { LaterSibling, ChildOverParent, HigherSortOrderCanvas, LowerSortOrderCreatedLater }

    [Theory]
    [InlineData(Stacking.LaterSibling)]
    [InlineData(Stacking.ChildOverParent)]
    [InlineData(Stacking.HigherSortOrderCanvas)]
    [InlineData(Stacking.LowerSortOrderCreatedLater)]
    public void TopmostWidgetTakesTheClick(Stacking stacking)
    {
        var ui = new UiFixture();
        Counter top, under;
        switch (stacking)
        {
            case Stacking.LaterSibling:
                under = ui.Button(ui.Root, "First", Vector2.Zero, new Vector2(300, 300)).Clicks;
                top = ui.Button(ui.Root, "Second", Vector2.Zero, new Vector2(300, 300)).Clicks;
                break;
            // The parent is a button too, and its count must stay 0: a click handled by the child
            // is not passed up.
            case Stacking.ChildOverParent:
                var parent = ui.Button(ui.Root, "Parent", Vector2.Zero, new Vector2(300, 300));
                under = parent.Clicks;
                top = ui.Button(parent.Button.RectTransform, "Child", Vector2.Zero, new Vector2(100, 100)).Clicks;
                break;
            case Stacking.HigherSortOrderCanvas:
            {
                // This canvas's button is created before the one on the default canvas, so going
                // by button creation order would pick the wrong one.
                var high = UiBuilder.CreateCanvas(ui.Host.Scene, "High", sortOrder: 5);
                top = ui.Button(high.RectTransform, "OnHigh", Vector2.Zero, new Vector2(300, 300)).Clicks;
                under = ui.Button(ui.Root, "OnLow", Vector2.Zero, new Vector2(300, 300)).Clicks;
                break;
            }
            default:
            {
                // The reverse arrangement: the lower canvas and its button come last and must
                // still lose.
                top = ui.Button(ui.Root, "OnDefault", Vector2.Zero, new Vector2(300, 300)).Clicks;
                var low = UiBuilder.CreateCanvas(ui.Host.Scene, "Low", sortOrder: -1);
                under = ui.Button(low.RectTransform, "OnLow", Vector2.Zero, new Vector2(300, 300)).Clicks;
                break;
            }
        }

        ui.Pointer.Click(540, 960);

        Assert.Equal(1, top.Count);
        Assert.Equal(0, under.Count);
    }

    [Fact]
    public void DragEventsCarryPointerIdPressPositionAndDelta()
    {
        var ui = new UiFixture();
        var area = UiBuilder.CreateStretched(ui.Root, "Area");
        // A fully clear image is enough to receive the pointer.
        area.AddImage(null, Rgba.Clear);
        var recorder = area.SceneObject.AddComponent<PointerRecorder>();
        var finger = new SimulatedPointer(ui.Host, id: 3);

        finger.Press(100, 100).MoveTo(100, 160, steps: 3).Release();

        // The release is reported before the end of the drag, so a handler that cleans up on
        // release will still get the end event afterwards.
        Assert.Equal(["down3", "begin3", "up3", "end3"], recorder.Events);
        Assert.Equal(3, recorder.Drags.Count);
        Assert.All(recorder.Drags, d => Assert.Equal((3, new Vector2(100, 100)), (d.Id, d.Press)));
        Assert.Equal(new Vector2(100, 160), recorder.Drags[^1].Position);
        // 60 px in 3 steps is 20 px each. The delta covers the last step, while the press position
        // stays at the start of the drag.
        Assert.Equal(new Vector2(0, 20), recorder.Drags[^1].Delta);
    }

    /// <summary>
    /// The first finger stays down on the left area while the second clicks the button. The
    /// recorder must hold a complete sequence of id 1 and no trace of id 2.
    /// </summary>
    [Fact]
    public void TwoFingersAreRoutedIndependently()
    {
        var ui = new UiFixture();
        var left = UiBuilder.CreateRect(ui.Root, "Left", new Vector2(-300, 0), new Vector2(400, 400));
        left.AddImage(null, Rgba.Clear);
        var leftRec = left.SceneObject.AddComponent<PointerRecorder>();
        var (_, rightClicks) = ui.Button(ui.Root, "Right", new Vector2(300, 0), new Vector2(300, 300));

        var a = new SimulatedPointer(ui.Host, id: 1);
        var b = new SimulatedPointer(ui.Host, id: 2);
        a.Press(240, 960);
        b.Click(840, 960);
        a.MoveTo(240, 1100).Release();

        Assert.Equal(1, rightClicks.Count);
        Assert.Equal(["down1", "begin1", "up1", "end1"], leftRec.Events);
    }

    [Fact]
    public void PointerOverUiIsReportedPerPointer()
    {
        var ui = new UiFixture();
        ui.Button(ui.Root, "Button", Vector2.Zero, new Vector2(200, 200));
        var onButton = new SimulatedPointer(ui.Host, id: 1);
        var elsewhere = new SimulatedPointer(ui.Host, id: 2);
        onButton.Press(540, 960);
        elsewhere.Press(100, 100);

        Assert.True(ui.Host.Ui.IsPointerOverUi(1));
        Assert.False(ui.Host.Ui.IsPointerOverUi(2));
        // An id that has never pressed is answered with false and not with an error.
        Assert.False(ui.Host.Ui.IsPointerOverUi(9));
    }

    /// <summary>
    /// Press and release arrive within one frame, so a button that looked at the held state once
    /// per frame would miss the tap.
    /// </summary>
    [Fact]
    public void QuickTapInsideOneFrameClicks()
    {
        var ui = new UiFixture();
        var (_, clicks) = ui.Button(ui.Root, "Button", Vector2.Zero, new Vector2(200, 200));
        ui.Pointer.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void PressOnAChildImageIsHandledByTheButtonAboveIt()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button(ui.Root, "Button", Vector2.Zero, new Vector2(300, 120));
        UiBuilder.CreateRect(button.RectTransform, "Icon", new Vector2(-100, 0), new Vector2(60, 60)).AddImage(null, Rgba.Red);
        // x = 540 - 100 = 440 is the icon's centre. The icon has an image but no handler of its
        // own, so the press goes up to the button.
        ui.Pointer.Press(440, 960);
        Assert.True(button.IsPressed);
        ui.Pointer.Release();
        Assert.Equal(1, clicks.Count);
    }

    /// <summary>
    /// A screen canvas may hang under a 3D object for grouping, but must not inherit its position
    /// or scale: the button stays at (540 + 300, 960 - 600) = (840, 360).
    /// </summary>
    [Fact]
    public void CanvasUnderAMovingScaledObjectStillCoversTheScreen()
    {
        var ui = new UiFixture();
        var ball = ui.Host.Scene.CreateObject("Ball");
        ball.Transform.LocalPosition = new Vector3(10, 5, 2);
        ball.Transform.LocalScale = new Vector3(3, 3, 3);
        var hud = UiBuilder.CreateCanvas(ui.Host.Scene, "Hud", sortOrder: 1);
        hud.Transform.SetParent(ball.Transform, false);
        var (button, clicks) = ui.Button(hud.RectTransform, "Dash", new Vector2(300, -600), new Vector2(200, 200));

        // Moved again after the canvas is built, so a placement worked out against the ball's
        // first position would show up as a miss.
        ball.Transform.LocalPosition = new Vector3(-40, 0, 7);
        ui.Pointer.Click(840, 360);

        Assert.Equal(1, clicks.Count);
        Assert.Equal(new Vector2(840, 360), button.RectTransform.Position);
        Assert.Equal(Vector3.Zero, hud.Transform.LocalPosition); // the 3D parent keeps its own space
    }
}
