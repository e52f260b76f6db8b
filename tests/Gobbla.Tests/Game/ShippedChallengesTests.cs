/*
 * Boots the shipped game, sets the ball down in a numbered portal of the first level and follows
 * it into the challenge. While the ball waits the portal's bar fills, then the portal activates
 * and the loader swaps the level for the challenge, whose time rule must hold the expected limit.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.Tests.Game;

/// <summary>The town's portals, played with the shipped content: a ball that stops in one is taken to its challenge.</summary>
public class ShippedChallengesTests : IDisposable
{
    readonly TempFolder data = new();
    readonly Host host = new();

    public void Dispose()
    {
        // The list is copied first, because destroying a root changes the collection being walked.
        foreach (var root in host.Scene.Roots.ToList()) host.Scene.DestroyImmediate(root);
        data.Dispose();
    }

    [Theory]
    [InlineData(1, "Litter Sprint(Clone)", 45f)]
    [InlineData(2, "Toy Rush(Clone)", 60f)]
    public void StoppingInATownPortalOpensItsChallengeOnACountdown(int number, string challenge, float seconds)
    {
        using var log = Log.Capture();
        Assert.NotNull(GameBoot.Start(host, ContentFolder.Path, data.Path));
        var loader = GameManager.Instance!.LevelLoader;
        // Looked up anew on each call, since the loader replaces the spawned object when the
        // challenge opens.
        LevelController Controller() => loader.SpawnedObject!.GetComponent<LevelController>()!;
        Assert.True(host.RunUntil(() => !loader.IsLoading && loader.SpawnedObject != null && Controller().LevelReferences.Player != null, 600));
        Controller().StartGameplay();
        host.RunSeconds(1.6f);

        var portal = loader.SpawnedObject!.GetComponentsInChildren<ChallengePortal>().Single(p => p.ChallengeNumber == number);
        var body = Controller().LevelReferences.Player!.Collector!.Rigidbody!;
        body.Position = portal.Transform.Position + new Vector3(0, 0.6f, 0);
        // Both velocities are cleared because the portal takes a ball that has stopped, not one
        // rolling through.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // the bar over the ball fills while it waits
        host.RunSeconds(0.6f);
        var bar = portal.DeliveryBar!;
        Assert.True(bar.IsShown);
        // After 0.6 seconds the bar must be part of the way, neither empty nor full.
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
