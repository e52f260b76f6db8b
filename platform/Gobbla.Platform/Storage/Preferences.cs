using System.Buffers;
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

    // writing: two buffers, one of which may be in the background writer's hands, and the lists the serializer reuses
    readonly object writeLock = new();
    readonly ArrayBufferWriter<byte> bufferA = new(4096), bufferB = new(4096);
    readonly List<string> sortedKeys = new();
    // a comparison made once: sorting by a comparer object makes a delegate of it on every sort
    static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;
    Utf8JsonWriter? jsonWriter;
    ArrayBufferWriter<byte>? lastHandedOff;
    bool writePending;

    /// <summary>Opens the preferences of <paramref name="dataFolder"/>, reading the file if there is one.</summary>
    /// <param name="dataFolder">The folder the preferences file lives in.</param>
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

    /// <summary>Writes gathered changes when the last write is at least <see cref="WriteInterval"/> seconds before <paramref name="now"/>.
    /// The file is written on the process's preferences writer thread; <see cref="Flush"/> and <see cref="Save"/> wait for it.</summary>
    public void FlushIfDue(double now)
    {
        if (!dirty || now - lastWrite < WriteInterval) return;
        if (TryWriteInBackground()) lastWrite = now;
    }

    /// <summary>Writes gathered changes now, if there are any, and waits for a write still under way.</summary>
    public void Flush()
    {
        if (dirty) Save();
        else WaitForWrite();
    }

    /// <summary>Waits until a write handed to the background has reached the file.</summary>
    public void WaitForWrite()
    {
        lock (writeLock)
            while (writePending) Monitor.Wait(writeLock);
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
        var bytes = Serialize();
        lock (writeLock)
        {
            // a write handed to the background is older than this one: wait for it, then write in order
            while (writePending) Monitor.Wait(writeLock);
            WriteFile(bytes.WrittenSpan);
        }
    }

    /// <summary>
    /// Serializes the entries, keys in order, into a buffer reused from one write to the next (the buffer not in the
    /// hands of the background writer).
    /// </summary>
    ArrayBufferWriter<byte> Serialize()
    {
        var buffer = ReferenceEquals(lastHandedOff, bufferA) ? bufferB : bufferA;
        buffer.ResetWrittenCount();
        sortedKeys.Clear();
        foreach (var key in entries.Keys) sortedKeys.Add(key);
        sortedKeys.Sort(OrdinalOrder);
        // the shape the reader expects: {"ints": {...}, "floats": {...}, "strings": {...}}, keys in order, written
        // by hand so that a write allocates nothing once the buffers have grown
        jsonWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        jsonWriter.Reset(buffer);
        jsonWriter.WriteStartObject();
        for (var kind = Kind.Int; kind <= Kind.String; kind++)
        {
            jsonWriter.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
            foreach (var key in sortedKeys)
            {
                var e = entries[key];
                if (e.Kind != kind) continue;
                jsonWriter.WritePropertyName(key);
                switch (kind)
                {
                    case Kind.Int: jsonWriter.WriteNumberValue(e.Int); break;
                    case Kind.Float when float.IsFinite(e.Float): jsonWriter.WriteNumberValue(e.Float); break;
                    case Kind.Float: jsonWriter.WriteStringValue(float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity"); break;
                    default: jsonWriter.WriteStringValue(e.Text); break;
                }
            }
            jsonWriter.WriteEndObject();
        }
        jsonWriter.WriteEndObject();
        jsonWriter.Flush();
        return buffer;
    }

    void WriteFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            StorageFiles.WriteAtomic(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write preferences to {FilePath}: {StorageFiles.OneLine(e.Message)}");
        }
    }

    /// <summary>
    /// Hands the serialized entries to the background writer, so that the frame does not wait for the disk; when the
    /// writer is still busy with the last hand-off the changes stay gathered for a later frame.
    /// </summary>
    bool TryWriteInBackground()
    {
        lock (writeLock)
        {
            if (writePending) return false;
            dirty = false;
            if (!IsWritable) return true;
            lastHandedOff = Serialize();
            writePending = true;
        }
        lock (AllWrites)
        {
            // one store has at most one write handed off, so the queue never holds more than the open stores
            Queued.Enqueue(this);
            writer ??= StartWriter();
            Monitor.PulseAll(AllWrites);
        }
        return true;
    }

    // the one writer thread of the process, fed through a queue of the stores with a write handed off: handing off
    // costs the game's thread a lock and a pulse, nothing allocated once the queue has grown to the stores in use
    static readonly object AllWrites = new();
    static readonly Queue<Preferences> Queued = new(16);
    static Thread? writer;
    static int writing;

    static Thread StartWriter()
    {
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = "Preferences writer" };
        thread.Start();
        return thread;
    }

    static void WriteLoop()
    {
        while (true)
        {
            Preferences owner;
            lock (AllWrites)
            {
                while (Queued.Count == 0) Monitor.Wait(AllWrites);
                owner = Queued.Dequeue();
                writing++;
            }
            owner.WriteFile(owner.lastHandedOff!.WrittenSpan);
            lock (owner.writeLock)
            {
                owner.writePending = false;
                Monitor.PulseAll(owner.writeLock);
            }
            lock (AllWrites)
            {
                writing--;
                Monitor.PulseAll(AllWrites);
            }
        }
    }

    /// <summary>Waits until every background write of every preferences store has reached its file (for tools and tests that remove data folders).</summary>
    public static void WaitForAllWrites()
    {
        lock (AllWrites)
            while (Queued.Count > 0 || writing > 0) Monitor.Wait(AllWrites);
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
