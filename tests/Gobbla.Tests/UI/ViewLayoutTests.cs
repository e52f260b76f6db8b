/*
 * Takes the game to each view in a table and fails with a list of what ViewLayout finds wrong
 * there. An entry pairs an action that reaches the view with the end of a widget path that proves
 * it was reached, and ViewsAndScreens crosses the names with two window sizes. The load error
 * panel comes from a different fixture and so has a test of its own. Both tests set the screen
 * size and the text measurer and run frames before they look, so that the layout reflects them.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>
/// Every view of the shipped interface on a portrait phone-sized window and a landscape desktop one: the labels stay
/// on the screen and fit their boxes, and what can be read or pressed does not overlap across sibling panels
/// (see <see cref="ViewLayout"/>). Text is measured with the shipped fonts' real widths.
/// </summary>
public class ViewLayoutTests
{
    /// <summary>
    /// Posted by the "notice" view; at about a hundred characters it puts the banner's wrapping and
    /// height to the test.
    /// </summary>
    static readonly string LongNotice = "The data folder cannot be written: the game plays on, but nothing you win is saved until it can be.";

    /// <summary>Each view as a player reaches it from a fresh game, and the end of the path of a widget it shows.</summary>
    static readonly Dictionary<string, (Action<LevelViewsFixture> Reach, string Shows)> Views = new()
    {
        ["upgrade panel"] = (_ => { }, "/UpgradePanel/Row/Upgrade2/Cost/Text"),
        ["timer"] = (g => { Go(g); g.Host.RunFrames(90); }, "/TimerBar/TimeLeft"),
        ["hurry up"] = (g => { Go(g); g.Host.RunSeconds(56.5f); }, "/HurryUp/Text"),
        ["time's up"] = (g => { Go(g); g.Host.RunSeconds(61f); }, "/TimesUp/Text"),
        ["level results"] = (g => { Go(g); g.RollIntoFinish(); g.Host.RunSeconds(3f); }, "/LevelPanel/NextButtonHolder/NextButton"),
        ["challenge results"] = (g =>
        {
            // The challenge must finish loading before Go looks for its button and the ball is
            // rolled.
            LevelViewsFixture.Loader.LoadChallenge(0, true);
            g.RunUntilLoaded();
            Go(g);
            g.RollIntoFinish();
            g.Host.RunSeconds(4f);
        }, "/ChallengePanel/RetryButtonHolder/RetryButton"),
        ["pause panel"] = (g => g.TapKey(GameKey.Escape), "/PauseOverlay/Card/QuitButtonHolder/QuitButton"),
        ["notice"] = (g => { GameManager.Instance!.Notices.Post(LongNotice); g.Host.RunFrames(2); }, "/NoticeBanner/Message"),
        ["main menu"] = (ShowMenu, "/LevelSelection/BottomBar/PlayButton"),
        ["challenge panel"] = (g =>
        {
            // The record is filled in before the menu is loaded, so it is already there when the
            // challenge panel opens.
            g.Account.SavedLevelsData.SavedLevelDatas[0].ChallengeDatas[0].Initialize(2, true);
            ShowMenu(g);
            g.Click(LevelViewsFixture.Loader.SpawnedObject!, "Challenges");
            g.Host.RunFrames(30);
        }, "/ChallengeSelection/Card/Scroll/Groups/LevelChallenges1/Buttons/ChallengeButton1.1"),
        ["settings"] = (OpenSettings, "/SettingsOverlay/Card/Scroll/Rows/RenderScaleRow/Options/Option1"),
        ["settings' controls"] = (g =>
        {
            OpenSettings(g);
            var settings = new SettingsDriver(g.Host, g.Pointer);
            settings.Click(SettingsDriver.Row("Pause").GetComponent<UIElements.UKeyBindingRow>()!.Button!);
            // The reset row has to be scrolled into view, since the test looks for its button
            // among the widgets on the screen.
            settings.Reveal(LevelViewsFixture.ButtonLabelled(SettingsDriver.Panel.SceneObject, "Reset to defaults").RectTransform);
            g.Host.RunFrames(1);
        }, "/SettingsOverlay/Card/Scroll/Rows/ResetRow/ResetButton"),
    };

    /// <summary>
    /// Settings are opened from the pause panel, so Escape has to come first.
    /// </summary>
    static void OpenSettings(LevelViewsFixture g)
    {
        g.TapKey(GameKey.Escape);
        g.Click(g.Pause.SceneObject, "Settings");
        g.Host.RunFrames(2);
    }

    /// <summary>
    /// The timed views count their seconds from this press: with the test's limit of 60, 56.5 s
    /// leaves about 3.5 s and 61 s is past the end.
    /// </summary>
    static void Go(LevelViewsFixture g) => g.Click(g.Upgrades.SceneObject, "GO");

    /// <summary>
    /// The extra thirty frames, half a second, give the menu time to settle after it has loaded.
    /// </summary>
    static void ShowMenu(LevelViewsFixture g)
    {
        LevelViewsFixture.Loader.LoadMainMenu();
        g.RunUntilLoaded();
        g.Host.RunFrames(30);
    }

    /// <summary>
    /// Passes only the names, which the test looks up in Views again. A new entry there is
    /// therefore tested at both sizes without any change here.
    /// </summary>
    public static TheoryData<string, int, int> ViewsAndScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var view in Views.Keys)
            foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
                data.Add(view, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ViewsAndScreens))]
    public void EveryViewFitsPortraitAndLandscapeWindows(string view, int width, int height)
    {
        using var game = new LevelViewsFixture(upgrades: LevelViewsFixture.AllUpgrades, timeLimit: 60, stars: (0, 0, 5));
        game.Boot(money: 99_999);
        // Size and measurer are set before the view is reached, so panels opened on the way are
        // laid out with them from the start.
        game.Host.Ui.ScreenSize = new Vector2(width, height);
        game.Host.Ui.TextMeasurer = TrueTypeMeasurer.Shipped;
        game.Host.RunFrames(2);
        var (reach, shows) = Views[view];
        reach(game);
        var onScreen = ViewLayout.OnScreen(game.Host).Select(w => w.Path).ToList();
        // Without this check a view that failed to open could pass, because an empty screen has no
        // layout problems.
        Assert.True(onScreen.Any(p => p.EndsWith(shows, StringComparison.Ordinal)), $"{view} does not show {shows}:\n" + string.Join("\n", onScreen));
        var problems = ViewLayout.Problems(game.Host);
        Assert.True(problems.Count == 0, $"{view} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheLoadErrorPanelFits(int width, int height)
    {
        using var game = new LoadErrorFixture().Boot();
        game.Host.Ui.ScreenSize = new Vector2(width, height);
        game.Host.Ui.TextMeasurer = TrueTypeMeasurer.Shipped;
        game.Host.RunFrames(2);
        // As above, proves that the panel is up before the absence of problems is taken to mean
        // anything.
        Assert.Contains(ViewLayout.OnScreen(game.Host), w => w.Path.EndsWith("/ErrorPanel/Card/MenuButtonHolder/MenuButton", StringComparison.Ordinal));
        var problems = ViewLayout.Problems(game.Host);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
