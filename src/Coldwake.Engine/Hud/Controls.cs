using System.Numerics;

namespace Coldwake.Engine;

/// <summary>What the HUD tells a pointer handler about one pointer.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Window pixels, origin top left, +Y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the last frame, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The canvas the handler sits on (pixels per canvas unit come from it).</summary>
    public Canvas? Canvas { get; internal set; }
    public float CanvasScale => Canvas.Exists() ? Canvas!.Scale : 1f;
}

/// <summary>
/// Which pointer holds a control, if any. The empty default is "none", which is also what a fresh
/// copy of a template starts with.
/// </summary>
internal struct PointerHold
{
    private bool active;
    private int id;

    public readonly bool Active => active;
    public readonly bool Is(int pointer) => active && id == pointer;
    public bool Take(int pointer) { if (active) return false; active = true; id = pointer; return true; }
    public void Clear() { active = false; id = 0; }
}

/// <summary>
/// A component that hears pointers landing on its object's HUD elements (or on a child's that has
/// no handler of its own). Down and up come in pairs; a click follows an up released on the same
/// object the pointer went down on.
/// </summary>
public interface IPointerHandler
{
    bool AcceptsPointers => true;
    void PointerDown(PointerEventData e) { }
    void PointerDrag(PointerEventData e) { }
    void PointerUp(PointerEventData e) { }
    void PointerClick(PointerEventData e) { }
}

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
        if (TargetGraphic.Exists()) TargetGraphic!.tintOwner = this;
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

    public void SetIsOnWithoutNotify(bool value) { isOn = value; ShowCheckmark(); }

    private void ShowCheckmark() { if (Checkmark.Exists()) Checkmark!.Enabled = isOn; }

    protected override void Awake() => ShowCheckmark();

    public override void PointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged along the slider's
/// rectangle. The value is always kept in the range (and whole with <see cref="WholeNumbers"/>);
/// <see cref="OnValueChanged"/> fires whenever it changes. The fill and handle rectangles, when
/// set, are moved to show the value.
/// </summary>
public sealed class Slider : HudControl
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public HudEvent<float> OnValueChanged = new();
    public HudRect? FillRect;
    public HudRect? HandleRect;

    [NotCopied] private PointerHold drag;

    public float MinValue { get => minValue; set { if (float.IsFinite(value)) { minValue = value; Set(this.value, true); } } }
    public float MaxValue { get => maxValue; set { if (float.IsFinite(value)) { maxValue = value; Set(this.value, true); } } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0f : MathEx.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * MathEx.Clamp01(value);
    }

    public override bool IsHeld => drag.Active;

    private float Constrain(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            float ilo = MathF.Ceiling(lo), ihi = MathF.Floor(hi);
            // A range with no whole number inside (0.2..0.8) keeps its lower end.
            v = ilo <= ihi ? Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), ilo, ihi) : lo;
        }
        return v;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Constrain(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void Awake() { value = Constrain(value); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop; // canvas +Y is down
        if (FillRect.Exists())
        {
            var f = FillRect!;
            if (horizontal)
            {
                f.AnchorMin = new Vector2(reversed ? 1 - t : 0, f.AnchorMin.Y);
                f.AnchorMax = new Vector2(reversed ? 1 : t, f.AnchorMax.Y);
            }
            else
            {
                f.AnchorMin = new Vector2(f.AnchorMin.X, reversed ? 1 - t : 0);
                f.AnchorMax = new Vector2(f.AnchorMax.X, reversed ? 1 : t);
            }
        }
        if (HandleRect.Exists())
        {
            var h = HandleRect!;
            float p = reversed ? 1 - t : t;
            if (horizontal) { h.AnchorMin = new Vector2(p, h.AnchorMin.Y); h.AnchorMax = new Vector2(p, h.AnchorMax.Y); }
            else { h.AnchorMin = new Vector2(h.AnchorMin.X, p); h.AnchorMax = new Vector2(h.AnchorMax.X, p); }
        }
    }

    public override void PointerDown(PointerEventData e)
    {
        if (!Interactable || !drag.Take(e.PointerId)) return;
        SetFromPointer(e.Position);
    }

    public override void PointerDrag(PointerEventData e)
    {
        if (drag.Is(e.PointerId) && Interactable) SetFromPointer(e.Position);
    }

    public override void PointerUp(PointerEventData e)
    {
        if (drag.Is(e.PointerId)) drag.Clear();
    }

    protected override void ReleaseHeld() => drag.Clear();

    private void SetFromPointer(Vector2 screen)
    {
        var r = ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (screen.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - screen.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - screen.Y) / r.Height : 0,
            _ => r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0,
        };
        NormalizedValue = t;
    }
}
