/*
 * Turns a render world into raylib draw calls and owns the GPU resources that takes. Draw sizes
 * the offscreen target, has the world fill one reusable queue per camera, and passes each to
 * DrawCamera, which clears, sets matrices and uniforms, then draws the layers in a fixed order.
 * Solid and transparent objects and particles go through Submit, which fetches meshes and textures
 * from caches filled on first use; shadows and trails issue their own draws. The methods share one
 * instance array, one material and the last sent lit value, so they must run one after another on
 * the thread that owns the window.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Gobbla.Platform.Raylib;

/// <summary>Figures of the last frame drawn.</summary>
public struct SceneDrawStats
{
    public int Cameras;
    /// <summary>
    /// Summed over the cameras of the frame, like the other per-queue figures, so an object drawn
    /// for two cameras counts twice.
    /// </summary>
    public int Objects;
    public int Culled;
    /// <summary>
    /// Counts instanced mesh submissions only: one per batch, transparent object or shadow pass.
    /// Sky and trails go through raylib's own batching and are not included.
    /// </summary>
    public int DrawCalls;
    public int Particles;
    public int Trails;
    public int Shadows;
    public int RenderWidth;
    public int RenderHeight;
}

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib: every camera's queue into a render texture at the render scale
/// (sky, opaque batches, blob shadows, particles, trails, then transparent objects from far to near), then the texture onto the window.
/// Call <see cref="Load"/> once the window exists and <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibSceneRenderer : IDisposable
{
    readonly struct GpuMesh(RlMesh mesh, int version)
    {
        public readonly RlMesh Mesh = mesh;
        /// <summary>
        /// The mesh's version at upload time; GetMesh compares it with the current one to notice
        /// edited geometry.
        /// </summary>
        public readonly int Version = version;
    }

    Shader shader;
    RlMaterial material;
    /// <summary>
    /// Raylib's own default texture, borrowed from the default material. It also stands in for
    /// textures that failed to load, so Dispose must not unload it.
    /// </summary>
    Texture2D whiteTexture;
    Texture2D shadowTexture;
    LightUniforms lightUniforms;
    int locViewPos, locLit;
    RenderTexture2D target;
    bool hasTarget;
    bool loaded;
    readonly Dictionary<(int Mesh, int SubMesh), GpuMesh> meshes = new();
    readonly Dictionary<string, Texture2D> textures = new();
    readonly List<RenderQueue> queues = new();
    /// <summary>
    /// Scratch space for packed instance data, refilled from index 0 by each batch, shadow pass and
    /// transparent object. Its contents hold only until the next fill, and it grows but never
    /// shrinks.
    /// </summary>
    Matrix4x4[] instances = new Matrix4x4[1024];
    /// <summary>
    /// The lit value last sent to the shader, kept to skip repeated uniform updates. -1 matches
    /// neither 0 nor 1, so it forces the next draw to send the value.
    /// </summary>
    float currentLit = -1f;
    SceneDrawStats stats;

    public SceneDrawStats LastStats => stats;

    /// <summary>The render texture of the last frame (the 3D view before the overlay), for tests and captures.</summary>
    public RenderTexture2D Target => target;

    public void Load()
    {
        if (loaded) return;
        shader = LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The scene shader did not compile (see the raylib log above).");
        // DrawMeshInstanced takes the attribute location of the per-instance matrix from the
        // MatrixModel slot, so the slot must point at the instanceTransform attribute instead of a
        // uniform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        lightUniforms = new LightUniforms(shader);
        locViewPos = GetShaderLocation(shader, "viewPos");
        locLit = GetShaderLocation(shader, "lit");
        material = LoadMaterialDefault();
        material.Shader = shader;
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        shadowTexture = MakeShadowTexture();
        loaded = true;
    }

    /// <summary>Draws the world's cameras into the render texture and the texture onto the whole window.</summary>
    public void Draw(RenderWorld world)
    {
        int w = world.ScreenWidth, h = world.ScreenHeight;
        var settings = world.Settings;
        // The 3D view can be smaller or larger than the window: 1920×1080 at a scale of 0.5
        // renders at 960×540. The floor of 1 keeps the target valid for a zero-sized window or a
        // tiny scale.
        int rw = Math.Max(1, (int)MathF.Round(w * settings.RenderScale));
        int rh = Math.Max(1, (int)MathF.Round(h * settings.RenderScale));
        EnsureTarget(rw, rh);
        // Resetting here makes the additions below totals for this frame alone.
        stats = new SceneDrawStats { RenderWidth = rw, RenderHeight = rh };

        // sized by all the shadows there are, not by those in view, so turning the camera allocates nothing
        if (settings.Shadows && instances.Length < world.Shadows.Count) instances = new Matrix4x4[Math.Max(world.Shadows.Count, instances.Length * 2)];

        BeginTextureMode(target);
        var cameras = world.CamerasByDepth;
        if (cameras.Count == 0) ClearBackground(ToColor(settings.SkyHorizon, opaque: true));
        for (int i = 0; i < cameras.Count; i++)
        {
            // Queues are kept from frame to frame by camera position in the depth order, so a new
            // one is created only when the camera count reaches a new high.
            if (queues.Count <= i) queues.Add(new RenderQueue());
            var queue = queues[i];
            world.BuildQueue(cameras[i], queue);
            DrawCamera(world, queue, i == 0, rw, rh);
            stats.Cameras++;
            stats.Objects += queue.DrawnCount;
            stats.Culled += queue.CulledCount;
            stats.Particles += queue.ParticleCount;
            stats.Trails += queue.Trails.Count;
            stats.Shadows += queue.Shadows.Length;
        }
        EndTextureMode();

        // Blending off for the blit: alpha-blended draws leave the texture's alpha below 1, which would darken the window.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The negative source height flips the picture, because OpenGL stores render textures
        // bottom row first. The destination spans the full window, so this draw also does the
        // scaling.
        DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void EnsureTarget(int rw, int rh)
    {
        // The target is rebuilt only when its pixel size changes. The old one is released first,
        // so a copy taken from Target earlier is no longer valid after a resize.
        if (hasTarget && target.Texture.Width == rw && target.Texture.Height == rh) return;
        if (hasTarget) UnloadRenderTexture(target);
        target = LoadRenderTexture(rw, rh);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    void DrawCamera(RenderWorld world, RenderQueue queue, bool first, int rw, int rh)
    {
        var settings = world.Settings;
        var cam = queue.Camera!;
        switch (cam.ClearFlags)
        {
            case CameraClear.Sky:
                DrawSky(settings, queue, cam, rw, rh);
                break;
            case CameraClear.SolidColor:
                ClearBackground(ToColor(cam.BackgroundColor, opaque: true));
                break;
            default:
                if (first) ClearBackground(ToColor(settings.SkyHorizon, opaque: true));
                else
                {
                    // A later camera that clears no colour draws over the earlier picture but
                    // needs fresh depth. ClearScreenBuffers clears both, so colour writes are
                    // masked off around it; pending draws are flushed first, or the mask would
                    // swallow them.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                break;
        }

        // The sky is drawn with 2D batching, so it must reach the target before the 3D matrices
        // replace the 2D ones.
        Rlgl.DrawRenderBatchActive();
        // This camera is only a placeholder: BeginMode3D is called for its depth test and matrix
        // stack setup, and both matrices are overwritten just below. They are transposed from
        // System.Numerics' row-vector layout to the one raylib expects.
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(queue.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(queue.View));
        SetUniforms(settings, queue);
        // Our triangles face the viewer clockwise on screen (a left-handed world), so the culled side is GL's front.
        Rlgl.SetCullFace(0);

        // Opaque objects come first and write depth, so that the layers after them are hidden
        // where they lie behind solid geometry.
        var opaqueBatches = queue.OpaqueBatches;
        for (int i = 0; i < opaqueBatches.Count; i++) DrawBatch(opaqueBatches[i], opaque: true);

        if (queue.Shadows.Length > 0) DrawShadows(queue.Shadows);

        if (queue.ParticleBatches.Count > 0)
        {
            // Particles test depth but do not write it, so they cannot cut holes in one another or
            // in the trails and transparent objects drawn after them.
            Rlgl.DisableDepthMask();
            var particleBatches = queue.ParticleBatches;
            for (int i = 0; i < particleBatches.Count; i++) DrawBatch(particleBatches[i], opaque: particleBatches[i].State.Mode == BlendMode.Opaque);
            Rlgl.EnableDepthMask();
        }

        if (queue.Trails.Count > 0) DrawTrails(queue);

        var transparent = queue.Transparent;
        if (transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            // One draw per object, each using slot 0, keeps the queue's order. Grouping by mesh or
            // material would break the blending of overlapping objects.
            for (int i = 0; i < transparent.Length; i++)
            {
                ref readonly var item = ref transparent[i];
                instances[0] = InstancePacking.Pack(item.World, item.Color, item.Emission, opaque: false);
                Submit(item.Mesh, item.SubMesh, MaterialStates.Get(item.StateKey), 1);
            }
            Rlgl.EnableDepthMask();
        }

        // Batched geometry must be drawn while the 3D matrices and cull side still apply; after
        // that the cull side returns to raylib's default, the back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
    }

    void SetUniforms(RenderSettings s, RenderQueue queue)
    {
        lightUniforms.Set(shader, s);
        SetShaderValue(shader, locViewPos, queue.CameraPosition, ShaderUniformDataType.Vec3);
        // Makes the first draw of each camera send the lit value again instead of relying on what
        // the previous camera left.
        currentLit = -1f;
    }

    void DrawBatch(RenderBatch batch, bool opaque)
    {
        int n = batch.Count;
        if (n == 0) return;
        // Growth at least doubles the array: 1500 instances against 1024 slots give 2048, while
        // 5000 give exactly 5000.
        if (instances.Length < n) instances = new Matrix4x4[Math.Max(n, instances.Length * 2)];
        var worlds = batch.Worlds;
        var colors = batch.Colors;
        var emissions = batch.Emissions;
        for (int i = 0; i < n; i++) instances[i] = InstancePacking.Pack(worlds[i], colors[i], emissions[i], opaque);
        Submit(batch.Mesh, batch.SubMesh, batch.State, n);
    }

    void Submit(Gobbla.Platform.Mesh mesh, int subMesh, MaterialStates.State state, int count)
    {
        var gpu = GetMesh(mesh, subMesh);
        // An empty sub-mesh has no GPU buffers, so it is skipped before any state changes and is
        // not counted as a draw call.
        if (gpu.VertexCount == 0) return;
        float lit = state.Lit ? 1f : 0f;
        if (lit != currentLit)
        {
            SetShaderValue(shader, locLit, lit, ShaderUniformDataType.Float);
            currentLit = lit;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = state.TexturePath == null ? whiteTexture : GetTexture(state.TexturePath);
        // The array is pinned because native code reads it through the pointer; only the first
        // count entries are used.
        fixed (Matrix4x4* p = instances) DrawMeshInstanced(gpu, material, p, count);
        stats.DrawCalls++;
    }

    /// <summary>How far a blob shadow is lifted off the ground along its normal, so that it never fights the ground for depth.</summary>
    const float ShadowLift = 0.02f;

    /// <summary>
    /// The blob shadows as one instanced draw of flat squares carrying the soft round texture: unlit, alpha-blended,
    /// tested against depth but not writing it, so that the ground and the objects standing on it hide them correctly.
    /// </summary>
    void DrawShadows(ReadOnlySpan<BlobShadow> shadows)
    {
        int n = shadows.Length;
        if (instances.Length < n) instances = new Matrix4x4[Math.Max(n, instances.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref readonly var blob = ref shadows[i];
            // The plane is scaled by the blob's diameter in X and Z, then tilted from straight up
            // onto the ground normal.
            float d = blob.Radius * 2f;
            var up = blob.Normal;
            var world = Matrix4x4.CreateScale(d, 1f, d);
            if (up.Y < 0.9999f)
            {
                // Turns +Y onto the normal, which must have unit length for the arccosine to give
                // the angle. A normal of (0.6, 0.8, 0) gives the axis (0, 0, -0.6), normalised to
                // -Z, and about 36.9 degrees. Nearly upright normals skip this, and one pointing
                // straight down has no usable axis, so the square stays flat.
                var axis = Vector3.Cross(Vector3.UnitY, up);
                float len = axis.Length();
                if (len > 1e-6f) world *= Matrix4x4.CreateFromAxisAngle(axis / len, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)));
            }
            // The lift grows with size, since a wide square needs more clearance: a radius of 2 is
            // raised by 0.02 + 0.02 = 0.04.
            world.Translation = blob.Position + up * (ShadowLift + blob.Radius * 0.01f);
            instances[i] = InstancePacking.Pack(world, new Rgba(0f, 0f, 0f, blob.Opacity), Rgba.Black, opaque: false);
        }
        var gpu = GetMesh(Gobbla.Platform.Mesh.Primitive(PrimitiveType.Plane), 0);
        // Depth writing and culling are global GL state, so earlier batched draws are flushed
        // before the change, and both are restored below for the layers that follow.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (currentLit != 0f)
        {
            SetShaderValue(shader, locLit, 0f, ShaderUniformDataType.Float);
            currentLit = 0f;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = shadowTexture;
        fixed (Matrix4x4* p = instances) DrawMeshInstanced(gpu, material, p, n);
        stats.DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A white square whose alpha falls from the middle to nothing at the rim, smoothly: the shadow's soft disc.</summary>
    static Texture2D MakeShadowTexture()
    {
        const int size = 64;
        var image = GenImageColor(size, size, new Color(255, 255, 255, 0));
        var pixels = (Color*)image.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps the pixel's centre to -1..1, so the disc is symmetric about the middle of
                // the texture.
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength up to a radius of 0.35, then a smoothstep down to zero at 1. At
                // 0.675, t is 0.5 and so is the alpha; the corners, beyond 1, stay fully
                // transparent.
                float t = Math.Clamp((r - 0.35f) / 0.65f, 0f, 1f);
                float a = 1f - t * t * (3f - 2f * t);
                pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f));
            }
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    void DrawTrails(RenderQueue queue)
    {
        // Trails go through raylib's batch, which is only drawn on a flush. Flushing before and
        // after the state changes makes these triangles, and no others, use them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var eye = queue.CameraPosition;
        Rlgl.Begin(4); // triangles
        var trails = queue.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            int n = trail.PointCount;
            var p0 = trail.GetPoint(0);
            float a0 = trail.GetAge01(0);
            for (int i = 1; i < n; i++)
            {
                var p1 = trail.GetPoint(i);
                float a1 = trail.GetAge01(i);
                // The direction across the ribbon is perpendicular to both the segment and the
                // line to the eye, so each piece faces the camera. A segment pointing straight at
                // the eye has a zero cross product and thus no direction to widen in.
                var side = MathUtil.NormalizedOrZero(Vector3.Cross(p1 - p0, eye - p0));
                var s0 = side * (trail.WidthAt(a0) * 0.5f);
                var s1 = side * (trail.WidthAt(a1) * 0.5f);
                var c0 = trail.ColorAt(a0);
                var c1 = trail.ColorAt(a1);
                Vertex(p0 + s0, c0);
                Vertex(p0 - s0, c0);
                Vertex(p1 + s1, c1);
                Vertex(p1 + s1, c1);
                Vertex(p0 - s0, c0);
                Vertex(p1 - s1, c1);
                p0 = p1;
                a0 = a1;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Vector3 p, Rgba c)
        {
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    void DrawSky(RenderSettings s, RenderQueue queue, Camera cam, int rw, int rh)
    {
        // A sky material replaces the gradient entirely: its texture is stretched over the whole
        // target whatever way the camera looks, tinted by the material's colour.
        if (s.SkyMaterial is { } sky)
        {
            ClearBackground(ToColor(sky.Color, opaque: true));
            if (sky.TexturePath != null)
            {
                var tex = GetTexture(sky.TexturePath);
                DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, rw, rh), Vector2.Zero, 0f, ToColor(sky.Color, opaque: true));
            }
            return;
        }
        var horizon = ToColor(s.SkyHorizon, opaque: true);
        ClearBackground(horizon);
        // Where the horizon crosses the view, and how high above it the top edge of the view looks.
        var rot = queue.CameraRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        // Looking straight up or down leaves no horizontal direction to find the horizon with, so
        // the plain horizon colour stays.
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vector3.Normalize(flat);
        var viewDir = Vector3.Transform(flat, Quaternion.Conjugate(rot));
        if (viewDir.Z <= 1e-4f) return;
        float tanHalf = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        // Height of the horizon in the view, from -1 at the bottom edge to 1 at the top. With a 60
        // degree field of view and 540 rows, a level camera gives 0 and row 270; pitched up 15
        // degrees it gives about -0.46 and row 395.
        float ndcY = viewDir.Y / viewDir.Z / tanHalf;
        int horizonY = (int)MathF.Round((1f - ndcY) * 0.5f * rh);
        // The horizon lies at or above the top edge, so no sky is in view and the clear colour is
        // enough.
        if (horizonY <= 0) return;
        var topDir = Vector3.Normalize(Vector3.Transform(new Vector3(0f, tanHalf, 1f), rot));
        float elevation = MathF.Asin(Math.Clamp(topDir.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        // The colour at the top edge depends on how high that edge looks: 30 degrees gives
        // 0.5^0.8, about 57% of the way to SkyTop, and 60 or more gives SkyTop itself.
        float t = MathF.Pow(MathUtil.Clamp01(elevation / 60f), 0.8f);
        var top = ToColor(Rgba.Lerp(s.SkyHorizon, s.SkyTop, t), opaque: true);
        DrawRectangleGradientV(0, 0, rw, Math.Min(horizonY, rh), top, horizon);
    }

    RlMesh GetMesh(Gobbla.Platform.Mesh mesh, int subMesh)
    {
        var key = (mesh.Id, subMesh);
        if (meshes.TryGetValue(key, out var gpu))
        {
            // A changed version means the uploaded copy is stale, so it is freed and replaced
            // under the same key. Unchanged meshes cost only the lookup.
            if (gpu.Version == mesh.Version) return gpu.Mesh;
            UnloadMesh(gpu.Mesh);
        }
        var uploaded = Upload(mesh, subMesh);
        meshes[key] = new GpuMesh(uploaded, mesh.Version);
        return uploaded;
    }

    internal static RlMesh Upload(Gobbla.Platform.Mesh mesh, int subMesh)
    {
        var range = mesh.GetSubMesh(subMesh);
        var idx = mesh.Indices.Slice(range.IndexStart, range.IndexCount);
        int n = idx.Length;
        // Each index becomes a vertex of its own, so a quad with 4 vertices and 6 indices uploads
        // as 6 vertices and 2 triangles.
        var rl = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        if (n == 0) return rl;
        // Not indexed: flat-shaded meshes share no vertices anyway, and raylib's 16-bit indices would cap the size.
        rl.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Colors = (byte*)MemAlloc((uint)(n * 4));
        var v = mesh.Vertices;
        var nm = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = idx[i];
            rl.Vertices[i * 3] = v[s].X;
            rl.Vertices[i * 3 + 1] = v[s].Y;
            rl.Vertices[i * 3 + 2] = v[s].Z;
            rl.Normals[i * 3] = nm[s].X;
            rl.Normals[i * 3 + 1] = nm[s].Y;
            rl.Normals[i * 3 + 2] = nm[s].Z;
            // Texture coordinates and colours are optional and fall back to zero and white,
            // whereas normals are read for every vertex and must be present.
            rl.TexCoords[i * 2] = uv.Length > 0 ? uv[s].X : 0f;
            rl.TexCoords[i * 2 + 1] = uv.Length > 0 ? uv[s].Y : 0f;
            var c = col.Length > 0 ? col[s] : Rgba.White;
            rl.Colors[i * 4] = c.R8;
            rl.Colors[i * 4 + 1] = c.G8;
            rl.Colors[i * 4 + 2] = c.B8;
            rl.Colors[i * 4 + 3] = c.A8;
        }
        UploadMesh(ref rl, false);
        return rl;
    }

    Texture2D GetTexture(string path)
    {
        if (textures.TryGetValue(path, out var tex)) return tex;
        var full = ContentFolder.Resolve(path);
        if (File.Exists(full))
        {
            tex = LoadTexture(full);
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        // Reached both for a missing file and for a failed load. Caching the white texture under
        // the path means the warning and the disk lookup happen once per path, not every frame.
        if (tex.Id == 0)
        {
            Log.Warning($"texture \"{path}\" not found at {full}; drawing without it");
            tex = whiteTexture;
        }
        textures[path] = tex;
        return tex;
    }

    static Color ToColor(Rgba c, bool opaque) => new(c.R8, c.G8, c.B8, opaque ? (byte)255 : c.A8);

    /// <summary>
    /// Must run while the window still exists, as it releases GPU objects. The caches are emptied
    /// and loaded is reset, so Load can be called again.
    /// </summary>
    public void Dispose()
    {
        if (!loaded) return;
        foreach (var m in meshes.Values) UnloadMesh(m.Mesh);
        meshes.Clear();
        foreach (var t in textures.Values)
            if (t.Id != whiteTexture.Id) UnloadTexture(t);
        textures.Clear();
        if (hasTarget) UnloadRenderTexture(target);
        hasTarget = false;
        UnloadTexture(shadowTexture);
        // UnloadMaterial also unloads any map texture other than raylib's default. The slot still
        // holds whichever texture was drawn last, already released above, so the default goes back
        // in first to avoid a double release.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
        UnloadMaterial(material); // also unloads the shader
        loaded = false;
    }
}
