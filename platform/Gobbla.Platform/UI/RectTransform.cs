using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// The rectangle of a widget, placed in its parent's rectangle by anchors, a pivot, a size delta and an anchored position.
/// It sits beside the object's <see cref="Transform"/>: the transform's local position is kept at the pivot's place
/// (anchor reference point + anchored position), and its local rotation and scale turn and scale the widget.
/// Moving the transform from outside (a tween) moves the anchored position with it.
/// <para>
/// Units are canvas units; the root canvas maps them to screen pixels (origin at the bottom left, +Y up).
/// A canvas ignores the 3D transforms of objects above it, so use <see cref="Position"/> for screen positions.
/// </para>
/// </summary>
public sealed class RectTransform : Component, IClonedHook
{
    [EditorField] Vector2 anchorMin = new(0.5f, 0.5f);
    [EditorField] Vector2 anchorMax = new(0.5f, 0.5f);
    [EditorField] Vector2 pivot = new(0.5f, 0.5f);
    [EditorField] Vector2 sizeDelta = new(100f, 100f);
    [EditorField] Vector2 anchoredPosition;

    // Where this component last put the transform; a different local position means someone else moved it.
    Vector2 lastWritten;
    bool synced;

    Transform? cachedParentTransform;
    RectTransform? cachedParentRect;

    internal Canvas? CanvasOnObject;

    // Filled by the layout pass.
    internal Matrix3x2 ToScreen = Matrix3x2.Identity;
    internal Rect LaidOutRect;
    internal long LayoutStamp;
    internal float GroupAlpha = 1f;
    internal bool GroupInteractable = true;
    internal bool GroupBlocksRaycasts = true;
    internal Canvas? RootCanvas;
    /// <summary>Index into <see cref="UiSystem.ClipRects"/> of what clips this widget's own graphics, −1 for nothing.</summary>
    internal int ClipIndex = -1;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { Sync(); anchorMin = value; Sync(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { Sync(); anchorMax = value; Sync(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { Sync(); pivot = value; Sync(); } }
    }

    /// <summary>Size beyond the anchors' span: the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { Sync(); sizeDelta = value; Sync(); } }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set
        {
            Sync();
            anchoredPosition = value;
            WriteTransform();
        }
    }

    /// <summary>Lower left corner offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            var size = offsetMax - value;
            SizeDelta = size;
            AnchoredPosition = value + size * pivot;
        }
    }

    /// <summary>Upper right corner offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            var size = value - offsetMin;
            SizeDelta = size;
            AnchoredPosition = offsetMin + size * pivot;
        }
    }

    /// <summary>The rectangle in this widget's own space: its pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (CanvasOnObject != null && CanvasOnObject.IsRootCanvas) return CanvasOnObject.CanvasSize;
            var parent = ParentRect;
            if (parent == null) return sizeDelta;
            return (anchorMax - anchorMin) * parent.Size + sizeDelta;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The parent's rectangle component, if the parent is a widget.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p != cachedParentTransform)
            {
                cachedParentTransform = p;
                cachedParentRect = p?.SceneObject.GetComponent<RectTransform>();
            }
            else if (cachedParentRect != null && cachedParentRect.IsDestroyed) cachedParentRect = null;
            return cachedParentRect;
        }
    }

    /// <summary>The pivot's screen position in pixels; setting it moves the widget there.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, GetLocalToScreen());
        set
        {
            var parent = ParentRect;
            if (parent == null || IsRootCanvas)
            {
                AnchoredPosition = value;
                return;
            }
            if (!Matrix3x2.Invert(parent.GetLocalToScreen(), out var inv)) return;
            var local = Vector2.Transform(value, inv);
            Sync();
            anchoredPosition = local - AnchorReference();
            WriteTransform();
        }
    }

    bool IsRootCanvas => CanvasOnObject != null && CanvasOnObject.IsRootCanvas;

    /// <summary>Sets the size along one axis (0 = x, 1 = y) without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else sd.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        SizeDelta = sd;
    }

    /// <summary>Anchors both corners at one normalised point of the parent, keeping nothing else.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        anchorMin = min;
        anchorMax = max;
        Sync();
    }

    /// <summary>Maps a local point (this widget's space) to screen pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, GetLocalToScreen());

    /// <summary>Maps a screen point to this widget's space; false when the widget has no extent.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(GetLocalToScreen(), out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether the screen point falls inside this widget's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && Rect.Contains(local);

    /// <summary>The four corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var m = GetLocalToScreen();
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The screen-aligned bounds of the widget in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>This widget's space to screen pixels, worked out now from the tree (the layout pass caches it too).</summary>
    public Matrix3x2 GetLocalToScreen()
    {
        if (IsRootCanvas) return CanvasOnObject!.CanvasToScreen;
        var parent = ParentRect;
        Sync();
        var local = LocalMatrix(Transform);
        return parent == null ? local : local * parent.GetLocalToScreen();
    }

    /// <summary>The anchor reference point in the parent's space: where the pivot sits when the anchored position is zero.</summary>
    internal Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null || IsRootCanvas) return Vector2.Zero;
        var pr = parent.Rect;
        var min = pr.PointAt(anchorMin);
        var max = pr.PointAt(anchorMax);
        return min + (max - min) * pivot;
    }

    /// <summary>Brings anchored position and transform in line: adopts outside moves, then follows the anchors.</summary>
    internal void Sync()
    {
        if (!IsAttached || IsRootCanvas) return;
        var t = Transform;
        var lp = t.LocalPosition;
        var reference = AnchorReference();
        if (synced && (lp.X != lastWritten.X || lp.Y != lastWritten.Y))
            anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        else if (!synced && (lp.X != 0f || lp.Y != 0f) && anchoredPosition == Vector2.Zero)
            anchoredPosition = new Vector2(lp.X, lp.Y) - reference; // authored as a transform position
        var target = reference + anchoredPosition;
        if (lp.X != target.X || lp.Y != target.Y) t.LocalPosition = new Vector3(target, lp.Z);
        lastWritten = target;
        synced = true;
    }

    void WriteTransform()
    {
        if (!IsAttached || IsRootCanvas) return;
        var t = Transform;
        var lp = t.LocalPosition;
        var target = AnchorReference() + anchoredPosition;
        if (lp.X != target.X || lp.Y != target.Y) t.LocalPosition = new Vector3(target, lp.Z);
        lastWritten = target;
        synced = true;
    }

    /// <summary>The transform's local pose seen from the front, as a 2D affine map.</summary>
    internal static Matrix3x2 LocalMatrix(Transform t)
    {
        var p = t.LocalPosition;
        var s = t.LocalScale;
        var q = t.LocalRotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
            return new Matrix3x2(s.X, 0f, 0f, s.Y, p.X, p.Y);
        var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, p.X, p.Y);
    }

    void IClonedHook.OnCloned(Component source, Cloner cloner)
    {
        var src = (RectTransform)source;
        lastWritten = src.lastWritten;
        synced = src.synced;
    }
}
