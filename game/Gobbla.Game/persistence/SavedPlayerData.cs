using System.Numerics;
using System.Text.Json.Serialization;

namespace Gobbla;

/// <summary>An object of a level that keeps a level-unique id in the save (collectables, coins).</summary>
public interface ISavedObject
{
    int SavedIDOnLevel { get; }

    void SetSavedID(int id);
}

/// <summary>
/// The player inside the level in progress: where the ball was, its experience, what it carried and which saved
/// objects are gone. Setters are ignored while saving is off (during loads and challenges).
/// </summary>
public sealed class SavedPlayerData
{
    public const string Key = "SavedPlayerData";

    [JsonIgnore] bool isSavingDisabled = true;
    [JsonInclude] internal Vector3 lastPosition;
    [JsonInclude] internal int experience;
    [JsonInclude] internal Dictionary<int, SavedCollectableData> collectedCollectables = new();
    [JsonInclude] internal HashSet<int> destroyedSavedObjects = new();

    [JsonIgnore] public Vector3 LastPosition => lastPosition;

    [JsonIgnore] public int Experience => experience;

    [JsonIgnore] public IReadOnlyDictionary<int, SavedCollectableData> CollectedCollectables => collectedCollectables;

    [JsonIgnore] public IReadOnlySet<int> DestroyedSavedObjects => destroyedSavedObjects;

    [JsonIgnore] public bool IsSavingDisabled => isSavingDisabled;

    /// <summary>There is something to resume: experience above 0.</summary>
    [JsonIgnore] public bool IsConsistSavedData => experience > 0;

    public void EnableSaving() => isSavingDisabled = false;

    public void DisableSaving() => isSavingDisabled = true;

    public void SetLastPosition(Vector3 position)
    {
        if (!isSavingDisabled) lastPosition = position;
    }

    public void SetExperience(int value)
    {
        if (!isSavingDisabled) experience = value;
    }

    /// <summary>Records an object stuck to the ball; a second record for the same id keeps the first.</summary>
    public void AddCollectable(int id, Vector3 localPosition, Quaternion localRotation)
    {
        if (isSavingDisabled) return;
        collectedCollectables.TryAdd(id, new SavedCollectableData(localPosition, localRotation));
    }

    public void AddDestroyedSavedObject(ISavedObject savedObject)
    {
        if (!isSavingDisabled) destroyedSavedObjects.Add(savedObject.SavedIDOnLevel);
    }

    /// <summary>Empties the record for a new level, whatever the saving switch; the last position stays.</summary>
    public void Clear()
    {
        experience = 0;
        collectedCollectables.Clear();
        destroyedSavedObjects.Clear();
    }
}

/// <summary>How one collected object sat on the ball.</summary>
public sealed class SavedCollectableData
{
    [JsonInclude] internal Vector3 localPositionRelativeToPlayer;
    [JsonInclude] internal Quaternion localRotationRelativeToPlayer = Quaternion.Identity;
    [JsonInclude] internal bool isDestroyed;

    public SavedCollectableData() { }

    public SavedCollectableData(Vector3 localPosition, Quaternion localRotation)
    {
        localPositionRelativeToPlayer = localPosition;
        localRotationRelativeToPlayer = localRotation;
    }

    [JsonIgnore] public Vector3 LocalPositionRelativeToPlayer => localPositionRelativeToPlayer;

    [JsonIgnore] public Quaternion LocalRotationRelativeToPlayer => localRotationRelativeToPlayer;

    [JsonIgnore] public bool IsDestroyed => isDestroyed;

    /// <summary>The object has left the ball (delivered or dropped).</summary>
    public void Destroy() => isDestroyed = true;
}
