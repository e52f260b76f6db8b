using System.Numerics;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Desktop;

/// <summary>
/// A swatch of colours under the game's light, to compare what the screen shows with the authored values: one row
/// per colour, seen from straight above, with a tile whose face is turned to the sun (it shows the colour as
/// authored), one facing up as the ground does, and one turned away from the sun; the last row is a tile far
/// beyond the fog's end, which shows the fog colour. Row r, column c is centred on the window pixel
/// ((c + 0.5) / 3 × width, (r + 0.5) / rows × height).
/// </summary>
public sealed class SwatchScene : Behaviour
{
    /// <summary>Colours a designer meets first: sand, the shipped grounds, and a few strong and dark ones.</summary>
    public static readonly Rgba[] DefaultColours =
    [
        Rgba.FromHex("#f2d49b"), Rgba.FromHex("#86cf74"), Rgba.FromHex("#c9c3b6"), Rgba.FromHex("#e63946"),
        Rgba.FromHex("#457b9d"), Rgba.FromHex("#ffffff"), Rgba.FromHex("#264653"),
    ];

    public static readonly Rgba Background = Rgba.FromHex("#7f7f7f");

    public const int Columns = 3;
    const float Height = 10f;
    const float TileShare = 0.7f;

    Camera camera = null!;
    Transform[] tiles = [];
    Vector3[] normals = [];
    float farDistance;
    bool fogTile;
    float laidOutAspect = -1f;

    /// <summary>The rows of the swatch: one per colour, then the fog row when the fog is on.</summary>
    public int Rows { get; private set; }

    /// <summary>The face normals of the three columns under <paramref name="s"/>: to the sun, up, away from the sun.</summary>
    public static (Vector3 ToSun, Vector3 Up, Vector3 Away) Normals(RenderSettings s)
    {
        var toSun = -s.LightDirection;
        var flat = new Vector3(-toSun.X, 0f, -toSun.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(flat);
        // tilted up just enough to be seen from above; turned from the sun for any sun less than 63° high
        return (toSun, Vector3.UnitY, Vector3.Normalize(flat + new Vector3(0f, 0.5f, 0f)));
    }

    public static SwatchScene Build(Host host, IReadOnlyList<Rgba> colours)
    {
        var scene = host.Scene;
        var settings = host.Rendering.Settings;
        var root = scene.CreateObject("Swatch");
        var swatch = root.AddComponent<SwatchScene>();

        var camObject = scene.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        // a neutral grey behind the tiles, so that white and the fog colour stand out from it
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = Background;
        camObject.Transform.Position = new Vector3(0f, Height, 0f);
        camObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // looking down, +Z up on screen

        var (toSun, up, away) = Normals(settings);
        bool fogRow = settings.FogEnabled;
        swatch.Rows = colours.Count + (fogRow ? 1 : 0);
        swatch.fogTile = fogRow;
        swatch.farDistance = MathF.Max(settings.FogEnd * 1.5f, Height * 2f);
        camera.FarClipPlane = swatch.farDistance * 2f;
        var tiles = new List<Transform>();
        var normals = new List<Vector3>();
        var box = Mesh.Primitive(PrimitiveType.Box);
        for (int r = 0; r < colours.Count; r++)
        {
            var material = new Material($"Swatch {colours[r].ToHex()}", colours[r]);
            foreach (var n in (ReadOnlySpan<Vector3>)[toSun, up, away]) tiles.Add(Tile(n, material));
            normals.AddRange([toSun, up, away]);
        }
        if (fogRow)
        {
            tiles.Add(Tile(Vector3.UnitY, new Material("Swatch fog", colours.Count > 0 ? colours[0] : Rgba.White)));
            normals.Add(Vector3.UnitY);
        }
        swatch.camera = camera;
        swatch.tiles = [.. tiles];
        swatch.normals = [.. normals];
        return swatch;

        Transform Tile(Vector3 normal, Material material)
        {
            var tile = scene.CreateObject("Tile", root.Transform);
            var renderer = tile.AddComponent<MeshRenderer>();
            renderer.Mesh = box;
            renderer.SharedMaterial = material;
            return tile.Transform;
        }
    }

    /// <summary>Places the tiles for the window's shape (again whenever it changes).</summary>
    protected override void LateUpdate()
    {
        float aspect = camera.Aspect;
        if (aspect == laidOutAspect) return;
        laidOutAspect = aspect;
        float halfHeight = Height * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float halfWidth = halfHeight * aspect;
        float cellWidth = 2f * halfWidth / Columns, cellHeight = 2f * halfHeight / Rows;
        for (int i = 0; i < tiles.Length; i++)
        {
            int row = i / Columns, column = i % Columns;
            bool far = fogTile && i == tiles.Length - 1;
            // a plane at right angles to the view maps evenly onto the screen; the far tile is scaled with its distance
            float k = far ? farDistance / Height : 1f;
            float x = far ? 0f : -halfWidth + (column + 0.5f) * cellWidth;
            float z = halfHeight - (row + 0.5f) * cellHeight;
            var t = tiles[i];
            t.Position = new Vector3(x * k, Height - Height * k, z * k);
            t.Rotation = FromUp(normals[i]);
            float width = far ? 2f * halfWidth * TileShare : cellWidth * TileShare;
            t.LocalScale = new Vector3(width * k, 0.02f * k, cellHeight * TileShare * k);
        }
    }

    static Quaternion FromUp(Vector3 n)
    {
        var axis = Vector3.Cross(Vector3.UnitY, n);
        float len = axis.Length();
        return len < 1e-6f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / len, MathF.Acos(Math.Clamp(n.Y, -1f, 1f)));
    }

    /// <summary>Shows the swatch in the window (or steps it headless) with the app's frame, size and screenshot options.</summary>
    public static int Run(AppOptions options)
    {
        var host = new Host();
        Build(host, options.SwatchColours ?? DefaultColours);
        var stats = new FrameStats(options.Frames ?? 0);
        if (options.Headless)
        {
            HeadlessLoop.Run(host, options, stats);
            return 0;
        }
        var screenshots = Path.Combine(DataFolder.Resolve(options.DataDir), WindowLoop.ScreenshotFolderName);
        return WindowLoop.Run(host, options, new RaylibInput(), [], stats, screenshots, out _) ? 0 : 1;
    }
}
