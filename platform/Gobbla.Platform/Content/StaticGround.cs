using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

/// <summary>
/// The static scenery of one built template, for content-time questions about the ground: where a ray cast straight
/// down first meets it, and whether a box starts inside it. The template's static colliders (active, enabled, not
/// triggers, with no rigid body above them) get the same shapes the physics world gives them, on one static body of
/// a throwaway Jitter2 world at the origin, so shape space is template space. Made while a template is built or
/// checked, never during play.
/// </summary>
internal sealed class StaticGround : IDisposable
{
    readonly World world = new();
    readonly List<RigidBodyShape> shapes = new();
    readonly List<IDynamicTreeProxy> hits = new();
    readonly DynamicTree.RayCastFilterPre pre;
    readonly DynamicTree.RayCastFilterPost post;

    StaticGround(List<Collider> colliders)
    {
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var built = new List<RigidBodyShape>();
        foreach (var c in colliders)
        {
            built.Clear();
            c.GetWorldFrame(out var pos, out var rot);
            c.CreateShapes(built, pos, rot, c.Scale, staticBody: true);
            if (built.Count == 0) continue;
            body.AddShapes(built, MassInertiaUpdateMode.Preserve);
            shapes.AddRange(built);
            var b = c.Bounds;
            Top = shapes.Count == built.Count ? b.Max.Y : MathF.Max(Top, b.Max.Y);
        }
        pre = proxy => proxy is RigidBodyShape;
        // a ray that starts inside a shape reports it at 0 with no normal: that is not a surface below
        post = result => !(result.Lambda <= 0f && result.Normal.LengthSquared() == 0f);
    }

    /// <summary>Whether there is any static scenery at all.</summary>
    public bool IsEmpty => shapes.Count == 0;

    /// <summary>The highest point of the scenery.</summary>
    public float Top { get; }

    /// <summary>
    /// The static colliders of <paramref name="root"/>'s tree, leaving out those below any object <paramref name="skip"/>
    /// accepts; null when there are none.
    /// </summary>
    public static StaticGround? Of(SceneObject root, Func<SceneObject, bool>? skip = null)
    {
        var colliders = new List<Collider>();
        Collect(root.Transform, skip, colliders);
        return colliders.Count == 0 ? null : new StaticGround(colliders);
    }

    static void Collect(Transform t, Func<SceneObject, bool>? skip, List<Collider> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || (skip != null && skip(obj))) return;
        // a rigid body's colliders move with it, so neither it nor anything below it is scenery
        if (obj.GetComponent<Rigidbody>() != null) return;
        foreach (var c in obj.GetComponents<Collider>())
            if (c.Enabled && !c.IsTrigger && c is not CharacterController) into.Add(c);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), skip, into);
    }

    /// <summary>The height where a ray cast straight down from (x, <paramref name="fromY"/>, z) first meets the scenery, and the scenery it met.</summary>
    public bool CastDown(float x, float z, float fromY, out float y, out Collider? hit)
    {
        var origin = new JVector(x, fromY, z);
        if (world.DynamicTree.RayCast(origin, -JVector.UnitY, pre, post, out var proxy, out _, out float lambda))
        {
            y = fromY - lambda;
            hit = (proxy as IColliderShape)?.Owner;
            return true;
        }
        y = 0;
        hit = null;
        return false;
    }

    /// <summary>The first collider of the scenery that the box overlaps, or null.</summary>
    public Collider? Overlapping(Bounds box)
    {
        hits.Clear();
        world.DynamicTree.Query(hits, new JBoundingBox(box.Min.ToJ(), box.Max.ToJ()));
        var support = new SupportPrimitives.Box(box.Extents.ToJ());
        var at = (-box.Center).ToJ();
        foreach (var proxy in hits)
        {
            if (proxy is not RigidBodyShape shape) continue;
            var identity = JQuaternion.Identity;
            // the box sits at the origin and the shape is moved against it
            if (NarrowPhase.Overlap(support, shape, identity, at)) return (shape as IColliderShape)?.Owner;
        }
        return null;
    }

    /// <summary>
    /// The world box of an object as it rests: its solid colliders (all of its colliders when it has only triggers),
    /// else its meshes, else its pivot.
    /// </summary>
    public static Bounds BoundsOf(SceneObject obj)
    {
        var colliders = obj.GetComponentsInChildren<Collider>(includeInactive: false);
        bool anySolid = colliders.Any(c => c.Enabled && !c.IsTrigger);
        Bounds? box = null;
        foreach (var c in colliders)
            if (c.Enabled && (!anySolid || !c.IsTrigger)) box = Grow(box, c.Bounds);
        if (box == null)
            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
                if (r.Mesh != null) box = Grow(box, r.Bounds);
        return box ?? new Bounds(obj.Transform.Position, Vector3.Zero);
    }

    static Bounds Grow(Bounds? box, Bounds more)
    {
        if (box is not { } b) return more;
        b.Encapsulate(more);
        return b;
    }

    public void Dispose() => world.Dispose();
}
