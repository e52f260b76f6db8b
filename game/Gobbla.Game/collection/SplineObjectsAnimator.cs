using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// Places collectables along a path and sets them travelling: round and round a closed path, back and forth along an
/// open one, at <c>speed</c> world units per second. Each placed object is a collectable of the level like any other
/// (injected, registered, saved under an id of its own) and stops travelling once collected.
/// </summary>
/// <remarks>
/// Editor fields: <c>splineContainer</c> (the <see cref="SplineContainer"/> holding the path; the one on this object
/// when left empty), <c>instanceCount</c> (int, at least 1, 1), <c>speed</c> (float, at least 0, 2),
/// <c>forwardMovementDirection</c> (bool, true), <c>savedIDOnLevel</c> (int: the placed objects' saved ids derive from
/// it and their index; left at 0, the object's <see cref="SavedId"/> from a generator serves), <c>objects</c> (array of
/// entries used in turn: <c>{"collectable": {"asset": "templates/..."}, "positionOffset": [right, up, forward],
/// "scale": 1}</c>; <c>rotationOffset</c> is kept in an entry and not applied).
/// The objects go under this object; place it, or give the container, so that the path lies where they should travel.
/// </remarks>
public sealed class SplineObjectsAnimator : Behaviour
{
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;

    [EditorField] SplineContainer? splineContainer;
    [EditorField] int instanceCount = 1;
    [EditorField] float speed = 2f;
    [EditorField] bool forwardMovementDirection = true;
    [EditorField] int savedIDOnLevel;
    [EditorField] SplineObjectEntry[] objects = [];

    readonly List<SplineCollectableObject> placed = new();

    /// <summary>The objects placed on the path, in order of progress.</summary>
    public IReadOnlyList<SplineCollectableObject> Placed => placed;

    /// <summary>The progress per second the objects travel (a fraction of the path's length).</summary>
    public float ProgressSpeed { get; private set; }

    protected override void Start()
    {
        splineContainer ??= GetComponent<SplineContainer>();
        if (splineContainer == null || objects.Length == 0)
        {
            Log.Warning($"{Name}: the path container or the objects to place are not assigned.");
            return;
        }
        var spline = splineContainer.Spline;
        if (spline == null || spline.PointCount == 0)
        {
            Log.Error($"{Name}: the path container {splineContainer.Name} has no spline.");
            return;
        }
        int count = Math.Max(1, instanceCount);
        float length = spline.Length;
        if (length > 0f) ProgressSpeed = Math.Max(0f, speed) / length;
        else Log.Warning($"{Name}: the path of {splineContainer.Name} has no length; its objects stay where they are placed.");
        int ownerId = savedIDOnLevel != 0 ? savedIDOnLevel : GetComponent<SavedId>()?.Number ?? 0;
        var space = splineContainer.Transform;
        for (int i = 0; i < count; i++)
        {
            var entry = objects[i % objects.Length];
            if (entry?.Collectable == null) continue;
            float progress = (float)i / count;
            spline.Evaluate(progress, out var p, out var tangent, out _);
            var rotation = tangent == Vector3.Zero ? Quaternion.Identity : space.Rotation * MathUtil.LookRotation(tangent);
            var copy = objectInstantiator.Instantiate(entry.Collectable, space.TransformPoint(p) + entry.PositionOffset, rotation, Transform);
            if (copy == null) continue;
            copy.Transform.LocalScale = new Vector3(entry.Scale);
            copy.SetSavedID(SavedIds.Derive(ownerId, "path", i));
            var mover = objectInstantiator.AddComponent<SplineCollectableObject>(copy.SceneObject);
            mover.SetMovementDirection(forwardMovementDirection ? 1 : -1);
            mover.Activate(spline, space, progress, ProgressSpeed, entry.PositionOffset);
            placed.Add(mover);
        }
    }
}

/// <summary>One kind of object a <see cref="SplineObjectsAnimator"/> places on its path.</summary>
public sealed class SplineObjectEntry
{
    [EditorField] Collectable? collectable;
    [EditorField] Vector3 positionOffset;
    [EditorField] Quaternion rotationOffset = Quaternion.Identity;
    [EditorField] float scale = 1f;

    public Collectable? Collectable => collectable;

    /// <summary>Offset in the path's frame at the object's place: right, up, forward.</summary>
    public Vector3 PositionOffset => positionOffset;

    public Quaternion RotationOffset => rotationOffset;

    public float Scale => scale;
}

/// <summary>
/// A collectable travelling along a path: moved every physics step (its heavy body, without gravity and driven by
/// the path, follows), it meets the ball alone, shoves the ball away when it bumps into it while too big to be
/// taken, and stops once collected or destroyed. Its bump changes the ball's velocity, once.
/// </summary>
public sealed class SplineCollectableObject : Behaviour
{
    public const string PlayerTag = "Player";
    const float BodyMass = 10000f;

    readonly Action onLoopStep;
    readonly Action onBackAndForthStep;
    readonly Action<Collectable, Collector> onCollected;
    Collectable? collectable;
    Spline? spline;
    Transform? space;
    Action? attached;
    bool isActivated;
    bool isCollected;
    float splineProgress;
    float movementSpeed = 1f;
    int currentMovementDirection = 1;
    float pushPlayerForce = 5f;
    Vector3 positionOffset;
    Quaternion rotationOffset = Quaternion.Identity;

    public SplineCollectableObject()
    {
        onLoopStep = LoopStep;
        onBackAndForthStep = BackAndForthStep;
        onCollected = (_, _) => OnCollected();
    }

    public bool IsActivated => isActivated;

    public bool IsCollected => isCollected;

    /// <summary>Where the object is along its path, 0 to 1.</summary>
    public float SplineProgress => splineProgress;

    public int CurrentMovementDirection => currentMovementDirection;

    public Collectable? Collectable => collectable;

    /// <summary>True while the object moves every physics step.</summary>
    public bool IsTravelling => attached != null;

    protected override void Awake()
    {
        collectable = GetComponent<Collectable>();
        if (collectable == null)
        {
            Log.Error(Name + " does not have Collectable script!");
            return;
        }
        collectable.OnCollectedEvent.Add(onCollected);
        var body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        body.Mass = BodyMass;
        body.UseGravity = false;
        // the path moves it: a free body would keep what the ground and the ball push into it, and drift off the path
        body.IsKinematic = true;
        // it meets the ball alone: driven through the level, it would shove every prop on its way awake
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
            collider.ExcludeLayers |= ~CollectableColliderController.PlayerLayerMask;
    }

    public void SetMovementDirection(int direction) => currentMovementDirection = direction < 0 ? -1 : 1;

    /// <summary>Starts travel from <paramref name="spawnedSplineProgress"/>, once; the path is in <paramref name="pathSpace"/>'s space.</summary>
    public void Activate(Spline spline, Transform pathSpace, float spawnedSplineProgress, float movementSpeed, Vector3 positionOffset)
    {
        if (isActivated || collectable == null) return;
        isActivated = true;
        this.spline = spline;
        space = pathSpace;
        splineProgress = spawnedSplineProgress;
        this.movementSpeed = movementSpeed;
        this.positionOffset = positionOffset;
        attached = spline.Closed ? onLoopStep : onBackAndForthStep;
        UpdateTransmitter.OnFixedUpdate.Add(attached);
    }

    void LoopStep()
    {
        if (StoppedByCollection()) return;
        splineProgress += Time.FixedDeltaTime * movementSpeed * currentMovementDirection;
        if (splineProgress > 1f) splineProgress -= 1f;
        else if (splineProgress < 0f) splineProgress += 1f;
        Place();
    }

    void BackAndForthStep()
    {
        if (StoppedByCollection()) return;
        splineProgress += Time.FixedDeltaTime * movementSpeed * currentMovementDirection;
        if (splineProgress > 1f)
        {
            splineProgress = 1f;
            currentMovementDirection = -currentMovementDirection;
        }
        else if (splineProgress < 0f)
        {
            splineProgress = 0f;
            currentMovementDirection = -currentMovementDirection;
        }
        Place();
    }

    // an object put back on the ball from the save was collected without the collection event
    bool StoppedByCollection()
    {
        if (!collectable!.IsCollected) return false;
        OnCollected();
        return true;
    }

    void Place()
    {
        spline!.Evaluate(splineProgress, out var p, out var t, out var up);
        var q = MathUtil.LookRotation(t, up);
        if (rotationOffset != Quaternion.Identity) q *= rotationOffset;
        var right = MathUtil.NormalizedOrZero(Vector3.Cross(up, t));
        var forward = MathUtil.NormalizedOrZero(t);
        var top = MathUtil.NormalizedOrZero(Vector3.Cross(t, right));
        var local = p + right * positionOffset.X + top * positionOffset.Y + forward * positionOffset.Z;
        var pathSpace = space!;
        if (Transform.Parent == pathSpace) Transform.SetLocalPositionAndRotation(local, q);
        else Transform.SetPositionAndRotation(pathSpace.TransformPoint(local), pathSpace.Rotation * q);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(PlayerTag)) return;
        var body = collision.Rigidbody;
        if (body == null)
        {
            Log.Error("Player rigidbody is null!");
            return;
        }
        var d = body.Transform.Position - Transform.Position;
        d.Y = 0f;
        body.AddForce(MathUtil.NormalizedOrZero(d) * pushPlayerForce, ForceMode.VelocityChange);
    }

    void OnCollected()
    {
        isCollected = true;
        Detach();
    }

    void Detach()
    {
        if (attached != null) UpdateTransmitter.OnFixedUpdate.Remove(attached);
        attached = null;
        collectable?.OnCollectedEvent.Remove(onCollected);
    }

    protected override void OnDestroy() => Detach();
}
