using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// A ribbon behind a moving object: a point is kept every <see cref="MinVertexDistance"/> of travel and dropped after
/// <see cref="Time"/> seconds; the ribbon narrows from <see cref="StartWidth"/> at the object to <see cref="EndWidth"/>
/// at its oldest point and fades from <see cref="StartColor"/> to <see cref="EndColor"/>. Points live in a fixed ring.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    [EditorField] float time = 0.5f;
    [EditorField] float startWidth = 0.5f;
    [EditorField] float endWidth;
    [EditorField] Rgba startColor = Rgba.White;
    [EditorField] Rgba endColor = Rgba.White.WithAlpha(0f);
    [EditorField] float minVertexDistance = 0.1f;
    [EditorField] bool emitting = true;
    [EditorField] int maxPoints = 64;
    [EditorField] float heightOffset;

    Vector3[] points = [];
    double[] stamps = [];
    int head; // index of the oldest point
    int count;
    Bounds bounds;
    internal RenderWorld? World;

    public new float Time { get => time; set => time = MathF.Max(0.01f, value); }
    public float StartWidth { get => startWidth; set => startWidth = MathF.Max(0f, value); }
    public float EndWidth { get => endWidth; set => endWidth = MathF.Max(0f, value); }
    public Rgba StartColor { get => startColor; set => startColor = value; }
    public Rgba EndColor { get => endColor; set => endColor = value; }
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = MathF.Max(1e-4f, value); }
    /// <summary>Whether new points are added as the object moves; old points still expire when off.</summary>
    public bool Emitting { get => emitting; set => emitting = value; }
    public int MaxPoints { get => maxPoints; set { maxPoints = Math.Max(2, value); points = []; count = 0; } }
    /// <summary>Points are recorded this far above the object's position (world units, along +Y).</summary>
    public float HeightOffset { get => heightOffset; set => heightOffset = value; }

    public int PointCount => count;

    public Bounds PointBounds => bounds;

    /// <summary>Point <paramref name="index"/> from the newest (0) to the oldest.</summary>
    public Vector3 GetPoint(int index) => points[(head + count - 1 - index) % points.Length];

    /// <summary>Age of point <paramref name="index"/> as a fraction of <see cref="Time"/> (0 newest, 1 about to expire).</summary>
    public float GetAge01(int index)
    {
        var now = Scene.Clock.Time;
        double stamp = stamps[(head + count - 1 - index) % points.Length];
        return MathUtil.Clamp01((float)((now - stamp) / time));
    }

    public float WidthAt(float age01) => startWidth + (endWidth - startWidth) * MathUtil.Clamp01(age01);

    public Rgba ColorAt(float age01) => Rgba.Lerp(startColor, endColor, age01);

    public void Clear() => count = 0;

    protected override void OnEnable()
    {
        World = Scene.Host?.Rendering;
        World?.Add(this);
        count = 0;
    }

    protected override void OnDisable() => World?.Remove(this);

    protected override void LateUpdate()
    {
        if (points.Length != maxPoints)
        {
            points = new Vector3[maxPoints];
            stamps = new double[maxPoints];
            head = 0;
            count = 0;
        }
        double now = Scene.Clock.Time;
        while (count > 0 && now - stamps[head] > time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (emitting)
        {
            var p = Transform.Position + new Vector3(0f, heightOffset, 0f);
            // The newest point rides with the object; a new one is left behind once it is far enough from the previous.
            if (count >= 2 && Vector3.DistanceSquared(GetPoint(1), p) < minVertexDistance * minVertexDistance)
            {
                int newest = (head + count - 1) % points.Length;
                points[newest] = p;
                stamps[newest] = now;
            }
            else Push(p, now);
        }
        if (count == 0)
        {
            bounds = default;
            return;
        }
        var min = GetPoint(0);
        var max = min;
        for (int i = 1; i < count; i++)
        {
            var q = GetPoint(i);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        float w = MathF.Max(startWidth, endWidth);
        bounds = Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
    }

    void Push(Vector3 p, double now)
    {
        if (count == points.Length)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        int i = (head + count) % points.Length;
        points[i] = p;
        stamps[i] = now;
        count++;
    }
}
