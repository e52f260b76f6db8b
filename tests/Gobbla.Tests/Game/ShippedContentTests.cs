using System.Text.Json.Nodes;
using Gobbla.Platform;
using Gobbla.Tests.App;

namespace Gobbla.Tests.Game;

/// <summary>The shipped content, checked as a level designer would: through the app's --check-content.</summary>
public class ShippedContentTests
{
    static string Shipped => ContentFolder.Path;

    static TempFolder CopyOfShipped()
    {
        var copy = new TempFolder();
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Shipped, file);
            copy.Write(relative, File.ReadAllText(file));
        }
        return copy;
    }

    static void Edit(TempFolder folder, string file, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(folder[file]))!;
        edit(node);
        File.WriteAllText(folder[file], node.ToJsonString());
    }

    static JsonNode Child(JsonNode level, string name) => level["children"]!.AsArray().First(c => (string?)c!["name"] == name)!;

    [Fact]
    public void TheShippedContentIsSound()
    {
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--check-content"]);
        Assert.True(code == 0, stdout + stderr);
        Assert.StartsWith("content is sound: ", stdout.Trim());
    }

    public static TheoryData<string, Action<TempFolder>, string> Breaks => new()
    {
        { "unknown type", f => Edit(f, "levels/meadow.json", l => Child(l, "Finish")["components"]![1]!["type"] = "FinishTriger"),
            "levels/meadow.json: Meadow/Finish: components[1].type: unknown type \"FinishTriger\"" },
        { "unknown field", f => Edit(f, "levels/garden.json", l => l["components"]![1]!["fields"]!["levelNam"] = "x"),
            "levels/garden.json: Garden (LevelController): levelNam: unknown field of LevelController" },
        { "wrong value type", f => Edit(f, "assets/stages-small.json", a => a["fields"]!["stages"]![1]!["ballRadius"] = "big"),
            "assets/stages-small.json: ExperienceStageTable: stages[1].ballRadius: expected a number, got the text \"big\"" },
        { "missing reference", f => Edit(f, "game.json", a => a["fields"]!["levelDataContainers"]![2]!["asset"] = "data/nowhere.json"),
            "game.json: GameConfig: levelDataContainers[2]: the file \"data/nowhere.json\" does not exist" },
        { "duplicate saved id", f => Edit(f, "levels/plaza.json", l =>
            {
                Child(l, "Prop1")["components"]!.AsArray().Add(JsonNode.Parse("""{"type": "SavedId", "fields": {"value": "crate"}}"""));
                Child(l, "Prop2")["components"]!.AsArray().Add(JsonNode.Parse("""{"type": "SavedId", "fields": {"value": "crate"}}"""));
            }),
            "levels/plaza.json: Plaza/Prop2 (SavedId): value: duplicate saved id \"crate\" (also on Plaza/Prop1)" },
        { "template cycle", f =>
            {
                f.Write("templates/main-menu.json", """{"name": "MainMenu", "children": [{"instance": "templates/loop.json"}]}""");
                f.Write("templates/loop.json", """{"name": "Loop", "children": [{"instance": "templates/main-menu.json"}]}""");
            },
            "template cycle: templates/" },
        { "no levels", f => Edit(f, "game.json", a => a["fields"]!["levelDataContainers"] = new JsonArray()),
            "game.json: GameConfig: levelDataContainers: lists no levels: the game has nothing to play" },
        { "level list left out", f => Edit(f, "game.json", a => a["fields"]!.AsObject().Remove("levelDataContainers")),
            "game.json: GameConfig: levelDataContainers: lists no levels: the game has nothing to play" },
        { "missing entry file", f => File.Delete(f["entry.json"]), "entry.json: the file does not exist: the game starts from it" },
        { "zero mass", f => Edit(f, "templates/props/can-red.json", t => t["components"]!.AsArray().First(c => (string?)c!["type"] == "Rigidbody")!["fields"]!["mass"] = 0),
            "templates/props/can-red.json: Can (Rigidbody): mass: must be above 0, not 0" },
        { "absurd position", f => Edit(f, "levels/meadow.json", l => Child(l, "Finish")["position"] = JsonNode.Parse("[0, 0, 5e6]")),
            "levels/meadow.json: Meadow/Finish: position: a position of [0,0,5e6] is out of range: each axis is within ±1000000" },
        { "a million objects", f => Edit(f, "levels/town.json", l => l["children"]!.AsArray().Add(JsonNode.Parse(
                """{"generator": "scatter", "id": "flood", "template": "templates/props/can-red.json", "count": 1000000, "radius": 50}"""))),
            "levels/town.json: Town/flood: count: the scatter generator places 1,000,000 × " },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void ABrokenCopyIsReportedNamingTheFileTheObjectAndTheField(string what, Action<TempFolder> breakIt, string expected)
    {
        using var copy = CopyOfShipped();
        breakIt(copy);
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--check-content", copy.Path]);
        Assert.True(code == 1, $"{what}: exit {code}\n{stdout}\n{stderr}");
        var lines = stdout.Trim().Split('\n');
        Assert.Contains(lines, l => l.Contains(expected));
        Assert.Matches(@"^\d+ problems?: \d+ files, \d+ assets, \d+ templates$", lines[^1]);
    }
}
