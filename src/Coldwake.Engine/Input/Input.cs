using System.Numerics;

namespace Coldwake.Engine;

/// <summary>Owns the runtime's input state and clears its per-frame edges once the frame is over.</summary>
public sealed class InputSystem : RuntimeSystem
{
    private InputState? state;
    private ActionMap? actions;

    public InputState State => state ??= new InputState(Runtime);

    /// <summary>The game's actions and the keys bound to them.</summary>
    public ActionMap Actions => actions ??= new ActionMap();

    public override int Order => -1000;

    /// <summary>Mouse and right-stick look, shared out to the physics steps.</summary>
    public LookInput Look { get; } = new();

    protected internal override void FrameStart() => Look.FrameStart(State, Runtime.Time);

    protected internal override void SceneUnloading(Scene scene) => Look.Clear();

    protected internal override void EndFrame() => state?.EndFrame();
}

/// <summary>
/// What the game reads: keys held, pressed and released this frame, the mouse, pointers and
/// touches, the gamepad. The front end (or a test) writes into <see cref="State"/> before each frame.
/// </summary>
public static class Input
{
    /// <summary>The mouse's left button reports as the pointer with this id.</summary>
    public const int MousePointerId = 0;

    public static InputState State => GameRuntime.Current.GetSystem<InputSystem>().State;
    public static ActionMap Actions => GameRuntime.Current.GetSystem<InputSystem>().Actions;
    public static LookInput Look => GameRuntime.Current.GetSystem<InputSystem>().Look;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    public static Vector2 MousePosition => State.MousePosition;
    /// <summary>Raw mouse motion of this frame in pixels, +Y down; zero on a frame after capture or focus return.</summary>
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseScroll => State.Scroll;
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);

    /// <summary>The mouse is captured for looking; the front end hides and holds the cursor while this is true.</summary>
    public static bool CursorLocked { get => State.CursorLocked; set => State.CursorLocked = value; }

    public static int PointerCount => State.PointerCount;
    public static Touch GetPointer(int index) => State.GetPointer(index);

    /// <summary>Fingers only (the mouse is left out).</summary>
    public static int TouchCount
    {
        get
        {
            var s = State;
            int n = 0, count = s.PointerCount;
            for (int i = 0; i < count; i++) if (!s.GetPointer(i).IsMouse) n++;
            return n;
        }
    }

    public static Touch GetTouch(int index)
    {
        var s = State;
        int count = s.PointerCount;
        for (int i = 0; i < count; i++)
        {
            var t = s.GetPointer(i);
            if (t.IsMouse) continue;
            if (index-- == 0) return t;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public static bool GamepadConnected => State.GamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => State.GetGamepadAxis(axis);
    public static bool GetGamepadButton(GamepadButton b) => State.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => State.GetGamepadButtonDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => State.GetGamepadButtonUp(b);
}
