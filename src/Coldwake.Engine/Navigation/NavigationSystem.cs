using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// The running scene's walkable grid and its agents. The grid is baked from the static solid
/// colliders when a scene has loaded (or on first use). Path requests are served once a frame:
/// a destination that several agents share gets one flow field (distances to it over the whole
/// region, refreshed as it moves), others get an A* path; agents then move every frame.
/// </summary>
public sealed class NavigationSystem : RuntimeSystem
{
    private readonly ComponentRegistry<NavMeshAgent> agents = new();
    private readonly List<NavMeshAgent> requests = new();
    private readonly List<NavMesh.FlowField> fields = new();
    private readonly List<NavMesh.FlowField> spareFields = new();
    private double lastFieldBuilt = double.NegativeInfinity;
    private NavMesh.FlowField? building;
    // The crowd by 1 m cells, in cell order: the agents' indices, and beside them their positions
    // and radii, so the separation pass reads neighbours from contiguous memory.
    private readonly CellBuckets crowd = new();
    private float[] crowdX = Array.Empty<float>(), crowdZ = Array.Empty<float>(), crowdR = Array.Empty<float>();
    private int[] crowdCellOf = Array.Empty<int>();
    private Vector3[] crowdAt = Array.Empty<Vector3>();   // x, z and radius, by agent
    private int crowdW, crowdH, crowdCount;
    private float crowdMaxRadius;
    private Vector2 crowdOrigin;
    private Dictionary<long, int> demand = new(), demandBefore = new();
    private double demandWindowStart;
    private NavMesh? mesh;

    public NavMeshSettings Settings { get; set; } = new();

    /// <summary>Agents asking for a destination within this distance of each other share a field.</summary>
    public float ShareRadius = 2f;
    /// <summary>Agents that must be heading near one place within a second before it gets a flow field.</summary>
    public int FlowFieldThreshold = 4;
    /// <summary>A field older than this is rebuilt when its goal has moved.</summary>
    public float FlowFieldRefresh = 0.25f;
    /// <summary>Shortest time between two new flow fields; requests in between use the nearest field.</summary>
    public float FlowFieldMinInterval = 0.2f;
    /// <summary>Spans a field build settles per frame, so a new field costs a little over several frames.</summary>
    public int FlowFieldBudget = 6000;
    /// <summary>Agents keep this far apart (sum of their radii) by steering away from each other.</summary>
    public bool Separation = true;
    /// <summary>A* searches per frame; further requests wait for the next frame.</summary>
    public int MaxSearchesPerFrame = 32;

    public override int Order => 10;

    public NavMesh Mesh => mesh ??= NavMesh.Bake(Settings);
    public int AgentCount => agents.Count;
    public int FlowFieldCount => fields.Count;

    /// <summary>Bakes the grid again from the colliders as they are now.</summary>
    public void Rebake()
    {
        mesh = NavMesh.Bake(Settings);
        fields.Clear();
        spareFields.Clear();
        building = null;
        foreach (var a in agents.AsSpan()) { a.span = -1; a.flow = null; a.corners.Clear(); if (a.hasDestination) RequestPath(a); }
    }

    protected internal override void SceneUnloading(Scene scene) { mesh = null; fields.Clear(); spareFields.Clear(); building = null; requests.Clear(); demand.Clear(); demandBefore.Clear(); }

    protected internal override void SceneLoaded(Scene scene) => Rebake();

    internal void Add(NavMeshAgent a)
    {
        if (a.system != null) return;
        a.system = this;
        agents.Add(a);
        a.span = -1;
        if (a.hasDestination) RequestPath(a);
    }

    internal void Remove(NavMeshAgent a)
    {
        if (a.system != this) return;
        agents.Remove(a);
        a.system = null;
        a.pathPending = false;
        a.span = -1;
    }

    internal void RequestPath(NavMeshAgent a)
    {
        if (a.system != this) return;
        a.pathPending = true;
        requests.Add(a);
        long key = RegionKey(a.destination);
        demand.TryGetValue(key, out int n);
        demand[key] = n + 1;
    }

    /// <summary>Requests for this place and the places around it, this second and the last.</summary>
    private int Demand(Vector3 p)
    {
        float r = MathF.Max(0.5f, ShareRadius);
        long x = (long)MathF.Floor(p.X / r), z = (long)MathF.Floor(p.Z / r);
        int sum = 0;
        for (long dz = -1; dz <= 1; dz++)
            for (long dx = -1; dx <= 1; dx++)
            {
                long key = Key(x + dx, z + dz);
                if (demand.TryGetValue(key, out int a)) sum += a;
                if (demandBefore.TryGetValue(key, out int b)) sum += b;
            }
        return sum;
    }

    private long RegionKey(Vector3 p)
    {
        float r = MathF.Max(0.5f, ShareRadius);
        return Key((long)MathF.Floor(p.X / r), (long)MathF.Floor(p.Z / r));
    }

    private static long Key(long x, long z) => (x << 32) ^ (z & 0xffffffffL);

    internal bool Warp(NavMeshAgent a, Vector3 position)
    {
        var m = Mesh;
        int sp = m.FindSpan(position, a.DestinationTolerance);
        if (sp < 0) { a.Transform.Position = position; a.span = -1; return false; }
        var p = m.ClampToSpan(position, sp);
        a.span = sp;
        a.surfaceY = p.Y;
        a.velocity = Vector3.Zero;
        a.Transform.Position = new Vector3(p.X, p.Y + a.BaseOffset, p.Z);
        a.writtenVersion = a.Transform.Version;
        a.lookaheadSpan = -1;
        if (a.hasDestination) RequestPath(a);
        return true;
    }

    internal float Remaining(NavMeshAgent a)
    {
        if (!a.hasPath) return a.pathPending ? 0f : float.PositiveInfinity;
        var pos = a.Transform.Position;
        pos.Y -= a.BaseOffset;
        if (a.flow != null)
        {
            if (a.span < 0) return float.PositiveInfinity;
            var m = Mesh;
            float c = a.flow.cost[a.span];
            if (c == float.MaxValue) return float.PositiveInfinity;
            // Whether the destination is in sight is worked out when the agent enters a new cell.
            return a.destinationInSight ? Flat(a.destination - pos) : c + Flat(m.SpanPosition(a.flow.goal) - a.destination);
        }
        float sum = 0f;
        var at = pos;
        for (int i = a.cornerIndex; i < a.corners.Count; i++) { sum += Flat(a.corners[i] - at); at = a.corners[i]; }
        return sum;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Time spent in this system's frames, summed since the last reset.</summary>
    internal long FrameTicks;
    internal int Frames;
    /// <summary>A* searches and flow fields started, since the last reset (benchmark figures).</summary>
    internal int Searches, FieldsStarted;

    protected internal override void Frame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RunFrame();
        FrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Frames++;
    }

    private void RunFrame()
    {
        var m = Mesh;
        double now = Runtime.Time.GameTime;
        if (now - demandWindowStart > 1.0)
        {
            // Demand is counted over the current and the previous second, so it never drops to nothing at once.
            (demandBefore, demand) = (demand, demandBefore);
            demand.Clear();
            demandWindowStart = now;
        }
        if (building != null && building.Advance(m, FlowFieldBudget))
        {
            building.lastUsed = now;
            fields.Add(building);
            building = null;
        }
        ServeRequests(m, now);
        float dt = Runtime.Time.DeltaTime;
        FindPlayers();
        if (Separation) IndexCrowd(m);
        for (int i = 0; i < agents.Count; i++) Move(agents[i], m, dt, now);
        for (int i = fields.Count - 1; i >= 0; i--)
            if (now - fields[i].lastUsed > 2.0) { spareFields.Add(fields[i]); fields.RemoveAt(i); }
    }

    private void ServeRequests(NavMesh m, double now)
    {
        int searches = 0, built = 0, w = 0;
        for (int i = 0; i < requests.Count; i++)
        {
            var a = requests[i];
            if (a.system != this || !a.pathPending) continue;
            if (a.span < 0 && !Snap(a, m)) { NoPath(a); continue; }
            int goal = m.FindSpan(a.destination, a.DestinationTolerance);
            if (goal < 0 || !m.SameRegion(a.span, goal)) { NoPath(a); continue; }

            var apos = a.Transform.Position;
            var field = SharedField(m, goal, now, Flat(a.destination - apos), out var nearest);
            if (field == null && Demand(a.destination) >= FlowFieldThreshold)
            {
                if (nearest == null)
                {
                    // The first field of a region is needed now.
                    field = TakeField(m);
                    FieldsStarted++;
                    field.Build(m, goal);
                    field.builtAt = now; field.lastUsed = now;
                    fields.Add(field);
                    lastFieldBuilt = now;
                }
                else
                {
                    // A fresh one is built over the next frames; until then the closest one leads the way.
                    if (building == null && built == 0 && now - lastFieldBuilt >= FlowFieldMinInterval)
                    {
                        building = TakeField(m);
                        FieldsStarted++;
                        building.Begin(m, goal);
                        building.builtAt = now;
                        built++;
                        lastFieldBuilt = now;
                    }
                    field = nearest;
                }
            }
            if (field != null)
            {
                field.lastUsed = now;
                a.flow = field; a.corners.Clear(); a.goalSpan = goal;
                a.hasPath = true; a.pathPending = false; a.lookaheadSpan = -1;
                continue;
            }
            if (searches >= MaxSearchesPerFrame) { requests[w++] = a; continue; } // next frame
            searches++;
            Searches++;
            var pos = a.Transform.Position;
            pos.Y -= a.BaseOffset;
            if (m.FindPath(a.span, goal, pos, a.destination, a.corners))
            {
                a.flow = null; a.cornerIndex = 0; a.goalSpan = goal;
                a.hasPath = true; a.pathPending = false;
            }
            else NoPath(a);
        }
        requests.RemoveRange(w, requests.Count - w);
    }

    /// <summary>
    /// A field whose goal is close enough to this one: within <see cref="ShareRadius"/>, or within a
    /// fifth of the agent's distance for far agents, whose way hardly changes when the goal moves.
    /// The last stretch is walked straight once the destination is in sight.
    /// </summary>
    private NavMesh.FlowField? SharedField(NavMesh m, int goal, double now, float agentDistance, out NavMesh.FlowField? nearest)
    {
        var g = m.SpanPosition(goal);
        float tol = MathF.Max(ShareRadius, agentDistance * 0.2f);
        NavMesh.FlowField? best = null;
        nearest = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (!m.SameRegion(f.goal, goal)) continue;
            if (f.goal == goal) return f;
            float d = Vector3.Distance(m.SpanPosition(f.goal), g);
            if (d < bestD) { bestD = d; nearest = f; }
            if (d <= tol && (best == null || f.builtAt > best.builtAt)) best = f;
        }
        return best;
    }

    private NavMesh.FlowField TakeField(NavMesh m)
    {
        for (int i = spareFields.Count - 1; i >= 0; i--)
        {
            var f = spareFields[i];
            spareFields.RemoveAt(i);
            if (f.cost.Length == m.SpanCount) return f;
        }
        return new NavMesh.FlowField(m.SpanCount);
    }

    // Where every agent stands at the start of the frame, sorted into 1 m cells over the walkable
    // grid (a counting sort), for the separation pass.
    private void IndexCrowd(NavMesh m)
    {
        crowdCount = agents.Count;
        if (crowdCount == 0) return;
        if (crowdW == 0 || crowdOrigin.X != m.origin.X || crowdOrigin.Y != m.origin.Z)
        {
            crowdOrigin = new Vector2(m.origin.X, m.origin.Z);
            crowdW = Math.Max(1, (int)MathF.Ceiling(m.nx * m.cell)) + 2;
            crowdH = Math.Max(1, (int)MathF.Ceiling(m.nz * m.cell)) + 2;
        }
        if (crowdX.Length < crowdCount)
        {
            int size = Math.Max(crowdCount, crowdX.Length * 2);
            crowdX = new float[size]; crowdZ = new float[size]; crowdR = new float[size];
            crowdCellOf = new int[size]; crowdAt = new Vector3[size];
        }
        crowd.Begin(crowdW * crowdH);
        crowdMaxRadius = 0f;
        for (int i = 0; i < crowdCount; i++)
        {
            var a = agents[i];
            var p = a.Transform.Position;
            crowdAt[i] = new Vector3(p.X, p.Z, a.Radius);
            int c = crowdCellOf[i] = CrowdCell(p);
            if (c >= 0) crowd.Count(c);
            if (a.Radius > crowdMaxRadius) crowdMaxRadius = a.Radius;
        }
        crowd.Prefix();
        // Backwards, as cells fill from their ends: each cell lists its agents in the order they came.
        for (int i = crowdCount - 1; i >= 0; i--)
        {
            int c = crowdCellOf[i];
            if (c < 0) continue;
            int k = crowd.Put(c, i);
            crowdX[k] = crowdAt[i].X; crowdZ[k] = crowdAt[i].Y; crowdR[k] = crowdAt[i].Z;
        }
        crowd.Finish();
    }

    private int CrowdCell(Vector3 p)
    {
        int x = (int)MathF.Floor(p.X - crowdOrigin.X) + 1, z = (int)MathF.Floor(p.Z - crowdOrigin.Y) + 1;
        return (uint)x < (uint)crowdW && (uint)z < (uint)crowdH ? z * crowdW + x : -1;
    }

    private Vector3 Separate(NavMeshAgent a, Vector3 pos)
    {
        var push = Vector3.Zero;
        // Only the cells that something within reach can stand in.
        float most = a.Radius + crowdMaxRadius;
        int x0 = Math.Max(0, (int)MathF.Floor(pos.X - most - crowdOrigin.X) + 1), x1 = Math.Min(crowdW - 1, (int)MathF.Floor(pos.X + most - crowdOrigin.X) + 1);
        int z0 = Math.Max(0, (int)MathF.Floor(pos.Z - most - crowdOrigin.Y) + 1), z1 = Math.Min(crowdH - 1, (int)MathF.Floor(pos.Z + most - crowdOrigin.Y) + 1);
        int self = a.slot - 1;
        for (int z = z0; z <= z1; z++)
        {
            // A row's cells are contiguous in the sorted arrays.
            var ids = crowd.Entries;
            for (int k = crowd.Start(z * crowdW + x0), to = crowd.End(z * crowdW + x1); k < to; k++)
            {
                if (ids[k] == self) continue;
                float ddx = pos.X - crowdX[k], ddz = pos.Z - crowdZ[k];
                float reach = a.Radius + crowdR[k];
                float d2 = ddx * ddx + ddz * ddz;
                if (d2 >= reach * reach) continue;
                float d = MathF.Sqrt(d2);
                if (d < 1e-4f) { ddx = (a.InstanceId & 1) == 0 ? 1f : -1f; ddz = 0.3f; d = 1f; }
                push += new Vector3(ddx / d, 0f, ddz / d) * ((reach - d) / reach);
            }
        }
        return push;
    }

    // The character controllers (the player) agents keep out of, gathered once a frame.
    private readonly List<CharacterController> players = new();

    private void FindPlayers()
    {
        players.Clear();
        var phys = Runtime.FindSystem<PhysicsSystem>();
        if (phys == null) return;
        foreach (var c in phys.Colliders.AsSpan())
            if (c is CharacterController cc && cc.IsInWorld) players.Add(cc);
    }

    private void StandOff(ref Vector3 p, float y, float radius)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var cc = players[i];
            var at = cc.Transform.Position + cc.Center;
            float half = cc.Height * 0.5f;
            if (at.Y + half < y || at.Y - half > y + 1.8f) continue;
            float dx = p.X - at.X, dz = p.Z - at.Z, reach = radius + cc.Radius;
            float d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            if (d < 1e-4f) { dx = 1f; dz = 0f; d = 1f; }
            p.X = at.X + dx / d * reach;
            p.Z = at.Z + dz / d * reach;
        }
    }

    private static void NoPath(NavMeshAgent a)
    {
        a.hasPath = false; a.pathPending = false; a.flow = null; a.corners.Clear(); a.goalSpan = -1;
    }

    private bool Snap(NavMeshAgent a, NavMesh m)
    {
        var p = a.Transform.Position;
        p.Y -= a.BaseOffset;
        int sp = m.FindSpan(p, a.DestinationTolerance);
        if (sp < 0) return false;
        a.span = sp;
        a.surfaceY = m.spanY[sp];
        a.lookaheadSpan = -1;
        a.writtenVersion = a.Transform.Version;
        return true;
    }

    private void Move(NavMeshAgent a, NavMesh m, float dt, double now)
    {
        var t = a.Transform;
        if (t.Version != a.writtenVersion)
        {
            // Placed by game code: continue from where it was put.
            a.span = -1;
            a.writtenVersion = t.Version;
        }
        if (a.span < 0)
        {
            if (!Snap(a, m)) { a.velocity = Vector3.Zero; return; }
            if (a.hasDestination && !a.pathPending && a.hasPath) RequestPath(a);
        }
        if (dt <= 0f) return;

        var pos = t.Position;
        pos.Y = a.surfaceY;
        Vector3 desired = Vector3.Zero;
        if (a.hasPath && !a.isStopped)
        {
            var target = Target(a, m, pos, now);
            var to = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
            float remaining = Remaining(a);
            float dist = to.Length();
            if (remaining > a.StoppingDistance + 1e-3f && dist > 1e-4f)
            {
                float speed = MathF.Max(0f, a.Speed);
                // Ease in towards the stopping point rather than overshoot it.
                float brake = MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.01f) * MathF.Max(0f, remaining - a.StoppingDistance));
                desired = to / dist * MathF.Min(speed, brake);
            }
            else if (a.flow == null && a.cornerIndex >= a.corners.Count - 1 && dist < 0.05f) { }
        }
        float acc = MathF.Max(0f, a.Acceleration) * dt;
        if (a.Acceleration <= 0f) acc = float.MaxValue;
        a.velocity = MathEx.MoveTowards(a.velocity, desired, acc);
        // Standing agents (stopped, or held at speed 0 by their owner) hold their ground; moving ones make room.
        if (Separation && a.Radius > 0f && !a.isStopped && a.Speed > 0.05f && crowdCount > 0)
        {
            var push = Separate(a, pos);
            if (push != Vector3.Zero)
            {
                // Make room at up to the agent's own speed, without adding to its chase speed.
                var v = a.velocity + push * MathF.Max(a.Speed, 1f);
                float cap = MathF.Max(a.Speed, 1f);
                if (v.LengthSquared() > cap * cap) v = Vector3.Normalize(v) * cap;
                a.velocity = v;
            }
        }
        if (a.velocity.LengthSquared() < 1e-10f) { a.velocity = Vector3.Zero; return; }

        var step = a.velocity * dt;
        var next = pos + step;
        int ns = m.Step(a.span, next);
        if (ns < 0)
        {
            // Slide along the edge of the walkable area: try each axis alone.
            var nx = pos + new Vector3(step.X, 0, 0);
            var nz = pos + new Vector3(0, 0, step.Z);
            int sx = m.Step(a.span, nx), sz = m.Step(a.span, nz);
            if (sx >= 0 && MathF.Abs(step.X) >= MathF.Abs(step.Z)) { next = nx; ns = sx; a.velocity.Z = 0; }
            else if (sz >= 0) { next = nz; ns = sz; a.velocity.X = 0; }
            else if (sx >= 0) { next = nx; ns = sx; a.velocity.Z = 0; }
            else { a.velocity = Vector3.Zero; return; }
        }
        if (a.Radius > 0f)
        {
            // Never into the player's capsule, and exactly the radius off every wall.
            var held = next;
            StandOff(ref held, m.spanY[ns], a.Radius);
            if (m.KeepClear(ref held, m.spanY[ns], a.Radius))
            {
                int hs = m.Step(ns, held);
                if (hs >= 0) { next = held; ns = hs; }
            }
        }
        a.span = ns;
        float ty = m.spanY[ns];
        a.surfaceY = MathEx.MoveTowards(a.surfaceY, ty, MathF.Max(2f, a.Speed * 2f) * dt);
        if (a.UpdatePosition) t.Position = new Vector3(next.X, a.surfaceY + a.BaseOffset, next.Z);
        if (a.UpdateRotation)
        {
            var flat = new Vector3(a.velocity.X, 0, a.velocity.Z);
            if (flat.LengthSquared() > 1e-6f)
                t.Rotation = MathEx.RotateTowards(t.Rotation, MathEx.LookRotation(flat, Vector3.UnitY), MathF.Max(0f, a.AngularSpeed) * dt);
        }
        a.writtenVersion = t.Version;

        if (a.flow == null && a.cornerIndex < a.corners.Count)
        {
            var c = a.corners[a.cornerIndex];
            if (Flat(c - next) < MathF.Max(0.1f, a.Speed * dt) && a.cornerIndex < a.corners.Count - 1) a.cornerIndex++;
        }
    }

    /// <summary>Where to head now: the next corner of the path, or the furthest visible span along the flow field.</summary>
    private Vector3 Target(NavMeshAgent a, NavMesh m, Vector3 pos, double now)
    {
        if (a.flow == null) return a.cornerIndex < a.corners.Count ? a.corners[a.cornerIndex] : a.destination;
        var f = a.flow;
        f.lastUsed = now;
        if (a.lookaheadSpan == a.span) return a.lookahead;
        a.lookaheadSpan = a.span;
        a.destinationInSight = Flat(a.destination - pos) < 12f && m.Visible(a.span, pos, a.destination, a.goalSpan);
        if (a.destinationInSight)
            return a.lookahead = m.ClampToSpan(a.destination, a.goalSpan >= 0 ? a.goalSpan : f.goal);
        int s = a.span, best = -1;
        for (int k = 0; k < 10; k++)
        {
            int n = f.next[s];
            if (n < 0 || n == s) break;
            if (!m.Visible(a.span, pos, m.SpanPosition(n), n)) break;
            best = n; s = n;
        }
        if (best < 0) best = f.next[a.span] >= 0 ? f.next[a.span] : a.span;
        return a.lookahead = m.SpanPosition(best);
    }
}
