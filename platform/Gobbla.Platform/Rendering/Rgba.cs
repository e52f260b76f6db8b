/*
 * Holds an immutable colour value and converts it to and from bytes, hex text, HSV and vectors.
 * Hex input is parsed into one packed integer, split into bytes and divided down to floats; output
 * runs the other way, from floats through a rounding byte conversion to the packed integer and its
 * text. The constructor and the arithmetic store whatever they are given, so channels may leave 0
 * to 1 until they are clamped explicitly or turned into bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>A colour as four floats, red, green, blue and alpha, each nominally 0 to 1 (not premultiplied).</summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly float R, G, B, A;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Rgba White => new(1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f);
    public static Rgba Red => new(1f, 0f, 0f);
    public static Rgba Green => new(0f, 1f, 0f);
    public static Rgba Blue => new(0f, 0f, 1f);
    public static Rgba Yellow => new(1f, 0.92f, 0.016f);

    /// <summary>From 8-bit channels.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Rgba FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"\"{hex}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
        return c;
    }

    public static bool TryParseHex(string? hex, out Rgba colour)
    {
        // Assigned before the null test because the short-circuit skips the span overload, yet the
        // out value must be set; on failure callers get all zeros, equal to Clear.
        colour = default;
        return hex != null && TryParseHex(hex.AsSpan(), out colour);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional) without allocating.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Rgba colour)
    {
        colour = default;
        var s = hex.Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        // The hex style admits digits only, so signs and inner spaces fail, and at most eight
        // digits always fit a uint.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and gain an opaque one: FF8000
        // becomes FF8000FF, and both lengths then unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Hue in [0, 1), saturation and value in [0, 1].</summary>
    public static Rgba FromHsv(float h, float s, float v, float a = 1f)
    {
        // The remainder keeps the sign of a negative hue, so one is added and the remainder taken
        // again: -0.25 becomes 0.75, then 4.5 on the six-sector wheel.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        // The fraction f is the position within the sector; p is the lowest channel, q falls and t
        // rises across it. Hue 4.5 with s and v at 1 gives sector 4, t 0.5 and p 0, hence (0.5, 0,
        // 1).
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Rgba(v, t, p, a),
            1 => new Rgba(q, v, p, a),
            2 => new Rgba(p, v, t, a),
            3 => new Rgba(p, q, v, a),
            4 => new Rgba(t, p, v, a),
            _ => new Rgba(v, p, q, a),
        };
    }

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channels clamped to [0, 1].</summary>
    public Rgba Clamped() => new(MathUtil.Clamp01(R), MathUtil.Clamp01(G), MathUtil.Clamp01(B), MathUtil.Clamp01(A));

    /// <summary>Interpolates every channel; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Scales red, green and blue (not alpha) toward black (&lt; 1) or brighter (&gt; 1).</summary>
    public Rgba Scaled(float k) => new(R * k, G * k, B * k, A);

    /// <summary>
    /// Alpha is multiplied too, here and in the scalar overload, unlike in Scaled.
    /// </summary>
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Rgba operator +(Rgba a, Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);

    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    public Vector4 ToVector4() => new(R, G, B, A);

    public Vector3 ToVector3() => new(R, G, B);

    public static Rgba FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Clamping first keeps the cast in byte range, and adding a half rounds to nearest: 0.5 gives
    /// 128 and 1 gives 255.
    /// </summary>
    static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>0xRRGGBBAA with channels clamped to [0, 1].</summary>
    public uint ToUInt32() => ((uint)R8 << 24) | ((uint)G8 << 16) | ((uint)B8 << 8) | A8;

    /// <summary>
    /// Padded to eight digits with alpha last, so the text can be read back by TryParseHex.
    /// </summary>
    public string ToHex() => "#" + ToUInt32().ToString("X8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Exact comparison without tolerance: 0.5 and 128 / 255 differ, though both convert to byte
    /// 128.
    /// </summary>
    public bool Equals(Rgba other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Rgba other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Rgba({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
