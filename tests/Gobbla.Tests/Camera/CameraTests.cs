/*
 * Drives the shipped camera rig through whole frames and checks its distance, clipping and fog,
 * and both of its camera modes. Each test boots a CameraFixture in the mode it needs, changes the
 * ball, the load or a simulated finger, runs the host and compares the rig with values worked out
 * by hand. The fixture is kept in a field, because xUnit makes a new instance of the class for
 * each test and calls Dispose after it.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.Tests.CameraRig;

public class CameraTests : IDisposable
{
    /// <summary>
    /// Starts with a comma because it is appended to the level's list of children. The anchors put
    /// the button at (0.5 x 1080, 0.9 x 1920) = (540, 1728), the point where the button test
    /// presses.
    /// </summary>
    const string ButtonCanvas = """
        ,{"name": "Hud", "components": [{"type": "Canvas", "fields": {"sortOrder": 20}}], "children": [
          {"name": "Button", "components": [
            {"type": "RectTransform", "fields": {"anchorMin": [0.5, 0.9], "anchorMax": [0.5, 0.9], "sizeDelta": [600, 200]}},
            {"type": "Image"}, {"type": "Button"}
          ]}
        ]}
        """;

    CameraFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    CameraFixture Boot(string type = "StaticFollowing", string extra = "")
    {
        fixture = new CameraFixture(type, extra).Boot();
        return fixture;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("StaticFollowing", 0.8f, 5.5f)]
    [InlineData("ThirdPerson", 0.12f, 4.2f)]
    public void TheDistanceStartsAtRestForTheBallAndBacksAwaySlowlyFromAHeavyLoad(string type, float baseDistance, float perRadius)
    {
        // The offset at rest is baseDistance + perRadius x radius; a heavy load replaces the
        // radius with half its reach. With a reach of 6 the target is 0.8 + 5.5 x 3 = 17.3 in
        // StaticFollowing and 0.12 + 4.2 x 3 = 12.72 in ThirdPerson.
        var f = Boot(type);
        var distance = f.Rig!.DistanceController;
        float radius = f.Ball.RadiusController.Radius;
        Assert.Equal(baseDistance + perRadius * radius, distance.DistanceOffset, 4);

        // a carried object reaching 6 units out counts as half that: r = 3
        f.Collector.CarriedReach = 6f;
        float target = baseDistance + perRadius * MathF.Max(radius, 3f);
        float before = distance.DistanceOffset;
        f.Host.Frame(0.25f);
        // A frame of 0.25 s closes a tenth of the gap, a rate of 0.4 per second. Over 30 s that
        // leaves about e^-12 of the gap, far below the two decimals compared next.
        Assert.Equal(before + (target - before) * 0.1f, distance.DistanceOffset, 3);
        f.Host.RunSeconds(30f);
        Assert.Equal(target, distance.DistanceOffset, 2);

        // delivered: it comes back in
        f.Collector.CarriedReach = 0f;
        f.Host.RunSeconds(30f);
        Assert.Equal(baseDistance + perRadius * radius, distance.DistanceOffset, 2);
    }

    [Fact]
    public void AnObjectReachingLessThanTwiceTheRadiusLeavesTheDistanceAlone()
    {
        var f = Boot();
        var distance = f.Rig!.DistanceController;
        float resting = distance.DistanceOffset;
        // Half of 1.9 radii is 0.95 of a radius, so the maximum in the collector still returns the
        // radius itself and the target does not move.
        f.Collector.CarriedReach = 1.9f * f.Ball.RadiusController.Radius;
        f.Host.RunFrames(60);
        Assert.Equal(resting, distance.DistanceOffset, 4);
    }

    [Theory]
    [InlineData(1f, 2000f, 950f, 1900f)]
    [InlineData(2.5f, 5000f, 2375f, 4750f)]
    public void TheFarPlaneAndTheFogFollowTheRadius(float radius, float far, float fogStart, float fogEnd)
    {
        var f = Boot();
        // Raising the event by hand feeds the camera a radius without growing the ball. The far
        // plane is 2000 x radius, and the fog runs from 0.475 to 0.95 of it, so it is complete
        // before the far plane cuts: 1900 against 2000 for a radius of 1.
        f.Ball.RadiusController.OnRadiusChangedEvent.Raise(radius);
        Assert.Equal(far, f.Rig!.MainCamera!.FarClipPlane, 2);
        var settings = f.Host.Rendering.Settings;
        Assert.Equal(fogStart, settings.FogStart, 2);
        Assert.Equal(fogEnd, settings.FogEnd, 2);
    }

    [Fact]
    public void AZeroRadiusKeepsTheFarPlaneAndWarnsOnce()
    {
        var f = Boot();
        // Sets a known far plane of 2000 first, so the two zero radii that follow have a value to
        // leave in place. The second zero shows that the warning is not repeated.
        f.Ball.RadiusController.OnRadiusChangedEvent.Raise(1f);
        using var log = Log.Capture();
        f.Ball.RadiusController.OnRadiusChangedEvent.Raise(0f);
        f.Ball.RadiusController.OnRadiusChangedEvent.Raise(0f);
        Assert.Equal(2000f, f.Rig!.MainCamera!.FarClipPlane, 2);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("Ball") && m.Contains("far clipping plane"));
    }

    [Fact]
    public void StaticFollowingTrailsTheBallFromBehindAndAboveAtItsFixedAngle()
    {
        var f = Boot();
        var rig = f.Rig!;
        var mode = rig.DefaultMovementController;
        Assert.Same(mode, rig.CurrentMovementController);
        Assert.Same(rig.MainCamera!.Transform, f.Ball.MovementController.CameraTransform);
        Assert.Same(rig.MainCamera, f.Host.Rendering.MainCamera);
        f.Host.RunSeconds(5f);

        // at rest: on the ideal spot, pitched 60 degrees down, looking along +Z
        Near(mode.GetTargetPosition(), rig.Transform.Position);
        // Pitched 60 degrees down, the forward vector is (0, -sin 60, cos 60), which gives 0.5
        // along Z.
        Near(new Vector3(0, -MathF.Sin(MathF.PI / 3), 0.5f), rig.Transform.Forward);
        var ground = rig.CameraPointOnPlayer!.Position;
        Near(f.Body.Transform.Position - new Vector3(0, f.Ball.RadiusController.Radius, 0), ground);

        // the ball jumps 10 units ahead: the rig covers movementSpeed x dt of the gap in a frame
        f.Body.Transform.Position += new Vector3(0, 0, 10);
        // Read after the jump but before the frame, so the step can be measured. At a speed of 5
        // and 1/60 s the rig covers 5/60 of the gap, about 0.83 of the 10 units, and so remains
        // behind its target.
        var before = rig.Transform.Position;
        f.Host.Frame(1f / 60f);
        var target = mode.GetTargetPosition();
        Near(before + (target - before) * (5f / 60f), rig.Transform.Position);
        Assert.True(rig.Transform.Position.Z < target.Z);
    }

    [Fact]
    public void StaticFollowingLevelsNeverShowTheDragSurface()
    {
        var f = Boot();
        // The search includes inactive objects, since the rotator is expected to be switched off
        // and would otherwise not be found.
        var rotator = f.Level.GetComponentInChildren<ThirdPersonRotatorByInput>(includeInactive: true)!;
        Assert.False(rotator.SceneObject.ActiveInHierarchy);
    }

    static float Yaw(Transform t) => MathUtil.ToEulerDegrees(t.Rotation).Y;

    [Fact]
    public void AQuarterScreenDragTurnsTheThirdPersonViewByAQuarterOfTheTurnSpeed()
    {
        var f = Boot("ThirdPerson");
        var mode = f.Rig!.ThirdPersonController;
        Assert.Same(mode, f.Rig.CurrentMovementController);
        Assert.True(mode.RotatorByInput!.SceneObject.ActiveInHierarchy);
        f.Host.RunSeconds(2f);
        var point = f.Rig.CameraPointOnPlayer!;
        float yaw = Yaw(point);

        var finger = new SimulatedPointer(f.Host, 1);
        // A quarter of the width is 270 pixels, moved in nine steps of 30. The expected turn is
        // 100 degrees, which makes a full width worth 400.
        finger.Press(400, 1500).MoveTo(400 + 1080 / 4f, 1500, steps: 9);
        Assert.True(mode.IsInputByPlayerControlActivated);
        // Compared through ShortestDelta so that a yaw that wraps past 180 or 360 degrees still
        // counts as equal.
        Assert.Equal(0f, ThirdPersonCameraController.ShortestDelta(yaw + 100f, Yaw(point)), 1);
        finger.Release();

        // the camera sits behind the turned point at once
        Near(mode.GetTargetPosition(), f.Rig.Transform.Position, 0.05f);
        // control lapses five seconds after the last drag
        f.Host.RunSeconds(4.5f);
        Assert.True(mode.IsInputByPlayerControlActivated);
        f.Host.RunSeconds(1f);
        Assert.False(mode.IsInputByPlayerControlActivated);
    }

    [Fact]
    public void ADragThatStartsOnAButtonDoesNotTurnTheView()
    {
        var f = Boot("ThirdPerson", ButtonCanvas);
        f.Host.RunSeconds(2f);
        var point = f.Rig!.CameraPointOnPlayer!;
        float yaw = Yaw(point);
        // The finger goes down on the button and then moves 360 pixels, a third of the width,
        // which would turn the view clearly if the drag surface received it.
        new SimulatedPointer(f.Host, 1).Press(540, 1728).MoveTo(900, 1728, steps: 6).Release();
        Assert.False(f.Rig.ThirdPersonController.IsInputByPlayerControlActivated);
        Assert.Equal(yaw, Yaw(point), 3);
    }

    [Fact]
    public void ThirdPersonWaitsASecondBeforeFollowingTheDirectionOfTravel()
    {
        var f = Boot("ThirdPerson");
        var mode = f.Rig!.ThirdPersonController;
        Assert.False(mode.FollowsDirectionOfTravel);
        f.Host.RunSeconds(1.1f);
        Assert.True(mode.FollowsDirectionOfTravel);
    }

    /// <summary>
    /// The difference is brought into the range from -180 to 180: 190 - 0 becomes -170, and 10 -
    /// 350 = -340 becomes 20. An exact half turn, 10 to 190, stays at +180.
    /// </summary>
    [Theory]
    [InlineData(0f, 170f, 170f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 190f, 180f)]
    public void TheYawFollowTurnsAlongTheShorterArc(float from, float to, float delta) =>
        Assert.Equal(delta, ThirdPersonCameraController.ShortestDelta(from, to), 3);

    [Fact]
    public void APausedFrameKeepsTheThirdPersonCameraFinite()
    {
        var f = Boot("ThirdPerson");
        f.Host.RunSeconds(1.5f);
        // Puts the ball further ahead than 1.3 times the camera distance, so the camera has ground
        // to make up when time stops.
        f.Body.Transform.Position += new Vector3(0, 0, 1.3f * f.Rig!.DistanceController.DistanceOffset + 1f);
        f.Host.RunFrames(3);
        // With a time scale of 0 the scaled frame time is zero; a division by it would show up as
        // NaN or infinity in the position checked below.
        f.Host.Clock.TimeScale = 0f;
        f.Host.RunFrames(5);
        var p = f.Rig.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{p}");
    }
}
