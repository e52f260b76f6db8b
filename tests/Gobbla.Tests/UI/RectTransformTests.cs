/*
 * Checks the geometry of RectTransform and Canvas: how anchors, offsets, pivots and the canvas
 * scale turn into rectangles in screen pixels, and how a written position turns back into an
 * anchored one. Tests build rectangles with UiBuilder under the fixture's root, change the screen
 * or a transform, run ui.Layout where placement depends on it, and compare with numbers worked out
 * by hand. The origin is the lower left corner and y points up. ClickCounter at the end supports
 * the cloning test.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class RectTransformTests
{
    // The canvas is 1080 × 1920 pixels.
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 10f, 20f, -30f, -40f, 10f, 20f, 1040f, 900f)]   // stretched over the lower half, inset
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]            // full screen
    [InlineData(1f, 1f, 1f, 1f, -200f, -100f, 0f, 0f, 880f, 1820f, 200f, 100f)]  // pinned to the upper right corner
    [InlineData(0.25f, 0f, 0.75f, 0f, 0f, 50f, 0f, 150f, 270f, 50f, 540f, 100f)] // stretched across the middle half, bottom strip
    public void StretchedAnchorsPlaceTheRectInItsParent(float minX, float minY, float maxX, float maxY,
        float offMinX, float offMinY, float offMaxX, float offMaxY, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var r = UiBuilder.CreateRect(ui.Root, "R", new Vector2(minX, minY), new Vector2(maxX, maxY), Vector2.Zero, Vector2.Zero);
        // An offset is measured from its own anchor corner. In the first case the right edge is
        // 1080 - 30 = 1050 and the top 960 - 40 = 920, so from (10, 20) the size is 1040 × 900.
        r.OffsetMin = new Vector2(offMinX, offMinY);
        r.OffsetMax = new Vector2(offMaxX, offMaxY);
        ui.Layout();
        Assert.Equal(new Rect(x, y, w, h), r.ScreenRect);
    }

    [Fact]
    public void StretchedRectFollowsTheScreenAndKeepsItsInsets()
    {
        var ui = new UiFixture();
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // The padding's order is left, right, top, bottom: the width is 1080 - 10 - 20 = 1050, the
        // height 1920 - 30 - 40 = 1850, and y is the bottom inset of 40.
        var r = UiBuilder.CreateStretched(ui.Root, "Panel", new Padding(10, 20, 30, 40));
        ui.Layout();
        Assert.Equal(new Rect(10, 40, 1050, 1850), r.ScreenRect);

        ui.Host.Ui.ScreenSize = new Vector2(800, 600);
        ui.Layout();
        Assert.Equal(new Rect(10, 40, 770, 530), r.ScreenRect);
    }

    /// <summary>
    /// The match blends the width and height ratios geometrically. At 1080 × 1080 the ratios are 1
    /// and 0.5625, and a match of 0.5 gives the square root of their product, 0.75; a plain average
    /// would give 0.78.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0.5f, 0.5f)]
    [InlineData(1080f, 1080f, 0f, 1f)]
    [InlineData(1080f, 1080f, 1f, 0.5625f)]
    [InlineData(1080f, 1080f, 0.5f, 0.75f)]
    [InlineData(2160f, 1920f, 0f, 2f)]
    public void CanvasScaleFollowsTheScreenAgainstTheReferenceResolution(float width, float height, float match, float expected)
    {
        var ui = new UiFixture();
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Host.Ui.ScreenSize = new Vector2(width, height);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, ui.Canvas.CanvasSize.X, 2);
    }

    [Theory]
    // the screen, the canvas size the scale gives: at least 1080 units either way round, else as matched
    [InlineData(540f, 960f, 1080f, 1920f)]
    [InlineData(1280f, 720f, 1920f, 1080f)]
    [InlineData(1080f, 1080f, 1440f, 1440f)]
    [InlineData(2560f, 1080f, 2560f, 1080f)]
    [InlineData(540f, 1260f, 1080f, 2520f)]
    [InlineData(5120f, 1080f, 5120f, 1080f)]
    public void AMinimumSizeKeepsTheCanvasFromGettingNarrowerOrShorter(float width, float height, float canvasWidth, float canvasHeight)
    {
        var ui = new UiFixture();
        // The minimum lowers the scale where the matched one would make a side too small. At 2560
        // × 1080 the matched scale is about 1.155, leaving a height of 935, so it drops to 1 and
        // the canvas becomes 2560 × 1080. At 1280 × 720 the matched scale of 2/3 already gives
        // 1920 × 1080 and stays.
        ui.Canvas.MinimumSize = new Vector2(1080, 1080);
        ui.Host.Ui.ScreenSize = new Vector2(width, height);
        Assert.Equal(canvasWidth, ui.Canvas.CanvasSize.X, 1);
        Assert.Equal(canvasHeight, ui.Canvas.CanvasSize.Y, 1);
    }

    [Fact]
    public void ScaledCanvasMapsCanvasUnitsToPixels()
    {
        var ui = new UiFixture();
        ui.Host.Ui.ScreenSize = new Vector2(540, 960); // scale 0.5
        var r = UiBuilder.CreateRect(ui.Root, "R", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-100, 100), new Vector2(200, 200));
        ui.Layout();
        // In canvas units the centre is (1080 - 100, 100) = (980, 100). Halved, that is (490, 50),
        // and the size of 200 becomes 100 pixels, so the rectangle starts at (440, 0).
        Assert.Equal(new Rect(440, 0, 100, 100), r.ScreenRect);
        Assert.Equal(new Vector2(490, 50), r.Position);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndAnchorsStillApply()
    {
        var ui = new UiFixture();
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var r = UiBuilder.CreateRect(ui.Root, "R", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100, -100), new Vector2(50, 50));
        // The layout must run before the move, because the move is added to the local position
        // that the layout sets.
        ui.Layout();
        r.Transform.LocalPosition += new Vector3(0, 40, 0); // what a tween of the transform does
        Assert.Equal(new Vector2(-100, -60), r.AnchoredPosition);

        ui.Host.Ui.ScreenSize = new Vector2(800, 600);
        ui.Layout();
        // The moved offset of (-100, -60) now counts from the new corner: (800 - 100, 600 - 60).
        // Had the move not reached the anchored position, this layout would undo it.
        Assert.Equal(new Vector2(700, 540), r.Position);
    }

    [Fact]
    public void SettingTheScreenPositionPlacesThePivotThereUnderAScaledAndRotatedParent()
    {
        var ui = new UiFixture();
        var parent = UiBuilder.CreateRect(ui.Root, "Parent", new Vector2(100, 50), new Vector2(300, 300));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = UiBuilder.CreateRect(parent, "Child", Vector2.Zero, new Vector2(10, 10));

        // The setter has to undo the parent's turn and scale. Turning (60, -110) back by 90
        // degrees gives (-110, -60), and dividing by 2 gives the anchored position checked below.
        child.Position = new Vector2(700, 900);

        Assert.Equal(700, child.Position.X, 3);
        Assert.Equal(900, child.Position.Y, 3);
        // Relative to the parent's pivot at (640, 1010): (60, -110) on screen is (-55, -30) in the turned, doubled space.
        Assert.Equal(-55, child.AnchoredPosition.X, 3);
        Assert.Equal(-30, child.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void CloneUnderAnotherParentKeepsItsAnchoredPositionAndBindsToItsOwnCopies()
    {
        var ui = new UiFixture();
        var scene = ui.Host.Scene;
        var template = scene.CreateTemplate("Entry");
        var tr = template.AddComponent<RectTransform>();
        tr.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        tr.SizeDelta = new Vector2(200, 80);
        tr.AnchoredPosition = new Vector2(150, -60);
        template.AddComponent<Image>();
        var templateCounter = template.AddComponent<ClickCounter>();
        // The binding points at a component of the template itself. Cloning has to redirect it to
        // the clone's own counter, or clicks on the clone would be counted on the template.
        template.AddComponent<Button>().OnClick.AddBinding(templateCounter, nameof(ClickCounter.Count));

        var holder = UiBuilder.CreateRect(ui.Root, "Holder", Vector2.Zero, new Vector2(600, 400)); // upper left corner (240, 1160)
        var clone = scene.Instantiate(template, holder.Transform);
        ui.Layout();

        var rect = clone.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(150, -60), rect.AnchoredPosition);
        // The holder's corner plus the anchored position: (240 + 150, 1160 - 60).
        Assert.Equal(new Vector2(390, 1100), rect.Position);

        ui.Pointer.Click(390, 1100);
        Assert.Equal(1, clone.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, templateCounter.Clicks);
    }
}

/// <summary>
/// A component, so that it is copied along with the template and each copy keeps its own count.
/// Count is reached through the button's binding by its name.
/// </summary>
sealed class ClickCounter : Behaviour
{
    public int Clicks { get; private set; }

    public void Count() => Clicks++;
}
