using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Tests.Game;

/// <summary>The shipped small levels played headless: a scripted stick steers the ball at the nearest object, which it collects.</summary>
public class ShippedLevelsTests : IDisposable
{
    readonly TempFolder data = new();
    readonly Host host = new();

    public void Dispose()
    {
        foreach (var root in host.Scene.Roots.ToList()) host.Scene.DestroyImmediate(root);
        data.Dispose();
    }

    [Theory]
    [InlineData(1, 46)]
    [InlineData(2, 78)]
    [InlineData(3, 36)]
    public void TheBallRollsThroughTheLevelAndCollectsItsProps(int level, int count)
    {
        using var log = Log.Capture();
        var (loader, ball) = Play(level);
        var root = loader.SpawnedObject!;
        // the level's characters run from the ball: the stick goes for the props, and takes a character on the way
        var all = root.GetComponentsInChildren<Collectable>();
        var props = all.Where(c => c.GetComponent<EnemyController>() == null).ToArray();
        var characters = all.Except(props).ToArray();
        Assert.Equal(count, props.Length);
        // a fence with a closed gate keeps what lies beyond it for later: the ball rolls for what lies before it,
        // past the gate and over the black holes, which take nothing here (deliveries are tested with the shipped content)
        float fence = root.GetComponentsInChildren<Collider>().Where(c => c.Name.StartsWith("Fence")).Select(c => c.Bounds.Min.Z).DefaultIfEmpty(float.PositiveInfinity).Min();
        foreach (var gate in root.GetComponentsInChildren<DeliveryZoneGate>()) gate.GetComponent<Collider>()!.Enabled = false;
        foreach (var zone in root.GetComponentsInChildren<DeliveryZone>()) zone.SceneObject.SetActive(false);
        props = props.Where(p => p.Transform.Position.Z < fence).ToArray();
        count = props.Length;
        var joystick = GlobalDependencyScope.ObjectResolver.Resolve<JoystickDirection>()!;
        var body = ball!.MovementController.Rigidbody!;

        // steer at the nearest prop still lying in the world, for at most a minute of play
        for (int frame = 0; frame < 3600 && props.Any(p => !p.IsCollected); frame++)
        {
            var target = props.Where(p => !p.IsCollected).MinBy(p => Vector3.DistanceSquared(p.Transform.Position, body.Position))!;
            var to = target.Transform.Position - body.Position;
            joystick.SetValue(Vector2.Normalize(new Vector2(to.X, to.Z)));
            host.Frame(1f / 60f);
        }

        Assert.All(props, p => Assert.True(p.IsCollected, $"{p.Name} was not collected"));
        var taken = characters.Where(c => c.IsCollected).ToArray();
        Assert.Equal(count + taken.Length, ball.Collector!.CollectedAmount);
        Assert.Equal(props.Sum(p => p.Experience) + taken.Sum(c => c.Experience), ball.ExperienceController.CurrentExperience);
        Assert.True(ball.ExperienceController.CurrentStageNumber >= 1, "the ball grew a stage");
        Assert.Equal(count + taken.Length, host.Haptics.Count(HapticPreset.LightImpact));
        Assert.Empty(log.Errors);
    }

    /// <summary>Boots the shipped game and plays the level (counted from 0) until its ball has spawned.</summary>
    (LevelLoader Loader, Ball Ball) Play(int level)
    {
        Assert.NotNull(GameBoot.Start(host, ContentFolder.Path, data.Path));
        var loader = GameManager.Instance!.LevelLoader;
        Assert.True(host.RunUntil(() => loader.SpawnedObject != null && !loader.IsLoading, 600));
        if (level != 0)
        {
            loader.LoadLevel(level);
            Assert.True(host.RunUntil(() => !loader.IsLoading, 600));
        }
        Ball? ball = null;
        Assert.True(host.RunUntil(() => (ball = loader.SpawnedObject?.GetComponentInChildren<PlayerSpawnPoint>()?.SpawnedBall) != null, 120));
        return (loader, ball!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ABallOfTheLastStageDashingAtEveryWallStaysInsideTheLevelAndOnTheGround(int level)
    {
        using var log = Log.Capture();
        var (loader, ball) = Play(level);
        var table = ball.ExperienceController.Table;
        ball.ExperienceController.SetStageByNumber(table.StageCount - 1);
        float radius = ball.RadiusController.Radius;
        Assert.Equal(table.Stages[^1].BallRadius, radius);
        var root = loader.SpawnedObject!;
        var ground = root.Transform.Find("Ground")!.GetComponent<Collider>()!.Bounds;
        // a fence across the field, with its gate closed, is the wall the ball meets that way
        var walls = root.GetComponentsInChildren<Collider>().Where(c => c.Name.StartsWith("Wall") || c.Name.StartsWith("Fence")).Select(c => c.Bounds).ToArray();
        float top = root.GetComponentsInChildren<Collider>().Where(c => c.Name.StartsWith("Bound")).Min(c => c.Bounds.Max.Y);
        ball.MovementController.CameraTransform = null; // the stick steers along the world's axes
        // the finish would end the level (and slow the world down for the results screen) on the way to its wall
        foreach (var finish in root.GetComponentsInChildren<FinishTrigger>()) finish.SceneObject.SetActive(false);
        var joystick = GlobalDependencyScope.ObjectResolver.Resolve<JoystickDirection>()!;
        var body = ball.MovementController.Rigidbody!;
        int dashes = 0;
        ball.OnDashEvent.Add(() => dashes++);

        foreach (var heading in new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ })
        {
            // the inner face of the wall ahead
            float face = walls.Where(w => Vector3.Dot(w.Center - ground.Center, heading) > 0f && Vector3.Dot(Abs(heading), w.Extents) < Vector3.Dot(Abs(new Vector3(heading.Z, 0, heading.X)), w.Extents))
                .Min(w => Vector3.Dot(w.Center, heading) - Vector3.Dot(Abs(heading), w.Extents));
            float reached = float.NegativeInfinity;
            joystick.SetValue(new Vector2(heading.X, heading.Z));
            for (int frame = 0; frame < 480; frame++)
            {
                ball.AbilitiesController.DoDash(); // taken whenever the dash is ready
                host.Frame(1f / 60f);
                var p = body.Position;
                Assert.True(p.X > ground.Min.X && p.X < ground.Max.X && p.Z > ground.Min.Z && p.Z < ground.Max.Z, $"the ball left the ground's area at {p} heading {heading}");
                Assert.True(p.Y > ground.Max.Y, $"the ball is below the ground at {p}");
                Assert.True(p.Y < top - radius, $"the ball was thrown up to {p}, over the bounds' top at {top}");
                reached = MathF.Max(reached, Vector3.Dot(p, heading));
            }
            Assert.True(reached > face - radius - 1f, $"the ball heading {heading} got to {reached}, the wall's face is at {face}");
        }
        Assert.True(dashes >= 20, $"{dashes} dashes");
        Assert.Equal(0, ball.FallRecovery.RecoveryCount);
        Assert.Empty(log.Errors);
    }

    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>The town's portals, with the shipped content: a ball that stops in one is taken to its challenge.</summary>
    [Theory]
    [InlineData(1, "Litter Sprint(Clone)", 45f)]
    [InlineData(2, "Toy Rush(Clone)", 60f)]
    public void StoppingInATownPortalOpensItsChallengeOnACountdown(int number, string challenge, float seconds)
    {
        using var log = Log.Capture();
        Assert.NotNull(GameBoot.Start(host, ContentFolder.Path, data.Path));
        var loader = GameManager.Instance!.LevelLoader;
        LevelController Controller() => loader.SpawnedObject!.GetComponent<LevelController>()!;
        Assert.True(host.RunUntil(() => !loader.IsLoading && loader.SpawnedObject != null && Controller().LevelReferences.Player != null, 600));
        Controller().StartGameplay();
        host.RunSeconds(1.6f);

        var portal = loader.SpawnedObject!.GetComponentsInChildren<ChallengePortal>().Single(p => p.ChallengeNumber == number);
        var body = Controller().LevelReferences.Player!.Collector!.Rigidbody!;
        body.Position = portal.Transform.Position + new Vector3(0, 0.6f, 0);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // the bar over the ball fills while it waits
        host.RunSeconds(0.6f);
        var bar = portal.DeliveryBar!;
        Assert.True(bar.IsShown);
        Assert.InRange(bar.Slider!.Value, 0.25f, 0.6f);
        Assert.True(host.RunUntil(() => portal.IsActivated, 200), "the portal opened");
        Assert.False(bar.IsShown);
        Assert.True(host.RunUntil(() => !loader.IsLoading && loader.SpawnedObject?.Name == challenge, 600));
        var controller = Controller();
        Assert.True(controller.IsChallenge);
        Assert.True(controller.LevelRulesHandler.HasRules);
        Assert.Equal(seconds, controller.LevelRulesHandler.TimeRule.CurrentTimeLimit);
        Assert.Empty(log.Errors);
    }
}
