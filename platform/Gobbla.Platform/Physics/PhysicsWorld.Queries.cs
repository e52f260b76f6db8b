/*
 * Answers overlap, ray and sweep questions against the broad-phase tree. BeginQuery first stores
 * the layer mask, trigger choice and ignored body in fields that Accepts reads. Raycast,
 * SphereCast and CapsuleCast let the tree find the nearest hit through prebuilt filter delegates;
 * the overlap queries and RaycastAll collect candidates into the shared buffer, test the exact
 * shapes and clear the buffer. Because settings and buffer are shared, a query has to finish
 * before the next one begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Built once by InitQueries so that a cast allocates no delegates; they read the query fields
    /// when called, so BeginQuery must come first.
    /// </summary>
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayPost = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.SweepCastFilterPost sweepPost = null!;
    uint queryMask;
    bool queryTriggers;
    BodyLink? queryIgnore;
    /// <summary>
    /// Grows by one per gathering query. A collider whose QueryStamp equals it was already
    /// reported, so no set of seen colliders is needed.
    /// </summary>
    int queryStamp;

    void InitQueries()
    {
        rayPre = proxy => proxy is IColliderShape s && Accepts(s.Owner);
        // Lambda zero together with a zero normal is the mark of a ray that starts inside the
        // shape; a hit at distance zero with a real normal is kept.
        rayPost = result => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);
        sweepPre = proxy => proxy is IColliderShape s && Accepts(s.Owner);
        sweepPost = result => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);
    }

    /// <summary>
    /// With no body to ignore, the last test compares with null and so turns away a collider that
    /// has no body.
    /// </summary>
    bool Accepts(Collider c) => (c.LayerBit & queryMask) != 0 && (queryTriggers || !c.IsTrigger) && c.Link != queryIgnore;

    /// <summary>
    /// UseGlobal follows QueriesHitTriggers; a value other than Collide or UseGlobal leaves
    /// triggers out.
    /// </summary>
    bool ResolveTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    void BeginQuery(int layerMask, QueryTriggerInteraction triggers, BodyLink? ignore = null)
    {
        // AllLayers is −1, which becomes a mask with all 32 bits set.
        queryMask = (uint)layerMask;
        queryTriggers = ResolveTriggers(triggers);
        queryIgnore = ignore;
    }

    /// <summary>
    /// Puts the collider's body-space frame into world space; Link must not be null. A body at (1,
    /// 0, 0) turned 90° about Y with FramePos (0, 0, 2) gives (3, 0, 0).
    /// </summary>
    static void WorldFrame(Collider c, out Vector3 pos, out Quaternion rot)
    {
        ref var data = ref c.Link!.Body.Data;
        var bq = data.Orientation.ToN();
        pos = data.Position.ToN() + Vector3.Transform(c.FramePos, bq);
        rot = bq * c.FrameRot;
    }

    /// <summary>
    /// Colliders overlapping a sphere, written into <paramref name="results"/> (never past its end); returns how many.
    /// Each collider is reported once, in the order the broad phase finds them.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider?[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Written as a negated comparison so that NaN is refused along with negative radii; zero
        // is allowed.
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        BeginQuery(layerMask, triggers);
        var r = new Vector3(radius);
        int n = QueryBox(new JBoundingBox((center - r).ToJ(), (center + r).ToJ()));
        int stamp = ++queryStamp;
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            if (candidates[i] is not IColliderShape cs) continue;
            var c = cs.Owner;
            if (c.QueryStamp == stamp || !Accepts(c) || c.Link is not { InWorld: true }) continue;
            WorldFrame(c, out var fp, out var fr);
            if (!c.OverlapsSphere((RigidBodyShape)candidates[i], fp, fr, center, radius)) continue;
            // Stamped after the exact test passes: when one shape of a collider misses, its other
            // shapes still get their turn.
            c.QueryStamp = stamp;
            results[count++] = c;
        }
        // Clears all n entries, also those the loop did not reach because results was full.
        ClearCandidates(n);
        return count;
    }

    /// <summary>Colliders overlapping a capsule with its cap centres at <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider?[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCapsule(point0, point1, radius, results, layerMask, triggers, null);

    internal int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider?[] results, int layerMask, QueryTriggerInteraction triggers, BodyLink? ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        BeginQuery(layerMask, triggers, ignore);
        var r = new Vector3(radius);
        // The box spans both cap centres and grows by the radius: (0, 0, 0) to (0, 2, 0) with 0.5
        // gives (−0.5, −0.5, −0.5) to (0.5, 2.5, 0.5).
        int n = QueryBox(new JBoundingBox((Vector3.Min(point0, point1) - r).ToJ(), (Vector3.Max(point0, point1) + r).ToJ()));
        int stamp = ++queryStamp;
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            if (candidates[i] is not IColliderShape cs) continue;
            var c = cs.Owner;
            if (c.QueryStamp == stamp || !Accepts(c) || c.Link is not { InWorld: true }) continue;
            WorldFrame(c, out var fp, out var fr);
            if (!c.OverlapsCapsule((RigidBodyShape)candidates[i], fp, fr, point0, point1, radius)) continue;
            c.QueryStamp = stamp;
            results[count++] = c;
        }
        ClearCandidates(n);
        // Let go so the field does not hold on to the body link after the query.
        queryIgnore = null;
        return count;
    }

    /// <summary>The nearest collider along a ray. Colliders the ray starts inside are not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // A direction too short to normalise, and a distance that is zero, negative or NaN, find
        // nothing.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, triggers);
        // Infinity is cut to the largest finite float. The direction has unit length, so lambda is
        // the distance in world units.
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), MathF.Min(maxDistance, float.MaxValue), rayPre, rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToN();
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider along a ray, nearest first, one hit per collider, written into <paramref name="results"/> (never past its end).
    /// When the buffer is too small the hits kept are the first found, not necessarily the nearest.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return 0;
        var dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, triggers);
        // The tree query has no length limit, so maxDistance is applied to each hit below.
        int n = QueryRay(origin, dir);
        int stamp = ++queryStamp;
        int count = 0;
        var o = origin.ToJ();
        var d = dir.ToJ();
        for (int i = 0; i < n; i++)
        {
            if (candidates[i] is not IColliderShape cs) continue;
            var c = cs.Owner;
            if (!Accepts(c) || c.Link is not { InWorld: true }) continue;
            var shape = (RigidBodyShape)candidates[i];
            if (!shape.RayCast(o, d, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0f && normal.LengthSquared() == 0f)) continue;
            if (c.QueryStamp == stamp)
            {
                // Another shape of a collider already listed: the nearer hit stays. QueryIndex is
                // its slot, which holds until the sort since slots do not move before it.
                ref var prior = ref results[c.QueryIndex];
                if (lambda < prior.Distance) prior = MakeHit(c, origin, dir, lambda, normal);
                continue;
            }
            // Goes on instead of stopping, because a later shape may still bring a collider
            // already listed nearer.
            if (count == results.Length) continue;
            c.QueryStamp = stamp;
            c.QueryIndex = count;
            results[count++] = MakeHit(c, origin, dir, lambda, normal);
        }
        ClearCandidates(n);
        // Insertion sort: the lists are short.
        for (int i = 1; i < count; i++)
        {
            // Distances 5, 2, 4 become 2, 5, 4 and then 2, 4, 5; the strict comparison leaves
            // equal distances in the order they were found.
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
        return count;
    }

    /// <summary>
    /// dir must have unit length for the point to match the distance.
    /// </summary>
    static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float lambda, JVector normal) => new()
    {
        Collider = c,
        Distance = lambda,
        Point = origin + dir * lambda,
        Normal = normal.ToN(),
    };

    /// <summary>Sweeps a sphere along a direction and reports the first collider it touches (not those it starts inside).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Unlike the overlap queries, a sweep needs a radius above zero.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, triggers);
        if (!world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), MathF.Min(maxDistance, float.MaxValue), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        return FillSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>Sweeps an upright-or-tilted capsule (segment <paramref name="point0"/>–<paramref name="point1"/>, radius) and reports the first hit.</summary>
    public bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCast(point0, point1, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, BodyLink? ignore)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, triggers, ignore);
        var mid = (point0 + point1) * 0.5f;
        var axis = point1 - point0;
        float len = axis.Length();
        // The swept capsule stands along Y, so Y is turned onto the segment. Coinciding end points
        // would divide by zero, so they keep the identity rotation. Points (0, 0, 0) and (0, 2, 0)
        // give centre (0, 1, 0) and half length 1.
        var rot = len < 1e-6f ? Quaternion.Identity : MathUtil.FromToRotation(Vector3.UnitY, axis / len);
        bool found = world.DynamicTree.SweepCastCapsule(radius, len * 0.5f, rot.ToJ(), mid.ToJ(), dir.ToJ(), MathF.Min(maxDistance, float.MaxValue), sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        queryIgnore = null;
        return found && FillSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    static bool FillSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Owner;
        hit.Distance = lambda;
        hit.Point = pointB.ToN();
        // The sweep's normal points from the moving shape into the obstacle; report the obstacle's surface normal.
        var n = -normal.ToN();
        // A normal too short to normalise is passed on as it is, which avoids a division by zero.
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n;
        return true;
    }

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="position"/>.</summary>
    public static Vector3 ClosestPoint(Collider collider, Vector3 position) => collider.ClosestPoint(position);
}
