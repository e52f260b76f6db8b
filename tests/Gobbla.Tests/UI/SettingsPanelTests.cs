/*
 * Checks the settings panel inside booted games: how it opens and closes over the pause panel and
 * the main menu, how its rows write to the account and read from it, and how it fits two screen
 * shapes. LevelViewsFixture supplies a running level and MenuFixture the menu. SettingsDriver
 * finds rows by caption and scrolls them into view before it clicks. Panel state is changed
 * through keys and clicks rather than by calling the panel, so the input order over stacked panels
 * is tested too.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class SettingsPanelTests
{
    /// <summary>
    /// The text must match a label exactly, and that label must be active up through its parents,
    /// so text inside a hidden panel does not count.
    /// </summary>
    static bool Shows(SceneObject root, string text) => root.GetComponentsInChildren<Label>().Any(l => l.Text == text && l.SceneObject.ActiveInHierarchy);

    [Fact]
    public void OpensOverThePausePanelAndEscapeOrTheCloseButtonGoesBackToIt()
    {
        using var game = new LevelViewsFixture().Boot();
        var panel = SettingsDriver.Panel;
        // The panel already exists in the scene while closed, so the same reference serves for the
        // whole test.
        Assert.False(panel.IsOpen);
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Settings");
        Assert.True(panel.IsOpen);
        Assert.True(Shows(panel.SceneObject, "Render scale"));

        // Escape closes the settings and leaves the game paused; Escape again resumes
        game.TapKey(GameKey.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(game.Pause.IsPaused);
        Assert.True(Shows(game.Pause.SceneObject, "Paused"));

        game.Click(game.Pause.SceneObject, "Settings");
        Assert.True(panel.IsOpen);
        game.Click(panel.SceneObject, "✕");
        Assert.False(panel.IsOpen);
        Assert.True(game.Pause.IsPaused);

        // Enter closes the settings rather than pressing the pause panel's Resume beneath
        game.Click(game.Pause.SceneObject, "Settings");
        game.TapKey(GameKey.Enter);
        Assert.False(panel.IsOpen);
        Assert.True(game.Pause.IsPaused);

        game.TapKey(GameKey.Escape);
        Assert.False(game.Pause.IsPaused);
        // Resuming has to bring the clock back to full speed; a time scale left at the paused
        // value would freeze the level with no panel showing.
        Assert.Equal(1f, game.Host.Clock.TimeScale);
    }

    [Fact]
    public void OpensOverTheMainMenuAndEscapeGoesBackToIt()
    {
        using var menu = new MenuFixture(0, 0);
        menu.SaveHighestLevel(1);
        var host = menu.Boot();
        var pointer = new SimulatedPointer(host);
        var menuView = MenuFixture.Menu;
        // ScreenRect reflects the last layout, so the layout must run before the button's centre
        // is used as a click position.
        host.Ui.UpdateLayout();
        pointer.Click(LevelViewsFixture.ButtonLabelled(menuView.SceneObject, "⚙").RectTransform.ScreenRect.Center);
        var panel = SettingsDriver.Panel;
        Assert.True(panel.IsOpen);
        // the panel covers the menu: a click on the Play button's place does not start a level
        var play = LevelViewsFixture.ButtonLabelled(menuView.SceneObject, "▶ Play");
        pointer.Click(play.RectTransform.ScreenRect.Center);
        // A level start that slipped through would need some frames to show, so a few run before
        // the loader is checked.
        host.RunFrames(5);
        Assert.Equal("MainMenu(Clone)", MenuFixture.Loader.SpawnedObject!.Name);
        Assert.False(MenuFixture.Loader.IsLoading);

        host.Input.TapKey(GameKey.Escape);
        host.RunFrames(1);
        Assert.False(panel.IsOpen);
        Assert.True(menuView.SceneObject.ActiveInHierarchy);
        host.Dispose();
    }

    [Fact]
    public void EveryRowWritesItsStoredValueAtOnceAndShowsTheStoredOnesWhenOpened()
    {
        using var game = new LevelViewsFixture().Boot();
        var account = game.Account;
        var settings = new SettingsDriver(game.Host, game.Pointer);
        var changes = new List<string>();
        // These listeners record the changes in the order they are raised, to prove later that one
        // click gives one notification. The volume is rounded because a pointer position need not
        // give exactly 0.5.
        account.FrameCap.OnValueChanged.Add((now, _) => changes.Add("FrameCap " + now));
        account.MasterVolume.OnValueChanged.Add((now, _) => changes.Add("MasterVolume " + MathF.Round(now, 2)));
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Settings");

        settings.Choose("Render scale", "2");
        // Two stored values stand behind this one row. A number turns the automatic scale off and
        // stores the level; Auto turns it back on and leaves the level at 2.
        Assert.Equal((false, 2), (account.IsEnabledRenderScale.Value, account.FixedRenderScaleLevel.Value));
        settings.Choose("Render scale", "Auto");
        Assert.Equal((true, 2), (account.IsEnabledRenderScale.Value, account.FixedRenderScaleLevel.Value));
        settings.Choose("Shadows", "Off");
        settings.Choose("Screen", "Full screen");
        settings.Choose("Window size", "75%");
        settings.Choose("Vsync", "Off");
        settings.Choose("Frame cap", "None");
        settings.Choose("Vibration", "Off");
        // The fraction is a place on the track and not the value itself: the left end of the fog
        // slider stores 0.5, while the left end of the music slider stores 0.
        settings.Slide("Fog distance", 0f);
        settings.Slide("Particles", 0.25f);
        settings.Slide("Master volume", 0.5f);
        settings.Slide("Effects volume", 1f);
        settings.Slide("Music volume", 0f);

        Assert.False(account.IsEnabledShadows.Value);
        Assert.True(account.IsFullscreen.Value);
        Assert.Equal(0.75f, account.WindowScale.Value);
        Assert.False(account.IsEnabledVsync.Value);
        Assert.Equal(0, account.FrameCap.Value);
        Assert.False(account.IsEnabledHaptics.Value);
        Assert.Equal(0.5f, account.FogDistanceScale.Value, 3);
        Assert.Equal(0.25f, account.ParticleScale.Value, 2);
        Assert.Equal(0.5f, account.MasterVolume.Value, 2);
        Assert.Equal(1f, account.EffectsVolume.Value, 3);
        Assert.Equal(0f, account.MusicVolume.Value, 3);
        // each change is raised once, when it is made
        Assert.Equal(["FrameCap 0", "MasterVolume 0.5"], changes);
        Assert.Equal("50%", SettingsDriver.Row("Master volume").GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Value").Text);

        // stored values changed elsewhere (a hand-edited file, F11) show when the panel opens again
        game.TapKey(GameKey.Escape);
        // These are written while the panel is closed, so the rows can show them only by reading
        // the account again on opening.
        account.FixedRenderScaleLevel.Value = 3;
        account.IsEnabledRenderScale.Value = false;
        account.FrameCap.Value = 75;
        game.Click(game.Pause.SceneObject, "Settings");
        Assert.Equal(3, SettingsDriver.Row("Render scale").GetComponent<USettingChoice>()!.Selected);
        // 75 is not among the row's options, so none is marked and Selected is -1.
        Assert.Equal(-1, SettingsDriver.Row("Frame cap").GetComponent<USettingChoice>()!.Selected);
        // This change comes while the panel is open, and the row follows it at once, without a
        // frame or a reopening.
        account.IsFullscreen.Value = false;
        Assert.Equal(0, SettingsDriver.Row("Screen").GetComponent<USettingChoice>()!.Selected);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void EveryRowIsReadableAndInsideTheCardInPortraitAndLandscape(int width, int height)
    {
        using var game = new LevelViewsFixture().Boot();
        // The size is set before the panel opens, and UpdateLayout below runs before the card is
        // measured.
        game.Host.Ui.ScreenSize = new Vector2(width, height);
        var settings = new SettingsDriver(game.Host, game.Pointer);
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Settings");
        var card = SettingsDriver.Panel.SceneObject.GetComponentsInChildren<RectTransform>().Single(r => r.SceneObject.Name == "Card");
        game.Host.Ui.UpdateLayout();
        // One measurement serves for the whole loop, since Reveal scrolls the rows and leaves the
        // card in place.
        var cardRect = card.ScreenRect;
        // Turns font sizes from canvas units into screen pixels: a size of 32 at a factor of 0.5
        // is drawn at 16 pixels.
        float scaleFactor = SettingsDriver.Panel.SceneObject.GetComponent<Canvas>()!.ScaleFactor;
        Assert.True(cardRect.XMin >= 0 && cardRect.XMax <= width && cardRect.YMin >= 0 && cardRect.YMax <= height, $"the card {cardRect} leaves the {width}×{height} screen");
        foreach (var caption in SettingsDriver.Panel.SceneObject.GetComponentsInChildren<Label>().Where(l => l.SceneObject.Name == "Caption"))
        {
            var row = caption.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
            // Reveal throws when a row cannot be brought wholly into the viewport, which covers
            // the vertical fit. The check below therefore compares x alone.
            settings.Reveal(row);
            var r = row.ScreenRect;
            Assert.True(r.XMin >= cardRect.XMin && r.XMax <= cardRect.XMax, $"{caption.Text} at {r} leaves the card {cardRect}");
            // at least 16 pixels of text on the smallest window
            Assert.True(caption.FontSize * scaleFactor >= 16f, $"{caption.Text} is drawn at {caption.FontSize * scaleFactor} px");
        }
    }
}
