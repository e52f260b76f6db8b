using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A gate that is a wall: every landed object bounces it (with a light haptic pulse, unless it is bouncing already);
/// when the gate opens the wall is moved out from under the gate, shattered into fragments that fly apart and shrink
/// away, and deactivated, so it no longer blocks the way. The fragments come from <see cref="Fracturer"/>.
/// </summary>
public sealed class FractureGate : BaseGate
{
    public const string FragmentsSuffix = "Fragments";
    public const string FragmentName = "Fragment";
    public const float ExplosionDuration = 1f;

    [Inject] readonly IDependencyTransform? dependencyTransform = null;

    /// <summary>The wall's mesh; the renderer on this object when empty.</summary>
    [EditorField] MeshRenderer? meshFilter;
    /// <summary>How much a landed object swells the wall, as a fraction of its size.</summary>
    [EditorField] float bounceStrength = 0.06f;
    /// <summary>Seconds of one bounce.</summary>
    [EditorField] float bounceDuration = 0.25f;
    /// <summary>How the wall breaks, with the material of its cut faces.</summary>
    [EditorField] GateFractureOptions fractureOptions = new();

    Tween bounceAnimation;
    Transform? fragmentsRoot;

    /// <summary>What turns the wall into fragments.</summary>
    public IGateFracturer Fracturer { get; set; } = GateBrickFracturer.Instance;

    public Transform? FragmentsRoot => fragmentsRoot;

    public Tween BounceAnimation => bounceAnimation;

    public GateFractureOptions FractureOptions => fractureOptions;

    protected override void Awake() => meshFilter ??= GetComponent<MeshRenderer>();

    public override void OnCollectableReachedTarget()
    {
        if (bounceAnimation.IsPlaying) return;
        Scene.Host?.Haptics.Play(HapticPreset.LightImpact);
        if (!bounceAnimation.IsActive)
            bounceAnimation = Transform.DoPunchScale(Transform.LocalScale * bounceStrength, bounceDuration, 4, 0.5f).SetAutoKill(false).SetLink(this);
        bounceAnimation.Restart();
    }

    public override void OnLastCollectableReachedTarget()
    {
        if (bounceAnimation.IsActive)
        {
            bounceAnimation.Rewind();
            bounceAnimation.Kill();
        }
        // the delivery gate's object goes at the end of this frame: the wall breaks outside it
        if (dependencyTransform != null) Transform.SetParent(dependencyTransform.Transform, worldPositionStays: true);
        Fracture();
        Explode();
    }

    void Fracture()
    {
        if (fragmentsRoot == null || !Exists(fragmentsRoot))
        {
            fragmentsRoot = Scene.CreateObject(SceneObject.Name + FragmentsSuffix, Transform.Parent).Transform;
            fragmentsRoot.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            fragmentsRoot.LocalScale = Vector3.One;
        }
        var template = Scene.CreateTemplate(FragmentName);
        template.Tag = SceneObject.Tag;
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [meshFilter?.SharedMaterial, fractureOptions.InsideMaterial ?? meshFilter?.SharedMaterial];
        Fracturer.Fracture(SceneObject, fractureOptions, template, fragmentsRoot);
        Scene.Destroy(template);
        SceneObject.SetActive(false);
    }

    void Explode()
    {
        var root = fragmentsRoot!;
        var centre = Transform.Position;
        float s = Transform.LossyScale.Length();
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var fragment = root.GetChild(i);
            var offset = fragment.Position - centre;
            var d = offset.Length() > 1e-5f ? Vector3.Normalize(offset) : Vector3.Zero;
            var p = EngineRandom.InsideUnitSphere();
            float k = s * EngineRandom.Range(0.75f, 1.25f);
            fragment.DoMove(fragment.Position + k * (d + 0.25f * p), ExplosionDuration).SetEase(Ease.OutQuad).SetLink(fragment);
            var fragmentObject = fragment.SceneObject;
            fragment.DoScale(0f, ExplosionDuration).SetLink(fragment).OnComplete(() => fragmentObject.Scene.Destroy(fragmentObject));
        }
    }
}

/// <summary>How a fracture breaks a mesh: the number of pieces along each axis, how uneven the cuts are, the seed, and the material of the cut faces.</summary>
public sealed class GateFractureOptions
{
    /// <summary>The material of the faces the cuts make; the wall's own when empty.</summary>
    [EditorField] Material? insideMaterial;
    /// <summary>Pieces across the mesh's width (its x).</summary>
    [EditorField] int columns = 4;
    /// <summary>Pieces up the mesh's height (its y), in every column.</summary>
    [EditorField] int rows = 3;
    /// <summary>Pieces through the mesh's depth (its z).</summary>
    [EditorField] int layers = 1;
    /// <summary>How far a cut may stray from an even split, as a fraction of one piece (0 to 0.9).</summary>
    [EditorField] float irregularity = 0.4f;
    /// <summary>Seed of the cuts; 0 draws one from the engine's random generator.</summary>
    [EditorField] int seed;

    public Material? InsideMaterial { get => insideMaterial; set => insideMaterial = value; }

    public int Columns { get => columns; set => columns = value; }

    public int Rows { get => rows; set => rows = value; }

    public int Layers { get => layers; set => layers = value; }

    public float Irregularity { get => irregularity; set => irregularity = value; }

    public int Seed { get => seed; set => seed = value; }
}

/// <summary>Turns a mesh object into fragment objects.</summary>
public interface IGateFracturer
{
    /// <summary>
    /// Splits <paramref name="source"/>'s mesh into fragments cloned from <paramref name="fragmentTemplate"/> (whose
    /// renderer carries the surface material, then the cut faces' material), made children of
    /// <paramref name="fragmentsRoot"/>, each where its part of the source was.
    /// </summary>
    void Fracture(SceneObject source, GateFractureOptions options, SceneObject fragmentTemplate, Transform fragmentsRoot);
}

/// <summary>
/// Breaks a mesh's bounding box into bricks: uneven columns across, each cut into uneven rows, and layers through.
/// Faces on the box's surface keep the surface material (sub-mesh 0); faces the cuts made take the inside material
/// (sub-mesh 1). Exact for box-shaped walls; other shapes break as their bounds.
/// </summary>
public sealed class GateBrickFracturer : IGateFracturer
{
    public static readonly GateBrickFracturer Instance = new();

    public void Fracture(SceneObject source, GateFractureOptions options, SceneObject fragmentTemplate, Transform fragmentsRoot)
    {
        var mesh = source.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null)
        {
            Log.Warning($"{source.Name} has no mesh to fracture.");
            return;
        }
        var bounds = mesh.Bounds;
        var min = bounds.Center - bounds.Extents;
        var max = bounds.Center + bounds.Extents;
        var random = new Random(options.Seed != 0 ? options.Seed : EngineRandom.Range(1, int.MaxValue));
        int columns = Math.Clamp(options.Columns, 1, 16), rows = Math.Clamp(options.Rows, 1, 16), layers = Math.Clamp(options.Layers, 1, 16);
        float irregularity = Math.Clamp(options.Irregularity, 0f, 0.9f);
        var xs = Cuts(min.X, max.X, columns, irregularity, random);
        var sourceTransform = source.Transform;
        var rootRotation = Quaternion.Inverse(fragmentsRoot.Rotation);
        var rootScale = fragmentsRoot.LossyScale;
        var sourceScale = sourceTransform.LossyScale;
        var localScale = new Vector3(Divide(sourceScale.X, rootScale.X), Divide(sourceScale.Y, rootScale.Y), Divide(sourceScale.Z, rootScale.Z));
        for (int c = 0; c < columns; c++)
        {
            var ys = Cuts(min.Y, max.Y, rows, irregularity, random);
            for (int r = 0; r < rows; r++)
            {
                var zs = Cuts(min.Z, max.Z, layers, irregularity, random);
                for (int l = 0; l < layers; l++)
                {
                    var a = new Vector3(xs[c], ys[r], zs[l]);
                    var b = new Vector3(xs[c + 1], ys[r + 1], zs[l + 1]);
                    var centre = (a + b) * 0.5f;
                    var fragment = source.Scene.Instantiate(fragmentTemplate, fragmentsRoot);
                    fragment.Name = fragmentTemplate.Name;
                    var renderer = fragment.GetComponent<MeshRenderer>();
                    if (renderer != null) renderer.Mesh = BrickMesh(a, b, centre, min, max);
                    var t = fragment.Transform;
                    t.LocalPosition = fragmentsRoot.InverseTransformPoint(sourceTransform.TransformPoint(centre));
                    t.LocalRotation = rootRotation * sourceTransform.Rotation;
                    t.LocalScale = localScale;
                }
            }
        }
    }

    static float Divide(float a, float b) => b != 0f ? a / b : a;

    /// <summary>count + 1 cut positions from <paramref name="from"/> to <paramref name="to"/>, the inner ones moved at random.</summary>
    static float[] Cuts(float from, float to, int count, float irregularity, Random random)
    {
        var cuts = new float[count + 1];
        float step = (to - from) / count;
        for (int i = 0; i <= count; i++) cuts[i] = from + step * i;
        for (int i = 1; i < count; i++) cuts[i] += step * irregularity * ((float)random.NextDouble() - 0.5f);
        cuts[count] = to;
        return cuts;
    }

    /// <summary>
    /// The box from <paramref name="a"/> to <paramref name="b"/> around <paramref name="centre"/>: faces on the source's
    /// surface (<paramref name="min"/> to <paramref name="max"/>) in sub-mesh 0, cut faces in sub-mesh 1.
    /// </summary>
    static Mesh BrickMesh(Vector3 a, Vector3 b, Vector3 centre, Vector3 min, Vector3 max)
    {
        var lo = a - centre;
        var hi = b - centre;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var outer = new List<int>(36);
        var inner = new List<int>(36);
        void Face(Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, bool onSurface)
        {
            int i = vertices.Count;
            vertices.AddRange([p0, p1, p2, p3]);
            normals.AddRange([normal, normal, normal, normal]);
            (onSurface ? outer : inner).AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Face(-Vector3.UnitX, new(lo.X, lo.Y, lo.Z), new(lo.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(lo.X, hi.Y, lo.Z), a.X <= min.X);
        Face(Vector3.UnitX, new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, lo.Y, hi.Z), b.X >= max.X);
        Face(-Vector3.UnitY, new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(lo.X, lo.Y, hi.Z), a.Y <= min.Y);
        Face(Vector3.UnitY, new(lo.X, hi.Y, lo.Z), new(lo.X, hi.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, hi.Y, lo.Z), b.Y >= max.Y);
        Face(-Vector3.UnitZ, new(lo.X, lo.Y, lo.Z), new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, lo.Y, lo.Z), a.Z <= min.Z);
        Face(Vector3.UnitZ, new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), b.Z >= max.Z);
        var indices = new int[outer.Count + inner.Count];
        outer.CopyTo(indices);
        inner.CopyTo(indices, outer.Count);
        var brick = new Mesh(FractureGate.FragmentName);
        SubMesh[]? subMeshes = inner.Count == 0 ? null : [new SubMesh(0, outer.Count), new SubMesh(outer.Count, inner.Count)];
        brick.SetData(vertices.ToArray(), indices, normals.ToArray(), subMeshes: subMeshes);
        return brick;
    }
}
