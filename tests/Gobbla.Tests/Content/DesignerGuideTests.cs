using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Gobbla.Platform;
using Gobbla.Tests.App;

namespace Gobbla.Tests.Content;

/// <summary>The designer's guide, docs/content.md, followed to the letter: its example level checks clean and plays.</summary>
public class DesignerGuideTests
{
    static string Guide => Path.Combine(ContentFolder.Path, "..", "docs", "content.md");

    /// <summary>The shipped content with the guide's files written in ("// content/PATH" opens each) and its level listed last.</summary>
    static TempFolder ContentWithTheGuidesLevel()
    {
        var copy = new TempFolder();
        foreach (var file in Directory.EnumerateFiles(ContentFolder.Path, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(ContentFolder.Path, file);
            Directory.CreateDirectory(Path.GetDirectoryName(copy[relative])!);
            File.Copy(file, copy[relative]);
        }
        var blocks = Regex.Matches(File.ReadAllText(Guide), "```json\n// content/(?<path>[^\n]+)\n(?<text>.*?)```", RegexOptions.Singleline);
        Assert.Equal(["data/cove.json", "levels/cove.json"], blocks.Select(b => b.Groups["path"].Value));
        foreach (Match b in blocks) copy.Write(b.Groups["path"].Value, b.Groups["text"].Value);
        var game = JsonNode.Parse(File.ReadAllText(copy["game.json"]))!;
        var list = game["fields"]!["levelDataContainers"]!.AsArray();
        list.Add(new JsonObject { ["asset"] = "data/cove.json" });
        // the guide plays it as the fifth level
        Assert.Equal(5, list.Count);
        File.WriteAllText(copy["game.json"], game.ToJsonString());
        return copy;
    }

    [Fact]
    public void TheGuidesLevelChecksCleanAndPlays()
    {
        using var content = ContentWithTheGuidesLevel();
        Gobbla.GameBoot.RegisterContentTypes();
        var check = ContentChecker.Check(content.Path);
        Assert.True(check.Problems.Count == 0 && check.Warnings.Count == 0, string.Join('\n', check.Lines));

        var library = new ContentLibrary(content.Path, new Scene(new Clock())) { LogProblems = false };
        var level = library.LoadTemplate("levels/cove.json")!;
        // the exclusion zones keep some pebbles out; the toy balls lie on the dune's slope, above the flat ground
        Assert.InRange(level.Transform.Find("pebbles")!.ChildCount, 15, 29);
        Assert.All(level.Transform.Find("balls")!.Children, t => Assert.True(StaticGround.BoundsOf(t.SceneObject).Min.Y > 0.1f, $"{t.SceneObject.Name} is not on the dune"));

        using var data = new TempFolder();
        var (code, stdout, stderr) = AppProcess.Run("dotnet",
            [AppProcess.Dll, "--content", content.Path, "--level", "5", "--headless", "--frames", "120", "--fixed-dt", "0.02", "--data-dir", data.Path, "--summary"]);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("\"playing\":\"Cove(Clone)\"", stdout);
        Assert.DoesNotContain("error:", stderr);
    }
}
