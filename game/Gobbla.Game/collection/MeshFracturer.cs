using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// How an object breaks: the box around its parts, in its own space, is cut into a grid of <c>cells</c> (along its
/// x, y and z); every cell whose centre lies within one of the parts becomes a box fragment painted like that part,
/// with <c>insideMaterial</c> on the faces that were cut.
/// </summary>
/// <remarks>
/// Editor fields: <c>cells</c> (three whole numbers, [3, 3, 3]: [5, 8, 5] breaks a tower into 200 fragments),
/// <c>insideMaterial</c> (a colour or material for the cut faces; the part's own when left empty),
/// <c>fragmentScale</c> (float, 0.95: each fragment's size within its cell, so that fragments start apart).
/// </remarks>
public sealed class FractureOptions
{
    [EditorField] int[] cells = [3, 3, 3];
    [EditorField] Material? insideMaterial;
    [EditorField] float fragmentScale = 0.95f;

    public FractureOptions() { }

    public FractureOptions(int x, int y, int z, Material? insideMaterial = null)
    {
        cells = [x, y, z];
        this.insideMaterial = insideMaterial;
    }

    public Material? InsideMaterial => insideMaterial;

    public float FragmentScale => fragmentScale > 0f && fragmentScale <= 1f ? fragmentScale : 1f;

    /// <summary>The cuts along x, y and z; false when they make no cell (fewer than three numbers, or one below 1).</summary>
    public bool TryGetCells(out int x, out int y, out int z)
    {
        x = y = z = 0;
        if (cells == null || cells.Length < 3 || cells[0] < 1 || cells[1] < 1 || cells[2] < 1) return false;
        (x, y, z) = (cells[0], cells[1], cells[2]);
        return true;
    }
}

/// <summary>One fragment as the fracturer lays it out, in the broken object's own space.</summary>
public struct FragmentCell
{
    public Vector3 LocalCenter;
    public Vector3 LocalSize;
    /// <summary>The material of the part the fragment comes from.</summary>
    public Material? Material;
    /// <summary>Which faces were cut (+x, −x, +y, −y, +z, −z as bits 0 to 5): they get the inside material.</summary>
    public int CutFaces;
}

/// <summary>
/// The mesh-fracturing of the game: lays out the box fragments of an object (see <see cref="FractureOptions"/>) and
/// gives the shared unit-box meshes they are drawn with, one per set of cut faces (the outer faces in the first
/// sub-mesh, the cut ones in the next), so that fragments batch like any other box.
/// </summary>
public static class MeshFracturer
{
    public const int AllFaces = 0b111111;

    static readonly Mesh?[] FragmentMeshes = new Mesh?[AllFaces + 1];

    static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// Adds to <paramref name="into"/> the fragments of the parts (<paramref name="renderers"/>, each broken as the box
    /// around its mesh) of the object at <paramref name="source"/>, in the source's space; returns how many.
    /// </summary>
    public static int LayOut(Transform source, IReadOnlyList<MeshRenderer> renderers, FractureOptions options, List<FragmentCell> into)
    {
        if (!options.TryGetCells(out int nx, out int ny, out int nz)) return 0;
        var toSource = source.WorldToLocalMatrix;
        int parts = 0;
        var union = default(Bounds);
        Span<Matrix4x4> toPart = renderers.Count <= 32 ? stackalloc Matrix4x4[renderers.Count] : new Matrix4x4[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Component.Exists(r) || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            var partToSource = r.Transform.LocalToWorldMatrix * toSource;
            Matrix4x4.Invert(partToSource, out toPart[i]);
            var box = r.LocalBounds.Transformed(partToSource);
            if (parts++ == 0) union = box;
            else union.Encapsulate(box);
        }
        var size = union.Size;
        if (parts == 0 || !(size.X > 0f && size.Y > 0f && size.Z > 0f)) return 0;

        var cell = new Vector3(size.X / nx, size.Y / ny, size.Z / nz);
        int start = into.Count;
        // which cells are kept, to tell cut faces from outer ones
        var kept = new int[nx * ny * nz];
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    var center = union.Min + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * cell;
                    int part = PartAt(center, renderers, toPart);
                    if (part < 0) continue;
                    kept[(z * ny + y) * nx + x] = into.Count - start + 1;
                    into.Add(new FragmentCell { LocalCenter = center, LocalSize = cell, Material = renderers[part].SharedMaterial });
                }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into);
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    int index = kept[(z * ny + y) * nx + x];
                    if (index == 0) continue;
                    int cut = 0;
                    if (x + 1 < nx && kept[(z * ny + y) * nx + x + 1] != 0) cut |= 1;
                    if (x > 0 && kept[(z * ny + y) * nx + x - 1] != 0) cut |= 2;
                    if (y + 1 < ny && kept[(z * ny + y + 1) * nx + x] != 0) cut |= 4;
                    if (y > 0 && kept[(z * ny + y - 1) * nx + x] != 0) cut |= 8;
                    if (z + 1 < nz && kept[((z + 1) * ny + y) * nx + x] != 0) cut |= 16;
                    if (z > 0 && kept[((z - 1) * ny + y) * nx + x] != 0) cut |= 32;
                    span[start + index - 1].CutFaces = cut;
                }
        return into.Count - start;
    }

    /// <summary>The first part whose mesh box holds the point (in the source's space), or −1.</summary>
    static int PartAt(Vector3 point, IReadOnlyList<MeshRenderer> renderers, ReadOnlySpan<Matrix4x4> toPart)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Component.Exists(r) || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            var local = Vector3.Transform(point, toPart[i]);
            var b = r.LocalBounds;
            var d = Vector3.Abs(local - b.Center) - b.Extents;
            if (d.X <= 1e-5f && d.Y <= 1e-5f && d.Z <= 1e-5f) return i;
        }
        return -1;
    }

    /// <summary>The unit box centred on the origin with the faces of <paramref name="cutFaces"/> in a sub-mesh of their own (after the outer faces, when there are any).</summary>
    public static Mesh FragmentMesh(int cutFaces)
    {
        cutFaces &= AllFaces;
        return FragmentMeshes[cutFaces] ??= BuildFragmentMesh(cutFaces);
    }

    /// <summary>Whether the fragment mesh of <paramref name="cutFaces"/> has outer faces (drawn with the part's material, its first sub-mesh).</summary>
    public static bool HasOuterFaces(int cutFaces) => (cutFaces & AllFaces) != AllFaces;

    /// <summary>Whether the fragment mesh of <paramref name="cutFaces"/> has cut faces (drawn with the inside material, its last sub-mesh).</summary>
    public static bool HasCutFaces(int cutFaces) => (cutFaces & AllFaces) != 0;

    static Mesh BuildFragmentMesh(int cutFaces)
    {
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new int[36];
        int v = 0, k = 0;
        // outer faces first, then the cut ones
        for (int pass = 0; pass < 2; pass++)
        {
            for (int f = 0; f < 6; f++)
            {
                bool cut = (cutFaces & (1 << f)) != 0;
                if (cut != (pass == 1)) continue;
                var n = FaceNormals[f];
                var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                var b = Vector3.Cross(n, a);
                var c = n * 0.5f;
                vertices[v] = c - 0.5f * a - 0.5f * b;
                vertices[v + 1] = c - 0.5f * a + 0.5f * b;
                vertices[v + 2] = c + 0.5f * a + 0.5f * b;
                vertices[v + 3] = c + 0.5f * a - 0.5f * b;
                for (int i = 0; i < 4; i++) normals[v + i] = n;
                // wound so that (b − a) × (c − a) points along n
                if (Vector3.Dot(Vector3.Cross(vertices[v + 1] - vertices[v], vertices[v + 2] - vertices[v]), n) > 0f)
                {
                    indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 2;
                    indices[k + 3] = v; indices[k + 4] = v + 2; indices[k + 5] = v + 3;
                }
                else
                {
                    indices[k] = v; indices[k + 1] = v + 2; indices[k + 2] = v + 1;
                    indices[k + 3] = v; indices[k + 4] = v + 3; indices[k + 5] = v + 2;
                }
                v += 4;
                k += 6;
            }
        }
        int cutCount = System.Numerics.BitOperations.PopCount((uint)cutFaces) * 6;
        int outerCount = 36 - cutCount;
        SubMesh[] subMeshes = outerCount == 0 || cutCount == 0
            ? [new SubMesh(0, 36)]
            : [new SubMesh(0, outerCount), new SubMesh(outerCount, cutCount)];
        var mesh = new Mesh($"Fragment {cutFaces:x2}");
        mesh.SetData(vertices, indices, normals, subMeshes: subMeshes);
        return mesh;
    }
}
