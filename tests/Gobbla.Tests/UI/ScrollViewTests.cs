/*
 * Drives a ScrollView with a simulated pointer and checks where its content rests and which clicks
 * reach it. The tests get a fresh interface from Make, then drag or click through ui.Pointer;
 * those that care about movement after the release also run frames on the host. Results are read
 * from the content's anchored y, which grows as the pointer moves up. The drags start with a 10
 * unit step that begins the drag without moving the content, so distances count from the second
 * position.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class ScrollViewTests
{
    // A 600 × 800 viewport centred on the screen (y 560..1360) with 2000 units of content hanging from its top:
    // the content's anchored y runs from 0 (top shown) to 1200 (bottom shown).
    static (UiFixture Ui, ScrollView Scroll, RectTransform Content) Make(ScrollMovement movement, bool inertia)
    {
        var ui = new UiFixture();
        var view = UiBuilder.CreateRect(ui.Root, "Scroll", Vector2.Zero, new Vector2(600, 800));
        view.AddImage(null, Rgba.Gray);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // Anchoring to the viewport's top edge with the pivot at the content's own top makes the
        // 2000 a plain height; the scroll range is then 2000 - 800 = 1200.
        var content = UiBuilder.CreateRect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2000), pivot: new Vector2(0.5f, 1));
        scroll.Content = content;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        return (ui, scroll, content);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped, 1100f, 1200f)]  // a fling toward the end stops at the end
    [InlineData(ScrollMovement.Elastic, 1100f, 1200f)]  // overshoots, then springs back onto the end
    [InlineData(ScrollMovement.Elastic, -150f, 0f)]     // pulled past the top, springs back to the top
    [InlineData(ScrollMovement.Clamped, -150f, 0f)]
    public void FlingComesToRestInsideTheBounds(ScrollMovement movement, float drag, float rest)
    {
        var (ui, scroll, content) = Make(movement, inertia: true);
        // With a drag of 1100 the content is at about 1100 on release, and the speed left over
        // carries it to the end at 1200. With -150 the pointer ends at 560, pulling toward a y
        // below 0.
        ui.Pointer.Press(540, 700).MoveTo(540, 700 + 10).MoveTo(540, 710 + drag, steps: 4).Release();

        ui.Host.RunFrames(600);

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(rest, content.AnchoredPosition.Y, 3);
        // Ten more frames prove that the content has settled and is not just passing through the
        // resting place.
        ui.Host.RunFrames(10);
        Assert.Equal(rest, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void InertiaCarriesTheContentOnAfterReleaseAndSlowsToAStop()
    {
        var (ui, scroll, content) = Make(ScrollMovement.Elastic, inertia: true);
        ui.Pointer.Press(540, 700).MoveTo(540, 710).MoveTo(540, 1010, steps: 5).Release();
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0f);

        ui.Host.RunFrames(300);

        Assert.True(content.AnchoredPosition.Y > atRelease + 50f);
        Assert.True(content.AnchoredPosition.Y <= 1200f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void WithoutInertiaTheContentStopsWhereItWasLetGo()
    {
        var (ui, _, content) = Make(ScrollMovement.Elastic, inertia: false);
        ui.Pointer.Press(540, 700).MoveTo(540, 710).MoveTo(540, 1010, steps: 5).Release();
        ui.Host.RunFrames(60);
        // The drag counts from 710, where it began, so 1010 - 710 = 300 and not 310.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ElasticDragPastAnEdgeMovesLessThanThePointer()
    {
        var (ui, _, content) = Make(ScrollMovement.Elastic, inertia: false);
        ui.Pointer.Press(540, 1000).MoveTo(540, 990).MoveTo(540, 790, steps: 4);
        float y = content.AnchoredPosition.Y;
        // The pointer goes down 200 units past the top edge, from 990 to 790. Content that
        // followed it fully would stand at -200, and content that was clamped at 0.
        Assert.InRange(y, -199f, -1f);
    }

    [Fact]
    public void ViewportClipsHitsOnContentOutsideIt()
    {
        var (ui, _, content) = Make(ScrollMovement.Clamped, inertia: false);
        // A button 1000 units down the content lies below the viewport (screen y 1360 - 1000 = 360 < 560).
        var button = UiBuilder.CreateButton(content, "Hidden", Vector2.Zero, new Vector2(200, 100), null, Rgba.White);
        // The anchors move to the content's top centre first, so that the -1000 below is measured
        // from the top.
        button.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        button.RectTransform.AnchoredPosition = new Vector2(0, -1000);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Pointer.Click(540, 360);

        Assert.Equal(0, clicks);
        Assert.False(ui.Host.Ui.IsPointerOverUi(new Vector2(540, 360)));
    }
}
