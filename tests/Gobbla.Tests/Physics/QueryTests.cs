/*
 * Checks overlap, ray, sphere and capsule queries, closest points and bounds against known shapes.
 * All tests but the last call Row for four colliders on the X axis and compare results with
 * distances worked out by hand, so moving or resizing one of those shapes changes many expected
 * numbers. The overlap calls and RaycastAll fill a buffer owned by the caller and return the
 * number of entries written, so only that many are read. The last test builds its own scene to
 * resize a collider between frames.
 */
using System.Numerics;
using Gobbla.Platform;
using static Gobbla.Tests.Physics.PhysicsTestScene;

namespace Gobbla.Tests.Physics;

public class QueryTests
{
    /// <summary>A row of static colliders along +X at x = 0, 2, 4, 6 (a box, a sphere, a trigger box on layer 3, a capsule).</summary>
    static (Host Host, Collider[] Row) Row()
    {
        var host = new Host();
        var box = StaticBox(host, new Vector3(0f, 0f, 0f), Vector3.One, "box");
        var sphereObj = host.Scene.CreateObject("sphere");
        sphereObj.Transform.Position = new Vector3(2f, 0f, 0f);
        var sphere = sphereObj.AddComponent<SphereCollider>();
        var trigger = StaticBox(host, new Vector3(4f, 0f, 0f), Vector3.One, "trigger", trigger: true);
        trigger.SceneObject.Layer = 3;
        var capsuleObj = host.Scene.CreateObject("capsule");
        capsuleObj.Transform.Position = new Vector3(6f, 0f, 0f);
        var capsule = capsuleObj.AddComponent<CapsuleCollider>();
        // Direction 2 is the Z axis, so the capsule spans 5.5 to 6.5 along X and -1 to 1 along Z.
        // The box, sphere and trigger each reach 0.5 m either side of their centres.
        capsule.Direction = 2;
        // Runs a frame so that the world has stepped with these colliders before a test queries
        // it.
        host.Frame(Step);
        return (host, new Collider[] { box, sphere, trigger, capsule });
    }

    /// <summary>
    /// At x = 1 the box face at 0.5 and the sphere's edge at 1.5 are both 0.5 m away, so radius
    /// 0.55 finds two and 0.45 none. From (1.3, 0.6) the sphere's surface is about 0.42 m off,
    /// beyond the 0.2 m radius.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "box")]
    [InlineData(1f, 0f, 0.55f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "box sphere")]
    [InlineData(1f, 0f, 0.45f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "")]
    [InlineData(1.3f, 0.6f, 0.2f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "")] // inside the boxes' corners' bounds, outside both shapes
    [InlineData(3f, 0f, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "box sphere trigger capsule")]
    [InlineData(3f, 0f, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, "box sphere capsule")]
    [InlineData(3f, 0f, 10f, 1 << 3, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(3f, 0f, 10f, ~(1 << 3), QueryTriggerInteraction.Collide, "box sphere capsule")]
    [InlineData(6f, 0.9f, 0.35f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "")] // above the capsule lying along Z
    [InlineData(6f, 0f, 0.2f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "capsule")]
    public void OverlapSphereFindsExactlyTheCollidersItTouches(float x, float y, float radius, int mask, QueryTriggerInteraction triggers, string expected)
    {
        var (host, _) = Row();
        var results = new Collider?[8];
        int n = host.Physics.OverlapSphere(new Vector3(x, y, 0f), radius, results, mask, triggers);
        var names = results.Take(n).Select(c => c!.Name).OrderBy(s => s);
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(s => s), names);
    }

    /// <summary>
    /// All four colliders lie within 10 m of x = 3, so each buffer is too small. The return value
    /// is the number stored, not the number found, and an empty buffer gives 0.
    /// </summary>
    [Fact]
    public void OverlapNeverWritesPastTheBuffer()
    {
        var (host, _) = Row();
        var results = new Collider?[3];
        var sentinel = new Collider?[1];
        Assert.Equal(3, host.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 10f, results));
        Assert.Equal(1, host.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 10f, sentinel));
        Assert.Equal(0, host.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 10f, Array.Empty<Collider>()));
        Assert.Equal(3, results.Distinct().Count());
    }

    /// <summary>
    /// Distances run to the near face: from -5 to the box at -0.5 is 4.5, from 3 to the trigger at
    /// 3.5 is 0.5, and with triggers ignored the capsule at 5.5 is 2.5 away.
    /// </summary>
    [Theory]
    [InlineData(-5f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "box", 4.5f)]
    [InlineData(1f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "sphere", 0.5f)]
    [InlineData(3f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "trigger", 0.5f)]
    [InlineData(3f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, "capsule", 2.5f)]
    [InlineData(-5f, 1 << 3, QueryTriggerInteraction.Collide, "trigger", 8.5f)]
    [InlineData(0f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, "sphere", 1.5f)] // starts inside the box: the box is not reported
    public void RaycastReportsTheNearestAcceptedCollider(float startX, int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        var (host, _) = Row();
        var origin = new Vector3(startX, 0f, 0f);
        Assert.True(host.Physics.Raycast(origin, Vector3.UnitX, out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(origin + Vector3.UnitX * distance, hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // The same ray cut 0.01 m short must miss, which shows that the length limit holds and
        // that nothing accepted lies nearer.
        Assert.False(host.Physics.Raycast(origin, Vector3.UnitX, out _, distance - 0.01f, mask, triggers));
    }

    [Fact]
    public void RaycastAllSortsHitsByDistanceAndKeepsToTheBuffer()
    {
        var (host, _) = Row();
        var hits = new RaycastHit[8];
        int n = host.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, hits, 100f);
        Assert.Equal(new[] { "box", "sphere", "trigger", "capsule" }, hits.Take(n).Select(h => h.Collider.Name));
        Assert.Equal(new[] { 4.5f, 6.5f, 8.5f, 10.5f }, hits.Take(n).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        Assert.Equal(2, host.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, two, 100f));
        Assert.Equal(2, host.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, hits, 7f));
        Assert.Equal(3, host.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, hits, 100f, triggers: QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// The target's top is at y = 0.5, so a 0.25 m sphere dropped from 5 travels 5 - 0.5 - 0.25 =
    /// 4.25 m; a limit of 4 m falls short.
    /// </summary>
    [Fact]
    public void SphereCastStopsWhereTheSphereFirstTouches()
    {
        var (host, _) = Row();
        Assert.True(host.Physics.SphereCast(new Vector3(2f, 5f, 0f), 0.25f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("sphere", hit.Collider.Name);
        Assert.Equal(4.25f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.False(host.Physics.SphereCast(new Vector3(2f, 5f, 0f), 0.25f, -Vector3.UnitY, out _, 4f));
    }

    [Fact]
    public void CapsuleQueriesSeeWhatTheCapsuleSpans()
    {
        var (host, _) = Row();
        var results = new Collider?[8];
        // A capsule lying along X from the box to the sphere, thin enough to miss the trigger beyond.
        int n = host.Physics.OverlapCapsule(new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), 0.1f, results);
        Assert.Equal(new[] { "box", "sphere" }, results.Take(n).Select(c => c!.Name).OrderBy(x => x));
        Assert.Equal(0, host.Physics.OverlapCapsule(new Vector3(0f, 2f, 0f), new Vector3(6f, 2f, 0f), 0.4f, results));

        // The cast capsule lies across the target, along X, and its underside meets the top at 0.5
        // after 5 - 0.5 - 0.2 = 4.3 m.
        Assert.True(host.Physics.CapsuleCast(new Vector3(5.5f, 5f, 0f), new Vector3(6.5f, 5f, 0f), 0.2f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("capsule", hit.Collider.Name);
        Assert.Equal(4.3f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
    }

    /// <summary>
    /// A point outside maps to the surface and one inside to itself. For the capsule, (6, 0, 5)
    /// gives the tip at z = 1, and (8, 0, 0) the side at x = 6.5.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 0f, 0f, 0.5f, 0f, 0f)]
    [InlineData(0, 0.2f, 0.1f, 0f, 0.2f, 0.1f, 0f)] // inside: the point itself
    [InlineData(1, 2f, 3f, 0f, 2f, 0.5f, 0f)]
    [InlineData(3, 6f, 0f, 5f, 6f, 0f, 1f)]
    [InlineData(3, 8f, 0f, 0f, 6.5f, 0f, 0f)]
    public void ClosestPointOnACollider(int index, float px, float py, float pz, float ex, float ey, float ez)
    {
        var (_, row) = Row();
        var p = row[index].ClosestPoint(new Vector3(px, py, pz));
        Assert.InRange(Vector3.Distance(p, new Vector3(ex, ey, ez)), 0f, 1e-4f);
    }

    [Fact]
    public void BoundsFollowTheColliderAndItsRotation()
    {
        var (host, row) = Row();
        Assert.Equal(new Vector3(-0.5f), row[0].Bounds.Min);
        Assert.Equal(new Vector3(6f, 0f, 0f), row[3].Bounds.Center);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), row[3].Bounds.Extents);

        row[0].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        host.Frame(Step);
        // Turned by 45 degrees, the unit box reaches 0.5 × (cos 45° + sin 45°) = 0.707 along X,
        // and the ray meets its edge there.
        Assert.Equal(MathF.Sqrt(0.5f), row[0].Bounds.Extents.X, 4);
        Assert.True(host.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 3);
    }

    [Fact]
    public void ResizingAColliderAtRunTimeUpdatesQueriesAndContacts()
    {
        var host = new Host();
        Ground(host);
        var ball = Ball(host, new Vector3(0f, 0.5f, 0f), radius: 0.5f);
        host.RunFrames(20, Step);
        var sphere = ball.GetComponent<SphereCollider>()!;

        sphere.Radius = 1f;
        // Lifts the ball to its new radius, so that it does not start half a metre inside the
        // ground.
        ball.Position = new Vector3(0f, 1f, 0f);
        host.RunFrames(30, Step);

        Assert.InRange(ball.Transform.Position.Y, 0.98f, 1.01f);
        Assert.True(host.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.InRange(hit.Distance, 2.98f, 3.02f);
        var results = new Collider?[4];
        // The probe is about 1.08 m from the ball's centre: within 1 + 0.2, but outside the 0.5 +
        // 0.2 that the old radius would allow. It stays clear of the ground, so the count is 1.
        Assert.Equal(1, host.Physics.OverlapSphere(new Vector3(0.9f, 1.6f, 0f), 0.2f, results));
    }
}
