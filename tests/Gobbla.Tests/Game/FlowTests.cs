/*
 * Drives whole games built by FlowFixture through loading, resuming, challenges, level ends and
 * time scaling. Frames are run by hand: a test asks for a load, runs until the loader is idle,
 * then inspects the spawned level, the account, the log or the analytics file. State is reached
 * through the static GameManager.Instance, which follows the latest boot, so values must be read
 * after the boot they belong to. Separate classes cover an empty level list and a ball physically
 * crossing the triggers.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.UIElements;

namespace Gobbla.Tests.Game;

public class FlowTests : IDisposable
{
    readonly FlowFixture game = new();

    public void Dispose() => game.Dispose();

    static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    static string? Playing => Loader.SpawnedObject?.Name;

    static void RunUntilLoaded(Host host)
    {
        // Two frames go first, so that a load still about to begin is not mistaken for a finished
        // one.
        host.RunFrames(2);
        Assert.True(host.RunUntil(() => !Loader.IsLoading, 600));
    }

    /// <summary>
    /// Gives an empty array when the file does not exist, so a missing report shows up as an unmet
    /// assertion and not as a file error.
    /// </summary>
    string[] AnalyticsLines() =>
        File.Exists(Path.Combine(game.Data.Path, "analytics.jsonl")) ? File.ReadAllLines(Path.Combine(game.Data.Path, "analytics.jsonl")) : [];

    [Fact]
    public void AFreshInstallStartsLevelZeroBehindTheFadeAndReportsItsStart()
    {
        using var log = Log.Capture();
        var host = game.Boot();
        var fade = Loader.Fade!;
        Assert.Equal(1f, fade.Alpha);
        RunUntilLoaded(host);
        Assert.Equal("Level0(Clone)", Playing);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.FadeGroup!.SceneObject.ActiveSelf);
        // Levels count from 0 in the game and from 1 in the reports, so Level0 is reported as 1.
        Assert.Contains("Send Start Level Event: Level:1", log.Messages(LogLevel.Information));
        Assert.Contains(AnalyticsLines(), l => l.Contains("\"Start\"") && l.Contains("Level_1"));

        // the spawn point puts a fresh ball at its own position one frame after the level starts
        var spawn = Loader.SpawnedObject!.GetComponentInChildren<PlayerSpawnPoint>()!;
        Assert.NotNull(spawn.SpawnedBall);
        Assert.Equal(new Vector3(1, 0, 2), spawn.SpawnedBall!.Transform.Position);
        Assert.Same(spawn.SpawnedBall, Loader.SpawnedObject.GetComponent<LevelController>()!.LevelReferences.Player);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The stored number wraps for play but not for the report: with three levels, a stored 4 plays
    /// 4 % 3 = 1 and is reported as 4 + 1 = 5.
    /// </summary>
    [Theory]
    [InlineData(4, "Level1(Clone)", 5)]
    [InlineData(7, "Level1(Clone)", 8)]
    [InlineData(2, "Level2(Clone)", 3)]
    public void ThePlayedLevelIsTheStoredLevelModuloTheLevelCount(int stored, string expected, int reported)
    {
        var host = game.Boot();
        RunUntilLoaded(host);
        var account = game.Account(host);
        account.CurrentLevel.Value = stored;
        using var log = Log.Capture();
        Loader.ReloadLevel(false);
        RunUntilLoaded(host);
        Assert.Equal(expected, Playing);
        Assert.Contains($"Send Start Level Event: Level:{reported}", log.Messages(LogLevel.Information));
    }

    [Fact]
    public void AReturningPlayerWithProgressResumesAndOneWithoutSeesTheMenu()
    {
        var host = game.Boot();
        RunUntilLoaded(host);
        var account = game.Account(host);
        account.SavedLevelsData.SetMaxAchievedLevelNumber(2);
        account.CurrentLevel.Value = 1;
        var ball = Loader.SpawnedObject!.GetComponentInChildren<PlayerSpawnPoint>()!.SpawnedBall!;
        // 15 lies between the thresholds 10 and 20 of stages.json, which gives the stage number 1
        // expected after the restart.
        ball.ExperienceController.SetExperience(15);
        ball.Transform.Position = new Vector3(5, 0, 6);
        // Saving has to come after the ball is moved, as the next boot learns its place and
        // experience from the data folder.
        Loader.SpawnedObject!.GetComponent<LevelController>()!.Save();

        // a restart with experience in the record resumes level 1 at the saved place with the saved experience
        var again = game.Boot();
        RunUntilLoaded(again);
        Assert.Equal("Level1(Clone)", Playing);
        var resumed = Loader.SpawnedObject!.GetComponentInChildren<PlayerSpawnPoint>()!.SpawnedBall!;
        Assert.Equal(new Vector3(5, 0, 6), resumed.Transform.Position);
        Assert.Equal((15, 1), (resumed.ExperienceController.CurrentExperience, resumed.ExperienceController.CurrentStageNumber));

        // the same player with no experience left (and a negative one counts as none) sees the menu
        game.Account(again).SavedPlayerData.EnableSaving();
        game.Account(again).SavedPlayerData.SetExperience(-4);
        game.Account(again).SavePlayerData();
        var third = game.Boot();
        RunUntilLoaded(third);
        Assert.Equal("MainMenu(Clone)", Playing);
    }

    [Fact]
    public void SavingIsOffDuringLoadsAndWholeChallengesAndTheFadeCoversEverySwap()
    {
        var host = game.Boot();
        RunUntilLoaded(host);
        var account = game.Account(host);
        Assert.False(account.SavedPlayerData.IsSavingDisabled);

        // The old level is remembered so that the loop can spot the frame in which it is destroyed
        // or replaced.
        var before = Loader.SpawnedObject!;
        Loader.ReloadLevel(false);
        Assert.True(account.SavedPlayerData.IsSavingDisabled);
        // until the new clone exists, the old one is only replaced while the screen is fully covered
        while (Loader.IsLoading)
        {
            host.Frame(1f / 60f);
            if (before.IsDestroyed || Loader.SpawnedObject != before)
            {
                // Checked at the first sign of the swap and not later, since the fade clears again
                // once the new level is in place.
                Assert.Equal(1f, Loader.Fade!.Alpha);
                break;
            }
        }
        RunUntilLoaded(host);
        Assert.False(account.SavedPlayerData.IsSavingDisabled);

        using var log = Log.Capture();
        Loader.LoadChallenge(0, true);
        RunUntilLoaded(host);
        Assert.Equal("Challenge0(Clone)", Playing);
        var controller = Loader.SpawnedObject!.GetComponent<LevelController>()!;
        Assert.True(controller.IsChallenge && controller.IsLoadedFromOtherLevel);
        // The load is over here, yet saving is still off, unlike after the reload above: progress
        // in a challenge must not overwrite the level's record.
        Assert.True(account.SavedPlayerData.IsSavingDisabled);
        Assert.Contains("Send Start Challenge Event: Challenge:1_1", log.Messages(LogLevel.Information));

        // Level 0 has one challenge, number 0, so 3 is out of range and the error is logged at
        // once, before another frame runs.
        Loader.LoadChallenge(3, true);
        Assert.Contains("Challenge reference with number:3 does not exist in 0 level", log.Errors);
    }

    [Fact]
    public void ALoadAskedForWhileOneRunsIsIgnoredWithAWarning()
    {
        var host = game.Boot();
        RunUntilLoaded(host);
        using var log = Log.Capture();
        Loader.ReloadLevel(false);
        // The reload is still running, so this call changes nothing: one level root remains and
        // the stored level stays 0, not 2.
        Loader.LoadLevel(2);
        RunUntilLoaded(host);
        Assert.Single(log.Warnings, w => w.Contains("while another load is running"));
        Assert.Single(host.Scene.Roots, r => r.GetComponent<LevelController>() != null);
        Assert.Equal(0, game.Account(host).CurrentLevel.Value);
    }

    [Fact]
    public void AWinAndAFailEndTheLevelOnce()
    {
        var host = game.Boot();
        RunUntilLoaded(host);
        var controller = Loader.SpawnedObject!.GetComponent<LevelController>()!;
        Assert.True(controller.IsGameplayStarted);
        int ends = 0;
        controller.OnLevelEndEvent.Add(win => { Assert.True(win); ends++; });
        // The fixture's levels finish by Trigger unless told otherwise, so a win by PlayerStage
        // does not count.
        controller.WinLevel(FinishCondition.PlayerStage);
        Assert.Equal(0, ends);
        controller.FailLevel();
        controller.WinLevel();
        controller.WinLevel(FinishCondition.Trigger);
        // Three calls followed the rejected one, and the end event was raised once among them.
        Assert.Equal(1, ends);
        Assert.True(controller.IsLevelEnded);
    }

    [Fact]
    public void EveryLoadPutsTimeBackToNormal()
    {
        var host = game.Boot();
        RunUntilLoaded(host);
        new TimeScaleManager(host.Clock).SetNewScale(0.005f);
        // The fixed step shrinks with the scale, 0.02 * 0.005 = 0.0001, so the load has two values
        // to restore.
        Assert.Equal(0.0001f, host.Clock.FixedDeltaTime, 6);
        Loader.ReloadLevel(false);
        RunUntilLoaded(host);
        Assert.Equal((1f, 0.02f), (host.Clock.TimeScale, host.Clock.FixedDeltaTime));
    }
}

public class FlowFaultTests
{
    [Fact]
    public void AnEmptyLevelListIsReportedAndNothingIsShown()
    {
        // With no levels the config's list is empty; the boot must still succeed and run its
        // frames, leaving an error in the log.
        using var game = new FlowFixture(levels: 0);
        using var log = Log.Capture();
        var host = game.Boot();
        host.RunFrames(60);
        Assert.Contains("The game config lists no levels: there is nothing to load.", log.Errors);
        Assert.Null(GameManager.Instance!.LevelLoader.SpawnedObject);
    }
}

public class LevelTriggerTests
{
    /// <summary>
    /// The ball spawns at z = 2, with the finish at z = 8 and the lose trigger at z = -4, 6 units
    /// away on either side. The same speed with its sign turned therefore reaches one or the other.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheBallRollingThroughAFinishOrALoseTriggerEndsTheLevelOnce(float direction)
    {
        using var game = new FlowFixture();
        var host = game.Boot();
        // Gives the first level time to load and its ball time to spawn; the body below is found
        // through that ball.
        host.RunFrames(120);
        var loader = GameManager.Instance!.LevelLoader;
        var controller = loader.SpawnedObject!.GetComponent<LevelController>()!;
        int ends = 0;
        controller.OnLevelEndEvent.Add(_ => ends++);
        var body = controller.LevelReferences.Player!.GetComponentInChildren<Rigidbody>()!;

        // through the trigger, back again and through once more
        body.Velocity = new Vector3(0, 0, 8 * direction);
        host.RunFrames(90);
        body.Velocity = new Vector3(0, 0, -8 * direction);
        host.RunFrames(90);
        body.Velocity = new Vector3(0, 0, 8 * direction);
        host.RunFrames(90);

        Assert.Equal(1, ends);
        Assert.True(controller.IsLevelEnded);
    }

    /// <summary>
    /// The ball crosses the finish just as in a level won by Trigger. The trigger marks itself as
    /// activated, but its condition does not match PlayerStage, so the level goes on.
    /// </summary>
    [Fact]
    public void AFinishTriggerInALevelWonByStageIsSpentWithoutEndingIt()
    {
        using var game = new FlowFixture(finishCondition: "PlayerStage");
        var host = game.Boot();
        host.RunFrames(120);
        var controller = GameManager.Instance!.LevelLoader.SpawnedObject!.GetComponent<LevelController>()!;
        var body = controller.LevelReferences.Player!.GetComponentInChildren<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 8);
        host.RunFrames(90);
        var finish = controller.GetComponentInChildren<FinishTrigger>()!;
        Assert.True(finish.IsActivated);
        Assert.False(controller.IsLevelEnded);
    }
}
