using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A black hole in a level: a sphere trigger (enlarged 1.6 times on creation) that takes everything the ball
/// carries when it rolls in, throws it out into a ring and sucks it in piece by piece, paying for each piece as
/// its spiral starts. Open up to ball stage <see cref="StageNumber"/>; it closes for good once the ball outgrows
/// it and disappears <see cref="ClosedLifetime"/> seconds later.
/// </summary>
public sealed class DeliveryZone : Behaviour
{
    public const float ClosedLifetime = 5f;

    /// <summary>The last ball stage number at which the zone is open.</summary>
    [EditorField] int stageNumber;
    /// <summary>Sent with the reached-delivery-point analytics event.</summary>
    [EditorField] string analyticsID = "";
    /// <summary>The black hole's trigger, strategies and suction.</summary>
    [EditorField] BlackHoleController blackHoleHandler = new();
    /// <summary>The arrow above the zone.</summary>
    [EditorField] DeliveryZonePointer? zonePointer;
    /// <summary>The looping black-hole effect; stopped when the zone closes.</summary>
    [EditorField] ParticleEmitter? blackHolePS;

    bool isActive = true;
    DeliveryZonesManager? deliveryZonesManager;
    Collector? currentCollector;

    public int StageNumber => stageNumber;

    public string AnalyticsID => analyticsID;

    public bool IsActive => isActive;

    public Collector? CurrentCollector => currentCollector;

    public BlackHoleController BlackHoleController => blackHoleHandler;

    public DeliveryZonePointer? ZonePointer => zonePointer;

    public ParticleEmitter? BlackHoleEffect => blackHolePS;

    /// <summary>
    /// Raised for every delivered object as its spiral starts, after its experience and money are paid; the level's
    /// tasks learn of deliveries here.
    /// </summary>
    public GameEvent<Collectable> OnDeliveredItemEvent => blackHoleHandler.SuctionHandler.OnDeliveredItemEvent;

    [Inject] readonly LevelTasksManager levelTasksManager = null!;
    [Inject] readonly PlayStats? playStats = null;

    Action<Collectable>? reportDelivery;

    [Inject]
    void Construct(DeliveryZonesManager deliveryZonesManager, IObjectInjector objectInjector)
    {
        this.deliveryZonesManager = deliveryZonesManager;
        deliveryZonesManager?.Add(this);
        objectInjector.InjectDependencies(blackHoleHandler.SuctionHandler);
        // every delivery counts for the level's deliver tasks
        reportDelivery ??= collectable =>
        {
            playStats?.CountDelivery();
            levelTasksManager?.OnDelivered(collectable.CollectableDatas);
        };
        OnDeliveredItemEvent.Remove(reportDelivery);
        OnDeliveredItemEvent.Add(reportDelivery);
    }

    protected override void Awake()
    {
        blackHolePS ??= GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        blackHoleHandler.InitializeBaseComponent(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isActive || currentCollector != null) return;
        var collector = other.GetComponent<Collector>();
        if (collector == null) return;
        currentCollector = collector;
        blackHoleHandler.StartDelivering(collector);
        AnalyticsManager.SendReachedDeliveryPointEvent(analyticsID);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isActive) return;
        var collector = other.GetComponent<Collector>();
        if (collector == null || collector != currentCollector) return;
        currentCollector = null;
        blackHoleHandler.StopDelivering();
    }

    /// <summary>Closes the zone for good once the ball's stage passes its own.</summary>
    public void OnPlayerStageChanged(int playerStage)
    {
        if (!isActive || stageNumber >= playerStage) return;
        isActive = false;
        blackHoleHandler.StopDelivering();
        blackHolePS?.Stop();
        StartRoutine(DestroyAfterClosing());
    }

    System.Collections.IEnumerator DestroyAfterClosing()
    {
        yield return new WaitForSeconds(ClosedLifetime);
        Scene.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        deliveryZonesManager?.Remove(this);
        blackHoleHandler.Dispose();
    }
}
