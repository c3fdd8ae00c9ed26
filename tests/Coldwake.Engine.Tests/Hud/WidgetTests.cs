/*
 * Checks the layout, input and drawing of the HUD widgets: canvas scaling, anchored rectangles,
 * joystick, swipe pad, slider, toggle, copied widgets and the draw list. Most tests build a widget
 * on the fixture's canvas, feed it fingers, keys, mouse or gamepad, and read its value back.
 * Finger helpers step a frame themselves, while key, mouse and gamepad changes need a host.Step()
 * or a finger helper before they show. Expected numbers follow from canvas units, which equal
 * pixels unless the test resizes the window.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class WidgetTests : HudFixture
{
    /// <summary>
    /// At 960 × 1080 the width ratio is 960 / 1920 = 0.5 and the height ratio is 1080 / 1080 = 1.
    /// Match 0 takes the first and match 1 the second, while 0.5 averages their logarithms: 2^-0.5
    /// = 0.7071, not the plain mean of 0.75.
    /// </summary>
    [Theory]
    // window w, h, match (0 width, 1 height) -> pixels per canvas unit
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(3840, 2160, 0f, 2f)]
    [InlineData(960, 1080, 0f, 0.5f)]
    [InlineData(960, 1080, 1f, 1f)]
    [InlineData(960, 1080, 0.5f, 0.70710677f)] // blended in log space
    public void The_canvas_scales_the_reference_resolution_to_the_window(int w, int h, float match, float scale)
    {
        canvas.MatchWidthOrHeight = match;
        Canvas.Resize(w, h);
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(new Rect(0, 0, w / scale, h / scale), canvas.CanvasRect);
    }

    [Fact]
    public void Anchored_rectangles_follow_their_corner_and_stretch_with_their_parent()
    {
        Canvas.Resize(3840, 2160); // twice the reference: everything doubles on screen
        // An inset of 20 on every side of the 1920 × 1080 canvas leaves 1880 × 1040 at (20, 20).
        var panel = new GameObject("panel", canvas.GameObject).AddComponent<HudRect>().Stretch(inset: 20);
        // The panel ends at (1900, 1060). The offset pulls that point in to (1890, 1050), and it
        // is the bottom-right corner of the 100 × 50 box that sits there, so the box starts at
        // (1790, 1000).
        var corner = new GameObject("corner", panel.GameObject).AddComponent<HudRect>()
            .Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50)); // bottom right, pulled in
        var bar = new GameObject("bar", panel.GameObject).AddComponent<HudRect>();
        // The anchors differ on X, so Size.X is added to the parent's width: 1880 − 40 = 1840,
        // with 20 free on each side because the pivot is centred. On Y they coincide, so 30 is the
        // plain height, hanging down from the panel's top edge.
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        bar.Size = new Vector2(-40, 30);

        Assert.Equal(new Rect(20, 20, 1880, 1040), panel.CanvasRect);
        Assert.Equal(new Rect(1790, 1000, 100, 50), corner.CanvasRect);
        Assert.Equal(new Rect(3580, 2000, 200, 100), corner.ScreenRect);
        Assert.Equal(new Rect(40, 20, 1840, 30), bar.CanvasRect);
    }

    /// <summary>
    /// Builds a fixed stick with a handle that rests at its centre. Both the expected directions
    /// and the handle offsets below are measured against the radius of half its width.
    /// </summary>
    private Joystick MakeStick(bool snapX = false, bool snapY = false, JoystickAxes axes = JoystickAxes.Both, float deadZone = 0.1f)
    {
        // A 200-unit stick centred at (300, 700): radius 100.
        var go = Widget("stick", canvas.GameObject, 200, 600, 200, 200);
        go.AddComponent<Image>();
        var handle = new GameObject("handle", go).AddComponent<HudRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var j = go.AddComponent<Joystick>();
        j.Handle = handle;
        j.SnapX = snapX; j.SnapY = snapY; j.Axes = axes; j.DeadZone = deadZone;
        return j;
    }

    /// <summary>
    /// A reading is the offset divided by the radius of 100, with Y flipped so that up is positive:
    /// (50, −50) gives (0.5, 0.5). The dead zone of 0.1 only cuts small pushes, such as (5, 5) with
    /// length 0.07; larger ones are not rescaled, unlike those of a gamepad. Snapping turns an axis
    /// into 0 or a full ±1, so −20 reads as −1.
    /// </summary>
    [Theory]
    // finger offset from the centre (screen +Y down) -> horizontal, vertical
    [InlineData(100, 0, false, false, JoystickAxes.Both, 1f, 0f)]
    [InlineData(50, -50, false, false, JoystickAxes.Both, 0.5f, 0.5f)]
    [InlineData(300, 0, false, false, JoystickAxes.Both, 1f, 0f)]                   // past the rim: held at 1
    [InlineData(300, -300, false, false, JoystickAxes.Both, 0.70710677f, 0.70710677f)] // cut to the circle, not the square
    [InlineData(5, 5, false, false, JoystickAxes.Both, 0f, 0f)]                     // inside the dead zone
    [InlineData(90, -30, true, true, JoystickAxes.Both, 1f, 0f)]                    // near the X axis: Y snaps to 0
    [InlineData(60, 60, true, true, JoystickAxes.Both, 1f, -1f)]                    // diagonal: both snap to full
    [InlineData(-20, 0, true, false, JoystickAxes.Both, -1f, 0f)]
    [InlineData(60, -60, false, false, JoystickAxes.Vertical, 0f, 0.6f)]
    public void The_stick_reads_the_finger(float dx, float dy, bool snapX, bool snapY, JoystickAxes axes, float h, float v)
    {
        var j = MakeStick(snapX, snapY, axes);
        var centre = new Vector2(300, 700);
        Press(centre + new Vector2(0, 0));
        Drag(centre + new Vector2(dx, dy));
        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);

        Release(centre + new Vector2(dx, dy));
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(Vector2.Zero, j.Handle!.AnchoredPosition);
    }

    [Fact]
    public void The_handle_shows_the_push_and_a_hidden_stick_lets_go()
    {
        var j = MakeStick();
        Press(new Vector2(300, 700));
        Drag(new Vector2(350, 700));
        // Half a push moves the handle half the radius, 0.5 × 100 = 50 units from its resting
        // place.
        Assert.Equal(new Vector2(50, 0), j.Handle!.AnchoredPosition);
        j.GameObject.SetActive(false);
        // Read without stepping a frame, so the push has to be dropped as the stick is hidden.
        Assert.Equal(Vector2.Zero, j.Direction); // a hidden stick must not keep the player walking
    }

    [Fact]
    public void A_floating_stick_centres_under_the_finger_and_returns_home()
    {
        var area = Widget("area", canvas.GameObject, 0, 400, 800, 680);
        area.AddComponent<Image>().Color = Color.Clear;
        // The area catches the finger, while this smaller rectangle is what moves. Its home is the
        // area's centre, (0 + 800 / 2, 400 + 680 / 2) = (400, 740), and its width of 200 sets the
        // radius of 100.
        var bg = new GameObject("bg", area).AddComponent<HudRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var j = area.AddComponent<Joystick>();
        j.Background = bg;
        j.Mode = JoystickMode.Floating;

        Press(new Vector2(150, 600)); // far from the stick's home at (400, 740)
        // The stick has moved its centre under the finger, so the press alone is no push;
        // direction is measured from there, and 50 units to the right gives 0.5.
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(new Vector2(150, 600), bg.ScreenRect.Center);
        Drag(new Vector2(200, 600));
        Assert.Equal(0.5f, j.Horizontal, 4);
        Release(new Vector2(200, 600));
        Assert.Equal(new Vector2(400, 740), bg.ScreenRect.Center);
    }

    [Fact]
    public void Keys_and_gamepad_push_a_bound_stick_and_the_stronger_push_wins()
    {
        var j = MakeStick();
        j.Binding = JoystickBinding.Move;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        host.Step();
        // W and D together make (1, 1), which is cut to the unit circle so that diagonal movement
        // is no faster than straight.
        Assert.Equal(0.70710677f, j.Horizontal, 4);
        Assert.Equal(0.70710677f, j.Vertical, 4);

        input.SetKey(Key.W, false); input.SetKey(Key.D, false);
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.15f); // resting drift below the pad's dead zone
        host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);

        input.SetGamepadAxis(GamepadAxis.LeftY, -0.5f);
        Press(new Vector2(330, 700)); // the finger pushes 0.3 right; the pad, stretched past its dead zone to 0.4 back, is stronger
        // LeftX still holds 0.15, so the pad's push has length √(0.15² + 0.5²) = 0.522. Stretching
        // it past the 0.2 dead zone gives (0.522 − 0.2) / 0.8 = 0.40, more than the finger's 0.3.
        // The vertical share is −0.5 / 0.522 of that, about −0.386.
        Assert.Equal(-0.5f / MathF.Sqrt(0.15f * 0.15f + 0.25f) * ((MathF.Sqrt(0.15f * 0.15f + 0.25f) - 0.2f) / 0.8f), j.Vertical, 3);
        input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        // With the pad back at rest the finger is the stronger push again: 90 of 100 units.
        Drag(new Vector2(390, 700));
        Assert.Equal(0.9f, j.Horizontal, 3);

        // Read back without a frame, so SetInput takes effect at once. Its length of 2 is cut to
        // 1, which beats the finger's 0.9.
        j.SetInput(new Vector2(0, 2)); // a feeder's push, cut to the circle, also competes
        Assert.Equal(1f, j.Vertical, 4);
    }

    [Fact]
    public void A_look_stick_takes_the_captured_mouse_and_the_right_stick()
    {
        var j = MakeStick(deadZone: 0.2f);
        j.Binding = JoystickBinding.Look;
        j.MouseSensitivity = 0.05f;
        input.CursorLocked = true;
        host.Step();
        // With sensitivity 0.05 the motion becomes 0.1 and 2. The 0.1 is below the stick's dead
        // zone of 0.2 yet is kept, and 2 is capped at 1 on its own axis; cutting to the circle
        // would have shrunk the 0.1 as well. Mouse down reads as negative.
        input.AddMouseDelta(new Vector2(2, 40)); // small motions survive; big ones are capped at full tilt
        host.Step();
        Assert.Equal(0.1f, j.Horizontal, 4);
        Assert.Equal(-1f, j.Vertical, 4);
        // Mouse motion counts for one frame, so a frame without any brings the stick back to zero.
        host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.RightX, -0.6f);
        host.Step();
        Assert.Equal(-0.5f, j.Horizontal, 4); // 0.6 with the 0.2 dead zone stretched over: (0.6 − 0.2) / 0.8
    }

    [Fact]
    public void The_swipe_pad_gives_motion_from_fingers_and_the_captured_mouse_to_the_steps_of_the_same_frame()
    {
        var go = Widget("look", canvas.GameObject, 1000, 0, 920, 1080);
        go.AddComponent<Image>();
        var pad = go.AddComponent<SwipePad>();
        pad.Sensitivity = 0.01f;
        pad.MouseSensitivity = 0.1f;
        host.FrameStep = 0.02f; // one physics step per frame: each frame's motion is one step's

        Press(new Vector2(1200, 500));
        // A first touch has no earlier position to compare with, so it gives no motion.
        Assert.Equal(Vector2.Zero, pad.Delta);
        Drag(new Vector2(1250, 480)); // gathered as the drag's frame starts, read by that frame's step
        // The finger moved (50, −20), and at sensitivity 0.01 that is 0.5 to the right and 0.2 up.
        Assert.Equal(0.5f, pad.Horizontal, 4);
        Assert.Equal(0.2f, pad.Vertical, 4); // finger up: look up
        host.Step();
        Assert.Equal(Vector2.Zero, pad.Delta); // no motion this frame
        Release(new Vector2(1250, 480));

        input.AddMouseDelta(new Vector2(10, 0));
        host.Step();
        Assert.Equal(0f, pad.Horizontal); // a free cursor does not look around
        input.CursorLocked = true;
        host.Step(); // the frame after capture reads no motion
        input.AddMouseDelta(new Vector2(10, -5));
        host.Step();
        Assert.Equal(1f, pad.Horizontal, 4);
        Assert.Equal(0.5f, pad.Vertical, 4);
    }

    /// <summary>
    /// Adds up what the pad shows in every physics step, as a game script would. Motion that no
    /// step sees makes the total too small, and motion seen by two steps makes it too large.
    /// </summary>
    private sealed class StepReader : Behaviour
    {
        /// <summary>
        /// Must be set before the first physics step, as FixedUpdate reads it without a null check.
        /// </summary>
        public SwipePad? pad;
        public float total;
        protected override void FixedUpdate() => total += pad!.Horizontal;
    }

    [Theory]
    [InlineData(1f / 144f)] // several frames between physics steps
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]  // several physics steps in one frame
    public void Swipe_motion_reaches_the_physics_steps_whole_at_any_frame_rate(float frameStep)
    {
        var go = Widget("look", canvas.GameObject, 1000, 0, 920, 1080);
        go.AddComponent<Image>();
        var pad = go.AddComponent<SwipePad>();
        pad.MouseSensitivity = 0.01f;
        var reader = new GameObject("reader").AddComponent<StepReader>();
        reader.pad = pad;
        input.CursorLocked = true;
        host.FrameStep = frameStep;
        // Gets the capture over with before measuring starts; the total is zeroed after it.
        host.Step(2);
        reader.total = 0f;
        // Rounded because 1 / (1 / 144) in floats may land just under 144, and a bare cast would
        // then lose a frame.
        int frames = (int)MathF.Round(1f / frameStep);
        for (int i = 0; i < frames; i++) { input.AddMouseDelta(new Vector2(10, 0)); host.Step(); }
        input.AddMouseDelta(Vector2.Zero);
        // At 144 frames per second four frames last about 28 ms, longer than one 20 ms physics
        // step, so at least one step runs after the last motion.
        host.Step(4); // let the last gathered motion reach a step
        // Each frame adds 10 × 0.01 = 0.1, so one second gives 14.4 at 144 frames and 2 at 20
        // frames. The 3% margin is narrow enough to catch lost or repeated motion.
        Assert.InRange(reader.total, frames * 0.1f * 0.97f, frames * 0.1f * 1.03f);
    }

    /// <summary>
    /// Whole numbers round halves up: 2.5 becomes 3, where MathF.Round would by default go to the
    /// even 2.
    /// </summary>
    [Theory]
    // min, max, whole, value set -> value read
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(1f, 4f, true, 2.5f, 3f)]
    [InlineData(1f, 4f, true, 2.4f, 2f)]
    [InlineData(1f, 4f, true, 9f, 4f)]
    [InlineData(0.2f, 0.8f, true, 0.5f, 0.2f)] // no whole number in range: the low end
    [InlineData(5f, 1f, false, 3f, 3f)]          // ends given the wrong way round still bound the value
    [InlineData(5f, 1f, false, 0f, 1f)]
    public void The_slider_keeps_its_value_in_range(float min, float max, bool whole, float set, float expected)
    {
        var s = Widget("s", canvas.GameObject, 0, 0, 400, 40).AddComponent<Slider>();
        // The range comes before the value, since a value is held to the range in force when it is
        // set.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void The_slider_tells_only_of_real_changes_and_follows_a_drag()
    {
        var go = Widget("s", canvas.GameObject, 100, 0, 400, 40);
        var fill = new GameObject("fill", go).AddComponent<HudRect>().Stretch();
        var s = go.AddComponent<Slider>();
        s.FillRect = fill;
        s.MaxValue = 10; s.WholeNumbers = true;
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);

        // 3.2 rounds to 3 and is reported, and the 3 after it changes nothing. 12 is cut to 10 and
        // reported, and the silent 5 reaches the fill, at 5 / 10 of the width, but not the
        // listeners.
        s.Value = 3.2f; s.Value = 3f; s.Value = 12f; s.SetValueWithoutNotify(5);
        Assert.Equal(new[] { 3f, 10f }, changes);
        Assert.Equal(0.5f, fill.AnchorMax.X, 4);

        // The press alone already sets the value: 0.31 of the width is 3.1, rounded to 3. Dragging
        // far past the end gives 10, and the release adds no event.
        Press(new Vector2(100 + 0.31f * 400, 20));
        Drag(new Vector2(100 + 2000, 20));
        Release(new Vector2(100 + 2000, 20));
        Assert.Equal(new[] { 3f, 10f, 3f, 10f }, changes);

        s.MaxValue = 4; // shrinking the range pulls the value in and says so
        Assert.Equal(4f, s.Value);
        Assert.Equal(4f, changes[^1]);
    }

    [Fact]
    public void The_toggle_flips_on_click_and_tells_only_when_asked()
    {
        var go = Widget("t", canvas.GameObject, 0, 0, 60, 60);
        go.AddComponent<Image>();
        var mark = new GameObject("mark", go).AddComponent<Image>();
        var t = go.AddComponent<Toggle>();
        t.Checkmark = mark;
        var changes = new List<bool>();
        t.OnValueChanged.AddListener(changes.Add);

        Tap(new Vector2(30, 30));
        Assert.True(t.IsOn);
        Assert.True(mark.Enabled);
        t.IsOn = true; // unchanged: no event
        t.SetIsOnWithoutNotify(false);
        // The silent setter skips the listeners but still updates the checkmark, so the picture
        // cannot disagree with the state.
        Assert.False(mark.Enabled);
        t.IsOn = true;
        t.Interactable = false;
        Tap(new Vector2(30, 30));
        // The first true comes from the tap and the second from setting IsOn after the silent
        // switch to false. The tap on the disabled toggle adds nothing.
        Assert.Equal(new[] { true, true }, changes);
    }

    /// <summary>
    /// Counts per instance, which lets the test tell a call on the copy from a call on the
    /// template.
    /// </summary>
    public sealed class Door : Behaviour
    {
        public int opened;
        public void Open() => opened++;
    }

    [Fact]
    public void A_copied_widget_calls_the_copies_of_its_listeners()
    {
        var template = GameObject.CreateTemplate("panel");
        template.AddComponent<HudRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        template.AddComponent<Image>();
        var door = template.AddComponent<Door>();
        var button = template.AddComponent<Button>();
        // The listener is bound to the template's door. Copying must point it at the copy's door,
        // or every copied panel would open the same one.
        button.OnClick.AddListener(door.Open);
        var stickArea = new GameObject("stick", template);
        stickArea.AddComponent<HudRect>().Place(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100));
        stickArea.AddComponent<Image>();
        stickArea.AddComponent<Joystick>();

        var copy = EngineObject.Instantiate(template, canvas.Transform);
        Tap(new Vector2(50, 50));
        Assert.Equal(1, copy.GetComponent<Door>()!.opened);
        Assert.Equal(0, door.opened);
        Assert.Equal(1, button.OnClick.ListenerCount); // the template's own list is untouched

        var stick = copy.GetComponentInChildren<Joystick>()!;
        Assert.False(stick.IsHeld); // a copy starts free, not held by some pointer
        Press(new Vector2(290, 50));
        // The copied stick is centred at (250, 50) with a radius of 50, so a press at x = 290
        // gives 40 / 50 = 0.8 straight away, without a drag.
        Assert.Equal(0.8f, stick.Horizontal, 4);
    }

    [Fact]
    public void The_draw_list_runs_back_to_front_in_tree_order_with_key_hints_on_top()
    {
        Canvas.Resize(960, 540); // half the reference: rectangles halve
        var overlay = new GameObject("overlay").AddComponent<Canvas>();
        overlay.SortOrder = 1;
        new GameObject("flash", overlay.GameObject).AddComponent<Image>().Color = Color.Red;
        canvas.SortOrder = 0;

        var (b, _) = LoggedButton("use", canvas.GameObject, 100, 100, 200, 100);
        b.KeyHint = "E";
        var text = new GameObject("text", b.GameObject);
        text.AddComponent<Label>().Text = "Use";
        var gone = Widget("gone", canvas.GameObject, 0, 0, 10, 10);
        gone.AddComponent<Image>();
        gone.SetActive(false);
        var bar = Widget("bar", canvas.GameObject, 0, 0, 400, 20).AddComponent<Image>();
        bar.Type = ImageType.Filled; bar.FillAmount = 1.5f;
        b.Interactable = false;

        var items = new List<HudDrawItem>();
        HudSystem.Current.CollectDrawList(items);

        // The button "use" appears twice: its picture comes before its child "text", and its key
        // hint after it so that the label cannot cover the hint. The inactive "gone" is left out,
        // and the overlay comes last because of its higher sort order.
        Assert.Equal(new[] { "use", "text", "use", "bar", "flash" }, items.ConvertAll(i => i.Element.Name));
        Assert.Equal(new[] { HudDrawKind.Image, HudDrawKind.Label, HudDrawKind.KeyHint, HudDrawKind.Image, HudDrawKind.Image }, items.ConvertAll(i => i.Kind));
        Assert.Equal(new Rect(50, 50, 100, 50), items[0].Rect);
        Assert.Equal(b.DisabledTint, items[0].Color); // a disabled button's picture is dimmed
        Assert.Equal("E", items[2].Text);
        Assert.False(items[2].Interactable);
        // The fill amount of 1.5 is held to 1, so the bar is never drawn longer than its
        // rectangle.
        Assert.Equal(1f, items[3].FillAmount);
        Assert.Equal(16f, items[1].FontSize); // 32 canvas units at half scale
    }
}
