/*
 * Covers the Collector on a real ball: which objects it accepts, how it stores them and how it
 * gives them back. A catch adds the object's experience first, which may raise the ball's stage,
 * and then files the object in the collected list and in a set keyed by the stage just reached.
 * Those sets decide what is hidden as the ball grows and what is grabbed first. Most crates lie
 * far away and are collected by hand in a chosen order, because the order determines their keys.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Collection;

public class CollectorTests
{
    /// <summary>
    /// With an offset of 1 the ball collects one stage above its own. The first stage is 100 wide,
    /// so the few points gained in the test cannot raise it.
    /// </summary>
    const string OffsetOneStages = """
        {"type": "ExperienceStageTable", "fields": {"additionalCollectorStage": 1, "stages": [
          {"experience": 100, "ballRadius": 0.5}, {"experience": 100, "ballRadius": 0.75}]}}
        """;

    // Four stages of widths 10, 20, 30, 40 and no collector offset: the stage sets' keys are the ball's stages.
    const string FourStages = """
        {"type": "ExperienceStageTable", "fields": {"additionalCollectorStage": 0, "stages": [
          {"experience": 10, "ballRadius": 0.5}, {"experience": 20, "ballRadius": 0.6}, {"experience": 30, "ballRadius": 0.7}, {"experience": 40, "ballRadius": 0.8}]}}
        """;

    [Fact]
    public void TheScannerCollectsObjectsAtAndBelowTheCollectorStageAndRefusesOneAbove()
    {
        // the ball at stage 0 with an offset of 1 collects up to stage 1; three crates touch it
        var crates = string.Join(",",
            BallFixture.CrateAt("Below", new Vector3(0.75f, 0.2f, 0f), stage: 0, experience: 2),
            BallFixture.CrateAt("At", new Vector3(-0.75f, 0.2f, 0f), stage: 1, experience: 3),
            BallFixture.CrateAt("Above", new Vector3(0f, 0.2f, 0.75f), stage: 2, experience: 5));
        using var log = Log.Capture();
        using var f = new BallFixture(crates, OffsetOneStages);
        var powers = new Dictionary<string, int>();
        int refused = 0;
        f.Collector.OnCollectedItemEvent.Add((item, power) => powers[item.Name] = power);
        // Counts the reports for Above alone, so reports about other crates cannot satisfy the
        // check below.
        f.Collector.CollectorScanner.OnTryToProcessNotCollectedCollectableEvent.Add(item => refused += item.Name == "Above" ? 1 : 0);
        Assert.Equal(1, f.Collector.StageNumber);

        f.RunSeconds(0.5f);

        // The power is the collector's stage minus the object's: 1 - 0 = 1 for Below and 1 - 1 = 0
        // for At.
        Assert.Equal(new Dictionary<string, int> { ["Below"] = 1, ["At"] = 0 }, powers);
        // Both crates are caught by the scan in no promised order, so the names are sorted before
        // comparing.
        Assert.Equal(["Below", "At"], f.Collector.CollectedObjects.Select(c => c.Name).OrderByDescending(n => n));
        // 2 + 3 from the two catches; the refused crate's 5 must not be added.
        Assert.Equal(5, f.Ball.ExperienceController.CurrentExperience);
        // One light tap for each catch, and none for the crate that is refused over and over.
        Assert.Equal(2, f.Host.Haptics.Count(HapticPreset.LightImpact));

        var above = f.Crate("Above");
        Assert.False(above.IsCollected);
        Assert.True(refused > 10, "a too-big object within reach is reported every physics step");
        Assert.False(f.Collector.TryCollect(above));
        Assert.True(f.Collector.TryCollect(f.Crate("At")), "an object held already still answers true");

        foreach (var name in new[] { "Below", "At" })
        {
            var crate = f.Crate(name);
            Assert.Same(f.Collector.Transform, crate.Transform.Parent);
            // A held object's colliders are all switched off, including those on its children.
            Assert.All(crate.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
            // it slid onto the ball: its visual centre sits on the ball's sphere
            Assert.Equal(0.5f, Vector3.Distance(crate.BoundsController.GetCollectableCenter(), f.Collector.Transform.Position), 3);
            var record = f.Account.SavedPlayerData.CollectedCollectables[crate.SavedIDOnLevel];
            // The record must hold the resting pose after the slide, relative to the ball, not the
            // place where the crate was touched.
            Assert.Equal(crate.Transform.LocalPosition, record.LocalPositionRelativeToPlayer);
            Assert.False(record.IsDestroyed);
        }
        Assert.Equal(2, f.Collectables.CollectedThisSessionAmount);
        // A caught object leaves the manager's list of free objects, while the refused one stays
        // on it.
        Assert.DoesNotContain(f.Crate("At"), f.Collectables.Collectables);
        Assert.Contains(above, f.Collectables.Collectables);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ObjectsCollectedTwoStagesBelowTheBallAreHiddenButStillHeld()
    {
        // far from the ball, so only the test collects them
        var crates = string.Join(",",
            BallFixture.CrateAt("A", new Vector3(40, 0.2f, 0), experience: 1),
            BallFixture.CrateAt("B", new Vector3(42, 0.2f, 0), experience: 9),
            BallFixture.CrateAt("C", new Vector3(44, 0.2f, 0), experience: 1));
        using var f = new BallFixture(crates, FourStages);
        var collector = f.Collector;
        var experience = f.Ball.ExperienceController;
        Collectable a = f.Crate("A"), b = f.Crate("B"), c = f.Crate("C");

        // An object's key is the stage reached after its own experience is added, which is why B,
        // bringing the total to exactly 10, is filed under key 1 and not 0.
        Assert.True(collector.TryCollect(a)); // E 1: stage 0, key 0
        Assert.True(collector.TryCollect(b)); // E 10: stage 1, key 1
        Assert.Equal(1, experience.CurrentStageNumber);
        // Reaching a stage hides the set two below it: stage 2 hides key 0 and leaves B, at key 1,
        // visible.
        experience.AddExperience(20);         // E 30: stage 2 hides key 0
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);
        // Hiding also marks the save record as destroyed, although the object still counts as held
        // on the ball.
        Assert.True(f.Account.SavedPlayerData.CollectedCollectables[a.SavedIDOnLevel].IsDestroyed);
        Assert.Equal(2, collector.CollectedAmount);

        Assert.True(collector.TryCollect(c)); // key 2
        // C brought the total to 31, so 30 more passes the 60 points needed for stage 3, and 3 - 2
        // = 1 is the key to hide.
        experience.AddExperience(30);         // E 61: stage 3 hides key 1 only
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(c.SceneObject.ActiveSelf);
        // Hidden objects still use up capacity, so all three are counted.
        Assert.Equal(3, collector.СurrentCapacity);
    }

    [Fact]
    public void AStageClimbRunsItsHandlersBeforeTheExperienceEventAndBeforeTheObjectIsStored()
    {
        var crates = BallFixture.CrateAt("Big", new Vector3(0.75f, 0.2f, 0), experience: 30);
        using var f = new BallFixture(crates);
        var ball = f.Ball;
        var events = new List<string>();
        // Given before the handlers are attached, so this first change leaves no entry in the list
        // of events.
        ball.ExperienceController.AddExperience(5);
        ball.OnExperienceStageChangedEvent.Add((stage, number, previous) => events.Add($"stage {number} from {previous}"));
        ball.ExperienceController.OnExperienceChangedEvent.Add(total => events.Add($"experience {total}"));
        // Reads the stage and radius inside the event, which shows that the ball had already grown
        // when the catch was announced.
        f.Collector.OnCollectedItemEvent.Add((item, power) => events.Add($"collected at stage {f.Collector.StageNumber}, radius {f.Collector.Radius}"));

        f.RunSeconds(0.2f);

        // widths 10, 20, 30: 5 + 30 = 35 jumps from stage 0 to stage 2 at once; one stage event
        Assert.Equal(["stage 2 from 0", "experience 35", "collected at stage 2, radius 1"], events);
    }

    [Fact]
    public void GrabbingTakesTheFirstObjectOfAClassificationOrOneOfTheLowestStage()
    {
        // Two classification assets for the crates to refer to; Plain gets neither, so it can only
        // be taken by an unfiltered grab.
        var classifications = new Dictionary<string, string>
        {
            ["red.json"] = """{"type": "CollectableData", "fields": {"collectableName": "Red"}}""",
            ["blue.json"] = """{"type": "CollectableData", "fields": {"collectableName": "Blue"}}""",
        };
        var crates = string.Join(",",
            BallFixture.CrateAt("Red", new Vector3(40, 0.2f, 0), extra: """, "Collectable.collectableDatas": [{"asset": "red.json"}]"""),
            BallFixture.CrateAt("Blue", new Vector3(42, 0.2f, 0), experience: 10, extra: """, "Collectable.collectableDatas": [{"asset": "blue.json"}]"""),
            BallFixture.CrateAt("Plain", new Vector3(44, 0.2f, 0)));
        using var f = new BallFixture(crates, files: classifications);
        var collector = f.Collector;
        int capacityEvents = 0;
        collector.OnCapacityChangedEvent.Add(() => capacityEvents++);
        var blueData = f.Crate("Blue").CollectableDatas;

        Assert.False(collector.TryGrabCollectable(out _, []), "nothing is held yet");
        // The totals run 1, 11 and 12, so only Red is filed before the ball passes the 10 points
        // of its first stage.
        foreach (var name in new[] { "Red", "Blue", "Plain" }) collector.TryCollect(f.Crate(name)); // Red at key 0, Blue and Plain at key 1
        Assert.Equal(1, f.Ball.ExperienceController.CurrentStageNumber);

        Assert.Equal(1, collector.GetCollectedAmountByData(blueData));
        // With null for the classifications, every held object is counted.
        Assert.Equal(3, collector.GetCollectedAmountByData(null));
        Assert.True(collector.TryGrabCollectable(out var blue, blueData));
        Assert.Equal("Blue", blue!.Name);
        // Grabbing marks the object's record as destroyed, so the save no longer treats it as
        // held.
        Assert.True(f.Account.SavedPlayerData.CollectedCollectables[blue.SavedIDOnLevel].IsDestroyed);
        // A grab by classification does not fall back to other objects: Red and Plain are still
        // held, yet the answer is false.
        Assert.False(collector.TryGrabCollectable(out _, blueData));

        // the lowest stage set first; an object that left the list through RemoveAtCollectable is never handed out
        collector.RemoveAtCollectable(0); // Red
        // Red's entry is still in the set for key 0, so the grab has to pass over it and go on to
        // Plain at key 1. An empty filter accepts any object.
        Assert.True(collector.TryGrabCollectable(out var lowest, []));
        Assert.Equal("Plain", lowest!.Name);
        Assert.Equal(0, collector.CollectedAmount);
        Assert.False(collector.TryGrabCollectable(out _));
        // Three catches and two successful grabs each raise the event once; RemoveAtCollectable
        // and the failed grabs add nothing.
        Assert.Equal(3 + 2, capacityEvents);
    }

    [Fact]
    public void TheEnclosingRadiusIsTheBallsUntilSomethingSticksOutOfIt()
    {
        var crates = BallFixture.CrateAt("Crate", new Vector3(40, 0.2f, 0), size: 0.4f);
        using var f = new BallFixture(crates);
        // With nothing held the result is exactly the ball's radius, so no tolerance is needed.
        Assert.Equal(0.5f, f.Collector.CalculateCollectablesRadius(1f));
        f.Collector.TryCollect(f.Crate("Crate"));
        // The slide has to end first, because the radius is measured from where the crate sits at
        // that moment.
        f.RunSeconds(0.2f);
        // the crate's centre sits on the sphere; its half-diagonal sticks out past it
        float halfDiagonal = 0.2f * MathF.Sqrt(3f);
        // 0.2 × √3 is about 0.346, so the enclosing radius grows from 0.5 to about 0.846.
        Assert.Equal(0.5f + halfDiagonal, f.Collector.CalculateCollectablesRadius(1f), 3);
        // The argument is a plain factor on the whole radius: 2 gives about 1.693.
        Assert.Equal(2f * (0.5f + halfDiagonal), f.Collector.CalculateCollectablesRadius(2f), 3);
    }
}
