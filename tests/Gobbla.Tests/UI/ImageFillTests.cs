/*
 * Checks the geometry an image gives for a partial fill, without drawing it. MakeImage sets up one
 * image, and the tests choose the fill and read the result: TryGetFilledRect returns a rectangle
 * with the matching part of the sprite, while GetRadialFan writes a fan of vertices, centre first,
 * into the caller's array and returns their number. Sprite coordinates run from 0 to 1, with v
 * growing upward.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class ImageFillTests
{
    static Image MakeImage(Vector2 size, Sprite? sprite = null)
    {
        var ui = new UiFixture();
        var r = UiBuilder.CreateRect(ui.Root, "Image", Vector2.Zero, size);
        return r.AddImage(sprite, Rgba.White);
    }

    // A 200 × 100 image: its own space runs from (-100, -50) to (100, 50).
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, -100f, -50f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 50f, -50f, 50f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, -100f, -50f, 200f, 50f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.2f, -100f, 30f, 200f, 20f, 0f, 0.8f, 1f, 0.2f)]
    [InlineData(FillMethod.None, FillOrigin.Left, 0.1f, -100f, -50f, 200f, 100f, 0f, 0f, 1f, 1f)]
    public void LinearFillShowsTheFilledPartOfTheRectAndSprite(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var image = MakeImage(new Vector2(200, 100));
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        // For the Top row, 0.2 of the height of 100 is 20, so the strip starts at 50 - 20 = 30 and
        // the sprite part at 1 - 0.2 = 0.8. With FillMethod.None the amount has no effect, and 0.1
        // still gives the whole image.
        Assert.True(image.TryGetFilledRect(out var local, out var uv));
        Assert.Equal(new Rect(x, y, w, h), local);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    [Fact]
    public void EmptyFillShowsNothing()
    {
        var image = MakeImage(new Vector2(200, 100));
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        // The two calls report an empty fill differently: false here, a vertex count of 0 for the
        // radial fan.
        Assert.False(image.TryGetFilledRect(out _, out _));
        image.FillMethod = FillMethod.Radial360;
        Assert.Equal(0, image.GetRadialFan(new FillVertex[Image.MaxRadialVertices]));
    }

    // Outline points of the fan (after the centre) in the unit square of a 200 × 200 image (±1 = ±100).
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, "0,1 1,1 1,0")]
    [InlineData(FillOrigin.Top, false, 0.25f, "0,1 -1,1 -1,0")]
    [InlineData(FillOrigin.Bottom, false, 0.5f, "0,-1 1,-1 1,1 0,1")]
    [InlineData(FillOrigin.Right, true, 0.125f, "1,0 1,-1")]
    [InlineData(FillOrigin.Top, true, 1f, "0,1 1,1 1,-1 -1,-1 -1,1 0,1")]
    public void RadialFillIsAFanAlongTheOutlineThroughTheCorners(FillOrigin origin, bool clockwise, float amount, string expected)
    {
        var image = MakeImage(new Vector2(200, 200));
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        var fan = new FillVertex[Image.MaxRadialVertices];

        int n = image.GetRadialFan(fan);

        Assert.Equal(new FillVertex(Vector2.Zero, new Vector2(0.5f, 0.5f)), fan[0]);
        var points = expected.Split(' ').Select(p => p.Split(',').Select(c => float.Parse(c, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // The extra one is the centre. A quarter clockwise from the top passes (0,1), (1,1) and
        // (1,0), so n is 4; a full fill repeats its first point at the end to close the ring, so n
        // is 7.
        Assert.Equal(points.Length + 1, n);
        for (int i = 0; i < points.Length; i++)
        {
            var want = new Vector2(points[i][0], points[i][1]);
            Assert.True(Vector2.Distance(want * 100, fan[i + 1].Local) < 1e-3f, $"point {i}: {fan[i + 1].Local} instead of {want * 100}");
            // Sprite coordinates come from the same unit point, moved from -1..1 to 0..1: (1, 0)
            // becomes (1, 0.5).
            Assert.True(Vector2.Distance((want + Vector2.One) * 0.5f, fan[i + 1].Uv) < 1e-4f);
        }
    }

    [Fact]
    public void RadialFillOfAWideImageCutsInItsOwnSquareSpace()
    {
        var image = MakeImage(new Vector2(400, 100));
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.125f; // 45 degrees: the upper right corner
        var fan = new FillVertex[Image.MaxRadialVertices];
        int n = image.GetRadialFan(fan);
        // Centre, top middle and corner. The sweep is measured as if the image were square, where
        // 45 degrees meets the corner exactly; by true angles on 400 × 100 the corner lies about
        // 76 degrees from the top.
        Assert.Equal(3, n);
        Assert.Equal(new Vector2(200, 50), fan[2].Local);
    }

    [Fact]
    public void RadialFillOfACircleFollowsTheCircleToTheSweepsEnd()
    {
        var image = MakeImage(new Vector2(100, 100), Sprite.Circle(Rgba.White));
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.65f;
        var fan = new FillVertex[Image.MaxRadialVertices];

        int n = image.GetRadialFan(fan);

        // So many vertices show that the arc is finely divided. Each must lie at 50 from the
        // centre, half the image's side.
        Assert.True(n > 20);
        for (int i = 1; i < n; i++) Assert.Equal(50f, fan[i].Local.Length(), 3);
        // The top is at 90 degrees and the default direction is clockwise, so the sweep of 234
        // degrees ends at -144, near (-40.5, -29.4).
        float endDegrees = 90f - 360f * 0.65f;
        var end = new Vector2(MathF.Cos(endDegrees * MathUtil.Deg2Rad), MathF.Sin(endDegrees * MathUtil.Deg2Rad)) * 50f;
        Assert.True(Vector2.Distance(end, fan[n - 1].Local) < 1e-3f);
    }

    [Fact]
    public void PreserveAspectCentresTheSpriteInTheRect()
    {
        var sprite = Sprite.FromTexture("icons/coin.png", new Rect(0, 0, 64, 32));
        var image = MakeImage(new Vector2(200, 200), sprite);
        image.PreserveAspect = true;
        // The sprite is twice as wide as high, so at the full width of 200 it is 100 high, leaving
        // 50 free above and below.
        Assert.Equal(new Rect(-100, -50, 200, 100), image.DrawRect);
    }
}
