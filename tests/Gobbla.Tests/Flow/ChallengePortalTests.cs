/*
 * Rolls, stops or shakes the ball in a challenge portal and checks when it opens. Portal text is
 * put into level 0, the fixture boots until the ball exists, and the tests then move the ball's
 * body directly and let time run. The wait they bracket is longer than 1.0 and at most 1.4 seconds
 * at rest inside, and it starts over when the ball leaves or speeds up. Other cases follow the
 * trip to the challenge and back, and the portals that must stay shut.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Flow;

/// <summary>A portal in level 0 of the fixture, in front of the spawn point, leading to the level's challenge.</summary>
public class ChallengePortalTests : IDisposable
{
    /// <summary>
    /// NUMBER is not valid JSON until it is replaced. Challenge numbers count from 1 here, while
    /// the loader and the saved records count from 0: number 1 leads to Challenge0.
    /// </summary>
    const string Portal = """
        {"name": "Portal", "position": [1, 0.5, 5], "components": [
          {"type": "BoxCollider", "fields": {"isTrigger": true, "size": [3, 2, 2]}},
          {"type": "ChallengePortal", "fields": {"challengeNumber": NUMBER, "challengeName": "Sprint"}}
        ]}
        """;

    FlowFixture game = null!;

    void Make(int number = 1) => game = new FlowFixture(levelChildren: Portal.Replace("NUMBER", number.ToString()));

    public void Dispose() => game?.Dispose();

    static LevelLoader Loader => FlowFixture.Loader;

    static LevelController Controller => FlowFixture.Controller;

    Host BootToBall() => game.BootToBall();

    /// <summary>
    /// Looked up on each access, because loading another level brings a new player and a kept body
    /// would belong to the old one.
    /// </summary>
    static Rigidbody Body => Controller.LevelReferences.Player!.Collector!.Rigidbody!;

    /// <summary>Puts the ball at rest in the middle of the portal.</summary>
    static void StopInPortal()
    {
        Body.Position = new Vector3(1, 0.5f, 5);
        Body.Velocity = Vector3.Zero;
    }

    static ChallengePortal ThePortal => Loader.SpawnedObject!.GetComponentInChildren<ChallengePortal>()!;

    [Fact]
    public void ABallThatRollsThroughAtSpeedNeverOpensIt()
    {
        Make();
        var host = BootToBall();
        host.RunSeconds(1.6f);
        // Shows that the portal is ready, so that its staying shut afterwards is due to the ball's
        // speed. At 6 units per second the ball crosses the portal's depth of 2 in about a third
        // of a second.
        Assert.True(ThePortal.CanBeActivated);
        Body.Velocity = new Vector3(0, 0, 6);
        host.RunSeconds(2f);
        Assert.False(ThePortal.IsActivated);
        Assert.Equal("Level0(Clone)", Loader.SpawnedObject!.Name);
    }

    [Fact]
    public void ABallThatStopsInsideOpensItAfterAMomentAndTheChallengeLoadsUnlocked()
    {
        Make(number: 1);
        var host = BootToBall();
        host.RunSeconds(1.6f);
        var account = game.Account(host);
        var ball = Controller.LevelReferences.Player!;
        ball.ExperienceController.AddExperience(7);

        StopInPortal();
        // One second is too short and 1.4 seconds are enough, so the two checks enclose the moment
        // of opening.
        host.RunSeconds(1.0f);
        Assert.False(ThePortal.IsActivated);
        Assert.True(ThePortal.IsOpening);
        host.RunSeconds(0.4f);
        Assert.True(ThePortal.IsActivated);

        // the level was saved for the way back, and the challenge is open in the menu from now on
        Assert.Equal(7, account.SavedPlayerData.Experience);
        // Read before the level is replaced, because the same value is compared again after the
        // return.
        var rigPosition = ball.Transform.Position; // the rig's ground point is what the record keeps
        Assert.Equal(rigPosition, account.SavedPlayerData.LastPosition);
        account.SavedLevelsData.TryGetSavedChallengeDataByLevelAndChallengeNumber(0, 0, out var record);
        Assert.True(record.IsUnlocked);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject?.Name == "Challenge0(Clone)", 600));
        Assert.True(Controller.IsChallenge);
        Assert.True(Controller.IsLoadedFromOtherLevel);

        // in the challenge the ball starts fresh; back in the level it is where it left, with its experience
        Assert.True(host.RunUntil(() => Controller.LevelReferences.Player != null, 60));
        Assert.Equal(0, Controller.LevelReferences.Player!.ExperienceController.CurrentExperience);
        // Called inside the challenge, this leads back to the level. Passing false keeps the saved
        // progress, which is why the 7 experience points return.
        Loader.ReloadLevel(false);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject?.Name == "Level0(Clone)" && Controller.LevelReferences.Player != null, 600));
        Assert.Equal(7, Controller.LevelReferences.Player!.ExperienceController.CurrentExperience);
        Assert.Equal(rigPosition, Controller.LevelReferences.Player!.Transform.Position);
    }

    [Fact]
    public void LeavingHalfwayStopsTheOpeningAndComingBackStartsOver()
    {
        Make();
        var host = BootToBall();
        host.RunSeconds(1.6f);
        StopInPortal();
        host.RunSeconds(0.8f);
        Body.Position = new Vector3(1, 0.5f, 12); // out
        host.RunSeconds(0.5f);
        Assert.False(ThePortal.IsOpening);
        Body.Position = new Vector3(1, 0.5f, 5);
        // 0.8 seconds before leaving and 0.8 after would add up to 1.6 and open the portal if the
        // wait carried on. Started afresh, it opens only within the next 0.6.
        host.RunSeconds(0.8f);
        Assert.False(ThePortal.IsActivated);
        host.RunSeconds(0.6f);
        Assert.True(ThePortal.IsActivated);
    }

    [Fact]
    public void SpeedingUpInsideRestartsTheWait()
    {
        Make();
        var host = BootToBall();
        host.RunSeconds(1.6f);
        StopInPortal();
        host.RunSeconds(0.9f);
        // shaken back and forth inside at well over three radii per second
        for (int i = 0; i < 20; i++)
        {
            // Both x values lie inside the portal, which reaches from -0.5 to 2.5, so the jumps of
            // 1.6 per frame change the ball's speed and never take it out.
            Body.Position = new Vector3(i % 2 == 0 ? 0.2f : 1.8f, 0.5f, 5);
            host.Frame(1f / 60f);
        }
        StopInPortal();
        host.RunSeconds(0.9f);
        // A wait that had gone on would be past two seconds by now, counting 0.9, a third of a
        // second of shaking and 0.9 again.
        Assert.False(ThePortal.IsActivated);
        host.RunSeconds(0.5f);
        Assert.True(ThePortal.IsActivated);
    }

    [Fact]
    public void APortalForAChallengeTheLevelDoesNotHaveStaysShut()
    {
        Make(number: 2);
        // Capture starts before the boot, so that an error logged while the level loads is caught
        // as well.
        using var log = Log.Capture();
        var host = BootToBall();
        host.RunSeconds(1.6f);
        StopInPortal();
        host.RunSeconds(2f);
        Assert.False(ThePortal.IsActivated);
        Assert.Contains("Portal is placed but challenge cannot be loaded!", log.Errors);
    }

    [Fact]
    public void APortalInsideAChallengeStaysShut()
    {
        game = new FlowFixture(levelChildren: Portal.Replace("NUMBER", "1"));
        var host = BootToBall();
        // Level 0 is already running here, so the log holds what is reported from the challenge's
        // load onwards.
        using var log = Log.Capture();
        // the fixture's challenge is built from the same level text, so it carries the portal too
        game.Content.Write("challenges/c0.json", File.ReadAllText(Path.Combine(game.Content.Path, "levels/level0.json")).Replace("\"Level0\"", "\"Challenge0\""));
        Loader.LoadChallenge(0, false);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Controller.IsChallenge && Controller.LevelReferences.Player != null, 600));
        Assert.Contains("This level is a challenge, portal placement supported inside main level only!", log.Errors);
    }
}

