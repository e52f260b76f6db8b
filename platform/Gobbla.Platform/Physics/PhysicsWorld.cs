/*
 * Owns the Jitter2 world and keeps scene transforms, colliders and bodies in agreement. A BodyLink
 * ties one body to one transform and its colliders; colliders join through AddCollider and Attach,
 * and shape work goes through BuildShapes, RemoveShapes and FinishShapeChange, which keep
 * shapeOwners, pairs, mass and tree boxes up to date. Moves by game code are queued through
 * TransformWatch and applied by SyncTransforms, while WriteBack carries simulated poses the other
 * way; SyncedVersion tells the two apart. Body positions are centres of mass, so conversions to a
 * transform add or remove the rotated link.Com.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

/// <summary>
/// The host's physics world over Jitter2, stepped once per physics step (single-threaded, so runs repeat exactly).
/// Each step: transforms moved by game code are carried to their bodies, queued forces are applied, the world is
/// simulated, dynamic bodies write their poses back, and trigger and collision callbacks are sent in a fixed order.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStep, IDisposable
{
    /// <summary>Layer mask with every layer.</summary>
    public const int AllLayers = -1;

    readonly World world;
    /// <summary>
    /// Order changes on removal; link.ListIndex holds the place and −1 marks a destroyed link.
    /// </summary>
    readonly List<BodyLink> links = new();
    /// <summary>
    /// Kinematic bodies that are in the world, visited by DetectKinematicTriggers; a parked body
    /// must not stay in it.
    /// </summary>
    readonly List<BodyLink> kinematicLinks = new();
    /// <summary>
    /// Shape id to collider. Contact data carries just shape ids, so a shape that is not registered
    /// here raises no collision events.
    /// </summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    /// <summary>
    /// Bit b of row a is set when layers a and b may meet; the table is kept symmetric.
    /// </summary>
    readonly uint[] layerMatrix = new uint[32];
    readonly List<Rigidbody> pendingForces = new();
    /// <summary>
    /// Kinematic bodies given a velocity towards a target; AfterStep places them exactly on it.
    /// </summary>
    readonly List<BodyLink> drivenKinematics = new();
    /// <summary>
    /// Colliders whose rigid body was destroyed, waiting for the next step to get a new body.
    /// </summary>
    readonly List<Collider> rehome = new();
    readonly List<Collider> scratchColliders = new();
    /// <summary>
    /// Sleep requests that Step carries out right before the simulation; parked or non-dynamic
    /// links in it are passed over.
    /// </summary>
    readonly List<BodyLink> pendingSleep = new();
    readonly List<TransformWatch> moved = new();
    /// <summary>
    /// Bodies written back in the last step, compared with this step's to find those that fell
    /// asleep; the two lists swap roles to avoid allocation.
    /// </summary>
    List<BodyLink> awakePrevious = new();
    List<BodyLink> awakeNow = new();
    /// <summary>
    /// Last Id given out. Ids start at 1, so zero on a collider means it has none.
    /// </summary>
    int colliderIds;
    /// <summary>
    /// Counts steps and doubles as the stamp that pairs, links and shapes are compared with.
    /// </summary>
    int stepIndex;
    float dampingStep = Clock.DefaultFixedDeltaTime;

    public PhysicsWorld(Host host)
    {
        Host = host;
        world = new World();
        world.BroadPhaseFilter = new LayerFilter();
        world.NarrowPhaseFilter = new TriggerFilter(this);
        Array.Fill(layerMatrix, uint.MaxValue);
        host.Scene.LayerChanged += OnLayerChanged;
        InitQueries();
        // a ball rolling through a level touches hundreds of objects at once: have the pairs ready
        for (int i = 0; i < 512; i++) contactPool.Push(new ContactPair());
    }

    public Host Host { get; }

    /// <summary>Frees Jitter2's unmanaged buffers. The world must not be stepped or queried afterwards.</summary>
    public void Dispose()
    {
        if (world.IsDisposed) return;
        Host.Scene.LayerChanged -= OnLayerChanged;
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    // Jitter2 keeps its bodies and contacts in unmanaged memory; a host dropped without disposing its world frees it here.
    ~PhysicsWorld()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    /// <summary>Gravity in metres per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Whether queries report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>A kinematic body whose transform jumps farther than this in one step is moved there at once instead of pushed.</summary>
    public float KinematicTeleportDistance { get; set; } = 10f;

    /// <summary>Solver and relaxation iterations per step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = value;
    }

    /// <summary>Bodies in the simulation, static ones included (Jitter2's own anchor body is not counted).</summary>
    public int BodyCount => world.RigidBodies.Contains(world.NullBody) ? world.RigidBodies.Count - 1 : world.RigidBodies.Count;

    /// <summary>Bodies awake after the last step.</summary>
    public int ActiveBodyCount => world.RigidBodies.ActiveCount;

    /// <summary>Physics steps simulated so far.</summary>
    public int StepCount => stepIndex;

    internal World JitterWorld => world;

    /// <summary>Bytes Jitter2 itself allocated on this thread inside its steps (it allocates while new contacts and islands form).</summary>
    internal long JitterAllocatedBytes { get; private set; }

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide and trigger (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            // Both rows change together: layers 2 and 5 set bit 5 (value 32) in row 2 and bit 2
            // (value 4) in row 5.
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
        // Colliders cache their row in CollideMask, so the masks are refreshed before the pairs
        // are judged by them.
        foreach (var link in links)
            foreach (var c in link.Colliders) UpdateFilter(c);
        DropDisallowedPairs(null);
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMatrix[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int layer)
    {
        // The cast turns a negative number into a very large one, so a single comparison checks
        // both ends.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        // Zero, negative and NaN lengths are ignored and do not count as a step.
        if (!(dt > 0f) || world.IsDisposed) return;
        // Must come first: the stamps set during this step are compared with the new value.
        stepIndex++;
        // Before the transforms, so that rehomed colliders already have bodies when moves are
        // applied.
        ProcessRehome();
        // Damping depends on the step length, so a changed length means new factors for the
        // bodies.
        if (dt != dampingStep)
        {
            dampingStep = dt;
            foreach (var link in links) ApplyDamping(link);
        }
        SyncTransforms(dt);
        ApplyPendingForces(dt);
        // Asking a body to sleep wins only when it is the last request before the step.
        foreach (var link in pendingSleep)
            if (link.InWorld && link.IsDynamic) link.Body.SetActivationState(false);
        pendingSleep.Clear();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        world.Step(dt, false);
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Poses are written back before the kinematic trigger test, and that test comes before the
        // collection, which takes a pair without a fresh stamp as possibly ended.
        AfterStep();
        DetectKinematicTriggers();
        CollectTriggerEvents();
        CollectContactStays();
        DispatchEvents();
    }

    /// <summary>Carries transforms that game code moved since the last step to their bodies.</summary>
    void SyncTransforms(float dt)
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var watch = moved[i];
            watch.Queued = false;
            int version = watch.Transform.Version;
            for (int k = 0; k < watch.Links.Count; k++)
            {
                var link = watch.Links[k];
                // An equal version means the body already has this pose, for example after
                // TeleportToTransform.
                if (!link.InWorld || version == link.SyncedVersion) continue;
                link.SyncedVersion = version;
                // Keeps the loop at the end from stopping a body that moved in this step.
                link.MovedStep = stepIndex;
                OnLinkMoved(link, dt);
            }
            for (int k = 0; k < watch.Offsets.Count; k++)
            {
                var c = watch.Offsets[k];
                if (version == c.SyncedVersion) continue;
                c.SyncedVersion = version;
                // When the whole body moves its children get new versions too; the shape is
                // refreshed just when the child moved relative to the body.
                if (c.Link is { InWorld: true } link && RelativeFrameChanged(link, c)) RefreshGeometry(c);
            }
        }
        moved.Clear();
        // Kinematic bodies whose transform stayed put since the last step stop.
        for (int i = drivenKinematics.Count - 1; i >= 0; i--)
            if (drivenKinematics[i].MovedStep != stepIndex) StopKinematic(drivenKinematics[i]);
    }

    /// <summary>Set while the world writes poses back, so its own writes are not taken for moves by game code.</summary>
    internal bool SuppressTransformChanges;

    internal void QueueMoved(TransformWatch watch) => moved.Add(watch);

    /// <summary>
    /// Links and offset colliders on one transform share a single watch, made on first need.
    /// </summary>
    TransformWatch Watch(Transform t)
    {
        if (t.ChangeListener is TransformWatch w) return w;
        w = new TransformWatch(this, t);
        t.ChangeListener = w;
        return w;
    }

    static void Unwatch(Transform t, BodyLink? link, Collider? offset)
    {
        if (t.ChangeListener is not TransformWatch w) return;
        if (link != null) w.Links.Remove(link);
        if (offset != null) w.Offsets.Remove(offset);
        if (w.IsEmpty) t.ChangeListener = null;
    }

    void OnLinkMoved(BodyLink link, float dt)
    {
        var t = link.Transform;
        var scale = t.LossyScale;
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            if (!c.IsOffset && c.Scale != scale) RefreshGeometry(c);
        }
        var rot = link.ObjectRotation;
        // Read after the refresh above, which may have moved link.Com.
        var target = t.Position + Vector3.Transform(link.Com, rot);
        var body = link.Body;
        if (link.Kind == BodyKind.Static)
        {
            body.Position = target.ToJ();
            body.Orientation = rot.ToJ();
        }
        else if (link.IsKinematic) DriveKinematic(link, target, rot, dt);
        else
        {
            body.Position = target.ToJ();
            body.Orientation = rot.ToJ();
            Wake(link);
        }
    }

    /// <summary>
    /// Gives the body the velocity that brings it to the target in one step, so it pushes what it
    /// meets: 0.1 m in 0.02 s is 5 m/s. A jump past KinematicTeleportDistance is placed at once,
    /// without a velocity.
    /// </summary>
    void DriveKinematic(BodyLink link, Vector3 target, Quaternion rot, float dt)
    {
        var body = link.Body;
        var delta = target - body.Position.ToN();
        if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            body.Position = target.ToJ();
            body.Orientation = rot.ToJ();
            if (link.KinematicDriven) StopKinematic(link);
            return;
        }
        body.Velocity = (delta / dt).ToJ();
        body.AngularVelocity = (GeometryMath.RotationDelta(body.Orientation.ToN(), rot) / dt).ToJ();
        link.TargetPosition = target;
        link.TargetRotation = rot;
        if (!link.KinematicDriven)
        {
            link.KinematicDriven = true;
            drivenKinematics.Add(link);
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// Takes the link out of drivenKinematics, so a caller walking that list has to go backwards.
    /// </summary>
    void StopKinematic(BodyLink link)
    {
        link.KinematicDriven = false;
        drivenKinematics.Remove(link);
        if (link.Body.MotionType == MotionType.Static) return;
        link.Body.Velocity = JVector.Zero;
        link.Body.AngularVelocity = JVector.Zero;
    }

    void ApplyPendingForces(float dt)
    {
        for (int i = 0; i < pendingForces.Count; i++)
        {
            var rb = pendingForces[i];
            if (rb.Link is { InWorld: true } link && link.IsDynamic)
            {
                var body = link.Body;
                // With dt 0.02, an acceleration of 10 and a velocity change of 1 add 1.2.
                var dv = rb.PendingAcceleration * dt + rb.PendingVelocityChange;
                var dw = rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
                if (rb.PendingTorque != Vector3.Zero) dw += rb.ApplyInverseInertia(rb.PendingTorque) * dt;
                body.Velocity += dv.ToJ();
                var w = body.AngularVelocity.ToN() + dw;
                body.AngularVelocity = ClampAngular(w, rb.MaxAngularVelocity).ToJ();
                // A real push outranks an earlier request to sleep, which Step would carry out
                // right after this.
                if (dv != Vector3.Zero || dw != Vector3.Zero) Wake(link, cancelSleep: true);
            }
            // Also for parked and kinematic bodies: their forces are dropped, not saved for later.
            rb.ClearPendingForces();
        }
        pendingForces.Clear();
    }

    /// <summary>
    /// Scales the vector and keeps its direction: (0, 20, 0) with max 7 becomes (0, 7, 0). Squared
    /// lengths are compared so the root is taken just when needed.
    /// </summary>
    static Vector3 ClampAngular(Vector3 w, float max)
    {
        float len2 = w.LengthSquared();
        return len2 > max * max ? w * (max / MathF.Sqrt(len2)) : w;
    }

    void AfterStep()
    {
        for (int i = 0; i < drivenKinematics.Count; i++)
        {
            var link = drivenKinematics[i];
            // The velocity brings the body close to the target; this removes the rounding left
            // over.
            link.Body.Position = link.TargetPosition.ToJ();
            link.Body.Orientation = link.TargetRotation.ToJ();
        }
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            // Static bodies, controllers and driven kinematics follow their transforms and are not
            // written back.
            if (active[i].Tag is not BodyLink link || link.Kind != BodyKind.Rigidbody || !link.InWorld || link.KinematicDriven) continue;
            var body = link.Body;
            if (body.MotionType == MotionType.Dynamic)
            {
                float max = link.Owner!.MaxAngularVelocity;
                var w = body.AngularVelocity;
                // Clamped again because contacts in the simulation can add spin.
                if (w.LengthSquared() > max * max) body.AngularVelocity = w * (max / w.Length());
            }
            WriteBack(link);
            link.WriteStamp = stepIndex;
            awakeNow.Add(link);
        }
        // Bodies that fell asleep in this step still owe their final pose.
        for (int i = 0; i < awakePrevious.Count; i++)
        {
            var link = awakePrevious[i];
            // A list index below zero means the link was destroyed since it was noted.
            if (link.WriteStamp != stepIndex && link.ListIndex >= 0 && link.InWorld && !link.KinematicDriven) WriteBack(link);
        }
        (awakePrevious, awakeNow) = (awakeNow, awakePrevious);
        awakeNow.Clear();
    }

    /// <summary>
    /// Reverse of OnLinkMoved: the rotated centre of mass is taken off again. Body at (3, 5, 0),
    /// unrotated, Com (0, 1, 0): the transform goes to (3, 4, 0).
    /// </summary>
    void WriteBack(BodyLink link)
    {
        ref var data = ref link.Body.Data;
        var q = data.Orientation.ToN();
        var pivot = data.Position.ToN() - Vector3.Transform(link.Com, q);
        var t = link.Transform;
        SuppressTransformChanges = true;
        if (t.Parent == null) t.SetLocalPositionAndRotation(pivot, q);
        else t.SetPositionAndRotation(pivot, q);
        SuppressTransformChanges = false;
        // Taken after the write, so the next SyncTransforms does not see it as a move.
        link.SyncedVersion = t.Version;
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            // Children moved along with the parent and have new versions as well.
            if (c.IsOffset) c.SyncedVersion = c.Transform.Version;
        }
    }

    /// <summary>Wakes the body for the next step; <paramref name="cancelSleep"/> also drops a pending request to sleep.</summary>
    internal void Wake(BodyLink link, bool cancelSleep = false)
    {
        if (cancelSleep && pendingSleep.Count > 0) pendingSleep.Remove(link);
        if (link.Body.MotionType != MotionType.Static) link.Body.SetActivationState(true);
    }

    /// <summary>
    /// Carried out by Step after the pending forces; until then Wake with cancelSleep takes it
    /// back.
    /// </summary>
    internal void RequestSleep(BodyLink link)
    {
        if (!pendingSleep.Contains(link)) pendingSleep.Add(link);
    }

    internal void QueueForces(Rigidbody rb) => pendingForces.Add(rb);

    /// <summary>
    /// Starts from all six axes and takes frozen ones away: FreezePositionY with FreezeRotationX
    /// leaves X and Z movement and Y and Z rotation.
    /// </summary>
    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Per-second drag turned into Jitter2's per-step damping factor: v ← v / (1 + drag × dt).</summary>
    internal void ApplyDamping(BodyLink link)
    {
        if (link.Owner == null) return;
        // Drag 0.5 at 0.02 s gives 1 − 1 / 1.01, about 0.0099, the share of speed lost per step;
        // zero drag gives 0, and the clamp below turns a negative result into 0.
        float lin = 1f - 1f / (1f + link.Owner.Drag * dampingStep);
        float ang = 1f - 1f / (1f + link.Owner.AngularDrag * dampingStep);
        link.Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    // ---------------------------------------------------------------- bodies and colliders

    void AddLink(BodyLink link)
    {
        link.ListIndex = links.Count;
        links.Add(link);
        Watch(link.Transform).Links.Add(link);
        link.SyncedVersion = link.Transform.Version;
        if (link.IsKinematic) kinematicLinks.Add(link);
    }

    /// <summary>
    /// Swap removal from links, then the body leaves the world. The index is set to −1, so a second
    /// call does nothing and AfterStep skips the link.
    /// </summary>
    void DestroyLink(BodyLink link)
    {
        if (link.ListIndex < 0) return;
        if (link.KinematicDriven) StopKinematic(link);
        int i = link.ListIndex;
        int last = links.Count - 1;
        links[i] = links[last];
        links[i].ListIndex = i;
        links.RemoveAt(last);
        link.ListIndex = -1;
        kinematicLinks.Remove(link);
        pendingSleep.Remove(link);
        Unwatch(link.Transform, link, null);
        link.Unsubscribe();
        world.Remove(link.Body);
    }

    static Rigidbody? FindRigidbody(Collider c) => c.SceneObject.GetComponentInParent<Rigidbody>(true);

    /// <summary>
    /// Finds the collider a body: a controller gets a kinematic one of its own, a collider under a
    /// Rigidbody joins that body, and others get a static body each. The body is posed and linked
    /// before Attach, which builds the shapes.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        // Kept when the collider leaves and comes back, since pair keys are made of Ids.
        if (c.Id == 0) c.Id = ++colliderIds;
        // The masks must be ready before the shapes enter the tree and meet the layer filter.
        UpdateFilter(c);
        if (c is CharacterController cc)
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Kinematic;
            var link = new BodyLink(this, body, BodyKind.Controller, cc.Transform, null) { InWorld = true };
            body.Position = cc.Transform.Position.ToJ();
            AddLink(link);
            Attach(link, cc);
            return;
        }
        var rb = FindRigidbody(c);
        // A parked rigid body takes the collider too; its shapes are made when Unpark runs.
        if (rb != null) Attach(GetOrCreateRigidbodyLink(rb), c);
        else
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            var t = c.Transform;
            var link = new BodyLink(this, body, BodyKind.Static, t, null) { InWorld = true };
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            AddLink(link);
            Attach(link, c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        rehome.Remove(c);
        c.World = null;
    }

    /// <summary>
    /// Makes the link parked, without setting InWorld: kinematic, asleep and shapeless until Unpark
    /// gives it its real settings.
    /// </summary>
    BodyLink GetOrCreateRigidbodyLink(Rigidbody rb)
    {
        if (rb.Link != null) return rb.Link;
        var body = world.CreateRigidBody();
        var link = new BodyLink(this, body, BodyKind.Rigidbody, rb.Transform, rb);
        rb.Link = link;
        body.MotionType = MotionType.Kinematic;
        body.SetActivationState(false);
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        AddLink(link);
        // AddLink lists a kinematic link, but this one is not in the world yet; Unpark adds it
        // again, and it must not be there twice.
        kinematicLinks.Remove(link);
        return link;
    }

    internal void EnableRigidbody(Rigidbody rb)
    {
        var link = GetOrCreateRigidbodyLink(rb);
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.World != this || c.Link == link || c is CharacterController || !c.IsActiveAndEnabled) continue;
            // A child collider with a nearer Rigidbody of its own stays with that one.
            if (FindRigidbody(c) != rb) continue;
            Detach(c);
            Attach(link, c);
        }
        scratchColliders.Clear();
        // Last, so that a parked body's centre of mass and shapes are worked out once, with the
        // full set of colliders.
        Unpark(link);
    }

    internal void DisableRigidbody(Rigidbody rb)
    {
        if (rb.Link != null) Park(rb.Link);
    }

    /// <summary>
    /// Parks first, which ends pairs and removes shapes, then frees the colliders. They get new
    /// bodies in ProcessRehome at the next step, not here, so one that is destroyed or disabled
    /// meanwhile can be skipped.
    /// </summary>
    internal void DestroyRigidbody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        Park(link);
        foreach (var c in link.Colliders)
        {
            if (c.IsOffset) Unwatch(c.Transform, null, c);
            c.IsOffset = false;
            c.Link = null;
            if (c.World == this && !c.IsDestroyed) rehome.Add(c);
        }
        link.Colliders.Clear();
        DestroyLink(link);
        rb.Link = null;
    }

    /// <summary>Colliders left without a body when their rigid body was destroyed become static (or join a body above).</summary>
    void ProcessRehome()
    {
        if (rehome.Count == 0) return;
        for (int i = 0; i < rehome.Count; i++)
        {
            var c = rehome[i];
            if (c.World != this || c.Link != null || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // AddCollider returns at once for a collider that still has a world.
            c.World = null;
            AddCollider(c);
        }
        rehome.Clear();
    }

    void Park(BodyLink link)
    {
        if (!link.InWorld) return;
        var body = link.Body;
        // Read before the velocities are zeroed; Unpark gives them back to a dynamic body.
        link.Owner?.StoreVelocities(body.Velocity.ToN(), body.AngularVelocity.ToN());
        foreach (var c in link.Colliders) RemoveShapes(link, c);
        if (link.KinematicDriven) StopKinematic(link);
        link.InWorld = false;
        kinematicLinks.Remove(link);
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
    }

    void Unpark(BodyLink link)
    {
        if (link.InWorld) return;
        var rb = link.Owner!;
        var body = link.Body;
        var t = link.Transform;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        body.EnableCcd = rb.ContinuousCollision;
        ApplyDamping(link);
        link.InWorld = true;
        if (link.IsKinematic) kinematicLinks.Add(link);
        // Before the position and the shapes, as both are measured from the centre of mass.
        link.Com = ComputeCom(link);
        body.Orientation = t.Rotation.ToJ();
        body.Position = (t.Position + Vector3.Transform(link.Com, t.Rotation)).ToJ();
        link.SyncedVersion = t.Version;
        foreach (var c in link.Colliders) BuildShapes(link, c);
        FinishShapeChange(link);
        if (!rb.IsKinematic)
        {
            // After the motion type is dynamic and the mass is set; a kinematic body starts at
            // rest.
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        // Just the first time the body enters the world; later enables leave it awake.
        if (rb.StartAsleep && !link.EverInWorld) pendingSleep.Add(link);
        link.EverInWorld = true;
    }

    void Attach(BodyLink link, Collider c)
    {
        c.Link = link;
        link.Colliders.Add(c);
        // True for a collider on another transform than its rigid body's, whose relative place can
        // change and has to be watched.
        c.IsOffset = link.Kind == BodyKind.Rigidbody && c.Transform != link.Transform;
        if (c.IsOffset) Watch(c.Transform).Offsets.Add(c);
        c.SyncedVersion = c.Transform.Version;
        if (!link.InWorld) return;
        if (link.Kind == BodyKind.Rigidbody)
        {
            var com = ComputeCom(link);
            // A shift above 0.01 mm moves the frames of all shapes, so they are all rebuilt; the
            // new collider is already in the list and is built along with them.
            if (Vector3.DistanceSquared(com, link.Com) > 1e-10f)
            {
                RebuildAll(link, com);
                FinishShapeChange(link);
                return;
            }
        }
        BuildShapes(link, c);
        FinishShapeChange(link);
    }

    void Detach(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        RemoveShapes(link, c);
        link.Colliders.Remove(c);
        if (c.IsOffset) Unwatch(c.Transform, null, c);
        c.IsOffset = false;
        c.Link = null;
        // Static and controller links serve a single collider and go with it.
        if (link.Kind != BodyKind.Rigidbody)
        {
            DestroyLink(link);
            return;
        }
        if (!link.InWorld) return;
        var com = ComputeCom(link);
        if (Vector3.DistanceSquared(com, link.Com) > 1e-10f) RebuildAll(link, com);
        FinishShapeChange(link);
    }

    /// <summary>The collider's object frame in body space (centre of mass removed), before its centre and axis.</summary>
    static void ObjectFrame(BodyLink link, Collider c, out Vector3 objPos, out Quaternion objRot)
    {
        if (!c.IsOffset)
        {
            objPos = -link.Com;
            objRot = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Conjugate(link.ObjectRotation);
        // Parent at (5, 0, 0) unrotated, child at (6, 1, 0) and Com (0.5, 0, 0) give (0.5, 1, 0).
        objPos = Vector3.Transform(c.Transform.Position - link.Transform.Position, inv) - link.Com;
        objRot = Quaternion.Normalize(inv * c.TransformRotation(c.Transform));
    }

    /// <summary>
    /// Also stores the scale in c.Scale, which RelativeFrameChanged later compares with.
    /// </summary>
    static void ComputeFrame(BodyLink link, Collider c, out Vector3 framePos, out Quaternion frameRot)
    {
        c.Scale = c.Transform.LossyScale;
        ObjectFrame(link, c, out var objPos, out var objRot);
        framePos = objPos + Vector3.Transform(c.LocalCenter * c.Scale, objRot);
        frameRot = objRot * c.AxisRotation;
    }

    /// <summary>
    /// Small differences from rounding do not count: under 0.01 mm of position or about 0.05° of
    /// rotation. The dot product is taken without its sign because q and −q are the same rotation.
    /// </summary>
    static bool RelativeFrameChanged(BodyLink link, Collider c)
    {
        ComputeFrameNoScale(link, c, out var framePos, out var frameRot);
        return Vector3.DistanceSquared(framePos, c.FramePos) > 1e-10f
               || MathF.Abs(Quaternion.Dot(frameRot, c.FrameRot)) < 0.9999999f
               || c.Transform.LossyScale != c.Scale;
    }

    static void ComputeFrameNoScale(BodyLink link, Collider c, out Vector3 framePos, out Quaternion frameRot)
    {
        ObjectFrame(link, c, out var objPos, out var objRot);
        framePos = objPos + Vector3.Transform(c.LocalCenter * c.Scale, objRot);
        frameRot = objRot * c.AxisRotation;
    }

    /// <summary>
    /// Volume-weighted mean of the solid colliders' centres in the transform's frame: volume 1 at x
    /// = 0 and volume 3 at x = 4 give x = 3. Triggers and empty volumes do not count, and with
    /// nothing left the result is zero.
    /// </summary>
    static Vector3 ComputeCom(BodyLink link)
    {
        if (link.Kind != BodyKind.Rigidbody) return Vector3.Zero;
        float total = 0f;
        var sum = Vector3.Zero;
        var saved = link.Com;
        // ObjectFrame subtracts link.Com, so it is zero during the sum and restored afterwards.
        link.Com = Vector3.Zero;
        foreach (var c in link.Colliders)
        {
            if (c.IsTrigger) continue;
            var scale = c.Transform.LossyScale;
            float v = c.Volume(scale);
            if (!(v > 0f)) continue;
            ObjectFrame(link, c, out var objPos, out var objRot);
            sum += (objPos + Vector3.Transform(c.LocalCenter * scale, objRot)) * v;
            total += v;
        }
        link.Com = saved;
        return total > 0f ? sum / total : Vector3.Zero;
    }

    void RebuildAll(BodyLink link, Vector3 com)
    {
        foreach (var c in link.Colliders) RemoveShapes(link, c);
        var body = link.Body;
        var q = body.Orientation.ToN();
        // Moves the body by the rotated change so the transform's place does not shift: Com from
        // zero to (0, 1, 0) takes a body at (2, 3, 0) to (2, 4, 0). Has to use the old link.Com,
        // so it comes before the assignment.
        body.Position = (body.Position.ToN() + Vector3.Transform(com - link.Com, q)).ToJ();
        link.Com = com;
        foreach (var c in link.Colliders) BuildShapes(link, c);
    }

    void BuildShapes(BodyLink link, Collider c)
    {
        ComputeFrame(link, c, out var framePos, out var frameRot);
        c.FramePos = framePos;
        c.FrameRot = frameRot;
        c.Shapes.Clear();
        c.BuiltAtStep = stepIndex;
        c.CreateShapes(c.Shapes, framePos, frameRot, c.Scale, link.Kind == BodyKind.Static);
        if (c.Shapes.Count == 0) return;
        foreach (var s in c.Shapes) shapeOwners[s.ShapeId] = c;
        link.Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Pairs go first so their exits are queued. The ids are unregistered before the body loses the
    /// shapes, so an OnArbiterEnd raised by that finds no owner and returns.
    /// </summary>
    void RemoveShapes(BodyLink link, Collider c)
    {
        DropPairsOf(c, removeArbiters: false);
        if (c.Shapes.Count == 0) return;
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        link.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
    }

    void FinishShapeChange(BodyLink link)
    {
        var body = link.Body;
        if (link.Kind == BodyKind.Static)
        {
            body.Position = body.Position; // refreshes the shapes' boxes in the tree
            return;
        }
        // Mass comes from the Rigidbody rather than from the shapes' volume. A body without shapes
        // keeps the mass it has.
        if (link.IsDynamic && body.Shapes.Count > 0) body.SetMassInertia(link.Owner!.Mass);
        else if (link.IsKinematic) body.Position = body.Position;
        Wake(link);
    }

    /// <summary>
    /// Tries to change the shapes in place, which keeps their pairs and contacts; otherwise removes
    /// and rebuilds them, which ends the pairs with exits.
    /// </summary>
    void RefreshGeometry(Collider c)
    {
        var link = c.Link;
        if (link == null || !link.InWorld) return;
        if (link.Kind == BodyKind.Rigidbody)
        {
            var com = ComputeCom(link);
            if (Vector3.DistanceSquared(com, link.Com) > 1e-10f)
            {
                RebuildAll(link, com);
                FinishShapeChange(link);
                return;
            }
        }
        ComputeFrame(link, c, out var framePos, out var frameRot);
        // Shapes made since the last step have no contacts yet: rebuilding them gives the broad phase tight boxes
        // (a shape resized in place keeps the box it was inserted with until it moves out of it).
        bool fresh = c.BuiltAtStep == stepIndex;
        if (!fresh && c.Shapes.Count > 0 && c.TryUpdateShapes(framePos, frameRot, c.Scale))
        {
            c.FramePos = framePos;
            c.FrameRot = frameRot;
        }
        else
        {
            RemoveShapes(link, c);
            BuildShapes(link, c);
        }
        FinishShapeChange(link);
    }

    internal void OnGeometryChanged(Collider c) => RefreshGeometry(c);

    internal void OnMassChanged(BodyLink link)
    {
        if (link.InWorld && link.IsDynamic && link.Body.Shapes.Count > 0) link.Body.SetMassInertia(link.Owner!.Mass);
    }

    internal void OnKinematicChanged(BodyLink link)
    {
        if (!link.InWorld) return;
        // The link leaves the driven list before its type changes, or AfterStep would go on
        // placing it on its old target.
        if (link.KinematicDriven) StopKinematic(link);
        var body = link.Body;
        body.MotionType = link.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Removed before it may be added, so the link is in the list once at most.
        kinematicLinks.Remove(link);
        if (link.IsKinematic)
        {
            kinematicLinks.Add(link);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else if (body.Shapes.Count > 0) body.SetMassInertia(link.Owner!.Mass);
        link.SyncedVersion = link.Transform.Version;
        Wake(link);
    }

    /// <summary>
    /// Places the body at once; recording the version keeps SyncTransforms from handling the same
    /// move again, which would drive a kinematic body.
    /// </summary>
    internal void TeleportToTransform(BodyLink link)
    {
        if (!link.InWorld) return;
        var t = link.Transform;
        var rot = link.ObjectRotation;
        link.Body.Position = (t.Position + Vector3.Transform(link.Com, rot)).ToJ();
        link.Body.Orientation = rot.ToJ();
        link.SyncedVersion = t.Version;
        if (link.KinematicDriven) StopKinematic(link);
        Wake(link);
    }

    // ---------------------------------------------------------------- layers and filters

    void UpdateFilter(Collider c)
    {
        int layer = c.SceneObject.Layer;
        c.LayerBit = 1u << layer;
        // Excluded layers are taken out of this collider's own mask; the shared matrix stays as it
        // is.
        c.CollideMask = layerMatrix[layer] & ~(uint)c.ExcludeLayers;
    }

    /// <summary>
    /// Both sides must agree, so one collider's ExcludeLayers is enough to keep the pair apart.
    /// </summary>
    static bool PairAllowed(Collider a, Collider b) => (a.CollideMask & b.LayerBit) != 0 && (b.CollideMask & a.LayerBit) != 0;

    void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.World != this) continue;
            UpdateFilter(c);
            DropDisallowedPairs(c);
        }
    }

    internal void OnColliderFilterChanged(Collider c)
    {
        UpdateFilter(c);
        DropDisallowedPairs(c);
    }

    internal void OnColliderKindChanged(Collider c)
    {
        // Trigger and contact pairs are kept in separate lists, so a pair of the old kind cannot
        // carry on. The refresh below is needed because triggers do not count towards the centre
        // of mass.
        DropPairsOf(c, removeArbiters: true);
        if (c.Link is { Kind: BodyKind.Rigidbody, InWorld: true }) RefreshGeometry(c);
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.PairCount == 0) return;
        // Live arbiters hold copies of the combined values, so they are rewritten here; new ones
        // get theirs in OnArbiterBegin.
        foreach (var p in contactList)
        {
            if (p.A != c && p.B != c) continue;
            foreach (var arbiter in p.Arbiters) ApplyMaterial(arbiter, p.A, p.B);
        }
    }

    static void ApplyMaterial(Arbiter arbiter, Collider a, Collider b)
    {
        ref var cd = ref arbiter.Handle.Data;
        cd.Friction = PhysicsMaterialMath.Combine(a.Friction, a.FrictionCombine, b.Friction, b.FrictionCombine);
        cd.Restitution = PhysicsMaterialMath.Combine(a.Bounciness, a.BounceCombine, b.Bounciness, b.BounceCombine);
    }

    /// <summary>Keeps pairs whose layers may meet; runs for every candidate pair every step, so it only compares bits.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            // Pairs of two sleeping or static bodies are skipped by the narrow phase right after; do not look them up.
            if (!sa.RigidBody.Data.IsActive && !sb.RigidBody.Data.IsActive) return true;
            if (sa is not IColliderShape a || sb is not IColliderShape b) return true;
            return PairAllowed(a.Owner, b.Owner);
        }
    }

    /// <summary>Records trigger overlaps instead of letting them collide; other pairs go on to the triangle edge filter.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        /// <summary>
        /// False drops the pair without a contact. May replace the points, normal and depth, and
        /// the edge filter then judges the replaced values.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b)
            {
                var ca = a.Owner;
                var cb = b.Owner;
                if (ca.IsTrigger || cb.IsTrigger)
                {
                    owner.RecordTrigger(ca, cb);
                    return false;
                }
                // Jitter2 takes a new contact's friction and restitution from the two bodies (the larger of each), and
                // restitution only counts when the contact is made. Give both bodies this pair's combined values first.
                float friction = PhysicsMaterialMath.Combine(ca.Friction, ca.FrictionCombine, cb.Friction, cb.FrictionCombine);
                float restitution = PhysicsMaterialMath.Combine(ca.Bounciness, ca.BounceCombine, cb.Bounciness, cb.BounceCombine);
                var ba = shapeA.RigidBody;
                var bb = shapeB.RigidBody;
                // These body values are rewritten for the next pair that comes along, which works
                // because the step runs on one thread.
                ba.Friction = friction;
                bb.Friction = friction;
                ba.Restitution = restitution;
                bb.Restitution = restitution;
            }
            if (shapeA is SphereColliderShape sa && shapeB is BoxColliderShape xb) SphereBox(sa, xb, true, ref pointA, ref pointB, ref normal, ref penetration);
            else if (shapeA is BoxColliderShape xa && shapeB is SphereColliderShape sb) SphereBox(sb, xa, false, ref pointA, ref pointB, ref normal, ref penetration);
            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        /// <summary>
        /// Replaces the general solver's sphere-box contact by the exact one. Against a box much larger than the sphere
        /// (a ground, a hedge) the general solver's normal tilts by a little every step, and a big ball hops along it.
        /// The normal pushes shape B, so it points from A to B; the points are each shape's deepest (or nearest) one.
        /// </summary>
        static void SphereBox(SphereColliderShape sphere, BoxColliderShape box, bool sphereIsA, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var sb = sphere.RigidBody;
            var bb = box.RigidBody;
            GeometryMath.SphereBoxContact(sb.Position.ToN(), sphere.Radius, bb.Position.ToN(), bb.Orientation.ToN(), box.Size.ToN() * 0.5f,
                out var onBox, out var toSphere, out penetration);
            // Sphere centre (0, 0.9, 0), radius 1 and direction (0, 1, 0) give (0, −0.1, 0), the
            // point deepest in the box.
            var onSphere = sb.Position.ToN() - toSphere * sphere.Radius;
            if (sphereIsA)
            {
                pointA = onSphere.ToJ();
                pointB = onBox.ToJ();
                normal = (-toSphere).ToJ();
            }
            else
            {
                pointA = onBox.ToJ();
                pointB = onSphere.ToJ();
                normal = toSphere.ToJ();
            }
        }
    }
}
