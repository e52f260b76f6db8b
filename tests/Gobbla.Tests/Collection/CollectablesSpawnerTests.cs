/*
 * Exercises AddExperienceAndSpawnCollectables in both directions. A positive amount adds
 * experience and spawns copies of held objects, which the ball then collects like other objects; a
 * negative amount removes experience and throws held objects off, lowest stage set first. The
 * tests place crates far from the ball and collect them by hand, so the ball holds a known set
 * before the change. They then compare the scene, the collector's list, its stage sets and the
 * save records, which all have to agree.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Collection;

/// <summary>Experience changes shown on the ball: copies flying in for a gain, held objects thrown off for a loss.</summary>
public class CollectablesSpawnerTests
{
    /// <summary>
    /// Matches the name given to instantiated copies, so the model itself is left out of the
    /// result.
    /// </summary>
    static IEnumerable<Collectable> Copies(BallFixture f, string name) =>
        f.Host.Scene.FindObjectsOfType<Collectable>().Where(c => c.Name.StartsWith(name + "(Clone)"));

    [Fact]
    public void AGainFliesThatManyCopiesOfHeldObjectsInFromFiveRadiiAndEachAddsItsOwnExperience()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(BallFixture.CrateAt("Model", new Vector3(40, 0.2f, 0), experience: 2, savedId: 51));
        var collector = f.Collector;
        var model = f.Crate("Model");
        collector.TryCollect(model);
        f.RunSeconds(0.2f);
        // Count, radius and centre are read before the gain, because the gain changes the ball
        // that the spawn distance is measured from.
        int collectedBefore = f.Collectables.CollectedThisSessionAmount;
        float radius = collector.Radius;
        var center = collector.Transform.Position;

        collector.AddExperienceAndSpawnCollectables(3);

        // The model gave 2 and the gain 3. The copies are still in flight here and have added
        // nothing yet.
        Assert.Equal(2 + 3, f.Ball.ExperienceController.CurrentExperience);
        var copies = Copies(f, "Model").ToArray();
        Assert.Equal(3, copies.Length);
        // around the ball as it was (the gain then grows it)
        Assert.All(copies, c => Assert.Equal(5f * radius, Vector3.Distance(c.Transform.Position, center), 3));
        Assert.All(copies, c => Assert.Contains(c, f.Collectables.Collectables));
        // each copy is an object of its own in the save
        var ids = copies.Select(c => c.SavedIDOnLevel).Append(model.SavedIDOnLevel).ToHashSet();
        // Three copies and the model must give four different ids; a shared id would make one
        // object's save record overwrite another's.
        Assert.Equal(4, ids.Count);

        // A single frame is enough for the copies to be taken in, although they start five radii
        // out.
        f.Host.RunFrames(1);
        Assert.All(copies, c => Assert.True(c.IsCollected));
        Assert.Equal(4, collector.CollectedAmount);
        // Each copy carries the model's experience of 2, so the total is 2 + 3 + 6 = 11, more than
        // the amount asked for.
        Assert.Equal(2 + 3 + 3 * 2, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal(collectedBefore + 3, f.Collectables.CollectedThisSessionAmount);
        Assert.All(copies, c => Assert.True(f.Account.SavedPlayerData.CollectedCollectables.ContainsKey(c.SavedIDOnLevel)));

        // delivering a copy leaves the record of the object it copies alone
        copies[0].OnDeattachedFromPlayer();
        // 51 is the saved id given to the model above. Detaching a copy marks a record under the
        // copy's own id only.
        Assert.False(f.Account.SavedPlayerData.CollectedCollectables[51].IsDestroyed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AGainWithNothingHeldSaysSoAndOnlyAddsTheExperience()
    {
        using var log = Log.Capture();
        using var f = new BallFixture();
        // With nothing held there is no object to copy: the error is logged, yet the 4 points are
        // still added.
        f.Collector.AddExperienceAndSpawnCollectables(4);
        f.Host.RunFrames(2);

        Assert.Equal(["Collected objects amount is zero, therefore cannot start spawning new objects"], log.Errors);
        Assert.Equal(4, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal(0, f.Collector.CollectedAmount);
        Assert.Empty(f.Host.Scene.FindObjectsOfType<Collectable>());
    }

    /// <summary>
    /// One object goes for each point lost, up to the three held: a loss of 2 takes A and B, while
    /// a loss of 4 takes only A, B and C.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "A" })]
    [InlineData(2, new[] { "A", "B" })]
    [InlineData(4, new[] { "A", "B", "C" })]
    [InlineData(int.MaxValue, new[] { "A", "B", "C" })]
    public void ALossThrowsOffTheObjectsOfTheLowestStagesAndNeverMoreThanTheBallHolds(int loss, string[] thrown)
    {
        var crates = string.Join(",",
            BallFixture.CrateAt("A", new Vector3(40, 0.2f, 0), experience: 1),
            BallFixture.CrateAt("B", new Vector3(42, 0.2f, 0), experience: 9),
            BallFixture.CrateAt("C", new Vector3(44, 0.2f, 0), experience: 1));
        using var f = new BallFixture(crates);
        var collector = f.Collector;
        // Running totals are 1, 10 and 11, and the first stage is 10 wide, so B is the crate that
        // lifts the ball to stage 1.
        foreach (var name in new[] { "A", "B", "C" }) collector.TryCollect(f.Crate(name)); // A at stage 0; B and C at stage 1
        f.RunSeconds(0.2f);
        int capacityEvents = 0;
        collector.OnCapacityChangedEvent.Add(() => capacityEvents++);

        // The largest case passes int.MinValue, the one int whose negation overflows, so the loss
        // must be handled without simply flipping its sign.
        collector.AddExperienceAndSpawnCollectables(loss == int.MaxValue ? int.MinValue : -loss);

        // The ball has 1 + 9 + 1 = 11 points, so losses of 1, 2 and 4 leave 10, 9 and 7, and the
        // total stops at zero.
        Assert.Equal(loss >= 11 ? 0 : 11 - loss, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal(3 - thrown.Length, collector.CollectedAmount);
        Assert.Equal(thrown.Length, capacityEvents);
        foreach (var name in thrown)
        {
            var c = f.Crate(name);
            Assert.DoesNotContain(c, collector.CollectedObjects);
            // A thrown object is handed back to the level and marked destroyed in the save at
            // once, while the object itself lives on for a moment.
            Assert.Same(f.Level.Transform, c.Transform.Parent);
            Assert.True(f.Account.SavedPlayerData.CollectedCollectables[c.SavedIDOnLevel].IsDestroyed);
        }
        // Gives the thrown objects time to vanish. The search below includes inactive objects, so
        // one that was merely hidden would still be found and fail the check.
        f.RunSeconds(1.2f);
        foreach (var name in new[] { "A", "B", "C" })
            Assert.Equal(!thrown.Contains(name), f.Host.Scene.FindObjectsOfType<Collectable>(true).Any(c => c.Name == name));
    }

    [Fact]
    public void ALossNeverThrowsOffWhatHasAlreadyLeftTheBallAndKeepsItsStageSetsInStep()
    {
        var crates = string.Join(",",
            BallFixture.CrateAt("Delivered", new Vector3(40, 0.2f, 0)),
            BallFixture.CrateAt("Held", new Vector3(42, 0.2f, 0)),
            BallFixture.CrateAt("Later", new Vector3(44, 0.2f, 0)));
        using var f = new BallFixture(crates);
        var collector = f.Collector;
        var delivered = f.Crate("Delivered");
        collector.TryCollect(delivered);
        collector.TryCollect(f.Crate("Held"));
        f.RunSeconds(0.2f);
        collector.RemoveAtCollectable(0); // as a black hole takes the first object, leaving the stage sets alone

        // The loss of 5 exceeds what is held: Held is the only object left in the list, although
        // the stage sets still contain Delivered.
        collector.AddExperienceAndSpawnCollectables(-5);

        Assert.Equal(0, collector.CollectedAmount);
        // The leftover entry for Delivered in the stage sets must not be handed out once the list
        // is empty.
        Assert.False(collector.TryGrabCollectable(out _));
        f.RunSeconds(1.2f);
        Assert.True(Component.Exists(delivered), "an object that left the ball is not thrown off");
        // RemoveAtCollectable takes the object off the list without reparenting it, so it still
        // hangs under the collector.
        Assert.Same(collector.Transform, delivered.Transform.Parent);
        Assert.False(Component.Exists(f.Host.Scene.FindObjectsOfType<Collectable>(true).SingleOrDefault(c => c.Name == "Held")));

        // the next object caught is the next one handed out
        var later = f.Crate("Later");
        collector.TryCollect(later);
        Assert.True(collector.TryGrabCollectable(out var grabbed));
        Assert.Same(later, grabbed);
    }
}
