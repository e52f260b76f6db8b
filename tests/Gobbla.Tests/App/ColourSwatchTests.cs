/*
 * Has the app draw a grid of coloured faces in a real window, then compares the screenshot with
 * the authored colours and with the lighting computed on the CPU. A row of the grid is one colour,
 * and its columns are faces turned to the sun, up and away from the sun; a further row holds a
 * tile deep in the fog. Sample reads a cell from the picture, Expect notes a mismatch, and the
 * test fails at the end with all of them. The second test covers only how the --swatch flag is
 * parsed.
 */
using System.Numerics;
using Gobbla.Desktop;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.App;

/// <summary>The colours on screen against the authored ones, through the real window, shader and screenshot.</summary>
public class ColourSwatchTests
{
    /// <summary>
    /// Allowed difference per channel on the scale of 0 to 255: an authored 134 passes from 128 to
    /// 140.
    /// </summary>
    const int Tolerance = 6;

    static readonly string[] Colours = ["#f2d49b", "#86cf74", "#e63946", "#457b9d", "#264653", "#ffffff"];

    [XvfbFact]
    public void AFaceTurnedToTheSunShowsItsAuthoredColourAndFacesTurnedAwayAreDarker()
    {
        using var dir = new TempFolder();
        var shot = dir["swatch.png"];
        var (code, stdout, stderr) = AppProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppProcess.Dll,
            "--hidden", "--window", "540x960", "--swatch", string.Join(',', Colours), "--frames", "3", "--fixed-dt", "0.02",
            "--screenshot", shot, "--data-dir", dir["data"]]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var image = ImageFile.Read(shot);
        Assert.NotNull(image);
        var (width, height, pixels) = image.Value;
        Assert.Equal((540, 960), (width, height));

        var settings = new RenderSettings(); // the game's own light: levels do not change it
        // The normals come in the order of the columns sampled below: 0 to the sun, 1 up, 2 away.
        var (toSun, up, away) = SwatchScene.Normals(settings);
        // One row more than there are colours, for the fogged tile: six colours make seven rows.
        // The count must match the scene's layout, or Sample reads the wrong cells.
        int rows = Colours.Length + 1;
        // Mismatches are collected instead of asserted one by one, so a single slow window run
        // reports every colour that is off.
        var problems = new List<string>();
        for (int r = 0; r < Colours.Length; r++)
        {
            var authored = Rgba.FromHex(Colours[r]);
            var sunny = Sample(r, 0);
            var top = Sample(r, 1);
            var shaded = Sample(r, 2);
            Expect($"{Colours[r]} turned to the sun", sunny, authored);
            // the other faces show what the lighting model says, so tools that shade on the CPU agree with the screen
            Expect($"{Colours[r]} facing up", top, Lighting.Shade(authored, up, settings));
            Expect($"{Colours[r]} turned away", shaded, Lighting.Shade(authored, away, settings));
            // Together with the next check this keeps the shaded side between a quarter and three
            // quarters of the sunny one: for a sunny sum of 600, from 150 to 450.
            if (Sum(shaded) > 0.75f * Sum(sunny)) problems.Add($"{Colours[r]}: the face turned away {Hex(shaded)} is not clearly darker than {Hex(sunny)}");
            if (Sum(shaded) < 0.25f * Sum(sunny)) problems.Add($"{Colours[r]}: the face turned away {Hex(shaded)} is nearly black beside {Hex(sunny)}");
        }
        // far beyond the fog's end a surface takes the fog colour as authored, whatever its own
        Expect("the fogged tile", Sample(Colours.Length, 1), settings.FogColor);
        // Half a row down is the border between two cells: (0.5 + 0.5) / 7 of 960 is pixel row
        // 137, where only the background shows.
        Expect("the background between the first two rows", Sample(0.5f, 0), SwatchScene.Background);
        Assert.True(problems.Count == 0, string.Join('\n', problems));

        // the mean of a 5 × 5 patch at the centre of a cell
        (int R, int G, int B) Sample(float row, int column)
        {
            // Adding 0.5 moves from a cell's edge to its centre: row 0 of 7 on a height of 960
            // gives pixel row 68.
            int cx = (int)((column + 0.5f) / SwatchScene.Columns * width), cy = (int)((row + 0.5f) / rows * height);
            int sr = 0, sg = 0, sb = 0;
            for (int y = cy - 2; y <= cy + 2; y++)
                for (int x = cx - 2; x <= cx + 2; x++)
                {
                    uint p = pixels[y * width + x];
                    sr += (int)(p >> 24);
                    sg += (int)(p >> 16) & 0xFF;
                    sb += (int)(p >> 8) & 0xFF;
                }
            // Adding 12 before dividing by 25 rounds to the nearest whole number: a sum of 3363, a
            // mean of 134.52, gives 135 and not 134.
            return ((sr + 12) / 25, (sg + 12) / 25, (sb + 12) / 25);
        }

        void Expect(string what, (int R, int G, int B) seen, Rgba expected)
        {
            // Channels are compared one by one, so an error in one is not evened out by another.
            if (Math.Abs(seen.R - expected.R8) > Tolerance || Math.Abs(seen.G - expected.G8) > Tolerance || Math.Abs(seen.B - expected.B8) > Tolerance)
                problems.Add($"{what}: {Hex(seen)} on screen, {expected.ToHex()[..7]} expected");
        }

        static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;
        static string Hex((int R, int G, int B) c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    [Fact]
    public void TheSwatchFlagTakesAListOfColoursOrNone()
    {
        // The second colour has a space before it and no #, and both are accepted.
        var list = AppOptions.Parse(["--swatch", "#f2d49b, 86cf74"]).Options!;
        Assert.True(list.Swatch);
        Assert.Equal([Rgba.FromHex("#f2d49b"), Rgba.FromHex("#86cf74")], list.SwatchColours!);

        // The next flag is not taken for the list: SwatchColours stays null and --frames is still
        // read.
        var none = AppOptions.Parse(["--swatch", "--frames", "3"]).Options!;
        Assert.True(none.Swatch);
        Assert.Null(none.SwatchColours);
        Assert.Equal(3, none.Frames);

        // One bad entry rejects the whole list, and the message names that entry alone.
        Assert.Equal("--swatch needs colours of the form #RRGGBB separated by commas, not \"sand\"", AppOptions.Parse(["--swatch", "#f2d49b,sand"]).Error);
    }
}
