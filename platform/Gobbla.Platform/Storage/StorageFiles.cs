namespace Gobbla.Platform;

/// <summary>What became of an attempt to read a store file.</summary>
internal enum ReadOutcome
{
    /// <summary>The bytes are there to be parsed.</summary>
    Read,
    /// <summary>There is no such file: the default is used, and writing one is fine.</summary>
    Absent,
    /// <summary>The file is there but cannot be opened (locked, no permission, a folder in its place): leave it alone.</summary>
    Blocked,
    /// <summary>The file was set aside unread (too large), with its warning.</summary>
    SetAside,
}

/// <summary>The file operations both stores share: reading within limits, atomic replacement, setting unreadable files aside.</summary>
internal static class StorageFiles
{
    /// <summary>No store file is read or written above this size: nothing the game keeps comes near it.</summary>
    public const long MaxFileSize = 16L * 1024 * 1024;

    /// <summary>The ending of the temporary file of a write in progress.</summary>
    public const string TemporaryExtension = ".tmp";

    /// <summary>
    /// Reads a whole store file, telling apart a file that is not there, one that is there but cannot be opened
    /// (<paramref name="reason"/> says why) and one too large to read, which is set aside unread.
    /// </summary>
    public static ReadOutcome TryRead(string path, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        if (Directory.Exists(path))
        {
            reason = "a folder is in its place";
            return ReadOutcome.Blocked;
        }
        long length;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = stream.Length;
            if (length <= MaxFileSize)
            {
                bytes = new byte[length];
                stream.ReadExactly(bytes);
                return ReadOutcome.Read;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Absent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = OneLine(e.Message);
            return ReadOutcome.Blocked;
        }
        SetAside(path, $"it is {length} bytes, above the limit of {MaxFileSize} bytes, and was not read");
        return ReadOutcome.SetAside;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a reader, or a crash at any moment,
    /// sees the old content or the new, never a mix: the bytes go to a temporary file beside the target,
    /// are flushed to the disk, and the temporary file is renamed over the target.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = path + TemporaryExtension;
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

    /// <summary>The one warning for a store file that is there but cannot be opened.</summary>
    public static void WarnBlocked(string path, string reason) =>
        Log.Warning($"Could not open {path} ({reason}); it is left as it is, is not written in this run, and defaults are used.");

    /// <summary>
    /// Deletes the temporary files that writes cut short (a crash, a kill) left in <paramref name="folder"/>;
    /// the file each was meant to replace still holds its last whole content.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var path in Directory.EnumerateFiles(folder, "*" + TemporaryExtension))
            {
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not remove the temporary file {path}: {OneLine(e.Message)}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for temporary files in {folder}: {OneLine(e.Message)}");
        }
        return removed;
    }

    /// <summary>Creates <paramref name="folder"/> and writes and removes a probe file in it; null when that works, else why not.</summary>
    public static string? ProbeWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe" + TemporaryExtension);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) stream.WriteByte(0);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return OneLine(e.Message);
        }
    }

    public static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
