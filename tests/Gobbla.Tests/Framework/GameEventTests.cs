/*
 * Pins down how GameEvent treats its handlers: their order, duplicates, changes made while a raise
 * is running, exceptions, allocations and lifetime. Most tests let handlers write to a journal and
 * compare it with the expected sequence. The rule behind the harder cases is that a raise walks
 * the handlers present when it started, while adding and removing affect raises that start later.
 */
namespace Gobbla.Tests.Framework;

public sealed class GameEventTests
{
    sealed class Listener(string name, List<string> journal)
    {
        public void Note() => journal.Add(name);
    }

    [Fact]
    public void HandlersRunInOrderTwiceWhenAddedTwiceAndRemoveTakesTheMostRecent()
    {
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        var evt = new GameEvent();
        evt.Add(a.Note);
        evt.Add(b.Note);
        evt.Add(a.Note);
        evt.Raise();
        Assert.Equal(["a", "b", "a"], journal);

        journal.Clear();
        // The list is a, b, a, and the last a goes, leaving a, b. Each use of a.Note makes a new
        // delegate, so removal has to match by receiver and method, not by reference.
        evt.Remove(a.Note);
        evt.Remove(new Listener("never added", journal).Note);
        evt.Raise();
        Assert.Equal(["a", "b"], journal);

        evt.Clear();
        evt.Raise();
        Assert.Equal(["a", "b"], journal);
        Assert.False(evt.HasHandlers);
    }

    [Fact]
    public void ChangesMadeDuringARaiseTakeEffectFromTheNextRaise()
    {
        var journal = new List<string>();
        var evt = new GameEvent<int>();
        Action<int> late = n => journal.Add($"late{n}");
        Action<int> second = n => journal.Add($"second{n}");
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // itself.
        Action<int> first = null!;
        first = n =>
        {
            journal.Add($"first{n}");
            evt.Remove(first);
            evt.Remove(second);
            evt.Add(late);
        };
        evt.Add(first);
        evt.Add(second);

        // The first raise still calls second, although first has just removed it, and leaves late
        // for the next raise.
        evt.Raise(1);
        evt.Raise(2);

        Assert.Equal(["first1", "second1", "late2"], journal);
    }

    [Fact]
    public void AFailingHandlerStopsThatRaiseOnly()
    {
        var journal = new List<string>();
        var evt = new GameEvent<string, int>();
        bool fail = true;
        evt.Add((s, n) =>
        {
            if (fail) throw new InvalidOperationException("boom");
            journal.Add($"{s}{n}");
        });
        evt.Add((s, n) => journal.Add($"after {s}{n}"));

        // The exception reaches the caller and the handler after it is skipped, yet both stay
        // registered and run on the next raise.
        Assert.Throws<InvalidOperationException>(() => evt.Raise("x", 1));
        fail = false;
        evt.Raise("y", 2);

        Assert.Equal(["y2", "after y2"], journal);
    }

    [Fact]
    public void RaisingAllocatesNothing()
    {
        float sum = 0;
        var evt = new GameEvent<int, float, bool>();
        for (int i = 0; i < 3; i++) evt.Add((n, f, b) => sum += n * f);
        // One raise before measuring keeps one-time costs of the first call out of the count.
        evt.Raise(1, 1f, true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) evt.Raise(i, 0.5f, false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, evt.HandlerCount);
    }

    [Fact]
    public void HandlersComingAndGoingOnABusyEventAllocateNothingEvenWhenOneLeavesDuringTheRaise()
    {
        // the per-frame event: hundreds of handlers, and a cooldown that joins it and takes itself off when done
        var evt = new GameEvent();
        int calls = 0, steps = 0;
        for (int i = 0; i < 500; i++) evt.Add(() => calls++);
        Action step = null!;
        // Takes itself off on every third call. As each round adds it and raises three times, a
        // round ends with the 500 permanent handlers.
        step = () => { if (++steps % 3 == 0) evt.Remove(step); };
        Action once = () => calls++;
        // Two unmeasured rounds let the event's storage grow to its working size first. They count
        // towards steps: 102 rounds of 3 raises make 306.
        for (int warm = 0; warm < 2; warm++)
        {
            evt.Add(step);
            for (int i = 0; i < 3; i++) evt.Raise();
            evt.Add(once);
            evt.Remove(once);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
        {
            evt.Add(step);
            for (int i = 0; i < 3; i++) evt.Raise();
            evt.Add(once);
            evt.Remove(once);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(500, evt.HandlerCount);
        Assert.Equal(306, steps);
    }

    [Fact]
    public void ARaiseInsideARaiseWalksTheHandlersOfItsOwnStart()
    {
        var journal = new List<string>();
        var evt = new GameEvent<int>();
        Action<int> b = n => journal.Add($"b{n}");
        Action<int> c = n => journal.Add($"c{n}");
        Action<int> a = null!;
        a = n =>
        {
            journal.Add($"a{n}");
            if (n != 1) return;
            evt.Remove(b);
            evt.Raise(2);   // walks a and c; the outer raise still calls b
            evt.Remove(c);
            evt.Add(b);
        };
        evt.Add(a);
        evt.Add(b);
        evt.Add(c);

        // The outer raise holds a, b, c and finishes with b1 and c1 in spite of the removals.
        // Inside it, raise 2 sees a and c. Afterwards a and the re-added b remain, which gives a3
        // and b3.
        evt.Raise(1);
        evt.Raise(3);

        Assert.Equal(["a1", "a2", "c2", "b1", "c1", "a3", "b3"], journal);
    }

    /// <summary>
    /// Serves as the receiver whose lifetime is watched: its handler is an instance method, so a
    /// delegate kept by the event would keep the object alive.
    /// </summary>
    sealed class OneShot(GameEvent evt)
    {
        public void Note() => evt.Remove(Note);
    }

    [Fact]
    public void AHandlerRemovedDuringARaiseIsNotKeptAliveByTheEvent()
    {
        var evt = new GameEvent();
        var gone = AddAndRemoveWhileRaising(evt);
        // The event gets one more raise before the collection, so release is promised only after
        // that, not straight after the removal.
        evt.Raise();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the event still holds the removed handler's receiver");
        Assert.Equal(1, evt.HandlerCount);
    }

    // in a method of its own, so that no local of the test keeps the receiver alive
    static WeakReference<OneShot> AddAndRemoveWhileRaising(GameEvent evt)
    {
        var once = new OneShot(evt);
        evt.Add(once.Note);
        // Captures nothing and stays registered, so the event is not empty and one handler is left
        // to count.
        evt.Add(static () => { });
        evt.Raise(); // the first handler takes itself off while the raise walks them
        return new WeakReference<OneShot>(once);
    }
}
