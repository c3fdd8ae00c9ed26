// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Coldwake.Engine.JitterMath;

namespace Coldwake.Engine;

// Ray casts, sphere casts and overlaps against the world and the mover grid.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// The tree of the physics library calls its filters through delegates. Made once, so that a
    /// query allocates nothing, they read the query under way from here: each query sets it for
    /// its own tree calls, and nothing else runs meanwhile (the game has one thread).
    /// </summary>
    private sealed class TreeQuery
    {
        private QueryFilter filter;
        private JVector rayOrigin, rayDirection;
        private Vector3 capsuleCenter, capsuleDirection;
        private float capsuleRadius, capsuleHalf;
        // Start-of-sweep contacts worked out for a capsule where it stands. A character held in place
        // by a crowd sweeps again and again from the same spot within one move (the step up, each
        // slide, the ground probe), and its contacts there stay the same until something moves.
        private readonly List<(ColliderShape Shape, Vector3 ToObstacle, bool Touching)> contacts = new();
        private Vector3 contactsCenter;
        private float contactsRadius = -1f, contactsHalf;
        private long contactsEpoch = -1;

        public readonly DynamicTree.RayCastFilterPre RayPre;
        public readonly DynamicTree.RayCastFilterPost RayPost;
        public readonly DynamicTree.SweepCastFilterPre SweepPre;
        public readonly DynamicTree.SweepCastFilterPost CapsulePost;

        /// <summary>What a sweep overlaps where it starts is not a hit (the caller deals with it).</summary>
        public static readonly DynamicTree.SweepCastFilterPost SkipStartOverlap = static r => r.Lambda > 0f;

        public TreeQuery()
        {
            RayPre = Accepts;
            SweepPre = Accepts;
            RayPost = RayHitIsReal;
            CapsulePost = CapsuleMovesInto;
        }

        public TreeQuery With(in QueryFilter f) { filter = f; return this; }

        public TreeQuery Ray(in QueryFilter f, JVector origin, JVector direction)
        {
            filter = f; rayOrigin = origin; rayDirection = direction;
            return this;
        }

        /// <summary>Sets up a capsule sweep; <paramref name="poseEpoch"/> changes whenever any shape of the world may have moved.</summary>
        public TreeQuery Capsule(in QueryFilter f, Vector3 center, float radius, float half, Vector3 direction, long poseEpoch)
        {
            filter = f; capsuleCenter = center; capsuleRadius = radius; capsuleHalf = half; capsuleDirection = direction;
            if (poseEpoch != contactsEpoch || center != contactsCenter || radius != contactsRadius || half != contactsHalf)
            {
                contacts.Clear();
                contactsEpoch = poseEpoch; contactsCenter = center; contactsRadius = radius; contactsHalf = half;
            }
            return this;
        }

        /// <summary>Which way the capsule of this sweep, where it starts, meets a shape it touches there.</summary>
        public bool StartContact(ColliderShape cs, out Vector3 toObstacle)
        {
            for (int i = 0; i < contacts.Count; i++)
                if (contacts[i].Shape == cs) { toObstacle = contacts[i].ToObstacle; return contacts[i].Touching; }
            bool touching = CapsuleContact(cs, capsuleCenter, capsuleRadius, capsuleHalf, out toObstacle, out _);
            contacts.Add((cs, toObstacle, touching));
            return touching;
        }

        private bool Accepts(IDynamicTreeProxy proxy) => filter.Accepts(proxy);

        private bool RayHitIsReal(DynamicTree.RayCastResult r)
            => r.Entity is not ColliderShape cs || OnBounds(cs, rayOrigin + rayDirection * r.Lambda);

        /// <summary>Keeps start-of-sweep touches only when the capsule moves into them, so it can always step away.</summary>
        private bool CapsuleMovesInto(DynamicTree.SweepCastResult r)
        {
            if (r.Lambda > 0f) return true;
            if (r.Entity is not ColliderShape cs) return false;
            if (!StartContact(cs, out var toObstacle)) return true;
            return Vector3.Dot(toObstacle, capsuleDirection) > 1e-4f;
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var q = tree.Ray(filter, J(origin), J(dir));
        bool found = world.DynamicTree.RayCast(J(origin), J(dir), maxLambda, q.RayPre, q.RayPost, out var proxy, out var normal, out var lambda);
        if (!found) lambda = maxLambda;
        found |= RayMovers(J(origin), J(dir), filter, ref proxy, ref normal, ref lambda);
        if (!found) return false;
        if (proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(cs.Owner, origin + dir * lambda, V(normal), lambda);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, in QueryFilter filter, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = J(direction / len);
        var pos = J(origin);
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = world.DynamicTree.SweepCastSphere(radius, ref pos, ref dir, maxLambda, tree.With(filter).SweepPre, TreeQuery.SkipStartOverlap, out var proxy, out var pa, out var pb, out var n, out var lambda);
        if (!found) lambda = maxLambda;
        var support = SupportPrimitives.CreateSphere(radius);
        found |= SweepMovers(ref support, JQuaternion.Identity, pos, dir, new JVector(radius), filter, TreeQuery.SkipStartOverlap, ref proxy, ref pa, ref pb, ref n, ref lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        var nn = -V(n);
        if (nn.LengthSquared() > 1e-12f) nn = Vector3.Normalize(nn);
        hit = new RaycastHit(cs.Owner, V(pb), nn, lambda);
        return true;
    }

    internal int OverlapSphere(Vector3 center, float radius, in QueryFilter filter, List<Collider> results)
    {
        int before = results.Count;
        if (!(radius > 0f)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        return OverlapQuery(ref sphere, JQuaternion.Identity, J(center), box, filter, results);
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, in QueryFilter filter, List<Collider> results)
    {
        var b = SupportPrimitives.CreateBox(J(Vector3.Abs(halfExtents)));
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var he = Vector3.Abs(halfExtents);
        var ext = new Vector3(
            MathF.Abs(r.M11) * he.X + MathF.Abs(r.M21) * he.Y + MathF.Abs(r.M31) * he.Z,
            MathF.Abs(r.M12) * he.X + MathF.Abs(r.M22) * he.Y + MathF.Abs(r.M32) * he.Z,
            MathF.Abs(r.M13) * he.X + MathF.Abs(r.M23) * he.Y + MathF.Abs(r.M33) * he.Z);
        var box = new JBoundingBox(J(center - ext), J(center + ext));
        return OverlapQuery(ref b, JQ(rotation), J(center), box, filter, results);
    }

    private int OverlapQuery<T>(ref T support, JQuaternion ori, JVector pos, JBoundingBox box, in QueryFilter filter, List<Collider> results) where T : ISupportMappable
    {
        int before = results.Count;
        QueryAll(box);
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i] is not ColliderShape cs || !filter.Accepts(cs)) continue;
            var o = cs.Owner;
            if (Contains(results, before, o)) continue;
            RigidBodyShape s = cs;
            cs.Pose(out var sp, out var so);
            if (NarrowPhase.Overlap(ref support, ref s, ref ori, ref so, ref pos, ref sp)) results.Add(o);
        }
        hits.Clear();
        return results.Count - before;
    }

    private static bool Contains(List<Collider> list, int from, Collider c)
    {
        for (int i = from; i < list.Count; i++) if (list[i] == c) return true;
        return false;
    }

    /// <summary>Casts a ray against one collider only (the navigation bake reads surfaces this way).</summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (c.native is not ColliderNative n) return false;
        var o = J(origin); var d = J(direction);
        bool found = false;
        float best = maxDistance;
        foreach (var sh in n.shapes)
        {
            if (!RayShape(sh, o, d, out var nn, out var lambda) || lambda > best) continue;
            best = lambda; normal = V(nn); found = true;
        }
        distance = best;
        return found;
    }

    /// <summary>Whether this collider is fixed level geometry: solid, without a body, never moved.</summary>
    internal static bool IsStaticSolid(Collider c) => !c.IsTrigger && c.attachedBody == null && !c.isMover && !c.AlwaysMoving && c.native is ColliderNative { ownBody: true };

    /// <summary>Brings the grid up to date with the query-only colliders; false when there are none.</summary>
    private bool MoversReady()
    {
        if (moversDirty)
        {
            moversDirty = false;
            movers.Clear();
            for (int i = 0; i < groupList.Count; i++)
            {
                var g = groupList[i];
                g.Bound();
                movers.Add(g);
            }
            movers.Build();
        }
        return movers.Count > 0;
    }

    /// <summary>Fills <see cref="hits"/> with what the box meets: the world's proxies and the query-only shapes.</summary>
    private void QueryAll(in JBoundingBox box)
    {
        hits.Clear();
        var b = box;
        world.DynamicTree.Query(hits, ref b);
        if (MoversReady()) movers.Query(box, hits);
    }

    /// <summary>Casts a ray against the query-only shapes; improves on the hit given in (<paramref name="lambda"/> is the best so far).</summary>
    private bool RayMovers(JVector origin, JVector direction, in QueryFilter filter, ref IDynamicTreeProxy? hit, ref JVector normal, ref float lambda)
    {
        if (!MoversReady() || !movers.Begin(origin, direction, lambda, JVector.Zero, out var walk)) return false;
        bool any = false;
        while (movers.Next(ref walk, candidates, out float later))
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                var cand = candidates[i];
                if (cand.Enter > lambda) break;
                var cs = cand.Shape;
                if (!filter.Accepts(cs)) continue;
                if (!RayShape(cs, origin, direction, out var n, out float l) || l > lambda || !OnBounds(cs, origin + direction * l)) continue;
                lambda = l; normal = n; hit = cs; any = true;
            }
            if (lambda <= later) break;
        }
        return any;
    }

    /// <summary>Sweeps a shape against the query-only shapes; improves on the hit given in (<paramref name="lambda"/> is the best so far).</summary>
    private bool SweepMovers<T>(ref T support, JQuaternion orientation, JVector position, JVector direction, JVector half,
        in QueryFilter filter, DynamicTree.SweepCastFilterPost? post,
        ref IDynamicTreeProxy? hit, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float lambda) where T : ISupportMappable
    {
        if (!MoversReady() || !movers.Begin(position, direction, lambda, half, out var walk)) return false;
        bool any = false;
        while (movers.Next(ref walk, candidates, out float later))
        {
            // The shapes the sweep starts inside come first (they enter at 0). Of equally near hits
            // the last one met wins, so they are tried from the back: the first that stops the sweep
            // where it starts is the answer, and the rest of them (a crowd's limbs all around a
            // character) need no narrow phase at all.
            int inside = 0;
            while (inside < candidates.Count && candidates[inside].Enter <= 0f) inside++;
            bool taken = false;
            float best = lambda;
            for (int i = inside - 1; i >= 0; i--)
            {
                var cs = candidates[i].Shape;
                if (!SweepMover(ref support, orientation, position, direction, filter, cs, out var pa, out var pb, out var n, out float l)) continue;
                if (taken ? l >= best : l > best) continue;
                if (!Kept(post, cs, l, n, pa, pb)) continue;
                best = l; taken = true;
                hit = cs; pointA = pa; pointB = pb; normal = n; any = true;
                if (l <= 0f) break;
            }
            lambda = best;
            if (!(taken && lambda <= 0f))
                for (int i = inside; i < candidates.Count; i++)
                {
                    var cand = candidates[i];
                    if (cand.Enter > lambda) break;
                    var cs = cand.Shape;
                    if (!SweepMover(ref support, orientation, position, direction, filter, cs, out var pa, out var pb, out var n, out float l)) continue;
                    if (l > lambda || !Kept(post, cs, l, n, pa, pb)) continue;
                    lambda = l; hit = cs; pointA = pa; pointB = pb; normal = n; any = true;
                }
            if (lambda <= later) break;
        }
        return any;
    }

    /// <summary>One query-only shape against a sweep: whether the filter lets it be met and the sweep meets it, and where.</summary>
    private static bool SweepMover<T>(ref T support, JQuaternion orientation, JVector position, JVector direction, in QueryFilter filter,
        ColliderShape cs, out JVector pa, out JVector pb, out JVector n, out float l) where T : ISupportMappable
    {
        pa = pb = n = default; l = 0f;
        if (!filter.Accepts(cs)) return false;
        cs.Pose(out var sp, out var so);
        RigidBodyShape s = cs;
        var zero = JVector.Zero;
        return NarrowPhase.Sweep(ref support, ref s, ref orientation, ref so, ref position, ref sp, ref direction, ref zero,
            out pa, out pb, out n, out l);
    }

    private static bool Kept(DynamicTree.SweepCastFilterPost? post, ColliderShape cs, float l, JVector n, JVector pa, JVector pb)
        => post == null || post(new DynamicTree.SweepCastResult { Entity = cs, Lambda = l, Normal = n, PointA = pa, PointB = pb });

    /// <summary>
    /// Whether a point a ray cast reports lies on the shape's bounds. The iterative ray cast can report
    /// a hit thousands of kilometres down a ray that grazes a box; such a hit is not one.
    /// </summary>
    private static bool OnBounds(ColliderShape cs, JVector point)
    {
        var b = cs.Bounds;
        float margin = 1e-3f + 1e-3f * (b.Max - b.Min).Length();
        return point.X >= b.Min.X - margin && point.X <= b.Max.X + margin
            && point.Y >= b.Min.Y - margin && point.Y <= b.Max.Y + margin
            && point.Z >= b.Min.Z - margin && point.Z <= b.Max.Z + margin;
    }

    private static bool RayShape(ColliderShape cs, JVector origin, JVector direction, out JVector normal, out float lambda)
    {
        if (!cs.Native.queryOnly) return cs.RayCast(ref origin, ref direction, out normal, out lambda);
        // In the shape's own frame, as the world's bodies do it, so both give the same answers.
        cs.Pose(out var p, out var o);
        var lo = JVector.ConjugatedTransform(origin - p, o);
        var ld = JVector.ConjugatedTransform(direction, o);
        bool hit = cs.LocalRayCast(lo, ld, out var ln, out lambda);
        normal = JVector.Transform(ln, o);
        return hit;
    }
}
