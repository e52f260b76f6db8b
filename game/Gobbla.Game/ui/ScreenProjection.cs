using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>Puts widgets of a screen canvas where a point of the world shows on the screen.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// Places <paramref name="rect"/> (anchored at its canvas's centre) over <paramref name="world"/> as the main
    /// camera sees it, <paramref name="lift"/> canvas units higher; false when there is no camera or the point is
    /// behind it (the rect is left where it was).
    /// </summary>
    public static bool TryPlace(RectTransform rect, Host? host, Vector3 world, float lift, out float distance)
    {
        distance = 0f;
        var camera = host?.Rendering.MainCamera;
        var canvasRect = rect.ParentRect;
        if (camera == null || canvasRect == null) return false;
        var viewport = camera.WorldToViewportPoint(world);
        distance = viewport.Z;
        if (viewport.Z <= 0f) return false;
        // viewport y runs down from the top; canvas units run up from the centre
        var size = canvasRect.Size;
        var local = new Vector2((viewport.X - 0.5f) * size.X, (0.5f - viewport.Y) * size.Y + lift);
        var centre = new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != centre || rect.AnchorMax != centre) rect.SetAnchors(centre, centre);
        if (rect.AnchoredPosition != local) rect.AnchoredPosition = local;
        return true;
    }
}

/// <summary>
/// A label over a place in the world (a portal's name): follows the point on the screen after all updates and hides
/// when the point is behind the camera or farther than its range.
/// </summary>
public sealed class WorldPointLabel : Behaviour
{
    /// <summary>The object the label names; its parent's transform when not set.</summary>
    [EditorField] Transform? target;
    /// <summary>World offset from the target's position.</summary>
    [EditorField] Vector3 offset = new(0f, 4f, 0f);
    /// <summary>Farther than this (metres from the camera), the label hides.</summary>
    [EditorField] float maxDistance = 90f;
    /// <summary>The graphics that show or hide together (the label and its backing).</summary>
    [EditorField] CanvasGroup? group;
    /// <summary>Up to this distance the label has its full size; farther, it shrinks with the distance (0 keeps it whole).</summary>
    [EditorField] float fullSizeDistance;
    /// <summary>The smallest share of its size a far label keeps.</summary>
    [EditorField] float minimumScale = 0.5f;

    RectTransform? rect;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        target ??= FindWorldParent();
    }

    Transform? FindWorldParent()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectTransform>() == null) return t;
        return null;
    }

    protected override void LateUpdate()
    {
        if (rect == null || target == null) return;
        bool shown = ScreenProjection.TryPlace(rect, Scene.Host, target.Position + offset, 0f, out float distance) && distance <= maxDistance;
        if (group != null)
        {
            float alpha = shown ? 1f : 0f;
            if (group.Alpha != alpha) group.Alpha = alpha;
        }
        if (shown && fullSizeDistance > 0f)
        {
            // far labels shrink, so that two neighbours seen from afar do not run into each other
            float scale = distance > fullSizeDistance ? MathF.Max(minimumScale, fullSizeDistance / distance) : 1f;
            if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
