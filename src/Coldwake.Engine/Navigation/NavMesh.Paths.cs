using System.Numerics;

namespace Coldwake.Engine;

// Ways over the baked spans: A* between two spans, then the corners a walker needs by line of sight.
public sealed partial class NavMesh
{
    /// <summary>
    /// The corners of a walk from <paramref name="start"/> to <paramref name="goal"/>, each within
    /// <paramref name="tolerance"/> of the walkable surface, ending at the goal. False when no walk joins them.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 goal, float tolerance, List<Vector3> corners)
    {
        corners.Clear();
        return FindPath(FindSpan(start, tolerance), FindSpan(goal, tolerance), start, goal, corners);
    }

    /// <summary>A* from one span to another, then corners by line of sight. False when no path exists.</summary>
    internal bool FindPath(int from, int to, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        if (from < 0 || to < 0 || component[from] != component[to]) return false;
        if (!Search(from, to)) return false;
        spanPath.Clear();
        for (int s = to; s != from; s = cameFrom[s]) spanPath.Add(s);
        spanPath.Add(from);
        spanPath.Reverse();

        // Keep only the turning points a straight walk cannot skip.
        var at = start;
        int atSpan = from;
        int i = 0;
        while (i < spanPath.Count - 1)
        {
            int far = i + 1;
            for (int j = spanPath.Count - 1; j > i + 1; j--)
                if (Visible(atSpan, at, SpanPosition(spanPath[j]), spanPath[j])) { far = j; break; }
            if (far == spanPath.Count - 1) break;
            at = SpanPosition(spanPath[far]);
            atSpan = spanPath[far];
            corners.Add(at);
            i = far;
        }
        corners.Add(ClampToSpan(goal, to));
        return true;
    }

    private bool Search(int from, int to)
    {
        if (stamp.Length != spanY.Length)
        {
            gScore = new float[spanY.Length];
            cameFrom = new int[spanY.Length];
            stamp = new int[spanY.Length];
            closed = new bool[spanY.Length];
        }
        if (++currentStamp == int.MaxValue) { Array.Clear(stamp); currentStamp = 1; }
        open.Clear();
        var goal = SpanPosition(to);
        Touch(from); gScore[from] = 0f; cameFrom[from] = from;
        open.Enqueue(from, Heuristic(from, goal));
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == to) return true;
            closed[cur] = true;
            for (int d = 0; d < 8; d++)
            {
                int nb = links[cur * 8 + d];
                if (nb < 0) continue;
                Touch(nb);
                if (closed[nb]) continue;
                float g = gScore[cur] + (d < 4 ? cell : cell * 1.41421356f);
                if (g >= gScore[nb]) continue;
                gScore[nb] = g; cameFrom[nb] = cur;
                open.Enqueue(nb, g + Heuristic(nb, goal));
            }
        }
        return false;
    }

    private void Touch(int s)
    {
        if (stamp[s] == currentStamp) return;
        stamp[s] = currentStamp; gScore[s] = float.MaxValue; closed[s] = false;
    }

    private float Heuristic(int s, Vector3 goal)
    {
        var p = SpanPosition(s);
        float dx = MathF.Abs(p.X - goal.X), dz = MathF.Abs(p.Z - goal.Z);
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz);
    }

    /// <summary>
    /// Whether a straight walk from <paramref name="a"/> (on span <paramref name="fromSpan"/>) reaches
    /// <paramref name="b"/> over linked spans, and ends on <paramref name="toSpan"/> when one is given
    /// (a walk that ends on the floor under a loft has not reached the loft).
    /// </summary>
    internal bool Visible(int fromSpan, Vector3 a, Vector3 b, int toSpan = -1)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        if (len < 1e-5f) return toSpan < 0 || MathF.Abs(spanY[fromSpan] - spanY[toSpan]) <= climb;
        int samples = (int)MathF.Ceiling(len / (cell * 0.25f));
        int span = fromSpan;
        int cx = spanCell[span] % nx, cz = spanCell[span] / nx;
        for (int k = 1; k <= samples; k++)
        {
            float t = k / (float)samples;
            int x = (int)MathF.Floor((a.X + d.X * t - origin.X) / cell);
            int z = (int)MathF.Floor((a.Z + d.Y * t - origin.Z) / cell);
            if (x == cx && z == cz) continue;
            int sx = Math.Sign(x - cx), sz = Math.Sign(z - cz);
            if (Math.Abs(x - cx) > 1 || Math.Abs(z - cz) > 1) return false;
            int dir = DirIndex(sx, sz);
            int nb = links[span * 8 + dir];
            if (nb < 0) return false;
            span = nb; cx = x; cz = z;
        }
        return toSpan < 0 || span == toSpan || (spanCell[span] == spanCell[toSpan] && MathF.Abs(spanY[span] - spanY[toSpan]) <= climb);
    }
}
