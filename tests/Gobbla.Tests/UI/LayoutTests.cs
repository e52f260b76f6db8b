/*
 * Checks where row, column and grid layout groups put their children on a 1080 × 1920 screen. A
 * test builds a container under the fixture's root, sets the group's options, adds children
 * through the shared helper, runs a layout pass and compares screen rectangles worked out by hand.
 * Screen y grows upward, so a first child's rectangle starts at the container's top minus the
 * padding and minus the child's own height.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Sibling order is creation order, which the groups follow when placing. The children start at
    /// position zero, so the expected positions have to come from the layout pass.
    /// </summary>
    static List<RectTransform> Children(RectTransform parent, int n, Vector2 size)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++) list.Add(UiBuilder.CreateRect(parent, $"Child{i}", Vector2.Zero, size));
        return list;
    }

    // Container 1000 × 200 centred on the screen: x 40..1040, y 860..1060. Padding l 10, r 20, t 30, b 40; spacing 5.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 50f, 980f)]
    [InlineData(TextAnchor.MiddleCenter, 380f, 940f)]
    [InlineData(TextAnchor.LowerRight, 710f, 900f)]
    public void RowPlacesChildrenWithPaddingSpacingAndAlignment(TextAnchor alignment, float firstX, float y)
    {
        var ui = new UiFixture();
        var row = UiBuilder.CreateRect(ui.Root, "Row", Vector2.Zero, new Vector2(1000, 200));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildAlignment = alignment;
        var children = Children(row, 3, new Vector2(100, 50));

        ui.Layout();

        // Three children and two gaps take 3 × 100 + 2 × 5 = 310 px. Centring in the 970 px inside
        // the padding leaves 330 on the left: 50 + 330 = 380.
        for (int i = 0; i < 3; i++)
            Assert.Equal(new Rect(firstX + i * 105, y, 100, 50), children[i].ScreenRect);
    }

    [Fact]
    public void ColumnSharesItsHeightWhenItControlsAndExpandsTheChildren()
    {
        var ui = new UiFixture();
        var column = UiBuilder.CreateRect(ui.Root, "Column", Vector2.Zero, new Vector2(400, 1000)); // x 340..740, y 460..1460
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        // Control lets the group overwrite the children's 50 × 50, so the width becomes the
        // column's 400.
        group.ControlChildWidth = group.ControlChildHeight = true;
        group.ChildForceExpandHeight = true;
        var children = Children(column, 4, new Vector2(50, 50));

        ui.Layout();

        // Three gaps of 10 leave 970 px, or 242.5 per child. Child i ends i + 1 heights and i gaps
        // below the top at 1460.
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Rect(340, 1460 - 242.5f * (i + 1) - 10 * i, 400, 242.5f), children[i].ScreenRect);
    }

    [Fact]
    public void ReversedColumnStartsWithTheLastChild()
    {
        var ui = new UiFixture();
        var column = UiBuilder.CreateRect(ui.Root, "Column", Vector2.Zero, new Vector2(400, 1000));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ReverseArrangement = true;
        var children = Children(column, 2, new Vector2(100, 100));

        ui.Layout();

        // The last child takes the top slot, 1360 to 1460, and the first sits directly under it
        // because no spacing is set.
        Assert.Equal(1460 - 100, children[1].ScreenRect.Y);
        Assert.Equal(1460 - 200, children[0].ScreenRect.Y);
    }

    // Grid 350 × 600 centred: x 365..715, y 660..1260; padding 5; cells 100 × 100; spacing 10.
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, GridAxis.Horizontal, 3, 6, 2, 0)]   // 7th child: row 2, column 0
    [InlineData(GridConstraint.Flexible, GridAxis.Horizontal, 0, 6, 2, 0)]           // 340 inner px fit three 100 px cells
    [InlineData(GridConstraint.FixedRowCount, GridAxis.Vertical, 2, 6, 0, 3)]        // columns fill first: 7th child at row 0, column 3
    public void GridFillsCellsInOrder(GridConstraint constraint, GridAxis axis, int count, int index, int row, int column)
    {
        var ui = new UiFixture();
        var grid = UiBuilder.CreateRect(ui.Root, "Grid", Vector2.Zero, new Vector2(350, 600));
        var group = grid.SceneObject.AddComponent<GridLayoutGroup>();
        group.Padding = new Padding(5);
        group.CellSize = new Vector2(100, 100);
        group.Spacing = new Vector2(10, 10);
        group.Constraint = constraint;
        group.StartAxis = axis;
        // The flexible case passes 0 and leaves the count alone, since its columns follow from the
        // width: a fourth cell would need 430 px.
        if (count > 0) group.ConstraintCount = count;
        var children = Children(grid, 7, new Vector2(30, 30));

        ui.Layout();

        // The cell size replaces the children's 30 × 30. With two fixed rows the seventh child
        // starts at 370 + 330 = 700 and runs past the grid's right edge at 715, still at full
        // width.
        Assert.Equal(new Rect(370 + column * 110, 1255 - 100 - row * 110, 100, 100), children[index].ScreenRect);
        Assert.Equal(new Rect(370, 1155, 100, 100), children[0].ScreenRect);
    }

    [Fact]
    public void GroupThatFitsItsHeightGrowsWithItsChildrenAndSkipsIgnoredOnes()
    {
        var ui = new UiFixture();
        // Anchors and pivot on the parent's top edge hold the top at 1920, so the column grows
        // downward from its starting height of 10.
        var column = UiBuilder.CreateRect(ui.Root, "Column", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 10), pivot: new Vector2(0.5f, 1));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(0, 0, 20, 20);
        group.Spacing = 10;
        group.FitHeight = true;
        var children = Children(column, 4, new Vector2(100, 100));
        // One child opts out through a component and the next is inactive; neither may add height
        // or a gap.
        children[3].SceneObject.AddComponent<LayoutIgnore>();
        children[2].SceneObject.SetActive(false);

        ui.Layout();

        Assert.Equal(20 + 100 + 10 + 100 + 20, column.Height);
        Assert.Equal(new Rect(0, 1920 - 250, 1080, 250), column.ScreenRect);
        // The second child ends 20 + 100 + 10 + 100 = 230 px below the top and keeps its own
        // width, as the group does not control it.
        Assert.Equal(new Rect(0, 1920 - 20 - 210, 100, 100), children[1].ScreenRect);
    }
}
