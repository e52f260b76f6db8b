using System.Numerics;

namespace Gobbla.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> and <see cref="Rigidbody.AddTorque(Vector3, ForceMode)"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons (torque in newton-metres), applied over one physics step; mass counts.</summary>
    Force,
    /// <summary>An acceleration applied over one physics step; mass is ignored.</summary>
    Acceleration,
    /// <summary>An instant impulse; mass counts.</summary>
    Impulse,
    /// <summary>An instant change of velocity; mass is ignored.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    /// <summary>Never report triggers.</summary>
    Ignore,
    /// <summary>Report triggers like any other collider.</summary>
    Collide,
}

/// <summary>Which sides of a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Axes along which a rigid body may not move or about which it may not turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// How the friction or bounciness of two touching colliders combine. When the two colliders ask for different modes,
/// the later one in this list wins (Average &lt; Minimum &lt; Multiply &lt; Maximum).
/// </summary>
public enum PhysicsCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>One hit of a ray or sweep query.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray or the swept shape touched the collider.</summary>
    public Vector3 Point;

    /// <summary>Surface normal of the collider at <see cref="Point"/>, facing the query.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the query direction before the hit.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>One contact point of a collision, as seen from the collider that receives the callback.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact.</summary>
    public Vector3 Point;

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;

    /// <summary>Normal impulse the solver applied at this point during the last step (newton-seconds).</summary>
    public float Impulse;

    public Collider ThisCollider;

    public Collider OtherCollider;
}

/// <summary>Friction and bounciness combination rules.</summary>
internal static class PhysicsMaterialMath
{
    public static float Combine(float a, PhysicsCombine modeA, float b, PhysicsCombine modeB)
    {
        var mode = modeA > modeB ? modeA : modeB;
        return mode switch
        {
            PhysicsCombine.Minimum => MathF.Min(a, b),
            PhysicsCombine.Multiply => a * b,
            PhysicsCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
