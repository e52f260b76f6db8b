using System.Globalization;
using System.Numerics;

namespace Gobbla.Tests.Delivery;

/// <summary>Delivery zones written into a test level: a sphere trigger with its zone and an arrow pointer.</summary>
static class DeliveryContent
{
    const string ZoneText = """
        {"name": "NAME", "position": [@X, @Y, @Z], "components": [
          {"type": "SphereCollider", "fields": {"radius": RADIUS, "isTrigger": true}},
          {"type": "ParticleEmitter", "fields": {"loop": true, "playOnAwake": true}},
          {"type": "DeliveryZone", "fields": {"stageNumber": STAGE, "analyticsID": "NAME-point", "zonePointer": {"ref": "#NAME-pointer"}EXTRA}}],
         "children": [
          {"name": "Pointer", "scale": POINTERSCALE, "components": [{"type": "DeliveryZonePointer", "id": "NAME-pointer",
            "fields": {"arrowObject": {"ref": "#NAME-arrow"}, "bounceTarget": {"ref": "#NAME-tip"}}}],
           "children": [{"name": "Arrow", "id": "NAME-arrow", "children": [{"name": "Tip", "id": "NAME-tip"}]}]}]}
        """;

    /// <summary>A zone of trigger radius <paramref name="radius"/> (before the black hole enlarges it); <paramref name="extra"/> adds zone fields.</summary>
    public static string Zone(string name, Vector3 position, int stage = 5, float radius = 2f, float pointerScale = 1f, string extra = "") =>
        ZoneText.Replace("NAME", name).Replace("@X", F(position.X)).Replace("@Y", F(position.Y)).Replace("@Z", F(position.Z))
            .Replace("RADIUS", F(radius)).Replace("STAGE", stage.ToString(CultureInfo.InvariantCulture))
            .Replace("POINTERSCALE", F(pointerScale)).Replace("EXTRA", extra);

    static string F(float value) => value.ToString(CultureInfo.InvariantCulture);
}
