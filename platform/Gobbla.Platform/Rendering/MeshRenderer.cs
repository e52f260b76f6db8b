using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Draws a mesh at its object's transform with one material per sub-mesh.
/// <see cref="SharedMaterial"/> is the asset as assigned (shared with every renderer that uses it);
/// reading <see cref="Material"/> gives this renderer its own copy on first use and returns that copy from then on,
/// so changing it changes this renderer alone. Assigning <see cref="Material"/> makes the assigned material the renderer's own.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The mesh drawn: a primitive by name ("Box", "Sphere", ...) or a mesh file.</summary>
    [EditorField] Mesh? mesh;
    /// <summary>One material per sub-mesh: a colour "#rrggbb" (or "#rrggbbaa", see-through below ff) or a material file.</summary>
    [EditorField] Material?[] sharedMaterials = [];

    // Which material slots hold this renderer's own copy (not copied when cloned: a clone shares, then copies on first use).
    bool[] ownsSlot = [];

    internal RenderWorld? World;
    internal int WorldIndex = -1;

    // Cached world pose and bounds, refreshed when the transform or the mesh changes.
    int cachedTransformVersion = -1;
    Mesh? cachedMesh;
    int cachedMeshVersion;
    internal Matrix4x4 WorldMatrix;
    internal Bounds WorldBounds;

    // Batch of each sub-mesh, valid while the mesh and the material state keys stay the same.
    internal int[] BatchIds = [];
    internal int[] BatchStates = [];
    internal Mesh? BatchMesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            if (WorldIndex >= 0) PrepareBatchSlots();
        }
    }

    /// <summary>Makes the per-sub-mesh batch slots for the current mesh (at registration, so drawing allocates nothing).</summary>
    internal void PrepareBatchSlots()
    {
        var m = mesh;
        int n = m?.SubMeshCount ?? 0;
        if (BatchMesh == m && BatchIds.Length == n) return;
        BatchMesh = m;
        BatchIds = new int[n];
        BatchStates = new int[n];
    }

    /// <summary>The first material slot as assigned; setting it drops this renderer's own copy of that slot.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>This renderer's own material of the first slot, copied from the shared one on first use.</summary>
    public Material Material
    {
        get => GetInstance(0);
        set => SetSlot(0, value, owned: true);
    }

    /// <summary>A copy of the material slots as assigned.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value == null ? [] : (Material?[])value.Clone();
            ownsSlot = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copies of every slot (made on first use).</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[Math.Max(1, sharedMaterials.Length)];
            for (int i = 0; i < result.Length; i++) result[i] = GetInstance(i);
            return result;
        }
        set
        {
            sharedMaterials = value == null ? [] : (Material?[])value.Clone();
            ownsSlot = new bool[sharedMaterials.Length];
            Array.Fill(ownsSlot, true);
        }
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>Slot <paramref name="index"/> as assigned (shared or this renderer's own), without copying; null past the last slot.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;

    /// <summary>
    /// Makes <paramref name="material"/> this renderer's own material of slot <paramref name="index"/>, as assigning
    /// <see cref="Material"/> does for the first slot. Allocates only when the slot is new.
    /// </summary>
    public void SetMaterial(int index, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        SetSlot(index, material, owned: true);
    }

    /// <summary>Writes the material slots as they are now (the assets, and which are this renderer's own) into <paramref name="slots"/>, reusing its storage.</summary>
    public void SaveMaterials(MaterialSlots slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        slots.Set(sharedMaterials, ownsSlot);
    }

    /// <summary>Puts back slots written by <see cref="SaveMaterials"/>: the same assets, own or shared as they were, and as many slots.</summary>
    public void RestoreMaterials(MaterialSlots slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        int n = slots.Count;
        if (sharedMaterials.Length != n) sharedMaterials = new Material?[n];
        if (ownsSlot.Length != n) ownsSlot = new bool[n];
        for (int i = 0; i < n; i++)
        {
            sharedMaterials[i] = slots.Materials[i];
            ownsSlot[i] = slots.Owned[i] && slots.Materials[i] != null;
        }
    }

    /// <summary>Whether slot <paramref name="index"/> holds this renderer's own material rather than a shared one.</summary>
    public bool HasOwnMaterial(int index = 0) => index < ownsSlot.Length && ownsSlot[index];

    /// <summary>The material drawn for sub-mesh <paramref name="subMesh"/>: its slot, else the last slot, else the world's default.</summary>
    public Material MaterialForSubMesh(int subMesh)
    {
        var mats = sharedMaterials;
        if (mats.Length > 0)
        {
            var m = mats[subMesh < mats.Length ? subMesh : mats.Length - 1];
            if (m != null) return m;
        }
        return World?.DefaultMaterial ?? RenderWorld.FallbackMaterial;
    }

    Material GetInstance(int index)
    {
        if (index < ownsSlot.Length && ownsSlot[index] && sharedMaterials[index] != null) return sharedMaterials[index]!;
        var source = index < sharedMaterials.Length ? sharedMaterials[index] : null;
        var copy = new Material(source ?? World?.DefaultMaterial ?? RenderWorld.FallbackMaterial);
        copy.Name = (source?.Name ?? "Default") + " (Instance)";
        SetSlot(index, copy, owned: true);
        return copy;
    }

    void SetSlot(int index, Material? material, bool owned)
    {
        if (sharedMaterials.Length <= index)
        {
            var grown = new Material?[index + 1];
            sharedMaterials.CopyTo(grown, 0);
            sharedMaterials = grown;
        }
        if (ownsSlot.Length != sharedMaterials.Length)
        {
            var grown = new bool[sharedMaterials.Length];
            ownsSlot.AsSpan(0, Math.Min(ownsSlot.Length, grown.Length)).CopyTo(grown);
            ownsSlot = grown;
        }
        sharedMaterials[index] = material;
        ownsSlot[index] = owned && material != null;
    }

    /// <summary>The world-space box around the mesh at the object's current pose (empty at the object's position without a mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return WorldBounds;
        }
    }

    /// <summary>The mesh's own box, in object space.</summary>
    public Bounds LocalBounds => mesh?.Bounds ?? default;

    internal long LastDrawnFrame = -1;

    /// <summary>Whether a camera drew this renderer after the current or the previous frame (it was in the view volume).</summary>
    public bool IsVisible => World != null && LastDrawnFrame >= 0 && LastDrawnFrame >= World.Host.Clock.FrameCount - 1;

    /// <summary>Brings the cached world matrix and bounds up to date; cheap when nothing moved.</summary>
    internal void Refresh()
    {
        var t = Transform;
        int v = t.Version;
        var m = mesh;
        if (v == cachedTransformVersion && m == cachedMesh && (m == null || m.Version == cachedMeshVersion)) return;
        WorldMatrix = t.LocalToWorldMatrix;
        WorldBounds = m == null ? new Bounds(WorldMatrix.Translation, Vector3.Zero) : m.Bounds.Transformed(WorldMatrix);
        cachedTransformVersion = v;
        cachedMesh = m;
        cachedMeshVersion = m?.Version ?? 0;
    }

    protected override void OnEnable()
    {
        World = Scene.Host?.Rendering;
        World?.Add(this);
    }

    protected override void OnDisable()
    {
        World?.Remove(this);
        LastDrawnFrame = -1;
    }
}

/// <summary>
/// A renderer's material slots at one moment, written by <see cref="MeshRenderer.SaveMaterials"/> and put back by
/// <see cref="MeshRenderer.RestoreMaterials"/>: a way back to a renderer's unaltered materials after it was given others.
/// Its storage grows to the most slots it held and is reused, so saving again allocates nothing.
/// </summary>
public sealed class MaterialSlots
{
    internal Material?[] Materials = new Material?[1];
    internal bool[] Owned = new bool[1];

    public int Count { get; private set; }

    /// <summary>The saved material of slot <paramref name="index"/>; null for an empty slot or past the last one.</summary>
    public Material? this[int index] => (uint)index < (uint)Count ? Materials[index] : null;

    /// <summary>Whether slot <paramref name="index"/> held the renderer's own material.</summary>
    public bool IsOwn(int index) => (uint)index < (uint)Count && Owned[index];

    internal void Set(Material?[] materials, bool[] owned)
    {
        int n = materials.Length;
        if (Materials.Length < n)
        {
            Materials = new Material?[n];
            Owned = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            Materials[i] = materials[i];
            Owned[i] = i < owned.Length && owned[i];
        }
        Count = n;
    }

    /// <summary>Lets go of the saved materials.</summary>
    public void Clear()
    {
        Array.Clear(Materials, 0, Count);
        Array.Clear(Owned, 0, Count);
        Count = 0;
    }
}
