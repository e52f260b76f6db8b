using System.Text;

namespace Gobbla.StorageCrash;

/// <summary>A record whose content is fixed by its key and generation, so a reader can tell a whole one from a torn one.</summary>
public sealed class CrashRecord
{
    public const string GenerationKey = "generation";
    public const string StateKey = "state";

    /// <summary>The keys written each round: plain ones, and one that has to be encoded into a file name.</summary>
    public static readonly string[] Keys = ["slot-0", "slot-1", "slot-2", "../task é/1"];

    public string key = "";
    public int generation;
    public string payload = "";
    public List<int> numbers = new();
    public int checksum;

    public static CrashRecord Make(string key, int generation)
    {
        var record = new CrashRecord { key = key, generation = generation, payload = Payload(key, generation) };
        for (int i = 0; i < generation % 64; i++) record.numbers.Add(generation * 31 + i);
        record.checksum = record.Checksum();
        return record;
    }

    /// <summary>True when the record is exactly what <see cref="Make"/> writes for its key and generation.</summary>
    public bool IsWhole(string expectedKey)
    {
        if (key != expectedKey || checksum != Checksum()) return false;
        var again = Make(key, generation);
        return payload == again.payload && numbers.SequenceEqual(again.numbers);
    }

    /// <summary>The preference text written with a generation.</summary>
    public static string State(int generation) => $"{generation}:{Payload(GenerationKey, generation)}";

    /// <summary>The generation a preference text stands for, or -1 when the text is not one <see cref="State"/> writes.</summary>
    public static int GenerationOfState(string state)
    {
        int colon = state.IndexOf(':');
        if (colon <= 0 || !int.TryParse(state.AsSpan(0, colon), out int generation)) return -1;
        return state == State(generation) ? generation : -1;
    }

    // sizes vary from a few hundred bytes to several kilobytes, so writes take more than one block
    static string Payload(string key, int generation)
    {
        int length = 200 + (generation * 7919 + key.Length * 104729) % 6000;
        var text = new StringBuilder(length);
        for (int i = 0; text.Length < length; i++) text.Append((char)('a' + (generation + i) % 26));
        return text.ToString();
    }

    // FNV-1a: the same in every process (HashCode is seeded per process)
    int Checksum()
    {
        uint hash = 2166136261;
        void Add(int value)
        {
            hash = (hash ^ (uint)value) * 16777619;
        }
        foreach (char c in key) Add(c);
        Add(generation);
        foreach (char c in payload) Add(c);
        foreach (var n in numbers) Add(n);
        return (int)hash;
    }
}
