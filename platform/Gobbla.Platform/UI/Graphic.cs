using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// A widget that draws something in its rectangle (an image, a label) and, when <see cref="RaycastTarget"/> is set,
/// catches the pointer for itself and the handlers above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    [EditorField] Rgba color = Rgba.White;
    [EditorField] bool raycastTarget = true;

    RectTransform? rect;
    Rgba tint = Rgba.White;

    protected Graphic() { }

    protected Graphic(bool raycastTarget) => this.raycastTarget = raycastTarget;

    public Rgba Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour's alpha alone (what fades animate).</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Whether the pointer stops here (and is handled by this object or the nearest handler above it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>A multiplier set by a button or slider for its pressed and disabled looks.</summary>
    public Rgba Tint
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>The colour to draw with, before the canvas groups' alpha.</summary>
    public Rgba DrawColor => color * tint;

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake() => _ = RectTransform;

    /// <summary>Whether a point in this widget's own space counts as a hit.</summary>
    public virtual bool HitTest(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);
}

/// <summary>The drawn shape of a sprite that has no texture.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Ellipse,
}

/// <summary>
/// An image asset: a region of a texture file, or a plain coloured shape (rectangle, rounded rectangle, ellipse).
/// Shared by reference between every widget that shows it.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    [EditorField] string name = "";
    [EditorField] string? texturePath;
    [EditorField] Rect region;
    [EditorField] Vector2 nativeSize;
    [EditorField] Rgba color = Rgba.White;
    [EditorField] SpriteShape shape;
    [EditorField] float cornerRadius;

    public Sprite() { }

    public string Name { get => name; set => name = value; }

    /// <summary>Path of the texture, relative to the content folder; null for a plain shape.</summary>
    public string? TexturePath { get => texturePath; set => texturePath = value; }

    /// <summary>The part of the texture in pixels, from its top left corner as the file stores it; empty for the whole texture.</summary>
    public Rect Region { get => region; set => region = value; }

    /// <summary>The sprite's own size in pixels (its aspect ratio matters for preserve-aspect and inline text sprites).</summary>
    public Vector2 NativeSize
    {
        get => nativeSize != Vector2.Zero ? nativeSize : region.Width > 0 && region.Height > 0 ? region.Size : nativeSize;
        set => nativeSize = value;
    }

    /// <summary>Multiplies the image's colour (the fill colour of a plain shape).</summary>
    public Rgba Color { get => color; set => color = value; }

    public SpriteShape Shape { get => shape; set => shape = value; }

    /// <summary>Corner radius of a rounded rectangle, in the image's units.</summary>
    public float CornerRadius { get => cornerRadius; set => cornerRadius = value; }

    public bool HasTexture => !string.IsNullOrEmpty(texturePath);

    /// <summary>Width over height, 1 when unknown.</summary>
    public float Aspect
    {
        get
        {
            var s = NativeSize;
            return s.X > 0 && s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    public static Sprite Solid(Rgba color, string name = "solid") => new() { name = name, color = color };

    public static Sprite Rounded(Rgba color, float cornerRadius, string name = "rounded") =>
        new() { name = name, color = color, shape = SpriteShape.RoundedRectangle, cornerRadius = cornerRadius };

    public static Sprite Circle(Rgba color, string name = "circle") => new() { name = name, color = color, shape = SpriteShape.Ellipse, nativeSize = Vector2.One };

    public static Sprite FromTexture(string path, Rect region = default, string name = "") =>
        new() { name = name.Length > 0 ? name : Path.GetFileNameWithoutExtension(path), texturePath = path, region = region };

    public override string ToString() => $"Sprite {name}";
}

/// <summary>The sprites that labels may show inline, by index (<c>&lt;sprite=0&gt;</c>) or name (<c>&lt;sprite name="coin"&gt;</c>).</summary>
public sealed class SpriteSet : ISharedAsset
{
    [EditorField] List<Sprite> sprites = new();

    public SpriteSet() { }

    public SpriteSet(params Sprite[] sprites) => this.sprites.AddRange(sprites);

    public IReadOnlyList<Sprite> Sprites => sprites;

    public void Add(Sprite sprite) => sprites.Add(sprite);

    public Sprite? Get(int index) => (uint)index < (uint)sprites.Count ? sprites[index] : null;

    public Sprite? Find(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < sprites.Count; i++)
            if (name.SequenceEqual(sprites[i].Name)) return sprites[i];
        return null;
    }
}
