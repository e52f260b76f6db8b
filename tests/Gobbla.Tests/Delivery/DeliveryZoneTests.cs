/*
 * Plays deliveries through a ball fixture whose level holds one zone and a row of crates. Most
 * tests collect crates by hand, move the ball's body into the zone, run frames, and then read the
 * zone, the account and the log. They cover the order, timing and payment of a delivery, entries
 * with an empty ball or into a closed zone, the size of the trigger, and the shipped black hole
 * template. Moving the body does nothing by itself; the zone responds only as frames run.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Delivery;

public class DeliveryZoneTests
{
    static readonly Vector3 ZoneAt = new(20f, 0f, 0f);
    /// <summary>
    /// The log line carries the zone's analyticsID, which DeliveryContent forms from the zone's
    /// name, so it fits zones named "Zone".
    /// </summary>
    const string DeliveryLine = "ReachedDeliveryPoint Event: Zone-point";

    /// <summary>Crates of stages 0 and 1 in turn, far from the ball and the zone, collected by the test in order.</summary>
    static string Crates(int count) =>
        string.Join(",", Enumerable.Range(0, count).Select(i => BallFixture.CrateAt($"C{i}", new Vector3(-40 - 2 * (i % 20), 0.2f, 40 + 2 * (i / 20)), stage: i % 2)));

    /// <summary>
    /// Builds the level's object list as JSON text. A scale other than 1 is slipped in before the
    /// "position" key, which occurs once in the zone's text, so it lands on the zone's root and not
    /// on the pointer. The comma is added only when crates follow, as an empty tail would break the
    /// list.
    /// </summary>
    static BallFixture Game(int crates, int zoneStage = 5, float zoneScale = 1f)
    {
        var zone = DeliveryContent.Zone("Zone", ZoneAt, stage: zoneStage);
        if (zoneScale != 1f) zone = zone.Replace("\"position\"", $"\"scale\": {zoneScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"position\"");
        var objects = crates > 0 ? zone + "," + Crates(crates) : zone;
        return new BallFixture(objects);
    }

    /// <summary>
    /// Single also asserts that the level holds exactly one zone; an inactive one is found too.
    /// </summary>
    static DeliveryZone Zone(BallFixture f) => f.Host.Scene.FindObjectsOfType<DeliveryZone>(includeInactive: true).Single();

    /// <summary>
    /// Collects C0, C1 and so on in that order and returns them in it, which the checks on delivery
    /// order rely on. The 10 experience must come first, because every second crate is of stage 1
    /// and a ball in stage 0 would not take it.
    /// </summary>
    static List<Collectable> CollectAll(BallFixture f, int count)
    {
        var crates = Enumerable.Range(0, count).Select(i => f.Crate($"C{i}")).ToList();
        f.Ball.ExperienceController.AddExperience(10); // stage 1 takes them all
        foreach (var crate in crates) Assert.True(f.Collector.TryCollect(crate));
        f.RunSeconds(0.3f);
        return crates;
    }

    /// <summary>
    /// Sets the position directly, so no rolling or path is simulated; the height of 0.5 is the one
    /// RollOut uses as well.
    /// </summary>
    static void RollIn(BallFixture f) => f.Body.Position = ZoneAt + new Vector3(0f, 0.5f, 0f);

    static void RollOut(BallFixture f) => f.Body.Position = new Vector3(0f, 0.5f, 0f);

    [Fact]
    public void RollingInTakesTheWholeLoadSpreadsItFourTimesWiderAroundTheZoneAndDeliversItFirstCollectedFirst()
    {
        using var log = Log.Capture();
        using var f = Game(crates: 6);
        var zone = Zone(f);
        var crates = CollectAll(f, 6);
        // Read after collecting, so that the differences checked later come from the delivery
        // alone.
        int money = f.Account.Money.Value, experience = f.Ball.ExperienceController.CurrentExperience;
        // Offsets are taken before the ball moves; the delivery is expected to keep each crate's
        // direction from the ball and stretch its distance.
        var offsets = crates.ToDictionary(c => c, c => c.Transform.Position - f.Collector.Transform.Position);
        var delivered = new List<(Collectable Crate, Vector3 At, double Time)>();
        zone.OnDeliveredItemEvent.Add(c => delivered.Add((c, c.Transform.Position, f.Host.Scene.Clock.Time)));

        RollIn(f);
        // Two frames are enough for the zone to take the load but not to deliver a crate, which
        // lets the test look at the state in between.
        f.Host.RunFrames(2);

        // taken at once: off the ball, under the zone, the saved records marked gone
        Assert.Same(f.Collector, zone.CurrentCollector);
        Assert.Empty(f.Collector.CollectedObjects);
        Assert.All(crates, c => Assert.Same(zone.Transform, c.Transform.Parent));
        Assert.All(crates, c => Assert.True(f.Account.SavedPlayerData.CollectedCollectables[c.SavedIDOnLevel].IsDestroyed));
        Assert.Single(log.Messages(LogLevel.Information), m => m.Contains(DeliveryLine));
        Assert.Empty(delivered);

        f.RunSeconds(0.5f);
        // Compares the sequence and not just the set: the first crate collected must be the first
        // delivered.
        Assert.Equal(crates, delivered.Select(d => d.Crate));
        foreach (var (crate, at, _) in delivered)
            Assert.True(Vector3.Distance(zone.Transform.Position + 4f * offsets[crate], at) < 0.1f, $"{crate.Name} landed at {at}, not four times its offset around the zone");
        // one every 0.03 s for a small load
        Assert.Equal(5 * BlackHoleDeliverByTimeHandler.MaxSuctionDelay, delivered[^1].Time - delivered[0].Time, 1.0 / 60.0 + 1e-4);
        // crates of stages 0 and 1: 10 and 20 each; their experience again
        Assert.Equal(money + 3 * 10 + 3 * 20, f.Account.Money.Value);
        Assert.Equal(experience + 6, f.Ball.ExperienceController.CurrentExperience);

        f.RunSeconds(3.5f);
        Assert.All(crates, c => Assert.True(c.IsDestroyed));
        // Once the crates are gone their suction processors must be idle again.
        Assert.DoesNotContain(zone.BlackHoleController.SuctionHandler.Processors, p => p.IsSucking);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Delivered crates are destroyed while the ball's stage records go on, so a later stage change
    /// must work with the crates still held and not trip over the others.
    /// </summary>
    [Fact]
    public void ObjectsDeliveredEarlierAreNotMissedWhenTheBallLaterOutgrowsTheStageTheyWereCollectedIn()
    {
        using var log = Log.Capture();
        using var f = Game(crates: 6);
        // the even crates are of stage 0, taken by the ball in its first stage
        var (delivered, kept) = (new[] { f.Crate("C0"), f.Crate("C2") }, new[] { f.Crate("C4") });
        foreach (var crate in delivered) Assert.True(f.Collector.TryCollect(crate));
        f.RunSeconds(0.3f);
        RollIn(f);
        // Long enough for both crates to be delivered and destroyed before the ball leaves.
        f.RunSeconds(4f);
        Assert.All(delivered, c => Assert.True(c.IsDestroyed));
        RollOut(f);
        f.RunSeconds(0.3f);
        Assert.True(f.Collector.TryCollect(kept[0]));
        // Confirms that the delivery did not lift the ball out of stage 0, otherwise the last
        // crate would have been collected in another stage.
        Assert.Equal(0, f.Ball.ExperienceController.CurrentStageNumber);

        // two stages up: what was collected in stage 0 and is still held hides; the delivered ones are simply gone
        f.Ball.ExperienceController.AddExperience(30);
        f.Host.RunFrames(2);

        Assert.Equal(2, f.Ball.ExperienceController.CurrentStageNumber);
        Assert.False(kept[0].SceneObject.ActiveSelf);
        // Hiding a crate does not drop it from the load: it still counts as collected.
        Assert.Equal(1, f.Collector.CollectedAmount);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The pause is 1.5 s divided by the count, but at most 0.03 s, and the two meet at 50 objects.
    /// For 49 the quotient of 0.0306 is capped, so the load spreads over 48 × 0.03 = 1.44 s; for 50
    /// it takes 49 × 0.03 = 1.47 s; for 100 the pause is 0.015 s and the spread 1.485 s.
    /// </summary>
    [Theory]
    [InlineData(49, 1f / 60f)]
    [InlineData(50, 1f / 60f)]
    [InlineData(100, 1f / 60f)]
    // frames longer than the pause start several objects each
    [InlineData(100, 0.05f)]
    public void ALoadStartsOneObjectPerPauseOfAtMostThreeHundredthsAndTakesAtMostOneAndAHalfSeconds(int count, float frameTime)
    {
        using var f = Game(crates: count);
        var zone = Zone(f);
        CollectAll(f, count);
        var startedInFrame = new Dictionary<long, int>();
        var times = new List<double>();
        zone.OnDeliveredItemEvent.Add(_ =>
        {
            times.Add(f.Host.Scene.Clock.Time);
            startedInFrame[f.Host.Scene.Clock.FrameCount] = startedInFrame.GetValueOrDefault(f.Host.Scene.Clock.FrameCount) + 1;
        });

        RollIn(f);
        // Runs about 2.5 s at either frame length, well past the longest spread of 1.485 s.
        f.Host.RunFrames((int)(2.5f / frameTime), frameTime);

        Assert.Equal(count, times.Count);
        float pause = MathF.Min(1.5f / count, 0.03f);
        Assert.Equal(pause, BlackHoleDeliverByTimeHandler.SuctionDelay(count));
        Assert.Equal((count - 1) * pause, times[^1] - times[0], frameTime + 1e-4);
        // A frame can hold as many starts as pauses fit in it, rounded up: 0.05 / 0.015 = 3.3
        // gives 4, and a sixtieth with a pause of 0.03 gives 1. One fewer is accepted, since it
        // depends on how the pauses fall against the frames.
        int most = (int)MathF.Ceiling(frameTime / pause);
        Assert.InRange(startedInFrame.Values.Max(), most - 1, most);
    }

    /// <summary>
    /// The report belongs to the entry and not to the load, so two entries with nothing aboard give
    /// two log lines and no money. Leaving must clear the current collector in between.
    /// </summary>
    [Fact]
    public void EachAcceptedEntryIsReportedAndAnEmptyBallGainsNothing()
    {
        using var log = Log.Capture();
        using var f = Game(crates: 0);
        var zone = Zone(f);
        int money = f.Account.Money.Value, experience = f.Ball.ExperienceController.CurrentExperience;
        int delivered = 0;
        zone.OnDeliveredItemEvent.Add(_ => delivered++);

        RollIn(f);
        f.RunSeconds(0.5f);
        Assert.Same(f.Collector, zone.CurrentCollector);
        RollOut(f);
        f.RunSeconds(0.2f);
        Assert.Null(zone.CurrentCollector);
        RollIn(f);
        f.RunSeconds(0.5f);

        Assert.Equal(2, log.Messages(LogLevel.Information).Count(m => m.Contains(DeliveryLine)));
        Assert.Equal(0, delivered);
        Assert.Equal(money, f.Account.Money.Value);
        Assert.Equal(experience, f.Ball.ExperienceController.CurrentExperience);
    }

    [Fact]
    public void AClosedZoneIgnoresTheBallAndKeepsItsLoad()
    {
        using var log = Log.Capture();
        using var f = Game(crates: 2, zoneStage: 1);
        var zone = Zone(f);
        var crates = CollectAll(f, 2);
        Assert.True(zone.IsActive);
        // A zone stays open while the ball's stage is not above its own, so the same zone was
        // still active at stage 1.
        f.Ball.ExperienceController.AddExperience(20); // stage 2 outgrows the zone
        Assert.False(zone.IsActive);

        RollIn(f);
        f.RunSeconds(1f);

        Assert.Null(zone.CurrentCollector);
        // The crates remain on the ball in their old order, as the zone took nothing.
        Assert.Equal(crates, f.Collector.CollectedObjects);
        Assert.DoesNotContain(log.Messages(LogLevel.Information), m => m.Contains(DeliveryLine));
    }

    /// <summary>
    /// The collider's radius is local and so is the same at both scales, while the controller's
    /// radius includes the zone's scale and doubles at scale 2. If the enlargement ran twice, the
    /// factor would appear squared and both checks would fail.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheTriggerIsEnlargedOnceAndTheSpiralRimIsItsWorldRadius(float scale)
    {
        using var f = Game(crates: 0, zoneScale: scale);
        var controller = Zone(f).BlackHoleController;
        Assert.Equal(2f * BlackHoleController.NormalizedRadius, controller.Collider!.Radius, 5);
        Assert.Equal(2f * BlackHoleController.NormalizedRadius * scale, controller.Radius, 5);
        Assert.Equal(controller.Radius, controller.SuctionHandler.Radius);
        Assert.Same(controller.DeliverByTimeHandler, controller.CurrentDeliverHandler);
        Assert.Equal(0.75f * controller.Radius, controller.DeliverByRadiusHandler.InnerRadius, 5);
        Assert.Equal(BlackHoleSuctionHandler.PoolSize, controller.SuctionHandler.Processors.Count);
    }

    [Fact]
    public void TheShippedBlackHoleTemplateSwallowsALoadWithItsEffectAndArrow()
    {
        // The real file is read from the shipped content and put into the fixture's folder, so an
        // edit to that template is tested here; its trigger is expected to have a radius of 2.5
        // before enlarging.
        var files = new Dictionary<string, string> { ["templates/black-hole.json"] = File.ReadAllText(Gobbla.Platform.ContentFolder.Resolve("templates/black-hole.json")) };
        using var log = Log.Capture();
        using var f = new BallFixture("""{"instance": "templates/black-hole.json", "position": [20, 0, 0]}""" + "," + Crates(3), files: files);
        var zone = Zone(f);
        Assert.True(zone.BlackHoleEffect!.IsPlaying);
        Assert.False(zone.ZonePointer!.ArrowObject!.ActiveSelf);
        Assert.Equal(2.5f * BlackHoleController.NormalizedRadius, zone.BlackHoleController.Radius, 5);
        var crates = CollectAll(f, 3);
        int money = f.Account.Money.Value;

        RollIn(f);
        f.RunSeconds(3.5f);

        Assert.All(crates, c => Assert.True(c.IsDestroyed));
        // The three crates are of stages 0, 1 and 0, which pays 40.
        Assert.Equal(money + 10 + 20 + 10, f.Account.Money.Value);
        Assert.Contains(log.Messages(LogLevel.Information), m => m.Contains("ReachedDeliveryPoint Event: BlackHole"));
        Assert.Empty(log.Errors);
    }
}
