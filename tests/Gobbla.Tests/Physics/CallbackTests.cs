/*
 * Drives small scenes frame by frame and checks which physics callbacks arrive, how often and with
 * what data, and how layers, bounciness and friction shape a contact. A test builds a new Host,
 * places shapes with the PhysicsTestScene helpers, attaches a recorder or probe where callbacks
 * matter, and then advances with Frame or RunFrames. Callbacks run inside those frames, so
 * counters are read between them. No state passes between tests, as every scene starts from its
 * own Host.
 */
using System.Numerics;
using Gobbla.Platform;
using static Gobbla.Tests.Physics.PhysicsTestScene;

namespace Gobbla.Tests.Physics;

public class CallbackTests
{
    public enum Ending { PassesThrough, DestroyedInside, DeactivatedInside, ColliderDisabledInside }

    /// <summary>
    /// The ball covers 2 m/s × 0.02 s = 0.04 m a frame. Its 0.5 m radius meets the zone when its
    /// centre is at x = -1.5, about frame 38, and clears the far side at x = 1.5, about frame 113,
    /// so 150 frames hold the whole crossing.
    /// </summary>
    [Theory]
    [InlineData(Ending.PassesThrough)]
    [InlineData(Ending.DestroyedInside)]
    [InlineData(Ending.DeactivatedInside)]
    [InlineData(Ending.ColliderDisabledInside)]
    public void TriggerEnterAndExitFireOnceEach(Ending ending)
    {
        var host = new Host();
        host.Physics.Gravity = Vector3.Zero;
        var zone = StaticBox(host, new Vector3(0f, 0f, 0f), new Vector3(2f), "zone", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<CallbackRecorder>();
        var ball = Ball(host, new Vector3(-3f, 0f, 0f), name: "ball");
        var ballLog = ball.SceneObject.AddComponent<CallbackRecorder>();
        ball.Velocity = new Vector3(2f, 0f, 0f);

        // Starts true for PassesThrough so that the removal block is skipped; in the other cases
        // it limits the block to one run.
        bool removed = ending == Ending.PassesThrough;
        for (int i = 0; i < 150; i++)
        {
            host.Frame(Step);
            // The window is 0.1 m wide and a frame moves the ball 0.04 m, so the ball cannot jump
            // over it.
            if (!removed && MathF.Abs(ball.Transform.Position.X) < 0.05f)
            {
                removed = true;
                switch (ending)
                {
                    case Ending.DestroyedInside: host.Scene.Destroy(ball.SceneObject); break;
                    case Ending.DeactivatedInside: ball.SceneObject.SetActive(false); break;
                    default: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
                }
                // Removing the ball does not raise the exit on the spot: the zone still counts
                // none here and gets it in a later frame.
                Assert.Equal(1, zoneLog.TriggerEnters);
                Assert.Equal(0, zoneLog.TriggerExits);
            }
        }

        Assert.Equal(1, zoneLog.TriggerEnters);
        Assert.Equal(1, zoneLog.TriggerExits);
        Assert.Equal(new[] { "trigger enter ball", "trigger exit ball" }, zoneLog.Log);
        Assert.True(zoneLog.TriggerStays > 10);
        Assert.Equal(1, ballLog.TriggerEnters);
        // The ball's own recorder hears the exit only while its object is alive and active, which
        // a destroyed or deactivated ball is not; a disabled collider leaves the object running.
        Assert.Equal(ending == Ending.PassesThrough || ending == Ending.ColliderDisabledInside ? 1 : 0, ballLog.TriggerExits);
        Assert.Equal(0, zoneLog.CollisionEnters);
        if (ending == Ending.PassesThrough) Assert.InRange(ball.Velocity.X, 1.99f, 2.01f); // a trigger does not push
    }

    /// <summary>
    /// The crate rests inside the zone, which spans y 0 to 2 and x and z -2 to 2. Falling asleep
    /// must not count as leaving, nor waking as a second entry.
    /// </summary>
    [Fact]
    public void BodiesAsleepInsideATriggerStayInsideAndLeaveWhenPushedOut()
    {
        var host = new Host();
        Ground(host);
        var zone = StaticBox(host, new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "zone", trigger: true);
        var log = zone.SceneObject.AddComponent<CallbackRecorder>();
        var crate = Crate(host, new Vector3(0f, 0.5f, 0f), Vector3.One);
        host.RunFrames(150, Step);
        Assert.True(crate.IsSleeping);
        Assert.Equal(1, log.TriggerEnters);
        Assert.Equal(0, log.TriggerExits);

        crate.Velocity = new Vector3(0f, 0f, 8f);
        host.RunFrames(60, Step);

        Assert.Equal(1, log.TriggerExits);
        Assert.Equal(1, log.TriggerEnters);
    }

    [Fact]
    public void KinematicBodySweptThroughAStaticTriggerIsReported()
    {
        var host = new Host();
        var zone = StaticBox(host, Vector3.Zero, new Vector3(2f), "zone", trigger: true);
        var log = zone.SceneObject.AddComponent<CallbackRecorder>();
        var mover = Crate(host, new Vector3(-3f, 0f, 0f), new Vector3(0.5f), name: "mover");
        mover.IsKinematic = true;

        for (int i = 0; i < 60; i++)
        {
            // The Transform is moved before the frame that should see it, with no Velocity set.
            // Sixty moves of 0.1 m take the mover from x = -3 to 3, past the zone's faces at -1
            // and 1.
            mover.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.Frame(Step);
        }

        Assert.Equal(new[] { "trigger enter mover", "trigger exit mover" }, log.Log);
    }

    /// <summary>
    /// The collider sits on a child of the object with the Rigidbody, so one landing has to reach
    /// both the recorder beside the body and the one beside the collider. The sphere's lowest point
    /// starts at y = 2 - 0.5 - 0.5 = 1, a fall of about 0.45 s within the 1.2 s run.
    /// </summary>
    [Fact]
    public void CollisionCallbacksReachTheCollidersAndTheBodyWithContactsFacingTheReceiver()
    {
        var host = new Host();
        var ground = Ground(host);
        var groundLog = ground.SceneObject.AddComponent<CallbackRecorder>();
        var body = host.Scene.CreateObject("body");
        body.Transform.Position = new Vector3(0f, 2f, 0f);
        var rb = body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<CallbackRecorder>();
        var child = host.Scene.CreateObject("foot", body.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        var footLog = child.AddComponent<CallbackRecorder>();

        host.RunFrames(60, Step);

        foreach (var log in new[] { bodyLog, footLog })
        {
            Assert.Equal(1, log.CollisionEnters);
            Assert.True(log.CollisionStays > 0);
            Assert.Same(ground, log.LastOther);
            Assert.Null(log.LastOtherBody);
            Assert.True(log.LastContactCount > 0);
            Assert.True(log.LastNormal.Y > 0.99f, $"normal {log.LastNormal}");
        }
        Assert.Equal(1, groundLog.CollisionEnters);
        Assert.Same(rb, groundLog.LastOtherBody);
        Assert.True(groundLog.LastNormal.Y < -0.99f, $"normal {groundLog.LastNormal}");
    }

    [Fact]
    public void CollisionEnterCarriesTheImpactVelocity()
    {
        var host = new Host();
        var ground = Ground(host);
        var probe = ground.SceneObject.AddComponent<ImpactProbe>();
        Ball(host, new Vector3(0f, 2.5f, 0f));
        host.RunFrames(60, Step);

        // Falling 2 m: about 6.3 m/s downwards when it lands; relative to the ground the ball comes down.
        Assert.InRange(probe.Impact.Y, -6.6f, -5.9f);
    }

    sealed class ImpactProbe : Behaviour
    {
        public Vector3 Impact;

        protected override void OnCollisionEnter(Collision collision) => Impact = collision.RelativeVelocity;
    }

    public enum Removal { DestroyObject, DestroyRigidbody, DisableCollider, DisableRigidbody, Deactivate }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyRigidbody)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DisableRigidbody)]
    [InlineData(Removal.Deactivate)]
    public void RemovingABodyMidContactEndsItOnceAndLeavesNoStaleCallbacks(Removal removal)
    {
        var host = new Host();
        var ground = Ground(host);
        var log = ground.SceneObject.AddComponent<CallbackRecorder>();
        var ball = Ball(host, new Vector3(0f, 0.5f, 0f));
        ball.Velocity = new Vector3(1f, 0f, 0f);
        host.RunFrames(20, Step);
        Assert.Equal(1, log.CollisionEnters);

        switch (removal)
        {
            case Removal.DestroyObject: host.Scene.Destroy(ball.SceneObject); break;
            // Destroys the component, not the object; the sphere stays behind as a static collider
            // on the ground, and the contact must end all the same.
            case Removal.DestroyRigidbody: host.Scene.Destroy(ball); break;
            case Removal.DisableCollider: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.DisableRigidbody: ball.Enabled = false; break;
            default: ball.SceneObject.SetActive(false); break;
        }
        // Two frames let the removal take effect before the stay count is taken; from then on it
        // must not grow.
        host.RunFrames(2, Step);
        int stays = log.CollisionStays;
        host.RunFrames(30, Step);

        Assert.Equal(1, log.CollisionExits);
        Assert.Equal(stays, log.CollisionStays);
        Assert.Equal(1, log.CollisionEnters);
        Assert.Equal(new[] { "collision enter ball", "collision exit ball" }, log.Log);
    }

    public enum Filter { None, ExcludeOnBody, ExcludeOnGround, LayerMatrix, ExcludeWhileResting, LayerChangeWhileResting }

    [Theory]
    [InlineData(Filter.None, true)]
    [InlineData(Filter.ExcludeOnBody, false)]
    [InlineData(Filter.ExcludeOnGround, false)]
    [InlineData(Filter.LayerMatrix, false)]
    [InlineData(Filter.ExcludeWhileResting, false)]
    [InlineData(Filter.LayerChangeWhileResting, false)]
    public void ExcludedLayersAndTheLayerMatrixStopContacts(Filter filter, bool collides)
    {
        const int BallLayer = 6, GroundLayer = 0;
        var host = new Host();
        var ground = Ground(host);
        var log = ground.SceneObject.AddComponent<CallbackRecorder>();
        var ball = Ball(host, new Vector3(0f, 1f, 0f));
        ball.SceneObject.Layer = BallLayer;
        var sphere = ball.GetComponent<SphereCollider>()!;
        // Values without a case here leave the scene as built: None for good, the WhileResting
        // ones until the ball has landed. Masks are bit sets, so layer 6 gives 1 << 6 = 64 and
        // layer 0 gives 1.
        switch (filter)
        {
            case Filter.ExcludeOnBody: sphere.ExcludeLayers = 1 << GroundLayer; break;
            case Filter.ExcludeOnGround: ground.ExcludeLayers = 1 << BallLayer; break;
            case Filter.LayerMatrix: host.Physics.SetLayerCollision(BallLayer, GroundLayer, false); break;
        }
        host.RunFrames(60, Step);
        if (filter == Filter.ExcludeWhileResting)
        {
            Assert.Equal(1, log.CollisionEnters);
            ground.ExcludeLayers = 1 << BallLayer;
        }
        else if (filter == Filter.LayerChangeWhileResting)
        {
            // The ball is still on layer 6, so switching off the pair 7 and 0 changes nothing
            // until its layer is assigned below.
            host.Physics.SetLayerCollision(7, GroundLayer, false);
            Assert.Equal(1, log.CollisionEnters);
            ball.SceneObject.Layer = 7;
        }
        host.RunFrames(60, Step);

        if (collides)
        {
            Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
            Assert.Equal(0, log.CollisionExits);
        }
        else
        {
            Assert.True(ball.Transform.Position.Y < -1f, $"ball at {ball.Transform.Position.Y}");
            // Balanced in both kinds of case: 0 and 0 when the filter held from the start, 1 and 1
            // when it cut a resting contact.
            Assert.Equal(log.CollisionEnters, log.CollisionExits);
        }
        Assert.Equal(filter != Filter.LayerMatrix, host.Physics.GetLayerCollision(BallLayer, GroundLayer));
    }

    /// <summary>
    /// The ball falls 3 m, and a bounce returns it to about the square of the bounciness times that
    /// height: 0.8 gives 0.64 × 3 = 1.92 m, and the average 0.4 gives 0.16 × 3 = 0.48 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, PhysicsCombine.Average, 0f, 0.15f)]
    [InlineData(0.8f, 0.8f, PhysicsCombine.Average, 1.2f, 2.4f)]
    [InlineData(0.8f, 0f, PhysicsCombine.Average, 0.3f, 1f)]     // (0.8 + 0) / 2
    [InlineData(0.8f, 0f, PhysicsCombine.Minimum, 0f, 0.15f)]    // the ground's 0 wins
    [InlineData(0.8f, 0f, PhysicsCombine.Maximum, 1.2f, 2.4f)]   // the ball's 0.8 wins
    public void BouncinessCombinesPerCollider(float ballBounce, float groundBounce, PhysicsCombine combine, float minRise, float maxRise)
    {
        var host = new Host();
        var ground = Ground(host);
        ground.Bounciness = groundBounce;
        var ball = Ball(host, new Vector3(0f, 3.5f, 0f));
        var sphere = ball.GetComponent<SphereCollider>()!;
        sphere.Bounciness = ballBounce;
        sphere.BounceCombine = combine;

        float lowest = float.MaxValue, rise = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Frame(Step);
            float y = ball.Transform.Position.Y;
            // While the ball falls it keeps setting a new lowest point; once it turns, the largest
            // climb above that point is kept. Without a bounce, only a small recovery from sinking
            // into the ground remains, which the 0.15 m limit allows for.
            if (y < lowest) lowest = y;
            else rise = MathF.Max(rise, y - lowest);
        }

        Assert.InRange(rise, minRise, maxRise);
    }

    [Fact]
    public void PerColliderFrictionDecidesWhetherTheBallGrips()
    {
        // Builds a separate scene for each friction pair and returns how far the ball got along Z.
        // A spin of 12 rad/s at radius 0.5 rolls at 6 m/s without slip, so 2 s give at most about
        // 12 m.
        float Travel(float ballFriction, float groundFriction)
        {
            var host = new Host();
            Ground(host, friction: groundFriction);
            var ball = Ball(host, new Vector3(0f, 0.5f, 0f), friction: ballFriction, mass: 250f);
            ball.MaxAngularVelocity = 20f;
            for (int i = 0; i < 100; i++)
            {
                ball.AngularVelocity = new Vector3(12f, 0f, 0f);
                host.Frame(Step);
            }
            return ball.Transform.Position.Z;
        }

        Assert.InRange(Travel(0f, 0f), -0.01f, 0.01f);
        float grip = Travel(2f, 2f);
        float slip = Travel(0.2f, 0.2f);
        Assert.True(grip > 10f, $"grip {grip}");
        Assert.InRange(slip, 1f, grip - 4f);
    }
}
