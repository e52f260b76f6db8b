using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using UiColor = Gobbla.Platform.Rgba;
using UiImage = Gobbla.Platform.Image;
using UiRect = Gobbla.Platform.Rect;

namespace Gobbla.Platform.Raylib;

/// <summary>
/// Draws every active canvas of a host over the 3D view, in the interface's draw order: images (plain, rounded and
/// elliptic shapes, textures, linear fills by scissor or source crop, radial fills as fans), labels with inline sprites,
/// canvas-group alpha and scroll-view clipping by scissor. Widgets that are turned draw through the rlgl matrix stack.
/// It installs its fonts as the interface's text measurer, so layout and drawing agree.
/// </summary>
public sealed class RaylibUiRenderer : IOverlayPainter
{
    const int EllipseSegments = 48;

    readonly string? contentRootOverride;
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> missingTextures = new(StringComparer.Ordinal);
    readonly FillVertex[] fan = new FillVertex[UiImage.MaxRadialVertices];
    RaylibUiFonts? fonts;
    float screenHeight;
    int currentClip = -1;
    UiRect currentClipRect;

    public RaylibUiRenderer(string? contentRoot = null) => contentRootOverride = contentRoot;

    /// <summary>The folder that holds <c>fonts/</c> and the sprite textures.</summary>
    public string ContentRoot { get; private set; } = "";

    public RaylibUiFonts Fonts => fonts ?? throw new InvalidOperationException("The interface painter is not loaded yet.");

    /// <summary>
    /// Finds the content folder: the first <c>content/</c> with the interface fonts, looking in the app's folder, the working
    /// folder and each of their parents.
    /// </summary>
    /// <summary>The content folder the fonts are read from (see <see cref="ContentFolder"/>).</summary>
    public static string? FindContentRoot() => ContentFolder.Path;

    public void Load()
    {
        ContentRoot = contentRootOverride ?? FindContentRoot() ?? Path.Combine(AppContext.BaseDirectory, "content");
        var fontDir = Path.Combine(ContentRoot, "fonts");
        fonts = new RaylibUiFonts(Path.Combine(fontDir, "DejaVuSans.ttf"), Path.Combine(fontDir, "DejaVuSans-Bold.ttf"));
        fonts.Get(false, RaylibUiFonts.MeasureSize);
        fonts.Get(true, RaylibUiFonts.MeasureSize);
    }

    public void Unload()
    {
        foreach (var t in textures.Values)
            if (t.Id != 0) UnloadTexture(t);
        textures.Clear();
        fonts?.Dispose();
        fonts = null;
    }

    public void Draw(Host host, int screenWidth, int screenHeight)
    {
        if (fonts == null) Load();
        var ui = host.Ui;
        if (!ReferenceEquals(ui.TextMeasurer, fonts)) ui.TextMeasurer = fonts!;
        ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        ui.UpdateLayout();
        this.screenHeight = screenHeight;

        var items = ui.DrawItems;
        if (items.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        currentClip = -1;
        var clips = ui.ClipRects;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Clip != currentClip) SetClip(item.Clip, item.Clip >= 0 ? clips[item.Clip] : default);
            if (item.Clip >= 0 && clips[item.Clip].Width <= 0) continue;
            var mapper = new Mapper(item.ToScreen, screenHeight);
            if (!mapper.Aligned) PushMatrix(item.ToScreen);
            try
            {
                switch (item.Graphic)
                {
                    case UiImage image: DrawImage(image, item.GroupAlpha, mapper); break;
                    case Label label: DrawLabel(label, item.GroupAlpha, mapper); break;
                }
            }
            finally
            {
                if (!mapper.Aligned) Rlgl.PopMatrix();
            }
        }
        if (currentClip >= 0) EndScissorMode();
        currentClip = -1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- coordinates ----

    /// <summary>
    /// Maps a graphic's own space (+Y up) to what raylib draws in: screen pixels from the top left for an unturned
    /// graphic, or the graphic's space with Y flipped when the rlgl matrix does the rest.
    /// </summary>
    readonly struct Mapper
    {
        public readonly bool Aligned;
        readonly float sx, sy, tx, ty;

        public Mapper(Matrix3x2 m, float screenHeight)
        {
            Aligned = m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;
            if (Aligned)
            {
                sx = m.M11;
                sy = m.M22;
                tx = m.M31;
                ty = screenHeight - m.M32;
                PixelScale = m.M22;
            }
            else
            {
                sx = sy = 1f;
                tx = ty = 0f;
                PixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            }
        }

        /// <summary>Screen pixels per unit of the graphic's space.</summary>
        public readonly float PixelScale;

        /// <summary>Units of the drawing space per unit of the graphic's space.</summary>
        public float Scale => sx;

        public Vector2 Point(Vector2 p) => new(sx * p.X + tx, ty - sy * p.Y);

        public Rectangle Rect(UiRect r) => new(sx * r.X + tx, ty - sy * (r.Y + r.Height), sx * r.Width, sy * r.Height);
    }

    /// <summary>Pushes the graphic's space (with Y flipped) onto rlgl's matrix stack.</summary>
    unsafe void PushMatrix(Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        // Drawing space (u, v) = (x, −y); screen = (u·M11 − v·M21 + M31, H − (u·M12 − v·M22 + M32)). Column-major for rlgl.
        float* f = stackalloc float[16];
        for (int i = 0; i < 16; i++) f[i] = 0f;
        f[0] = m.M11;
        f[1] = -m.M12;
        f[4] = -m.M21;
        f[5] = m.M22;
        f[10] = 1f;
        f[12] = m.M31;
        f[13] = screenHeight - m.M32;
        f[15] = 1f;
        Rlgl.MultMatrixf(f);
    }

    void SetClip(int clip, UiRect rect)
    {
        if (currentClip >= 0) EndScissorMode();
        currentClip = clip;
        currentClipRect = rect;
        if (clip >= 0) Scissor(rect);
    }

    void Scissor(UiRect r)
    {
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
        int top = (int)MathF.Floor(screenHeight - r.YMax), bottom = (int)MathF.Ceiling(screenHeight - r.Y);
        BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    static RlColor ToRl(UiColor c, float alpha)
    {
        var faded = c.WithAlpha(c.A * alpha);
        var (r, g, b, a) = (faded.R8, faded.G8, faded.B8, faded.A8);
        return new RlColor(r, g, b, a);
    }

    // ---- images ----

    void DrawImage(UiImage image, float groupAlpha, in Mapper m)
    {
        var sprite = image.Sprite;
        var colour = image.DrawColor;
        if (sprite != null) colour *= sprite.Color;
        var tint = ToRl(colour, groupAlpha);
        if (tint.A == 0) return;
        var texture = sprite != null && sprite.HasTexture ? GetTexture(sprite) : default;

        if (image.FillMethod == FillMethod.Radial360)
        {
            int n = image.GetRadialFan(fan);
            if (n >= 3) DrawFan(n, m, texture, sprite, tint);
            return;
        }
        if (!image.TryGetFilledRect(out var local, out var uv)) return;
        if (texture.Id != 0)
        {
            DrawTexturePro(texture, SourceRect(sprite!, texture, uv), m.Rect(local), Vector2.Zero, 0f, tint);
            return;
        }
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        if (shape == SpriteShape.Rectangle)
        {
            DrawRectangleRec(m.Rect(local), tint);
            return;
        }
        var full = image.DrawRect;
        bool partial = image.FillMethod != FillMethod.None && image.FillAmount < 1f;
        if (partial && m.Aligned)
        {
            // Clip the whole shape to the filled part, so a rounded bar keeps its rounded ends.
            var screenPart = LocalToScreenRect(local, m);
            if (currentClip >= 0) screenPart = UiRect.Intersect(screenPart, currentClipRect);
            if (screenPart.Width <= 0 || screenPart.Height <= 0) return;
            if (currentClip >= 0) EndScissorMode();
            Scissor(screenPart);
            DrawShape(shape, full, sprite!, m, tint);
            EndScissorMode();
            if (currentClip >= 0) Scissor(currentClipRect);
            return;
        }
        DrawShape(shape, partial ? local : full, sprite!, m, tint);
    }

    UiRect LocalToScreenRect(UiRect local, in Mapper m)
    {
        var r = m.Rect(local);
        return new UiRect(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);
    }

    void DrawShape(SpriteShape shape, UiRect local, Sprite sprite, in Mapper m, RlColor tint)
    {
        var r = m.Rect(local);
        if (shape == SpriteShape.Ellipse)
        {
            DrawEllipseIn(r, tint);
            return;
        }
        float radius = sprite.CornerRadius * m.Scale;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0f || shortSide <= 0f)
        {
            DrawRectangleRec(r, tint);
            return;
        }
        float roundness = MathF.Min(1f, 2f * radius / shortSide);
        int segments = Math.Clamp((int)(radius * m.PixelScale / m.Scale / 2f), 4, 16);
        DrawRectangleRounded(r, roundness, segments, tint);
    }

    static void DrawEllipseIn(Rectangle r, RlColor tint)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        var previous = new Vector2(c.X + rx, c.Y);
        for (int i = 1; i <= EllipseSegments; i++)
        {
            float a = MathF.Tau * i / EllipseSegments;
            var p = new Vector2(c.X + MathF.Cos(a) * rx, c.Y - MathF.Sin(a) * ry);
            DrawTriangle(c, previous, p, tint);
            previous = p;
        }
    }

    void DrawFan(int n, in Mapper m, Texture2D texture, Sprite? sprite, RlColor tint)
    {
        if (texture.Id == 0)
        {
            var c = m.Point(fan[0].Local);
            for (int i = 1; i + 1 < n; i++) DrawTriangle(c, m.Point(fan[i].Local), m.Point(fan[i + 1].Local), tint);
            return;
        }
        var region = sprite!.Region;
        if (region.Width <= 0 || region.Height <= 0) region = new UiRect(0, 0, texture.Width, texture.Height);
        // Each triangle goes in as a quad with its last corner doubled: the quad path keeps the texture bound.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            FanVertex(fan[0], m, region, texture);
            FanVertex(fan[i], m, region, texture);
            FanVertex(fan[i + 1], m, region, texture);
            FanVertex(fan[i + 1], m, region, texture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void FanVertex(in FillVertex v, in Mapper m, UiRect region, Texture2D texture)
    {
        float u = (region.X + v.Uv.X * region.Width) / texture.Width;
        float t = (region.Y + (1f - v.Uv.Y) * region.Height) / texture.Height;
        var p = m.Point(v.Local);
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The texture pixels for a part of the sprite given in 0..1 with +V up.</summary>
    static Rectangle SourceRect(Sprite sprite, Texture2D texture, UiRect uv)
    {
        var region = sprite.Region;
        if (region.Width <= 0 || region.Height <= 0) region = new UiRect(0, 0, texture.Width, texture.Height);
        float x = region.X + uv.X * region.Width;
        float y = region.Y + (1f - uv.Y - uv.Height) * region.Height;
        return new Rectangle(x, y, uv.Width * region.Width, uv.Height * region.Height);
    }

    Texture2D GetTexture(Sprite sprite)
    {
        var path = sprite.TexturePath!;
        if (textures.TryGetValue(path, out var t)) return t;
        if (missingTextures.Contains(path)) return default;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(ContentRoot, path);
        if (!File.Exists(full))
        {
            missingTextures.Add(path);
            Log.Warning($"Sprite {sprite.Name}: texture {path} not found; drawn as a plain shape.");
            return default;
        }
        t = LoadTexture(full);
        if (t.Id == 0)
        {
            missingTextures.Add(path);
            Log.Warning($"Sprite {sprite.Name}: texture {path} could not be loaded; drawn as a plain shape.");
            return default;
        }
        GenTextureMipmaps(ref t);
        SetTextureFilter(t, TextureFilter.Trilinear);
        textures[path] = t;
        if (sprite.NativeSize == Vector2.Zero) sprite.NativeSize = new Vector2(t.Width, t.Height);
        return t;
    }

    // ---- labels ----

    // The outline is the text stamped around each character at these unit offsets (times the outline width).
    static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    void DrawLabel(Label label, float groupAlpha, in Mapper m)
    {
        var sprites = label.Sprites;
        var colour = label.DrawColor;
        if (colour.A * groupAlpha <= 0f) return;
        // the shadow, then the outline, then the text over both; they fade with the text
        if (label.HasShadow)
            DrawGlyphs(label, label.ShadowOffset, label.ShadowColor, groupAlpha * colour.A, m);
        if (label.HasOutline)
            for (int d = 0; d < OutlineDirections.Length; d++)
                DrawGlyphs(label, OutlineDirections[d] * label.OutlineWidth, label.OutlineColor, groupAlpha * colour.A, m);
        DrawGlyphs(label, Vector2.Zero, null, groupAlpha, m);
        for (int i = 0; i < sprites.Length; i++)
        {
            ref readonly var s = ref sprites[i];
            var tint = ToRl(colour * s.Color * s.Sprite.Color, groupAlpha);
            var texture = s.Sprite.HasTexture ? GetTexture(s.Sprite) : default;
            if (texture.Id != 0)
                DrawTexturePro(texture, SourceRect(s.Sprite, texture, new UiRect(0, 0, 1, 1)), m.Rect(s.Rect), Vector2.Zero, 0f, tint);
            else
                DrawShape(s.Sprite.Shape, s.Rect, s.Sprite, m, tint);
        }
    }

    /// <summary>
    /// Draws the label's characters moved by <paramref name="offset"/> (the label's units), in their own colours, or all
    /// in <paramref name="flat"/> for a shadow or an outline.
    /// </summary>
    void DrawGlyphs(Label label, Vector2 offset, UiColor? flat, float alpha, in Mapper m)
    {
        var glyphs = label.Glyphs;
        var colour = label.DrawColor;
        var f = fonts!;
        int atlasSize = RaylibUiFonts.AtlasSizeFor(label.FontSize * m.PixelScale);
        Font regular = default, bold = default;
        bool haveRegular = false, haveBold = false;
        float capCentre = f.CapCentre;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            Font font;
            if (g.Bold)
            {
                if (!haveBold) { bold = f.Get(true, atlasSize); haveBold = true; }
                font = bold;
            }
            else
            {
                if (!haveRegular) { regular = f.Get(false, atlasSize); haveRegular = true; }
                font = regular;
            }
            // Centre the capitals on the line box.
            float boxTop = g.Position.Y - (g.LineHeight * 0.5f - capCentre * g.FontSize);
            var p = m.Point(new Vector2(g.Position.X, boxTop) + offset);
            if (m.Aligned) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            DrawTextCodepoint(font, g.Codepoint, p, g.FontSize * m.Scale, ToRl(flat ?? colour * g.Color, alpha));
        }
    }
}
