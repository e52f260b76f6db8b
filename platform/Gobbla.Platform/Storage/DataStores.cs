namespace Gobbla.Platform;

/// <summary>The stores of one data folder: key-value preferences and the save records.</summary>
public sealed class DataStores
{
    public DataStores(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
        Preferences = new Preferences(DataFolder);
        Saves = new SaveStore(DataFolder);
    }

    public string DataFolder { get; }

    public Preferences Preferences { get; }

    public SaveStore Saves { get; }
}
