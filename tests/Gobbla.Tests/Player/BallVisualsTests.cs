/*
 * Boots the ball and checks that its character, punch tween, level-up sphere and dash trail follow
 * the radius, the stage and the motion. The tests find the visual components through Rig and
 * Visuals, trigger a change through the experience controller, joystick or abilities controller,
 * and sample once while an effect runs and again after it should have ended. The sampling times
 * therefore depend on the lengths of the tweens and of the dash.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

/// <summary>The shipped ball's own feedback: the character that pushes it, the punch and level-up sphere, the dash trail.</summary>
public class BallVisualsTests
{
    /// <summary>
    /// Invariant formatting keeps 1.3 from being written as 1,3 under some cultures, which would
    /// break the JSON.
    /// </summary>
    static string OneStage(float radius) => string.Create(CultureInfo.InvariantCulture,
        $$$"""{"type": "ExperienceStageTable", "fields": {"stages": [{"experience": 10, "ballRadius": {{{radius}}}}]}}""");

    static VisualCharacterController Rig(BallFixture f) => f.Ball.GetComponentInChildren<VisualCharacterController>()!;

    /// <summary>
    /// The whole scene is searched, and Single throws unless exactly one active controller exists.
    /// </summary>
    static BallVisualController Visuals(BallFixture f) => f.Host.Scene.FindObjectsOfType<BallVisualController>().Single();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.3f)]
    [InlineData(2f)]
    public void TheCharacterStandsBelowAndBehindTheBallScaledWithItsRadius(float radius)
    {
        using var f = new BallFixture(stages: OneStage(radius));
        f.RunSeconds(0.1f);
        var character = Rig(f).CharacterTransform!;

        Assert.Equal(radius, Rig(f).CurrentRadius);
        Assert.Equal(0f, character.LocalPosition.X, 4);
        Assert.Equal(-radius / 3f, character.LocalPosition.Y, 4);
        Assert.Equal(-1.75f * radius, character.LocalPosition.Z, 4);
        // The character has scale 1 at radius 1.3 and grows in proportion, so at radius 0.5 it is
        // about 0.38.
        Assert.Equal(new Vector3(radius / 1.3f), character.LocalScale);
    }

    [Fact]
    public void TheCharacterFollowsTheRadiusAndTurnsToTheHeadingOnlyWhileTheBallRolls()
    {
        using var f = new BallFixture();
        var rig = Rig(f);
        var feeder = rig.CharacterTransform!.GetComponent<VisualCharacterAnimationController>()!;
        f.RunSeconds(1.2f);
        // The rotation at rest is kept so that the check after the roll can tell that the
        // character really turned.
        var still = rig.Transform.Rotation;
        Assert.False(rig.IsMoving);
        Assert.Equal(1f, feeder.Animator!.GetFloat(VisualCharacterAnimationController.MovementSpeedParameter)); // never below 1

        f.Ball.ExperienceController.AddExperience(10);
        f.Host.Frame(1f / 60f);
        // Stage 1 has radius 0.75, which gives -0.75 / 3 = -0.25 down and -1.75 × 0.75 = -1.3125
        // back.
        Assert.Equal(new Vector3(0f, -0.25f, -1.3125f), rig.CharacterTransform.LocalPosition);

        f.Joystick.SetValue(new Vector2(1f, 0f));
        Assert.True(f.Host.RunUntil(() => rig.NormalizedSpeed >= 1f, 300), "the ball never rolled at 3 radii per second");
        // Reaching the speed is not enough: the heading and the character's turn need this second
        // to come round to +X before they are compared.
        f.RunSeconds(1f);

        Assert.True(rig.IsMoving);
        var heading = f.Ball.AnchorPoint!.CenterRotatedPointByDirection!.Forward;
        Assert.True(MathUtil.Angle(new Vector3(heading.X, 0f, heading.Z), rig.Transform.Forward) < 10f, "the character faces where the ball rolls");
        Assert.NotEqual(still, rig.Transform.Rotation);
        Assert.True(feeder.Animator.GetFloat(VisualCharacterAnimationController.MovementYParameter) > 0.9f, "it runs forward in its own frame");
        Assert.Equal("Push", feeder.Animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void AStageUpPunchesTheBallAndSwellsTheSphereWhileTheRadiusKeepsTheMeshsOwnScale()
    {
        using var f = new BallFixture();
        f.RunSeconds(0.2f);
        var visuals = Visuals(f);
        var sphere = visuals.LevelUpSphereRenderer!;
        var mesh = f.Ball.RadiusController.VisualTransform!;
        Assert.False(sphere.Enabled);

        f.Ball.ExperienceController.AddExperience(10);
        // This samples the middle of the effect: the ranges below leave out the final scale of 6
        // and the final alpha of 0.
        f.RunSeconds(0.1f);

        Assert.True(visuals.BounceTween.IsPlaying);
        Assert.NotEqual(Vector3.One, visuals.Transform.LocalScale);
        // The mesh scale is the diameter, 2 × 0.75, untouched by the punch on its parent.
        Assert.Equal(new Vector3(1.5f), mesh.LocalScale); // the punch sits above the mesh the radius scales
        Assert.True(sphere.Enabled);
        Assert.InRange(sphere.Transform.LocalScale.X, 0.1f, 5.9f);
        Assert.InRange(sphere.Material.Alpha, 0.05f, 0.95f);

        f.RunSeconds(0.8f);
        Assert.Equal(Vector3.One, visuals.Transform.LocalScale);
        Assert.False(sphere.Enabled);
        Assert.Equal(6f, sphere.Transform.LocalScale.X, 3);
        Assert.Equal(0f, sphere.Material.Alpha, 3);
    }

    [Fact]
    public void AStageDropPunchesTheBallButShowsNoSphere()
    {
        using var f = new BallFixture();
        f.Ball.ExperienceController.AddExperience(10);
        // The stage-up's own punch and sphere must be over first, or they would be mistaken for
        // the effects of the drop.
        f.RunSeconds(1f);
        var visuals = Visuals(f);

        // The stage change is signalled directly with a negative step, without taking any
        // experience away.
        f.Ball.ExperienceController.OnChangeStage(-1);
        f.RunSeconds(0.1f);

        Assert.True(visuals.BounceTween.IsPlaying);
        Assert.False(visuals.LevelUpSphereRenderer!.Enabled);
    }

    [Fact]
    public void ADashLaysATrailAsWideAsTheBallAndSparksByDistance()
    {
        using var f = new BallFixture();
        f.RunSeconds(0.2f);
        var visuals = Visuals(f);
        f.Joystick.SetValue(new Vector2(0f, 1f));
        f.RunSeconds(1.5f);

        f.Ball.AbilitiesController.DoDash();
        f.RunSeconds(0.2f);

        Assert.True(visuals.DashTrail!.Emitting);
        Assert.True(visuals.DashTrail.PointCount > 2);
        // Width follows the radius, 0.5 × 1.2 = 0.6, while the spark rate goes against it, 1 / 0.5
        // = 2 per unit travelled, so a larger ball spaces its sparks wider.
        Assert.Equal(0.5f * 1.2f, visuals.DashTrail.StartWidth, 4);
        Assert.Equal(1f / 0.5f, visuals.DashParticleSystem!.RateOverDistance, 4);
        // About 0.6 s after the dash the trail has stopped growing.
        f.RunSeconds(0.4f);
        Assert.False(visuals.DashTrail.Emitting);
    }

    [Fact]
    public void SteadyFramesOfTheRollingBallsVisualsAllocateNothing()
    {
        using var f = new BallFixture();
        f.Joystick.SetValue(new Vector2(0.6f, 0.8f));
        // Two seconds of rolling let one-time allocations, such as those of first calls, happen
        // before counting starts.
        f.RunSeconds(2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) f.Host.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A ball that had stopped would make the zero meaningless, so this confirms that the
        // measured frames were rolling ones.
        Assert.True(Rig(f).IsMoving);
    }
}
