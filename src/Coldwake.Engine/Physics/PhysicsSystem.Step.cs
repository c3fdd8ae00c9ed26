// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Coldwake.Engine.JitterMath;

namespace Coldwake.Engine;

// The physics step: transforms into the world, continuous bodies swept, the solver in substeps,
// dynamic bodies written back; then triggers and events (see the events part).
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Runs one step in an order its parts depend on. The sync comes before the sweep, which starts
    /// from the body poses and `placed` flags the sync leaves behind. The sweep comes before the
    /// solver, because it changes the positions and velocities that the solver then integrates.
    /// </summary>
    protected internal override void FixedStep()
    {
        if (world.IsDisposed) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = Runtime.Time.FixedDeltaTime;
        // Goes up before the sync, since `movedAtStep` and `sweptStep` are stamped with this
        // number and "moved in the step before" is judged against it.
        stepIndex++;
        SyncFromTransforms(dt);
        SweepContinuous(dt);
        // Rounds up so that no substep exceeds `MaxSubstep`: a dt of 0.02 gives 1.2, hence two
        // substeps of 0.01. The small subtraction keeps a dt of 1/60 from becoming two substeps
        // through rounding error, and `Max` still gives one for a dt of zero.
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));
        float sub = dt / n;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) world.Step(sub, false);
        // Raised a second time because the solver has moved bodies since the sync raised it;
        // anything worked out in between no longer holds.
        poseEpoch++;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        WriteBack();
        FindTriggerPairs();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        interpolation.Record();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing.Add(t1 - t0, t2 - t1, t3 - t2, t4 - t3);
    }

    /// <summary>Pushes transforms moved by game code into the world now, so queries see them before the next step.</summary>
    public void SyncTransforms() => SyncFromTransforms(0f);

    /// <summary>
    /// Finds what moved by comparing each transform's version with the one last seen. A dt of 0
    /// means no step follows, so kinematic bodies are placed outright instead of driven. Either way
    /// the version is marked as seen, so a move taken in by `SyncTransforms` gives no velocity in
    /// the next step.
    /// </summary>
    private void SyncFromTransforms(float dt)
    {
        poseEpoch++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = (RigidBody)rb.native!;
            var t = rb.Transform;
            rb.stepStart = t.Position;
            // `WriteBack` stores the version after its own writes, so a difference here means that
            // something else changed the transform.
            if (t.Version != rb.writtenVersion)
            {
                if (rb.IsKinematic && dt > 0f)
                {
                    // Reach the transform by the end of the step, so pushed bodies get a sensible velocity.
                    body.Velocity = J((t.Position - V(body.Position)) / dt);
                    // Only the position is reached through velocity. The rotation is set at once,
                    // and the spin is zeroed so that the solver does not turn the body past it.
                    body.Orientation = JQ(t.Rotation);
                    body.AngularVelocity = JVector.Zero;
                    // A driven body sets out from where it stands in the world, not from the
                    // transform, which is already at the goal.
                    rb.stepStart = V(body.Position);
                }
                else
                {
                    body.Position = J(t.Position);
                    body.Orientation = JQ(t.Rotation);
                    if (rb.IsKinematic) body.Velocity = JVector.Zero;
                    // Tells `TrackStartOverlaps` to gather anew what the body overlaps at its new
                    // place.
                    rb.placed = true;
                }
                body.SetActivationState(true);
                rb.writtenVersion = t.Version;
            }
            else if (rb.IsKinematic && dt > 0f) body.Velocity = JVector.Zero;
        }

        // Colliders driven last step that did not move again stop where they are.
        for (int i = 0; i < drivenBefore.Count; i++)
        {
            var c = drivenBefore[i];
            if (c.native is ColliderNative dn && dn.ownBody && c.Transform.Version == c.poseVersion)
            {
                dn.body.Velocity = JVector.Zero;
                dn.body.AngularVelocity = JVector.Zero;
            }
        }
        (drivenBefore, driven) = (driven, drivenBefore);
        driven.Clear();

        scratchColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.Transform;
            if (t.Version == c.poseVersion) continue;
            c.poseVersion = t.Version;
            var n = (ColliderNative)c.native!;
            // The shapes were built for `builtScale`, so another scale needs a rebuild, which
            // waits until this walk is over. The limit is a squared distance: differences up to
            // 0.00001 pass.
            if (Vector3.DistanceSquared(t.LossyScale, n.builtScale) > 1e-10f) { scratchColliders.Add(c); continue; }
            if (n.ownBody)
            {
                c.isMover = true;
                if (n.queryOnly)
                {
                    PlaceQueryOnly(n, t);
                    n.stillSteps = 0;
                }
                else if (n.body.MotionType == MotionType.Static && !c.IsTrigger)
                {
                    // Moved once (placed by a script), it stays in the world, solid to dynamic
                    // bodies; moving again in the next step, it is a mover and leaves for the grid.
                    if (n.movedAtStep >= stepIndex - 1) EnterGrid(c, n);
                    else
                    {
                        n.body.Position = J(t.Position);
                        n.body.Orientation = JQ(t.Rotation);
                    }
                }
                else
                {
                    // Reached by triggers and by bodies that are no longer static. A trigger's
                    // static body turns kinematic on its first move, because velocities do not
                    // move a static one.
                    if (n.body.MotionType == MotionType.Static) n.body.MotionType = MotionType.Kinematic;
                    DriveTo(n.body, t.Position, t.Rotation, dt);
                    driven.Add(c);
                }
                // Stamped only after the check above has read the old value. Moved in step 10 and
                // again in 11, a static collider passes the check (10 >= 10) and enters the grid;
                // moved next in step 12 it does not (10 >= 11 fails) and is simply placed again.
                n.movedAtStep = stepIndex;
            }
            else if (c.attachedBody is { } rb && t != rb.Transform)
            {
                // The version also changes when the collider is merely carried along by its body.
                // So its pose is worked out in the body's own space and compared with the one it
                // was built at: a body going from 0 to 5 with its child going from 1 to 6 leaves
                // the offset at 1, and nothing is rebuilt.
                var bt = rb.Transform;
                var inv = Quaternion.Inverse(bt.Rotation);
                var rp = Vector3.Transform(t.Position - bt.Position, inv);
                var rr = Quaternion.Normalize(inv * t.Rotation);
                if (Vector3.DistanceSquared(rp, n.relPos) > 1e-8f || MathEx.Angle(rr, n.relRot) > 0.01f) scratchColliders.Add(c);
            }
        }
        for (int i = 0; i < scratchColliders.Count; i++) Rebuild(scratchColliders[i]);
        scratchColliders.Clear();

        // Query-only colliders that stood still long enough go back into the world.
        if (dt > 0f)
            for (int i = queryOnly.Count - 1; i >= 0; i--)
            {
                var q = queryOnly[i];
                // A collider moved in this step is not counted. One last moved in step 100 counts
                // 1 in step 101 and reaches 50, and so settles, in step 150.
                if (q.movedAtStep != stepIndex && ++q.stillSteps >= SettleSteps) Settle(q);
            }
        // The grid is rebuilt here rather than by the next query, so its cost shows as physics.
        MoversReady();
    }

    /// <summary>
    /// Moves a kinematic body to a pose by the end of the coming step through its velocities, which
    /// the solver integrates cheaply and which pushes dynamic bodies properly; far jumps teleport.
    /// </summary>
    private static void DriveTo(RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var from = V(body.Position);
        // The zero test also guards the divisions by dt below. The distance is squared, so a jump
        // of more than 2 units teleports. Velocities are cleared then, or the solver would carry
        // the body on past the goal.
        if (dt <= 0f || Vector3.DistanceSquared(from, position) > 4f || MathEx.Angle(QV(body.Orientation), rotation) > 20f)
        {
            body.Position = J(position);
            body.Orientation = JQ(rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = J((position - from) / dt);
        // The turn still to be made, in world space: applied after the current orientation, it
        // gives the wanted one.
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(QV(body.Orientation)));
        // A quaternion and its negative are the same rotation; the one with W at or above zero
        // turns the short way round.
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        // With almost no turn left there is no usable axis, and the division below would blow up.
        if (sinHalf < 1e-6f) { body.AngularVelocity = JVector.Zero; return; }
        // The vector part's length is the sine of half the angle and W its cosine. For a turn of
        // 10 degrees these are 0.087 and 0.996, giving 0.1745 radians; over a dt of 0.02 that is a
        // spin of about 8.7 radians per second.
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        body.AngularVelocity = J(axis * (angle / dt));
    }

    /// <summary>
    /// A bullet spawned inside its shooter (a muzzle within the shooter's capsule or hit zones) must
    /// not hit it: what a continuous body overlaps where it is placed is ignored until it is clear.
    /// </summary>
    private void TrackStartOverlaps(Rigidbody rb)
    {
        var body = (RigidBody)rb.native!;
        // Overlaps are gathered once per placement. In later steps the list can only shrink, so
        // something the body runs into afterwards is never excused.
        if (rb.placed)
        {
            rb.placed = false;
            rb.startOverlaps?.Clear();
            foreach (var c in rb.colliders)
            {
                if (c.IsTrigger || c.native is not ColliderNative n) continue;
                foreach (var sh in n.shapes)
                {
                    QueryAll(sh.WorldBoundingBox);
                    for (int h = 0; h < hits.Count; h++)
                    {
                        // The bounding box query only names candidates; `ShapesTouch` decides
                        // below. The body's own shapes are passed over, as are triggers and layers
                        // that do not collide.
                        if (hits[h] is not ColliderShape os || (!os.Native.queryOnly && os.RigidBody == body) || os.Owner.IsTrigger) continue;
                        if (!LayersCollide(c.GameObject.Layer, os.Owner.GameObject.Layer)) continue;
                        if (!ShapesTouch(sh, os, Vector3.Zero, out _)) continue;
                        rb.startOverlaps ??= new List<Collider>();
                        if (!rb.startOverlaps.Contains(os.Owner)) rb.startOverlaps.Add(os.Owner);
                    }
                }
            }
            hits.Clear();
            return;
        }
        if (rb.startOverlaps is not { Count: > 0 } list) return;
        // Walked from the end because entries are removed on the way. A collider without its
        // physics side, or now in another system, counts as clear and is dropped too.
        for (int k = list.Count - 1; k >= 0; k--)
        {
            var o = list[k];
            bool still = false;
            if (o.native is ColliderNative on && o.system == this)
                foreach (var c in rb.colliders)
                {
                    if (c.native is not ColliderNative n) continue;
                    foreach (var sh in n.shapes)
                        foreach (var os in on.shapes)
                            if (ShapesTouch(sh, os, Vector3.Zero, out _)) { still = true; break; }
                    if (still) break;
                }
            if (!still) list.RemoveAt(k);
        }
    }

    /// <summary>
    /// The list is kept on the body that was placed, and a pair may come in either order, so both
    /// sides are asked.
    /// </summary>
    private static bool StartedInside(ColliderShape a, ColliderShape b)
        => (a.Owner.attachedBody?.startOverlaps is { Count: > 0 } la && la.Contains(b.Owner))
        || (b.Owner.attachedBody?.startOverlaps is { Count: > 0 } lb && lb.Contains(a.Owner));

    private void SweepContinuous(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.Continuous || rb.IsKinematic || rb.colliders.Count == 0) continue;
            TrackStartOverlaps(rb);
            var body = (RigidBody)rb.native!;
            var v = V(body.Velocity);
            // Adds the gravity of the whole step, so the sweep covers about the path the solver
            // would take.
            if (body.AffectedByGravity) v += V(world.Gravity) * dt;
            var travel = v * dt;
            float len = travel.Length();
            // Too short a way to sweep; `len` is also a divisor further down.
            if (len < 1e-5f) continue;
            rb.stepTravel = travel;
            rb.stepVelocity = v;
            // Hits lie between 0 and 1 along the travel, so 2 stands for no hit until one is
            // found.
            rb.strikeToi = 2f;
            rb.sweptStep = stepIndex;
            var jt = J(travel);
            float best = float.MaxValue;
            Collider? hitOwn = null, hitOther = null;
            Vector3 hitPoint = default, hitNormal = default;
            var bpos = V(body.Position);
            var bori = QV(body.Orientation);
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                if (c.IsTrigger || c.native is not ColliderNative n) continue;
                var filter = QueryFilter.Solids(CollisionMask(c.GameObject.Layer), null, body, rb.startOverlaps);
                var pre = tree.With(filter).SweepPre;
                foreach (var sh in n.shapes)
                {
                    var pos = J(bpos + Vector3.Transform(V(sh.LocalOffset), bori));
                    var ori = JQ(bori * QV(sh.LocalRotation));
                    if (!SweepShape(sh.Inner, pos, ori, jt, filter, pre, out var proxy, out var pb, out var nrm, out var lambda)) continue;
                    // Keeps the earliest hit over all shapes of all the body's colliders; on a tie
                    // the first one found stays.
                    if (lambda < best && proxy is ColliderShape os)
                    {
                        best = lambda; hitOwn = c; hitOther = os.Owner;
                        // Turned round so that the normal points from the thing hit towards this
                        // body, which the sign test on `vn` relies on.
                        hitPoint = V(pb); hitNormal = -V(nrm);
                    }
                }
            }
            if (hitOther == null || best > 1f) continue;
            rb.strikeToi = best;
            // Stops 0.005 units short of the contact, converted to a fraction of the way: with a
            // travel of 0.5 and a hit at 0.4, the body goes to 0.39. The lower bound keeps it from
            // being put behind its start.
            float back = MathF.Max(0f, best - 0.005f / len);
            body.Position = J(bpos + travel * back);
            // Without a usable normal the surface is taken to face straight against the travel.
            if (hitNormal.LengthSquared() < 1e-8f) hitNormal = -travel / len;
            else hitNormal = Vector3.Normalize(hitNormal);
            float vn = Vector3.Dot(v, hitNormal);
            if (vn < 0f)
            {
                float e = Math.Clamp(MathF.Max(hitOwn!.Bounciness, hitOther.Bounciness), 0f, 1f);
                // Removes the speed into the surface and gives back the bouncier side's share.
                // Falling at 10 onto a floor with bounciness 0.5, `vn` is -10 and the body leaves
                // upwards at 5; with 0 it keeps only its motion along the surface.
                body.Velocity = J(v - (1f + e) * vn * hitNormal);
            }
            long key = Key(hitOwn!, hitOther);
            // A contact already recorded for this pair is kept. The velocity stored is the one
            // before the bounce, and the normal is turned back to run from the body's collider to
            // the other.
            if (!contactsNow.ContainsKey(key))
                contactsNow[key] = new ContactRecord { a = hitOwn!, b = hitOther, point = hitPoint, normalAtoB = -hitNormal, toi = best, velocity = v };
        }
    }

    /// <summary>One shape of a continuous body swept along its travel of this step (lambda 1 is the whole way), through the world and the mover grid alike.</summary>
    private bool SweepShape(RigidBodyShape shape, JVector pos, JQuaternion ori, JVector travel, in QueryFilter filter, DynamicTree.SweepCastFilterPre pre,
        out IDynamicTreeProxy? proxy, out JVector pb, out JVector nrm, out float lambda)
    {
        var skip = TreeQuery.SkipStartOverlap;
        bool hit;
        JVector pa;
        switch (shape)
        {
            case BoxShape box:
            {
                var half = box.Size * 0.5f;
                hit = world.DynamicTree.SweepCastBox(ref half, ref ori, ref pos, ref travel, 1f, pre, skip, out proxy, out pa, out pb, out nrm, out lambda);
                // On a miss the mover sweep starts with the whole way as its limit; after a hit it
                // is handed the tree's lambda along with the hit. The same holds for the other
                // shapes below.
                if (!hit) lambda = 1f;
                var support = SupportPrimitives.CreateBox(half);
                // Half the diagonal covers the box however it is turned: 0.87 for a cube of side
                // 1.
                float reach = half.Length();
                hit |= SweepMovers(ref support, ori, pos, travel, new JVector(reach), filter, skip, ref proxy, ref pa, ref pb, ref nrm, ref lambda);
                return hit;
            }
            case SphereShape sphere:
            {
                hit = world.DynamicTree.SweepCastSphere(sphere.Radius, ref pos, ref travel, 1f, pre, skip, out proxy, out pa, out pb, out nrm, out lambda);
                if (!hit) lambda = 1f;
                var support = SupportPrimitives.CreateSphere(sphere.Radius);
                hit |= SweepMovers(ref support, ori, pos, travel, new JVector(sphere.Radius), filter, skip, ref proxy, ref pa, ref pb, ref nrm, ref lambda);
                return hit;
            }
            case CapsuleShape cap:
            {
                hit = world.DynamicTree.SweepCastCapsule(cap.Radius, cap.Length * 0.5f, ref ori, ref pos, ref travel, 1f, pre, skip, out proxy, out pa, out pb, out nrm, out lambda);
                if (!hit) lambda = 1f;
                var support = SupportPrimitives.CreateCapsule(cap.Radius, cap.Length * 0.5f);
                hit |= SweepMovers(ref support, ori, pos, travel, new JVector(cap.Radius + cap.Length * 0.5f), filter, skip, ref proxy, ref pa, ref pb, ref nrm, ref lambda);
                return hit;
            }
            default:
                // Shapes of other kinds are not swept and report no hit.
                proxy = null; pb = nrm = default; lambda = 0f;
                return false;
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Kinematic bodies follow their transforms, so nothing is written back for them.
            if (rb.IsKinematic) continue;
            var body = (RigidBody)rb.native!;
            var t = rb.Transform;
            t.Position = V(body.Position);
            if (rb.FreezeRotation)
            {
                // With rotation frozen the transform leads: its rotation goes back into the body,
                // and any spin the solver gave is dropped.
                body.Orientation = JQ(t.Rotation);
                body.AngularVelocity = JVector.Zero;
            }
            else t.Rotation = QV(body.Orientation);
            // Read after both writes, so that the next sync does not take them for a move by game
            // code and place the body anew.
            rb.writtenVersion = t.Version;
        }
    }
}
