using System.Numerics;
using Gobbla.Platform;

namespace VeltranLib;

/// <summary>The game's helpers over widgets, colliders and renderers.</summary>
public static class GobblaExtensions
{
    /// <summary>Sets the alpha of an image's colour, keeping its red, green and blue.</summary>
    public static void SetAlpha(this Image image, float alpha)
    {
        var c = image.Color;
        image.Color = new Rgba(c.R, c.G, c.B, alpha);
    }

    /// <summary>The local centre of a sphere, capsule or box collider; for any other, the centre of its world bounds.</summary>
    public static Vector3 GetCenter(this Collider collider) => collider switch
    {
        SphereCollider s => s.Center,
        CapsuleCollider c => c.Center,
        BoxCollider b => b.Center,
        _ => collider.Bounds.Center,
    };

    /// <summary>
    /// The union of the world bounds of every active, enabled mesh renderer at or below <paramref name="transform"/>;
    /// with none, a warning and an empty box at the origin.
    /// </summary>
    public static Bounds CalculateBoundsFromRenderers(this Transform transform)
    {
        var renderers = new List<MeshRenderer>();
        transform.SceneObject.GetComponentsInChildren(renderers);
        bool any = false;
        var bounds = default(Bounds);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (!any) bounds = r.Bounds;
            else bounds.Encapsulate(r.Bounds);
            any = true;
        }
        if (!any) Log.Warning("No renderers found in object or its children.");
        return bounds;
    }

    /// <summary>Creates an empty object named after <paramref name="obj"/> plus " - Mesh Center" at its renderers' bounds centre.</summary>
    public static SceneObject GetCenterMeshNewTransform(this SceneObject obj)
    {
        var center = obj.Transform.CalculateBoundsFromRenderers().Center;
        var marker = obj.Scene.CreateObject(obj.Name + " - Mesh Center");
        marker.Transform.Position = center;
        return marker;
    }
}
