/*
 * Plays the shipped proving ground headlessly and checks how desktop input reaches its HUD, its
 * screens and its key bindings panel. The constructor loads the scene afresh for each test, since
 * xUnit builds a new instance per test. The tests then feed keys, touches and pad buttons through
 * the static input state, or press buttons directly, and step the host so that the next frame
 * reacts before they assert. Input state, device language, key names and logging are static and
 * outlive a test, so Dispose puts them back.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The desktop controls in the shipped proving ground: its HUD by device, play keys under its screens, its keys panel.</summary>
public class ControlsPanelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real language function
    /// before it is replaced.
    /// </summary>
    private readonly Func<string> deviceLanguage = Application.DeviceLanguage;

    public ControlsPanelTests()
    {
        // The assertions further down compare English texts such as "Press a key…", so the
        // language can't be left to the machine.
        Application.DeviceLanguage = () => "English";
        GameContent.Register(host.Runtime);
        host.LoadScene(ProvingGround.SceneName);
        host.Step(5);
    }

    /// <summary>
    /// Runs even when an assertion throws halfway, so a key still held or the Russian layout set by
    /// the keys panel test doesn't leak into the next test.
    /// </summary>
    public void Dispose()
    {
        Input.State.ReleaseAll();
        Application.DeviceLanguage = deviceLanguage;
        KeyNames.Layout = KeyLayout.Us;
        KeyNames.Russian = false;
        host.Dispose();
        Log.Enabled = true;
    }

    /// <summary>
    /// Takes two frames, so the press and the release are seen in separate steps; setting both
    /// within one frame would hide the press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.State.SetKey(key, true);
        host.Step();
        Input.State.SetKey(key, false);
        host.Step();
    }

    /// <summary>
    /// Reads the key hints from the HUD's draw list, so it reports what would be drawn and not
    /// which objects exist. Step the host after changing the device, before calling it.
    /// </summary>
    private static List<string> Hints()
    {
        var items = new List<HudDrawItem>();
        HudSystem.Current.CollectDrawList(items);
        return items.Where(i => i.Kind == HudDrawKind.KeyHint).Select(i => i.Text!).ToList();
    }

    [Fact]
    public void The_play_hud_hides_the_phone_controls_for_the_keyboard_and_shows_them_when_a_finger_touches()
    {
        var player = PlayerController.instance!;
        Input.State.LastDevice = InputDevice.KeyboardMouse;
        host.Step();
        Assert.Contains("R", Hints());
        var items = new List<HudDrawItem>();
        HudSystem.Current.CollectDrawList(items);
        Assert.DoesNotContain(items, i => i.Element != null && (i.Element.GameObject == player.moveJoystick!.GameObject || i.Element.GameObject.Name == "Fire"));

        // The device isn't assigned this time: the touch itself has to switch the HUD over to the
        // phone controls.
        Input.State.SetPointer(5, new Vector2(200, 200), true);
        host.Step();
        HudSystem.Current.CollectDrawList(items);
        Assert.Contains(items, i => i.Element != null && i.Element.GameObject == player.moveJoystick!.GameObject);
        Assert.Contains(items, i => i.Element != null && i.Element.GameObject.Name == "Fire");
        Assert.Empty(Hints()); // fingers need no key hints
        Input.State.SetPointer(5, new Vector2(200, 200), false);

        // South only makes the pad the device in use; the hint looked for, B, belongs to a
        // different button, East.
        Input.State.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        Assert.Contains("B", Hints()); // reload on the pad
        Input.State.SetGamepadButton(GamepadButton.South, false);
    }

    /// <summary>
    /// Adds a counting listener to each button next to the ones it already has, so the buttons
    /// still do their work while the test counts.
    /// </summary>
    [Fact]
    public void Every_key_of_the_play_hud_reaches_its_button_in_play()
    {
        var gameUI = GraphicSettingsUI.instance!.gameUI!;
        var clicks = new Dictionary<string, int>();
        foreach (var name in new[] { "WeaponUI/Reload", "SwitchWeapon", "Heal", "PauseButton" })
        {
            var b = gameUI.Transform.Find(name)!.GameObject.GetComponent<Button>()!;
            // Some of these buttons show only at times in play, so they are forced on; the test is
            // about the key reaching the button, not about when it shows.
            b.GameObject.SetActive(true);
            b.Interactable = true;
            clicks[name] = 0;
            // Each pass of the loop has its own name variable, so each listener raises its own
            // count.
            b.OnClick.AddListener(() => clicks[name]++);
        }
        host.Step();
        foreach (var key in new[] { Key.R, Key.Q, Key.H }) Tap(key);
        Tap(Key.Escape); // last: it opens the pause menu, over the rest
        // Exactly one click each: 0 means the key never reached its button, 2 that one tap fired
        // it twice.
        Assert.All(clicks, c => Assert.True(c.Value == 1, $"{c.Key}: {c.Value} clicks"));
    }

    /// <summary>
    /// Opening and closing the inventory first proves that Tab works here; without that, the last
    /// assertion could pass with a dead key.
    /// </summary>
    [Fact]
    public void Tab_does_not_open_the_inventory_over_the_death_screen()
    {
        var ui = GraphicSettingsUI.instance!;
        Tap(Key.Tab);
        Assert.True(ui.inventoryScreen!.ActiveSelf); // in play it does
        Tap(Key.Tab);
        Assert.False(ui.inventoryScreen.ActiveSelf);

        ui.ShowDeathScreen();
        host.Step();
        Tap(Key.Tab);
        Assert.False(ui.inventoryScreen.ActiveSelf);
    }

    [Fact]
    public void The_keys_panel_rebinds_by_the_next_key_shows_a_conflict_keeps_the_keys_and_resets_them()
    {
        // The panel starts out hidden, so inactive objects are searched too, and Single fails
        // unless exactly one exists.
        var panel = EngineObject.FindObjectsOfType<ControlsUI>(includeInactive: true).Single();
        // The way a player gets there: the pause menu, its settings, their keys and mouse.
        var pause = GraphicSettingsUI.instance!.pauseMenu!.Transform;
        GraphicSettingsUI.instance.OpenPauseMenu();
        host.Step();
        pause.Find("Main/Settings")!.GameObject.GetComponent<Button>()!.Press();
        host.Step();
        pause.Find("SettingsPanel/Box/KeyBindings")!.GameObject.GetComponent<Button>()!.Press();
        host.Step();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        // The panel's keyButtons and keyTexts follow the order of ControlActions.Listed, so one
        // index serves the button and the text of a row.
        int reload = Array.FindIndex(ControlActions.Listed, r => r.action == ControlActions.Reload);
        int forward = Array.FindIndex(ControlActions.Listed, r => r.action == ControlActions.Forward);

        // Pressing a row's button makes it wait, and the next key tapped becomes its binding.
        panel.keyButtons[forward].Press();
        host.Step();
        Assert.Equal("Press a key…", panel.keyTexts[forward].Text);
        Tap(Key.R); // the reload key: a conflict
        Assert.Equal("R", panel.keyTexts[forward].Text);
        Assert.Equal(ControlsUI.ConflictColor, panel.keyTexts[forward].Color);
        Assert.Equal(ControlsUI.ConflictColor, panel.keyTexts[reload].Color);
        Assert.Equal("R is bound to both Forward and Reload", panel.conflictText!.Text);
        // The clash is reported but still accepted, and only the changed action is written: Reload
        // is also on R, yet has no entry.
        Assert.Equal("forward=Key:R", Preferences.GetString(ControlActions.BindingsKey));

        // Esc while a row waits gives up on that row only: the panel's own Esc (its way back) holds off.
        panel.keyButtons[forward].Press();
        host.Step();
        Tap(Key.Escape);
        host.Step();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal("R", panel.keyTexts[forward].Text);
        panel.keyButtons[forward].Press(); // the pad's B gives up too
        host.Step();
        Input.State.SetGamepadButton(GamepadButton.East, true); host.Step(); Input.State.SetGamepadButton(GamepadButton.East, false); host.Step();
        // -1 means that no row is waiting for a key.
        Assert.Equal(-1, panel.WaitingRow);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        host.Step();
        Tap(Key.Escape); // now it goes back, to the settings
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.True(pause.Find("SettingsPanel")!.GameObject.ActiveSelf);
        pause.Find("SettingsPanel/Box/KeyBindings")!.GameObject.GetComponent<Button>()!.Press();
        host.Step();

        // Only the name changes, not the binding: the key that is R on a US keyboard carries К on
        // a Russian one. After the reset below, Forward is back on W, which carries Ц.
        KeyNames.Layout = KeyLayout.Russian; // the names follow the layout
        host.Step();
        Assert.Equal("К", panel.keyTexts[forward].Text);

        Input.State.LastDevice = InputDevice.Gamepad; // the pad's button beside the key
        host.Step();
        Assert.Equal("К / B", panel.keyTexts[reload].Text);
        Input.State.LastDevice = InputDevice.KeyboardMouse;

        panel.ResetKeys();
        host.Step();
        Assert.Equal("Ц", panel.keyTexts[forward].Text);
        Assert.Equal("", panel.conflictText.Text);
        Assert.Equal("", Preferences.GetString(ControlActions.BindingsKey));

        // The sensitivity shown as a distance, and the DPI it is measured at.
        panel.DpiUp();
        host.Step();
        Assert.Equal("1000 DPI", panel.dpiText!.Text);
        // Read before the sensitivity is raised, as it is also the base for the last assertion.
        float power = panel.sensitivitySlider!.Value;
        // The expected text goes through the same helpers, so this checks that the panel uses the
        // live slider value and the new 1000 DPI, not the formula itself.
        Assert.Equal(ControlPrefs.FormatCm(ControlPrefs.CmPer360(power, 1000)) + " cm per 360°", panel.sensitivityText!.Text);
        // The pad's dead zone and curve, kept and handed to the look and the move stick.
        panel.PadDeadZoneUp();
        panel.PadCurveDown();
        host.Step();
        // The panel shows the dead zone as a percentage while the look and the stick hold a
        // fraction: 20 % is 0.2.
        Assert.Equal(("20 %", "×1.5"), (panel.padDeadZoneText!.Text, panel.padCurveText!.Text));
        Assert.Equal((0.2f, 1.5f), (Input.Look.PadDeadZone, Input.Look.PadCurve));
        Assert.Equal(0.2f, PlayerController.instance!.moveJoystick!.GamepadDeadZone, 4);
        Assert.Equal(0.2f, Preferences.GetFloat(ControlPrefs.PadDeadZoneKey), 4);

        panel.SensitivityUp();
        // One step up multiplies the power by 1.1, and no frame is stepped in between, so the
        // player must get it at once.
        Assert.Equal(power * 1.1f, PlayerController.instance!.lookPower, 3); // through the settings' own slider
    }
}
