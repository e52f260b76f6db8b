using System.Numerics;
using System.Text;

namespace Gobbla.Platform;

/// <summary>Where content sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Widths of text for layout. The backend plugs in one that measures its real font, so layout matches drawing;
/// headless runs use <see cref="FallbackTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Called with a label's whole text before it is measured, so a font can learn new characters at once.</summary>
    void Prepare(string text);

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="fontSize"/> units.</summary>
    float Advance(int codepoint, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>A deterministic measurer: every character is half the font size wide, lines are 1.2 × the font size.</summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public void Prepare(string text) { }

    public float Advance(int codepoint, float fontSize, bool bold) => fontSize * 0.5f;

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;
}

/// <summary>
/// One laid-out character of a label. <see cref="Position"/> is the upper left corner of its line box in the label's space
/// (+Y up): the line box is <see cref="LineHeight"/> tall and the character is drawn at <see cref="FontSize"/> inside it.
/// </summary>
public readonly record struct LabelGlyph(int Codepoint, Vector2 Position, float Advance, float FontSize, float LineHeight, bool Bold, Rgba Color);

/// <summary>An inline sprite of a label and the rectangle it fills in the label's space.</summary>
public readonly record struct LabelSprite(Sprite Sprite, Rect Rect, Rgba Color);

/// <summary>
/// A text widget. Rich text tags: <c>&lt;sprite=0&gt;</c> and <c>&lt;sprite name="coin"&gt;</c> (from <see cref="SpriteSet"/> or the
/// interface's default set), <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>; anything else shows as written.
/// The layout is worked out when the text, size or rectangle changes, never per frame otherwise.
/// An outline and a drop shadow keep text readable over a busy or bright 3D view; both fade with the label.
/// </summary>
public sealed class Label : Graphic
{
    [EditorField] string text = "";
    [EditorField] float fontSize = 36f;
    [EditorField] bool bold;
    [EditorField] TextAnchor alignment = TextAnchor.MiddleCenter;
    [EditorField] bool wordWrap = true;
    [EditorField] bool richText = true;
    [EditorField] float lineSpacing = 1f;
    [EditorField] SpriteSet? spriteSet;
    /// <summary>Colour of the ring drawn around every character; clear (the default) draws none.</summary>
    [EditorField] Rgba outlineColor = Rgba.Clear;
    /// <summary>How far the outline reaches beyond the characters, in canvas units.</summary>
    [EditorField] float outlineWidth = 4f;
    /// <summary>Colour of the copy drawn under the text; clear (the default) draws none.</summary>
    [EditorField] Rgba shadowColor = Rgba.Clear;
    /// <summary>Where the shadow sits from the text, in canvas units (+Y up: a negative Y drops it below).</summary>
    [EditorField] Vector2 shadowOffset = new(4f, -4f);

    struct Item
    {
        public int Codepoint; // 0 for a sprite, '\n' for a line break
        public Sprite? Sprite;
        public float Width;
        public bool Bold;
        public Rgba Color;
    }

    struct Line
    {
        public int Start, End; // items [Start, End)
        public float Width;
    }

    readonly List<Item> items = new();
    readonly List<Line> lines = new();
    readonly List<LabelGlyph> glyphs = new();
    readonly List<LabelSprite> sprites = new();

    // What the current layout was made from.
    string? laidText;
    Vector2 laidSize = new(float.NaN);
    float laidFontSize, laidLineSpacing;
    bool laidBold, laidWrap, laidRich;
    TextAnchor laidAlignment;
    ITextMeasurer? laidMeasurer;
    SpriteSet? laidSprites;
    Vector2 contentSize;

    public Label() : base(raycastTarget: false) { }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => fontSize; set => fontSize = value; }

    public bool Bold { get => bold; set => bold = value; }

    public TextAnchor Alignment { get => alignment; set => alignment = value; }

    public bool WordWrap { get => wordWrap; set => wordWrap = value; }

    public bool RichText { get => richText; set => richText = value; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }

    /// <summary>Sprites for inline tags; null uses the interface's default set.</summary>
    public SpriteSet? SpriteSet { get => spriteSet; set => spriteSet = value; }

    public Rgba OutlineColor { get => outlineColor; set => outlineColor = value; }

    public float OutlineWidth { get => outlineWidth; set => outlineWidth = value; }

    public Rgba ShadowColor { get => shadowColor; set => shadowColor = value; }

    public Vector2 ShadowOffset { get => shadowOffset; set => shadowOffset = value; }

    /// <summary>Whether an outline is drawn: a colour that shows and a width above 0.</summary>
    public bool HasOutline => outlineColor.A > 0f && outlineWidth > 0f;

    /// <summary>Whether a shadow is drawn: a colour that shows.</summary>
    public bool HasShadow => shadowColor.A > 0f;

    /// <summary>Counts layouts made; a painter can tell from it whether the glyphs changed.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The laid-out characters (spaces and line breaks left out), in reading order.</summary>
    public ReadOnlySpan<LabelGlyph> Glyphs
    {
        get { EnsureLayout(); return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs); }
    }

    /// <summary>The inline sprites, in reading order.</summary>
    public ReadOnlySpan<LabelSprite> Sprites
    {
        get { EnsureLayout(); return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sprites); }
    }

    /// <summary>Width of the widest line and height of all lines, in canvas units.</summary>
    public Vector2 ContentSize
    {
        get { EnsureLayout(); return contentSize; }
    }

    public int LineCount
    {
        get { EnsureLayout(); return lines.Count; }
    }

    ITextMeasurer Measurer => Scene.Host?.Ui.TextMeasurer ?? FallbackTextMeasurer.Instance;

    SpriteSet? EffectiveSprites => spriteSet ?? Scene.Host?.Ui.DefaultSprites;

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void EnsureLayout()
    {
        var size = RectTransform.Size;
        var measurer = Measurer;
        var set = EffectiveSprites;
        if (string.Equals(laidText, text, StringComparison.Ordinal) && size == laidSize && laidFontSize == fontSize && laidBold == bold && laidWrap == wordWrap
            && laidRich == richText && laidAlignment == alignment && laidLineSpacing == lineSpacing
            && ReferenceEquals(laidMeasurer, measurer) && ReferenceEquals(laidSprites, set))
            return;
        laidText = text;
        laidSize = size;
        laidFontSize = fontSize;
        laidBold = bold;
        laidWrap = wordWrap;
        laidRich = richText;
        laidAlignment = alignment;
        laidLineSpacing = lineSpacing;
        laidMeasurer = measurer;
        laidSprites = set;
        measurer.Prepare(text);
        Parse(measurer, set);
        BreakLines(size.X);
        Place(measurer, size);
        LayoutVersion++;
    }

    void Parse(ITextMeasurer measurer, SpriteSet? set)
    {
        items.Clear();
        var s = text.AsSpan();
        int boldDepth = bold ? 1 : 0;
        Span<Rgba> colorStack = stackalloc Rgba[8];
        int colorDepth = 0;
        var current = Rgba.White;
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (richText && ch == '<')
            {
                int close = s[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    var tag = s.Slice(i + 1, close).Trim();
                    if (TryTag(tag, set, ref boldDepth, colorStack, ref colorDepth, ref current, measurer))
                    {
                        i += close + 2;
                        continue;
                    }
                }
            }
            if (ch == '\r') { i++; continue; }
            if (Rune.DecodeFromUtf16(s[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            i += used;
            int cp = rune.Value;
            bool b = boldDepth > 0;
            items.Add(new Item
            {
                Codepoint = cp,
                Width = cp == '\n' ? 0f : measurer.Advance(cp, fontSize, b),
                Bold = b,
                Color = current,
            });
        }
    }

    bool TryTag(ReadOnlySpan<char> tag, SpriteSet? set, ref int boldDepth, Span<Rgba> colorStack, ref int colorDepth, ref Rgba current, ITextMeasurer measurer)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth > 0) current = colorStack[--colorDepth];
            else current = Rgba.White;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Rgba.TryParseHex(Unquote(tag[6..]), out var c)) return false;
            if (colorDepth < colorStack.Length) colorStack[colorDepth++] = current;
            current = c;
            return true;
        }
        if (!tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[6..].TrimStart();
        Sprite? sprite = null;
        if (rest.StartsWith("="))
        {
            var value = Unquote(rest[1..]);
            if (int.TryParse(value, out int index)) sprite = set?.Get(index);
            else sprite = set?.Find(value);
        }
        else if (rest.StartsWith("name", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest[4..].TrimStart();
            if (!rest.StartsWith("=")) return false;
            sprite = set?.Find(Unquote(rest[1..]));
        }
        else return false;
        if (sprite == null) return true; // an unknown sprite shows nothing, like a missing glyph would
        float h = fontSize;
        items.Add(new Item { Codepoint = 0, Sprite = sprite, Width = h * sprite.Aspect, Bold = boldDepth > 0, Color = current });
        return true;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    static bool IsSpace(in Item it) => it.Sprite == null && (it.Codepoint == ' ' || it.Codepoint == '\t' || it.Codepoint == 0x3000);

    void BreakLines(float maxWidth)
    {
        lines.Clear();
        bool wrap = wordWrap && maxWidth > 0f;
        int lineStart = 0;
        float width = 0f;       // width of the line so far, trailing spaces included
        int i = 0;
        int n = items.Count;
        while (i < n)
        {
            var it = items[i];
            if (it.Sprite == null && it.Codepoint == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                width = 0f;
                i++;
                continue;
            }
            if (IsSpace(it))
            {
                width += it.Width;
                i++;
                continue;
            }
            // A word: a run of items up to the next space or line break.
            int wordEnd = i;
            float wordWidth = 0f;
            while (wordEnd < n && !IsSpace(items[wordEnd]) && !(items[wordEnd].Sprite == null && items[wordEnd].Codepoint == '\n'))
            {
                wordWidth += items[wordEnd].Width;
                wordEnd++;
            }
            if (wrap && width > 0f && width + wordWidth > maxWidth + 0.001f)
            {
                AddLine(lineStart, i);
                lineStart = i;
                width = 0f;
            }
            width += wordWidth;
            i = wordEnd;
        }
        AddLine(lineStart, n);
    }

    void AddLine(int start, int end)
    {
        // Trailing spaces do not count toward the line's width (so centred and right-aligned text stays put).
        float w = 0f;
        int lastVisible = start - 1;
        for (int k = start; k < end; k++)
            if (!IsSpace(items[k])) lastVisible = k;
        for (int k = start; k <= lastVisible; k++) w += items[k].Width;
        lines.Add(new Line { Start = start, End = end, Width = w });
    }

    void Place(ITextMeasurer measurer, Vector2 size)
    {
        glyphs.Clear();
        sprites.Clear();
        float lineHeight = measurer.LineHeight(fontSize, bold) * lineSpacing;
        float blockHeight = lines.Count * lineHeight;
        float maxWidth = 0f;
        foreach (var l in lines) maxWidth = MathF.Max(maxWidth, l.Width);
        contentSize = new Vector2(maxWidth, blockHeight);

        var rect = RectTransform.Rect;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float y = top - li * lineHeight;
            for (int k = line.Start; k < line.End; k++)
            {
                var it = items[k];
                if (it.Sprite != null)
                {
                    float h = fontSize;
                    float w = it.Width;
                    float centre = y - lineHeight * 0.5f;
                    sprites.Add(new LabelSprite(it.Sprite, new Rect(x, centre - h * 0.5f, w, h), it.Color));
                }
                else if (!IsSpace(it) && it.Codepoint != '\n')
                {
                    glyphs.Add(new LabelGlyph(it.Codepoint, new Vector2(x, y), it.Width, fontSize, lineHeight, it.Bold, it.Color));
                }
                x += it.Width;
            }
        }
    }
}
