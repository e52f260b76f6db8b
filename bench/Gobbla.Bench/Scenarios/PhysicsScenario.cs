/*
 * Times the same rolling-ball workload on two physics set-ups and reports step times, allocations
 * and their ratio. One seeded list of body specs feeds both runs, so each starts from the same
 * field. Each constructor builds its world and takes one unmeasured step. Lockstep then calls Step
 * on the two runs in turn, and each call adds one sample. The steering, speed cap and layout code
 * is shared, which keeps the ball's work alike on both sides. Only after the last step are the
 * samples, byte counters and final body positions read for the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Gobbla.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gobbla.Bench.Scenarios;

/// <summary>
/// A flat ground with sleeping boxes and spheres of mixed sizes, and a heavy ball rolled through them in a circle by
/// setting its angular velocity every step. The same bodies run once through our physics layer (with the ball's step
/// and the collector's 2,000-slot sphere scan, inside whole host frames) and once through bare Jitter2 with the same
/// scan done directly on its tree.
/// </summary>
public sealed class PhysicsScenario : IScenario
{
    public string Name => "physics";

    public string Description => "10,000 sleeping bodies and a rolling ball: our physics layer against bare Jitter2";

    /// <summary>
    /// Both runs advance by this step, and DampingFactor derives its per-step loss from it, so
    /// changing it alters the damping as well as the simulated time.
    /// </summary>
    const float Dt = 0.02f;
    const float BallRadius = 1f;
    /// <summary>
    /// Radians per second. On a ball of radius 1 this means 12 m/s when rolling without slip.
    /// </summary>
    const float Spin = 12f;
    const float PathRadius = 30f;
    const float ScanRadius = 7f * BallRadius;
    const int ScanSlots = 2000;
    const float BodyFriction = 0.6f;
    const float BallFriction = 1f;
    const float AngularDrag = 0.05f;

    /// <summary>
    /// For a sphere all three components of Size hold the radius, and readers take X. Position is
    /// the body's centre, already raised so that its lowest point lies at y = 0.
    /// </summary>
    readonly record struct BodySpec(Vector3 Position, bool IsBox, Vector3 Size);

    public int Run(string[] args)
    {
        int steps = IntOption(args, "--steps", 1000);
        int count = IntOption(args, "--bodies", 10_000);

        // Warm both paths up (JIT tiers, pools) on a smaller field first.
        Lockstep(new OursRun(Layout(2000)), new BareRun(Layout(2000)), 300);

        // Both runs hold this same list and only read it. Moved later compares against it as the
        // record of starting positions, so it must stay unchanged.
        var specs = Layout(count);
        var ours = new OursRun(specs);
        var bare = new BareRun(specs);
        // Runs after both worlds are built, so the garbage from warming up and from construction
        // is collected before the first timed step.
        SettleHeap();
        Lockstep(ours, bare, steps);

        if (args.Contains("--detail"))
        {
            // Averages blocks of 50 samples, so 1,000 steps give 20 lines. Skip and Take line up
            // with the step numbers because each Step adds exactly one sample.
            for (int k = 0; k < steps; k += 50)
                Console.Error.WriteLine($"steps {k,4}-{k + 49,4}: ours {ours.Samples.Skip(k).Take(50).Average(),7:0.000} ms  bare {bare.Samples.Skip(k).Take(50).Average(),7:0.000} ms");
        }

        double oursMean = ours.Samples.Average(), bareMean = bare.Samples.Average();
        // Kept as a double so the byte totals below divide without truncation. With 1,000 steps
        // the steady half is steps 500 to 999, so the divisor is 500.
        double steadySteps = steps - SteadyFrom(steps);
        Report.Figure("oursMeanStepMs", oursMean, "0.000");
        Report.Figure("oursP99StepMs", Report.Percentile(ours.Samples, 99), "0.000");
        Report.Figure("bareMeanStepMs", bareMean, "0.000");
        Report.Figure("bareP99StepMs", Report.Percentile(bare.Samples, 99), "0.000");
        Report.Figure("overlapQueryUs", ours.MeasureQuery(), "0.00");
        // SteadyBytes covers everything the calling thread allocated during the host frame, so the
        // share the physics layer attributes to Jitter is subtracted here and reported on its own
        // line.
        Report.Figure("bytesPerStep", (ours.SteadyBytes - ours.SteadyJitterBytes) / steadySteps, "0.0");
        Report.Figure("jitterBytesPerStep", ours.SteadyJitterBytes / steadySteps, "0.0");
        Report.Figure("bareBytesPerStep", bare.SteadyBytes / steadySteps, "0.0");
        Report.Figure("oursBodiesMoved", ours.Moved(), "0");
        Report.Figure("bareBodiesMoved", bare.Moved(), "0");
        // Above 1 means a step through our layer takes longer than the bare one. Our step is a
        // whole host frame, so the ratio includes that overhead.
        Report.Figure("ratio", oursMean / bareMean, "0.000");
        return 0;
    }

    /// <summary>Steps after the first half count as steady state for allocations.</summary>
    static int SteadyFrom(int steps) => steps / 2;

    interface IRun
    {
        /// <summary>
        /// One entry per Step call, in step order and in milliseconds.
        /// </summary>
        List<double> Samples { get; }
        void Step(bool steady);
    }

    /// <summary>Alternates the two runs step by step, so that both meet the same machine conditions.</summary>
    static void Lockstep(IRun a, IRun b, int steps)
    {
        int steadyFrom = SteadyFrom(steps);
        for (int i = 0; i < steps; i++)
        {
            a.Step(i >= steadyFrom);
            b.Step(i >= steadyFrom);
        }
    }

    static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // The value is the argument right after the name. A missing name, a name in last place or
        // text that is not an integer gives the fallback.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>A jittered 1 m grid centred on the origin: boxes 0.3–0.7 m a side, spheres 0.15–0.35 m in radius, all resting.</summary>
    static List<BodySpec> Layout(int count)
    {
        // The fixed seed makes equal counts give equal fields, which is why the two warm-up calls
        // to Layout match. Adding, removing or reordering a random call changes every later body.
        var random = new Random(20240611);
        // Rounded up so the square grid has room for every body: 10,000 gives 100 a side, while
        // 2,000 gives 45, with the last row partly filled.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var list = new List<BodySpec>(count);
        for (int i = 0; i < count; i++)
        {
            // Centres run from -49.5 to 49.5 for a side of 100, moved by up to 0.1 either way.
            // Neighbours therefore stay at least 0.8 apart, more than the 0.7 that two of the
            // largest boxes need along an axis, so no bodies overlap at the start.
            float x = (i % side - (side - 1) * 0.5f) + (random.NextSingle() - 0.5f) * 0.2f;
            float z = (i / side - (side - 1) * 0.5f) + (random.NextSingle() - 0.5f) * 0.2f;
            // Next(3) yields 0, 1 or 2, so about two bodies in three are boxes.
            if (random.Next(3) > 0)
            {
                var size = new Vector3(0.3f + random.NextSingle() * 0.4f, 0.3f + random.NextSingle() * 0.4f, 0.3f + random.NextSingle() * 0.4f);
                list.Add(new BodySpec(new Vector3(x, size.Y * 0.5f, z), true, size));
            }
            else
            {
                float r = 0.15f + random.NextSingle() * 0.2f;
                list.Add(new BodySpec(new Vector3(x, r, z), false, new Vector3(r)));
            }
        }
        return list;
    }

    /// <summary>The spin that rolls the ball along a circle around the origin, steering back onto it.</summary>
    static Vector3 Steer(Vector3 position)
    {
        var radial = new Vector3(position.X, 0f, position.Z);
        float distance = radial.Length();
        // At the origin there is no radial direction, so X stands in and the division by zero is
        // avoided.
        var outward = distance > 1e-4f ? radial / distance : Vector3.UnitX;
        var tangent = Vector3.Cross(outward, Vector3.UnitY);
        // The correction grows with the distance from the circle. At 30 m it is zero and the ball
        // follows the tangent; at 35 m it is -1, which turns the heading 45 degrees inward.
        var heading = Vector3.Normalize(tangent + outward * ((PathRadius - distance) * 0.2f));
        // The spin axis is horizontal and at right angles to the heading: heading +Z gives an axis
        // of +X, which rolls the ball towards +Z. The heading has unit length, so the spin rate
        // stays at 12.
        return Vector3.Cross(Vector3.UnitY, heading) * Spin;
    }

    static Vector3 CapHorizontal(Vector3 v)
    {
        float cap = 800f * BallRadius;
        float h = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        // Scales X and Z together, which keeps the direction, and leaves vertical speed alone. The
        // division is reached only when h exceeds the positive cap, so h cannot be zero there.
        return h > cap ? new Vector3(v.X * cap / h, v.Y, v.Z * cap / h) : v;
    }

    /// <summary>As a level load would: promote what setup made, so the run starts from a quiet heap.</summary>
    static void SettleHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes the objects whose finalizers have just run, which the first
        // one could not free.
        GC.Collect();
    }

    /// <summary>
    /// The fraction of velocity lost in one step: 0 gives 0, and a drag of 0.05 gives 1 - 1/1.001,
    /// about 0.001.
    /// </summary>
    static float DampingFactor(float perSecond) => 1f - 1f / (1f + perSecond * Dt);

    // ---------------------------------------------------------------- our layer

    /// <summary>The ball's work every physics step: extra gravity, the speed cap, the spin, and the collector's scan.</summary>
    sealed class BallStep : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first frame, since FixedUpdate uses it without a null
        /// check.
        /// </summary>
        public Rigidbody Body = null!;
        public readonly Collider?[] Scan = new Collider?[ScanSlots];
        public int Found;

        protected override void FixedUpdate()
        {
            var world = Scene.Host!.Physics;
            // Comes on top of the world's own gravity. BareRun adds the same amount by raising the
            // ball's velocity by gravity times Dt.
            Body.AddForce(world.Gravity, ForceMode.Acceleration);
            Body.Velocity = CapHorizontal(Body.Velocity);
            var p = Body.Position;
            Body.AngularVelocity = Steer(p);
            Found = world.OverlapSphere(p, ScanRadius, Scan, 1);
        }
    }

    sealed class OursRun : IRun
    {
        readonly Host host = new();
        readonly List<BodySpec> specs;
        readonly Transform[] bodies;

        public List<double> Samples { get; } = new();
        public long SteadyBytes, SteadyJitterBytes;

        public OursRun(List<BodySpec> specs)
        {
            this.specs = specs;
            var ground = host.Scene.CreateObject("ground");
            // The box is 1 thick, so its top face lies at y = 0, where the bodies in the layout
            // rest.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var groundBox = ground.AddComponent<BoxCollider>();
            groundBox.Size = new Vector3(400f, 1f, 400f);
            groundBox.Friction = BodyFriction;
            // With the maximum rule on every collider, the ball grips ground and bodies at 1,
            // while bodies meet each other and the ground at 0.6.
            groundBox.FrictionCombine = PhysicsCombine.Maximum;

            bodies = new Transform[specs.Count];
            for (int i = 0; i < specs.Count; i++)
            {
                var s = specs[i];
                // Built inactive and switched on once complete, as content is: the body enters the world at its final size.
                var obj = host.Scene.CreateObject(s.IsBox ? "box" : "sphere");
                obj.SetActive(false);
                obj.Transform.Position = s.Position;
                var rb = obj.AddComponent<Rigidbody>();
                rb.StartAsleep = true;
                Collider c;
                if (s.IsBox) c = obj.AddComponent<BoxCollider>().Also(b => b.Size = s.Size);
                else c = obj.AddComponent<SphereCollider>().Also(b => b.Radius = s.Size.X);
                c.Friction = BodyFriction;
                c.FrictionCombine = PhysicsCombine.Maximum;
                obj.SetActive(true);
                bodies[i] = obj.Transform;
            }

            var ballObj = host.Scene.CreateObject("ball");
            ballObj.Layer = 6;
            // Starts on the path circle at ground level, so the first steering has no correction
            // and sends it towards +Z.
            ballObj.Transform.Position = new Vector3(PathRadius, BallRadius, 0f);
            var ball = ballObj.AddComponent<Rigidbody>();
            ball.Mass = 1000f * BallRadius * BallRadius;
            // Must stay above Spin, or the limit could cut the 12 rad/s set every step.
            ball.MaxAngularVelocity = 20f;
            var sphere = ballObj.AddComponent<SphereCollider>();
            sphere.Radius = BallRadius;
            sphere.Friction = BallFriction;
            sphere.FrictionCombine = PhysicsCombine.Maximum;
            ballObj.AddComponent<BallStep>().Body = ball;

            host.Frame(Dt); // the loading step
        }

        public void Step(bool steady)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long jitter = host.Physics.JitterAllocatedBytes;
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            if (steady)
            {
                // The counter is read before the sample is added, so growth of the Samples list is
                // not charged to the step.
                SteadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                SteadyJitterBytes += host.Physics.JitterAllocatedBytes - jitter;
            }
            Samples.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }

        public int Moved()
        {
            int moved = 0;
            for (int i = 0; i < specs.Count; i++)
                if (Vector3.DistanceSquared(bodies[i].Position, specs[i].Position) > 1e-4f) moved++;
            return moved;
        }

        /// <summary>One radius-3 scan in the untouched centre of the field, where the grid is whole.</summary>
        public double MeasureQuery()
        {
            var buffer = new Collider?[ScanSlots];
            var center = new Vector3(0.5f, 0.5f, 0.5f);
            const int Repeats = 20_000;
            // These untimed scans warm up the query path before the 20,000 timed ones.
            for (int i = 0; i < 1000; i++) host.Physics.OverlapSphere(center, 3f, buffer, 1);
            long q0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Repeats; i++) host.Physics.OverlapSphere(center, 3f, buffer, 1);
            // Ticks become microseconds, then the average per scan: 20 ms in total would give 1.
            return (Stopwatch.GetTimestamp() - q0) * 1e6 / Stopwatch.Frequency / Repeats;
        }
    }

    // ---------------------------------------------------------------- bare Jitter2

    struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        /// <summary>
        /// The sink holds a reference to the caller's list, so the proxies land there even if the
        /// struct is copied.
        /// </summary>
        public readonly void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    static int BareScan(World world, Vector3 center, float radius, List<IDynamicTreeProxy> candidates, RigidBodyShape?[] results)
    {
        candidates.Clear();
        var sink = new ProxySink(candidates);
        var r = new JVector(radius);
        var c = new JVector(center.X, center.Y, center.Z);
        // The tree query only finds shapes whose bounds meet the cube around the sphere; the loop
        // below does the exact tests, since the cube's corners reach outside the sphere.
        world.DynamicTree.Query(ref sink, new JBoundingBox(c - r, c + r));
        int count = 0;
        foreach (var proxy in candidates)
        {
            // Checked before each write, so a full result array ends the scan instead of
            // overflowing. Entries from the returned count onwards may be left from an earlier
            // scan.
            if (count == results.Length) break;
            if (proxy is not RigidBodyShape shape) continue;
            ref var data = ref shape.RigidBody.Data;
            bool hit;
            if (shape is SphereShape s)
            {
                float sum = s.Radius + radius;
                // Uses the body's position as the shape's centre, which holds because each body
                // here has a single shape with no offset.
                hit = (data.Position - c).LengthSquared() <= sum * sum;
            }
            else if (shape is BoxShape b)
            {
                var local = JVector.ConjugatedTransform(c - data.Position, data.Orientation);
                var half = b.Size * 0.5f;
                // The nearest point of the box to the scan centre, in the box's own frame. With a
                // half size of 0.3 and the centre at 7.2 along X it is 0.3, so the gap is 6.9 and
                // a radius of 7 hits.
                var clamped = JVector.Max(JVector.Min(local, half), -half);
                hit = (clamped - local).LengthSquared() <= radius * radius;
            }
            else continue;
            if (hit) results[count++] = shape;
        }
        return count;
    }

    sealed class BareRun : IRun
    {
        readonly World world = new();
        readonly List<BodySpec> specs;
        readonly RigidBody[] bodies;
        readonly RigidBody ball;
        /// <summary>
        /// Reused for every scan, so the list allocates only if a query returns more than its
        /// capacity.
        /// </summary>
        readonly List<IDynamicTreeProxy> candidates = new(4096);
        readonly RigidBodyShape?[] scan = new RigidBodyShape?[ScanSlots];
        readonly JVector gravity;

        public List<double> Samples { get; } = new();
        public long SteadyBytes;

        public BareRun(List<BodySpec> specs)
        {
            this.specs = specs;
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(400f, 1f, 400f), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.Friction = BodyFriction;

            var damping = (DampingFactor(0f), DampingFactor(AngularDrag));
            bodies = new RigidBody[specs.Count];
            for (int i = 0; i < specs.Count; i++)
            {
                var s = specs[i];
                var body = world.CreateRigidBody();
                body.AddShape(s.IsBox ? new BoxShape(s.Size.X, s.Size.Y, s.Size.Z) : new SphereShape(s.Size.X));
                // Has to follow AddShape, because the inertia is worked out from the attached
                // shapes.
                body.SetMassInertia(1f);
                body.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
                body.Friction = BodyFriction;
                body.Damping = damping;
                body.SetActivationState(false);
                bodies[i] = body;
            }

            ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(BallRadius));
            ball.SetMassInertia(1000f * BallRadius * BallRadius);
            ball.Position = new JVector(PathRadius, BallRadius, 0f);
            ball.Friction = BallFriction;
            ball.Damping = damping;
            gravity = world.Gravity;

            world.Step(Dt, false); // the loading step
        }

        public void Step(bool steady)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // The ball's work follows the order of BallStep.FixedUpdate: gravity, cap, spin, scan.
            // It sits inside the timed span, as it does within the host frame.
            ball.Velocity += gravity * Dt;
            var v = CapHorizontal(new Vector3(ball.Velocity.X, ball.Velocity.Y, ball.Velocity.Z));
            ball.Velocity = new JVector(v.X, v.Y, v.Z);
            var p = new Vector3(ball.Position.X, ball.Position.Y, ball.Position.Z);
            var w = Steer(p);
            ball.AngularVelocity = new JVector(w.X, w.Y, w.Z);
            BareScan(world, p, ScanRadius, candidates, scan);
            // False keeps the step on the calling thread, so the per-thread allocation counter
            // sees all of its work.
            world.Step(Dt, false);
            long t1 = Stopwatch.GetTimestamp();
            if (steady) SteadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            Samples.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }

        public int Moved()
        {
            int moved = 0;
            for (int i = 0; i < specs.Count; i++)
            {
                var q = bodies[i].Position;
                if (Vector3.DistanceSquared(new Vector3(q.X, q.Y, q.Z), specs[i].Position) > 1e-4f) moved++;
            }
            return moved;
        }
    }
}

static class BenchExtensions
{
    /// <summary>
    /// Returns the value it was given, so a collider can be created, configured and assigned in a
    /// single expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
