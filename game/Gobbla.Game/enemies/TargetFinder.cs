using System.Numerics;
using Gobbla.Platform;
using VeltranLib;

namespace Gobbla.Level;

/// <summary>
/// A scanner its owner carries: the nearest collider of given tags in a sphere on given layers, and rays that stop
/// at obstacles. Results go into buffers sized once by <see cref="InitCollidersContainer"/> and
/// <see cref="InitRaycastHitsContainer"/> and into lists that are reused, so scans allocate nothing; a scan sees at
/// most as many colliders as its buffer holds.
/// </summary>
public sealed class TargetFinder
{
    /// <summary>The tags that count as targets; None turns the scans off.</summary>
    [EditorField] TagMask tagsToScan;
    /// <summary>The collision layers searched for targets (a mask).</summary>
    [EditorField] int layerToScan = PhysicsWorld.AllLayers;
    /// <summary>The collision layers that block rays (a mask).</summary>
    [EditorField] int obstacleLayers;

    Collider?[] colliders = [];
    RaycastHit[] raycastHits = [];
    readonly List<Collider> collidersList = new();
    readonly List<RaycastHit> raycastHitsList = new();
    PhysicsWorld? physics;

    public TargetFinder() { }

    public TargetFinder(TagMask tagsToScan, int layerToScan, int obstacleLayers)
    {
        this.tagsToScan = tagsToScan;
        this.layerToScan = layerToScan;
        this.obstacleLayers = obstacleLayers;
    }

    public TagMask TagsToScan => tagsToScan;

    public int LayerToScan => layerToScan;

    public int ObstacleLayers => obstacleLayers;

    /// <summary>The physics world the scans query; the owner sets it before the first scan.</summary>
    public void SetWorld(PhysicsWorld? world) => physics = world;

    public void InitCollidersContainer(int number) => colliders = new Collider?[Math.Max(0, number)];

    public void InitRaycastHitsContainer(int number) => raycastHits = new RaycastHit[Math.Max(0, number)];

    int Overlap(Vector3 position, float radius)
    {
        if (physics == null || colliders.Length == 0) return 0;
        return physics.OverlapSphere(position, radius, colliders, layerToScan);
    }

    /// <summary>The transform of the nearest collider of the tags within the sphere; false when none (or the tags are None).</summary>
    public bool TryScanForTarget(Vector3 position, float radius, out Transform? target)
    {
        target = Nearest<Collider>(position, radius, out _)?.Transform;
        return target != null;
    }

    /// <summary>The nearest collider of the tags within the sphere whose object carries a <typeparamref name="T"/>; that component.</summary>
    public bool TryScanForTarget<T>(Vector3 position, float radius, out T? target) where T : class => Nearest(position, radius, out target) != null;

    /// <summary>The nearest collider of the tags within the sphere that is (or whose object carries) a <typeparamref name="T"/>, with it.</summary>
    Collider? Nearest<T>(Vector3 position, float radius, out T? found) where T : class
    {
        found = null;
        Collider? nearest = null;
        int count = Overlap(position, radius);
        if (tagsToScan == TagMask.None)
        {
            Clear(count);
            return null;
        }
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var c = colliders[i]!;
            colliders[i] = null;
            if (!c.CompareTags(tagsToScan)) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, position);
            if (d >= best) continue;
            var component = c as T ?? c.GetComponent<T>();
            if (component == null) continue;
            best = d;
            nearest = c;
            found = component;
        }
        return nearest;
    }

    public bool HasAnyTargetInRadius(Vector3 position, float radius)
    {
        int count = Overlap(position, radius);
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            any |= tagsToScan != TagMask.None && colliders[i]!.CompareTags(tagsToScan);
            colliders[i] = null;
        }
        return any;
    }

    /// <summary>Every collider of the tags within the sphere, in the reused list (empty when the tags are None).</summary>
    public List<Collider> TryScanForAllInRadius(Vector3 position, float radius)
    {
        collidersList.Clear();
        int count = Overlap(position, radius);
        for (int i = 0; i < count; i++)
        {
            var c = colliders[i]!;
            colliders[i] = null;
            if (tagsToScan != TagMask.None && c.CompareTags(tagsToScan)) collidersList.Add(c);
        }
        return collidersList;
    }

    void Clear(int count)
    {
        for (int i = 0; i < count; i++) colliders[i] = null;
    }

    /// <summary>The distance to the first obstacle along the ray, or the largest float when none lies within <paramref name="distance"/>.</summary>
    float ObstacleDistance(Vector3 origin, Vector3 direction, float distance) =>
        TryRaycastObstacle(origin, direction, out var hit, distance) ? hit.Distance : float.MaxValue;

    /// <summary>A ray on the target layers: true only when it hits an object of the tags with no obstacle nearer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float distance)
    {
        if (physics == null || !physics.Raycast(origin, direction, out hit, distance, layerToScan)) 
        {
            hit = default;
            return false;
        }
        if (ObstacleDistance(origin, direction, distance) < hit.Distance) return false;
        return tagsToScan != TagMask.None && hit.Collider.CompareTags(tagsToScan);
    }

    /// <summary>The hits of the tags along the ray on the target layers, in the reused list; with <paramref name="scanForObstacles"/> none beyond the first obstacle.</summary>
    public List<RaycastHit> RaycastNonAlloc(Vector3 origin, Vector3 direction, float distance, bool scanForObstacles)
    {
        raycastHitsList.Clear();
        if (physics == null || raycastHits.Length == 0) return raycastHitsList;
        int count = physics.RaycastAll(origin, direction, raycastHits, distance, layerToScan);
        float limit = scanForObstacles ? ObstacleDistance(origin, direction, distance) : float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var h = raycastHits[i];
            raycastHits[i] = default;
            if (h.Distance > limit || tagsToScan == TagMask.None || !h.Collider.CompareTags(tagsToScan)) continue;
            raycastHitsList.Add(h);
        }
        return raycastHitsList;
    }

    /// <summary>The nearest of <see cref="RaycastNonAlloc"/>'s hits; of equal distances the later one.</summary>
    public bool RaycastNonAllocNearest(Vector3 origin, Vector3 direction, out RaycastHit? hit, float distance, bool scanForObstacles)
    {
        hit = null;
        var hits = RaycastNonAlloc(origin, direction, distance, scanForObstacles);
        for (int i = 0; i < hits.Count; i++)
            if (hit == null || hits[i].Distance <= hit.Value.Distance) hit = hits[i];
        return hit != null;
    }

    public bool RaycastNonAllocNearest(Transform origin, out RaycastHit? hit, float distance, bool scanForObstacles) =>
        RaycastNonAllocNearest(origin.Position, origin.Forward, out hit, distance, scanForObstacles);

    /// <summary>As <see cref="RaycastNonAllocNearest(Transform, out RaycastHit?, float, bool)"/>, true only when the hit object carries a <typeparamref name="T"/>.</summary>
    public bool RaycastNonAllocNearest<T>(Transform origin, out RaycastHit? hit, out T? component, float distance, bool scanForObstacles) where T : class
    {
        component = null;
        if (!RaycastNonAllocNearest(origin, out hit, distance, scanForObstacles)) return false;
        component = hit!.Value.Collider.GetComponent<T>();
        return component != null;
    }

    /// <summary>A ray on the obstacle layers (triggers do not block); the hit, or none.</summary>
    public bool TryRaycastObstacle(Vector3 origin, Vector3 direction, out RaycastHit hit, float distance)
    {
        hit = default;
        return physics != null && physics.Raycast(origin, direction, out hit, distance, obstacleLayers, QueryTriggerInteraction.Ignore);
    }

    public bool TryRaycastObstacle(Transform origin, out RaycastHit hit, float distance) =>
        TryRaycastObstacle(origin.Position, origin.Forward, out hit, distance);
}
