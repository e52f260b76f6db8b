using System.Numerics;

namespace Gobbla.Platform;

/// <summary>Shortcuts for building widget trees in code (tests, tools, views made at run time).</summary>
public static class UiBuilder
{
    /// <summary>A root canvas at the scene's root that scales with the screen against <paramref name="referenceResolution"/>.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child widget rectangle with explicit anchors.</summary>
    public static RectTransform CreateRect(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        var r = obj.AddComponent<RectTransform>();
        r.SetAnchors(anchorMin, anchorMax);
        if (pivot.HasValue) r.Pivot = pivot.Value;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = anchoredPosition;
        return r;
    }

    /// <summary>A child anchored at the parent's centre, of a fixed size.</summary>
    public static RectTransform CreateRect(RectTransform parent, string name, Vector2 anchoredPosition, Vector2 size) =>
        CreateRect(parent, name, new Vector2(0.5f), new Vector2(0.5f), anchoredPosition, size);

    /// <summary>A child that fills the parent, less <paramref name="inset"/> on each side.</summary>
    public static RectTransform CreateStretched(RectTransform parent, string name, Padding inset = default)
    {
        var r = CreateRect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        r.OffsetMin = new Vector2(inset.Left, inset.Bottom);
        r.OffsetMax = new Vector2(-inset.Right, -inset.Top);
        return r;
    }

    public static Image AddImage(this RectTransform rect, Sprite? sprite, Rgba color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static Label AddLabel(this RectTransform rect, string text, float fontSize, Rgba color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>A button with a background image and, when <paramref name="caption"/> is given, a centred caption label.</summary>
    public static Button CreateButton(RectTransform parent, string name, Vector2 anchoredPosition, Vector2 size, Sprite? sprite, Rgba color,
        string? caption = null, float fontSize = 40f, Rgba? captionColor = null)
    {
        var r = CreateRect(parent, name, anchoredPosition, size);
        r.AddImage(sprite, color);
        var button = r.SceneObject.AddComponent<Button>();
        if (caption != null)
        {
            var text = CreateStretched(r, "Caption");
            text.AddLabel(caption, fontSize, captionColor ?? Rgba.White, TextAnchor.MiddleCenter, bold: true);
        }
        return button;
    }
}
