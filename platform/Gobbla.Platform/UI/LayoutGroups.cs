using System.Numerics;

namespace Gobbla.Platform;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public Padding(float all) : this(all, all, all, all) { }

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}

/// <summary>Keeps an object out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Behaviour
{
}

/// <summary>
/// Places the active child widgets of its object every layout pass. Children are anchored at the upper left corner
/// and get their position (and, where the group controls it, their size) from the group.
/// With <see cref="FitWidth"/> or <see cref="FitHeight"/> the group also sizes its own rectangle to its content.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [EditorField] Padding padding;
    [EditorField] TextAnchor childAlignment = TextAnchor.UpperLeft;
    [EditorField] bool fitWidth;
    [EditorField] bool fitHeight;

    RectTransform? rect;

    public Padding Padding { get => padding; set => padding = value; }

    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }

    /// <summary>Sizes this rectangle's width to the content (padding included).</summary>
    public bool FitWidth { get => fitWidth; set => fitWidth = value; }

    /// <summary>Sizes this rectangle's height to the content (padding included).</summary>
    public bool FitHeight { get => fitHeight; set => fitHeight = value; }

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RectTransform;

    /// <summary>Horizontal alignment factor: 0 left, 0.5 centre, 1 right.</summary>
    protected float AlignX => ((int)childAlignment % 3) * 0.5f;

    /// <summary>Vertical alignment factor measured downward: 0 top, 0.5 middle, 1 bottom.</summary>
    protected float AlignDown => ((int)childAlignment / 3) * 0.5f;

    /// <summary>Lays the children out now (the layout pass does it every frame).</summary>
    public void LayoutNow()
    {
        Fit();
        Arrange();
    }

    internal void Fit()
    {
        if (!fitWidth && !fitHeight) return;
        var size = ContentSize();
        var r = RectTransform;
        if (fitWidth && MathF.Abs(r.Size.X - size.X) > 1e-4f) r.SetSizeWithCurrentAnchors(0, size.X);
        if (fitHeight && MathF.Abs(r.Size.Y - size.Y) > 1e-4f) r.SetSizeWithCurrentAnchors(1, size.Y);
    }

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 ContentSize();

    internal abstract void Arrange();

    internal static bool IsLaidOut(Transform child, out RectTransform rect)
    {
        rect = null!;
        var obj = child.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return false;
        var r = obj.GetComponent<RectTransform>();
        if (r == null) return false;
        var ignore = obj.GetComponent<LayoutIgnore>();
        if (ignore != null && ignore.Enabled) return false;
        rect = r;
        return true;
    }

    protected int CountChildren()
    {
        var t = Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (IsLaidOut(t.GetChild(i), out _)) n++;
        return n;
    }

    /// <summary>Puts a child's rectangle at (<paramref name="left"/>, <paramref name="down"/>) from this rectangle's upper left corner.</summary>
    protected void Place(RectTransform child, float left, float down, float width, float height)
    {
        var upperLeft = new Vector2(0f, 1f);
        if (child.AnchorMin != upperLeft || child.AnchorMax != upperLeft) child.SetAnchors(upperLeft, upperLeft);
        var size = new Vector2(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var pos = new Vector2(left + pivot.X * width, -(down + (1f - pivot.Y) * height));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }
}

/// <summary>Shared rules of the row and column layouts.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    [EditorField] float spacing;
    [EditorField] bool controlChildWidth;
    [EditorField] bool controlChildHeight;
    [EditorField] bool childForceExpandWidth;
    [EditorField] bool childForceExpandHeight;
    [EditorField] bool reverseArrangement;

    public float Spacing { get => spacing; set => spacing = value; }

    /// <summary>The group sets the children's widths (shared out when force-expanded, else their own widths stay).</summary>
    public bool ControlChildWidth { get => controlChildWidth; set => controlChildWidth = value; }

    public bool ControlChildHeight { get => controlChildHeight; set => controlChildHeight = value; }

    /// <summary>Children share the free space along this axis.</summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => childForceExpandWidth = value; }

    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => childForceExpandHeight = value; }

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => reverseArrangement; set => reverseArrangement = value; }

    protected abstract int MainAxis { get; }

    public override Vector2 ContentSize()
    {
        int axis = MainAxis;
        var t = Transform;
        int n = 0;
        float main = 0f, cross = 0f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsLaidOut(t.GetChild(i), out var c)) continue;
            var s = c.Size;
            main += axis == 0 ? s.X : s.Y;
            cross = MathF.Max(cross, axis == 0 ? s.Y : s.X);
            n++;
        }
        if (n > 1) main += spacing * (n - 1);
        var p = Padding;
        return axis == 0 ? new Vector2(main + p.Horizontal, cross + p.Vertical) : new Vector2(cross + p.Horizontal, main + p.Vertical);
    }

    internal override void Arrange()
    {
        int n = CountChildren();
        if (n == 0) return;
        int axis = MainAxis;
        var r = RectTransform.Rect;
        var p = Padding;
        float innerW = r.Width - p.Horizontal, innerH = r.Height - p.Vertical;
        float innerMain = axis == 0 ? innerW : innerH;
        float innerCross = axis == 0 ? innerH : innerW;
        bool controlMain = axis == 0 ? controlChildWidth : controlChildHeight;
        bool controlCross = axis == 0 ? controlChildHeight : controlChildWidth;
        bool expandMain = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float share = (innerMain - spacing * (n - 1)) / n;

        // First the total of the children's sizes along the main axis.
        var t = Transform;
        float total = 0f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsLaidOut(t.GetChild(i), out var c)) continue;
            total += controlMain && expandMain ? share : MainSize(c, axis);
        }
        total += spacing * (n - 1);
        float free = innerMain - total;
        float slotExtra = expandMain && !controlMain && free > 0f ? free / n : 0f;
        float alignMain = axis == 0 ? AlignX : AlignDown;
        float alignCross = axis == 0 ? AlignDown : AlignX;
        float cursor = expandMain ? 0f : free * alignMain;

        for (int k = 0; k < t.ChildCount; k++)
        {
            int i = reverseArrangement ? t.ChildCount - 1 - k : k;
            if (!IsLaidOut(t.GetChild(i), out var c)) continue;
            float mainSize = controlMain && expandMain ? share : MainSize(c, axis);
            float crossSize = controlCross ? innerCross : CrossSize(c, axis);
            float slot = mainSize + slotExtra;
            float mainPos = cursor + (slot - mainSize) * alignMain;
            float crossPos = (innerCross - crossSize) * alignCross;
            if (axis == 0) Place(c, p.Left + mainPos, p.Top + crossPos, mainSize, crossSize);
            else Place(c, p.Left + crossPos, p.Top + mainPos, crossSize, mainSize);
            cursor += slot + spacing;
        }
    }

    static float MainSize(RectTransform c, int axis) => axis == 0 ? c.Size.X : c.Size.Y;

    static float CrossSize(RectTransform c, int axis) => axis == 0 ? c.Size.Y : c.Size.X;
}

/// <summary>Lays the children out in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Lays the children out in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridAxis
{
    /// <summary>Fill a row, then the next row down.</summary>
    Horizontal,
    /// <summary>Fill a column, then the next column to the right.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns (or rows) as fit.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays the children out in cells of one size, from the upper left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [EditorField] Vector2 cellSize = new(100f, 100f);
    [EditorField] Vector2 spacing;
    [EditorField] GridAxis startAxis;
    [EditorField] GridConstraint constraint;
    [EditorField] int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => cellSize = value; }

    public Vector2 Spacing { get => spacing; set => spacing = value; }

    public GridAxis StartAxis { get => startAxis; set => startAxis = value; }

    public GridConstraint Constraint { get => constraint; set => constraint = value; }

    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    /// <summary>Columns and rows for <paramref name="n"/> children in the current rectangle.</summary>
    public (int Columns, int Rows) GridShape(int n)
    {
        if (n <= 0) return (0, 0);
        var r = RectTransform.Rect;
        var p = Padding;
        int FitCount(float inner, float cell, float gap) => Math.Max(1, (int)MathF.Floor((inner + gap + 1e-3f) / (cell + gap)));
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Min(constraintCount, n);
                rows = (n + constraintCount - 1) / constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(constraintCount, n);
                cols = (n + constraintCount - 1) / constraintCount;
                break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    cols = Math.Min(n, FitCount(r.Width - p.Horizontal, cellSize.X, spacing.X));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Min(n, FitCount(r.Height - p.Vertical, cellSize.Y, spacing.Y));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    public override Vector2 ContentSize()
    {
        var (cols, rows) = GridShape(CountChildren());
        var p = Padding;
        float w = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X + p.Horizontal;
        float h = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y + p.Vertical;
        return new Vector2(w, h);
    }

    internal override void Arrange()
    {
        int n = CountChildren();
        if (n == 0) return;
        var (cols, rows) = GridShape(n);
        var r = RectTransform.Rect;
        var p = Padding;
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float left = p.Left + (r.Width - p.Horizontal - blockW) * AlignX;
        float top = p.Top + (r.Height - p.Vertical - blockH) * AlignDown;
        var t = Transform;
        int index = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsLaidOut(t.GetChild(i), out var c)) continue;
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = index % cols; row = index / cols; }
            else { row = index % rows; col = index / rows; }
            Place(c, left + col * (cellSize.X + spacing.X), top + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            index++;
        }
    }
}
