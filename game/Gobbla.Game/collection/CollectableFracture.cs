using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// A collectable too big to swallow that breaks when the ball touches it: it is hidden and left behind as box
/// fragments (see <see cref="FractureOptions"/>), each an ordinary collectable of the level two stages smaller,
/// injected, registered and saved under an id derived from the object's; those near the ball fly away from it.
/// The break is saved: a resumed level breaks the object again, silently, before its saved load is put back on the
/// ball, so that the fragments carried or delivered before are found.
/// </summary>
/// <remarks>
/// The object carries a <see cref="Collectable"/>, a collider, a rigid body and mesh renderers. Editor fields:
/// <c>meshFilter</c> (the renderer whose mesh breaks; left empty, every renderer of the object and its children
/// breaks, each painting its own fragments), <c>fractureOptions</c> (<see cref="FractureOptions"/>),
/// <c>onFractured</c> (methods called after the break). A break that makes no fragment (no cells, no mesh) leaves
/// the object whole and says so once.
/// </remarks>
public sealed class CollectableFracture : Behaviour
{
    public const float ThrowReachInRadii = 6f;
    public const float ThrowSpeedInRadii = 40f;
    const string NonUniformParentWarning = "Warning: Parent transform of fractured object must be uniformly scaled in all axes or fragments will not render correctly.";

    [EditorField] MeshRenderer? meshFilter;
    [EditorField] FractureOptions fractureOptions = new();
    [EditorField] UiEvent onFractured = new();

    readonly List<FragmentCell> cells = new();
    readonly List<Rigidbody> fragments = new();
    IObjectInjector objectInjector = null!;
    PlayerAccount? playerAccount;
    CollectablesManager? collectablesManager;
    Transform? fragmentsRoot;
    Collectable? collectable;
    bool isFractured;
    bool reportedNoFragments;

    public bool IsFractured => isFractured;

    /// <summary>The parent of the fragments; null before the first break.</summary>
    public Transform? FragmentsRoot => fragmentsRoot;

    public UiEvent OnFractured => onFractured;

    public FractureOptions FractureOptions => fractureOptions;

    [Inject]
    void Construct(IObjectInjector objectInjector, PlayerAccount playerAccount, CollectablesManager collectablesManager)
    {
        this.objectInjector = objectInjector;
        this.playerAccount = playerAccount;
        this.collectablesManager = collectablesManager;
    }

    protected override void Awake()
    {
        collectable = GetComponent<Collectable>();
        if (Transform.Parent is { } parent)
        {
            var s = parent.LossyScale;
            if (MathF.Abs(s.X - s.Y) > 1e-4f || MathF.Abs(s.Y - s.Z) > 1e-4f) Log.Warning(NonUniformParentWarning);
        }
    }

    protected override void Start()
    {
        // broken in an earlier visit to the level: its fragments lie (or were carried) where the save expects them
        if (collectable != null && playerAccount != null && playerAccount.IsInitialized
            && playerAccount.SavedPlayerData.DestroyedSavedObjects.Contains(collectable.SavedIDOnLevel))
            ComputeFracture();
    }

    /// <summary>Breaks the object where it stands.</summary>
    public bool CauseFracture()
    {
        if (!ComputeFracture()) return false;
        onFractured.Invoke();
        return true;
    }

    /// <summary>Breaks the object and throws the fragments within 6 radii of <paramref name="impactCollider"/> away from it at 40 radii per second.</summary>
    public bool CauseFracture(Collider impactCollider, float colliderRadius)
    {
        if (!ComputeFracture()) return false;
        float reach = ThrowReachInRadii * colliderRadius;
        for (int i = fragments.Count - 1; i >= 0; i--)
        {
            var body = fragments[i];
            if (!Exists(body)) continue;
            var position = body.Transform.Position;
            var d = position - impactCollider.ClosestPoint(position);
            if (d.Length() > reach) continue;
            body.AddForce(MathUtil.NormalizedOrZero(d) * colliderRadius * ThrowSpeedInRadii, ForceMode.VelocityChange);
        }
        onFractured.Invoke();
        return true;
    }

    /// <summary>Creates the fragments' parent when it is missing: a sibling of the object at its pose, of unit scale.</summary>
    public Transform TryCreateFragmentsRoot()
    {
        if (fragmentsRoot != null && !fragmentsRoot.IsDestroyed) return fragmentsRoot;
        var root = Scene.CreateObject(Name + "Fragments", Transform.Parent);
        root.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        root.Transform.LocalScale = Vector3.One;
        return fragmentsRoot = root.Transform;
    }

    bool ComputeFracture()
    {
        if (isFractured) return false;
        cells.Clear();
        MeshRenderer[] renderers = meshFilter != null ? [meshFilter] : GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        int count = MeshFracturer.LayOut(Transform, renderers, fractureOptions, cells);
        if (count == 0)
        {
            if (!reportedNoFragments) Log.Warning($"{Name} breaks into no fragments (its fracture options or its meshes make none): it stays whole.");
            reportedNoFragments = true;
            return false;
        }
        isFractured = true;
        BuildFragments(count);
        if (collectable != null)
        {
            playerAccount?.SavedPlayerData.AddDestroyedSavedObject(collectable);
            collectablesManager?.Remove(collectable);
        }
        SceneObject.SetActive(false);
        return true;
    }

    void BuildFragments(int count)
    {
        var root = TryCreateFragmentsRoot();
        var sourceBody = GetComponent<Rigidbody>();
        var sourceCollider = GetComponent<Collider>();
        var datas = collectable?.CollectableDatas ?? [];
        int stage = Math.Max((collectable?.StageNumber ?? 0) - 2, 0);
        int ownerId = collectable?.SavedIDOnLevel ?? 0;
        float mass = (sourceBody?.Mass ?? 1f) / count;
        var inside = fractureOptions.InsideMaterial;
        var lossy = Transform.LossyScale;
        var rootScale = root.LossyScale;
        float fill = fractureOptions.FragmentScale;
        var toRoot = Transform.LocalToWorldMatrix * root.WorldToLocalMatrix;
        var rotation = Quaternion.Inverse(root.Rotation) * Transform.Rotation;
        fragments.Clear();

        // built under an inactive root, so that every fragment wakes at once, complete
        root.SceneObject.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var cell = cells[i];
            var fragment = Scene.CreateObject("Fragment", root);
            fragment.Tag = Tag;
            var t = fragment.Transform;
            t.SetLocalPositionAndRotation(Vector3.Transform(cell.LocalCenter, toRoot), rotation);
            t.LocalScale = cell.LocalSize * lossy / rootScale * fill;

            var renderer = fragment.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshFracturer.FragmentMesh(cell.CutFaces);
            var outer = cell.Material;
            var cut = inside ?? outer;
            renderer.SharedMaterials = !MeshFracturer.HasOuterFaces(cell.CutFaces) ? [cut]
                : MeshFracturer.HasCutFaces(cell.CutFaces) ? [outer, cut] : [outer];

            var collider = fragment.AddComponent<BoxCollider>();
            if (sourceCollider != null)
            {
                collider.Friction = sourceCollider.Friction;
                collider.Bounciness = sourceCollider.Bounciness;
                collider.FrictionCombine = sourceCollider.FrictionCombine;
                collider.BounceCombine = sourceCollider.BounceCombine;
                collider.IsTrigger = sourceCollider.IsTrigger;
            }

            var body = fragment.AddComponent<Rigidbody>();
            body.Mass = mass;
            if (sourceBody != null)
            {
                body.Drag = sourceBody.Drag;
                body.AngularDrag = sourceBody.AngularDrag;
                body.UseGravity = sourceBody.UseGravity;
                body.Velocity = sourceBody.Velocity;
                body.AngularVelocity = sourceBody.AngularVelocity;
            }
            fragments.Add(body);

            var piece = fragment.AddComponent<Collectable>();
            piece.OverrideParameters(datas, stage);
            piece.SetSavedID(SavedIds.Derive(ownerId, "fragment", i));
        }
        objectInjector.InjectDependencies(root.SceneObject);
        root.SceneObject.SetActive(true);
    }
}
