using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// The part of the ball that picks objects up, holds them and gives them away. It sits on the ball's body, with the
/// ball's collider and rigid body; triggers tell the ball from other colliders by it. It keeps the held objects in
/// one list in order of arrival and in sets keyed by the collector stage at which they came, and hides the objects
/// of a stage once the ball is two stages past it.
/// </summary>
public class Collector : Behaviour
{
    public const int MaxCapacityValue = 10000000;

    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly Gobbla.Level.LevelTasksManager levelTasksManager = null!;

    [EditorField] Collider? collectorCollider;
    [EditorField] Rigidbody? collectorRigidbody;
    [EditorField] Ball? ball;
    /// <summary>Bumps under large catches; its sphere template is editor-set.</summary>
    [EditorField] WeirdMovementHandler weirdMovementHandler = new();

    readonly List<Collectable> collectedObjects = new();
    readonly SortedDictionary<int, HashSet<Collectable>> collectedObjectsByPlayerLevel = new();
    readonly HashSet<int> removedObjectsByPlayerLevelKeys = new();
    readonly CollectorScanner collectorScanner = new();
    readonly PlayerAntistucker antistucker = new();
    readonly CollectorCollectablesSpawner collectablesSpawner = new();
    readonly Action<ExperienceStage, int, int> onStageChanged;
    readonly Predicate<Collectable> isNotHeld;
    readonly Predicate<Collectable> hasLeft;
    /// <summary>The held objects, gathered once per stage change to prune the stage sets.</summary>
    readonly HashSet<Collectable> heldNow = new();

    PlayerExperienceController? experienceController;
    PlayerRadiusController? radiusController;

    public Collector()
    {
        onStageChanged = (_, stageNumber, _) => HideObjectsCollectedStagesAgo(stageNumber);
        isNotHeld = c => !Exists(c) || !collectedObjects.Contains(c);
        hasLeft = c => !heldNow.Contains(c);
    }

    public Ball? Ball => ball;

    /// <summary>The ball's collider.</summary>
    public Collider? Collider => collectorCollider;

    /// <summary>The ball's rigid body.</summary>
    public Rigidbody? Rigidbody => collectorRigidbody;

    public CollectorScanner CollectorScanner => collectorScanner;

    public PlayerAntistucker Antistucker => antistucker;

    public CollectorCollectablesSpawner CollectablesSpawner => collectablesSpawner;

    public WeirdMovementHandler WeirdMovementHandler => weirdMovementHandler;

    /// <summary>Every object held, in the order of arrival.</summary>
    public IReadOnlyList<Collectable> CollectedObjects => collectedObjects;

    /// <summary>Raised once per object collected, with its collecting power (collector stage − object stage).</summary>
    public GameEvent<Collectable, int> OnCollectedItemEvent { get; } = new();

    /// <summary>Raised whenever the held objects change.</summary>
    public GameEvent OnCapacityChangedEvent { get; } = new();

    /// <summary>The ball's collector stage: ball stage + the table's offset.</summary>
    public int StageNumber => experienceController?.CurrentCollectorStageNumber ?? 0;

    /// <summary>The number of held objects. The first letter is the Cyrillic capital Es, as the HUD reads it.</summary>
    public int СurrentCapacity => collectedObjects.Count;

    /// <summary>There is no capacity limit: a constant, whatever the stage.</summary>
    public int MaxCapacity => MaxCapacityValue;

    public float NormalizedCurrentCapacity => (float)collectedObjects.Count / MaxCapacityValue;

    public int CollectedAmount => collectedObjects.Count;

    public float Radius => radiusController?.Radius ?? 0f;

    [Inject]
    void Construct(IObjectInjector objectInjector)
    {
        objectInjector.InjectDependencies(collectorScanner);
        objectInjector.InjectDependencies(weirdMovementHandler);
        objectInjector.InjectDependencies(antistucker);
        objectInjector.InjectDependencies(collectablesSpawner);
    }

    protected override void Awake()
    {
        collectorRigidbody ??= GetComponent<Rigidbody>();
        collectorCollider ??= GetComponent<Collider>();
        ball ??= GetComponentInParent<Ball>(includeInactive: true);
        experienceController = ball?.ExperienceController;
        radiusController = ball?.RadiusController;
    }

    protected override void Start()
    {
        collectorScanner.InitializeBaseComponent(this);
        weirdMovementHandler.InitializeBaseComponent(this);
        antistucker.InitializeBaseComponent(this);
        collectablesSpawner.InitializeBaseComponent(this);
        ball?.OnExperienceStageChangedEvent.Add(onStageChanged);
    }

    /// <summary>Collects the item when its stage is at most the collector's; answers whether the stage allowed it (also for an item held already).</summary>
    public bool TryCollect(Collectable item)
    {
        int stage = StageNumber;
        if (item.StageNumber > stage) return false;
        Collect(item, stage);
        return true;
    }

    void Collect(Collectable item, int stage)
    {
        int collectingPower = stage - item.StageNumber;
        if (!item.CollectThis(this, Radius, collectingPower, out var targetLocalPosition)) return;
        playerAccount.SavedPlayerData.AddCollectable(item.SavedIDOnLevel, targetLocalPosition, item.Transform.LocalRotation);
        Scene.Host?.Haptics.Play(HapticPreset.LightImpact);
        // a stage change raised here hides old objects before this one is stored
        AddExperience(item.Experience);
        levelTasksManager?.OnCollected(item.CollectableDatas);
        collectedObjects.Add(item);
        AddToStageSet(item, StageNumber);
        OnCollectedItemEvent.Raise(item, collectingPower);
        OnCapacityChangedEvent.Raise();
    }

    /// <summary>Takes an object restored from the save: held and counted, without experience, haptic or collection event.</summary>
    public void AddSavedCollectable(Collectable collectable)
    {
        levelTasksManager?.OnCollected(collectable.CollectableDatas);
        collectedObjects.Add(collectable);
        AddToStageSet(collectable, StageNumber);
        OnCapacityChangedEvent.Raise();
    }

    void AddToStageSet(Collectable item, int key)
    {
        if (!collectedObjectsByPlayerLevel.TryGetValue(key, out var set)) collectedObjectsByPlayerLevel[key] = set = new HashSet<Collectable>();
        set.Add(item);
    }

    /// <summary>The held objects that share a classification with <paramref name="collectableDatas"/>; all of them for none.</summary>
    public int GetCollectedAmountByData(CollectableData[]? collectableDatas)
    {
        if (collectableDatas == null || collectableDatas.Length == 0) return collectedObjects.Count;
        int count = 0;
        foreach (var c in collectedObjects)
            if (c.HasAtLeastOneCollectedDataFromArray(collectableDatas)) count++;
        return count;
    }

    public void AddExperience(int experience) => experienceController?.AddExperience(experience);

    public void MultiplyExperience(float multiplier) => experienceController?.MultiplyExperience(multiplier);

    /// <summary>
    /// Changes the experience by <paramref name="experience"/> and shows it: a gain first flies that many copies of
    /// held objects in (each adds its own experience when it lands), a loss first throws that many held objects off,
    /// at most as many as the ball holds.
    /// </summary>
    public void AddExperienceAndSpawnCollectables(int experience)
    {
        if (experience > 0) collectablesSpawner.SpawnCollectables(experience);
        else collectablesSpawner.RemoveCollectables(experience == int.MinValue ? int.MaxValue : -experience);
        AddExperience(experience);
    }

    /// <summary>Multiplies the experience, shown as <see cref="AddExperienceAndSpawnCollectables"/> shows the change.</summary>
    public void MultiplyExperienceAndSpawnCollectables(float multiplier) =>
        AddExperienceAndSpawnCollectables(GetAddedExperienceOnMultiplier(multiplier));

    /// <summary>The change of experience that multiplying it by <paramref name="multiplier"/> makes.</summary>
    public int GetAddedExperienceOnMultiplier(float multiplier) => experienceController?.GetAddedExperienceOnMultiplier(multiplier) ?? 0;

    /// <summary>Takes out the first held object of the given classifications (of the lowest stage when none are given).</summary>
    public bool TryGrabCollectable(out Collectable? collectable, CollectableData[]? collectableDatas)
    {
        if (collectableDatas == null || collectableDatas.Length == 0) return TryGrabCollectable(out collectable);
        foreach (var c in collectedObjects)
        {
            if (!c.HasAtLeastOneCollectedDataFromArray(collectableDatas)) continue;
            collectable = c;
            GiveAway(c);
            return true;
        }
        collectable = null;
        return false;
    }

    /// <summary>Takes out one held object of the lowest stage set; hidden objects, having the lowest keys, leave first.</summary>
    public bool TryGrabCollectable(out Collectable? collectable)
    {
        collectable = null;
        if (collectedObjects.Count == 0) return false;
        foreach (var set in collectedObjectsByPlayerLevel.Values)
        {
            // the sets may still list objects that left through RemoveAtCollectable or ClearCollectables
            set.RemoveWhere(isNotHeld);
            foreach (var c in set)
            {
                collectable = c;
                GiveAway(c);
                return true;
            }
        }
        return false;
    }

    void GiveAway(Collectable collectable)
    {
        collectable.OnDeattachedFromPlayer();
        RemoveCollectable(collectable);
        OnCapacityChangedEvent.Raise();
    }

    /// <summary>Removes the object from every stage set and from the list; no event.</summary>
    public void RemoveCollectable(Collectable collectable)
    {
        foreach (var set in collectedObjectsByPlayerLevel.Values) set.Remove(collectable);
        collectedObjects.Remove(collectable);
    }

    /// <summary>Removes the list entry at <paramref name="index"/>; the stage sets are left as they are. No event.</summary>
    public void RemoveAtCollectable(int index) => collectedObjects.RemoveAt(index);

    /// <summary>Empties the list; the stage sets are left as they are. No event.</summary>
    public void ClearCollectables() => collectedObjects.Clear();

    /// <summary>The radius that encloses the ball and what it carries, times <paramref name="collectableRadiusMultiplier"/> (never below the ball's).</summary>
    public virtual float CalculateCollectablesRadius(float collectableRadiusMultiplier)
    {
        var center = Transform.Position;
        float max = 0f;
        foreach (var c in collectedObjects)
        {
            if (!Exists(c)) continue;
            var bounds = c.BoundsController.GetCollectableBounds();
            max = MathF.Max(max, bounds.Extents.Length() + Vector3.Distance(bounds.Center, center));
        }
        return MathF.Max(Radius, max * collectableRadiusMultiplier);
    }

    /// <summary>Hides the objects collected under collector stages at least two below the ball's new stage, each stage once.</summary>
    void HideObjectsCollectedStagesAgo(int ballStageNumber)
    {
        bool pruned = false;
        foreach (var (key, set) in collectedObjectsByPlayerLevel)
        {
            if (key > ballStageNumber - 2 || removedObjectsByPlayerLevelKeys.Contains(key)) continue;
            // objects delivered or taken since have left the ball: they are not hidden, and not missed either
            if (!pruned)
            {
                pruned = true;
                heldNow.Clear();
                foreach (var held in collectedObjects) heldNow.Add(held);
            }
            set.RemoveWhere(hasLeft);
            foreach (var c in set)
            {
                if (!Exists(c))
                {
                    Log.Error("Collectable is null in HashSet");
                    continue;
                }
                c.Deactivate();
            }
            removedObjectsByPlayerLevelKeys.Add(key);
        }
        heldNow.Clear();
    }

    protected override void OnDestroy()
    {
        ball?.OnExperienceStageChangedEvent.Remove(onStageChanged);
        collectorScanner.Dispose();
        weirdMovementHandler.Dispose();
        antistucker.Dispose();
        OnCollectedItemEvent.Clear();
    }
}
