// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Coldwake.Engine.JitterMath;

namespace Coldwake.Engine;

// Bodies and colliders: building their shapes into the world, keeping them in step with the
// components, and moving hit zones between the world and the mover grid.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// A collider that already has a system, this one or another, is left alone, so a repeated call
    /// cannot build its shapes twice.
    /// </summary>
    internal void Add(Collider c)
    {
        if (c.system != null) return;
        c.system = this;
        colliders.Add(c);
        Build(c, FindBody(c));
    }

    /// <summary>
    /// Unbuild leaves isMover as it was, so it is reset here, where no Build follows to set it
    /// again.
    /// </summary>
    internal void Remove(Collider c)
    {
        if (c.system != this) return;
        Unbuild(c);
        colliders.Remove(c);
        c.system = null;
        c.isMover = false;
    }

    /// <summary>
    /// The body is looked up afresh, so a collider whose parent changed moves to its new owner
    /// here, and one left without a body gets its own.
    /// </summary>
    internal void Rebuild(Collider c)
    {
        if (c.system != this) return;
        Unbuild(c);
        Build(c, FindBody(c));
    }

    /// <summary>
    /// Walks from the collider's own object up to the root and returns the nearest body registered
    /// with this system. A body that is not registered is passed over and the walk goes on, so
    /// callers must set or clear rb.system before they rebuild colliders.
    /// </summary>
    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.system == this) return rb;
        }
        return null;
    }

    private void Build(Collider c, Rigidbody? rb)
    {
        // SweepCapsule hands this count to its query along with the capsule, so whatever changes
        // shapes or poses has to raise it.
        poseEpoch++;
        var t = c.Transform;
        var s = t.LossyScale;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        // A collider on the body's own object sits exactly at its centre (worked out, it would carry rounding).
        if (rb != null && rb.Transform != t)
        {
            // The collider's pose in the body's frame, in world units since only rotation is
            // undone. With the body at (10,0,0) turned 90 degrees about Y, a collider at (10,0,2)
            // gets relPos (-2,0,0).
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
        }
        // A spare that is found keeps the shapes it has and CreateShapes is skipped, so anything
        // that alters a shape's size or offset has to count in the key.
        var key = KeyOf(c, s, relPos, relRot);
        var n = TakeSpare(c, key);
        bool reused = n != null;
        n ??= new ColliderNative(c) { key = key };
        c.native = n;
        c.attachedBody = rb;
        n.builtScale = s;
        n.relPos = relPos;
        n.relRot = relRot;
        if (!reused) CreateShapes(c, n, s);
        if (rb != null)
        {
            // native is set by now: FindBody returns only registered bodies, and Add(Rigidbody)
            // creates the native body before it adopts colliders.
            n.body = (RigidBody)rb.native!;
            n.ownBody = false;
            // Preserve leaves the mass alone while shapes go on; SyncMass below works it out once
            // for the whole set.
            foreach (var sh in n.shapes) n.body.AddShape(sh, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            c.isMover = true;
            SyncMass(rb);
        }
        else
        {
            n.ownBody = true;
            // With no body above, relPos and relRot stay at zero and identity, and the new body
            // itself carries the world pose.
            CreateOwnBody(c, n, J(t.Position), JQ(t.Rotation), c.AlwaysMoving ? MotionType.Kinematic : MotionType.Static);
            c.isMover = c.AlwaysMoving;
        }
        ApplyMaterial(n.body, c);
        c.poseVersion = t.Version;
    }

    /// <summary>
    /// Makes the body of a collider that has no Rigidbody. Its Tag is the collider, where a
    /// Rigidbody's native body is tagged with the Rigidbody. Friction and bounciness are not set
    /// here, so callers follow with ApplyMaterial.
    /// </summary>
    private void CreateOwnBody(Collider c, ColliderNative n, JVector position, JQuaternion orientation, MotionType motion)
    {
        var body = NewBody();
        body.Tag = c;
        body.Position = position;
        body.Orientation = orientation;
        body.MotionType = motion;
        body.AffectedByGravity = false;
        n.body = body;
        foreach (var sh in n.shapes) body.AddShape(sh, MassInertiaUpdateMode.Preserve);
    }

    private void Unbuild(Collider c)
    {
        poseEpoch++;
        if (c.native is not ColliderNative n) return;
        // This test must come before ownBody: a collider in the mover grid still has ownBody set,
        // but its body is null.
        if (n.queryOnly) LeaveGrid(n);
        else if (n.ownBody) DropBody(n.body);
        else
        {
            foreach (var sh in n.shapes) if (sh.RigidBody == n.body) n.body.RemoveShape(sh, MassInertiaUpdateMode.Preserve);
            if (c.attachedBody is { } rb) { rb.colliders.Remove(c); if (rb.system == this) SyncMass(rb); }
        }
        KeepOrClear(c, n);
        c.native = null;
        c.attachedBody = null;
    }

    /// <summary>
    /// Friction and restitution belong to the body, not the shape, so where several colliders share
    /// a body the last one built decides for all of them.
    /// </summary>
    private static void ApplyMaterial(RigidBody body, Collider c)
    {
        body.Friction = Math.Clamp(c.Friction, 0f, 1f);
        body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
    }

    /// <summary>
    /// Bakes the scale into the shapes. Sizes use its absolute value and offsets the signed one, so
    /// a mirrored object keeps a positive size but its centre flips: scale (-2,1,1) with size
    /// (1,1,1) and centre (0.5,0,0) gives a 2 by 1 by 1 box at x = -1.
    /// </summary>
    private static void CreateShapes(Collider c, ColliderNative n, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var rot = n.relRot;
        switch (c.Kind)
        {
            case ColliderKind.Box:
            {
                var size = Vector3.Max(Vector3.Abs(c.ShapeSize * a), new Vector3(1e-4f));
                var off = n.relPos + Vector3.Transform(c.ShapeCenter * scale, rot);
                n.shapes.Add(new ColliderShape(c, n, new BoxShape(J(size)), J(off), JQ(rot)));
                break;
            }
            case ColliderKind.Sphere:
            {
                // A sphere cannot stretch, so the largest axis scale wins: radius 0.5 under scale
                // (1,3,2) becomes 1.5.
                float r = MathF.Max(1e-4f, MathF.Abs(c.ShapeRadius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
                var off = n.relPos + Vector3.Transform(c.ShapeCenter * scale, rot);
                n.shapes.Add(new ColliderShape(c, n, new SphereShape(r), J(off), JQ(rot)));
                break;
            }
            case ColliderKind.Capsule:
            {
                var dir = c.ShapeDirection;
                float axisScale = dir == CapsuleDirection.X ? a.X : dir == CapsuleDirection.Y ? a.Y : a.Z;
                float radial = dir == CapsuleDirection.X ? MathF.Max(a.Y, a.Z) : dir == CapsuleDirection.Y ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
                float r = MathF.Max(1e-4f, MathF.Abs(c.ShapeRadius) * radial);
                // The height includes both round ends and is at least one diameter, while
                // CapsuleShape takes only the straight part. Radius 0.5 and height 2 give a length
                // of 1; height 0.6 is raised to 1 and gives length 0, a ball.
                float h = MathF.Max(MathF.Abs(c.ShapeHeight) * axisScale, 2f * r);
                // Jitter's capsule stands along Y. These turns carry Y onto X or Z, and are
                // applied before the collider's own rotation.
                var axisRot = dir switch
                {
                    CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
                    CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                var off = n.relPos + Vector3.Transform(c.ShapeCenter * scale, rot);
                n.shapes.Add(new ColliderShape(c, n, new CapsuleShape(r, h - 2f * r), J(off), JQ(rot * axisRot)));
                break;
            }
            case ColliderKind.Mesh:
            {
                // Without a full triangle no shape is made. The collider still gets its place in
                // the world, and BoundsOf reports just its position.
                if (c.MeshData is not { } mesh || mesh.indices.Length < 3) break;
                var verts = new JVector[mesh.vertices.Length];
                for (int i = 0; i < verts.Length; i++) verts[i] = J(mesh.vertices[i] * scale);
                var tm = new TriangleMesh(verts, mesh.indices, true);
                // Counted on the built mesh, since TriangleShape indexes into that and not into
                // the source data. Each triangle becomes a shape of its own.
                int count = tm.Indices.Length;
                for (int i = 0; i < count; i++)
                    n.shapes.Add(new ColliderShape(c, n, new TriangleShape(tm, i), J(n.relPos), JQ(rot)));
                break;
            }
        }
    }

    internal void Add(Rigidbody rb)
    {
        poseEpoch++;
        if (rb.system != null) return;
        // Set before AdoptColliders runs, because FindBody ignores bodies that are not registered
        // here.
        rb.system = this;
        bodies.Add(rb);
        var body = NewBody();
        body.Tag = rb;
        var t = rb.Transform;
        body.Position = J(t.Position);
        body.Orientation = JQ(t.Rotation);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.native = body;
        SyncGravity(rb);
        SyncDamping(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = J(rb.StoredVelocity);
            body.AngularVelocity = J(rb.StoredAngularVelocity);
        }
        rb.writtenVersion = t.Version;
        rb.stepStart = t.Position;

        // Colliders already in the world below this object now belong to it.
        AdoptColliders(rb.Transform, rb);
        // Build syncs the mass for each adopted collider, but a body that adopted none still needs
        // its mass set.
        SyncMass(rb);
        interpolation.Track(t);
    }

    internal void Remove(Rigidbody rb)
    {
        poseEpoch++;
        if (rb.system != this) return;
        var body = (RigidBody)rb.native!;
        // Read before the native body is dropped; from then on GetVelocity and GetAngularVelocity
        // answer from the stored values.
        rb.Remember(V(body.Velocity), V(body.AngularVelocity));
        // A copy, because Unbuild takes each collider out of rb.colliders during the loop.
        var orphans = orphanScratch;
        orphans.Clear();
        orphans.AddRange(rb.colliders);
        foreach (var c in orphans) Unbuild(c);
        DropBody(body);
        bodies.Remove(rb);
        // Cleared before the orphans are rebuilt, or FindBody would hand them back to this same
        // body.
        rb.system = null;
        rb.native = null;
        interpolation.Untrack(rb.Transform);
        // Colliders that stay switched on fall back to the next body up, or become static.
        foreach (var c in orphans)
            if (c.system == this) Build(c, FindBody(c));
        orphans.Clear();
    }

    /// <summary>
    /// Shared by all calls to Remove(Rigidbody), so nothing run from its loops may remove another
    /// body.
    /// </summary>
    private readonly List<Collider> orphanScratch = new();

    /// <summary>
    /// Goes down through the active children and moves over each registered collider whose nearest
    /// body is now rb. Colliders under a closer body of their own fail the FindBody test and stay
    /// where they are.
    /// </summary>
    private void AdoptColliders(Transform t, Rigidbody rb)
    {
        var comps = t.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c) continue;
            if (c.system != this || c.attachedBody == rb) continue;
            if (FindBody(c) != rb) continue;
            Unbuild(c);
            Build(c, rb);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.activeSelf) AdoptColliders(children[i], rb);
    }

    /// <summary>
    /// Lets Jitter work out the inertia from the shapes. With no shapes, or shapes it rejects with
    /// an ArgumentException, the body gets the inertia of a solid cube of side 1, mass / 6 about
    /// each axis: 10 for a mass of 60.
    /// </summary>
    internal void SyncMass(Rigidbody rb)
    {
        if (rb.native is not RigidBody body || body.MotionType != MotionType.Dynamic) return;
        if (body.Shapes.Count > 0)
        {
            try { body.SetMassInertia(rb.Mass); return; }
            catch (ArgumentException) { }
        }
        var inertia = new JSymmetricMatrix(rb.Mass / 6f, 0, 0, rb.Mass / 6f, 0, rb.Mass / 6f);
        body.SetMassInertia(ref inertia, rb.Mass, false);
    }

    internal void SyncMotionType(Rigidbody rb)
    {
        if (rb.native is not RigidBody body) return;
        // Written first, since SyncMass does nothing unless the native body is already dynamic.
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic) SyncMass(rb);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    internal void SyncGravity(Rigidbody rb)
    {
        if (rb.native is RigidBody body) body.AffectedByGravity = rb.UseGravity;
    }

    internal void SyncDamping(Rigidbody rb)
    {
        if (rb.native is not RigidBody body) return;
        // Damping per second, spread over substeps of the largest size.
        float lin = Math.Clamp(rb.Drag * MaxSubstep, 0f, 1f);
        // The clamp holds a large drag at 1, the most a substep can take away.
        float ang = Math.Clamp(rb.AngularDrag * MaxSubstep, 0f, 1f);
        body.Damping = (lin, ang);
    }

    internal Vector3 GetVelocity(Rigidbody rb) => rb.native is RigidBody b ? V(b.Velocity) : rb.StoredVelocity;
    internal Vector3 GetAngularVelocity(Rigidbody rb) => rb.native is RigidBody b ? V(b.AngularVelocity) : rb.StoredAngularVelocity;

    /// <summary>
    /// Ignored unless the body is dynamic. The body is woken, as a sleeping one would not move, and
    /// a velocity set during dispatching is stamped with the current step.
    /// </summary>
    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (rb.native is not RigidBody b || b.MotionType != MotionType.Dynamic) return;
        b.Velocity = J(v);
        b.SetActivationState(true);
        if (dispatching) rb.velocitySetStep = stepIndex;
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        if (rb.native is not RigidBody b || b.MotionType != MotionType.Dynamic) return;
        b.AngularVelocity = J(w);
        b.SetActivationState(true);
    }

    /// <summary>
    /// Force and Acceleration gather in Jitter until the next step, while Impulse and
    /// VelocityChange alter the velocity at once. For a mass of 4 and f of 10, Acceleration applies
    /// a force of 40, and Impulse adds 2.5 to the velocity.
    /// </summary>
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        if (rb.native is not RigidBody b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: { var jf = J(f); b.AddForce(ref jf, true); break; }
            case ForceMode.Acceleration: { var jf = J(f * rb.Mass); b.AddForce(ref jf, true); break; }
            case ForceMode.Impulse: b.Velocity = J(V(b.Velocity) + f / rb.Mass); b.SetActivationState(true); break;
            case ForceMode.VelocityChange: b.Velocity = J(V(b.Velocity) + f); b.SetActivationState(true); break;
        }
    }

    internal (Vector3 min, Vector3 max) BoundsOf(Collider c)
    {
        if (c.native is not ColliderNative n || n.shapes.Count == 0) return (c.Transform.Position, c.Transform.Position);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var sh in n.shapes)
        {
            var bb = sh.Bounds;
            min = Vector3.Min(min, V(bb.Min)); max = Vector3.Max(max, V(bb.Max));
        }
        return (min, max);
    }

    /// <summary>
    /// A solid collider without a body that moved in two steps running (a hit zone on an animated
    /// limb) leaves the world for the mover grid. Rays, sweeps, overlaps, triggers, bullets and
    /// character controllers find it there as before; dynamic bodies simply pass through it.
    /// </summary>
    private void EnterGrid(Collider c, ColliderNative n)
    {
        DropBody(n.body);
        // ownBody stays true, since Teleport checks it before it looks at queryOnly.
        n.body = null!;
        n.queryOnly = true;
        queryOnly.Add(n);
        n.stillSteps = 0;
        n.reach = 0f;
        foreach (var sh in n.shapes)
        {
            sh.GridOrder = ++gridOrders;
            // The shape's bounds about the collider's own origin, as far as any turn can carry them.
            sh.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
            // The farthest corner the box could have from the origin, so its length bounds the
            // shape in any rotation. Bounds from (-1,0,0) to (2,2,1) give (2,2,1), a reach of 3.
            var far = JVector.Max(JVector.Abs(local.Min), JVector.Abs(local.Max));
            n.reach = MathF.Max(n.reach, far.Length());
        }
        // One group per figure: the top of the collider's hierarchy, unless that already holds a
        // full group (figures placed under a common parent), then the next one down its path.
        var t = c.Transform;
        // With many figures under one parent, the first 16 colliders fill the parent's group; the
        // next one tries the child of that parent on its own path, and so on down to its own
        // transform at the latest.
        var key = t.Root;
        MoverGroup? g;
        while (moverGroups.TryGetValue(key, out g) && g.Members.Count >= MoverGroup.MaxMembers && key != t)
        {
            // Climbs from the collider to the direct child of key. It must end, because key is an
            // ancestor of t and the loop condition rules out t itself.
            var below = t;
            while (below.Parent != key) below = below.Parent!;
            key = below;
        }
        if (g == null)
        {
            g = TakeGroup(key);
            g.Slot = groupList.Count;
            moverGroups.Add(key, g);
            groupList.Add(g);
        }
        g.Members.Add(n);
        n.group = g;
        PlaceQueryOnly(n, c.Transform);
    }

    /// <summary>
    /// Also retires the group when its last member goes. Removal from moverGroups goes by g.Root,
    /// so Root must stay equal to the key the group was added under.
    /// </summary>
    private void LeaveGrid(ColliderNative n)
    {
        queryOnly.Remove(n);
        n.queryOnly = false;
        moversDirty = true;
        if (n.group is not { } g) return;
        n.group = null;
        g.Members.Remove(n);
        if (g.Members.Count > 0) return;
        moverGroups.Remove(g.Root);
        // Swap-remove: the last group takes the slot.
        var last = groupList[^1];
        // With five groups and slot 1 leaving, the group from slot 4 moves to 1 and the tail is
        // cut. If the leaving group is the last one, it overwrites itself and is cut just the
        // same.
        groupList[g.Slot] = last;
        last.Slot = g.Slot;
        groupList.RemoveAt(groupList.Count - 1);
        spareGroups.Push(g);
    }

    /// <summary>Back into the world as a static body where it stands.</summary>
    private void Settle(ColliderNative n)
    {
        // Must come first, as it clears queryOnly; otherwise the next Unbuild would look for the
        // collider in the grid and leave the new body behind.
        LeaveGrid(n);
        CreateOwnBody(n.owner, n, n.position, n.orientation, MotionType.Static);
        ApplyMaterial(n.body, n.owner);
    }

    /// <summary>
    /// Takes the collider's placement from its transform. Its shapes' bounds wait until a query
    /// reaches its group (unless <see cref="PlaceAllMovers"/>), so a limb nothing looks at costs
    /// no more than reading where it is.
    /// </summary>
    private void PlaceQueryOnly(ColliderNative n, Transform t)
    {
        // poseVersion is not touched here; Teleport records it itself after this call.
        poseEpoch++;
        n.position = J(t.Position);
        n.orientation = JQ(t.Rotation);
        n.boxesStale = true;
        if (PlaceAllMovers) n.EnsureBoxes();
        moversDirty = true;
    }
}
