using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Objects of one mesh (one sub-mesh) whose materials share a texture, blend mode and lighting, drawn in one call.
/// Each object brings its world matrix, colour and emission. The arrays only grow; <see cref="Count"/> entries are used.
/// </summary>
public sealed class RenderBatch
{
    internal RenderBatch(Mesh mesh, int subMesh, int stateKey)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        StateKey = stateKey;
        State = MaterialStates.Get(stateKey);
    }

    public Mesh Mesh { get; }

    public int SubMesh { get; }

    public int StateKey { get; }

    public MaterialStates.State State { get; }

    public int Count { get; private set; }

    public Matrix4x4[] Worlds { get; private set; } = new Matrix4x4[16];

    public Rgba[] Colors { get; private set; } = new Rgba[16];

    public Rgba[] Emissions { get; private set; } = new Rgba[16];

    internal void Reset() => Count = 0;

    internal void Add(in Matrix4x4 world, Rgba color, Rgba emission)
    {
        if (Count == Worlds.Length)
        {
            int n = Count * 2;
            var w = Worlds;
            var c = Colors;
            var e = Emissions;
            Array.Resize(ref w, n);
            Array.Resize(ref c, n);
            Array.Resize(ref e, n);
            Worlds = w;
            Colors = c;
            Emissions = e;
        }
        Worlds[Count] = world;
        Colors[Count] = color;
        Emissions[Count] = emission;
        Count++;
    }
}

/// <summary>One alpha-blended object, drawn after the opaque ones in order from far to near.</summary>
public struct TransparentItem
{
    public Mesh Mesh;
    public int SubMesh;
    public int StateKey;
    public Matrix4x4 World;
    public Rgba Color;
    public Rgba Emission;
    public float DistanceSquared;
}

/// <summary>
/// What one camera draws this frame, built by <see cref="RenderWorld.BuildQueue"/>: the camera's matrices, the opaque
/// batches, the particle batches, the transparent objects from far to near, the trails and the blob shadows. Reused every frame without allocating.
/// </summary>
public sealed class RenderQueue
{
    RenderBatch?[] opaqueById = new RenderBatch?[32];
    RenderBatch?[] particlesById = new RenderBatch?[32];
    readonly List<RenderBatch> opaque = new();
    readonly List<RenderBatch> particles = new();
    TransparentItem[] transparent = new TransparentItem[16];
    float[] sortKeys = new float[16];
    int[] sortOrder = new int[16];
    TransparentItem[] sortScratch = new TransparentItem[16];
    int transparentCount;
    readonly List<TrailRenderer> trails = new();
    BlobShadow[] shadows = new BlobShadow[64];
    int shadowCount;

    public Camera? Camera { get; private set; }

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Quaternion CameraRotation { get; private set; }

    public Frustum Frustum { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Opaque batches with at least one object, in first-use order.</summary>
    public IReadOnlyList<RenderBatch> OpaqueBatches => opaque;

    /// <summary>Particle batches (one per emitter's mesh and material state).</summary>
    public IReadOnlyList<RenderBatch> ParticleBatches => particles;

    /// <summary>Alpha-blended objects sorted from far to near.</summary>
    public ReadOnlySpan<TransparentItem> Transparent => transparent.AsSpan(0, transparentCount);

    public IReadOnlyList<TrailRenderer> Trails => trails;

    /// <summary>The blob shadows in view, drawn after the opaque objects.</summary>
    public ReadOnlySpan<BlobShadow> Shadows => shadows.AsSpan(0, shadowCount);

    /// <summary>Renderer sub-meshes in the queue (opaque and transparent).</summary>
    public int DrawnCount { get; internal set; }

    /// <summary>Renderers left out because they were outside the view volume.</summary>
    public int CulledCount { get; internal set; }

    public int ParticleCount { get; internal set; }

    internal void Begin(Camera camera, int width, int height)
    {
        foreach (var b in opaque) b.Reset();
        foreach (var b in particles) b.Reset();
        opaque.Clear();
        particles.Clear();
        trails.Clear();
        transparentCount = 0;
        shadowCount = 0;
        DrawnCount = 0;
        CulledCount = 0;
        ParticleCount = 0;

        Camera = camera;
        ScreenWidth = width;
        ScreenHeight = height;
        var t = camera.Transform;
        CameraPosition = t.Position;
        CameraRotation = t.Rotation;
        Near = camera.NearClipPlane;
        Far = camera.FarClipPlane;
        View = CameraMath.View(CameraPosition, CameraRotation);
        Projection = CameraMath.Perspective(camera.FieldOfView, height <= 0 ? 1f : (float)width / height, Near, Far);
        ViewProjection = View * Projection;
        Frustum = new Frustum(ViewProjection);
    }

    internal void AddOpaque(int batchId, Mesh mesh, int subMesh, int stateKey, in Matrix4x4 world, Rgba color, Rgba emission) =>
        Get(ref opaqueById, opaque, batchId, mesh, subMesh, stateKey).Add(world, color, emission);

    internal RenderBatch ParticleBatch(int batchId, Mesh mesh, int stateKey) => Get(ref particlesById, particles, batchId, mesh, 0, stateKey);

    static RenderBatch Get(ref RenderBatch?[] byId, List<RenderBatch> active, int id, Mesh mesh, int subMesh, int stateKey)
    {
        if (id >= byId.Length) Array.Resize(ref byId, Math.Max(id + 1, byId.Length * 2));
        var b = byId[id] ??= new RenderBatch(mesh, subMesh, stateKey);
        if (b.Count == 0) active.Add(b);
        return b;
    }

    internal void AddTransparent(Mesh mesh, int subMesh, int stateKey, in Matrix4x4 world, Rgba color, Rgba emission, float distanceSquared)
    {
        if (transparentCount == transparent.Length)
        {
            int n = transparentCount * 2;
            Array.Resize(ref transparent, n);
            Array.Resize(ref sortKeys, n);
            Array.Resize(ref sortOrder, n);
            Array.Resize(ref sortScratch, n);
        }
        transparent[transparentCount++] = new TransparentItem
        {
            Mesh = mesh, SubMesh = subMesh, StateKey = stateKey, World = world, Color = color, Emission = emission, DistanceSquared = distanceSquared,
        };
    }

    internal void AddTrail(TrailRenderer trail) => trails.Add(trail);

    internal void ReserveShadows(int count)
    {
        if (shadows.Length < count) Array.Resize(ref shadows, Math.Max(count, shadows.Length * 2));
    }

    internal void AddShadow(in BlobShadow shadow)
    {
        if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadowCount * 2);
        shadows[shadowCount++] = shadow;
    }

    internal void End()
    {
        int n = transparentCount;
        if (n < 2) return;
        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = -transparent[i].DistanceSquared;
            sortOrder[i] = i;
        }
        Array.Sort(sortKeys, sortOrder, 0, n);
        for (int i = 0; i < n; i++) sortScratch[i] = transparent[sortOrder[i]];
        (transparent, sortScratch) = (sortScratch, transparent);
    }
}
