/*
 * Finds which colliders overlap a trigger and which contacts have begun, and calls the listeners
 * on both sides. UpdateTriggers builds the current set of overlapping pairs and compares it with
 * the set kept from its previous run: pairs lost become exits, pairs gained become enters.
 * OnBeginCollide only records a contact with the bodies' velocities, and DispatchCollisions later
 * turns the records into callbacks. Both paths gather listeners through CollectListeners into one
 * shared scratch list. The keyed sets enumerate in no promised order, so their events are sorted
 * by key before delivery.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Physics;

// Trigger overlaps and the start of contacts, found after each step and delivered in a fixed order.
public sealed partial class PhysicsWorld
{
    readonly List<Collider> triggers = new();
    /// <summary>
    /// Overlaps as of the last UpdateTriggers, keyed by PairKey with the lower id as A. The new set
    /// is built in nextPairs and the two are swapped, so both dictionaries keep their storage.
    /// </summary>
    Dictionary<long, (Collider A, Collider B)> pairs = new();
    Dictionary<long, (Collider A, Collider B)> nextPairs = new();
    /// <summary>
    /// Filled by DropPairsOf between updates and by the comparison in UpdateTriggers, which
    /// delivers both together.
    /// </summary>
    readonly List<(Collider A, Collider B)> pendingExits = new();
    readonly List<(long Key, Collider A, Collider B)> eventScratch = new();
    /// <summary>
    /// CollectOverlaps fills this list too, so a sphere query made by a listener overwrites it;
    /// UpdateTriggers has finished reading it before its first callback.
    /// </summary>
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<(ulong K1, ulong K2, Vector3 Velocity1, Vector3 Velocity2)> begun = new();
    readonly HashSet<(ulong, ulong)> begunKeys = new();
    readonly List<Component> listenerScratch = new();

    // The shapes on bodies with their boxes, gathered once a step for all the static triggers.
    readonly List<(RigidBodyShape Shape, JBoundingBox Box)> bodyShapes = new();

    /// <summary>
    /// The boxes are copies taken now, so the list holds good only for the pass that gathered it.
    /// </summary>
    void GatherBodyShapes()
    {
        bodyShapes.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            var attached = bodies[b].attached;
            for (int c = 0; c < attached.Count; c++)
            {
                var shapes = attached[c].shapes;
                for (int s = 0; s < shapes.Count; s++) bodyShapes.Add((shapes[s], shapes[s].WorldBoundingBox));
            }
        }
    }

    /// <summary>
    /// A's id fills the high half and B's the low half, so ids 3 and 7 give 3 * 2^32 + 7 =
    /// 12884901895, and sorting by key sorts by A, then B. The cast to uint keeps a sign extension
    /// of B out of A's half. Callers must pass the lower id first, or one pair would have two keys.
    /// </summary>
    static long PairKey(Collider a, Collider b) => ((long)a.id << 32) | (uint)b.id;

    // A removed collider leaves its triggers at the next step: a door must not stay open for a mech that is gone.
    void DropPairsOf(Collider c)
    {
        if (pairs.Count == 0) return;
        eventScratch.Clear();
        foreach (var kv in pairs)
            if (kv.Value.A == c || kv.Value.B == c) eventScratch.Add((kv.Key, kv.Value.A, kv.Value.B));
        eventScratch.Sort((x, y) => x.Key.CompareTo(y.Key));
        foreach (var e in eventScratch)
        {
            // Taken out of the set here, so the next comparison does not find the pair missing and
            // report its exit a second time.
            pairs.Remove(e.Key);
            pendingExits.Add((e.A, e.B));
        }
        eventScratch.Clear();
    }

    void UpdateTriggers()
    {
        nextPairs.Clear();
        bool gathered = false;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            // With nothing put in nextPairs for it, a trigger that lost its shapes exits the pairs
            // it was in.
            if (t.shapes.Count == 0) continue;
            var (min, max) = t.Bounds;
            var box = new JBoundingBox(Conv.J(min), Conv.J(max));
            // A static trigger meets only what is on bodies: no walk over the level's triangles for it.
            if (t.AttachedBody == null)
            {
                if (!gathered) { GatherBodyShapes(); gathered = true; }
                candidates.Clear();
                for (int s = 0; s < bodyShapes.Count; s++)
                    if (!JBoundingBox.Disjoint(bodyShapes[s].Box, box)) candidates.Add(bodyShapes[s].Shape);
            }
            else QueryBox(box, candidates);
            foreach (var proxy in candidates)
            {
                if (proxy is not IColliderShape owned) continue;
                var other = owned.Owner;
                if (other == t || other.world != this) continue;
                // Two pieces of static geometry never report each other.
                if (t.AttachedBody == null && other.AttachedBody == null) continue;
                if (t.AttachedBody != null && t.AttachedBody == other.AttachedBody) continue;
                if (!Layers.CanCollide(t.Layer, other.Layer)) continue;
                // Ordered by id, so two triggers that find each other share one key and one entry.
                var (a, b) = t.id < other.id ? (t, other) : (other, t);
                long key = PairKey(a, b);
                // Another shape of the same collider, or the other trigger, has already proved
                // this pair; the exact test below is not repeated.
                if (nextPairs.ContainsKey(key)) continue;
                if (!Overlaps(t, (RigidBodyShape)proxy)) continue;
                nextPairs[key] = (a, b);
            }
        }

        // With 1-4 and 2-5 in the old set and 2-5 and 3-5 in the new, 1-4 exits, 3-5 enters and
        // 2-5 is silent.
        eventScratch.Clear();
        foreach (var kv in pairs)
            if (!nextPairs.ContainsKey(kv.Key)) eventScratch.Add((kv.Key, kv.Value.A, kv.Value.B));
        eventScratch.Sort((x, y) => x.Key.CompareTo(y.Key));
        foreach (var e in eventScratch) pendingExits.Add((e.A, e.B));

        eventScratch.Clear();
        foreach (var kv in nextPairs)
            if (!pairs.ContainsKey(kv.Key)) eventScratch.Add((kv.Key, kv.Value.A, kv.Value.B));
        eventScratch.Sort((x, y) => x.Key.CompareTo(y.Key));

        (pairs, nextPairs) = (nextPairs, pairs);

        // Exits first, then enters, each in the order of the pair's colliders: the same every run.
        if (pendingExits.Count > 0)
        {
            // Iterating a copy lets a listener remove a collider: the exits that queues wait for
            // the next update.
            var exits = pendingExits.ToArray();
            pendingExits.Clear();
            // Unlike enters, exits are not checked against the world, since a collider's removal
            // is itself a cause of one.
            foreach (var (a, b) in exits)
            {
                NotifyTrigger(a, b, enter: false);
                NotifyTrigger(b, a, enter: false);
            }
        }
        if (eventScratch.Count > 0)
        {
            var enters = eventScratch.ToArray();
            eventScratch.Clear();
            foreach (var (_, a, b) in enters)
            {
                // One side may have gone in an earlier callback of this pass.
                if (a.world != this || b.world != this) continue;
                NotifyTrigger(a, b, enter: true);
                NotifyTrigger(b, a, enter: true);
            }
        }
    }

    /// <summary>
    /// True at the first shape of the trigger that meets the other shape. Triangle against triangle
    /// is passed over, so a trigger made only of triangles never reports a triangle mesh.
    /// </summary>
    bool Overlaps(Collider trigger, RigidBodyShape otherShape)
    {
        var bodyB = otherShape.RigidBody;
        var posB = bodyB.Position;
        var oriB = bodyB.Orientation;
        foreach (var s in trigger.shapes)
        {
            if (s is TriangleShape && otherShape is TriangleShape) continue;
            var bodyA = s.RigidBody;
            var posA = bodyA.Position;
            var oriA = bodyA.Orientation;
            var sa = s;
            var sb = otherShape;
            if (NarrowPhase.Overlap(in sa, in sb, in oriA, in oriB, in posA, in posB)) return true;
        }
        return false;
    }

    void NotifyTrigger(Collider own, Collider other, bool enter)
    {
        CollectListeners<ITriggerListener>(own);
        foreach (var comp in listenerScratch)
        {
            // Asked just before each call, because an earlier listener may have destroyed or
            // disabled this one. An exception is reported and the remaining listeners are still
            // called.
            if (!comp.IsAlive() || !comp.IsActiveAndEnabled) continue;
            var l = (ITriggerListener)comp;
            try
            {
                if (enter) l.OnTriggerEnter(other); else l.OnTriggerExit(other);
            }
            catch (Exception e) { Report(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
        }
        listenerScratch.Clear();
    }

    // The collider's own object, then its body's object when that is another.
    void CollectListeners<T>(Collider c) where T : class
    {
        listenerScratch.Clear();
        // Leaves the list empty, so the body's object is not told either.
        if (!c.GameObject.IsAlive()) return;
        foreach (var comp in c.GameObject.Components)
            if (comp is T) listenerScratch.Add(comp);
        var body = c.AttachedBody;
        if (body != null && body.GameObject != c.GameObject && body.GameObject.IsAlive())
            foreach (var comp in body.GameObject.Components)
                if (comp is T) listenerScratch.Add(comp);
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // A pair that begins more than once before the dispatch is recorded once, with the
        // velocities of its first beginning.
        if (!begunKeys.Add(key)) return;
        begun.Add((key.Item1, key.Item2, Conv.V(arbiter.Body1.Velocity), Conv.V(arbiter.Body2.Velocity)));
    }

    void DispatchCollisions()
    {
        if (begun.Count == 0) return;
        // Copied and cleared first, so a contact recorded while listeners run goes to the next
        // dispatch.
        var batch = begun.ToArray();
        begun.Clear();
        begunKeys.Clear();
        foreach (var (k1, k2, v1, v2) in batch)
        {
            var a = ColliderOf(k1);
            var b = ColliderOf(k2);
            if (a == null || b == null) continue;
            // Used when the contact has already ended by now: the midpoint between the two box
            // centres, with up as the normal. Centres at (0, 0, 0) and (2, 0, 0) give (1, 0, 0).
            Vector3 point = (Bounds(a) + Bounds(b)) / 2, normal = Vector3.UnitY;
            if (world.GetArbiter(k1, k2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                var c = data.Contact0;
                // The contact is stored as an offset from the first body's position, so that
                // position is added to get a world point.
                point = Conv.V(arbiter.Body1.Position) + Conv.V(c.RelativePosition1);
                normal = Conv.V(c.Normal);
            }
            // The normal each side gets points from the other collider towards it.
            var towardsA = Centre(a) - Centre(b);
            // With A's centre 2 above B's, a normal of (0, -1, 0) gives a dot product of -2 and is
            // turned to (0, 1, 0); B is then handed the reverse.
            if (Vector3.Dot(normal, towardsA) < 0) normal = -normal;
            // Each side gets its own velocity relative to the other: if A fell at (0, -5, 0) onto
            // a resting B, A gets (0, -5, 0) and B gets (0, 5, 0).
            NotifyCollision(a, new Collision(a, b, point, normal, v1 - v2));
            NotifyCollision(b, new Collision(b, a, point, -normal, v2 - v1));
        }
    }

    /// <summary>
    /// The middle of the bounding box, which need not be the centre of mass.
    /// </summary>
    static Vector3 Centre(Collider c)
    {
        var (min, max) = c.Bounds;
        return (min + max) / 2;
    }

    static Vector3 Bounds(Collider c) => Centre(c);

    void NotifyCollision(Collider own, Collision collision)
    {
        CollectListeners<ICollisionListener>(own);
        foreach (var comp in listenerScratch)
        {
            if (!comp.IsAlive() || !comp.IsActiveAndEnabled) continue;
            try { ((ICollisionListener)comp).OnCollisionEnter(collision); }
            catch (Exception e) { Report(comp, "OnCollisionEnter", e); }
        }
        // Emptied so that the scratch list does not keep components reachable between dispatches.
        listenerScratch.Clear();
    }

    readonly struct ListSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
