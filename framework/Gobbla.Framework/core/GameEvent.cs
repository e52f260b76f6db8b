namespace Gobbla;

// The game's events, raised synchronously on the main thread:
// - handlers run in the order they were added; a handler added twice runs twice;
// - Remove takes away the most recent addition of that handler (same receiver and method) and ignores one never added;
// - additions and removals made while the event is being raised take effect from the next raise;
// - a handler that throws stops the rest of that raise; the next raise starts afresh.
// Each event keeps its handlers in an array changed in place, so neither a raise nor adding and removing handlers
// allocates (the per-frame events hold hundreds of handlers, and some come and go every few frames). A raise walks
// the array as it was when it began: a removal during a raise first moves the handlers to a second array.

/// <summary>The handlers of one event; see the notes at the top of this file.</summary>
internal sealed class HandlerList<TDelegate> where TDelegate : Delegate
{
    TDelegate[] items = [];
    // the array a finished raise walked, kept for the next removal made during a raise
    TDelegate[]? spare;
    bool spareHolds;
    int count;
    int raising;
    TDelegate[]? walked;

    public int Count => count;

    public void Add(TDelegate handler)
    {
        if (count == items.Length)
        {
            // a raise walking the old array goes on walking it
            var grown = new TDelegate[Math.Max(4, count * 2)];
            Array.Copy(items, grown, count);
            items = grown;
        }
        items[count++] = handler;
    }

    public void Remove(TDelegate handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler)) continue;
            if (raising > 0 && ReferenceEquals(walked, items)) Detach();
            Array.Copy(items, i + 1, items, i, count - i - 1);
            items[--count] = null!;
            return;
        }
    }

    public void Clear()
    {
        if (count == 0) return;
        if (raising > 0 && ReferenceEquals(walked, items)) Detach();
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>Starts a raise: the array to walk (its first <see cref="Count"/> entries) and the walk it interrupts.</summary>
    public TDelegate[] BeginRaise(out TDelegate[]? interrupted)
    {
        interrupted = walked;
        walked = items;
        raising++;
        return items;
    }

    public void EndRaise(TDelegate[]? interrupted)
    {
        raising--;
        walked = interrupted;
        // the array a removal moved the handlers off is walked by no one now: it lets go of them, so that a removed
        // handler (and what it holds, a whole level once gone) is not kept alive by it
        if (raising == 0 && spareHolds)
        {
            Array.Clear(spare!);
            spareHolds = false;
        }
    }

    /// <summary>Moves the handlers off the array a raise is walking, so that it can change.</summary>
    void Detach()
    {
        // with one raise running, the spare array is walked by no one; nested raises may walk it
        var target = raising == 1 && spare != null && spare.Length >= count ? spare : new TDelegate[Math.Max(4, count)];
        Array.Copy(items, target, count);
        Array.Clear(target, count, target.Length - count);
        spare = items;
        spareHolds = true;
        items = target;
    }
}

/// <summary>An ordered list of parameterless handlers. See the notes at the top of this file.</summary>
public sealed class GameEvent
{
    readonly HandlerList<Action> handlers = new();

    public bool HasHandlers => handlers.Count > 0;

    /// <summary>Number of subscriptions, counting repeated ones.</summary>
    public int HandlerCount => handlers.Count;

    public void Add(Action handler) => handlers.Add(handler);

    public void Remove(Action handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    public void Raise()
    {
        int n = handlers.Count;
        if (n == 0) return;
        var walk = handlers.BeginRaise(out var interrupted);
        try
        {
            for (int i = 0; i < n; i++) walk[i]();
        }
        finally
        {
            handlers.EndRaise(interrupted);
        }
    }
}

/// <summary>An ordered list of handlers of one argument. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    readonly HandlerList<Action<T>> handlers = new();

    public bool HasHandlers => handlers.Count > 0;

    public int HandlerCount => handlers.Count;

    public void Add(Action<T> handler) => handlers.Add(handler);

    public void Remove(Action<T> handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    public void Raise(T arg)
    {
        int n = handlers.Count;
        if (n == 0) return;
        var walk = handlers.BeginRaise(out var interrupted);
        try
        {
            for (int i = 0; i < n; i++) walk[i](arg);
        }
        finally
        {
            handlers.EndRaise(interrupted);
        }
    }
}

/// <summary>An ordered list of handlers of two arguments. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2>
{
    readonly HandlerList<Action<T1, T2>> handlers = new();

    public bool HasHandlers => handlers.Count > 0;

    public int HandlerCount => handlers.Count;

    public void Add(Action<T1, T2> handler) => handlers.Add(handler);

    public void Remove(Action<T1, T2> handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    public void Raise(T1 arg1, T2 arg2)
    {
        int n = handlers.Count;
        if (n == 0) return;
        var walk = handlers.BeginRaise(out var interrupted);
        try
        {
            for (int i = 0; i < n; i++) walk[i](arg1, arg2);
        }
        finally
        {
            handlers.EndRaise(interrupted);
        }
    }
}

/// <summary>An ordered list of handlers of three arguments. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2, T3>
{
    readonly HandlerList<Action<T1, T2, T3>> handlers = new();

    public bool HasHandlers => handlers.Count > 0;

    public int HandlerCount => handlers.Count;

    public void Add(Action<T1, T2, T3> handler) => handlers.Add(handler);

    public void Remove(Action<T1, T2, T3> handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    public void Raise(T1 arg1, T2 arg2, T3 arg3)
    {
        int n = handlers.Count;
        if (n == 0) return;
        var walk = handlers.BeginRaise(out var interrupted);
        try
        {
            for (int i = 0; i < n; i++) walk[i](arg1, arg2, arg3);
        }
        finally
        {
            handlers.EndRaise(interrupted);
        }
    }
}

/// <summary>An ordered list of handlers of four arguments. See <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2, T3, T4>
{
    readonly HandlerList<Action<T1, T2, T3, T4>> handlers = new();

    public bool HasHandlers => handlers.Count > 0;

    public int HandlerCount => handlers.Count;

    public void Add(Action<T1, T2, T3, T4> handler) => handlers.Add(handler);

    public void Remove(Action<T1, T2, T3, T4> handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    public void Raise(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        int n = handlers.Count;
        if (n == 0) return;
        var walk = handlers.BeginRaise(out var interrupted);
        try
        {
            for (int i = 0; i < n; i++) walk[i](arg1, arg2, arg3, arg4);
        }
        finally
        {
            handlers.EndRaise(interrupted);
        }
    }
}
