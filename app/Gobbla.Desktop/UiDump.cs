using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Gobbla.Platform;

namespace Gobbla.Desktop;

/// <summary>
/// The --ui-dump file: every widget the interface shows at the end of the run, one JSON object a line with its scene
/// path, type, text (labels only), rectangle [x, y, w, h] in screen pixels from the top left, and effective alpha.
/// The widgets are taken while the run's last frame is still laid out (in a window, before it closes) and written after.
/// </summary>
sealed class UiDump
{
    readonly List<string> lines = new();

    public int Count => lines.Count;

    /// <summary>Takes what the interface of <paramref name="host"/> shows now, replacing anything taken before.</summary>
    public void Capture(Host host)
    {
        lines.Clear();
        float screenHeight = host.Ui.ScreenSize.Y;
        foreach (var w in VisibleWidgets.Collect(host.Ui)) lines.Add(Line(w, screenHeight));
    }

    /// <summary>One widget as a JSON line; the rectangle turned so that y counts down from the top of the screen.</summary>
    public static string Line(in VisibleWidget w, float screenHeight)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("path", w.Path);
            json.WriteString("type", w.Type);
            if (w.Text != null) json.WriteString("text", w.Text);
            var r = w.ScreenRect;
            json.WriteStartArray("rect");
            json.WriteNumberValue(Round(r.X));
            json.WriteNumberValue(Round(screenHeight - r.YMax));
            json.WriteNumberValue(Round(r.Width));
            json.WriteNumberValue(Round(r.Height));
            json.WriteEndArray();
            json.WriteNumber("alpha", Round(w.Alpha, 3));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static double Round(float v, int digits = 2) => Math.Round((double)v, digits);

    /// <summary>Writes the lines to <paramref name="path"/>; false, with the reason on standard error, when it cannot.</summary>
    public bool Write(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new StreamWriter(full, append: false, new UTF8Encoding(false));
            foreach (var line in lines)
            {
                file.Write(line);
                file.Write('\n');
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Console.Error.WriteLine($"gobbla: cannot write the widget dump {full}: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }
}
