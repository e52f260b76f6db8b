using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Desktop;

/// <summary>
/// Paints a <see cref="LevelMapData"/> into a PNG through raylib, in a hidden window: the ground and scenery as their
/// meshes seen from straight above (orthographic, depth-tested, faces shaded by a light from above so low-poly props
/// keep their shape; a face turned straight up shows its authored colour), then every collectable's meshes flat in its
/// stage's colour over the scenery (so props buried in a dune or under a roof still show), a dot for those too small to
/// see, then the marks, and a legend band with the stage colours, the marks' key and a scale bar in metres.
/// </summary>
static class LevelMapPainter
{
    /// <summary>The colours of stages 0, 1, 2, ... (an authored stage beyond the list takes them again from the start).</summary>
    public static readonly Rgba[] StageColors =
    [
        Rgba.FromHex("#ffe119"), Rgba.FromHex("#4363d8"), Rgba.FromHex("#f58231"), Rgba.FromHex("#911eb4"),
        Rgba.FromHex("#fabed4"), Rgba.FromHex("#800000"), Rgba.FromHex("#bfef45"), Rgba.FromHex("#9a6324"),
        Rgba.FromHex("#469990"), Rgba.FromHex("#dcbeff"), Rgba.FromHex("#000075"), Rgba.FromHex("#808000"),
    ];

    public static readonly Rgba SpawnColor = Rgba.FromHex("#ffffff");
    public static readonly Rgba FinishColor = Rgba.FromHex("#00e676");
    public static readonly Rgba HoleColor = Rgba.FromHex("#1a0933");
    public static readonly Rgba HoleRingColor = Rgba.FromHex("#b388ff");
    public static readonly Rgba DeliveryGateColor = Rgba.FromHex("#ff9100");
    public static readonly Rgba GateColor = Rgba.FromHex("#ffd600");
    public static readonly Rgba PortalColor = Rgba.FromHex("#ff4fd8");
    public static readonly Rgba EnemyColor = Rgba.FromHex("#ff1744");
    public static readonly Rgba LoseColor = Rgba.FromHex("#ff1744");
    public static readonly Rgba PathColor = Rgba.FromHex("#00e5ff");
    public static readonly Rgba BackgroundColor = Rgba.FromHex("#262a31");
    public static readonly Rgba BandColor = Rgba.FromHex("#15171b");

    public static Rgba StageColor(int stage) => StageColors[((stage % StageColors.Length) + StageColors.Length) % StageColors.Length];

    /// <summary>Where the scenery's light comes from (toward the light, normalised): high, from the left and the top of the map.</summary>
    static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.35f, 1f, 0.45f));

    /// <summary>A collectable smaller than this many pixels across also gets a dot.</summary>
    const float DotBelowPixels = 5f;

    /// <summary>Writes the map; null on success, else why it could not be written.</summary>
    public static string? Write(LevelMapData map, MapLayout layout, string contentRoot, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"cannot create the folder for {path}: {e.Message}";
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(320, 240, "Gobbla map");
        if (!IsWindowReady()) return "the window for the map could not be opened";
        try
        {
            var target = LoadRenderTexture(layout.Size, layout.Size);
            if (target.Id == 0 || target.Texture.Width != layout.Size) return $"cannot make a {layout.Size}x{layout.Size} picture here (try a smaller --map-size)";
            var font = LoadFont(contentRoot, layout.FontSize);
            try
            {
                BeginDrawing();
                BeginTextureMode(target);
                ClearBackground(ToColor(BackgroundColor));
                DrawMeshes(map, layout);
                DrawMarks(map, layout, font);
                DrawLegend(map, layout, font);
                EndTextureMode();
                EndDrawing();

                var image = LoadImageFromTexture(target.Texture);
                ImageFlipVertical(ref image);
                // blended draws leave the texture's alpha below one: the picture is opaque
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                bool ok = ExportImage(image, path);
                UnloadImage(image);
                return ok ? null : $"cannot write the map {path}";
            }
            finally
            {
                if (font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
                UnloadRenderTexture(target);
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    static Font LoadFont(string contentRoot, float size)
    {
        var file = Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf");
        if (!File.Exists(file)) return GetFontDefault();
        int[] codepoints = [.. Enumerable.Range(32, 95), '×', '÷', '·', '–', '…', '≤', '↑', '→'];
        var font = LoadFontEx(file, (int)MathF.Ceiling(size), codepoints, codepoints.Length);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// The orthographic view from straight above, as a row-vector matrix: x to the right, z up the picture, and the
    /// higher a point the nearer (depth −1 at the top of the level's bounds).
    /// </summary>
    static Matrix4x4 TopDown(MapLayout layout)
    {
        float halfW = layout.Size * 0.5f / layout.PixelsPerMetre;
        float cx = layout.Left + halfW, cz = layout.Top - halfW;
        var b = layout.Bounds;
        float cy = b.Center.Y, hy = MathF.Max(b.Extents.Y, 1f) * 2f + 50f; // room for what stands above or below the ground's box
        return new Matrix4x4(
            1f / halfW, 0f, 0f, 0f,
            0f, 0f, -1f / hy, 0f,
            0f, 1f / halfW, 0f, 0f,
            -cx / halfW, -cz / halfW, cy / hy, 1f);
    }

    static void DrawMeshes(LevelMapData map, MapLayout layout)
    {
        BeginMode3D(new Camera3D(Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, 45f, CameraProjection.Orthographic));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(TopDown(layout)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();

        foreach (var m in map.Scenery)
            if (!m.Transparent) DrawMesh(m, null);
        // see-through scenery (trigger boxes, glass) from the lowest up, over the opaque, without hiding what lies under it
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var m in map.Scenery.Where(m => m.Transparent).OrderBy(m => m.World.Translation.Y))
            DrawMesh(m, null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        // collectables over the scenery: clear the depth only
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        foreach (var c in map.Collectables)
        {
            var color = StageColor(c.Stage);
            foreach (var m in c.Meshes) DrawMesh(m, color);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    /// <summary>Draws a mesh's triangles at its pose: shaded in its own colours, or flat in <paramref name="flat"/>.</summary>
    static void DrawMesh(MapMesh m, Rgba? flat)
    {
        var vertices = m.Mesh.Vertices;
        var indices = m.Mesh.Indices;
        var colors = m.Mesh.HasColors ? m.Mesh.Colors : default;
        for (int s = 0; s < m.Mesh.SubMeshCount; s++)
        {
            var sub = m.Mesh.GetSubMesh(s);
            var baseColor = flat ?? m.Colors[Math.Min(s, m.Colors.Length - 1)];
            for (int i = sub.IndexStart; i + 2 < sub.IndexStart + sub.IndexCount; i += 3)
            {
                int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
                var a = Vector3.Transform(vertices[i0], m.World);
                var b = Vector3.Transform(vertices[i1], m.World);
                var c = Vector3.Transform(vertices[i2], m.World);
                Rgba color = baseColor;
                if (flat == null)
                {
                    if (!colors.IsEmpty)
                    {
                        var vc = colors[i0];
                        color = new Rgba(color.R * vc.R, color.G * vc.G, color.B * vc.B, color.A * vc.A);
                    }
                    var n = Vector3.Cross(b - a, c - a);
                    float len = n.Length();
                    if (len < 1e-12f) continue;
                    n /= len;
                    if (n.Y < 0f) n = -n; // seen from above, a face shows its upper side
                    float k = Vector3.Dot(n, ToLight) / ToLight.Y;
                    color = color.Scaled(Math.Clamp(0.5f + 0.5f * k, 0.3f, 1.15f)).Clamped();
                }
                DrawTriangle3D(a, b, c, ToColor(color));
            }
        }
    }

    static void DrawMarks(LevelMapData map, MapLayout layout, Font font)
    {
        float px = layout.PixelsPerMetre;
        float line = MathF.Max(1.5f, layout.Size / 512f);
        float mark = MathF.Max(5f, layout.Size / 110f);
        float small = layout.FontSize * 0.8f;

        // tiny collectables: a dot each, so none is lost at this scale
        foreach (var c in map.Collectables)
        {
            var size = c.Footprint.Size;
            if (MathF.Max(size.X, size.Z) * px < DotBelowPixels)
                DrawCircleV(layout.ToPixel(c.Position), DotBelowPixels * 0.5f + line * 0.25f, ToColor(StageColor(c.Stage)));
        }

        // the level's bounds
        var b = layout.Bounds;
        var tl = layout.ToPixel(new Vector3(b.Min.X, 0f, b.Max.Z));
        var br = layout.ToPixel(new Vector3(b.Max.X, 0f, b.Min.Z));
        DrawRectangleLinesEx(new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y), line, ToColor(Rgba.White.WithAlpha(0.55f), opaque: false));

        foreach (var path in map.Paths)
        {
            for (int i = 1; i < path.Length; i++)
                DrawLineEx(layout.ToPixel(path[i - 1]), layout.ToPixel(path[i]), line * 1.5f, ToColor(PathColor));
            // an arrowhead at the end shows the direction of travel
            if (path.Length >= 2) Arrow(layout.ToPixel(path[^2]), layout.ToPixel(path[^1]), mark * 1.2f, ToColor(PathColor));
        }

        foreach (var lose in map.LoseTriggers) Volume(layout, lose, line, LoseColor, font, "lose", small);
        foreach (var hole in map.Holes)
        {
            var c = layout.ToPixel(hole.Centre);
            float r = MathF.Max(mark, hole.Radius * px);
            DrawCircleV(c, r, ToColor(HoleColor));
            DrawRing(c, r - line * 1.5f, r + line * 0.5f, 0f, 360f, 48, ToColor(HoleRingColor));
            Label(font, $"hole ≤{hole.Stage}", c + new Vector2(r + 3f, -small * 0.5f), small, HoleRingColor);
        }
        foreach (var gate in map.DeliveryGates)
        {
            Volume(layout, gate.Box, line * 1.5f, DeliveryGateColor, font, gate.Label, small);
            DrawPoly(layout.ToPixel(gate.Box.Center), 4, mark, 0f, ToColor(DeliveryGateColor));
        }
        foreach (var gate in map.Gates) Volume(layout, gate.Box, line * 1.5f, GateColor, font, "gate " + gate.Label, small);
        foreach (var portal in map.Portals)
        {
            var c = layout.ToPixel(portal.Centre);
            float r = MathF.Max(mark, portal.Radius * px);
            DrawRing(c, r - line * 2f, r, 0f, 360f, 48, ToColor(PortalColor));
            Label(font, "portal", c + new Vector2(r + 3f, -small * 0.5f), small, PortalColor);
        }
        // an enemy the ball can pick up is filled with its stage's colour
        foreach (var enemy in map.Enemies)
        {
            var c = layout.ToPixel(enemy.Position);
            DrawPoly(c, 3, mark * 1.6f, -90f, ToColor(EnemyColor));
            DrawPoly(c, 3, mark * 0.9f, -90f, ToColor(enemy.Stage is { } stage ? StageColor(stage) : EnemyColor));
        }
        foreach (var finish in map.Finishes)
        {
            Volume(layout, finish, line * 1.5f, FinishColor, font, "finish", small);
            var c = layout.ToPixel(finish.Center);
            DrawRectangleV(c - new Vector2(mark * 1.3f), new Vector2(mark * 2.6f), ToColor(Rgba.Black));
            DrawRectangleV(c - new Vector2(mark), new Vector2(mark * 2f), ToColor(FinishColor));
        }
        foreach (var spawn in map.Spawns)
        {
            var c = layout.ToPixel(spawn);
            DrawCircleV(c, mark * 1.3f, ToColor(Rgba.Black));
            DrawCircleV(c, mark, ToColor(SpawnColor));
            Label(font, "spawn", c + new Vector2(mark * 1.3f + 3f, -small * 0.5f), small, SpawnColor);
        }
    }

    /// <summary>A box mark's outline from above, with its label beside it.</summary>
    static void Volume(MapLayout layout, Bounds box, float thick, Rgba color, Font font, string label, float size)
    {
        var tl = layout.ToPixel(new Vector3(box.Min.X, 0f, box.Max.Z));
        var br = layout.ToPixel(new Vector3(box.Max.X, 0f, box.Min.Z));
        var rect = new Rectangle(tl.X, tl.Y, MathF.Max(br.X - tl.X, thick * 2f), MathF.Max(br.Y - tl.Y, thick * 2f));
        DrawRectangleLinesEx(rect, thick, ToColor(color));
        if (label.Length > 0) Label(font, label, new Vector2(rect.X + rect.Width + 3f, rect.Y), size, color);
    }

    static void Arrow(Vector2 from, Vector2 to, float size, Color color)
    {
        var d = to - from;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d);
        var side = new Vector2(-d.Y, d.X);
        var back = to - d * size;
        // raylib's 2D triangles are drawn counter-clockwise on screen; one of the two windings always shows
        DrawTriangle(to, back - side * size * 0.5f, back + side * size * 0.5f, color);
        DrawTriangle(to, back + side * size * 0.5f, back - side * size * 0.5f, color);
    }

    /// <summary>Text with a dark shadow, readable on any ground.</summary>
    static void Label(Font font, string text, Vector2 at, float size, Rgba color)
    {
        DrawTextEx(font, text, at + new Vector2(1f, 1f), size, 0f, new Color(0, 0, 0, 200));
        DrawTextEx(font, text, at, size, 0f, ToColor(color));
    }

    static void DrawLegend(LevelMapData map, MapLayout layout, Font font)
    {
        int n = layout.Size;
        float f = layout.FontSize;
        float pad = f * 0.6f;
        float y0 = n - layout.Band;
        DrawRectangleV(new Vector2(0f, y0), new Vector2(n, layout.Band), ToColor(BandColor));
        var inv = CultureInfo.InvariantCulture;

        // line 1: the level, what wins it, the bounds
        string finish = map.FinishCondition switch
        {
            FinishCondition.PlayerStage => $"finish: reach stage {map.FinishStage}",
            FinishCondition.Trigger => map.Finishes.Count > 0 ? "finish: trigger" : "finish: trigger (none placed)",
            _ => "finish: none",
        };
        var size = layout.Bounds.Size;
        string title = string.Create(inv, $"Level {map.LevelNumber} · {map.LevelName} · {map.Collectables.Count} collectables · {finish} · bounds {size.X:0.#} × {size.Z:0.#} m");
        float y = y0 + pad;
        DrawTextEx(font, title, new Vector2(pad, y), f, 0f, ToColor(Rgba.White));

        // line 2: a swatch per stage of the table, and any authored stage beyond it
        y += f * 1.6f;
        float x = pad;
        int highest = map.Collectables.Count == 0 ? -1 : map.Collectables.Max(c => c.Stage);
        int stages = Math.Max(map.StageCount, highest + 1);
        DrawTextEx(font, "stage:", new Vector2(x, y), f, 0f, ToColor(Rgba.White));
        x += MeasureTextEx(font, "stage:", f, 0f).X + pad;
        for (int s = 0; s < stages; s++)
        {
            int count = map.Collectables.Count(c => c.Stage == s);
            if (s >= map.StageCount && count == 0) continue;
            string text = s < map.StageCount ? $"{s} ({count})" : $"{s} ({count}, beyond the table!)";
            float w = f + 4f + MeasureTextEx(font, text, f, 0f).X + pad * 1.5f;
            if (x + w > n - pad) break;
            DrawRectangleV(new Vector2(x, y + f * 0.1f), new Vector2(f * 0.9f, f * 0.9f), ToColor(StageColor(s)));
            DrawTextEx(font, text, new Vector2(x + f + 4f, y), f, 0f, ToColor(s < map.StageCount ? Rgba.White : EnemyColor));
            x += w;
        }

        // line 3: the marks' key, then the scale bar at the right
        y += f * 1.6f;
        x = pad;
        float r = f * 0.4f;
        void Key(string text, Action<Vector2> symbol)
        {
            float w = f + 4f + MeasureTextEx(font, text, f * 0.9f, 0f).X + pad * 1.5f;
            symbol(new Vector2(x + r, y + f * 0.55f));
            DrawTextEx(font, text, new Vector2(x + f + 4f, y + f * 0.05f), f * 0.9f, 0f, ToColor(Rgba.White));
            x += w;
        }
        Key("spawn", c => DrawCircleV(c, r, ToColor(SpawnColor)));
        Key("finish", c => DrawRectangleV(c - new Vector2(r), new Vector2(2f * r), ToColor(FinishColor)));
        Key("hole", c => { DrawCircleV(c, r, ToColor(HoleColor)); DrawRing(c, r * 0.7f, r, 0f, 360f, 24, ToColor(HoleRingColor)); });
        Key("delivery", c => DrawPoly(c, 4, r, 0f, ToColor(DeliveryGateColor)));
        Key("gate", c => DrawRectangleLinesEx(new Rectangle(c.X - r, c.Y - r, 2f * r, 2f * r), 2f, ToColor(GateColor)));
        Key("portal", c => DrawRing(c, r * 0.6f, r, 0f, 360f, 24, ToColor(PortalColor)));
        Key("enemy", c => { DrawPoly(c, 3, r * 1.3f, -90f, ToColor(EnemyColor)); DrawPoly(c, 3, r * 0.7f, -90f, ToColor(BandColor)); });
        Key("path", c => DrawLineEx(c - new Vector2(r, 0f), c + new Vector2(r, 0f), 3f, ToColor(PathColor)));

        // line 4: the scale bar, a round length near a fifth of the picture, and which way is which
        y += f * 1.6f;
        float metres = NiceLength(n * 0.2f / layout.PixelsPerMetre);
        float bar = metres * layout.PixelsPerMetre;
        string scale = metres >= 1f ? string.Create(inv, $"{metres:0} m") : string.Create(inv, $"{metres:0.###} m");
        float by = y + f * 0.5f;
        var white = ToColor(Rgba.White);
        DrawRectangleV(new Vector2(pad, by - 1.5f), new Vector2(bar, 3f), white);
        DrawRectangleV(new Vector2(pad, by - f * 0.4f), new Vector2(2f, f * 0.8f), white);
        DrawRectangleV(new Vector2(pad + bar - 2f, by - f * 0.4f), new Vector2(2f, f * 0.8f), white);
        DrawTextEx(font, $"{scale}   ·   +x → right, +z ↑ up", new Vector2(pad + bar + pad, y), f, 0f, white);
    }

    /// <summary>The largest of 1, 2 and 5 times a power of ten not above <paramref name="metres"/>.</summary>
    internal static float NiceLength(float metres)
    {
        if (!(metres > 0f)) return 1f;
        float p = MathF.Pow(10f, MathF.Floor(MathF.Log10(metres)));
        float m = metres / p;
        return (m >= 5f ? 5f : m >= 2f ? 2f : 1f) * p;
    }

    static Color ToColor(Rgba c, bool opaque = true) => new(c.R8, c.G8, c.B8, opaque ? (byte)255 : c.A8);
}
