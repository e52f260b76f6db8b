using System.Numerics;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// The level's registry of delivery zones: passes the ball's stage changes to every zone so outgrown zones close,
/// answers which zone is nearest to a point, and shows the zones' arrows while the ball is nearly full
/// (<see cref="CapacityToShowPointers"/> of its capacity). Created and registered by the level's scope.
/// </summary>
public sealed class DeliveryZonesManager : IDisposable
{
    public const float CapacityToShowPointers = 0.8f;

    readonly HashSet<DeliveryZone> zones = new();
    readonly Action<ExperienceStage, int, int> onStageChanged;
    readonly Action onCapacityChanged;
    Ball? player;
    Collector? collector;

    public DeliveryZonesManager()
    {
        onStageChanged = (_, stageNumber, _) => PassStage(stageNumber);
        onCapacityChanged = OnCapacityChanged;
    }

    public IReadOnlyCollection<DeliveryZone> Zones => zones;

    public Ball? Player => player;

    public void Add(DeliveryZone zone) => zones.Add(zone);

    public void Remove(DeliveryZone zone) => zones.Remove(zone);

    /// <summary>Takes the ball; zones already outgrown by its current stage close at once.</summary>
    public void SetPlayerAndInitialize(Ball player)
    {
        Unsubscribe();
        this.player = player;
        collector = player.Collector;
        player.OnExperienceStageChangedEvent.Add(onStageChanged);
        collector?.OnCapacityChangedEvent.Add(onCapacityChanged);
        PassStage(player.ExperienceController.CurrentStageNumber);
    }

    void PassStage(int stageNumber)
    {
        // a zone may close and leave the set while it is told
        foreach (var zone in zones.ToArray()) zone.OnPlayerStageChanged(stageNumber);
    }

    void OnCapacityChanged()
    {
        if (player == null || collector == null) return;
        bool show = collector.NormalizedCurrentCapacity >= CapacityToShowPointers;
        foreach (var zone in zones) zone.ZonePointer?.TryActivate(show, player);
    }

    /// <summary>The zone nearest to <paramref name="originPosition"/>; of equally near zones the first met; none without zones.</summary>
    public DeliveryZone? GetNearestDeliveryZone(Vector3 originPosition)
    {
        DeliveryZone? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var zone in zones)
        {
            float distance = Vector3.DistanceSquared(zone.Transform.Position, originPosition);
            if (distance >= best) continue;
            best = distance;
            nearest = zone;
        }
        return nearest;
    }

    void Unsubscribe()
    {
        player?.OnExperienceStageChangedEvent.Remove(onStageChanged);
        collector?.OnCapacityChangedEvent.Remove(onCapacityChanged);
    }

    public void Dispose()
    {
        Unsubscribe();
        player = null;
        collector = null;
        zones.Clear();
    }
}
