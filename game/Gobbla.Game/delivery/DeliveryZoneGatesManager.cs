namespace Gobbla.Level;

/// <summary>
/// The level's registry of delivery gates: every live gate, and the gates whose arrow pointer is on, announced as
/// they switch it on so the screen's edge pointers can follow them. Created and registered by the level's scope.
/// </summary>
public sealed class DeliveryZoneGatesManager
{
    readonly HashSet<DeliveryZoneGate> zones = new();
    readonly HashSet<DeliveryZoneGate> activatedZones = new();

    /// <summary>Every live gate.</summary>
    public IReadOnlyCollection<DeliveryZoneGate> Zones => zones;

    /// <summary>The gates whose arrow pointer is on.</summary>
    public IReadOnlyCollection<DeliveryZoneGate> ActivatedZones => activatedZones;

    /// <summary>Raised when a gate switches its arrow pointer on, after it joins <see cref="ActivatedZones"/>.</summary>
    public GameEvent<DeliveryZoneGate> OnZoneActivatedEvent { get; } = new();

    public void Add(DeliveryZoneGate gate) => zones.Add(gate);

    public void Remove(DeliveryZoneGate gate)
    {
        zones.Remove(gate);
        activatedZones.Remove(gate);
    }

    public void ActivateArrowToZone(DeliveryZoneGate gate)
    {
        activatedZones.Add(gate);
        OnZoneActivatedEvent.Raise(gate);
    }
}
