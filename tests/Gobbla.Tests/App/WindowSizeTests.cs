/*
 * Checks the window size chosen when none is asked for, first as arithmetic and then in the
 * running app. The first test calls RaylibWindow.FitToScreen directly; the second starts the built
 * program on a virtual X screen and compares the size of its screenshot with what the same method
 * returns.
 */
using System.Text.Json;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.App;

public class WindowSizeTests
{
    /// <summary>
    /// The rows agree with keeping 80 pixels of width and 160 of height free: 1080 - 160 = 920, and
    /// 920 x 16 / 9 = 1635.6, cut to 1635. On 800x600 the width is the limit instead: 720 x 9 / 16
    /// = 405.
    /// </summary>
    [Theory]
    // the screen, the window: 16:9 on a screen wider than tall, 9:16 otherwise, clear of the desktop's bars
    [InlineData(1920, 1080, 1635, 920)]
    [InlineData(2560, 1440, 2275, 1280)]
    [InlineData(1280, 1024, 1200, 675)]
    [InlineData(1366, 768, 1080, 608)]
    [InlineData(3440, 1440, 2275, 1280)]
    [InlineData(1080, 1920, 990, 1760)]
    [InlineData(1024, 1024, 486, 864)]
    [InlineData(800, 600, 720, 405)]
    [InlineData(100, 100, 90, 160)]
    public void TheWindowFitsTheScreenInItsOrientation(int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal((width, height), RaylibWindow.FitToScreen(screenWidth, screenHeight));
    }

    [XvfbTheory]
    [InlineData(1280, 1024)]
    [InlineData(1024, 1280)]
    public void AWindowWithoutASizeOpensFittedToTheScreen(int screenWidth, int screenHeight)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gobbla-size-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            // No size is passed, so the app has to work it out from the virtual screen.
            var (code, stdout, stderr) = AppProcess.Run("xvfb-run", ["-a", "-s", $"-screen 0 {screenWidth}x{screenHeight}x24", "dotnet", AppProcess.Dll,
                "--hidden", "--frames", "3", "--fixed-dt", "0.02", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")]);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var image = ImageFile.Read(shot);
            Assert.NotNull(image);
            Assert.Equal(RaylibWindow.FitToScreen(screenWidth, screenHeight), (image.Value.Width, image.Value.Height));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
