using System.Numerics;
using Gobbla.Level;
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
/// The fragments are made hidden when the object starts, so that a break costs little: at the break they appear at
/// once, and their bodies join the physics from the next step on, nearest to the blow first, at most
/// <see cref="BodiesPerStep"/> a step. Fragments that fall out of the level (below its kill height) are destroyed.
/// </remarks>
public sealed class CollectableFracture : Behaviour
{
    public const float ThrowReachInRadii = 6f;
    public const float ThrowSpeedInRadii = 40f;

    /// <summary>How many fragment bodies join the physics in one step after a break.</summary>
    public const int BodiesPerStep = 40;

    const string NonUniformParentWarning = "Warning: Parent transform of fractured object must be uniformly scaled in all axes or fragments will not render correctly.";

    [Inject] readonly LevelReferences levelReferences = null!;

    [EditorField] MeshRenderer? meshFilter;
    [EditorField] FractureOptions fractureOptions = new();
    [EditorField] UiEvent onFractured = new();

    readonly List<FragmentCell> cells = new();
    readonly List<Rigidbody> fragments = new();
    readonly Action onStep;
    // at a break: the fragments in the order their bodies join (nearest to the blow first) and their throws
    int[] releaseOrder = [];
    float[] releaseKeys = [];
    Vector3[] throws = [];
    int released;
    Vector3 breakVelocity, breakAngularVelocity;
    bool ticking;
    IObjectInjector objectInjector = null!;
    PlayerAccount? playerAccount;
    CollectablesManager? collectablesManager;
    Transform? fragmentsRoot;
    Collectable? collectable;
    bool isPrepared;
    bool isFractured;
    bool reportedNoFragments;

    public CollectableFracture() => onStep = Step;

    public bool IsFractured => isFractured;

    /// <summary>The parent of the fragments, hidden until the break; null for an object that makes none.</summary>
    public Transform? FragmentsRoot => fragmentsRoot;

    /// <summary>Fragments whose bodies are still to join the physics after the break.</summary>
    public int PendingBodies => isFractured ? fragments.Count - released : 0;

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
        Prepare();
        // broken in an earlier visit to the level: its fragments lie (or were carried) where the save expects them
        if (collectable != null && playerAccount != null && playerAccount.IsInitialized
            && playerAccount.SavedPlayerData.DestroyedSavedObjects.Contains(collectable.SavedIDOnLevel))
            ComputeFracture(null, 0f);
    }

    /// <summary>Breaks the object where it stands.</summary>
    public bool CauseFracture()
    {
        if (!ComputeFracture(null, 0f)) return false;
        onFractured.Invoke();
        return true;
    }

    /// <summary>Breaks the object and throws the fragments within 6 radii of <paramref name="impactCollider"/> away from it at 40 radii per second.</summary>
    public bool CauseFracture(Collider impactCollider, float colliderRadius)
    {
        if (!ComputeFracture(impactCollider, colliderRadius)) return false;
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

    /// <summary>Lays out and builds the fragments once, hidden; false when there are none.</summary>
    bool Prepare()
    {
        if (isPrepared) return fragments.Count > 0;
        isPrepared = true;
        MeshRenderer[] renderers = meshFilter != null ? [meshFilter] : GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        int count = MeshFracturer.LayOut(Transform, renderers, fractureOptions, cells);
        if (count > 0) BuildFragments(count);
        cells.Clear();
        return count > 0;
    }

    bool ComputeFracture(Collider? impactCollider, float colliderRadius)
    {
        if (isFractured) return false;
        if (!Prepare())
        {
            if (!reportedNoFragments) Log.Warning($"{Name} breaks into no fragments (its fracture options or its meshes make none): it stays whole.");
            reportedNoFragments = true;
            return false;
        }
        isFractured = true;
        var root = fragmentsRoot!;
        root.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var sourceBody = GetComponent<Rigidbody>();
        breakVelocity = sourceBody?.Velocity ?? Vector3.Zero;
        breakAngularVelocity = sourceBody?.AngularVelocity ?? Vector3.Zero;

        float reach = ThrowReachInRadii * colliderRadius;
        for (int i = 0; i < fragments.Count; i++)
        {
            releaseOrder[i] = i;
            throws[i] = Vector3.Zero;
            if (impactCollider == null)
            {
                releaseKeys[i] = i;
                continue;
            }
            var position = fragments[i].Transform.Position;
            var d = position - impactCollider.ClosestPoint(position);
            float distance = d.Length();
            releaseKeys[i] = distance;
            if (distance <= reach) throws[i] = MathUtil.NormalizedOrZero(d) * colliderRadius * ThrowSpeedInRadii;
        }
        Array.Sort(releaseKeys, releaseOrder, 0, fragments.Count);
        released = 0;

        objectInjector.InjectDependencies(root.SceneObject);
        root.SceneObject.SetActive(true);
        // the bodies join from the next physics step on, each with its throw
        StartTicking();
        if (collectable != null)
        {
            playerAccount?.SavedPlayerData.AddDestroyedSavedObject(collectable);
            collectablesManager?.Remove(collectable);
        }
        SceneObject.SetActive(false);
        return true;
    }

    /// <summary>Lets the next fragments' bodies join the physics (thrown ones with their throw), at most <see cref="BodiesPerStep"/>.</summary>
    void ReleaseBodies()
    {
        int end = Math.Min(fragments.Count, released + BodiesPerStep);
        for (; released < end; released++)
        {
            int i = releaseOrder[released];
            var body = fragments[i];
            if (!Exists(body)) continue;
            body.Velocity = breakVelocity;
            body.AngularVelocity = breakAngularVelocity;
            // the body first, so that its collider joins it rather than the static world
            body.Enabled = true;
            var collider = body.GetComponent<Collider>();
            if (collider != null) collider.Enabled = true;
            if (throws[i] != Vector3.Zero) body.AddForce(throws[i], ForceMode.VelocityChange);
        }
    }

    void StartTicking()
    {
        if (ticking) return;
        ticking = true;
        UpdateTransmitter.OnFixedUpdate.Add(onStep);
    }

    void StopTicking()
    {
        if (!ticking) return;
        ticking = false;
        UpdateTransmitter.OnFixedUpdate.Remove(onStep);
    }

    /// <summary>Each physics step after a break: more bodies join, and fragments fallen out of the level are destroyed.</summary>
    void Step()
    {
        if (fragmentsRoot == null || fragmentsRoot.IsDestroyed)
        {
            StopTicking();
            return;
        }
        if (released < fragments.Count) ReleaseBodies();
        float killHeight = levelReferences?.KillHeight ?? float.NegativeInfinity;
        bool any = false;
        for (int i = 0; i < fragments.Count; i++)
        {
            var body = fragments[i];
            // taken by the ball (its body is gone), or fallen out of the level before
            if (!Exists(body)) continue;
            any = true;
            if (body.Enabled && !body.IsSleeping && body.Position.Y < killHeight) Scene.Destroy(body.SceneObject);
        }
        if (!any) StopTicking();
    }

    protected override void OnDestroy() => StopTicking();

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
        releaseOrder = new int[count];
        releaseKeys = new float[count];
        throws = new Vector3[count];

        // built under the hidden root: nothing of a fragment wakes before the break, and its body waits for its turn
        root.SceneObject.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var cell = cells[i];
            var fragment = Scene.CreateObject("Fragment", root);
            // an object made under a hidden parent counts as shown until its own flag is set: hidden, then shown again
            // under the hidden root, its parts do not wake as they are added
            fragment.SetActive(false);
            fragment.SetActive(true);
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
            collider.Enabled = false;
            if (sourceCollider != null)
            {
                collider.Friction = sourceCollider.Friction;
                collider.Bounciness = sourceCollider.Bounciness;
                collider.FrictionCombine = sourceCollider.FrictionCombine;
                collider.BounceCombine = sourceCollider.BounceCombine;
                collider.IsTrigger = sourceCollider.IsTrigger;
            }

            var body = fragment.AddComponent<Rigidbody>();
            body.Enabled = false;
            body.Mass = mass;
            if (sourceBody != null)
            {
                body.Drag = sourceBody.Drag;
                body.AngularDrag = sourceBody.AngularDrag;
                body.UseGravity = sourceBody.UseGravity;
            }
            fragments.Add(body);

            var piece = fragment.AddComponent<Collectable>();
            piece.OverrideParameters(datas, stage);
            piece.SetSavedID(SavedIds.Derive(ownerId, "fragment", i));
        }
    }
}
