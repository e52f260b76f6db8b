/*
 * Keeps the behaviours of one hook in call order and calls them in passes. Two bits in each
 * behaviour's HookState track it: registered means it should be called, present means it still
 * holds a slot in items or pending. Add and Remove work mainly on these bits, so neither searches
 * for an existing entry. Run walks items, then Compact drops unregistered slots and MergePending
 * sorts in what was added meanwhile.
 */
namespace Gobbla.Platform;

/// <summary>
/// Behaviours that receive one hook, kept sorted by execution order and creation.
/// Additions made while a pass runs wait for the next pass; removals are skipped at once and compacted after the pass.
/// </summary>
internal sealed class HookList(int bit)
{
    readonly List<Behaviour> items = new();
    readonly List<Behaviour> pending = new();
    /// <summary>
    /// Both bits share one byte, three apart, so lists numbered 0 to 2 do not collide; bit 1 gives
    /// masks 2 and 16.
    /// </summary>
    readonly byte registeredBit = (byte)(1 << bit);
    readonly byte presentBit = (byte)(1 << (bit + 3));
    bool needsCompaction;
    bool iterating;

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        if ((b.HookState & registeredBit) != 0) return;
        b.HookState |= registeredBit;
        if ((b.HookState & presentBit) != 0) return; // still in the list from an earlier registration
        b.HookState |= presentBit;
        if (iterating) pending.Add(b);
        else Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if ((b.HookState & registeredBit) == 0) return;
        b.HookState &= (byte)~registeredBit;
        // The slot stays until a Run compacts, so indices never shift under a pass, and adding
        // again before then revives the old slot.
        needsCompaction = true;
    }

    public void Run(Action<Behaviour> call, Scene scene)
    {
        MergePending();
        iterating = true;
        int count = items.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if ((b.HookState & registeredBit) == 0 || !b.Started) continue;
                try { call(b); }
                catch (Exception e) { scene.ReportException(e, b); }
            }
        }
        finally
        {
            iterating = false;
        }
        // Compacting before the merge also discards pending entries that were removed during the
        // pass.
        if (needsCompaction) Compact();
        MergePending();
    }

    void Compact()
    {
        needsCompaction = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if ((b.HookState & registeredBit) != 0) items[w++] = b;
            else b.HookState &= (byte)~presentBit;
        }
        items.RemoveRange(w, items.Count - w);
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var b = pending[i];
            if ((b.HookState & registeredBit) == 0)
            {
                b.HookState &= (byte)~presentBit;
                pending.RemoveAt(i);
            }
        }
    }

    void MergePending()
    {
        if (pending.Count == 0) return;
        if (pending.Count < 16)
        {
            foreach (var b in pending) Insert(b);
        }
        else
        {
            // A larger batch is sorted once and merged linearly, avoiding a shift of items per
            // insertion.
            pending.Sort(Compare);
            var merged = new List<Behaviour>(items.Count + pending.Count);
            int i = 0, j = 0;
            while (i < items.Count && j < pending.Count)
                merged.Add(Compare(items[i], pending[j]) <= 0 ? items[i++] : pending[j++]);
            while (i < items.Count) merged.Add(items[i++]);
            while (j < pending.Count) merged.Add(pending[j++]);
            items.Clear();
            items.AddRange(merged);
        }
        pending.Clear();
    }

    void Insert(Behaviour b)
    {
        // Finds the first slot whose entry sorts after b: with orders -5, 0, 0, 10, a newer
        // behaviour of order 0 lands at index 3.
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(items[mid], b) <= 0) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, b);
    }

    static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.Hooks.Order.CompareTo(b.Hooks.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
