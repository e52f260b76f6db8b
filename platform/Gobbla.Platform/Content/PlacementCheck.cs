using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Marks a component whose object lies on the ground when its level starts (a collectable): the content check warns
/// when one starts inside static scenery or floats more than a metre above it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RestsOnGroundAttribute : Attribute { }

/// <summary>
/// The content check's look at where resting objects start in a template that has static scenery: inside it (its
/// bounds, less a little at the sides and a quarter of its height at the bottom so that an object seated on a slope
/// passes), more than <see cref="MaxGap"/> above the ground, or over no ground at all. Each is a warning.
/// </summary>
internal static class PlacementCheck
{
    /// <summary>How far above the ground a resting object may start.</summary>
    public const float MaxGap = 1f;

    const float SideTolerance = 0.05f;

    public static void Run(ContentLibrary library, string path, SceneObject template)
    {
        var resting = new List<SceneObject>();
        Find(template.Transform, resting);
        if (resting.Count == 0) return;
        var set = resting.ToHashSet();
        using var ground = StaticGround.Of(template, set.Contains);
        if (ground == null) return;
        var boxes = resting.Select(StaticGround.BoundsOf).ToArray();
        for (int i = 0; i < resting.Count; i++)
        {
            var message = Check(ground, boxes, i);
            var at = resting[i].Transform.Position;
            if (message != null) library.Warn(new ContentProblem(path, ContentContext.PathOf(resting[i]), "", FormattableString.Invariant($"at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}) {message}")));
        }
    }

    static string? Check(StaticGround ground, Bounds[] boxes, int index)
    {
        var b = boxes[index];
        var min = b.Min;
        var max = b.Max;
        float height = max.Y - min.Y;
        var inner = Bounds.FromMinMax(
            new Vector3(MathF.Min(min.X + SideTolerance, b.Center.X), min.Y + MathF.Max(SideTolerance, height * 0.25f), MathF.Min(min.Z + SideTolerance, b.Center.Z)),
            new Vector3(MathF.Max(max.X - SideTolerance, b.Center.X), MathF.Max(max.Y, min.Y + SideTolerance), MathF.Max(max.Z - SideTolerance, b.Center.Z)));
        if (ground.Overlapping(inner) is { } inside)
            return $"starts inside the static collider of {ContentContext.PathOf(inside.SceneObject)}";
        bool onGround = ground.CastDown(b.Center.X, b.Center.Z, inner.Min.Y, out float y, out _);
        // a stack: another resting object right below carries this one
        for (int i = 0; i < boxes.Length; i++)
        {
            var o = boxes[i];
            if (i == index || o.Max.Y > inner.Min.Y || (onGround && o.Max.Y <= y)) continue;
            if (MathF.Abs(b.Center.X - o.Center.X) > o.Extents.X || MathF.Abs(b.Center.Z - o.Center.Z) > o.Extents.Z) continue;
            y = o.Max.Y;
            onGround = true;
        }
        if (!onGround) return "starts over no ground: there is no static collider below it";
        float gap = min.Y - y;
        if (gap > MaxGap)
            return FormattableString.Invariant($"starts {gap:0.0#} m above the ground, more than {MaxGap:0} m: it hangs in the air until something knocks it");
        return null;
    }

    /// <summary>The active objects with a resting component; a resting object's own children are its parts, not more of them.</summary>
    static void Find(Transform t, List<SceneObject> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        foreach (var c in obj.GetComponents<Component>())
        {
            if (!c.GetType().IsDefined(typeof(RestsOnGroundAttribute), inherit: true)) continue;
            into.Add(obj);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Find(t.GetChild(i), into);
    }
}
