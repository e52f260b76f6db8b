/*
 * Drives a booted level with keys, a gamepad stick and a simulated finger, and checks what reaches
 * the shared direction and the pause. Input is set on the host, frames are run so that the game
 * picks it up, and the result is read from the fixture. Sideways input lands on X and forward
 * input on Z of the direction, with Y at zero.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Tests.CameraRig;

namespace Gobbla.Tests.GameInput;

public class DesktopControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no held key or pause leaks
    /// from one case into the next.
    /// </summary>
    readonly CameraFixture fixture = new CameraFixture().Boot();

    public void Dispose() => fixture.Dispose();

    Host Host => fixture.Host;

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(new[] { GameKey.W }, 0f, 1f)]
    [InlineData(new[] { GameKey.Up }, 0f, 1f)]
    [InlineData(new[] { GameKey.A }, -1f, 0f)]
    [InlineData(new[] { GameKey.Right }, 1f, 0f)]
    [InlineData(new[] { GameKey.S, GameKey.D }, 0.70710677f, -0.70710677f)]
    public void KeysWriteTheSharedDirectionWhileHeldAndZeroOnceWhenReleased(GameKey[] keys, float x, float z)
    {
        var direction = fixture.Direction;
        int writes = 0, zeros = 0, downs = 0, ups = 0;
        direction.OnValueChangedEvent.Add(v => { writes++; if (v == Vector3.Zero) zeros++; });
        direction.OnJoystickDownEvent.Add(() => downs++);
        direction.OnJoystickUpEvent.Add(() => ups++);

        foreach (var k in keys) Host.Input.SetKey(k, true);
        Host.RunFrames(10);
        Near(new Vector3(x, 0, z), direction.Value);
        // The direction is published once per frame even while it does not change, so ten frames
        // give ten writes.
        Assert.Equal(10, writes);
        Assert.Equal(1, downs);

        foreach (var k in keys) Host.Input.SetKey(k, false);
        Host.RunFrames(10);
        Assert.Equal(Vector3.Zero, direction.Value);
        // Ten held frames plus a single zero make 11; the other nine frames after the release
        // publish nothing.
        Assert.Equal(11, writes);
        Assert.Equal(1, zeros);
        Assert.Equal(1, ups);
    }

    /// <summary>
    /// A push of 0.5 passes unscaled, (1, 1) is cut to length 1, and (0.1, 0.1), about 0.14 long,
    /// reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    public void TheGamepadStickWritesTheSharedDirection(float sx, float sy, float x, float z)
    {
        Host.Input.SetStick(new Vector2(sx, sy));
        Host.RunFrames(3);
        Near(new Vector3(x, 0, z), fixture.Direction.Value);
        Host.Input.SetStick(Vector2.Zero);
        Host.RunFrames(2);
        Assert.Equal(Vector3.Zero, fixture.Direction.Value);
    }

    [Fact]
    public void AFingerOnTheTouchStickWinsOverHeldKeys()
    {
        Host.Input.SetKey(GameKey.W, true);
        Host.RunFrames(2);
        var finger = new SimulatedPointer(Host, 1).Press(300, 500).DragBy(new Vector2(150, 0), steps: 2).Hold(3);
        Near(new Vector3(1, 0, 0), fixture.Direction.Value);
        finger.Release();
        // W is still held, so one frame after the finger lifts the keys steer forward again.
        Host.RunFrames(1);
        Near(new Vector3(0, 0, 1), fixture.Direction.Value);
        Host.Input.SetKey(GameKey.W, false);
        Host.RunFrames(1);
        Assert.Equal(Vector3.Zero, fixture.Direction.Value);
    }

    [Fact]
    public void EscapePausesTheGameAndEscapeAgainResumes()
    {
        var pause = fixture.Level.GetComponentInChildren<PauseController>()!;
        // The overlay starts inactive, so the search must include inactive objects; Single also
        // fails if a second label reads "Paused".
        var overlay = fixture.Level.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.Text == "Paused").SceneObject;
        Assert.False(overlay.ActiveInHierarchy);
        // The ball needs speed, or an unchanged position during the pause would prove nothing.
        fixture.Body.Velocity = new Vector3(0, 0, 4);

        Host.Input.TapKey(GameKey.Escape);
        Host.RunFrames(1);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Host.Clock.TimeScale);
        Assert.True(overlay.ActiveInHierarchy);
        var frozen = fixture.Body.Transform.Position;
        long steps = Host.Clock.FixedStepCount;
        Host.RunFrames(30);
        Assert.Equal(frozen, fixture.Body.Transform.Position);
        Assert.Equal(steps, Host.Clock.FixedStepCount);

        Host.Input.TapKey(GameKey.Escape);
        Host.RunFrames(1);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Host.Clock.TimeScale);
        Assert.False(overlay.ActiveInHierarchy);
        Host.RunFrames(5);
        Assert.NotEqual(frozen, fixture.Body.Transform.Position);
    }
}
