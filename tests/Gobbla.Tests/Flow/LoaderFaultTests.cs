/*
 * Damages the fixture's content before the boot, by an empty level list, a missing data file,
 * unreadable JSON or a generator that asks for too many objects, and lets the game try to load it.
 * In each case the fade must end at alpha 0 and the problem must reach LoadError, the failure
 * event or the log. Where a second level exists, it is loaded afterwards to show that the failure
 * left the loader usable.
 */
using System.Text.Json.Nodes;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Flow;

/// <summary>Broken level lists and level files: the cover always lifts, the problem is told, and the next load still works.</summary>
public class LoaderFaultTests
{
    /// <summary>
    /// Goes through the running game's manager, so it is usable only after a boot.
    /// </summary>
    static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    [Fact]
    public void AnEmptyLevelListLiftsTheCoverAndSaysWhy()
    {
        using var game = new FlowFixture(levels: 0);
        using var log = Log.Capture();
        var host = game.Boot();
        string? told = null;
        // The handler is added between the boot and the first frames, in time for a failure that
        // is reported while the frames run.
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
        // The message counts levels from 1, so this is the entry with index 0. LoadLevel counts
        // from 0, and its argument 1 below means the second entry.
        Assert.Contains("Level 1", Loader.LoadError);
        Assert.Contains("data/level0.json", Loader.LoadError); // the content problem that names the missing file
        Assert.Contains(log.Errors, e => e.Contains("data/level0.json"));

        // the loader is not left busy: the other level loads
        Loader.LoadLevel(1);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject?.Name == "Level1(Clone)", 600));
        // A successful load clears the earlier error.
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

    /// <summary>
    /// Counts the object itself and all its descendants: a parent with two childless children gives
    /// 3.
    /// </summary>
    static int ObjectsIn(SceneObject obj)
    {
        int n = 1;
        for (int i = 0; i < obj.Transform.ChildCount; i++) n += ObjectsIn(obj.Transform.GetChild(i).SceneObject);
        return n;
    }

    [Fact]
    public void ALevelThatWouldMakeTooManyObjectsIsRefusedBeforeAnyIsMadeAndTheMessageNamesIt()
    {
        using var game = new FlowFixture(levels: 2);
        game.Content.Write("templates/pebble.json", """{"name": "Pebble"}""");
        var level = JsonNode.Parse(File.ReadAllText(game.Content["levels/level0.json"]))!;
        // The broken part is added to the level's own JSON, so the rest of the level stays valid
        // and the count alone causes the refusal.
        level["children"]!.AsArray().Add(JsonNode.Parse("""{"generator": "scatter", "id": "flood", "template": "templates/pebble.json", "count": 1000000, "radius": 50}"""));
        File.WriteAllText(game.Content["levels/level0.json"], level.ToJsonString());
        using var log = Log.Capture();
        var host = game.Boot();
        string? told = null;
        Loader.OnLoadFailedEvent.Add(m => told = m);
        host.RunFrames(60);

        Assert.False(Loader.IsLoading);
        Assert.Equal(0f, Loader.Fade!.Alpha);
        Assert.Null(Loader.SpawnedObject);
        Assert.Equal(Loader.LoadError, told);
        // A pebble is a single object, hence the "× 1". The total of 1,000,005 is the million
        // pebbles plus five further objects, so the limit is checked against the whole level.
        Assert.StartsWith("The level \"levels/level0.json\" could not be loaded.\n"
            + "levels/level0.json: Level0/flood: count: the scatter generator places 1,000,000 × 1 objects of \"templates/pebble.json\": the template would make 1,000,005 scene objects",
            Loader.LoadError);
        Assert.Contains(Loader.LoadError, log.Errors);
        // neither the level nor the pebbles were made
        Assert.InRange(host.Scene.Roots.Sum(ObjectsIn) + host.Scene.Templates.Sum(ObjectsIn), 1, 200);

        Loader.LoadLevel(1);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject?.Name == "Level1(Clone)", 600));
        Assert.Null(Loader.LoadError);
    }
}
