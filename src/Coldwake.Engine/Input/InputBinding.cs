namespace Coldwake.Engine;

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

    /// <summary>A short name to print on a button, as the active layout and the game's language name it: "R", "Esc", "LMB", "ЛКМ", "A".</summary>
    public string DisplayName => KeyNames.Name(this);

    /// <summary>The form kept in the preferences: "Key:R", "Mouse:Right", "Pad:South" or "None".</summary>
    public string Format() => Kind switch
    {
        BindingKind.Key when Key != Key.None => "Key:" + Key,
        BindingKind.Mouse => "Mouse:" + Mouse,
        BindingKind.Gamepad => "Pad:" + Gamepad,
        _ => "None",
    };

    /// <summary>Reads <see cref="Format"/>'s form; anything else (a hand-edited file) is refused.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = None;
        if (string.IsNullOrEmpty(text)) return false;
        if (text == "None") return true;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        var kind = text.AsSpan(0, colon);
        var name = text.AsSpan(colon + 1);
        // Names only: a number would parse as an enum value and could name no real key.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        foreach (char c in name) if (!char.IsAsciiLetterOrDigit(c)) return false; // no "A, B" lists either
        if (kind.SequenceEqual("Key") && Enum.TryParse<Key>(name, out var k) && k is > Key.None and < Key.Count) { binding = ForKey(k); return true; }
        if (kind.SequenceEqual("Mouse") && Enum.TryParse<MouseButton>(name, out var m) && m is >= MouseButton.Left and < MouseButton.Count) { binding = ForMouse(m); return true; }
        if (kind.SequenceEqual("Pad") && Enum.TryParse<GamepadButton>(name, out var g) && g is >= GamepadButton.South and < GamepadButton.Count) { binding = ForGamepad(g); return true; }
        return false;
    }
}
