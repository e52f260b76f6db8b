using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// How the ball touches the world: once after every physics step it queries the colliders around the ball and, for
/// each, destroys a blocker whose stage the ball has reached, picks up a coin within reach, collects a collectable
/// within reach, reacts to one within reach but too big (breaks it, shoves it while dashing, or tells the player the
/// stage it needs), or, when it is near and small enough, lets the ball's body pass into it. Collection goes by the
/// distance to an object's nearest collider point, not by contact.
/// </summary>
public sealed class CollectorScanner : BaseComponent<Collector>, IDisposable
{
    /// <summary>Slots of the query's result buffer; colliders past them in one scan are not handled.</summary>
    public const int BufferSize = 2000;

    /// <summary>Collect radius over the ball's radius.</summary>
    public const float CollectorRadiusMultiplier = 1.4f;

    /// <summary>Query radius over the collect radius.</summary>
    public const int ScanningRadiusMultiplier = 5;

    const int CollectableLayerMask = 1; // layer 0: collectables
    const int PushableStagesAbove = 2;

    [Inject] readonly PlayerAccount playerAccount = null!;

    // made big enough at once for the objects a ball meets in a level, so that it does not grow while the ball rolls
    readonly HashSet<Collectable> processedCollectables = new(4096);
    readonly Collider?[] collidersCache = new Collider?[BufferSize];

    PlayerExperienceController experienceController = null!;
    PlayerRadiusController radiusController = null!;
    PlayerAbilitiesController abilitiesController = null!;
    Collider? collectorCollider;
    PhysicsWorld? physics;

    /// <summary>Raised when an object within reach was too big and was not shoved (the HUD shows the stage it needs).</summary>
    public GameEvent<Collectable> OnTryToProcessNotCollectedCollectableEvent { get; } = new();

    /// <summary>How many colliders the last scan handled (at most <see cref="BufferSize"/>).</summary>
    public int LastScanCount { get; private set; }

    public override void InitializeBaseComponent(Collector ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        var ball = ownerComponent.Ball;
        if (ball == null)
        {
            Log.Error($"{ownerComponent.Name} has no ball: it does not scan.");
            return;
        }
        experienceController = ball.ExperienceController;
        radiusController = ball.RadiusController;
        abilitiesController = ball.AbilitiesController;
        collectorCollider = ownerComponent.Collider;
        physics = ownerComponent.Scene.Host?.Physics;
        StartRoutine(Scanning());
    }

    IEnumerator Scanning()
    {
        yield return null;
        while (true)
        {
            Scan();
            yield return WaitForFixedUpdate.Instance;
        }
    }

    void Scan()
    {
        if (physics == null) return;
        int collectorStage = experienceController.CurrentCollectorStageNumber;
        float reach = radiusController.Radius * CollectorRadiusMultiplier;
        var center = Transform.Position;
        int count = physics.OverlapSphere(center, reach * ScanningRadiusMultiplier, collidersCache, CollectableLayerMask);
        LastScanCount = count;
        for (int i = 0; i < count; i++)
        {
            var collider = collidersCache[i]!;
            collidersCache[i] = null;
            Handle(collider, collectorStage, reach, center);
        }
    }

    /// <summary>One collider of the scan: a blocker, a coin or a collectable (on the collider's object, else on its parent).</summary>
    void Handle(Collider collider, int collectorStage, float reach, Vector3 center)
    {
        var obj = collider.SceneObject;
        var despawner = obj.GetComponent<ColliderDespawner>();
        if (despawner != null && despawner.TryDestroy(collectorStage)) return;
        var coin = obj.GetComponent<Coin>();
        if (coin != null)
        {
            if (IsWithinReach(collider, center, reach)) PickUp(coin);
            return;
        }
        var collectable = obj.GetComponent<Collectable>() ?? collider.Transform.Parent?.SceneObject.GetComponent<Collectable>();
        if (collectable == null) return;
        if (IsWithinReach(collider, center, reach))
        {
            if (collectable.IsCollected) return;
            if (!ownerComponent.TryCollect(collectable)) HandleTooBig(collectable, collectorStage, reach);
        }
        else if (collectorStage >= collectable.StageNumber && processedCollectables.Add(collectable))
        {
            collectable.ColliderController.MakeCollectableToPlayer();
        }
    }

    /// <summary>Within reach: the collider's point nearest to the ball's centre (0 away when inside) is closer than the collect radius.</summary>
    static bool IsWithinReach(Collider collider, Vector3 center, float reach) => Vector3.Distance(center, collider.ClosestPoint(center)) < reach;

    void PickUp(Coin coin)
    {
        playerAccount.Money.Add(coin.GetMoneyAmount());
        coin.DestroyThis();
        playerAccount.SavedPlayerData.AddDestroyedSavedObject(coin);
    }

    /// <summary>
    /// An object within reach but above the collector's stage: broken when it can break, otherwise shoved while
    /// dashing when it is at most two stages above, otherwise reported.
    /// </summary>
    void HandleTooBig(Collectable collectable, int collectorStage, float reach)
    {
        var fracture = collectable.GetComponent<CollectableFracture>();
        if (fracture != null && collectorCollider != null && fracture.CauseFracture(collectorCollider, radiusController.Radius)) return;
        if (abilitiesController.IsInDash && collectable.StageNumber - collectorStage <= PushableStagesAbove
            && collectorCollider != null && collectable.TryPush(ownerComponent, collectorCollider, reach))
            return;
        OnTryToProcessNotCollectedCollectableEvent.Raise(collectable);
    }

    public void Dispose() => OnTryToProcessNotCollectedCollectableEvent.Clear();
}
