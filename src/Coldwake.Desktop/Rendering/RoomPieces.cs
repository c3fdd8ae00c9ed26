using System.Numerics;
using EngineMesh = Coldwake.Engine.Mesh;
using EngineColor = Coldwake.Engine.Color;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// The level's merged walls and floors cut up by the room each face lies in, and within a room by the
/// light that falls into it through a doorway or window. A merged chunk covers an area of the plan
/// and so spans several rooms; cut into pieces, each piece is drawn knowing exactly which lamps light
/// it (its room's, and those whose light comes through an opening onto it), so the shader lights it
/// with those and has nothing to decide pixel by pixel. A face belongs to the room the map gives for
/// the whole of it, a little off the face along its normal (so a wall's two faces fall into the rooms
/// they face); a face across rooms is halved along the map's texel lines until each part lies in one.
/// The light through an opening is the pyramid from the lamp through the opening's rectangle: a face
/// in the room beyond is cut along it, and the part inside is lit by that lamp. Worked out once for
/// each mesh while it stays put.
/// </summary>
internal sealed class RoomPieces
{
    /// <summary>
    /// One part of a mesh: drawn with the source's placement; bounds in engine world space;
    /// <see cref="Rooms"/> and <see cref="Only"/> as a draw item takes them (see <see cref="DrawItem"/>);
    /// <see cref="Through"/> the lamps (renderer space) whose light reaches it through an opening.
    /// </summary>
    public readonly record struct Piece(EngineMesh Mesh, int Room, Vector3 Centre, Vector3 HalfSize, float Radius, ulong Rooms, int Only, Vector3[] Through)
    {
        /// <summary>Small leftovers across rooms (under the walls), lit by every room they touch.</summary>
        public bool Mixed => Room < 0;
    }

    /// <summary>A lamp that shines through an opening into the room beyond, as the pieces are cut for it (engine space).</summary>
    public readonly record struct PortalLamp(Vector3 Position, float Range, int Beyond, RoomMap.Portal Opening);

    /// <summary>Marks the faces that straddle rooms.</summary>
    public const int MixedRoom = -1;

    private readonly Dictionary<EngineMesh, (int Version, Matrix4x4 World, Piece[] Pieces)> cache = new();
    private readonly GpuCache gpu;

    public RoomPieces(GpuCache gpu) { this.gpu = gpu; }

    /// <summary>The pieces of a mesh placed by <paramref name="world"/>, cut for the level's lamps that shine through openings.</summary>
    public Piece[] Of(RoomMap rooms, EngineMesh mesh, in Matrix4x4 world, IReadOnlyList<PortalLamp> lamps)
    {
        if (cache.TryGetValue(mesh, out var known) && known.Version == mesh.Version && known.World == world) return known.Pieces;
        if (known.Pieces != null) Release(known.Pieces);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var pieces = Split(rooms, mesh, world, lamps);
        CutTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        cache[mesh] = (mesh.Version, world, pieces);
        return pieces;
    }

    /// <summary>Time spent cutting so far (stopwatch ticks), for the benchmark.</summary>
    public long CutTicks { get; private set; }

    /// <summary>Forgets every piece (a new scene): their GPU copies are freed at once.</summary>
    public void Clear()
    {
        foreach (var (_, entry) in cache) Release(entry.Pieces);
        cache.Clear();
    }

    private void Release(Piece[] pieces)
    {
        foreach (var p in pieces) gpu.Forget(p.Mesh);
    }

    // ---- cutting ----

    /// <summary>Splits a mesh into its pieces; internal so tests can cut a plan's chunks without a window.</summary>
    internal Piece[] Split(RoomMap rooms, EngineMesh mesh, in Matrix4x4 world, IReadOnlyList<PortalLamp> lamps)
        => Finish(rooms, mesh, world, new Cutter(rooms, mesh, world, lamps).Cut());

    /// <summary>
    /// Cuts every mesh of a level at once (the scene's first frame), side by side on the worker
    /// threads: the faces are sorted and cut in parallel, the pieces' meshes made here after.
    /// </summary>
    public void CutAll(RoomMap rooms, IReadOnlyList<(EngineMesh Mesh, Matrix4x4 World)> meshes, IReadOnlyList<PortalLamp> lamps)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var cut = new Dictionary<(int Room, ulong Lit), PieceBuilder>[meshes.Count];
        Parallel.For(0, meshes.Count, i => cut[i] = new Cutter(rooms, meshes[i].Mesh, meshes[i].World, lamps).Cut());
        for (int i = 0; i < meshes.Count; i++)
        {
            var (mesh, world) = meshes[i];
            if (cache.TryGetValue(mesh, out var known)) Release(known.Pieces);
            cache[mesh] = (mesh.Version, world, Finish(rooms, mesh, world, cut[i]));
        }
        CutTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private static Piece[] Finish(RoomMap rooms, EngineMesh mesh, in Matrix4x4 world, Dictionary<(int Room, ulong Lit), PieceBuilder> builders)
    {
        var pieces = new List<Piece>(builders.Count);
        foreach (var (key, b) in builders) if (!b.Empty) pieces.Add(b.Build(rooms, mesh, world, key.Room, key.Lit));
        return pieces.ToArray();
    }

    /// <summary>The cutting of one mesh, with the state it keeps while it works.</summary>
    private sealed class Cutter
    {
        private readonly RoomMap rooms;
        private readonly EngineMesh mesh;
        private readonly Matrix4x4 world;
        private readonly Vector3 offset;    // the mesh's placement (a plain offset for the meshes that are cut)
        private readonly IReadOnlyList<PortalLamp> lamps;
        private readonly Dictionary<(int Room, ulong Lit), PieceBuilder> builders = new();

        public Cutter(RoomMap rooms, EngineMesh mesh, in Matrix4x4 world, IReadOnlyList<PortalLamp> lamps)
        {
            this.rooms = rooms; this.mesh = mesh; this.world = world; this.lamps = lamps;
            offset = world.Translation;
        }

        /// <summary>Sorts and cuts the mesh's faces into the builders of its pieces. Touches nothing but its own state, so meshes can be cut side by side.</summary>
        public Dictionary<(int Room, ulong Lit), PieceBuilder> Cut()
        {
            var v = mesh.Vertices; var n = mesh.Normals; var idx = mesh.Indices;
            // Faces are cut in world space: the chunks of a plan are placed by a plain offset, and a mesh
            // placed otherwise is only sorted face by face.
            bool cuttable = IsOffset(world);
            for (int t = 0; t < idx.Length;)
            {
                var normal = n.Length == v.Length ? n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]] : Vector3.Zero;
                if (!cuttable)
                {
                    int room = RoomOf(rooms, world, v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], normal);
                    For(room, 0).AddSource(t, 1);
                    t += 3;
                    continue;
                }
                // A quad (two triangles a-b-c, a-c-d of one plane, as the level kit builds its boxes) is
                // cut as one rectangle: halved along texel lines it stays a rectangle, where its two
                // triangles would each leave a staircase along the diagonal.
                int count = IsQuad(mesh, t) ? 2 : 1;
                var poly = new List<Corner>(4);
                for (int j = 0; j < 3; j++) poly.Add(Corner.Of(mesh, idx[t + j]));
                if (count == 2) poly.Add(Corner.Of(mesh, idx[t + 5]));
                ByRoom(poly, OffSurface(Vector3.TransformNormal(normal, world)), 0, whole: true, t, count);
                t += 3 * count;
            }
            return builders;
        }

        private PieceBuilder For(int room, ulong lit)
        {
            if (!builders.TryGetValue((room, lit), out var b)) builders[(room, lit)] = b = new PieceBuilder(mesh, LampsInto(room));
            return b;
        }

        private readonly Dictionary<int, List<PortalLamp>> lampsInto = new();

        /// <summary>The lamps whose light comes into a room through an opening (the first 64 of the list).</summary>
        private List<PortalLamp> LampsInto(int room)
        {
            if (lampsInto.TryGetValue(room, out var list)) return list;
            lampsInto[room] = list = new List<PortalLamp>();
            if (room > 0) foreach (var l in lamps) if (l.Beyond == room && list.Count < 64) list.Add(l);
            return list;
        }

        /// <summary>Whether triangles t and t + 1 make a flat quad a-b-c, a-c-d.</summary>
        private static bool IsQuad(EngineMesh mesh, int t)
        {
            var idx = mesh.Indices;
            if (t + 6 > idx.Length || idx[t + 3] != idx[t] || idx[t + 4] != idx[t + 2]) return false;
            var v = mesh.Vertices;
            var n1 = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var n2 = Vector3.Cross(v[idx[t + 4]] - v[idx[t]], v[idx[t + 5]] - v[idx[t]]);
            float l1 = n1.Length(), l2 = n2.Length();
            return l1 > 1e-9f && l2 > 1e-9f && Vector3.Dot(n1, n2) > 0.9999f * l1 * l2;
        }

        private static bool IsOffset(in Matrix4x4 m) =>
            m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;

        internal static Vector3 OffSurface(Vector3 normal) => normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) * 0.1f : Vector3.Zero;

        /// <summary>Deepest halving of a face across rooms: past it, what is left is lit by every room it touches.</summary>
        private const int MaxCuts = 24;
        private const float Inset = 1e-3f;
        private const float StoreySlack = 0.06f;

        /// <summary>
        /// Gives a convex polygon (mesh space) to the room it lies in, or cuts it in two along a texel
        /// line (see <see cref="SplitLine"/>) and tries each part again. A face that
        /// needs no cut keeps the source's shared vertices (<paramref name="whole"/>, triangle <paramref name="source"/>).
        /// </summary>
        private void ByRoom(List<Corner> poly, Vector3 off, int depth, bool whole, int source, int count)
        {
            var (min, max) = Bounds(poly, offset + off);
            // A small face (a leaf, a bolt head) is not worth cutting: its middle says where it lies
            // and which lamps' light falls on it.
            var size = max - min;
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= rooms.Cell * 0.5f)
            {
                var mid = (min + max) * 0.5f;
                int at = rooms.RoomAt(mid);
                Add(For(at, LitAt(at, mid - offset)), poly, whole, source, count);
                return;
            }
            // A wall reaches up to the next storey's level, where the map's storeys meet: its top edge
            // belongs to the storey it stands in.
            var inset = new Vector3(Inset, StoreySlack, Inset);
            ulong set = rooms.RoomsIn(min + inset, max - inset, out int only);
            if (only != 0 || set == RoomMap.Bit(0)) { ByLight(only, poly, whole, source, count); return; }
            if (depth >= MaxCuts || !SplitLine(rooms, min + inset, max - inset, out bool alongX, out float line))
            {
                Add(For(MixedRoom, 0), poly, whole, source, count);
                return;
            }
            var normal = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var (inside, outside) = Clip(poly, normal, line - Vector3.Dot(normal, offset));
            if (inside.Count >= 3) ByRoom(inside, off, depth + 1, false, source, count);
            if (outside.Count >= 3) ByRoom(outside, off, depth + 1, false, source, count);
        }

        /// <summary>
        /// Where to cut a box across rooms: the texel line across which the rooms change nearest the
        /// box's middle, along x or z (the walls that part rooms run along the plan's grid, so such a
        /// line mostly follows one); without one, the texel line nearest the middle of the longer side.
        /// False when the box is a texel or less both ways.
        /// </summary>
        private static bool SplitLine(RoomMap rooms, Vector3 min, Vector3 max, out bool alongX, out float line)
        {
            float k = 2f / rooms.Cell, texel = rooms.Cell * 0.5f;
            int x0 = Math.Max(0, (int)MathF.Floor((min.X - rooms.Origin.X) * k)), x1 = Math.Min(rooms.Columns - 1, (int)MathF.Floor((max.X - rooms.Origin.X) * k));
            int z0 = Math.Max(0, (int)MathF.Floor((min.Z - rooms.Origin.Y) * k)), z1 = Math.Min(rooms.Rows - 1, (int)MathF.Floor((max.Z - rooms.Origin.Y) * k));
            int s0 = rooms.StoreyAt(min.Y), s1 = rooms.StoreyAt(max.Y);
            float best = float.MaxValue;
            alongX = false; line = 0f;
            for (int axis = 0; axis < 2; axis++)
            {
                bool ax = axis == 0;
                int a0 = ax ? x0 : z0, a1 = ax ? x1 : z1;
                if (a1 <= a0) continue;
                float mid = (a0 + a1 + 1) * 0.5f;
                ulong prev = 0;
                for (int a = a0; a <= a1; a++)
                {
                    // The rooms of one texel row across the box.
                    ulong set = 0;
                    for (int st = s0; st <= s1; st++)
                        for (int b = ax ? z0 : x0; b <= (ax ? z1 : x1); b++)
                        {
                            int room = rooms.Ids[(st * rooms.Rows + (ax ? b : a)) * rooms.Columns + (ax ? a : b)];
                            if (room != 0) set |= RoomMap.Bit(room);
                        }
                    if (a > a0 && set != prev && set != 0 && prev != 0)
                    {
                        // Scored by how far off the middle, as a share of the side: a cut near the middle halves the work.
                        float score = MathF.Abs(a - mid) / (a1 - a0 + 1);
                        if (score < best) { best = score; alongX = ax; line = (ax ? rooms.Origin.X : rooms.Origin.Y) + a * texel; }
                    }
                    if (set != 0) prev = set;
                }
            }
            if (best < float.MaxValue) return true;
            float sx = max.X - min.X, sz = max.Z - min.Z;
            if (sx <= texel + Inset && sz <= texel + Inset) return false;
            alongX = sx >= sz;
            float lo = alongX ? min.X : min.Z, hi = alongX ? max.X : max.Z, origin = alongX ? rooms.Origin.X : rooms.Origin.Y;
            line = origin + MathF.Round(((lo + hi) * 0.5f - origin) / texel) * texel;
            // The middle's nearest line may lie on an edge of a thin box: take one strictly inside.
            if (line <= lo + Inset) line += texel;
            if (line >= hi - Inset) line -= texel;
            return line > lo + Inset && line < hi - Inset;
        }

        /// <summary>Cuts a polygon of one room along the light of each lamp shining into the room through an opening.</summary>
        private void ByLight(int room, List<Corner> poly, bool whole, int source, int count)
        {
            var through = LampsInto(room);
            if (through.Count == 0) { Add(For(room, 0), poly, whole, source, count); return; }
            var (pyramids, reach) = PyramidsInto(room, through);
            var parts = new List<(List<Corner> Poly, ulong Lit)> { (poly, 0) };
            for (int j = 0; j < through.Count; j++)
            {
                var lamp = through[j];
                var next = new List<(List<Corner>, ulong)>(parts.Count + 2);
                foreach (var (p, lit) in parts)
                {
                    // Clear of the light's reach beyond the opening, the lamp does not matter to it.
                    var (min, max) = Bounds(p, offset);
                    var (lo0, hi0) = reach[j];
                    if (max.X < lo0.X || max.Y < lo0.Y || max.Z < lo0.Z || min.X > hi0.X || min.Y > hi0.Y || min.Z > hi0.Z) { next.Add((p, lit)); continue; }
                    var rest = p;
                    bool lost = false;
                    foreach (var (nrm, d) in pyramids[j])
                    {
                        var (lo, hi) = Side(rest, nrm, d);
                        if (lo >= 0f) continue;                                  // wholly inside this plane
                        if (hi <= 0f) { next.Add((rest, lit)); lost = true; break; } // wholly outside
                        var (inside, outside) = Clip(rest, nrm, d);
                        if (outside.Count >= 3) next.Add((outside, lit));
                        if (inside.Count < 3) { lost = true; break; }
                        rest = inside;
                    }
                    if (!lost) next.Add((rest, lit | 1UL << j));
                }
                parts = next;
            }
            foreach (var (p, lit) in parts)
            {
                // Uncut (the whole face on one side of every pyramid), it keeps the shared vertices.
                bool same = ReferenceEquals(p, poly);
                Add(For(room, lit), p, whole && same, source, count);
            }
        }

        /// <summary>The lamps (as bits of the room's list) whose light through an opening reaches a point of the room (mesh space).</summary>
        private ulong LitAt(int room, Vector3 point)
        {
            var through = LampsInto(room);
            if (through.Count == 0) return 0;
            var (pyramids, reach) = PyramidsInto(room, through);
            ulong lit = 0;
            for (int j = 0; j < through.Count; j++)
            {
                var (lo, hi) = reach[j];
                if (point.X < lo.X || point.Y < lo.Y || point.Z < lo.Z || point.X > hi.X || point.Y > hi.Y || point.Z > hi.Z) continue;
                bool inside = true;
                foreach (var (nrm, d) in pyramids[j]) if (Vector3.Dot(nrm, point) < d) { inside = false; break; }
                if (inside) lit |= 1UL << j;
            }
            return lit;
        }

        private void Add(PieceBuilder b, List<Corner> poly, bool whole, int source, int count)
        {
            if (whole) b.AddSource(source, count); else b.AddPolygon(poly);
        }

        private readonly Dictionary<int, ((Vector3, float)[][], (Vector3, Vector3)[])> pyramidsInto = new();

        /// <summary>The pyramids of the lamps shining into a room (mesh space), and the box round each within its lamp's range.</summary>
        private ((Vector3 Normal, float D)[][] Planes, (Vector3 Min, Vector3 Max)[] Reach) PyramidsInto(int room, List<PortalLamp> through)
        {
            if (pyramidsInto.TryGetValue(room, out var known)) return known;
            var planes = new (Vector3, float)[through.Count][];
            var reach = new (Vector3, Vector3)[through.Count];
            for (int j = 0; j < through.Count; j++)
            {
                planes[j] = Pyramid(through[j], offset);
                var (lo, hi) = Reach(through[j]);
                reach[j] = (lo - offset, hi - offset);
            }
            return pyramidsInto[room] = (planes, reach);
        }

        /// <summary>
        /// The box round a lamp's light beyond its opening, as far as its range: the opening's corners,
        /// the pyramid's edges and its middle carried out to the range. (The sphere's cap bulges a
        /// little past the far corners, where the light has faded to nothing.)
        /// </summary>
        internal static (Vector3 Min, Vector3 Max) Reach(in PortalLamp lamp)
        {
            var corners = Corners(lamp.Opening);
            var p = lamp.Position;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            void Take(Vector3 q) { min = Vector3.Min(min, q); max = Vector3.Max(max, q); }
            foreach (var c in new[] { corners[0], corners[1], corners[2], corners[3], (corners[0] + corners[2]) * 0.5f })
            {
                Take(c);
                var d = c - p;
                if (d.LengthSquared() > 1e-8f) Take(p + Vector3.Normalize(d) * lamp.Range);
            }
            return (min, max);
        }

        /// <summary>The lowest and highest signed distance of a polygon's corners from a plane.</summary>
        private static (float Lo, float Hi) Side(List<Corner> poly, Vector3 normal, float d)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var c in poly) { float s = Vector3.Dot(normal, c.P) - d; lo = MathF.Min(lo, s); hi = MathF.Max(hi, s); }
            return (lo, hi);
        }

        /// <summary>
        /// The light of a lamp through its opening as planes facing inwards (mesh space, as normal and
        /// distance): the far side of the opening's wall, and one plane through the lamp along each edge.
        /// </summary>
        internal static (Vector3 Normal, float D)[] Pyramid(in PortalLamp lamp, Vector3 offset)
        {
            var o = lamp.Opening;
            var corners = Corners(o);
            var centre = (corners[0] + corners[2]) * 0.5f;
            var p = lamp.Position;
            var planes = new (Vector3, float)[5];
            var wall = o.AlongZ ? Vector3.UnitX : Vector3.UnitZ;
            if (Vector3.Dot(wall, p) > o.At) wall = -wall;                 // facing away from the lamp
            planes[0] = (wall, Vector3.Dot(wall, centre));
            for (int i = 0; i < 4; i++)
            {
                var n = Vector3.Cross(corners[i] - p, corners[(i + 1) % 4] - p);
                if (Vector3.Dot(n, centre - p) < 0f) n = -n;
                n = Vector3.Normalize(n);
                planes[i + 1] = (n, Vector3.Dot(n, p));
            }
            // Into mesh space: a point x of the mesh lies at x + offset.
            for (int i = 0; i < 5; i++) planes[i].Item2 -= Vector3.Dot(planes[i].Item1, offset);
            return planes;
        }

        /// <summary>An opening's rectangle, corner by corner round it (world space).</summary>
        private static Vector3[] Corners(in RoomMap.Portal o)
        {
            var (at, alongZ) = (o.At, o.AlongZ);
            Vector3 C(float along, float y) => alongZ ? new Vector3(at, y, along) : new Vector3(along, y, at);
            return new[] { C(o.From, o.Bottom), C(o.To, o.Bottom), C(o.To, o.Top), C(o.From, o.Top) };
        }

        private static (Vector3 Min, Vector3 Max) Bounds(List<Corner> poly, Vector3 shift)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var c in poly) { min = Vector3.Min(min, c.P); max = Vector3.Max(max, c.P); }
            return (min + shift, max + shift);
        }

        /// <summary>Splits a convex polygon by a plane into the part on its normal's side (dot(n, p) ≥ d) and the rest.</summary>
        internal static (List<Corner> Inside, List<Corner> Outside) Clip(List<Corner> poly, Vector3 normal, float d)
        {
            var inside = new List<Corner>(poly.Count + 1); var outside = new List<Corner>(poly.Count + 1);
            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i]; var b = poly[(i + 1) % poly.Count];
                float da = Vector3.Dot(normal, a.P) - d, db = Vector3.Dot(normal, b.P) - d;
                if (da >= 0f) inside.Add(a);
                if (da <= 0f) outside.Add(a);
                if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
                {
                    var c = Corner.Lerp(a, b, da / (da - db));
                    inside.Add(c);
                    outside.Add(c);
                }
            }
            // A polygon touching the plane along an edge only is wholly on one side.
            if (inside.Count >= 3 && outside.Count >= 3 && (Area(inside) < 1e-8f || Area(outside) < 1e-8f))
                return Area(inside) >= Area(outside) ? (poly, new List<Corner>()) : (new List<Corner>(), poly);
            return (inside, outside);
        }

        private static float Area(List<Corner> poly)
        {
            var sum = Vector3.Zero;
            for (int i = 1; i + 1 < poly.Count; i++) sum += Vector3.Cross(poly[i].P - poly[0].P, poly[i + 1].P - poly[0].P);
            return sum.Length() * 0.5f;
        }

    }

    /// <summary>The room all of a face lies in, or <see cref="MixedRoom"/> (for a mesh that cannot be cut).</summary>
    internal static int RoomOf(RoomMap rooms, in Matrix4x4 world, Vector3 a, Vector3 b, Vector3 c, Vector3 normalSum)
    {
        var wa = Vector3.Transform(a, world); var wb = Vector3.Transform(b, world); var wc = Vector3.Transform(c, world);
        var off = Cutter.OffSurface(Vector3.TransformNormal(normalSum, world));
        var mid = (wa + wb + wc) / 3f;
        int room = rooms.RoomAt(mid + off);
        // A little in from each corner: a corner on the line between two rooms belongs to neither.
        if (rooms.RoomAt(Vector3.Lerp(wa, mid, 0.2f) + off) != room) return MixedRoom;
        if (rooms.RoomAt(Vector3.Lerp(wb, mid, 0.2f) + off) != room) return MixedRoom;
        if (rooms.RoomAt(Vector3.Lerp(wc, mid, 0.2f) + off) != room) return MixedRoom;
        return room;
    }

    /// <summary>A corner of a face with everything the vertex carries, so a cut can make new ones between.</summary>
    internal struct Corner
    {
        public Vector3 P, N;
        public Vector2 Uv;
        public Vector4 C;

        public static Corner Of(EngineMesh mesh, int i)
        {
            var col = mesh.Colors;
            return new Corner
            {
                P = mesh.Vertices[i],
                N = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY,
                Uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero,
                C = col != null ? new Vector4(col[i].R, col[i].G, col[i].B, col[i].A) : Vector4.One,
            };
        }

        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            P = Vector3.Lerp(a.P, b.P, t),
            N = Vector3.Lerp(a.N, b.N, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
            C = Vector4.Lerp(a.C, b.C, t),
        };
    }

    /// <summary>One piece's faces: whole ones share the source's vertices, cut ones bring their own.</summary>
    private sealed class PieceBuilder
    {
        private readonly EngineMesh source;
        private readonly Dictionary<int, int> map = new();
        private readonly List<Vector3> verts = new(), norms = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<EngineColor>? colors;
        private readonly List<int> indices = new();

        /// <summary>The lamps shining into this piece's room through openings, in the order of its lit bits.</summary>
        public readonly List<PortalLamp> Through;

        public PieceBuilder(EngineMesh source, List<PortalLamp> through)
        {
            this.source = source;
            Through = through;
            if (source.Colors != null) colors = new List<EngineColor>();
        }

        public bool Empty => indices.Count == 0;

        /// <summary>Triangles of the source, <paramref name="count"/> of them from index <paramref name="t"/>, sharing its vertices.</summary>
        public void AddSource(int t, int count)
        {
            for (int k = 0; k < count; k++, t += 3) AddSource(source.Indices[t], source.Indices[t + 1], source.Indices[t + 2]);
        }

        public void AddSource(int a, int b, int c) { indices.Add(Vertex(a)); indices.Add(Vertex(b)); indices.Add(Vertex(c)); }

        /// <summary>A convex polygon, as a fan of triangles in its own winding.</summary>
        public void AddPolygon(List<Corner> poly)
        {
            int first = verts.Count;
            foreach (var c in poly)
            {
                verts.Add(c.P); norms.Add(c.N); uvs.Add(c.Uv);
                colors?.Add(new EngineColor(c.C.X, c.C.Y, c.C.Z, c.C.W));
            }
            for (int i = 1; i + 1 < poly.Count; i++) { indices.Add(first); indices.Add(first + i); indices.Add(first + i + 1); }
        }

        private int Vertex(int src)
        {
            if (map.TryGetValue(src, out int dst)) return dst;
            dst = verts.Count;
            map[src] = dst;
            var c = Corner.Of(source, src);
            verts.Add(c.P); norms.Add(c.N); uvs.Add(c.Uv);
            colors?.Add(source.Colors![src]);
            return dst;
        }

        public Piece Build(RoomMap rooms, EngineMesh mesh, in Matrix4x4 world, int room, ulong lit)
        {
            var piece = new EngineMesh($"{mesh.Name} room {room}");
            piece.SetData(verts.ToArray(), indices.ToArray(), norms.ToArray(), uvs.ToArray(), colors?.ToArray());
            var centre = Vector3.Transform(piece.BoundsCenter, world);
            var half = SceneCollector.WorldHalfSize(piece, world);
            var through = new List<Vector3>();
            for (int j = 0; j < Through.Count; j++) if ((lit & (1UL << j)) != 0) through.Add(Space.ToRl(Through[j].Position));
            if (room != MixedRoom) return new Piece(piece, room, centre, half, half.Length(), RoomMap.Bit(room), room, through.ToArray());
            ulong set = rooms.RoomsIn(centre - half, centre + half, out int only);
            return new Piece(piece, room, centre, half, half.Length(), set, only, through.ToArray());
        }
    }
}
