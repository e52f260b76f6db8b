using System.Numerics;

namespace Gobbla.Platform;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    /// <summary>A wedge swept around the centre, like a clock hand.</summary>
    Radial360,
}

/// <summary>Where a fill starts. Horizontal fills use Left or Right, vertical fills Bottom or Top, radial fills any of the four.</summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>One vertex of a filled shape: the point in the image's own space and its place in the sprite (0..1, +V up).</summary>
public readonly record struct FillVertex(Vector2 Local, Vector2 Uv);

/// <summary>Draws a sprite (a texture region or a plain shape) in its rectangle, optionally only a filled part of it.</summary>
public sealed class Image : Graphic
{
    /// <summary>Room a caller needs for <see cref="GetRadialFan"/>.</summary>
    public const int MaxRadialVertices = 80;

    [EditorField] Sprite? sprite;
    [EditorField] FillMethod fillMethod;
    [EditorField] FillOrigin fillOrigin;
    [EditorField] float fillAmount = 1f;
    [EditorField] bool fillClockwise = true;
    [EditorField] bool preserveAspect;

    /// <summary>Null draws a plain rectangle in the image's colour.</summary>
    public Sprite? Sprite { get => sprite; set => sprite = value; }

    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }

    public FillOrigin FillOrigin { get => fillOrigin; set => fillOrigin = value; }

    /// <summary>How much of the image shows, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills sweep clockwise (the default) or counterclockwise from the origin.</summary>
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }

    /// <summary>Keeps the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }

    /// <summary>The rectangle the sprite occupies in the image's own space (smaller than the widget's when preserving aspect).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!preserveAspect || sprite == null || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = sprite.Aspect;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect;
            else h = w / aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>
    /// The shown part for no fill or a horizontal or vertical fill: the rectangle in the image's space and the matching part
    /// of the sprite (0..1, +V up). False for a radial fill (use <see cref="GetRadialFan"/>) or when nothing shows.
    /// </summary>
    public bool TryGetFilledRect(out Rect local, out Rect uv)
    {
        var r = DrawRect;
        local = r;
        uv = new Rect(0, 0, 1, 1);
        float f = fillAmount;
        switch (fillMethod)
        {
            case FillMethod.None:
                return r.Width > 0 && r.Height > 0;
            case FillMethod.Horizontal:
                if (f <= 0f) return false;
                if (fillOrigin == FillOrigin.Right)
                {
                    local = new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height);
                    uv = new Rect(1 - f, 0, f, 1);
                }
                else
                {
                    local = new Rect(r.X, r.Y, r.Width * f, r.Height);
                    uv = new Rect(0, 0, f, 1);
                }
                return true;
            case FillMethod.Vertical:
                if (f <= 0f) return false;
                if (fillOrigin == FillOrigin.Top)
                {
                    local = new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
                    uv = new Rect(0, 1 - f, 1, f);
                }
                else
                {
                    local = new Rect(r.X, r.Y, r.Width, r.Height * f);
                    uv = new Rect(0, 0, 1, f);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>The start angle of a radial fill in degrees, counterclockwise from +X (the origin Top is 90).</summary>
    public float RadialStartAngle => fillOrigin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    /// <summary>The signed sweep of a radial fill in degrees: negative when clockwise.</summary>
    public float RadialSweep => 360f * fillAmount * (fillClockwise ? -1f : 1f);

    /// <summary>
    /// A radial fill as a triangle fan: the centre first, then points along the outline from the start angle through the sweep.
    /// The outline is the rectangle (corners included) or, for an ellipse sprite, the ellipse. Angles are taken in the sprite's
    /// own square space, so a quarter fill of a wide image ends at the middle of a side. Returns the number of vertices written.
    /// </summary>
    public int GetRadialFan(Span<FillVertex> destination)
    {
        if (fillMethod != FillMethod.Radial360 || fillAmount <= 0f || destination.Length < 3) return 0;
        var r = DrawRect;
        var c = r.Center;
        var half = r.Size * 0.5f;
        bool ellipse = sprite != null && !sprite.HasTexture && sprite.Shape == SpriteShape.Ellipse;
        float start = RadialStartAngle;
        float sweep = RadialSweep;
        int n = 0;
        destination[n++] = new FillVertex(c, new Vector2(0.5f, 0.5f));

        void Add(Span<FillVertex> dst, ref int count, Vector2 unit)
        {
            if (count >= dst.Length) return;
            dst[count++] = new FillVertex(c + unit * half, (unit + Vector2.One) * 0.5f);
        }

        if (ellipse)
        {
            int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 5f));
            steps = Math.Min(steps, destination.Length - 2);
            for (int i = 0; i <= steps; i++)
            {
                float a = (start + sweep * i / steps) * MathUtil.Deg2Rad;
                Add(destination, ref n, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
            return n;
        }

        Add(destination, ref n, OnSquare(start));
        float dir = MathF.Sign(sweep);
        float end = start + sweep;
        // Corners of the square sit at 45 + k * 90 degrees; add every corner strictly inside the sweep.
        float k0 = dir < 0 ? MathF.Floor((start - 45f) / 90f) : MathF.Ceiling((start - 45f) / 90f);
        for (float k = k0; ; k += dir)
        {
            float corner = 45f + k * 90f;
            if (corner == start) continue;
            if (dir < 0 ? corner <= end : corner >= end) break;
            Add(destination, ref n, OnSquare(corner));
        }
        Add(destination, ref n, OnSquare(end));
        return n;
    }

    /// <summary>The point of the square [-1, 1]² seen from the centre at <paramref name="degrees"/>.</summary>
    static Vector2 OnSquare(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = d / m;
        // Snap what rounding leaves next to the edges and corners.
        p.X = Snap(p.X);
        p.Y = Snap(p.Y);
        return p;
    }

    static float Snap(float v)
    {
        if (MathF.Abs(v - 1f) < 1e-5f) return 1f;
        if (MathF.Abs(v + 1f) < 1e-5f) return -1f;
        if (MathF.Abs(v) < 1e-5f) return 0f;
        return v;
    }
}
