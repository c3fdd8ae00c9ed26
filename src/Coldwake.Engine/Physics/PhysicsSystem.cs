// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HitReport = Coldwake.Engine.Collision;

namespace Coldwake.Engine;

/// <summary>A shape in the physics world that knows the collider it was built for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public readonly ColliderNative Native;
    public readonly RigidBodyShape Inner;
    public readonly JVector LocalOffset;
    public readonly JQuaternion LocalRotation;
    /// <summary>World bounds while the collider is query-only (out of the world, in the mover grid).</summary>
    public JBoundingBox QueryBox;

    public ColliderShape(Collider owner, ColliderNative native, RigidBodyShape inner, JVector offset, JQuaternion rotation)
        : base(inner, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner; Native = native; Inner = inner; LocalOffset = offset; LocalRotation = rotation;
    }

    /// <summary>The placement of the body carrying this shape: the world's body, or the query-only collider's own.</summary>
    public void Pose(out JVector position, out JQuaternion orientation)
    {
        if (Native.queryOnly) { position = Native.position; orientation = Native.orientation; }
        else { position = RigidBody.Position; orientation = RigidBody.Orientation; }
    }

    public JBoundingBox Bounds => Native.queryOnly ? QueryBox : WorldBoundingBox;
}

/// <summary>The physics side of one collider.</summary>
internal sealed class ColliderNative : IRegistrySlot
{
    public readonly Collider owner;
    public RigidBody body = null!;      // the body carrying the shapes: its own, or its Rigidbody's; none while query-only
    public bool ownBody;
    public readonly List<ColliderShape> shapes = new();
    public Vector3 builtScale;
    public Vector3 relPos;
    public Quaternion relRot = Quaternion.Identity;

    // A solid collider without a body that keeps moving leaves the world and is found through the
    // mover grid instead, at this placement; after standing still for a while it goes back.
    public bool queryOnly;
    public int RegistrySlot { get; set; }   // its place in the list of query-only colliders
    public int stillSteps;
    public long movedAtStep = -2;
    public JVector position;
    public JQuaternion orientation = JQuaternion.Identity;

    public ColliderNative(Collider owner) => this.owner = owner;
}

/// <summary>
/// The physical world of the running scene, on Jitter2. Each physics step: bodies and moved
/// colliders take their placement from their transforms, continuous bodies are swept along their
/// path, the world steps in substeps of at most 1/60 s, dynamic bodies write their placement back,
/// trigger overlaps are found, and enter/exit/collision events go out in a stable order.
/// </summary>
public sealed class PhysicsSystem : RuntimeSystem, IBroadPhaseFilter, INarrowPhaseFilter, IDisposable
{
    public const float MaxSubstep = 1f / 60f;

    private readonly World world;
    private readonly ComponentRegistry<Collider> colliders = new();
    private readonly ComponentRegistry<Rigidbody> bodies = new();
    private readonly int[] layerMasks = new int[32];
    private readonly List<IDynamicTreeProxy> hits = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Component> scratchComponents = new();

    private Dictionary<long, PairRecord> pairsNow = new(), pairsBefore = new();
    private Dictionary<long, ContactRecord> contactsNow = new(), contactsBefore = new();
    private readonly List<long> exitKeys = new(), enterKeys = new(), collisionKeys = new();
    private readonly List<PairRecord> exitPairs = new();

    internal readonly InterpolationTracker interpolation = new();

    /// <summary>Where the time of the physics steps went, summed since the last reset: sync and sweeps, the solver, triggers, events.</summary>
    internal readonly StepTiming Timing = new();

    internal sealed class StepTiming
    {
        public long Sync, Solver, Triggers, Events;
        public int Steps;
        public void Add(long a, long b, long c, long d) { Sync += a; Solver += b; Triggers += c; Events += d; Steps++; }
        public void Reset() { Sync = Solver = Triggers = Events = 0; Steps = 0; }
        private static double Ms(long ticks, int n) => n == 0 ? 0 : ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / n;
        public override string ToString() => $"per step: sync+sweeps {Ms(Sync, Steps):F3} ms, solver {Ms(Solver, Steps):F3} ms, triggers {Ms(Triggers, Steps):F3} ms, events {Ms(Events, Steps):F3} ms";
    }

    private struct PairRecord { public Collider a, b; }
    private struct ContactRecord { public Collider a, b; public Vector3 point, normalAtoB; }

    // Query state read by the cached filter delegates (one query at a time on the game thread).
    private int queryMask;
    private bool queryTriggers;
    private Collider? queryIgnore;
    private int querySelfLayer;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPostSkipStartOverlap;
    private readonly DynamicTree.SweepCastFilterPre solidPre;
    private readonly DynamicTree.SweepCastFilterPost capsulePost;

    public PhysicsSystem()
    {
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = this;
        // Crowds of kinematic capsules (agents) overlap a lot; keep their pairs out of the pair set altogether.
        world.DynamicTree.Filter = static (a, b) =>
            World.DefaultDynamicTreeFilter(a, b)
            && (a is not RigidBodyShape sa || b is not RigidBodyShape sb
                || sa.RigidBody == null || sb.RigidBody == null
                || sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic);
        Array.Fill(layerMasks, ~0);
        rayPre = QueryAccepts;
        rayPost = RayHitIsReal;
        sweepPre = QueryAccepts;
        sweepPostSkipStartOverlap = static r => r.Lambda > 0f;
        solidPre = SolidAccepts;
        capsulePost = CapsuleSweepPost;
    }

    /// <summary>Frees the physics world's native memory; called when the runtime is disposed.</summary>
    public void Dispose()
    {
        if (world.IsDisposed) return;
        colliders.Clear(); bodies.Clear();
        world.Dispose();
    }

    /// <summary>Runs before navigation and animation within each phase.</summary>
    public override int Order => -100;

    public Vector3 Gravity { get => V(world.Gravity); set => world.Gravity = J(value); }

    internal int ColliderCount => colliders.Count;
    internal int BodyCount => bodies.Count;
    /// <summary>The bare physics world, for the benchmark's side-by-side measurement.</summary>
    internal World NativeWorld => world;

    // ------------------------------------------------------------------ layers

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are numbered 0 to 31.");
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
    }

    public bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => layerMasks[layer & 31];

    // ------------------------------------------------------------------ registration

    internal void Add(Collider c)
    {
        if (c.system != null) return;
        c.system = this;
        colliders.Add(c);
        Build(c, FindBody(c));
    }

    internal void Remove(Collider c)
    {
        if (c.system != this) return;
        Unbuild(c);
        colliders.Remove(c);
        c.system = null;
        c.isMover = false;
    }

    internal void Rebuild(Collider c)
    {
        if (c.system != this) return;
        Unbuild(c);
        Build(c, FindBody(c));
    }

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
        var n = new ColliderNative(c);
        c.native = n;
        c.attachedBody = rb;
        var t = c.Transform;
        var s = t.LossyScale;
        n.builtScale = s;
        if (rb != null)
        {
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            n.relPos = Vector3.Transform(t.Position - bt.Position, inv);
            n.relRot = Quaternion.Normalize(inv * t.Rotation);
            n.body = (RigidBody)rb.native!;
            n.ownBody = false;
            CreateShapes(c, n, s);
            foreach (var sh in n.shapes) n.body.AddShape(sh, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            c.isMover = true;
            SyncMass(rb);
        }
        else
        {
            n.ownBody = true;
            CreateShapes(c, n, s);
            CreateOwnBody(c, n, J(t.Position), JQ(t.Rotation), c.AlwaysMoving ? MotionType.Kinematic : MotionType.Static);
            c.isMover = c.AlwaysMoving;
        }
        ApplyMaterial(n.body, c);
        c.poseVersion = t.Version;
    }

    private void CreateOwnBody(Collider c, ColliderNative n, JVector position, JQuaternion orientation, MotionType motion)
    {
        var body = world.CreateRigidBody();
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
        if (c.native is not ColliderNative n) return;
        if (n.queryOnly) LeaveGrid(n);
        else if (n.ownBody) world.Remove(n.body);
        else
        {
            foreach (var sh in n.shapes) if (sh.RigidBody == n.body) n.body.RemoveShape(sh, MassInertiaUpdateMode.Preserve);
            if (c.attachedBody is { } rb) { rb.colliders.Remove(c); if (rb.system == this) SyncMass(rb); }
        }
        n.shapes.Clear();
        c.native = null;
        c.attachedBody = null;
    }

    private static void ApplyMaterial(RigidBody body, Collider c)
    {
        body.Friction = Math.Clamp(c.Friction, 0f, 1f);
        body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
    }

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
                float h = MathF.Max(MathF.Abs(c.ShapeHeight) * axisScale, 2f * r);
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
                if (c.MeshData is not { } mesh || mesh.indices.Length < 3) break;
                var verts = new JVector[mesh.vertices.Length];
                for (int i = 0; i < verts.Length; i++) verts[i] = J(mesh.vertices[i] * scale);
                var tm = new TriangleMesh(verts, mesh.indices, true);
                int count = tm.Indices.Length;
                for (int i = 0; i < count; i++)
                    n.shapes.Add(new ColliderShape(c, n, new TriangleShape(tm, i), J(n.relPos), JQ(rot)));
                break;
            }
        }
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.system != null) return;
        rb.system = this;
        bodies.Add(rb);
        var body = world.CreateRigidBody();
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
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.system != this || c.attachedBody == rb) continue;
            if (FindBody(c) != rb) continue;
            Unbuild(c);
            Build(c, rb);
        }
        SyncMass(rb);
        interpolation.Track(t);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.system != this) return;
        var body = (RigidBody)rb.native!;
        rb.Remember(V(body.Velocity), V(body.AngularVelocity));
        var orphans = new List<Collider>(rb.colliders);
        foreach (var c in orphans) Unbuild(c);
        world.Remove(body);
        bodies.Remove(rb);
        rb.system = null;
        rb.native = null;
        interpolation.Untrack(rb.Transform);
        // Colliders that stay switched on fall back to the next body up, or become static.
        foreach (var c in orphans)
            if (c.system == this) Build(c, FindBody(c));
    }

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
        float ang = Math.Clamp(rb.AngularDrag * MaxSubstep, 0f, 1f);
        body.Damping = (lin, ang);
    }

    internal Vector3 GetVelocity(Rigidbody rb) => rb.native is RigidBody b ? V(b.Velocity) : rb.StoredVelocity;
    internal Vector3 GetAngularVelocity(Rigidbody rb) => rb.native is RigidBody b ? V(b.AngularVelocity) : rb.StoredAngularVelocity;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (rb.native is not RigidBody b || b.MotionType != MotionType.Dynamic) return;
        b.Velocity = J(v);
        b.SetActivationState(true);
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        if (rb.native is not RigidBody b || b.MotionType != MotionType.Dynamic) return;
        b.AngularVelocity = J(w);
        b.SetActivationState(true);
    }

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

    /// <summary>Every collider in the world, for the navigation bake.</summary>
    internal ComponentRegistry<Collider> Colliders => colliders;

    // ------------------------------------------------------------------ query-only movers

    /// <summary>Steps a query-only collider stands still before it goes back into the world.</summary>
    internal const int SettleSteps = 50;

    private readonly ComponentRegistry<ColliderNative> queryOnly = new();
    private readonly MoverGrid movers = new();
    private readonly List<MoverGrid.Candidate> candidates = new();
    private bool moversDirty;
    private long stepIndex;

    /// <summary>Colliders out of the world and in the mover grid now (for tests and benchmarks).</summary>
    internal int QueryOnlyCount => queryOnly.Count;

    /// <summary>
    /// A solid collider without a body that moved in two steps running (a hit zone on an animated
    /// limb) leaves the world for the mover grid. Rays, sweeps, overlaps, triggers, bullets and
    /// character controllers find it there as before; dynamic bodies simply pass through it.
    /// </summary>
    private void EnterGrid(Collider c, ColliderNative n)
    {
        world.Remove(n.body);
        n.body = null!;
        n.queryOnly = true;
        queryOnly.Add(n);
        n.stillSteps = 0;
        PlaceQueryOnly(n, c.Transform);
    }

    private void LeaveGrid(ColliderNative n)
    {
        queryOnly.Remove(n);
        n.queryOnly = false;
        moversDirty = true;
    }

    /// <summary>Back into the world as a static body where it stands.</summary>
    private void Settle(ColliderNative n)
    {
        LeaveGrid(n);
        CreateOwnBody(n.owner, n, n.position, n.orientation, MotionType.Static);
        ApplyMaterial(n.body, n.owner);
    }

    private void PlaceQueryOnly(ColliderNative n, Transform t)
    {
        n.position = J(t.Position);
        n.orientation = JQ(t.Rotation);
        foreach (var sh in n.shapes) sh.CalculateBoundingBox(n.orientation, n.position, out sh.QueryBox);
        moversDirty = true;
    }

    /// <summary>Brings the grid up to date with the query-only colliders; false when there are none.</summary>
    private bool MoversReady()
    {
        if (moversDirty)
        {
            moversDirty = false;
            movers.Clear();
            for (int i = 0; i < queryOnly.Count; i++)
            {
                var shapes = queryOnly[i].shapes;
                for (int k = 0; k < shapes.Count; k++) movers.Add(shapes[k]);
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
    private bool RayMovers(JVector origin, JVector direction, DynamicTree.RayCastFilterPre pre, ref IDynamicTreeProxy? hit, ref JVector normal, ref float lambda)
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
                if (!pre(cs)) continue;
                if (!RayShape(cs, origin, direction, out var n, out float l) || l > lambda || !OnBounds(cs, origin + direction * l)) continue;
                lambda = l; normal = n; hit = cs; any = true;
            }
            if (lambda <= later) break;
        }
        return any;
    }

    /// <summary>Sweeps a shape against the query-only shapes; improves on the hit given in (<paramref name="lambda"/> is the best so far).</summary>
    private bool SweepMovers<T>(ref T support, JQuaternion orientation, JVector position, JVector direction, JVector half,
        DynamicTree.SweepCastFilterPre pre, DynamicTree.SweepCastFilterPost? post,
        ref IDynamicTreeProxy? hit, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float lambda) where T : ISupportMappable
    {
        if (!MoversReady() || !movers.Begin(position, direction, lambda, half, out var walk)) return false;
        bool any = false;
        var zero = JVector.Zero;
        while (movers.Next(ref walk, candidates, out float later))
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                var cand = candidates[i];
                if (cand.Enter > lambda) break;
                var cs = cand.Shape;
                if (!pre(cs)) continue;
                cs.Pose(out var sp, out var so);
                RigidBodyShape s = cs;
                if (!NarrowPhase.Sweep(ref support, ref s, ref orientation, ref so, ref position, ref sp, ref direction, ref zero,
                        out var pa, out var pb, out var n, out float l)) continue;
                if (l > lambda) continue;
                if (post != null && !post(new DynamicTree.SweepCastResult { Entity = cs, Lambda = l, Normal = n, PointA = pa, PointB = pb })) continue;
                lambda = l; hit = cs; pointA = pa; pointB = pb; normal = n; any = true;
            }
            if (lambda <= later) break;
        }
        return any;
    }

    private JVector queryOrigin, queryDirection;

    private bool RayHitIsReal(DynamicTree.RayCastResult r)
        => r.Entity is not ColliderShape cs || OnBounds(cs, queryOrigin + queryDirection * r.Lambda);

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

    // ------------------------------------------------------------------ the step

    protected internal override void FixedStep()
    {
        if (world.IsDisposed) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = Runtime.Time.FixedDeltaTime;
        stepIndex++;
        SyncFromTransforms(dt);
        SweepContinuous(dt);
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));
        float sub = dt / n;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) world.Step(sub, false);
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

    private void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = (RigidBody)rb.native!;
            var t = rb.Transform;
            rb.stepStart = t.Position;
            if (t.Version != rb.writtenVersion)
            {
                if (rb.IsKinematic && dt > 0f)
                {
                    // Reach the transform by the end of the step, so pushed bodies get a sensible velocity.
                    body.Velocity = J((t.Position - V(body.Position)) / dt);
                    body.Orientation = JQ(t.Rotation);
                    body.AngularVelocity = JVector.Zero;
                    rb.stepStart = V(body.Position);
                }
                else
                {
                    body.Position = J(t.Position);
                    body.Orientation = JQ(t.Rotation);
                    if (rb.IsKinematic) body.Velocity = JVector.Zero;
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
                    if (n.body.MotionType == MotionType.Static) n.body.MotionType = MotionType.Kinematic;
                    DriveTo(n.body, t.Position, t.Rotation, dt);
                    driven.Add(c);
                }
                n.movedAtStep = stepIndex;
            }
            else if (c.attachedBody is { } rb && t != rb.Transform)
            {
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
                if (q.movedAtStep != stepIndex && ++q.stillSteps >= SettleSteps) Settle(q);
            }
        // The grid is rebuilt here rather than by the next query, so its cost shows as physics.
        MoversReady();
    }

    private List<Collider> driven = new(), drivenBefore = new();

    /// <summary>
    /// Moves a kinematic body to a pose by the end of the coming step through its velocities, which
    /// the solver integrates cheaply and which pushes dynamic bodies properly; far jumps teleport.
    /// </summary>
    private static void DriveTo(RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var from = V(body.Position);
        if (dt <= 0f || Vector3.DistanceSquared(from, position) > 4f || MathEx.Angle(QV(body.Orientation), rotation) > 20f)
        {
            body.Position = J(position);
            body.Orientation = JQ(rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = J((position - from) / dt);
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(QV(body.Orientation)));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-6f) { body.AngularVelocity = JVector.Zero; return; }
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
                        if (hits[h] is not ColliderShape os || (!os.Native.queryOnly && os.RigidBody == body) || os.Owner.IsTrigger) continue;
                        if (!LayersCollide(c.GameObject.Layer, os.Owner.GameObject.Layer)) continue;
                        if (!ShapesTouch(sh, os, Vector3.Zero)) continue;
                        rb.startOverlaps ??= new List<Collider>();
                        if (!rb.startOverlaps.Contains(os.Owner)) rb.startOverlaps.Add(os.Owner);
                    }
                }
            }
            hits.Clear();
            return;
        }
        if (rb.startOverlaps is not { Count: > 0 } list) return;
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
                            if (ShapesTouch(sh, os, Vector3.Zero)) { still = true; break; }
                    if (still) break;
                }
            if (!still) list.RemoveAt(k);
        }
    }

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
            if (body.AffectedByGravity) v += V(world.Gravity) * dt;
            var travel = v * dt;
            float len = travel.Length();
            if (len < 1e-5f) continue;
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
                queryIgnore = null;
                querySelfLayer = c.GameObject.Layer;
                queryBody = body;
                queryRigidbody = rb;
                foreach (var sh in n.shapes)
                {
                    var pos = J(bpos + Vector3.Transform(V(sh.LocalOffset), bori));
                    var ori = JQ(bori * QV(sh.LocalRotation));
                    bool hit;
                    IDynamicTreeProxy? proxy; JVector pa, pb, nrm; float lambda;
                    switch (sh.Inner)
                    {
                        case BoxShape box:
                        {
                            var half = box.Size * 0.5f;
                            hit = world.DynamicTree.SweepCastBox(ref half, ref ori, ref pos, ref jt, 1f, solidPre, sweepPostSkipStartOverlap, out proxy, out pa, out pb, out nrm, out lambda);
                            if (!hit) lambda = 1f;
                            var support = SupportPrimitives.CreateBox(half);
                            float reach = half.Length();
                            hit |= SweepMovers(ref support, ori, pos, jt, new JVector(reach), solidPre, sweepPostSkipStartOverlap, ref proxy, ref pa, ref pb, ref nrm, ref lambda);
                            break;
                        }
                        case SphereShape sphere:
                        {
                            hit = world.DynamicTree.SweepCastSphere(sphere.Radius, ref pos, ref jt, 1f, solidPre, sweepPostSkipStartOverlap, out proxy, out pa, out pb, out nrm, out lambda);
                            if (!hit) lambda = 1f;
                            var support = SupportPrimitives.CreateSphere(sphere.Radius);
                            hit |= SweepMovers(ref support, ori, pos, jt, new JVector(sphere.Radius), solidPre, sweepPostSkipStartOverlap, ref proxy, ref pa, ref pb, ref nrm, ref lambda);
                            break;
                        }
                        case CapsuleShape cap:
                        {
                            hit = world.DynamicTree.SweepCastCapsule(cap.Radius, cap.Length * 0.5f, ref ori, ref pos, ref jt, 1f, solidPre, sweepPostSkipStartOverlap, out proxy, out pa, out pb, out nrm, out lambda);
                            if (!hit) lambda = 1f;
                            var support = SupportPrimitives.CreateCapsule(cap.Radius, cap.Length * 0.5f);
                            hit |= SweepMovers(ref support, ori, pos, jt, new JVector(cap.Radius + cap.Length * 0.5f), solidPre, sweepPostSkipStartOverlap, ref proxy, ref pa, ref pb, ref nrm, ref lambda);
                            break;
                        }
                        default: continue;
                    }
                    if (hit && lambda < best && proxy is ColliderShape os)
                    {
                        best = lambda; hitOwn = c; hitOther = os.Owner;
                        hitPoint = V(pb); hitNormal = -V(nrm);
                    }
                }
                queryBody = null;
                queryRigidbody = null;
            }
            if (hitOther == null || best > 1f) continue;
            float back = MathF.Max(0f, best - 0.005f / len);
            body.Position = J(bpos + travel * back);
            if (hitNormal.LengthSquared() < 1e-8f) hitNormal = -travel / len;
            else hitNormal = Vector3.Normalize(hitNormal);
            float vn = Vector3.Dot(v, hitNormal);
            if (vn < 0f)
            {
                float e = Math.Clamp(MathF.Max(hitOwn!.Bounciness, hitOther.Bounciness), 0f, 1f);
                body.Velocity = J(v - (1f + e) * vn * hitNormal);
            }
            long key = Key(hitOwn!, hitOther);
            if (!contactsNow.ContainsKey(key))
                contactsNow[key] = new ContactRecord { a = hitOwn!, b = hitOther, point = hitPoint, normalAtoB = -hitNormal };
        }
    }

    private RigidBody? queryBody;
    private Rigidbody? queryRigidbody;

    private bool SolidAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
        if (!cs.Native.queryOnly && cs.RigidBody == queryBody) return false;
        var o = cs.Owner;
        if (o.IsTrigger || o == queryIgnore) return false;
        if (queryRigidbody?.startOverlaps is { Count: > 0 } started && started.Contains(o)) return false;
        return LayersCollide(querySelfLayer, o.GameObject.Layer);
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            var body = (RigidBody)rb.native!;
            var t = rb.Transform;
            t.Position = V(body.Position);
            if (rb.FreezeRotation)
            {
                body.Orientation = JQ(t.Rotation);
                body.AngularVelocity = JVector.Zero;
            }
            else t.Rotation = QV(body.Orientation);
            rb.writtenVersion = t.Version;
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

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
        // Static and kinematic things never push each other: no contact to work out.
        if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
        if (StartedInside(a, b)) return false;
        return LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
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
            if (!contactsNow.ContainsKey(key))
                contactsNow[key] = new ContactRecord { a = ca, b = cb, point = (V(pointA) + V(pointB)) * 0.5f, normalAtoB = V(normal) };
        }
        return true;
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

    // ------------------------------------------------------------------ queries

    private bool QueryAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
        var o = cs.Owner;
        if (o == queryIgnore) return false;
        if (!queryTriggers && o.IsTrigger) return false;
        return (queryMask & (1 << o.GameObject.Layer)) != 0;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
        => Raycast(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        queryMask = layerMask; queryTriggers = hitTriggers; queryIgnore = ignore;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        queryOrigin = J(origin); queryDirection = J(dir);
        bool found = world.DynamicTree.RayCast(J(origin), J(dir), maxLambda, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        if (!found) lambda = maxLambda;
        found |= RayMovers(J(origin), J(dir), rayPre, ref proxy, ref normal, ref lambda);
        queryIgnore = null;
        if (!found) return false;
        if (proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(cs.Owner, origin + dir * lambda, V(normal), lambda);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = J(direction / len);
        var pos = J(origin);
        queryMask = layerMask; queryTriggers = hitTriggers; queryIgnore = null;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = world.DynamicTree.SweepCastSphere(radius, ref pos, ref dir, maxLambda, sweepPre, sweepPostSkipStartOverlap, out var proxy, out var pa, out var pb, out var n, out var lambda);
        if (!found) lambda = maxLambda;
        var support = SupportPrimitives.CreateSphere(radius);
        found |= SweepMovers(ref support, JQuaternion.Identity, pos, dir, new JVector(radius), sweepPre, sweepPostSkipStartOverlap, ref proxy, ref pa, ref pb, ref n, ref lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        var nn = -V(n);
        if (nn.LengthSquared() > 1e-12f) nn = Vector3.Normalize(nn);
        hit = new RaycastHit(cs.Owner, V(pb), nn, lambda);
        return true;
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider> results)
    {
        int before = results.Count;
        if (!(radius > 0f)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        return OverlapQuery(ref sphere, JQuaternion.Identity, J(center), box, layerMask, hitTriggers, results);
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, bool hitTriggers, List<Collider> results)
    {
        var b = SupportPrimitives.CreateBox(J(Vector3.Abs(halfExtents)));
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var he = Vector3.Abs(halfExtents);
        var ext = new Vector3(
            MathF.Abs(r.M11) * he.X + MathF.Abs(r.M21) * he.Y + MathF.Abs(r.M31) * he.Z,
            MathF.Abs(r.M12) * he.X + MathF.Abs(r.M22) * he.Y + MathF.Abs(r.M32) * he.Z,
            MathF.Abs(r.M13) * he.X + MathF.Abs(r.M23) * he.Y + MathF.Abs(r.M33) * he.Z);
        var box = new JBoundingBox(J(center - ext), J(center + ext));
        return OverlapQuery(ref b, JQ(rotation), J(center), box, layerMask, hitTriggers, results);
    }

    private int OverlapQuery<T>(ref T support, JQuaternion ori, JVector pos, JBoundingBox box, int layerMask, bool hitTriggers, List<Collider> results) where T : ISupportMappable
    {
        int before = results.Count;
        QueryAll(box);
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i] is not ColliderShape cs) continue;
            var o = cs.Owner;
            if (!hitTriggers && o.IsTrigger) continue;
            if ((layerMask & (1 << o.GameObject.Layer)) == 0) continue;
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

    // ------------------------------------------------------------------ character sweeps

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
        queryIgnore = self; querySelfLayer = self.GameObject.Layer; queryBody = self.native is ColliderNative sn ? sn.body : null;
        capsuleCenter = center; capsuleRadius = radius; capsuleHalf = halfSegment; capsuleDir = direction;
        bool hit = world.DynamicTree.SweepCastCapsule(radius, halfSegment, ref ori, ref pos, ref dir, distance, solidPre, capsulePost,
            out var proxy, out var pa, out var pb, out var n, out var lambda);
        if (!hit) lambda = distance;
        var support = SupportPrimitives.CreateCapsule(radius, halfSegment);
        hit |= SweepMovers(ref support, ori, pos, dir, new JVector(radius, radius + halfSegment, radius), solidPre, capsulePost, ref proxy, ref pa, ref pb, ref n, ref lambda);
        queryIgnore = null; queryBody = null;
        if (!hit || proxy is not ColliderShape cs) return false;
        hitDistance = lambda;
        var nn = -V(n);
        if (lambda <= 0f || nn.LengthSquared() < 1e-12f)
        {
            // Touching at the start: the sweep has no normal, the contact test does.
            CapsuleContact(cs, center, radius, halfSegment, out var toObstacle, out _);
            nn = -toObstacle;
        }
        surfaceNormal = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : -direction;
        point = V(pb);
        other = cs.Owner;
        return true;
    }

    private Vector3 capsuleCenter, capsuleDir;
    private float capsuleRadius, capsuleHalf;

    /// <summary>Keeps start-of-sweep touches only when the capsule moves into them, so it can always step away.</summary>
    private bool CapsuleSweepPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f) return true;
        if (r.Entity is not ColliderShape cs) return false;
        if (!CapsuleContact(cs, capsuleCenter, capsuleRadius, capsuleHalf, out var toObstacle, out _)) return true;
        return Vector3.Dot(toObstacle, capsuleDir) > 1e-4f;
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
        var t = c.Transform;
        if (n.queryOnly) { PlaceQueryOnly(n, t); c.poseVersion = t.Version; return; }
        n.body.Position = J(t.Position);
        n.body.Orientation = JQ(t.Rotation);
        c.poseVersion = t.Version;
    }

    // ------------------------------------------------------------------ conversions

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion QV(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
