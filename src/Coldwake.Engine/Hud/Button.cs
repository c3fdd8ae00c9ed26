namespace Coldwake.Engine;

/// <summary>
/// A HUD button: <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/> for each press,
/// <see cref="OnClick"/> when the press is released on the button. A <see cref="Shortcut"/> key,
/// mouse button or gamepad button presses it the same way.
/// </summary>
public sealed class Button : HudControl
{
    public HudEvent OnClick = new();
    public HudEvent OnPointerDown = new();
    public HudEvent OnPointerUp = new();
    /// <summary>Printed on the button by the front end; when empty, the shortcut's name is.</summary>
    public string KeyHint = "";
    public InputBinding Shortcut;

    [NotCopied] private int pointersDown;
    [NotCopied] private bool shortcutDown;

    public override bool IsHeld => pointersDown > 0 || shortcutDown;

    public string DisplayedKeyHint => !string.IsNullOrEmpty(KeyHint) ? KeyHint : Shortcut.DisplayName;

    public override void PointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        pointersDown++;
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
        OnPointerDown.Invoke();
        OnPointerUp.Invoke();
        if (AcceptsPointers) OnClick.Invoke();
    }

    internal void ShortcutPressed()
    {
        if (shortcutDown || !Interactable) return;
        shortcutDown = true;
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
