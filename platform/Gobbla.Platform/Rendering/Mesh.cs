using System.Numerics;

namespace Gobbla.Platform;

/// <summary>The built-in meshes every project has; <see cref="Mesh.Primitive"/> returns a shared read-only instance.</summary>
public enum PrimitiveType
{
    /// <summary>A 1 × 1 × 1 cube centred on the origin.</summary>
    Box,
    /// <summary>A faceted sphere of radius 0.5 (80 triangles).</summary>
    Sphere,
    /// <summary>A ten-sided cylinder of radius 0.5 from y = −0.5 to 0.5.</summary>
    Cylinder,
    /// <summary>An eight-sided capsule of radius 0.5 from y = −1 to 1.</summary>
    Capsule,
    /// <summary>A ten-sided cone with its base of radius 0.5 at y = −0.5 and its tip at y = 0.5.</summary>
    Cone,
    /// <summary>A 1 × 1 square in the XZ plane facing +Y.</summary>
    Plane,
    /// <summary>A 1 × 1 square in the XY plane facing −Z (toward a camera looking along +Z); used for billboards.</summary>
    Quad,
}

/// <summary>One range of a mesh's index list, drawn with one material of its renderer.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles with positions, normals and optional vertex colours and texture coordinates, in object space.
/// Triangles are wound so that (b − a) × (c − a) points out of the surface. A mesh is a shared asset: renderers
/// reference it, clones share it. Changing its data bumps <see cref="Version"/>, which tells a backend to upload it again.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    static int nextId;
    static readonly Mesh?[] Primitives = new Mesh?[7];
    static readonly object PrimitiveGate = new();

    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[]? uvs;
    Rgba[]? colors;
    int[] indices = [];
    SubMesh[] subMeshes = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per mesh in this process; backends key their caches with it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Read-only meshes (the shared primitives) refuse changes.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Counts changes to the data.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs;

    /// <summary>Vertex colours, one per vertex, or empty (white).</summary>
    public ReadOnlySpan<Rgba> Colors => colors;

    public bool HasColors => colors != null;

    public bool HasUvs => uvs != null;

    public ReadOnlySpan<int> Indices => indices;

    public int VertexCount => vertices.Length;

    public int TriangleCount => indices.Length / 3;

    public int SubMeshCount => subMeshes.Length;

    public SubMesh GetSubMesh(int index) => subMeshes[index];

    /// <summary>Object-space box around all vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Replaces the data. Without normals each triangle gets its own flat normal (vertices are split per triangle).
    /// Without sub-meshes the whole index list is one.
    /// </summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Rgba[]? colors = null, Vector2[]? uvs = null, SubMesh[]? subMeshes = null)
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh \"{Name}\" is a shared primitive and cannot be changed; make a copy with Mesh.Copy.");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh \"{Name}\": the index count {indices.Length} is not a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh \"{Name}\": index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        CheckLength(normals, vertices.Length, "normals");
        CheckLength(colors, vertices.Length, "colours");
        CheckLength(uvs, vertices.Length, "texture coordinates");
        subMeshes ??= [new SubMesh(0, indices.Length)];
        foreach (var s in subMeshes)
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                throw new ArgumentException($"Mesh \"{Name}\": sub-mesh {s} does not fit the {indices.Length} indices in whole triangles.", nameof(subMeshes));

        if (normals == null)
        {
            // Flat shading: every triangle gets its own three vertices.
            var v = new Vector3[indices.Length];
            var n = new Vector3[indices.Length];
            var c = colors == null ? null : new Rgba[indices.Length];
            var t = uvs == null ? null : new Vector2[indices.Length];
            var idx = new int[indices.Length];
            for (int i = 0; i < indices.Length; i += 3)
            {
                var a = vertices[indices[i]];
                var b = vertices[indices[i + 1]];
                var d = vertices[indices[i + 2]];
                var normal = MathUtil.NormalizedOrZero(Vector3.Cross(b - a, d - a));
                for (int k = 0; k < 3; k++)
                {
                    int src = indices[i + k];
                    v[i + k] = vertices[src];
                    n[i + k] = normal;
                    if (c != null) c[i + k] = colors![src];
                    if (t != null) t[i + k] = uvs![src];
                    idx[i + k] = i + k;
                }
            }
            vertices = v;
            normals = n;
            colors = c;
            uvs = t;
            indices = idx;
        }

        this.vertices = vertices;
        this.normals = normals;
        this.colors = colors;
        this.uvs = uvs;
        this.indices = indices;
        this.subMeshes = subMeshes;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Replaces the vertex colours (one per vertex), or removes them with null.</summary>
    public void SetColors(Rgba[]? colors)
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh \"{Name}\" is a shared primitive and cannot be changed; make a copy with Mesh.Copy.");
        CheckLength(colors, vertices.Length, "colours");
        this.colors = colors;
        Version++;
    }

    void CheckLength<T>(T[]? array, int count, string what)
    {
        if (array != null && array.Length != count)
            throw new ArgumentException($"Mesh \"{Name}\": {array.Length} {what} for {count} vertices.");
    }

    void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A writable copy of this mesh's data.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetData((Vector3[])vertices.Clone(), (int[])indices.Clone(), (Vector3[])normals.Clone(),
            (Rgba[]?)colors?.Clone(), (Vector2[]?)uvs?.Clone(), (SubMesh[])subMeshes.Clone());
        return m;
    }

    /// <summary>The shared read-only mesh of a primitive shape.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (PrimitiveGate)
        {
            ref var slot = ref Primitives[(int)type];
            if (slot == null)
            {
                var mesh = MeshBuilder.Build(type);
                mesh.IsReadOnly = true;
                slot = mesh;
            }
            return slot;
        }
    }

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {TriangleCount} triangles)";
}
