/*
 * Checks input at three depths. A parsed script goes through InputBridge into a headless runtime,
 * where a probe and HUD buttons record what arrived and when; bridge.Update runs before
 * Runtime.Frame, so that events reach the frame they are due in. Tests on an X display switch the
 * keyboard layout and inject button events from a second client, to see what X11Input reads back.
 * The last test runs the whole program with and without a mouse turn and compares the screenshots.
 */
using System.Numerics;
using Coldwake.Desktop;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

/// <summary>The input script goes through the same bridge as the keyboard and mouse, into the runtime and its HUD.</summary>
public class InputBridgeTests
{
    /// <summary>
    /// Notes each input with the frame it was seen in, so one list shows that an event arrived,
    /// arrived on time and did not repeat.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            int f = Time.FrameCount;
            if (Input.GetKeyDown(Key.W)) seen.Add($"{f}:W down");
            if (Input.GetKeyUp(Key.W)) seen.Add($"{f}:W up");
            // A zero delta is left out, so a look that lingered into the next frame would add a
            // second entry and fail the comparison.
            if (Input.MouseDelta != Vector2.Zero) seen.Add($"{f}:look {Input.MouseDelta.X},{Input.MouseDelta.Y}");
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                seen.Add($"{f}:touch {t.Phase} {t.Position.X},{t.Position.Y}");
            }
        }
    }

    [Fact]
    public void Scripted_keys_clicks_look_axes_and_touches_reach_the_game_and_its_hud()
    {
        using var host = new HeadlessHost();
        Probe probe = null!;
        int shortcutClicks = 0, pointerClicks = 0;
        VirtualAxis axis = null!;
        host.LoadScene("t", _ =>
        {
            probe = new GameObject("probe").AddComponent<Probe>();
            axis = VirtualAxes.Register("Horizontal");
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var fire = new GameObject("fire", canvas);
            fire.AddComponent<HudRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            fire.AddComponent<Image>();
            var b = fire.AddComponent<Button>();
            b.Shortcut = Key.F;
            // Both routes end in the same OnClick. The shortcut fires on the key's release, so the
            // key-up edge is still visible here and tells it from a pointer click.
            b.OnClick.AddListener(() => { if (Input.GetKeyUp(Key.F)) shortcutClicks++; else pointerClicks++; });
        });
        // A tap or a click spans two frames: F goes down in frame 1 and up in frame 2, the click
        // is pressed in 5 and let go in 6.
        var script = InputScript.Parse("""
            1 key tap F
            2 axis Horizontal 0.5
            3 key down W
            4 key up W
            5 click 960 540
            6 look 10 -4
            7 touch 0 down 100 120
            8 touch 0 up 100 120
            """);
        var bridge = new InputBridge(script);
        for (int frame = 0; frame < 10; frame++)
        {
            bridge.Update(host.Runtime, frame, active: false); // the real devices are not read
            host.Runtime.Frame(1f / 60f);
            // Read right after frame 2, the frame the script line names, so a value arriving late
            // fails here.
            if (frame == 2) Assert.Equal(0.5f, axis.Value);
        }

        Assert.Equal(1, shortcutClicks);
        Assert.Equal(1, pointerClicks);
        Assert.Equal(["3:W down", "4:W up", "6:look 10,-4", "7:touch Began 100,120", "8:touch Ended 100,120"], probe.seen);
    }

    [Fact]
    public void A_scripted_pad_presses_its_action_s_button_turns_the_look_and_names_its_buttons_on_the_hints()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        Button reload = null!;
        host.LoadScene("t", _ =>
        {
            Input.Actions.Define("reload", Key.R, GamepadButton.East);
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("reload", canvas);
            go.AddComponent<HudRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            go.AddComponent<Image>();
            reload = go.AddComponent<Button>();
            reload.Action = "reload";
            reload.OnClick.AddListener(() => clicks++);
        });
        var script = InputScript.Parse("""
            1 key tap R
            4 pad tap b
            6 stick right 1 0
            """);
        var bridge = new InputBridge(script, readSystem: false);
        var seen = new List<string>();
        for (int frame = 0; frame < 8; frame++)
        {
            bridge.Update(host.Runtime, frame, active: false);
            host.Runtime.Frame(1f / 60f);
            seen.Add($"{Input.State.LastDevice}:{reload.DisplayedKeyHint}:{clicks}:{(Input.Look.Pad.X > 0 ? "turn" : "-")}");
        }
        // Entry n is the state after frame n. The tap of R counts on its release in frame 2. The
        // pad press in 4 already switches the device and the hint, but its click comes with the
        // release in 5. The stick set in 6 still turns in 7, as no later line centres it.
        Assert.Equal([
            "KeyboardMouse:R:0:-", "KeyboardMouse:R:0:-", "KeyboardMouse:R:1:-", "KeyboardMouse:R:1:-",
            "Gamepad:B:1:-", "Gamepad:B:2:-", "Gamepad:B:2:turn", "Gamepad:B:2:turn"], seen);
    }
}

/// <summary>The key names follow the keyboard layout the X server has active, read back from it.</summary>
public class KeyboardLayoutTests
{
    /// <summary>
    /// Returns false when setxkbmap is missing or exits with an error, so that a caller can assert
    /// with a readable message.
    /// </summary>
    private static bool SetLayout(string layout)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("setxkbmap", "-layout " + layout) { RedirectStandardError = true });
            if (p == null) return false;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A test display may be resetting for a moment after its last client left: ask again.</summary>
    private static X11Input? Open()
    {
        // Forty tries with 50 ms between them give the display about two seconds; after that the
        // caller gets null and must assert on it.
        for (int i = 0; i < 40; i++)
        {
            var x = X11Input.Open();
            if (x != null) return x;
            Thread.Sleep(50);
        }
        return null;
    }

    [DisplayFact]
    public void The_x_server_s_russian_and_us_layouts_name_the_same_keys_differently()
    {
        using var reader = Open();
        Assert.NotNull(reader);
        Assert.True(SetLayout("ru"), "setxkbmap (x11-xkb-utils) switches the display's layout for this test");
        // The layout belongs to the whole display, not to this process, so the finally block sets
        // us again even when an assertion fails.
        try
        {
            // The reader was opened before the switch, so this read shows that it notices a change
            // made by another client while connected.
            var ru = reader!.ReadIfChanged();
            Assert.NotNull(ru);
            Assert.Equal(["Ц", "Ф", "К", "Х", "Ж", "Б", "1"], new[] { Key.W, Key.A, Key.R, Key.LeftBracket, Key.Semicolon, Key.Comma, Key.Digit1 }.Select(ru!.Name));
            Assert.Null(reader.ReadIfChanged()); // nothing changed since

            Assert.True(SetLayout("us"));
            var us = reader.ReadIfChanged();
            Assert.NotNull(us);
            Assert.True(us!.SameAs(KeyLayout.Us));
        }
        finally { SetLayout("us"); }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [DisplayFact]
    public void A_click_pressed_and_let_go_at_once_is_seen_whole_from_the_server_s_raw_events()
    {
        using var x11 = Open();
        Assert.NotNull(x11);
        Assert.True(x11!.SeesButtons);
        var seen = new List<(MouseButton, bool)>();
        x11.TakeButtons(seen);
        // Another client clicks right, then left, each press and release sent together: raylib,
        // reading its events once a frame, would see none of them.
        var other = XOpenDisplay(IntPtr.Zero);
        try
        {
            // The arguments after the display are button number, press or release, and delay. X
            // numbers the right button 3, the left 1 and a wheel step up 4.
            XTestFakeButtonEvent(other, 3, 1, 0); XTestFakeButtonEvent(other, 3, 0, 0);
            XTestFakeButtonEvent(other, 1, 1, 0); XTestFakeButtonEvent(other, 1, 0, 0);
            XTestFakeButtonEvent(other, 4, 1, 0); XTestFakeButtonEvent(other, 4, 0, 0); // a wheel step is no click
            XSync(other, 0);
        }
        finally { XCloseDisplay(other); }
        // The reader may get the events a little later, so this polls for about half a second and
        // stops at four entries: two clicks, each a press and a release.
        for (int i = 0; i < 50 && seen.Count < 4; i++)
        {
            Thread.Sleep(10);
            var more = new List<(MouseButton, bool)>();
            x11.TakeButtons(more);
            seen.AddRange(more);
        }
        Assert.Equal([(MouseButton.Right, true), (MouseButton.Right, false), (MouseButton.Left, true), (MouseButton.Left, false)], seen);
    }

    /// <summary>
    /// Keysyms come in several forms: 0x77 is the Latin letter's own code, 0x6c3 belongs to the
    /// older Cyrillic range, and 0x10004d6 is 0x1000000 plus the Unicode code point U+04D6.
    /// </summary>
    [Theory]
    [InlineData(0x77L, "w")]
    [InlineData(0x6c3L, "ц")]
    [InlineData(0x6e3L, "Ц")]
    [InlineData(0x6a3L, "ё")]
    [InlineData(0x10004d6L, "Ӗ")]
    [InlineData(0xff1bL, null)] // Escape prints nothing
    public void Keysyms_become_the_characters_they_print(long sym, string? text)
        => Assert.Equal(text, X11Input.KeysymText(sym));
}

/// <summary>The whole way from mouse motion to the drawn picture, through the real program.</summary>
public class InputLagTests
{
    /// <summary>
    /// Runs the program to a screenshot, with an input script or, for null, with none. The fixed
    /// scene, seed and window size keep two runs comparable pixel by pixel.
    /// </summary>
    private static DisplayRun.Picture Shot(string? script)
    {
        var shot = DisplayRun.TempPng();
        string? input = null;
        try
        {
            var args = new List<string> { "--scene", "ProvingGround", "--frames", "31", "--seed", "1", "--post", "off", "--windowed", "320x200", "--screenshot", shot, "--quiet" };
            if (script != null)
            {
                input = Path.GetTempFileName();
                File.WriteAllText(input, script);
                args.AddRange(["--input", input]);
            }
            var r = DisplayRun.Run(args.ToArray());
            Assert.True(r.ExitCode == 0, r.Error);
            return DisplayRun.Load(shot, step: 2);
        }
        finally
        {
            File.Delete(shot);
            if (input != null) File.Delete(input);
        }
    }

    /// <summary>The share of sampled pixels of the 3D view (above the HUD's bottom row) that differ clearly.</summary>
    private static double Changed(DisplayRun.Picture a, DisplayRun.Picture b)
    {
        // Samples are paired by index, which needs two pictures of the same size.
        var pa = a.Region(0.05f, 0.95f, 0.2f, 0.7f).ToList();
        var pb = b.Region(0.05f, 0.95f, 0.2f, 0.7f).ToList();
        int changed = 0;
        // The three channel differences are summed: 20+15+10 = 45 passes as noise, 20+20+10 = 50
        // counts as changed.
        for (int i = 0; i < pa.Count; i++)
            if (Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B) > 48) changed++;
        return changed / (double)pa.Count;
    }

    [DisplayFact]
    public void Mouse_motion_read_before_the_last_frame_is_in_that_frame_s_picture()
    {
        // Runs with a fixed step and seed draw nearly the same picture every time (flames and
        // rain may flicker a little), so a large difference is the look's.
        var still = Shot(null);
        // A second unturned run measures how much two equal runs differ by themselves, which the
        // turned run must clearly exceed.
        double noise = Changed(still, Shot(null));
        // Frame 30 is the last one drawn: a turn given to it must already show (0 frames of lag).
        double turned = Changed(still, Shot("30 look 150 0"));
        Assert.True(noise < 0.02 && turned > 0.1, $"still vs still {noise:P1}, still vs turned {turned:P1}");
    }
}
