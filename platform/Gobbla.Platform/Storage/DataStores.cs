namespace Gobbla.Platform;

/// <summary>
/// The stores of one data folder: key-value preferences and the save records. Opening them never fails: a folder
/// that cannot be created or written leaves the stores reading what is there and keeping this run's changes in memory,
/// with <see cref="Problem"/> saying why, so that the game plays on without saving.
/// </summary>
public sealed class DataStores
{
    public DataStores(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        Problem = StorageFiles.ProbeWritable(DataFolder);
        if (Problem != null) Log.Warning($"The data folder {DataFolder} cannot be used ({Problem}); the game plays without saving.");
        else RemoveStaleTemporaries();
        Preferences = new Preferences(DataFolder, IsWritable);
        Saves = new SaveStore(DataFolder, IsWritable);
    }

    public string DataFolder { get; }

    /// <summary>Why the data folder cannot be written; null when it can.</summary>
    public string? Problem { get; }

    /// <summary>Whether anything of this run reaches the disk.</summary>
    public bool IsWritable => Problem == null;

    public Preferences Preferences { get; }

    public SaveStore Saves { get; }

    // writes cut short by a crash or a kill leave their temporary files; the files they were to replace are whole
    void RemoveStaleTemporaries()
    {
        int removed = StorageFiles.RemoveStaleTemporaries(DataFolder)
            + StorageFiles.RemoveStaleTemporaries(Path.Combine(DataFolder, SaveStore.FolderName));
        if (removed > 0) Log.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} of interrupted writes from {DataFolder}.");
    }
}
