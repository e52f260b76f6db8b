/*
 * Records one duration per Add call and turns the durations into figures on demand. Add keeps the
 * buffer, the count and the running total in step; the mean and the frame rate need only the last
 * two, while the percentile sorts the recorded samples on each read. ToJson rounds these figures
 * and passes them, then the caller's extras, through Append.
 */
using System.Globalization;
using System.Text;

namespace Gobbla.Desktop;

/// <summary>Frame times of a run, and the one-line JSON summary printed at exit.</summary>
public sealed class FrameStats
{
    /// <summary>
    /// Only the first count entries are recorded frames; the rest is spare room.
    /// </summary>
    double[] samples;
    int count;
    double total;

    public FrameStats(int expectedFrames = 0)
    {
        // The floor of 64 also keeps the length above zero, which doubling needs in order to grow.
        samples = new double[Math.Max(64, expectedFrames)];
    }

    public int Count => count;

    public void Add(double milliseconds)
    {
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = milliseconds;
        total += milliseconds;
    }

    public double MeanMs => count == 0 ? 0 : total / count;

    /// <summary>The frame time that 99 % of frames stay at or below.</summary>
    public double P99Ms
    {
        get
        {
            if (count == 0) return 0;
            // Copies only the recorded part, so unused zero slots cannot pull the percentile down.
            var sorted = samples.AsSpan(0, count).ToArray();
            Array.Sort(sorted);
            // Nearest rank as a zero-based index: 150 frames give ceil(148.5) - 1 = 148, leaving
            // one slower sample above.
            int i = (int)Math.Ceiling(0.99 * count) - 1;
            return sorted[Math.Clamp(i, 0, count - 1)];
        }
    }

    /// <summary>
    /// 120 frames totalling 2000 ms give 60.
    /// </summary>
    public double Fps => total <= 0 ? 0 : count / (total / 1000.0);

    /// <summary>{"frames":…,"meanFrameMs":…,"p99FrameMs":…,"fps":…} followed by any extra figures.</summary>
    public string ToJson(IEnumerable<KeyValuePair<string, object>>? extra = null)
    {
        var sb = new StringBuilder();
        sb.Append('{');
        Append(sb, "frames", count);
        Append(sb, "meanFrameMs", Math.Round(MeanMs, 3));
        Append(sb, "p99FrameMs", Math.Round(P99Ms, 3));
        Append(sb, "fps", Math.Round(Fps, 2));
        if (extra != null)
            foreach (var kv in extra) Append(sb, kv.Key, kv.Value);
        sb.Length--; // the last comma
        sb.Append('}');
        return sb.ToString();
    }

    static void Append(StringBuilder sb, string key, object value)
    {
        // The key is written unescaped, so it must hold nothing JSON would escape.
        sb.Append('"').Append(key).Append("\":");
        switch (value)
        {
            case string s:
                sb.Append(System.Text.Json.JsonSerializer.Serialize(s));
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            // Arrays are not IFormattable; the default case would write the type name instead.
            case float[] numbers:
                sb.Append('[');
                for (int i = 0; i < numbers.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(numbers[i].ToString("R", CultureInfo.InvariantCulture));
                }
                sb.Append(']');
                break;
            case IFormattable f:
                sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append(System.Text.Json.JsonSerializer.Serialize(value.ToString()));
                break;
        }
        sb.Append(',');
    }
}
