using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// Key-value preferences: integers, floats and texts under text keys, kept in <c>preferences.json</c> in the data
/// folder. By default every change is written through at once (atomically), so a value set is a value kept; with a
/// <see cref="WriteInterval"/> changes are gathered and written by <see cref="FlushIfDue"/> at most that often (the
/// host calls it at the end of every frame and flushes on quitting, on losing the focus and when it is disposed),
/// so that a burst of changes (money paid per delivered object) costs one write. A key holds one kind
/// at a time: setting it as another kind replaces it, and reading it as another kind gives the default.
/// An unreadable file (or one above 16 MB) is set aside with one
/// warning and the preferences start empty. A file that is there but cannot be opened is left untouched and is not
/// written in this run; neither is anything when the data folder cannot be written (the values live in memory then).
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly bool writable;
    bool blocked;
    bool dirty;
    double lastWrite = double.NegativeInfinity;

    /// <summary>Opens the preferences of <paramref name="dataFolder"/>, reading the file if there is one.</summary>
    /// <param name="writable">False keeps every change in memory and leaves the folder as it is.</param>
    public Preferences(string dataFolder, bool writable = true)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        this.writable = writable;
        Load();
    }

    /// <summary>The file the preferences live in.</summary>
    public string FilePath { get; }

    /// <summary>Whether changes reach the file: false when the folder cannot be written or the file could not be opened.</summary>
    public bool IsWritable => writable && !blocked;

    public int Count => entries.Count;

    /// <summary>Seconds between two writes of gathered changes; 0 (the default) writes every change at once.</summary>
    public double WriteInterval { get; set; }

    /// <summary>Whether changes wait to be written.</summary>
    public bool HasPendingChanges => dirty;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        entries.Clear();
        Changed();
    }

    /// <summary>Writes gathered changes when the last write is at least <see cref="WriteInterval"/> seconds before <paramref name="now"/>.</summary>
    public void FlushIfDue(double now)
    {
        if (!dirty || now - lastWrite < WriteInterval) return;
        lastWrite = now;
        Save();
    }

    /// <summary>Writes gathered changes now, if there are any.</summary>
    public void Flush()
    {
        if (dirty) Save();
    }

    void Changed()
    {
        if (WriteInterval > 0) dirty = true;
        else Save();
    }

    /// <summary>Writes the file now, gathered changes included; for callers that want to be sure.</summary>
    public void Save()
    {
        dirty = false;
        if (!IsWritable) return;
        Dictionary<string, int> ints = new(StringComparer.Ordinal);
        Dictionary<string, float> floats = new(StringComparer.Ordinal);
        Dictionary<string, string?> strings = new(StringComparer.Ordinal);
        foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[key] = e.Int; break;
                case Kind.Float: floats[key] = e.Float; break;
                default: strings[key] = e.Text; break;
            }
        }
        var file = new PreferencesFile { ints = ints, floats = floats, strings = strings };
        try
        {
            StorageFiles.WriteAtomic(FilePath, JsonSerializer.SerializeToUtf8Bytes(file, StorageJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write preferences to {FilePath}: {StorageFiles.OneLine(e.Message)}");
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
        entries[key] = entry;
        Changed();
    }

    void Load()
    {
        switch (StorageFiles.TryRead(FilePath, out var bytes, out var reason))
        {
            case ReadOutcome.Absent:
            case ReadOutcome.SetAside:
                return;
            case ReadOutcome.Blocked:
                blocked = true;
                StorageFiles.WarnBlocked(FilePath, reason);
                return;
        }
        PreferencesFile? file;
        try
        {
            file = JsonSerializer.Deserialize<PreferencesFile>(bytes, StorageJson.Options)
                ?? throw new JsonException("The file holds null.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            SetAside(e.Message);
            return;
        }
        foreach (var (key, value) in file.ints ?? []) entries[key] = new Entry(Kind.Int, value, 0f, null);
        foreach (var (key, value) in file.floats ?? []) entries[key] = new Entry(Kind.Float, 0, value, null);
        foreach (var (key, value) in file.strings ?? [])
            if (value != null) entries[key] = new Entry(Kind.String, 0, 0f, value);
    }

    void SetAside(string reason)
    {
        if (writable) StorageFiles.SetAside(FilePath, reason);
        else Log.Warning($"Could not read {FilePath} ({StorageFiles.OneLine(reason)}); it is left as it is (the data folder cannot be written) and defaults are used.");
    }

    sealed class PreferencesFile
    {
        public Dictionary<string, int>? ints;
        public Dictionary<string, float>? floats;
        public Dictionary<string, string?>? strings;
    }
}
