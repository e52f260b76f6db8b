namespace Gobbla;

/// <summary>
/// Figures of the running session, kept across levels until the game quits: objects delivered into zones and tasks
/// completed. The run's summary reports them; nothing is stored.
/// </summary>
public sealed class PlayStats
{
    /// <summary>Objects whose delivery into a zone started this session.</summary>
    public int Delivered { get; private set; }

    /// <summary>Tasks completed this session.</summary>
    public int TasksCompleted { get; private set; }

    /// <summary>Raised for every object counted as delivered, as its delivery starts.</summary>
    public GameEvent OnDeliveredEvent { get; } = new();

    public void CountDelivery()
    {
        Delivered++;
        OnDeliveredEvent.Raise();
    }

    public void CountCompletedTask() => TasksCompleted++;
}
