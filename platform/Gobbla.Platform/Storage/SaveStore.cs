using System.Text;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// The save-file library: typed records by key, one JSON file per key in the <c>saves</c> folder of the data folder.
/// Every write is atomic. A record is read into the type the caller asks for and nothing else; a file that cannot be
/// read as that type is set aside as <c>NAME.corrupt-TIMESTAMP</c> with one warning, and the default is used.
/// Keys are any non-empty text: characters other than ASCII letters, digits, '-' and '_' are written as
/// <c>%XX</c> (their UTF-8 bytes), so a key always names one file inside the folder and the name reads back as the key.
/// </summary>
public sealed class SaveStore
{
    public const string FolderName = "saves";
    const string Extension = ".json";
    const int MaxFileNameLength = 200;

    public SaveStore(string dataFolder) => Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);

    /// <summary>The folder the record files live in.</summary>
    public string Folder { get; }

    /// <summary>The record under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it cannot be read.</summary>
    public T Load<T>(string key, T defaultValue)
    {
        var path = PathOf(key);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return defaultValue;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {path} ({StorageFiles.OneLine(e.Message)}); using defaults.");
            return defaultValue;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, StorageJson.Options);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            StorageFiles.SetAside(path, e.Message);
            return defaultValue;
        }
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>, replacing the old record atomically.</summary>
    public void Save<T>(string key, T value)
    {
        var path = PathOf(key);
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
        try
        {
            StorageFiles.WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {path}: {StorageFiles.OneLine(e.Message)}");
        }
    }

    public bool HasKey(string key) => File.Exists(PathOf(key));

    /// <summary>Deletes the record; true when there was one.</summary>
    public bool Delete(string key)
    {
        var path = PathOf(key);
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
            if (!Directory.Exists(Folder)) yield break;
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                var key = KeyOf(Path.GetFileNameWithoutExtension(path));
                if (key != null) yield return key;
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
