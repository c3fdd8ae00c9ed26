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

    /// <summary>A short name to print on a button: "R", "Esc", "LMB", "Pad A".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyNames.Short(Key),
        BindingKind.Mouse => Mouse switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" },
        BindingKind.Gamepad => KeyNames.PadLabel(Gamepad),
        _ => "",
    };
}
