/*
 * Feeds made-up key, mouse, pad and finger events into the input code and checks what actions, key
 * names, HUD buttons and look motion make of them. The action map tests work on a fresh map from
 * Map(), while the key name tests set static fields that Dispose puts back. The HUD and look tests
 * write raw events to the input state and then call host.Step, since clicks and look motion are
 * worked out when a frame runs. How events are spread over the steps is therefore part of each
 * case: two events before one step are a press shorter than a frame.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Actions and their keys, key names by layout and language, the device in use, stick shaping and look gathering.</summary>
public class ActionMapTests
{
    /// <summary>
    /// R is given to two actions on purpose, reload in "play" and gunReload in "gun", so the tests
    /// can tell a conflict within a group from a key shared across groups. The last argument is
    /// that group.
    /// </summary>
    private static ActionMap Map()
    {
        var m = new ActionMap();
        m.Define("reload", Key.R, GamepadButton.West, "play");
        m.Define("jump", Key.Space, GamepadButton.South, "play");
        m.Define("fire", MouseButton.Left, GamepadButton.RightTrigger, "play");
        m.Define("gunReload", Key.R, default, "gun");
        return m;
    }

    [Fact]
    public void Rebinding_onto_a_used_key_is_a_conflict_within_a_group_until_one_moves_and_a_reset_restores_the_defaults()
    {
        var m = Map();
        var reload = m.Find("reload")!; var jump = m.Find("jump")!; var gun = m.Find("gunReload")!;
        Assert.False(m.HasConflict(reload)); // the gun's R is in another group: both keys act at different times

        // Read before the bind, so the test sees a successful change raise the number.
        int v = m.Version;
        Assert.True(m.Bind("jump", Key.R));
        Assert.True(m.Version > v);
        Assert.True(m.HasConflict(jump) && m.HasConflict(reload) && !m.HasConflict(gun));
        // The caller owns the list and ConflictsOf fills it. It must hold the other action only:
        // not jump itself, and not gunReload, which also sits on R but in another group.
        var into = new List<InputAction>();
        m.ConflictsOf(jump, into);
        Assert.Equal([reload], into);

        Assert.True(m.Bind("reload", Key.T)); // moving one clears both
        Assert.False(m.HasConflict(jump) || m.HasConflict(reload));
        // Bind answers false for a name that was not defined.
        Assert.False(m.Bind("nothing", Key.G));
        Assert.False(m.Bind("jump", GamepadButton.North)); // the pad's buttons are not rebound here

        m.ResetAll();
        Assert.Equal(InputBinding.ForKey(Key.Space), jump.Key);
        Assert.Equal(InputBinding.ForKey(Key.R), reload.Key);
        // Save writes only keys that differ from their defaults, so a map just reset gives an
        // empty text.
        Assert.Equal("", m.Save());
    }

    [Fact]
    public void Saved_keys_keep_only_the_changes_and_a_damaged_text_spoils_only_its_own_entries()
    {
        var m = Map();
        m.Bind("jump", Key.LeftControl);
        m.Bind("fire", MouseButton.Middle);
        string saved = m.Save();
        // reload and gunReload still have their default keys and so are missing from the text.
        // Each change is written as name=device:key, with semicolons between entries.
        Assert.Equal("jump=Key:LeftControl;fire=Mouse:Middle", saved);

        // A second map with the same defaults, so the changed keys below can only have come from
        // the text.
        var n = Map();
        n.Load(saved);
        Assert.Equal(InputBinding.ForKey(Key.LeftControl), n.Find("jump")!.Key);
        Assert.Equal(InputBinding.ForMouse(MouseButton.Middle), n.Find("fire")!.Key);

        // Only reload=Key:T is good. The rest fail one by one: an unknown key, an unknown action,
        // a number for a key, an empty name, no equals sign, a list of keys, and a pad button. The
        // number and the list matter because .NET's enum parsing would accept both. jump and fire
        // held LeftControl and Middle from the load before, so finding Space and Left below also
        // shows that a load starts from the defaults, not from the current keys.
        n.Load("jump=Key:Banana;reload=Key:T;ghost=Key:A;fire=Key:3;=Key:B;reload;jump=Key:R, T;jump=Pad:South");
        Assert.Equal(InputBinding.ForKey(Key.Space), n.Find("jump")!.Key);  // bad values: the default
        Assert.Equal(InputBinding.ForKey(Key.T), n.Find("reload")!.Key);
        Assert.Equal(InputBinding.ForMouse(MouseButton.Left), n.Find("fire")!.Key);

        // Defining a name again replaces its default. The failed entries for jump left no choice
        // of the player's behind, so its key follows the new default to J.
        n.Define("jump", Key.J); // a new default reaches a key the player never touched
        Assert.Equal(InputBinding.ForKey(Key.J), n.Find("jump")!.Key);
        n.Bind("reload", Key.Y);
        n.Define("reload", Key.U); // but not one he chose
        Assert.Equal(InputBinding.ForKey(Key.Y), n.Find("reload")!.Key);
    }

    /// <summary>
    /// The accepted rows must also come back from Format letter for letter, which keeps saved texts
    /// stable. Key:None is refused while plain None is taken, so an empty binding has a single
    /// spelling.
    /// </summary>
    [Theory]
    [InlineData("Key:R", true)]
    [InlineData("Mouse:Right", true)]
    [InlineData("Pad:North", true)]
    [InlineData("None", true)]
    [InlineData("Key:None", false)]
    [InlineData("Key:Count", false)]
    [InlineData("Key:12", false)]
    [InlineData("Mouse:Count", false)]
    [InlineData("Key:", false)]
    [InlineData("R", false)]
    [InlineData("", false)]
    public void Bindings_read_back_only_what_they_write(string text, bool ok)
    {
        Assert.Equal(ok, InputBinding.TryParse(text, out var b));
        if (ok) Assert.Equal(text, b.Format());
    }
}

public class KeyNameTests : IDisposable
{
    /// <summary>
    /// Layout and Russian are static and would leak into later tests. xUnit makes a new instance
    /// for each case and disposes it afterwards, so this runs after each row of the theory too.
    /// </summary>
    public void Dispose() { KeyNames.Layout = KeyLayout.Us; KeyNames.Russian = false; }

    /// <summary>
    /// Each row is a key, its name on the US layout and its name on the Russian one. Letters and
    /// these punctuation keys change, since Russian letters are printed there; digits, arrows and
    /// named keys stay the same.
    /// </summary>
    public static TheoryData<Key, string, string> Keys => new()
    {
        { Key.W, "W", "Ц" }, { Key.A, "A", "Ф" }, { Key.R, "R", "К" }, { Key.E, "E", "У" }, { Key.Q, "Q", "Й" },
        { Key.LeftBracket, "[", "Х" }, { Key.Semicolon, ";", "Ж" }, { Key.Comma, ",", "Б" }, { Key.Grave, "`", "Ё" },
        { Key.Digit1, "1", "1" }, { Key.Tab, "Tab", "Tab" }, { Key.Escape, "Esc", "Esc" }, { Key.F3, "F3", "F3" },
        { Key.LeftShift, "Shift", "Shift" }, { Key.Up, "↑", "↑" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_is_named_as_the_active_layout_prints_it(Key key, string us, string ru)
    {
        // The same ForKey call is made under both layouts, so the static Layout alone accounts for
        // the different name.
        KeyNames.Layout = KeyLayout.Us;
        Assert.Equal(us, InputBinding.ForKey(key).DisplayName);
        KeyNames.Layout = KeyLayout.Russian;
        Assert.Equal(ru, InputBinding.ForKey(key).DisplayName);
    }

    [Fact]
    public void Words_follow_the_game_s_language_and_a_system_layout_fills_in_what_it_prints()
    {
        Assert.Equal(["LMB", "RMB", "MMB", "Space"], new[] { KeyNames.Short(MouseButton.Left), KeyNames.Short(MouseButton.Right), KeyNames.Short(MouseButton.Middle), KeyNames.Short(Key.Space) });
        // This switches the language of words such as the mouse buttons and Space. It is separate
        // from Layout, which decides the letters printed on keys and stays unchanged here.
        KeyNames.Russian = true;
        Assert.Equal(["ЛКМ", "ПКМ", "СКМ", "Пробел"], new[] { KeyNames.Short(MouseButton.Left), KeyNames.Short(MouseButton.Right), KeyNames.Short(MouseButton.Middle), KeyNames.Short(Key.Space) });
        Assert.Equal("A", InputBinding.ForGamepad(GamepadButton.South).DisplayName);

        // A layout read from the system: what it prints, in capitals; blanks and non-printing keys keep the US names.
        var read = KeyLayout.FromPrinted("de", k => k switch { Key.Y => "z", Key.Z => "y", Key.Semicolon => "ö", Key.Q => " ", Key.Escape => "x", _ => null });
        // W takes the null branch and gets its US name, a different way to the fallback than the
        // blank returned for Q.
        Assert.Equal(["Z", "Y", "Ö", "Q", "Esc", "W"], new[] { Key.Y, Key.Z, Key.Semicolon, Key.Q, Key.Escape, Key.W }.Select(read.Name));
        Assert.False(read.SameAs(KeyLayout.Us));
        // With null for each key the whole layout falls back to US names and compares equal, while
        // the one above differs at least where Y prints Z.
        Assert.True(KeyLayout.FromPrinted("us", _ => null).SameAs(KeyLayout.Us));
    }
}

/// <summary>
/// The fixture supplies the host, the input state, the canvas and the helpers. LoggedButton returns
/// a button with a list that collects its "down", "up" and "click" in the order they happen.
/// </summary>
public class DeviceAndHintTests : HudFixture
{
    [Fact]
    public void The_last_device_used_is_the_one_in_use_and_drift_or_sensor_noise_does_not_change_it()
    {
        // The rows share one input state, so each expected device depends on the rows above it and
        // their order must be kept. They bracket the thresholds: a mouse move of 1 is ignored and
        // 3 counts, a stick at 0.3 is ignored and 0.7 counts.
        var rows = new (Action act, InputDevice expected)[]
        {
            (() => input.SetPointer(3, new Vector2(10, 10), true), InputDevice.Touch),
            (() => input.AddMouseDelta(new Vector2(1, 0)), InputDevice.Touch),              // noise
            (() => input.SetGamepadAxis(GamepadAxis.LeftX, 0.3f), InputDevice.Touch),        // a resting stick's drift
            (() => input.SetGamepadAxis(GamepadAxis.RightY, -0.7f), InputDevice.Gamepad),
            (() => input.SetKey(Key.W, true), InputDevice.KeyboardMouse),
            (() => input.SetGamepadButton(GamepadButton.South, true), InputDevice.Gamepad),
            (() => input.AddMouseDelta(new Vector2(3, 0)), InputDevice.KeyboardMouse),
            (() => input.SetGamepadButton(GamepadButton.South, false), InputDevice.KeyboardMouse),
            (() => input.SetGamepadButton(GamepadButton.North, true), InputDevice.Gamepad),
            (() => input.SetMousePosition(new Vector2(0.5f, 0)), InputDevice.Gamepad),           // a jitter of the free cursor
            (() => input.SetMousePosition(new Vector2(40, 30)), InputDevice.KeyboardMouse),      // the free cursor moved in a menu
            (() => input.SetPointer(3, new Vector2(10, 10), false), InputDevice.KeyboardMouse), // lifting is no new use
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // No frame is stepped here: LastDevice must change as the event arrives.
            rows[i].act();
            Assert.True(rows[i].expected == input.LastDevice, $"row {i}: {input.LastDevice}");
        }
    }

    [Fact]
    public void A_button_hints_its_action_s_key_as_rebound_the_pad_s_button_while_the_pad_plays_and_nothing_for_fingers()
    {
        var actions = Input.Actions;
        actions.Define("reload", Key.R, GamepadButton.West);
        var (b, log) = LoggedButton("reload", canvas.GameObject, 0, 0);
        b.Action = "reload";
        b.Shortcut = Key.F; // the action wins over the plain shortcut
        // Set by hand to choose which hint is shown, without sending an event that could also
        // press the button.
        input.LastDevice = InputDevice.KeyboardMouse;
        Assert.Equal("R", b.DisplayedKeyHint);
        // No step lies between the bind and the next check, so the hint has to follow the action's
        // current key at once.
        actions.Bind("reload", Key.T);
        Assert.Equal("T", b.DisplayedKeyHint);
        // The key is held over one frame and let go before the next. A click from T proves that
        // the rebound key works the button, not just its hint.
        input.SetKey(Key.T, true); host.Step(); input.SetKey(Key.T, false); host.Step();
        Assert.Equal(["down", "up", "click"], log);

        input.LastDevice = InputDevice.Gamepad;
        Assert.Equal("X", b.DisplayedKeyHint);
        input.SetGamepadButton(GamepadButton.West, true); host.Step(); input.SetGamepadButton(GamepadButton.West, false); host.Step();
        // Three entries came from the key and three more from the pad's West button.
        Assert.Equal(6, log.Count);

        input.LastDevice = InputDevice.Touch;
        Assert.Equal("", b.DisplayedKeyHint);
        // The empty hint must also leave no hint item in the draw list, not merely one without
        // text.
        var items = new List<HudDrawItem>();
        HudSystem.Current.CollectDrawList(items);
        Assert.DoesNotContain(items, it => it.Kind == HudDrawKind.KeyHint);
    }

    [Fact]
    public void A_press_and_release_shorter_than_a_frame_still_clicks_from_a_key_the_captured_mouse_and_the_pointer()
    {
        // One button for each way in: the left mouse button as a shortcut, a key as a shortcut,
        // and a pointer that has to hit the button on screen.
        var (b, log) = LoggedButton("fire", canvas.GameObject, 0, 0);
        b.Shortcut = MouseButton.Left;
        var (key, keyLog) = LoggedButton("reload", canvas.GameObject, 300, 0);
        key.Shortcut = Key.R;
        var (tap, tapLog) = LoggedButton("tap", canvas.GameObject, 600, 0);

        // Stepped once before the press, so the capture is already in force when the button goes
        // down. The click must then reach fire through its shortcut, not through a cursor
        // position.
        input.CursorLocked = true;
        host.Step();
        // Down and up both arrive before the step. Reading only the held state in that frame would
        // find nothing pressed, so the click depends on the recorded edges.
        input.SetMouseButton(MouseButton.Left, true); input.SetMouseButton(MouseButton.Left, false);
        input.SetKey(Key.R, true); input.SetKey(Key.R, false);
        host.Step();
        Assert.Equal(["down", "up", "click"], log);
        Assert.Equal(["down", "up", "click"], keyLog);
        Assert.False(b.PressedByFinger);

        input.CursorLocked = false;
        host.Step();
        input.SetPointer(Input.MousePointerId, new Vector2(650, 50), true);
        input.SetPointer(Input.MousePointerId, new Vector2(650, 50), false);
        host.Step(2); // the press shows this frame, the release the next
        Assert.Equal(["down", "up", "click"], tapLog);
        Assert.False(tap.PressedByFinger);
        // Id 4 is not the mouse's pointer id, so this press counts as a finger, unlike the same
        // spot pressed through MousePointerId above.
        Tap(new Vector2(650, 50), id: 4);
        Assert.True(tap.PressedByFinger);
    }

    [Fact]
    public void A_screen_over_the_play_hud_stops_the_keys_of_the_buttons_it_covers_but_the_look_pad_does_not()
    {
        // Creation order decides what covers what. The look pad spans x from 960 to 1920 and the
        // button at 1700 is added after it, so it lies on top; the death screen comes after the
        // whole hud and covers both.
        var hudGo = Widget("hud", canvas.GameObject, 0, 0, 1920, 1080);
        var look = Widget("look", hudGo, 960, 0, 960, 1080);
        look.AddComponent<Image>();
        look.AddComponent<SwipePad>();
        var (inv, log) = LoggedButton("inventory", hudGo, 1700, 40);
        inv.Shortcut = Key.Tab;
        var death = Widget("death", canvas.GameObject, 0, 0, 1920, 1080);
        death.AddComponent<Image>(); // the screen's backdrop catches pointers
        death.SetActive(false);

        input.SetKey(Key.Tab, true); host.Step(); input.SetKey(Key.Tab, false); host.Step();
        Assert.Equal(["down", "up", "click"], log); // the look pad lies under the button: no screen

        death.SetActive(true);
        input.SetKey(Key.Tab, true); host.Step(); input.SetKey(Key.Tab, false); host.Step();
        // The three entries are those of the first press. With the screen active, Tab added not
        // even a "down".
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Phone_controls_show_and_take_pointers_only_while_fingers_play_and_keep_working_from_their_keys()
    {
        var stickGo = Widget("move", canvas.GameObject, 100, 600, 300, 300);
        stickGo.AddComponent<Image>();
        var stick = stickGo.AddComponent<Joystick>();
        stick.Binding = JoystickBinding.Move;
        stick.TouchOnly = true;
        var (fire, log) = LoggedButton("fire", canvas.GameObject, 1600, 800, 200, 200);
        fire.TouchOnly = true;
        var items = new List<HudDrawItem>();

        input.LastDevice = InputDevice.KeyboardMouse;
        HudSystem.Current.CollectDrawList(items);
        Assert.Empty(items);
        // The point lies inside the fire button, which spans 1600 to 1800 by 800 to 1000, so a
        // null hit means the hidden button is skipped.
        Assert.Null(HudSystem.Current.HitTest(new Vector2(1700, 900), out _));
        input.SetKey(Key.W, true);
        host.Step();
        Assert.Equal(1f, stick.Vertical, 4); // hidden, still driven by the keys
        input.SetKey(Key.W, false);

        // The press itself makes touch the device in use, and the hit test must already see that;
        // otherwise the first tap would only reveal the button.
        Press(new Vector2(1700, 900), id: 2); // a finger brings them back and presses at once
        HudSystem.Current.CollectDrawList(items);
        // One image is the stick's and one the button's. The list was empty after the earlier
        // collection.
        Assert.Equal(2, items.Count(it => it.Kind == HudDrawKind.Image));
        Release(new Vector2(1700, 900), id: 2);
        Assert.Equal(["down", "up", "click"], log);
    }
}

public class StickAndLookTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Two steps in order: the dead zone is cut off and the rest stretched to 0..1, then the curve
    /// is applied as a power. So 0.6 becomes 0.5 and, with curve 2, 0.25. One to any power stays
    /// one, which keeps a full push full.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0.2f, 1f, 0f)]       // inside the dead zone
    [InlineData(0.6f, 0f, 0.2f, 1f, 0.5f)]     // the rest of the travel stretched over: (0.6 − 0.2) / 0.8
    [InlineData(1f, 0f, 0.2f, 1f, 1f)]
    [InlineData(0.6f, 0f, 0.2f, 2f, 0.25f)]    // the curve squares it: fine aim near the centre
    [InlineData(1f, 1f, 0.2f, 2f, 1f)]         // past the edge: cut to full
    public void A_stick_s_dead_zone_is_stretched_over_and_its_curve_keeps_a_full_push_full(float x, float y, float dz, float curve, float length)
        => Assert.Equal(length, StickShape.Apply(new Vector2(x, y), dz, curve).Length(), 4);

    [Fact]
    public void Look_motion_is_read_as_its_frame_starts_frames_without_a_step_included_and_not_while_time_stalls()
    {
        var input = Input.State;
        var look = Input.Look;
        var seen = new List<Vector2>();
        // Reads the look from inside Update, where game code would, so the values are those a
        // behaviour gets during the frame.
        new GameObject("reader").AddComponent<FrameProbe>().onUpdate = () => seen.Add(look.Mouse);
        input.AddMouseDelta(new Vector2(5, 5));
        host.Step();
        Assert.Equal(Vector2.Zero, look.Mouse); // a free cursor does not look
        input.CursorLocked = true;
        host.Step(); // the frame of the capture reads no motion
        // Drops what the free cursor and capture frames recorded, so the list lines up with the
        // three steps below.
        seen.Clear();

        host.FrameStep = 0.01f; // frames without a physics step turn the view too
        input.AddMouseDelta(new Vector2(10, -4));
        host.Step();
        input.AddMouseDelta(new Vector2(3, 0));
        host.Step();
        host.Step();
        // The third step had no new motion and must read zero: motion belongs to one frame and is
        // not carried on.
        Assert.Equal([new Vector2(10, -4), new Vector2(3, 0), Vector2.Zero], seen);

        // The right stick held over a stalled screen reads nothing; once time runs, one frame's worth.
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        // Time all but stands still for 30 frames with the stick held. Were that motion saved up,
        // the frame after it would read about 0.3 instead of the 0.01 checked at the end.
        host.TimeScale = 0.001f;
        host.Step(30);
        Assert.Equal(Vector2.Zero, look.Pad);
        // Mouse motion that arrives during the stall is dropped too, not kept for when time runs
        // again.
        input.AddMouseDelta(new Vector2(7, 0));
        host.Step();
        Assert.Equal(Vector2.Zero, look.Mouse);
        host.TimeScale = 1f;
        host.Step();
        Assert.Equal(0.01f, look.Pad.X, 4); // full push × 0.01 s
    }

}
