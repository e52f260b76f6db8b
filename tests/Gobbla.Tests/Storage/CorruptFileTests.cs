/*
 * Damages one stored file at a time and checks how the storage classes recover. A test case writes
 * good preferences and two records, overwrites one of those files with a damaged form of its own
 * bytes, and then opens everything again under log capture. The damaged file must be moved aside
 * with one warning and read as defaults, while the other two keep their values. At the end new
 * values are written and read back without a further log entry.
 */
using System.Text;
using System.Text.RegularExpressions;
using Gobbla.Platform;

namespace Gobbla.Tests.Storage;

public class CorruptFileTests
{
    public sealed class Progress
    {
        public float distance;
        public int level;
        public string name = "";
    }

    /// <summary>
    /// Finds a number by the colon before it, which the lookbehind leaves out of the match, so a
    /// replacement keeps the key and the colon. In `"level": 2` only the 2 is matched.
    /// </summary>
    static readonly Regex Number = new(@"(?<=:\s*)-?\d[\d.eE+-]*", RegexOptions.Compiled);

    /// <summary>
    /// Pairs each file with each kind of damage: 3 files times 5 kinds give 15 cases.
    /// </summary>
    public static readonly TheoryData<string, string> Cases = Combine(
        ["preferences.json", "saves/A.json", "saves/B.json"],
        ["truncated", "random bytes", "wrong types", "deep nesting", "huge numbers"]);

    static TheoryData<string, string> Combine(string[] files, string[] damages)
    {
        var data = new TheoryData<string, string>();
        foreach (var f in files)
            foreach (var d in damages) data.Add(f, d);
        return data;
    }

    /// <summary>
    /// Builds the damaged bytes from the good ones where the kind needs them. "wrong types"
    /// replaces only the first number with a string, so the JSON stays well formed, while "huge
    /// numbers" replaces them all with 1e999, which is beyond the range of a double.
    /// </summary>
    static byte[] Damage(string damage, byte[] good) => damage switch
    {
        "truncated" => good[..(good.Length / 2)],
        "random bytes" => RandomBytes(),
        "wrong types" => Encoding.UTF8.GetBytes(Number.Replace(Encoding.UTF8.GetString(good), "\"text\"", 1)),
        "deep nesting" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"x\":", 1000)) + "1" + new string('}', 1000)),
        "huge numbers" => Encoding.UTF8.GetBytes(Number.Replace(Encoding.UTF8.GetString(good), "1e999")),
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// The fixed seed gives the same 97 bytes on every run, so a failure can be repeated.
    /// </summary>
    static byte[] RandomBytes()
    {
        var bytes = new byte[97];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The values differ from the defaults read later (0, an empty string, "default"), so a lost
    /// value can't pass for a kept one.
    /// </summary>
    static void WriteGoodData(string dataFolder)
    {
        var prefs = new Preferences(dataFolder);
        prefs.SetInt("Money", 5);
        prefs.SetFloat("Speed", 9.5f);
        prefs.SetString("Name", "ball");
        var store = new SaveStore(dataFolder);
        store.Save("A", new Progress { distance = 1.5f, level = 2, name = "a" });
        store.Save("B", new Progress { distance = 3f, level = 4, name = "b" });
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedFileIsSetAsideWithOneWarningAndNothingElseIsLost(string file, string damage)
    {
        using var folder = new TempFolder();
        WriteGoodData(folder.Path);
        var path = folder[file];
        var damaged = Damage(damage, File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);

        // Capture begins after the good data is written, so the log holds only what reading the
        // damaged folder reports.
        using var log = Log.Capture();
        var prefs = new Preferences(folder.Path);
        var store = new SaveStore(folder.Path);
        var a = store.Load("A", new Progress { name = "default" });
        var b = store.Load("B", new Progress { name = "default" });

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message);
        Assert.DoesNotContain('\n', warning.Message);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), warning.Message);
        // The file set aside must hold the damaged bytes unchanged, so nothing is lost by moving
        // it.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(File.Exists(path));

        bool prefsDamaged = file == "preferences.json";
        Assert.Equal(prefsDamaged ? 0 : 5, prefs.GetInt("Money"));
        Assert.Equal(prefsDamaged ? 0f : 9.5f, prefs.GetFloat("Speed"));
        Assert.Equal(prefsDamaged ? "" : "ball", prefs.GetString("Name"));
        Assert.Equal(file == "saves/A.json" ? "default" : "a", a.name);
        Assert.Equal(file == "saves/A.json" ? 0 : 2, a.level);
        Assert.Equal(file == "saves/B.json" ? "default" : "b", b.name);
        Assert.Equal(file == "saves/B.json" ? 0f : 3f, b.distance);

        // the next write makes a sound file again
        prefs.SetInt("Money", 6);
        store.Save("A", new Progress { level = 8 });
        store.Save("B", new Progress { level = 9 });
        // Drops the expected warning, so the final check sees only what reading the new files
        // logs.
        log.Clear();
        Assert.Equal(6, new Preferences(folder.Path).GetInt("Money"));
        Assert.Equal(8, store.Load("A", new Progress()).level);
        Assert.Equal(9, store.Load("B", new Progress()).level);
        Assert.Empty(log.Entries);
    }
}
