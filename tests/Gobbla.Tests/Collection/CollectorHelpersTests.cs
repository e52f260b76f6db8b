/*
 * Tests two helpers that act on the rolling ball. The anti-stuck guard counts sudden stick
 * movements while the ball is not getting anywhere and puts it back at an earlier position; its
 * tests drive the joystick frame by frame and watch PutBackCount. The bump handler gives each
 * large catch a sphere from an ObjectPool, placed under the collector, and returns it when that
 * object leaves the ball. Its tests read the spheres from the scene and compare them with values
 * taken at the moment of the catch.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;
using QuillonPool;

namespace Gobbla.Tests.Collection;

/// <summary>The anti-stuck guard and the bump spheres, on the real ball.</summary>
public class CollectorHelpersTests
{
    // a corridor 1.6 wide running north from the spawn point to a wall 16 m away
    const string DeadEnd = """
        {"name": "WallWest", "position": [-1, 1, 7.5], "components": [{"type": "BoxCollider", "fields": {"size": [0.4, 2, 18]}}]},
        {"name": "WallEast", "position": [1, 1, 7.5], "components": [{"type": "BoxCollider", "fields": {"size": [0.4, 2, 18]}}]},
        {"name": "WallEnd", "position": [0, 1, 16.7], "components": [{"type": "BoxCollider", "fields": {"size": [2.4, 2, 0.4]}}]}
        """;

    /// <summary>
    /// Both cases roll the ball into the same dead end and differ only in the stick values, so the
    /// jump count alone decides whether it is put back.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void ABallStuckForThreeSecondsWhileTheStickJumpsMoreThanTwiceIsPutBackWhereItRolledEarlier(int jumps, bool putBack)
    {
        using var f = new BallFixture(DeadEnd);
        var antistucker = f.Collector.Antistucker;
        f.Joystick.SetValue(new Vector2(0, 1));
        var path = new List<(double Time, float Z)>();
        Assert.True(f.Host.RunUntil(() =>
        {
            // Records the whole roll, so the test can later prove that it lasted long enough for
            // positions to have been saved.
            path.Add((f.Host.Clock.Time, f.Body.Position.Z));
            return f.Body.Position.Z > 15.5f;
        }, 600), "the ball rolled up to the end wall");
        f.Joystick.SetValue(Vector2.Zero);
        Assert.True(f.Host.RunUntil(() => f.Body.Velocity.Length() < 0.05f, 300), "the ball stopped at the wall");
        f.RunSeconds(0.3f);
        // Neither the long push north nor letting the stick go may leave a count behind, or the
        // jumps below would start from a wrong number.
        Assert.Equal(0, antistucker.JoystickDirectionChangeCount);

        // the stick jumps about, one frame each, and is let go (slowly, when it jumps twice: easing off is no jump)
        float[] values = jumps == 3 ? [0.45f, -0.45f, 0f] : [0.45f, -0.45f, -0.3f, -0.15f, 0f];
        // In the first case the steps are 0.45, 0.9 and 0.45, giving three jumps. In the second
        // the return from -0.45 goes in steps of 0.15, which do not count, leaving two.
        foreach (var x in values)
        {
            f.Joystick.SetValue(new Vector2(x, 0));
            f.Host.RunFrames(1);
        }
        Assert.Equal(jumps, antistucker.JoystickDirectionChangeCount);
        // Four seconds leave room for the three-second wait. The result is ignored because the
        // two-jump case is expected to run out of time.
        f.Host.RunUntil(() => antistucker.PutBackCount > 0, 60 * 4);

        Assert.Equal(putBack ? 1 : 0, antistucker.PutBackCount);
        // positions are saved 1.2 s apart while the ball rolls: it goes back to the older of the last two, on the way
        var back = f.Body.Position;
        if (putBack)
        {
            Assert.True(path[^1].Time > 2.4 + path[0].Time, "the roll took two saves");
            // The range lies well short of the wall, where the ball stopped beyond 15.5, and past
            // the spawn point, so neither of those two spots would pass.
            Assert.InRange(back.Z, 1f, 12f);
            Assert.Equal(0f, back.X, 0.2f);
        }
        else Assert.True(back.Z > 15.5f);
    }

    [Fact]
    public void ABallThatNeverMovedFastIsPutBackWhereItStarted()
    {
        using var f = new BallFixture();
        var start = f.Body.Position;
        // nudged along slowly (below 1.5 radii a second), then the stick jumps three times
        for (int i = 0; i < 60; i++)
        {
            // At 60 frames a second this is 0.6 units a second, under the limit of 1.5 × 0.5 =
            // 0.75. The body is moved directly, so the stick stays at rest until the jumps.
            f.Body.Position += new Vector3(0.01f, 0, 0);
            f.Host.RunFrames(1);
        }
        foreach (float x in new[] { 0.45f, -0.45f, 0f })
        {
            f.Joystick.SetValue(new Vector2(x, 0));
            f.Host.RunFrames(1);
        }
        // Proves the ball really left its start, by about 0.6; otherwise the distance check at the
        // end would pass without any put-back.
        Assert.True(f.Body.Position.X > 0.5f);
        Assert.True(f.Host.RunUntil(() => f.Collector.Antistucker.PutBackCount > 0, 60 * 3));
        Assert.True(Vector3.Distance(start, f.Body.Position) < 0.05f, $"{start} -> {f.Body.Position}");
    }

    /// <summary>
    /// Keeps only spheres hanging under this ball's collector, so a sphere that has gone back to
    /// the pool drops out of the result.
    /// </summary>
    static WeirdMovementSphere[] Spheres(BallFixture f) =>
        f.Host.Scene.FindObjectsOfType<WeirdMovementSphere>().Where(s => s.Transform.Parent == f.Collector.Transform).ToArray();

    [Fact]
    public void ALargeCatchGetsAPooledBumpSphereInsideTheBallUntilItLeavesTheBall()
    {
        // Big and Small lie within reach, while BigToo waits far away for the second catch. Zero
        // experience keeps the ball's radius at 0.5 throughout, which the offset check relies on.
        var crates = string.Join(",",
            BallFixture.CrateAt("Big", new Vector3(1.25f, 0.6f, 0), size: 1.2f, experience: 0),
            BallFixture.CrateAt("Small", new Vector3(0, 0.2f, -0.75f), experience: 0),
            BallFixture.CrateAt("BigToo", new Vector3(40, 0.7f, 0), size: 1.4f, experience: 0));
        using var f = new BallFixture(crates);
        // as the catch happens, after the handler of the bumps
        var caught = new Dictionary<string, (Vector3 Center, Vector3 ObjectCenter, float Threshold, Vector3[] Spheres)>();
        // The values are copied inside the event because the caught object then slides onto the
        // ball, which moves its centre and alters the enclosing radius.
        f.Collector.OnCollectedItemEvent.Add((item, _) => caught[item.Name] = (f.Collector.Transform.Position,
            item.BoundsController.GetCollectableCenter(), 0.42f * f.Collector.CalculateCollectablesRadius(1f), Spheres(f).Select(s => s.Transform.Position).ToArray()));
        f.Host.RunFrames(3);
        Assert.True(f.Crate("Big").IsCollected && f.Crate("Small").IsCollected);

        var sphere = Assert.Single(Spheres(f));
        Assert.Same(f.Crate("Big"), sphere.Collectable);
        var (center, objectCenter, threshold, placed) = caught["Big"];
        float radius = f.Crate("Big").BoundsController.GetCollectableRadius();
        Assert.True(radius >= threshold, $"large: {radius} against {threshold}");
        // The scale follows the smaller of threshold and object radius. A large object is at least
        // as big as the threshold, so here the threshold decides.
        Assert.Equal(new Vector3(0.55f * Math.Min(threshold, radius)), sphere.Transform.LocalScale);
        var offset = Assert.Single(placed) - center;
        // The sphere sits 0.4 of the radius from the centre, 0.2 here, on the side where the
        // object was caught.
        Assert.Equal(0.4f * 0.5f, offset.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), Vector3.Normalize(objectCenter - center)) > 0.999f);
        // its collider is part of the ball's body
        Assert.Same(f.Body, sphere.GetComponent<Collider>()!.AttachedRigidbody);

        // the object leaves the ball: the sphere waits in the pool, and serves the next large catch
        Assert.True(f.Collector.TryGrabCollectable(out var left, f.Crate("Big").CollectableDatas) || f.Collector.TryGrabCollectable(out left));
        while (left != f.Crate("Big")) Assert.True(f.Collector.TryGrabCollectable(out left));
        Assert.Empty(Spheres(f));
        Assert.False(sphere.SceneObject.ActiveSelf);
        Assert.Equal(1, ObjectPool.GetPool(f.Collector.WeirdMovementHandler.SphereTemplate!)!.IdleCount);
        var bigToo = f.Crate("BigToo");
        // Brings BigToo next to the ball, since the sphere is placed in the direction of the
        // caught object.
        bigToo.Transform.Position = f.Collector.Transform.Position + new Vector3(-1.45f, 0.2f, 0);
        f.Collector.TryCollect(bigToo);
        Assert.Same(sphere, Assert.Single(Spheres(f)));
    }

    [Fact]
    public void WithTheSwitchOffNoBumpSpheresAppear()
    {
        using var f = new BallFixture(BallFixture.CrateAt("Big", new Vector3(1.25f, 0.6f, 0), size: 1.2f, experience: 0));
        // Switched off before the first frame runs, so the catch already happens without bumps.
        f.Account.IsEnabledWeirdMovement.Value = false;
        f.Host.RunFrames(3);
        // The catch itself must still take place; without it, an empty list of spheres would prove
        // nothing.
        Assert.True(f.Crate("Big").IsCollected);
        Assert.Empty(Spheres(f));
    }
}
