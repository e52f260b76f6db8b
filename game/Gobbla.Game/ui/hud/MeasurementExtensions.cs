using System.Globalization;

namespace Gobbla;

public enum MeasurementSystem
{
    Metric = 0,
    Imperial = 1,
}

/// <summary>
/// A length as its text shows it: metres, centimetres and millimetres, or feet, inches and quarters of an inch.
/// Two equal values write the same text, so a view can keep its label when the parts have not changed.
/// </summary>
public readonly record struct LengthParts(MeasurementSystem System, int Major, int Middle, int Minor)
{
    public int Metres => Major;
    public int Centimetres => Middle;
    public int Millimetres => Minor;
    public int Feet => Major;
    public int Inches => Middle;
    /// <summary>Quarters of an inch, 0 to 3 (imperial only).</summary>
    public int Quarters => Minor;
}

/// <summary>Writes a length in metres as metric or imperial text ("1m 23cm 4mm", "1ft 7in3/4").</summary>
public static class MeasurementExtensions
{
    const double InchesPerMetre = 39.3701;

    /// <summary>The game-wide unit system of size texts: imperial on a device in the US, else metric (set at start-up).</summary>
    public static MeasurementSystem CurrentSystem { get; set; } = MeasurementSystem.Metric;

    public static string ConvertFloatToMeasurements(float value) => ConvertFloatToMeasurements(value, CurrentSystem);

    public static string ConvertFloatToMeasurements(float value, MeasurementSystem system) => Format(Split(value, system));

    /// <summary>
    /// The parts of <paramref name="value"/> metres: whole metres, whole centimetres of the rest and millimetres
    /// rounded half up (a carry goes up); or whole feet, whole inches and the rest of an inch to the nearest lower
    /// quarter, where seven eighths or more make the next inch. A value that is not a finite number counts as 0.
    /// </summary>
    public static LengthParts Split(float value, MeasurementSystem system)
    {
        double v = float.IsFinite(value) ? Math.Clamp(value, -1e6f, 1e6f) : 0.0;
        if (system == MeasurementSystem.Imperial)
        {
            double inches = v * InchesPerMetre;
            int feet = (int)(inches / 12.0);
            double r = inches % 12.0;
            int inch = (int)r;
            double f = r - inch;
            int quarters = 0;
            if (f >= 0.875) inch++;
            else if (f >= 0.625) quarters = 3;
            else if (f >= 0.375) quarters = 2;
            else if (f >= 0.125) quarters = 1;
            if (inch >= 12)
            {
                feet++;
                inch -= 12;
            }
            return new LengthParts(system, feet, inch, quarters);
        }
        int m = (int)v;
        double rest = (v - m) * 100.0;
        int cm = (int)rest;
        int mm = (int)Math.Floor((rest - cm) * 10.0 + 0.5);
        if (mm >= 10)
        {
            cm++;
            mm -= 10;
            if (cm >= 100)
            {
                m++;
                cm -= 100;
            }
        }
        return new LengthParts(MeasurementSystem.Metric, m, cm, mm);
    }

    /// <summary>The text of the parts: only the parts that say something, separated by single spaces where they read apart.</summary>
    public static string Format(LengthParts parts)
    {
        Span<char> text = stackalloc char[64];
        int n = 0;
        if (parts.System == MeasurementSystem.Imperial)
        {
            int feet = parts.Feet, inch = parts.Inches, quarters = parts.Quarters;
            if (feet > 0) Append(text, ref n, feet, "ft");
            if (inch <= 0 && quarters == 0) return Finish(text, n);
            if (feet > 0) text[n++] = ' ';
            Append(text, ref n, inch, "in");
            if (quarters > 0)
            {
                text[n++] = (char)('0' + quarters);
                "/4".AsSpan().CopyTo(text[n..]);
                n += 2;
            }
            return Finish(text, n);
        }
        int m = parts.Metres, cm = parts.Centimetres, mm = parts.Millimetres;
        if (m > 0) Append(text, ref n, m, "m");
        if (cm <= 0 && mm <= 0) return Finish(text, n);
        if (m > 0) text[n++] = ' ';
        Append(text, ref n, cm, "cm");
        if (mm <= 0) return Finish(text, n);
        if (m > 0 || cm > 0) text[n++] = ' ';
        Append(text, ref n, mm, "mm");
        return Finish(text, n);
    }

    static void Append(Span<char> text, ref int n, int number, string unit)
    {
        number.TryFormat(text[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        unit.AsSpan().CopyTo(text[n..]);
        n += unit.Length;
    }

    static string Finish(Span<char> text, int n) => n == 0 ? "" : new string(text[..n]);
}
