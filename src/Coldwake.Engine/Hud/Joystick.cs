using System.Numerics;

namespace Coldwake.Engine;

public enum JoystickAxes { Both, Horizontal, Vertical }

public enum JoystickMode
{
    /// <summary>The stick stays where it was placed.</summary>
    Fixed,
    /// <summary>The stick jumps to where the finger lands inside the drag area and returns when released.</summary>
    Floating,
}

/// <summary>Which physical controls also push an on-screen stick.</summary>
public enum JoystickBinding
{
    None,
    /// <summary>
    /// The keys bound to the actions "forward", "back", "left" and "right" (W/A/S/D unless
    /// rebound), the arrow keys and the gamepad's left stick.
    /// </summary>
    Move,
    /// <summary>The gamepad's right stick, and the mouse while the cursor is captured.</summary>
    Look,
}

/// <summary>
/// An on-screen stick. Touching the drag area (this object's rectangle) and dragging gives
/// <see cref="Horizontal"/> and <see cref="Vertical"/> in −1..1 (+Vertical is up): the offset from
/// the stick's centre over the background's radius, cut to the unit circle, zero inside the dead
/// zone, then snapped per axis when asked. A bound keyboard or gamepad, or a feeder through
/// <see cref="SetInput"/>, pushes the same stick; the strongest push wins.
/// </summary>
public sealed class Joystick : HudControl
{
    /// <summary>The stick's circle; this object's rectangle when empty. Its radius is half its width.</summary>
    public HudRect? Background;
    /// <summary>The knob moved to show the input; anchor it at the background's centre.</summary>
    public HudRect? Handle;
    public JoystickMode Mode = JoystickMode.Fixed;
    public JoystickAxes Axes = JoystickAxes.Both;
    /// <summary>How far the knob may leave the centre, as a fraction of the radius.</summary>
    public float HandleRange = 1f;
    /// <summary>Inputs shorter than this (0..1) read as zero.</summary>
    public float DeadZone = 0.1f;
    /// <summary>Snap an axis to −1, 0 or 1: 0 while the stick points within 22.5° of the other axis.</summary>
    public bool SnapX;
    public bool SnapY;
    public JoystickBinding Binding;
    /// <summary>Gamepad sticks rest a little off centre; pushes shorter than this are ignored.</summary>
    public float GamepadDeadZone = 0.2f;
    /// <summary>Stick units per pixel of captured mouse motion, for a Look stick.</summary>
    public float MouseSensitivity = 0.06f;

    [NotCopied] private PointerHold hold;
    [NotCopied] private Vector2 touchInput;
    [NotCopied] private Vector2 externalInput;
    [NotCopied] private Vector2 boundInput;
    [NotCopied] private Vector2 output;
    [NotCopied] private Vector2 homePosition;
    [NotCopied] private bool homeSaved;
    [NotCopied] private bool fromKeys;

    public float Horizontal => output.X;
    public float Vertical => output.Y;
    public Vector2 Direction => output;

    /// <summary>The keyboard gives the stick's push now (not a finger, a feeder or the pad).</summary>
    public bool FromKeys => fromKeys;

    /// <summary>True while a finger holds the stick.</summary>
    public override bool IsHeld => hold.Active;

    /// <summary>Pushes the stick from code (a gamepad or keyboard feeder); stays until changed. Cut to the unit circle.</summary>
    public void SetInput(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        externalInput = ClampToCircle(value);
        Recompute();
    }

    public void SetInput(float horizontal, float vertical) => SetInput(new Vector2(horizontal, vertical));

    private HudRect BackgroundRect => Background.Exists() ? Background : Rect;

    public override void PointerDown(PointerEventData e)
    {
        if (!Interactable || !hold.Take(e.PointerId)) return;
        if (Mode == JoystickMode.Floating)
        {
            var bg = BackgroundRect;
            if (!homeSaved) { homePosition = bg.AnchoredPosition; homeSaved = true; }
            var center = bg.ScreenRect.Center;
            bg.AnchoredPosition += (e.Position - center) / e.CanvasScale;
        }
        Track(e.Position);
    }

    public override void PointerDrag(PointerEventData e)
    {
        if (hold.Is(e.PointerId)) Track(e.Position);
    }

    public override void PointerUp(PointerEventData e)
    {
        if (!hold.Is(e.PointerId)) return;
        LetGo();
    }

    protected override void ReleaseHeld()
    {
        LetGo();
        boundInput = Vector2.Zero;
        Recompute();
    }

    private void LetGo()
    {
        hold.Clear();
        touchInput = Vector2.Zero;
        if (homeSaved && Mode == JoystickMode.Floating) BackgroundRect.AnchoredPosition = homePosition;
        Recompute();
    }

    private void Track(Vector2 screen)
    {
        var r = BackgroundRect.ScreenRect;
        float radius = r.Width * 0.5f;
        if (radius <= 0f) { touchInput = Vector2.Zero; Recompute(); return; }
        var d = (screen - r.Center) / radius;
        touchInput = ClampToCircle(new Vector2(d.X, -d.Y));
        Recompute();
    }

    /// <summary>Reads the bound keys and sticks; the HUD calls it each frame before the game's frame.</summary>
    internal void ReadBinding(InputState s)
    {
        Vector2 v = Vector2.Zero;
        fromKeys = false;
        if (Binding == JoystickBinding.Move)
        {
            var actions = GameRuntime.HasCurrent ? GameRuntime.Current.GetSystem<InputSystem>().Actions : null;
            float x = (Held(s, actions, "right", Key.D) || s.GetKey(Key.Right) ? 1f : 0f) - (Held(s, actions, "left", Key.A) || s.GetKey(Key.Left) ? 1f : 0f);
            float y = (Held(s, actions, "forward", Key.W) || s.GetKey(Key.Up) ? 1f : 0f) - (Held(s, actions, "back", Key.S) || s.GetKey(Key.Down) ? 1f : 0f);
            // Keys give directions, not distances: a diagonal is as long as a straight line.
            var keys = x != 0f || y != 0f ? Vector2.Normalize(new Vector2(x, y)) : Vector2.Zero;
            var stick = PadStick(s.LeftStick);
            fromKeys = keys != Vector2.Zero && keys.LengthSquared() >= stick.LengthSquared();
            v = fromKeys ? keys : stick;
        }
        else if (Binding == JoystickBinding.Look)
        {
            var stick = PadStick(s.RightStick);
            var mouse = Vector2.Zero;
            if (s.CursorLocked)
            {
                var md = s.MouseDelta * MouseSensitivity;
                mouse = new Vector2(Math.Clamp(md.X, -1f, 1f), Math.Clamp(-md.Y, -1f, 1f));
            }
            v = stick.LengthSquared() > mouse.LengthSquared() ? stick : mouse;
        }
        boundInput = v;
        Recompute();
    }

    /// <summary>The action's keys when the game defined it, else the stick's own key.</summary>
    private static bool Held(InputState s, ActionMap? actions, string action, Key fallback)
    {
        var a = actions?.Find(action);
        return a != null ? s.IsHeld(a.Key) : s.GetKey(fallback);
    }

    // The dead zone is stretched over, so a push just past it starts from zero.
    private Vector2 PadStick(Vector2 stick) => StickShape.Apply(stick, GamepadDeadZone);

    private void Recompute()
    {
        // The finger and a feeder behave like a stick and get the dead zone; bound keys and pads
        // were filtered when read (a mouse's small motions must not vanish in a finger's dead zone).
        var v = Filter(touchInput, DeadZone);
        var e = Filter(externalInput, DeadZone);
        var b = Filter(boundInput, 0f);
        if (e.LengthSquared() > v.LengthSquared()) v = e;
        if (b.LengthSquared() > v.LengthSquared()) v = b;
        var shown = v;
        if (SnapX || SnapY)
        {
            var raw = v;
            if (SnapX) v.X = Snap(raw.X, raw, horizontal: true);
            if (SnapY) v.Y = Snap(raw.Y, raw, horizontal: false);
        }
        output = v;
        if (Handle.Exists())
        {
            float radius = BackgroundRect.CanvasRect.Width * 0.5f * HandleRange;
            Handle.AnchoredPosition = new Vector2(shown.X * radius, -shown.Y * radius);
        }
    }

    private Vector2 Filter(Vector2 v, float deadZone)
    {
        if (Axes == JoystickAxes.Horizontal) v.Y = 0;
        else if (Axes == JoystickAxes.Vertical) v.X = 0;
        float len = v.Length();
        return len == 0f || len < deadZone ? Vector2.Zero : v;
    }

    private float Snap(float value, Vector2 input, bool horizontal)
    {
        if (value == 0f) return 0f;
        if (Axes != JoystickAxes.Both) return MathF.Sign(value);
        // Angle from the other axis: near it, this axis reads 0; otherwise full tilt.
        float angle = MathF.Atan2(MathF.Abs(horizontal ? input.X : input.Y), MathF.Abs(horizontal ? input.Y : input.X)) * (180f / MathF.PI);
        return angle < 22.5f ? 0f : MathF.Sign(value);
    }

    private static Vector2 ClampToCircle(Vector2 v)
    {
        float l = v.Length();
        return l > 1f ? v / l : v;
    }
}

/// <summary>
/// A look area: dragging a finger across it gives a motion in <see cref="Horizontal"/> and
/// <see cref="Vertical"/> (+Vertical is up) that the game amplifies. While the cursor is captured
/// the mouse's motion feeds it too, and so does the gamepad's right stick, so one sensitivity
/// setting of the game applies to all of them.
/// The game reads the pad once per physics step, and at a high frame rate several frames pass
/// between two steps: the motion of those frames is gathered and handed to the next frame's
/// steps, an equal share to each, so no motion is lost or counted twice.
/// </summary>
public sealed class SwipePad : HudControl
{
    /// <summary>Output per canvas unit of finger motion.</summary>
    public float Sensitivity = 0.005f;
    /// <summary>Output per pixel of captured mouse motion.</summary>
    public float MouseSensitivity = 0.005f;
    /// <summary>Output per second at a fully pushed right stick.</summary>
    public float GamepadSpeed = 3f;
    public float GamepadDeadZone = 0.2f;
    public bool UseMouse = true;
    public bool UseGamepad = true;

    [NotCopied] private PointerHold hold;
    [NotCopied] private Vector2 frameMotion;
    [NotCopied] private Vector2 output;
    [NotCopied] private Vector2 gathered;

    public float Horizontal => output.X;
    public float Vertical => output.Y;
    public Vector2 Delta => output;
    public override bool IsHeld => hold.Active;

    public override void PointerDown(PointerEventData e)
    {
        if (Interactable) hold.Take(e.PointerId);
    }

    public override void PointerDrag(PointerEventData e)
    {
        if (!hold.Is(e.PointerId)) return;
        var d = e.Delta / e.CanvasScale * Sensitivity;
        frameMotion += new Vector2(d.X, -d.Y);
    }

    public override void PointerUp(PointerEventData e)
    {
        if (hold.Is(e.PointerId)) hold.Clear();
    }

    protected override void ReleaseHeld()
    {
        hold.Clear();
        frameMotion = output = gathered = Vector2.Zero;
    }

    internal void BeginFrame() => frameMotion = Vector2.Zero;

    internal void EndInput(InputState s, float unscaledDelta, bool stalled = false)
    {
        var v = frameMotion;
        if (UseMouse && s.CursorLocked)
        {
            var m = s.MouseDelta * MouseSensitivity;
            v += new Vector2(m.X, -m.Y);
        }
        // A stick is a rate: held while time is stalled it must not pile up a turn for later.
        if (UseGamepad && !stalled) v += StickShape.Apply(s.RightStick, GamepadDeadZone) * (GamepadSpeed * unscaledDelta);
        gathered += v;
    }

    /// <summary>Hands what was gathered to this frame's physics steps, an equal share to each; with no step, keeps gathering.</summary>
    internal void ShareOut(int steps)
    {
        if (steps <= 0) { output = Vector2.Zero; return; }
        output = gathered / steps;
        gathered = Vector2.Zero;
    }
}
