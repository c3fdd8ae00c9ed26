namespace Coldwake.Engine;

/// <summary>
/// A HUD button: <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/> for each press,
/// <see cref="OnClick"/> when the press is released on the button. A <see cref="Shortcut"/> key,
/// mouse button or gamepad button presses it the same way; with an <see cref="Action"/> named,
/// the keys the player bound to that action do (and the hint names them).
/// </summary>
public sealed class Button : HudControl
{
    public HudEvent OnClick = new();
    public HudEvent OnPointerDown = new();
    public HudEvent OnPointerUp = new();
    /// <summary>Printed on the button by the front end; when empty, the shortcut's name is.</summary>
    public string KeyHint = "";
    public InputBinding Shortcut;
    /// <summary>The action of the game's action map whose key and pad button press this button; <see cref="Shortcut"/> when empty or unknown.</summary>
    public string Action = "";

    [NotCopied] private int pointersDown;
    [NotCopied] private bool shortcutDown;
    [NotCopied] private bool lastPressByFinger;

    public override bool IsHeld => pointersDown > 0 || shortcutDown;

    /// <summary>The shortcut holds the button down now.</summary>
    public bool ShortcutHeld => shortcutDown;

    /// <summary>
    /// The press going on (or the last one) came from a finger on the screen. A finger acts on
    /// release, as phone buttons do; a key, a mouse button or a pad button acts at the press.
    /// </summary>
    public bool PressedByFinger => lastPressByFinger;

    /// <summary>The key or mouse button that presses the button.</summary>
    public InputBinding KeyBinding(ActionMap? actions)
    {
        var a = Action.Length > 0 ? actions?.Find(Action) : null;
        if (a != null) return a.Key;
        return Shortcut.Kind == BindingKind.Gamepad ? InputBinding.None : Shortcut;
    }

    /// <summary>The pad button that presses the button.</summary>
    public InputBinding PadBinding(ActionMap? actions)
    {
        var a = Action.Length > 0 ? actions?.Find(Action) : null;
        if (a != null) return a.Pad;
        return Shortcut.Kind == BindingKind.Gamepad ? Shortcut : InputBinding.None;
    }

    /// <summary>
    /// What the front end prints on the button: <see cref="KeyHint"/> when set; else the bound key
    /// as the active layout prints it, or the pad's button while the pad is in use. Fingers need no
    /// hint, so none shows while touch is the device in use.
    /// </summary>
    public string DisplayedKeyHint
    {
        get
        {
            if (!string.IsNullOrEmpty(KeyHint)) return KeyHint;
            if (!GameRuntime.HasCurrent) return Shortcut.DisplayName;
            var sys = GameRuntime.Current.GetSystem<InputSystem>();
            var device = sys.State.LastDevice;
            if (device == InputDevice.Touch) return "";
            var actions = sys.Actions;
            if (device == InputDevice.Gamepad)
            {
                var pad = PadBinding(actions);
                if (!pad.IsNone) return pad.DisplayName;
            }
            return KeyBinding(actions).DisplayName;
        }
    }

    public override void PointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        pointersDown++;
        lastPressByFinger = e.PointerId != Input.MousePointerId;
        OnPointerDown.Invoke();
    }

    public override void PointerUp(PointerEventData e)
    {
        if (pointersDown == 0) return;
        pointersDown--;
        OnPointerUp.Invoke();
    }

    public override void PointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    /// <summary>Clicks the button as if tapped (down, up, click) when it is shown and interactable.</summary>
    public void Press()
    {
        if (!AcceptsPointers) return;
        lastPressByFinger = false;
        OnPointerDown.Invoke();
        OnPointerUp.Invoke();
        if (AcceptsPointers) OnClick.Invoke();
    }

    internal void ShortcutPressed()
    {
        if (shortcutDown || !Interactable) return;
        shortcutDown = true;
        lastPressByFinger = false;
        OnPointerDown.Invoke();
    }

    internal void ShortcutReleased()
    {
        if (!shortcutDown) return;
        shortcutDown = false;
        OnPointerUp.Invoke();
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected override void ReleaseHeld()
    {
        int n = pointersDown + (shortcutDown ? 1 : 0);
        pointersDown = 0;
        shortcutDown = false;
        for (int i = 0; i < n; i++) OnPointerUp.Invoke();
    }
}
