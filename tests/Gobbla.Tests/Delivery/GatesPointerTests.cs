/*
 * Checks the arrows that point from the screen edge toward gates out of view. The two theories
 * call the static geometry of PointerIndicatorCore with plain numbers and need no level. The last
 * test boots a level with the pointer HUD and two gates, then changes the camera, the gates and
 * the window in turn. Pointers are updated while a frame runs, so the test runs a frame after a
 * change before it reads whether an arrow is shown or where it is.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.UIElements;
using static Gobbla.Tests.Delivery.GatesLevel;

namespace Gobbla.Tests.Delivery;

public class GatesPointerTests
{
    const string Hud = """
        {"name": "Hud", "components": [{"type": "Canvas", "fields": {"sortOrder": 100}}], "children": [{"instance": "templates/gate-pointers.json"}]}
        """;

    [Theory]
    // a target's screen point (x, y, depth) on a 1000 × 500 screen, then the arrow's place and angle in degrees
    [InlineData(2000f, 250f, 10f, 950f, 250f, 0f)]
    [InlineData(500f, 1000f, 10f, 500f, 475f, 90f)]
    [InlineData(-1000f, -250f, 10f, 50f, 100f, -161.565f)]
    // behind the camera and left of centre: the arrow points right
    [InlineData(100f, 250f, -10f, 950f, 250f, 0f)]
    public void TheArrowSitsOnTheBoundsOnTheLineTowardTheTarget(float x, float y, float z, float arrowX, float arrowY, float degrees)
    {
        // The bounds are half extents, here 0.9 of half the screen. In the third case the offset
        // from the centre is (-1500, -500); scaled by 0.3 to meet the side bound it becomes (-450,
        // -150), which gives (50, 100) and -161.565 degrees. In the last case the offset (-400, 0)
        // is mirrored because the depth is negative, so the arrow ends at 500 + 450.
        var centre = new Vector3(500f, 250f, 0f);
        var bounds = new Vector3(450f, 225f, 0f);
        var position = new Vector3(x, y, z);
        // The call overwrites position with the arrow's place and gives the angle in radians.
        PointerIndicatorCore.GetArrowIndicatorPositionAndAngle(ref position, out float angle, centre, bounds);
        Assert.Equal(arrowX, position.X, 0.01f);
        Assert.Equal(arrowY, position.Y, 0.01f);
        Assert.Equal(degrees, angle * 180f / MathF.PI, 0.01f);
    }

    /// <summary>
    /// Points exactly on an edge (0 or 1000) count as outside, and a negative depth hides even the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(500f, 250f, 10f, true)]
    [InlineData(0f, 250f, 10f, false)]
    [InlineData(1000f, 250f, 10f, false)]
    [InlineData(500f, 0f, 10f, false)]
    [InlineData(500f, 250f, -10f, false)]
    public void OnlyAPointInFrontAndStrictlyInsideTheScreenIsVisible(float x, float y, float z, bool visible) =>
        Assert.Equal(visible, PointerIndicatorCore.IsTargetVisible(new Vector3(x, y, z), new Vector2(1000f, 500f)));

    [Fact]
    public void EachActivatedGateGetsAnArrowAtTheEdgeHiddenWhileTheGateIsOnScreenInactiveOrGone()
    {
        var first = ("tasks/first.json", """{"type": "TaskToDoObjective", "fields": {"objectID": "first", "objectiveText": "First"}}""");
        // East lies far to the camera's right and North behind it, so both start out of view.
        // North's task also waits for the first task, so it has no pointer at boot.
        var children = string.Join(", ", GatesDamageTextTests.Camera, Hud,
            Gate(EnemyGateTemplate, "east", name: "East", at: new Vector3(80, 0, 2)),
            Gate(FractureGateTemplate, "north", name: "North", at: new Vector3(12, 0, -200)));
        using var log = Log.Capture();
        using var level = new GatesLevel([first, Deliver("east", 3, Apples), Deliver("north", 3, Apples, ", \"tasksToCompleteToUnlock\": [{\"asset\": \"tasks/first.json\"}]")], children);
        var host = level.Boot();
        host.Ui.ScreenSize = new Vector2(1000, 500);
        host.Rendering.SetScreenSize(1000, 500);
        host.RunFrames(1);
        var controller = host.Scene.FindObjectsOfType<UDeliveryZoneGatePointerController>().Single();
        var camera = host.Rendering.MainCamera!;
        var east = level.Gate("East");

        // the open gate, far to the right, gets its arrow at the right edge, pointing right
        var toEast = controller.Pointers.Single();
        Assert.Same(east.Transform, toEast.Target);
        Assert.True(toEast.IsShown);
        var at = toEast.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The HUD keeps arrows within 0.86 of half the screen: 500 + 430 = 930. Y grows upward, so
        // the arrow sits in the lower half and tilts slightly downward.
        Assert.Equal(500f + 0.86f * 500f, at.X, 1f);
        Assert.InRange(at.Y, 250f - 0.86f * 250f, 250f);
        Assert.InRange(toEast.ArrowTransform!.LocalRotation.Z, -0.3f, 0f);

        // the locked gate gets its own arrow when its task opens
        level.Task<TaskToDoObjective>("first").CompleteTask();
        // The pointer exists as soon as CompleteTask returns; the frame after that lays it out.
        Assert.Equal(2, controller.Pointers.Count);
        var toNorth = controller.Pointers[1];
        host.RunFrames(1);
        Assert.True(toNorth.IsShown);

        // on screen: no arrow
        camera.Transform.LookAt(east.Transform.Position);
        host.RunFrames(1);
        Assert.False(toEast.IsShown);
        Assert.True(toNorth.IsShown);
        camera.Transform.LookAt(new Vector3(-60, 0, 2));
        host.RunFrames(1);
        Assert.True(toEast.IsShown);

        // inactive, then back; gone for good in the frame it is destroyed
        east.SceneObject.SetActive(false);
        host.RunFrames(1);
        Assert.False(toEast.IsShown);
        east.SceneObject.SetActive(true);
        host.RunFrames(1);
        Assert.True(toEast.IsShown);
        // a resized window moves the edges
        host.Ui.ScreenSize = new Vector2(800, 600);
        host.Rendering.SetScreenSize(800, 600);
        host.RunFrames(1);
        // The right edge follows the new width: 400 + 344 = 744.
        Assert.Equal(400f + 0.86f * 400f, toEast.GetComponent<RectTransform>()!.ScreenRect.Center.X, 1f);
        host.Scene.Destroy(east.SceneObject);
        // The pointer is still read after its target is gone, so it has to hide instead of
        // following a destroyed gate.
        host.RunFrames(1);
        Assert.False(toEast.IsShown);
        Assert.True(toNorth.IsShown);
        Assert.Empty(log.Errors);
    }
}
