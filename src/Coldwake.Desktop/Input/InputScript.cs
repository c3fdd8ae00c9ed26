/*
 * Turns a text script into a list of input events ordered by frame and hands them out as a run
 * advances. Load reads a file and passes its text to Parse, which strips comments, splits each
 * line into fields and has ParseLine append one or two events per line. The constructor then sorts
 * the collected events by frame. A caller asks Due for the events of the current frame; a cursor
 * into the sorted array remembers what was already given, so frames should be asked for in rising
 * order. Bad input surfaces as a FormatException while parsing, before any event is handed out.
 */
using System.Globalization;
using Raylib_cs;

namespace Coldwake.Desktop;

internal enum ScriptAction { KeyDown, KeyUp, MouseDown, MouseUp, Pointer, Look, Axis, TouchDown, TouchMove, TouchUp, PadDown, PadUp, Stick }

/// <summary>
/// Action decides which of the other fields carry meaning; the rest keep their defaults. An Axis
/// event puts its value in X and its name in Axis, while a Stick event uses X, Y and RightStick. A
/// reader should switch on Action first, since a default such as MouseButton.Left also appears in
/// events that have nothing to do with the mouse.
/// </summary>
internal readonly record struct ScriptEvent(int Frame, ScriptAction Action, KeyboardKey Key = KeyboardKey.Null,
    MouseButton Button = MouseButton.Left, float X = 0, float Y = 0, string? Axis = null, int TouchId = 0,
    Coldwake.Engine.GamepadButton Pad = Coldwake.Engine.GamepadButton.South, bool RightStick = false);

/// <summary>
/// Timed input for automated runs: keys, mouse buttons, pointer moves, raw look motion, virtual axes,
/// touches, gamepad buttons and sticks, each at a frame number. The format is described in the program's --help.
/// </summary>
internal sealed class InputScript
{
    private readonly ScriptEvent[] events;
    /// <summary>
    /// Index of the first event not handed out yet. It only grows, so asking Due for an earlier
    /// frame adds nothing, and a script cannot be replayed from the same instance.
    /// </summary>
    private int next;

    public InputScript(IEnumerable<ScriptEvent> events)
    {
        // Stable by frame, so events of one frame apply in the order they were written.
        var list = new List<ScriptEvent>(events);
        // List.Sort is not stable, so each event carries its position as a tie-breaker. With "10
        // key tap W" followed by "11 key down W", the tap's release and the new press both fall on
        // frame 11; the positions keep the release first, so the key ends up held.
        var indexed = new List<(ScriptEvent e, int i)>(list.Count);
        for (int i = 0; i < list.Count; i++) indexed.Add((list[i], i));
        indexed.Sort(static (a, b) => a.e.Frame != b.e.Frame ? a.e.Frame.CompareTo(b.e.Frame) : a.i.CompareTo(b.i));
        this.events = new ScriptEvent[indexed.Count];
        for (int i = 0; i < indexed.Count; i++) this.events[i] = indexed[i].e;
    }

    public IReadOnlyList<ScriptEvent> Events => events;

    /// <summary>Hands every event due at or before <paramref name="frame"/> that was not handed out yet.</summary>
    public void Due(int frame, List<ScriptEvent> into)
    {
        while (next < events.Length && events[next].Frame <= frame) into.Add(events[next++]);
    }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Parses a script; a malformed line throws <see cref="FormatException"/> naming the line.</summary>
    public static InputScript Parse(string text)
    {
        var list = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any whitespace, which also drops the '\r' left by Windows
            // line ends. Blank and comment-only lines give no fields and are skipped, yet still
            // count towards the reported line number.
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            try { ParseLine(f, list); }
            catch (FormatException e) { throw new FormatException($"input script line {n + 1}: {e.Message}"); }
        }
        return new InputScript(list);
    }

    private static void ParseLine(string[] f, List<ScriptEvent> list)
    {
        if (f.Length < 2) throw new FormatException("expected 'FRAME event ...'");
        // NumberStyles.None admits digits only, so signs, and with them negative frames, are
        // rejected, as are numbers too large for an int.
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) throw new FormatException($"'{f[0]}' is not a frame number");
        string kind = f[1].ToLowerInvariant();
        switch (kind)
        {
            case "key":
            {
                Need(f, 4);
                var key = ParseKey(f[3]);
                AddPress(list, frame, f[2], new ScriptEvent(frame, ScriptAction.KeyDown, Key: key), new ScriptEvent(frame, ScriptAction.KeyUp, Key: key));
                break;
            }
            case "mouse":
            {
                Need(f, 4);
                var b = f[3].ToLowerInvariant() switch
                {
                    "left" => MouseButton.Left,
                    "right" => MouseButton.Right,
                    "middle" => MouseButton.Middle,
                    _ => throw new FormatException($"unknown mouse button '{f[3]}' (left, right or middle)"),
                };
                AddPress(list, frame, f[2], new ScriptEvent(frame, ScriptAction.MouseDown, Button: b), new ScriptEvent(frame, ScriptAction.MouseUp, Button: b));
                break;
            }
            case "pointer":
                Need(f, 4);
                list.Add(new ScriptEvent(frame, ScriptAction.Pointer, X: Num(f[2]), Y: Num(f[3])));
                break;
            case "click":
            {
                Need(f, 4);
                float x = Num(f[2]), y = Num(f[3]);
                // The pointer move is added before the press, and the sort keeps that order within
                // the frame, so the press happens at the new position. "10 click 5 7" gives a move
                // and a press on frame 10 and a release on frame 11.
                list.Add(new ScriptEvent(frame, ScriptAction.Pointer, X: x, Y: y));
                list.Add(new ScriptEvent(frame, ScriptAction.MouseDown, Button: MouseButton.Left));
                list.Add(new ScriptEvent(frame + 1, ScriptAction.MouseUp, Button: MouseButton.Left));
                break;
            }
            case "look":
                Need(f, 4);
                list.Add(new ScriptEvent(frame, ScriptAction.Look, X: Num(f[2]), Y: Num(f[3])));
                break;
            case "axis":
                Need(f, 4);
                // The axis name is kept exactly as written, case included, and is not checked
                // here.
                list.Add(new ScriptEvent(frame, ScriptAction.Axis, X: Num(f[3]), Axis: f[2]));
                break;
            case "touch":
            {
                // Every phase needs coordinates, "up" included.
                Need(f, 6);
                if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int id)) throw new FormatException($"'{f[2]}' is not a touch id");
                var action = f[3].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.TouchDown,
                    "move" => ScriptAction.TouchMove,
                    "up" => ScriptAction.TouchUp,
                    _ => throw new FormatException($"unknown touch phase '{f[3]}' (down, move or up)"),
                };
                list.Add(new ScriptEvent(frame, action, X: Num(f[4]), Y: Num(f[5]), TouchId: id));
                break;
            }
            case "pad":
            {
                Need(f, 4);
                var b = ParsePad(f[3]);
                AddPress(list, frame, f[2], new ScriptEvent(frame, ScriptAction.PadDown, Pad: b), new ScriptEvent(frame, ScriptAction.PadUp, Pad: b));
                break;
            }
            case "stick":
            {
                Need(f, 5);
                bool right = f[2].ToLowerInvariant() switch
                {
                    "left" => false,
                    "right" => true,
                    _ => throw new FormatException($"unknown stick '{f[2]}' (left or right)"),
                };
                list.Add(new ScriptEvent(frame, ScriptAction.Stick, X: Num(f[3]), Y: Num(f[4]), RightStick: right));
                break;
            }
            default:
                throw new FormatException($"unknown event '{f[1]}'");
        }
    }

    private static Coldwake.Engine.GamepadButton ParsePad(string name) => name.ToLowerInvariant() switch
    {
        "a" or "south" => Coldwake.Engine.GamepadButton.South,
        "b" or "east" => Coldwake.Engine.GamepadButton.East,
        "x" or "west" => Coldwake.Engine.GamepadButton.West,
        "y" or "north" => Coldwake.Engine.GamepadButton.North,
        "lb" => Coldwake.Engine.GamepadButton.LeftBumper, "rb" => Coldwake.Engine.GamepadButton.RightBumper,
        "lt" => Coldwake.Engine.GamepadButton.LeftTrigger, "rt" => Coldwake.Engine.GamepadButton.RightTrigger,
        "back" => Coldwake.Engine.GamepadButton.Select, "start" => Coldwake.Engine.GamepadButton.Start,
        "ls" => Coldwake.Engine.GamepadButton.LeftStick, "rs" => Coldwake.Engine.GamepadButton.RightStick,
        "up" => Coldwake.Engine.GamepadButton.DpadUp, "down" => Coldwake.Engine.GamepadButton.DpadDown,
        "left" => Coldwake.Engine.GamepadButton.DpadLeft, "right" => Coldwake.Engine.GamepadButton.DpadRight,
        _ => throw new FormatException($"unknown pad button '{name}' (a, b, x, y, lb, rb, lt, rt, back, start, ls, rs, up, down, left, right)"),
    };

    private static void AddPress(List<ScriptEvent> list, int frame, string phase, ScriptEvent down, ScriptEvent up)
    {
        switch (phase.ToLowerInvariant())
        {
            case "down": list.Add(down); break;
            case "up": list.Add(up); break;
            // The release is copied to the next frame, so a caller stepping one frame at a time
            // sees the button held in between. A tap at 10 goes down at 10 and up at 11.
            case "tap": list.Add(down); list.Add(up with { Frame = frame + 1 }); break;
            default: throw new FormatException($"unknown phase '{phase}' (down, up or tap)");
        }
    }

    private static void Need(string[] f, int count)
    {
        // The count includes the frame and the event name, hence the minus 2: "10 key W" has three
        // fields where four are needed, and reports 2 values expected, 1 given.
        if (f.Length != count) throw new FormatException($"'{f[1]}' takes {count - 2} values, got {f.Length - 2}");
    }

    private static float Num(string s)
    {
        // The invariant culture makes "0.5" read the same on every machine. NaN and infinity can
        // parse as floats, so the finite check turns them away.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) throw new FormatException($"'{s}' is not a number");
        return v;
    }

    /// <summary>A key by the name of its physical position: letters, digits, F1..F12, Space, Escape, LeftShift...</summary>
    public static KeyboardKey ParseKey(string name)
    {
        // Digits are handled first because Enum.TryParse would take "7" as the raw enum value 7
        // rather than the 7 key.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyboardKey.Zero + (name[0] - '0');
        string n = name.ToLowerInvariant() switch { "esc" => "Escape", "shift" => "LeftShift", "ctrl" => "LeftControl", "alt" => "LeftAlt", "return" => "Enter", _ => name };
        // Enum.TryParse also accepts numeric text, so "65" would pass as the A key; the
        // int.TryParse test refuses it, leaving names only.
        if (Enum.TryParse<KeyboardKey>(n, ignoreCase: true, out var k) && k != KeyboardKey.Null && Enum.IsDefined(k) && !int.TryParse(n, out _)) return k;
        throw new FormatException($"unknown key '{name}'");
    }
}
