using System.Numerics;
using Jitter2.Dynamics;

namespace Gobbla.Platform;

internal enum BodyKind : byte
{
    /// <summary>One static collider with no rigid body above it.</summary>
    Static,
    /// <summary>A <see cref="Rigidbody"/> and the colliders composed into it.</summary>
    Rigidbody,
    /// <summary>The kinematic capsule of a <see cref="CharacterController"/>.</summary>
    Controller,
}

/// <summary>
/// One Jitter2 body and the scene object it follows. The body sits at the object's centre of mass, turned like the object.
/// </summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld World;
    public readonly RigidBody Body;
    public readonly BodyKind Kind;
    public readonly Rigidbody? Owner;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    readonly Action<Arbiter> onBegin, onEnd;

    /// <summary>Index in the world's list of links; -1 once removed.</summary>
    public int ListIndex = -1;

    /// <summary>The transform version the body was last synchronised with.</summary>
    public int SyncedVersion;

    /// <summary>Centre of mass in the object's rotated frame (world units), relative to its pivot.</summary>
    public Vector3 Com;

    /// <summary>Whether the shapes are in the simulation (false while a rigid body is switched off).</summary>
    public bool InWorld;

    /// <summary>Set once the body has been in the simulation (so a start-asleep body sleeps only the first time).</summary>
    public bool EverInWorld;

    public bool KinematicDriven;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;
    public int WriteStamp;
    public int MovedStep;

    public BodyLink(PhysicsWorld world, RigidBody body, BodyKind kind, Transform transform, Rigidbody? owner)
    {
        World = world;
        Body = body;
        Kind = kind;
        Transform = transform;
        Owner = owner;
        body.Tag = this;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
    }

    public bool IsDynamic => Kind == BodyKind.Rigidbody && Owner != null && !Owner.IsKinematic;

    public bool IsKinematic => Kind == BodyKind.Controller || (Kind == BodyKind.Rigidbody && Owner != null && Owner.IsKinematic);

    /// <summary>Physics-side rotation of the followed object (a controller stays upright).</summary>
    public Quaternion ObjectRotation => Kind == BodyKind.Controller ? Quaternion.Identity : Transform.Rotation;

    /// <summary>The object's pivot as the body has it.</summary>
    public Vector3 PivotPosition
    {
        get
        {
            ref var data = ref Body.Data;
            return data.Position.ToN() - Vector3.Transform(Com, data.Orientation.ToN());
        }
    }

    // Both bodies of a contact raise the event; the first body handles it so it is counted once.
    void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == Body) World.OnArbiterBegin(arbiter);
    }

    void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == Body) World.OnArbiterEnd(arbiter);
    }

    public void Unsubscribe()
    {
        Body.BeginCollide -= onBegin;
        Body.EndCollide -= onEnd;
        Body.Tag = null;
    }
}

/// <summary>
/// The physics layer's watch on one transform: the bodies that follow it and the composed colliders that sit on it.
/// A change of the transform queues the watch, so each step looks only at what moved.
/// </summary>
internal sealed class TransformWatch(PhysicsWorld world, Transform transform) : ITransformListener
{
    public readonly Transform Transform = transform;
    public readonly List<BodyLink> Links = new(1);
    public readonly List<Collider> Offsets = new(0);
    public bool Queued;

    public bool IsEmpty => Links.Count == 0 && Offsets.Count == 0;

    public void TransformChanged(Transform t)
    {
        if (Queued || world.SuppressTransformChanges) return;
        Queued = true;
        world.QueueMoved(this);
    }
}
