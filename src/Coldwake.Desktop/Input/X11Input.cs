using System.Runtime.InteropServices;
using Coldwake.Engine;

namespace Coldwake.Desktop;

/// <summary>
/// What raylib cannot tell, asked of the X server on a connection of our own:
/// - what each key prints under the keyboard layout active now, so the hints name keys as the
///   player's keyboard shows them (the key under W is "Ц" under a Russian layout); asked again
///   every so often, because the player may switch layouts while playing;
/// - every mouse button press and release, from the server's raw device events: raylib keeps only
///   whether a button is down when it reads its events, so a click pressed and let go between two
///   of its reads would be lost.
/// Without X (Wayland alone, another system) the US names stay and clicks come from raylib alone.
/// </summary>
internal sealed class X11Input : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const uint XkbUseCoreKbd = 0x0100;
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);
    [DllImport(LibX11)] private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern int XkbGetState(IntPtr display, uint device, IntPtr state);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(LibX11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);

    private IntPtr display;
    private readonly IntPtr stateBuffer = Marshal.AllocHGlobal(64);
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);
    private long lastSignature = long.MinValue;
    private readonly int xiOpcode = -1;
    private readonly List<(MouseButton button, bool down)> buttons = new();

    private X11Input(IntPtr display)
    {
        this.display = display;
        xiOpcode = SelectRawButtons(display);
    }

    /// <summary>The server's raw button events on all pointers; the extension's opcode, or -1 without XInput 2.</summary>
    private static int SelectRawButtons(IntPtr display)
    {
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return -1;
            // From 2.1 on the server sends raw events also while another client (raylib, with the
            // cursor captured) grabs the pointer; a 2.0 client would see nothing during play.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return -1;
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << XIRawButtonPress) | (1 << XIRawButtonRelease));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
                if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0) return -1;
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>A connection to the X display, or none when there is none to ask.</summary>
    public static X11Input? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new X11Input(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The server tells raw button events (when asked for) and keymap changes: read them all off.</summary>
    private void Drain()
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (xiOpcode < 0 || Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != xiOpcode) continue;
            int evtype = Marshal.ReadInt32(eventBuffer, 36);
            if (evtype != XIRawButtonPress && evtype != XIRawButtonRelease) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                int detail = Marshal.ReadInt32(data, 56);
                // X numbers the buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel's steps.
                MouseButton? b = detail switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
                if (b.HasValue && buttons.Count < 64) buttons.Add((b.Value, evtype == XIRawButtonPress));
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    /// <summary>True when the server reports raw button events on this connection.</summary>
    public bool SeesButtons => xiOpcode >= 0 && display != IntPtr.Zero;

    /// <summary>The mouse button presses and releases since the last call, in order.</summary>
    public void TakeButtons(List<(MouseButton button, bool down)> into)
    {
        into.Clear();
        if (display == IntPtr.Zero) return;
        Drain();
        into.AddRange(buttons);
        buttons.Clear();
    }

    /// <summary>The layout active now, or null when it is the one read last time (nothing to change).</summary>
    public KeyLayout? ReadIfChanged()
    {
        if (display == IntPtr.Zero) return null;
        Drain();

        int group = XkbGetState(display, XkbUseCoreKbd, stateBuffer) == 0 ? Marshal.ReadByte(stateBuffer) : 0;
        XDisplayKeycodes(display, out int min, out int max);
        if (min < 8 || max < min || max > 255) return null;
        var map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out int per);
        if (map == IntPtr.Zero || per <= 0) return null;
        try
        {
            var printed = new Dictionary<Key, string>();
            long signature = group;
            foreach (var (key, code) in Keycodes)
            {
                if (code < min || code > max) continue;
                long sym = KeysymAt(map, (code - min) * per, per, group);
                signature = signature * 31 + sym;
                var text = KeysymText(sym);
                if (text != null) printed[key] = text;
            }
            if (signature == lastSignature) return null;
            lastSignature = signature;
            // A layout that prints Latin letters on the letter keys reads as the US names we have.
            return KeyLayout.FromPrinted("x11-" + group, k => printed.TryGetValue(k, out var s) ? s : null);
        }
        finally { XFree(map); }
    }

    /// <summary>The unshifted symbol of a key in a group; the first group's when that group leaves it empty.</summary>
    private static long KeysymAt(IntPtr map, int row, int per, int group)
    {
        int col = group * 2;
        long sym = col < per ? Marshal.ReadInt64(map, (row + col) * 8) : 0;
        if (sym == 0) sym = Marshal.ReadInt64(map, row * 8);
        return sym;
    }

    /// <summary>The character a keysym stands for, when it is one a hint can show.</summary>
    internal static string? KeysymText(long sym)
    {
        if (sym is >= 0x21 and <= 0x7e or >= 0xa1 and <= 0xff) return ((char)sym).ToString();
        if (sym is >= 0x01000100 and <= 0x0110ffff) return char.ConvertFromUtf32((int)(sym - 0x01000000));
        if (sym is >= 0x6c0 and <= 0x6ff) return CyrillicLetters[(int)(sym - 0x6c0)].ToString();
        return sym switch
        {
            0x6a3 => "ё", 0x6b3 => "Ё", 0x6a4 => "є", 0x6b4 => "Є", 0x6a6 => "і", 0x6b6 => "І",
            0x6a7 => "ї", 0x6b7 => "Ї", 0x6ad => "ґ", 0x6bd => "Ґ", 0x6ae => "ў", 0x6be => "Ў",
            _ => null,
        };
    }

    // The Cyrillic keysyms 0x6c0–0x6ff in their order: small letters, then capitals.
    private const string CyrillicLetters = "юабцдефгхийклмнопярстужвьызшэщчъЮАБЦДЕФГХИЙКЛМНОПЯРСТУЖВЬЫЗШЭЩЧЪ";

    // X key codes of the keys by position (the Linux key numbers plus 8).
    private static readonly (Key key, int code)[] Keycodes = BuildKeycodes();

    private static (Key, int)[] BuildKeycodes()
    {
        var list = new List<(Key, int)>();
        void Row(string keys, int first)
        {
            for (int i = 0; i < keys.Length; i++) list.Add((Enum.Parse<Key>(keys[i].ToString()), first + i));
        }
        Row("QWERTYUIOP", 24);
        Row("ASDFGHJKL", 38);
        Row("ZXCVBNM", 52);
        for (int i = 1; i <= 9; i++) list.Add((Key.Digit0 + i, 9 + i));
        list.Add((Key.Digit0, 19));
        list.AddRange(new (Key, int)[]
        {
            (Key.Minus, 20), (Key.Equals, 21), (Key.LeftBracket, 34), (Key.RightBracket, 35),
            (Key.Semicolon, 47), (Key.Apostrophe, 48), (Key.Grave, 49), (Key.Backslash, 51),
            (Key.Comma, 59), (Key.Period, 60), (Key.Slash, 61),
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(stateBuffer);
        Marshal.FreeHGlobal(eventBuffer);
    }
}
