// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using Jitter2.LinearMath;

namespace Coldwake.Engine;

/// <summary>
/// Shapes of the solid colliders that move without a body of their own (hit zones on animated
/// limbs), found through a uniform grid over the ground plane that is rebuilt from scratch every
/// step. Moving them through the physics world's tree would cost a bounds update and a pair search
/// per substep, and the pair search grows with how densely a crowd packs; rebuilding the grid costs
/// the same per shape however they crowd. The grid holds groups (see <see cref="MoverGroup"/>), one
/// box each; a group's shapes get their bounds worked out when a query first meets its box.
/// </summary>
internal sealed class MoverGrid
{
    /// <summary>A shape a cast may hit, with where the cast enters its bounds (in cast units).</summary>
    internal struct Candidate
    {
        public ColliderShape Shape;
        public float Enter;
    }

    private const float MinCell = 1f;

    private MoverGroup[] groups = new MoverGroup[64];
    private int count;
    private readonly CellBuckets cells = new();
    private int[] seen = new int[64];       // the query stamp that last met each group
    private int stamp;
    private float originX, originZ, cell = MinCell, invCell = 1f / MinCell;
    private int nx, nz;
    private JBoundingBox bounds;

    public int Count => count;

    public void Clear()
    {
        Array.Clear(groups, 0, count);
        count = 0;
        nx = nz = 0;
    }

    /// <summary>Adds a group with its <see cref="MoverGroup.Box"/> already set; <see cref="Build"/> makes it findable.</summary>
    public void Add(MoverGroup g)
    {
        if (count == groups.Length)
        {
            Array.Resize(ref groups, count * 2);
            Array.Resize(ref seen, count * 2);
        }
        groups[count++] = g;
    }

    public void Build()
    {
        nx = nz = 0;
        if (count == 0) return;
        var min = groups[0].Box.Min; var max = groups[0].Box.Max;
        for (int i = 1; i < count; i++)
        {
            ref readonly var b = ref groups[i].Box;
            min = JVector.Min(min, b.Min); max = JVector.Max(max, b.Max);
        }
        bounds = new JBoundingBox(min, max);
        float ex = MathF.Max(max.X - min.X, 1e-3f), ez = MathF.Max(max.Z - min.Z, 1e-3f);
        // About four cells a group at most, so a lone mover far from the rest cannot blow the grid up.
        float maxCells = 4f * count + 256f;
        cell = MathF.Max(MinCell, MathF.Sqrt(ex * ez / maxCells));
        invCell = 1f / cell;
        originX = min.X; originZ = min.Z;
        nx = Math.Max(1, (int)(ex * invCell) + 1);
        nz = Math.Max(1, (int)(ez * invCell) + 1);

        // Each group goes into every cell its box covers.
        cells.Begin(nx * nz);
        for (int i = 0; i < count; i++)
        {
            Range(groups[i].Box, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) cells.Count(z * nx + x);
        }
        cells.Prefix();
        // Backwards, as cells fill from their ends: each cell lists its groups in the order they came.
        for (int i = count - 1; i >= 0; i--)
        {
            Range(groups[i].Box, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) cells.Put(z * nx + x, i);
        }
        cells.Finish();
    }

    private void Range(in JBoundingBox b, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = CellX(b.Min.X); x1 = CellX(b.Max.X);
        z0 = CellZ(b.Min.Z); z1 = CellZ(b.Max.Z);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - originX) * invCell), 0, nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - originZ) * invCell), 0, nz - 1);

    private int NextStamp()
    {
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        return stamp;
    }

    /// <summary>Adds every shape whose bounds overlap <paramref name="box"/>, each once.</summary>
    public void Query(in JBoundingBox box, List<Jitter2.Collision.IDynamicTreeProxy> results)
    {
        if (nx == 0 || !Overlaps(box, bounds)) return;
        int from = results.Count;
        int s = NextStamp();
        var entries = cells.Entries;
        Range(box, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * nx + x;
                for (int k = cells.Start(c), end = cells.End(c); k < end; k++)
                {
                    int i = entries[k];
                    if (seen[i] == s) continue;
                    seen[i] = s;
                    var g = groups[i];
                    if (!Overlaps(box, g.Box)) continue;
                    g.EnsureBoxes();
                    for (int m = 0; m < g.Members.Count; m++)
                    {
                        var shapes = g.Members[m].shapes;
                        for (int h = 0; h < shapes.Count; h++)
                            if (Overlaps(box, shapes[h].QueryBox)) AddInOrder(results, from, shapes[h]);
                    }
                }
            }
    }

    /// <summary>Where a cast through the grid has got to; see <see cref="Begin"/> and <see cref="Next"/>.</summary>
    internal struct Walk
    {
        internal JVector Origin, Direction, Half;
        internal float MaxLambda;
        internal bool AlongX;         // the strips are columns of cells (x) or rows (z), across the cast's main direction
        internal int Strip, Last, Step;
        internal JVector A, B;        // the cast clipped to the grid
        internal int Stamp;
    }

    /// <summary>
    /// Starts a cast of a box of half size <paramref name="half"/> (a ray when it is zero) whose centre
    /// moves from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="maxLambda"/>;
    /// false when it cannot meet anything here.
    /// </summary>
    public bool Begin(JVector origin, JVector direction, float maxLambda, JVector half, out Walk walk)
    {
        walk = default;
        if (nx == 0) return false;
        var grown = new JBoundingBox(bounds.Min - half, bounds.Max + half);
        if (!Slab(origin, direction, grown, maxLambda, out float t0, out float t1)) return false;
        walk.Origin = origin; walk.Direction = direction; walk.Half = half; walk.MaxLambda = maxLambda;
        walk.A = origin + direction * t0;
        walk.B = origin + direction * t1;
        walk.AlongX = MathF.Abs(direction.X) >= MathF.Abs(direction.Z);
        float a = walk.AlongX ? walk.A.X : walk.A.Z, b = walk.AlongX ? walk.B.X : walk.B.Z;
        float h = walk.AlongX ? half.X : half.Z;
        if (b >= a) { walk.Strip = CellMajor(walk.AlongX, a - h); walk.Last = CellMajor(walk.AlongX, b + h); walk.Step = 1; }
        else { walk.Strip = CellMajor(walk.AlongX, a + h); walk.Last = CellMajor(walk.AlongX, b - h); walk.Step = -1; }
        walk.Stamp = NextStamp();
        return true;
    }

    private int CellMajor(bool alongX, float v) => alongX ? CellX(v) : CellZ(v);

    /// <summary>
    /// The next strip of cells the cast crosses, in the order it crosses them: the shapes of the groups
    /// there whose bounds it meets, nearest entry first, and the least entry any shape of a group
    /// further on can have (a group's shapes lie within its box).
    /// False when the cast has left the grid.
    /// </summary>
    public bool Next(ref Walk w, List<Candidate> results, out float laterEnter)
    {
        results.Clear();
        laterEnter = float.PositiveInfinity;
        if (w.Step == 0) return false;
        int k = w.Strip;
        if (k == w.Last) w.Step = 0; else w.Strip += w.Step;

        // The stretch of the cast whose main coordinate lies within the strip (widened by the half
        // size) covers a run of cells across it.
        bool ax = w.AlongX;
        float origin = ax ? originX : originZ;
        float lo0 = origin + k * cell, hi0 = origin + (k + 1) * cell;
        float hMajor = ax ? w.Half.X : w.Half.Z, hMinor = ax ? w.Half.Z : w.Half.X;
        float a = ax ? w.A.X : w.A.Z, b = ax ? w.B.X : w.B.Z;
        float am = ax ? w.A.Z : w.A.X, bm = ax ? w.B.Z : w.B.X;
        float d = b - a;
        float lo = 0f, hi = 1f;
        if (MathF.Abs(d) > 1e-9f)
        {
            float ua = (lo0 - hMajor - a) / d, ub = (hi0 + hMajor - a) / d;
            lo = MathF.Max(0f, MathF.Min(ua, ub)); hi = MathF.Min(1f, MathF.Max(ua, ub));
        }
        if (lo <= hi)
        {
            float ma = am + (bm - am) * lo, mb = am + (bm - am) * hi;
            int m0 = CellMajor(!ax, MathF.Min(ma, mb) - hMinor), m1 = CellMajor(!ax, MathF.Max(ma, mb) + hMinor);
            var entries = cells.Entries;
            for (int m = m0; m <= m1; m++)
            {
                int c = ax ? m * nx + k : k * nx + m;
                for (int e = cells.Start(c), end = cells.End(c); e < end; e++)
                {
                    int i = entries[e];
                    if (seen[i] == w.Stamp) continue;
                    seen[i] = w.Stamp;
                    var g = groups[i];
                    if (!Meets(w, g.Box, out _)) continue;
                    g.EnsureBoxes();
                    for (int n = 0; n < g.Members.Count; n++)
                    {
                        var shapes = g.Members[n].shapes;
                        for (int h = 0; h < shapes.Count; h++)
                            if (Meets(w, shapes[h].QueryBox, out float enter)) Insert(results, new Candidate { Shape = shapes[h], Enter = enter });
                    }
                }
            }
        }
        // Anything met in a later strip lies beyond this strip's far side, less the half size.
        if (w.Step != 0)
        {
            float dirMajor = ax ? w.Direction.X : w.Direction.Z, oMajor = ax ? w.Origin.X : w.Origin.Z;
            float far = w.Step > 0 ? hi0 - hMajor : lo0 + hMajor;
            laterEnter = MathF.Abs(dirMajor) > 1e-12f ? MathF.Max(0f, (far - oMajor) / dirMajor) : 0f;
        }
        return true;
    }

    /// <summary>Whether the cast meets a box, and where it enters it.</summary>
    private static bool Meets(in Walk w, in JBoundingBox b, out float enter)
        => Slab(w.Origin, w.Direction, new JBoundingBox(b.Min - w.Half, b.Max + w.Half), w.MaxLambda, out enter, out _);

    /// <summary>Nearest entry first; shapes entered at the same distance in the order they came into the grid.</summary>
    private static void Insert(List<Candidate> list, Candidate c)
    {
        int i = list.Count;
        list.Add(c);
        while (i > 0 && (list[i - 1].Enter > c.Enter || (list[i - 1].Enter == c.Enter && list[i - 1].Shape.GridOrder > c.Shape.GridOrder)))
        {
            list[i] = list[i - 1];
            i--;
        }
        list[i] = c;
    }

    /// <summary>Adds a shape to the grid's part of a result list (from <paramref name="from"/> on), in the order shapes came into the grid.</summary>
    private static void AddInOrder(List<Jitter2.Collision.IDynamicTreeProxy> list, int from, ColliderShape s)
    {
        int i = list.Count;
        list.Add(s);
        while (i > from && ((ColliderShape)list[i - 1]).GridOrder > s.GridOrder) { list[i] = list[i - 1]; i--; }
        list[i] = s;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Where the ray origin + t·direction, t in [0, maxLambda], is inside the box.</summary>
    private static bool Slab(JVector o, JVector d, in JBoundingBox box, float maxLambda, out float enter, out float exit)
    {
        enter = 0f; exit = maxLambda;
        return Axis(o.X, d.X, box.Min.X, box.Max.X, ref enter, ref exit)
            && Axis(o.Y, d.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Axis(o.Z, d.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    private static bool Axis(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float ta = (min - o) * inv, tb = (max - o) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > enter) enter = ta;
        if (tb < exit) exit = tb;
        return enter <= exit;
    }
}
