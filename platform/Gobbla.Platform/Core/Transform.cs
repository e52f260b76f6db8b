/*
 * Stores a local pose and the parent and child links, and derives the world pose from them on
 * demand. Changes go down: MarkDirty flags the whole subtree, raises the versions and tells
 * listeners. Reads go up: a world getter calls Refresh, which rebuilds a stale cache from the
 * parent's getters, so ancestors are brought up to date first. World setters convert into the
 * parent's space and then store local values. The quiet setters leave the caches stale until
 * MarkHierarchyChanged is called on this transform or one above it.
 */
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Position, rotation and scale of a scene object in its parent's space, and the hierarchy.
/// Axes: +X right, +Y up, +Z forward. World values are computed lazily and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    /// <summary>
    /// Starts true so that the first read builds the cache. While it is false, the three cached
    /// values below match the local values and all ancestors.
    /// </summary>
    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;

    /// <summary>Set whenever this transform or one above it changes; cleared by whoever watches it (the physics sync).</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Counts changes to this transform's world pose; lets caches tell whether they are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Told whenever the world pose changes, so the physics layer finds moved bodies without polling every transform.</summary>
    internal ITransformListener? ChangeListener;

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// The root list is consulted only when there is no parent. Both lookups are linear searches.
    /// </summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene.RootIndexOf(SceneObject);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised on the way in, because Refresh builds matrices from this value and expects a
        // pure rotation.
        set { localRotation = Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    // A batch of local values set quietly, then the hierarchy told once: the animator writes a whole pose this way,
    // where a setter per value would walk the bone's subtree again for each one.
    internal void SetLocalPositionQuietly(Vector3 value) => localPosition = value;

    internal void SetLocalRotationQuietly(Quaternion value) => localRotation = Normalize(value);

    internal void SetLocalScaleQuietly(Vector3 value) => localScale = value;

    /// <summary>Marks this transform and everything under it changed, once, after values set quietly below it.</summary>
    internal void MarkHierarchyChanged() => MarkDirty();

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored but worked out from the quaternion on each read, so they may
        // differ from those last set while meaning the same rotation.
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * Normalize(value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // The inverse is computed on every call and not cached, so keep it in a local when
            // converting many points. A matrix that cannot be inverted, as with a zero scale,
            // gives the identity.
            return Matrix4x4.Invert(localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Replaces the whole rotation with world up as the reference, so any earlier roll is lost.
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Goes through two setters and so marks the subtree twice; the order does not matter,
        // since neither value depends on the other. SetLocalPositionAndRotation marks once.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so the vector keeps its length; TransformVector also applies scale,
    /// and TransformPoint adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        // The right-hand factor acts first. With q on the left the turn is about the world axes;
        // with q on the right it is about the transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself. SetParent relies
        // on that to refuse parenting to itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Returns early for the same parent, so the sibling order is kept; any other parent
        // receives this transform as its last child. All checks come before the first change, so a
        // refused call leaves the hierarchy untouched.
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent.Name}.");
        if (newParent != null && newParent.Scene != Scene)
            throw new InvalidOperationException("A transform can only be parented within its own scene.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            // Must be read before the links change, as these getters work through the old parent.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Scene.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Scene.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides axis by axis: a world scale of 4 under a parent scale of 2 becomes a local
            // 2. Skew from a rotated, unevenly scaled parent cannot be expressed this way, so
            // there the scale only approximates the old look.
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            localRotation = parent == null ? rot : Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            MarkDirty();
            // Converted with the new parent's matrix, and written straight to the field, so the
            // MarkDirty below is what publishes it.
            localPosition = parent == null ? pos : Vector3.Transform(pos, parent.WorldToLocalMatrix);
        }
        MarkDirty();

        if (wasActive != SceneObject.ActiveInHierarchy) SceneObject.PropagateActivation();
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null)
        {
            Scene.SetRootIndex(SceneObject, index);
            return;
        }
        // Removal comes before the clamp, so the index refers to the list without this transform.
        // With children A, B, C, moving A to 1 leaves B, C and gives B, A, C. The pose is
        // unaffected, so nothing is marked dirty.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// The clamp in SetSiblingIndex turns this into the last valid position.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Each path part is matched by exact name among direct children only, active or not.
            // The first match is final: if two children share a name and only the second has the
            // next part below it, the result is null.
            foreach (var child in current!.children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        // Unlike SetParent(null) this does not list the object as a root, and it neither marks
        // anything dirty nor touches the children.
        if (parent != null) parent.children.Remove(this);
        parent = null;
    }

    internal void AttachChildRaw(Transform child)
    {
        // Skips the cycle, scene and root list handling of SetParent, so the child must be in no
        // other list yet, as with the new transform in SceneObject's constructor.
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    void MarkDirty()
    {
        // Does not stop at a transform that is already dirty: the version and the listener must
        // register each change, even if nobody read the pose in between. The cost therefore grows
        // with the size of the subtree.
        Version++;
        HasChanged = true;
        worldDirty = true;
        ChangeListener?.TransformChanged(this);
        // A listener must not add or remove children in a list being walked here, as the foreach
        // would throw.
        foreach (var child in children)
            child.MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        // Vectors are rows in System.Numerics, so the product applies left to right: scale,
        // rotation, translation, then the parent's matrix. A local (1,0,0) under a parent at
        // (10,0,0) with scale 2 ends up at (12,0,0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Renormalised at each level so that rounding errors do not build up down a deep
            // hierarchy.
            worldRotation = Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }

    static Quaternion Normalize(Quaternion q)
    {
        float len = q.LengthSquared();
        // A default quaternion has length zero and cannot be normalised, so it becomes the
        // identity, as does NaN. Values already within tolerance are returned unchanged, which
        // saves a square root and avoids needless drift.
        if (len < 1e-12f || float.IsNaN(len)) return Quaternion.Identity;
        return MathF.Abs(len - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    /// <summary>
    /// A parent scale of practically zero leaves the value undivided instead of producing infinity
    /// or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>Receives a transform's changes of world pose (see <see cref="Transform.ChangeListener"/>).</summary>
internal interface ITransformListener
{
    /// <summary>
    /// Called from within MarkDirty, after the dirty flag is set and before the children are
    /// marked, so descendants may still hold old cached poses at this point.
    /// </summary>
    void TransformChanged(Transform transform);
}
