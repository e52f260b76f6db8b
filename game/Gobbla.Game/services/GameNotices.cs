namespace Gobbla;

/// <summary>
/// One-line notices for the player (the game cannot save, the log cannot be written), shown by the notice banner one
/// after another. A text is shown once per run: posting it again does nothing.
/// </summary>
public sealed class GameNotices
{
    readonly Queue<string> waiting = new();
    readonly List<string> posted = new();

    /// <summary>Every notice posted in this run, in order.</summary>
    public IReadOnlyList<string> Posted => posted;

    /// <summary>Queues <paramref name="text"/> for the banner unless it was posted before; true when it was queued.</summary>
    public bool Post(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || posted.Contains(text)) return false;
        posted.Add(text);
        waiting.Enqueue(text);
        return true;
    }

    /// <summary>The next notice to show, taken from the queue.</summary>
    public bool TryTake(out string text) => waiting.TryDequeue(out text!);
}
