using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>
/// The interface's fonts: one glyph atlas per face and pixel size, holding every character the interface has shown.
/// Also the text measurer for layout, so labels are laid out with the same advances they are drawn with.
/// A character never seen before is added to the set, and atlases are rebuilt with it when next used (rarely after start-up).
/// </summary>
public sealed class RaylibUiFonts : ITextMeasurer, IDisposable
{
    /// <summary>Pixel size of the atlas that layout measures with (advances scale linearly from it).</summary>
    public const int MeasureSize = 64;

    /// <summary>At most this many atlases stay loaded; the least recently used goes first.</summary>
    public const int MaxAtlases = 48;

    const string Preloaded = "€£¥—–…•·★☆✓✔✗✕→←↑↓×÷±°№©®™";

    struct Atlas
    {
        public Font Font;
        public int CodepointVersion;
        public long LastUsed;
    }

    readonly string regularPath, boldPath;
    readonly HashSet<int> known = new();
    readonly Dictionary<(bool Bold, int Size), Atlas> atlases = new();
    int[] codepoints = [];
    int codepointVersion;
    long useCounter;
    bool filesMissing;

    public RaylibUiFonts(string regularPath, string boldPath)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        for (int c = 32; c < 127; c++) known.Add(c);
        for (int c = 160; c < 256; c++) known.Add(c);
        foreach (var r in Preloaded.EnumerateRunes()) known.Add(r.Value);
        RebuildCodepoints();
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            filesMissing = true;
            Log.Error($"Interface fonts not found at {regularPath} and {boldPath}; the built-in font is used.");
        }
    }

    /// <summary>Number of characters the atlases cover.</summary>
    public int CodepointCount => codepoints.Length;

    /// <summary>Number of atlases loaded now.</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>Where the middle of a capital letter sits below the top of the drawn text box, as a fraction of the size.</summary>
    public float CapCentre { get; private set; } = 0.56f;

    void RebuildCodepoints()
    {
        codepoints = known.ToArray();
        Array.Sort(codepoints);
        codepointVersion++;
    }

    public void Prepare(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v < 127) continue; // control characters and ASCII: always there
            if (known.Add(v)) added = true;
        }
        if (added) RebuildCodepoints();
    }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        var font = Get(bold, MeasureSize);
        var glyph = GetGlyphInfo(font, codepoint);
        float advance = glyph.AdvanceX;
        if (advance == 0f)
        {
            unsafe
            {
                int index = GetGlyphIndex(font, codepoint);
                if (font.Recs != null && index >= 0 && index < font.GlyphCount) advance = font.Recs[index].Width;
            }
        }
        return advance * fontSize / font.BaseSize;
    }

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;

    /// <summary>The atlas size used to draw text that is <paramref name="pixels"/> tall on screen.</summary>
    public static int AtlasSizeFor(float pixels)
    {
        int px = (int)MathF.Round(pixels);
        if (px > 48) px = (px + 7) / 8 * 8;
        return Math.Clamp(px, 6, 256);
    }

    /// <summary>The atlas of a face at a pixel size, loaded or rebuilt when needed.</summary>
    public Font Get(bool bold, int size)
    {
        var key = (bold, size);
        useCounter++;
        if (atlases.TryGetValue(key, out var atlas) && atlas.CodepointVersion == codepointVersion)
        {
            atlas.LastUsed = useCounter;
            atlases[key] = atlas;
            return atlas.Font;
        }
        if (atlas.Font.Texture.Id != 0 && !IsDefault(atlas.Font)) UnloadFont(atlas.Font);
        if (!atlases.ContainsKey(key) && atlases.Count >= MaxAtlases) EvictOldest();
        var font = Load(bold, size);
        atlases[key] = new Atlas { Font = font, CodepointVersion = codepointVersion, LastUsed = useCounter };
        if (!bold && size == MeasureSize) MeasureCapCentre(font);
        return font;
    }

    Font Load(bool bold, int size)
    {
        if (filesMissing) return GetFontDefault();
        var font = LoadFontEx(bold ? boldPath : regularPath, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0) return GetFontDefault();
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static bool IsDefault(Font font) => font.Texture.Id == GetFontDefault().Texture.Id;

    void MeasureCapCentre(Font font)
    {
        var glyph = GetGlyphInfo(font, 'H');
        unsafe
        {
            int index = GetGlyphIndex(font, 'H');
            if (font.Recs == null || index < 0 || index >= font.GlyphCount || font.BaseSize <= 0) return;
            CapCentre = (glyph.OffsetY + font.Recs[index].Height * 0.5f) / font.BaseSize;
        }
    }

    void EvictOldest()
    {
        (bool, int) oldest = default;
        long best = long.MaxValue;
        foreach (var (key, a) in atlases)
            if (a.LastUsed < best && key.Size != MeasureSize) { best = a.LastUsed; oldest = key; }
        if (best == long.MaxValue) return;
        var font = atlases[oldest].Font;
        if (!IsDefault(font)) UnloadFont(font);
        atlases.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values)
            if (a.Font.Texture.Id != 0 && !IsDefault(a.Font)) UnloadFont(a.Font);
        atlases.Clear();
    }
}
