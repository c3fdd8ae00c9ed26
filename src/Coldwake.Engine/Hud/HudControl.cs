namespace Coldwake.Engine;

/// <summary>
/// Base of the HUD's controls. A control that is not interactable blocks pointers without acting
/// on them. Switching a held control off (or making it not interactable) releases it, so whoever
/// listens to its pointer-up always hears the end of a press.
/// </summary>
public abstract class HudControl : HudElement, IPointerHandler
{
    private bool interactable = true;
    /// <summary>The graphic tinted by the control's state; the graphic on the same object when left empty.</summary>
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>
    /// One of the phone's on-screen controls (a stick, the look pad, the big fire button): drawn and
    /// pressable only while fingers play. Hidden, it still works from its bound keys and pad.
    /// </summary>
    public bool TouchOnly;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) ReleaseHeld();
        }
    }

    public virtual bool AcceptsPointers => interactable && IsActiveAndEnabled;

    /// <summary>True while a pointer or key holds the control down.</summary>
    public virtual bool IsHeld => false;

    public Color CurrentTint => !interactable ? DisabledTint : IsHeld ? PressedTint : NormalTint;

    protected override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic.Exists()) TargetGraphic.tintOwner = this;
        HudSystem.Current.Register(this);
    }

    protected override void OnDisable()
    {
        ReleaseHeld();
        HudSystem.Current.Unregister(this);
    }

    /// <summary>Drops every press the control holds, telling its listeners the press is over.</summary>
    protected virtual void ReleaseHeld() { }

    public virtual void PointerDown(PointerEventData e) { }
    public virtual void PointerDrag(PointerEventData e) { }
    public virtual void PointerUp(PointerEventData e) { }
    public virtual void PointerClick(PointerEventData e) { }
}
