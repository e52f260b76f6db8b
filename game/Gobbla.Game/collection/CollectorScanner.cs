using System.Collections;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// How the ball touches the world: once after every physics step it queries the colliders around the ball and, for
/// each collectable among them, collects it when it is within reach, reacts when it is within reach but too big
/// (a shove while dashing, or a word to the player), or, when it is near and small enough, lets the ball's body pass
/// into it. Collection goes by the distance to an object's nearest collider point, not by contact.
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

    readonly HashSet<Collectable> processedCollectables = new();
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

    /// <summary>One collider of the scan. Other kinds of objects the ball meets (blockers, coins) are told apart here first.</summary>
    void Handle(Collider collider, int collectorStage, float reach, Vector3 center)
    {
        var collectable = collider.GetComponent<Collectable>() ?? collider.Transform.Parent?.SceneObject.GetComponent<Collectable>();
        if (collectable == null) return;
        if (Vector3.Distance(center, collider.ClosestPoint(center)) < reach)
        {
            if (collectable.IsCollected) return;
            if (!ownerComponent.TryCollect(collectable)) HandleTooBig(collectable, collectorStage, reach);
        }
        else if (collectorStage >= collectable.StageNumber && processedCollectables.Add(collectable))
        {
            collectable.ColliderController.MakeCollectableToPlayer();
        }
    }

    /// <summary>An object within reach but above the collector's stage: shoved while dashing when it is at most two stages above.</summary>
    void HandleTooBig(Collectable collectable, int collectorStage, float reach)
    {
        if (abilitiesController.IsInDash && collectable.StageNumber - collectorStage <= PushableStagesAbove
            && collectorCollider != null && collectable.TryPush(ownerComponent, collectorCollider, reach))
            return;
        OnTryToProcessNotCollectedCollectableEvent.Raise(collectable);
    }

    public void Dispose() => OnTryToProcessNotCollectedCollectableEvent.Clear();
}
