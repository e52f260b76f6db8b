/*
 * Fills one level with moving, collectable and breakable objects, lets it settle, then requires
 * that 120 further frames allocate no managed memory on the test's thread. Checks before and after
 * the measurement confirm that the level was really busy, since an idle one would pass without
 * proving anything.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.World;

public class SteadyFrameTests
{
    [Fact]
    public void ALevelOfTravellingObjectsBumpsAWaitingRespawnCoinsGroupsAndBlockersAllocatesNothingPerFrame()
    {
        // Big and Apple start beside the ball to be caught during the warm-up. Apple's respawn
        // time of 30 outlasts those 3 seconds, so its respawn is still pending when measuring
        // starts.
        var objects = string.Join(",",
            WorldContent.Instance("templates/world/conveyor.json", "Conveyor", new Vector3(0, 0, 12)),
            WorldContent.Instance("templates/world/toppling-stack.json", "Stack", new Vector3(-8, 0, 0)),
            WorldContent.Instance("templates/world/blocker-wall.json", "Wall", new Vector3(0, 0, -3)),
            WorldContent.Instance("templates/world/coin.json", "Coin", new Vector3(2.5f, 0, 0)),
            WorldContent.Instance("templates/world/fracturing-tower.json", "Tower", new Vector3(-12, 0, 8)),
            BallFixture.CrateAt("Big", new Vector3(-1.25f, 0.6f, 0), size: 1.2f, experience: 0),
            BallFixture.CrateAt("Apple", new Vector3(0, 0.2f, 0.75f), experience: 0, extra: """, "Collectable.respawnTime": 30"""));
        var files = WorldContent.Files("templates/world/conveyor.json", "templates/world/toppling-stack.json", "templates/world/blocker-wall.json",
            "templates/world/coin.json", "templates/world/fracturing-tower.json");
        using var f = new BallFixture(objects, files: files);
        f.RunSeconds(3f); // the catches, the bump sphere and the ball settling: every path once
        Assert.True(f.Crate("Big").IsCollected && f.Crate("Apple").IsCollected);
        Assert.Single(f.Host.Scene.FindObjectsOfType<WeirdMovementSphere>());
        var travelling = f.Host.Scene.FindObjectsOfType<SplineCollectableObject>();
        Assert.Equal(6, travelling.Count);
        // Copied before the first counter reading, because ToArray itself allocates.
        var before = travelling.Select(t => t.SplineProgress).ToArray();

        // The counter covers the current thread only, and nothing but RunFrames may stand between
        // its two readings.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(120);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        // Every traveller must have moved on, or the zero would only describe stopped objects.
        Assert.All(travelling.Zip(before), p => Assert.NotEqual(p.Second, p.First.SplineProgress));
        Assert.Single(f.Host.Scene.FindObjectsOfType<WeirdMovementSphere>());
    }
}
