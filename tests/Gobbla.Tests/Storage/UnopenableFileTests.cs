/*
 * Checks how the save and preference stores cope with files they cannot open, read or write, using
 * real files in a temporary folder. Tests about a later start first write good records through
 * plain stores, then spoil the folder, begin capturing the log, and only then open the stores
 * under test. Results are read from the values the running stores return, from the names and bytes
 * on disk, and from the number and wording of the log entries. A fresh store on the same folder
 * shows what really reached the disk.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Storage;

/// <summary>
/// Files the stores cannot use: one that cannot be opened is left exactly as it is and never written over in the run;
/// one too large is set aside unread; writes cut short leave temporary files that the next start removes; and a data
/// folder that cannot be written still gives working stores that keep the run's changes in memory.
/// </summary>
public class UnopenableFileTests
{
    /// <summary>
    /// Tests pass an instance named "default" as the fallback for a load, so a returned fallback
    /// can be told from a record that was read, whose name is "a", "b" or empty.
    /// </summary>
    public sealed class Progress
    {
        public int level;
        public string name = "";
    }

    /// <summary>Whether a cleared permission still lets this process read (as root it does).</summary>
    static bool ReadsDespitePermissions(string path)
    {
        // Opening the file is the test, since the mode bits alone do not decide for root. Only
        // UnauthorizedAccessException counts as a refusal; another failure escapes and fails the
        // test.
        try
        {
            using var _ = File.OpenRead(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Makes <paramref name="path"/> unopenable; the returned action undoes it (for the temporary folder's removal).</summary>
    static Action Block(string path, string how)
    {
        switch (how)
        {
            case "folder in its place":
                // The file has to go before a folder can take its path. The inner folder is a
                // marker: if it is still there at the end, nothing removed or replaced the folder
                // in the run.
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return () => { };
            case "no permission":
                // Windows has no such mode bits, so the file stays readable here and the caller's
                // read check then ends that case early.
                if (OperatingSystem.IsWindows()) return () => { };
                File.SetUnixFileMode(path, UnixFileMode.None);
                return () =>
                {
                    // Owner access has to come back before the test can compare the bytes at its
                    // end.
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                };
            case "locked":
                // With FileShare.None a later open fails for as long as this stream lives. The
                // stream outlives the method on purpose; the returned action owns it, and
                // disposing it releases the lock.
                var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                return holder.Dispose;
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// Six cases: two files, each blocked in three ways. The file that is not blocked serves as the
    /// control: with saves/A.json blocked, money still reads 5 and A gives the fallback; with
    /// preferences.json blocked, money reads 0 and A still reads "a".
    /// </summary>
    [Theory]
    [InlineData("saves/A.json", "folder in its place")]
    [InlineData("saves/A.json", "no permission")]
    [InlineData("saves/A.json", "locked")]
    [InlineData("preferences.json", "folder in its place")]
    [InlineData("preferences.json", "no permission")]
    [InlineData("preferences.json", "locked")]
    public void AFileThatCannotBeOpenedIsLeftUntouchedSaidOnceAndNeverWrittenOverInTheRun(string file, string how)
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Money", 5);
        var store = new SaveStore(folder.Path);
        store.Save("A", new Progress { level = 2, name = "a" });
        store.Save("B", new Progress { level = 4, name = "b" });
        var path = folder[file];
        // Read before the block, because afterwards the file cannot be opened; the comparison
        // waits until the block is undone.
        var before = File.ReadAllBytes(path);
        var undo = Block(path, how);
        try
        {
            // as root a cleared permission does not stop a read: there is nothing to test then
            if (how == "no permission" && ReadsDespitePermissions(path)) return;
            // Capturing begins after the setup, so the single expected entry can only come from
            // the stores opened below.
            using var log = Log.Capture();
            var stores = new DataStores(folder.Path);
            var a = stores.Saves.Load("A", new Progress { name = "default" });
            var b = stores.Saves.Load("B", new Progress { name = "default" });
            int money = stores.Preferences.GetInt("Money");

            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(path, warning.Message);
            Assert.Contains(how == "folder in its place" ? "a folder is in its place" : how == "locked" ? "used by another process" : "denied", warning.Message);
            Assert.Contains("not written in this run", warning.Message);
            bool prefsBlocked = file == "preferences.json";
            Assert.Equal(prefsBlocked ? 0 : 5, money);
            Assert.Equal(prefsBlocked ? "a" : "default", a.name);
            Assert.Equal("b", b.name);

            // every write of the run leaves it alone, and the other files are written as ever
            stores.Saves.Save("A", new Progress { level = 8 });
            stores.Saves.Save("B", new Progress { level = 9 });
            stores.Saves.Delete("A");
            // Setting, clearing and setting again tries both kinds of preference write. The last
            // value, 7, differs from the 5 of the setup and the 6 before the clearing, so the
            // check below shows that the final write reached an unblocked file.
            stores.Preferences.SetInt("Money", 6);
            stores.Preferences.DeleteAll();
            stores.Preferences.SetInt("Money", 7);
            Assert.Equal(how == "folder in its place", Directory.Exists(Path.Combine(path, "inside")));
            // A file that cannot be opened must not be treated as a damaged one, which would be
            // renamed with this suffix.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
            Assert.Equal(9, new SaveStore(folder.Path).Load("B", new Progress()).level);
            if (!prefsBlocked) Assert.Equal(7, new Preferences(folder.Path).GetInt("Money"));
            // Counted again after the six writes and deletions above: none of them may repeat the
            // warning.
            Assert.Single(log.Entries);
        }
        finally
        {
            undo();
        }
        // Stands after the undo because a locked or forbidden file cannot be read sooner. The
        // folder case is left out, as blocking itself deleted the file there.
        if (how != "folder in its place") Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("saves/A.json")]
    [InlineData("preferences.json")]
    public void AFileAboveSixteenMegabytesIsSetAsideUnreadWithOneWarning(string file)
    {
        using var folder = new TempFolder();
        new Preferences(folder.Path).SetInt("Money", 5);
        new SaveStore(folder.Path).Save("A", new Progress { level = 2 });
        var path = folder[file];
        // valid JSON, padded: only its size is wrong
        using (var stream = File.Create(path))
        {
            stream.Write("{"u8);
            // Two braces and 17 * 1,048,576 spaces make 17,825,794 bytes, about one mebibyte more
            // than sixteen.
            var spaces = new byte[17 * 1024 * 1024];
            Array.Fill(spaces, (byte)' ');
            stream.Write(spaces);
            stream.Write("}"u8);
        }
        long size = new FileInfo(path).Length;

        using var log = Log.Capture();
        var prefs = new Preferences(folder.Path);
        var a = new SaveStore(folder.Path).Load("A", new Progress { name = "default" });

        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains($"{size} bytes, above the limit", warning);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"));
        Assert.Equal(size, new FileInfo(aside).Length);
        Assert.Equal(file == "preferences.json" ? 0 : 5, prefs.GetInt("Money"));
        // The saved record has an empty name. Reading "" therefore proves that A was loaded from
        // disk, while "default" proves that the oversized record was passed over.
        Assert.Equal(file == "preferences.json" ? "" : "default", a.name);
    }

    [Fact]
    public void ARecordAboveTheLimitIsNotWrittenAndTheLastWholeOneStays()
    {
        using var folder = new TempFolder();
        var store = new SaveStore(folder.Path);
        store.Save("A", new Progress { level = 2, name = "small" });
        using var log = Log.Capture();
        // Each 'x' takes at least one byte in the file, so the name alone passes the limit. Save
        // must return normally and report an error in the log instead of throwing.
        store.Save("A", new Progress { level = 3, name = new string('x', 17 * 1024 * 1024) });
        Assert.Contains("above the limit", Assert.Single(log.Errors));
        Assert.Equal("small", new SaveStore(folder.Path).Load("A", new Progress()).name);
    }

    [Fact]
    public void TheTemporaryFilesOfInterruptedWritesAreRemovedAtStartUpAndTheRecordsStayWhole()
    {
        using var folder = new TempFolder();
        var first = new DataStores(folder.Path);
        first.Preferences.SetInt("Money", 5);
        first.Saves.Save("A", new Progress { level = 2 });
        // what a kill in the middle of the next writes leaves behind
        File.WriteAllText(folder["saves/A.json.tmp"], "{\"lev");
        File.WriteAllText(folder["preferences.json.tmp"], "");
        // A neighbour without the .tmp ending, which shows that the clean-up goes by name and does
        // not empty the folder.
        File.WriteAllText(folder["saves/Other.txt"], "not ours");

        using var log = Log.Capture();
        var stores = new DataStores(folder.Path);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
        Assert.True(File.Exists(folder["saves/Other.txt"]));
        Assert.Contains("Removed 2 temporary files", Assert.Single(log.Entries).Message);
        Assert.Equal(2, stores.Saves.Load("A", new Progress()).level);
        Assert.Equal(5, stores.Preferences.GetInt("Money"));
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenGivesStoresThatKeepTheRunInMemoryAndTouchNothing()
    {
        using var folder = new TempFolder();
        // A plain file stands where the data folder's parent should be, so creating the folder
        // fails even for root, which a cleared permission would not ensure.
        var inTheWay = folder.Write("file", "in the way");
        var data = Path.Combine(inTheWay, "gobbla");

        using var log = Log.Capture();
        var stores = new DataStores(data);
        Assert.False(stores.IsWritable);
        Assert.NotNull(stores.Problem);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(data, warning);
        Assert.Contains("plays without saving", warning);

        stores.Preferences.SetInt("Money", 5);
        stores.Saves.Save("A", new Progress { level = 2 });
        Assert.Equal(5, stores.Preferences.GetInt("Money"));
        Assert.Equal(2, stores.Saves.Load("A", new Progress()).level);
        Assert.True(stores.Saves.HasKey("A"));
        Assert.Equal(["A"], stores.Saves.Keys);
        Assert.True(stores.Saves.Delete("A"));
        Assert.False(stores.Saves.HasKey("A"));
        Assert.Equal("in the way", File.ReadAllText(inTheWay));
        // The blocking file is still the one entry in the folder, so no store fell back to writing
        // somewhere beside it.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        Assert.Single(log.Entries);
    }
}
