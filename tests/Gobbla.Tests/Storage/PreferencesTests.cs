/*
 * Exercises Preferences against real temporary folders, mostly by writing with one instance and
 * reading with a second, so that values have to come from disk. Without a write interval each
 * change is on disk when the setter returns. With one, changes gather in memory and go out in a
 * background write, started by the host's frames or by a direct FlushIfDue. A test that looks at
 * the file in that mode has to call WaitForWrite first.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void ValuesAreWrittenThroughAndReadBackByTheNextRun()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Money", 120);
        prefs.SetFloat("PlayerDashForce", 75.5f);
        prefs.SetFloat("Tiny", 0.6f);
        prefs.SetString("Name", "Grü \"ß\"\n");
        prefs.SetInt("Gone", 1);
        prefs.DeleteKey("Gone");

        // no Save call: every change is already on disk
        var next = new Preferences(folder.Path);
        Assert.Equal(120, next.GetInt("Money"));
        Assert.Equal(75.5f, next.GetFloat("PlayerDashForce"));
        Assert.Equal(0.6f, next.GetFloat("Tiny"));
        Assert.Equal("Grü \"ß\"\n", next.GetString("Name"));
        Assert.False(next.HasKey("Gone"));
        Assert.Equal(3, next.GetInt("Gone", 3));
        // Money, PlayerDashForce, Tiny and Name remain; the deleted key isn't counted.
        Assert.Equal(4, next.Count);
    }

    [Theory]
    [InlineData("quitting")]
    [InlineData("focus lost")]
    [InlineData("disposed")]
    public void WithAWriteIntervalABurstOfChangesIsOneBackgroundWriteAtTheFrameEndAndTheRestIsFlushedBeforeTheHostGoes(string end)
    {
        using var folder = new TempFolder();
        var host = new Host();
        var prefs = host.OpenStorage(folder.Path).Preferences;
        prefs.WriteInterval = 1.0;
        // Reads the stored value through a second, read-only instance. It gives -1 while the file
        // has no Money, which tells "not written yet" from any amount paid here.
        int Stored()
        {
            prefs.WaitForWrite(); // the file is written in the background
            return new Preferences(folder.Path, writable: false).GetInt("Money", -1);
        }

        // a thousand payments in one frame: nothing on disk until the frame ends, then one write with the last value
        for (int i = 1; i <= 1000; i++) prefs.SetInt("Money", i);
        Assert.Equal(-1, Stored());
        host.RunFrames(1);
        Assert.Equal(1000, Stored());

        // the next change waits for the interval to pass since that write
        prefs.SetInt("Money", 1001);
        // These 30 frames fall short of the one-second interval; the 31 after them carry it past,
        // and only then does 1001 reach the disk.
        host.RunFrames(30);
        Assert.Equal(1000, Stored());
        host.RunFrames(31);
        Assert.Equal(1001, Stored());

        // what is gathered when the host goes is written then
        prefs.SetInt("Money", 1002);
        host.RunFrames(1);
        // Shows that 1002 is still only in memory, so the write checked below must come from the
        // way the host ends.
        Assert.True(prefs.HasPendingChanges);
        switch (end)
        {
            case "quitting": host.RaiseQuitting(); break;
            case "focus lost": host.RaiseFocusLost(); break;
            default: host.Dispose(); break;
        }
        Assert.Equal(1002, Stored());
        Assert.False(prefs.HasPendingChanges);
        // In the "disposed" case this is the second call, so Dispose has to tolerate being
        // repeated.
        host.Dispose();
    }

    [Fact]
    public void HandingAWriteToTheBackgroundAllocatesNothingOnTheGamesThread()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path) { WriteInterval = 1.0 };
        for (int i = 0; i < 40; i++) prefs.SetInt("Key" + i, i);
        prefs.SetString("Name", "ball");
        // two writes warm both buffers
        for (int i = 0; i < 2; i++)
        {
            prefs.SetInt("Key1", 100 + i);
            // The times passed are 0 and 2, further apart than the interval of 1, so the second
            // write is due as well. The measured one at 10 is due for the same reason.
            prefs.FlushIfDue(2 * i);
            prefs.WaitForWrite();
        }

        prefs.SetInt("Key1", 7);
        long before = GC.GetAllocatedBytesForCurrentThread();
        prefs.FlushIfDue(10);
        // Taken before WaitForWrite, so only the handover is measured. The counter belongs to this
        // thread and leaves out what the background write allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        prefs.WaitForWrite();

        Assert.Equal(0, bytes);
        Assert.Equal(7, new Preferences(folder.Path, writable: false).GetInt("Key1"));
    }

    [Fact]
    public void AKeyHoldsOneKindAndOtherKindsReadAsTheirDefault()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("k", 2);
        Assert.Equal(9f, prefs.GetFloat("k", 9f));
        Assert.Equal("d", prefs.GetString("k", "d"));
        // Setting another kind replaces the value: the int 2 is gone, and reading an int now gives
        // the default passed in.
        prefs.SetFloat("k", 1.5f);
        Assert.Equal(7, prefs.GetInt("k", 7));

        var next = new Preferences(folder.Path);
        Assert.Equal(1.5f, next.GetFloat("k"));
        Assert.Equal(0, next.GetInt("k"));
    }

    [Fact]
    public void DeleteAllEmptiesTheFileToo()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("a"));
        Assert.Equal(0, new Preferences(folder.Path).Count);
    }

    [Fact]
    public void NonFiniteFloatsRoundTrip()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        // JSON has no number literal for NaN or the infinities, so these values need a form of
        // their own in the file.
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("inf", float.NegativeInfinity);
        // Capture starts after the writes, so an entry could only come from reading the file back.
        using var log = Log.Capture();
        var next = new Preferences(folder.Path);
        Assert.True(float.IsNaN(next.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, next.GetFloat("inf"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AMissingFolderIsCreatedOnTheFirstWrite()
    {
        using var folder = new TempFolder();
        var dataFolder = folder["not/yet/there"];
        var prefs = new Preferences(dataFolder);
        // Reading from a folder that doesn't exist gives the default and is no error.
        Assert.Equal(5, prefs.GetInt("x", 5));
        prefs.SetInt("x", 6);
        Assert.Equal(6, new Preferences(dataFolder).GetInt("x"));
    }
}
