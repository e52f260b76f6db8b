using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

/// <summary>
/// Puts its object (and the colliders on it and below it) under the physics simulation.
/// A dynamic body writes its pose to the object after every physics step; moving the transform of a kinematic body
/// drives it there by velocity, so it pushes what it meets. Disabling the component (or its object) takes the body
/// out of the simulation until it is enabled again; destroying it leaves its colliders static.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Default cap on the angular speed, in radians per second.</summary>
    public const float DefaultMaxAngularVelocity = 7f;

    [EditorField, Positive] float mass = 1f;
    [EditorField] bool useGravity = true;
    [EditorField] bool isKinematic;
    [EditorField] float drag;
    [EditorField] float angularDrag = 0.05f;
    [EditorField] float maxAngularVelocity = DefaultMaxAngularVelocity;
    [EditorField] RigidbodyConstraints constraints;
    [EditorField] bool startAsleep;
    [EditorField] bool continuousCollision;

    internal BodyLink? Link;
    internal Vector3 PendingAcceleration, PendingVelocityChange, PendingAngularAcceleration, PendingAngularVelocityChange;
    internal Vector3 PendingTorque;
    internal bool HasPendingForces;
    Vector3 storedVelocity, storedAngularVelocity;

    /// <summary>Editor-set: mass in kilograms (1 by default); content must set it above 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-7f, value);
            Link?.World.OnMassChanged(Link);
        }
    }

    /// <summary>Editor-set: whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Link != null) Link.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Editor-set: a kinematic body is moved by its transform (or its velocity) and is not pushed by anything.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Link?.World.OnKinematicChanged(Link);
        }
    }

    /// <summary>Editor-set: linear drag per second (0 by default); each step the velocity is divided by 1 + drag × step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            Link?.World.ApplyDamping(Link);
        }
    }

    /// <summary>Editor-set: angular drag per second (0.05 by default).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            Link?.World.ApplyDamping(Link);
        }
    }

    /// <summary>Editor-set: largest angular speed in radians per second (7 by default).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            maxAngularVelocity = MathF.Max(0f, value);
            var w = AngularVelocity;
            if (w.LengthSquared() > maxAngularVelocity * maxAngularVelocity) AngularVelocity = w;
        }
    }

    /// <summary>Editor-set: world axes along which the body does not move or about which it does not turn.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Link != null) Link.Body.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
        }
    }

    /// <summary>Editor-set: the body is put to sleep as soon as it enters the world (level objects waiting to be touched).</summary>
    public bool StartAsleep
    {
        get => startAsleep;
        set
        {
            startAsleep = value;
            if (value) Sleep();
        }
    }

    /// <summary>Editor-set: sweep the body between steps so that fast motion does not sink into or pass through thin colliders (costs extra).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Link != null) Link.Body.EnableCcd = value;
        }
    }

    /// <summary>Linear velocity in world space.</summary>
    public Vector3 Velocity
    {
        get => Link is { InWorld: true } l ? l.Body.Velocity.ToN() : storedVelocity;
        set
        {
            storedVelocity = value;
            if (Link is { InWorld: true } l && l.Body.MotionType != MotionType.Static)
            {
                l.Body.Velocity = value.ToJ();
                l.World.Wake(l, cancelSleep: true);
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second; clamped to <see cref="MaxAngularVelocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is { InWorld: true } l ? l.Body.AngularVelocity.ToN() : storedAngularVelocity;
        set
        {
            float len2 = value.LengthSquared();
            if (!isKinematic && len2 > maxAngularVelocity * maxAngularVelocity) value *= maxAngularVelocity / MathF.Sqrt(len2);
            storedAngularVelocity = value;
            if (Link is { InWorld: true } l && l.Body.MotionType != MotionType.Static)
            {
                l.Body.AngularVelocity = value.ToJ();
                l.World.Wake(l, cancelSleep: true);
            }
        }
    }

    /// <summary>Position of the object's pivot as simulated; setting it moves the body and the object at once.</summary>
    public Vector3 Position
    {
        get => Link is { InWorld: true } l ? l.PivotPosition : Transform.Position;
        set
        {
            Transform.Position = value;
            Link?.World.TeleportToTransform(Link);
        }
    }

    /// <summary>Rotation of the body as simulated; setting it turns the body and the object at once.</summary>
    public Quaternion Rotation
    {
        get => Link is { InWorld: true } l ? l.Body.Orientation.ToN() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Link?.World.TeleportToTransform(Link);
        }
    }

    /// <summary>Centre of mass in the object's space, from the volumes of its solid colliders.</summary>
    public Vector3 CenterOfMass => Link?.Com ?? Vector3.Zero;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Link is { InWorld: true } l ? l.Body.Position.ToN() : Transform.TransformPoint(CenterOfMass);

    /// <summary>True while the simulation has put the body to sleep (it wakes when touched, pushed or moved).</summary>
    public bool IsSleeping => Link is not { InWorld: true } l || !l.Body.IsActive;

    /// <summary>Asks the body to sleep from the next step on.</summary>
    public void Sleep()
    {
        if (Link is { InWorld: true } l && l.IsDynamic) l.World.RequestSleep(l);
    }

    /// <summary>Wakes the body from the next step on.</summary>
    public void WakeUp()
    {
        if (Link is { InWorld: true } l) l.World.Wake(l, cancelSleep: true);
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change; it acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / mass; break;
            default: PendingVelocityChange += force; break;
        }
        MarkPending();
    }

    /// <summary>Adds a torque, angular acceleration, angular impulse or angular velocity change; it acts in the next physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularVelocityChange += ApplyInverseInertia(torque); break;
            default: PendingAngularVelocityChange += torque; break;
        }
        MarkPending();
    }

    /// <summary>Adds a force at a world point: the force, plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Link is not { InWorld: true } l) return torque / mass;
        ref var data = ref l.Body.Data;
        return JVector.Transform(torque.ToJ(), data.InverseInertiaWorld).ToN();
    }

    void MarkPending()
    {
        if (HasPendingForces || Link == null) return;
        HasPendingForces = true;
        Link.World.QueueForces(this);
    }

    internal void ClearPendingForces()
    {
        PendingAcceleration = PendingVelocityChange = PendingAngularAcceleration = PendingAngularVelocityChange = PendingTorque = Vector3.Zero;
        HasPendingForces = false;
    }

    internal Vector3 StoredVelocity => storedVelocity;

    internal Vector3 StoredAngularVelocity => storedAngularVelocity;

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        storedVelocity = v;
        storedAngularVelocity = w;
    }

    protected override void OnEnable() => Scene.Host?.Physics.EnableRigidbody(this);

    protected override void OnDisable() => Link?.World.DisableRigidbody(this);

    protected override void OnDestroy() => Link?.World.DestroyRigidbody(this);
}
