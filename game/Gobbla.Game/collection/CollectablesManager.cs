using System.Collections;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// The level's registry of collectables still lying in the world. It counts what was collected since the level was
/// loaded, keeps the player's saved records in step when objects leave the ball, restores a level in progress from
/// the save and sets up the respawn of objects that have a respawn delay.
/// </summary>
public sealed class CollectablesManager
{
    [Inject] readonly PlayerAccount playerAccount = null!;

    readonly HashSet<Collectable> collectables = new();
    readonly HashSet<int> collectedCollectableIDs = new();
    readonly CollectablesRespawner collectablesRespawner = new();
    int collectedThisSessionAmount;

    /// <summary>Every registered collectable still in the world.</summary>
    public IReadOnlyCollection<Collectable> Collectables => collectables;

    /// <summary>Saved ids of the objects collected since the level was loaded.</summary>
    public IReadOnlySet<int> CollectedCollectableIDs => collectedCollectableIDs;

    /// <summary>Objects collected since the level was loaded, restored ones included.</summary>
    public int CollectedThisSessionAmount => collectedThisSessionAmount;

    [Inject]
    void Construct(IObjectInjector objectInjector) => objectInjector.InjectDependencies(collectablesRespawner);

    public void Add(Collectable collectable) => collectables.Add(collectable);

    public void Remove(Collectable collectable) => collectables.Remove(collectable);

    public void RemoveOnCollect(Collectable collectable)
    {
        collectables.Remove(collectable);
        collectedCollectableIDs.Add(collectable.SavedIDOnLevel);
        collectedThisSessionAmount++;
    }

    /// <summary>The object left the ball: its saved record, when it has one, is marked gone.</summary>
    public void OnDeattachedFromPlayer(Collectable collectable)
    {
        if (playerAccount.SavedPlayerData.CollectedCollectables.TryGetValue(collectable.SavedIDOnLevel, out var record)) record.Destroy();
    }

    /// <summary>Destroys every registered object of a stage below <paramref name="level"/> and forgets it.</summary>
    public void DestroyAllCollectablesBelowLevel(int level)
    {
        var below = new List<Collectable>();
        foreach (var c in collectables)
            if (c.StageNumber < level) below.Add(c);
        foreach (var c in below)
        {
            collectables.Remove(c);
            if (Component.Exists(c)) c.Scene.Destroy(c.SceneObject);
        }
    }

    /// <summary>A fresh start: only the respawn set-up.</summary>
    public void InitializeCollectables() => collectablesRespawner.Initialize(collectables);

    /// <summary>
    /// A level resumed from the save: objects recorded on the ball go back onto it at their recorded pose, objects
    /// recorded as gone are destroyed, the rest stay in the world; then the respawn set-up.
    /// Objects that respawn are always left in the world.
    /// </summary>
    public void InitializeCollectablesWithSavedData(Collector collector)
    {
        var records = playerAccount.SavedPlayerData.CollectedCollectables;
        var toAttach = new List<(Collectable Collectable, SavedCollectableData Record)>();
        var toDestroy = new List<Collectable>();
        foreach (var c in collectables)
        {
            if (c.EnabledRespawn || !records.TryGetValue(c.SavedIDOnLevel, out var record)) continue;
            if (record.IsDestroyed) toDestroy.Add(c);
            else toAttach.Add((c, record));
        }
        foreach (var (c, record) in toAttach)
        {
            c.ForceCollectImmediately();
            c.Transform.SetParent(collector.Transform, worldPositionStays: false);
            c.Transform.SetLocalPositionAndRotation(record.LocalPositionRelativeToPlayer, record.LocalRotationRelativeToPlayer);
            collector.AddSavedCollectable(c);
        }
        foreach (var c in toDestroy)
        {
            c.Scene.Destroy(c.SceneObject);
            collectables.Remove(c);
        }
        InitializeCollectables();
    }
}

/// <summary>
/// Brings back collected objects that have a respawn delay: each keeps a hidden copy, made at the start, from which
/// a new object is cloned where the first one stood, its delay after every collection.
/// </summary>
public sealed class CollectablesRespawner
{
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;

    readonly Dictionary<Collectable, Collectable> respawnObjects = new();
    readonly Action<Collectable, Collector> onCollected;

    public CollectablesRespawner() => onCollected = OnCollected;

    public void Initialize(HashSet<Collectable> collectables)
    {
        foreach (var c in collectables)
        {
            if (!c.EnabledRespawn || respawnObjects.ContainsKey(c)) continue;
            var template = c.Scene.Instantiate(c, c.Transform.Position, c.Transform.Rotation, levelController.Transform);
            template.SceneObject.SetActive(false);
            Watch(c, template);
        }
    }

    void Watch(Collectable collectable, Collectable template)
    {
        respawnObjects[collectable] = template;
        collectable.OnCollectedEvent.Add(onCollected);
    }

    void OnCollected(Collectable collectable, Collector _)
    {
        collectable.OnCollectedEvent.Remove(onCollected);
        levelController.StartRoutine(Respawn(collectable));
    }

    IEnumerator Respawn(Collectable collectable)
    {
        yield return new WaitForSeconds(collectable.RespawnTime);
        if (!respawnObjects.Remove(collectable, out var template) || !Component.Exists(template)) yield break;
        var respawned = objectInstantiator.Instantiate(template);
        if (respawned == null) yield break;
        respawned.SceneObject.SetActive(true);
        Watch(respawned, template);
    }
}
