/*
 * Checks what a saved level restores and how often a respawning object returns. Both tests build a
 * BallFixture from crates written as JSON. The first collects through the Collector, detaches one
 * object, saves through the LevelController and only then resumes, so the save already holds every
 * change it later checks. The second just lets the clock run and gathers the times reported by the
 * collect event.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Collection;

public class CollectablesManagerTests
{
    [Fact]
    public void AResumedLevelPutsTheSavedObjectsBackOnTheBallAndDropsTheGoneOnes()
    {
        var crates = string.Join(",",
            BallFixture.CrateAt("Kept", new Vector3(40, 0.2f, 0), savedId: 11),
            BallFixture.CrateAt("Delivered", new Vector3(42, 0.2f, 0), savedId: 12),
            BallFixture.CrateAt("Respawning", new Vector3(44, 0.2f, 0), savedId: 13, extra: """, "Collectable.respawnTime": 30"""),
            BallFixture.CrateAt("Untouched", new Vector3(46, 0.2f, 0), savedId: 14));
        using var log = Log.Capture();
        using var f = new BallFixture(crates);
        foreach (var name in new[] { "Kept", "Delivered", "Respawning" }) f.Collector.TryCollect(f.Crate(name));
        // Lets the caught crates finish sliding onto the ball, so the pose read next is the
        // resting pose that the save must bring back.
        f.RunSeconds(0.2f);
        var keptPose = (f.Crate("Kept").Transform.LocalPosition, f.Crate("Kept").Transform.LocalRotation);
        f.Crate("Delivered").OnDeattachedFromPlayer(); // as a delivery would
        f.Level.GetComponent<LevelController>()!.Save();

        f.ResumeLevel();
        f.Host.RunFrames(2);

        // Resuming spawns a ball of its own, so it is looked up through the spawn point instead of
        // being reached through f.Collector.
        var ball = f.Level.GetComponentInChildren<PlayerSpawnPoint>()!.SpawnedBall!;
        // Three catches at one point each: the delivered and the respawning crate still count,
        // though only Kept returns to the ball.
        Assert.Equal(3, ball.ExperienceController.CurrentExperience);
        var kept = f.Crate("Kept");
        Assert.True(kept.IsCollected);
        Assert.Same(ball.Collector!.Transform, kept.Transform.Parent);
        Assert.Equal(keptPose, (kept.Transform.LocalPosition, kept.Transform.LocalRotation));
        Assert.Equal(["Kept"], ball.Collector.CollectedObjects.Select(c => c.Name));
        Assert.DoesNotContain(f.Host.Scene.FindObjectsOfType<Collectable>(true), c => c.Name == "Delivered");
        // a respawning object is always left in the world, with its hidden copy beside it
        Assert.False(f.Crate("Respawning").IsCollected);
        Assert.Contains(f.Host.Scene.FindObjectsOfType<Collectable>(true), c => !c.SceneObject.ActiveSelf && c.Name.StartsWith("Respawning"));
        var manager = f.Level.GetComponent<LevelDependencyScope>()!.CollectablesManager!;
        // Only Kept, put back on the ball, counts for the resumed session; the list checked next
        // holds what is still free in the world, without the hidden copy.
        Assert.Equal(1, manager.CollectedThisSessionAmount);
        Assert.Equal(["Respawning", "Untouched"], manager.Collectables.Select(c => c.Name).Order());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ARespawningObjectComesBackAfterItsDelayEachTimeItIsCollected()
    {
        // At 0.75 from the centre the crate is within the ball's reach from the start, and zero
        // experience keeps the ball from growing between catches.
        var crate = BallFixture.CrateAt("Apple", new Vector3(0.75f, 0.2f, 0), experience: 0, extra: """, "Collectable.respawnTime": 1""");
        using var f = new BallFixture(crate);
        var collectedAt = new List<double>();
        f.Collector.OnCollectedItemEvent.Add((item, _) => collectedAt.Add(f.Host.Clock.Time));
        // Catches fall at about 0, 1 and 2 seconds, so 2.6 seconds admits three and ends well
        // before a fourth.
        f.RunSeconds(2.6f);

        // collected at once, then back (and at once collected again) a second after each collection
        Assert.Equal(3, collectedAt.Count);
        Assert.Equal(1.0, collectedAt[1] - collectedAt[0], 1);
        Assert.Equal(1.0, collectedAt[2] - collectedAt[1], 1);
        Assert.All(f.Collector.CollectedObjects, c => Assert.StartsWith("Apple", c.Name));
        Assert.Equal(3, f.Collectables.CollectedThisSessionAmount);
    }
}
