namespace Gobbla;

// The game's events, raised synchronously on the main thread:
// - handlers run in the order they were added; a handler added twice runs twice;
// - Remove takes away the most recent addition of that handler (same receiver and method) and ignores one never added;
// - additions and removals made while the event is being raised take effect from the next raise;
// - a handler that throws stops the rest of that raise; the next raise starts afresh.
// Each event keeps an immutable multicast delegate that is swapped when handlers change, so a raise walks a fixed
// list and allocates nothing.

/// <summary>An ordered list of parameterless handlers. See the notes at the top of this file.</summary>
public sealed class GameEvent
{
    Action? handlers;

    public bool HasHandlers => handlers != null;

    /// <summary>Number of subscriptions, counting repeated ones.</summary>
    public int HandlerCount => Count(handlers);

    public void Add(Action handler) => handlers += handler;

    public void Remove(Action handler) => handlers -= handler;

    public void Clear() => handlers = null;

    public void Raise() => handlers?.Invoke();

    internal static int Count(Delegate? handlers)
    {
        int n = 0;
        foreach (var _ in Delegate.EnumerateInvocationList(handlers)) n++;
        return n;
    }
}

/// <summary>An ordered list of handlers of one argument. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    Action<T>? handlers;

    public bool HasHandlers => handlers != null;

    public int HandlerCount => GameEvent.Count(handlers);

    public void Add(Action<T> handler) => handlers += handler;

    public void Remove(Action<T> handler) => handlers -= handler;

    public void Clear() => handlers = null;

    public void Raise(T arg) => handlers?.Invoke(arg);
}

/// <summary>An ordered list of handlers of two arguments. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2>
{
    Action<T1, T2>? handlers;

    public bool HasHandlers => handlers != null;

    public int HandlerCount => GameEvent.Count(handlers);

    public void Add(Action<T1, T2> handler) => handlers += handler;

    public void Remove(Action<T1, T2> handler) => handlers -= handler;

    public void Clear() => handlers = null;

    public void Raise(T1 arg1, T2 arg2) => handlers?.Invoke(arg1, arg2);
}

/// <summary>An ordered list of handlers of three arguments. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2, T3>
{
    Action<T1, T2, T3>? handlers;

    public bool HasHandlers => handlers != null;

    public int HandlerCount => GameEvent.Count(handlers);

    public void Add(Action<T1, T2, T3> handler) => handlers += handler;

    public void Remove(Action<T1, T2, T3> handler) => handlers -= handler;

    public void Clear() => handlers = null;

    public void Raise(T1 arg1, T2 arg2, T3 arg3) => handlers?.Invoke(arg1, arg2, arg3);
}

/// <summary>An ordered list of handlers of four arguments. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2, T3, T4>
{
    Action<T1, T2, T3, T4>? handlers;

    public bool HasHandlers => handlers != null;

    public int HandlerCount => GameEvent.Count(handlers);

    public void Add(Action<T1, T2, T3, T4> handler) => handlers += handler;

    public void Remove(Action<T1, T2, T3, T4> handler) => handlers -= handler;

    public void Clear() => handlers = null;

    public void Raise(T1 arg1, T2 arg2, T3 arg3, T4 arg4) => handlers?.Invoke(arg1, arg2, arg3, arg4);
}
