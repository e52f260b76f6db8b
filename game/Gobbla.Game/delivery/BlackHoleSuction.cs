using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A delivery zone's suction: pays for each object handed to it (experience again, money, the delivery event) and
/// gives it to a free processor from a fixed pool, which spirals it into the zone's centre. The pool holds
/// <see cref="PoolSize"/> processors; when every one is busy it grows once by as many again, with one warning,
/// rather than waiting for a free one.
/// </summary>
public sealed class BlackHoleSuctionHandler : IDisposable
{
    public const int PoolSize = 1000;

    [Inject] readonly PlayerAccount? playerAccount = null;

    BlackHoleSuctionProcessor[] suctionProcessors = [];
    Transform? transform;
    Behaviour? owner;
    float radius;
    int index;
    bool warnedFull;

    /// <summary>Raised for every object as its suction starts, after its experience and money are paid.</summary>
    public GameEvent<Collectable> OnDeliveredItemEvent { get; } = new();

    public IReadOnlyList<BlackHoleSuctionProcessor> Processors => suctionProcessors;

    /// <summary>The slot handed out last.</summary>
    public int Index => index;

    public float Radius => radius;

    /// <summary>Remembers the zone and its radius and fills the pool.</summary>
    public void Initialize(Behaviour component, float radius)
    {
        owner = component;
        transform = component.Transform;
        this.radius = radius;
        suctionProcessors = new BlackHoleSuctionProcessor[PoolSize];
        for (int i = 0; i < suctionProcessors.Length; i++) suctionProcessors[i] = new BlackHoleSuctionProcessor();
    }

    /// <summary>Pays for the object, then starts its spiral on a free processor.</summary>
    public void StartSuction(Collector collector, Collectable collectable)
    {
        if (transform == null) return;
        OnStartedSuction(collector, collectable);
        GetSuctionProcessor().InitializeAndStartSuction(collectable, transform, radius);
    }

    void OnStartedSuction(Collector collector, Collectable collectable)
    {
        collector.AddExperience(collectable.Experience);
        playerAccount?.Money.Add(collectable.GetMoneyAmount());
        OnDeliveredItemEvent.Raise(collectable);
    }

    BlackHoleSuctionProcessor GetSuctionProcessor()
    {
        int count = suctionProcessors.Length;
        for (int step = 1; step <= count; step++)
        {
            int slot = (index + step) % count;
            if (suctionProcessors[slot].IsSucking) continue;
            index = slot;
            return suctionProcessors[slot];
        }
        // every processor is busy: grow instead of spinning, the new slots follow the old ones
        if (!warnedFull)
        {
            warnedFull = true;
            Log.Warning($"{owner?.Name}'s suction pool of {count} processors is full; it grows to {count * 2}.");
        }
        Array.Resize(ref suctionProcessors, count * 2);
        for (int i = count; i < suctionProcessors.Length; i++) suctionProcessors[i] = new BlackHoleSuctionProcessor();
        index = count;
        return suctionProcessors[count];
    }

    /// <summary>Finishes every processor: their steps leave the per-frame event and objects still in flight go.</summary>
    public void Dispose()
    {
        foreach (var processor in suctionProcessors) processor.Dispose();
        OnDeliveredItemEvent.Clear();
    }
}

/// <summary>
/// Moves one object at a time along a shrinking, descending spiral into a zone's centre, scaling it down with the
/// spiral's radius, and destroys it one frame after it arrives. A plain object stepped by
/// <see cref="UpdateTransmitter.OnUpdate"/>. Its holder object is made on first use and kept for the next object.
/// </summary>
public sealed class BlackHoleSuctionProcessor : IDisposable
{
    public const string HolderName = "CollectableHolder";
    const float NextAngleOffset = 3f;

    readonly Action update;
    bool isSucking;
    Collectable? collectable;
    Transform? collectableTransform;
    float radius;
    Vector3 blackHoleCenter;
    float initialDistance;
    float distanceToCenter;
    float decreasingDistanceToCenterSpeed;
    float decreasingDistanceToCenterAccelerationSpeed;
    float startYPosition;
    float movementSpeed;
    float movementSpeedAcceleration;
    float targetAngle;
    Vector3 nextTargetPosition;

    public BlackHoleSuctionProcessor() => update = Update;

    public bool IsSucking => isSucking;

    public Collectable? Collectable => collectable;

    /// <summary>The holder the object hangs under while it is sucked.</summary>
    public Transform? Holder => collectableTransform;

    public float InitialDistance => initialDistance;

    public float DistanceToCenter => distanceToCenter;

    public Vector3 BlackHoleCenter => blackHoleCenter;

    public void InitializeAndStartSuction(Collectable collectable, Transform blackHoleTransform, float radius)
    {
        if (isSucking) return;
        isSucking = true;
        this.collectable = collectable;
        this.radius = radius;
        blackHoleCenter = blackHoleTransform.Position;

        if (collectableTransform == null || !Component.Exists(collectableTransform) || collectableTransform.Parent != blackHoleTransform)
        {
            var holder = blackHoleTransform.Scene.CreateObject(HolderName, blackHoleTransform);
            collectableTransform = holder.Transform;
        }
        var holderTransform = collectableTransform;
        holderTransform.LocalRotation = Quaternion.Identity;
        holderTransform.LocalScale = Vector3.One;
        holderTransform.Position = collectable.BoundsController.GetCollectableCenter();
        collectable.Transform.SetParent(holderTransform, worldPositionStays: true);
        collectable.OnDeattachedFromPlayer();

        var position = holderTransform.Position;
        float d = Vector3.Distance(position, blackHoleCenter);
        float a = radius > 0f ? Math.Clamp(d / radius, 0f, 1f) : 0f;
        initialDistance = distanceToCenter = d;
        decreasingDistanceToCenterSpeed = 0f;
        decreasingDistanceToCenterAccelerationSpeed = 0.5f * d / (0.5f + 1.5f * a);
        movementSpeed = 20f * d * (1f - a);
        movementSpeedAcceleration = 5f * d;
        targetAngle = MathF.Atan2(position.Z - blackHoleCenter.Z, position.X - blackHoleCenter.X) * (180f / MathF.PI) - 40f;
        startYPosition = 0.125f * d;
        nextTargetPosition = SpiralPoint(d, startYPosition);

        UpdateTransmitter.OnUpdate.Remove(update);
        UpdateTransmitter.OnUpdate.Add(update);
    }

    Vector3 SpiralPoint(float distance, float height)
    {
        float radians = targetAngle * (MathF.PI / 180f);
        return blackHoleCenter + new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians)) * distance + new Vector3(0f, height, 0f);
    }

    void Update()
    {
        var holder = collectableTransform;
        if (holder == null || !Component.Exists(holder) || !Component.Exists(collectable) || distanceToCenter <= 0f)
        {
            FinishSuction();
            return;
        }
        float dt = holder.Time.DeltaTime;
        decreasingDistanceToCenterSpeed += decreasingDistanceToCenterAccelerationSpeed * dt;
        distanceToCenter -= decreasingDistanceToCenterSpeed * dt;
        if (distanceToCenter < 0.005f)
        {
            holder.Position = blackHoleCenter;
            distanceToCenter = 0f;
            return;
        }
        float s = initialDistance > 0f ? Math.Clamp(distanceToCenter / initialDistance, 0f, 1f) : 0f;
        holder.LocalScale = new Vector3(s);

        movementSpeed += movementSpeedAcceleration * dt;
        float budget = movementSpeed * dt;
        var position = holder.Position;
        do
        {
            if (Vector3.DistanceSquared(position, nextTargetPosition) < 1e-10f)
            {
                targetAngle -= NextAngleOffset;
                nextTargetPosition = SpiralPoint(distanceToCenter, startYPosition * s);
            }
            var before = position;
            float toTarget = Vector3.Distance(before, nextTargetPosition);
            position = toTarget <= budget ? nextTargetPosition : before + (nextTargetPosition - before) * (budget / toTarget);
            budget -= toTarget;
        } while (budget > 0.01f);
        holder.Position = position;
    }

    void FinishSuction()
    {
        isSucking = false;
        UpdateTransmitter.OnUpdate.Remove(update);
        // the holder stays for the next object; the delivered object goes
        if (Component.Exists(collectable)) collectable!.Scene.Destroy(collectable.SceneObject);
        collectable = null;
    }

    public void Dispose()
    {
        if (isSucking) FinishSuction();
        if (collectableTransform != null && Component.Exists(collectableTransform)) collectableTransform.Scene.Destroy(collectableTransform.SceneObject);
        collectableTransform = null;
    }
}
