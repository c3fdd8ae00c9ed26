using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests;

/// <summary>The desktop controls through the player: keys, the mouse and the pad into walking, running, jumping, looking and firing.</summary>
public class ControlsTests : GameTestBase
{
    private sealed class Walker
    {
        public required PlayerController player;
        public required FirstPersonController fps;
        public required Joystick move;
        public required Transform camera;
        public required GraphicSettingsUI screens;
    }

    /// <summary>A player standing on a floor, its move stick bound to the keys, as the level's player is.</summary>
    private Walker MakeWalker()
    {
        host.FrameStep = 0.02f; // one physics step per frame
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var screens = new GameObject("Settings").AddComponent<GraphicSettingsUI>();
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        var gameUI = new GameObject("GameUI", canvas.GameObject);
        screens.gameUI = gameUI;
        var move = new GameObject("Move", gameUI).AddComponent<Joystick>();
        move.Binding = JoystickBinding.Move;

        var go = new GameObject("Player") { Tag = "Player" };
        go.SetActive(false);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        var cam = new GameObject("Camera", go);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var fps = go.AddComponent<FirstPersonController>();
        fps.Camera = cam.Transform;
        fps.UseHeadBob = false;
        var p = go.AddComponent<PlayerController>();
        p.hp = p.maxHp = 100; p.food = p.water = 50;
        p.moveJoystick = move;
        p.fpsController = fps;
        go.SetActive(true);
        host.Step(5);
        return new Walker { player = p, fps = fps, move = move, camera = cam.Transform, screens = screens };
    }

    private float Yaw(Walker w) => MathEx.WrapSigned(w.player.Transform.EulerAngles.Y);

    /// <summary>Ground speed over <paramref name="frames"/> frames with these keys held.</summary>
    private float SpeedWith(Walker w, int frames, params Key[] keys)
    {
        foreach (var k in keys) Input.State.SetKey(k, true);
        host.Step(5); // up to speed
        var from = w.player.Transform.Position;
        host.Step(frames);
        var d = w.player.Transform.Position - from;
        foreach (var k in keys) Input.State.SetKey(k, false);
        host.Step(5);
        return new Vector2(d.X, d.Z).Length() / (frames * 0.02f);
    }

    [Fact]
    public void A_diagonal_on_the_keys_runs_as_fast_as_straight_ahead_the_walk_key_walks_and_backwards_walks()
    {
        var w = MakeWalker();
        float straight = SpeedWith(w, 25, Key.W);
        float diagonal = SpeedWith(w, 25, Key.W, Key.D);
        float walked = SpeedWith(w, 25, Key.W, Key.LeftControl);
        float back = SpeedWith(w, 25, Key.S);
        Assert.Equal(w.fps.RunSpeed, straight, 1);
        Assert.Equal(straight, diagonal, 1);
        Assert.Equal(w.fps.WalkSpeed, walked, 1);
        Assert.Equal(w.fps.WalkSpeed, back, 1);

        ControlActions.Map.Bind(ControlActions.Walk, Key.V); // rebound: the new key walks, the old one no longer
        Assert.Equal(w.fps.WalkSpeed, SpeedWith(w, 25, Key.W, Key.V), 1);
        Assert.Equal(w.fps.RunSpeed, SpeedWith(w, 25, Key.W, Key.LeftControl), 1);
    }

    [Theory]
    [InlineData(0.95f, false)] // the pad keeps the phone's rule: a push beyond 0.9 runs
    [InlineData(0.7f, true)]
    public void The_pad_s_left_stick_walks_or_runs_by_how_far_it_is_pushed(float push, bool walking)
    {
        var w = MakeWalker();
        Input.State.SetGamepadConnected(true);
        // Past the move stick's dead zone, which is stretched over: ask for the push that comes out as this one.
        float dz = w.move.GamepadDeadZone;
        Input.State.SetGamepadAxis(GamepadAxis.LeftY, dz + push * (1f - dz));
        host.Step(3);
        Assert.Equal(push, w.move.Vertical, 3);
        Assert.Equal(walking, w.fps.IsWalking);
    }

    [Theory]
    [InlineData("")]
    [InlineData("death")]
    [InlineData("pause")]
    [InlineData("inventory")]
    public void Space_jumps_while_playing_but_not_under_a_screen(string screen)
    {
        var w = MakeWalker();
        var shown = new GameObject("Screen");
        if (screen == "death") w.screens.deathScene = shown;
        if (screen == "pause") w.screens.pauseMenu = shown;
        if (screen == "inventory") w.screens.inventoryScreen = shown;
        float ground = w.player.Transform.Position.Y;
        Input.State.SetKey(Key.Space, true);
        host.Step();
        Input.State.SetKey(Key.Space, false);
        host.Step(10);
        float rise = w.player.Transform.Position.Y - ground;
        if (screen == "") Assert.True(rise > 0.3f, $"rose {rise}");
        else Assert.InRange(rise, -0.02f, 0.02f);
    }

    [Theory]
    // lookPower, DPI, cm on the desk -> degrees turned
    [InlineData(1.25f, 800, 30.48f, 360f)]
    [InlineData(1.25f, 1600, 15.24f, 360f)]
    [InlineData(2.5f, 800, 15.24f, 360f)]
    [InlineData(1f, 400, 2.54f, 12f)]  // one inch is 400 pixels, 0.03° each
    public void The_distance_on_the_desk_gives_the_angle_and_the_shown_distance_is_one_full_turn(float power, int dpi, float cm, float degrees)
    {
        Assert.Equal(degrees, ControlPrefs.DegreesFor(cm, dpi, power), 2);
        Assert.Equal(360f, ControlPrefs.DegreesFor(ControlPrefs.CmPer360(power, dpi), dpi, power), 2);
    }

    [Fact]
    public void The_mouse_turns_the_view_by_the_shown_sensitivity_inverted_on_request_and_the_test_turn_goes_once_round()
    {
        var w = MakeWalker();
        Input.State.CursorLocked = true;
        host.Step();
        float power = w.player.lookPower;

        // 400 pixels right and 100 up: 12° · power of yaw and 3° · power of pitch up.
        float yaw0 = Yaw(w), pitch0 = w.fps.Pitch;
        Input.State.AddMouseDelta(new Vector2(400, -100));
        host.Step();
        Assert.Equal(400 * ControlPrefs.DegreesPerPixel * power, MathEx.WrapSigned(Yaw(w) - yaw0), 2);
        Assert.Equal(-100 * ControlPrefs.DegreesPerPixel * power, w.fps.Pitch - pitch0, 2); // looking up lowers the pitch

        ControlPrefs.InvertY = true;
        pitch0 = w.fps.Pitch;
        Input.State.AddMouseDelta(new Vector2(0, -100));
        host.Step();
        Assert.Equal(100 * ControlPrefs.DegreesPerPixel * power, w.fps.Pitch - pitch0, 2);
        ControlPrefs.InvertY = false;

        // The test turn: half-way it faces backwards, at the end where it started.
        yaw0 = Yaw(w);
        float pixels = ControlPrefs.PixelsFor(ControlPrefs.CmPer360(power, ControlPrefs.MouseDpi), ControlPrefs.MouseDpi);
        w.player.StartTestTurn(pixels, 1f);
        host.TimeScale = 0.01f; // it runs in the pause menu, on real time
        host.StepSeconds(0.5f);
        Assert.Equal(180f, MathF.Abs(MathEx.WrapSigned(Yaw(w) - yaw0)), 0);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, MathEx.WrapSigned(Yaw(w) - yaw0), 1);
        Input.State.CursorLocked = false;
    }

    [Fact]
    public void A_right_stick_held_over_the_death_screen_does_not_swing_the_view_when_play_goes_on()
    {
        var w = MakeWalker();
        Input.State.SetGamepadConnected(true);
        Input.State.SetGamepadAxis(GamepadAxis.RightX, 1f);
        host.Step();
        float before = Yaw(w);
        host.Step();
        float perFrame = MathF.Abs(MathEx.WrapSigned(Yaw(w) - before));
        Assert.Equal(0.02f * ControlPrefs.PadDegreesPerSecond * w.player.lookPower, perFrame, 1);

        host.TimeScale = 0.001f;
        host.FrameStep = 1f / 60f;
        host.Step(240); // four seconds of the death screen with the stick held
        host.TimeScale = 1f;
        host.FrameStep = 0.02f;
        before = Yaw(w);
        host.Step();
        Assert.InRange(MathF.Abs(MathEx.WrapSigned(Yaw(w) - before)), 0f, perFrame * 1.5f);
    }

    [Fact]
    public void Mouse_motion_read_before_a_frame_turns_the_view_drawn_at_the_end_of_that_frame_in_full()
    {
        // The drawn view is the pose the front end draws (blended between physics steps). At 60
        // frames a second and 50 steps a second some frames run no step and some run one with
        // nothing to blend yet: the mouse's turn must show whole at the end of every one of them.
        var w = MakeWalker();
        host.FrameStep = 1f / 60f;
        Input.State.CursorLocked = true;
        Input.State.SetKey(Key.W, true); // walking, so the place of the view is blended too
        host.Step(2);
        float expected = 100 * ControlPrefs.DegreesPerPixel * w.player.lookPower;
        var lags = new List<int>();
        for (int trial = 0; trial < 12; trial++)
        {
            var before = Interpolation.GetRotation(w.camera);
            Input.State.AddMouseDelta(new Vector2(100, 0));
            int lag = 0;
            for (; lag < 5; lag++)
            {
                host.Step();
                var now = Interpolation.GetRotation(w.camera);
                float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, now)), 0f, 1f)) * MathEx.Rad2Deg;
                if (MathF.Abs(turned - expected) < 0.01f) break;
            }
            lags.Add(lag);
        }
        Input.State.SetKey(Key.W, false);
        // Measured lag from the frame that reads the motion to the picture showing all of it: 0 frames.
        Assert.True(lags.TrueForAll(l => l == 0), string.Join(",", lags));
    }

    [Fact]
    public void The_fire_button_fires_at_the_press_for_the_mouse_at_the_release_for_a_finger_and_a_quick_click_fires_an_automatic_weapon()
    {
        host.FrameStep = 0.01f;
        var ammo = ItemTemplate("pistolAmmo");
        var rig = MakeRig(MakeWeapon("pistol", ammo, 30, 30, 0.25f));
        host.Step();
        var gun = rig.wc.currWeapon!;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("fire", canvas.GameObject);
        go.AddComponent<HudRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.Action = ControlActions.Fire;
        go.AddComponent<ShootButton>().wpController = rig.wc;
        _ = ControlActions.Map;
        Input.State.CursorLocked = true;
        host.Step();

        Input.State.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.Equal(29, gun.clipAmmo); // at the press, before the release
        Input.State.SetMouseButton(MouseButton.Left, false);
        host.StepSeconds(0.5f);
        Assert.Equal(29, gun.clipAmmo); // the release fires nothing more

        Input.State.CursorLocked = false;
        host.Step();
        Input.State.SetPointer(2, new Vector2(100, 100), true);
        host.StepSeconds(0.5f);
        Assert.Equal(29, gun.clipAmmo); // a finger: not yet
        Input.State.SetPointer(2, new Vector2(100, 100), false);
        host.StepSeconds(0.5f);
        Assert.Equal(28, gun.clipAmmo);

        gun.autoFire = true;
        Input.State.CursorLocked = true;
        host.Step();
        Input.State.SetMouseButton(MouseButton.Left, true);
        Input.State.SetMouseButton(MouseButton.Left, false); // down and up before the frame saw either
        host.StepSeconds(0.5f);
        Assert.Equal(27, gun.clipAmmo);
        Input.State.CursorLocked = false;
    }

    [Theory]
    [InlineData(InputDevice.KeyboardMouse, true, false)]
    [InlineData(InputDevice.KeyboardMouse, false, false)]
    [InlineData(InputDevice.Gamepad, false, false)]
    [InlineData(InputDevice.Touch, true, true)]
    [InlineData(InputDevice.Touch, false, true)]
    public void Auto_fire_starts_on_only_for_fingers_until_the_player_sets_it(InputDevice device, bool firstRun, bool expected)
    {
        if (!firstRun) Preferences.SetFloat(GraphicSettingsUI.RenderScaleKey, 0.8f);
        Input.State.LastDevice = device;
        var wc = new GameObject("Weapons").AddComponent<WeaponController>();
        var ui = new GameObject("Settings").AddComponent<GraphicSettingsUI>();
        host.Step();
        Assert.Equal(expected, wc.autoFire);
        Preferences.SetString(GraphicSettingsUI.AutoFireKey, expected ? "False" : "True");
        ui.LoadOptions();
        Assert.Equal(!expected, wc.autoFire); // a stored choice wins
    }

    [Fact]
    public void Aiming_by_hold_lasts_while_the_control_is_held_and_by_toggle_flips_at_each_press()
    {
        var cam = new GameObject("Camera").AddComponent<CameraReturn>();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("aim", canvas.GameObject);
        go.AddComponent<HudRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.Shortcut = MouseButton.Right;
        go.AddComponent<AimButton>().cameraReturn = cam;
        Input.State.CursorLocked = true;
        host.Step(2);

        var seen = new List<bool>();
        void Press(bool down) { Input.State.SetMouseButton(MouseButton.Right, down); host.Step(); seen.Add(cam.targetMode); }
        Press(true); Press(false); Press(true); Press(false);
        ControlPrefs.AimHold = true;
        Press(true); Press(false);
        Assert.Equal([false, true, true, false, true, false], seen); // toggle: flips on each click; hold: on while held
        Input.State.CursorLocked = false;
    }
}
