/*
 * Checks which widget a pointer, shortcut key or mouse button reaches, and which of down, up and
 * click it then receives. Tests lay out buttons that log these events, play gestures through the
 * HudFixture helpers, and compare the logs in order. A log accumulates over a whole test, so some
 * tests clear it between gestures. Input changes made directly on the input state wait for
 * host.Step(), while hiding a widget acts at once.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class PointerRoutingTests : HudFixture
{
    [Fact]
    public void A_pointer_goes_to_the_topmost_target_only()
    {
        var (under, underLog) = LoggedButton("under", canvas.GameObject, 100, 100, 200, 200);
        var (over, overLog) = LoggedButton("over", canvas.GameObject, 150, 150, 100, 100); // later sibling: drawn on top
        // A canvas with a higher sort order is on top even though it was made earlier.
        var top = new GameObject("top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var (popup, popupLog) = LoggedButton("popup", top.GameObject, 400, 100, 100, 100);
        // It has the same rectangle as the popup and is created after it, so creation order alone
        // would favour this one; the canvas sort order has to win.
        var (hidden, hiddenLog) = LoggedButton("behind popup", canvas.GameObject, 400, 100, 100, 100);

        // The point (200, 200) lies in both buttons, as "under" spans 100 to 300 and "over" spans
        // 150 to 250. The next one, (120, 120), lies in "under" alone, so each button should log
        // exactly one tap.
        Tap(new Vector2(200, 200));
        Tap(new Vector2(120, 120));
        Tap(new Vector2(450, 150));

        Assert.Equal(new[] { "down", "up", "click" }, overLog);
        Assert.Equal(new[] { "down", "up", "click" }, underLog);
        Assert.Equal(new[] { "down", "up", "click" }, popupLog);
        Assert.Empty(hiddenLog);
    }

    [Fact]
    public void Pointers_land_where_the_scaled_hud_is_drawn()
    {
        Canvas.Resize(960, 540); // half the reference resolution
        var (b, log) = LoggedButton("b", canvas.GameObject, 100, 100); // 50..100 px on screen
        Tap(new Vector2(160, 160)); // inside the button's canvas units, outside its pixels
        Assert.Empty(log);
        Tap(new Vector2(75, 75));
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    [Fact]
    public void Switched_off_widgets_get_nothing_and_a_blocking_picture_or_disabled_button_swallows_the_tap()
    {
        var (under, underLog) = LoggedButton("under", canvas.GameObject, 0, 0, 300, 300);
        var (off, offLog) = LoggedButton("off", canvas.GameObject, 0, 0, 100, 100);
        off.GameObject.SetActive(false);
        Tap(new Vector2(50, 50)); // the switched-off button is not there: the one below gets it
        Assert.Equal(new[] { "down", "up", "click" }, underLog);
        Assert.Empty(offLog);

        underLog.Clear();
        var (locked, lockedLog) = LoggedButton("locked", canvas.GameObject, 100, 0, 100, 100);
        locked.Interactable = false;
        // This tap and the two below, at (250, 50) and (50, 250), all lie inside the 300 × 300
        // "under" button, so each would reach it if nothing on top stopped it.
        Tap(new Vector2(150, 50));
        var cover = Widget("cover", canvas.GameObject, 200, 0, 100, 100);
        cover.AddComponent<Image>().Color = Color.Clear; // invisible but catches pointers
        Tap(new Vector2(250, 50));
        var caption = Widget("caption", canvas.GameObject, 0, 200, 100, 100);
        caption.AddComponent<Label>().Text = "labels let pointers through";
        Tap(new Vector2(50, 250));

        Assert.Empty(lockedLog);
        Assert.Equal(new[] { "down", "up", "click" }, underLog); // only the tap through the label
    }

    [Fact]
    public void A_click_needs_the_release_on_the_button_it_went_down_on()
    {
        var (b, log) = LoggedButton("b", canvas.GameObject, 0, 0);
        var (other, otherLog) = LoggedButton("other", canvas.GameObject, 500, 0);

        Press(new Vector2(50, 50));
        Drag(new Vector2(550, 50));
        // The pointer is over "other" by now, but the up still goes to the button that took the
        // press. Without it that button would stay held.
        Release(new Vector2(550, 50));
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.Empty(otherLog); // a press that slides onto another button does not press it

        log.Clear();
        Press(new Vector2(50, 50));
        Drag(new Vector2(700, 700));
        // Leaving the button does not end the press. Where the pointer is at the release decides
        // whether there is a click.
        Drag(new Vector2(60, 60));
        Release(new Vector2(60, 60));
        Assert.Equal(new[] { "down", "up", "click" }, log);

        log.Clear();
        Press(new Vector2(50, 50));
        // A cancelled pointer ends the press with an up but no click, even though it was still
        // over the button.
        input.CancelPointer(1);
        host.Step();
        Assert.Equal(new[] { "down", "up" }, log);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        var (fire, fireLog) = LoggedButton("fire", canvas.GameObject, 0, 0);
        var (jump, jumpLog) = LoggedButton("jump", canvas.GameObject, 500, 0);
        Press(new Vector2(50, 50), id: 1);
        Press(new Vector2(550, 50), id: 2);
        Assert.True(fire.IsHeld && jump.IsHeld);
        // Lifting finger 2 must leave finger 1's press alone, so the held state has to be tracked
        // per pointer.
        Release(new Vector2(550, 50), id: 2);
        Assert.True(fire.IsHeld);
        Assert.False(jump.IsHeld);
        Release(new Vector2(50, 50), id: 1);
        Assert.Equal(new[] { "down", "up", "click" }, fireLog);
        Assert.Equal(new[] { "down", "up", "click" }, jumpLog);
    }

    [Fact]
    public void A_held_button_that_is_hidden_tells_its_listeners_the_press_ended()
    {
        var (b, log) = LoggedButton("b", canvas.GameObject, 0, 0);
        Press(new Vector2(50, 50));
        b.GameObject.SetActive(false);
        // No frame has run since SetActive, so the up is sent from within that call. A listener
        // that starts something on down can rely on hearing the end.
        Assert.Equal(new[] { "down", "up" }, log);
        // The press is already over, so the finger's real release must add neither a second up nor
        // a click. The tap after showing the button again then logs a full, fresh sequence.
        Release(new Vector2(50, 50));
        b.GameObject.SetActive(true);
        Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, log);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_the_click()
    {
        var (b, log) = LoggedButton("b", canvas.GameObject, 0, 0);
        // Removes itself while the event is still calling its listeners, so the event must cope
        // with its list changing during a call. It also sits behind the throwing listener, which
        // shows that the exception does not cut the round short.
        void Once() { log.Add("once"); b.OnClick.RemoveListener(Once); }
        b.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        b.OnClick.AddListener(Once);
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            Tap(new Vector2(50, 50));
            Tap(new Vector2(50, 50));
        }
        Assert.Equal(new[] { "down", "up", "click", "once", "down", "up", "click" }, log);
        // The throwing listener stays subscribed, so two taps give two error lines; "once" appears
        // in the log for the first tap alone.
        Assert.Equal(2, lines.FindAll(l => l.level == LogLevel.Error && l.text.Contains("broken listener")).Count);
    }

    /// <summary>
    /// Records the three pointer calls without being a Button, which shows that routing relies on
    /// the IPointerHandler interface.
    /// </summary>
    public sealed class CustomHandler : Behaviour, IPointerHandler
    {
        public List<string> log = new();
        public void PointerDown(PointerEventData e) => log.Add("down");
        public void PointerUp(PointerEventData e) => log.Add("up");
        public void PointerClick(PointerEventData e) => log.Add("click");
    }

    [Fact]
    public void A_picture_inside_a_control_passes_the_pointer_to_the_nearest_handler_above_it()
    {
        var panel = Widget("panel", canvas.GameObject, 0, 0, 400, 400);
        var handler = panel.AddComponent<CustomHandler>();
        var icon = Widget("icon", panel, 10, 10, 50, 50);
        // The point (20, 20) falls on this picture, which spans 10 to 60 and has no handler of its
        // own, so the search climbs to the parent panel.
        icon.AddComponent<Image>();
        Tap(new Vector2(20, 20));
        Assert.Equal(new[] { "down", "up", "click" }, handler.log);
    }

    [Fact]
    public void Shortcuts_press_and_release_the_button_but_only_while_it_is_shown()
    {
        var (b, log) = LoggedButton("reload", canvas.GameObject, 0, 0);
        b.Shortcut = Key.R;
        // No KeyHint was set, so the displayed hint is taken from the shortcut key.
        Assert.Equal("R", b.DisplayedKeyHint);

        input.SetKey(Key.R, true);
        host.Step();
        Assert.Equal(new[] { "down" }, log);
        Assert.True(b.IsHeld);
        input.SetKey(Key.R, false);
        host.Step();
        Assert.Equal(new[] { "down", "up", "click" }, log);

        log.Clear();
        b.GameObject.SetActive(false);
        // Both edges arrive before a single frame. The hidden button must ignore them, and must
        // not act on them later when it is shown again.
        input.SetKey(Key.R, true); input.SetKey(Key.R, false);
        host.Step();
        Assert.Empty(log);

        // Mouse buttons act as shortcuts only while the mouse is captured for looking.
        b.GameObject.SetActive(true);
        b.Shortcut = MouseButton.Right;
        input.SetMouseButton(MouseButton.Right, true);
        host.Step();
        // This release is not stepped, so the next frame gets it together with the capture and the
        // new press. That press must still count as a fresh one, although the button was also down
        // in the previous frame.
        input.SetMouseButton(MouseButton.Right, false);
        Assert.Empty(log);
        input.CursorLocked = true;
        input.SetMouseButton(MouseButton.Right, true);
        host.Step();
        input.SetMouseButton(MouseButton.Right, false);
        host.Step();
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    [Fact]
    public void A_captured_mouse_clicks_nothing_on_the_hud()
    {
        var (b, log) = LoggedButton("b", canvas.GameObject, 0, 0);
        input.SetMousePosition(new Vector2(50, 50));
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        // The left button acts as a pointer while the cursor is free. Capturing it sends the up,
        // so the HUD button does not stay held while the mouse is used for looking.
        input.CursorLocked = true; // captured mid-press: the press ends without a click
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        // A new press at the same spot while captured must add nothing to the log.
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.Equal(new[] { "down", "up" }, log);
    }
}
