using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Everything the player pressed, moved or touched, as the front end (or a test script) reports it
/// before each frame. Held states persist; the "this frame" edges, mouse motion and scroll are
/// cleared after the frame. A press and release that both arrive between two frames still show
/// as pressed and released in the next frame, so a quick tap is never lost.
/// </summary>
public sealed class InputState
{
    private readonly GameRuntime? runtime;

    private readonly bool[] keyHeld = new bool[(int)Key.Count];
    private readonly bool[] keyDown = new bool[(int)Key.Count];
    private readonly bool[] keyUp = new bool[(int)Key.Count];
    private readonly bool[] mouseHeld = new bool[(int)MouseButton.Count];
    private readonly bool[] mouseDown = new bool[(int)MouseButton.Count];
    private readonly bool[] mouseUp = new bool[(int)MouseButton.Count];
    private readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] padUp = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private bool anyKeyDown;
    private int heldCount;

    private Vector2 mousePosition;
    private Vector2 mouseDelta;
    private float scroll;
    private bool cursorLocked;
    private int ignoreDeltaUntilFrame = -1;

    private sealed class Slot
    {
        public int id;
        public Vector2 position, framePosition, pressPosition;
        public bool began, ended, canceled, releasePending, seen;
    }

    private readonly List<Slot> slots = new();
    private readonly Stack<Slot> freeSlots = new();
    private Touch[] frameTouches = new Touch[8];
    private int frameTouchCount;
    private bool touchesDirty = true;

    public InputState() { }
    internal InputState(GameRuntime runtime) { this.runtime = runtime; }

    // ---- the device in use ----

    /// <summary>
    /// The device the player used last: a key or mouse button going down or the mouse moving
    /// makes it the keyboard and mouse, a pad button or a stick pushed well off centre the gamepad,
    /// a finger touching down the touch screen. A desktop starts with the keyboard and mouse.
    /// </summary>
    public InputDevice LastDevice { get; set; } = InputDevice.KeyboardMouse;

    /// <summary>A stick pushed this far (0..1) counts as using the pad; resting sticks drift below it.</summary>
    public const float StickUseThreshold = 0.5f;
    /// <summary>Mouse motion of at least this many pixels in a frame counts as using the mouse; sensor noise stays below it.</summary>
    public const float MouseUseThreshold = 2f;

    // ---- keys ----

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)keyHeld.Length || key == Key.None) return;
        if (keyHeld[i] == down) return;
        keyHeld[i] = down;
        if (down) { keyDown[i] = true; anyKeyDown = true; heldCount++; LastDevice = InputDevice.KeyboardMouse; }
        else { keyUp[i] = true; heldCount--; }
    }

    /// <summary>Lets go of every key, button and pointer, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < keyHeld.Length; i++) SetKey((Key)i, false);
        for (int i = 0; i < mouseHeld.Length; i++) SetMouseButton((MouseButton)i, false);
        for (int i = 0; i < padHeld.Length; i++) SetGamepadButton((GamepadButton)i, false);
        Array.Clear(padAxes);
        for (int i = 0; i < slots.Count; i++) if (!slots[i].ended && !slots[i].canceled) CancelPointer(slots[i].id);
    }

    public bool GetKey(Key key) => Valid(key) && keyHeld[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && keyDown[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && keyUp[(int)key];
    public bool AnyKey => heldCount > 0;
    public bool AnyKeyDown => anyKeyDown;
    private static bool Valid(Key key) => key > Key.None && key < Key.Count;

    // ---- mouse ----

    /// <summary>Window pixels, origin top left, +Y down.</summary>
    public void SetMousePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        // A free cursor moved in a menu is the mouse in use too (the hints go back to the keys).
        if (Vector2.DistanceSquared(position, mousePosition) >= MouseUseThreshold * MouseUseThreshold) LastDevice = InputDevice.KeyboardMouse;
        mousePosition = position;
        if (mouseHeld[(int)MouseButton.Left]) MovePointer(Input.MousePointerId, position);
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= (uint)mouseHeld.Length || mouseHeld[i] == down) return;
        mouseHeld[i] = down;
        if (down) { mouseDown[i] = true; LastDevice = InputDevice.KeyboardMouse; }
        else mouseUp[i] = true;
        if (button == MouseButton.Left) SetPointerCore(Input.MousePointerId, mousePosition, down);
    }

    /// <summary>Raw mouse motion since the last frame in pixels (+Y down), summed over the calls.</summary>
    public void AddMouseDelta(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        mouseDelta += delta;
        if (mouseDelta.LengthSquared() >= MouseUseThreshold * MouseUseThreshold) LastDevice = InputDevice.KeyboardMouse;
    }

    public void AddScroll(float amount) { if (float.IsFinite(amount)) scroll += amount; }

    public Vector2 MousePosition => mousePosition;
    public Vector2 MouseDelta => DeltaIgnored ? Vector2.Zero : mouseDelta;
    public float Scroll => scroll;
    public bool GetMouseButton(MouseButton b) => (uint)b < (uint)mouseHeld.Length && mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (uint)b < (uint)mouseHeld.Length && mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => (uint)b < (uint)mouseHeld.Length && mouseUp[(int)b];

    /// <summary>
    /// The game (or the front end) captures the mouse for looking around. Capturing makes the first
    /// motion jump, so the frame that follows the capture reads no mouse motion.
    /// </summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            if (cursorLocked == value) return;
            cursorLocked = value;
            if (value) IgnoreMouseDelta();
        }
    }

    /// <summary>
    /// Drops the mouse motion of the coming frame (or, called inside a frame, of this and the next
    /// one): after capturing the cursor or getting the focus back, the first motion is a jump.
    /// </summary>
    public void IgnoreMouseDelta()
    {
        var t = runtime?.Time;
        if (t == null) { mouseDelta = Vector2.Zero; return; }
        ignoreDeltaUntilFrame = t.InFrame ? t.FrameCount + 1 : t.FrameCount;
    }

    private bool DeltaIgnored => runtime != null && runtime.Time.FrameCount <= ignoreDeltaUntilFrame;

    // ---- pointers and touches ----

    /// <summary>
    /// Reports a pointer: the mouse's left button is pointer 0, fingers use their own ids. A pointer
    /// that goes down begins; moving it while down moves it; letting go ends it.
    /// </summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        if (id == Input.MousePointerId)
        {
            // Pointer 0 is the mouse's left button: keep the two views of it in step.
            mousePosition = position;
            if (mouseHeld[(int)MouseButton.Left] != down) { SetMouseButton(MouseButton.Left, down); return; }
        }
        SetPointerCore(id, position, down);
    }

    private void SetPointerCore(int id, Vector2 position, bool down)
    {
        if (down && id != Input.MousePointerId) LastDevice = InputDevice.Touch;
        var s = FindLiveSlot(id);
        if (down && s == null)
        {
            // Down, up and down again before a frame saw the first release: one press that never let go.
            for (int i = 0; i < slots.Count; i++)
                if (slots[i].id == id && slots[i].releasePending) { s = slots[i]; s.releasePending = false; break; }
        }
        if (down)
        {
            if (s == null)
            {
                s = freeSlots.Count > 0 ? freeSlots.Pop() : new Slot();
                s.id = id; s.position = s.framePosition = s.pressPosition = position;
                s.began = true; s.ended = s.canceled = s.releasePending = s.seen = false;
                slots.Add(s);
            }
            else s.position = position;
        }
        else if (s != null)
        {
            s.position = position;
            if (s.began && !s.seen) s.releasePending = true; // show the press first, the release next frame
            else s.ended = true;
        }
        touchesDirty = true;
    }

    public void MovePointer(int id, Vector2 position)
    {
        var s = FindLiveSlot(id);
        if (s == null || !float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        s.position = position;
        touchesDirty = true;
    }

    /// <summary>The system took the pointer away (a call came in, the window lost focus).</summary>
    public void CancelPointer(int id)
    {
        var s = FindLiveSlot(id);
        if (s == null) return;
        s.canceled = true;
        touchesDirty = true;
    }

    private Slot? FindLiveSlot(int id)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.id == id && !s.ended && !s.canceled && !s.releasePending) return s;
        }
        return null;
    }

    /// <summary>Pointers of this frame, the mouse's left button included (id 0).</summary>
    public int PointerCount { get { RefreshTouches(); return frameTouchCount; } }

    public Touch GetPointer(int index)
    {
        RefreshTouches();
        if ((uint)index >= (uint)frameTouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return frameTouches[index];
    }

    public bool TryGetPointerById(int id, out Touch touch)
    {
        RefreshTouches();
        for (int i = 0; i < frameTouchCount; i++)
            if (frameTouches[i].Id == id) { touch = frameTouches[i]; return true; }
        touch = default;
        return false;
    }

    private void RefreshTouches()
    {
        if (!touchesDirty) return;
        touchesDirty = false;
        if (frameTouches.Length < slots.Count) frameTouches = new Touch[slots.Count * 2];
        frameTouchCount = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            TouchPhase phase = s.canceled ? TouchPhase.Canceled
                : s.ended ? TouchPhase.Ended
                : s.began ? TouchPhase.Began
                : s.position != s.framePosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            frameTouches[frameTouchCount++] = new Touch(s.id, s.position, s.began ? Vector2.Zero : s.position - s.framePosition, phase, s.pressPosition);
        }
    }

    // ---- gamepad ----

    public bool GamepadConnected { get; private set; }

    public void SetGamepadConnected(bool connected)
    {
        if (GamepadConnected == connected) return;
        GamepadConnected = connected;
        if (!connected)
        {
            for (int i = 0; i < padHeld.Length; i++) SetGamepadButton((GamepadButton)i, false);
            Array.Clear(padAxes);
        }
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i >= (uint)padAxes.Length) return;
        padAxes[i] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        if (MathF.Abs(padAxes[i]) >= StickUseThreshold) LastDevice = InputDevice.Gamepad;
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= (uint)padHeld.Length || padHeld[i] == down) return;
        padHeld[i] = down;
        if (down) { padDown[i] = true; LastDevice = InputDevice.Gamepad; }
        else padUp[i] = true;
    }

    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;
    public Vector2 LeftStick => new(padAxes[(int)GamepadAxis.LeftX], padAxes[(int)GamepadAxis.LeftY]);
    public Vector2 RightStick => new(padAxes[(int)GamepadAxis.RightX], padAxes[(int)GamepadAxis.RightY]);
    public bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)padHeld.Length && padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)padHeld.Length && padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => (uint)b < (uint)padHeld.Length && padUp[(int)b];

    // ---- bindings ----

    public bool IsHeld(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => GetKey(b.Key),
        BindingKind.Mouse => GetMouseButton(b.Mouse),
        BindingKind.Gamepad => GetGamepadButton(b.Gamepad),
        _ => false,
    };

    public bool WentDown(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => GetKeyDown(b.Key),
        BindingKind.Mouse => GetMouseButtonDown(b.Mouse),
        BindingKind.Gamepad => GetGamepadButtonDown(b.Gamepad),
        _ => false,
    };

    public bool WentUp(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => GetKeyUp(b.Key),
        BindingKind.Mouse => GetMouseButtonUp(b.Mouse),
        BindingKind.Gamepad => GetGamepadButtonUp(b.Gamepad),
        _ => false,
    };

    // ---- end of frame ----

    /// <summary>Clears this frame's edges and motion. The runtime calls it after each frame.</summary>
    public void EndFrame()
    {
        Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(padDown); Array.Clear(padUp);
        anyKeyDown = false;
        mouseDelta = Vector2.Zero;
        scroll = 0f;
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            var s = slots[i];
            if (s.ended || s.canceled)
            {
                slots.RemoveAt(i);
                freeSlots.Push(s);
                continue;
            }
            s.seen = true;
            s.began = false;
            s.framePosition = s.position;
            if (s.releasePending) { s.releasePending = false; s.ended = true; }
        }
        touchesDirty = true;
    }
}
