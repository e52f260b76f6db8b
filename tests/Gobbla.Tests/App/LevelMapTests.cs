/*
 * Checks the --map option from its flags to the finished picture. The picture test swaps a tiny
 * level into a copy of the content, runs the built app under xvfb-run and reads the world-to-pixel
 * formula from its output. With that formula it looks up known world positions in the PNG and
 * compares their colours with those of LevelMapPainter. Other tests run the app where it must fail
 * and check exit code and message, while the flag tests call AppOptions.Parse directly and need no
 * display.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Gobbla.Desktop;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.App;

/// <summary>--map: the built app pictures a small level of known layout under Xvfb, and the picture is read back.</summary>
public partial class LevelMapTests
{
    /// <summary>
    /// A 20 m square of grey ground with the spawn point and the finish in opposite corners, a black hole in the middle,
    /// and three one-metre collectables: stage 0, stage 2 and a stage 7 that the three-stage table does not have.
    /// </summary>
    const string SmallLevel = """
        {
          "name": "MapTest",
          "components": [
            {"type": "LevelDependencyScope"},
            {"type": "LevelController", "fields": {"levelName": "Map test", "finishCondition": "Trigger",
              "playerExperienceStageTable": {"asset": "assets/stages-small.json"}}}
          ],
          "children": [
            {"name": "Ground", "position": [0, -0.5, 0], "scale": [20, 1, 20], "components": [
              {"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box", "sharedMaterials": ["#808080"]}}]},
            {"name": "Spawn", "position": [-7, 0, -7], "components": [
              {"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]},
            {"name": "Finish", "position": [7, 1, 7], "scale": [3, 2, 2], "components": [
              {"type": "BoxCollider", "fields": {"isTrigger": true}}, {"type": "FinishTrigger"}]},
            {"instance": "templates/black-hole.json", "name": "Hole", "position": [0, 0, 0], "overrides": {"DeliveryZone.stageNumber": 2}},
            {"name": "Small", "position": [-6, 0.5, 6], "components": [
              {"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box", "sharedMaterials": ["#ff0000"]}},
              {"type": "Collectable", "fields": {"stage": 0, "savedIDOnLevel": 1}}]},
            {"name": "Big", "position": [6, 0.5, -6], "components": [
              {"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box", "sharedMaterials": ["#ff0000"]}},
              {"type": "Collectable", "fields": {"stage": 2, "savedIDOnLevel": 2}}]},
            {"name": "Beyond", "position": [-6, 0.5, -1], "components": [
              {"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box", "sharedMaterials": ["#ff0000"]}},
              {"type": "Collectable", "fields": {"stage": 7, "savedIDOnLevel": 3}}]}
          ]
        }
        """;

    /// <summary>
    /// Reads left, scale and top out of the formula the app prints. The pattern is tied to that
    /// wording, so a change to the printed line must be matched here. Left and top may be negative;
    /// scale may not.
    /// </summary>
    [GeneratedRegex(@"pixel = \(\(x - (?<left>-?[\d.]+)\) \* (?<scale>[\d.]+), \((?<top>-?[\d.]+) - z\) \*")]
    private static partial Regex PixelMapping();

    /// <summary>
    /// Returns the exit code and both output streams of one map run. The -a lets xvfb-run pick a
    /// free server number, and the extra flags go after the fixed ones.
    /// </summary>
    static (int Code, string Out, string Err) Map(string content, string data, string png, params string[] more) =>
        AppProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.Dll, "--content", content, "--data-dir", data, "--map", png, .. more]);

    /// <summary>
    /// The caller owns the returned folder and must dispose it. The copy leaves the real content
    /// untouched when the level is replaced.
    /// </summary>
    static TempFolder ContentWithSmallLevel()
    {
        var content = new TempFolder();
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(ContentFolder.Path, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(ContentFolder.Path, content.Path));
        foreach (var file in Directory.GetFiles(ContentFolder.Path, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(ContentFolder.Path, content.Path), true);
        content.Write("levels/town.json", SmallLevel); // the first level of the list
        return content;
    }

    /// <summary>
    /// Both windowless modes must give the same layout, each at its own picture size.
    /// </summary>
    [XvfbTheory]
    [InlineData("--headless", 512)]
    [InlineData("--hidden", 1024)]
    public void TheMapShowsTheGroundTheCollectablesByStageTheSpawnAndTheFinishWhereTheyAre(string mode, int size)
    {
        using var content = ContentWithSmallLevel();
        using var data = new TempFolder();
        // The "out" folder is not created here, so the app has to make it.
        var png = Path.Combine(data.Path, "out", "map.png");
        var (code, stdout, stderr) = Map(content.Path, data["data"], png, mode, "--map-size", size.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        // The count includes the stage 7 object, although the stage table has no such stage.
        Assert.Contains("level 1 \"Map test\", 3 collectables", stdout);
        // the player's data folder is neither read nor written by a map
        Assert.False(Directory.Exists(data["data"]) && Directory.EnumerateFileSystemEntries(data["data"]).Any(), "the map wrote into the data folder");

        // The positions below are computed from the app's own formula, so the test does not fix
        // the margins itself.
        var m = PixelMapping().Match(stdout);
        Assert.True(m.Success, stdout);
        float left = float.Parse(m.Groups["left"].Value, CultureInfo.InvariantCulture);
        float top = float.Parse(m.Groups["top"].Value, CultureInfo.InvariantCulture);
        float scale = float.Parse(m.Groups["scale"].Value, CultureInfo.InvariantCulture);
        // the 20 m ground fills the picture's height but for the margins and the legend band
        Assert.InRange(20f * scale, size * 0.7f, size * 0.95f);

        var image = ImageFile.Read(png);
        Assert.NotNull(image);
        var (w, h, px) = image.Value;
        Assert.Equal((size, size), (w, h));
        // Turns a world position into an index in the row-by-row pixel array. Rows count downwards
        // while z grows upwards, hence top - z. With a scale of 20 and a left of -12, for example,
        // x = -6 falls in column 120.
        uint At(float x, float z) => px[(int)((top - z) * scale) * w + (int)((x - left) * scale)];

        AssertColor(LevelMapPainter.StageColor(0), At(-6f, 6f), "the stage 0 collectable");
        AssertColor(LevelMapPainter.StageColor(2), At(6f, -6f), "the stage 2 collectable");
        // A stage past the end of the table must still be drawn, in the colour StageColor gives
        // for its number.
        AssertColor(LevelMapPainter.StageColor(7), At(-6f, -1f), "the stage 7 collectable, beyond the table");
        AssertColor(LevelMapPainter.SpawnColor, At(-7f, -7f), "the spawn point");
        AssertColor(LevelMapPainter.FinishColor, At(7f, 7f), "the finish");
        AssertColor(LevelMapPainter.HoleColor, At(0f, 0f), "the black hole");
        // open ground, turned to the sky, in its authored grey
        AssertColor(Rgba.FromHex("#808080"), At(4f, 2f), "the ground");
        // A second point on the opposite side of the centre, also clear of every object in the
        // level.
        AssertColor(Rgba.FromHex("#808080"), At(-3f, -4f), "the ground");
        // the legend band along the bottom shows the stages' colours: the first swatch is stage 0's
        int band = 0;
        // Scans upwards from the bottom row through the left quarter and stops after the first row
        // with a match; 0 means none was found. It ends at the middle of the picture, so the stage
        // 0 collectable at z = 6, which has the same colour, is not reached.
        for (int y = h - 1; y > h / 2 && band == 0; y--)
            for (int x = 0; x < w / 4; x++)
                if (Near(LevelMapPainter.StageColor(0), px[y * w + x])) band = y;
        // The ground's near edge is at z = -10, so a swatch in the legend must lie on a row
        // further down than that edge. A band of 0 fails here too.
        Assert.True(band > (top - -10f) * scale, "no stage swatch below the level");
    }

    [XvfbFact]
    public void AMapThatCannotBeWrittenEndsWithOneAndSaysWhy()
    {
        using var data = new TempFolder();
        // A plain file stands where a folder is needed, so creating the map's folder must fail.
        var notAFolder = data.Write("taken", "a file where the map's folder would be");
        var (code, stdout, stderr) = Map(ContentFolder.Path, data["data"], Path.Combine(notAFolder, "map.png"), "--level", "2");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains($"gobbla: cannot create the folder for {Path.Combine(notAFolder, "map.png")}", stderr);
    }

    [Fact]
    public void WithoutADisplayTheMapSaysHowToGetOneAndExitsWithTwo()
    {
        // Both variables are cleared, because either could point the app to a display on a
        // developer's machine.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--headless", "--map", "map.png"], env);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("--map draws with the game's renderer and needs a display: run it under `xvfb-run -a`", stderr);
    }

    /// <summary>
    /// Covers a value given after a space and after an equals sign, a size left out (null), and
    /// both ends of the accepted range, 256 and 8192.
    /// </summary>
    [Theory]
    [InlineData("--map out/m.png", "out/m.png", null)]
    [InlineData("--map=m.png --map-size 256 --level 3", "m.png", 256)]
    [InlineData("--headless --map m.png --map-size=8192", "m.png", 8192)]
    public void MapFlagsParse(string line, string path, int? size)
    {
        var r = AppOptions.Parse(line.Split(' '));
        Assert.Null(r.Error);
        Assert.Equal((path, size), (r.Options!.MapPath, r.Options.MapSize));
    }

    /// <summary>
    /// 255 and 8193 lie just outside the range. 1e3 would be in range as a number but is not
    /// written in plain digits, and a size without --map is refused as well.
    /// </summary>
    [Theory]
    [InlineData("--map", "--map needs a file name")]
    [InlineData("--map=", "--map needs a file name")]
    [InlineData("--map m.png --map-size", "--map-size needs a value")]
    [InlineData("--map m.png --map-size 255", "--map-size needs a whole number of pixels from 256 to 8192, not \"255\"")]
    [InlineData("--map m.png --map-size 8193", "--map-size needs a whole number of pixels from 256 to 8192, not \"8193\"")]
    [InlineData("--map m.png --map-size 1e3", "--map-size needs a whole number of pixels from 256 to 8192, not \"1e3\"")]
    [InlineData("--map-size 512", "--map-size needs --map FILE")]
    public void BadMapFlagsAreRefused(string line, string error) => Assert.Equal(error, AppOptions.Parse(line.Split(' ')).Error);

    /// <summary>
    /// Pixels hold red in the top byte, then green and blue; the lowest byte is ignored. The casts
    /// to int let a difference go negative before Abs. With the default tolerance a channel of 128
    /// accepts 125 to 131.
    /// </summary>
    static bool Near(Rgba expected, uint actual, int tolerance = 3) =>
        Math.Abs(expected.R8 - (int)(actual >> 24)) <= tolerance
        && Math.Abs(expected.G8 - (int)((actual >> 16) & 0xFF)) <= tolerance
        && Math.Abs(expected.B8 - (int)((actual >> 8) & 0xFF)) <= tolerance;

    /// <summary>
    /// Shifting out the lowest byte leaves the six hex digits of the colour, so both values in the
    /// message read alike.
    /// </summary>
    static void AssertColor(Rgba expected, uint actual, string what) =>
        Assert.True(Near(expected, actual), $"{what}: expected #{expected.R8:x2}{expected.G8:x2}{expected.B8:x2}, the map has #{actual >> 8:x6}");
}
