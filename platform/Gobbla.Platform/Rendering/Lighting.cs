using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// How a lit surface is shaded, in figures a backend hands to its shader and tests and tools can compute without one.
/// Authored colours are sRGB; lighting adds and multiplies them in linear light and the result is converted back.
/// The exposure scales the sum of sun and ambient on a face turned straight to the sun to exactly one (per channel),
/// so such a face shows its authored colour, and every face turned further away is darker.
/// </summary>
public static class Lighting
{
    /// <summary>One sRGB channel (0 to 1) in linear light.</summary>
    public static float ToLinear(float c)
    {
        c = MathUtil.Clamp01(c);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>One linear channel (clamped to 0 to 1) in sRGB.</summary>
    public static float ToSrgb(float c)
    {
        c = MathUtil.Clamp01(c);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    /// <summary>Red, green and blue of an authored colour in linear light.</summary>
    public static Vector3 ToLinear(Rgba c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    /// <summary>
    /// The share of the ambient light a face receives by the way it points: all of it facing straight up, 0.8 facing down,
    /// so that tops and sides of props stay apart even in the shade.
    /// </summary>
    public static float AmbientWeight(float normalY) => 0.8f + 0.2f * normalY;

    /// <summary>The sun in linear light: its colour times its intensity (before the exposure).</summary>
    public static Vector3 Sun(RenderSettings s) => ToLinear(s.LightColor) * MathF.Max(0f, s.LightIntensity);

    /// <summary>The ambient light in linear light (before the exposure).</summary>
    public static Vector3 Ambient(RenderSettings s) => ToLinear(s.AmbientColor);

    /// <summary>
    /// The per-channel factor that makes sun plus ambient one on a face turned straight to the sun. A channel with
    /// no light at all keeps a factor of one (it stays black rather than blowing up).
    /// </summary>
    public static Vector3 Exposure(RenderSettings s)
    {
        var toSun = -s.LightDirection;
        var sum = Sun(s) + Ambient(s) * AmbientWeight(toSun.Y);
        return new Vector3(Inverse(sum.X), Inverse(sum.Y), Inverse(sum.Z));

        static float Inverse(float v) => v > 1e-4f ? 1f / v : 1f;
    }

    /// <summary>
    /// The sRGB colour a lit, unfogged surface of colour <paramref name="albedo"/> shows with the unit normal
    /// <paramref name="normal"/> under <paramref name="s"/>: what the scene shader computes.
    /// </summary>
    public static Rgba Shade(Rgba albedo, Vector3 normal, RenderSettings s)
    {
        var toSun = -s.LightDirection;
        float diffuse = MathF.Max(Vector3.Dot(normal, toSun), 0f);
        var light = (Ambient(s) * AmbientWeight(normal.Y) + Sun(s) * diffuse) * Exposure(s);
        var c = ToLinear(albedo) * light;
        return new Rgba(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), albedo.A);
    }
}
