using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>How a <see cref="Spline"/> goes from one point to the next.</summary>
public enum SplineCurve
{
    /// <summary>Straight lines between the points (a polyline).</summary>
    Linear,
    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom,
}

/// <summary>
/// A path through authored points, in the space of the <see cref="SplineContainer"/> that holds it: position,
/// tangent and up vector at a progress from 0 to 1 measured along its length, its length, and whether it is closed.
/// Its length table is measured once, on first use; queries allocate nothing.
/// </summary>
/// <remarks>
/// Editor fields: <c>points</c> (array of <c>[x, y, z]</c>, in the container's space), <c>closed</c> (bool: the path
/// goes on from the last point back to the first), <c>curve</c> (<c>"Linear"</c> or <c>"CatmullRom"</c>, the default).
/// The up vector is the container's up made square to the path.
/// </remarks>
public sealed class Spline
{
    const int SamplesPerSpan = 16;

    /// <summary>Paths shorter than this (a point, or points on top of each other) have no length.</summary>
    public const float MinLength = 1e-4f;

    [EditorField] Vector3[] points = [];
    [EditorField] bool closed;
    [EditorField] SplineCurve curve = SplineCurve.CatmullRom;

    float[]? lengths; // the length from the start at each sample: SamplesPerSpan per span, plus the start
    float length;

    public Spline() { }

    public Spline(Vector3[] points, bool closed = false, SplineCurve curve = SplineCurve.CatmullRom)
    {
        this.points = points;
        this.closed = closed;
        this.curve = curve;
    }

    public IReadOnlyList<Vector3> Points => points;

    public int PointCount => points.Length;

    /// <summary>A closed path with at least three points; two points go back and forth.</summary>
    public bool Closed => closed && points.Length > 2;

    public SplineCurve Curve => curve;

    /// <summary>The length of the path, in the container's units.</summary>
    public float Length
    {
        get
        {
            Measure();
            return length;
        }
    }

    int SpanCount => points.Length < 2 ? 0 : Closed ? points.Length : points.Length - 1;

    void Measure()
    {
        if (lengths != null) return;
        int spans = SpanCount;
        lengths = new float[spans * SamplesPerSpan + 1];
        float total = 0f;
        var previous = spans > 0 ? PointOnSpan(0, 0f) : Vector3.Zero;
        for (int i = 1; i < lengths.Length; i++)
        {
            var p = PointOnSpan((i - 1) / SamplesPerSpan, (float)(((i - 1) % SamplesPerSpan) + 1) / SamplesPerSpan);
            total += Vector3.Distance(previous, p);
            lengths[i] = total;
            previous = p;
        }
        length = total < MinLength ? 0f : total;
    }

    /// <summary>
    /// The position, unit tangent and unit up vector at <paramref name="progress"/> (0 to 1 along the length, clamped;
    /// wrapped on a closed path), in the container's space. A path without length answers its first point, with the
    /// tangent and up of its first span when it has one (zero tangent otherwise).
    /// </summary>
    public void Evaluate(float progress, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        Measure();
        int spans = SpanCount;
        if (spans == 0)
        {
            position = points.Length > 0 ? points[0] : Vector3.Zero;
            tangent = Vector3.Zero;
            up = Vector3.UnitY;
            return;
        }
        int span;
        float t;
        if (!(length > 0f))
        {
            span = 0;
            t = 0f;
        }
        else
        {
            if (Closed) progress -= MathF.Floor(progress);
            float s = Math.Clamp(progress, 0f, 1f) * length;
            // the last sample at or below s
            int lo = 0, hi = lengths!.Length - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (lengths[mid] <= s) lo = mid;
                else hi = mid;
            }
            float segment = lengths[hi] - lengths[lo];
            float f = segment > 0f ? (s - lengths[lo]) / segment : 0f;
            float sample = lo + f;
            span = Math.Min((int)(sample / SamplesPerSpan), spans - 1);
            t = Math.Clamp(sample / SamplesPerSpan - span, 0f, 1f);
        }
        position = PointOnSpan(span, t);
        tangent = MathUtil.NormalizedOrZero(TangentOnSpan(span, t));
        up = UpFor(tangent);
    }

    static Vector3 UpFor(Vector3 tangent)
    {
        var up = Vector3.UnitY - tangent * Vector3.Dot(tangent, Vector3.UnitY);
        return up.LengthSquared() > 1e-8f ? Vector3.Normalize(up) : Vector3.UnitZ;
    }

    void Controls(int span, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int n = points.Length;
        p1 = points[span];
        p2 = points[(span + 1) % n];
        if (Closed)
        {
            p0 = points[(span - 1 + n) % n];
            p3 = points[(span + 2) % n];
        }
        else
        {
            // the ends continue straight on
            p0 = span > 0 ? points[span - 1] : 2f * p1 - p2;
            p3 = span + 2 < n ? points[span + 2] : 2f * p2 - p1;
        }
    }

    Vector3 PointOnSpan(int span, float t)
    {
        Controls(span, out var p0, out var p1, out var p2, out var p3);
        if (curve == SplineCurve.Linear) return Vector3.Lerp(p1, p2, t);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    Vector3 TangentOnSpan(int span, float t)
    {
        Controls(span, out var p0, out var p1, out var p2, out var p3);
        if (curve == SplineCurve.Linear) return p2 - p1;
        float t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }
}

/// <summary>
/// Holds a <see cref="Spline"/> authored in this object's space, for the objects that travel along it.
/// </summary>
/// <remarks>
/// Editor field: <c>spline</c>, a path written in the level as
/// <c>{"type": "SplineContainer", "fields": {"spline": {"points": [[0, 0.5, 0], [12, 0.5, 0], [12, 0.5, 8]], "closed": true, "curve": "Linear"}}}</c>.
/// </remarks>
public sealed class SplineContainer : Behaviour
{
    [EditorField] Spline? spline = new();

    /// <summary>The path, or null when the container has none.</summary>
    public Spline? Spline => spline;

    public void SetSpline(Spline? value) => spline = value;
}
