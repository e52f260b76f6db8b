/*
 * Builds the demo level in code: sky and light, ground, props, ball, labels, camera and a small
 * panel of widgets. Build is the entry point and its order matters, because the ball needs the
 * finished props and the camera needs a placed ball. Props exist twice, as scene objects to be
 * drawn and as DemoProp records holding the flat position and size that DemoBall tests for
 * contact. The layout depends only on the seed and the prop count, so two builds with the same
 * arguments place the same props.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Desktop;

/// <summary>
/// The demo level, built in code: a tiled meadow, a few thousand low-poly props in bright colours, fog and sky,
/// a beach ball that rolls where the player steers (or wanders by itself until the player does), collects the props
/// it is bigger than, and a camera that follows it.
/// </summary>
public sealed class DemoScene
{
    /// <summary>
    /// BuildProps makes one material for each entry and shares it among the props.
    /// </summary>
    public static readonly Rgba[] Palette =
    [
        Rgba.FromHex("#FF6B6B"), Rgba.FromHex("#FFD93D"), Rgba.FromHex("#6BCB77"), Rgba.FromHex("#4D96FF"),
        Rgba.FromHex("#B983FF"), Rgba.FromHex("#FF9F45"), Rgba.FromHex("#FF8FB1"), Rgba.FromHex("#2EC4B6"),
        Rgba.FromHex("#F7F7F7"), Rgba.FromHex("#FFB4A2"),
    ];

    public required DemoBall Ball { get; init; }
    public required Camera Camera { get; init; }
    public required LabelOverlay Labels { get; init; }
    /// <summary>
    /// The number of props built; collecting some later does not lower it.
    /// </summary>
    public required int PropCount { get; init; }

    public static DemoScene Build(Host host, DemoControls controls, int propCount = 4000, int seed = 20240611)
    {
        var scene = host.Scene;
        var rs = host.Rendering.Settings;
        var sky = Rgba.FromHex("#CFE8FF");
        rs.SkyTop = Rgba.FromHex("#4FA3F7");
        rs.SkyHorizon = sky;
        // Fog and horizon share one colour, so distant props melt into the sky instead of standing
        // out against it.
        rs.FogColor = sky;
        rs.FogEnabled = true;
        // Starting values only: FollowCamera sets the fog distances again from the ball's radius
        // whenever it places the camera.
        rs.SetFogDistance(45f, 120f);
        rs.LightDirection = new Vector3(-0.5f, -1f, 0.35f);
        rs.LightColor = Rgba.FromHex("#FFF6E5");
        rs.LightIntensity = 0.72f;
        rs.AmbientColor = Rgba.FromHex("#74839F");

        // One generator serves all props in sequence, so an extra or missing draw anywhere in
        // BuildProps shifts the props that follow.
        var random = new Random(seed);
        BuildGround(scene);
        var props = BuildProps(scene, random, propCount);

        // The ball, its ground marker (shadow and trail) and its sparkles.
        var ballObject = scene.CreateObject("Ball");
        var ballRenderer = ballObject.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = BeachBallMesh();
        ballRenderer.SharedMaterial = new Material("Ball", Rgba.White);

        // The marker is a separate object, not a child of the ball, because the ball spins and
        // grows. DemoBall moves it along the ground, and the shadow, trail and dust go with it.
        var marker = scene.CreateObject("BallMarker");
        var shadow = scene.CreateObject("Shadow", marker.Transform);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        shadowRenderer.SharedMaterial = new Material("Shadow", new Rgba(0.1f, 0.2f, 0.15f, 0.28f), BlendMode.Transparent);
        // Lifts the thin shadow just above the ground plane at height 0, so the two surfaces do
        // not fight for the same depth.
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var trail = marker.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartColor = new Rgba(1f, 1f, 1f, 0.55f);
        trail.EndColor = new Rgba(1f, 1f, 1f, 0f);
        trail.HeightOffset = 0.05f;
        trail.MinVertexDistance = 0.25f;
        var dust = marker.AddComponent<ParticleEmitter>();
        dust.Seed = 7;
        // Dust comes from distance covered, not from time, so a resting ball raises none.
        dust.RateOverTime = 0f;
        dust.RateOverDistance = 1.5f;
        dust.Lifetime = (0.4f, 0.8f);
        dust.Speed = (0.5f, 1.5f);
        dust.Size = (0.12f, 0.25f);
        dust.StartColor = new Rgba(1f, 1f, 1f, 0.8f);
        dust.EndColor = new Rgba(1f, 1f, 1f, 0f);
        dust.SpreadAngle = 60f;

        var burstObject = scene.CreateObject("CollectBurst");
        var burst = burstObject.AddComponent<ParticleEmitter>();
        burst.Seed = 11;
        burst.PlayOnAwake = true;
        // No steady stream: the confetti comes from Emit in DemoBall.Collect, which first moves
        // this object to the collected prop.
        burst.RateOverTime = 0f;
        burst.Loop = true;
        burst.MaxParticles = 400;
        burst.Shape = ParticleShape.Cube;
        burst.Lifetime = (0.5f, 0.9f);
        burst.Speed = (2.5f, 5.5f);
        burst.Size = (0.12f, 0.22f);
        burst.EndSize = 0.2f;
        burst.Gravity = 1.2f;
        burst.SpreadAngle = 55f;
        burst.Material = new Material("Confetti", Rgba.White);

        var overlay = new LabelOverlay();
        var title = overlay.Add("Gobbla", new Vector2(270f, 34f), 58f, Rgba.White, centered: true);
        var score = overlay.Add("0 collected", new Vector2(270f, 104f), 32f, Rgba.White, centered: true);
        var hint = overlay.Add("drag or WASD to roll", new Vector2(270f, 900f), 24f, new Rgba(1f, 1f, 1f, 0.9f), centered: true);
        var fps = overlay.Add("", new Vector2(14f, 930f), 16f, new Rgba(1f, 1f, 1f, 0.75f));
        _ = title;

        var ball = ballObject.AddComponent<DemoBall>();
        // Setup follows AddComponent directly, since the ball cannot update without these
        // references.
        ball.Setup(controls, props, marker.Transform, shadow.Transform, burst, score, hint, fps);
        // The height equals the radius, so the ball rests on the ground, at the near end of the
        // strip BuildProps keeps clear.
        ballObject.Transform.Position = new Vector3(0f, ball.Radius, -4f);

        var camObject = scene.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        var follow = camObject.AddComponent<FollowCamera>();
        // Target has to be set before the snap, which does nothing without one, and the ball must
        // already stand at its start. The snap spares the first frames a long glide from the
        // camera's initial position.
        follow.Target = ball;
        follow.SnapToTarget();

        BuildPanel(host, ball);
        return new DemoScene { Ball = ball, Camera = camera, Labels = overlay, PropCount = props.Count };
    }

    /// <summary>A small panel of widgets: a label, a slider for the render scale and a button that brings the ball home.</summary>
    static void BuildPanel(Host host, DemoBall ball)
    {
        var canvas = UiBuilder.CreateCanvas(host.Scene, "Panel");
        var root = canvas.GetComponent<RectTransform>()!;
        var panel = UiBuilder.CreateRect(root, "Box", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 150f), new Vector2(620f, 300f), new Vector2(0f, 0f));
        panel.AddImage(Sprite.Rounded(Rgba.White, 28f), new Rgba(0f, 0f, 0f, 0.35f));
        var caption = UiBuilder.CreateRect(panel, "Caption", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -50f), new Vector2(-40f, 60f));
        var label = caption.AddLabel("Render scale: 100%", 40f, Rgba.White, TextAnchor.MiddleLeft, bold: true);

        var track = UiBuilder.CreateRect(panel, "Slider", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(540f, 36f));
        track.AddImage(Sprite.Rounded(Rgba.White, 18f), new Rgba(1f, 1f, 1f, 0.35f));
        var fill = UiBuilder.CreateStretched(track, "Fill");
        fill.AddImage(Sprite.Rounded(Rgba.White, 18f), Rgba.FromHex("#ffd166"));
        var handle = UiBuilder.CreateRect(track, "Handle", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        handle.AddImage(Sprite.Circle(Rgba.White), Rgba.White);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0.5f;
        slider.MaxValue = 1f;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Shows the current render scale without raising OnValueChanged, so that building the
        // panel does not change the setting.
        slider.SetValueWithoutNotify(host.Rendering.Settings.RenderScale);
        // The slider value is a fraction from 0.5 to 1, so 0.75 sets the scale to 0.75 and shows
        // "75%".
        slider.OnValueChanged.AddListener(v =>
        {
            host.Rendering.Settings.RenderScale = v;
            label.Text = $"Render scale: {v * 100f:0}%";
        });

        var button = UiBuilder.CreateButton(panel, "Home", new Vector2(0f, -80f), new Vector2(300f, 90f), Sprite.Rounded(Rgba.White, 24f),
            Rgba.FromHex("#3ecf8e"), "Home", 40f);
        var buttonRect = button.GetComponent<RectTransform>()!;
        // Equal minimum and maximum anchors pin the button to the panel's centre and keep its size
        // from stretching with the panel.
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // Moves the ball only: its velocity, its radius and the collected props stay as they are.
        button.OnClick.AddListener(() => ball.Transform.Position = new Vector3(0f, ball.Radius, -4f));
    }

    static void BuildGround(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        var a = new Material("Meadow", Rgba.FromHex("#76BF55"));
        var b = new Material("Meadow light", Rgba.FromHex("#82C95F"));
        var path = new Material("Path", Rgba.FromHex("#D8BE86"));
        const int tiles = 30;
        const float size = 16f;
        for (int x = 0; x < tiles; x++)
        for (int z = 0; z < tiles; z++)
        {
            var tile = scene.CreateObject("Tile", ground.Transform);
            // The tile centres run from -232 to 232 in x and from -88 to 376 in z. That surrounds
            // the area where props are placed, x from -70 to 70 and z from -20 to 240.
            tile.Transform.LocalPosition = new Vector3((x - tiles / 2 + 0.5f) * size, 0f, (z - 6 + 0.5f) * size);
            tile.Transform.LocalScale = new Vector3(size, 1f, size);
            var r = tile.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveType.Plane);
            // One column becomes the path; elsewhere the parity of x + z alternates the two greens
            // like a chessboard.
            r.SharedMaterial = x == tiles / 2 ? path : ((x + z) % 2 == 0 ? a : b);
        }
    }

    static List<DemoProp> BuildProps(Scene scene, Random random, int count)
    {
        var props = new List<DemoProp>(count);
        var root = scene.CreateObject("Props");
        var kinds = new[] { PrimitiveType.Box, PrimitiveType.Cylinder, PrimitiveType.Cone, PrimitiveType.Sphere, PrimitiveType.Capsule };
        var materials = Palette.Select((c, i) => new Material($"Prop {i}", c)).ToArray();
        for (int i = 0; i < count; i++)
        {
            float x, z;
            // Draws again while the spot lies in the strip within 3.5 units of x = 0 and before z
            // = 30. The strip is about 1% of the area, so repeats are rare.
            do
            {
                x = (float)(random.NextDouble() * 140 - 70);
                z = (float)(random.NextDouble() * 260 - 20);
            }
            while (MathF.Abs(x) < 3.5f && z < 30f); // a clear runway at the start

            var kind = kinds[random.Next(kinds.Length)];
            double roll = random.NextDouble();
            // About 70% of props are 0.35 to 0.95 wide, 25% are 1.1 to 2.5 and 5% are 2.5 to 4.5.
            // The first group lies just below the 0.96 the ball can collect at the start; the
            // others act as obstacles until it has grown.
            float s = roll < 0.7 ? 0.35f + (float)random.NextDouble() * 0.6f
                : roll < 0.95 ? 1.1f + (float)random.NextDouble() * 1.4f
                : 2.5f + (float)random.NextDouble() * 2f;
            float height = kind switch
            {
                PrimitiveType.Box => s * (0.6f + (float)random.NextDouble() * 1.6f),
                PrimitiveType.Cylinder => s * (0.8f + (float)random.NextDouble() * 2f),
                PrimitiveType.Cone => s * (1f + (float)random.NextDouble() * 0.8f),
                PrimitiveType.Capsule => s * 0.5f,
                _ => s,
            };
            var obj = scene.CreateObject("Prop", root.Transform);
            var scale = kind == PrimitiveType.Capsule ? new Vector3(s, height, s) : new Vector3(s, height, s);
            // A capsule's y scale counts as half its height, unlike the other shapes. With s = 1
            // the scale is 0.5, the centre sits at 0.5 and the prop counts as 1 tall, so it stands
            // on the ground.
            float halfHeight = kind == PrimitiveType.Capsule ? height : height * 0.5f;
            obj.Transform.LocalPosition = new Vector3(x, halfHeight, z);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(random.NextDouble() * MathF.Tau));
            obj.Transform.LocalScale = scale;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(kind);
            r.SharedMaterial = materials[random.Next(materials.Length)];
            // Contact uses a circle of half the width, whatever the shape or rotation; the last
            // two values place and colour the confetti.
            props.Add(new DemoProp(obj, new Vector2(x, z), s * 0.5f, halfHeight * 2f, r.SharedMaterial!.Color));
        }
        return props;
    }

    /// <summary>The faceted sphere painted in six bright segments around its axis, so its rolling shows.</summary>
    public static Mesh BeachBallMesh()
    {
        // Paints a copy, because sphere props ask for the same primitive and must keep their plain
        // look.
        var mesh = Mesh.Primitive(PrimitiveType.Sphere).Copy("Beach ball");
        var v = mesh.Vertices;
        var colors = new Rgba[v.Length];
        Rgba[] segments = [Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#FF4D6D"), Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#3A86FF"), Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#FFBE0B")];
        // Takes three vertices at a time as one triangle and gives them one colour, so facets stay
        // sharp. This needs a vertex list without sharing, with a length that is a multiple of
        // three.
        for (int i = 0; i < v.Length; i += 3)
        {
            var c = (v[i] + v[i + 1] + v[i + 2]) / 3f;
            float angle = MathF.Atan2(c.Z, c.X) + MathF.PI;
            // The angle from 0 to a full turn maps to 0 to 6, and the remainder folds an exact 6
            // back to segment 0. A facet facing +X has the angle pi, which gives segment 3, the
            // blue one. Facets near the poles are white, where the segments would narrow to
            // points.
            var color = MathF.Abs(c.Y) > 0.42f ? Rgba.FromHex("#FFFFFF") : segments[(int)(angle / MathF.Tau * 6f) % 6];
            colors[i] = colors[i + 1] = colors[i + 2] = color;
        }
        mesh.SetColors(colors);
        return mesh;
    }
}

/// <summary>A prop of the demo level: where it stands, how big it is, whether it was collected.</summary>
public sealed class DemoProp(SceneObject obj, Vector2 ground, float radius, float height, Rgba color)
{
    public SceneObject Object { get; } = obj;
    /// <summary>
    /// The position on the ground plane: X is world x and Y is world z.
    /// </summary>
    public Vector2 Ground { get; } = ground;
    public float Radius { get; } = radius;
    /// <summary>
    /// The full height from the ground up; the confetti starts at half of it.
    /// </summary>
    public float Height { get; } = height;
    public Rgba Color { get; } = color;
    /// <summary>
    /// Set by DemoBall.Collect. The prop stays in the grid, and this flag makes later contact tests
    /// skip it.
    /// </summary>
    public bool Collected { get; set; }
}
