using System.Globalization;

namespace Coldwake.Engine;

/// <summary>
/// What a key prints under a keyboard layout. The game binds keys by position (the key left of E
/// is <see cref="Key.W"/> everywhere), but a hint must name the key as the player's keyboard shows
/// it: under a Russian layout that key is "Ц". Keys a layout does not print (Esc, Shift, the
/// arrows) keep the names of <see cref="Us"/>.
/// </summary>
public sealed class KeyLayout
{
    private readonly string[] names;

    public string Id { get; }

    private KeyLayout(string id, string[] names) { Id = id; this.names = names; }

    public string Name(Key key) => (uint)key < (uint)names.Length ? names[(int)key] : "";

    private static readonly Dictionary<Key, string> RussianLetters = new()
    {
        [Key.Q] = "Й", [Key.W] = "Ц", [Key.E] = "У", [Key.R] = "К", [Key.T] = "Е", [Key.Y] = "Н", [Key.U] = "Г",
        [Key.I] = "Ш", [Key.O] = "Щ", [Key.P] = "З", [Key.LeftBracket] = "Х", [Key.RightBracket] = "Ъ",
        [Key.A] = "Ф", [Key.S] = "Ы", [Key.D] = "В", [Key.F] = "А", [Key.G] = "П", [Key.H] = "Р", [Key.J] = "О",
        [Key.K] = "Л", [Key.L] = "Д", [Key.Semicolon] = "Ж", [Key.Apostrophe] = "Э",
        [Key.Z] = "Я", [Key.X] = "Ч", [Key.C] = "С", [Key.V] = "М", [Key.B] = "И", [Key.N] = "Т", [Key.M] = "Ь",
        [Key.Comma] = "Б", [Key.Period] = "Ю", [Key.Slash] = ".", [Key.Grave] = "Ё",
    };

    public static readonly KeyLayout Us = new("us", BuildUs());

    /// <summary>The Russian ЙЦУКЕН layout, the one Russian keyboards print beside the Latin letters.</summary>
    public static readonly KeyLayout Russian = FromPrinted("ru", k => RussianLetters.TryGetValue(k, out var s) ? s : null);

    /// <summary>
    /// A layout from what each key prints (asked of the system once, not per frame). Keys the
    /// printer leaves out or prints as blank keep their US names; letters are shown in capitals,
    /// as keycaps are.
    /// </summary>
    public static KeyLayout FromPrinted(string id, Func<Key, string?> print)
    {
        var n = BuildUs();
        for (int i = 1; i < n.Length; i++)
        {
            var k = (Key)i;
            if (!Printable(k)) continue;
            string? s = print(k);
            if (string.IsNullOrWhiteSpace(s)) continue;
            n[i] = s.Trim().ToUpper(CultureInfo.InvariantCulture);
        }
        return new KeyLayout(id, n);
    }

    /// <summary>The keys whose printed character depends on the layout: letters, digits and punctuation.</summary>
    public static bool Printable(Key k) => k is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9
        or Key.Minus or Key.Equals or Key.LeftBracket or Key.RightBracket or Key.Semicolon or Key.Apostrophe
        or Key.Comma or Key.Period or Key.Slash or Key.Backslash or Key.Grave;

    /// <summary>Same names key for key.</summary>
    public bool SameAs(KeyLayout other)
    {
        for (int i = 0; i < names.Length; i++) if (names[i] != other.names[i]) return false;
        return true;
    }

    private static string[] BuildUs()
    {
        var n = new string[(int)Key.Count];
        for (int i = 0; i < n.Length; i++)
        {
            var k = (Key)i;
            n[i] = k switch
            {
                Key.None => "",
                >= Key.A and <= Key.Z => k.ToString(),
                >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
                >= Key.Keypad0 and <= Key.Keypad9 => "Num" + (int)(k - Key.Keypad0),
                Key.Escape => "Esc", Key.Enter => "Enter", Key.Space => "Space", Key.Backspace => "Bksp",
                Key.LeftShift or Key.RightShift => "Shift", Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt", Key.CapsLock => "Caps",
                Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
                Key.Minus => "-", Key.Equals => "=", Key.LeftBracket => "[", Key.RightBracket => "]",
                Key.Semicolon => ";", Key.Apostrophe => "'", Key.Comma => ",", Key.Period => ".",
                Key.Slash => "/", Key.Backslash => "\\", Key.Grave => "`",
                Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.Delete => "Del", Key.Insert => "Ins",
                Key.KeypadEnter => "NumEnter", Key.KeypadPlus => "Num+", Key.KeypadMinus => "Num-",
                Key.KeypadMultiply => "Num*", Key.KeypadDivide => "Num/", Key.KeypadDecimal => "Num.",
                _ => k.ToString(),
            };
        }
        return n;
    }
}

/// <summary>
/// Names of keys, mouse buttons and pad buttons for hints. <see cref="Layout"/> is the keyboard
/// layout the system has active (the front end keeps it current); <see cref="Russian"/> picks
/// the words of the game's language for the keys that are named by a word ("Пробел", "ЛКМ").
/// </summary>
public static class KeyNames
{
    private static readonly string[] padNames = BuildPadNames();

    /// <summary>The active keyboard layout; US until the front end learns otherwise.</summary>
    public static KeyLayout Layout { get; set; } = KeyLayout.Us;

    /// <summary>The game speaks Russian: mouse buttons are "ЛКМ", "ПКМ", "СКМ" and the space bar "Пробел".</summary>
    public static bool Russian { get; set; }

    public static string Short(Key key)
    {
        if (key == Key.Space) return Russian ? "Пробел" : "Space";
        return Layout.Name(key);
    }

    public static string Short(MouseButton b) => b switch
    {
        MouseButton.Left => Russian ? "ЛКМ" : "LMB",
        MouseButton.Right => Russian ? "ПКМ" : "RMB",
        _ => Russian ? "СКМ" : "MMB",
    };

    /// <summary>The pad's button as printed on the pad: A, B, X, Y, LB, RT, Start, the d-pad's arrows.</summary>
    public static string Short(GamepadButton b) => (uint)b < (uint)padNames.Length ? padNames[(int)b] : "";

    /// <summary>The name to print for a binding.</summary>
    public static string Name(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => Short(b.Key),
        BindingKind.Mouse => Short(b.Mouse),
        BindingKind.Gamepad => Short(b.Gamepad),
        _ => "",
    };

    private static string[] BuildPadNames()
    {
        var n = new string[(int)GamepadButton.Count];
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = (GamepadButton)i switch
            {
                GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
                GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB",
                GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
                GamepadButton.Select => "Back", GamepadButton.Start => "Start",
                GamepadButton.LeftStick => "LS", GamepadButton.RightStick => "RS",
                GamepadButton.DpadUp => "D↑", GamepadButton.DpadDown => "D↓", GamepadButton.DpadLeft => "D←", GamepadButton.DpadRight => "D→",
                _ => "",
            };
        }
        return n;
    }
}
