using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>A classification of collectables; tasks and deliveries match them by identity.</summary>
public sealed class CollectableData : ISharedAsset
{
    [EditorField] string collectableName = "";
    [EditorField] string collectablePluralName = "";
    [EditorField] string id = "";

    public string CollectableName => collectableName;

    public string CollectablePluralName => collectablePluralName;

    public string ID => id;

    public string GetCollectableNameByCount(int count) => count == 1 ? collectableName : collectablePluralName;
}

/// <summary>A world object the ball can pick up: its stage, experience, classifications and saved id.</summary>
public class Collectable : Behaviour
{
    [EditorField] protected int stage;
    [EditorField] protected int experience = 1;
    [EditorField] protected CollectableData[] collectableDatas = [];
    [EditorField] protected int savedIDOnLevel;

    protected bool isCollected;

    public int Stage => stage;

    public int Experience => experience;

    public CollectableData[] CollectableDatas => collectableDatas;

    public bool IsCollected => isCollected;

    public int SavedIDOnLevel => savedIDOnLevel;
}
