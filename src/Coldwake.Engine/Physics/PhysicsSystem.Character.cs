// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Coldwake.Engine.JitterMath;

namespace Coldwake.Engine;

// The character controller's capsule: sweeps that stop it at solids, and the push out of static
// level geometry it overlaps.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Sweeps a Y-axis capsule (segment half length <paramref name="halfSegment"/>) and returns the first
    /// solid it would touch, ignoring <paramref name="self"/>, triggers and layers the matrix keeps apart.
    /// Shapes it already overlaps are left to <see cref="Depenetrate"/>.
    /// </summary>
    internal bool SweepCapsule(Collider self, Vector3 center, float radius, float halfSegment, Vector3 direction, float distance,
        out float hitDistance, out Vector3 surfaceNormal, out Vector3 point, out Collider? other)
    {
        hitDistance = 0; surfaceNormal = default; point = default; other = null;
        if (!(distance > 0f)) return false;
        var ori = JQuaternion.Identity;
        var pos = J(center);
        var dir = J(direction);
        var filter = QueryFilter.Solids(CollisionMask(self.GameObject.Layer), self, self.native is ColliderNative sn ? sn.body : null);
        var q = tree.Capsule(filter, center, radius, halfSegment, direction, poseEpoch);
        bool hit = world.DynamicTree.SweepCastCapsule(radius, halfSegment, ref ori, ref pos, ref dir, distance, q.SweepPre, q.CapsulePost,
            out var proxy, out var pa, out var pb, out var n, out var lambda);
        if (!hit) lambda = distance;
        var support = SupportPrimitives.CreateCapsule(radius, halfSegment);
        hit |= SweepMovers(ref support, ori, pos, dir, new JVector(radius, radius + halfSegment, radius), filter, q.CapsulePost, ref proxy, ref pa, ref pb, ref n, ref lambda);
        if (!hit || proxy is not ColliderShape cs) return false;
        hitDistance = lambda;
        var nn = -V(n);
        if (lambda <= 0f || nn.LengthSquared() < 1e-12f)
        {
            // Touching at the start: the sweep has no normal, the contact test does.
            q.StartContact(cs, out var toObstacle);
            nn = -toObstacle;
        }
        surfaceNormal = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : -direction;
        point = V(pb);
        other = cs.Owner;
        return true;
    }

    private static bool CapsuleContact(ColliderShape cs, Vector3 center, float radius, float half, out Vector3 toObstacle, out float penetration)
    {
        var cap = SupportPrimitives.CreateCapsule(radius, half);
        RigidBodyShape s = cs;
        var ori = JQuaternion.Identity; var pos = J(center);
        cs.Pose(out var sp, out var so);
        NarrowPhase.Collision(ref cap, ref s, ref ori, ref so, ref pos, ref sp, out _, out _, out var n, out penetration);
        toObstacle = V(n);
        if (toObstacle.LengthSquared() < 1e-12f) return false;
        toObstacle = Vector3.Normalize(toObstacle);
        return true;
    }

    /// <summary>
    /// Pushes a Y-axis capsule out of the static solids it overlaps; returns the total correction.
    /// Moving things (animated hit zones, kinematic and dynamic bodies) do not push it: a crowd
    /// pressing on the player would otherwise shove it through walls. The controller's own sweeps
    /// still stop it walking into them.
    /// </summary>
    internal Vector3 Depenetrate(Collider self, Vector3 center, float radius, float halfSegment)
    {
        var total = Vector3.Zero;
        var body = self.native is ColliderNative sn ? sn.body : null;
        for (int iter = 0; iter < 4; iter++)
        {
            var cap = SupportPrimitives.CreateCapsule(radius, halfSegment);
            var ext = new Vector3(radius, radius + halfSegment, radius);
            var box = new JBoundingBox(J(center - ext), J(center + ext));
            hits.Clear();
            world.DynamicTree.Query(hits, ref box);
            float deepest = 0f; Vector3 push = Vector3.Zero;
            var ori = JQuaternion.Identity; var pos = J(center);
            for (int i = 0; i < hits.Count; i++)
            {
                if (hits[i] is not ColliderShape cs) continue;
                if (cs.Owner == self || cs.RigidBody == body || cs.Owner.IsTrigger) continue;
                if (!IsStaticSolid(cs.Owner)) continue;
                if (!LayersCollide(self.GameObject.Layer, cs.Owner.GameObject.Layer)) continue;
                RigidBodyShape s = cs;
                var so = cs.RigidBody.Orientation; var sp = cs.RigidBody.Position;
                if (!NarrowPhase.Collision(ref cap, ref s, ref ori, ref so, ref pos, ref sp, out _, out _, out var n, out var pen)) continue;
                if (pen > deepest) { deepest = pen; push = -V(n); }
            }
            hits.Clear();
            if (deepest <= 1e-5f || push.LengthSquared() < 1e-12f) break;
            var d = Vector3.Normalize(push) * (deepest + 1e-4f);
            center += d; total += d;
        }
        return total;
    }

    /// <summary>Moves a collider's own body to its transform at once (character controllers after a move).</summary>
    internal void Teleport(Collider c)
    {
        if (c.native is not ColliderNative n || !n.ownBody) return;
        poseEpoch++;
        var t = c.Transform;
        if (n.queryOnly) { PlaceQueryOnly(n, t); c.poseVersion = t.Version; return; }
        n.body.Position = J(t.Position);
        n.body.Orientation = JQ(t.Rotation);
        c.poseVersion = t.Version;
    }
}
