/*
 * Tests the pause panel, the Enter key and the load error panel by playing a small game through
 * LevelViewsFixture. A test boots the fixture, sends keys or clicks a button by its caption, and
 * waits with RunUntilLoaded when that starts a load. Controller and Loader.SpawnedObject change
 * with a load, so tests keep the old object to see it destroyed and read the new one afterwards.
 * LoadErrorFixture wraps the same fixture with a broken second level.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class PausePanelTests
{
    [Fact]
    public void EscapePausesWithThePanelAndEscapeAgainResumesAtTheScaleBefore()
    {
        using var game = new LevelViewsFixture().Boot();
        var pause = game.Pause;
        var clock = game.Host.Clock;
        // A scale other than 1 is set first, so that resuming to the earlier scale can be told
        // from resuming to normal speed.
        new TimeScaleManager(clock).SetNewScale(0.5f);
        // This is the object of the "Paused" label, inactive until the pause, hence the search
        // through inactive objects. The panel's other texts are found from its parent.
        var panel = LevelViewsFixture.Loader.SpawnedObject!.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.Text == "Paused").SceneObject;

        game.TapKey(GameKey.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal((0f, 0f), (clock.TimeScale, clock.FixedDeltaTime));
        Assert.True(panel.ActiveInHierarchy);
        var texts = panel.Transform.Parent!.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(["Paused", "Resume", "Settings", "Restart level", "Main menu", "Quit"], texts);
        // the keys do not steer the paused ball
        game.Host.Input.SetKey(GameKey.W, true);
        game.Host.RunFrames(3);
        Assert.Equal(Vector3.Zero, game.Controller!.GetComponentInChildren<FloatingJoystick>()!.JoystickDirection.Value);
        // The key is released before resuming, so that it does not steer the ball once the game
        // runs again.
        game.Host.Input.SetKey(GameKey.W, false);

        game.TapKey(GameKey.Escape);
        Assert.False(pause.IsPaused);
        // The fixed step follows the scale: 0.01 at half speed, after both were 0 during the
        // pause.
        Assert.Equal((0.5f, 0.01f), (clock.TimeScale, clock.FixedDeltaTime));
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void TheResumeButtonResumes()
    {
        using var game = new LevelViewsFixture().Boot();
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Resume");
        Assert.False(game.Pause.IsPaused);
        Assert.Equal(1f, game.Host.Clock.TimeScale);
    }

    /// <summary>
    /// Both buttons are pressed while the clock stands at 0, so the load must get through a paused
    /// game and leave the scale at 1.
    /// </summary>
    [Theory]
    [InlineData("Restart level", "Level0(Clone)")]
    [InlineData("Main menu", "MainMenu(Clone)")]
    public void ThePanelsButtonsLeaveTheLevel(string button, string next)
    {
        using var game = new LevelViewsFixture().Boot();
        var account = game.Account;
        var ball = game.Controller!.LevelReferences.Player!;
        ball.ExperienceController.SetExperience(15);
        // Saving progress first gives the restart something to clear; without it the last check
        // would hold even if the restart kept the save.
        game.Controller.Save();
        Assert.True(account.SavedPlayerData.IsConsistSavedData);
        var before = LevelViewsFixture.Loader.SpawnedObject!;

        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, button);
        game.RunUntilLoaded();

        Assert.True(before.IsDestroyed);
        Assert.Equal(next, game.Playing);
        Assert.Equal(1f, game.Host.Clock.TimeScale);
        // a restart begins the level afresh
        if (button == "Restart level") Assert.False(account.SavedPlayerData.IsConsistSavedData);
    }

    /// <summary>
    /// The restart must keep how the challenge was entered: still a challenge, still loaded from
    /// another level, and with the very same star record, so a better result goes to the right
    /// place.
    /// </summary>
    [Fact]
    public void RestartInAChallengePlaysTheChallengeAgainWithItsRecord()
    {
        using var game = new LevelViewsFixture().Boot();
        LevelViewsFixture.Loader.LoadChallenge(0, true);
        game.RunUntilLoaded();
        var record = game.Controller!.SetStarsCountData;
        var before = LevelViewsFixture.Loader.SpawnedObject!;
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Restart level");
        game.RunUntilLoaded();
        Assert.True(before.IsDestroyed);
        Assert.Equal("Challenge0(Clone)", game.Playing);
        // Controller is read again here, because the one from before the restart belongs to the
        // destroyed level.
        Assert.True(game.Controller!.IsChallenge && game.Controller.IsLoadedFromOtherLevel);
        Assert.Same(record, game.Controller.SetStarsCountData);
    }

    [Fact]
    public void QuitAsksTheAppToStop()
    {
        using var game = new LevelViewsFixture().Boot();
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Quit");
        // Quitting is a request on the host, which the test can read without the process ending.
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public void ThereIsNoPauseOnTheResultsScreenNorDuringALoad()
    {
        using var game = new LevelViewsFixture().Boot();
        LevelViewsFixture.Loader.ReloadLevel(false);
        // No frames are waited for between the reload and the key, so Escape arrives while the
        // load is under way.
        game.TapKey(GameKey.Escape);
        Assert.False(game.Pause.IsPaused);
        game.RunUntilLoaded();

        game.RollIntoFinish();
        game.TapKey(GameKey.Escape);
        Assert.False(game.Pause.IsPaused);
        // A pause would have set the scale to 0, so the results screen's own slow motion must
        // still be in force.
        Assert.Equal(UWin.WinTimeScale, game.Host.Clock.TimeScale);
    }
}

/// <summary>
/// Enter acts as a press on the main button of the panel on top, and one press must act on one
/// panel.
/// </summary>
public class PrimaryKeyTests
{
    [Fact]
    public void EnterPressesGoOnTheUpgradePanel()
    {
        using var game = new LevelViewsFixture(upgrades: ["size"]).Boot();
        game.TapKey(GameKey.Enter);
        Assert.True(game.Controller!.IsGameplayStarted);
        Assert.False(game.Upgrades.IsShown);
    }

    /// <summary>
    /// Two panels are open at once. The first Enter closes the pause panel and must not also start
    /// the level through the upgrade panel beneath; the second one does.
    /// </summary>
    [Fact]
    public void EnterPressesResumeOnlyWhenThePausePanelIsOverTheUpgradePanel()
    {
        using var game = new LevelViewsFixture(upgrades: ["size"]).Boot();
        game.TapKey(GameKey.Escape);
        game.TapKey(GameKey.Enter);
        Assert.False(game.Pause.IsPaused);
        Assert.False(game.Controller!.IsGameplayStarted);
        Assert.True(game.Upgrades.IsShown);
        game.TapKey(GameKey.Enter);
        Assert.True(game.Controller.IsGameplayStarted);
    }

    [Fact]
    public void EnterPressesNextOnceTheResultsScreenHasFadedIn()
    {
        using var game = new LevelViewsFixture().Boot();
        game.RollIntoFinish();
        game.TapKey(GameKey.Enter); // still fading in: not yet
        Assert.False(game.Win.HasActed);
        game.Host.RunFrames(40);
        game.TapKey(GameKey.Enter);
        // The second press must have no effect: the current level goes from 0 to 1, not to 2.
        game.TapKey(GameKey.Enter);
        Assert.True(game.Win.HasActed);
        Assert.Equal(1, game.Account.CurrentLevel.Value);
    }

    [Theory]
    [InlineData(5, 2)] // exit (retry beside it)
    [InlineData(0, 3)] // continue alone
    public void EnterLeavesAChallengesResultsScreenTheWayItContinues(int forThreeStars, int stars)
    {
        // The first two thresholds are 0, so two stars are certain. The third decides the case: 5
        // is not reached by rolling straight to the finish, 0 is.
        using var game = new LevelViewsFixture(stars: (0, 0, forThreeStars)).Boot();
        LevelViewsFixture.Loader.LoadChallenge(0, true);
        game.RunUntilLoaded();
        Assert.Equal("Challenge0(Clone)", game.Playing);
        game.RollIntoFinish();
        game.Host.RunFrames(120);
        Assert.Equal(stars, game.Win.StarCount);
        game.TapKey(GameKey.Enter);
        Assert.True(game.Win.HasActed);
        game.RunUntilLoaded();
        // The challenge was entered from level 0, so both ways out lead back there.
        Assert.Equal("Level0(Clone)", game.Playing);
    }

    [Fact]
    public void EnterPressesMainMenuOnTheLoadErrorPanel()
    {
        using var game = new LoadErrorFixture().Boot();
        Assert.True(game.ErrorPanel.IsShown);
        game.TapKey(GameKey.Enter);
        Assert.False(game.ErrorPanel.IsShown);
        game.RunUntilLoaded();
        Assert.Equal("MainMenu(Clone)", game.Playing);
    }
}

/// <summary>A game whose second level names a file that does not exist, played from the start.</summary>
sealed class LoadErrorFixture
{
    /// <summary>
    /// Overwrites the second level's data before the game starts. The level reference is a path
    /// with no file behind it, so the fault appears when that level is loaded, not at the boot.
    /// </summary>
    public static LevelViewsFixture Create()
    {
        var game = new LevelViewsFixture();
        game.Game.Content.Write("data/level1.json", """{"type": "LevelDataContainer", "fields": {"levelName": "Lost", "levelReference": "levels/missing.json"}}""");
        return game;
    }

    readonly LevelViewsFixture game = Create();

    /// <summary>
    /// Starts on the intact first level, then moves to index 1 and reloads, which fails.
    /// RunUntilLoaded returns after a failed load as well. The caller gets the inner fixture and
    /// has to dispose it.
    /// </summary>
    public LevelViewsFixture Boot()
    {
        game.Boot();
        game.Account.CurrentLevel.Value = 1;
        LevelViewsFixture.Loader.ReloadLevel(false);
        game.RunUntilLoaded();
        return game;
    }
}

public class LoadErrorPanelTests
{
    [Fact]
    public void AMissingLevelShowsThePanelWithTheReasonAndItsButtonLoadsTheMenu()
    {
        using var game = new LoadErrorFixture().Boot();
        var panel = game.ErrorPanel;
        Assert.True(panel.IsShown);
        var texts = panel.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("This level could not be loaded", texts);
        // The message counts levels from 1, so index 1 is called Level 2.
        Assert.StartsWith("Level 2 cannot be loaded", panel.Message);
        Assert.Equal(LevelViewsFixture.Loader.LoadError, panel.Message);
        // over the level's interface, under the fade
        Assert.Equal(900, panel.GetComponent<Canvas>()!.SortOrder);

        game.Click(panel.SceneObject, "Main menu");
        Assert.False(panel.IsShown);
        game.RunUntilLoaded();
        Assert.Equal("MainMenu(Clone)", game.Playing);
    }

    /// <summary>
    /// Covers a first load and a reload, so the panel must not appear after either.
    /// </summary>
    [Fact]
    public void ThePanelStaysHiddenWhileLoadsWork()
    {
        using var game = new LevelViewsFixture().Boot();
        Assert.False(game.ErrorPanel.IsShown);
        LevelViewsFixture.Loader.ReloadLevel(false);
        game.RunUntilLoaded();
        Assert.False(game.ErrorPanel.IsShown);
    }
}
