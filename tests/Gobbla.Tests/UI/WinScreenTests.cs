/*
 * Plays small levels and challenges to their end, then checks the results screen, what its buttons
 * do and what is saved. A test boots a LevelViewsFixture, ends the level by the finish, a rule or
 * a direct call, and where it clicks a button first runs enough frames for the screen to fade in.
 * Leaving the screen starts a load, so RunUntilLoaded has to come before Playing or the next
 * level's objects are read. Those objects are replaced by a load, and the tests fetch the
 * controller, ball and win screen again afterwards.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class WinScreenTests
{
    /// <summary>
    /// Gives an empty array when nothing has been written, so a test fails on its own count and not
    /// on a missing file.
    /// </summary>
    static string[] AnalyticsLines(LevelViewsFixture game)
    {
        var path = Path.Combine(game.Game.Data.Path, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>
    /// The first three numbers are the items needed for each star and the last is the stars
    /// expected with nothing collected: 0, 0, 5 gives two, because only the third threshold is
    /// unmet.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 2)]
    [InlineData(0, 0, 0, 3)]
    [InlineData(1, 2, 3, 0)]
    public void AWinShowsTheScreenOnceWithTheStarsAndTheItemsCollected(int one, int two, int three, int stars)
    {
        using var game = new LevelViewsFixture(stars: (one, two, three)).Boot();
        var win = game.Win;
        Assert.False(win.RootObject!.ActiveInHierarchy);

        game.RollIntoFinish();

        Assert.True(win.RootObject.ActiveInHierarchy);
        Assert.Equal(stars, win.StarCount);
        // For two stars the expected row is true, true, false, so the filled stars must come
        // first. Sprites are compared by reference, which means a filled star has to use the very
        // FilledStarSprite object.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars), win.StarImages.Select(s => ReferenceEquals(s.Sprite, win.FilledStarSprite)));
        var texts = win.RootObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Level complete!", texts);
        Assert.Contains("Meadow Run", texts);
        // The total shown is the third star's threshold, and the sprite tag is part of the label's
        // raw text.
        Assert.Contains($"Items collected: <sprite=0> 0/{three}", texts);
        Assert.Contains("Next", texts);
        Assert.DoesNotContain("Retry", texts);

        // a second end (a lose trigger, the timer) shows nothing new and does not restart the fade
        game.Host.RunFrames(60);
        // Has to be 1 before the second end is tried, or a restarted fade could not be told from
        // one still running.
        Assert.Equal(1f, win.RootCanvasGroup!.Alpha);
        // One attempt goes through the controller and the next straight to the screen, so both
        // routes to a second showing are covered.
        game.Controller!.FailLevel();
        win.Activate(false, null);
        game.Host.RunFrames(1);
        Assert.Equal(1f, win.RootCanvasGroup.Alpha);
    }

    [Fact]
    public void TheWorldCrawlsAtAFiveThousandthWhileTheScreenFadesInOnRealTime()
    {
        using var game = new LevelViewsFixture().Boot();
        var clock = game.Host.Clock;
        game.RollIntoFinish();
        var group = game.Win.RootCanvasGroup!;
        var ball = game.Controller!.LevelReferences.Player!.GetComponentInChildren<Rigidbody>()!;
        // The win changes the physics step as well as the time scale, and both are checked before
        // any further frame runs.
        Assert.Equal((UWin.WinTimeScale, 0.0001f), (clock.TimeScale, clock.FixedDeltaTime));
        Assert.False(group.Interactable);
        // Time and position are taken after the finish, so the differences below cover only the 38
        // frames that follow.
        double gameTime = clock.Time;
        var position = ball.Transform.Position;

        game.Host.RunFrames(18); // 0.3 s of real time
        // Eighteen frames of 1/60 s bring the fade about halfway; the range leaves room for a few
        // frames either way.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.False(group.Interactable);
        // The group's state must reach the buttons beneath it, so that nothing can be pressed
        // before the fade is done.
        Assert.DoesNotContain(game.Win.GetComponentsInChildren<Button>(), b => b.IsInteractable());
        game.Host.RunFrames(20);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        // 38 real frames moved the game clock by 38 × (1/60) × 0.005
        Assert.Equal(38 * (1.0 / 60) * UWin.WinTimeScale, clock.Time - gameTime, 5);
        // The 38 frames amount to about 0.003 s of game time, in which even a ball at 15 units a
        // second moves less than 0.05.
        Assert.True(System.Numerics.Vector3.Distance(position, ball.Transform.Position) < 0.05f, "the ball nearly stands still");
    }

    [Fact]
    public void NextTwiceAdvancesTheLevelOnceStoresTheStarsAndLeadsOnToTheNextLevel()
    {
        using var game = new LevelViewsFixture(stars: (0, 0, 5)).Boot();
        var account = game.Account;
        game.RollIntoFinish();
        // Forty frames outlast the fade; before that the button does not react to a click.
        game.Host.RunFrames(40);
        var win = game.Win;
        var next = LevelViewsFixture.ButtonLabelled(win.SceneObject, "Next");

        // Only the first press may act. The second click and the direct call to the handler would
        // otherwise push the level number past 1.
        game.Click(next);
        game.Click(next);
        win.OnNextButtonClick();

        Assert.True(win.HasActed);
        Assert.Equal(1, account.CurrentLevel.Value);
        Assert.Equal(1, account.SavedLevelsData.MaxAchievedLevelNumber);
        // Level numbers count from 0 here: the record belongs to the level just won, while
        // CurrentLevel already points at the next.
        Assert.True(account.SavedLevelsData.TryGetSavedLevelDataByLevelNumber(0, out var record));
        Assert.Equal(2, record.StarCount);
        Assert.False(account.SavedPlayerData.IsConsistSavedData);
        Assert.Equal(1f, game.Host.Clock.TimeScale);
        // Exactly one line may match, which shows that the repeated presses did not report the win
        // again.
        Assert.Single(AnalyticsLines(game), l => l.Contains("\"Complete\"") || l.Contains("Win"));

        // a player who has got past the first level goes through the menu, which plays the level reached
        game.RunUntilLoaded();
        Assert.Equal("MainMenu(Clone)", game.Playing);
        LevelViewsFixture.ButtonLabelled(LevelViewsFixture.Loader.SpawnedObject!, "▶ Play").Press();
        game.RunUntilLoaded();
        Assert.Equal("Level1(Clone)", game.Playing);
    }

    /// <summary>The three ways a level is won, each played to the end: one results screen, the stars kept, Next moves on.</summary>
    [Theory]
    [InlineData("trigger")]
    [InlineData("stage")]
    [InlineData("countdown")]
    public void EachWayOfWinningShowsTheScreenOnceAndNextMovesOnToTheNextLevel(string way)
    {
        // Only the chosen way gets its rule: a 2-second limit for the countdown, a finish
        // condition for the stage. With thresholds 1, 2 and 50, the two objects collected below
        // earn two stars.
        using var game = new LevelViewsFixture(stars: (1, 2, 50), timeLimit: way == "countdown" ? 2f : null,
            moreFields: way == "stage" ? "\"finishCondition\": \"PlayerStage\", \"finishOnPlayerStageHandler\": {\"playerStage\": 2}" : "").Boot();
        var account = game.Account;
        var controller = game.Controller!;
        int ends = 0;
        // Counts how often the level reports its end, checked again after a further second of
        // frames.
        controller.OnLevelEndEvent.Add(_ => ends++);
        // two objects on the ball's record: two stars
        account.SavedPlayerData.AddCollectable(501, Vector3.Zero, Quaternion.Identity);
        account.SavedPlayerData.AddCollectable(502, Vector3.Zero, Quaternion.Identity);

        var ball = controller.LevelReferences.Player!;
        switch (way)
        {
            case "trigger":
                game.RollIntoFinish();
                break;
            case "stage":
                // Nine points stop one short of the second stage, so the check that follows would
                // catch a level ending too early.
                ball.ExperienceController.AddExperience(9);
                Assert.False(controller.IsLevelEnded);
                ball.ExperienceController.AddExperience(1); // the second stage, counted from 1
                break;
            case "countdown":
                // The bound stops the test from running on forever if the limit were not to end
                // the level.
                Assert.True(game.Host.RunUntil(() => controller.IsLevelEnded, 200));
                Assert.Equal(0f, controller.LevelRulesHandler.TimeRule.TimeLeft);
                break;
        }
        Assert.True(controller.IsLevelEnded);
        game.Host.RunFrames(60);
        Assert.Equal(1, ends);
        Assert.True(game.Win.IsActivated);
        Assert.Equal(2, game.Win.StarCount);

        game.Click(game.Win.SceneObject, "Next");
        Assert.True(account.SavedLevelsData.TryGetSavedLevelDataByLevelNumber(0, out var record));
        Assert.Equal(2, record.StarCount);
        Assert.Equal(1, account.CurrentLevel.Value);
        Assert.Equal(1, account.SavedLevelsData.MaxAchievedLevelNumber);
        game.RunUntilLoaded();
        game.Click(LevelViewsFixture.Loader.SpawnedObject!, "▶ Play");
        game.RunUntilLoaded();
        Assert.Equal("Level1(Clone)", game.Playing);

        // a second run on the same data folder keeps the stars and the level reached
        var again = game.Game.Boot();
        // Read through GameManager.Instance, which now belongs to the second run; the local
        // account still holds the first run's data and would prove nothing about what was stored.
        Assert.Equal(2, GameManager.Instance!.PlayerAccount.SavedLevelsData.GetCurrentStarCount());
        Assert.Equal(1, GameManager.Instance.PlayerAccount.CurrentLevel.Value);
        again.Dispose();
    }

    [Fact]
    public void APortalHeldOpensItsChallengeAndContinueBringsTheBallBackWhereItLeft()
    {
        // With all thresholds at 0 the challenge is won with three stars, the case in which its
        // screen offers Continue.
        using var game = new LevelViewsFixture(stars: (0, 0, 0), moreChildren: """
            {"name": "Portal", "position": [6, 0.5, 2], "components": [
              {"type": "BoxCollider", "fields": {"isTrigger": true, "size": [3, 2, 3]}},
              {"type": "ChallengePortal", "fields": {"challengeNumber": 1}}]}
            """);
        // the shipped ball, whose rig follows its body on the ground, so that where it was left is a real place
        Gobbla.Tests.Player.BallFixture.CopyShippedBall(game.Game.Content);
        // Boot comes only after the ball has been copied into the content folder, so that the
        // level is built with it.
        game.Boot();
        var account = game.Account;
        var ball = game.Controller!.LevelReferences.Player!;
        // An amount to recognise the run by: the same 6 must be there after the return.
        ball.ExperienceController.AddExperience(6);
        game.Host.RunSeconds(1.6f);
        var body = ball.Collector!.Rigidbody!;
        // Puts the body at the portal's own position, and the next line stops it so that it stays
        // inside the trigger while the portal counts as held.
        body.Position = new Vector3(6, 0.5f, 2);
        body.Velocity = Vector3.Zero;
        game.Host.RunSeconds(1.5f);
        // Taken while the first level's ball still exists; being a plain value, it outlives the
        // load that replaces the ball.
        var left = ball.Transform.Position;
        // The portal lies 5 units from (1, 0, 2). A rig that had stayed behind there would make
        // the comparison after the return say nothing about the portal.
        Assert.True(Vector3.Distance(left, new Vector3(1, 0, 2)) > 3f, $"the ball's rig is at {left}, not at the portal");
        game.RunUntilLoaded();
        Assert.Equal("Challenge0(Clone)", game.Playing);
        // The portal's field counts challenges from 1 and the saved records from 0, so
        // challengeNumber 1 is record 0.
        Assert.True(account.SavedLevelsData.TryGetSavedChallengeDataByLevelAndChallengeNumber(0, 0, out var record) && record.IsUnlocked);

        game.Controller!.WinLevel();
        // Outlasts the wait of 1.3 s and the fade after it, so Continue can be clicked.
        game.Host.RunSeconds(2.5f);
        game.Click(game.Win.SceneObject, "Continue");
        game.RunUntilLoaded();
        Assert.Equal("Level0(Clone)", game.Playing);
        var back = game.Controller!.LevelReferences.Player!;
        Assert.Equal(6, back.ExperienceController.CurrentExperience);
        Assert.True(Vector3.Distance(left, back.Transform.Position) < 0.05f, $"back at {back.Transform.Position}, left at {left}");
        // The record was fetched before the win, so this also shows that the win updates that
        // object in place.
        Assert.Equal(3, record.StarCount);
    }

    /// <summary>
    /// Three stars leave nothing to improve, so only Continue is offered; with two, Exit and Retry
    /// take its place.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 2, false)]
    [InlineData(0, 0, 0, 3, true)]
    public void AChallengeShowsContinueForThreeStarsAndExitAndRetryOtherwise(int one, int two, int three, int stars, bool onlyContinue)
    {
        using var game = new LevelViewsFixture(stars: (one, two, three)).Boot();
        LevelViewsFixture.Loader.LoadChallenge(0, true);
        game.RunUntilLoaded();
        Assert.Equal("Challenge0(Clone)", game.Playing);
        game.RollIntoFinish();
        var win = game.Win;
        Assert.Equal(stars, win.StarCount);
        var shown = win.RootObject!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Challenge complete!", shown);
        Assert.DoesNotContain("Level complete!", shown);
        Assert.Equal(onlyContinue, shown.Contains("Continue"));
        Assert.Equal(!onlyContinue, shown.Contains("Exit"));
        Assert.Equal(!onlyContinue, shown.Contains("Retry"));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars), win.ChallengeStarImages.Select(s => ReferenceEquals(s.Sprite, win.FilledStarSprite)));

        // a challenge's screen waits 1.3 s of real time before it fades in
        game.Host.RunFrames(70);
        // Seventy frames are about 1.17 s, still inside the wait, so the fade must not have begun.
        Assert.Equal(0f, win.RootCanvasGroup!.Alpha);
        // Twelve more frames pass the 1.3 s mark, at about 1.37 s, and the other forty cover the
        // fade.
        game.Host.RunFrames(12 + 40);
        Assert.Equal(1f, win.RootCanvasGroup.Alpha);
    }

    [Fact]
    public void RetryReloadsTheChallengeWithItsRecordAndExitGoesBackIntoTheLevel()
    {
        using var game = new LevelViewsFixture(stars: (0, 0, 5)).Boot();
        var loader = LevelViewsFixture.Loader;
        loader.LoadChallenge(0, true);
        game.RunUntilLoaded();
        // Held so that the test can tell afterwards that Retry built a new challenge and destroyed
        // this one.
        var first = loader.SpawnedObject!;
        game.RollIntoFinish();
        // Two seconds cover the wait and the fade, after which the buttons respond.
        game.Host.RunFrames(120);

        using (var log = Log.Capture())
        {
            game.Click(game.Win.SceneObject, "Retry");
            // Comes after Retry has acted and must be ignored; otherwise the level would be loaded
            // and not the challenge.
            game.Click(game.Win.SceneObject, "Exit");
            game.RunUntilLoaded();
            Assert.Single(log.Messages(LogLevel.Information), m => m.Contains("Win Challenge") && m.EndsWith("StarCount - 2"));
        }
        // The analytics name counts from 1, so the challenge loaded as number 0 appears as
        // Challenge_1.
        Assert.Single(AnalyticsLines(game), l => l.Contains("RetryChallenge:Challenge_1"));
        Assert.True(first.IsDestroyed);
        Assert.Equal("Challenge0(Clone)", game.Playing);
        var again = game.Controller!;
        // The reloaded challenge must still know that it was entered from another level, as Exit
        // below depends on a level to go back to.
        Assert.True(again.IsChallenge && again.IsLoadedFromOtherLevel);
        Assert.True(game.Account.SavedLevelsData.TryGetSavedChallengeDataByLevelAndChallengeNumber(0, 0, out var record));
        Assert.Equal(2, record.StarCount);
        // Compared by reference: the new controller has to hold the saved record itself and not an
        // equal copy.
        Assert.Same(record, again.SetStarsCountData);

        // this time exit: back into the level the portal was in
        game.RollIntoFinish();
        game.Host.RunFrames(120);
        game.Click(game.Win.SceneObject, "Exit");
        game.RunUntilLoaded();
        Assert.Equal("Level0(Clone)", game.Playing);
        Assert.Equal(1f, game.Host.Clock.TimeScale);
    }

    [Fact]
    public void RetryWithoutAChallengeRecordSaysSoAndContinues()
    {
        using var game = new LevelViewsFixture().Boot();
        game.RollIntoFinish();
        using var log = Log.Capture();
        // Called directly, since an ordinary level's screen offers no Retry; this also avoids
        // waiting for the fade.
        game.Win.OnRetryChallengeButtonClick();
        Assert.Contains("Cannot retry challenge", log.Errors);
        // The failed retry still counts as the screen's one action and restores normal time, so
        // the player is not left on a screen in slow motion.
        Assert.True(game.Win.HasActed);
        Assert.Equal(1f, game.Host.Clock.TimeScale);
        game.RunUntilLoaded();
        Assert.Equal("Level0(Clone)", game.Playing);
    }
}
