using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;
using Gobbla.Player;

namespace Gobbla.Desktop;

/// <summary>
/// --map FILE: boots the game with a throwaway data folder (so the level is pictured as authored, with nothing collected,
/// and the player's own saves are neither read nor written), plays the frames it takes the level to place its objects,
/// reads what the level holds and paints it from straight above into a PNG (see <see cref="LevelMapPainter"/>).
/// </summary>
static class LevelMap
{
    /// <summary>Frames the level gets to load, place its generated objects and spawn the ball before it is pictured.</summary>
    const int MaxBootFrames = 600;

    public static int Run(AppOptions options)
    {
        if (!RaylibWindow.HasDisplay())
        {
            Console.Error.WriteLine("gobbla: --map draws with the game's renderer and needs a display: run it under `xvfb-run -a` or a desktop session");
            return 2;
        }
        var contentRoot = Path.GetFullPath(options.ContentDir ?? ContentFolder.Path);
        var output = Path.GetFullPath(options.MapPath!);
        var data = Path.Combine(Path.GetTempPath(), "gobbla-map-" + Guid.NewGuid().ToString("N"));
        var host = new Host();
        try
        {
            HeadlessLoop.SetScreenSize(host, HeadlessLoop.ScreenSize(options));
            EngineRandom.Seed(20261222);
            host.OpenStorage(data);
            if (GameBoot.Start(host, contentRoot, data) == null) return 1;
            if (options.Level is { } level && !GameApp.TryChooseLevel(level)) return 2;
            var loader = GameManager.Instance?.LevelLoader;
            LevelController? controller = null;
            for (int frame = 0; frame < MaxBootFrames; frame++)
            {
                host.Frame(options.FixedDeltaTime ?? 0.02f);
                if (loader?.LoadError is { } error)
                {
                    Console.Error.WriteLine($"gobbla: {error}");
                    return 1;
                }
                controller = loader?.SpawnedObject?.GetComponent<LevelController>();
                // the spawn point places the ball one frame after the level starts; by then every generator has run
                if (controller != null && controller.SceneObject.GetComponentsInChildren<PlayerSpawnPoint>().All(s => s.SpawnedBall != null)) break;
            }
            if (controller == null)
            {
                Console.Error.WriteLine($"gobbla: no level was playing after {MaxBootFrames} frames; there is nothing to map");
                return 1;
            }

            var map = Read(host, controller, (loader?.CurrentLevelIndex ?? 0) + 1);
            var layout = MapLayout.Fit(map.Bounds, options.MapSize ?? AppOptions.DefaultMapSize);
            var problem = LevelMapPainter.Write(map, layout, contentRoot, output);
            if (problem != null)
            {
                Console.Error.WriteLine($"gobbla: {problem}");
                return 1;
            }
            Console.WriteLine(Describe(map, layout, output));
            return 0;
        }
        finally
        {
            host.RaiseQuitting();
            try
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot remove the map's temporary data folder {data}: {e.Message}");
            }
        }
    }

    /// <summary>The line printed after the map is written: what it shows and how its pixels map onto the level.</summary>
    internal static string Describe(LevelMapData map, MapLayout layout, string path)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv,
            $"map: wrote {path} ({layout.Size}x{layout.Size} px): level {map.LevelNumber} \"{map.LevelName}\", {map.Collectables.Count} collectables; "
            + $"pixel = ((x - {layout.Left.ToString("0.####", inv)}) * {layout.PixelsPerMetre.ToString("0.######", inv)}, "
            + $"({layout.Top.ToString("0.####", inv)} - z) * {layout.PixelsPerMetre.ToString("0.######", inv)})");
    }

    /// <summary>Everything of the level the map shows, read from the scene.</summary>
    internal static LevelMapData Read(Host host, LevelController controller, int levelNumber)
    {
        var root = controller.SceneObject;
        var map = new LevelMapData
        {
            LevelName = string.IsNullOrEmpty(controller.LevelName) ? root.Name.Replace("(Clone)", "") : controller.LevelName,
            LevelNumber = levelNumber,
            StageCount = controller.PlayerExperienceStageTable?.StageCount ?? 0,
            FinishCondition = controller.FinishCondition,
            FinishStage = controller.FinishOnPlayerStageHandler.PlayerStage,
        };

        var collectables = new Dictionary<Collectable, MapCollectable>();
        foreach (var r in host.Rendering.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || !r.Enabled || !r.SceneObject.ActiveInHierarchy || !IsUnder(r.Transform, root.Transform)) continue;
            if (IsBall(r)) continue; // the ball stands on the spawn point, which has its own mark
            var colors = new Rgba[mesh.SubMeshCount];
            bool transparent = false;
            for (int s = 0; s < colors.Length; s++)
            {
                var m = r.MaterialForSubMesh(s);
                colors[s] = m.Color;
                transparent |= m.IsTransparent;
            }
            var item = new MapMesh(mesh, r.Transform.LocalToWorldMatrix, colors, transparent);
            var owner = r.GetComponentInParent<Collectable>();
            if (owner == null)
            {
                map.Scenery.Add(item);
                continue;
            }
            if (!collectables.TryGetValue(owner, out var c))
            {
                c = new MapCollectable(owner.Transform.Position, owner.StageNumber);
                collectables.Add(owner, c);
                map.Collectables.Add(c);
            }
            c.Meshes.Add(item);
            c.Footprint.Encapsulate(r.Bounds);
        }
        // a collectable without a renderer of its own is still on the map, as a dot
        foreach (var owner in root.GetComponentsInChildren<Collectable>())
            if (!collectables.ContainsKey(owner) && !IsBall(owner) && !owner.IsCollected)
                map.Collectables.Add(new MapCollectable(owner.Transform.Position, owner.StageNumber));

        foreach (var spawn in root.GetComponentsInChildren<PlayerSpawnPoint>(true)) map.Spawns.Add(spawn.Transform.Position);
        foreach (var finish in root.GetComponentsInChildren<FinishTrigger>(true)) map.Finishes.Add(VolumeOf(finish));
        foreach (var lose in root.GetComponentsInChildren<LoseTrigger>(true)) map.LoseTriggers.Add(VolumeOf(lose));
        foreach (var zone in root.GetComponentsInChildren<DeliveryZone>(true))
        {
            var b = VolumeOf(zone);
            map.Holes.Add(new MapHole(zone.Transform.Position, MathF.Max(0.5f, MathF.Max(b.Extents.X, b.Extents.Z)), zone.StageNumber));
        }
        foreach (var gate in root.GetComponentsInChildren<DeliveryZoneGate>(true)) map.DeliveryGates.Add(new MapVolume(VolumeOf(gate), "delivery"));
        foreach (var gate in root.GetComponentsInChildren<GateMultiplier>(true)) map.Gates.Add(new MapVolume(VolumeOf(gate), gate.GetMultiplierString()));
        foreach (var portal in root.GetComponentsInChildren<ChallengePortal>(true))
        {
            var b = VolumeOf(portal);
            map.Portals.Add(new MapHole(portal.Transform.Position, MathF.Max(0.5f, MathF.Max(b.Extents.X, b.Extents.Z)), 0));
        }
        foreach (var enemy in root.GetComponentsInChildren<EnemyController>(true))
            map.Enemies.Add(new MapEnemy(enemy.Position, (enemy.GetComponent<Collectable>() ?? enemy.GetComponentInParent<Collectable>())?.StageNumber));
        foreach (var container in root.GetComponentsInChildren<SplineContainer>(true))
            if (container.Spline is { PointCount: > 1 } spline) map.Paths.Add(Sample(spline, container.Transform));

        map.Bounds = LevelBounds(root, map);
        return map;
    }

    /// <summary>Part of the ball, or carried by it: its rolling body leaves the ball's own tree for the level's root.</summary>
    static bool IsBall(Component c) => c.GetComponentInParent<Ball>() != null || c.GetComponentInParent<Collector>() != null;

    /// <summary>Whether <paramref name="t"/> is <paramref name="root"/> or below it.</summary>
    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>The ground the level is played on: its static colliders, and every collectable and mark (a collider-less level: its renderers).</summary>
    static Bounds LevelBounds(SceneObject root, LevelMapData map)
    {
        bool any = false;
        var b = default(Bounds);
        void Add(Bounds x)
        {
            if (!any) b = x;
            else b.Encapsulate(x);
            any = true;
        }
        foreach (var collider in root.GetComponentsInChildren<Collider>())
            if (!collider.IsTrigger && collider.AttachedRigidbody == null && !IsBall(collider)) Add(collider.Bounds);
        if (!any)
            foreach (var m in map.Scenery) Add(m.Mesh.Bounds.Transformed(m.World));
        foreach (var c in map.Collectables) Add(new Bounds(c.Position, Vector3.Zero));
        foreach (var p in map.Spawns) Add(new Bounds(p, Vector3.Zero));
        foreach (var f in map.Finishes) Add(f);
        if (!any) return new Bounds(Vector3.Zero, new Vector3(20f, 2f, 20f));
        return b;
    }

    /// <summary>The box of a mark's own collider (the first on its object or below), else a metre around it.</summary>
    static Bounds VolumeOf(Component c)
    {
        var collider = c.GetComponent<Collider>() ?? c.GetComponentInChildren<Collider>(true);
        return collider != null ? collider.Bounds : new Bounds(c.Transform.Position, Vector3.One);
    }

    static Vector3[] Sample(Spline spline, Transform space)
    {
        int n = Math.Clamp(spline.PointCount * 12, 16, 512);
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            spline.Evaluate((float)i / n, out var p, out _, out _);
            points[i] = space.TransformPoint(p);
        }
        return points;
    }
}

/// <summary>One renderer of the level as the map draws it: its mesh at its pose, a colour per sub-mesh.</summary>
sealed record MapMesh(Mesh Mesh, Matrix4x4 World, Rgba[] Colors, bool Transparent);

/// <summary>A collectable: where it stands, its stage, its renderers and the box around them.</summary>
sealed class MapCollectable(Vector3 position, int stage)
{
    public Vector3 Position { get; } = position;
    public int Stage { get; } = stage;
    public List<MapMesh> Meshes { get; } = new();
    public Bounds Footprint = new(position, Vector3.Zero);
}

/// <summary>A round mark: a black hole (with the last ball stage it takes) or a portal.</summary>
readonly record struct MapHole(Vector3 Centre, float Radius, int Stage);

/// <summary>An enemy, with its stage when the ball can pick it up.</summary>
readonly record struct MapEnemy(Vector3 Position, int? Stage);

/// <summary>A box-shaped mark (a gate) and its label.</summary>
readonly record struct MapVolume(Bounds Box, string Label);

/// <summary>What the map shows of one level.</summary>
sealed class LevelMapData
{
    public string LevelName = "";
    public int LevelNumber;
    public int StageCount;
    public FinishCondition FinishCondition;
    public int FinishStage;
    public Bounds Bounds;
    public List<MapMesh> Scenery { get; } = new();
    public List<MapCollectable> Collectables { get; } = new();
    public List<Vector3> Spawns { get; } = new();
    public List<Bounds> Finishes { get; } = new();
    public List<Bounds> LoseTriggers { get; } = new();
    public List<MapHole> Holes { get; } = new();
    public List<MapVolume> DeliveryGates { get; } = new();
    public List<MapVolume> Gates { get; } = new();
    public List<MapHole> Portals { get; } = new();
    public List<MapEnemy> Enemies { get; } = new();
    public List<Vector3[]> Paths { get; } = new();
}

/// <summary>
/// Where the level lies in the picture: a square of <see cref="Size"/> pixels, +X to the right and +Z up, the level's bounds
/// fitted with a margin into the part above the legend band. Pixel (0, 0) is the top-left corner, at world
/// (<see cref="Left"/>, <see cref="Top"/>).
/// </summary>
sealed class MapLayout
{
    public int Size { get; private init; }
    /// <summary>The height of the legend band along the bottom.</summary>
    public int Band { get; private init; }
    public float FontSize { get; private init; }
    public float PixelsPerMetre { get; private init; }
    /// <summary>World x at the left edge.</summary>
    public float Left { get; private init; }
    /// <summary>World z at the top edge.</summary>
    public float Top { get; private init; }
    public Bounds Bounds { get; private init; }

    public static MapLayout Fit(Bounds bounds, int size)
    {
        float font = MathF.Max(11f, size / 64f);
        int band = (int)MathF.Ceiling(font * 7.2f);
        float margin = MathF.Max(8f, size * 0.03f);
        float w = size - 2f * margin, h = size - band - 2f * margin;
        var ext = bounds.Size;
        float scale = MathF.Min(w / MathF.Max(ext.X, 0.5f), h / MathF.Max(ext.Z, 0.5f));
        float centreX = size * 0.5f, centreY = (size - band) * 0.5f;
        return new MapLayout
        {
            Size = size,
            Band = band,
            FontSize = font,
            PixelsPerMetre = scale,
            Left = bounds.Center.X - centreX / scale,
            Top = bounds.Center.Z + centreY / scale,
            Bounds = bounds,
        };
    }

    public Vector2 ToPixel(Vector3 world) => new((world.X - Left) * PixelsPerMetre, (Top - world.Z) * PixelsPerMetre);

    /// <summary>World x and z of the right and bottom edges of the whole picture.</summary>
    public float Right => Left + Size / PixelsPerMetre;

    public float Bottom => Top - Size / PixelsPerMetre;
}
