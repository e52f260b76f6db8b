using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// One widget on screen as the last layout pass placed it: its scene path (names from the scene root, joined by '/'),
/// its component type, a label's text, the part of its rectangle that shows (screen pixels, origin at the bottom left,
/// +Y up), its effective alpha (its own colour for a graphic, times every canvas group above it) and the root canvas
/// that draws it.
/// </summary>
public readonly record struct VisibleWidget(string Path, string Type, string? Text, Rect ScreenRect, float Alpha, Component Widget, Canvas Canvas);

/// <summary>
/// Lists what the interface shows: every enabled widget component (graphics, buttons, sliders, scroll views) on an
/// object active in the hierarchy, under a root canvas that is drawn, with an effective alpha above 0, not wholly
/// off the screen and not wholly clipped away by a mask. For tools and tests: it lays the canvases out and allocates.
/// </summary>
public static class VisibleWidgets
{
    public static List<VisibleWidget> Collect(UiSystem ui)
    {
        ui.UpdateLayout();
        var found = new List<VisibleWidget>();
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            Walk(ui, canvas, canvas.RectTransform, ScenePath(canvas.SceneObject), found);
        }
        return found;
    }

    /// <summary>Whether a component counts as a widget of its own in the list.</summary>
    public static bool IsWidget(Component c) => c is Graphic or Selectable or ScrollView;

    static void Walk(UiSystem ui, Canvas canvas, RectTransform node, string path, List<VisibleWidget> found)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy || node.LayoutStamp != ui.LayoutStamp) return;
        var rect = ShownRect(ui, node);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsWidget(c) || c is not Behaviour { IsActiveAndEnabled: true }) continue;
            if (rect == null) continue;
            float alpha = node.GroupAlpha * (c is Graphic g ? g.DrawColor.A : 1f);
            if (!(alpha > 0f)) continue;
            found.Add(new VisibleWidget(path, c.GetType().Name, (c as Label)?.Text, rect.Value, alpha, c, canvas));
        }
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var childRect = child.GetComponent<RectTransform>();
            if (childRect != null) Walk(ui, canvas, childRect, path + "/" + child.Name, found);
        }
    }

    /// <summary>The widget's screen bounds cut to what clips it; null when nothing of it is left.</summary>
    static Rect? ShownRect(UiSystem ui, RectTransform node)
    {
        var r = node.LaidOutRect;
        var m = node.ToScreen;
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        ];
        var bounds = RectTransform.Bounds(corners);
        // wholly off the screen (a panel slid out of view) is not shown either; partly off is, as it is
        var screen = new Rect(0f, 0f, ui.ScreenSize.X, ui.ScreenSize.Y);
        if (screen.Width > 0f && screen.Height > 0f && !Overlaps(bounds, screen)) return null;
        if (node.ClipIndex < 0) return bounds;
        var shown = Rect.Intersect(bounds, ui.ClipRects[node.ClipIndex]);
        return shown.Width > 0f && shown.Height > 0f ? shown : null;
    }

    static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    static string ScenePath(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
