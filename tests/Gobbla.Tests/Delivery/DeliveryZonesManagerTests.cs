/*
 * Checks how the manager of a level's delivery zones picks the nearest zone and passes the ball's
 * stage on to them, and how a zone's pointer follows the ball's radius. Zones come from
 * DeliveryContent, and the manager is reached through the level's dependency scope. Stage changes
 * are caused by adding experience to the ball, and their effects are read from the zones, the
 * manager's list and the handler count of the radius event.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Delivery;

public class DeliveryZonesManagerTests
{
    static DeliveryZonesManager Manager(BallFixture f) => f.Level.GetComponent<LevelDependencyScope>()!.DeliveryZonesManager!;

    static DeliveryZone Zone(BallFixture f, string name) => f.Host.Scene.FindObjectsOfType<DeliveryZone>(includeInactive: true).Single(z => z.Name == name);

    /// <summary>
    /// From the origin East and West are both 30 away and North 60, so the order of the list
    /// decides. At x = 10 East is 20 away and West 40; at z = 50 North is 10 away and the others
    /// about 58.
    /// </summary>
    [Theory]
    // East and West are equally near the origin: the first met wins
    [InlineData(0f, 0f, "East")]
    [InlineData(10f, 0f, "East")]
    [InlineData(-10f, 0f, "West")]
    [InlineData(0f, 50f, "North")]
    public void TheNearestZoneIsTheStrictlyNearestOrTheFirstMetOfEquals(float x, float z, string expected)
    {
        var zones = string.Join(",",
            DeliveryContent.Zone("East", new Vector3(30, 0, 0)),
            DeliveryContent.Zone("West", new Vector3(-30, 0, 0)),
            DeliveryContent.Zone("North", new Vector3(0, 0, 60)));
        using var f = new BallFixture(zones);
        var manager = Manager(f);
        // The tie rests on this order, so it is checked before the search.
        Assert.Equal(["East", "West", "North"], manager.Zones.Select(zone => zone.Name));
        Assert.Equal(expected, manager.GetNearestDeliveryZone(new Vector3(x, 0, z))?.Name);
        // A manager without zones returns null, which callers must expect.
        Assert.Null(new DeliveryZonesManager().GetNearestDeliveryZone(Vector3.Zero));
    }

    /// <summary>
    /// The ball starts in stage 0, so a zone of stage -1 is outgrown from the beginning, one of
    /// stage 0 closes at the first step up, and one of stage 1 stays open through it.
    /// </summary>
    [Fact]
    public void BallStagesReachEveryZoneSoOutgrownZonesCloseAndGo()
    {
        var zones = string.Join(",",
            DeliveryContent.Zone("Outgrown", new Vector3(30, 0, 0), stage: -1),
            DeliveryContent.Zone("Small", new Vector3(-30, 0, 0), stage: 0),
            DeliveryContent.Zone("Big", new Vector3(0, 0, 60), stage: 1));
        using var log = Log.Capture();
        using var f = new BallFixture(zones);
        var manager = Manager(f);
        Assert.Same(f.Ball, manager.Player);
        // outgrown at the level's start: closed as the ball arrives
        Assert.False(Zone(f, "Outgrown").IsActive);
        Assert.False(Zone(f, "Outgrown").BlackHoleEffect!.IsPlaying);
        Assert.True(Zone(f, "Small").IsActive);
        Assert.True(Zone(f, "Small").BlackHoleEffect!.IsPlaying);

        f.Ball.ExperienceController.AddExperience(10); // stage 1
        var small = Zone(f, "Small");
        Assert.False(small.IsActive);
        Assert.False(small.BlackHoleEffect!.IsPlaying);
        Assert.True(Zone(f, "Big").IsActive, "a zone of the ball's own stage stays open");

        // The lifetime runs from the closing: the zone is still there 0.2 s before its end and
        // gone 0.2 s after it.
        f.RunSeconds(DeliveryZone.ClosedLifetime - 0.2f);
        Assert.False(small.IsDestroyed);
        f.RunSeconds(0.4f);
        Assert.True(small.IsDestroyed);
        Assert.Equal(["Big"], manager.Zones.Select(zone => zone.Name));

        // once the level's scope lets it go, the manager no longer follows the ball
        manager.Dispose();
        // Stage 2 would outgrow Big, whose stage is 1, so its staying open shows that Dispose
        // ended the subscription.
        f.Ball.ExperienceController.AddExperience(20); // stage 2
        Assert.True(Zone(f, "Big").IsActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void APointerFollowsTheBallsRadiusSubscribesOnceAndLetsGoWhenHidden()
    {
        using var f = new BallFixture(DeliveryContent.Zone("Zone", new Vector3(30, 0, 0), pointerScale: 2f));
        var pointer = Zone(f, "Zone").ZonePointer!;
        var arrow = pointer.ArrowObject!;
        var radiusEvent = f.Ball.RadiusController.OnRadiusChangedEvent;
        // The event has other handlers already, so the test compares against this count and not
        // against zero.
        int handlers = radiusEvent.HandlerCount;
        Assert.False(arrow.ActiveSelf);
        Assert.False(pointer.IsActivated);

        pointer.TryActivate(true, f.Ball);
        // The repeated call must not subscribe again, or one deactivation would leave a handler
        // behind.
        pointer.TryActivate(true, f.Ball);

        Assert.Equal(handlers + 1, radiusEvent.HandlerCount);
        Assert.True(arrow.ActiveSelf);
        Assert.True(pointer.BounceAnimation.IsPlaying);
        // radius 0.5 under a pointer scaled 2: two radii up and 0.03 radii large in the world
        Assert.Equal(new Vector3(0.5f * 0.03f / 2f), arrow.Transform.LocalScale);
        // Two radii are 1 unit in the world, and the pointer's scale of 2 makes that 0.5 locally.
        Assert.Equal(new Vector3(0, 0.5f, 0), arrow.Transform.LocalPosition);
        Assert.Equal(1f, arrow.Transform.Position.Y, 4);

        f.Ball.ExperienceController.AddExperience(30); // stage 2, radius 1
        f.RunSeconds(1.5f);
        // The factor 0.015 is 0.03 divided by the pointer's scale of 2; the local height is
        // likewise two radii halved, which equals the radius.
        Assert.Equal(f.Ball.RadiusController.Radius * 0.015f, arrow.Transform.LocalScale.X, 5);
        Assert.Equal(f.Ball.RadiusController.Radius, arrow.Transform.LocalPosition.Y, 5);

        pointer.TryActivate(false, f.Ball);
        Assert.Equal(handlers, radiusEvent.HandlerCount);
        Assert.False(arrow.ActiveSelf);
        Assert.False(pointer.BounceAnimation.IsPlaying);
    }
}
