/*
 * Holds the sphere, box, capsule and mesh colliders: their editor-set geometry, the Jitter2 shapes
 * built from it, and the overlap, closest-point and bounds answers. Property setters store a value
 * and then call GeometryChanged. CreateShapes builds shapes in the body's space, while
 * TryUpdateShapes resizes a present one and returns false if its kind no longer fits. Sphere, box
 * and capsule answer queries by arithmetic on the world frame passed in, mostly through
 * GeometryMath; the mesh collider works from its Jitter2 shapes instead.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [EditorField] Vector3 center;
    [EditorField] float radius = 0.5f;

    /// <summary>Editor-set: centre in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    /// <summary>Editor-set: radius before scaling (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); GeometryChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// The floor of 1e-4 keeps the shape from collapsing when radius or scale is zero. With radius
    /// 0.5 and scale (1, 3, 2) the result is 1.5.
    /// </summary>
    internal float WorldRadius => MathF.Max(1e-4f, radius * MaxAbs(Scale));

    /// <summary>
    /// Uses the unfloored radius, so a zero radius or scale gives a volume of exactly 0 even though
    /// the shape itself keeps a tiny size.
    /// </summary>
    internal override float Volume(Vector3 scale)
    {
        float r = radius * MaxAbs(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    /// <summary>
    /// Here framePos is relative to the body and becomes the shape's translation; in the queries
    /// below it is a world position. A sphere looks the same however it is turned, so frameRot is
    /// left out and the offset wrapper gets the identity matrix.
    /// </summary>
    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot, Vector3 scale, bool staticBody)
    {
        float r = WorldRadius;
        into.Add(NearZero(framePos)
            ? new SphereColliderShape(this, r)
            : new OffsetColliderShape(this, new SphereShape(r), framePos.ToJ(), JMatrix.Identity));
    }

    /// <summary>
    /// Succeeds only while the stored shape is of the kind CreateShapes would pick now. A bare
    /// SphereColliderShape has no translation to set, so moving the centre off the body's origin
    /// returns false, and so does moving it back.
    /// </summary>
    internal override bool TryUpdateShapes(Vector3 framePos, Quaternion frameRot, Vector3 scale)
    {
        if (Shapes.Count != 1) return false;
        float r = WorldRadius;
        switch (Shapes[0])
        {
            case SphereColliderShape s when NearZero(framePos):
                s.Radius = r;
                return true;
            // The radius belongs to the inner sphere and the position to the wrapper, so both have
            // to be written.
            case OffsetColliderShape o when !NearZero(framePos) && o.OriginalShape is SphereShape inner:
                inner.Radius = r;
                o.Translation = framePos.ToJ();
                return true;
            default:
                return false;
        }
    }

    internal override bool OverlapsSphere(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 c, float r)
    {
        float sum = WorldRadius + r;
        // Comparing squares avoids a root, and touching counts as overlap: radii 1 and 2 overlap
        // at a distance of exactly 3.
        return Vector3.DistanceSquared(framePos, c) <= sum * sum;
    }

    internal override bool OverlapsCapsule(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 a, Vector3 b, float r)
    {
        float sum = WorldRadius + r;
        return Vector3.DistanceSquared(GeometryMath.ClosestPointOnSegment(framePos, a, b), framePos) <= sum * sum;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p, Vector3 framePos, Quaternion frameRot)
    {
        var d = p - framePos;
        float r = WorldRadius;
        float len2 = d.LengthSquared();
        // A point inside or on the sphere is its own closest point. Returning here also keeps the
        // division below away from zero, since len2 is then above r squared.
        if (len2 <= r * r) return p;
        return framePos + d * (r / MathF.Sqrt(len2));
    }

    /// <summary>
    /// Bounds takes a full size here, hence the diameter; the box version sets Extents, which are
    /// half sizes.
    /// </summary>
    internal override Bounds ComputeBounds(Vector3 framePos, Quaternion frameRot) => new(framePos, new Vector3(2f * WorldRadius));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned with the object and scaled per axis.</summary>
public sealed class BoxCollider : Collider
{
    [EditorField] Vector3 center;
    [EditorField] Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    /// <summary>Editor-set: full size along each axis before scaling.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Max(value, Vector3.Zero); GeometryChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Abs turns a mirrored (negative) scale into a positive size, and the floor gives a flat box
    /// some thickness. Size (2, 0, 1) at scale (-1, 1, 3) becomes (2, 0.0001, 3).
    /// </summary>
    internal Vector3 WorldSize => Vector3.Max(Vector3.Abs(size * Scale), new Vector3(1e-4f));

    internal Vector3 WorldHalf => WorldSize * 0.5f;

    internal override float Volume(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return s.X * s.Y * s.Z;
    }

    /// <summary>
    /// The bare box has neither translation nor rotation, so both must be negligible before it can
    /// be used. Unlike the sphere, a box on the origin still needs the wrapper when it is turned.
    /// </summary>
    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot, Vector3 scale, bool staticBody)
    {
        var full = WorldSize.ToJ();
        into.Add(NearZero(framePos) && GeometryMath.NearlyIdentity(frameRot)
            ? new BoxColliderShape(this, full)
            : new OffsetColliderShape(this, new BoxShape(full), framePos.ToJ(), frameRot.ToJMatrix()));
    }

    internal override bool TryUpdateShapes(Vector3 framePos, Quaternion frameRot, Vector3 scale)
    {
        if (Shapes.Count != 1) return false;
        // Must stay the same test as in CreateShapes, or an update would write into a shape that
        // cannot express the new frame.
        bool raw = NearZero(framePos) && GeometryMath.NearlyIdentity(frameRot);
        var full = WorldSize.ToJ();
        switch (Shapes[0])
        {
            case BoxColliderShape s when raw:
                s.Size = full;
                return true;
            case OffsetColliderShape o when !raw && o.OriginalShape is BoxShape inner:
                inner.Size = full;
                o.Transformation = frameRot.ToJMatrix();
                o.Translation = framePos.ToJ();
                return true;
            default:
                return false;
        }
    }

    internal override bool OverlapsSphere(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 c, float r)
    {
        // A sphere centre inside the box comes back unchanged, so the distance is 0 and the test
        // passes.
        var q = GeometryMath.ClosestPointOnBox(c, framePos, frameRot, WorldHalf);
        return Vector3.DistanceSquared(q, c) <= r * r;
    }

    /// <summary>
    /// The helper searches along the capsule's inner segment in 24 steps, each keeping two thirds
    /// of the range, so the distance is a very close approximation rather than an exact value.
    /// </summary>
    internal override bool OverlapsCapsule(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 a, Vector3 b, float r) =>
        GeometryMath.SegmentBoxDistanceSquared(a, b, framePos, frameRot, WorldHalf) <= r * r;

    internal override Vector3 ClosestPointWorld(Vector3 p, Vector3 framePos, Quaternion frameRot) =>
        GeometryMath.ClosestPointOnBox(p, framePos, frameRot, WorldHalf);

    internal override Bounds ComputeBounds(Vector3 framePos, Quaternion frameRot)
    {
        var h = WorldHalf;
        var m = Matrix4x4.CreateFromQuaternion(frameRot);
        // Each world extent sums what the three turned half axes contribute along that world axis;
        // Abs picks the farthest corner whatever the signs. The columns are read because
        // System.Numerics multiplies row vectors. Half sizes (2, 1, 1) turned 90 degrees about Z
        // give (1, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds { Center = framePos, Extents = e };
    }
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along the X, Y or Z axis of the object.</summary>
public sealed class CapsuleCollider : Collider
{
    [EditorField] Vector3 center;
    [EditorField] float radius = 0.5f;
    [EditorField] float height = 2f;
    [EditorField] int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); GeometryChanged(); }
    }

    /// <summary>Editor-set: length from tip to tip before scaling (2 by default).</summary>
    public float Height
    {
        get => height;
        set { height = MathF.Max(0f, value); GeometryChanged(); }
    }

    /// <summary>Editor-set: axis of the capsule, 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set { direction = Math.Clamp(value, 0, 2); GeometryChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal override Quaternion AxisRotation => AxisFor(direction);

    /// <summary>
    /// Jitter2 capsules lie along Y, so this turns +Y onto +X for 0 and onto +Z for 2. Other
    /// values, 1 included, leave Y as it is.
    /// </summary>
    internal static Quaternion AxisFor(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Turns the editor values into a scaled radius and half the distance between the cap centres.
    /// The radius follows the larger of the two axes across the capsule, the height the axis along
    /// it. Radius 0.5, height 2, direction 1 and scale (1, 2, 3) give r = 1.5 and halfSegment = 2 *
    /// 2 * 0.5 - 1.5 = 0.5.
    /// </summary>
    internal void WorldDimensions(Vector3 scale, out float r, out float halfSegment)
    {
        var s = Vector3.Abs(scale);
        float axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float radial = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = MathF.Max(1e-4f, radius * radial);
        // Height includes both caps, so one radius comes off each half. When the height is less
        // than the diameter this stops at 0 and the capsule becomes a sphere, taller than the
        // height asked for.
        halfSegment = MathF.Max(0f, height * axisScale * 0.5f - r);
    }

    internal override float Volume(Vector3 scale)
    {
        WorldDimensions(scale, out float r, out float hs);
        // A cylinder of length 2 * hs plus the two caps, which together make one full sphere.
        return MathF.PI * r * r * (2f * hs) + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot, Vector3 scale, bool staticBody)
    {
        WorldDimensions(scale, out float r, out float hs);
        into.Add(CreateCapsule(this, framePos, frameRot, r, hs));
    }

    /// <summary>
    /// Static and given its owner, so it depends on no CapsuleCollider state. Jitter2's length
    /// leaves out the caps, which is why 2 * halfSegment is passed and not the total height.
    /// </summary>
    internal static RigidBodyShape CreateCapsule(Collider owner, Vector3 framePos, Quaternion frameRot, float r, float halfSegment) =>
        NearZero(framePos) && GeometryMath.NearlyIdentity(frameRot)
            ? new CapsuleColliderShape(owner, r, 2f * halfSegment)
            : new OffsetColliderShape(owner, new CapsuleShape(r, 2f * halfSegment), framePos.ToJ(), frameRot.ToJMatrix());

    /// <summary>
    /// Counterpart of CreateCapsule with the same origin and rotation test; false means the list
    /// does not hold the one shape kind that fits this frame.
    /// </summary>
    internal static bool UpdateCapsule(List<RigidBodyShape> shapes, Vector3 framePos, Quaternion frameRot, float r, float halfSegment)
    {
        if (shapes.Count != 1) return false;
        bool raw = NearZero(framePos) && GeometryMath.NearlyIdentity(frameRot);
        switch (shapes[0])
        {
            case CapsuleColliderShape s when raw:
                s.Radius = r;
                s.Length = 2f * halfSegment;
                return true;
            case OffsetColliderShape o when !raw && o.OriginalShape is CapsuleShape inner:
                inner.Radius = r;
                inner.Length = 2f * halfSegment;
                o.Transformation = frameRot.ToJMatrix();
                o.Translation = framePos.ToJ();
                return true;
            default:
                return false;
        }
    }

    internal override bool TryUpdateShapes(Vector3 framePos, Quaternion frameRot, Vector3 scale)
    {
        WorldDimensions(scale, out float r, out float hs);
        return UpdateCapsule(Shapes, framePos, frameRot, r, hs);
    }

    /// <summary>
    /// Gives the two cap centres in world space. It always starts from the Y axis, so frameRot must
    /// already include AxisRotation for an X or Z capsule to point the right way.
    /// </summary>
    internal void Segment(Vector3 framePos, Quaternion frameRot, out Vector3 a, out Vector3 b, out float r)
    {
        WorldDimensions(Scale, out r, out float hs);
        var axis = Vector3.Transform(new Vector3(0f, hs, 0f), frameRot);
        a = framePos + axis;
        b = framePos - axis;
    }

    internal override bool OverlapsSphere(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 c, float radius)
    {
        Segment(framePos, frameRot, out var a, out var b, out float r);
        return CapsuleOverlapsSphere(a, b, r, c, radius);
    }

    internal override bool OverlapsCapsule(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 qa, Vector3 qb, float radius)
    {
        Segment(framePos, frameRot, out var a, out var b, out float r);
        float sum = r + radius;
        // Two capsules overlap when their inner segments come within the sum of the radii; the
        // closest points themselves are not needed.
        return GeometryMath.SegmentSegment(a, b, qa, qb, out _, out _) <= sum * sum;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p, Vector3 framePos, Quaternion frameRot)
    {
        Segment(framePos, frameRot, out var a, out var b, out float r);
        return CapsuleClosestPoint(a, b, r, p);
    }

    internal override Bounds ComputeBounds(Vector3 framePos, Quaternion frameRot)
    {
        Segment(framePos, frameRot, out var a, out var b, out float r);
        return CapsuleBounds(a, b, r);
    }

    internal static bool CapsuleOverlapsSphere(Vector3 a, Vector3 b, float r, Vector3 c, float radius)
    {
        float sum = r + radius;
        return Vector3.DistanceSquared(GeometryMath.ClosestPointOnSegment(c, a, b), c) <= sum * sum;
    }

    /// <summary>
    /// Finds the nearest point on the inner segment, then steps out from it by r towards p. Points
    /// within r of the segment are returned unchanged, which also avoids dividing by zero while r
    /// is positive.
    /// </summary>
    internal static Vector3 CapsuleClosestPoint(Vector3 a, Vector3 b, float r, Vector3 p)
    {
        var s = GeometryMath.ClosestPointOnSegment(p, a, b);
        var d = p - s;
        float len2 = d.LengthSquared();
        if (len2 <= r * r) return p;
        return s + d * (r / MathF.Sqrt(len2));
    }

    /// <summary>
    /// The box around both cap centres, grown by the radius on each side.
    /// </summary>
    internal static Bounds CapsuleBounds(Vector3 a, Vector3 b, float r) =>
        Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
}

/// <summary>Vertices and triangle indices for a <see cref="MeshCollider"/>; shared between clones.</summary>
public sealed class CollisionMesh : ISharedAsset
{
    /// <summary>
    /// Validates before storing, so a bad index throws and no mesh is made; an empty index array
    /// passes. The arrays are kept by reference and checked only here, so treat them as fixed
    /// afterwards.
    /// </summary>
    public CollisionMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }

    public int[] Indices { get; }
}

/// <summary>
/// A collider from a mesh. On a static object it is the exact triangle mesh (ground, buildings); on a rigid body,
/// or with <see cref="Convex"/> set, it is the convex hull of the vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    [EditorField] CollisionMesh? mesh;
    [EditorField] bool convex;

    public CollisionMesh? Mesh
    {
        get => mesh;
        set { mesh = value; GeometryChanged(); }
    }

    /// <summary>Editor-set: use the convex hull even on a static object.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value) return;
            convex = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// If the constructor rejects the data, the assignment never happens and the previous mesh
    /// stays in place.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] indices) => Mesh = new CollisionMesh(vertices, indices);

    /// <summary>
    /// The plain average of the vertices, worked out anew on each call, so repeated vertices pull
    /// it towards them: (0,0,0), (0,0,0) and (3,0,0) give (1,0,0).
    /// </summary>
    internal override Vector3 LocalCenter
    {
        get
        {
            if (mesh == null || mesh.Vertices.Length == 0) return Vector3.Zero;
            var sum = Vector3.Zero;
            foreach (var v in mesh.Vertices) sum += v;
            return sum / mesh.Vertices.Length;
        }
    }

    /// <summary>
    /// The volume of the box around the scaled vertices, not of the mesh itself. A flat mesh gives
    /// 0.
    /// </summary>
    internal override float Volume(Vector3 scale)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v * scale);
            max = Vector3.Max(max, v * scale);
        }
        var s = max - min;
        return MathF.Abs(s.X * s.Y * s.Z);
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot, Vector3 scale, bool staticBody)
    {
        if (mesh == null || mesh.Vertices.Length == 0) return;
        // The frame of a mesh is its object's frame with the centre applied; undo the centre to place the raw vertices.
        var origin = framePos - Vector3.Transform(LocalCenter * scale, frameRot);
        // Scale, rotation and position are baked into the vertices, so mesh shapes need no
        // OffsetColliderShape.
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = (origin + Vector3.Transform(mesh.Vertices[i] * scale, frameRot)).ToJ();
        // Exact triangles need a static body, Convex off and at least one triangle; anything else
        // becomes a single hull, which ignores the indices.
        if (convex || !staticBody || mesh.Indices.Length < 3)
        {
            into.Add(new HullColliderShape(this, verts));
            return;
        }
        var tm = new TriangleMesh(verts, mesh.Indices, true);
        // Counts the built mesh's triangles, one entry each, whereas mesh.Indices holds three
        // integers per triangle.
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new TriangleColliderShape(this, tm, i));
    }

    /// <summary>
    /// Tests the one shape passed in. Both branches take its world position from the shape and its
    /// body, so framePos and frameRot go unused.
    /// </summary>
    internal override bool OverlapsSphere(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 c, float r)
    {
        if (shape is TriangleShape tri)
        {
            tri.GetWorldVertices(out var a, out var b, out var d);
            var q = GeometryMath.ClosestPointOnTriangle(c, a.ToN(), b.ToN(), d.ToN());
            return Vector3.DistanceSquared(q, c) <= r * r;
        }
        ClosestPointGeneral(shape, c, out float dist);
        return dist <= r;
    }

    internal override bool OverlapsCapsule(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 a, Vector3 b, float r)
    {
        // The general solver wants a centre, a rotation and a half length in place of two end
        // points. Ends (0,0,0) and (0,0,4) give centre (0,0,2), half length 2 and a turn from Y to
        // Z.
        var mid = (a + b) * 0.5f;
        var axis = b - a;
        float len = axis.Length();
        // Ends that almost coincide have no direction, and dividing by len would fail; any
        // rotation will do for what is then a sphere.
        var rot = len < 1e-6f ? Quaternion.Identity : MathUtil.FromToRotation(Vector3.UnitY, axis / len);
        var capsule = new SupportPrimitives.Capsule(r, len * 0.5f);
        return OverlapGeneral(shape, capsule, mid, rot);
    }

    /// <summary>
    /// Takes the nearest of the per-shape closest points, so the cost grows with the number of
    /// triangles. Without shapes in the world it falls back to the bounds, a coarser answer.
    /// </summary>
    internal override Vector3 ClosestPointWorld(Vector3 p, Vector3 framePos, Quaternion frameRot)
    {
        if (Link == null || !Link.InWorld || Shapes.Count == 0) return FallbackClosest(p);
        var best = p;
        float bestD = float.PositiveInfinity;
        foreach (var shape in Shapes)
        {
            Vector3 q;
            if (shape is TriangleShape tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                q = GeometryMath.ClosestPointOnTriangle(p, a.ToN(), b.ToN(), c.ToN());
            }
            else q = ClosestPointGeneral(shape, p, out _);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    Vector3 FallbackClosest(Vector3 p)
    {
        // The default quaternion is all zeros and not a rotation; it does no harm only because
        // this class's ComputeBounds ignores both arguments.
        var b = ComputeBounds(default, default);
        return b.ClosestPoint(p);
    }

    /// <summary>
    /// Uses the shapes' boxes at the body's current pose when they are in the world, otherwise the
    /// vertices through the object's matrix. With no vertices or no object, the result is a default
    /// Bounds.
    /// </summary>
    internal override Bounds ComputeBounds(Vector3 framePos, Quaternion frameRot)
    {
        if (Link != null && Link.InWorld && Shapes.Count > 0)
        {
            ref var data = ref Link.Body.Data;
            var result = default(Bounds);
            bool first = true;
            foreach (var shape in Shapes)
            {
                shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
                var b = Bounds.FromMinMax(box.Min.ToN(), box.Max.ToN());
                // The first box replaces the default value instead of extending it; otherwise the
                // world origin would be drawn into the bounds.
                if (first) result = b;
                else result.Encapsulate(b);
                first = false;
            }
            return result;
        }
        if (mesh == null || mesh.Vertices.Length == 0 || !IsAttached) return default;
        var m = Transform.LocalToWorldMatrix;
        // Starts as a zero-size box on the first vertex for the same reason; the length check
        // above guarantees that vertex exists.
        var bounds = new Bounds(Vector3.Transform(mesh.Vertices[0], m), Vector3.Zero);
        foreach (var v in mesh.Vertices) bounds.Encapsulate(Vector3.Transform(v, m));
        return bounds;
    }
}
