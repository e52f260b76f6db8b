/*
 * Builds meshes from loose triangles in which no corner is shared, so each face keeps one normal
 * and looks flat. The shape methods each start a builder, lay out points, add faces through Quad
 * or ConvexTriangle and finish with ToMesh, which hands the collected corners to Mesh.SetData.
 * Build picks the shape method, and Mesh.Primitive calls it to fill its cache. Round shapes let
 * ConvexTriangle settle the winding from a point inside the shape, while flat quads and box faces
 * depend on the order of their corners.
 */
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Collects flat-shaded triangles (each with its own normal) and turns them into a <see cref="Mesh"/>.
/// Also builds the low-poly primitives.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four lists run in parallel: entry i of each belongs to the same corner, and three
    /// entries in a row form a triangle. Add appends to them together, since SetData rejects arrays
    /// whose length differs from the vertex count.
    /// </summary>
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Rgba> colors = new();
    /// <summary>
    /// Set once a corner is given a colour. Until then the colour list holds only white filler, and
    /// ToMesh leaves it out.
    /// </summary>
    bool anyColor;

    public int TriangleCount => vertices.Count / 3;

    /// <summary>Adds a triangle wound so that (b − a) × (c − a) is its outward normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba? color = null)
    {
        var n = MathUtil.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
    }

    /// <summary>Adds a triangle of a convex shape, flipping it if needed so that it faces away from <paramref name="inside"/>.</summary>
    public void ConvexTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Rgba? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        // The normal should point the same way as the line from the inside point to the triangle's
        // centre. A negative dot product means it points inward, and swapping b and c reverses it.
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    /// <summary>Adds a flat quad a-b-c-d (in order around its edge) as two triangles with one normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba? color = null)
    {
        // The cross product of the diagonals follows the corner order and is not flipped here, so
        // the caller's order decides which side the quad faces.
        var n = MathUtil.NormalizedOrZero(Vector3.Cross(c - a, d - b));
        Add(a, n, color, new Vector2(0, 1));
        Add(b, n, color, new Vector2(1, 1));
        Add(c, n, color, new Vector2(1, 0));
        Add(a, n, color, new Vector2(0, 1));
        Add(c, n, color, new Vector2(1, 0));
        Add(d, n, color, new Vector2(0, 0));
    }

    void Add(Vector3 p, Vector3 n, Rgba? color, Vector2? uv = null)
    {
        vertices.Add(p);
        normals.Add(n);
        // Without a given coordinate the texture is projected along Y: x = −0.5, z = 0.5 gives (0,
        // 0) and x = 0.5, z = −0.5 gives (1, 1), whatever the height.
        uvs.Add(uv ?? new Vector2(p.X + 0.5f, 0.5f - p.Z));
        if (color.HasValue) anyColor = true;
        colors.Add(color ?? Rgba.White);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        var idx = new int[vertices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        // Passing the normals keeps SetData from splitting the vertices and computing its own.
        // ToArray copies, so triangles added later do not reach this mesh.
        mesh.SetData(vertices.ToArray(), idx, normals.ToArray(), anyColor ? colors.ToArray() : null, uvs.ToArray());
        return mesh;
    }

    internal static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(10),
        PrimitiveType.Capsule => Capsule(8),
        PrimitiveType.Cone => Cone(10),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => QuadMesh(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    static Mesh Box()
    {
        var b = new MeshBuilder();
        // For each face: its normal n and two half-edges u, v with u × v = n.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            var hu = u * 0.5f;
            var hv = v * 0.5f;
            // Going round in this order makes the diagonals u + v and v − u, whose cross product
            // is 2(u × v) = 2n, so the face looks outward.
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv);
        }
        return b.ToMesh("Box");
    }

    static Mesh Sphere()
    {
        // An icosahedron split once: 80 faces.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] p =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        // Moves the corners onto the sphere of radius 0.5.
        for (int i = 0; i < p.Length; i++) p[i] = Vector3.Normalize(p[i]) * 0.5f;
        int[] f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var b = new MeshBuilder();
        // Each of the 20 faces becomes three corner triangles and a middle one.
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = p[f[i]];
            var c = p[f[i + 1]];
            var d = p[f[i + 2]];
            var ac = Mid(a, c);
            var cd = Mid(c, d);
            var da = Mid(d, a);
            b.ConvexTriangle(a, ac, da, Vector3.Zero);
            b.ConvexTriangle(c, cd, ac, Vector3.Zero);
            b.ConvexTriangle(d, da, cd, Vector3.Zero);
            b.ConvexTriangle(ac, cd, da, Vector3.Zero);
        }
        return b.ToMesh("Sphere");

        // Pushes the edge's midpoint out to the sphere; left on the edge, the four small triangles
        // would lie flat in the old face.
        static Vector3 Mid(Vector3 a, Vector3 b) => Vector3.Normalize(a + b) * 0.5f;
    }

    /// <summary>
    /// Corners run from +X toward +Z and the first is not repeated, so callers wrap the index to
    /// close the loop. Rings with equal side counts line up index by index.
    /// </summary>
    static Vector3[] Ring(int sides, float radius, float y)
    {
        var ring = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            ring[i] = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        return ring;
    }

    /// <summary>A flat polygon as a fan from its first corner.</summary>
    static void Cap(MeshBuilder b, Vector3[] ring, Vector3 inside)
    {
        // A ring of n corners gives n − 2 triangles, 8 for ten sides.
        for (int i = 1; i < ring.Length - 1; i++) b.ConvexTriangle(ring[0], ring[i], ring[i + 1], inside);
    }

    /// <summary>
    /// Joins two rings of equal length with two triangles per side, split along the diagonal from
    /// lower[i] to upper[j].
    /// </summary>
    static void Band(MeshBuilder b, Vector3[] lower, Vector3[] upper, Vector3 inside)
    {
        int n = lower.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.ConvexTriangle(lower[i], lower[j], upper[j], inside);
            b.ConvexTriangle(lower[i], upper[j], upper[i], inside);
        }
    }

    static Mesh Cylinder(int sides)
    {
        var b = new MeshBuilder();
        var bottom = Ring(sides, 0.5f, -0.5f);
        var top = Ring(sides, 0.5f, 0.5f);
        Band(b, bottom, top, Vector3.Zero);
        Cap(b, top, Vector3.Zero);
        Cap(b, bottom, Vector3.Zero);
        return b.ToMesh("Cylinder");
    }

    static Mesh Cone(int sides)
    {
        var b = new MeshBuilder();
        var bottom = Ring(sides, 0.5f, -0.5f);
        var tip = new Vector3(0, 0.5f, 0);
        // A point on the axis between base and tip, so both the sides and the base face away from
        // it.
        var inside = new Vector3(0, -0.25f, 0);
        for (int i = 0; i < sides; i++) b.ConvexTriangle(bottom[i], bottom[(i + 1) % sides], tip, inside);
        Cap(b, bottom, inside);
        return b.ToMesh("Cone");
    }

    static Mesh Capsule(int sides)
    {
        var b = new MeshBuilder();
        // s is the radius of the ring halfway up each dome and also its height above the dome's
        // centre: s² + s² = r², so with s ≈ 0.354 the ring lies on the sphere of radius 0.5.
        float r = 0.5f, s = MathF.Sqrt(0.5f) * r;
        var equatorLow = Ring(sides, r, -0.5f);
        var equatorHigh = Ring(sides, r, 0.5f);
        var upper = Ring(sides, s, 0.5f + s);
        var lower = Ring(sides, s, -0.5f - s);
        var topPole = new Vector3(0, 0.5f + r, 0);
        var bottomPole = new Vector3(0, -0.5f - r, 0);
        Band(b, equatorLow, equatorHigh, Vector3.Zero);
        // Each dome is oriented from its own centre, at y = 0.5 or −0.5.
        Band(b, equatorHigh, upper, new Vector3(0, 0.5f, 0));
        Band(b, lower, equatorLow, new Vector3(0, -0.5f, 0));
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            b.ConvexTriangle(upper[i], upper[j], topPole, new Vector3(0, 0.5f, 0));
            b.ConvexTriangle(lower[i], lower[j], bottomPole, new Vector3(0, -0.5f, 0));
        }
        return b.ToMesh("Capsule");
    }

    static Mesh Plane()
    {
        var b = new MeshBuilder();
        // The diagonals (1, 0, 1) and (1, 0, −1) cross to (0, 2, 0), so this order faces +Y.
        b.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f));
        return b.ToMesh("Plane");
    }

    static Mesh QuadMesh()
    {
        var b = new MeshBuilder();
        // Here the diagonals (1, 1, 0) and (1, −1, 0) cross to (0, 0, −2), which faces −Z;
        // reversing the order would turn the quad round.
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0));
        return b.ToMesh("Quad");
    }
}
