using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

/// <summary>
/// An upright capsule that moves only when told to, by <see cref="Move"/>: it slides along what it hits, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and keeps <see cref="SkinWidth"/> away from surfaces.
/// Dynamic bodies do not push it; it pushes them as it moves (its body is kinematic). It applies no gravity of its own.
/// </summary>
public sealed class CharacterController : Collider
{
    [EditorField] Vector3 center;
    [EditorField] float radius = 0.5f;
    [EditorField] float height = 2f;
    [EditorField] float slopeLimit = 45f;
    [EditorField] float stepOffset = 0.3f;
    [EditorField] float skinWidth = 0.08f;
    [EditorField] float minMoveDistance = 0.001f;

    const int MaxSlides = 4;
    readonly Collider?[] overlaps = new Collider?[16];

    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0.001f, value); GeometryChanged(); }
    }

    /// <summary>Editor-set: total height, caps included.</summary>
    public float Height
    {
        get => height;
        set { height = MathF.Max(0f, value); GeometryChanged(); }
    }

    /// <summary>Editor-set: steepest walkable slope, in degrees (45 by default).</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = Math.Clamp(value, 0f, 180f);
    }

    /// <summary>Editor-set: highest step climbed without jumping (0.3 by default).</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = MathF.Max(0f, value);
    }

    /// <summary>Editor-set: gap kept between the capsule and what it touches (0.08 by default).</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = MathF.Max(0.0001f, value);
    }

    /// <summary>Editor-set: moves shorter than this are ignored.</summary>
    public float MinMoveDistance
    {
        get => minMoveDistance;
        set => minMoveDistance = MathF.Max(0f, value);
    }

    /// <summary>Sides touched during the last <see cref="Move"/>.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Displacement of the last move divided by the time step it happened in.</summary>
    public Vector3 Velocity { get; private set; }

    internal override Vector3 LocalCenter => center;

    internal override Quaternion TransformRotation(Transform t) => Quaternion.Identity;

    internal override float Volume(Vector3 scale) => 0f;

    void Dimensions(Vector3 scale, out float r, out float halfSegment)
    {
        var s = Vector3.Abs(scale);
        r = MathF.Max(1e-4f, radius * MathF.Max(s.X, s.Z));
        halfSegment = MathF.Max(0f, height * s.Y * 0.5f - r);
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot, Vector3 scale, bool staticBody)
    {
        Dimensions(scale, out float r, out float hs);
        into.Add(CapsuleCollider.CreateCapsule(this, framePos, frameRot, r, hs));
    }

    internal override bool TryUpdateShapes(Vector3 framePos, Quaternion frameRot, Vector3 scale)
    {
        Dimensions(scale, out float r, out float hs);
        return CapsuleCollider.UpdateCapsule(Shapes, framePos, frameRot, r, hs);
    }

    void Segment(Vector3 framePos, out Vector3 a, out Vector3 b, out float r)
    {
        Dimensions(Scale, out r, out float hs);
        a = framePos + new Vector3(0f, hs, 0f);
        b = framePos - new Vector3(0f, hs, 0f);
    }

    internal override bool OverlapsSphere(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 c, float r)
    {
        Segment(framePos, out var a, out var b, out float cr);
        return CapsuleCollider.CapsuleOverlapsSphere(a, b, cr, c, r);
    }

    internal override bool OverlapsCapsule(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 qa, Vector3 qb, float r)
    {
        Segment(framePos, out var a, out var b, out float cr);
        float sum = cr + r;
        return GeometryMath.SegmentSegment(a, b, qa, qb, out _, out _) <= sum * sum;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p, Vector3 framePos, Quaternion frameRot)
    {
        Segment(framePos, out var a, out var b, out float r);
        return CapsuleCollider.CapsuleClosestPoint(a, b, r, p);
    }

    internal override Bounds ComputeBounds(Vector3 framePos, Quaternion frameRot)
    {
        Segment(framePos, out var a, out var b, out float r);
        return CapsuleCollider.CapsuleBounds(a, b, r);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, gravity included if wanted), stopping at and sliding along obstacles.
    /// Returns the sides that were touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        var start = t.Position;
        var world = World;
        if (world == null || Link == null)
        {
            t.Position = start + motion;
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags;
        }
        if (motion.LengthSquared() < minMoveDistance * minMoveDistance)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }

        Scale = t.LossyScale;
        Dimensions(Scale, out float r, out float hs);
        var offset = center * Scale;
        float cosLimit = MathF.Cos(slopeLimit * MathUtil.Deg2Rad);
        bool wasGrounded = IsGrounded;

        var pos = Depenetrate(world, start + offset, r, hs);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;

        // Plain path: slide sideways, then up or down.
        var plain = pos;
        var plainFlags = Slide(world, ref plain, horizontal, r, hs, cosLimit, horizontalPass: true);
        plainFlags |= Vertical(world, ref plain, vertical, 0f, r, hs, cosLimit, out _);

        var end = plain;
        var flags = plainFlags;
        // Step path: when blocked sideways on the ground, lift by the step offset, slide, and settle back down on walkable ground.
        if ((plainFlags & CollisionFlags.Sides) != 0 && stepOffset > 0f && (wasGrounded || vertical <= 0f) && horizontal.LengthSquared() > 1e-12f)
        {
            var stepped = pos;
            float lifted = Lift(world, ref stepped, r, hs);
            if (lifted > 0f)
            {
                var stepFlags = Slide(world, ref stepped, horizontal, r, hs, cosLimit, horizontalPass: true);
                stepFlags |= Vertical(world, ref stepped, MathF.Min(vertical, 0f), lifted, r, hs, cosLimit, out bool landed);
                float plainProgress = Flat(plain - pos).LengthSquared();
                float stepProgress = Flat(stepped - pos).LengthSquared();
                if (landed && stepProgress > plainProgress + 1e-6f && stepped.Y - pos.Y <= stepOffset + skinWidth)
                {
                    end = stepped;
                    flags = stepFlags;
                }
            }
        }

        var pivot = end - offset;
        t.Position = pivot;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pivot - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        return flags;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Sweeps the capsule. The sweep starts one skin width behind the capsule, so that surfaces it already touches
    /// (sweeps ignore what they start inside) are still found; the distance reported is from the capsule itself
    /// and may be slightly negative.
    /// </summary>
    bool Cast(PhysicsWorld world, Vector3 centerPos, float r, float hs, Vector3 dir, float distance, out RaycastHit hit)
    {
        var up = new Vector3(0f, hs, 0f);
        var from = centerPos - dir * skinWidth;
        if (!world.CapsuleCast(from + up, from - up, r, dir, out hit, distance + skinWidth, (int)CollideMask, QueryTriggerInteraction.Ignore, Link)) return false;
        hit.Distance -= skinWidth;
        return true;
    }

    CollisionFlags Slide(PhysicsWorld world, ref Vector3 pos, Vector3 move, float r, float hs, float cosLimit, bool horizontalPass)
    {
        var flags = CollisionFlags.None;
        var original = move;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = move.Length();
            if (dist < 1e-5f) break;
            var dir = move / dist;
            if (!Cast(world, pos, r, hs, dir, dist + skinWidth, out var hit))
            {
                pos += move;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - skinWidth);
            pos += dir * travel;
            var n = hit.Normal;
            bool walkable = n.Y >= cosLimit - 1e-4f;
            if (walkable) flags |= CollisionFlags.Below;
            else if (n.Y < -0.2f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            var rest = dir * (dist - travel);
            if (horizontalPass && !walkable)
            {
                // Walls and slopes too steep to walk: slide along them, never up them.
                var nh = Flat(n);
                if (nh.LengthSquared() > 1e-8f)
                {
                    nh = Vector3.Normalize(nh);
                    rest -= nh * Vector3.Dot(rest, nh);
                }
                else rest = Vector3.Zero;
                rest.Y = 0f;
            }
            else rest -= n * Vector3.Dot(rest, n);
            // Never turn back against the requested direction.
            if (Vector3.Dot(rest, original) <= 0f) break;
            move = rest;
        }
        return flags;
    }

    /// <summary>Moves straight up or down by <paramref name="vertical"/> (down by <paramref name="extraDown"/> more), then probes for ground.</summary>
    CollisionFlags Vertical(PhysicsWorld world, ref Vector3 pos, float vertical, float extraDown, float r, float hs, float cosLimit, out bool landed)
    {
        landed = false;
        var flags = CollisionFlags.None;
        if (vertical > 0f)
        {
            if (Cast(world, pos, r, hs, Vector3.UnitY, vertical + skinWidth, out var up))
            {
                pos.Y += MathF.Max(0f, up.Distance - skinWidth);
                flags |= CollisionFlags.Above;
            }
            else pos.Y += vertical;
            return flags;
        }
        // Down: the requested fall, any lift to undo, and a short probe so resting on the ground counts as grounded.
        float down = -vertical + extraDown;
        float probe = down + 2f * skinWidth;
        if (!Cast(world, pos, r, hs, -Vector3.UnitY, probe + skinWidth, out var hit))
        {
            pos.Y -= down;
            return flags;
        }
        float free = MathF.Max(0f, hit.Distance - skinWidth);
        var n = hit.Normal;
        if (n.Y >= cosLimit - 1e-4f)
        {
            // Stand one skin width above the ground, rising back to it when closer.
            pos.Y -= MathF.Max(hit.Distance - skinWidth, -skinWidth);
            landed = true;
            return flags | CollisionFlags.Below;
        }
        // Too steep to stand on: slide off along it, unless it is a moving body (those never shove the controller aside).
        float travel = MathF.Min(down, free);
        pos.Y -= travel;
        flags |= CollisionFlags.Sides;
        if (hit.Collider.Link is { IsDynamic: true }) return flags;
        var rest = new Vector3(0f, -(down - travel), 0f);
        rest -= n * Vector3.Dot(rest, n);
        if (rest.LengthSquared() > 1e-10f) flags |= Slide(world, ref pos, rest, r, hs, cosLimit, horizontalPass: false);
        landed = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    float Lift(PhysicsWorld world, ref Vector3 pos, float r, float hs)
    {
        float lift = stepOffset;
        if (Cast(world, pos, r, hs, Vector3.UnitY, lift + skinWidth, out var hit)) lift = MathF.Max(0f, hit.Distance - skinWidth);
        pos.Y += lift;
        return lift;
    }

    /// <summary>Pushes the capsule out of static and kinematic colliders it overlaps (dynamic ones never push it).</summary>
    Vector3 Depenetrate(PhysicsWorld world, Vector3 pos, float r, float hs)
    {
        var capsule = new SupportPrimitives.Capsule(r, hs);
        for (int iter = 0; iter < 4; iter++)
        {
            var up = new Vector3(0f, hs, 0f);
            int n = world.OverlapCapsule(pos + up, pos - up, r, overlaps, (int)CollideMask, QueryTriggerInteraction.Ignore, Link);
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                var other = overlaps[i]!;
                overlaps[i] = null;
                if (other.Link is not { InWorld: true } ol || ol.IsDynamic) continue;
                ref var data = ref ol.Body.Data;
                foreach (var shape in other.Shapes)
                {
                    if (!NarrowPhase.MprEpa(capsule, shape, JQuaternion.Identity, data.Orientation, pos.ToJ(), data.Position,
                            out _, out _, out var normal, out float depth))
                        continue;
                    if (depth <= 0f) continue;
                    pos -= normal.ToN() * (depth + 1e-4f);
                    moved = true;
                }
            }
            if (!moved) break;
        }
        return pos;
    }
}
