using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Rendering;

/// <summary>
/// Blob shadows of the shipped ball, its load and a shipped character in a level of the real game, with real
/// physics: where each lies, how big and dark it is, what a camera's queue draws, and the player's switch.
/// </summary>
public sealed class BlobShadowTests : IDisposable
{
    readonly BallFixture f = new(objects:
        BallFixture.CrateAt("Near", new Vector3(-3f, 0.2f, 2f)) + ",\n" +
        """{"instance": "templates/characters/villager.json", "name": "Villager", "position": [6, 0, 6], "overrides": {"Collectable.savedIDOnLevel": 901, "Collectable.stage": 0, "EnemyController.defaultMovementStateType": "Idle"}}""");

    readonly Camera camera;
    readonly RenderQueue queue = new();

    public BlobShadowTests()
    {
        var obj = f.Host.Scene.CreateObject("TestCamera");
        camera = obj.AddComponent<Camera>();
        obj.Transform.Position = new Vector3(0f, 8f, -10f);
        obj.Transform.LookAt(new Vector3(2f, 0f, 2f));
    }

    public void Dispose() => f.Dispose();

    RenderWorld World => f.Host.Rendering;

    /// <summary>The shadow nearest to <paramref name="x"/>, <paramref name="z"/> on the ground.</summary>
    BlobShadow Nearest(float x, float z)
    {
        var items = World.Shadows.Items;
        Assert.False(items.IsEmpty, "no shadows this frame");
        int best = 0;
        for (int i = 1; i < items.Length; i++)
            if (Flat(items[i].Position, x, z) < Flat(items[best].Position, x, z)) best = i;
        return items[best];
    }

    static float Flat(Vector3 p, float x, float z) => MathF.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));

    [Fact]
    public void TheBallItsLoadAndACharacterEachCastAShadowOnTheGroundUnderThem()
    {
        f.RunSeconds(1f);
        var ball = f.Body.Transform.Position;
        float radius = f.Ball.RadiusController.Radius;
        var under = Nearest(ball.X, ball.Z);
        Assert.True(Flat(under.Position, ball.X, ball.Z) < 0.01f);
        Assert.Equal(0f, under.Position.Y, 0.01f); // on the ground's top, not at the ball's centre
        Assert.InRange(under.Radius, radius, 1.3f * radius); // its rim shows around the ball
        Assert.InRange(under.Opacity, 0.4f, 1f); // resting on the ground: dark

        var villager = f.Host.Scene.FindObjectsOfType<Gobbla.Level.CharacterShadow>().Single(c => c.Name == "Villager");
        var feet = villager.Transform.Position;
        var own = Nearest(feet.X, feet.Z);
        Assert.True(Flat(own.Position, feet.X, feet.Z) < 0.01f);
        Assert.Equal(villager.Radius, own.Radius, 0.001f);

        // a carried object's shadow lies under the object's own centre, on the ball's ground
        var crate = f.Crate("Near");
        Assert.True(f.Collector.TryCollect(crate));
        f.RunSeconds(1f);
        var c = crate.BoundsController.GetCollectableBounds();
        var load = Nearest(c.Center.X, c.Center.Z);
        Assert.True(Flat(load.Position, c.Center.X, c.Center.Z) < 0.01f, $"the load's shadow lies at {load.Position}, the crate at {c.Center}");
        Assert.Equal(0f, load.Position.Y, 0.01f);
        Assert.InRange(load.Radius, 0.5f * MathF.Max(c.Extents.X, c.Extents.Z), 1.5f * MathF.Max(c.Extents.X, c.Extents.Z));

        // the camera's queue holds those in its view: the ball's and its load's (the villager may have wandered off)
        World.BuildQueue(camera, queue);
        Assert.Contains(queue.Shadows.ToArray(), s => s.Position == Nearest(ball.X, ball.Z).Position);
        Assert.Contains(queue.Shadows.ToArray(), s => s.Position == load.Position);
    }

    [Fact]
    public void AShadowFadesAndStaysOnTheGroundAsTheBallRises()
    {
        f.RunSeconds(0.5f);
        float resting = Nearest(0f, 0f).Opacity;
        f.Body.IsKinematic = true;
        var p = f.Body.Transform.Position;
        f.Body.Transform.Position = new Vector3(p.X, p.Y + 1f, p.Z);
        f.Host.RunFrames(2);
        var lifted = Nearest(p.X, p.Z);
        Assert.Equal(0f, lifted.Position.Y, 0.01f);
        Assert.InRange(lifted.Opacity, 0.05f, resting * 0.8f);
    }

    [Fact]
    public void ThePlayersSwitchHidesEveryShadowAtOnceAndBringsThemBack()
    {
        f.RunSeconds(0.5f);
        Assert.True(World.Shadows.Count >= 2); // the ball, the villager (and the pusher behind the ball)

        f.Account.IsEnabledShadows.Value = false;
        Assert.False(World.Settings.Shadows);
        f.Host.RunFrames(1);
        Assert.Equal(0, World.Shadows.Count);
        World.BuildQueue(camera, queue);
        Assert.True(queue.Shadows.IsEmpty);

        f.Account.IsEnabledShadows.Value = true;
        f.Host.RunFrames(1);
        World.BuildQueue(camera, queue);
        Assert.True(queue.Shadows.Length >= 2);
    }

    [Fact]
    public void ACarriedCharacterCastsNoShadowOfItsOwnOnlyItsLoadShadow()
    {
        f.RunSeconds(0.5f);
        int before = World.Shadows.Count;
        var villager = f.Host.Scene.FindObjectsOfType<Collectable>().Single(c => c.Name == "Villager");
        Assert.True(f.Collector.TryCollect(villager));
        f.RunSeconds(1f);
        Assert.True(villager.IsCollected);
        // its own shadow went; a load shadow comes only while it rides round the ball's rim (nearer the ball's axis
        // it would fall on the ball's own shadow, and none is cast)
        var ball = f.Body.Transform.Position;
        var at = villager.Transform.Position;
        bool atRim = Flat(at, ball.X, ball.Z) >= BallShadow.HiddenUnderBallInRadii * f.Ball.RadiusController.Radius;
        Assert.Equal(atRim ? before : before - 1, World.Shadows.Count);
        if (!atRim) return;
        var c = villager.BoundsController.GetCollectableBounds();
        Assert.True(Flat(Nearest(c.Center.X, c.Center.Z).Position, c.Center.X, c.Center.Z) < 0.01f);
    }

    [Fact]
    public void CastingAndQueueingShadowsAllocatesNothingPerFrame()
    {
        Assert.True(f.Collector.TryCollect(f.Crate("Near")));
        f.RunSeconds(2f);
        // the queue's buffers grow to the frame's size once, and the per-frame events' handler arrays to the most
        // handlers they hold (the villager joins and leaves them as it stops and walks)
        AllocatedOver30Frames();
        AllocatedOver30Frames();
        Assert.Equal(0, AllocatedOver30Frames());
        Assert.True(queue.Shadows.Length >= 3, $"{queue.Shadows.Length} shadows queued"); // the ball, its load, the pusher, the villager
    }

    long AllocatedOver30Frames()
    {
        World.BuildQueue(camera, queue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            f.Host.Frame(1f / 60f);
            World.BuildQueue(camera, queue);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
