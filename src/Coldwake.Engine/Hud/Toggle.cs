/*
 * Holds an on/off state that clicks flip while the control is interactable and active, going
 * through IsOn, which updates the checkmark before telling listeners.
 */
namespace Coldwake.Engine;

/// <summary>An on/off switch; a click flips it. The checkmark graphic is shown while on.</summary>
public sealed class Toggle : HudControl
{
    private bool isOn;
    public HudEvent<bool> OnValueChanged = new();
    public Graphic? Checkmark;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Refreshes the checkmark even when the state is unchanged, where IsOn would return early.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; ShowCheckmark(); }

    private void ShowCheckmark() { if (Checkmark.Exists()) Checkmark.Enabled = isOn; }

    protected override void Awake() => ShowCheckmark();

    public override void PointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !isOn;
    }
}
