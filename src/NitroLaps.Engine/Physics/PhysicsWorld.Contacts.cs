/*
 * Turns the engine's contacts and trigger overlaps into callbacks on behaviours, in two phases:
 * detection writes event lists, and delivery empties them. FindContacts and FindTriggerOverlaps
 * compare what they meet with the remembered pairs and record events without calling any user
 * code, so the pair tables cannot change under them. DispatchEvents then calls the behaviours,
 * collisions before triggers. Both detection passes rely on _stamp having a new value for the
 * step; with a repeated value, pairs would look already seen and ended ones would not be dropped.
 * Exits caused by removing a collider take a separate queue, emptied by DispatchQueuedExits.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Physics;

// Collision enters and triggers. Jitter2 has no triggers: trigger shapes are kept out of contact generation by
// the broad-phase filter, and each step every trigger shape's bounds are looked up in the dynamic tree and the
// candidates tested exactly. Pairs (of colliders, not shapes) carry the stamp of the last step they were seen
// in; a new pair is an enter, a seen one a stay, an unseen one an exit. Touching pairs are found the same way
// from the bodies' live contacts, so contacts the engine drops silently (removed shapes, teleports) need no care.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The member names are appended to "OnTrigger" when an exception is reported, so they have to
    /// match the callback names.
    /// </summary>
    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Holds the colliders themselves instead of the Pair, because a pair that ends goes back to
    /// the pool and loses its references before the event is delivered.
    /// </summary>
    private readonly struct TriggerEvent
    {
        public TriggerEvent(TriggerCall call, Collider a, Collider b)
        {
            Call = call;
            A = a;
            B = b;
            // Captured now: by the time an exit is delivered the colliders may have left their bodies.
            BodyA = OwnerObject(a);
            BodyB = OwnerObject(b);
        }

        public readonly TriggerCall Call;
        public readonly Collider A, B;
        /// <summary>
        /// Null when the collider has no body or sits on the body's own object; the second delivery
        /// is then skipped, so one object is not told twice.
        /// </summary>
        public readonly GameObject? BodyA, BodyB;
    }

    /// <summary>
    /// One new touch, stored for both sides: each has its own contact array with the normal facing
    /// it, while the velocity is stored once and negated for B.
    /// </summary>
    private readonly struct CollisionEvent
    {
        public CollisionEvent(Collider a, Collider b, ContactPoint[] pointsForA, ContactPoint[] pointsForB, Vector3 velocityAMinusB)
        {
            A = a;
            B = b;
            BodyA = OwnerObject(a);
            BodyB = OwnerObject(b);
            PointsForA = pointsForA;
            PointsForB = pointsForB;
            VelocityAMinusB = velocityAMinusB;
        }

        public readonly Collider A, B;
        public readonly GameObject? BodyA, BodyB;
        public readonly ContactPoint[] PointsForA, PointsForB;
        public readonly Vector3 VelocityAMinusB;
    }

    /// <summary>
    /// A pooled record of two colliders; A and B are null only while it waits in _freePairs.
    /// </summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int Stamp;
    }

    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, Pair> _touching = new();
    private readonly Stack<Pair> _freePairs = new();
    private readonly List<TriggerEvent> _triggerEvents = new();
    private readonly List<TriggerEvent> _queuedExits = new();
    private readonly List<CollisionEvent> _collisionEvents = new();
    /// <summary>
    /// Scratch list of keys to remove, filled while a pair table is enumerated and used once that
    /// enumeration has ended.
    /// </summary>
    private readonly List<long> _stale = new();
    private readonly List<IDynamicTreeProxy> _overlaps = new();
    /// <summary>
    /// Runs parallel to _bodies by index and may be longer; entries are valid only after
    /// MeasureBodies has run for the current step.
    /// </summary>
    private JBoundingBox[] _bodyBounds = [];
    /// <summary>
    /// Used like a stack: every delivery appends its receivers at the end and cuts them off again
    /// when done.
    /// </summary>
    private readonly List<Behaviour> _receivers = new();
    private int _stamp;

    /// <summary>
    /// Gives the same key for either order by putting the smaller id in the upper 32 bits: (7, 3)
    /// and (3, 7) both give 3 * 2^32 + 7 = 12884901895. The uint cast stops sign extension from
    /// overwriting the upper half.
    /// </summary>
    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static GameObject? OwnerObject(Collider c)
    {
        var owner = c.Owner?.gameObject;
        return owner == c.gameObject ? null : owner;
    }

    /// <summary>
    /// The pair starts with the current stamp, so the DropUnseen call that closes the same pass
    /// keeps it.
    /// </summary>
    private Pair RentPair(Collider a, Collider b)
    {
        var pair = _freePairs.Count > 0 ? _freePairs.Pop() : new Pair();
        pair.A = a;
        pair.B = b;
        pair.Stamp = _stamp;
        return pair;
    }

    /// <summary>
    /// Call this only after the pair has left its table and its colliders have been copied out.
    /// Clearing the references keeps the pool from holding removed colliders in memory.
    /// </summary>
    private void ReturnPair(Pair pair)
    {
        pair.A = pair.B = null!;
        _freePairs.Push(pair);
    }

    /// <summary>A collider leaving the world ends its trigger pairs; the exits are delivered at the next step.</summary>
    private void ForgetTriggerPairs(Collider c)
    {
        // Must run while the collider still has its Owner: the exit event looks up the body's
        // object here, and a detached collider would give none.
        if (_triggerPairs.Count == 0)
            return;
        _stale.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.A == c || pair.B == c)
                _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            var pair = _triggerPairs[key];
            _triggerPairs.Remove(key);
            // The event is built before ReturnPair, which sets A and B to null.
            _queuedExits.Add(new TriggerEvent(TriggerCall.Exit, pair.A, pair.B));
            ReturnPair(pair);
        }
        _stale.Clear();
    }

    /// <summary>
    /// Forgets everything without reporting exits, including those already queued. If a callback
    /// triggers this, the dispatch loops see a count of zero and end after the current event.
    /// </summary>
    private void ClearContactState()
    {
        _triggerPairs.Clear();
        _touching.Clear();
        _triggerEvents.Clear();
        _queuedExits.Clear();
        _collisionEvents.Clear();
    }

    /// <summary>
    /// The clamp keeps the number within the 32 rows and bits of the ignore matrix, whatever value
    /// the object carries.
    /// </summary>
    private static int LayerOf(Collider c) => Layers.Clamp(c.gameObject.layer);

    // ---------------------------------------------------------------- detection

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindContacts()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            foreach (var arbiter in _bodies[i].Body!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // An arbiter can exist without a live contact point. Skipping it leaves the pair's
                // stamp old, so the pair is dropped and the next real touch counts as a new enter.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0)
                    continue;
                if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b))
                    continue;
                var key = PairKey(a.Id, b.Id);
                // Colliders with several shapes can have several arbiters for one pair. The first
                // one met adds the pair and records the collision; the others only refresh the
                // stamp, so one touch gives one event.
                if (_touching.TryGetValue(key, out var known))
                {
                    known.Stamp = _stamp;
                    continue;
                }
                _touching.Add(key, RentPair(a, b));
                RecordCollision(arbiter, a, b);
            }
        }
        // No collision exit is reported; dropping the pair only re-arms it. A pair touching in
        // steps 10 to 12, apart in 13 and touching again in 14 reports an enter at 10 and at 14.
        DropUnseen(_touching, exits: false);
    }

    private void RecordCollision(Arbiter arbiter, Collider a, Collider b)
    {
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // From here on a must be the collider on body1, since the normals and the sign of the
        // velocity depend on it; in the wrong order both sides would get them reversed.
        if ((a.Owner?.Body ?? a.StaticBody) != body1)
            (a, b) = (b, a);
        ref var data = ref arbiter.Handle.Data;
        // Counts the used slots first so that the arrays fit exactly. Used slots need not be
        // adjacent: with bits 0 and 2 set, count is 2 and slots 0 and 2 land at indices 0 and 1.
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) != 0)
                count++;
        }
        var forA = new ContactPoint[count];
        var forB = new ContactPoint[count];
        var p1 = J.V(body1.Position);
        var p2 = J.V(body2.Position);
        var centre = Vector3.Zero;
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0)
                continue;
            ref var contact = ref ContactAt(ref data, k);
            // Each body has its own contact position, stored as an offset from the body's
            // position; the reported point is midway between the two.
            var point = (p1 + J.V(contact.RelativePosition1) + p2 + J.V(contact.RelativePosition2)) * 0.5f;
            // The engine's normal pushes body 2 along it: it points from A towards B.
            var normal = J.V(contact.Normal);
            forA[n] = new ContactPoint(point, -normal, a, b);
            forB[n] = new ContactPoint(point, normal, b, a);
            centre += point;
            n++;
        }
        // The velocity is measured at the mean of the points. Max avoids dividing by zero when no
        // slot is used.
        centre /= Math.Max(1, count);
        // Uses the velocities from before the step, because the current ones already include the
        // response to the impact. If A moves at 10 along X into a resting B, this is (10, 0, 0),
        // and B is told (-10, 0, 0).
        var relative = PreStepPointVelocity(a, centre) - PreStepPointVelocity(b, centre);
        _collisionEvents.Add(new CollisionEvent(a, b, forA, forB, relative));
    }

    /// <summary>
    /// Returns a reference into the contact data, so no contact struct is copied. Any index other
    /// than 0 to 2 gives the fourth slot; the caller stays within 0 to 3.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// Linear velocity plus spin times lever arm; a collider without a body counts as at rest.
    /// Spinning at 2 rad/s about Y, a point 3 units along X from the body's position gains (0, 0,
    /// -6).
    /// </summary>
    private static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        var rb = c.Owner;
        if (rb?.Body is null)
            return Vector3.Zero;
        return rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - J.V(rb.Body.Position));
    }

    /// <summary>
    /// A static trigger (a checkpoint, a pickup) can only be touched by a body, and a race has only a handful of
    /// them: checking their shapes directly beats walking the tree full of track triangles around the trigger.
    /// A body whose whole box misses the trigger's is passed over without looking at its shapes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherBodyShapes(in JBoundingBox box)
    {
        // Needs the bounds MeasureBodies took for this step, and appends to _overlaps, which the
        // caller has cleared.
        var bounds = _bodyBounds;
        for (var i = 0; i < _bodies.Count; i++)
        {
            ref readonly var whole = ref bounds[i];
            // Boxes that only touch count as overlapping. The inverted box of a body without
            // shapes fails here, as its minimum lies above any normal maximum.
            if (!(whole.Min.X <= box.Max.X && whole.Max.X >= box.Min.X && whole.Min.Y <= box.Max.Y && whole.Max.Y >= box.Min.Y
                  && whole.Min.Z <= box.Max.Z && whole.Max.Z >= box.Min.Z))
                continue;
            if (_bodies[i].Body is not { } body)
                continue;
            foreach (var s in body.Shapes)
            {
                var b = s.WorldBoundingBox;
                if (b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y
                    && b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z)
                    _overlaps.Add(s);
            }
        }
    }

    /// <summary>Each body's box around all its shapes, as they are after this step (an empty box for a body without shapes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MeasureBodies()
    {
        // Grows at least twofold, so adding bodies one by one seldom reallocates: 9 bodies with
        // room for 8 give 16 entries. Old contents are not copied because the loop rewrites every
        // entry in use.
        if (_bodyBounds.Length < _bodies.Count)
            _bodyBounds = new JBoundingBox[Math.Max(_bodies.Count, _bodyBounds.Length * 2)];
        for (var i = 0; i < _bodies.Count; i++)
        {
            // Starts inside out, so the first sound shape replaces all six bounds.
            var whole = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            if (_bodies[i].Body is { } body)
            {
                foreach (var s in body.Shapes)
                {
                    // Comparisons a NaN never wins: a broken shape cannot hide its body's sound ones.
                    var b = s.WorldBoundingBox;
                    if (b.Min.X < whole.Min.X)
                        whole.Min.X = b.Min.X;
                    if (b.Min.Y < whole.Min.Y)
                        whole.Min.Y = b.Min.Y;
                    if (b.Min.Z < whole.Min.Z)
                        whole.Min.Z = b.Min.Z;
                    if (b.Max.X > whole.Max.X)
                        whole.Max.X = b.Max.X;
                    if (b.Max.Y > whole.Max.Y)
                        whole.Max.Y = b.Max.Y;
                    if (b.Max.Z > whole.Max.Z)
                        whole.Max.Z = b.Max.Z;
                }
            }
            _bodyBounds[i] = whole;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerOverlaps()
    {
        var tree = _world.DynamicTree;
        // Without triggers nobody reads the bounds, but DropUnseen below still has to run.
        if (_triggers.Count > 0)
            MeasureBodies();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            foreach (var shape in trigger.Shapes)
            {
                var box = shape.WorldBoundingBox;
                _overlaps.Clear();
                // A trigger on a body asks the tree instead, so it can also meet static colliders.
                if (trigger.Owner is null)
                    GatherBodyShapes(box);
                else
                    tree.Query(_overlaps, box);
                foreach (var proxy in _overlaps)
                {
                    if (AsShape(proxy) is not { } otherShape || ReferenceEquals(otherShape, shape))
                        continue;
                    // Cheap early out for a static trigger lying on static geometry (a checkpoint on the track).
                    if (trigger.Owner is null && otherShape.RigidBody.MotionType == MotionType.Static)
                        continue;
                    // Skips shapes that belong to no known collider, and the trigger's own other
                    // shapes.
                    if (ColliderOf(otherShape) is not { } other || other == trigger)
                        continue;
                    // Two static colliders never trigger each other, nor do parts of one body.
                    if (trigger.Owner is null ? other.Owner is null : trigger.Owner == other.Owner)
                        continue;
                    // An ignored pair is not stamped, so if its layers become ignored during an
                    // overlap, DropUnseen ends it with an exit.
                    if (_settings.Ignores(LayerOf(trigger), LayerOf(other)))
                        continue;
                    var key = PairKey(trigger.Id, other.Id);
                    _triggerPairs.TryGetValue(key, out var pair);
                    // Already handled this step, through another shape or from the other side when
                    // both colliders are triggers. This limits a pair to one enter or stay per
                    // step and saves the exact test.
                    if (pair is not null && pair.Stamp == _stamp)
                        continue;
                    // Only the bounding boxes are known to meet so far; the exact test comes last
                    // because it costs the most.
                    if (!Overlaps(shape, otherShape))
                        continue;
                    if (pair is null)
                    {
                        _triggerPairs.Add(key, RentPair(trigger, other));
                        _triggerEvents.Add(new TriggerEvent(TriggerCall.Enter, trigger, other));
                    }
                    else
                    {
                        pair.Stamp = _stamp;
                        _triggerEvents.Add(new TriggerEvent(TriggerCall.Stay, pair.A, pair.B));
                    }
                }
            }
        }
        _overlaps.Clear();
        // Runs after all triggers have been scanned, since any later shape might still have
        // stamped a pair. Exits therefore follow the step's enters and stays in the list.
        DropUnseen(_triggerPairs, exits: true);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    /// <summary>
    /// Ends the pairs whose stamp is not the current one, so the caller must have stamped all it
    /// found. Only trigger pairs ask for exit events.
    /// </summary>
    private void DropUnseen(Dictionary<long, Pair> pairs, bool exits)
    {
        _stale.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.Stamp != _stamp)
                _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            var pair = pairs[key];
            pairs.Remove(key);
            if (exits)
                _triggerEvents.Add(new TriggerEvent(TriggerCall.Exit, pair.A, pair.B));
            ReturnPair(pair);
        }
        _stale.Clear();
    }

    // ---------------------------------------------------------------- delivery

    private void DispatchQueuedExits()
    {
        // Deliveries may queue further exits; they are taken in the same pass.
        for (var i = 0; i < _queuedExits.Count && !_disposed; i++)
            Deliver(_queuedExits[i]);
        // Cleared only after the loop, because exits appended during delivery must keep their
        // place; if the world is disposed midway, the rest are discarded.
        _queuedExits.Clear();
    }

    private void DispatchEvents()
    {
        // _disposed is checked before each event because a callback may dispose the world.
        for (var i = 0; i < _collisionEvents.Count && !_disposed; i++)
        {
            var e = _collisionEvents[i];
            DeliverCollision(e.A.gameObject, e.B, e.PointsForA, e.VelocityAMinusB);
            // The body's object gets the same contacts and velocity as the collider's object, as
            // both are on side A.
            if (e.BodyA is not null)
                DeliverCollision(e.BodyA, e.B, e.PointsForA, e.VelocityAMinusB);
            // Seen from B the relative velocity is reversed, matching the flipped normals in
            // PointsForB.
            DeliverCollision(e.B.gameObject, e.A, e.PointsForB, -e.VelocityAMinusB);
            if (e.BodyB is not null)
                DeliverCollision(e.BodyB, e.A, e.PointsForB, -e.VelocityAMinusB);
        }
        _collisionEvents.Clear();
        for (var i = 0; i < _triggerEvents.Count && !_disposed; i++)
            Deliver(_triggerEvents[i]);
        _triggerEvents.Clear();
    }

    /// <summary>
    /// Informs up to four objects: each collider's object and, where different, its body's object,
    /// each being given the collider of the other side.
    /// </summary>
    private void Deliver(in TriggerEvent e)
    {
        DeliverTrigger(e.A.gameObject, e.Call, e.B);
        if (e.BodyA is not null)
            DeliverTrigger(e.BodyA, e.Call, e.B);
        DeliverTrigger(e.B.gameObject, e.Call, e.A);
        if (e.BodyB is not null)
            DeliverTrigger(e.BodyB, e.Call, e.A);
    }

    private void DeliverTrigger(GameObject target, TriggerCall call, Collider other)
    {
        var start = CollectReceivers(target);
        // The end is fixed before any call, so receivers appended by a nested delivery are not
        // taken for this one's.
        var end = _receivers.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var b = _receivers[i];
                // Checked again although CollectReceivers did so, because an earlier receiver may
                // have disabled or destroyed this one.
                if (!b.isActiveAndEnabled)
                    continue;
                try
                {
                    switch (call)
                    {
                        case TriggerCall.Enter:
                            b.OnTriggerEnter(other);
                            break;
                        case TriggerCall.Stay:
                            b.OnTriggerStay(other);
                            break;
                        default:
                            b.OnTriggerExit(other);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    // Caught per behaviour, so one that throws does not keep the others from being
                    // called.
                    _host.ReportException(b, "OnTrigger" + call, ex);
                }
            }
        }
        finally
        {
            // Cuts the list back to its length at entry, even if reporting throws. If an outer
            // delivery holds entries 0 to 2, a nested one starts at 3 and removes from 3 on,
            // leaving the outer indices valid.
            _receivers.RemoveRange(start, _receivers.Count - start);
        }
    }

    private void DeliverCollision(GameObject target, Collider other, ContactPoint[] points, Vector3 relativeVelocity)
    {
        var start = CollectReceivers(target);
        var end = _receivers.Count;
        // With nobody listening, no Collision object is allocated.
        if (start == end)
            return;
        // All behaviours on the target share this one instance.
        var collision = new Collision(other, other.Owner, relativeVelocity, points);
        try
        {
            for (var i = start; i < end; i++)
            {
                var b = _receivers[i];
                if (!b.isActiveAndEnabled)
                    continue;
                try
                {
                    b.OnCollisionEnter(collision);
                }
                catch (Exception ex)
                {
                    _host.ReportException(b, nameof(Behaviour.OnCollisionEnter), ex);
                }
            }
        }
        finally
        {
            _receivers.RemoveRange(start, _receivers.Count - start);
        }
    }

    /// <summary>Appends the object's live behaviours to the shared list (calls may nest, so each keeps its own range).</summary>
    private int CollectReceivers(GameObject target)
    {
        // The caller's range runs from this index to the list's new end; it is empty when the
        // target is dead, inactive or has no enabled behaviour. Working from this copy lets
        // callbacks add or remove components without disturbing the delivery loop.
        var start = _receivers.Count;
        if (!target.Alive || !target.activeInHierarchy)
            return start;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.isActiveAndEnabled)
                _receivers.Add(b);
        }
        return start;
    }
}
