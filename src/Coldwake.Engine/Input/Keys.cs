namespace Coldwake.Engine;

/// <summary>
/// Keyboard keys by physical position (a US layout names them): W is the key left of E whatever
/// the layout prints on it, so WASD stays under the left hand everywhere.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Enter, Tab, Backspace, CapsLock,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    Insert, Delete, Home, End, PageUp, PageDown,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadDecimal,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2, Count = 3 }

/// <summary>Gamepad buttons by position: South is the bottom face button (A on most pads).</summary>
public enum GamepadButton
{
    South = 0, East, West, North,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>Stick axes run −1..1 with +Y up (pushed away from the player); triggers 0..1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer this frame: the mouse (id 0) or a finger. Positions are window pixels, origin top left, +Y down.</summary>
public readonly record struct Touch(int Id, System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, TouchPhase Phase, System.Numerics.Vector2 PressPosition)
{
    public bool IsMouse => Id == Input.MousePointerId;
    /// <summary>True from Began to the last Moved/Stationary frame; false on the frame it ends.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

public enum BindingKind { None, Key, Mouse, Gamepad }

/// <summary>One physical control bound to something on screen: a key, a mouse button, a gamepad button, or nothing.</summary>
public readonly record struct InputBinding(BindingKind Kind, Key Key = Key.None, MouseButton Mouse = MouseButton.Left, GamepadButton Gamepad = GamepadButton.South)
{
    public static readonly InputBinding None = default;
    public static InputBinding ForKey(Key key) => new(BindingKind.Key, Key: key);
    public static InputBinding ForMouse(MouseButton button) => new(BindingKind.Mouse, Mouse: button);
    public static InputBinding ForGamepad(GamepadButton button) => new(BindingKind.Gamepad, Gamepad: button);

    public static implicit operator InputBinding(Key key) => ForKey(key);
    public static implicit operator InputBinding(MouseButton button) => ForMouse(button);
    public static implicit operator InputBinding(GamepadButton button) => ForGamepad(button);

    public bool IsNone => Kind == BindingKind.None || (Kind == BindingKind.Key && Key == Key.None);

    /// <summary>A short name to print on a button: "R", "Esc", "LMB", "Pad A".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyNames.Short(Key),
        BindingKind.Mouse => Mouse switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" },
        BindingKind.Gamepad => KeyNames.PadLabel(Gamepad),
        _ => "",
    };
}

public static class KeyNames
{
    private static readonly string[] keyNames = BuildKeyNames();
    private static readonly string[] padLabels = BuildPadLabels();

    public static string Short(Key key) => (uint)key < (uint)keyNames.Length ? keyNames[(int)key] : "";

    public static string Short(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back", GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "LS", GamepadButton.RightStick => "RS",
        GamepadButton.DpadUp => "Up", GamepadButton.DpadDown => "Down", GamepadButton.DpadLeft => "Left", GamepadButton.DpadRight => "Right",
        _ => "",
    };

    /// <summary>"Pad A", "Pad RB": the name printed for a gamepad shortcut (made once, not per frame).</summary>
    public static string PadLabel(GamepadButton b) => (uint)b < (uint)padLabels.Length ? padLabels[(int)b] : "";

    private static string[] BuildPadLabels()
    {
        var n = new string[(int)GamepadButton.Count];
        for (int i = 0; i < n.Length; i++) n[i] = "Pad " + Short((GamepadButton)i);
        return n;
    }

    private static string[] BuildKeyNames()
    {
        var n = new string[(int)Key.Count];
        for (int i = 0; i < n.Length; i++)
        {
            var k = (Key)i;
            n[i] = k switch
            {
                Key.None => "",
                >= Key.A and <= Key.Z => k.ToString(),
                >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                >= Key.Keypad0 and <= Key.Keypad9 => "Num" + (int)(k - Key.Keypad0),
                Key.Escape => "Esc", Key.Enter => "Enter", Key.Space => "Space", Key.Backspace => "Bksp",
                Key.LeftShift or Key.RightShift => "Shift", Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
                Key.Minus => "-", Key.Equals => "=", Key.LeftBracket => "[", Key.RightBracket => "]",
                Key.Semicolon => ";", Key.Apostrophe => "'", Key.Comma => ",", Key.Period => ".",
                Key.Slash => "/", Key.Backslash => "\\", Key.Grave => "`",
                Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.Delete => "Del", Key.Insert => "Ins",
                _ => k.ToString(),
            };
        }
        return n;
    }
}
