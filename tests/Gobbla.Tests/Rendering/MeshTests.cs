/*
 * Pins down the geometry that Mesh supplies, both for built-in primitives and for content data
 * passed to SetData. Primitive checks read counts and bounds first, then walk the index buffer
 * three at a time to compare winding, normals and shared edges. Content checks build a mesh by
 * name, feed it arrays and look at the expanded corners or the exception. The last test covers
 * ownership: primitives are shared instances that refuse changes, while a copy accepts them.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

public class MeshTests
{
    // Triangle count and size of each primitive.
    public static TheoryData<PrimitiveType, int, Vector3> Primitives => new()
    {
        { PrimitiveType.Box, 12, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Sphere, 80, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Cylinder, 36, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Capsule, 64, new Vector3(1f, 2f, 1f) },
        { PrimitiveType.Cone, 18, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Plane, 2, new Vector3(1f, 0f, 1f) },
        { PrimitiveType.Quad, 2, new Vector3(1f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreLowPolyWithTheirSize(PrimitiveType type, int triangles, Vector3 size)
    {
        var mesh = Mesh.Primitive(type);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.True(mesh.TriangleCount <= 80);
        var s = mesh.Bounds.Size;
        // Faceted round shapes fall a little short of their nominal size. A ten-sided outline one
        // unit wide along X measures about 0.951 along Z, a gap of 0.049 that the 0.06 tolerance
        // lets through.
        Assert.True(Vector3.Distance(size, s) < 0.06f, $"{type} measures {s}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f);
    }

    [Theory]
    [InlineData(PrimitiveType.Box, true)]
    [InlineData(PrimitiveType.Sphere, true)]
    [InlineData(PrimitiveType.Cylinder, true)]
    [InlineData(PrimitiveType.Capsule, true)]
    [InlineData(PrimitiveType.Cone, true)]
    [InlineData(PrimitiveType.Plane, false)]
    [InlineData(PrimitiveType.Quad, false)]
    public void SolidsAreClosedAndEveryFaceLooksOutward(PrimitiveType type, bool closed)
    {
        var mesh = Mesh.Primitive(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        // Counts directed edges by corner position, not by index, because corners at the same
        // place may be separate vertices with different normals.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]];
            var b = v[idx[i + 1]];
            var c = v[idx[i + 2]];
            // The cross product gives the facing that the winding implies, and its length is twice
            // the triangle's area, so a length near zero means collapsed corners.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{type}: degenerate triangle {i / 3}");
            var normal = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n[idx[i + k]], normal) > 0.999f, $"{type}: vertex normal disagrees with the winding of triangle {i / 3}");
            if (closed)
            {
                // Convex solids around the origin: each face points away from it.
                Assert.True(Vector3.Dot(normal, (a + b + c) / 3f) > 0f, $"{type}: triangle {i / 3} faces inward");
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    var key = (Round(p), Round(q));
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }
        }
        if (!closed)
        {
            // Open shapes have no inside to test against, so their normals are compared with a
            // fixed direction: up for the plane, toward negative Z for the quad.
            Assert.All(n.ToArray(), x => Assert.True(Vector3.Dot(x, type == PrimitiveType.Plane ? Vector3.UnitY : -Vector3.UnitZ) > 0.999f));
            return;
        }
        // Closed: every edge is used once in each direction.
        foreach (var ((p, q), count) in edges)
        {
            // A count of 2 would mean two triangles run along the edge the same way, so one of
            // them is flipped or doubled.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{type}: edge {p}->{q} has no twin, the surface has a hole");
        }
    }

    /// <summary>
    /// Four decimals absorb float noise between corners computed separately; without it, matching
    /// edges could get different keys and look like holes.
    /// </summary>
    static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    [Fact]
    public void ContentMeshWithoutNormalsGetsFlatNormalsAndColoursPerCorner()
    {
        var mesh = new Mesh("Wedge");
        Vector3[] verts = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)];
        // Six corners come from four vertices because flat normals need their own copy per
        // triangle. Corner 4 is tris[4] = 3, hence white. The first triangle's edges (0,1,0) and
        // (1,0,0) cross to (0,0,-1), the normal expected at corner 0.
        int[] tris = [0, 1, 2, 0, 3, 1];
        Rgba[] colors = [Rgba.Red, Rgba.Green, Rgba.Blue, Rgba.White];
        mesh.SetData(verts, tris, colors: colors);

        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(-Vector3.UnitX, mesh.Normals[3]);
        Assert.Equal(Rgba.Green, mesh.Colors[1]);
        Assert.Equal(Rgba.White, mesh.Colors[4]);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, Vector3.One), mesh.Bounds);
    }

    /// <summary>
    /// The rows break one rule at a time: whole triangles, indices below the vertex count (3 is
    /// already too high for 3 vertices), and one normal per vertex.
    /// </summary>
    public static TheoryData<int[], int, string> BadData => new()
    {
        { [0, 1], 3, "Mesh \"Bad\": the index count 2 is not a multiple of 3." },
        { [0, 1, 3], 3, "Mesh \"Bad\": index 3 is outside the 3 vertices." },
        { [0, 1, 2], 2, "Mesh \"Bad\": 2 normals for 3 vertices." },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void BadContentMeshesAreRefusedWithTheirName(int[] indices, int normalCount, string message)
    {
        var mesh = new Mesh("Bad");
        var e = Assert.Throws<ArgumentException>(() =>
            mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], indices, new Vector3[normalCount]));
        // Only the start is compared, since ArgumentException appends the parameter name to its
        // message when it is given one.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void SharedPrimitivesCannotBeChangedButCopiesCan()
    {
        var box = Mesh.Primitive(PrimitiveType.Box);
        Assert.Same(box, Mesh.Primitive(PrimitiveType.Box));
        // The array has the right length, so the refusal comes from the mesh being shared and not
        // from its size.
        Assert.Throws<InvalidOperationException>(() => box.SetColors(new Rgba[box.VertexCount]));
        var copy = box.Copy("Painted box");
        int version = copy.Version;
        copy.SetColors(Enumerable.Repeat(Rgba.Red, copy.VertexCount).ToArray());
        Assert.True(copy.Version > version);
        Assert.NotEqual(box.Id, copy.Id);
    }
}
