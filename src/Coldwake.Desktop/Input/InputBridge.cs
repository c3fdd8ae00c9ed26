using System.Numerics;
using Coldwake.Engine;
using Raylib_cs;
using EngineMouse = Coldwake.Engine.MouseButton;
using EnginePadAxis = Coldwake.Engine.GamepadAxis;
using EnginePadButton = Coldwake.Engine.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;
using RlPadAxis = Raylib_cs.GamepadAxis;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Coldwake.Desktop;

/// <summary>
/// Fills the runtime's input state from raylib (and the input script) before each frame: keys by
/// physical position (raylib's key codes already are, so WASD stays WASD on any layout), the mouse
/// as pointer 0, raw mouse motion while the cursor is captured, scripted touches and the first
/// gamepad. The HUD system then maps keys, mouse buttons and the pad onto the on-screen controls.
/// raylib reads the system's events once, at the end of drawing; the bridge reads them again just
/// before the frame, so what arrived while the last frame was drawn and paced acts in this frame
/// rather than the next. It also keeps the key names following the system's keyboard layout.
/// </summary>
internal sealed class InputBridge : IDisposable
{
    private static readonly (KeyboardKey rl, Key key)[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyOfRaylib = BuildReverse();
    private const int LayoutCheckFrames = 30;

    private static readonly (RlPadButton rl, EnginePadButton pad)[] PadButtons =
    {
        (RlPadButton.RightFaceDown, EnginePadButton.South), (RlPadButton.RightFaceRight, EnginePadButton.East),
        (RlPadButton.RightFaceLeft, EnginePadButton.West), (RlPadButton.RightFaceUp, EnginePadButton.North),
        (RlPadButton.LeftTrigger1, EnginePadButton.LeftBumper), (RlPadButton.RightTrigger1, EnginePadButton.RightBumper),
        (RlPadButton.LeftTrigger2, EnginePadButton.LeftTrigger), (RlPadButton.RightTrigger2, EnginePadButton.RightTrigger),
        (RlPadButton.MiddleLeft, EnginePadButton.Select), (RlPadButton.MiddleRight, EnginePadButton.Start),
        (RlPadButton.LeftThumb, EnginePadButton.LeftStick), (RlPadButton.RightThumb, EnginePadButton.RightStick),
        (RlPadButton.LeftFaceUp, EnginePadButton.DpadUp), (RlPadButton.LeftFaceDown, EnginePadButton.DpadDown),
        (RlPadButton.LeftFaceLeft, EnginePadButton.DpadLeft), (RlPadButton.LeftFaceRight, EnginePadButton.DpadRight),
    };

    private readonly InputScript? script;
    private readonly List<ScriptEvent> due = new();
    private readonly bool[] scriptKeys = new bool[512];
    private readonly bool[] scriptMouse = new bool[3];
    private readonly bool[] scriptPad = new bool[(int)EnginePadButton.Count];
    private Vector2 scriptLeftStick, scriptRightStick;
    private bool scriptPadUsed;
    private readonly Dictionary<string, float> scriptAxes = new(StringComparer.Ordinal);
    private Vector2? scriptPointer;
    private Vector2 scriptLook;
    private bool captured;
    // Updates whose mouse motion is dropped: capturing the cursor, or coming back to the window,
    // makes raylib report the jump to the centre as motion, in this update or the next.
    private int skipDeltaUpdates;
    private readonly X11Input? x11;
    private readonly List<(EngineMouse button, bool down)> rawButtons = new();
    private int layoutCheck;

    public InputBridge(InputScript? script, bool readSystem = true)
    {
        this.script = script;
        if (readSystem) x11 = X11Input.Open();
    }

    /// <summary>Reads this frame's input into the runtime. <paramref name="active"/> is false while the window is in the background.</summary>
    public void Update(GameRuntime runtime, int frame, bool active)
    {
        var state = runtime.GetSystem<InputSystem>().State;
        Canvas.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (script != null && frame >= 0) ApplyScript(frame, state);

        // What the end of the last frame's drawing read, then what came since (while it was shown
        // and the frame was paced): both reach this frame.
        Sample(state, active);
        if (active && frame >= 0)
        {
            Raylib.PollInputEvents();
            Sample(state, active);
        }
        if (skipDeltaUpdates > 0) skipDeltaUpdates--;
        if (scriptLook != Vector2.Zero) { state.AddMouseDelta(scriptLook); scriptLook = Vector2.Zero; }

        UpdateGamepad(state, active);

        foreach (var (name, value) in scriptAxes) VirtualAxes.Find(name)?.Update(value);

        if (x11 != null)
        {
            x11.TakeButtons(rawButtons);
            if (active) KeepQuickClicks(state);
        }

        if (x11 != null && layoutCheck-- <= 0)
        {
            layoutCheck = LayoutCheckFrames;
            var layout = x11.ReadIfChanged();
            if (layout != null && !layout.SameAs(KeyNames.Layout)) KeyNames.Layout = layout;
        }
    }

    /// <summary>One read of raylib's state since its last poll.</summary>
    private void Sample(InputState state, bool active)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (rl, key) = KeyMap[i];
            state.SetKey(key, (active && Raylib.IsKeyDown(rl)) || scriptKeys[(int)rl]);
        }
        // A key pressed and let go within one poll is gone from the held states, but raylib queues
        // the press: give it both edges so a quick tap still acts.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!active || (uint)k >= (uint)KeyOfRaylib.Length) continue;
            var key = KeyOfRaylib[k];
            if (key == Key.None || state.GetKey(key) || state.GetKeyDown(key)) continue;
            state.SetKey(key, true);
            state.SetKey(key, false);
        }

        var mouse = scriptPointer ?? Raylib.GetMousePosition();
        state.SetMousePosition(mouse);
        SetMouse(state, EngineMouse.Left, RlMouse.Left, active);
        SetMouse(state, EngineMouse.Right, RlMouse.Right, active);
        SetMouse(state, EngineMouse.Middle, RlMouse.Middle, active);
        if (active) state.AddScroll(Raylib.GetMouseWheelMove());

        UpdateCapture(state, active);
        if (captured && active)
        {
            var d = Raylib.GetMouseDelta();
            if (skipDeltaUpdates > 0) d = Vector2.Zero;
            state.AddMouseDelta(d);
        }
    }

    /// <summary>
    /// A click the server saw pressed and let go while raylib saw the button neither down nor
    /// going up this frame fell between two of raylib's reads: give it to the game whole.
    /// </summary>
    private void KeepQuickClicks(InputState state)
    {
        for (int b = 0; b < (int)EngineMouse.Count; b++)
        {
            var button = (EngineMouse)b;
            bool pressed = false, clicked = false;
            foreach (var (which, down) in rawButtons)
            {
                if (which != button) continue;
                if (down) pressed = true;
                else if (pressed) clicked = true;
            }
            if (!clicked || scriptMouse[b] || state.GetMouseButton(button) || state.GetMouseButtonDown(button) || state.GetMouseButtonUp(button)) continue;
            state.SetMouseButton(button, true);
            state.SetMouseButton(button, false);
        }
    }

    public void Dispose() => x11?.Dispose();

    private void SetMouse(InputState state, EngineMouse button, RlMouse rl, bool active)
        => state.SetMouseButton(button, (active && Raylib.IsMouseButtonDown(rl)) || scriptMouse[(int)button]);

    /// <summary>The game asks for a captured cursor while the player looks around; the window follows.</summary>
    private void UpdateCapture(InputState state, bool active)
    {
        bool want = state.CursorLocked && active;
        if (want == captured) return;
        captured = want;
        if (want) { Raylib.DisableCursor(); skipDeltaUpdates = 2; state.IgnoreMouseDelta(); }
        else Raylib.EnableCursor();
    }

    private void UpdateGamepad(InputState state, bool active)
    {
        bool real = active && Raylib.IsGamepadAvailable(0);
        state.SetGamepadConnected(real || scriptPadUsed);
        if (!real)
        {
            // A scripted pad (an automated run): its buttons and sticks as the script holds them.
            if (!scriptPadUsed) return;
            for (int i = 0; i < scriptPad.Length; i++) state.SetGamepadButton((EnginePadButton)i, scriptPad[i]);
            SetSticks(state, scriptLeftStick, scriptRightStick);
            return;
        }
        for (int i = 0; i < PadButtons.Length; i++)
            state.SetGamepadButton(PadButtons[i].pad, Raylib.IsGamepadButtonDown(0, PadButtons[i].rl) || scriptPad[(int)PadButtons[i].pad]);
        // Raw values: the on-screen sticks and look pad apply their own dead zones, and a second one
        // here would stack with theirs. raylib's sticks give +Y pulled towards the player; the
        // game's +Y is pushed away.
        var left = new Vector2(Raylib.GetGamepadAxisMovement(0, RlPadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, RlPadAxis.LeftY));
        var right = new Vector2(Raylib.GetGamepadAxisMovement(0, RlPadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, RlPadAxis.RightY));
        SetSticks(state, left, right);
        state.SetGamepadAxis(EnginePadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, RlPadAxis.LeftTrigger)));
        state.SetGamepadAxis(EnginePadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, RlPadAxis.RightTrigger)));
    }

    /// <summary>Both sticks, +Y pushed away from the player.</summary>
    private static void SetSticks(InputState state, Vector2 left, Vector2 right)
    {
        state.SetGamepadAxis(EnginePadAxis.LeftX, left.X);
        state.SetGamepadAxis(EnginePadAxis.LeftY, left.Y);
        state.SetGamepadAxis(EnginePadAxis.RightX, right.X);
        state.SetGamepadAxis(EnginePadAxis.RightY, right.Y);
    }

    // raylib reports triggers from -1 (released) to 1 (fully pressed).
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private void ApplyScript(int frame, InputState state)
    {
        due.Clear();
        script!.Due(frame, due);
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            switch (e.Action)
            {
                case ScriptAction.KeyDown: scriptKeys[(int)e.Key] = true; break;
                case ScriptAction.KeyUp: scriptKeys[(int)e.Key] = false; break;
                case ScriptAction.MouseDown: scriptMouse[MouseIndex(e.Button)] = true; break;
                case ScriptAction.MouseUp: scriptMouse[MouseIndex(e.Button)] = false; break;
                case ScriptAction.Pointer: scriptPointer = new Vector2(e.X, e.Y); break;
                case ScriptAction.Look: scriptLook += new Vector2(e.X, e.Y); break;
                case ScriptAction.Axis: scriptAxes[e.Axis!] = e.X; break;
                case ScriptAction.TouchDown: state.SetPointer(TouchId(e.TouchId), new Vector2(e.X, e.Y), true); break;
                case ScriptAction.TouchMove: state.MovePointer(TouchId(e.TouchId), new Vector2(e.X, e.Y)); break;
                case ScriptAction.TouchUp: state.SetPointer(TouchId(e.TouchId), new Vector2(e.X, e.Y), false); break;
                case ScriptAction.PadDown: scriptPad[(int)e.Pad] = true; scriptPadUsed = true; break;
                case ScriptAction.PadUp: scriptPad[(int)e.Pad] = false; break;
                case ScriptAction.Stick:
                    if (e.RightStick) scriptRightStick = new Vector2(e.X, e.Y); else scriptLeftStick = new Vector2(e.X, e.Y);
                    scriptPadUsed = true;
                    break;
            }
        }
    }

    // Pointer 0 is the mouse; scripted fingers are numbered from 1 up so they never collide with it.
    private static int TouchId(int scriptId) => scriptId + 1;

    private static int MouseIndex(RlMouse b) => b switch { RlMouse.Right => (int)EngineMouse.Right, RlMouse.Middle => (int)EngineMouse.Middle, _ => (int)EngineMouse.Left };

    public void FocusLost(GameRuntime runtime)
    {
        runtime.GetSystem<InputSystem>().State.ReleaseAll();
        if (captured) { Raylib.EnableCursor(); captured = false; }
    }

    public void FocusReturned(GameRuntime runtime)
    {
        skipDeltaUpdates = 2;
        runtime.GetSystem<InputSystem>().State.IgnoreMouseDelta();
    }

    private static Key[] BuildReverse()
    {
        int max = 0;
        foreach (var (rl, _) in KeyMap) max = Math.Max(max, (int)rl);
        var r = new Key[max + 1];
        foreach (var (rl, key) in KeyMap) r[(int)rl] = key;
        return r;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.CapsLock, Key.CapsLock),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpSubtract, Key.KeypadMinus),
            (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpDecimal, Key.KeypadDecimal),
        });
        return list.ToArray();
    }
}
