using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

/// <summary>The shipped notice banner: a game that cannot save says so once on screen, then plays on.</summary>
public class NoticeTests
{
    [Fact]
    public void AGameThatCannotSaveSaysSoOnceOnScreenThenThePlayGoesOn()
    {
        using var root = new TempFolder();
        var notAFolder = root.Write("gobbla", "not a folder");
        var host = new Host();
        using var log = Log.Capture();
        Assert.NotNull(GameBoot.Start(host, ContentFolder.Path, notAFolder));
        host.RunFrames(2);
        var banner = Assert.Single(host.Scene.FindObjectsOfType<UNotice>());
        Assert.True(banner.IsShown);
        Assert.Contains("cannot be saved", banner.Message);
        Assert.Single(log.Warnings, w => w.Contains("plays without saving"));

        // it stays up for its seconds of real time, also with the game slowed, then goes and does not come back
        host.Clock.TimeScale = 0.005f;
        host.RunSeconds(7.5f);
        Assert.True(banner.IsShown);
        host.RunSeconds(1f);
        Assert.False(banner.IsShown);
        Assert.False(GameManager.Instance!.Notices.Post(banner.Message));
        host.RunSeconds(10f);
        Assert.False(banner.IsShown);

        // a later notice is shown the same way; the level plays on, and nothing reached the disk
        Assert.True(GameManager.Instance.Notices.Post("The log file cannot be written: logging to standard error only."));
        host.RunFrames(1);
        Assert.True(banner.IsShown);
        Assert.StartsWith("The log file", banner.Message);
        Assert.NotNull(GameManager.Instance.LevelLoader.SpawnedObject);
        Assert.Equal("not a folder", File.ReadAllText(notAFolder));
        Assert.Equal(["gobbla"], Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName));
        host.Dispose();
    }
}
