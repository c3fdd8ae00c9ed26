/*
 * Checks what game code reads from Input after raw events are written to Input.State. A FrameProbe
 * notes the values during Update while host.Step runs the frames one at a time. Key edges, pointer
 * phases and mouse motion last a single frame, so the number and place of the steps matter as much
 * as the events. Some checks read Input between steps instead, to show that an event is visible as
 * soon as it arrives.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Runs a callback in each frame's per-frame calls, where game code reads input.</summary>
public sealed class FrameProbe : Behaviour
{
    /// <summary>
    /// May stay null, in which case the frame passes without a call.
    /// </summary>
    public Action? onUpdate;
    protected override void Update() => onUpdate?.Invoke();
}

public class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_between_frames_is_not_lost()
    {
        // One entry per frame, as held/down/up.
        var seen = new List<string>();
        new GameObject("p").AddComponent<FrameProbe>().onUpdate = () =>
            seen.Add($"{Input.GetKey(Key.R)}/{Input.GetKeyDown(Key.R)}/{Input.GetKeyUp(Key.R)}");
        var input = Input.State;

        // Held over two steps, so the second entry shows the key still held but its down edge
        // gone.
        input.SetKey(Key.R, true);
        host.Step();
        host.Step();
        input.SetKey(Key.R, false);
        host.Step();
        host.Step();
        // Pressed and released before one frame: that frame sees both edges.
        input.SetKey(Key.R, true);
        input.SetKey(Key.R, false);
        host.Step();

        // In the last entry the key is no longer held and yet both edges are set, which is how a
        // reader learns of the tap.
        Assert.Equal(new[]
        {
            "True/True/False", "True/False/False", "False/False/True", "False/False/False", "False/True/True",
        }, seen);
        Assert.False(input.GetKeyDown(Key.R)); // cleared after the frame
    }

    [Fact]
    public void Pointers_go_through_their_phases_and_a_quick_tap_ends_on_the_next_frame()
    {
        var phases = new List<string>();
        // Frames without pointers add nothing, so the eight steps below leave only six entries.
        new GameObject("p").AddComponent<FrameProbe>().onUpdate = () =>
        {
            for (int i = 0; i < Input.PointerCount; i++)
            {
                var t = Input.GetPointer(i);
                phases.Add($"{t.Id}:{t.Phase}:{t.Delta.X}");
            }
        };
        var input = Input.State;

        input.SetPointer(3, new Vector2(10, 10), true);
        host.Step();
        // From x 10 to 25, hence the 15 in the Moved entry. The next step has no move and reads
        // Stationary with a delta of 0.
        input.MovePointer(3, new Vector2(25, 10));
        host.Step();
        host.Step();
        input.SetPointer(3, new Vector2(25, 10), false);
        host.Step();
        host.Step();
        // Both events come before one step, but the end is held back a frame: Began is seen first
        // and Ended on the next step, so a reader of phases does not miss the press.
        input.SetPointer(4, new Vector2(5, 5), true);
        input.SetPointer(4, new Vector2(5, 5), false);
        host.Step();
        host.Step();
        host.Step();

        Assert.Equal(new[] { "3:Began:0", "3:Moved:15", "3:Stationary:0", "3:Ended:0", "4:Began:0", "4:Ended:0" }, phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void The_mouse_is_pointer_zero_and_not_a_touch()
    {
        var input = Input.State;
        input.SetMousePosition(new Vector2(40, 50));
        input.SetMouseButton(MouseButton.Left, true);
        input.SetPointer(7, new Vector2(1, 1), true);
        Assert.Equal(2, Input.PointerCount);
        Assert.Equal(1, Input.TouchCount);
        // Touch indexes leave out the mouse, so index 0 is finger 7 although two pointers are
        // down.
        Assert.Equal(7, Input.GetTouch(0).Id);
        Assert.True(input.TryGetPointerById(Input.MousePointerId, out var mouse));
        Assert.Equal(new Vector2(40, 50), mouse.Position);
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Mouse_motion_is_cleared_after_each_frame_and_dropped_after_capture()
    {
        var deltas = new List<float>();
        new GameObject("p").AddComponent<FrameProbe>().onUpdate = () => deltas.Add(Input.MouseDelta.X);
        var input = Input.State;

        // Moves within one frame add up: 3 + 4 gives the 7 below.
        input.AddMouseDelta(new Vector2(3, 0));
        input.AddMouseDelta(new Vector2(4, 0));
        host.Step();
        host.Step();
        input.CursorLocked = true; // the capture jump arrives with the next frame's motion
        input.AddMouseDelta(new Vector2(500, 0));
        host.Step();
        input.AddMouseDelta(new Vector2(2, 0));
        host.Step();
        input.IgnoreMouseDelta(); // focus came back
        input.AddMouseDelta(new Vector2(300, 0));
        host.Step();

        // The second zero is the dropped capture jump of 500 and the last one the ignored 300. The
        // 2 between them shows that only one frame's motion is lost.
        Assert.Equal(new[] { 7f, 0f, 0f, 2f, 0f }, deltas);
    }

    [Fact]
    public void Releasing_everything_on_focus_loss_reports_the_releases()
    {
        var input = Input.State;
        input.SetKey(Key.W, true);
        input.SetGamepadConnected(true);
        input.SetGamepadButton(GamepadButton.South, true);
        input.SetGamepadAxis(GamepadAxis.LeftY, 2f);
        Assert.Equal(1f, Input.GetGamepadAxis(GamepadAxis.LeftY)); // clamped to the stick's range
        // Clears the down edges first, so the edges read below come from the release alone.
        host.Step();
        // Acts at once, without a step: held keys and buttons get their up edge and the axes
        // return to zero.
        input.ReleaseAll();
        Assert.False(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.South));
        Assert.Equal(0f, Input.GetGamepadAxis(GamepadAxis.LeftY));
    }
}

public class PointerEdgeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Pointer_zero_and_the_left_mouse_button_are_one_control()
    {
        var input = Input.State;
        input.SetPointer(Input.MousePointerId, new Vector2(5, 6), true);
        Assert.True(Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(5, 6), Input.MousePosition);
        Assert.Equal(1, Input.PointerCount);
        // The link works the other way too: releasing the mouse button ends the pointer that was
        // pressed through SetPointer.
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.Equal(1, Input.PointerCount); // the release shows for a frame
        host.Step();
        Assert.Equal(0, Input.PointerCount);
    }

    [Fact]
    public void A_finger_that_lifts_and_lands_again_before_a_frame_stays_one_press()
    {
        // Landing again with the same id cancels the pending lift, so no Ended follows. The shift
        // from x 1 to 3 belongs to the landing, which is why the next phase is Stationary and not
        // Moved.
        var input = Input.State;
        input.SetPointer(2, new Vector2(1, 1), true);
        input.SetPointer(2, new Vector2(1, 1), false);
        input.SetPointer(2, new Vector2(3, 1), true);
        Assert.Equal(1, Input.PointerCount);
        Assert.Equal(TouchPhase.Began, Input.GetPointer(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetPointer(0).Phase);
    }
}
