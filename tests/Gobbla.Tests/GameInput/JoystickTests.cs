/*
 * Checks the floating touch stick from the finger's press to its release. The ring appears where
 * the finger lands, the drag from that point becomes the shared direction, and the release hides
 * the ring and publishes zero. Simulated pointers run the frames themselves, so most steps can be
 * asserted straight after the gesture.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Tests.CameraRig;

namespace Gobbla.Tests.GameInput;

/// <summary>The shipped controls in a level: a 1080 x 1920 screen, a ring of 300 units (radius 150 px) and a dead zone of 0.1.</summary>
public class JoystickTests : IDisposable
{
    readonly CameraFixture fixture = new CameraFixture().Boot();

    public void Dispose() => fixture.Dispose();

    Host Host => fixture.Host;

    /// <summary>
    /// Looked up anew at each use, and inactive objects are included so that the stick is found
    /// whatever its state.
    /// </summary>
    FloatingJoystick Joystick => fixture.Level.GetComponentInChildren<FloatingJoystick>(includeInactive: true)!;

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The value is the drag divided by the radius of 150: 75 gives 0.5 and -120 gives -0.8, with
    /// no rescaling for the dead zone. A drag of 12 gives 0.08, below 0.1, and reads as zero.
    /// Longer drags are cut to length 1, so (-300, 300) ends at 0.707 on both axes.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f, 0f, 0f)]
    [InlineData(150f, 0f, 1f, 0f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(0f, 75f, 0f, 0.5f)]
    [InlineData(0f, -120f, 0f, -0.8f)]
    [InlineData(-300f, 300f, -0.70710677f, 0.70710677f)]
    public void TheStickReadsTheDragFromWhereTheFingerWentDown(float dx, float dy, float x, float z)
    {
        var finger = new SimulatedPointer(Host, 1).Press(300, 500);
        var ring = Joystick.Background!;
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(300, 500), ring.Position);
        Near(Vector3.Zero, fixture.Direction.Value);

        finger.DragBy(new Vector2(dx, dy), steps: 3).Hold();
        Near(new Vector3(x, 0, z), fixture.Direction.Value);
        Assert.True(fixture.Direction.Distance <= 1.0001f);
        // the knob shows the deflection inside the ring
        Assert.Equal(new Vector2(x, z) * 150f, Joystick.Handle!.AnchoredPosition);

        finger.Release();
        Assert.False(ring.SceneObject.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, fixture.Direction.Value);
    }

    [Fact]
    public void ATouchWithoutDragRaisesDownAndPublishesZeroOnTheFirstFrame()
    {
        int downs = 0, writes = 0;
        fixture.Direction.OnJoystickDownEvent.Add(() => downs++);
        fixture.Direction.OnValueChangedEvent.Add(_ => writes++);
        // The handlers must be in place before the press, since the press already runs the frame
        // that publishes the first value.
        new SimulatedPointer(Host, 1).Press(700, 900);
        Assert.Equal(1, downs);
        Assert.Equal(1, writes);
        Assert.Equal(Vector3.Zero, fixture.Direction.Value);
    }

    [Fact]
    public void ASecondFingerIsIgnoredAndTheFirstOneOwnsTheStick()
    {
        var first = new SimulatedPointer(Host, 1).Press(300, 500).DragBy(new Vector2(150, 0), steps: 2);
        Near(new Vector3(1, 0, 0), fixture.Direction.Value);

        // Pressed elsewhere and dragged another way, this finger would move the ring or turn the
        // direction if it were accepted.
        var second = new SimulatedPointer(Host, 2).Press(800, 1200).DragBy(new Vector2(0, -150), steps: 2);
        Near(new Vector3(1, 0, 0), fixture.Direction.Value);
        Assert.Equal(new Vector2(300, 500), Joystick.Background!.Position);
        second.Release();
        Near(new Vector3(1, 0, 0), fixture.Direction.Value);
        Assert.Equal(1, Joystick.ActivePointerId);

        first.Release();
        Assert.Equal(Vector3.Zero, fixture.Direction.Value);
        // -1 means that no pointer owns the stick, so the next finger may take it.
        Assert.Equal(-1, Joystick.ActivePointerId);
    }

    [Fact]
    public void ReleasePublishesExactlyZeroBeforeTheUpEvent()
    {
        var order = new List<string>();
        var finger = new SimulatedPointer(Host, 1).Press(300, 500).DragBy(new Vector2(90, 90), steps: 3);
        // Subscribed after the drag, so the list holds just what the release causes.
        fixture.Direction.OnValueChangedEvent.Add(v => order.Add(v == Vector3.Zero ? "zero" : "value"));
        fixture.Direction.OnJoystickUpEvent.Add(() => order.Add("up"));
        finger.Release();
        Assert.Equal("up", order[^1]);
        // A listener of the up event can therefore rely on the direction being zero already.
        Assert.Equal("zero", order[^2]);
        Assert.Single(order, "up");

        // nothing is published after the release
        int count = order.Count;
        Host.RunFrames(5);
        Assert.Equal(count, order.Count);
    }
}
