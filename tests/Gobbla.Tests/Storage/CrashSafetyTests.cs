/*
 * Runs several lanes in parallel, each with its own data folder and its own series of writer
 * processes. After each kill a lane opens the folder with a new SaveStore and Preferences and
 * compares what it reads with the generations it saw before. Lanes report problems through a
 * shared queue, which is asserted once they have all ended. The last checks make sure that enough
 * kills happened and that some of them hit a write.
 */
using System.Diagnostics;
using Gobbla.Platform;
using Gobbla.StorageCrash;

namespace Gobbla.Tests.Storage;

/// <summary>
/// Kills a process that saves records and preferences in a loop, over and over at random moments,
/// and checks after every kill that each file still holds a whole record: the one before or a later one.
/// </summary>
public class CrashSafetyTests
{
    /// <summary>
    /// 8 lanes of 28 kills make 224, which leaves some room above the 200 demanded at the end.
    /// </summary>
    const int Lanes = 8;
    const int KillsPerLane = 28;

    [Fact]
    public void KillingAWriterAtAnyMomentLeavesEveryFileWhole()
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Gobbla.StorageCrash.dll");
        Assert.True(File.Exists(helper), $"the crash helper is missing: {helper}");
        using var log = Log.Capture();

        // Each lane writes only its own slot, so the counters need no lock.
        var kills = new int[Lanes];
        var midWrite = new int[Lanes];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var folder = new TempFolder();
            // A seed per lane gives each its own repeatable series of delays from 0 to 11 ms.
            var random = new Random(1000 + lane);
            // The last generation read for each key, kept across the kills of this lane because
            // the folder is kept too.
            var seen = new Dictionary<string, int>();
            int lastGeneration = 0;
            // A failure in one lane stops the others before their next kill.
            for (int i = 0; i < KillsPerLane && failures.IsEmpty; i++)
            {
                RunAndKill(helper, folder.Path, random.Next(0, 12));
                kills[lane]++;
                if (Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories).Any(p => new FileInfo(p).Length > 0)) midWrite[lane]++;
                var store = new SaveStore(folder.Path);
                foreach (var key in CrashRecord.Keys)
                {
                    if (!store.HasKey(key))
                    {
                        // A key may be absent until its first save has completed; once seen, it
                        // must not vanish.
                        if (seen.ContainsKey(key)) failures.Enqueue($"lane {lane}, kill {i}: the record {key} is gone");
                        continue;
                    }
                    var record = store.Load<CrashRecord?>(key, null);
                    // An equal generation is accepted, since the writer may die before it replaces
                    // the record again. A key not seen yet compares against 0.
                    if (record == null || !record.IsWhole(key)) failures.Enqueue($"lane {lane}, kill {i}: the record {key} is torn");
                    else if (record.generation < seen.GetValueOrDefault(key)) failures.Enqueue($"lane {lane}, kill {i}: the record {key} went back");
                    else seen[key] = record.generation;
                }
                var prefs = new Preferences(folder.Path);
                if (prefs.HasKey(CrashRecord.StateKey))
                {
                    int generation = CrashRecord.GenerationOfState(prefs.GetString(CrashRecord.StateKey));
                    if (generation < lastGeneration) failures.Enqueue($"lane {lane}, kill {i}: the preferences are torn or went back");
                    lastGeneration = generation;
                }
                var aside = Directory.GetFiles(folder.Path, "*.corrupt-*", SearchOption.AllDirectories);
                // A file set aside means the reader found it damaged, so even one counts as a
                // failure.
                if (aside.Length > 0) failures.Enqueue($"lane {lane}, kill {i}: {aside[0]} was set aside");
            }
            // Without this a writer that saved nothing would pass, as there would be no record to
            // find torn.
            if (seen.Count < CrashRecord.Keys.Length || lastGeneration == 0) failures.Enqueue($"lane {lane}: the writer never got going");
        });

        Assert.Empty(failures);
        Assert.Empty(log.Entries);
        Assert.True(kills.Sum() >= 200);
        // a temporary file with something in it means a kill landed inside a write, the moment this test is about
        Assert.True(midWrite.Sum() > 0);
    }

    /// <summary>Starts the writer, waits until it is writing, lets it run a few milliseconds and kills it.</summary>
    static void RunAndKill(string helper, string dataFolder, int milliseconds)
    {
        var start = new ProcessStartInfo(DotnetHost(), [helper, dataFolder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // The read is asynchronous so that the wait can end after 30 seconds. A writer that exits
        // early gives null instead of "ready" and fails the same check.
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != "ready")
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the writer did not start: {process.StandardError.ReadToEnd()}");
        }
        if (milliseconds > 0) Thread.Sleep(milliseconds);
        process.Kill(entireProcessTree: true);
        // The checks must not start while the killed process can still hold or change files.
        process.WaitForExit();
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own executable; when it is unset or empty,
    /// the one on the search path is used.
    /// </summary>
    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
