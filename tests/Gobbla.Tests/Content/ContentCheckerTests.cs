/*
 * Runs the content checker over whole folders and compares its exit code and printed lines. The
 * tests start from a small set of files that refer to each other soundly, add broken ones, or give
 * a folder that isn't there. Exit code 0 goes with a single line of counts, and 1 with the
 * problems.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

public class ContentCheckerTests
{
    /// <summary>
    /// A new dictionary is built on each call, so a test may add broken files to its own copy.
    /// </summary>
    static Dictionary<string, string> SoundFiles() => new()
    {
        ["entry.json"] = """{"name": "Entry"}""",
        ["assets/gem.json"] = """{"type": "FxKind", "fields": {"title": "Gem"}}""",
        ["assets/settings.json"] = """{"type": "FxSettings", "fields": {"kind": {"asset": "assets/gem.json"}, "level": "levels/one.json"}}""",
        ["templates/pickup.json"] = """{"name": "Pickup", "components": [{"type": "FxPickup", "fields": {"data": {"asset": "assets/gem.json"}}}]}""",
        ["levels/one.json"] = """{"name": "One", "children": [{"instance": "templates/pickup.json"}]}""",
    };

    [Fact]
    public void SoundContentGivesOneLineOfCountsAndExitCodeZero()
    {
        using var folder = ContentFixture.Folder(SoundFiles());
        // The text file isn't counted: the result says 5 files, not 6.
        folder.Write("fonts/readme.txt", "not content");
        var result = ContentChecker.Check(folder.Path);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(["content is sound: 5 files, 2 assets, 3 templates"], result.Lines);
    }

    [Fact]
    public void EveryProblemOfEveryFileIsReportedAtOnce()
    {
        // Three files are added to five, giving 8. Only broken.json adds to the assets and
        // two.json to the templates, because three.json holds an array and counts as neither.
        var files = SoundFiles();
        files["assets/broken.json"] = """{"type": "FxSettings", "fields": {"count": "x", "speed": "y"}}""";
        files["levels/two.json"] = """{"name": "Two", "children": [{"instance": "templates/none.json"}, {"name": "K", "components": [{"type": "Nope"}]}]}""";
        files["levels/three.json"] = "[]";
        using var folder = ContentFixture.Folder(files);

        var result = ContentChecker.Check(folder.Path);

        Assert.Equal(1, result.ExitCode);
        // Problems come in path order, so three.json precedes two.json although it was added
        // later, and the totals come last.
        Assert.Equal(
        [
            "assets/broken.json: FxSettings: count: expected a whole number (int), got the text \"x\"",
            "assets/broken.json: FxSettings: speed: expected a number, got the text \"y\"",
            "levels/three.json: must hold one JSON object, not an array",
            "levels/two.json: Two: children[0].instance: the file \"templates/none.json\" does not exist",
            "levels/two.json: Two/K: components[0].type: unknown type \"Nope\"",
            "5 problems: 8 files, 3 assets, 4 templates",
        ], result.Lines);
    }

    [Fact]
    public void AMissingFolderIsAProblem()
    {
        using var folder = new TempFolder();
        // This path lies inside the temporary folder but is never created.
        var result = ContentChecker.Check(folder["nothing here"]);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the content folder does not exist", result.Lines[0]);
    }
}
