using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>
/// F12: a PNG of the frame into the screenshot folder (<c>gobbla-YYYYMMDD-HHMMSS-fff.png</c>), and a line at the bottom
/// of the window for two seconds saying where it went, or why it could not be written. The line is painted after the
/// capture, so it is never in the picture. Presses closer together than <see cref="MinimumInterval"/> are ignored:
/// a held or hammered key should not fill the disk.
/// </summary>
public sealed unsafe class ScreenshotKey
{
    public const double MessageSeconds = 2.0;

    public static readonly TimeSpan MinimumInterval = TimeSpan.FromSeconds(0.5);

    readonly string folder;
    readonly byte[] message = new byte[512];
    int messageLength;
    long shownAt;
    long lastShot;
    bool failed;

    /// <param name="folder">Where the screenshots go; created on the first one.</param>
    public ScreenshotKey(string folder)
    {
        this.folder = Path.GetFullPath(folder);
    }

    public string Folder => folder;

    /// <summary>Screenshots written so far.</summary>
    public int Written { get; private set; }

    /// <summary>Screenshots that could not be written.</summary>
    public int Failed { get; private set; }

    /// <summary>Captures the frame drawn so far, unless the last capture was too recent. Call before <see cref="DrawMessage"/>.</summary>
    public void Take()
    {
        long now = Stopwatch.GetTimestamp();
        if (lastShot != 0 && Stopwatch.GetElapsedTime(lastShot, now) < MinimumInterval) return;
        lastShot = now;

        string path = NextPath();
        string? error = RaylibWindow.Capture(path);
        failed = error != null;
        if (error == null)
        {
            Written++;
            Log.Info($"screenshot saved: {path}");
            SetMessage("Screenshot saved: " + ShortPath(path));
        }
        else
        {
            Failed++;
            Log.Error($"screenshot failed: {error}");
            SetMessage("Screenshot failed: " + error);
        }
        shownAt = Stopwatch.GetTimestamp();
    }

    /// <summary>The message of the last screenshot, for two seconds after it; nothing otherwise.</summary>
    public void DrawMessage(int screenWidth, int screenHeight)
    {
        if (shownAt == 0) return;
        if (Stopwatch.GetElapsedTime(shownAt).TotalSeconds > MessageSeconds)
        {
            shownAt = 0;
            return;
        }
        int size = Math.Clamp(screenHeight / 40, 12, 24);
        int lines = Layout(screenWidth - 16, size);
        int pad = Math.Max(4, size / 3), gap = size / 4;
        int block = lines * size + (lines - 1) * gap;
        int widest = 0;
        for (int i = 0; i < lines; i++) widest = Math.Max(widest, lineWidths[i]);
        int top = screenHeight - block - 3 * pad;
        DrawRectangle((screenWidth - widest) / 2 - pad, top - pad, widest + 2 * pad, block + 2 * pad, new Color(16, 24, 48, 200));
        var color = failed ? new Color(255, 140, 120, 255) : new Color(255, 255, 255, 255);
        for (int i = 0; i < lines; i++)
        {
            int end = lineEnds[i];
            byte kept = message[end];
            message[end] = 0;
            fixed (byte* p = message) DrawText((sbyte*)(p + lineStarts[i]), (screenWidth - lineWidths[i]) / 2, top + i * (size + gap), size, color);
            message[end] = kept;
        }
    }

    const int MaxLines = 4;
    readonly int[] lineStarts = new int[MaxLines], lineEnds = new int[MaxLines], lineWidths = new int[MaxLines];

    /// <summary>Breaks the message after spaces and slashes into lines of at most <paramref name="maxWidth"/> pixels; returns the count.</summary>
    int Layout(int maxWidth, int size)
    {
        int count = 0, start = 0;
        while (start < messageLength && count < MaxLines)
        {
            int best = -1, bestWidth = 0;
            for (int end = start + 1; end <= messageLength; end++)
            {
                if (end < messageLength && message[end - 1] != ' ' && message[end - 1] != '/') continue;
                int width = Width(start, end, size);
                if (best < 0 || width <= maxWidth)
                {
                    best = end;
                    bestWidth = width;
                }
                if (width > maxWidth) break;
            }
            lineStarts[count] = start;
            lineEnds[count] = best;
            lineWidths[count] = bestWidth;
            count++;
            start = best;
        }
        return count;
    }

    int Width(int start, int end, int size)
    {
        byte kept = message[end];
        message[end] = 0;
        int width;
        fixed (byte* p = message) width = MeasureText((sbyte*)(p + start), size);
        message[end] = kept;
        return width;
    }

    string NextPath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"gobbla-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"gobbla-{stamp}-{n}.png");
        return path;
    }

    /// <summary>The path with the home folder written as ~, so the line fits more often.</summary>
    static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + path[home.Length..];
        return path;
    }

    void SetMessage(string text)
    {
        // raylib's default font has ASCII glyphs only
        int n = 0;
        foreach (char c in text)
        {
            if (n == message.Length - 1) break;
            message[n++] = c is >= ' ' and <= '~' ? (byte)c : (byte)'?';
        }
        message[n] = 0;
        messageLength = n;
    }
}
