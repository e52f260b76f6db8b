/*
 * Checks that display settings travel between the stored preferences, the settings panel and the
 * window. The first test links an account to a WindowSettings object through DisplaySettings and
 * follows changes both ways until the link is disposed. The second checks the size calculation
 * alone, and the third stores preferences, starts the built app under xvfb-run and compares the
 * size of its screenshot.
 */
using Gobbla.Desktop;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;
using Gobbla.Tests.UI;

namespace Gobbla.Tests.App;

public class WindowSettingsTests
{
    [Fact]
    public void TheStoredDisplaySettingsReachTheWindowAtOnceAndF11IsStored()
    {
        using var game = new LevelViewsFixture();
        var prefs = new Preferences(game.Game.Data.Path);
        prefs.SetInt("IsFullscreen", 1);
        prefs.SetFloat("WindowScale", 0.6f);
        prefs.SetInt("FrameCap", 144);
        prefs.Flush();
        // The values must be on disk before Boot, or the game could start without them.
        Preferences.WaitForAllWrites();
        game.Boot();
        var account = game.Account;
        var window = new WindowSettings();
        using (new DisplaySettings(account, window))
        {
            // Vsync was not stored above, so true here is its default.
            Assert.Equal((true, 0.6f, true, 144), (window.Fullscreen, window.Scale, window.VSync, window.FrameCap));

            // the panel's rows, as a player clicks them
            var settings = new SettingsDriver(game.Host, game.Pointer);
            game.TapKey(GameKey.Escape);
            game.Click(game.Pause.SceneObject, "Settings");
            settings.Choose("Screen", "Windowed");
            settings.Choose("Window size", "90%");
            settings.Choose("Vsync", "Off");
            settings.Choose("Frame cap", "None");
            // "None" for the frame cap arrives as 0.
            Assert.Equal((false, 0.9f, false, 0), (window.Fullscreen, window.Scale, window.VSync, window.FrameCap));

            // F11 in the window is stored, and the open panel follows it
            window.ToggleFullscreen();
            Assert.True(window.Fullscreen);
            Assert.True(account.IsFullscreen.Value);
            Assert.Equal(1, SettingsDriver.Row("Screen").GetComponent<UIElements.USettingChoice>()!.Selected);
        }
        // a window that has closed follows nothing more
        account.IsEnabledVsync.Value = true;
        // Vsync was switched off in the panel, so a window still following the account would now
        // have it on. The null event below shows that the handler was removed as well.
        Assert.False(window.VSync);
        Assert.Null(window.FullscreenToggled);
    }

    /// <summary>
    /// Fractions are dropped: half of 1635 is 817.5 and gives 817. A share of 0.1 counts as 0.5,
    /// while 7 and NaN count as 1. On the 200 by 200 screen a half share still gives 160 by 160.
    /// </summary>
    [Theory]
    // the screen, the share, the windowed size: the fitted size times the share, the share kept within 0.5 to 1
    [InlineData(1920, 1080, 1f, 1635, 920)]
    [InlineData(1920, 1080, 0.5f, 817, 460)]
    [InlineData(1280, 1024, 0.75f, 900, 506)]
    [InlineData(1080, 1920, 0.5f, 495, 880)]
    [InlineData(1920, 1080, 0.1f, 817, 460)]
    [InlineData(1920, 1080, 7f, 1635, 920)]
    [InlineData(1920, 1080, float.NaN, 1635, 920)]
    [InlineData(200, 200, 0.5f, 160, 160)]
    public void TheWindowedSizeIsTheFittedSizeTimesTheShare(int screenWidth, int screenHeight, float scale, int width, int height)
    {
        Assert.Equal((width, height), WindowSettings.WindowedSize(screenWidth, screenHeight, scale));
    }

    [XvfbTheory]
    [InlineData("WindowScale", 0.5f, "")]
    [InlineData("IsFullscreen", 1f, "")]
    [InlineData("WindowScale", 0.5f, "1000x700")]
    public void TheWindowOpensAsTheStoredSettingsSay(string setting, float value, string window)
    {
        // A fresh name for each case keeps parallel runs out of each other's preferences and
        // screenshots.
        var dir = Path.Combine(Path.GetTempPath(), "gobbla-display-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            var prefs = new Preferences(Path.Combine(dir, "data"));
            // The fullscreen setting is stored as an integer and the scale as a float, the same
            // types the first test writes.
            if (setting == "IsFullscreen") prefs.SetInt(setting, (int)value);
            else prefs.SetFloat(setting, value);
            // The app is another process and reads these files, so the write has to be finished
            // before it starts.
            prefs.Flush();
            Preferences.WaitForAllWrites();
            string[] size = window.Length > 0 ? ["--window", window] : [];
            var (code, stdout, stderr) = AppProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.Dll,
                "--hidden", "--frames", "3", "--fixed-dt", "0.02", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), .. size]);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var image = ImageFile.Read(shot);
            Assert.NotNull(image);
            // A size given with --window wins over the stored share. Fullscreen must fill the
            // whole 1280 by 1024 virtual screen.
            var expected = window.Length > 0 ? (1000, 700)
                : setting == "IsFullscreen" ? (1280, 1024)
                : WindowSettings.WindowedSize(1280, 1024, value);
            Assert.Equal(expected, (image.Value.Width, image.Value.Height));
        }
        finally
        {
            // Runs after a failed assertion too; the check covers a failure before the folder was
            // made.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
