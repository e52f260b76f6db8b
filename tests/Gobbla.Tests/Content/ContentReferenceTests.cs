/*
 * Checks the printed reference of content types, which lists fields with type, default and
 * meaning. FxSurveyor is a sample whose three fields cover a documented field, one explained by
 * its property, and one without a comment. Two tests read the lines in process, and the last
 * starts the app and reads its output.
 */
using System.Text.RegularExpressions;
using Gobbla.Platform;
using Gobbla.Tests.App;

namespace Gobbla.Tests.Content;

/// <summary>A surveyor's post, here only to be listed by the content reference.</summary>
public sealed class FxSurveyor : Behaviour
{
    /// <summary>How far the surveyor sees, in metres.</summary>
    public float reach = 2.5f;

    /// <summary>
    /// It has no comment of its own, so the reference takes the one on Beacons, without its
    /// "Editor-set:" opening.
    /// </summary>
    [EditorField] int beacons = 3;

    public FxStage? plan;

    /// <summary>Editor-set: how many beacons it lights.</summary>
    public int Beacons => beacons;
}

public class ContentReferenceTests
{
    /// <summary>
    /// Ensure comes first because touching ContentFixture registers the test types, without which
    /// FxSurveyor wouldn't be listed.
    /// </summary>
    static IReadOnlyList<string> Reference()
    {
        ContentFixture.Ensure();
        return ContentReference.Lines();
    }

    /// <summary>
    /// Cells are escaped and joined by any run of spaces, so column widths are free, but the
    /// anchors allow no extra text in the row.
    /// </summary>
    static void HasRow(IReadOnlyList<string> lines, params string[] cells)
    {
        var pattern = new Regex("^  " + string.Join(@"\s+", cells.Select(Regex.Escape)) + "$");
        Assert.True(lines.Any(pattern.IsMatch), $"no row {string.Join(" | ", cells)}");
    }

    [Fact]
    public void ATypesFieldsAreListedWithTheirTypeDefaultAndTheirOwnOrTheirPropertysComment()
    {
        var lines = Reference();
        int at = lines.ToList().IndexOf("FxSurveyor: A surveyor's post, here only to be listed by the content reference.");
        Assert.True(at >= 0, "the type is not listed with its summary");
        // A blank line ends the type's block.
        var rows = lines.Skip(at + 1).TakeWhile(l => l.Length > 0).ToList();
        Assert.Equal(3, rows.Count);
        HasRow(rows, "reach", "number", "2.5", "How far the surveyor sees, in metres.");
        HasRow(rows, "beacons", "int", "3", "how many beacons it lights.");
        HasRow(rows, "plan", "FxStage", "none");
    }

    [Fact]
    public void EveryKeyTheLoaderTakesIsListedWithAMeaning()
    {
        var lines = Reference();
        // The keys come from the loader's own tables, so a key added there without a meaning fails
        // here.
        foreach (var key in TemplateBuild.InstanceKeys.Concat(TemplateBuild.GeneratorKeys.Keys).Concat(TemplateBuild.KindKeys.Values.SelectMany(k => k.Keys)))
            Assert.True(lines.Any(l => Regex.IsMatch(l, $@"^  {key} +\S")), $"the key {key} is not listed with a meaning");
        // The name and ": " take two characters more than the name, so this asks for at least
        // three characters of text.
        foreach (var kind in TemplateBuild.KindKeys.Keys)
            Assert.Contains(lines, l => l.StartsWith($"{kind}: ", StringComparison.Ordinal) && l.Length > kind.Length + 4);
    }

    [Fact]
    public void TheAppPrintsTheReferenceWithTheGamesDocumentation()
    {
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--content-reference"]);
        Assert.True(code == 0, stdout + stderr);
        var lines = stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains(lines, l => l.StartsWith("Collectable: A world object the ball can pick up", StringComparison.Ordinal));
        HasRow(lines, "size", "[x, y, z]", "[1, 1, 1]", "full size along each axis before scaling.");
        Assert.Contains(lines, l => l.StartsWith("  dropToGround ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("no documentation file"));
    }
}
