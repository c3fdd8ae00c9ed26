/*
 * Keeps a number inside a range, lets one pointer at a time drag it, and mirrors it in the anchors
 * of two optional rectangles. A press or drag becomes a 0..1 fraction of the screen rectangle,
 * which NormalizedValue maps onto the range and hands to Value. Value, the range ends and the
 * whole-number switch funnel through Set, which constrains, stores, redraws and then notifies.
 * Awake constrains and redraws without notifying.
 */
using System.Numerics;

namespace Coldwake.Engine;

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
        // Equal ends return 0 instead of dividing by zero. Ends may run backwards: from 10 to 0, a
        // value of 7.5 gives 0.25.
        get => minValue == maxValue ? 0f : MathEx.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * MathEx.Clamp01(value);
    }

    public override bool IsHeld => drag.Active;

    private float Constrain(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so backwards ends are sorted
        // first.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            // Clamping again after rounding matters: in 0.2..3, the value 0.2 rounds to 0, outside
            // the range, and becomes 1.
            float ilo = MathF.Ceiling(lo), ihi = MathF.Floor(hi);
            // A range with no whole number inside (0.2..0.8) keeps its lower end.
            v = ilo <= ihi ? Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), ilo, ihi) : lo;
        }
        return v;
    }

    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and be stored; infinities simply land on an end.
        if (float.IsNaN(v)) return;
        v = Constrain(v);
        bool changed = v != value;
        value = v;
        // Redraws even when the value stays: 0.5 in 0..1 sits at 0.5, but raising MaxValue to 2
        // moves it to 0.25.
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
            var f = FillRect;
            if (horizontal)
            {
                // The fill grows from the starting edge: at t = 0.25 it spans 0..0.25, or 0.75..1
                // when reversed.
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
            var h = HandleRect;
            float p = reversed ? 1 - t : t;
            if (horizontal) { h.AnchorMin = new Vector2(p, h.AnchorMin.Y); h.AnchorMax = new Vector2(p, h.AnchorMax.Y); }
            else { h.AnchorMin = new Vector2(h.AnchorMin.X, p); h.AnchorMax = new Vector2(h.AnchorMax.X, p); }
        }
    }

    public override void PointerDown(PointerEventData e)
    {
        // Interactable is tested first so a disabled slider never takes the hold; a second pointer
        // is refused until the first lets go.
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
        // A pointer at X 150 on a rectangle starting at 100 and 200 wide gives 0.25. Results
        // beyond 0..1 are clamped by NormalizedValue.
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
