/*
 * Builds the bodies and static shapes that the physics tests share, and records the callbacks they
 * receive. Each builder creates an object, places it and then adds its components; Ball and Crate
 * return the Rigidbody, while Ground and StaticBox add none, which makes them static, and return
 * the collider. A test adds a CallbackRecorder to an object itself, before the frames it should
 * observe.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Physics;

/// <summary>Small scenes for the physics tests: one physics step per frame of 0.02 s.</summary>
static class PhysicsTestScene
{
    public const float Step = 0.02f;

    /// <summary>A static box whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(Host host, float top = 0f, float size = 100f, float friction = 1f)
    {
        var obj = host.Scene.CreateObject("ground");
        // The box is 1 m thick, so its centre lies half a metre under the surface: top = 0 gives a
        // box from y = -1 to 0.
        obj.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.Friction = friction;
        return box;
    }

    public static Rigidbody Ball(Host host, Vector3 position, float radius = 0.5f, float mass = 1f, float friction = 1f, string name = "ball")
    {
        var obj = host.Scene.CreateObject(name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Friction = friction;
        return rb;
    }

    public static Rigidbody Crate(Host host, Vector3 position, Vector3 size, float mass = 1f, string name = "crate")
    {
        var obj = host.Scene.CreateObject(name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        obj.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    public static BoxCollider StaticBox(Host host, Vector3 center, Vector3 size, string name = "box", bool trigger = false)
    {
        var obj = host.Scene.CreateObject(name);
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>Counts the physics callbacks its object receives, and keeps the last collision's details.</summary>
sealed class CallbackRecorder : Behaviour
{
    /// <summary>
    /// Holds enters and exits in order of arrival. Stays are only counted, so a test can compare
    /// the whole log without knowing how many frames a contact lasted.
    /// </summary>
    public readonly List<string> Log = new();
    public int TriggerEnters, TriggerStays, TriggerExits, CollisionEnters, CollisionStays, CollisionExits;
    public Collider? LastOther;
    public Vector3 LastNormal;
    public int LastContactCount;
    /// <summary>
    /// Null when the other side has no Rigidbody, as with the ground.
    /// </summary>
    public Rigidbody? LastOtherBody;

    protected override void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        LastOther = other;
        Log.Add("trigger enter " + other.Name);
    }

    protected override void OnTriggerStay(Collider other) => TriggerStays++;

    protected override void OnTriggerExit(Collider other)
    {
        TriggerExits++;
        Log.Add("trigger exit " + other.Name);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        CollisionEnters++;
        Note(collision);
        Log.Add("collision enter " + collision.Collider.Name);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        CollisionStays++;
        Note(collision);
    }

    /// <summary>
    /// Does not call Note, so the Last fields keep the values from the latest enter or stay.
    /// </summary>
    protected override void OnCollisionExit(Collision collision)
    {
        CollisionExits++;
        Log.Add("collision exit " + collision.Collider.Name);
    }

    void Note(Collision collision)
    {
        LastOther = collision.Collider;
        LastOtherBody = collision.Rigidbody;
        LastContactCount = collision.ContactCount;
        // A collision without contacts leaves the previous normal in place, so read LastNormal
        // together with LastContactCount.
        if (collision.ContactCount > 0) LastNormal = collision.GetContact(0).Normal;
    }
}
