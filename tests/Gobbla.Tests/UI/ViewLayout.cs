using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>
/// What a player would see wrong with the interface on screen now, one line per problem, from the widgets
/// <see cref="VisibleWidgets"/> lists:
/// a label (its box and its text) reaching off the screen (one wholly off it, waiting to slide in, shows nothing), a label's text bigger than its box, and the readable or
/// pressable parts (labels, buttons, sliders) of two sibling subtrees of one canvas overlapping. A later sibling with an
/// image over the whole screen (a backdrop, a dim) is a modal layer: it may cover what is under it, as canvases of a
/// higher sort order may cover lower ones.
/// </summary>
static class ViewLayout
{
    const float Tolerance = 0.5f; // pixels

    /// <summary>The widgets that show something on the screen: not shrunk to nothing, not wholly off it (waiting to slide in).</summary>
    public static List<VisibleWidget> OnScreen(Host host)
    {
        var screen = new Rect(0, 0, host.Ui.ScreenSize.X, host.Ui.ScreenSize.Y);
        return VisibleWidgets.Collect(host.Ui).Where(w => w.ScreenRect.Width > 0f && w.ScreenRect.Height > 0f && Overlap(w.ScreenRect, screen)).ToList();
    }

    public static List<string> Problems(Host host)
    {
        var problems = new List<string>();
        var screen = new Rect(0, 0, host.Ui.ScreenSize.X, host.Ui.ScreenSize.Y);
        var shown = OnScreen(host);
        var byObject = shown.ToLookup(w => w.Widget.SceneObject);

        foreach (var w in shown)
        {
            if (w.Widget is not Label label) continue;
            var text = TextRect(label);
            // what a scroll view clips away is not drawn
            if (text is { } drawn && label.RectTransform.ClipIndex >= 0) text = Rect.Intersect(drawn, host.Ui.ClipRects[label.RectTransform.ClipIndex]);
            if (!Inside(w.ScreenRect, screen)) problems.Add($"{w.Path}: the label's box {w.ScreenRect} is off the screen {screen}");
            else if (text is { } t && !Inside(t, screen)) problems.Add($"{w.Path}: \"{label.Text}\" reaches off the screen ({t})");
            // the last line's gap below the characters may hang out of the box
            var content = label.ContentSize - new Vector2(0f, label.FontSize * 0.2f);
            var box = label.RectTransform.Rect.Size;
            if (label.Text.Length > 0 && (content.X > box.X + 1f || content.Y > box.Y + 1f))
                problems.Add($"{w.Path}: \"{label.Text}\" needs {content.X:0} x {content.Y:0} units in a box of {box.X:0} x {box.Y:0}");
        }

        foreach (var parent in shown.SelectMany(w => Ancestors(w.Widget.SceneObject)).Distinct())
        {
            var children = Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject)
                .Where(c => c.ActiveInHierarchy).ToList();
            var parts = children.Select(c => Parts(c, byObject)).ToList();
            var modal = children.Select(c => Subtree(c).SelectMany(o => byObject[o]).Any(w => w.Widget is Image && Inside(screen, w.ScreenRect))).ToList();
            for (int i = 0; i < children.Count; i++)
                for (int j = i + 1; j < children.Count; j++)
                {
                    if (modal[j]) continue;
                    foreach (var a in parts[i])
                        foreach (var b in parts[j])
                            if (a.Canvas == b.Canvas && Overlap(a.ScreenRect, b.ScreenRect)) // another canvas is another layer
                                problems.Add($"{a.Path} ({a.Type} {a.ScreenRect}) overlaps {b.Path} ({b.Type} {b.ScreenRect})");
                }
        }
        return problems;
    }

    /// <summary>The labels, buttons and sliders shown in a subtree.</summary>
    static List<VisibleWidget> Parts(SceneObject root, ILookup<SceneObject, VisibleWidget> byObject) =>
        Subtree(root).SelectMany(o => byObject[o]).Where(w => w.Widget is Label or Selectable).ToList();

    static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        yield return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            foreach (var o in Subtree(root.Transform.GetChild(i).SceneObject)) yield return o;
    }

    static IEnumerable<SceneObject> Ancestors(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) yield return t.SceneObject;
    }

    /// <summary>The screen bounds of a label's laid-out characters; null without any.</summary>
    static Rect? TextRect(Label label)
    {
        var glyphs = label.Glyphs;
        if (glyphs.Length == 0) return null;
        var m = label.RectTransform.GetLocalToScreen();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var g in glyphs)
        {
            foreach (var corner in (ReadOnlySpan<Vector2>)[g.Position, g.Position + new Vector2(g.Advance, -g.LineHeight)])
            {
                var p = Vector2.Transform(corner, m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return Rect.FromMinMax(min, max);
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - Tolerance && inner.YMin >= outer.YMin - Tolerance
        && inner.XMax <= outer.XMax + Tolerance && inner.YMax <= outer.YMax + Tolerance;

    static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - Tolerance && b.XMin < a.XMax - Tolerance && a.YMin < b.YMax - Tolerance && b.YMin < a.YMax - Tolerance;
}
