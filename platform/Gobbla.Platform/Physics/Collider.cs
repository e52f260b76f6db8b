using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

/// <summary>
/// A collision shape on a scene object. Colliders on an object with a <see cref="Rigidbody"/>, or below one,
/// become part of that body; colliders with no rigid body above them are static.
/// The layer comes from the scene object; <see cref="ExcludeLayers"/> removes more layers for this collider only.
/// A trigger reports enter, stay and exit instead of colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    [EditorField] bool isTrigger;
    [EditorField] float friction = 0.6f;
    [EditorField] float bounciness;
    [EditorField] PhysicsCombine frictionCombine = PhysicsCombine.Average;
    [EditorField] PhysicsCombine bounceCombine = PhysicsCombine.Average;
    [EditorField] int excludeLayers;

    // Run-time state, owned by the physics world.
    internal PhysicsWorld? World;
    internal BodyLink? Link;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal int Id;
    internal uint LayerBit = 1;
    internal uint CollideMask = uint.MaxValue;
    internal int SyncedVersion;
    internal bool IsOffset;
    internal Vector3 FramePos;
    internal Quaternion FrameRot = Quaternion.Identity;
    internal Vector3 Scale = Vector3.One;
    internal int QueryStamp;
    internal int QueryIndex;
    internal int PairCount;
    internal int BuiltAtStep = -1;

    /// <summary>Editor-set: a trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.OnColliderKindChanged(this);
        }
    }

    /// <summary>Editor-set: layers (bit mask) this collider never collides with or triggers on, whatever the layer matrix says.</summary>
    public int ExcludeLayers
    {
        get => excludeLayers;
        set
        {
            if (excludeLayers == value) return;
            excludeLayers = value;
            World?.OnColliderFilterChanged(this);
        }
    }

    /// <summary>Editor-set: friction coefficient (0.6 by default), combined with the other collider's by <see cref="FrictionCombine"/>.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            World?.OnMaterialChanged(this);
        }
    }

    /// <summary>Editor-set: restitution from 0 (no bounce) to 1, combined with the other collider's by <see cref="BounceCombine"/>.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            World?.OnMaterialChanged(this);
        }
    }

    public PhysicsCombine FrictionCombine
    {
        get => frictionCombine;
        set
        {
            frictionCombine = value;
            World?.OnMaterialChanged(this);
        }
    }

    public PhysicsCombine BounceCombine
    {
        get => bounceCombine;
        set
        {
            bounceCombine = value;
            World?.OnMaterialChanged(this);
        }
    }

    /// <summary>The layer of the collider's scene object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Link != null ? Link.Owner : IsAttached ? SceneObject.GetComponentInParent<Rigidbody>(true) : null;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsInWorld => Link != null && Link.InWorld;

    /// <summary>World-space axis-aligned bounds of the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldFrame(out var pos, out var rot);
            return ComputeBounds(pos, rot);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldFrame(out var pos, out var rot);
        return ClosestPointWorld(position, pos, rot);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Link == null || !Link.InWorld || direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        foreach (var shape in Shapes)
        {
            if (!shape.RayCast(o, d, out var n, out float lambda)) continue;
            if (lambda > best || (lambda == 0f && n.LengthSquared() == 0f)) continue;
            best = lambda;
            hit.Distance = lambda;
            hit.Normal = n.ToN();
            hit.Point = origin + dir * lambda;
            hit.Collider = this;
            found = true;
        }
        return found;
    }

    protected override void OnEnable() => Scene.Host?.Physics.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Tells the world that the size, centre or shape changed.</summary>
    protected void GeometryChanged() => World?.OnGeometryChanged(this);

    /// <summary>The collider's frame (centre and axis applied) in world space, from the body when it is simulated, else from the transform.</summary>
    internal void GetWorldFrame(out Vector3 pos, out Quaternion rot)
    {
        if (Link != null && Link.InWorld)
        {
            ref var data = ref Link.Body.Data;
            var bq = data.Orientation.ToN();
            pos = data.Position.ToN() + Vector3.Transform(FramePos, bq);
            rot = bq * FrameRot;
            return;
        }
        var t = Transform;
        var scale = t.LossyScale;
        Scale = scale; // sizes are read at this scale
        var trot = TransformRotation(t);
        pos = t.Position + Vector3.Transform(LocalCenter * scale, trot);
        rot = trot * AxisRotation;
    }

    /// <summary>The rotation the collider's object has for physics (a character controller stays upright).</summary>
    internal virtual Quaternion TransformRotation(Transform t) => t.Rotation;

    /// <summary>The collider's centre in its object's space, before scaling.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Extra rotation of the shape's own axis (a capsule lying along X or Z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Volume used to weigh this collider in its body's centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Builds the Jitter2 shapes for a frame given in body space.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot, Vector3 scale, bool staticBody);

    /// <summary>Updates existing shapes for a new size or frame; false when they must be rebuilt.</summary>
    internal virtual bool TryUpdateShapes(Vector3 framePos, Quaternion frameRot, Vector3 scale) => false;

    /// <summary>Closed-form sphere overlap test for one of this collider's shapes, given the collider's world frame.</summary>
    internal abstract bool OverlapsSphere(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 center, float radius);

    /// <summary>Capsule (segment a-b, radius) overlap test for one of this collider's shapes.</summary>
    internal abstract bool OverlapsCapsule(RigidBodyShape shape, Vector3 framePos, Quaternion frameRot, Vector3 a, Vector3 b, float radius);

    internal abstract Vector3 ClosestPointWorld(Vector3 p, Vector3 framePos, Quaternion frameRot);

    internal abstract Bounds ComputeBounds(Vector3 framePos, Quaternion frameRot);

    internal static bool NearZero(Vector3 v) => v.LengthSquared() < 1e-12f;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>General overlap test through Jitter2's narrow phase, for shapes without a closed form.</summary>
    internal static bool OverlapGeneral<T>(RigidBodyShape shape, in T support, Vector3 position, Quaternion orientation) where T : struct, Jitter2.Collision.ISupportMappable
    {
        var body = shape.RigidBody;
        if (body == null) return false;
        ref var data = ref body.Data;
        var q = orientation.ToJ();
        var p = position.ToJ();
        return Jitter2.Collision.NarrowPhase.Overlap(support, shape, q, data.Orientation, p, data.Position);
    }

    /// <summary>Nearest point of a shape to p through the distance solver; p itself when inside.</summary>
    internal static Vector3 ClosestPointGeneral(RigidBodyShape shape, Vector3 p, out float distance)
    {
        var point = new Jitter2.Collision.SupportPrimitives.Point();
        var body = shape.RigidBody;
        if (body == null)
        {
            distance = float.PositiveInfinity;
            return p;
        }
        if (!shape.Distance(point, JQuaternion.Identity, p.ToJ(), out _, out var onShape, out _, out distance))
        {
            distance = 0f;
            return p;
        }
        return onShape.ToN();
    }
}

/// <summary>A contact between two colliders, handed to collision callbacks. Valid during the callback only: the engine reuses it.</summary>
public sealed class Collision
{
    internal ContactPoint[] ContactBuffer = new ContactPoint[8];
    internal int Count;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other body's velocity minus this body's, when the contact began (enter) or now (stay and exit).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total normal impulse of the contact points in the last step, along the normals pointing at this collider.</summary>
    public Vector3 Impulse
    {
        get
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < Count; i++) sum += ContactBuffer[i].Normal * ContactBuffer[i].Impulse;
            return sum;
        }
    }

    public int ContactCount => Count;

    /// <summary>The contact points; empty for an exit.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => ContactBuffer.AsSpan(0, Count);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        return ContactBuffer[index];
    }

    internal void Reset(Collider self, Collider other, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Count = 0;
    }

    internal void Add(in ContactPoint point)
    {
        if (Count == ContactBuffer.Length) Array.Resize(ref ContactBuffer, Count * 2);
        ContactBuffer[Count++] = point;
    }
}
