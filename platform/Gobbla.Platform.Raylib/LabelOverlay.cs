using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>One line of text for <see cref="LabelOverlay"/>. Its text can be changed every frame without allocating.</summary>
public sealed class TextLabel
{
    readonly char[] text = new char[256];
    int length;

    /// <summary>Position of the top-left corner in a 540 × 960 reference screen (scaled with the window height).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Text height in reference pixels.</summary>
    public float Size { get; set; } = 28f;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Centre the line on <see cref="Position"/>.X instead of starting it there.</summary>
    public bool Centered { get; set; }

    /// <summary>Draw a soft dark shadow under the text.</summary>
    public bool Shadow { get; set; } = true;

    public bool Visible { get; set; } = true;

    public ReadOnlySpan<char> Text => text.AsSpan(0, length);

    public void SetText(ReadOnlySpan<char> value)
    {
        length = Math.Min(value.Length, text.Length);
        value[..length].CopyTo(text);
    }

    /// <summary>Writes <paramref name="prefix"/> followed by <paramref name="number"/>.</summary>
    public void SetText(ReadOnlySpan<char> prefix, long number)
    {
        SetText(prefix);
        if (number.TryFormat(text.AsSpan(length), out int written, default, System.Globalization.CultureInfo.InvariantCulture)) length += written;
    }
}

/// <summary>
/// A small overlay that draws text labels with DejaVu Sans, the font atlas loaded at the size each label is drawn
/// (so text stays crisp), until the widgets' painter takes over.
/// </summary>
public sealed unsafe class LabelOverlay : IOverlayPainter
{
    const string ExtraCharacters = "·×÷–—…°€★✓→←↑↓";

    readonly List<TextLabel> labels = new();
    readonly Dictionary<int, Font> fonts = new();
    readonly byte[] utf8 = new byte[1024];
    readonly string fontPath;
    int[] codepoints = [];

    public LabelOverlay(string? fontPath = null)
    {
        this.fontPath = fontPath ?? ContentFolder.Resolve(Path.Combine("fonts", "DejaVuSans.ttf"));
    }

    public IReadOnlyList<TextLabel> Labels => labels;

    public TextLabel Add(string text, Vector2 position, float size, Rgba color, bool centered = false)
    {
        var label = new TextLabel { Position = position, Size = size, Color = color, Centered = centered };
        label.SetText(text);
        labels.Add(label);
        return label;
    }

    public void Load()
    {
        var set = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var r in ExtraCharacters.EnumerateRunes()) set.Add(r.Value);
        foreach (var l in labels)
            foreach (var r in l.Text.ToString().EnumerateRunes()) set.Add(r.Value);
        codepoints = set.ToArray();
    }

    public void Draw(Host host, int screenWidth, int screenHeight)
    {
        float scale = screenHeight / 960f;
        foreach (var label in labels)
        {
            if (!label.Visible || label.Text.Length == 0) continue;
            int px = Math.Max(6, (int)MathF.Round(label.Size * scale));
            var font = FontAt(px);
            int bytes = Encoding.UTF8.GetBytes(label.Text, utf8.AsSpan(0, utf8.Length - 1));
            utf8[bytes] = 0;
            fixed (byte* p = utf8)
            {
                var pos = label.Position * scale;
                if (label.Centered) pos.X -= MeasureTextEx(font, (sbyte*)p, px, 0f).X * 0.5f;
                pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                if (label.Shadow)
                {
                    var shadow = new Color((byte)16, (byte)32, (byte)72, (byte)(150 * label.Color.A));
                    DrawTextEx(font, (sbyte*)p, pos + new Vector2(0f, MathF.Max(1f, px / 14f)), px, 0f, shadow);
                }
                var c = label.Color;
                DrawTextEx(font, (sbyte*)p, pos, px, 0f, new Color(c.R8, c.G8, c.B8, c.A8));
            }
        }
    }

    Font FontAt(int px)
    {
        if (fonts.TryGetValue(px, out var font)) return font;
        font = File.Exists(fontPath) ? LoadFontEx(fontPath, px, codepoints, codepoints.Length) : GetFontDefault();
        if (font.Texture.Id != 0) SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[px] = font;
        return font;
    }

    public void Unload()
    {
        var fallback = GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id) UnloadFont(f);
        fonts.Clear();
    }
}
