using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A delivery zone's suction: pays for each object handed to it (experience again, money, the delivery event) and
/// gives it to a free processor from a fixed pool, which spirals it into the zone's centre. The pool holds
/// <see cref="PoolSize"/> processors; when every one is busy it grows once by as many again, with one warning,
/// rather than waiting for a free one. The handler steps its busy processors from one handler of
/// <see cref="UpdateTransmitter.OnUpdate"/>, added when the pool is filled and removed on disposal, so that starting
/// and finishing a spiral never changes the per-frame event (each change would copy its whole handler list). The
/// holders the objects hang under while they are sucked are pooled too: a holder is made only when more objects are
/// on their way at once than ever before in this zone.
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
    int suckingCount;
    bool warnedFull;
    readonly Action step;
    readonly Stack<Transform> freeHolders = new();

    public BlackHoleSuctionHandler() => step = Step;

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
        for (int i = 0; i < suctionProcessors.Length; i++) suctionProcessors[i] = new BlackHoleSuctionProcessor(this);
        UpdateTransmitter.OnUpdate.Remove(step);
        UpdateTransmitter.OnUpdate.Add(step);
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
        for (int i = count; i < suctionProcessors.Length; i++) suctionProcessors[i] = new BlackHoleSuctionProcessor(this);
        index = count;
        return suctionProcessors[count];
    }

    /// <summary>A free holder under <paramref name="parent"/>, made when there is none.</summary>
    internal Transform RentHolder(Transform parent)
    {
        while (freeHolders.Count > 0)
        {
            var holder = freeHolders.Pop();
            if (Component.Exists(holder) && holder.Parent == parent) return holder;
        }
        return parent.Scene.CreateObject(BlackHoleSuctionProcessor.HolderName, parent).Transform;
    }

    internal void ReturnHolder(Transform holder)
    {
        if (Component.Exists(holder)) freeHolders.Push(holder);
    }

    internal void OnProcessorStarted() => suckingCount++;

    internal void OnProcessorFinished() => suckingCount--;

    /// <summary>One spiral step of every busy processor, in slot order.</summary>
    void Step()
    {
        if (suckingCount == 0) return;
        foreach (var processor in suctionProcessors)
            if (processor.IsSucking) processor.Update();
    }

    /// <summary>Finishes every processor, objects still in flight going, destroys the holders and leaves the per-frame event.</summary>
    public void Dispose()
    {
        UpdateTransmitter.OnUpdate.Remove(step);
        foreach (var processor in suctionProcessors) processor.Dispose();
        while (freeHolders.Count > 0)
        {
            var holder = freeHolders.Pop();
            if (Component.Exists(holder)) holder.Scene.Destroy(holder.SceneObject);
        }
        OnDeliveredItemEvent.Clear();
    }
}

/// <summary>
/// Moves one object at a time along a shrinking, descending spiral into a zone's centre, scaling it down with the
/// spiral's radius, and destroys it one frame after it arrives. A plain object, stepped every frame by its handler
/// while it sucks; it takes its holder from the handler's pool for each object and gives it back when done.
/// </summary>
public sealed class BlackHoleSuctionProcessor : IDisposable
{
    public const string HolderName = "CollectableHolder";
    const float NextAngleOffset = 3f;

    readonly BlackHoleSuctionHandler handler;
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

    internal BlackHoleSuctionProcessor(BlackHoleSuctionHandler handler) => this.handler = handler;

    public bool IsSucking => isSucking;

    public Collectable? Collectable => collectable;

    /// <summary>The holder the object hangs under while it is sucked; none while the processor is free.</summary>
    public Transform? Holder => collectableTransform;

    public float InitialDistance => initialDistance;

    public float DistanceToCenter => distanceToCenter;

    public Vector3 BlackHoleCenter => blackHoleCenter;

    public void InitializeAndStartSuction(Collectable collectable, Transform blackHoleTransform, float radius)
    {
        if (isSucking) return;
        isSucking = true;
        handler.OnProcessorStarted();
        this.collectable = collectable;
        this.radius = radius;
        blackHoleCenter = blackHoleTransform.Position;

        var holderTransform = collectableTransform = handler.RentHolder(blackHoleTransform);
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
    }

    Vector3 SpiralPoint(float distance, float height)
    {
        float radians = targetAngle * (MathF.PI / 180f);
        return blackHoleCenter + new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians)) * distance + new Vector3(0f, height, 0f);
    }

    /// <summary>One frame of the spiral.</summary>
    internal void Update()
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
            holder.Scene.Host?.Audio.Play(SoundCue.Delivery);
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
        handler.OnProcessorFinished();
        // the delivered object goes; its holder goes back to the pool (the object leaves it at the end of the frame)
        if (Component.Exists(collectable)) collectable!.Scene.Destroy(collectable.SceneObject);
        collectable = null;
        if (collectableTransform != null) handler.ReturnHolder(collectableTransform);
        collectableTransform = null;
    }

    public void Dispose()
    {
        if (isSucking) FinishSuction();
    }
}
