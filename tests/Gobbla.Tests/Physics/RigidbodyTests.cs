/*
 * Checks how a Rigidbody moves: rolling from spin, forces and torques, drag, sleep, kinematic
 * pushing, and what happens when a body is added, disabled or destroyed while the scene runs. Each
 * test builds its own Host, changes the body between frames and compares the result with values
 * that mostly follow from the 0.02 s step. Tests that hold a spin attach a Spinner, which must
 * have its Body before the first frame and then writes the angular velocity in FixedUpdate.
 */
using System.Numerics;
using Gobbla.Platform;
using static Gobbla.Tests.Physics.PhysicsTestScene;

namespace Gobbla.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>Sets the body's angular velocity before every physics step, as the ball's movement does.</summary>
    sealed class Spinner : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Spin;

        /// <summary>
        /// Written anew for each step because friction and drag take from the spin; a single
        /// assignment would fade.
        /// </summary>
        protected override void FixedUpdate() => Body.AngularVelocity = Spin;
    }

    /// <summary>
    /// Rolling without slip means speed = spin × radius, so 6 rad/s at 0.5 m gives 3 m/s, checked
    /// as 2.85 to 3.06. Positive spin about X moves the ball towards +Z.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f)]
    [InlineData(12f, 0.5f)]
    [InlineData(8f, 1f)]
    public void SpinningBallRollsForwardAtSpinTimesRadius(float spin, float radius)
    {
        var host = new Host();
        Ground(host, friction: 1f);
        var ball = Ball(host, new Vector3(0f, radius, 0f), radius, mass: 1000f * radius * radius, friction: 1f);
        ball.MaxAngularVelocity = 20f;
        var spinner = ball.SceneObject.AddComponent<Spinner>();
        spinner.Body = ball;
        spinner.Spin = new Vector3(spin, 0f, 0f);

        host.RunFrames(150, Step);

        var v = ball.Velocity;
        Assert.InRange(v.Z, 0.95f * spin * radius, 1.02f * spin * radius);
        Assert.InRange(MathF.Abs(v.X), 0f, 0.05f);
        Assert.True(ball.Transform.Position.Z > spin * radius, "the ball should have travelled along +Z");
        Assert.InRange(ball.Transform.Position.Y, radius - 0.02f, radius + 0.02f);
    }

    /// <summary>
    /// A request above the cap is cut to it, 50 to 20, and one below passes unchanged, 12 to 12.
    /// Without gravity or ground, only drag takes from the spin.
    /// </summary>
    [Theory]
    [InlineData(20f, 50f, 20f)]
    [InlineData(Rigidbody.DefaultMaxAngularVelocity, 30f, Rigidbody.DefaultMaxAngularVelocity)]
    [InlineData(20f, 12f, 12f)]
    public void MaximumAngularVelocityHolds(float max, float requested, float expected)
    {
        var host = new Host();
        host.Physics.Gravity = Vector3.Zero;
        var ball = Ball(host, Vector3.Zero);
        ball.MaxAngularVelocity = max;
        var spinner = ball.SceneObject.AddComponent<Spinner>();
        spinner.Body = ball;
        spinner.Spin = new Vector3(0f, requested, 0f);

        for (int i = 0; i < 20; i++)
        {
            host.Frame(Step);
            // angular drag takes its small share after the cap
            Assert.InRange(ball.AngularVelocity.Length(), expected * 0.995f, expected + 1e-4f);
        }
        // Adds far more spin than the cap allows, through a torque instead of an assignment; the
        // limit must hold on this path too.
        ball.AddTorque(new Vector3(0f, 1000f, 0f), ForceMode.VelocityChange);
        host.Frame(Step);
        Assert.InRange(ball.AngularVelocity.Length(), 0f, max + 1e-4f);
    }

    [Theory]
    [InlineData(5.5f, 400f)]
    [InlineData(5.5f, 140f)]
    [InlineData(2.2f, 4000f)]
    public void ABigSpinningBallStaysOnALargeGroundWithoutHopping(float radius, float groundSize)
    {
        var host = new Host();
        Ground(host, size: groundSize);
        var ball = Ball(host, new Vector3(0f, radius, -groundSize / 2f + 2f * radius), radius, mass: 1000f * radius * radius);
        ball.MaxAngularVelocity = 20f;
        ball.ContinuousCollision = true;
        var spinner = ball.SceneObject.AddComponent<Spinner>();
        spinner.Body = ball;
        spinner.Spin = new Vector3(20f, 0f, 0f);

        float highest = float.MinValue, lowest = float.MaxValue;
        // Stops two radii before the far edge, or the ball could roll off and spoil the height
        // range. On the 140 m ground with radius 5.5 the centre may run from z = -59 to 59, so the
        // loop can end before its 300 frames.
        for (int i = 0; i < 300 && ball.Position.Z < groundSize / 2f - 2f * radius; i++)
        {
            host.Frame(Step);
            highest = MathF.Max(highest, ball.Position.Y);
            lowest = MathF.Min(lowest, ball.Position.Y);
        }

        Assert.True(ball.Velocity.Z > 20f, $"rolled at only {ball.Velocity.Z} m/s");
        // a blip of a few centimetres when the spin first bites, no hops of a metre
        Assert.InRange(highest, radius - 0.02f, 1.02f * radius);
        // The height range scales with the radius: at 5.5 m the centre may rise 0.11 m at most and
        // sink 0.02 m.
        Assert.InRange(lowest, radius - 0.02f, 1.02f * radius);
    }

    [Theory]
    [InlineData("sphere", 0.5f, false)]
    [InlineData("box", 0.4f, false)]
    [InlineData("capsule", 1f, false)]
    [InlineData("box", 0.4f, true)]
    public void FallingBodyComesToRestOnTheGround(string shape, float restHeight, bool continuous)
    {
        var host = new Host();
        Ground(host);
        var obj = host.Scene.CreateObject(shape);
        obj.Transform.Position = new Vector3(0f, 4f, 0f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.ContinuousCollision = continuous;
        switch (shape)
        {
            case "sphere": obj.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "box": obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f); break;
            // Direction 1 stands the capsule along Y; with rotation frozen it cannot topple, so it
            // keeps its rest height of 1.
            default: obj.AddComponent<CapsuleCollider>().Direction = 1; rb.Constraints = RigidbodyConstraints.FreezeRotation; break;
        }

        // Tracks the deepest point of the landing, which the final position no longer shows. After
        // a fall of 3.5 m the sphere moves at about 8.3 m/s, or 0.166 m a step, just inside the
        // 0.17 m allowed.
        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            host.Frame(Step);
            lowest = MathF.Min(lowest, obj.Transform.Position.Y);
        }

        Assert.InRange(obj.Transform.Position.Y, restHeight - 0.02f, restHeight + 0.01f);
        // Landing at 8 m/s may sink by up to one step's travel before the contact pushes back, unless swept.
        Assert.True(lowest > restHeight - (continuous ? 0.02f : 0.17f), $"sank to {lowest}");
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        host.RunFrames(100, Step);
        Assert.True(rb.IsSleeping);
    }

    /// <summary>
    /// With a push of 3, VelocityChange gives 3 m/s, Impulse divides by the mass of 2 for 1.5,
    /// Acceleration multiplies by the step for 0.06, and Force does both for 0.03.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.Acceleration, 1f, 3f * Step)]
    [InlineData(ForceMode.Force, 2f, 1.5f * Step)]
    public void ForcesActInTheStepTheyAreAddedIn(ForceMode mode, float mass, float expectedSpeed)
    {
        var host = new Host();
        host.Physics.Gravity = Vector3.Zero;
        var ball = Ball(host, Vector3.Zero, mass: mass);
        ball.AngularDrag = 0f;
        host.Frame(Step);

        ball.AddForce(new Vector3(3f, 0f, 0f), mode);
        host.Frame(Step);

        Assert.Equal(expectedSpeed, ball.Velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f)]
    [InlineData(ForceMode.Acceleration, 2f * Step)]
    [InlineData(ForceMode.Impulse, 2f / 0.1f)]          // solid sphere of radius 0.5 and mass 1: I = 2/5 m r² = 0.1
    [InlineData(ForceMode.Force, 2f / 0.1f * Step)]
    public void TorquesActInTheStepTheyAreAddedIn(ForceMode mode, float expectedSpin)
    {
        var host = new Host();
        host.Physics.Gravity = Vector3.Zero;
        var ball = Ball(host, Vector3.Zero);
        ball.AngularDrag = 0f;
        // The largest expected spin is 2 / 0.1 = 20 rad/s, from Impulse, so the cap has to lie
        // above that. Force also multiplies by the step, which gives 0.4.
        ball.MaxAngularVelocity = 100f;
        host.Frame(Step);

        ball.AddTorque(new Vector3(0f, 2f, 0f), mode);
        host.Frame(Step);

        Assert.Equal(expectedSpin, ball.AngularVelocity.Y, 3);
    }

    [Fact]
    public void SleepAndWakeUpTakeEffectFromTheNextStep()
    {
        var host = new Host();
        Ground(host);
        var crate = Crate(host, new Vector3(0f, 3f, 0f), Vector3.One);
        host.Frame(Step);
        crate.Sleep();
        // Two frames let the request take hold before y is read; from there the height must stay
        // exactly equal.
        host.RunFrames(2, Step);
        Assert.True(crate.IsSleeping);
        float y = crate.Transform.Position.Y;
        host.RunFrames(10, Step);
        Assert.Equal(y, crate.Transform.Position.Y); // asleep in mid-air: nothing moves it

        crate.WakeUp();
        host.RunFrames(10, Step);
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void AddingARigidbodyToAStaticColliderMakesItFall()
    {
        var host = new Host();
        Ground(host);
        var box = StaticBox(host, new Vector3(0f, 3f, 0f), Vector3.One, "late");
        host.RunFrames(10, Step);
        Assert.Equal(3f, box.Transform.Position.Y);

        var rb = box.SceneObject.AddComponent<Rigidbody>();
        host.RunFrames(120, Step);

        Assert.Same(rb, box.AttachedRigidbody);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        // The ground and the box: the static entry must be replaced, not kept beside the new body.
        Assert.Equal(2, host.Physics.BodyCount);
    }

    /// <summary>
    /// Each step divides the speed by 1.04, so after 50 steps 10 m/s becomes about 1.41. Exact
    /// exponential decay would give 1.35, which two decimals tell apart.
    /// </summary>
    [Fact]
    public void DragSlowsByTheConvertedPerSecondRate()
    {
        var host = new Host();
        host.Physics.Gravity = Vector3.Zero;
        var ball = Ball(host, Vector3.Zero);
        ball.Drag = 2f;
        ball.Velocity = new Vector3(10f, 0f, 0f);

        host.RunFrames(50, Step);

        // v / (1 + drag × dt) per step
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * Step), 50), ball.Velocity.X, 2);
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformPushesADynamicOne()
    {
        var host = new Host();
        Ground(host);
        var pusher = Crate(host, new Vector3(-2f, 0.5f, 0f), Vector3.One, name: "pusher");
        pusher.IsKinematic = true;
        var crate = Crate(host, new Vector3(0f, 0.5f, 0f), Vector3.One);
        host.RunFrames(10, Step);
        Assert.InRange(crate.Transform.Position.X, -0.01f, 0.01f);

        for (int i = 0; i < 100; i++)
        {
            // Only the Transform is moved, yet the body must report the matching speed, 0.04 m /
            // 0.02 s = 2 m/s. In 100 frames the pusher goes from x = -2 to 2, so the unit crate
            // ends near 3 or beyond.
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            host.Frame(Step);
        }

        Assert.Equal(2f, pusher.Transform.Position.X, 3);
        Assert.InRange(pusher.Velocity.X, 1.9f, 2.1f);
        Assert.True(crate.Transform.Position.X > 2.9f, $"crate at {crate.Transform.Position.X}");
        Assert.True(crate.Transform.Position.X - pusher.Transform.Position.X >= 0.95f, "the crate stays in front of the pusher");
    }

    [Fact]
    public void SwitchingPhysicsOffAndOnParksTheBodyAndBringsItBack()
    {
        var host = new Host();
        Ground(host);
        var carrier = host.Scene.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(0f, 3f, 0f);
        var crate = Crate(host, new Vector3(5f, 0.5f, 0f), new Vector3(0.5f));
        host.RunFrames(20, Step);

        // Disabling the body also takes its collider out of queries, as the overlap below finds
        // nothing, and leaves the Transform to follow the carrier.
        crate.Enabled = false;
        crate.Transform.SetParent(carrier.Transform);
        crate.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        for (int i = 0; i < 30; i++)
        {
            carrier.Transform.Position += new Vector3(0.05f, 0f, 0f);
            host.Frame(Step);
        }
        Assert.InRange(Vector3.Distance(new Vector3(1.5f, 3f, 1f), crate.Transform.Position), 0f, 1e-4f);
        var hits = new Collider[4];
        Assert.Equal(0, host.Physics.OverlapSphere(crate.Transform.Position, 0.2f, hits));

        // The crate keeps its world position when detached, so it falls from where it was carried
        // and lands near x = 1.5.
        crate.Transform.SetParent(null);
        crate.Enabled = true;
        host.RunFrames(100, Step);
        Assert.InRange(crate.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(crate.Transform.Position.X, 1.4f, 1.6f);
    }

    [Fact]
    public void DestroyingTheRigidbodyLeavesItsCollidersStatic()
    {
        var host = new Host();
        var crate = Crate(host, new Vector3(0f, 5f, 0f), Vector3.One);
        host.RunFrames(10, Step);
        // Destroys the component only. Unlike a disabled body, this leaves the collider in the
        // world as a static shape that can still carry the ball.
        host.Scene.Destroy(crate);
        host.Frame(Step);
        float y = crate.Transform.Position.Y;
        host.RunFrames(20, Step);

        Assert.Equal(y, crate.Transform.Position.Y);
        var ball = Ball(host, new Vector3(0f, 8f, 0f));
        host.RunFrames(150, Step);
        Assert.InRange(ball.Transform.Position.Y, y + 0.98f, y + 1.01f);
    }

    [Fact]
    public void OffsetCollidersComposeIntoOneBodyAroundItsCentreOfMass()
    {
        var host = new Host();
        Ground(host);
        var obj = host.Scene.CreateObject("dumbbell");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        var rb = obj.AddComponent<Rigidbody>();
        obj.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        var child = host.Scene.CreateObject("weight", obj.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.25f;

        // Read before any frame has run, so the value must come from the colliders as attached.
        // Both are centred on y = 0.5.
        Assert.True(rb.CenterOfMass.Y > 0.45f && rb.CenterOfMass.Y < 0.55f, $"centre of mass {rb.CenterOfMass}");
        host.RunFrames(150, Step);
        // The box (pivot at its bottom face) rests flat; the sphere sits inside it.
        Assert.InRange(obj.Transform.Position.Y, -0.02f, 0.01f);
        Assert.InRange(Vector3.Dot(obj.Transform.Up, Vector3.UnitY), 0.999f, 1.0001f);
    }
}
