using System.Numerics;
using Gobbla.Platform;
using QuillonInject;
using QuillonPool;

namespace Gobbla.Player;

/// <summary>
/// Gives the rolling ball a bumpy, uneven shape: under each newly caught object that is large beside the ball and its
/// load (its radius at least 0.42 of the enclosing radius), a pooled sphere is placed inside the ball, 0.4 ball radii
/// from its centre toward the object; its collider becomes part of the ball's body, which turns the body's shape
/// (not its speed or spin). The sphere goes back to the pool when its object leaves the ball. The stored switch
/// "IsEnabledWeirdMovement" turns it on or off.
/// </summary>
/// <remarks>Editor field: <c>sphereTemplate</c>, the template of the sphere (a sphere collider of radius 0.5 on the ball's layer).</remarks>
public sealed class WeirdMovementHandler : BaseComponent<Collector>, IDisposable
{
    public const float CollectableRadiusThresholdMultiplier = 0.42f;
    public const float SpherePlacementAtRadiusMultiplier = 0.4f;

    [Inject] readonly PlayerAccount playerAccount = null!;

    [EditorField] WeirdMovementSphere? sphereTemplate;

    readonly Action<Collectable, int> onCollected;
    PlayerRadiusController? radiusController;

    public WeirdMovementHandler() => onCollected = OnCollected;

    public WeirdMovementSphere? SphereTemplate => sphereTemplate;

    public override void InitializeBaseComponent(Collector ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        radiusController = ownerComponent.Ball?.RadiusController;
        ownerComponent.OnCollectedItemEvent.Remove(onCollected);
        ownerComponent.OnCollectedItemEvent.Add(onCollected);
    }

    void OnCollected(Collectable collectable, int collectingPower)
    {
        if (playerAccount != null && !playerAccount.IsEnabledWeirdMovement.Value) return;
        if (sphereTemplate == null || !Component.Exists(collectable)) return;
        var collector = OwnerComponent;
        float ballRadius = radiusController?.Radius ?? collector.Radius;
        float objectRadius = collectable.BoundsController.GetCollectableRadius();
        // the enclosing radius is never below the ball's, so a small object needs no walk over the load
        if (objectRadius < CollectableRadiusThresholdMultiplier * ballRadius) return;
        float threshold = collector.CalculateCollectablesRadius(1f) * CollectableRadiusThresholdMultiplier;
        if (objectRadius < threshold) return;
        var center = collector.Transform.Position;
        var direction = MathUtil.NormalizedOrZero(collectable.BoundsController.GetCollectableCenter() - center);
        var sphere = ObjectPool.Spawn(sphereTemplate, center + direction * (ballRadius * SpherePlacementAtRadiusMultiplier), Quaternion.Identity, collector.Transform);
        sphere.Initialize(collectable, MathF.Min(threshold, objectRadius));
    }

    public void Dispose()
    {
        if (IsAttached && Component.Exists(OwnerComponent)) OwnerComponent.OnCollectedItemEvent.Remove(onCollected);
    }
}

/// <summary>A pooled sphere inside the ball under a large caught object; back to the pool when the object leaves the ball.</summary>
public sealed class WeirdMovementSphere : Behaviour
{
    public const float ScaleMultiplier = 0.55f;

    readonly Action onLeft;
    readonly Action onDestroyed;
    Collectable? collectable;
    bool releasePending;

    public WeirdMovementSphere()
    {
        onLeft = Release;
        onDestroyed = OnCollectableDestroyed;
    }

    /// <summary>The object the sphere sits under; null while the sphere waits in the pool.</summary>
    public Collectable? Collectable => collectable;

    public void Initialize(Collectable collectable, float collectableRadius)
    {
        Transform.LocalScale = new Vector3(collectableRadius * ScaleMultiplier);
        this.collectable = collectable;
        releasePending = false;
        collectable.OnDeattachedFromPlayerEvent.Add(onLeft);
        collectable.OnDestroyedEvent.Add(onDestroyed);
    }

    void Unsubscribe()
    {
        if (collectable == null) return;
        collectable.OnDeattachedFromPlayerEvent.Remove(onLeft);
        collectable.OnDestroyedEvent.Remove(onDestroyed);
        collectable = null;
    }

    void Release()
    {
        Unsubscribe();
        if (!ObjectPool.IsPoolDestroyed && Exists(this)) ObjectPool.Despawn(this);
    }

    // An object destroyed on the ball mostly goes with the whole level, the ball and this sphere included: the sphere
    // waits for the next late update, which it only gets when it is still there.
    void OnCollectableDestroyed()
    {
        Unsubscribe();
        releasePending = true;
    }

    protected override void LateUpdate()
    {
        if (!releasePending) return;
        releasePending = false;
        Release();
    }
}
