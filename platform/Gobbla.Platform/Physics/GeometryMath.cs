using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gobbla.Platform;

/// <summary>Closed-form closest-point tests used by the queries (cheaper than the general distance solver).</summary>
internal static class GeometryMath
{
    /// <summary>Point of an oriented box nearest to <paramref name="p"/> (p itself when inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var inv = Quaternion.Conjugate(rotation);
        var local = Vector3.Transform(p - center, inv);
        local = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(local, rotation);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2, with the closest points.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Squared distance from an oriented box to a segment (0 when they meet), by refining along the segment.</summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var inv = Quaternion.Conjugate(rotation);
        var la = Vector3.Transform(a - center, inv);
        var lb = Vector3.Transform(b - center, inv);
        // The distance along the segment is convex, so a ternary search finds its minimum.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (BoxDist2(Vector3.Lerp(la, lb, m1), half) <= BoxDist2(Vector3.Lerp(la, lb, m2), half)) hi = m2;
            else lo = m1;
        }
        return BoxDist2(Vector3.Lerp(la, lb, (lo + hi) * 0.5f), half);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float BoxDist2(Vector3 p, Vector3 half)
    {
        var q = Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero);
        return q.LengthSquared();
    }

    /// <summary>The shortest rotation vector (axis times angle) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector3 RotationDelta(Quaternion from, Quaternion to)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v * (angle / s);
    }

    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;

    /// <summary>
    /// The contact of a sphere with an oriented box: the box's point nearest the sphere's centre, the unit normal from
    /// the box toward the sphere, and the penetration (negative while apart). A centre inside the box leaves by the
    /// nearest face.
    /// </summary>
    public static void SphereBoxContact(Vector3 sphereCenter, float radius, Vector3 boxCenter, Quaternion boxRotation, Vector3 half,
        out Vector3 onBox, out Vector3 normal, out float penetration)
    {
        var local = Vector3.Transform(sphereCenter - boxCenter, Quaternion.Conjugate(boxRotation));
        var clamped = Vector3.Clamp(local, -half, half);
        var d = local - clamped;
        float d2 = d.LengthSquared();
        Vector3 localNormal;
        if (d2 > 1e-12f)
        {
            float distance = MathF.Sqrt(d2);
            localNormal = d / distance;
            penetration = radius - distance;
        }
        else
        {
            // inside: out through the face nearest the centre
            var depth = half - Vector3.Abs(local);
            int axis = depth.X <= depth.Y && depth.X <= depth.Z ? 0 : depth.Y <= depth.Z ? 1 : 2;
            float sign = local[axis] < 0f ? -1f : 1f;
            localNormal = Vector3.Zero;
            localNormal[axis] = sign;
            clamped[axis] = sign * half[axis];
            penetration = radius + depth[axis];
        }
        onBox = boxCenter + Vector3.Transform(clamped, boxRotation);
        normal = Vector3.Transform(localNormal, boxRotation);
    }
}
