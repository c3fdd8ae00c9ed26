using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Runs the HUD before the game's frame: has its <see cref="HudPointerRouter"/> route each pointer
/// to the topmost HUD element under it, turns bound keys and gamepad buttons into button presses,
/// and feeds sticks and swipe pads. Switched-off objects, disabled components and
/// non-interactable controls receive nothing. It also hands the front end the draw list
/// (<see cref="HudDrawList"/>).
/// </summary>
public sealed class HudSystem : RuntimeSystem
{
    private readonly List<Canvas> canvases = new();
    private Canvas[] sorted = new Canvas[8];
    private int sortedCount;
    private int serial;
    private readonly List<Button> buttons = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<SwipePad> pads = new();
    private HudControl[] scratch = new HudControl[16];
    private readonly HudPointerRouter pointers;

    public HudSystem() { pointers = new HudPointerRouter(this); }

    public static HudSystem Current => GameRuntime.Current.GetSystem<HudSystem>();

    public override int Order => -900;

    /// <summary>The window in pixels; 1920 × 1080 until the front end says otherwise.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1920, 1080);

    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0) ScreenSize = new Vector2(width, height);
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationSerial = ++serial;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(HudControl c)
    {
        switch (c)
        {
            case Button b when !buttons.Contains(b): buttons.Add(b); break;
            case Joystick j when !joysticks.Contains(j): joysticks.Add(j); break;
            case SwipePad p when !pads.Contains(p): pads.Add(p); break;
        }
    }

    internal void Unregister(HudControl c)
    {
        switch (c)
        {
            case Button b: buttons.Remove(b); break;
            case Joystick j: joysticks.Remove(j); break;
            case SwipePad p: pads.Remove(p); break;
        }
    }

    /// <summary>Canvases that are switched on, back to front.</summary>
    public int CanvasCount { get { SortCanvases(); return sortedCount; } }
    public Canvas GetCanvas(int index) { SortCanvases(); return sorted[index]; }

    /// <summary>The canvases that are switched on, back to front; valid until the next call.</summary>
    internal ReadOnlySpan<Canvas> SortedCanvases()
    {
        SortCanvases();
        return new ReadOnlySpan<Canvas>(sorted, 0, sortedCount);
    }

    private void SortCanvases()
    {
        if (sorted.Length < canvases.Count) sorted = new Canvas[canvases.Count * 2];
        sortedCount = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            // Insertion sort: few canvases, nearly always already in order.
            int j = sortedCount++;
            while (j > 0 && Before(c, sorted[j - 1])) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        for (int i = sortedCount; i < sorted.Length && sorted[i] != null; i++) sorted[i] = null!;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registrationSerial < b.registrationSerial;

    private static bool IsNested(Canvas c) => c.GameObject.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null;

    protected internal override void SceneUnloading(Scene scene) => pointers.Clear();

    /// <summary>The phone's on-screen controls (<see cref="HudControl.TouchOnly"/>) show while fingers are the device in use.</summary>
    public bool TouchControlsShown => Runtime.GetSystem<InputSystem>().State.LastDevice == InputDevice.Touch;

    /// <summary>
    /// Everything the HUD does with input happens as the frame starts, before its physics steps:
    /// a click, a key or a look motion read just before the frame acts in that frame's steps and
    /// shows in the picture drawn at its end.
    /// </summary>
    protected internal override void FrameStart()
    {
        var input = Runtime.GetSystem<InputSystem>().State;

        int n = Snapshot(pads);
        for (int i = 0; i < n; i++) ((SwipePad)scratch[i]).BeginFrame();

        pointers.Route(input);
        RouteShortcuts(input);

        n = Snapshot(joysticks);
        for (int i = 0; i < n; i++) if (scratch[i].IsActiveAndEnabled) ((Joystick)scratch[i]).ReadBinding(input);
        var time = Runtime.Time;
        n = Snapshot(pads);
        for (int i = 0; i < n; i++)
        {
            var pad = (SwipePad)scratch[i];
            if (pad.IsActiveAndEnabled) pad.EndInput(input, time.UnscaledDeltaTime, time.TimeScale < LookInput.StalledTimeScale);
        }
        // Every pad shares out, also one switched off this frame: a stale share must not linger.
        int steps = time.StepsThisFrame;
        for (int i = 0; i < n; i++) ((SwipePad)scratch[i]).ShareOut(steps);
        Array.Clear(scratch, 0, n);
    }

    private int Snapshot<T>(List<T> list) where T : HudControl
    {
        if (scratch.Length < list.Count) scratch = new HudControl[list.Count * 2];
        for (int i = 0; i < list.Count; i++) scratch[i] = list[i];
        return list.Count;
    }

    /// <summary>
    /// Bound keys and gamepad buttons press their buttons, but only buttons a finger could reach
    /// now: a screen laid over the play HUD (the death screen, the pause menu) keeps the keys of
    /// the buttons it covers from acting, as it keeps fingers from pressing them.
    /// </summary>
    private void RouteShortcuts(InputState input)
    {
        var actions = Runtime.GetSystem<InputSystem>().Actions;
        int n = Snapshot(buttons);
        for (int i = 0; i < n; i++)
        {
            var b = (Button)scratch[i];
            if (!b.IsActiveAndEnabled) continue;
            var key = b.KeyBinding(actions);
            var pad = b.PadBinding(actions);
            if (key.IsNone && pad.IsNone) continue;
            // Mouse buttons act as shortcuts only while the mouse is captured; otherwise they click the HUD.
            if (key.Kind == BindingKind.Mouse && !input.CursorLocked) key = InputBinding.None;
            bool down = input.WentDown(key) || input.WentDown(pad);
            bool up = input.WentUp(key) || input.WentUp(pad);
            if (!down && !up) continue;
            if (down && !b.ShortcutHeld && !Reachable(b)) down = false;
            if (down) b.ShortcutPressed();
            // Both edges in one frame: a press and release shorter than a frame still clicks.
            if (up && !input.IsHeld(key) && !input.IsHeld(pad)) b.ShortcutReleased();
        }
        Array.Clear(scratch, 0, n);
    }

    /// <summary>Nothing but a plain backdrop lies over the button's centre: no other screen covers it.</summary>
    private bool Reachable(Button b)
    {
        var centre = b.ScreenRect.Center;
        var hit = pointers.HitTest(centre, out _, includeHidden: true);
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go == b.GameObject) return true;
            // The look pad or a stick under the button is part of the same play HUD, not a screen over it.
            if (go.GetComponent<HudControl>() is SwipePad or Joystick) return true;
        }
        return false;
    }

    /// <summary>The topmost object with a switched-on raycast target under a window position, or none.</summary>
    public GameObject? HitTest(Vector2 screen, out Canvas? canvas) => pointers.HitTest(screen, out canvas);

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with what to draw, back to front: canvases by
    /// sort order, then each canvas's objects in tree order, parents before children. A button's
    /// key hint follows everything drawn inside the button.
    /// </summary>
    public void CollectDrawList(List<HudDrawItem> items)
    {
        items.Clear();
        HudDrawList.Collect(SortedCanvases(), items, TouchControlsShown);
    }
}
