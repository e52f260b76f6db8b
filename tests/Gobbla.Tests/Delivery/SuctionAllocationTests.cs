using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Delivery;

public class SuctionAllocationTests
{
    static readonly Vector3 ZoneAt = new(60f, 0.2f, 0f);
    const int LoadSize = 40;

    sealed class SuctionZone : Behaviour;

    /// <summary>Two loads of crates on a ring inside the zone's rim, named L0_0… and L1_0….</summary>
    static string Loads() => string.Join(",", Enumerable.Range(0, 2 * LoadSize).Select(i =>
    {
        float angle = i * MathF.Tau / LoadSize + (i >= LoadSize ? 0.05f : 0f);
        return BallFixture.CrateAt($"L{i / LoadSize}_{i % LoadSize}", ZoneAt + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 6f);
    }));

    static int Holders(SuctionZone zone) => zone.Transform.Children.Count(t => t.Name == BlackHoleSuctionProcessor.HolderName);

    [Fact]
    public void OnceALoadHasGoneInTheNextStartsSpiralsAndFinishesWithoutAllocating()
    {
        using var f = new BallFixture(Loads());
        var zone = f.Host.Scene.CreateObject("Zone", f.Level.Transform).AddComponent<SuctionZone>();
        zone.Transform.Position = ZoneAt;
        // left uninjected: without a player account no payment reaches the preferences file, so what is measured is the suction's own work
        var handler = new BlackHoleSuctionHandler();
        handler.Initialize(zone, 10f);
        var crates = f.Host.Scene.FindObjectsOfType<Collectable>().ToDictionary(c => c.Name);
        var first = Enumerable.Range(0, LoadSize).Select(i => crates[$"L0_{i}"]).ToList();
        var second = Enumerable.Range(0, LoadSize).Select(i => crates[$"L1_{i}"]).ToList();
        f.RunSeconds(0.5f);

        // the first load goes all the way in and leaves its holders in the pool
        foreach (var crate in first) handler.StartSuction(f.Collector, crate);
        f.RunSeconds(3.5f);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        Assert.Equal(LoadSize, Holders(zone));
        int handlers = UpdateTransmitter.OnUpdate.HandlerCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var crate in second) handler.StartSuction(f.Collector, crate);
        long starting = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(30);
        long spiralling = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, starting);
        Assert.Equal(0, spiralling);
        Assert.Equal(LoadSize, handler.Processors.Count(p => p.IsSucking));
        Assert.Equal(LoadSize, Holders(zone));
        Assert.Equal(handlers, UpdateTransmitter.OnUpdate.HandlerCount);
        Assert.All(second, c => Assert.Equal(BlackHoleSuctionProcessor.HolderName, c.Transform.Parent!.Name));

        // objects taken away mid-flight: their processors finish on the next frame, quietly and without allocating
        foreach (var crate in second) f.Host.Scene.DestroyImmediate(crate.SceneObject);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(1);
        long finishing = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, finishing);
        Assert.DoesNotContain(handler.Processors, p => p.IsSucking);
        Assert.Equal(LoadSize, Holders(zone));

        // disposal takes the pooled holders with it and leaves the per-frame event
        handler.Dispose();
        f.Host.RunFrames(1);
        Assert.Equal(0, Holders(zone));
        Assert.Equal(handlers - 1, UpdateTransmitter.OnUpdate.HandlerCount);
    }
}
