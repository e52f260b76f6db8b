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
        evt.Raise(1, 1f, true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) evt.Raise(i, 0.5f, false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, evt.HandlerCount);
    }
}
