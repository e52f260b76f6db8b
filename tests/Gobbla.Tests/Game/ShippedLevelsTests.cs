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
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBallRollsThroughTheLevelAndCollectsItsProps(int level)
    {
        using var log = Log.Capture();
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
        var props = loader.SpawnedObject!.GetComponentsInChildren<Collectable>();
        Assert.Equal(12, props.Length);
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
        Assert.Equal(12, ball.Collector!.CollectedAmount);
        Assert.Equal(props.Sum(p => p.Experience), ball.ExperienceController.CurrentExperience);
        Assert.True(ball.ExperienceController.CurrentStageNumber >= 1, "the ball grew a stage");
        Assert.Equal(12, host.Haptics.Count(HapticPreset.LightImpact));
        Assert.Empty(log.Errors);
    }
}
