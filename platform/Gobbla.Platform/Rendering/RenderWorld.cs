using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// What a backend draws for one host: the enabled cameras, mesh renderers, particle emitters and trails,
/// and the settings for sky, fog, light and render scale. Components register themselves when enabled.
/// A backend calls <see cref="BuildQueue"/> for each camera of <see cref="CamerasByDepth"/> after the frame and draws the queue.
/// </summary>
public sealed class RenderWorld
{
    internal static readonly Material FallbackMaterial = new("Default", Rgba.FromBytes(200, 200, 200));

    readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<ParticleEmitter> emitters = new();
    readonly List<TrailRenderer> trails = new();
    readonly Dictionary<(int Mesh, int SubMesh, int State), int> batchIds = new();
    int screenWidth = DeviceInfo.ScreenWidth;
    int screenHeight = DeviceInfo.ScreenHeight;

    public RenderWorld(Host host)
    {
        Host = host;
        Shadows = new BlobShadowList(host.Clock);
    }

    public Host Host { get; }

    public RenderSettings Settings { get; } = new();

    /// <summary>The blob shadows of this frame, added by their casters; drawn while <see cref="RenderSettings.Shadows"/> is on.</summary>
    public BlobShadowList Shadows { get; }

    /// <summary>The material of renderers that have none.</summary>
    public Material DefaultMaterial { get; set; } = new("Default", Rgba.FromBytes(200, 200, 200));

    /// <summary>Window size in pixels; cameras project to it. The backend sets it every frame.</summary>
    public int ScreenWidth => screenWidth;

    public int ScreenHeight => screenHeight;

    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        DeviceInfo.ScreenWidth = screenWidth;
        DeviceInfo.ScreenHeight = screenHeight;
    }

    public int RendererCount => renderers.Count;

    /// <summary>Leave out renderers whose bounds are outside the camera's view volume (on by default; off only to measure).</summary>
    public bool FrustumCulling { get; set; } = true;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    public IReadOnlyList<TrailRenderer> TrailRenderers => trails;

    /// <summary>The enabled cameras, lowest depth first (ties keep the order they were enabled in).</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            for (int i = 1; i < cameras.Count; i++)
            {
                var c = cameras[i];
                int j = i - 1;
                while (j >= 0 && cameras[j].Depth > c.Depth)
                {
                    cameras[j + 1] = cameras[j];
                    j--;
                }
                cameras[j + 1] = c;
            }
            return cameras;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera with the lowest depth; null without one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.Tag == "MainCamera") return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.WorldIndex >= 0) return;
        r.WorldIndex = renderers.Count;
        renderers.Add(r);
        r.PrepareBatchSlots();
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.WorldIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            moved.WorldIndex = i;
        }
        renderers.RemoveAt(last);
        r.WorldIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(ParticleEmitter e)
    {
        if (!emitters.Contains(e)) emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    internal void Add(TrailRenderer t)
    {
        if (!trails.Contains(t)) trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => trails.Remove(t);

    int BatchId(Mesh mesh, int subMesh, int state)
    {
        var key = (mesh.Id, subMesh, state);
        if (!batchIds.TryGetValue(key, out int id))
        {
            id = batchIds.Count;
            batchIds[key] = id;
        }
        return id;
    }

    /// <summary>
    /// Fills <paramref name="queue"/> with what <paramref name="camera"/> sees: renderers on its layers whose bounds meet
    /// its view volume (near to far plane), bucketed by mesh and material state; particles; transparent objects sorted far to near; trails;
    /// the blob shadows in view while shadows are on.
    /// </summary>
    public void BuildQueue(Camera camera, RenderQueue queue)
    {
        queue.Begin(camera, screenWidth, screenHeight);
        var frustum = queue.Frustum;
        bool cull = FrustumCulling;
        var eye = queue.CameraPosition;
        long frame = Host.Clock.FrameCount;
        int drawn = 0, culled = 0;

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            r.Refresh();
            if (cull && !frustum.Intersects(r.WorldBounds))
            {
                culled++;
                continue;
            }
            r.LastDrawnFrame = frame;
            int subCount = mesh.SubMeshCount;
            if (r.BatchMesh != mesh || r.BatchIds.Length != subCount) r.PrepareBatchSlots(); // the mesh's data changed
            for (int s = 0; s < subCount; s++)
            {
                var mat = r.MaterialForSubMesh(s);
                int state = mat.StateKey;
                if (mat.IsTransparent)
                {
                    float d = Vector3.DistanceSquared(eye, r.WorldBounds.Center);
                    queue.AddTransparent(mesh, s, state, r.WorldMatrix, mat.Color, mat.Emission, d);
                }
                else
                {
                    if (r.BatchStates[s] != state)
                    {
                        r.BatchIds[s] = BatchId(mesh, s, state);
                        r.BatchStates[s] = state;
                    }
                    queue.AddOpaque(r.BatchIds[s], mesh, s, state, r.WorldMatrix, mat.Color, mat.Emission);
                }
                drawn++;
            }
        }
        queue.DrawnCount = drawn;
        queue.CulledCount = culled;

        var billboard = Matrix4x4.CreateFromQuaternion(queue.CameraRotation);
        foreach (var e in emitters)
        {
            if (e.ParticleCount == 0 || !camera.SeesLayer(e.SceneObject.Layer) || !frustum.Intersects(e.ParticleBounds)) continue;
            var mat = e.Material ?? DefaultParticleMaterial;
            var mesh = Mesh.Primitive(e.Shape == ParticleShape.Cube ? PrimitiveType.Box : PrimitiveType.Quad);
            int state = mat.StateKey;
            var batch = queue.ParticleBatch(BatchId(mesh, 0, state), mesh, state);
            queue.ParticleCount += e.AppendInstances(batch, billboard, mat);
        }

        foreach (var t in trails)
            if (t.PointCount >= 2 && camera.SeesLayer(t.SceneObject.Layer) && frustum.Intersects(t.PointBounds)) queue.AddTrail(t);

        if (Settings.Shadows)
        {
            var shadows = Shadows.Items;
            queue.ReserveShadows(shadows.Length); // sized by all there are, not by those in view, so turning the camera allocates nothing
            for (int i = 0; i < shadows.Length; i++)
            {
                ref readonly var blob = ref shadows[i];
                float r = blob.Radius;
                if (frustum.Intersects(new Bounds(blob.Position, new Vector3(2f * r, r, 2f * r)))) queue.AddShadow(blob);
            }
        }

        queue.End();
    }

    /// <summary>Unlit, alpha-blended white: the material of emitters that have none.</summary>
    public Material DefaultParticleMaterial { get; set; } = new("Particle", Rgba.White, BlendMode.Transparent) { Lit = false };
}
