using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Coldwake.Engine;

namespace Coldwake.Content;

/// <summary>A plan that cannot be read: the message names the file, and the row and column where they help.</summary>
public sealed class PlanException : Exception
{
    public string File { get; }
    /// <summary>Line of the file, from 1; 0 when the fault is not on one line.</summary>
    public int Row { get; }
    public int Column { get; }

    public PlanException(string file, int row, int column, string problem)
        : base(row > 0 ? $"{file}, row {row}, column {column}: {problem}" : $"{file}: {problem}")
    {
        File = file; Row = row; Column = column;
    }
}

public enum PlanCell { Floor, Ground, Wall, Door, Window, Stairs, Ramp, Void, Mark, Spots }

/// <summary>One line of a plan's legend: what a character stands for.</summary>
public sealed class PlanLegend
{
    public char Char;
    public PlanCell Kind;
    /// <summary>Material of a floor, ground, wall, stair or ramp; for doors and windows the wall's, when given.</summary>
    public string Material = "";
    /// <summary>Step-sound surface of a floor or ground ("concrete", "wood", ...).</summary>
    public string Surface = "";
    /// <summary>Height of a ground or floor above its storey's level.</summary>
    public float Y;
    public float Thick = 0.25f;
    /// <summary>A wall's height (NaN: up to the storey's ceiling); a door's opening height.</summary>
    public float Height = float.NaN;
    public float Width = 0.9f;
    public float Sill = 0.9f;
    public float Top = 2.1f;
    /// <summary>Stairs and ramps rise towards this side: 0 north (up the page), 1 east, 2 south, 3 west.</summary>
    public int Direction;
    /// <summary>How far stairs and ramps climb (NaN: the storey's height).</summary>
    public float Rise = float.NaN;
    /// <summary>A marker's name.</summary>
    public string Name = "";
    public bool Reachable;
    /// <summary>A floor's own roof material, over the storey's.</summary>
    public string Roof = "";
    /// <summary>What a marker, a wall, a door or a window stands on (0: worked out from the cells around).</summary>
    public char On;
    public int Line, Column;

    public bool IsWallLike => Kind is PlanCell.Wall or PlanCell.Door or PlanCell.Window;
    public bool IsSurface => Kind is PlanCell.Floor or PlanCell.Ground;
}

/// <summary>One storey of a plan: its rows of characters, its level and height.</summary>
public sealed class PlanStorey
{
    public string Name = "";
    public float Level;
    public float Height = 3f;
    /// <summary>Material of the roof over its indoor cells; empty for none.</summary>
    public string Roof = "";
    public string[] Rows = Array.Empty<string>();
    /// <summary>Line of the file its first row stands on.</summary>
    public int FirstLine;
    public int Index;

    public int Width => Rows.Length == 0 ? 0 : Rows[0].Length;
    public int Depth => Rows.Length;
    public char At(int col, int row) => (uint)row < (uint)Rows.Length && (uint)col < (uint)Rows[row].Length ? Rows[row][col] : '\0';
}

/// <summary>A named place drawn on the plan with a letter.</summary>
public sealed record PlanMarker(string Name, Vector3 Position, bool Reachable, int Storey, int Line, int Column);

/// <summary>
/// A level's layout read from a text floor plan: one character per cell, a legend saying what each
/// character is, one block of rows per storey. Letters in the legend name markers the scene's
/// script places its story objects at. The format:
/// <code>
/// ; comments start with a semicolon
/// plan cell=1 surface=concrete origin=0,0
/// legend
/// .  floor  concrete roof=brick
/// ,  ground gravel y=-0.05
/// #  wall   brick thick=0.25
/// +  door   width=0.9         ; side by side, door cells make one opening
/// =  window sill=0.9 top=2.1
/// /  stairs north
/// :  void
/// P  mark   PlayerStart reachable
/// z  spots  Zombie reachable
/// end
/// storey Ground level=0 height=3.5 roof=metal
/// ####+####
/// #..P....#
/// #########
/// end
/// </code>
/// Column runs east (+x) and the page's top is north (+z). Every storey has the same size, and a
/// storey without level= stands on the one before it.
/// <list type="bullet">
/// <item><c>floor MATERIAL</c> (indoors, under the roof) and <c>ground MATERIAL</c> (open sky):
/// y= its height over the storey's level, surface= its step sound (else the material's), roof= a
/// roof of its own over a floor.</item>
/// <item><c>wall MATERIAL</c>: thick=, height= (else up to the storey's ceiling). Walls join the
/// wall cells beside them into one line through the cells' middles.</item>
/// <item><c>door</c> and <c>window</c> stand in a straight wall (wall on both sides): width=,
/// height= (a door's), sill= and top= (a window's), mat= (else the wall's).</item>
/// <item><c>stairs SIDE</c> and <c>ramp SIDE</c>: a rectangle of one character rising towards
/// the side by rise= (else the storey's height) over its length; the storey above leaves void over
/// it.</item>
/// <item><c>void</c>: nothing (over a room below, the hall is open to this storey's roof).</item>
/// <item><c>mark NAME</c>: one place the script asks for by name; <c>spots NAME</c>: any number.
/// reachable: the content lint checks the player can walk there; on= the floor under it.</item>
/// </list>
/// </summary>
public sealed class FloorPlan
{
    public string File { get; private set; } = "";
    public float Cell { get; private set; } = 1f;
    /// <summary>The step sound of floors that name none.</summary>
    public string DefaultSurface { get; private set; } = "concrete";
    /// <summary>Where the plan's south-west corner lies in the world (x, z).</summary>
    public Vector2 Origin { get; private set; }
    public IReadOnlyDictionary<char, PlanLegend> Legend => legend;
    private readonly Dictionary<char, PlanLegend> legend = new();
    // The plain characters' entries by code as well: the builders ask for a cell's entry several
    // times per cell, and a dictionary lookup per ask was the biggest single cost of reading a plan.
    private readonly PlanLegend?[] ascii = new PlanLegend?[128];

    /// <summary>The legend's entry for <paramref name="ch"/>; a character not in the legend throws, as the legend's indexer does.</summary>
    public PlanLegend Entry(char ch) => ch < 128 && ascii[ch] is { } e ? e : legend[ch];

    /// <summary>The legend's entry for <paramref name="ch"/>, if it has one.</summary>
    public bool TryEntry(char ch, [NotNullWhen(true)] out PlanLegend? entry)
    {
        if (ch < 128) { entry = ascii[ch]; return entry != null; }
        return legend.TryGetValue(ch, out entry);
    }
    public List<PlanStorey> Storeys { get; } = new();
    public List<PlanMarker> Markers { get; } = new();
    private readonly Dictionary<string, List<PlanMarker>> byName = new(StringComparer.Ordinal);

    public int Width => Storeys.Count == 0 ? 0 : Storeys[0].Width;
    public int Depth => Storeys.Count == 0 ? 0 : Storeys[0].Depth;

    /// <summary>Centre of a cell at height <paramref name="y"/>.</summary>
    public Vector3 CellCentre(int col, int row, float y) => new(Origin.X + (col + 0.5f) * Cell, y, Origin.Y + (Depth - 1 - row + 0.5f) * Cell);

    /// <summary>The one marker of that name; a plan without it fails with a message naming the file.</summary>
    public Vector3 Marker(string name) => MarkerInfo(name).Position;

    public PlanMarker MarkerInfo(string name)
    {
        if (!byName.TryGetValue(name, out var list) || list.Count == 0) throw new PlanException(File, 0, 0, $"no marker '{name}' on the plan");
        if (list.Count > 1) throw new PlanException(File, list[1].Line, list[1].Column, $"marker '{name}' is drawn {list.Count} times, the script wants one");
        return list[0];
    }

    /// <summary>Every place drawn with the spots (or mark) letter of that name, in reading order; fails when there is none.</summary>
    public IReadOnlyList<Vector3> Spots(string name)
    {
        if (!byName.TryGetValue(name, out var list) || list.Count == 0) throw new PlanException(File, 0, 0, $"no marker '{name}' on the plan");
        var at = new Vector3[list.Count];
        for (int i = 0; i < at.Length; i++) at[i] = list[i].Position;
        return at;
    }

    /// <summary>The markers of that name with where they were drawn; fails when there is none.</summary>
    public IReadOnlyList<PlanMarker> MarkersNamed(string name)
        => byName.TryGetValue(name, out var list) && list.Count > 0 ? list : throw new PlanException(File, 0, 0, $"no marker '{name}' on the plan");

    public bool HasMarker(string name) => byName.ContainsKey(name);

    /// <summary>Whether a marker stands under the open sky (on ground, not on a floor).</summary>
    public bool Outdoors(PlanMarker m)
    {
        var s = Storeys[m.Storey];
        return Entry(SurfaceUnder(s, m.Column - 1, m.Line - s.FirstLine)).Kind == PlanCell.Ground;
    }

    /// <summary>The shipped plan of that name (the resource "Levels/&lt;name&gt;").</summary>
    public static FloorPlan Load(string name)
    {
        using var part = LoadProfile.Measure("plan read");
        string file = name + ".plan";
        using var stream = typeof(FloorPlan).Assembly.GetManifestResourceStream("Levels/" + name)
            ?? throw new PlanException(file, 0, 0, "no such plan in the build");
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return Parse(file, reader.ReadToEnd());
    }

    /// <summary>Reads a plan's text; <paramref name="file"/> names it in error messages.</summary>
    public static FloorPlan Parse(string file, string text)
    {
        var plan = new FloorPlan { File = file };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int i = 0;
        bool sawPlan = false, sawLegend = false;
        while (i < lines.Length)
        {
            var line = lines[i];
            int lineNo = i + 1;
            var body = StripComment(line).Trim();
            i++;
            if (body.Length == 0) continue;
            var words = Words(StripComment(line));
            switch (words[0].text)
            {
                case "plan":
                    sawPlan = true;
                    foreach (var (key, value, col) in Options(plan, words, 1, lineNo))
                    {
                        if (key == "cell") plan.Cell = Number(plan, value, lineNo, col, positive: true);
                        else if (key == "surface") plan.DefaultSurface = value;
                        else if (key == "origin")
                        {
                            var xz = value.Split(',');
                            if (xz.Length != 2) throw new PlanException(file, lineNo, col, "origin= takes x,z");
                            plan.Origin = new Vector2(Number(plan, xz[0], lineNo, col), Number(plan, xz[1], lineNo, col));
                        }
                        else throw new PlanException(file, lineNo, col, $"unknown plan setting '{key}'");
                    }
                    break;
                case "legend":
                    sawLegend = true;
                    i = plan.ReadLegend(lines, i);
                    break;
                case "storey":
                    if (!sawLegend) throw new PlanException(file, lineNo, words[0].col, "a storey before the legend");
                    i = plan.ReadStorey(lines, i, words, lineNo);
                    break;
                default:
                    throw new PlanException(file, lineNo, words[0].col, $"expected 'plan', 'legend' or 'storey', found '{words[0].text}'");
            }
        }
        if (!sawPlan) throw new PlanException(file, 0, 0, "no 'plan' line");
        if (plan.Storeys.Count == 0) throw new PlanException(file, 0, 0, "no storey");
        plan.Check();
        return plan;
    }

    private static string StripComment(string line)
    {
        int c = line.IndexOf(';');
        return c < 0 ? line : line[..c];
    }

    /// <summary>The words of a line with their columns (from 1).</summary>
    private static List<(string text, int col)> Words(string line)
    {
        var list = new List<(string, int)>();
        int k = 0;
        while (k < line.Length)
        {
            while (k < line.Length && char.IsWhiteSpace(line[k])) k++;
            int start = k;
            while (k < line.Length && !char.IsWhiteSpace(line[k])) k++;
            if (k > start) list.Add((line[start..k], start + 1));
        }
        return list;
    }

    private static IEnumerable<(string key, string value, int col)> Options(FloorPlan plan, List<(string text, int col)> words, int from, int line)
    {
        for (int k = from; k < words.Count; k++)
        {
            var (w, col) = words[k];
            int eq = w.IndexOf('=');
            if (eq <= 0) throw new PlanException(plan.File, line, col, $"expected name=value, found '{w}'");
            yield return (w[..eq], w[(eq + 1)..], col);
        }
    }

    private static float Number(FloorPlan plan, string s, int line, int col, bool positive = false)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new PlanException(plan.File, line, col, $"'{s}' is not a number");
        if (positive && v <= 0f) throw new PlanException(plan.File, line, col, $"'{s}' must be above zero");
        return v;
    }

    private int ReadLegend(string[] lines, int i)
    {
        while (i < lines.Length)
        {
            int lineNo = i + 1;
            var raw = lines[i++];
            var words = Words(StripComment(raw));
            if (words.Count == 0) continue;
            if (words[0].text == "end")
            {
                foreach (var le in legend.Values)
                    if (le.On != 0 && !(TryEntry(le.On, out var on) && on.IsSurface))
                        throw new PlanException(File, le.Line, le.Column, $"'{le.Char}' stands on '{le.On}', which is no floor or ground of the legend");
                return i;
            }
            var (charWord, charCol) = words[0];
            if (charWord.Length != 1) throw new PlanException(File, lineNo, charCol, $"a legend line starts with one character, found '{charWord}'");
            char ch = charWord[0];
            if (TryEntry(ch, out var earlier))
                throw new PlanException(File, lineNo, charCol, $"'{ch}' is already in the legend on row {earlier.Line}");
            if (words.Count < 2) throw new PlanException(File, lineNo, charCol, $"'{ch}' needs a kind (floor, ground, wall, door, window, stairs, ramp, void, mark, spots)");
            var (kindWord, kindCol) = words[1];
            var e = new PlanLegend { Char = ch, Line = lineNo, Column = charCol };
            e.Kind = kindWord switch
            {
                "floor" => PlanCell.Floor, "ground" => PlanCell.Ground, "wall" => PlanCell.Wall, "door" => PlanCell.Door,
                "window" => PlanCell.Window, "stairs" => PlanCell.Stairs, "ramp" => PlanCell.Ramp, "void" => PlanCell.Void,
                "mark" => PlanCell.Mark, "spots" => PlanCell.Spots,
                _ => throw new PlanException(File, lineNo, kindCol, $"unknown kind '{kindWord}'"),
            };
            int k = 2;
            // The first plain word after the kind: a material, a direction or a marker's name.
            if (e.Kind is not (PlanCell.Void or PlanCell.Door or PlanCell.Window))
            {
                if (k >= words.Count || words[k].text.Contains('='))
                    throw new PlanException(File, lineNo, kindCol, e.Kind switch
                    {
                        PlanCell.Stairs or PlanCell.Ramp => $"{kindWord} needs the side it rises towards (north, east, south, west)",
                        PlanCell.Mark or PlanCell.Spots => $"{kindWord} needs a name",
                        _ => $"{kindWord} needs a material",
                    });
                var (w, col) = words[k++];
                if (e.Kind is PlanCell.Stairs or PlanCell.Ramp)
                {
                    e.Direction = Array.IndexOf(new[] { "north", "east", "south", "west" }, w);
                    if (e.Direction < 0) throw new PlanException(File, lineNo, col, $"'{w}' is not a side (north, east, south, west)");
                }
                else if (e.Kind is PlanCell.Mark or PlanCell.Spots) e.Name = w;
                else
                {
                    if (!Kit.HasLevelMaterial(w)) throw new PlanException(File, lineNo, col, $"unknown material '{w}'");
                    e.Material = w;
                }
            }
            if (e.Kind is PlanCell.Mark or PlanCell.Spots && k < words.Count && words[k].text == "reachable") { e.Reachable = true; k++; }
            foreach (var (key, value, col) in Options(this, words, k, lineNo))
            {
                switch (key)
                {
                    case "y": e.Y = Number(this, value, lineNo, col); break;
                    case "thick": e.Thick = Number(this, value, lineNo, col, positive: true); break;
                    case "height": e.Height = Number(this, value, lineNo, col, positive: true); break;
                    case "width": e.Width = Number(this, value, lineNo, col, positive: true); break;
                    case "sill": e.Sill = Number(this, value, lineNo, col); break;
                    case "top": e.Top = Number(this, value, lineNo, col, positive: true); break;
                    case "rise": e.Rise = Number(this, value, lineNo, col, positive: true); break;
                    case "surface": e.Surface = value; break;
                    case "roof":
                        if (!Kit.HasLevelMaterial(value)) throw new PlanException(File, lineNo, col, $"unknown material '{value}'");
                        e.Roof = value; break;
                    case "mat":
                        if (!Kit.HasLevelMaterial(value)) throw new PlanException(File, lineNo, col, $"unknown material '{value}'");
                        e.Material = value; break;
                    case "on":
                        if (value.Length != 1) throw new PlanException(File, lineNo, col, "on= takes one character");
                        e.On = value[0]; break;
                    default: throw new PlanException(File, lineNo, col, $"unknown setting '{key}' for {kindWord}");
                }
            }
            if (e.Kind == PlanCell.Door && float.IsNaN(e.Height)) e.Height = 2.1f;
            if (e.Kind == PlanCell.Window && e.Top <= e.Sill) throw new PlanException(File, lineNo, charCol, "a window's top must be above its sill");
            if (e.IsSurface && e.Surface.Length == 0) e.Surface = Kit.StepSurfaceOf(e.Material);
            legend[ch] = e;
            if (ch < 128) ascii[ch] = e;
        }
        throw new PlanException(File, lines.Length, 1, "the legend has no 'end'");
    }

    private int ReadStorey(string[] lines, int i, List<(string text, int col)> words, int lineNo)
    {
        var s = new PlanStorey { Index = Storeys.Count, Name = words.Count > 1 && !words[1].text.Contains('=') ? words[1].text : "Storey" + Storeys.Count };
        int from = words.Count > 1 && !words[1].text.Contains('=') ? 2 : 1;
        if (Storeys.Count > 0) s.Level = Storeys[^1].Level + Storeys[^1].Height;
        foreach (var (key, value, col) in Options(this, words, from, lineNo))
        {
            switch (key)
            {
                case "level": s.Level = Number(this, value, lineNo, col); break;
                case "height": s.Height = Number(this, value, lineNo, col, positive: true); break;
                case "roof":
                    if (!Kit.HasLevelMaterial(value)) throw new PlanException(File, lineNo, col, $"unknown material '{value}'");
                    s.Roof = value; break;
                default: throw new PlanException(File, lineNo, col, $"unknown storey setting '{key}'");
            }
        }
        var rows = new List<string>();
        s.FirstLine = i + 1;
        while (i < lines.Length)
        {
            var row = lines[i++];
            if (row.Trim() == "end")
            {
                if (rows.Count == 0) throw new PlanException(File, i, 1, $"storey '{s.Name}' has no rows");
                s.Rows = rows.ToArray();
                if (Storeys.Count > 0 && (s.Width != Width || s.Depth != Depth))
                    throw new PlanException(File, lineNo, 1, $"storey '{s.Name}' is {s.Width} x {s.Depth} cells, the first storey is {Width} x {Depth}");
                Storeys.Add(s);
                return i;
            }
            if (rows.Count > 0 && row.Length != rows[0].Length)
                throw new PlanException(File, i, Math.Min(row.Length, rows[0].Length) + 1, $"row is {row.Length} characters long, the storey's first row is {rows[0].Length}");
            for (int c = 0; c < row.Length; c++)
                if (!legend.ContainsKey(row[c]))
                    throw new PlanException(File, i, c + 1, row[c] == ' ' ? "a space is not in the legend (draw empty cells with a void character)" : $"unknown character '{row[c]}'");
            rows.Add(row);
        }
        throw new PlanException(File, lines.Length, 1, $"storey '{s.Name}' has no 'end'");
    }

    /// <summary>Markers collected and checked; doors and windows stand in a straight wall; stairs are rectangles.</summary>
    private void Check()
    {
        foreach (var s in Storeys)
            for (int row = 0; row < s.Depth; row++)
                for (int col = 0; col < s.Width; col++)
                {
                    var e = Entry(s.At(col, row));
                    int line = s.FirstLine + row, column = col + 1;
                    if (e.Kind is PlanCell.Door or PlanCell.Window && WallAxis(s, col, row) < 0)
                        throw new PlanException(File, line, column, $"{(e.Kind == PlanCell.Door ? "door" : "window")} '{e.Char}' is in no wall (it needs wall on both sides, east and west or north and south)");
                    if (e.Kind is PlanCell.Mark or PlanCell.Spots)
                    {
                        var under = Entry(SurfaceUnder(s, col, row));
                        var m = new PlanMarker(e.Name, CellCentre(col, row, s.Level + under.Y), e.Reachable, s.Index, line, column);
                        if (e.Kind == PlanCell.Mark && byName.TryGetValue(e.Name, out var first))
                            throw new PlanException(File, line, column, $"marker '{e.Name}' is used twice (first on row {first[0].Line}, column {first[0].Column})");
                        if (!byName.TryGetValue(e.Name, out var list)) byName[e.Name] = list = new List<PlanMarker>();
                        list.Add(m);
                        Markers.Add(m);
                    }
                    if (e.Kind is PlanCell.Stairs or PlanCell.Ramp) CheckRectangle(s, col, row, e);
                }
        foreach (var e in legend.Values)
            if (e.Kind is PlanCell.Mark or PlanCell.Spots && !byName.ContainsKey(e.Name))
                throw new PlanException(File, e.Line, e.Column, $"marker '{e.Name}' ('{e.Char}') is in the legend but on no storey");
    }

    private void CheckRectangle(PlanStorey s, int col, int row, PlanLegend e)
    {
        // Only the top-left cell of a run is checked; the run's box must be full of the same character.
        if (s.At(col - 1, row) == e.Char || s.At(col, row - 1) == e.Char) return;
        var (c1, r1) = RunEnd(s, col, row);
        for (int r = row; r <= r1; r++)
            for (int c = col; c <= c1; c++)
                if (s.At(c, r) != e.Char) throw new PlanException(File, s.FirstLine + r, c + 1, $"the {(e.Kind == PlanCell.Stairs ? "stairs" : "ramp")} '{e.Char}' starting on row {s.FirstLine + row}, column {col + 1} is not a rectangle");
        for (int r = row; r <= r1 + 1; r++)
            for (int c = col; c <= c1 + 1; c++)
                if ((r == r1 + 1 || c == c1 + 1) && s.At(c, r) == e.Char)
                    throw new PlanException(File, s.FirstLine + r, c + 1, $"the {(e.Kind == PlanCell.Stairs ? "stairs" : "ramp")} '{e.Char}' starting on row {s.FirstLine + row}, column {col + 1} is not a rectangle");
    }

    /// <summary>The far corner of the run of one character that starts at a top-left cell.</summary>
    internal static (int col, int row) RunEnd(PlanStorey s, int col, int row)
    {
        char ch = s.At(col, row);
        int c1 = col, r1 = row;
        while (s.At(c1 + 1, row) == ch) c1++;
        while (s.At(col, r1 + 1) == ch) r1++;
        return (c1, r1);
    }

    /// <summary>0 when a door or window stands in an east-west wall, 1 in a north-south one, -1 in none.</summary>
    internal int WallAxis(PlanStorey s, int col, int row)
    {
        bool WallLike(int c, int r) => TryEntry(s.At(c, r), out var n) && n.IsWallLike;
        bool ew = WallLike(col - 1, row) && WallLike(col + 1, row);
        bool ns = WallLike(col, row - 1) && WallLike(col, row + 1);
        if (ew == ns) return -1;
        return ew ? 0 : 1;
    }

    private bool HasFloorAround(PlanStorey s, int col, int row)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if (TryEntry(s.At(col + dc, row + dr), out var n) && n.Kind == PlanCell.Floor) return true;
        return false;
    }

    /// <summary>The floor or ground a cell that is not one itself stands on: its own on=, else the most common one around, else the legend's first floor.</summary>
    internal char SurfaceUnder(PlanStorey s, int col, int row)
    {
        var e = Entry(s.At(col, row));
        if (e.IsSurface) return e.Char;
        if (e.On != 0 && TryEntry(e.On, out var on) && on.IsSurface) return e.On;
        Span<char> seen = stackalloc char[8];
        Span<int> count = stackalloc int[8];
        int n = 0;
        for (int d = 0; d < 8; d++)
        {
            int dc = d switch { 0 => 1, 1 => -1, 4 or 5 => 1, 6 or 7 => -1, _ => 0 };
            int dr = d switch { 2 => 1, 3 => -1, 4 or 6 => 1, 5 or 7 => -1, _ => 0 };
            char ch = s.At(col + dc, row + dr);
            if (!TryEntry(ch, out var ne) || !ne.IsSurface) continue;
            // A wall between a room and the yard belongs to the room: under its roof, on its floor.
            if (e.IsWallLike && ne.Kind == PlanCell.Ground && HasFloorAround(s, col, row)) continue;
            int k = seen[..n].IndexOf(ch);
            if (k < 0) { seen[n] = ch; count[n] = 1; n++; } else count[k]++;
        }
        int best = -1;
        for (int k = 0; k < n; k++) if (best < 0 || count[k] > count[best]) best = k;
        if (best >= 0) return seen[best];
        foreach (var le in legend.Values) if (le.Kind == PlanCell.Floor) return le.Char;
        foreach (var le in legend.Values) if (le.Kind == PlanCell.Ground) return le.Char;
        throw new PlanException(File, s.FirstLine + row, col + 1, "nothing to stand on: the legend has no floor or ground");
    }
}
