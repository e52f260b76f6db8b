using System.Text;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// The save-file library: typed records by key, one JSON file per key in the <c>saves</c> folder of the data folder.
/// Every write is atomic. A record is read into the type the caller asks for and nothing else; a file that cannot be
/// read as that type (or that fails the caller's check, or is above 16 MB) is set aside
/// as <c>NAME.corrupt-TIMESTAMP</c> with one warning, and the default is used. A file that is there but cannot be opened
/// (locked, no permission, a folder in its place) is left untouched and never written in this run.
/// Keys are any non-empty text: characters other than ASCII letters, digits, '-' and '_' are written as
/// <c>%XX</c> (their UTF-8 bytes), so a key always names one file inside the folder and the name reads back as the key.
/// </summary>
public sealed class SaveStore
{
    public const string FolderName = "saves";
    const string Extension = ".json";
    const int MaxFileNameLength = 200;

    readonly HashSet<string> blocked = new(StringComparer.Ordinal);
    // with writing off, the records written in this run are kept here (null: deleted) and read before the disk
    readonly Dictionary<string, byte[]?>? memory;

    /// <param name="dataFolder">The folder the save files live in.</param>
    /// <param name="writable">False keeps every write of this run in memory and leaves the folder as it is.</param>
    public SaveStore(string dataFolder, bool writable = true)
    {
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        if (!writable) memory = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
    }

    /// <summary>The folder the record files live in.</summary>
    public string Folder { get; }

    /// <summary>False when writes stay in memory (the data folder cannot be written).</summary>
    public bool IsWritable => memory == null;

    /// <summary>Whether the record file of <paramref name="key"/> could not be opened in this run, so that it is never written.</summary>
    public bool IsBlocked(string key) => blocked.Contains(PathOf(key));

    /// <summary>The record under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it cannot be read.</summary>
    public T Load<T>(string key, T defaultValue) => Load(key, defaultValue, null);

    /// <summary>
    /// As <see cref="Load{T}(string, T)"/>, and a record that <paramref name="check"/> finds a problem with (it returns
    /// the field and what is wrong, or null when the record is sound) is set aside like a damaged file.
    /// A file that is there but cannot be opened is left untouched, said once, and not written in this run.
    /// </summary>
    public T Load<T>(string key, T defaultValue, Func<T, string?>? check)
    {
        var path = PathOf(key);
        byte[]? bytes;
        if (memory != null && memory.TryGetValue(path, out var kept))
        {
            if (kept == null) return defaultValue;
            bytes = kept;
        }
        else
        {
            if (blocked.Contains(path)) return defaultValue;
            switch (StorageFiles.TryRead(path, out bytes, out var reason))
            {
                case ReadOutcome.Absent:
                case ReadOutcome.SetAside:
                    return defaultValue;
                case ReadOutcome.Blocked:
                    blocked.Add(path);
                    StorageFiles.WarnBlocked(path, reason);
                    return defaultValue;
            }
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(bytes, StorageJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            SetAside(path, e.Message);
            return defaultValue;
        }
        if (value is null) return defaultValue;
        if (check?.Invoke(value) is { } problem)
        {
            SetAside(path, problem);
            return defaultValue;
        }
        return value;
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>, replacing the old record atomically.</summary>
    public void Save<T>(string key, T value)
    {
        var path = PathOf(key);
        if (blocked.Contains(path)) return;
        byte[] bytes;
        try
        {
            bytes = JsonSerializer.SerializeToUtf8Bytes(value, StorageJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Could not save the record \"{key}\": {StorageFiles.OneLine(e.Message)}");
            return;
        }
        if (bytes.Length > StorageFiles.MaxFileSize)
        {
            // a file this large would be set aside unread at the next start: the last whole record is kept instead
            Log.Error($"Could not save the record \"{key}\": it is {bytes.Length} bytes, above the limit of {StorageFiles.MaxFileSize} bytes.");
            return;
        }
        if (memory != null)
        {
            memory[path] = bytes;
            return;
        }
        try
        {
            StorageFiles.WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {path}: {StorageFiles.OneLine(e.Message)}");
        }
    }

    void SetAside(string path, string reason)
    {
        if (memory != null && memory.ContainsKey(path))
        {
            // only this run wrote it; there is nothing on disk to move
            memory[path] = null;
            Log.Warning($"Could not read the record kept in memory for {path} ({StorageFiles.OneLine(reason)}); using defaults.");
            return;
        }
        if (memory != null) Log.Warning($"Could not read {path} ({StorageFiles.OneLine(reason)}); it is left as it is (the data folder cannot be written) and defaults are used.");
        else StorageFiles.SetAside(path, reason);
    }

    public bool HasKey(string key)
    {
        var path = PathOf(key);
        if (memory != null && memory.TryGetValue(path, out var kept)) return kept != null;
        return File.Exists(path);
    }

    /// <summary>Deletes the record; true when there was one. A file that could not be opened in this run stays.</summary>
    public bool Delete(string key)
    {
        var path = PathOf(key);
        if (blocked.Contains(path)) return false;
        if (memory != null)
        {
            bool had = HasKey(key);
            memory[path] = null;
            return had;
        }
        if (!File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {path}: {StorageFiles.OneLine(e.Message)}");
            return false;
        }
    }

    /// <summary>The keys of the records on disk.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            if (Directory.Exists(Folder))
            {
                foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
                {
                    var key = KeyOf(Path.GetFileNameWithoutExtension(path));
                    if (key != null && seen.Add(key) && HasKey(key)) yield return key;
                }
            }
            if (memory == null) yield break;
            foreach (var (path, kept) in memory)
            {
                var key = KeyOf(Path.GetFileNameWithoutExtension(path));
                if (kept != null && key != null && seen.Add(key)) yield return key;
            }
        }
    }

    /// <summary>The file of a key's record.</summary>
    public string PathOf(string key) => Path.Combine(Folder, FileNameOf(key) + Extension);

    /// <summary>The key as a file name: safe characters kept, every other UTF-8 byte as %XX.</summary>
    internal static string FileNameOf(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var name = new StringBuilder(key.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (IsSafe(c))
            {
                name.Append(c);
                continue;
            }
            int length;
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                length = Encoding.UTF8.GetBytes(key.AsSpan(i, 2), utf8);
                i++;
            }
            else if (char.IsSurrogate(c))
                throw new ArgumentException("A save key must be valid text (it holds a lone surrogate).", nameof(key));
            else length = Encoding.UTF8.GetBytes(key.AsSpan(i, 1), utf8);
            for (int b = 0; b < length; b++) name.Append('%').Append(utf8[b].ToString("X2"));
        }
        if (name.Length > MaxFileNameLength)
            throw new ArgumentException($"The save key \"{key[..Math.Min(key.Length, 40)]}...\" is too long.", nameof(key));
        return name.ToString();
    }

    /// <summary>The key a file name stands for, or null when the name is not one <see cref="FileNameOf"/> makes.</summary>
    internal static string? KeyOf(string fileName)
    {
        var bytes = new List<byte>(fileName.Length);
        for (int i = 0; i < fileName.Length; i++)
        {
            char c = fileName[i];
            if (IsSafe(c)) bytes.Add((byte)c);
            else if (c == '%' && i + 2 < fileName.Length && byte.TryParse(fileName.AsSpan(i + 1, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var b))
            {
                bytes.Add(b);
                i += 2;
            }
            else return null;
        }
        try
        {
            var key = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
            return key.Length > 0 && FileNameOf(key) == fileName ? key : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    static bool IsSafe(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_';
}
