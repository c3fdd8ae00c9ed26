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
    private struct PairRecord { public Collider a, b; }
    private struct ContactRecord { public Collider a, b; public Vector3 point, normalAtoB; }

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
                    contacts[key] = new ContactRecord { a = ca, b = cb, point = (V(pointA) + V(pointB)) * 0.5f, normalAtoB = V(normal) };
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
                        TryPair(c, os.Owner, sh, os, sweepBack);
                    }
                }
            }
        }
        hits.Clear();
    }

    private void TryPair(Collider c, Collider o, ColliderShape sh, ColliderShape os, Vector3 sweepBack)
    {
        if (!LayersCollide(c.GameObject.Layer, o.GameObject.Layer)) return;
        long key = Key(c, o);
        if (pairsNow.ContainsKey(key)) return;
        if (!ShapesTouch(sh, os, sweepBack)) return;
        pairsNow[key] = c.InstanceId < o.InstanceId ? new PairRecord { a = c, b = o } : new PairRecord { a = o, b = c };
    }

    private static bool ShapesTouch(ColliderShape sa, ColliderShape sb, Vector3 sweepBack)
    {
        sa.Pose(out var pa, out var oa);
        sb.Pose(out var pb, out var ob);
        RigidBodyShape a = sa, b = sb;
        if (NarrowPhase.Overlap(ref a, ref b, ref oa, ref ob, ref pa, ref pb)) return true;
        if (sweepBack == Vector3.Zero) return false;
        // A fast body: also count volumes it passed through during the step.
        var start = pa + J(sweepBack);
        var sweepA = J(-sweepBack);
        var zero = JVector.Zero;
        if (!NarrowPhase.Sweep(ref a, ref b, ref oa, ref ob, ref start, ref pb, ref sweepA, ref zero, out _, out _, out _, out float lambda)) return false;
        return lambda <= 1f;
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private void Dispatch()
    {
        exitKeys.Clear(); enterKeys.Clear(); collisionKeys.Clear();
        foreach (var kv in pairsBefore) if (!pairsNow.ContainsKey(kv.Key)) exitKeys.Add(kv.Key);
        foreach (var kv in pairsNow) if (!pairsBefore.ContainsKey(kv.Key)) enterKeys.Add(kv.Key);
        foreach (var kv in contactsNow) if (!contactsBefore.ContainsKey(kv.Key)) collisionKeys.Add(kv.Key);
        exitKeys.Sort(); enterKeys.Sort(); collisionKeys.Sort();
        exitPairs.Clear();
        foreach (var k in exitKeys) exitPairs.Add(pairsBefore[k]);

        // Contacts persist while touching: compare with the last step's set next time.
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        contactsNow.Clear();

        if (exitPairs.Count == 0 && enterKeys.Count == 0 && collisionKeys.Count == 0) return;
        try
        {
            foreach (var p in exitPairs)
            {
                Deliver(p.a, p.b, EventKind.TriggerExit, null);
                Deliver(p.b, p.a, EventKind.TriggerExit, null);
            }
            foreach (var k in enterKeys)
            {
                var p = pairsNow[k];
                Deliver(p.a, p.b, EventKind.TriggerEnter, null);
                Deliver(p.b, p.a, EventKind.TriggerEnter, null);
            }
            foreach (var k in collisionKeys)
            {
                var r = contactsBefore[k];
                Deliver(r.a, r.b, EventKind.Collision, new HitReport(r.b, r.b.HitObject, r.point, -r.normalAtoB));
                Deliver(r.b, r.a, EventKind.Collision, new HitReport(r.a, r.a.HitObject, r.point, r.normalAtoB));
            }
        }
        finally { exitPairs.Clear(); }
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
                    default: b.OnCollisionEnter(collision!); break;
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
