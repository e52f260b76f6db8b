/*
 * Checks that steering by touch while the camera follows allocates no managed memory on the
 * calling thread, for two camera types. Keys and a finger first exercise the paths, then 30 finger
 * moves are measured between two readings of the thread's allocation counter.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Tests.CameraRig;

namespace Gobbla.Tests.GameInput;

public class ControlsAllocationTests
{
    [Theory]
    [InlineData("StaticFollowing")]
    [InlineData("ThirdPerson")]
    public void SteeringAndFollowingAllocateNothingPerFrame(string cameraType)
    {
        using var fixture = new CameraFixture(cameraType).Boot();
        var host = fixture.Host;
        int holds = 0;
        InputManager.OnHold.Add(_ => holds++);
        host.Input.SetKey(GameKey.W, true);
        host.RunFrames(10);
        host.Input.SetKey(GameKey.W, false);
        var finger = new SimulatedPointer(host, 1).Press(300, 400).DragBy(new Vector2(60, 80), steps: 4);
        finger.MoveTo(300, 520, steps: 10); // warm every path once
        fixture.Body.Velocity = new Vector3(0, 0, 3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Targets alternate between x 340 and 260, so the finger really travels in each pass
        // instead of resting.
        for (int i = 0; i < 30; i++) finger.MoveTo(300 + (i % 2 == 0 ? 40 : -40), 520);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(Vector3.Zero, fixture.Direction.Value);
        Assert.True(holds > 30);
        finger.Release();
    }
}
