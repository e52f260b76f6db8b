using System.Numerics;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// Generators that respect the terrain. "exclude" lists zones of the generator's own space where nothing is placed:
/// a placement whose point falls in one is skipped, and the others keep their index, so their saved ids do not move
/// when a zone is added. "dropToGround" seats each object on the file's static scenery once the whole file is built
/// (the scenery's sizes come from its fields, filled after the tree): a ray cast straight down from above the
/// scenery at the object's centre, and the object moved so that its lowest point is on the hit. Objects over no
/// scenery stay where they were placed and are reported as one warning per generator.
/// </summary>
internal sealed partial class TemplateBuild
{
    /// <summary>A zone of a generator's space, on the ground plane: a box (centre and full size) or a circle.</summary>
    readonly record struct Zone(bool IsCircle, Vector2 Center, Vector2 Size, float Radius);

    static readonly Func<JsonElement, ContentContext, object?> ReadFloats = ContentConverters.For(typeof(float[]));

    readonly List<(SceneObject Container, string Id, List<SceneObject> Items)> drops = new();

    /// <summary>The generator's exclusion zones; null when it has none (or none that can be read, each reported).</summary>
    List<Zone>? ExclusionZones(JsonElement node)
    {
        if (!node.TryGetProperty("exclude", out var list)) return null;
        context.Push("exclude");
        if (list.ValueKind != JsonValueKind.Array)
        {
            context.Fail(ContentConverters.Expected("an array of zones", list));
            context.Pop();
            return null;
        }
        var zones = new List<Zone>();
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            context.Push(index++);
            if (ReadZone(entry) is Zone zone) zones.Add(zone);
            context.Pop();
        }
        context.Pop();
        return zones.Count == 0 ? null : zones;
    }

    Zone? ReadZone(JsonElement entry)
    {
        const string Shape = "{\"box\": [cx, cz, sx, sz]} or {\"circle\": [cx, cz, r]}";
        bool isBox = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("box", out _);
        bool isCircle = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("circle", out _);
        if (isBox == isCircle || entry.EnumerateObject().Count() != 1)
        {
            context.Fail(ContentConverters.Expected(Shape, entry));
            return null;
        }
        var key = isBox ? "box" : "circle";
        var value = entry.GetProperty(key);
        context.Push(key);
        try
        {
            int problems = library.Problems.Count;
            // a bad number keeps its place at 0, which would move the zone: a zone with any problem is left out
            // (a quiet reader records nothing, so it checks each number itself)
            if (ReadFloats(value, context) is not float[] n || library.Problems.Count != problems
                || (context.Quiet && value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))) return null;
            if (n.Length != (isBox ? 4 : 3) || n.Any(f => !float.IsFinite(f)))
            {
                context.Fail(isBox ? "a box is [cx, cz, sx, sz]: its centre and its full size on the ground" : "a circle is [cx, cz, r]: its centre and its radius");
                return null;
            }
            if (isBox ? n[2] < 0 || n[3] < 0 : n[2] < 0)
            {
                context.Fail($"a zone's size is never negative: {Written(value)}");
                return null;
            }
            return isBox ? new Zone(false, new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), 0) : new Zone(true, new Vector2(n[0], n[1]), default, n[2]);
        }
        finally
        {
            context.Pop();
        }
    }

    /// <summary>How many objects a generator with exclusion zones keeps, for the object count; null when it has no zones.</summary>
    static long? KeptCount(ContentLibrary library, ContentContext quiet, string kind, JsonElement node)
    {
        if (!node.TryGetProperty("exclude", out _)) return null;
        var reader = new TemplateBuild(library, quiet);
        if (reader.ExclusionZones(node) is not { } zones) return null;
        int seed = reader.Optional(node, "seed", ReadInt, 0);
        return reader.Placements(kind, node, seed)?.Count(p => !IsExcluded(zones, p.Position)) ?? 0;
    }

    static bool IsExcluded(List<Zone> zones, Vector3 p)
    {
        var at = new Vector2(p.X, p.Z);
        foreach (var z in zones)
        {
            if (z.IsCircle ? Vector2.DistanceSquared(at, z.Center) <= z.Radius * z.Radius
                : MathF.Abs(at.X - z.Center.X) <= z.Size.X * 0.5f && MathF.Abs(at.Y - z.Center.Y) <= z.Size.Y * 0.5f) return true;
        }
        return false;
    }

    /// <summary>Seats the objects of every dropping generator of this file on its static scenery (their own colliders are not scenery).</summary>
    void DropToGround(SceneObject root)
    {
        if (drops.Count == 0) return;
        var dropping = drops.Select(d => d.Container).ToHashSet();
        using var ground = StaticGround.Of(root, dropping.Contains);
        foreach (var (container, id, items) in drops)
        {
            int missed = 0;
            foreach (var item in items)
                if (ground == null || !Seat(ground, item)) missed++;
            if (missed == 0) continue;
            library.Warn(new ContentProblem(file.Path, ContentContext.PathOf(container), "dropToGround",
                $"{missed} of the {items.Count} objects of the generator \"{id}\" have no static collider below them and stay where they were placed"));
        }
    }

    static bool Seat(StaticGround ground, SceneObject item)
    {
        var bounds = StaticGround.BoundsOf(item);
        float from = MathF.Max(ground.Top, bounds.Max.Y) + 1f;
        if (!ground.CastDown(bounds.Center.X, bounds.Center.Z, from, out float y, out _)) return false;
        var t = item.Transform;
        t.Position += new Vector3(0, y - bounds.Min.Y, 0);
        return true;
    }
}
