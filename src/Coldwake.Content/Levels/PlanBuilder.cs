using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content;

/// <summary>What a plan became in the scene: the level's root, its markers and its step-sound zones.</summary>
public sealed class BuiltLevel
{
    public required FloorPlan Plan { get; init; }
    public required GameObject Root { get; init; }
    /// <summary>Trigger volumes over floors whose step sound is not the plan's default, with that sound's name.</summary>
    public List<(GameObject zone, string surface)> StepZones { get; } = new();
    /// <summary>Merged meshes drawn, and solid boxes made, for the load's figures.</summary>
    public int Chunks, Boxes;

    public Vector3 Marker(string name) => Plan.Marker(name);
    public IReadOnlyList<Vector3> Spots(string name) => Plan.Spots(name);
}

/// <summary>Marks a level built from a plan, so tools and tests find the plan's markers in the scene.</summary>
public sealed class LevelPlan : Behaviour
{
    public FloorPlan? plan;
}

/// <summary>
/// Builds a plan's geometry with the level kit: floor slabs, walls with their doorways and windows,
/// roofs, stairs and ramps as solid boxes for physics and navigation, and the same boxes merged per
/// material and per 16 m area into a few meshes for drawing, so a big level costs few draw calls and
/// culls by area. Static props a scene adds through <see cref="StaticBatch"/> join the merge.
/// </summary>
public static class PlanBuilder
{
    public const float AreaSize = 16f;
    private const float SlabThickness = 0.2f;
    private const float GroundThickness = 0.4f;
    private const float RampThickness = 0.3f;
    private const float StepRise = 0.2f;

    /// <summary>Loads the shipped plan <paramref name="name"/> and builds it into the running scene.</summary>
    public static BuiltLevel Build(string name) => Build(FloorPlan.Load(name));

    public static BuiltLevel Build(FloorPlan plan, Action<StaticBatch>? props = null)
    {
        using var part = LoadProfile.Measure("geometry");
        var root = new GameObject("Level");
        root.AddComponent<LevelPlan>().plan = plan;
        var level = new BuiltLevel { Plan = plan, Root = root };
        var batch = new StaticBatch(root, plan);
        foreach (var s in plan.Storeys)
        {
            Floors(plan, s, batch);
            Walls(plan, s, batch, horizontal: true);
            Walls(plan, s, batch, horizontal: false);
            Roofs(plan, s, batch);
            Slopes(plan, s, batch);
            StepZones(plan, s, level);
        }
        props?.Invoke(batch);
        level.Boxes = batch.Solids;
        using (LoadProfile.Measure("merge")) level.Chunks = batch.Finish();
        return level;
    }

    // ---- floors and roofs: cells merged into rectangles ----

    private static void Floors(FloorPlan plan, PlanStorey s, StaticBatch batch)
    {
        var key = new char[s.Width, s.Depth];
        for (int r = 0; r < s.Depth; r++)
            for (int c = 0; c < s.Width; c++)
                key[c, r] = plan.Entry(s.At(c, r)).Kind == PlanCell.Void ? '\0' : plan.SurfaceUnder(s, c, r);
        foreach (var (c0, r0, c1, r1, ch) in Rectangles(key))
        {
            var e = plan.Entry(ch);
            float top = s.Level + e.Y;
            // The lowest storey stands on the ground: a raised floor (a loading dock) is solid down to it.
            float thick = s.Index == 0 ? GroundThickness + MathF.Max(0f, e.Y) : SlabThickness;
            // Nothing lies under the lowest floor for it to shade, and a floor under a roof lies in
            // the roof's shadow already: only open floors above the ground go into the shadow map.
            bool shadows = s.Index > 0 && (e.Kind == PlanCell.Ground || (s.Roof.Length == 0 && e.Roof.Length == 0));
            batch.Box(Rect(plan, c0, r0, c1, r1, top - thick, top), Quaternion.Identity, e.Material, shadows);
        }
    }

    private static void Roofs(FloorPlan plan, PlanStorey s, StaticBatch batch)
    {
        if (s.Roof.Length == 0) return;
        var upper = s.Index + 1 < plan.Storeys.Count ? plan.Storeys[s.Index + 1] : null;
        var key = new char[s.Width, s.Depth];
        for (int r = 0; r < s.Depth; r++)
            for (int c = 0; c < s.Width; c++)
            {
                // A storey above covers this one wherever it has anything; where it is open it roofs itself.
                bool covered = upper != null && (plan.Entry(upper.At(c, r)).Kind != PlanCell.Void || upper.Roof.Length > 0);
                key[c, r] = !covered && Indoor(plan, s.Index, c, r) ? RoofOf(plan, s, c, r) : '\0';
            }
        float y = s.Level + s.Height;
        foreach (var (c0, r0, c1, r1, ch) in Rectangles(key))
        {
            var own = plan.TryEntry(ch, out var e) ? e.Roof : "";
            batch.Box(Rect(plan, c0, r0, c1, r1, y, y + SlabThickness), Quaternion.Identity, own.Length > 0 ? own : s.Roof, shadows: true);
        }
    }

    private const char StoreyRoof = '\u0001';

    /// <summary>The floor whose roof covers a cell (when it has a roof material of its own), or <see cref="StoreyRoof"/>.</summary>
    private static char RoofOf(FloorPlan plan, PlanStorey s, int c, int r)
    {
        var e = plan.Entry(s.At(c, r));
        if (e.Kind == PlanCell.Void) return StoreyRoof;
        char under = plan.SurfaceUnder(s, c, r);
        return plan.Entry(under).Roof.Length > 0 ? under : StoreyRoof;
    }

    /// <summary>Whether a cell and the eight around it are all under a roof (or a storey above).</summary>
    private static bool Interior(FloorPlan plan, PlanStorey s, int c, int r)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if (!Roofed(plan, s, c + dc, r + dr)) return false;
        return true;
    }

    internal static bool Roofed(FloorPlan plan, PlanStorey s, int c, int r)
    {
        if ((uint)c >= (uint)s.Width || (uint)r >= (uint)s.Depth || !Indoor(plan, s.Index, c, r)) return false;
        var upper = s.Index + 1 < plan.Storeys.Count ? plan.Storeys[s.Index + 1] : null;
        if (upper != null && (plan.Entry(upper.At(c, r)).Kind != PlanCell.Void || upper.Roof.Length > 0)) return true;
        if (s.Roof.Length > 0) return true;
        return plan.Entry(s.At(c, r)).Kind != PlanCell.Void && plan.Entry(plan.SurfaceUnder(s, c, r)).Roof.Length > 0;
    }

    private static bool Indoor(FloorPlan plan, int storey, int c, int r)
    {
        var s = plan.Storeys[storey];
        var e = plan.Entry(s.At(c, r));
        if (e.Kind == PlanCell.Void) return storey > 0 && Indoor(plan, storey - 1, c, r);
        return plan.Entry(plan.SurfaceUnder(s, c, r)).Kind == PlanCell.Floor;
    }

    /// <summary>Greedy rectangles of equal non-zero keys: runs along a row, grown down while the rows below match.</summary>
    private static List<(int c0, int r0, int c1, int r1, char key)> Rectangles(char[,] key)
    {
        int w = key.GetLength(0), d = key.GetLength(1);
        var used = new bool[w, d];
        var list = new List<(int, int, int, int, char)>();
        for (int r = 0; r < d; r++)
            for (int c = 0; c < w; c++)
            {
                char k = key[c, r];
                if (k == '\0' || used[c, r]) continue;
                int c1 = c;
                while (c1 + 1 < w && key[c1 + 1, r] == k && !used[c1 + 1, r]) c1++;
                int r1 = r;
                while (r1 + 1 < d)
                {
                    bool same = true;
                    for (int x = c; x <= c1 && same; x++) same = key[x, r1 + 1] == k && !used[x, r1 + 1];
                    if (!same) break;
                    r1++;
                }
                for (int y = r; y <= r1; y++) for (int x = c; x <= c1; x++) used[x, y] = true;
                list.Add((c, r, c1, r1, k));
            }
        return list;
    }

    private static (Vector3 min, Vector3 max) Rect(FloorPlan plan, int c0, int r0, int c1, int r1, float y0, float y1)
    {
        var a = plan.CellCentre(c0, r1, 0f) - new Vector3(plan.Cell * 0.5f, 0, plan.Cell * 0.5f);
        var b = plan.CellCentre(c1, r0, 0f) + new Vector3(plan.Cell * 0.5f, 0, plan.Cell * 0.5f);
        return (new Vector3(a.X, y0, a.Z), new Vector3(b.X, y1, b.Z));
    }

    // ---- walls: pieces along each wall line, merged where they touch and match ----

    private readonly record struct Piece(float from, float to, float y0, float y1, string material, float thick, bool shadows);

    private static void Walls(FloorPlan plan, PlanStorey s, StaticBatch batch, bool horizontal)
    {
        int lines = horizontal ? s.Depth : s.Width, along = horizontal ? s.Width : s.Depth;
        float half = plan.Cell * 0.5f;
        var pieces = new List<Piece>();
        for (int line = 0; line < lines; line++)
        {
            pieces.Clear();
            for (int k = 0; k < along; k++)
            {
                int c = horizontal ? k : line, r = horizontal ? line : k;
                var e = plan.Entry(s.At(c, r));
                if (!e.IsWallLike) continue;
                // Along x for a row; for a column, along z, which runs up the page as the row number falls.
                int axis = horizontal ? 0 : 1;
                bool plus = Connects(plan, s, c, r, horizontal ? c + 1 : c, horizontal ? r : r - 1, axis);
                bool minus = Connects(plan, s, c, r, horizontal ? c - 1 : c, horizontal ? r : r + 1, axis);
                var centre = plan.CellCentre(c, r, 0f);
                float mid = horizontal ? centre.X : centre.Z;
                var wall = WallOf(plan, s, c, r, e);
                // A wall with roof all round it stands in the roof's shadow: it need not cast one.
                bool shadows = !Interior(plan, s, c, r);
                float t = wall.Thick, floorY = s.Level + plan.Entry(plan.SurfaceUnder(s, c, r)).Y;
                float top = s.Level + (float.IsNaN(wall.Height) ? s.Height : wall.Height);
                if (!plus && !minus)
                {
                    // A lone post, drawn once, in the row pass; one that only joins a column is the column's.
                    if (horizontal && !Connects(plan, s, c, r, c, r - 1, 1) && !Connects(plan, s, c, r, c, r + 1, 1))
                        pieces.Add(new Piece(mid - t / 2, mid + t / 2, floorY, top, wall.Material, t, shadows));
                    continue;
                }
                float from = minus ? mid - half : mid - t / 2, to = plus ? mid + half : mid + t / 2;
                if (e.Kind == PlanCell.Wall) { pieces.Add(new Piece(from, to, floorY, top, wall.Material, t, shadows)); continue; }
                if (plan.WallAxis(s, c, r) != axis) continue;
                // Door cells side by side make one opening: the width is the outer cells' share of it.
                float w = MathF.Min(e.Width, plan.Cell) * 0.5f;
                bool sameMinus = s.At(horizontal ? c - 1 : c, horizontal ? r : r + 1) == e.Char;
                bool samePlus = s.At(horizontal ? c + 1 : c, horizontal ? r : r - 1) == e.Char;
                float h0 = sameMinus ? mid - half : mid - w, h1 = samePlus ? mid + half : mid + w;
                pieces.Add(new Piece(from, h0, floorY, top, wall.Material, t, shadows));
                if (e.Kind == PlanCell.Window) pieces.Add(new Piece(h0, h1, floorY, s.Level + e.Sill, wall.Material, t, shadows));
                float lintel = s.Level + (e.Kind == PlanCell.Door ? e.Height : e.Top);
                if (lintel < top) pieces.Add(new Piece(h0, h1, lintel, top, wall.Material, t, shadows));
                pieces.Add(new Piece(h1, to, floorY, top, wall.Material, t, shadows));
            }
            Merge(pieces);
            var lineCentre = plan.CellCentre(horizontal ? 0 : line, horizontal ? line : 0, 0f);
            foreach (var p in pieces)
            {
                if (p.to - p.from < 1e-4f || p.y1 - p.y0 < 1e-4f) continue;
                var min = horizontal ? new Vector3(p.from, p.y0, lineCentre.Z - p.thick / 2) : new Vector3(lineCentre.X - p.thick / 2, p.y0, p.from);
                var max = horizontal ? new Vector3(p.to, p.y1, lineCentre.Z + p.thick / 2) : new Vector3(lineCentre.X + p.thick / 2, p.y1, p.to);
                batch.Box((min, max), Quaternion.Identity, p.material, p.shadows);
            }
        }
    }

    /// <summary>Joins pieces that touch end to end and share height, material and thickness.</summary>
    private static void Merge(List<Piece> pieces)
    {
        pieces.Sort(static (a, b) => a.y0 != b.y0 ? a.y0.CompareTo(b.y0) : a.y1 != b.y1 ? a.y1.CompareTo(b.y1) : a.from.CompareTo(b.from));
        int w = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (w > 0)
            {
                var q = pieces[w - 1];
                if (q.y0 == p.y0 && q.y1 == p.y1 && q.material == p.material && q.thick == p.thick && q.shadows == p.shadows && MathF.Abs(q.to - p.from) < 1e-4f)
                {
                    pieces[w - 1] = q with { to = MathF.Max(q.to, p.to) };
                    continue;
                }
            }
            pieces[w++] = p;
        }
        pieces.RemoveRange(w, pieces.Count - w);
    }

    /// <summary>Whether two wall-like cells join along an axis (0: east-west): doors and windows only along their own wall.</summary>
    private static bool Connects(FloorPlan plan, PlanStorey s, int c, int r, int c2, int r2, int axis)
    {
        if (!plan.TryEntry(s.At(c2, r2), out var n) || !n.IsWallLike) return false;
        var e = plan.Entry(s.At(c, r));
        if (e.Kind != PlanCell.Wall && plan.WallAxis(s, c, r) != axis) return false;
        if (n.Kind != PlanCell.Wall && plan.WallAxis(s, c2, r2) != axis) return false;
        return true;
    }

    /// <summary>The wall a door or window stands in: the nearest wall cell along its axis (its own material wins).</summary>
    private static PlanLegend WallOf(FloorPlan plan, PlanStorey s, int c, int r, PlanLegend e)
    {
        if (e.Kind == PlanCell.Wall) return e;
        int axis = plan.WallAxis(s, c, r);
        for (int k = 1; k < Math.Max(s.Width, s.Depth); k++)
            foreach (int sign in new[] { -1, 1 })
            {
                int cc = axis == 0 ? c + sign * k : c, rr = axis == 0 ? r : r + sign * k;
                if (plan.TryEntry(s.At(cc, rr), out var n) && n.Kind == PlanCell.Wall)
                    return e.Material.Length == 0 ? n : new PlanLegend { Kind = PlanCell.Wall, Material = e.Material, Thick = n.Thick, Height = n.Height };
            }
        return new PlanLegend { Kind = PlanCell.Wall, Material = e.Material.Length > 0 ? e.Material : "concrete" };
    }

    // ---- stairs and ramps: one sloped solid each, drawn as steps or as the slab ----

    private static void Slopes(FloorPlan plan, PlanStorey s, StaticBatch batch)
    {
        for (int r = 0; r < s.Depth; r++)
            for (int c = 0; c < s.Width; c++)
            {
                var e = plan.Entry(s.At(c, r));
                if (e.Kind is not (PlanCell.Stairs or PlanCell.Ramp)) continue;
                if (s.At(c - 1, r) == e.Char || s.At(c, r - 1) == e.Char) continue;
                var (c1, r1) = FloorPlan.RunEnd(s, c, r);
                float baseY = s.Level + plan.Entry(plan.SurfaceUnder(s, c, r)).Y;
                float rise = float.IsNaN(e.Rise) ? s.Height : e.Rise;
                var (min, max) = Rect(plan, c, r, c1, r1, baseY, baseY);
                var size = max - min;
                bool alongZ = e.Direction is 0 or 2;
                float run = alongZ ? size.Z : size.X, width = alongZ ? size.X : size.Z;
                float slope = MathF.Atan2(rise, run);
                // Pitch up along +z, then turn to face the side it rises towards.
                var q = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope), Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Direction * MathF.PI / 2f));
                var up = Vector3.Transform(Vector3.UnitY, q);
                var centre = new Vector3((min.X + max.X) / 2, baseY + rise / 2, (min.Z + max.Z) / 2) - up * (RampThickness / 2);
                float length = MathF.Sqrt(run * run + rise * rise);
                string material = e.Material.Length > 0 ? e.Material : "concrete";
                var solid = new Vector3(width, RampThickness, length);
                if (e.Kind == PlanCell.Ramp) { batch.Box(centre, solid, q, material, shadows: true); continue; }

                batch.Solid(centre, solid, q);
                int steps = Math.Max(2, (int)MathF.Round(rise / StepRise));
                var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Direction * MathF.PI / 2f));
                var lowEdge = new Vector3((min.X + max.X) / 2, baseY, (min.Z + max.Z) / 2) - forward * (run / 2);
                float depth = run / steps, h = rise / steps;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Direction * MathF.PI / 2f);
                for (int k = 0; k < steps; k++)
                {
                    var at = lowEdge + forward * (depth * (k + 0.5f)) + new Vector3(0, h * (k + 1) / 2f, 0);
                    batch.Draw(at, new Vector3(width, h * (k + 1), depth), turn, material, shadows: true);
                }
            }
    }

    // ---- step sounds ----

    /// <summary>
    /// Trigger volumes over the floors whose step sound is not the plan's default, one per
    /// rectangle of one sound. Leaving a volume goes back to the default, so where two volumes meet
    /// each stops short of the seam by more than the player's radius: the player leaves one before
    /// entering the next, and the next one's sound stays.
    /// </summary>
    private static void StepZones(FloorPlan plan, PlanStorey s, BuiltLevel level)
    {
        const float Seam = 0.4f;
        var sounds = new List<string>();
        var key = new char[s.Width, s.Depth];
        for (int r = 0; r < s.Depth; r++)
            for (int c = 0; c < s.Width; c++)
            {
                if (plan.Entry(s.At(c, r)).Kind == PlanCell.Void) continue;
                var surface = plan.Entry(plan.SurfaceUnder(s, c, r)).Surface;
                if (surface == plan.DefaultSurface) continue;
                int k = sounds.IndexOf(surface);
                if (k < 0) { k = sounds.Count; sounds.Add(surface); }
                key[c, r] = (char)(k + 1);
            }
        var rects = Rectangles(key);
        var owner = new int[s.Width, s.Depth];
        for (int i = 0; i < rects.Count; i++)
            for (int r = rects[i].r0; r <= rects[i].r1; r++)
                for (int c = rects[i].c0; c <= rects[i].c1; c++) owner[c, r] = i + 1;
        bool Touches(int i, int c0, int r0, int c1, int r1)
        {
            for (int r = Math.Max(0, r0); r <= Math.Min(s.Depth - 1, r1); r++)
                for (int c = Math.Max(0, c0); c <= Math.Min(s.Width - 1, c1); c++)
                    if (owner[c, r] != 0 && owner[c, r] != i + 1) return true;
            return false;
        }
        for (int i = 0; i < rects.Count; i++)
        {
            var (c0, r0, c1, r1, ch) = rects[i];
            string surface = sounds[ch - 1];
            float y = s.Level + plan.Entry(plan.SurfaceUnder(s, c0, r0)).Y;
            var (min, max) = Rect(plan, c0, r0, c1, r1, y - 0.2f, y + 2.2f);
            // Rows run south down the page: the row above the rectangle is its north side.
            if (Touches(i, c0 - 1, r0, c0 - 1, r1)) min.X += Seam;
            if (Touches(i, c1 + 1, r0, c1 + 1, r1)) max.X -= Seam;
            if (Touches(i, c0, r1 + 1, c1, r1 + 1)) min.Z += Seam;
            if (Touches(i, c0, r0 - 1, c1, r0 - 1)) max.Z -= Seam;
            var go = new GameObject("StepZone " + surface, level.Root) { Layer = Layers.IgnoreRaycast };
            go.Transform.Position = (min + max) * 0.5f;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = max - min;
            go.AddComponent<StepSoundTrigger>().stepSoundZoneID = surface;
            level.StepZones.Add((go, surface));
        }
    }
}

/// <summary>
/// Static level geometry on its way into the scene: solid boxes become colliders straight away;
/// what is drawn is gathered per material and per area and merged into one mesh each at
/// <see cref="Finish"/>. UVs are in metres, so one shared material tiles every box alike.
/// </summary>
public sealed class StaticBatch
{
    private const int MaxVertices = 60000;
    private readonly GameObject root;
    private readonly GameObject solids;
    private readonly Dictionary<(Material material, int x, int z, bool shadows), MeshBuilder> chunks = new();
    public int Solids { get; private set; }
    public FloorPlan Plan { get; }

    public StaticBatch(GameObject root, FloorPlan plan)
    {
        this.root = root;
        Plan = plan;
        solids = new GameObject("Solids", root);
    }

    /// <summary>A drawn, solid box between two corners.</summary>
    public void Box((Vector3 min, Vector3 max) box, Quaternion rotation, string material, bool shadows)
        => Box((box.min + box.max) * 0.5f, box.max - box.min, rotation, material, shadows);

    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, string material, bool shadows)
    {
        Solid(centre, size, rotation);
        Draw(centre, size, rotation, material, shadows);
    }

    /// <summary>
    /// Whether a place stands under a roof all round (or a storey above): a prop there lies in the
    /// roof's shadow and need not cast a moon shadow of its own.
    /// </summary>
    public bool Roofed(Vector3 at)
    {
        int storey = -1;
        for (int i = 0; i < Plan.Storeys.Count; i++) if (Plan.Storeys[i].Level <= at.Y + 0.1f) storey = i;
        if (storey < 0) return false;
        int c = (int)MathF.Floor((at.X - Plan.Origin.X) / Plan.Cell);
        int r = Plan.Depth - 1 - (int)MathF.Floor((at.Z - Plan.Origin.Y) / Plan.Cell);
        var s = Plan.Storeys[storey];
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if (!PlanBuilder.Roofed(Plan, s, c + dc, r + dr)) return false;
        return true;
    }

    /// <summary>A solid prop box in its own material, drawn in the merge.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Material material, bool shadows = true)
    {
        Solid(centre, size, rotation);
        Draw(centre, size, rotation, material, shadows);
    }

    /// <summary>A solid upright cylinder (the 2 tall, 1 wide primitive scaled by <paramref name="scale"/>) that collides as its box.</summary>
    public void Cylinder(Vector3 centre, Vector3 scale, Material material, bool shadows = true)
    {
        Solid(centre, new Vector3(scale.X, scale.Y * 2f, scale.Z), Quaternion.Identity);
        Draw(Primitives.Cylinder, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(centre), material, shadows);
    }

    /// <summary>A box that collides but is not drawn (the slope under a flight of stairs).</summary>
    public void Solid(Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject("Solid", solids);
        go.Transform.Position = centre;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Size = size;
        Solids++;
    }

    /// <summary>A box that is drawn and does not collide, in a material of the level kit.</summary>
    public void Draw(Vector3 centre, Vector3 size, Quaternion rotation, string material, bool shadows)
        => Draw(centre, size, rotation, Kit.LevelMaterial(material), shadows);

    public void Draw(Vector3 centre, Vector3 size, Quaternion rotation, Material material, bool shadows)
    {
        using var part = LoadProfile.Measure("merge");
        Builder(material, centre, shadows).AddBox(size, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre), worldUvs: true);
    }

    /// <summary>A mesh drawn in the merge, placed by <paramref name="world"/>.</summary>
    public void Draw(Mesh mesh, Matrix4x4 world, Material material, bool shadows = true)
    {
        using var part = LoadProfile.Measure("merge");
        Builder(material, world.Translation, shadows).AddMesh(mesh, world);
    }

    private MeshBuilder Builder(Material material, Vector3 at, bool shadows)
    {
        var key = (material, (int)MathF.Floor(at.X / PlanBuilder.AreaSize), (int)MathF.Floor(at.Z / PlanBuilder.AreaSize), shadows);
        if (chunks.TryGetValue(key, out var b) && b.VertexCount < MaxVertices) return b;
        if (b != null) Emit(key, b);
        chunks[key] = b = new MeshBuilder();
        return b;
    }

    private int emitted;

    private void Emit((Material material, int x, int z, bool shadows) key, MeshBuilder b)
    {
        if (b.VertexCount == 0) return;
        var go = new GameObject($"Static {key.material.Name} {key.x},{key.z}", root);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(go.Name);
        r.SharedMaterial = key.material;
        r.CastShadows = key.shadows;
        emitted++;
    }

    /// <summary>Turns every gathered chunk into one drawn object; returns how many there are.</summary>
    public int Finish()
    {
        foreach (var (key, b) in chunks) Emit(key, b);
        chunks.Clear();
        return emitted;
    }
}
