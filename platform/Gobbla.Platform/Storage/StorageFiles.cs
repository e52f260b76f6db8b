namespace Gobbla.Platform;

/// <summary>The file operations both stores share: atomic replacement and setting unreadable files aside.</summary>
internal static class StorageFiles
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a reader, or a crash at any moment,
    /// sees the old content or the new, never a mix: the bytes go to a temporary file beside the target,
    /// are flushed to the disk, and the temporary file is renamed over the target.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Renames an unreadable file to <c>NAME.corrupt-TIMESTAMP</c> and writes one warning naming it,
    /// so the caller can go on with defaults and the next write starts a sound file.
    /// </summary>
    public static void SetAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        string outcome;
        try
        {
            File.Move(path, aside);
            outcome = $"moved it to {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = $"could not move it aside ({OneLine(e.Message)})";
        }
        Log.Warning($"Could not read {path} ({OneLine(reason)}); {outcome} and using defaults.");
    }

    public static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
