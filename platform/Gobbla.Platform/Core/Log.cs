namespace Gobbla.Platform;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log: information, warnings and errors. Lines go to standard error and to every added sink;
/// tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] sinks = [];

    /// <summary>Whether lines are written to standard error (on by default; tests keep it on so failures show).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Lowest level written to standard error.</summary>
    public static LogLevel StandardErrorLevel { get; set; } = LogLevel.Information;

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] current;
        lock (Gate) current = sinks;
        if (WriteToStandardError && level >= StandardErrorLevel)
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + message,
                LogLevel.Error => "error: " + message,
                _ => message,
            });
        foreach (var sink in current) sink.Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : ILogSink, IDisposable
{
    readonly List<LogEntry> entries = new();

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        lock (entries) entries.Add(new LogEntry(level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Appends every line to a file (the game's log in its data folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (writer) writer.WriteLine($"{DateTime.UtcNow:O} {level}: {message}");
    }

    public void Dispose()
    {
        lock (writer) writer.Dispose();
    }
}
