/*
 * Times the drawing of one generated level in three passes: through the scene renderer with
 * culling, through it without culling, and through a bare instanced draw that serves as the
 * yardstick. Run builds the level first, then opens the window, since the renderer and BareDraw
 * load shaders and meshes that need its graphics context. BareDraw packs the matrices and colours
 * of the level's renderers once, when constructed, so the level has to be complete by then and
 * must not change afterwards. The camera pose depends only on the frame number, so frame f shows
 * the same view in each pass.
 */
using System.Diagnostics;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Gobbla.Bench.Scenarios;

/// <summary>
/// Draw time of a level of 7,000 low-poly objects of six mesh kinds with fog, through our renderer (scene model,
/// queue, culling, instancing, render texture, sky) beside a bare raylib instanced draw of the same meshes and
/// matrices with the same shader, in one window of 540 × 960, along the same camera path; ours also draws the
/// game's heads-up display over the scene and a blob shadow under every object, as the ball's load casts them
/// (--no-shadows leaves them out, and the bare draw never has them).
/// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Gobbla.Bench -- render
/// </summary>
public sealed unsafe class RenderScenario : IScenario
{
    public string Name => "render";

    public string Description => "draw 7,000 objects with fog: our renderer beside a bare raylib instanced draw (needs a display)";

    /// <summary>
    /// BuildLevel appends the hexagonal prism to these five, which makes six kinds.
    /// </summary>
    static readonly PrimitiveType[] Kinds = [PrimitiveType.Box, PrimitiveType.Cylinder, PrimitiveType.Cone, PrimitiveType.Sphere, PrimitiveType.Capsule];

    public int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 300);
        int warmup = IntArg(args, "--warmup", 30);
        int objects = IntArg(args, "--objects", 7000);
        if (!RaylibWindow.HasDisplay())
        {
            Console.Error.WriteLine(RaylibWindow.NoDisplayMessage);
            return 2;
        }

        var host = new Host();
        host.Rendering.SetScreenSize(540, 960);
        var meshes = BuildLevel(host, objects);
        var camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        // The far plane lies just past the fog's 150 set in BuildLevel, so objects reach the end
        // of the fog before they are clipped.
        camera.FarClipPlane = 160f;
        bool shadows = !args.Contains("--no-shadows");
        host.Rendering.Settings.Shadows = shadows;
        if (shadows) host.Scene.CreateObject("Shadows").AddComponent<ShadowUnderEveryProp>();

        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when the window is created, so this must come before InitWindow.
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(540, 960, "Gobbla render benchmark");
        // Zero lifts the frame cap; otherwise EndDrawing would wait for the next frame slot and
        // the wait would count as draw time.
        SetTargetFPS(0);
        var renderer = new RaylibSceneRenderer();
        renderer.Load();
        // the game's display over the scene, as a level shows it: the shipped heads-up template drawn by the
        // interface painter in every frame of ours (the bare draw has no interface); --no-hud leaves it out
        var hud = args.Contains("--no-hud") ? null : AddShippedHud(host);
        // Stays null both with --no-hud and when the template did not load, and the ?. calls below
        // then skip the interface.
        var ui = hud == null ? null : new RaylibUiRenderer();
        ui?.Load();
        var bare = new BareDraw(host, meshes);
        try
        {
            var ours = new List<double>(frames);
            long allocated = 0;
            int allocatingFrames = 0;
            SceneDrawStats last = default;
            // Warm-up frames are drawn like the others but not recorded: with the defaults, 330
            // frames run and f from 30 to 329 is measured.
            for (int f = 0; f < warmup + frames; f++)
            {
                PlaceCamera(camera, f);
                // The scene update runs before the clock and the allocation counter are read, so
                // neither includes it.
                host.Frame(1f / 60f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                BeginDrawing();
                renderer.Draw(host.Rendering);
                ui?.Draw(host, 540, 960);
                EndDrawing();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (f >= warmup)
                {
                    ours.Add(ms);
                    // Adding the time above does not disturb this count, because the list was
                    // created with room for every measured frame.
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    allocated += bytes;
                    if (bytes > 0) allocatingFrames++;
                }
                // Overwritten in each frame, so the reported counts are those of the last frame of
                // this pass, not an average.
                last = renderer.LastStats;
            }

            // The bare draw submits every object, so this pass gives the comparison in which both
            // sides draw the whole level.
            host.Rendering.FrustumCulling = false;
            var oursNoCull = new List<double>(frames);
            for (int f = 0; f < warmup + frames; f++)
            {
                PlaceCamera(camera, f);
                host.Frame(1f / 60f);
                long start = Stopwatch.GetTimestamp();
                BeginDrawing();
                renderer.Draw(host.Rendering);
                ui?.Draw(host, 540, 960);
                EndDrawing();
                if (f >= warmup) oursNoCull.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            host.Rendering.FrustumCulling = true;

            var bareTimes = new List<double>(frames);
            // No scene update here: the instances were packed beforehand, and only the camera
            // moves.
            for (int f = 0; f < warmup + frames; f++)
            {
                PlaceCamera(camera, f);
                long start = Stopwatch.GetTimestamp();
                BeginDrawing();
                bare.Draw(camera);
                EndDrawing();
                if (f >= warmup) bareTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            // IntArg lets no frame count below 1 through, so Average does not meet an empty list.
            double oursMean = ours.Average(), bareMean = bareTimes.Average(), noCullMean = oursNoCull.Average();
            Report.Figure("hudWidgets", hud == null ? 0 : VisibleWidgets.Collect(host.Ui).Count);
            Report.Figure("objects", host.Rendering.RendererCount);
            Report.Figure("frames", frames);
            Report.Figure("oursDrawnObjects", last.Objects);
            Report.Figure("oursShadows", last.Shadows);
            Report.Figure("oursDrawCalls", last.DrawCalls);
            Report.Figure("oursMeanFrameMs", oursMean);
            Report.Figure("oursP99FrameMs", Report.Percentile(ours, 99));
            Report.Figure("oursAllocBytesPerFrame", (double)allocated / frames, "0.#");
            Report.Figure("oursFramesThatAllocated", allocatingFrames);
            Report.Figure("oursNoCullMeanFrameMs", noCullMean);
            Report.Figure("bareMeanFrameMs", bareMean);
            Report.Figure("bareP99FrameMs", Report.Percentile(bareTimes, 99));
            Report.Figure("ratioNoCull", noCullMean / bareMean);
            // Above 1 means ours is slower: 3 ms against 2 ms gives 1.5. Ours includes the shadows
            // and the interface unless they are switched off.
            Report.Figure("ratio", oursMean / bareMean);
            return 0;
        }
        finally
        {
            // Meshes, shaders and the renderer's resources go before CloseWindow, which destroys
            // the graphics context they belong to.
            bare.Dispose();
            ui?.Unload();
            renderer.Dispose();
            CloseWindow();
        }
    }

    /// <summary>A shadow under every prop, added in every frame as the game's casters add theirs.</summary>
    sealed class ShadowUnderEveryProp : Behaviour
    {
        /// <summary>
        /// Parallel arrays: ground[i] and radius[i] describe the same shadow.
        /// </summary>
        Vector3[] ground = [];
        float[] radius = [];

        /// <summary>
        /// Reads the bounds once and keeps the results, which holds only while the props stand
        /// still.
        /// </summary>
        protected override void Start()
        {
            var renderers = Scene.Host!.Rendering.Renderers;
            var g = new List<Vector3>();
            var r = new List<float>();
            foreach (var renderer in renderers)
            {
                // Leaves out the ground plane, which has a renderer too.
                if (renderer.Name != "Prop") continue;
                var b = renderer.Bounds;
                g.Add(new Vector3(b.Center.X, 0f, b.Center.Z));
                // The wider horizontal extent plus a fifth: extents of 0.5 and 0.4 give a radius
                // of 0.6.
                r.Add(MathF.Max(b.Extents.X, b.Extents.Z) * 1.2f);
            }
            ground = g.ToArray();
            radius = r.ToArray();
        }

        protected override void LateUpdate()
        {
            var shadows = Scene.Host!.Rendering.Shadows;
            for (int i = 0; i < ground.Length; i++) shadows.Add(ground[i], radius[i], 0.45f);
        }
    }

    /// <summary>The shipped heads-up display, built from its template on the bench's scene, without a ball to show.</summary>
    static SceneObject? AddShippedHud(Host host)
    {
        GameBoot.RegisterContentTypes();
        var library = new ContentLibrary(ContentFolder.Path, host.Scene);
        var template = library.LoadTemplate("templates/player-hud.json");
        if (template == null) return null;
        var hud = host.Scene.Instantiate(template);
        // Must match the window size and the size passed to the interface painter in Run.
        host.Ui.ScreenSize = new Vector2(540, 960);
        return hud;
    }

    /// <summary>A slow drive down the middle of the grid, low over the ground like the game's follow camera.</summary>
    static void PlaceCamera(Camera camera, int frame)
    {
        var t = camera.Transform;
        // Frame 0 stands at z -30, ahead of the first row at z 0, and each frame moves 0.15
        // forward, so frame 329 is at 19.35. The sideways sway stays within 6 units and the yaw
        // within 12 degrees.
        t.Position = new Vector3(MathF.Sin(frame * 0.01f) * 6f, 9f, -30f + frame * 0.15f);
        t.EulerAngles = new Vector3(16f, MathF.Sin(frame * 0.013f) * 12f, 0f);
    }

    static Gobbla.Platform.Mesh[] BuildLevel(Host host, int count)
    {
        var scene = host.Scene;
        var rs = host.Rendering.Settings;
        rs.FogEnabled = true;
        rs.SetFogDistance(40f, 150f);
        var hexagon = HexPrism();
        var meshes = Kinds.Select(Gobbla.Platform.Mesh.Primitive).Append(hexagon).ToArray();
        var palette = new[] { "#FF6B6B", "#FFD93D", "#6BCB77", "#4D96FF", "#B983FF", "#FF9F45", "#2EC4B6", "#F7F7F7" }
            .Select(h => new Gobbla.Platform.Material(h, Rgba.FromHex(h))).ToArray();
        // The fixed seed gives the same level in each run. Adding, removing or reordering the
        // draws below changes the level and makes figures incomparable with earlier ones.
        var random = new Random(7);
        int columns = 50;
        for (int i = 0; i < count; i++)
        {
            // Fills rows of 50: object 123 gets column 23 and row 2, hence x = (23 - 25) * 3 = -6
            // and z = 6.
            int cx = i % columns, cz = i / columns;
            var obj = scene.CreateObject("Prop");
            // The width runs from 0.8 to 2. A unit-wide box at 2 has a diagonal of about 2.83,
            // below the spacing of 3, so neighbours do not touch at any rotation.
            float s = 0.8f + (float)random.NextDouble() * 1.2f;
            float h = s * (0.8f + (float)random.NextDouble() * 2.5f);
            // Raising by half the height puts the foot of a mesh spanning -0.5 to 0.5, such as the
            // hexagonal prism, on the ground at y 0.
            obj.Transform.LocalPosition = new Vector3((cx - columns / 2) * 3f, h * 0.5f, cz * 3f);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
            obj.Transform.LocalScale = new Vector3(s, h, s);
            var r = obj.AddComponent<MeshRenderer>();
            // Kinds alternate by index, so their counts differ by one at most, while colours are
            // drawn at random.
            r.Mesh = meshes[i % meshes.Length];
            r.SharedMaterial = palette[random.Next(palette.Length)];
        }
        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(400f, 1f, 800f);
        ground.Transform.LocalPosition = new Vector3(0f, 0f, 200f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Gobbla.Platform.Mesh.Primitive(PrimitiveType.Plane);
        g.SharedMaterial = new Gobbla.Platform.Material("Ground", Rgba.FromHex("#8FD16A"));
        return meshes;
    }

    /// <summary>A six-sided prism built like a content mesh (vertices and triangles, flat normals computed).</summary>
    static Gobbla.Platform.Mesh HexPrism()
    {
        var v = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6f;
            // Corner i takes two vertices: the bottom one at index 2i and the top one at 2i + 1.
            // The triangles below rely on this numbering.
            v.Add(new Vector3(MathF.Cos(a) * 0.5f, -0.5f, MathF.Sin(a) * 0.5f));
            v.Add(new Vector3(MathF.Cos(a) * 0.5f, 0.5f, MathF.Sin(a) * 0.5f));
        }
        var tris = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // The remainder closes the ring: side 5 has b0 = 10 and t0 = 11, and joins b1 = 0 and
            // t1 = 1.
            int b0 = i * 2, t0 = b0 + 1, b1 = (i + 1) % 6 * 2, t1 = b1 + 1;
            tris.AddRange([b0, t1, b1, b0, t0, t1]);
        }
        // Each cap is a fan of four triangles from corner 0. For i = 1 the top is 1, 5, 3 and the
        // bottom 0, 2, 4; the opposite order makes the two caps face away from each other.
        for (int i = 1; i < 5; i++)
        {
            tris.AddRange([1, (i + 1) * 2 + 1, i * 2 + 1]);
            tris.AddRange([0, i * 2, (i + 1) * 2]);
        }
        var mesh = new Gobbla.Platform.Mesh("Hex prism");
        mesh.SetData(v.ToArray(), tris.ToArray());
        return mesh;
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing name, a name without a value, text that is not a number, and zero or less all
        // give the fallback: "--frames 0" runs 300 frames.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// The reference: the same meshes, matrices and colours, packed once, drawn every frame with one DrawMeshInstanced
    /// per mesh kind and the same shader and fog, straight to the window, no culling, no scene model.
    /// </summary>
    sealed class BareDraw : IDisposable
    {
        readonly Shader shader;
        readonly Raylib_cs.Material material;
        readonly List<(RlMesh Mesh, Matrix4x4[] Instances)> kinds = new();
        readonly int locViewPos;

        public BareDraw(Host host, Gobbla.Platform.Mesh[] meshes)
        {
            shader = LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
            // DrawMeshInstanced feeds the instance matrices to the attribute stored in this slot,
            // so without it the shader would not receive them.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            var s = host.Rendering.Settings;
            // Light and fog are set only here, so later changes to the settings do not reach the
            // bare draw.
            new LightUniforms(shader).Set(shader, s);
            SetShaderValue(shader, GetShaderLocation(shader, "lit"), 1f, ShaderUniformDataType.Float);
            locViewPos = GetShaderLocation(shader, "viewPos");
            material = LoadMaterialDefault();
            material.Shader = shader;
            // The plane is added so that the ground is drawn too; its renderer is found only if
            // Primitive returns a mesh equal to the one BuildLevel used.
            var all = meshes.Append(Gobbla.Platform.Mesh.Primitive(PrimitiveType.Plane));
            foreach (var mesh in all)
            {
                var list = new List<Matrix4x4>();
                foreach (var r in host.Rendering.Renderers)
                    if (r.Mesh == mesh)
                        list.Add(InstancePacking.Pack(r.Transform.LocalToWorldMatrix, r.SharedMaterial!.Color, Rgba.Black, opaque: true));
                kinds.Add((RaylibSceneRenderer.Upload(mesh, 0), list.ToArray()));
            }
        }

        public void Draw(Camera camera)
        {
            ClearBackground(new Color(214, 236, 255, 255));
            BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            // Replaces the matrices of the placeholder camera above, so it must follow
            // BeginMode3D. The transpose turns the row-vector layout of System.Numerics into the
            // column-vector one raylib uses.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
            SetShaderValue(shader, locViewPos, camera.Transform.Position, ShaderUniformDataType.Vec3);
            // Mode 0 drops the faces raylib counts as front, so those wound the other way are
            // drawn; mode 1 below restores its default.
            Rlgl.SetCullFace(0);
            foreach (var (mesh, instances) in kinds)
                fixed (Matrix4x4* p = instances) DrawMeshInstanced(mesh, material, p, instances.Length);
            Rlgl.SetCullFace(1);
            EndMode3D();
        }

        public void Dispose()
        {
            foreach (var (mesh, _) in kinds) UnloadMesh(mesh);
            // Raylib unloads the material's own shader along with it, so the shader needs no
            // separate call.
            UnloadMaterial(material);
        }
    }
}
