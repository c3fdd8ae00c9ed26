namespace Coldwake.Engine;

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
