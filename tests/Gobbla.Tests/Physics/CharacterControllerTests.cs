/*
 * Walks a CharacterController through small scenes and checks where it ends, what it climbs, what
 * stops it and which triggers notice it. Setup builds the ground, the controller and a Walker; a
 * test may then add obstacles and runs frames, and in each frame the Walker's Update calls Move.
 * Final positions follow from speed times time at 0.02 s a frame, so changing a speed or frame
 * count shifts the expected ranges too.
 */
using System.Numerics;
using Gobbla.Platform;
using static Gobbla.Tests.Physics.PhysicsTestScene;

namespace Gobbla.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>Walks its controller at a fixed velocity every frame, with a steady fall so that it keeps to the ground.</summary>
    sealed class Walker : Behaviour
    {
        public CharacterController Controller = null!;
        public Vector3 Velocity;

        /// <summary>
        /// Move takes a displacement, so the velocity is scaled by the frame time: at 3 m/s along
        /// Z, a 0.02 s frame asks for (0, -0.1, 0.06).
        /// </summary>
        protected override void Update() =>
            Controller.Move((Velocity + new Vector3(0f, -5f, 0f)) * Time.DeltaTime);
    }

    /// <summary>
    /// The pivot starts 0.2 m up and the centre offset of 1 puts it at the capsule's feet, so
    /// Position.Y reads as foot height. Controller must be assigned before the first frame, because
    /// Update uses it unchecked.
    /// </summary>
    static (Host, CharacterController, Walker) Setup(Vector3 velocity)
    {
        var host = new Host();
        Ground(host);
        var obj = host.Scene.CreateObject("walker");
        obj.Transform.Position = new Vector3(0f, 0.2f, 0f);
        var cc = obj.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        var walker = obj.AddComponent<Walker>();
        walker.Controller = cc;
        walker.Velocity = velocity;
        return (host, cc, walker);
    }

    [Fact]
    public void WalksOnFlatGroundAndStaysGrounded()
    {
        var (host, cc, _) = Setup(new Vector3(0f, 0f, 3f));
        host.RunFrames(50, Step);

        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Z, 2.9f, 3.01f);
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.SkinWidth * 2f);
        Assert.InRange(cc.Velocity.Z, 2.9f, 3.01f);
    }

    public enum Obstacle { LowStep, HighStep, Wall, GentleRamp, SteepRamp }

    /// <summary>
    /// The obstacles all begin at z = 2, and 100 frames at 3 m/s would reach z = 6 unhindered. On
    /// the 30 degree ramp a height of 1.5 m lies 1.5 / tan 30° = 2.6 m past the foot, at z = 4.6.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.LowStep, true, 0.2f)]
    [InlineData(Obstacle.HighStep, false, 0f)]
    [InlineData(Obstacle.Wall, false, 0f)]
    [InlineData(Obstacle.GentleRamp, true, 1.5f)]
    [InlineData(Obstacle.SteepRamp, false, 0f)]
    public void ClimbsWhatItMayAndStopsAtWhatItMayNot(Obstacle obstacle, bool passes, float minHeight)
    {
        var (host, cc, _) = Setup(new Vector3(0f, 0f, 3f));
        switch (obstacle)
        {
            case Obstacle.LowStep: StaticBox(host, new Vector3(0f, 0.1f, 4f), new Vector3(6f, 0.2f, 4f), "step"); break;
            case Obstacle.HighStep: StaticBox(host, new Vector3(0f, 0.25f, 4f), new Vector3(6f, 0.5f, 4f), "step"); break;
            case Obstacle.Wall: StaticBox(host, new Vector3(0f, 1.5f, 2.5f), new Vector3(6f, 3f, 1f), "wall"); break;
            default: Ramp(host, obstacle == Obstacle.GentleRamp ? 30f : 60f); break;
        }

        host.RunFrames(100, Step);
        var p = cc.Transform.Position;

        if (obstacle == Obstacle.LowStep) Assert.InRange(p.Y, 0.2f, 0.2f + 2f * cc.SkinWidth);
        if (passes)
        {
            Assert.True(p.Z > 4f, $"stopped at {p}");
            Assert.True(p.Y > minHeight, $"did not climb: {p}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(p.Z, 0f, 2f - cc.Radius + 0.25f);
            Assert.InRange(p.Y, 0f, 0.3f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.InRange(MathF.Abs(p.X), 0f, 0.01f);
    }

    /// <summary>A triangle slope rising along +Z from z = 2.</summary>
    static void Ramp(Host host, float degrees)
    {
        float length = 8f;
        float h = length * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var obj = host.Scene.CreateObject("ramp");
        // Two triangles form one sloping quad, with indices ordered so that (v2 - v0) × (v1 - v0)
        // points up and back towards the walker.
        obj.AddComponent<MeshCollider>().SetMesh(
            [new(-3f, 0f, 2f), new(3f, 0f, 2f), new(3f, h, 2f + length), new(-3f, h, 2f + length)],
            [0, 2, 1, 0, 3, 2]);
    }

    /// <summary>
    /// The wall cancels only the Z part of the motion: X may still gain 2 m/s × 2 s = 4 m, of which
    /// more than 3 must remain.
    /// </summary>
    [Fact]
    public void SlidesAlongAWallItMeetsAtAnAngle()
    {
        var (host, cc, _) = Setup(new Vector3(2f, 0f, 2f));
        StaticBox(host, new Vector3(0f, 1.5f, 2.5f), new Vector3(20f, 3f, 1f), "wall");
        host.RunFrames(100, Step);

        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.3f, 1.5f);
        Assert.True(p.X > 3f, $"did not slide: {p}");
    }

    [Fact]
    public void IsNotPushedByDynamicBodiesAndBlocksThem()
    {
        var (host, cc, walker) = Setup(Vector3.Zero);
        // Lets the walker settle first, so that start does not include the drop from 0.2 m.
        host.RunFrames(20, Step);
        var start = cc.Transform.Position;
        var ball = Ball(host, new Vector3(0f, 0.5f, -4f), mass: 200f);
        ball.Velocity = new Vector3(0f, 0f, 6f);

        host.RunFrames(100, Step);

        Assert.InRange(Vector3.Distance(start, cc.Transform.Position), 0f, 1e-3f);
        Assert.True(ball.Transform.Position.Z < start.Z - 0.9f, $"ball at {ball.Transform.Position}");
        Assert.Equal(Vector3.Zero, walker.Velocity);
    }

    /// <summary>
    /// The zone fills z 2.5 to 3.5 and the 6 m walk crosses it; ending beyond z = 5 shows that the
    /// trigger did not block the way.
    /// </summary>
    [Fact]
    public void EntersStaticTriggersAsItWalks()
    {
        var (host, cc, _) = Setup(new Vector3(0f, 0f, 3f));
        var zone = StaticBox(host, new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 1f), "zone", trigger: true);
        var log = zone.SceneObject.AddComponent<CallbackRecorder>();
        host.RunFrames(100, Step);

        Assert.Equal(new[] { "trigger enter walker", "trigger exit walker" }, log.Log);
        Assert.True(cc.Transform.Position.Z > 5f);
    }
}
