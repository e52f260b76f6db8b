/*
 * Runs a suction zone inside a real ball level and checks the spiral, the payment and the pool of
 * processors behind them. Each test places crates around ZoneAt, gets a handler from MakeHandler,
 * passes crates to StartSuction and then steps the host. The handler picks a free processor and
 * pays at once; the processor hangs the crate under a holder that shrinks on its way to the
 * centre, where the crate is destroyed. Progress is read from the processor, which has to be
 * fetched right after its start, while Index still points at it.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;
using QuillonInject;

namespace Gobbla.Tests.Delivery;

public class SuctionTests
{
    static readonly Vector3 ZoneAt = new(60f, 0.2f, 0f);

    /// <summary>
    /// Serves only as the scene component that Initialize takes as owner; its position is the
    /// centre the crates spiral to.
    /// </summary>
    sealed class SuctionZone : Behaviour;

    /// <summary>A zone-like owner far from the ball, at the crates' height, with an injected suction handler.</summary>
    static BlackHoleSuctionHandler MakeHandler(BallFixture f, float radius)
    {
        var zone = f.Host.Scene.CreateObject("Zone", f.Level.Transform).AddComponent<SuctionZone>();
        zone.Transform.Position = ZoneAt;
        var handler = new BlackHoleSuctionHandler();
        // Injection connects the handler to the player's account; without it the money checks
        // below would see no change.
        GlobalDependencyScope.ObjectInjector.InjectDependencies(handler);
        handler.Initialize(zone, radius);
        return handler;
    }

    /// <summary>
    /// Index is the slot handed out last, so reading it straight after StartSuction gives this
    /// crate's processor; another start in between would move it on.
    /// </summary>
    static BlackHoleSuctionProcessor Start(BlackHoleSuctionHandler handler, BallFixture f, string crate)
    {
        handler.StartSuction(f.Collector, f.Crate(crate));
        return handler.Processors[handler.Index];
    }

    /// <summary>
    /// The expected times fit √(2 + 6k), where k is distance / radius capped at 1: 10 of 10 and 16
    /// of 10 both give √8 = 2.83, 5 of 10 gives √5 = 2.24, and 0.5 of 100 gives √2.03 = 1.42.
    /// </summary>
    [Theory]
    // at or beyond the rim: no tangential speed, the slowest inward pull, about √8 s
    [InlineData(10f, 10f, 2.83f)]
    [InlineData(16f, 10f, 2.83f)]
    // near the centre of a wide zone: about √2 s
    [InlineData(0.5f, 100f, 1.42f)]
    // halfway out: √5 s
    [InlineData(5f, 10f, 2.24f)]
    public void AnObjectReachesTheCentreInTheSpiralsTimeAndIsDestroyedTheFrameAfter(float distance, float radius, float seconds)
    {
        using var f = new BallFixture(BallFixture.CrateAt("A", ZoneAt + new Vector3(distance, 0f, 0f)));
        var handler = MakeHandler(f, radius);
        var crate = f.Crate("A");
        var processor = Start(handler, f, "A");
        Assert.True(processor.IsSucking);
        Assert.Equal(distance, processor.InitialDistance, 3);
        var holder = processor.Holder!;
        Assert.Equal(BlackHoleSuctionProcessor.HolderName, holder.Name);
        Assert.Same(holder, crate.Transform.Parent);

        int frames = 0;
        // 600 frames are ten seconds, over three times the slowest spiral: a crate that never
        // arrives fails the checks below instead of hanging the run.
        while (processor.DistanceToCenter > 0f && frames < 600)
        {
            f.Host.RunFrames(1);
            frames++;
            if (processor.DistanceToCenter > 0f)
            {
                // the holder shrinks with the spiral's radius and never rises above its start height
                Assert.Equal(processor.DistanceToCenter / processor.InitialDistance, holder.LocalScale.X, 5);
                // The upper bound is an eighth of the starting distance, so 1.25 above the zone
                // for a start 10 units out.
                Assert.InRange(holder.Position.Y - ZoneAt.Y, -1e-3f, 0.125f * distance + 1e-3f);
            }
        }
        // Both sides are rounded to one decimal, so 2.83 accepts roughly 165 to 171 frames.
        Assert.Equal(seconds, frames / 60f, 1);
        Assert.Equal(ZoneAt, holder.Position);
        Assert.True(processor.IsSucking, "it arrives this frame and goes the next");
        Assert.False(crate.IsDestroyed);

        f.Host.RunFrames(1);
        Assert.False(processor.IsSucking);
        Assert.True(crate.IsDestroyed);
    }

    /// <summary>
    /// A start 8 units out in a radius of 10 takes √(2 + 6 · 0.8) = √6.8 ≈ 2.61 s, which puts the
    /// halfway point at about 1.84 s, or 111 frames.
    /// </summary>
    [Fact]
    public void HalfwayInTheObjectIsAtHalfSize()
    {
        using var f = new BallFixture(BallFixture.CrateAt("A", ZoneAt + new Vector3(8f, 0f, 0f)));
        var handler = MakeHandler(f, 10f);
        var processor = Start(handler, f, "A");
        int frames = 0;
        while (processor.DistanceToCenter > 4f) { f.Host.RunFrames(1); frames++; }
        // constant inward pull: half the distance at 1/√2 of the whole time (√6.8 s here)
        Assert.Equal(MathF.Sqrt(6.8f) / MathF.Sqrt(2f), frames / 60f, 0.05);
        // The loop stops on the first frame at or under half the distance. The crate covers about
        // 0.07 of its 8 units per frame there, less than 0.01 in scale, so the reading lies just
        // below 0.5.
        Assert.InRange(processor.Holder!.LocalScale.X, 0.49f, 0.5f);
        Assert.Equal(processor.Holder.LocalScale.X, processor.Holder.LocalScale.Z);
    }

    [Fact]
    public void AnObjectStartingAtTheCentreIsDestroyedOnItsFirstStep()
    {
        using var f = new BallFixture(BallFixture.CrateAt("A", ZoneAt));
        var handler = MakeHandler(f, 10f);
        var crate = f.Crate("A");
        var processor = Start(handler, f, "A");
        Assert.Equal(0f, processor.InitialDistance, 4);

        // With no distance to cover, arrival and destruction fall into the same frame; a crate
        // from farther out needs one more frame after it arrives.
        f.Host.RunFrames(1);

        Assert.False(processor.IsSucking);
        Assert.True(crate.IsDestroyed);
    }

    /// <summary>
    /// Both rows fit ten per stage counted from one: stage 0 pays 10, stage 2 pays 30.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 10)]
    [InlineData(2, 7, 30)]
    public void EachObjectPaysItsExperienceAgainAndMoneyAsItsSuctionStarts(int stage, int experience, int money)
    {
        using var f = new BallFixture(BallFixture.CrateAt("A", ZoneAt + new Vector3(3f, 0f, 0f), stage: stage, experience: experience));
        var handler = MakeHandler(f, 10f);
        var delivered = new List<Collectable>();
        handler.OnDeliveredItemEvent.Add(delivered.Add);
        int moneyBefore = f.Account.Money.Value, experienceBefore = f.Ball.ExperienceController.CurrentExperience;

        // No frame runs between the start and the checks, so payment and event have to happen
        // inside StartSuction itself.
        Start(handler, f, "A");

        Assert.Equal(moneyBefore + money, f.Account.Money.Value);
        Assert.Equal(experienceBefore + experience, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal([f.Crate("A")], delivered);

        // disposal mid-flight keeps what was paid and takes the object with its holder
        var crate = f.Crate("A");
        // Counted while the handler still listens: disposal has to remove exactly one per-frame
        // handler.
        int handlers = UpdateTransmitter.OnUpdate.HandlerCount;
        handler.Dispose();
        f.Host.RunFrames(1);
        Assert.Equal(handlers - 1, UpdateTransmitter.OnUpdate.HandlerCount);
        Assert.True(crate.IsDestroyed);
        Assert.Equal(moneyBefore + money, f.Account.Money.Value);
    }

    [Fact]
    public void AFreeProcessorIsSearchedFromTheSlotAfterTheOneHandedOutLast()
    {
        var crates = string.Join(",",
            BallFixture.CrateAt("Far", ZoneAt + new Vector3(9f, 0f, 0f)),
            BallFixture.CrateAt("Centre", ZoneAt),
            BallFixture.CrateAt("Next", ZoneAt + new Vector3(0f, 0f, 9f)));
        using var f = new BallFixture(crates);
        var handler = MakeHandler(f, 10f);
        Assert.Equal(BlackHoleSuctionHandler.PoolSize, handler.Processors.Count);

        // The first search begins after slot 0, so the first crate gets slot 1.
        Start(handler, f, "Far");
        Assert.Equal(1, handler.Index);
        Start(handler, f, "Centre");
        Assert.Equal(2, handler.Index);
        // One frame finishes the crate at the centre and frees slot 2, while the one 9 units out
        // still occupies slot 1.
        f.Host.RunFrames(1);
        Assert.False(handler.Processors[2].IsSucking);

        // slot 2 is free again, yet the search starts after it
        Start(handler, f, "Next");
        Assert.Equal(3, handler.Index);
        Assert.True(handler.Processors[1].IsSucking);
        Assert.True(handler.Processors[3].IsSucking);
    }

    [Fact]
    public void AThousandAndOneObjectsAtOnceGrowThePoolWithOneWarningAndAllArrive()
    {
        using var f = new BallFixture(BallFixture.CrateAt("A", ZoneAt + new Vector3(5f, 0f, 0f)));
        var handler = MakeHandler(f, 5f);
        var original = f.Crate("A");
        var crates = new List<Collectable> { original };
        // With the original this makes 1002 crates, all on the rim of a zone of radius 5, so each
        // takes the slowest time of about 2.83 s.
        for (int i = 1; i < 1002; i++)
        {
            float angle = i * 0.01f;
            crates.Add(f.Host.Scene.Instantiate(original, ZoneAt + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 5f, Quaternion.Identity, f.Level.Transform));
        }
        // the level's own start-up subscriptions settle first
        f.RunSeconds(1f);
        using var log = Log.Capture();
        int handlers = UpdateTransmitter.OnUpdate.HandlerCount;

        foreach (var crate in crates.Take(1001)) handler.StartSuction(f.Collector, crate);

        // Slots go out as 1 to 999, then 0. The 1001st start finds none free, so the pool doubles
        // and hands out its first new slot, whose index equals PoolSize.
        Assert.Equal(2 * BlackHoleSuctionHandler.PoolSize, handler.Processors.Count);
        Assert.Equal(1001, handler.Processors.Count(p => p.IsSucking));
        Assert.Equal(BlackHoleSuctionHandler.PoolSize, handler.Index);
        // the handler steps its processors itself: no per-frame handler per object
        Assert.Equal(handlers, UpdateTransmitter.OnUpdate.HandlerCount);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("1000", warning);

        // The enlarged pool still has free slots, so one more crate brings no second warning.
        handler.StartSuction(f.Collector, crates[1001]);
        Assert.Single(log.Warnings);

        f.RunSeconds(3.2f);
        Assert.All(crates, c => Assert.True(c.IsDestroyed));
        Assert.DoesNotContain(handler.Processors, p => p.IsSucking);
        Assert.Equal(handlers, UpdateTransmitter.OnUpdate.HandlerCount);
        // Ten per crate, paid once each: a payment lost or repeated while the pool grew would show
        // here.
        Assert.Equal(1002 * 10, f.Account.Money.Value);
        Assert.Empty(log.Errors);
    }
}
