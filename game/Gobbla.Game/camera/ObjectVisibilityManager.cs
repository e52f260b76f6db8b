using Gobbla.Platform;

namespace Gobbla.Level;

/// <summary>
/// Sits on the camera and makes scenery that stands between the camera and its target see-through, and gives it back
/// its own materials in the first frame it no longer blocks. Once a frame, after the rig has placed the camera, a ray
/// from the camera to the target and a tiny sphere at the camera (for a camera inside an object) look for colliders on
/// <see cref="OcclusionLayer"/>; a collider counts when its object or a parent is marked <see cref="OccludingScenery"/>.
/// A see-through renderer draws alpha-blended copies of its materials, so other renderers sharing them keep their look.
/// </summary>
[ExecutionOrder(100)] // after the camera rig has moved the camera for this frame
public sealed class ObjectVisibilityManager : Behaviour
{
    /// <summary>Alpha of a see-through renderer's main colour.</summary>
    public const float SeeThroughAlpha = 0.35f;

    const float CameraProbeRadius = 0.01f;

    /// <summary>Layer mask of the colliders that can block the view (layer 0, the level's objects, by default).</summary>
    [EditorField] int occlusionLayer = 1;
    /// <summary>Most colliders handled per query each frame; more along the ray are left as they are.</summary>
    [EditorField] int maxOccluders = 15;

    Transform? target;
    PhysicsWorld? physics;
    RaycastHit[] hits = [];
    Collider?[] collidersCache = [];

    // The renderers made see-through in the previous frame, and this frame's, swapped at the end of each check.
    HashSet<MeshRenderer> occludedObjects = new();
    HashSet<MeshRenderer> currentObjects = new();
    readonly Dictionary<MeshRenderer, SeeThroughState> rendererMaterialsCache = new();
    readonly Stack<SeeThroughState> statePool = new();
    readonly Stack<Material> materialPool = new();

    /// <summary>A see-through renderer's unaltered materials and the copies it draws instead.</summary>
    sealed class SeeThroughState
    {
        public readonly MaterialSlots Original = new();
        public Material[] Instances = new Material[1];
        public int InstanceCount;

        public void Add(Material instance)
        {
            if (InstanceCount == Instances.Length) Array.Resize(ref Instances, InstanceCount * 2);
            Instances[InstanceCount++] = instance;
        }

        public void Release(Stack<Material> pool)
        {
            for (int i = 0; i < InstanceCount; i++)
            {
                pool.Push(Instances[i]);
                Instances[i] = null!;
            }
            InstanceCount = 0;
            Original.Clear();
        }
    }

    public int OcclusionLayer => occlusionLayer;

    public int MaxOccluders => maxOccluders;

    /// <summary>What must stay visible: the rig's point on the ball.</summary>
    public Transform? Target => target;

    /// <summary>The renderers that are see-through now.</summary>
    public IReadOnlyCollection<MeshRenderer> OccludedRenderers => occludedObjects;

    /// <summary>Renderers whose unaltered materials are kept to be given back.</summary>
    public int CachedRendererCount => rendererMaterialsCache.Count;

    public bool IsSeeThrough(MeshRenderer renderer) => occludedObjects.Contains(renderer);

    public void SetTarget(Transform? newTarget) => target = newTarget;

    protected override void OnEnable()
    {
        physics = Scene.Host?.Physics;
        int n = Math.Max(1, maxOccluders);
        if (hits.Length != n)
        {
            hits = new RaycastHit[n];
            collidersCache = new Collider?[n];
        }
    }

    protected override void OnDisable()
    {
        // Nothing stays see-through behind a camera that no longer looks.
        foreach (var renderer in occludedObjects) Restore(renderer);
        occludedObjects.Clear();
    }

    protected override void LateUpdate()
    {
        if (physics == null || target == null || !Component.Exists(target)) return;
        var from = Transform.Position;
        var toTarget = target.Position - from;
        float distance = toTarget.Length();
        currentObjects.Clear();

        if (distance > 1e-5f)
        {
            int count = physics.RaycastAll(from, toTarget, hits, distance, occlusionLayer, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < count; i++)
            {
                Handle(hits[i].Collider);
                hits[i] = default;
            }
        }
        int inside = physics.OverlapSphere(from, CameraProbeRadius, collidersCache, occlusionLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < inside; i++)
        {
            Handle(collidersCache[i]!);
            collidersCache[i] = null;
        }

        // What is left from the previous frame no longer blocks.
        foreach (var renderer in occludedObjects) Restore(renderer);
        occludedObjects.Clear();
        (occludedObjects, currentObjects) = (currentObjects, occludedObjects);
    }

    void Handle(Collider collider)
    {
        var scenery = collider.SceneObject.GetComponentInParent<OccludingScenery>();
        if (scenery == null) return;
        var renderers = scenery.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!Component.Exists(renderer) || !currentObjects.Add(renderer)) continue; // already handled this frame
            if (!occludedObjects.Remove(renderer)) MakeSeeThrough(renderer);
        }
    }

    void MakeSeeThrough(MeshRenderer renderer)
    {
        if (!rendererMaterialsCache.TryGetValue(renderer, out var state))
        {
            state = statePool.Count > 0 ? statePool.Pop() : new SeeThroughState();
            renderer.SaveMaterials(state.Original);
            rendererMaterialsCache.Add(renderer, state);
        }
        else
        {
            // Still see-through from before: make fresh copies of the materials kept, not of the copies.
            renderer.RestoreMaterials(state.Original);
            for (int i = 0; i < state.InstanceCount; i++) materialPool.Push(state.Instances[i]);
            state.InstanceCount = 0;
        }

        int slots = Math.Max(1, renderer.MaterialCount);
        for (int i = 0; i < slots; i++)
        {
            var instance = materialPool.Count > 0 ? materialPool.Pop() : new Material();
            instance.CopyFrom(renderer.MaterialForSubMesh(i));
            instance.MakeTransparent(SeeThroughAlpha);
            state.Add(instance);
            renderer.SetMaterial(i, instance);
        }
    }

    void Restore(MeshRenderer renderer)
    {
        if (!rendererMaterialsCache.Remove(renderer, out var state)) return;
        // A renderer destroyed while see-through has nothing to give back to.
        if (Component.Exists(renderer)) renderer.RestoreMaterials(state.Original);
        state.Release(materialPool);
        statePool.Push(state);
    }
}

/// <summary>
/// Marks an object as scenery that the camera makes see-through while it stands between the camera and the ball:
/// its colliders (on this object or below it) are what blocks the view, and every renderer on this object and below
/// it fades with them.
/// </summary>
public sealed class OccludingScenery : Behaviour
{
    readonly List<MeshRenderer> renderers = new();
    bool gathered;

    /// <summary>The renderers on this object and below it, gathered the first time the object blocks the view.</summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            if (!gathered)
            {
                gathered = true;
                GetComponentsInChildren(renderers, includeInactive: true);
            }
            return renderers;
        }
    }
}
