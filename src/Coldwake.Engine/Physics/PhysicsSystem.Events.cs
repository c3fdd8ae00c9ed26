// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Coldwake.Engine.JitterMath;
using HitReport = Coldwake.Engine.Collision;

namespace Coldwake.Engine;

// Trigger overlaps and contacts found in a step, and the enter, exit and collision calls that go out
// in a stable order after it.
public sealed partial class PhysicsSystem
{
    // toi: when in the step it happened, 0 at its start to 1 at its end (what only the end of the
    // step shows counts as 1). velocity: a's velocity relative to b before the contact.
    private struct PairRecord { public Collider a, b; public float toi; }
    private struct ContactRecord { public Collider a, b; public Vector3 point, normalAtoB, velocity; public float toi; }

    /// <summary>One enter or collision event of a step, ordered by when in the step it happened.</summary>
    private struct StepEvent { public float toi; public bool collision; public long key; }

    private sealed class StepEventOrder : IComparer<StepEvent>
    {
        public static readonly StepEventOrder Instance = new();
        // Sorting through a comparer makes a delegate of it on every sort; this one is made once.
        public static readonly Comparison<StepEvent> Comparison = Instance.Compare;
        // By time; at one time a volume entered comes before a surface struck; then a stable order.
        public int Compare(StepEvent x, StepEvent y)
        {
            int c = x.toi.CompareTo(y.toi);
            if (c != 0) return c;
            c = x.collision.CompareTo(y.collision);
            return c != 0 ? c : x.key.CompareTo(y.key);
        }
    }

    /// <summary>
    /// The solver's say on which pairs touch: no contacts with triggers, none between things that
    /// cannot push each other, none with what a bullet was fired from inside of, and only between
    /// layers that collide. The contacts it lets through are noted for the collision events.
    /// </summary>
    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            // Static and kinematic things never push each other: no contact to work out.
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
            if (StartedInside(a, b)) return false;
            return system.LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
        }

        bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            var ca = a.Owner; var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (StartedInside(a, b)) return false;
            if (penetration > -0.01f)
            {
                long key = Key(ca, cb);
                var contacts = system.contactsNow;
                if (!contacts.ContainsKey(key))
                    contacts[key] = new ContactRecord
                    {
                        a = ca, b = cb, point = (V(pointA) + V(pointB)) * 0.5f, normalAtoB = V(normal), toi = 1f,
                        velocity = V(shapeA.RigidBody.Velocity) - V(shapeB.RigidBody.Velocity),
                    };
            }
            return true;
        }
    }

    /// <summary>
    /// Trigger overlaps, found from the triggers' side (a scene has few of them): each trigger
    /// against what its bounds touch, where at least one of the two moves. Fast bodies also test
    /// the triggers along the path they swept this step, so a bullet cannot skip a thin volume.
    /// </summary>
    private void FindTriggerPairs()
    {
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        pairsNow.Clear();
        var tree = world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || c.native is not ColliderNative n) continue;
            foreach (var sh in n.shapes)
            {
                QueryAll(sh.Bounds);
                for (int h = 0; h < hits.Count; h++)
                {
                    if (hits[h] is not ColliderShape os) continue;
                    var o = os.Owner;
                    if (o == c || (!os.Native.queryOnly && os.RigidBody == sh.RigidBody)) continue;
                    if (!c.isMover && !o.isMover) continue;
                    TryPair(c, o, sh, os, Vector3.Zero);
                }
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Continuous || rb.IsKinematic) continue;
            var sweepBack = rb.stepStart - rb.Transform.Position;
            if (sweepBack.LengthSquared() < 1e-10f) continue;
            var sb = J(sweepBack);
            // Times along the path it took, as fractions of the move it set out on (a strike cut it short).
            float planned = rb.sweptStep == stepIndex ? rb.stepTravel.Length() : 0f;
            float toiScale = planned > 1e-6f ? MathF.Min(1f, sweepBack.Length() / planned) : 1f;
            foreach (var c in rb.colliders)
            {
                if (c.native is not ColliderNative n) continue;
                foreach (var sh in n.shapes)
                {
                    var box = sh.WorldBoundingBox;
                    var min = box.Min + sb; var max = box.Max + sb;
                    box = new JBoundingBox(JVector.Min(ref box.Min, ref min), JVector.Max(ref box.Max, ref max));
                    hits.Clear();
                    tree.Query(hits, ref box);
                    for (int h = 0; h < hits.Count; h++)
                    {
                        if (hits[h] is not ColliderShape os || !os.Owner.IsTrigger) continue;
                        if (os.Owner == c || os.RigidBody == sh.RigidBody) continue;
                        TryPair(c, os.Owner, sh, os, sweepBack, toiScale);
                    }
                }
            }
        }
        hits.Clear();
    }

    private void TryPair(Collider c, Collider o, ColliderShape sh, ColliderShape os, Vector3 sweepBack, float toiScale = 1f)
    {
        if (!LayersCollide(c.GameObject.Layer, o.GameObject.Layer)) return;
        long key = Key(c, o);
        // A pair already seen where the step ended may still learn, from the path, that it began earlier.
        bool known = pairsNow.TryGetValue(key, out var seen);
        if (known && (sweepBack == Vector3.Zero || seen.toi < 1f)) return;
        if (!ShapesTouch(sh, os, sweepBack, out float toi)) return;
        if (toi < 1f) toi *= toiScale;
        if (known && toi >= seen.toi) return;
        pairsNow[key] = c.InstanceId < o.InstanceId ? new PairRecord { a = c, b = o, toi = toi } : new PairRecord { a = o, b = c, toi = toi };
    }

    /// <summary>
    /// Whether the shapes touch now, or (for a fast body, moved back by <paramref name="sweepBack"/>
    /// since the step began) touched somewhere along its path; <paramref name="toi"/> tells when.
    /// </summary>
    private static bool ShapesTouch(ColliderShape sa, ColliderShape sb, Vector3 sweepBack, out float toi)
    {
        sa.Pose(out var pa, out var oa);
        sb.Pose(out var pb, out var ob);
        RigidBodyShape a = sa, b = sb;
        bool overlap = NarrowPhase.Overlap(ref a, ref b, ref oa, ref ob, ref pa, ref pb);
        toi = 1f;
        if (sweepBack == Vector3.Zero) return overlap;
        // A fast body: count volumes it passed through during the step, and note when it met them.
        var start = pa + J(sweepBack);
        var sweepA = J(-sweepBack);
        var zero = JVector.Zero;
        if (NarrowPhase.Sweep(ref a, ref b, ref oa, ref ob, ref start, ref pb, ref sweepA, ref zero, out _, out _, out _, out float lambda) && lambda <= 1f)
        {
            toi = MathF.Max(0f, lambda);
            return true;
        }
        return overlap;
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>
    /// Sends the step's events: trigger exits first, then every trigger enter and collision in the
    /// order they happened along the step. An event whose collider has been switched off (or whose
    /// object has gone) by an earlier one is dropped, so a bullet whose first impact switches its
    /// collider off strikes nothing else it flew through in that step. When a handler changes the
    /// velocity of a body swept this step (a shield catching a bullet, a bullet turned back), the body
    /// is put back where that event happened and gets no later event of the step: the rest of its
    /// path is no longer the one it takes.
    /// </summary>
    private void Dispatch()
    {
        exitKeys.Clear(); stepEvents.Clear();
        foreach (var kv in pairsBefore) if (!pairsNow.ContainsKey(kv.Key)) exitKeys.Add(kv.Key);
        foreach (var kv in pairsNow)
            if (!pairsBefore.ContainsKey(kv.Key)) stepEvents.Add(new StepEvent { toi = kv.Value.toi, collision = false, key = kv.Key });
        foreach (var kv in contactsNow)
            if (!contactsBefore.ContainsKey(kv.Key)) stepEvents.Add(new StepEvent { toi = kv.Value.toi, collision = true, key = kv.Key });
        exitKeys.Sort();
        stepEvents.Sort(StepEventOrder.Comparison);
        exitPairs.Clear();
        foreach (var k in exitKeys) exitPairs.Add(pairsBefore[k]);

        // Contacts persist while touching: compare with the last step's set next time.
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        contactsNow.Clear();

        if (exitPairs.Count == 0 && stepEvents.Count == 0) return;
        dispatching = true;
        try
        {
            foreach (var p in exitPairs)
            {
                Deliver(p.a, p.b, EventKind.TriggerExit, null);
                Deliver(p.b, p.a, EventKind.TriggerExit, null);
            }
            for (int i = 0; i < stepEvents.Count; i++)
            {
                var e = stepEvents[i];
                Collider a, b;
                if (e.collision) { var r = contactsBefore[e.key]; a = r.a; b = r.b; }
                else { var p = pairsNow[e.key]; a = p.a; b = p.b; }
                if (!StillIn(a) || !StillIn(b) || Held(a.attachedBody) || Held(b.attachedBody)) continue;
                var keepA = AsBefore(a.attachedBody, e.toi);
                var keepB = AsBefore(b.attachedBody, e.toi);
                if (e.collision)
                {
                    var r = contactsBefore[e.key];
                    Deliver(r.a, r.b, EventKind.Collision, new HitReport(r.b, r.b.HitObject, r.point, -r.normalAtoB, r.velocity));
                    Deliver(r.b, r.a, EventKind.Collision, new HitReport(r.a, r.a.HitObject, r.point, r.normalAtoB, -r.velocity));
                }
                else
                {
                    Deliver(a, b, EventKind.TriggerEnter, null);
                    Deliver(b, a, EventKind.TriggerEnter, null);
                }
                Restore(a.attachedBody, keepA);
                Restore(b.attachedBody, keepB);
                TakeOver(a.attachedBody, e.toi);
                TakeOver(b.attachedBody, e.toi);
            }
        }
        finally { exitPairs.Clear(); stepEvents.Clear(); dispatching = false; }
    }

    private static bool StillIn(Collider c) => c.IsActiveAndEnabled;

    private bool Held(Rigidbody? rb) => rb != null && rb.heldStep == stepIndex;

    /// <summary>
    /// For an event that came before a swept body's strike, shows the body's velocity as it was then
    /// (the strike has already turned it); returns the velocity to put back afterwards, if any.
    /// </summary>
    private Vector3? AsBefore(Rigidbody? rb, float toi)
    {
        if (rb == null || rb.sweptStep != stepIndex || toi >= rb.strikeToi || rb.native is not RigidBody body) return null;
        var now = V(body.Velocity);
        body.Velocity = J(rb.stepVelocity);
        return now;
    }

    /// <summary>Puts back the velocity after the strike, unless a handler has set one of its own.</summary>
    private void Restore(Rigidbody? rb, Vector3? after)
    {
        if (rb == null || after is not { } v || rb.velocitySetStep == stepIndex || rb.native is not RigidBody body) return;
        body.Velocity = J(v);
    }

    /// <summary>A swept body whose velocity a handler changed stands where the event at <paramref name="toi"/> found it.</summary>
    private void TakeOver(Rigidbody? rb, float toi)
    {
        if (rb == null || rb.sweptStep != stepIndex || rb.heldStep == stepIndex || rb.native is not RigidBody body || rb.IsDestroyed) return;
        if (rb.velocitySetStep != stepIndex) return;
        rb.heldStep = stepIndex;
        if (toi >= 1f) return;
        // Just short of the place, along the way it came, so it does not start the next step inside what it met.
        float len = rb.stepTravel.Length();
        float back = len > 1e-6f ? MathF.Max(0f, toi - 0.005f / len) : toi;
        var at = rb.stepStart + rb.stepTravel * back;
        body.Position = J(at);
        poseEpoch++;
        rb.Transform.Position = at;
        rb.writtenVersion = rb.Transform.Version;
    }

    private enum EventKind { TriggerEnter, TriggerExit, Collision }

    /// <summary>Calls every behaviour of the receiving collider's object, and of its body's object when that is another one.</summary>
    private void Deliver(Collider receiver, Collider other, EventKind kind, HitReport? collision)
    {
        var go = receiver.gameObject;
        if (go == null || !go.IsLive || !go.ActiveInHierarchy) return;
        DeliverTo(go, other, kind, collision);
        var rb = receiver.attachedBody;
        if (rb != null && rb.gameObject is { } bgo && bgo != go && bgo.IsLive && bgo.ActiveInHierarchy)
            DeliverTo(bgo, other, kind, collision);
    }

    private void DeliverTo(GameObject go, Collider other, EventKind kind, HitReport? collision)
    {
        int start = scratchComponents.Count;
        scratchComponents.AddRange(go.components);
        int end = scratchComponents.Count;
        for (int i = start; i < end; i++)
        {
            if (scratchComponents[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!go.ActiveInHierarchy) break;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    default: b.OnCollisionEnter(collision.GetValueOrDefault()); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{kind} of {b.GetType().Name} on '{go.Name}'"); }
        }
        scratchComponents.RemoveRange(start, end - start);
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        pairsBefore.Clear(); pairsNow.Clear(); contactsBefore.Clear(); contactsNow.Clear();
    }
}
