/*
 * Checks the floating damage numbers of a booted level: how deliveries to an enemy gate produce
 * them, how one number lives and is reused, and that a steady stream allocates nothing. The tests
 * boot a GatesLevel with a camera, resolve the spawner from the level's dependency scope and
 * advance the host by hand, so timing follows simulated frames. The copies come from a pool found
 * by the enemy template, which is why both animating and idle copies are examined.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.UIElements;
using QuillonPool;
using static Gobbla.Tests.Delivery.GatesLevel;

namespace Gobbla.Tests.Delivery;

public class GatesDamageTextTests
{
    /// <summary>A camera looking at the gate from the spawn side, so the numbers have a screen to show on.</summary>
    public const string Camera = """
        {"name": "Camera", "tag": "MainCamera", "position": [12, 8, -14], "rotation": [25, 0, 0], "components": [{"type": "Camera"}]}
        """;

    /// <summary>
    /// Needs a booted level, because the scope and its container are reached through the running
    /// level's controller.
    /// </summary>
    static DamageTextSpawner Spawner(GatesLevel level) =>
        level.Controller.GetComponent<LevelDependencyScope>()!.Scope!.Container.Resolve<DamageTextSpawner>()!;

    /// <summary>
    /// ToList takes a snapshot, so a test can still examine these copies after they have finished
    /// and gone back to the pool.
    /// </summary>
    static List<DamagedText> Shown(GatesLevel level) =>
        level.Host!.Scene.FindObjectsOfType<DamagedText>().Where(t => t.IsAnimating).ToList();

    [Fact]
    public void EveryObjectLandingOnAnEnemyGateShowsMinusOneThatDriftsUpFadesAndGoesBackToThePool()
    {
        using var log = Log.Capture();
        using var level = new GatesLevel([Deliver("feed", 4, Apples)], Camera + ", " + Gate(EnemyGateTemplate, "feed"));
        var host = level.Boot();
        host.Ui.ScreenSize = new Vector2(1080, 1920);
        host.Rendering.SetScreenSize(1080, 1920);
        var gate = (EnemyGate)level.Gate().Gate!;
        var template = Spawner(level).EnemyTemplate!;
        level.Collect("Apple1", "Apple2", "Apple3");

        level.MoveBallTo(InFront);
        // The third object leaves two pauses after the first, so a flight plus three pauses covers
        // its landing. The wait must also stay shorter than a number's life, or the first one
        // would be missing from the count.
        host.RunSeconds(CollectableToGateMover.FlightDuration + 3 * DeliveryZoneGate.MaxDelayDuration + 0.02f);

        var texts = Shown(level);
        Assert.Equal(3, texts.Count);
        Assert.Equal(3, gate.Enemy!.MaxHealth - gate.Enemy.Health);
        Assert.All(texts, t => Assert.Equal("-1", t.Text!.Text));
        Assert.All(texts, t => Assert.Equal(Rgba.FromHex("#ff4a3d"), t.Text!.Color.WithAlpha(1f)));
        // each from where the objects aim, drifting up (and sideways, each its own way) as it fades and shrinks
        var target = gate.TargetTransform.Position + template.Transform.Position;
        Assert.All(texts, t => Assert.Equal(target.Y, t.Transform.Position.Y, 3));
        Assert.All(texts, t => Assert.True(t.TransformText.LocalPosition.Y > 0f && t.Text!.Alpha < 1f && t.TransformText.LocalScale.X < 1f));
        // X over Y gives the drift direction whatever the number's age, so three different ratios
        // mean three directions. The check above has already ruled out a zero Y.
        Assert.Equal(3, texts.Select(t => t.TransformText.LocalPosition.X / t.TransformText.LocalPosition.Y).Distinct().Count());

        host.RunSeconds(template.DisappearanceDuration + 2f / 60f);
        Assert.Empty(Shown(level));
        var pool = ObjectPool.GetPool(template)!;
        Assert.Equal(3, pool.IdleCount);
        Assert.All(texts, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ANumberLivesItsDurationRisesItsHeightAndIsReusedWhole()
    {
        using var level = new GatesLevel([], Camera);
        var host = level.Boot();
        var spawner = Spawner(level);
        var template = spawner.EnemyTemplate!;
        float duration = template.DisappearanceDuration;

        spawner.SpawnEnemyDamagedText(new Vector3(0, 1, 0), 7);
        var text = Shown(level).Single();
        Assert.Equal("-7", text.Text!.Text);
        host.RunSeconds(duration - 0.05f);
        Assert.True(text.IsAnimating);
        // The two waits straddle the end of life: 0.05 s before it the number still animates, 0.05
        // s after it the copy is inactive.
        host.RunSeconds(0.1f);
        Assert.False(text.IsAnimating);
        Assert.False(text.SceneObject.ActiveSelf);

        // the next hit takes the same copy and starts it afresh: full size, opaque, at the new place
        spawner.SpawnEnemyDamagedText(new Vector3(5, 1, 0), 1);
        Assert.Same(text, Shown(level).Single());
        Assert.Equal("-1", text.Text.Text);
        Assert.Equal(1f, text.Text.Alpha);
        Assert.Equal(Vector3.One, text.TransformText.LocalScale);
        Assert.Equal(Vector3.Zero, text.TransformText.LocalPosition);
        Assert.Equal(new Vector3(5, 1, 0) + template.Transform.Position, text.Transform.Position);
    }

    [Fact]
    public void SteadyFramesOfDamageNumbersAllocateNothing()
    {
        using var level = new GatesLevel([], Camera);
        var host = level.Boot();
        var spawner = Spawner(level);
        var at = new Vector3(12, 2, 2);
        // one number a frame and two every tenth frame; the warm-up makes as many copies as their lifetime holds
        void Hits(int frame)
        {
            spawner.SpawnEnemyDamagedText(at, 1);
            if (frame % 10 == 0) spawner.SpawnEnemyDamagedText(at, 2);
            host.Frame(1f / 60f);
        }
        // This gives 120 + 12 = 132 numbers, and as 120 is a multiple of 10 the measured run
        // continues the same rhythm.
        for (int i = 0; i < 120; i++) Hits(i);
        int copies = host.Scene.FindObjectsOfType<DamagedText>(includeInactive: true).Count;

        // The counter covers this thread alone. The copies are counted outside the measured span,
        // so the search cannot add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Hits(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(copies, host.Scene.FindObjectsOfType<DamagedText>(includeInactive: true).Count);
    }
}
