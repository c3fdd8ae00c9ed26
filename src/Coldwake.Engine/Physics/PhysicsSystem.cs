using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Coldwake.Engine.JitterMath;

namespace Coldwake.Engine;

/// <summary>
/// The physical world of the running scene, on Jitter2. Each physics step: bodies and moved
/// colliders take their placement from their transforms, continuous bodies are swept along their
/// path, the world steps in substeps of at most 1/60 s, dynamic bodies write their placement back,
/// trigger overlaps are found, and enter/exit/collision events go out in a stable order.
/// </summary>
/// <remarks>
/// One class in parts, by concern: this one holds the state and the set-up; then bodies and
/// colliders, the step, events, queries and the character sweeps, each in a file of its own.
/// </remarks>
public sealed partial class PhysicsSystem : RuntimeSystem, IDisposable
{
    public const float MaxSubstep = 1f / 60f;

    /// <summary>Steps a query-only collider stands still before it goes back into the world.</summary>
    internal const int SettleSteps = 50;

    private readonly World world;
    private readonly int[] layerMasks = new int[32];

    // What the step walks: every collider and body, and the colliders out of the world for now.
    private readonly ComponentRegistry<Collider> colliders = new();
    private readonly ComponentRegistry<Rigidbody> bodies = new();
    private readonly ComponentRegistry<ColliderNative> queryOnly = new();

    // Query-only colliders are found through this grid of their groups, rebuilt when one of them moved.
    private readonly MoverGrid movers = new();
    private readonly Dictionary<Transform, MoverGroup> moverGroups = new();
    private readonly List<MoverGroup> groupList = new();
    private long gridOrders;
    /// <summary>
    /// Works out the bounds of every query-only shape as soon as it is placed, instead of when a
    /// query first reaches its group: the answers are the same, which is what tests compare.
    /// </summary>
    internal bool PlaceAllMovers;
    private readonly List<MoverGrid.Candidate> candidates = new();
    private bool moversDirty;
    private long stepIndex;
    /// <summary>Changes whenever a shape may have moved, appeared or gone: what a query worked out before stays true while it holds.</summary>
    private long poseEpoch;

    // Kinematic colliders driven through their velocities this step and the last.
    private List<Collider> driven = new(), drivenBefore = new();

    // Trigger pairs and contacts of this step and the last; the events are what changed.
    private Dictionary<long, PairRecord> pairsNow = new(), pairsBefore = new();
    private Dictionary<long, ContactRecord> contactsNow = new(), contactsBefore = new();
    private readonly List<long> exitKeys = new();
    private readonly List<StepEvent> stepEvents = new();
    // True while the step's events are being sent: velocities set then are a handler taking a body over.
    private bool dispatching;
    private readonly List<PairRecord> exitPairs = new();

    // Reused so that neither the step nor a query allocates.
    private readonly List<IDynamicTreeProxy> hits = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Component> scratchComponents = new();
    private readonly TreeQuery tree = new();

    internal readonly InterpolationTracker interpolation = new();

    /// <summary>Where the time of the physics steps went, summed since the last reset: sync and sweeps, the solver, triggers, events.</summary>
    internal readonly StepTiming Timing = new();

    public PhysicsSystem()
    {
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        var contacts = new ContactFilter(this);
        world.BroadPhaseFilter = contacts;
        world.NarrowPhaseFilter = contacts;
        // Crowds of kinematic capsules (agents) overlap a lot; keep their pairs out of the pair set altogether.
        world.DynamicTree.Filter = static (a, b) =>
            World.DefaultDynamicTreeFilter(a, b)
            && (a is not RigidBodyShape sa || b is not RigidBodyShape sb
                || sa.RigidBody == null || sb.RigidBody == null
                || sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic);
        Array.Fill(layerMasks, ~0);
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

    /// <summary>Colliders out of the world and in the mover grid now (for tests and benchmarks).</summary>
    internal int QueryOnlyCount => queryOnly.Count;

    /// <summary>Every collider in the world, for the navigation bake.</summary>
    internal ComponentRegistry<Collider> Colliders => colliders;

    /// <summary>How many solver and tree stages <see cref="AddLastSubstepStages"/> fills, and their names (benchmarks).</summary>
    internal const int SolverStageCount = (int)World.Timings.Last, TreeStageCount = (int)DynamicTree.Timings.Last;
    internal static string SolverStageName(int stage) => ((World.Timings)stage).ToString();
    internal static string TreeStageName(int stage) => ((DynamicTree.Timings)stage).ToString();

    /// <summary>
    /// Adds what each stage of the library's last substep took, in milliseconds, to the sums
    /// (benchmarks; the library keeps the timings of its last substep only).
    /// </summary>
    internal void AddLastSubstepStages(double[] solver, double[] tree)
    {
        for (int k = 0; k < solver.Length; k++) solver[k] += world.DebugTimings[k];
        for (int k = 0; k < tree.Length; k++) tree[k] += world.DynamicTree.DebugTimings[k];
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are numbered 0 to 31.");
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
    }

    public bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => layerMasks[layer & 31];
}
