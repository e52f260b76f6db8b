/*
 * Turns overlaps and contacts into enter, stay and exit callbacks on scene behaviours. Trigger
 * hits go through RecordTrigger and contact arbiters through OnArbiterBegin and OnArbiterEnd; both
 * keep one pooled pair object per two colliders and put events in a shared queue. After the
 * simulation, DetectKinematicTriggers has to run before CollectTriggerEvents, then
 * CollectContactStays, and DispatchEvents last, because the collectors compare stamps with the
 * current stepIndex and dispatch empties the queue. Broad-phase queries share one candidate
 * buffer, which the caller clears when it is done.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gobbla.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders overlapping while at least one is a trigger.</summary>
    sealed class TriggerPair
    {
        /// <summary>
        /// A is the collider with the smaller Id, so a pair looks the same whichever order the
        /// simulation reports it in.
        /// </summary>
        public Collider A = null!, B = null!;
        public int Stamp;
        /// <summary>
        /// Grows by one each time the object is taken for a new pair, so a queued event can tell
        /// that its pair object was reused.
        /// </summary>
        public int Generation;
        /// <summary>
        /// Set once the enter event is queued; a pair that ends before that owes no exit.
        /// </summary>
        public bool Entered;
        public bool Alive;
    }

    /// <summary>Two colliders touching; one Jitter2 arbiter per pair of their shapes (a mesh has many).</summary>
    sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public readonly List<Arbiter> Arbiters = new(2);
        public int ListIndex;
        public int EnterStep;
        /// <summary>
        /// Step of the last queued stay; a pair with several arbiters meets this mark and gets one
        /// stay per step.
        /// </summary>
        public int StayStep;
        public int Generation;
        public bool Alive;
        public Vector3 RelativeVelocity;
    }

    enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>
    /// A queued callback. Exits carry neither Trigger nor Contact, so they are delivered without a
    /// check that the pair still lives.
    /// </summary>
    struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public TriggerPair? Trigger;
        public ContactPair? Contact;
        public int Generation;
        public Vector3 RelativeVelocity;
    }

    readonly Dictionary<long, TriggerPair> triggerPairs = new();
    readonly List<TriggerPair> triggerList = new();
    readonly Stack<TriggerPair> triggerPool = new();
    readonly Dictionary<long, ContactPair> contactPairs = new(1024);
    readonly List<ContactPair> contactList = new(1024);
    readonly Stack<ContactPair> contactPool = new();
    /// <summary>
    /// Ended pairs wait here and reach the pool after the queue is emptied, so no queued event
    /// points at a pair object already in use for other colliders.
    /// </summary>
    readonly List<TriggerPair> triggerRecycle = new();
    readonly List<ContactPair> contactRecycle = new();
    readonly List<PendingEvent> events = new(1024);
    /// <summary>
    /// One instance refilled for each receiving side; a behaviour that keeps it would see its
    /// content replaced by the next delivery.
    /// </summary>
    readonly Collision collision = new();
    bool dispatching;

    /// <summary>
    /// The smaller Id fills the high 32 bits, so both argument orders give one key: Ids 5 and 3
    /// give 3 × 2^32 + 5 = 12884901893. The uint cast stops a sign extension from overwriting the
    /// high half.
    /// </summary>
    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---------------------------------------------------------------- triggers

    void RecordTrigger(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        if (!triggerPairs.TryGetValue(key, out var p))
        {
            p = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
            if (a.Id > b.Id) (a, b) = (b, a);
            p.A = a;
            p.B = b;
            p.Entered = false;
            p.Alive = true;
            p.Generation++;
            triggerPairs.Add(key, p);
            triggerList.Add(p);
            // DropPairsOf, DropDisallowedPairs and OnMaterialChanged return early on a zero
            // PairCount, so both counts must follow each add and removal.
            a.PairCount++;
            b.PairCount++;
        }
        // Several shapes of one collider may report the same pair in a step; repeats just write
        // the same stamp.
        p.Stamp = stepIndex;
    }

    void CollectTriggerEvents()
    {
        // The index moves on when the pair stays; after a removal the former last pair sits at i
        // and must be looked at too.
        for (int i = 0; i < triggerList.Count;)
        {
            var p = triggerList[i];
            if (p.Stamp == stepIndex)
            {
                Queue(p.Entered ? EventKind.TriggerStay : EventKind.TriggerEnter, p);
                p.Entered = true;
                i++;
                continue;
            }
            // Sleeping and static pairs are not re-tested by the simulation; keep them while they still overlap.
            if (StillOverlapping(p.A, p.B))
            {
                // Kept without an event: an overlap the simulation did not re-test sends no stay.
                i++;
                continue;
            }
            RemoveTriggerPairAt(i);
        }
    }

    /// <summary>
    /// Swap removal: the last pair moves into the gap, so callers go backwards or look at the same
    /// index again. Ends the pair, lowers both counts and queues the exit if an enter was queued.
    /// </summary>
    void RemoveTriggerPairAt(int index)
    {
        var p = triggerList[index];
        int last = triggerList.Count - 1;
        triggerList[index] = triggerList[last];
        triggerList.RemoveAt(last);
        triggerPairs.Remove(PairKey(p.A, p.B));
        p.Alive = false;
        p.A.PairCount--;
        p.B.PairCount--;
        if (p.Entered) QueueExit(EventKind.TriggerExit, p.A, p.B);
        triggerRecycle.Add(p);
    }

    static bool StillOverlapping(Collider a, Collider b)
    {
        if (a.Link is not { InWorld: true } la || b.Link is not { InWorld: true } lb) return false;
        ref var da = ref la.Body.Data;
        ref var db = ref lb.Body.Data;
        foreach (var sa in a.Shapes)
        {
            var boxA = sa.WorldBoundingBox;
            foreach (var sb in b.Shapes)
            {
                var boxB = sb.WorldBoundingBox;
                if (JBoundingBox.Disjoint(boxA, boxB)) continue;
                if (NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The simulation never tests a kinematic body against static or kinematic ones; triggers among them are found here,
    /// for every awake kinematic body (moved platforms, character controllers).
    /// </summary>
    void DetectKinematicTriggers()
    {
        for (int k = 0; k < kinematicLinks.Count; k++)
        {
            var link = kinematicLinks[k];
            if (!link.InWorld || !link.Body.IsActive) continue;
            ref var dl = ref link.Body.Data;
            for (int ci = 0; ci < link.Colliders.Count; ci++)
            {
                var c = link.Colliders[ci];
                for (int si = 0; si < c.Shapes.Count; si++)
                {
                    var shape = c.Shapes[si];
                    var box = shape.WorldBoundingBox;
                    int n = QueryBox(box);
                    for (int i = 0; i < n; i++)
                    {
                        if (candidates[i] is not IColliderShape ocs) continue;
                        var o = ocs.Owner;
                        var ol = o.Link;
                        if (ol == null || ol == link || !ol.InWorld) continue;
                        if (!c.IsTrigger && !o.IsTrigger) continue;
                        // Pairs with a dynamic body are tested by the simulation itself and reach
                        // RecordTrigger through the narrow-phase filter.
                        if (ol.Body.MotionType == MotionType.Dynamic || !PairAllowed(c, o)) continue;
                        var os = (RigidBodyShape)candidates[i];
                        ref var dol = ref ol.Body.Data;
                        if (NarrowPhase.Overlap(shape, os, dl.Orientation, dol.Orientation, dl.Position, dol.Position)) RecordTrigger(c, o);
                    }
                    ClearCandidates(n);
                }
            }
        }
    }

    // ---------------------------------------------------------------- contacts

    internal void OnArbiterBegin(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) return;
        // Runs for each new arbiter, also when the pair exists, because friction and restitution
        // are stored per arbiter.
        ApplyMaterial(arbiter, a, b);
        long key = PairKey(a, b);
        if (!contactPairs.TryGetValue(key, out var p))
        {
            p = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
            if (a.Id > b.Id) (a, b) = (b, a);
            p.A = a;
            p.B = b;
            p.Alive = true;
            p.Generation++;
            p.EnterStep = stepIndex;
            p.RelativeVelocity = VelocityOf(b) - VelocityOf(a);
            contactPairs.Add(key, p);
            p.ListIndex = contactList.Count;
            contactList.Add(p);
            a.PairCount++;
            b.PairCount++;
            // Queued for the pair's first arbiter; later arbiters just join the list, so a mesh
            // with ten touching triangles sends one enter.
            events.Add(new PendingEvent { Kind = EventKind.CollisionEnter, A = a, B = b, Contact = p, Generation = p.Generation, RelativeVelocity = p.RelativeVelocity });
        }
        p.Arbiters.Add(arbiter);
    }

    internal void OnArbiterEnd(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) return;
        if (!contactPairs.TryGetValue(PairKey(a, b), out var p)) return;
        p.Arbiters.Remove(arbiter);
        if (p.Arbiters.Count == 0) RemoveContactPair(p, removeArbiters: false);
    }

    /// <summary>
    /// Ends a pair and queues its exit. Pass removeArbiters when the shapes stay in the world and
    /// the simulation would otherwise go on resolving the contact; pass false when the last arbiter
    /// has ended or the shapes are about to be removed.
    /// </summary>
    void RemoveContactPair(ContactPair p, bool removeArbiters)
    {
        // Out of the dictionary first: if removing an arbiter below leads to OnArbiterEnd, the
        // lookup misses and p.Arbiters is not changed while it is being walked.
        contactPairs.Remove(PairKey(p.A, p.B));
        int last = contactList.Count - 1;
        // With four pairs, removing index 1 moves pair 3 into slot 1 and sets its ListIndex to 1;
        // removing the last pair just writes it onto itself.
        contactList[p.ListIndex] = contactList[last];
        contactList[p.ListIndex].ListIndex = p.ListIndex;
        contactList.RemoveAt(last);
        p.Alive = false;
        p.A.PairCount--;
        p.B.PairCount--;
        if (removeArbiters)
            foreach (var arbiter in p.Arbiters) world.Remove(arbiter);
        p.Arbiters.Clear();
        QueueExit(EventKind.CollisionExit, p.A, p.B);
        contactRecycle.Add(p);
    }

    /// <summary>
    /// Colliders without a live body, and static ones, count as still; an exit can reach this after
    /// the collider was detached.
    /// </summary>
    static Vector3 VelocityOf(Collider c) =>
        c.Link is { InWorld: true } l && l.Body.MotionType != MotionType.Static ? l.Body.Velocity.ToN() : Vector3.Zero;

    /// <summary>Stays for pairs with an awake body, found through the simulation's active contacts (sleeping pairs cost nothing).</summary>
    void CollectContactStays()
    {
        var active = world.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref var cd = ref active[i];
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
            // Many active contacts may map to one pair: it is skipped in the step it began, since
            // an enter was queued, and once its stay is queued.
            if (!contactPairs.TryGetValue(PairKey(a, b), out var p) || p.EnterStep == stepIndex || p.StayStep == stepIndex) continue;
            p.StayStep = stepIndex;
            events.Add(new PendingEvent { Kind = EventKind.CollisionStay, A = p.A, B = p.B, Contact = p, Generation = p.Generation });
        }
    }

    // ---------------------------------------------------------------- removal

    /// <summary>Ends every pair of the collider and queues the exits it owes.</summary>
    void DropPairsOf(Collider c, bool removeArbiters)
    {
        if (c.PairCount == 0) return;
        // Backwards, so swap removal can only move an already visited pair into slot i.
        for (int i = triggerList.Count - 1; i >= 0; i--)
        {
            var p = triggerList[i];
            if (p.A == c || p.B == c) RemoveTriggerPairAt(i);
        }
        for (int i = contactList.Count - 1; i >= 0; i--)
        {
            var p = contactList[i];
            if (p.A == c || p.B == c) RemoveContactPair(p, removeArbiters);
        }
    }

    /// <summary>Ends the pairs (of one collider, or all) that the layer rules no longer allow.</summary>
    void DropDisallowedPairs(Collider? only)
    {
        if (only != null && only.PairCount == 0) return;
        for (int i = triggerList.Count - 1; i >= 0; i--)
        {
            var p = triggerList[i];
            if (only != null && p.A != only && p.B != only) continue;
            if (!PairAllowed(p.A, p.B)) RemoveTriggerPairAt(i);
        }
        for (int i = contactList.Count - 1; i >= 0; i--)
        {
            var p = contactList[i];
            if (only != null && p.A != only && p.B != only) continue;
            if (!PairAllowed(p.A, p.B)) RemoveContactPair(p, removeArbiters: true);
        }
    }

    // ---------------------------------------------------------------- dispatch

    void Queue(EventKind kind, TriggerPair p) =>
        events.Add(new PendingEvent { Kind = kind, A = p.A, B = p.B, Trigger = p, Generation = p.Generation });

    void QueueExit(EventKind kind, Collider a, Collider b) => events.Add(new PendingEvent { Kind = kind, A = a, B = b });

    /// <summary>Sends the queued callbacks in order. Callbacks may queue more (a collider disabled in a callback owes its exits); those follow.</summary>
    void DispatchEvents()
    {
        // A call from inside a callback returns at once; the running loop re-reads events.Count
        // and reaches whatever was appended.
        if (dispatching) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerStay:
                        // A stay is dropped when an earlier callback in this loop ended the pair.
                        // An enter is still sent, so the exit that follows has its match.
                        if (e.Kind == EventKind.TriggerStay && (!e.Trigger!.Alive || e.Trigger.Generation != e.Generation)) continue;
                        DeliverTrigger(e.Kind, e.A, e.B);
                        DeliverTrigger(e.Kind, e.B, e.A);
                        break;
                    case EventKind.TriggerExit:
                        DeliverTrigger(e.Kind, e.A, e.B);
                        DeliverTrigger(e.Kind, e.B, e.A);
                        break;
                    case EventKind.CollisionStay:
                        if (!e.Contact!.Alive || e.Contact.Generation != e.Generation) continue;
                        DeliverCollision(e, e.A, e.B, true);
                        DeliverCollision(e, e.B, e.A, false);
                        break;
                    default:
                        DeliverCollision(e, e.A, e.B, true);
                        DeliverCollision(e, e.B, e.A, false);
                        break;
                }
            }
        }
        finally
        {
            // The queue is emptied before the pairs return to the pools; the finally block does
            // this even if a delivery throws.
            events.Clear();
            dispatching = false;
            foreach (var p in triggerRecycle) triggerPool.Push(p);
            triggerRecycle.Clear();
            foreach (var p in contactRecycle) contactPool.Push(p);
            contactRecycle.Clear();
        }
    }

    /// <summary>
    /// Tells the collider's own object, then the object of its rigid body when that is another one.
    /// Once the collider is detached its Link is null, so the rigid body is looked up through
    /// AttachedRigidbody, unless the object is destroyed.
    /// </summary>
    void DeliverTrigger(EventKind kind, Collider self, Collider other)
    {
        var obj = self.SceneObject;
        DeliverTriggerTo(obj, kind, other);
        var rb = self.Link?.Owner ?? (obj.IsDestroyed ? null : self.AttachedRigidbody);
        if (rb != null && rb.SceneObject != obj) DeliverTriggerTo(rb.SceneObject, kind, other);
    }

    void DeliverTriggerTo(SceneObject obj, EventKind kind, Collider other)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested right before each call, as an earlier callback may have disabled or destroyed
            // this behaviour.
            if (comps[i] is not Behaviour b || !b.EnabledInScene || b.IsDestroyed || !b.Hooks.HasTriggerCallbacks) continue;
            try
            {
                if (kind == EventKind.TriggerEnter) b.InvokeOnTriggerEnter(other);
                else if (kind == EventKind.TriggerStay) b.InvokeOnTriggerStay(other);
                else b.InvokeOnTriggerExit(other);
            }
            catch (Exception ex)
            {
                // Reported and passed over, so one failing behaviour does not keep the others from
                // being told.
                Host.Scene.ReportException(ex, b);
            }
        }
    }

    static bool HasCollisionReceivers(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { EnabledInScene: true, IsDestroyed: false } b && b.Hooks.HasCollisionCallbacks) return true;
        return false;
    }

    void DeliverCollision(in PendingEvent e, Collider self, Collider other, bool selfIsA)
    {
        var obj = self.SceneObject;
        var rb = self.Link?.Owner ?? (obj.IsDestroyed ? null : self.AttachedRigidbody);
        var rbObj = rb != null && rb.SceneObject != obj ? rb.SceneObject : null;
        if (!HasCollisionReceivers(obj) && (rbObj == null || !HasCollisionReceivers(rbObj))) return;

        var p = e.Contact;
        Vector3 rel;
        // The receiver gets other minus self. The stored value is B minus A: with A still and B at
        // (0, −5, 0), A is given (0, −5, 0) and B (0, 5, 0).
        if (e.Kind == EventKind.CollisionEnter) rel = selfIsA ? e.RelativeVelocity : -e.RelativeVelocity;
        else rel = VelocityOf(other) - VelocityOf(self);
        collision.Reset(self, other, rel);
        // An exit, or an enter whose pair has already ended, is sent without contact points.
        if (e.Kind != EventKind.CollisionExit && p != null && p.Alive && p.Generation == e.Generation) FillContacts(p, self, other);

        DeliverCollisionTo(obj, e.Kind);
        if (rbObj != null) DeliverCollisionTo(rbObj, e.Kind);
    }

    void FillContacts(ContactPair p, Collider self, Collider other)
    {
        var selfBody = self.Link?.Body;
        foreach (var arbiter in p.Arbiters)
        {
            ref var cd = ref arbiter.Handle.Data;
            // Jitter2's normal points from the first body to the second; ours points at the receiving collider.
            float sign = arbiter.Body1 == selfBody ? -1f : 1f;
            var origin = arbiter.Body1.Position.ToN();
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) AddContact(ref cd.Contact0, origin, sign, self, other);
            if ((mask & ContactData.MaskContact1) != 0) AddContact(ref cd.Contact1, origin, sign, self, other);
            if ((mask & ContactData.MaskContact2) != 0) AddContact(ref cd.Contact2, origin, sign, self, other);
            if ((mask & ContactData.MaskContact3) != 0) AddContact(ref cd.Contact3, origin, sign, self, other);
        }
    }

    void AddContact(ref ContactData.Contact c, Vector3 origin, float sign, Collider self, Collider other)
    {
        collision.Add(new ContactPoint
        {
            Point = origin + c.RelativePosition1.ToN(),
            Normal = c.Normal.ToN() * sign,
            Impulse = c.Impulse,
            ThisCollider = self,
            OtherCollider = other,
        });
    }

    void DeliverCollisionTo(SceneObject obj, EventKind kind)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.EnabledInScene || b.IsDestroyed || !b.Hooks.HasCollisionCallbacks) continue;
            try
            {
                if (kind == EventKind.CollisionEnter) b.InvokeOnCollisionEnter(collision);
                else if (kind == EventKind.CollisionStay) b.InvokeOnCollisionStay(collision);
                else b.InvokeOnCollisionExit(collision);
            }
            catch (Exception ex)
            {
                Host.Scene.ReportException(ex, b);
            }
        }
    }

    // ---------------------------------------------------------------- broad-phase candidates

    IDynamicTreeProxy[] candidates = new IDynamicTreeProxy[256];
    /// <summary>
    /// Number of valid entries in candidates. A new query sets it back to zero and writes from the
    /// start, so a loop over candidates must not start another query.
    /// </summary>
    int candidateCount;

    struct CandidateSink(PhysicsWorld owner) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => owner.AddCandidate(item);
    }

    void AddCandidate(IDynamicTreeProxy proxy)
    {
        // Doubling replaces the array (256 becomes 512), so callers read the field after the query
        // instead of holding an earlier reference.
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = proxy;
    }

    /// <summary>
    /// Gathers proxies by bounding box alone; the caller still has to test the exact shape and then
    /// pass the returned count to ClearCandidates.
    /// </summary>
    int QueryBox(in JBoundingBox box)
    {
        candidateCount = 0;
        var sink = new CandidateSink(this);
        world.DynamicTree.Query(ref sink, box);
        return candidateCount;
    }

    int QueryRay(Vector3 origin, Vector3 direction)
    {
        candidateCount = 0;
        var sink = new CandidateSink(this);
        world.DynamicTree.Query(ref sink, origin.ToJ(), direction.ToJ());
        return candidateCount;
    }

    /// <summary>
    /// Drops the references so the buffer does not keep removed shapes alive.
    /// </summary>
    void ClearCandidates(int n) => Array.Clear(candidates, 0, n);
}
