using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Flow;

/// <summary>Broken level lists and level files: the cover always lifts, the problem is told, and the next load still works.</summary>
public class LoaderFaultTests
{
    static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    [Fact]
    public void AnEmptyLevelListLiftsTheCoverAndSaysWhy()
    {
        using var game = new FlowFixture(levels: 0);
        using var log = Log.Capture();
        var host = game.Boot();
        string? told = null;
        Loader.OnLoadFailedEvent.Add(m => told = m);
        host.RunFrames(60);
        Assert.Equal(0f, Loader.Fade!.Alpha);
        Assert.Equal("The game config lists no levels: there is nothing to load.", Loader.LoadError);
        Assert.Contains(Loader.LoadError, log.Errors);
        Assert.Equal(Loader.LoadError, told);
        Assert.False(Loader.IsLoading);
    }

    [Fact]
    public void ALevelEntryWhoseDataFileIsMissingStartsTheGameAndTellsTheProblem()
    {
        using var game = new FlowFixture(levels: 2);
        File.Delete(Path.Combine(game.Content.Path, "data/level0.json"));
        using var log = Log.Capture();
        var host = game.Boot();
        host.RunFrames(60);
        Assert.Equal(0f, Loader.Fade!.Alpha);
        Assert.NotNull(Loader.LoadError);
        Assert.Contains("Level 1", Loader.LoadError);
        Assert.Contains("data/level0.json", Loader.LoadError); // the content problem that names the missing file
        Assert.Contains(log.Errors, e => e.Contains("data/level0.json"));

        // the loader is not left busy: the other level loads
        Loader.LoadLevel(1);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject?.Name == "Level1(Clone)", 600));
        Assert.Null(Loader.LoadError);
    }

    [Fact]
    public void ALevelWhoseTemplateCannotBeBuiltLiftsTheCoverAndNamesTheFile()
    {
        using var game = new FlowFixture(levels: 2);
        game.Content.Write("levels/level0.json", "{ this is not json");
        var host = game.Boot();
        string? told = null;
        Loader.OnLoadFailedEvent.Add(m => told = m);
        host.RunFrames(120);
        Assert.False(Loader.IsLoading);
        Assert.Equal(0f, Loader.Fade!.Alpha);
        Assert.NotNull(told);
        Assert.Contains("levels/level0.json", told);
        Assert.Null(Loader.SpawnedObject);

        Loader.LoadLevel(1);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject?.Name == "Level1(Clone)", 600));
    }
}
