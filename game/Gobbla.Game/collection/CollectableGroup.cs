using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>A member of a <see cref="CollectableGroup"/>: collectables and coins.</summary>
public interface ICollectableGroupObject
{
    /// <summary>Whether the member still lies in the world, so that it falls when its group does.</summary>
    bool CanBeActivatedInCollectableGroup { get; }
}

/// <summary>
/// A stack of objects that stays frozen in place (its members carry no rigid body) until one of its collectables is
/// collected or shoved by the ball; then every member still in the world gets a gravity-driven body and falls, for
/// good. Members are listed in <c>collectableGroupObjects</c>; when the list is left empty, they are the
/// group-member components (collectables, coins) among the group's children, inactive ones included.
/// </summary>
/// <remarks>
/// Editor fields: <c>isMinPlayerStageRequiredToActivate</c> (bool) and <c>minPlayerStageToActivate</c> (int, the
/// collector stage counted from 1: a group authored with 3 falls for a ball whose collector stage is 2 or more; an
/// earlier touch by a smaller ball leaves it frozen, and a later one may still bring it down);
/// <c>collectableGroupObjects</c> (list of references to member components); <c>savedIDOnLevel</c> (int: members
/// left with a saved id of 0 get one derived from it and their place in the list, so that a group template placed many
/// times needs one id per group; left at 0, the group's <see cref="SavedId"/> from a generator serves).
/// </remarks>
public sealed class CollectableGroup : Behaviour
{
    [EditorField] bool isMinPlayerStageRequiredToActivate;
    [EditorField] int minPlayerStageToActivate;
    [EditorField] List<ICollectableGroupObject> collectableGroupObjects = new();
    [EditorField] int savedIDOnLevel;

    readonly Action<Collectable, Collector> onCollected;
    readonly Action<Collector> onTriedToPush;
    bool isActivated;

    public CollectableGroup()
    {
        onCollected = (_, collector) => TryActivate(collector);
        onTriedToPush = TryActivate;
    }

    public bool IsActivated => isActivated;

    public IReadOnlyList<ICollectableGroupObject> CollectableGroupObjects => collectableGroupObjects;

    /// <summary>The collector stage the group waits for (the authored value less one).</summary>
    public int MinPlayerStageToActivate => minPlayerStageToActivate;

    protected override void Awake()
    {
        minPlayerStageToActivate--;
        if (collectableGroupObjects.Count == 0) GetComponentsInChildren(collectableGroupObjects, includeInactive: true);
        int groupId = savedIDOnLevel != 0 ? savedIDOnLevel : GetComponent<SavedId>()?.Number ?? 0;
        if (groupId == 0) return;
        for (int i = 0; i < collectableGroupObjects.Count; i++)
            if (collectableGroupObjects[i] is ISavedObject { SavedIDOnLevel: 0 } member) member.SetSavedID(SavedIds.Derive(groupId, "member", i));
    }

    protected override void Start()
    {
        foreach (var member in collectableGroupObjects)
        {
            if (member is not Collectable collectable || !Exists(collectable)) continue;
            collectable.OnCollectedEvent.Add(onCollected);
            collectable.OnTriedToPushEvent.Add(onTriedToPush);
        }
    }

    void TryActivate(Collector collector)
    {
        if (isActivated) return;
        if (isMinPlayerStageRequiredToActivate && collector.StageNumber < minPlayerStageToActivate) return;
        isActivated = true;
        foreach (var member in collectableGroupObjects)
        {
            if (member is not Component component || !Exists(component)) continue;
            if (member is Collectable collectable) Unsubscribe(collectable);
            if (!member.CanBeActivatedInCollectableGroup) continue;
            var body = component.GetComponent<Rigidbody>();
            if (body != null) Log.Warning("Consider removing rigidbody from " + component.Name);
            else body = component.SceneObject.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.UseGravity = true;
        }
    }

    void Unsubscribe(Collectable collectable)
    {
        collectable.OnCollectedEvent.Remove(onCollected);
        collectable.OnTriedToPushEvent.Remove(onTriedToPush);
    }

    protected override void OnDestroy()
    {
        foreach (var member in collectableGroupObjects)
            if (member is Collectable collectable && Exists(collectable)) Unsubscribe(collectable);
    }
}

/// <summary>
/// A blocker (a wall, a gate of planks) that gives way once the ball is big enough: the scanner destroys its scene
/// object at the first scan that sees its collider with the collector's stage at least <c>targetPlayerStage</c>
/// (editor field, int, at least 0). It must sit on collision layer 0, with its collider on the same object.
/// </summary>
public sealed class ColliderDespawner : Behaviour
{
    [EditorField] int targetPlayerStage;

    public int TargetPlayerStage => targetPlayerStage;

    protected override void Awake() => targetPlayerStage = Math.Max(0, targetPlayerStage);

    /// <summary>Destroys the blocker when <paramref name="currentPlayerStage"/> has reached its stage.</summary>
    public bool TryDestroy(int currentPlayerStage)
    {
        if (currentPlayerStage < targetPlayerStage) return false;
        Scene.Destroy(SceneObject);
        return true;
    }
}
