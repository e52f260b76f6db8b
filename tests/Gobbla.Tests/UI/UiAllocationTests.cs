/*
 * Checks that moving a held pointer over a scroll view, while a radial fill changes, allocates no
 * managed memory once the same paths have run. The test builds a scrolling grid of buttons, a
 * filled bar and a half-transparent group, warms them up with a drag, and then compares the
 * thread's allocation counter before and after thirty moves.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void SteadyFramesWithAHeldDragAllocateNothing()
    {
        var ui = new UiFixture();
        var view = UiBuilder.CreateRect(ui.Root, "Scroll", Vector2.Zero, new Vector2(600, 800));
        view.AddImage(null, Rgba.Gray);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // At 3000 units high in a view of 800, the content leaves room for the drag to scroll.
        var content = UiBuilder.CreateRect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 3000), pivot: new Vector2(0.5f, 1));
        scroll.Content = content;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (int i = 0; i < 24; i++)
        {
            var b = UiBuilder.CreateButton(content, $"Level{i}", Vector2.Zero, new Vector2(100, 100), Sprite.Rounded(Rgba.White, 12), Rgba.White, caption: $"{i + 1}");
            b.OnClick.AddListener(() => { });
        }
        var bar = UiBuilder.CreateRect(ui.Root, "Bar", new Vector2(0, 900), new Vector2(400, 40));
        var fill = bar.AddImage(null, Rgba.Green);
        fill.FillMethod = FillMethod.Radial360;
        var group = UiBuilder.CreateStretched(ui.Root, "Fade").SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        // The pointer is pressed and not released in this test, so the measured moves continue the
        // same drag.
        ui.Pointer.Press(540, 700).MoveTo(540, 760, steps: 3);
        ui.Pointer.MoveTo(540, 800, steps: 10); // warm up every path once

        // The counter covers this thread only. Whatever runs before the second reading counts, so
        // a string or closure made inside the loop would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            // The target alternates between 805 and 795, so the pointer really moves in each pass.
            ui.Pointer.MoveTo(540, 800 + (i % 2 == 0 ? 5 : -5));
            fill.FillAmount = i / 30f;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
