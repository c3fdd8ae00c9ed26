using System.Numerics;
using Coldwake.Content;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// Which room each place of a plan-built level lies in, so a lamp lights only its own room and not
/// the far side of the wall it stands behind. The rooms are the plan's open cells joined where
/// nothing full-height stands between them: doorways and windows part rooms like walls do, a wall
/// lower than its storey does not (light passes over it), a void joins the room below it, stairs
/// join the storeys they link. The map has two texels a cell each way, so a wall's two faces (either
/// side of the line through the cells' middles the walls are built on) fall into the rooms they face.
/// Room 0 is "no room" (outside the plan, a wall corner touching none): every lamp lights it, and a
/// lamp standing in it lights everywhere, as before. Doorways and windows are kept as portals: a lamp
/// lights the room beyond its nearest one where the straight line from the lamp passes through it.
/// </summary>
internal sealed class RoomMap
{
    public const int MaxStoreys = 4;

    public readonly int Columns, Rows, Storeys;
    public readonly Vector2 Origin;
    public readonly float Cell;
    /// <summary>Levels of the storeys, bottom up.</summary>
    public readonly float[] Levels;
    /// <summary>Room of each texel: storey after storey, rows from the south, columns from the west.</summary>
    public readonly ushort[] Ids;
    public int RoomCount { get; }
    /// <summary>The doorways and windows between two rooms.</summary>
    public readonly List<Portal> Portals = new();

    /// <summary>
    /// An opening in a straight wall: the wall's plane (x = At when <see cref="AlongZ"/>, else z = At,
    /// world space), the opening's extent along the wall and in height, and the rooms either side.
    /// </summary>
    public readonly record struct Portal(bool AlongZ, float At, float From, float To, float Bottom, float Top, int RoomA, int RoomB)
    {
        public Vector3 Centre => AlongZ ? new(At, (Bottom + Top) * 0.5f, (From + To) * 0.5f) : new((From + To) * 0.5f, (Bottom + Top) * 0.5f, At);
        public int Beyond(int room) => room == RoomA ? RoomB : room == RoomB ? RoomA : -1;

        /// <summary>Whether the straight line from a to b passes through the opening: the light a lamp sheds into the room beyond.</summary>
        public bool Passes(Vector3 a, Vector3 b)
        {
            float pa = AlongZ ? a.X : a.Z, pb = AlongZ ? b.X : b.Z;
            if ((pa - At) * (pb - At) >= 0f) return false;
            float t = (At - pa) / (pb - pa);
            var q = Vector3.Lerp(a, b, t);
            float along = AlongZ ? q.Z : q.X;
            return along >= From && along <= To && q.Y >= Bottom && q.Y <= Top;
        }
    }

    private RoomMap(int columns, int rows, int storeys, Vector2 origin, float cell, float[] levels, ushort[] ids, int rooms)
    {
        Columns = columns; Rows = rows; Storeys = storeys; Origin = origin; Cell = cell; Levels = levels; Ids = ids; RoomCount = rooms;
    }

    /// <summary>The opening nearest a lamp of <paramref name="room"/> within its reach that leads to another room, or -1.</summary>
    public int PortalFor(int room, Vector3 lamp, float range)
    {
        if (room == 0) return -1;
        int best = -1;
        float bestD = range * range;
        for (int i = 0; i < Portals.Count; i++)
        {
            var p = Portals[i];
            if (p.Beyond(room) <= 0) continue;
            float d = Vector3.DistanceSquared(lamp, p.Centre);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Whether a lamp of room <paramref name="lampRoom"/> may light a point of room <paramref name="room"/>.</summary>
    public static bool Lights(int lampRoom, int room) => lampRoom == 0 || room == 0 || lampRoom == room;

    /// <summary>A room's bit in a set of rooms: rooms share bits past 63 (a set then says "maybe"), and room 0 has the last bit.</summary>
    public static ulong Bit(int room) => room <= 0 ? 1UL << 63 : 1UL << ((room - 1) % 63);

    /// <summary>
    /// Every room with a part inside a world box (engine space), as a set of <see cref="Bit"/>s: more
    /// than the thing in the box may touch, never fewer. Off the plan counts as room 0. The places
    /// no room claims (inside thick wall crossings) are left out. <paramref name="only"/> is the room
    /// when there is just one.
    /// </summary>
    public ulong RoomsIn(Vector3 min, Vector3 max, out int only)
    {
        ulong set = 0;
        only = -1;
        float k = 2f / Cell;
        int x0 = (int)MathF.Floor((min.X - Origin.X) * k), x1 = (int)MathF.Floor((max.X - Origin.X) * k);
        int z0 = (int)MathF.Floor((min.Z - Origin.Y) * k), z1 = (int)MathF.Floor((max.Z - Origin.Y) * k);
        if (x0 < 0 || z0 < 0 || x1 >= Columns || z1 >= Rows) { set |= Bit(0); only = 0; }
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0); x1 = Math.Min(x1, Columns - 1); z1 = Math.Min(z1, Rows - 1);
        int s0 = StoreyAt(min.Y), s1 = StoreyAt(max.Y);
        for (int st = s0; st <= s1; st++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int room = Ids[(st * Rows + z) * Columns + x];
                    if (room == 0) continue;
                    set |= Bit(room);
                    only = only == -1 || only == room ? room : 0;
                }
        if (only < 0) only = 0;
        return set;
    }

    /// <summary>The room of a world point (engine space), 0 outside the plan.</summary>
    public int RoomAt(Vector3 p)
    {
        float gx = (p.X - Origin.X) * 2f / Cell, gz = (p.Z - Origin.Y) * 2f / Cell;
        if (!(gx >= 0f && gz >= 0f && gx < Columns && gz < Rows)) return 0;
        return Ids[(StoreyAt(p.Y) * Rows + (int)gz) * Columns + (int)gx];
    }

    /// <summary>The storey a height belongs to: the highest whose level it reaches (with a little slack for the floor's own top).</summary>
    public int StoreyAt(float y)
    {
        int s = 0;
        for (int i = 1; i < Storeys; i++) if (y >= Levels[i] - 0.05f) s = i;
        return s;
    }

    public static RoomMap Build(FloorPlan plan)
    {
        int w = plan.Width, d = plan.Depth, storeys = Math.Min(plan.Storeys.Count, MaxStoreys);
        var open = new bool[storeys, w, d];
        var kind = new PlanCell[storeys, w, d];
        for (int s = 0; s < storeys; s++)
        {
            var st = plan.Storeys[s];
            for (int r = 0; r < d; r++)
                for (int c = 0; c < w; c++)
                {
                    var e = plan.Legend[st.At(c, r)];
                    kind[s, c, r] = e.Kind;
                    open[s, c, r] = e.Kind switch
                    {
                        PlanCell.Floor or PlanCell.Ground or PlanCell.Stairs or PlanCell.Ramp or PlanCell.Void or PlanCell.Mark or PlanCell.Spots => true,
                        // A wall that stops short of the ceiling lets a lamp's light over it.
                        PlanCell.Wall => float.IsFinite(e.Height) && e.Height < st.Height - 0.3f,
                        _ => false,
                    };
                }
        }

        // Join open cells into rooms: side by side on a storey, and a void with what lies under it.
        var parent = new int[storeys * w * d];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Index(int s, int c, int r) => (s * d + r) * w + c;
        int Find(int i)
        {
            while (parent[i] != i) { parent[i] = parent[parent[i]]; i = parent[i]; }
            return i;
        }
        void Join(int a, int b) { a = Find(a); b = Find(b); if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b); }
        for (int s = 0; s < storeys; s++)
            for (int r = 0; r < d; r++)
                for (int c = 0; c < w; c++)
                {
                    if (!open[s, c, r]) continue;
                    if (c + 1 < w && open[s, c + 1, r]) Join(Index(s, c, r), Index(s, c + 1, r));
                    if (r + 1 < d && open[s, c, r + 1]) Join(Index(s, c, r), Index(s, c, r + 1));
                    if (s > 0 && kind[s, c, r] == PlanCell.Void && open[s - 1, c, r]) Join(Index(s, c, r), Index(s - 1, c, r));
                }

        var roomOf = new Dictionary<int, ushort>();
        ushort Room(int s, int c, int r)
        {
            int root = Find(Index(s, c, r));
            if (!roomOf.TryGetValue(root, out var id)) roomOf[root] = id = (ushort)Math.Min(roomOf.Count + 1, ushort.MaxValue);
            return id;
        }

        int cols = 2 * w, rows = 2 * d;
        var ids = new ushort[storeys * rows * cols];
        for (int s = 0; s < storeys; s++)
            for (int r = 0; r < d; r++)
                for (int c = 0; c < w; c++)
                    for (int q = 0; q < 4; q++)
                    {
                        int qx = q & 1, qz = q >> 1;         // east half, north half
                        ushort id = 0;
                        if (open[s, c, r]) id = Room(s, c, r);
                        else
                        {
                            // A wall's half takes the room on its side: across the wall's line first,
                            // then along it, then past the corner.
                            int nc = c + (qx == 1 ? 1 : -1), nr = r + (qz == 1 ? -1 : 1); // rows run south
                            if (Open(open, s, nc, r, w, d)) id = Room(s, nc, r);
                            else if (Open(open, s, c, nr, w, d)) id = Room(s, c, nr);
                            else if (Open(open, s, nc, nr, w, d)) id = Room(s, nc, nr);
                        }
                        int tx = 2 * c + qx, tz = 2 * (d - 1 - r) + qz;
                        ids[(s * rows + tz) * cols + tx] = id;
                    }

        var levels = new float[storeys];
        for (int s = 0; s < storeys; s++) levels[s] = plan.Storeys[s].Level;
        var map = new RoomMap(cols, rows, storeys, plan.Origin, plan.Cell, levels, ids, roomOf.Count);
        FindPortals(plan, map, storeys, open, Room);
        return map;
    }

    /// <summary>Runs of door or window cells in a wall with a room on either side become portals.</summary>
    private static void FindPortals(FloorPlan plan, RoomMap map, int storeys, bool[,,] open, Func<int, int, int, ushort> room)
    {
        int w = plan.Width, d = plan.Depth;
        float cell = plan.Cell;
        for (int s = 0; s < storeys; s++)
        {
            var st = plan.Storeys[s];
            var done = new bool[w, d];
            for (int r = 0; r < d; r++)
                for (int c = 0; c < w; c++)
                {
                    var e = plan.Legend[st.At(c, r)];
                    if (done[c, r] || e.Kind is not (PlanCell.Door or PlanCell.Window)) continue;
                    // In a north-south wall the rooms lie east and west, and the run goes along the rows.
                    bool northSouth = Open(open, s, c - 1, r, w, d) && Open(open, s, c + 1, r, w, d);
                    bool eastWest = Open(open, s, c, r - 1, w, d) && Open(open, s, c, r + 1, w, d);
                    if (northSouth == eastWest) continue;
                    int len = 0;
                    while (northSouth ? r + len < d && st.At(c, r + len) == e.Char : c + len < w && st.At(c + len, r) == e.Char)
                    {
                        if (northSouth) done[c, r + len] = true; else done[c + len, r] = true;
                        len++;
                    }
                    float bottom = st.Level + (e.Kind == PlanCell.Window ? e.Sill : 0f);
                    float top = st.Level + (e.Kind == PlanCell.Window ? e.Top : float.IsFinite(e.Height) ? e.Height : st.Height);
                    var first = plan.CellCentre(c, r, 0f);
                    int a, b;
                    if (northSouth)
                    {
                        a = room(s, c - 1, r); b = room(s, c + 1, r);
                        // Rows run south, so the run's last row is its south end.
                        float south = first.Z - (len - 0.5f) * cell, north = first.Z + 0.5f * cell;
                        map.Portals.Add(new Portal(true, first.X, south, north, bottom, top, a, b));
                    }
                    else
                    {
                        a = room(s, c, r - 1); b = room(s, c, r + 1);
                        map.Portals.Add(new Portal(false, first.Z, first.X - 0.5f * cell, first.X + (len - 0.5f) * cell, bottom, top, a, b));
                    }
                    if (a == b) map.Portals.RemoveAt(map.Portals.Count - 1);
                }
        }
    }

    private static bool Open(bool[,,] open, int s, int c, int r, int w, int d)
        => (uint)c < (uint)w && (uint)r < (uint)d && open[s, c, r];
}
