using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// The zone's black hole: enlarges its trigger sphere once by <see cref="NormalizedRadius"/>, owns the two
/// delivery strategies (by time is the one in use) and the suction handler.
/// </summary>
public sealed class BlackHoleController : BaseComponent<DeliveryZone>, IDisposable
{
    public const float NormalizedRadius = 1.6f;

    /// <summary>The zone's trigger sphere; the one on the zone's own object when empty.</summary>
    [EditorField] SphereCollider? collider;
    /// <summary>The strategy in use: it takes the whole load at once.</summary>
    [EditorField] BlackHoleDeliverByTimeHandler deliverByTimeHandler = new();

    readonly BlackHoleDeliverByRadiusHandler deliverByRadiusHandler = new();
    readonly BlackHoleSuctionHandler suctionHandler = new();
    float radius;
    bool isRadiusEnlarged;
    BlackHoleDeliverHandler? currentDeliverHandler;

    /// <summary>The enlarged trigger's radius in world units: the spiral's rim.</summary>
    public float Radius => radius;

    public SphereCollider? Collider => collider;

    public BlackHoleSuctionHandler SuctionHandler => suctionHandler;

    public BlackHoleDeliverByTimeHandler DeliverByTimeHandler => deliverByTimeHandler;

    public BlackHoleDeliverByRadiusHandler DeliverByRadiusHandler => deliverByRadiusHandler;

    public BlackHoleDeliverHandler? CurrentDeliverHandler => currentDeliverHandler;

    public override void InitializeBaseComponent(DeliveryZone ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        collider ??= ownerComponent.GetComponent<SphereCollider>();
        if (collider == null) Log.Warning($"{ownerComponent.Name} has no sphere trigger; its black hole never opens.");
        else if (!isRadiusEnlarged)
        {
            isRadiusEnlarged = true;
            collider.Radius *= NormalizedRadius;
        }
        radius = collider == null ? 0f : collider.Transform.LossyScale.X * collider.Radius;
        deliverByRadiusHandler.Initialize(suctionHandler, ownerComponent, radius);
        deliverByTimeHandler.Initialize(suctionHandler, ownerComponent);
        suctionHandler.Initialize(ownerComponent, radius);
        currentDeliverHandler = deliverByTimeHandler;
    }

    public void StartDelivering(Collector collector) => currentDeliverHandler?.StartDelivering(collector);

    public void StopDelivering() => currentDeliverHandler?.StopDelivering();

    public void Dispose()
    {
        if (IsAttached) StopDelivering();
        suctionHandler.Dispose();
    }
}

/// <summary>A way of taking the ball's load into the black hole; runs its routine on the zone.</summary>
public abstract class BlackHoleDeliverHandler
{
    protected BlackHoleSuctionHandler suctionHandler = null!;
    protected DeliveryZone zone = null!;
    protected Transform transform = null!;
    Routine? deliveringRoutine;

    protected void InitializeBase(BlackHoleSuctionHandler suctionHandler, DeliveryZone zone)
    {
        this.suctionHandler = suctionHandler;
        this.zone = zone;
        transform = zone.Transform;
    }

    public virtual void StartDelivering(Collector collector)
    {
        StopDelivering();
        deliveringRoutine = zone.StartRoutine(ProcessDelivering(collector));
    }

    public virtual void StopDelivering()
    {
        if (deliveringRoutine != null && Component.Exists(zone)) zone.StopRoutine(deliveringRoutine);
        deliveringRoutine = null;
    }

    protected abstract IEnumerator ProcessDelivering(Collector collector);

    protected void StartSuction(Collector collector, Collectable collectable)
    {
        if (Component.Exists(collectable)) suctionHandler.StartSuction(collector, collectable);
    }
}

/// <summary>
/// Takes the whole load the moment the ball arrives, spreads it into a ring four times wider than it sat on the
/// ball, then starts one spiral every <see cref="MaxSuctionDelay"/> seconds, or faster so that a large load
/// takes <see cref="MaxTotalSuctionDuration"/> seconds; the first collected goes first. The lists a load is kept
/// in are reused by the loads after it.
/// </summary>
public sealed class BlackHoleDeliverByTimeHandler : BlackHoleDeliverHandler
{
    public const float MaxSuctionDelay = 0.03f;
    public const float MaxTotalSuctionDuration = 1.5f;

    /// <summary>Hidden when the zone starts.</summary>
    [EditorField] DeliveryBarAbovePlayer? deliveryBar;
    /// <summary>Seconds of the spread into the ring.</summary>
    [EditorField] float initializationDuration = 0.2f;
    /// <summary>How much wider than on the ball the ring is.</summary>
    [EditorField] float scaledDistanceFromCenter = 4f;

    /// <summary>One load on its way in: the objects, where each one was taken and its place in the ring.</summary>
    sealed class SuctionLoad
    {
        public readonly List<Collectable> Objects = new();
        public readonly List<Vector3> Starts = new();
        public readonly List<Vector3> Targets = new();
    }

    // several loads may be on their way at once (the ball leaves and comes back); a load's lists return here when its last spiral has started
    readonly Stack<SuctionLoad> freeLoads = new();

    public float InitializationDuration => initializationDuration;

    public void Initialize(BlackHoleSuctionHandler suctionHandler, DeliveryZone zone)
    {
        InitializeBase(suctionHandler, zone);
        deliveryBar?.Deactivate();
    }

    /// <summary>The pause between two spiral starts for a load of <paramref name="count"/> objects.</summary>
    public static float SuctionDelay(int count) => count <= 0 ? MaxSuctionDelay : MathF.Min(MaxTotalSuctionDuration / count, MaxSuctionDelay);

    protected override IEnumerator ProcessDelivering(Collector collector)
    {
        var collected = collector.CollectedObjects;
        var load = freeLoads.Count > 0 ? freeLoads.Pop() : new SuctionLoad();
        for (int i = collected.Count - 1; i >= 0; i--)
        {
            var collectable = collected[i];
            if (!Component.Exists(collectable)) continue;
            collectable.OnDeattachedFromPlayer();
            collectable.Transform.SetParent(transform, worldPositionStays: true);
            load.Objects.Add(collectable);
        }
        collector.ClearCollectables();
        zone.StartRoutine(ProcessSuction(collector, load));
        yield break;
    }

    IEnumerator ProcessSuction(Collector collector, SuctionLoad suctionLoad)
    {
        var load = suctionLoad.Objects;
        var starts = suctionLoad.Starts;
        var targets = suctionLoad.Targets;
        int n = load.Count;
        var ballAtStart = collector.Transform.Position;
        var zoneAt = transform.Position;
        for (int i = 0; i < n; i++)
        {
            starts.Add(load[i].Transform.Position);
            targets.Add(RingPosition(starts[i], collector.Transform.Position) - (ballAtStart - zoneAt));
        }

        float elapsed = 0f;
        while (elapsed < initializationDuration)
        {
            elapsed += zone.Time.FrameDeltaTime;
            float t = initializationDuration > 0f ? Math.Clamp(elapsed / initializationDuration, 0f, 1f) : 1f;
            for (int i = 0; i < n; i++)
                if (Component.Exists(load[i])) load[i].Transform.Position = Vector3.Lerp(starts[i], targets[i], t);
            yield return null;
        }

        elapsed = 0f;
        if (n == 0)
        {
            Release(suctionLoad);
            yield break;
        }
        float delay = SuctionDelay(n);
        int next = n - 1;
        StartSuction(collector, load[next]);
        while (true)
        {
            while (elapsed >= delay)
            {
                elapsed -= delay;
                if (--next < 0)
                {
                    Release(suctionLoad);
                    yield break;
                }
                StartSuction(collector, load[next]);
            }
            elapsed += zone.Time.FrameDeltaTime;
            yield return null;
        }
    }

    void Release(SuctionLoad load)
    {
        load.Objects.Clear();
        load.Starts.Clear();
        load.Targets.Clear();
        freeLoads.Push(load);
    }

    /// <summary>The object's offset from the ball, <see cref="scaledDistanceFromCenter"/> times larger; mirrored when level with the ball's centre.</summary>
    Vector3 RingPosition(Vector3 position, Vector3 ball)
    {
        var direction = ball - position;
        float length = direction.Length();
        float pitch = length > 0f ? -MathF.Asin(Math.Clamp(direction.Y / length, -1f, 1f)) * (180f / MathF.PI) : 0f;
        if (pitch < -0.0057296f) pitch += 360f;
        else if (pitch > 359.99426f) pitch -= 360f;
        return pitch > 0f ? ball - scaledDistanceFromCenter * direction : ball + scaledDistanceFromCenter * direction;
    }
}

/// <summary>
/// The other way of delivering, kept beside the one in use: while the ball stays deep inside (within three
/// quarters of the radius) everything goes at once; nearer the rim one object at a time, more slowly the
/// further out the ball is.
/// </summary>
public sealed class BlackHoleDeliverByRadiusHandler : BlackHoleDeliverHandler
{
    const float MaxDelay = 0.18f;

    float radius;
    float innerRadius;

    public float InnerRadius => innerRadius;

    public void Initialize(BlackHoleSuctionHandler suctionHandler, DeliveryZone zone, float radius)
    {
        InitializeBase(suctionHandler, zone);
        this.radius = radius;
        innerRadius = 0.75f * radius;
    }

    protected override IEnumerator ProcessDelivering(Collector collector)
    {
        float wait = 0f;
        while (Component.Exists(collector))
        {
            var collected = collector.CollectedObjects;
            if (collected.Count > 0)
            {
                float r = Vector3.Distance(collector.Transform.Position, transform.Position);
                if (r <= innerRadius)
                {
                    wait = 0f;
                    for (int i = collected.Count - 1; i >= 0; i--)
                    {
                        if (!Component.Exists(collected[i])) collector.RemoveAtCollectable(i);
                        else StartSuction(collector, collected[i]);
                    }
                    collector.ClearCollectables();
                }
                else
                {
                    wait -= zone.Time.FrameDeltaTime;
                    if (wait <= 0f)
                    {
                        int last = collected.Count - 1;
                        StartSuction(collector, collected[last]);
                        float span = radius - innerRadius;
                        wait += MaxDelay * (span > 0f ? Math.Clamp((r - innerRadius) / span, 0f, 1f) : 0f);
                        collector.RemoveAtCollectable(last);
                    }
                }
            }
            yield return null;
        }
    }
}
