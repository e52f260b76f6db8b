/*
 * Drives a booted ball through the joystick, a camera, stage changes and the dash, and checks what
 * its rigid body and controllers do. A test builds its own BallFixture, sets input or experience,
 * advances simulated time and then reads the state. For steering, Roll holds the stick and returns
 * the displacement, and Flat turns that into a horizontal direction to compare by dot product.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

public class BallMovementTests
{
    /// <summary>
    /// A zero horizontal part normalizes to NaN, and since comparisons with NaN are false, a ball
    /// that never moved fails the dot product checks.
    /// </summary>
    static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>
    /// Letting go of the stick does not stop the body, which keeps its velocity and spin, so a test
    /// that rolls twice must zero both in between.
    /// </summary>
    Vector3 Roll(BallFixture f, Vector2 stick, float seconds = 1.5f)
    {
        var start = f.Body.Position;
        f.Joystick.SetValue(stick);
        f.RunSeconds(seconds);
        f.Joystick.SetValue(Vector2.Zero);
        return f.Body.Position - start;
    }

    [Fact]
    public void WithoutACameraTheStickSteersAlongTheWorldAxes()
    {
        using var f = new BallFixture();
        Assert.True(Vector3.Dot(Flat(Roll(f, new Vector2(0, 1))), Vector3.UnitZ) > 0.99f);
        // Motion left over from the roll along +Z would otherwise add to the second displacement
        // and pull it away from +X.
        f.Body.Velocity = Vector3.Zero;
        f.Body.AngularVelocity = Vector3.Zero;
        Assert.True(Vector3.Dot(Flat(Roll(f, new Vector2(1, 0))), Vector3.UnitX) > 0.99f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void PushingTheStickUpRollsAwayFromTheCameraAndRightRollsToItsRight(float yaw)
    {
        using var f = new BallFixture();
        var camera = f.Host.Scene.CreateObject("Camera", f.Level.Transform);
        // The 25 degree pitch gives the camera's forward a vertical part that Flat drops, so yaw
        // alone decides the expected direction.
        camera.Transform.SetPositionAndRotation(new Vector3(0, 6, -8), MathUtil.FromEulerDegrees(25f, yaw, 0f));
        f.Ball.MovementController.CameraTransform = camera.Transform;

        var away = Flat(Roll(f, new Vector2(0, 1), 2f));
        Assert.True(Vector3.Dot(away, Flat(camera.Transform.Forward)) > 0.98f, $"rolled {away}, camera forward {camera.Transform.Forward}");
        f.Body.Velocity = Vector3.Zero;
        f.Body.AngularVelocity = Vector3.Zero;
        var right = Flat(Roll(f, new Vector2(1, 0), 2f));
        Assert.True(Vector3.Dot(right, Flat(camera.Transform.Right)) > 0.98f, $"rolled {right}, camera right {camera.Transform.Right}");
    }

    [Fact]
    public void TheBodyFollowsTheRadiusAndTheSpinRateFollowsTheStage()
    {
        using var f = new BallFixture();
        var movement = f.Ball.MovementController;
        // Mass is 1000 × radius², 250 at radius 0.5, and the linear limit is 800 × radius, 400
        // here and 600 at radius 0.75.
        Assert.Equal(250f, f.Body.Mass, 3);
        Assert.Equal(400f, movement.MaxLinearVelocity, 3);
        Assert.Equal(20f, f.Body.MaxAngularVelocity);
        Assert.Equal(9f, movement.CurrentAngularVelocity);

        movement.SetAdditionalAngularVelocity(3f);
        Assert.Equal(15f, movement.CurrentAngularVelocity); // the default 12 and the upgrade
        // The account's value takes the place of the 12 while the upgrade of 3 stays, so the rate
        // becomes 10 + 3 = 13.
        f.Account.PlayerMovementSpeed.Value = 10f;
        Assert.Equal(13f, movement.CurrentAngularVelocity);

        f.Ball.ExperienceController.AddExperience(10); // stage 1: radius 0.75, the stage's speed again
        Assert.Equal(9f, movement.CurrentAngularVelocity);
        Assert.Equal(1000f * 0.75f * 0.75f, f.Body.Mass, 2);
        Assert.Equal(600f, movement.MaxLinearVelocity, 3);
    }

    [Fact]
    public void WithTheStickReleasedTheBallRollsOnByItself()
    {
        using var f = new BallFixture();
        Roll(f, new Vector2(0, 1), 1f);
        // The spin at release is the upper bound for the spin 0.1 s later; any torque still
        // applied would push it higher.
        var spin = f.Body.AngularVelocity;
        f.RunSeconds(0.1f);
        Assert.True(f.Body.Velocity.Z > 2f);
        Assert.True(f.Body.AngularVelocity.Length() < spin.Length() + 1e-3f, "no torque is applied any more");
    }

    [Fact]
    public void TheDashKicksAlongTheHeadingThenCoolsDownForASecond()
    {
        using var f = new BallFixture();
        var abilities = f.Ball.AbilitiesController;
        var movement = f.Ball.MovementController;
        int dashes = 0;
        f.Ball.OnDashEvent.Add(() => dashes++);
        f.RunSeconds(0.2f);

        f.Host.Input.TapKey(GameKey.Space);
        f.Host.Frame(1f / 60f);
        Assert.Equal(1, dashes);
        Assert.True(abilities.IsInDash);
        Assert.False(movement.CanPushBall);
        Assert.Equal(1f, abilities.DashCooldownNormalized, 1);
        f.Host.Frame(1f / 60f);
        // 75 (stored dash force) × 0.5 (radius) × 1 (config) along the heading, which faces +Z before the ball moved
        var v = f.Body.Velocity;
        Assert.True(v.Z > 30f && MathF.Abs(v.X) < 1e-3f, $"velocity after the dash {v}");
        Assert.True(MathF.Abs(v.Y) < 0.5f, "the kick has no vertical part");

        f.RunSeconds(0.3f);
        f.Host.Input.SetGamepadButton(GamepadButton.South, true);
        f.Host.Frame(1f / 60f);
        f.Host.Input.SetGamepadButton(GamepadButton.South, false);
        Assert.Equal(1, dashes); // still cooling down
        f.RunSeconds(0.1f);
        Assert.True(movement.CanPushBall, "steering comes back 0.4 s after the dash");
        Assert.False(abilities.IsInDash);

        // With the steps above this puts the second press about 1.05 s after the dash, just past
        // the cooldown, where the press at about 0.33 s was ignored.
        f.RunSeconds(0.6f);
        f.Host.Input.SetGamepadButton(GamepadButton.South, true);
        f.Host.Frame(1f / 60f);
        Assert.Equal(2, dashes);
    }
}
