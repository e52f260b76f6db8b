/*
 * Provides the two small value types for UI drawing and layout: a float RGBA colour and an
 * axis-aligned rectangle. Colours enter as floats, bytes or hex text, are blended or multiplied as
 * floats, and leave through ToVector4 or ToBytes. Only Lerp's factor and the byte conversion are
 * clamped, so channels can go outside 0..1 in between. Rect stores a corner and a size and derives
 * its other edges on demand, so they cannot get out of step. Both types compare their fields
 * exactly, without a tolerance.
 */
using System.Globalization;
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>
    /// The presets build a new value on each read, so changing a returned copy cannot alter the
    /// preset for others.
    /// </summary>
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// A slightly warm yellow rather than (1, 1, 0): ToBytes gives 255, 235, 4, 255.
    /// </summary>
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    /// <summary>
    /// Dividing by 255 rather than 256 makes 255 map to exactly 1, and ToBytes brings each byte
    /// back unchanged.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Set before any check, so a caller that ignores a false result gets opaque white.
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        // Limiting the length to eight digits guarantees that the number fits in 32 bits.
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and FF fills the gap: FF8000 becomes
        // FF8000FF, which unpacks to 255, 128, 0 and an opaque 255.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Throwing counterpart of TryParseHex, suited to constants in code; use the Try form for text
    /// that may be malformed.
    /// </summary>
    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour.");

    /// <summary>Linear blend in all four channels; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour: White * 0.5f is (0.5, 0.5, 0.5, 0.5). Use WithAlpha to
    /// change opacity alone.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128. The
    /// ends are handled first, so values beyond 0..1 do not wrap around in the byte cast.
    /// </summary>
    static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    /// <summary>Channels as 0..255 bytes (clamped, rounded).</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the lower left corner (+Y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Expects min to be the lower left corner; swapped corners give a negative width or height,
    /// which is not corrected.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The point at normalised coordinates (0,0 lower left; 1,1 upper right).</summary>
    public readonly Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rectangles
    /// is in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Strict comparisons, unlike Contains: rectangles that merely touch do not overlap, such as
    /// one ending at X = 10 and another starting there.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>
    /// Disjoint inputs give a zero size instead of a negative one: (0, 0, 10, 10) with (20, 5, 10,
    /// 10) yields (20, 5, 0, 5). Test for emptiness by width or height, as the corner and the other
    /// side may be non-zero.
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"Rect({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
