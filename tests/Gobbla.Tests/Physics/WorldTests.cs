/*
 * Runs small physics scenes through a Host and checks what the world reports afterwards. The
 * scenes are built from the PhysicsTestScene helpers or directly on host.Scene, stepped by a fixed
 * Step, then read through body positions, overlap queries, raycasts and settings. Each test makes
 * its own Host, so no world state passes between tests. The expected heights and distances follow
 * from the shapes placed in the scene, so a changed size or start position needs new numbers in
 * the asserts.
 */
using System.Numerics;
using Gobbla.Platform;
using static Gobbla.Tests.Physics.PhysicsTestScene;

namespace Gobbla.Tests.Physics;

public class WorldTests
{
    /// <summary>A pile of mixed bodies dropped together, and a ball driven through it.</summary>
    static List<Vector3> RunPile(int frames)
    {
        var host = new Host();
        Ground(host);
        // The fixed seed gives both runs the same start positions. Two numbers are drawn per body,
        // X and then Z, so an extra draw anywhere in the loop shifts all later bodies.
        var random = new Random(7);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3(random.NextSingle() * 3f, 0.5f + i * 0.3f, random.NextSingle() * 3f);
            // Every third body is a ball, which gives 20 balls and 40 crates, stacked from 0.5 up
            // to 18.2 in height.
            bodies.Add(i % 3 == 0 ? Ball(host, p, 0.3f) : Crate(host, p, new Vector3(0.5f, 0.4f, 0.6f)));
        }
        var ball = Ball(host, new Vector3(-4f, 1f, 1.5f), 1f, mass: 1000f);
        ball.MaxAngularVelocity = 20f;
        for (int f = 0; f < frames; f++)
        {
            // The spin is set again before each frame because contacts with the ground and the
            // pile would otherwise change it.
            ball.AngularVelocity = new Vector3(8f, 0f, -6f);
            host.Frame(Step);
        }
        return bodies.Select(b => b.Transform.Position).Append(ball.Transform.Position).ToList();
    }

    [Fact]
    public void TwoRunsOfTheSameSceneGiveIdenticalPositions()
    {
        var first = RunPile(200);
        var second = RunPile(200);
        // Compares 61 positions by exact float equality, with no tolerance, so even a change in
        // the order of the solver's sums can show up here.
        Assert.Equal(first, second);
    }

    sealed class Scanner : Behaviour
    {
        public Rigidbody Ball = null!;
        /// <summary>
        /// The queries write into these arrays, made once with the component, so that a scan needs
        /// no new array in each step.
        /// </summary>
        public readonly Collider?[] Buffer = new Collider?[64];
        public readonly RaycastHit[] Hits = new RaycastHit[8];
        public int Found;

        protected override void FixedUpdate()
        {
            Ball.AngularVelocity = new Vector3(6f, 0f, 0f);
            Ball.AddForce(new Vector3(0f, -9.81f, 0f), ForceMode.Acceleration);
            Found = World.OverlapSphere(Ball.Transform.Position, 3f, Buffer, 1);
            World.RaycastAll(Ball.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, Hits, 20f);
            World.SphereCast(Ball.Transform.Position, 0.5f, Vector3.UnitZ, out _, 3f);
            // Just the first Found entries belong to this scan; those after them may be null or
            // left from an earlier one.
            for (int i = 0; i < Found; i++) Buffer[i]!.ClosestPoint(Ball.Transform.Position);
        }

        PhysicsWorld World => Scene.Host!.Physics;

        /// <summary>
        /// The empty callbacks give the engine something to call while adding no allocation of
        /// their own.
        /// </summary>
        protected override void OnCollisionStay(Collision collision) { }

        protected override void OnTriggerStay(Collider other) { }
    }

    [Fact]
    public void SteadyStepsWithCallbacksAndQueriesAllocateNothing()
    {
        var host = new Host();
        Ground(host, size: 400f);
        var ball = Ball(host, new Vector3(0f, 0.5f, 0f), mass: 250f);
        ball.MaxAngularVelocity = 20f;
        var scanner = ball.SceneObject.AddComponent<Scanner>();
        scanner.Ball = ball;
        for (int i = 0; i < 10; i++) StaticBox(host, new Vector3(3f, 0.5f, i * 2f), Vector3.One, "post" + i);
        var zone = StaticBox(host, new Vector3(0f, 0.5f, 60f), new Vector3(10f, 1f, 200f), "zone", trigger: true);
        // This second scanner sits on the trigger but drives the same ball, so the downward
        // acceleration is added twice per fixed step.
        zone.SceneObject.AddComponent<Scanner>().Ball = ball;
        // Warm-up frames: buffers that grow and other first-time work would allocate here, outside
        // the measured span.
        host.RunFrames(100, Step);

        // The counter is a running total for the calling thread, so the difference is what the 200
        // frames allocated on it. The asserts come after the second reading to keep their own
        // allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(200, Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: a scan that found nothing would prove little about the cost of
        // queries.
        Assert.True(scanner.Found >= 2, "the scan should see the ground and the posts");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ClonedBodiesAndCollidersKeepTheirSettingsAndSimulate()
    {
        var host = new Host();
        Ground(host);
        var template = host.Scene.CreateTemplate("crate");
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.Drag = 0.5f;
        rb.MaxAngularVelocity = 20f;
        rb.Constraints = RigidbodyConstraints.FreezeRotationY;
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.5f, 1f);
        box.Friction = 0.9f;
        box.ExcludeLayers = 1 << 5;
        // The sensor has no Rigidbody of its own, so its trigger has to attach to the one on the
        // parent, which the clones are checked for below.
        var sensor = host.Scene.CreateTemplate("sensor", template.Transform);
        var trigger = sensor.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2f;
        Assert.Equal(1, host.Physics.BodyCount); // templates never enter the world

        // Instantiating by component clones the whole object tree and hands back the matching
        // component of the copy.
        var a = host.Scene.Instantiate(rb, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var b = host.Scene.Instantiate(rb, new Vector3(5f, 3f, 0f), Quaternion.Identity);
        host.RunFrames(120, Step);

        foreach (var clone in new[] { a, b })
        {
            Assert.NotSame(rb, clone);
            Assert.Equal(5f, clone.Mass);
            Assert.Equal(0.5f, clone.Drag);
            Assert.Equal(20f, clone.MaxAngularVelocity);
            Assert.Equal(RigidbodyConstraints.FreezeRotationY, clone.Constraints);
            var cbox = clone.GetComponent<BoxCollider>()!;
            Assert.Equal(new Vector3(1f, 0.5f, 1f), cbox.Size);
            Assert.Equal(0.9f, cbox.Friction);
            Assert.Equal(1 << 5, cbox.ExcludeLayers);
            Assert.Same(clone, cbox.AttachedRigidbody);
            var ctrigger = clone.Transform.GetChild(0).SceneObject.GetComponent<SphereCollider>()!;
            Assert.True(ctrigger.IsTrigger);
            Assert.Same(clone, ctrigger.AttachedRigidbody);
            // A crate 0.5 high rests with its centre at 0.25. The trigger of radius 2 must not
            // hold it up.
            Assert.InRange(clone.Transform.Position.Y, 0.23f, 0.26f);
        }
        Assert.Equal(5f, b.Transform.Position.X, 2);
        var hits = new Collider?[4];
        // The clone rests near 0.25, so its crate ends at about 0.5 and its trigger at about 2.25.
        // A probe at 2.1 therefore touches the sensor alone.
        Assert.Equal(1, host.Physics.OverlapSphere(new Vector3(5f, 2.1f, 0f), 0.05f, hits));
        Assert.Same(b.Transform.GetChild(0).SceneObject, hits[0]!.SceneObject);
    }

    /// <summary>
    /// Corners 0 to 3 go round the face at Z = -0.5, and 4 to 7 repeat them in the same order at Z
    /// = 0.5.
    /// </summary>
    static readonly Vector3[] CubeVertices =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    /// <summary>
    /// Two triangles per face, wound so that (b - a) x (c - a) points out of the cube.
    /// </summary>
    static readonly int[] CubeIndices = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];

    [Fact]
    public void MeshCollidersServeAsTriangleGroundAndAsConvexBodies()
    {
        var host = new Host();
        var groundObj = host.Scene.CreateObject("terrain");
        var terrain = groundObj.AddComponent<MeshCollider>();
        // A 40 m square of two triangles, facing up, with a gentle tilt along X.
        terrain.SetMesh([new(-20f, -1f, -20f), new(20f, 1f, -20f), new(20f, 1f, 20f), new(-20f, -1f, 20f)], [0, 2, 1, 0, 3, 2]);
        var rock = host.Scene.CreateObject("rock");
        rock.Transform.Position = new Vector3(0f, 3f, 0f);
        rock.AddComponent<Rigidbody>();
        var hull = rock.AddComponent<MeshCollider>();
        hull.SetMesh(CubeVertices, CubeIndices);
        host.RunFrames(150, Step);

        Assert.True(host.Physics.Raycast(new Vector3(10f, 10f, 5f), -Vector3.UnitY, out var hit));
        Assert.Same(terrain, hit.Collider);
        // The slope's height is X / 20, so at X = 10 the surface is at 0.5 and a ray from 10
        // travels 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        // The cube's centre is about 0.5 above the slope, and the X range of -1 to 1 allowed below
        // moves that by up to 0.05.
        Assert.InRange(rock.Transform.Position.Y, 0.45f, 0.56f);
        Assert.InRange(rock.Transform.Position.X, -1f, 1f);
        var results = new Collider?[4];
        // The two hits are the rock itself and the terrain, which lies about 0.5 below the centre
        // and so within 0.6.
        Assert.Equal(2, host.Physics.OverlapSphere(rock.Transform.Position, 0.6f, results));
        // Y is overwritten before the comparison, so this checks X and Z.
        Assert.Equal(new Vector3(10f, 0.5f, 5f), terrain.ClosestPoint(new Vector3(10f, 0.5f, 5f)) with { Y = 0.5f });
        Assert.InRange(terrain.Bounds.Extents.X, 19.99f, 20.01f);
    }
}
