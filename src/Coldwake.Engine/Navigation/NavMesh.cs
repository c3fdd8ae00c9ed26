using System.Buffers;
using System.Numerics;

namespace Coldwake.Engine;

/// <summary>How the walkable grid is baked.</summary>
public sealed class NavMeshSettings
{
    public float CellSize = 0.5f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    /// <summary>Highest ledge an agent steps up.</summary>
    public float StepHeight = 0.45f;
    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>The cell size grows until the grid has at most this many cells.</summary>
    public int MaxCells = 1_500_000;
}

/// <summary>
/// A walkable grid baked from the scene's static solid colliders. Each cell may hold several
/// walkable surfaces ("spans") at different heights, so floors above floors and stairs work.
/// Spans link to their eight neighbours when the height step is small enough; paths are A* over
/// the spans with line-of-sight smoothing.
/// </summary>
public sealed partial class NavMesh
{
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    internal readonly float cell;
    internal readonly Vector3 origin;
    internal readonly int nx, nz;
    internal readonly int[] cellStart;   // spans of cell i: cellStart[i] .. cellStart[i + 1] - 1
    internal readonly float[] spanY;
    internal readonly int[] spanCell;
    internal readonly int[] links;       // 8 per span, -1 when not connected
    internal readonly int[] component;
    internal readonly float climb;
    // Where paths cross each span: a point of its cell clear of the solids at the agent's radius.
    internal readonly Vector2[] spanAt;
    internal readonly NavObstacles obstacles;
    internal readonly float radius, bodyLow, bodyHigh;

    // A* scratch, made at the first search and reused; a stamp tells stale entries from this search's.
    private float[] gScore = Array.Empty<float>();
    private int[] cameFrom = Array.Empty<int>();
    private int[] stamp = Array.Empty<int>();
    private bool[] closed = Array.Empty<bool>();
    private int currentStamp;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<int> spanPath = new();

    public int SpanCount => spanY.Length;
    public float CellSize => cell;
    public int Width => nx;
    public int Depth => nz;

    /// <summary>Where span <paramref name="span"/> lies: its cell, the height of its surface and the point paths cross it at (for tools and tests).</summary>
    public (int x, int z, float y, Vector2 at) SpanAt(int span) => (spanCell[span] % nx, spanCell[span] / nx, spanY[span], spanAt[span]);

    /// <summary>The span reached from <paramref name="span"/> in direction 0..7 (+x, −x, +z, −z, then the diagonals), or −1.</summary>
    public int Neighbour(int span, int direction) => links[span * 8 + direction];

    /// <summary>The connected region the span belongs to: spans of one region are all reachable from each other.</summary>
    public int Region(int span) => component[span];

    private NavMesh(float cell, Vector3 origin, int nx, int nz, int[] cellStart, float[] spanY, int[] spanCell, float climb,
        Vector2[] spanAt, bool[] near, NavObstacles obstacles, float radius, float bodyLow, float bodyHigh)
    {
        this.cell = cell; this.origin = origin; this.nx = nx; this.nz = nz;
        this.cellStart = cellStart; this.spanY = spanY; this.spanCell = spanCell; this.climb = climb;
        this.spanAt = spanAt; this.obstacles = obstacles; this.radius = radius; this.bodyLow = bodyLow; this.bodyHigh = bodyHigh;
        int n = spanY.Length;
        links = new int[n * 8];
        component = new int[n];
        Link();
        CheckLinks(near);
        Label();
    }

    /// <summary>
    /// Near solids, a link stays only if the agent fits from one span's point to the other's:
    /// straight, or bent once at a clear point between them (a doorway a little wider than the
    /// agent seldom lines up with both). The test allows the agent a few centimetres less than its
    /// radius; agents are held off the walls exactly as they walk.
    /// </summary>
    private void CheckLinks(bool[] near)
    {
        float r = radius - LinkTolerance;
        for (int sp = 0; sp < spanY.Length; sp++)
            for (int d = 0; d < 8; d++)
            {
                int nb = links[sp * 8 + d];
                if (nb < 0 || (!near[sp] && !near[nb])) continue;
                if (nb < sp) { if (!Linked(nb, sp)) links[sp * 8 + d] = -1; continue; }
                float ya = spanY[sp], yb = spanY[nb], ym = (ya + yb) * 0.5f;
                var a = spanAt[sp]; var b = spanAt[nb];
                if (obstacles.SegmentClear(a, b, ya, yb, bodyLow, bodyHigh, r)) continue;
                var m = (a + b) * 0.5f;
                if (obstacles.PushOut(ref m, ym, bodyLow, bodyHigh, radius) && Vector2.Distance(m, (a + b) * 0.5f) < cell
                    && obstacles.SegmentClear(a, m, ya, ym, bodyLow, bodyHigh, r) && obstacles.SegmentClear(m, b, ym, yb, bodyLow, bodyHigh, r)) continue;
                links[sp * 8 + d] = -1;
            }
    }

    /// <summary>How much less than its radius an agent is allowed between two spans (so a 0.7 m gap stays shut to a 0.4 m agent).</summary>
    private const float LinkTolerance = 0.04f;

    private bool Linked(int from, int to)
    {
        for (int d = 0; d < 8; d++) if (links[from * 8 + d] == to) return true;
        return false;
    }

    /// <summary>An empty mesh: every query finds nothing.</summary>
    public static NavMesh Empty { get; } = new(1f, Vector3.Zero, 0, 0, new[] { 0 }, Array.Empty<float>(), Array.Empty<int>(), 0.45f,
        Array.Empty<Vector2>(), Array.Empty<bool>(), new NavObstacles(), 0.4f, 0.45f, 1.8f);

    /// <summary>
    /// Bakes from the static solid colliders of the physics world (no body, not a trigger, never
    /// moved). Walkable spans are the cells under the top faces of boxes (and, by ray, under mesh
    /// ground); a span stays when some point of its cell keeps the agent's radius from every solid
    /// in its body's height, found by pushing the cell's centre out of what is near. That point is
    /// where paths pass, so a doorway a little wider than the agent is open at any alignment to
    /// the grid; links between spans must let the agent through straight.
    /// </summary>
    public static NavMesh Bake(NavMeshSettings? settings = null)
    {
        using var part = LoadProfile.Measure("navigation bake");
        var s = settings ?? new NavMeshSettings();
        var phys = GameRuntime.Current.GetSystem<PhysicsSystem>();
        var solids = new List<Collider>();
        foreach (var c in phys.Colliders.AsSpan())
        {
            if (!PhysicsSystem.IsStaticSolid(c)) continue;
            if (c.GetComponentInParent<NavMeshAgent>() != null) continue;
            solids.Add(c);
        }
        if (solids.Count == 0) return Empty;

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var obstacles = new NavObstacles();
        var obstacleOf = new int[solids.Count];
        for (int i = 0; i < solids.Count; i++)
        {
            var (bmin, bmax) = solids[i].Bounds;
            min = Vector3.Min(min, bmin); max = Vector3.Max(max, bmax);
            // Ground meshes are walked on; as outlines they would cover everything.
            obstacleOf[i] = solids[i].Kind != ColliderKind.Mesh ? obstacles.Count : -1;
            if (obstacleOf[i] >= 0) obstacles.Add(solids[i]);
        }
        float cell = MathF.Max(0.05f, s.CellSize);
        while ((double)((max.X - min.X) / cell + 2) * ((max.Z - min.Z) / cell + 2) > s.MaxCells) cell *= 1.25f;
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 1;
        var origin = new Vector3(min.X, 0f, min.Z);
        float cosSlope = MathF.Cos(Math.Clamp(s.MaxSlope, 0f, 89f) * MathEx.Deg2Rad);
        float radius = MathF.Max(0.01f, s.AgentRadius);
        obstacles.Index(radius + cell);

        // Surfaces found under the cells, then put in cell order and, in a cell, from the bottom up.
        var found = new TopList(2 * nx * nz);
        for (int ci = 0; ci < solids.Count; ci++)
        {
            var c = solids[ci];
            if (c.Kind == ColliderKind.Box) BoxTop(c, ci, origin, cell, nx, nz, cosSlope, ref found);
            else if (c.Kind == ColliderKind.Mesh) RayTops(phys, c, ci, origin, cell, nx, nz, cosSlope, ref found);
        }
        var cellStart = new int[nx * nz + 1];
        var tops = found.SortByCell(cellStart);

        // Clearance: a point of the cell clear of every solid from step height to head height.
        // The spans kept are written over the sorted surfaces' own places, which the walk has
        // passed: span k never lies ahead of surface k.
        float bodyLow = s.StepHeight, bodyHigh = MathF.Max(s.AgentHeight, s.StepHeight + 0.1f);
        float half = cell * 0.5f;
        var keptAt = ArrayPool<Vector2>.Shared.Rent(Math.Max(1, tops.Length));
        var keptNear = ArrayPool<bool>.Shared.Rent(Math.Max(1, tops.Length));
        int kept = 0;
        for (int i = 0; i < tops.Length; i++)
        {
            var f = tops[i];
            // Two surfaces of a cell within a step of each other are one place to stand: the upper
            // one (the foot of a ramp over the floor it starts from).
            bool stacked = kept > 0 && tops[kept - 1].cell == f.cell && f.y - tops[kept - 1].y < bodyLow;
            int x = f.cell % nx, z = f.cell / nx;
            var centre = new Vector2(origin.X + (x + 0.5f) * cell, origin.Z + (z + 0.5f) * cell);
            int skip = obstacleOf[f.owner];
            bool near = obstacles.AnyNear(centre, f.y, bodyLow, bodyHigh, radius + cell * 0.75f, skip);
            var at = centre;
            if (near && !obstacles.PushOut(ref at, f.y, bodyLow, bodyHigh, radius, skip)) continue;
            if (MathF.Abs(at.X - centre.X) > half || MathF.Abs(at.Y - centre.Y) > half) continue;
            int k = stacked ? kept - 1 : kept++;
            tops[k] = f; keptAt[k] = at; keptNear[k] = near;
        }

        Array.Clear(cellStart);
        var spanY = new float[kept];
        var spanCell = new int[kept];
        var spanAt = new Vector2[kept];
        var near2 = new bool[kept];
        for (int i = 0; i < kept; i++) { cellStart[tops[i].cell + 1]++; spanY[i] = tops[i].y; spanCell[i] = tops[i].cell; spanAt[i] = keptAt[i]; near2[i] = keptNear[i]; }
        for (int i = 0; i < nx * nz; i++) cellStart[i + 1] += cellStart[i];
        found.Return();
        ArrayPool<Vector2>.Shared.Return(keptAt);
        ArrayPool<bool>.Shared.Return(keptNear);
        float climbLimit = MathF.Max(s.StepHeight, cell * MathF.Tan(Math.Clamp(s.MaxSlope, 0f, 89f) * MathEx.Deg2Rad) * 1.05f);
        return new NavMesh(cell, origin, nx, nz, cellStart, spanY, spanCell, climbLimit, spanAt, near2, obstacles, radius, bodyLow, bodyHigh);
    }

    /// <summary>Spans under a box's most upward face, when it is flat enough to walk.</summary>
    private static void BoxTop(Collider c, int owner, Vector3 origin, float cell, int nx, int nz, float cosSlope, ref TopList found)
    {
        var t = c.Transform;
        var h = c.ShapeSize * 0.5f;
        var o = t.TransformPoint(c.ShapeCenter - h);
        Span<Vector3> e = stackalloc Vector3[3];
        e[0] = t.TransformPoint(c.ShapeCenter + new Vector3(h.X, -h.Y, -h.Z)) - o;
        e[1] = t.TransformPoint(c.ShapeCenter + new Vector3(-h.X, h.Y, -h.Z)) - o;
        e[2] = t.TransformPoint(c.ShapeCenter + new Vector3(-h.X, -h.Y, h.Z)) - o;
        int up = 0; float best = -1f;
        for (int k = 0; k < 3; k++)
        {
            float len = e[k].Length();
            if (len < 1e-6f) return;
            float ny = MathF.Abs(e[k].Y) / len;
            if (ny > best) { best = ny; up = k; }
        }
        if (best < cosSlope) return;
        var n = Vector3.Normalize(e[up].Y >= 0 ? e[up] : -e[up]);
        var faceOrigin = e[up].Y >= 0 ? o + e[up] : o;
        var a = e[(up + 1) % 3]; var b = e[(up + 2) % 3];
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = new Vector2(faceOrigin.X, faceOrigin.Z);
        q[1] = q[0] + new Vector2(a.X, a.Z);
        q[2] = q[1] + new Vector2(b.X, b.Z);
        q[3] = q[0] + new Vector2(b.X, b.Z);
        float x0 = MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X)), x1 = MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X));
        float z0 = MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y)), z1 = MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y));
        int cx0 = Math.Max(0, (int)MathF.Floor((x0 - origin.X) / cell)), cx1 = Math.Min(nx - 1, (int)MathF.Floor((x1 - origin.X) / cell));
        int cz0 = Math.Max(0, (int)MathF.Floor((z0 - origin.Z) / cell)), cz1 = Math.Min(nz - 1, (int)MathF.Floor((z1 - origin.Z) / cell));
        float sign = Cross2(q[1] - q[0], q[2] - q[1]) >= 0 ? 1f : -1f;
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++)
            {
                var p = new Vector2(origin.X + (x + 0.5f) * cell, origin.Z + (z + 0.5f) * cell);
                bool inside = true;
                for (int k = 0; k < 4 && inside; k++) inside = Cross2(q[(k + 1) % 4] - q[k], p - q[k]) * sign >= -1e-6f;
                if (!inside) continue;
                float y = faceOrigin.Y - (n.X * (p.X - faceOrigin.X) + n.Z * (p.Y - faceOrigin.Z)) / n.Y;
                found.Add(z * nx + x, y, owner);
            }
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A walkable surface found over a cell while baking, and the solid whose top it is.</summary>
    private struct Top
    {
        public int cell;
        public float y;
        public int owner;
    }

    /// <summary>
    /// The surfaces a bake finds, in buffers borrowed from the shared pool and given back when the
    /// bake is done: a big level finds a hundred thousand or more, and lists of them grown by
    /// doubling left megabytes of garbage behind every load.
    /// </summary>
    private struct TopList
    {
        private Top[] items;
        private Top[]? sorted;
        private int count;

        public TopList(int capacity) { items = ArrayPool<Top>.Shared.Rent(Math.Max(16, capacity)); sorted = null; count = 0; }

        public void Add(int cell, float y, int owner)
        {
            if (count == items.Length)
            {
                var grown = ArrayPool<Top>.Shared.Rent(items.Length * 2);
                Array.Copy(items, grown, count);
                ArrayPool<Top>.Shared.Return(items);
                items = grown;
            }
            items[count++] = new Top { cell = cell, y = y, owner = owner };
        }

        /// <summary>
        /// The surfaces by cell (counted into <paramref name="cellStart"/>, which holds nx × nz + 1
        /// zeros), and within a cell from the lowest up; surfaces at one height keep the order they
        /// were found in.
        /// </summary>
        public Span<Top> SortByCell(int[] cellStart)
        {
            for (int i = 0; i < count; i++) cellStart[items[i].cell + 1]++;
            for (int c = 0; c + 1 < cellStart.Length; c++) cellStart[c + 1] += cellStart[c];
            var into = sorted = ArrayPool<Top>.Shared.Rent(Math.Max(16, count));
            for (int i = 0; i < count; i++) into[cellStart[items[i].cell]++] = items[i];
            // Each cell's run now ends where the next begins; a cell holds a few surfaces at most.
            for (int c = 0, from = 0; c + 1 < cellStart.Length; c++)
            {
                int to = cellStart[c];
                for (int i = from + 1; i < to; i++)
                {
                    var t = into[i];
                    int j = i - 1;
                    while (j >= from && into[j].y > t.y) { into[j + 1] = into[j]; j--; }
                    into[j + 1] = t;
                }
                from = to;
            }
            return into.AsSpan(0, count);
        }

        public void Return()
        {
            ArrayPool<Top>.Shared.Return(items);
            if (sorted != null) ArrayPool<Top>.Shared.Return(sorted);
            items = Array.Empty<Top>(); sorted = null; count = 0;
        }
    }

    /// <summary>Spans of mesh ground: a ray straight down through every cell centre under it.</summary>
    private static void RayTops(PhysicsSystem phys, Collider c, int owner, Vector3 origin, float cell, int nx, int nz, float cosSlope, ref TopList found)
    {
        var (bmin, bmax) = c.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor((bmin.X - origin.X) / cell)), x1 = Math.Min(nx - 1, (int)MathF.Floor((bmax.X - origin.X) / cell));
        int z0 = Math.Max(0, (int)MathF.Floor((bmin.Z - origin.Z) / cell)), z1 = Math.Min(nz - 1, (int)MathF.Floor((bmax.Z - origin.Z) / cell));
        float top = bmax.Y + 0.5f, depth = bmax.Y - bmin.Y + 1f;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var from = new Vector3(origin.X + (x + 0.5f) * cell, top, origin.Z + (z + 0.5f) * cell);
                if (!phys.RaycastCollider(c, from, -Vector3.UnitY, depth, out var d, out var n)) continue;
                if (n.Y < cosSlope) continue;
                found.Add(z * nx + x, top - d, owner);
            }
    }

    private void Link()
    {
        Array.Fill(links, -1);
        for (int sp = 0; sp < spanY.Length; sp++)
        {
            int c = spanCell[sp], x = c % nx, z = c / nx;
            for (int d = 0; d < 4; d++) links[sp * 8 + d] = Closest(x + Dx[d], z + Dz[d], spanY[sp], climb);
        }
        for (int sp = 0; sp < spanY.Length; sp++)
        {
            int c = spanCell[sp], x = c % nx, z = c / nx;
            for (int d = 4; d < 8; d++)
            {
                // A diagonal needs both sides open, so agents never cut a wall's corner.
                int a = links[sp * 8 + (Dx[d] > 0 ? 0 : 1)], b = links[sp * 8 + (Dz[d] > 0 ? 2 : 3)];
                if (a < 0 || b < 0) continue;
                links[sp * 8 + d] = Closest(x + Dx[d], z + Dz[d], spanY[sp], climb);
            }
        }
    }

    private void Label()
    {
        Array.Fill(component, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int sp = 0; sp < spanY.Length; sp++)
        {
            if (component[sp] >= 0) continue;
            component[sp] = next;
            stack.Push(sp);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    int nb = links[cur * 8 + d];
                    if (nb >= 0 && component[nb] < 0) { component[nb] = next; stack.Push(nb); }
                }
            }
            next++;
        }
    }

    private int Closest(int x, int z, float y, float maxDy)
    {
        if ((uint)x >= (uint)nx || (uint)z >= (uint)nz) return -1;
        int c = z * nx + x, best = -1;
        float bestDy = maxDy;
        for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
        {
            float dy = MathF.Abs(spanY[i] - y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    /// <summary>Moves p (on a surface at height y) out of the solids to <paramref name="r"/>; false when it cannot be cleared.</summary>
    internal bool KeepClear(ref Vector3 p, float y, float r)
    {
        var q = new Vector2(p.X, p.Z);
        bool ok = obstacles.PushOut(ref q, y, bodyLow, bodyHigh, r);
        p.X = q.X; p.Z = q.Y;
        return ok;
    }

    internal Vector3 SpanPosition(int span) => new(spanAt[span].X, spanY[span], spanAt[span].Y);

    internal Vector3 CellCentre(int span)
    {
        int c = spanCell[span];
        return new Vector3(origin.X + (c % nx + 0.5f) * cell, spanY[span], origin.Z + (c / nx + 0.5f) * cell);
    }

    internal int CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - origin.X) / cell);
        z = (int)MathF.Floor((p.Z - origin.Z) / cell);
        if ((uint)x >= (uint)nx || (uint)z >= (uint)nz) return -1;
        return z * nx + x;
    }

    /// <summary>The span under or nearest to <paramref name="p"/> within <paramref name="maxDistance"/>, or -1.</summary>
    internal int FindSpan(Vector3 p, float maxDistance)
    {
        if (spanY.Length == 0) return -1;
        int r = Math.Max(0, (int)MathF.Ceiling(maxDistance / cell));
        int cx = (int)MathF.Floor((p.X - origin.X) / cell), cz = (int)MathF.Floor((p.Z - origin.Z) / cell);
        int best = -1; float bestD = maxDistance * maxDistance;
        for (int ring = 0; ring <= r; ring++)
        {
            for (int z = cz - ring; z <= cz + ring; z++)
                for (int x = cx - ring; x <= cx + ring; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != ring) continue;
                    if ((uint)x >= (uint)nx || (uint)z >= (uint)nz) continue;
                    int c = z * nx + x;
                    for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
                    {
                        var sp = CellCentre(i);
                        float dy = p.Y - spanY[i];
                        // Points a little above a floor (a body's centre) belong to it more than to the floor above.
                        float vertical = dy >= -0.5f && dy <= 2.5f ? 0f : MathF.Min(MathF.Abs(dy + 0.5f), MathF.Abs(dy - 2.5f));
                        float hx = MathF.Max(0f, MathF.Abs(p.X - sp.X) - cell * 0.5f), hz = MathF.Max(0f, MathF.Abs(p.Z - sp.Z) - cell * 0.5f);
                        // Among floors that all count, the one just under the point wins (a marker on a loft is on the loft).
                        float under = dy >= 0f ? dy : -3f * dy;
                        float d2 = hx * hx + hz * hz + vertical * vertical + 1e-3f * under * under;
                        if (d2 <= bestD) { bestD = d2; best = i; }
                    }
                }
            if (best >= 0 && ring * cell > MathF.Sqrt(bestD) + cell) break;
        }
        return best;
    }

    /// <summary>The nearest point on the walkable surface within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 onMesh)
    {
        int sp = FindSpan(position, maxDistance);
        if (sp < 0) { onMesh = position; return false; }
        onMesh = ClampToSpan(position, sp);
        return true;
    }

    internal Vector3 ClampToSpan(Vector3 p, int span)
    {
        var c = CellCentre(span);
        float h = cell * 0.5f;
        return new Vector3(Math.Clamp(p.X, c.X - h, c.X + h), spanY[span], Math.Clamp(p.Z, c.Z - h, c.Z + h));
    }

    /// <summary>Whether an agent can walk between two places, each within <paramref name="tolerance"/> of the walkable surface.</summary>
    public bool Connected(Vector3 a, Vector3 b, float tolerance) => SameRegion(FindSpan(a, tolerance), FindSpan(b, tolerance));

    public bool SameRegion(int a, int b) => a >= 0 && b >= 0 && component[a] == component[b];

    internal static int DirIndex(int sx, int sz)
    {
        for (int i = 0; i < 8; i++) if (Dx[i] == sx && Dz[i] == sz) return i;
        return -1;
    }

    /// <summary>The span an agent on <paramref name="span"/> stands on after moving to <paramref name="p"/>, or -1 if it cannot walk there in one move.</summary>
    internal int Step(int span, Vector3 p)
    {
        int c = CellOf(p, out int x, out int z);
        if (c < 0) return -1;
        int sc = spanCell[span];
        int cx = sc % nx, cz = sc / nx;
        if (x == cx && z == cz) return span;
        if (Math.Abs(x - cx) > 1 || Math.Abs(z - cz) > 1) return Visible(span, SpanPosition(span), p) ? FindSpan(p, cell) : -1;
        return links[span * 8 + DirIndex(Math.Sign(x - cx), Math.Sign(z - cz))];
    }

    private readonly PriorityQueue<int, float> fieldQueue = new();

    /// <summary>Distances to a goal span from every span of its region, and the next span on the way.</summary>
    internal sealed class FlowField
    {
        public int goal;
        public readonly float[] cost;
        public readonly int[] next;
        public double builtAt;
        public double lastUsed;

        public FlowField(int spans)
        {
            cost = new float[spans];
            next = new int[spans];
        }

        public bool Complete { get; private set; }

        /// <summary>Dijkstra outwards from the goal over the linked spans, all at once.</summary>
        public void Build(NavMesh mesh, int goalSpan)
        {
            Begin(mesh, goalSpan);
            Advance(mesh, int.MaxValue);
        }

        /// <summary>Starts a build that <see cref="Advance"/> carries on frame by frame.</summary>
        public void Begin(NavMesh mesh, int goalSpan)
        {
            goal = goalSpan;
            Complete = false;
            Array.Fill(cost, float.MaxValue);
            Array.Fill(next, -1);
            var q = mesh.fieldQueue;
            q.Clear();
            cost[goal] = 0f; next[goal] = goal;
            q.Enqueue(goal, 0f);
        }

        /// <summary>Settles up to <paramref name="budget"/> spans; true once the whole region is done.</summary>
        public bool Advance(NavMesh mesh, int budget)
        {
            var q = mesh.fieldQueue;
            float diag = mesh.cell * 1.41421356f;
            var links = mesh.links;
            while (budget-- > 0 && q.TryDequeue(out int cur, out float c))
            {
                if (c > cost[cur]) continue;
                int baseIndex = cur * 8;
                for (int d = 0; d < 8; d++)
                {
                    int nb = links[baseIndex + d];
                    if (nb < 0) continue;
                    float g = c + (d < 4 ? mesh.cell : diag);
                    if (g >= cost[nb]) continue;
                    cost[nb] = g; next[nb] = cur;
                    q.Enqueue(nb, g);
                }
            }
            Complete = q.Count == 0;
            return Complete;
        }
    }
}
