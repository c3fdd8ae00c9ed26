using System.Numerics;
using System.Runtime.InteropServices;

namespace Coldwake.Engine;

/// <summary>
/// The static solids as navigation sees them: each one's outline on the ground (a convex polygon)
/// and, for boxes, its exact height range over any point, so a ramp's low end does not block the
/// floor it starts from. Agents are kept at their radius from these outlines exactly, wherever the
/// walls stand against the walkable grid; the grid itself only has to say which way to go.
/// </summary>
internal sealed class NavObstacles
{
    private const float BucketSize = 2f;

    private struct Shape
    {
        public int start, count;          // the outline: points[start .. start + count), counter-clockwise
        public float minX, minZ, maxX, maxZ, minY, maxY;
        public bool box;
        public Vector3 origin;            // a corner of the box
        public Vector3 inv0, inv1, inv2;  // rows of the inverse of the box's edge matrix
        public Vector2 centroid;
    }

    private readonly List<Shape> shapes = new();
    private readonly List<Vector2> points = new();
    // Beside each outline point, the outward normal of the edge it starts (zero for an edge too
    // short to have one): the clearance tests ask for every edge of every shape near every cell.
    private readonly List<Vector2> normals = new();
    private int[] bucketStart = new int[1];
    private int[] bucketItems = Array.Empty<int>();
    private int bw, bh;
    private Vector2 bOrigin;

    public int Count => shapes.Count;

    public void Add(Collider c)
    {
        var (bmin, bmax) = c.Bounds;
        var s = new Shape { minY = bmin.Y, maxY = bmax.Y, start = points.Count };
        if (c.Kind == ColliderKind.Box)
        {
            var t = c.Transform;
            var h = c.ShapeSize * 0.5f;
            var o = t.TransformPoint(c.ShapeCenter - h);
            var e1 = t.TransformPoint(c.ShapeCenter + new Vector3(h.X, -h.Y, -h.Z)) - o;
            var e2 = t.TransformPoint(c.ShapeCenter + new Vector3(-h.X, h.Y, -h.Z)) - o;
            var e3 = t.TransformPoint(c.ShapeCenter + new Vector3(-h.X, -h.Y, h.Z)) - o;
            var m = new Matrix4x4(e1.X, e1.Y, e1.Z, 0, e2.X, e2.Y, e2.Z, 0, e3.X, e3.Y, e3.Z, 0, 0, 0, 0, 1);
            if (Matrix4x4.Invert(m, out var inv))
            {
                // Row vectors: p = a e1 + b e2 + c e3, so (a, b, c) = p * inv; keep its columns as rows.
                s.box = true;
                s.origin = o;
                s.inv0 = new Vector3(inv.M11, inv.M21, inv.M31);
                s.inv1 = new Vector3(inv.M12, inv.M22, inv.M32);
                s.inv2 = new Vector3(inv.M13, inv.M23, inv.M33);
            }
            Span<Vector2> corners = stackalloc Vector2[8];
            for (int k = 0; k < 8; k++)
            {
                var p = o + ((k & 1) != 0 ? e1 : Vector3.Zero) + ((k & 2) != 0 ? e2 : Vector3.Zero) + ((k & 4) != 0 ? e3 : Vector3.Zero);
                corners[k] = new Vector2(p.X, p.Z);
            }
            Hull(corners);
        }
        else
        {
            points.Add(new Vector2(bmin.X, bmin.Z)); points.Add(new Vector2(bmax.X, bmin.Z));
            points.Add(new Vector2(bmax.X, bmax.Z)); points.Add(new Vector2(bmin.X, bmax.Z));
        }
        s.count = points.Count - s.start;
        for (int k = 0; k < s.count; k++)
        {
            var e = points[s.start + (k + 1) % s.count] - points[s.start + k];
            normals.Add(e.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(new Vector2(e.Y, -e.X))); // outward for a counter-clockwise outline
        }
        s.minX = bmin.X; s.minZ = bmin.Z; s.maxX = bmax.X; s.maxZ = bmax.Z;
        var sum = Vector2.Zero;
        for (int k = 0; k < s.count; k++) sum += points[s.start + k];
        s.centroid = sum / Math.Max(1, s.count);
        shapes.Add(s);
    }

    /// <summary>Counter-clockwise convex hull (monotone chain) of projected corners, appended to the points.</summary>
    private void Hull(Span<Vector2> p)
    {
        p.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        Span<Vector2> h = stackalloc Vector2[16];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
            h[k++] = p[i];
        }
        for (int i = 0; i < k - 1; i++) points.Add(h[i]);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Sorts the shapes into 2 m buckets, each holding every shape within <paramref name="reach"/> of it.</summary>
    public void Index(float reach)
    {
        if (shapes.Count == 0) return;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var s in shapes) { x0 = MathF.Min(x0, s.minX); z0 = MathF.Min(z0, s.minZ); x1 = MathF.Max(x1, s.maxX); z1 = MathF.Max(z1, s.maxZ); }
        bOrigin = new Vector2(x0 - reach - BucketSize, z0 - reach - BucketSize);
        bw = (int)((x1 - x0 + 2 * reach) / BucketSize) + 3;
        bh = (int)((z1 - z0 + 2 * reach) / BucketSize) + 3;
        var counts = new int[bw * bh + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 0; i < bw * bh; i++) counts[i + 1] += counts[i];
                bucketStart = (int[])counts.Clone();
                bucketItems = new int[counts[bw * bh]];
            }
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                int bx0 = Bx(s.minX - reach), bx1 = Bx(s.maxX + reach), bz0 = Bz(s.minZ - reach), bz1 = Bz(s.maxZ + reach);
                for (int z = bz0; z <= bz1; z++)
                    for (int x = bx0; x <= bx1; x++)
                    {
                        if (pass == 0) counts[z * bw + x + 1]++;
                        else bucketItems[counts[z * bw + x]++] = i;
                    }
            }
        }
    }

    private int Bx(float x) => Math.Clamp((int)((x - bOrigin.X) / BucketSize), 0, Math.Max(0, bw - 1));
    private int Bz(float z) => Math.Clamp((int)((z - bOrigin.Y) / BucketSize), 0, Math.Max(0, bh - 1));

    /// <summary>The shapes that may stand within the indexed reach of a point.</summary>
    public ReadOnlySpan<int> Near(float x, float z)
    {
        if (bw == 0) return ReadOnlySpan<int>.Empty;
        int b = Bz(z) * bw + Bx(x);
        return new ReadOnlySpan<int>(bucketItems, bucketStart[b], bucketStart[b + 1] - bucketStart[b]);
    }

    /// <summary>Where a vertical line through (x, z) is inside the shape; false when it misses.</summary>
    private bool Vertical(in Shape s, float x, float z, out float lo, out float hi)
    {
        if (!s.box) { lo = s.minY; hi = s.maxY; return true; }
        lo = float.NegativeInfinity; hi = float.PositiveInfinity;
        var b = new Vector3(x - s.origin.X, -s.origin.Y, z - s.origin.Z);
        // Each box coordinate along the line is base + y * slope and must lie in [0, 1].
        for (int k = 0; k < 3; k++)
        {
            var row = k == 0 ? s.inv0 : k == 1 ? s.inv1 : s.inv2;
            float basis = Vector3.Dot(row, b), slope = row.Y;
            if (MathF.Abs(slope) < 1e-7f)
            {
                if (basis < -1e-4f || basis > 1f + 1e-4f) return false;
                continue;
            }
            float a = -basis / slope, c = (1f - basis) / slope;
            if (a > c) (a, c) = (c, a);
            lo = MathF.Max(lo, a); hi = MathF.Min(hi, c);
        }
        return lo <= hi;
    }

    /// <summary>The nearest point of the shape's outline to p (p itself when inside) and the distance.</summary>
    private float Closest(in Shape s, Vector2 p, out Vector2 closest, out Vector2 outward)
    {
        bool inside = true;
        float best = float.MaxValue;
        closest = p; outward = Vector2.Zero;
        float insideDepth = float.MaxValue;
        Vector2 exitNormal = Vector2.UnitX;
        var outline = CollectionsMarshal.AsSpan(points).Slice(s.start, s.count);
        var edgeNormals = CollectionsMarshal.AsSpan(normals).Slice(s.start, s.count);
        for (int k = 0; k < s.count; k++)
        {
            var a = outline[k];
            var b = outline[k + 1 == s.count ? 0 : k + 1];
            var e = b - a;
            float len2 = e.LengthSquared();
            if (len2 < 1e-12f) continue;
            var n = edgeNormals[k];
            float side = Vector2.Dot(p - a, n);
            if (side > 0f) inside = false;
            else if (-side < insideDepth) { insideDepth = -side; exitNormal = n; }
            float t = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
            var q = a + e * t;
            float d2 = Vector2.DistanceSquared(p, q);
            if (d2 < best) { best = d2; closest = q; }
        }
        if (inside)
        {
            outward = exitNormal;
            closest = p + exitNormal * insideDepth;
            return -insideDepth;
        }
        float d = MathF.Sqrt(best);
        outward = d > 1e-6f ? (p - closest) / d : Vector2.UnitX;
        return d;
    }

    /// <summary>Whether shape i stands in the body of an agent of height band (y + low, y + high) whose centre is within <paramref name="radius"/> of it.</summary>
    private bool Blocks(int i, Vector2 p, float y, float low, float high, float radius, out float distance, out Vector2 closest, out Vector2 outward)
    {
        // By reference: a shape is some ninety bytes, and this runs for every shape near every cell.
        ref readonly var s = ref CollectionsMarshal.AsSpan(shapes)[i];
        distance = float.MaxValue; closest = p; outward = Vector2.Zero;
        if (s.minY >= y + high || s.maxY <= y + low) return false;
        if (p.X < s.minX - radius || p.X > s.maxX + radius || p.Y < s.minZ - radius || p.Y > s.maxZ + radius) return false;
        distance = Closest(s, p, out closest, out outward);
        if (distance >= radius) return false;
        // The height range just inside the outline at the nearest point.
        var probe = distance < 0 ? p : closest + (s.centroid - closest) * 1e-3f;
        if (!Vertical(s, probe.X, probe.Y, out float lo, out float hi)) return false;
        return lo < y + high && hi > y + low;
    }

    /// <summary>
    /// Moves p out of every shape that stands within <paramref name="radius"/> of it at this height,
    /// a few rounds for corners. True when p ends clear of them all; <paramref name="skip"/> is a
    /// shape to leave out (the one the agent stands on).
    /// </summary>
    public bool PushOut(ref Vector2 p, float y, float low, float high, float radius, int skip = -1)
    {
        var near = Near(p.X, p.Y);
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            foreach (int i in near)
            {
                if (i == skip) continue;
                if (!Blocks(i, p, y, low, high, radius, out _, out var c, out var n)) continue;
                p = c + n * (radius + 1e-3f);
                moved = true;
            }
            if (!moved) return true;
        }
        foreach (int i in near)
            if (i != skip && Blocks(i, p, y, low, high, radius, out _, out _, out _)) return false;
        return true;
    }

    /// <summary>Whether any shape stands within <paramref name="radius"/> of p.</summary>
    public bool AnyNear(Vector2 p, float y, float low, float high, float radius, int skip = -1)
    {
        foreach (int i in Near(p.X, p.Y))
            if (i != skip && Blocks(i, p, y, low, high, radius, out _, out _, out _)) return true;
        return false;
    }

    /// <summary>Whether a body of <paramref name="radius"/> passes straight from a (at height ya) to b (at yb).</summary>
    public bool SegmentClear(Vector2 a, Vector2 b, float ya, float yb, float low, float high, float radius)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (radius * 0.5f + 0.02f)));
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            if (AnyNear(Vector2.Lerp(a, b, t), ya + (yb - ya) * t, low, high, radius)) return false;
        }
        return true;
    }
}
