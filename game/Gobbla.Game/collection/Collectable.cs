using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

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

/// <summary>
/// A world object the ball can pick up: its size stage, the experience it gives, its classifications, its respawn
/// delay and its level-unique saved id. It attaches itself to the ball when collected, can be shoved by a dashing
/// ball, and leaves the ball again when delivered or hidden. It must sit on collision layer 0 to be found.
/// </summary>
[RestsOnGround]
public class Collectable : Behaviour, ISavedObject, ICollectableGroupObject
{
    const float MoveToBallTime = 0.1f;

    /// <summary>The experience the ball gains when it collects this.</summary>
    [EditorField] protected int experience = 1;
    /// <summary>The size stage: a ball of this stage (counted from 0) or above collects it.</summary>
    [EditorField] protected int stage;
    /// <summary>A touch by a ball too small for it shows the size the ball must reach.</summary>
    [EditorField] protected bool showReachTargetStageOnCollision;
    /// <summary>Seconds after each collection until a copy comes back; 0.1 or less never.</summary>
    [EditorField] protected float respawnTime;
    /// <summary>One classification (fruit, toy, ...); used when collectableDatas is empty.</summary>
    [EditorField] protected CollectableData? collectableData;
    /// <summary>The classifications that tasks and gates count this by.</summary>
    [EditorField] protected CollectableData[] collectableDatas = [];
    /// <summary>The object's id within its level, for the saved record of what was collected; unique in the level.</summary>
    [EditorField] protected int savedIDOnLevel;

    readonly CollectableBoundsController boundsController = new();
    readonly CollectablePositionController positionController = new();
    readonly CollectableColliderController colliderController = new();

    CollectablesManager? collectablesManager;
    Rigidbody? rb;
    protected bool isCollected;

    public int Experience => experience;

    public int StageNumber => stage;

    public bool ShowReachTargetStageOnCollision => showReachTargetStageOnCollision;

    public float RespawnTime => respawnTime;

    /// <summary>A copy comes back <see cref="RespawnTime"/> seconds after each collection.</summary>
    public bool EnabledRespawn => respawnTime > 0.1f;

    public CollectableData[] CollectableDatas => collectableDatas;

    public bool IsCollected => isCollected;

    /// <summary>A group falling lets a member fall while it is still in the world.</summary>
    public bool CanBeActivatedInCollectableGroup => !isCollected;

    public int SavedIDOnLevel => savedIDOnLevel;

    public CollectableBoundsController BoundsController => boundsController;

    public CollectableColliderController ColliderController => colliderController;

    /// <summary>Money a delivery pays for this object.</summary>
    public int GetMoneyAmount() => stage * 10 + 10;

    /// <summary>Raised once, when collected; its subscribers are dropped after.</summary>
    public GameEvent<Collectable, Collector> OnCollectedEvent { get; } = new();

    /// <summary>Raised on every push attempt.</summary>
    public GameEvent<Collector> OnTriedToPushEvent { get; } = new();

    /// <summary>Raised when the object leaves the ball.</summary>
    public GameEvent OnDeattachedFromPlayerEvent { get; } = new();

    public GameEvent OnDestroyedEvent { get; } = new();

    [Inject]
    void Construct(CollectablesManager collectablesManager)
    {
        this.collectablesManager = collectablesManager;
        collectablesManager?.Add(this);
    }

    protected override void Awake()
    {
        // a disabled collectable is a plain object of the level
        if (!Enabled)
        {
            Scene.Destroy(this);
            return;
        }
        if ((collectableDatas.Length == 0 || collectableDatas[0] == null) && collectableData != null) collectableDatas = [collectableData];
    }

    protected override void Start()
    {
        positionController.InitializeBaseComponent(this);
        colliderController.InitializeBaseComponent(this);
        boundsController.InitializeBaseComponent(this);
        rb = GetComponent<Rigidbody>();
    }

    public void SetSavedID(int id) => savedIDOnLevel = id;

    public void OverrideParameters(Collectable other)
    {
        collectableDatas = other.collectableDatas;
        stage = other.stage;
    }

    public void OverrideParameters(CollectableData[] collectableDatas, int stageNumber)
    {
        this.collectableDatas = collectableDatas;
        stage = Math.Max(stageNumber, 0);
    }

    /// <summary>True when any of <paramref name="other"/> is the same asset as one of this object's classifications.</summary>
    public bool HasAtLeastOneCollectedDataFromArray(CollectableData[]? other)
    {
        if (other == null) return false;
        foreach (var data in other)
            if (data != null && Array.IndexOf(collectableDatas, data) >= 0) return true;
        return false;
    }

    /// <summary>Shoves the object away from <paramref name="impactCollider"/>; false when it has no free rigid body.</summary>
    public bool TryPush(Collector collector, Collider impactCollider, float colliderRadius)
    {
        OnTriedToPushEvent.Raise(collector);
        // a member of a group that has fallen got its body after this object started
        rb ??= GetComponent<Rigidbody>();
        if (rb == null || !rb.UseGravity || rb.IsKinematic) return false;
        var position = Transform.Position;
        var direction = MathUtil.NormalizedOrZero(position - impactCollider.ClosestPoint(position));
        rb.AddForce(direction * colliderRadius * 40f, ForceMode.VelocityChange);
        return true;
    }

    /// <summary>
    /// Attaches the object to the collector: colliders off, parented to the collector, moving onto the ball's
    /// surface, rigid body removed. False (with a zero target) when it was collected already.
    /// </summary>
    public bool CollectThis(Collector collector, float parentRadius, int collectingPower, out Vector3 targetLocalPosition)
    {
        if (isCollected)
        {
            targetLocalPosition = Vector3.Zero;
            return false;
        }
        isCollected = true;
        collectablesManager?.RemoveOnCollect(this);
        colliderController.DisableColliders();
        positionController.PositionCollectableAtParent(collector.Transform, parentRadius, collectingPower, out targetLocalPosition);
        StartRoutine(ProcessMovingToTargetLocalPosition(targetLocalPosition));
        RemoveRigidbody();
        OnCollectedEvent.Raise(this, collector);
        OnCollectedEvent.Clear();
        return true;
    }

    /// <summary>For objects restored from the save: collected at once, without moving and without events.</summary>
    public void ForceCollectImmediately()
    {
        isCollected = true;
        collectablesManager?.RemoveOnCollect(this);
        colliderController.DisableColliders();
        RemoveRigidbody();
    }

    void RemoveRigidbody()
    {
        // at once: a body left until the end of the frame would go on writing its pose over the move onto the ball
        rb ??= GetComponent<Rigidbody>();
        if (rb != null) Scene.DestroyImmediate(rb);
        rb = null;
    }

    /// <summary>Moves the object so that the centre of its visual bounds lands on <paramref name="position"/>.</summary>
    public void SetCollectableCenterAtPosition(Vector3 position) =>
        Transform.Position += position - boundsController.GetCollectableCenter();

    /// <summary>Hides the object and lets it leave the ball.</summary>
    public void Deactivate()
    {
        SceneObject.SetActive(false);
        OnDeattachedFromPlayer();
    }

    /// <summary>The object leaves the ball: its move stops and its saved record is marked gone.</summary>
    public void OnDeattachedFromPlayer()
    {
        StopAllMovement();
        collectablesManager?.OnDeattachedFromPlayer(this);
        OnDeattachedFromPlayerEvent.Raise();
    }

    public void StopAllMovement() => StopAllRoutines();

    IEnumerator ProcessMovingToTargetLocalPosition(Vector3 target)
    {
        var start = Transform.LocalPosition;
        float remaining = MoveToBallTime;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            float t = Math.Clamp((MoveToBallTime - remaining) / MoveToBallTime, 0f, 1f);
            Transform.LocalPosition = Vector3.Lerp(start, target, t);
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        OnDestroyedEvent.Raise();
        collectablesManager?.Remove(this);
        OnCollectedEvent.Clear();
        OnTriedToPushEvent.Clear();
        OnDeattachedFromPlayerEvent.Clear();
        OnDestroyedEvent.Clear();
    }
}
