/*
 * Covers SaveStore, which keeps each record as a JSON file named after its key. Small record types
 * defined here stand for the shapes a game saves: private and inherited fields, collections,
 * vectors, enums and a polymorphic pair. Tests save and load through the store, and some also read
 * or write the file directly to pin down its format. The remaining ones cover absent records, keys
 * that are awkward as file names, and a save that fails.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Gobbla.Platform;

namespace Gobbla.Tests.Storage;

public class SaveStoreTests
{
    /// <summary>
    /// The numbers leave gaps, so a stored 20 can only be the enum's value and not its position.
    /// </summary>
    public enum State { Locked = 0, InProgress = 10, Completed = 20 }

    public class BaseRecord
    {
        /// <summary>
        /// The field is private, so the serializer takes it only because of JsonInclude.
        /// </summary>
        [JsonInclude] State taskState;
        public State TaskState => taskState;
        public void SetState(State state) => taskState = state;
    }

    public sealed class DerivedRecord : BaseRecord
    {
        [JsonInclude] int collectedAmount;
        /// <summary>
        /// Public, so it would be stored like the other fields if JsonIgnore didn't keep it out.
        /// </summary>
        [JsonIgnore] public bool isDirty = true;
        public int CollectedAmount => collectedAmount;
        public void Collect(int amount) => collectedAmount += amount;
        public int Doubled => collectedAmount * 2; // computed, not stored
    }

    public sealed class Pose
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public bool isDestroyed;
    }

    public sealed class PlayerRecord
    {
        public Vector3 lastPosition;
        public int experience;
        public Dictionary<int, Pose> collected = new();
        public HashSet<int> destroyed = new();
        public Pose[]? poses;
        public List<State> states = new();
        public string? note;
    }

    [Fact]
    public void RecordsRoundTripWithTheirFieldsCollectionsAndVectors()
    {
        using var folder = new TempFolder();
        // The braces after collected and destroyed add to the collections the field initializers
        // created; they don't assign new ones.
        var record = new PlayerRecord
        {
            lastPosition = new Vector3(1.5f, -2f, 1e-3f),
            experience = 1234,
            collected = { [7] = new Pose { position = Vector3.UnitX, rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f), isDestroyed = true } },
            destroyed = { 3, 9 },
            poses = [new Pose()],
            states = [State.Completed, State.Locked],
            note = "über",
        };
        new SaveStore(folder.Path).Save("SavedPlayerData", record);

        // A new store does the loading, so the values must come from the file and not from the
        // first instance.
        var loaded = new SaveStore(folder.Path).Load<PlayerRecord>("SavedPlayerData", new PlayerRecord());
        Assert.Equal(record.lastPosition, loaded.lastPosition);
        Assert.Equal(1234, loaded.experience);
        Assert.Equal(record.collected[7].position, loaded.collected[7].position);
        Assert.Equal(record.collected[7].rotation, loaded.collected[7].rotation);
        Assert.True(loaded.collected[7].isDestroyed);
        // A HashSet promises no order, so the values are sorted before they are compared.
        Assert.Equal([3, 9], loaded.destroyed.Order());
        Assert.Equal(Quaternion.Identity, Assert.Single(loaded.poses!).rotation);
        Assert.Equal(record.states, loaded.states);
        Assert.Equal("über", loaded.note);
    }

    [Fact]
    public void PrivateFieldsAreStoredBaseFirstWithEnumsAsNumbersAndComputedValuesLeftOut()
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        var record = new DerivedRecord();
        record.SetState(State.Completed);
        record.Collect(4);
        store.Save("task", record);

        var text = File.ReadAllText(store.PathOf("task"));
        Assert.True(text.IndexOf("\"taskState\": 20", StringComparison.Ordinal) < text.IndexOf("\"collectedAmount\": 4", StringComparison.Ordinal));
        Assert.DoesNotContain("Doubled", text);
        Assert.DoesNotContain("isDirty", text);
        // The comparison is case-sensitive: the stored field "taskState" doesn't match, only the
        // property's name would.
        Assert.DoesNotContain("TaskState", text);

        var loaded = store.Load("task", new DerivedRecord());
        Assert.Equal(State.Completed, loaded.TaskState);
        Assert.Equal(4, loaded.CollectedAmount);
    }

    [Fact]
    public void AbsentRecordsGiveTheDefaultAndDeleteRemovesTheFile()
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        Assert.Equal(5, store.Load("level", 5));
        Assert.False(store.HasKey("level"));
        store.Save("level", 6);
        Assert.True(store.HasKey("level"));
        Assert.Equal(6, store.Load("level", 5));
        Assert.True(store.Delete("level"));
        // Delete reports whether there was a file to remove, so the second call returns false and
        // doesn't throw.
        Assert.False(store.Delete("level"));
        Assert.Equal(5, store.Load("level", 5));
    }

    /// <summary>
    /// The keys include path separators, parent folders, an absolute path, characters some file
    /// systems forbid, text that already looks percent-encoded, and a device name reserved on
    /// Windows.
    /// </summary>
    [Theory]
    [InlineData("SavedLevelsDatamaxAchievedLevelNumber")]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e")]
    [InlineData("../../escape")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b:c*d?e\"f<g>h|i")]
    [InlineData("100%")]
    [InlineData("%2E%2E")]
    [InlineData(" spaces and\ttabs\n")]
    [InlineData("ünïcødé ✓ 🎲")]
    [InlineData("CON")]
    public void AnyKeyNamesOneFileInsideTheFolderAndReadsBack(string key)
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        store.Save(key, key.Length);

        var path = store.PathOf(key);
        // The file must lie directly in the store's folder, so a key such as "../../escape" can't
        // climb out and a slash can't create a subfolder.
        Assert.Equal(store.Folder, Path.GetDirectoryName(path));
        Assert.True(File.Exists(path));
        // Keys has to turn the file name back into the exact key, so the encoding must be
        // reversible.
        Assert.Equal([key], store.Keys);
        Assert.Equal(key.Length, store.Load(key, -1));
        // Searches the whole temporary folder and leaves out directories, so a stray second file
        // beside or below the store's folder would be noticed.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories), p => !Directory.Exists(p));
    }

    [Fact]
    public void KeysThatDifferOnlyInEncodedCharactersStayApart()
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        // "a/b" and "a%2Fb" are the hard pair: if the slash became %2F and the percent sign were
        // left alone, both would name one file and the later save would overwrite the earlier.
        string[] keys = ["a/b", "a%2Fb", "a_b", "a b", "a.b"];
        foreach (var key in keys) store.Save(key, key);
        foreach (var key in keys) Assert.Equal(key, store.Load(key, ""));
        Assert.Equal(keys.Order(StringComparer.Ordinal), store.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// With these attributes System.Text.Json would normally let "$type" in the data pick the
    /// class, which gives the test something real to rule out.
    /// </summary>
    [JsonPolymorphic]
    [JsonDerivedType(typeof(Shape), "shape")]
    [JsonDerivedType(typeof(Circle), "circle")]
    public class Shape
    {
        public int size;
    }

    public sealed class Circle : Shape
    {
        public float radius;
    }

    [Fact]
    public void ATypeNameInAFileNeverChoosesWhatIsCreated()
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        // Written by hand, because the store itself doesn't put a "$type" into its files. The
        // radius has no field in Shape and is passed over on loading.
        File.WriteAllText(EnsureFolder(store, "shape"), """{"$type": "circle", "size": 3, "radius": 2}""");
        var loaded = store.Load<Shape>("shape", new Shape());
        Assert.Equal(typeof(Shape), loaded.GetType());
        Assert.Equal(3, loaded.size);

        // Saved as a Shape though the object is a Circle; the file must carry no type name even
        // then.
        store.Save<Shape>("written", new Circle { size = 1, radius = 2 });
        Assert.DoesNotContain("$type", File.ReadAllText(store.PathOf("written")));
    }

    [Fact]
    public void ARecordThatCannotBeWrittenKeepsTheOldFileAndLogsAnError()
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        store.Save("r", new Holder { value = 1 });
        using var log = Log.Capture();
        var cycle = new Holder();
        // An object that refers to itself has no end when written as JSON, so serializing it
        // fails.
        cycle.next = cycle;
        // Save doesn't throw here: the failure shows up as one logged error that names the key,
        // and the file with value 1 stays as it was.
        store.Save("r", cycle);
        Assert.Single(log.Errors, e => e.Contains("\"r\""));
        Assert.Equal(1, store.Load("r", new Holder()).value);
    }

    public sealed class Holder
    {
        public int value;
        public Holder? next;
    }

    /// <summary>
    /// Returns the path for a file the test writes itself. The folder has to be created first,
    /// since no Save has run yet to do it.
    /// </summary>
    static string EnsureFolder(SaveStore store, string key)
    {
        Directory.CreateDirectory(store.Folder);
        return store.PathOf(key);
    }
}
