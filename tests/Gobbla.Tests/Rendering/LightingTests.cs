/*
 * Checks the lighting arithmetic without drawing anything: the conversion between sRGB and linear
 * light, and the colour Shade gives a face for a normal and a set of render settings. The central
 * rule is that exposure cancels the light's colour and strength, so a face turned straight to the
 * sun shows exactly its authored colour. Faces turned away get darker from there, down to the
 * ambient.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

public class LightingTests
{
    [Fact]
    public void EveryByteSurvivesTheTripToLinearLightAndBack()
    {
        for (int b = 0; b < 256; b++)
        {
            float back = Lighting.ToSrgb(Lighting.ToLinear(b / 255f));
            // Rounded, because the round trip may end slightly below the byte and a bare cast
            // would then give the one before.
            Assert.Equal(b, (int)MathF.Round(back * 255f));
        }
        // the standard curve, not a plain power: mid grey is a fifth of the light, the dark end is straight
        Assert.Equal(0.2140f, Lighting.ToLinear(0.5f), 3);
        Assert.Equal(0.01f / 12.92f, Lighting.ToLinear(0.01f), 6);
    }

    [Theory]
    // light colour, intensity, ambient, the direction the light travels
    [InlineData("#fff7eb", 0.85f, "#96a5be", -0.45f, -1f, 0.6f)] // the game's own
    [InlineData("#ffffff", 2.5f, "#202020", 0f, -1f, 0f)]
    [InlineData("#ffb070", 0.3f, "#5070ff", 1f, -0.3f, 0f)]
    [InlineData("#ffffff", 1f, "#000000", 0.2f, -1f, 0.3f)]
    public void AFaceTurnedToTheSunShowsItsAuthoredColourUnderAnyLight(string light, float intensity, string ambient, float x, float y, float z)
    {
        var s = new RenderSettings
        {
            LightColor = Rgba.FromHex(light),
            LightIntensity = intensity,
            AmbientColor = Rgba.FromHex(ambient),
            LightDirection = new Vector3(x, y, z),
        };
        foreach (var hex in new[] { "#f2d49b", "#86cf74", "#e63946", "#264653", "#ffffff", "#000000" })
        {
            var authored = Rgba.FromHex(hex);
            // The normal is the reverse of the light's travel, so the face looks straight at the
            // sun. Comparing hex strings ignores differences smaller than one byte step.
            var shown = Lighting.Shade(authored, -s.LightDirection, s);
            Assert.Equal(authored.ToHex(), shown.ToHex());
        }
    }

    [Fact]
    public void FacesTurnedFurtherFromTheSunAreDarkerButKeepTheAmbient()
    {
        var s = new RenderSettings();
        var sand = Rgba.FromHex("#f2d49b");
        var toSun = -s.LightDirection;
        // Perpendicular to the sun's direction, so the cosine and sine below turn the normal by
        // exactly the wanted angle. A light running along X would make this cross product zero.
        var side = Vector3.Normalize(Vector3.Cross(toSun, Vector3.UnitX));
        // The huge start value lets step 0 pass, as it has no step before it.
        float previous = float.MaxValue, sideways = 0f;
        // from facing the sun to facing straight away from it, in steps of 30°: darker up to the side, then ambient alone
        for (int step = 0; step <= 6; step++)
        {
            float a = step * MathF.PI / 6f;
            var n = Vector3.Normalize(toSun * MathF.Cos(a) + side * MathF.Sin(a));
            var c = Lighting.Shade(sand, n, s);
            float brightness = c.R + c.G + c.B;
            if (step <= 3) Assert.True(brightness < previous - 0.05f, $"at {step * 30}° the face is {c.ToHex()}, no darker than the step before");
            else Assert.True(brightness <= sideways + 0.01f, $"at {step * 30}° the face is {c.ToHex()}, brighter than sideways to the sun");
            Assert.True(c.R > 0.3f, $"at {step * 30}° the face is {c.ToHex()}: the ambient is lost");
            // Recorded at 90°, where direct light ends. Steps 4 to 6 are compared with it, so it
            // has to be set before they run.
            if (step == 3) sideways = brightness;
            previous = brightness;
        }
        // the ground and the sides of a prop stay apart
        var top = Lighting.Shade(sand, Vector3.UnitY, s);
        var front = Lighting.Shade(sand, -Vector3.UnitZ, s);
        Assert.True(top.R - front.R > 0.05f, $"top {top.ToHex()}, front {front.ToHex()}");
    }

    [Fact]
    public void WithNoLightAtAllSurfacesAreBlackNotBroken()
    {
        var s = new RenderSettings { LightIntensity = 0f, AmbientColor = Rgba.Black };
        var exposure = Lighting.Exposure(s);
        // One NaN or infinite channel would spread into every colour shaded with this exposure, so
        // each is checked even though the light adds up to zero.
        Assert.True(float.IsFinite(exposure.X) && float.IsFinite(exposure.Y) && float.IsFinite(exposure.Z));
        Assert.Equal(Rgba.Black.ToHex(), Lighting.Shade(Rgba.White, Vector3.UnitY, s).ToHex());
    }
}
