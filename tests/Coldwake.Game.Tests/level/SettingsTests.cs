/*
 * Tests the graphics and control settings: first-run values, storing and reading back, defaults
 * for missing keys, automatic render scale and the FPS meter. ScreensTestBase builds the scene
 * they run in, and the menu and screen tests share it. MakeRig() wires the whole panel, the first
 * host step makes the UI read the preferences or take its first-run values, and a test then sets a
 * control and calls the matching Change method. A stored renderScale is the marker that settings
 * exist, so a test that wants stored values read writes that key before stepping.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

/// <summary>A settings object with every control of the panel, as a level wires it.</summary>
public abstract class ScreensTestBase : GameTestBase
{
    /// <summary>
    /// The static instance outlives a test, so it is cleared to keep a shadow caster of an earlier
    /// test out of this one.
    /// </summary>
    protected ScreensTestBase() { LevelShadowCaster.instance = null; }

    /// <summary>
    /// The objects a test reads back. Player and Weapons stay null after MakeRig(player: false);
    /// the other fields are filled before MakeRig returns.
    /// </summary>
    protected sealed class Rig
    {
        public GraphicSettingsUI Ui = null!;
        public Camera Camera = null!;
        public Terrain Terrain = null!;
        public PostProcessVolume Post = null!;
        public Light Moon = null!;
        public PlayerController? Player;
        public WeaponController? Weapons;
    }

    /// <summary>
    /// Sets the range before the value, so that the value is placed within its final limits, and
    /// sets it without notifying, so that building a panel counts as no change by the user.
    /// </summary>
    protected static Slider NewSlider(GameObject parent, string name, float min, float max, float value, bool whole = false)
    {
        var s = new GameObject(name, parent).AddComponent<Slider>();
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        s.SetValueWithoutNotify(value);
        return s;
    }

    protected static Toggle NewToggle(GameObject parent, string name, bool on)
    {
        var t = new GameObject(name, parent).AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>A loading screen (picture, caption as its first child) with six pictures, wired to <paramref name="ui"/>.</summary>
    protected static (Image picture, Label caption, Sprite?[] sprites) AddLoadScreen(GraphicSettingsUI ui)
    {
        // The picture sits on the loading object itself and the caption on its first child. The
        // object is hidden, so a test that finds it active knows that the UI showed it.
        var load = new GameObject("Load");
        var picture = load.AddComponent<Image>();
        var caption = new GameObject("Caption", load).AddComponent<Label>();
        load.SetActive(false);
        var sprites = new Sprite?[6];
        // Each index gets its own sprite object, which lets tests tell the pictures apart by
        // reference although all six are plain white.
        for (int i = 0; i < 6; i++) sprites[i] = new Sprite(TextureGen.Solid(Color.White), "load" + i);
        ui.loadScreen = load;
        ui.loadSprites = sprites;
        return (picture, caption, sprites);
    }

    /// <summary>Builds the scene's objects; with <paramref name="player"/> a player and a weapon controller too.</summary>
    protected Rig MakeRig(bool player = true)
    {
        var rig = new Rig();
        var camGo = new GameObject("Camera");
        rig.Camera = camGo.AddComponent<Camera>();
        // This 300 and the grass density of 0.7 below differ on purpose from the sliders' starting
        // 400 and 0.6: the first-run test can then see that the sliders were moved to the live
        // values.
        rig.Camera.FarClip = 300f;
        rig.Terrain = new GameObject("Terrain").AddComponent<Terrain>();
        rig.Terrain.DetailDensity = 0.7f;
        rig.Post = new GameObject("Post").AddComponent<PostProcessVolume>();
        var moonGo = new GameObject("Moon");
        rig.Moon = moonGo.AddComponent<Light>();
        rig.Moon.Type = LightType.Directional;
        moonGo.AddComponent<LevelShadowCaster>();
        // The menu has no player or weapons, so the UI must also work with both missing.
        if (player)
        {
            rig.Player = MakePlayer();
            rig.Weapons = new GameObject("Weapons").AddComponent<WeaponController>();
        }

        var go = new GameObject("Screens");
        // Kept inactive until every control is assigned, so that the UI comes alive with its
        // fields filled and not halfway through the wiring.
        go.SetActive(false);
        var ui = go.AddComponent<GraphicSettingsUI>();
        var canvas = new GameObject("Canvas", go);
        canvas.AddComponent<Canvas>();
        ui.playerCamera = rig.Camera;
        ui.terrain = rig.Terrain;
        ui.targetPostProcess = rig.Post;
        ui.renderScaleSlider = NewSlider(canvas, "RenderScale", 0.4f, 1f, 1f);
        ui.cameraDistanceSlider = NewSlider(canvas, "ViewDistance", 30f, 400f, 400f);
        ui.shadowQualitySlider = NewSlider(canvas, "Shadows", 0f, 4f, 2f);
        // The only slider limited to whole numbers. The shadow slider also stands for a count but
        // moves freely, and ChangeShadow cuts its value.
        ui.textureQualitySlider = NewSlider(canvas, "Quality", 0f, 3f, 2f, whole: true);
        ui.grassCountSlider = NewSlider(canvas, "Grass", 0f, 1f, 0.6f);
        // These limits also bound a stored sensitivity: 40 is read back as 4.
        ui.scrollSpeedSlider = NewSlider(canvas, "Look", 0.25f, 4f, 1.25f);
        ui.autoGraphicsToggle = NewToggle(canvas, "Auto", false);
        ui.showFPSToggle = NewToggle(canvas, "Fps", false);
        ui.showShadowsToggle = NewToggle(canvas, "Shadows", false);
        ui.showHDRToggle = NewToggle(canvas, "Hdr", true);
        ui.altControlToggle = NewToggle(canvas, "Alt", false);
        ui.autoFireToggle = NewToggle(canvas, "AutoFire", true);
        ui.altControlInfo = new GameObject("AltInfo", canvas).AddComponent<Label>();
        ui.fpsCounter = new GameObject("FpsCounter", canvas).AddComponent<Label>();
        go.SetActive(true);
        rig.Ui = ui;
        return rig;
    }
}

public class SettingsTests : ScreensTestBase
{
    [Fact]
    public void First_run_turns_on_swipe_look_and_automatic_graphics_and_sets_sensitivity_1_25()
    {
        var rig = MakeRig();
        // A value other than 1.25, so that the assertion below proves the first run has set it.
        rig.Player!.lookPower = 3f;
        var stick = new GameObject("Stick").AddComponent<Joystick>();
        // Without a dead zone the 0.5 pushed later arrives unchanged, which keeps the expected
        // look value exact.
        stick.DeadZone = 0f;
        rig.Player.lookJoystick = stick;
        rig.Player.lookAltJoystick = new GameObject("Pad").AddComponent<SwipePad>();
        host.Step();

        Assert.True(rig.Ui.altControl);
        Assert.True(rig.Ui.autoGraphics);
        Assert.Equal(1.25f, rig.Player.lookPower);
        Assert.Equal(1.25f, rig.Ui.scrollSpeedSlider!.Value);
        Assert.True(rig.Ui.altControlToggle!.IsOn);
        Assert.True(rig.Ui.autoGraphicsToggle!.IsOn);
        // The controls show the live values, which nothing stored has changed.
        Assert.Equal(300f, rig.Ui.cameraDistanceSlider!.Value);
        Assert.Equal(0.7f, rig.Ui.grassCountSlider!.Value, 4);
        Assert.Same(RenderSettings.Active, rig.Ui.pipelineAsset);
        // A first run applies its values but stores nothing, so the marker is still absent until
        // settings are saved.
        Assert.Equal(0f, Preferences.GetFloat(GraphicSettingsUI.RenderScaleKey));

        // The player's physics step reads the (still) swipe pad, not the pushed look joystick.
        stick.SetInput(0.5f, 0f);
        rig.Player.InputStep(0.02f);
        Assert.Equal(0f, rig.Player.mouseX);
        // The flag is read on each input step, so the same pushed stick now counts: 0.5 times the
        // sensitivity of 1.25 gives 0.625.
        rig.Ui.altControl = false;
        rig.Player.InputStep(0.02f);
        Assert.Equal(0.5f * 1.25f, rig.Player.mouseX, 4);
    }

    [Fact]
    public void Each_setting_survives_a_save_and_the_next_scene_start_with_its_stored_type()
    {
        var rig = MakeRig();
        host.Step();
        var ui = rig.Ui;
        // Each Change method reads its control, so the value has to be set before the call. All
        // the values differ from those the rig starts with, so a setting that is not carried over
        // shows up.
        ui.renderScaleSlider!.Value = 0.7f; ui.ChangeRenderScale();
        ui.cameraDistanceSlider!.Value = 120f; ui.ChangeViewDistance();
        ui.grassCountSlider!.Value = 0.25f; ui.ChangeDetailCount();
        ui.shadowQualitySlider!.Value = 3f; ui.ChangeShadow();
        ui.textureQualitySlider!.Value = 1f; ui.SelectTextures();
        ui.scrollSpeedSlider!.Value = 2.5f; ui.ChangeScrollSpeed();
        ui.autoGraphicsToggle!.IsOn = false; ui.ChangeAutoGraphics();
        ui.showFPSToggle!.IsOn = true; ui.ChangeFPSShow();
        ui.showShadowsToggle!.IsOn = true; ui.ChangeShowShadows();
        ui.showHDRToggle!.IsOn = false; ui.ChangePostProcess();
        ui.altControlToggle!.IsOn = false; ui.ChangeAltControl();
        ui.autoFireToggle!.IsOn = false; ui.ChangeAutoFire();
        ui.SaveOptions();

        // The keys are spelled out here as they are stored, vievDistance included, so changing one
        // in the game fails this test instead of silently dropping players' settings. Types matter
        // too: quality is an int, the other sliders are floats, and switches are the words True
        // and False.
        Assert.Equal(0.7f, Preferences.GetFloat("renderScale"), 4);
        Assert.Equal(120f, Preferences.GetFloat("vievDistance"));
        Assert.Equal(0.25f, Preferences.GetFloat("grassCount"));
        Assert.Equal(3f, Preferences.GetFloat("shadowsSettings"));
        Assert.Equal(1, Preferences.GetInt("qualitySettings"));
        Assert.Equal(2.5f, Preferences.GetFloat("ScrollSpeed"));
        Assert.Equal("False", Preferences.GetString("autoRender"));
        Assert.Equal("True", Preferences.GetString("showFPS"));
        Assert.Equal("True", Preferences.GetString("showShadows"));
        Assert.Equal("False", Preferences.GetString("showHDR"));
        Assert.Equal("False", Preferences.GetString("altControl"));
        Assert.Equal("False", Preferences.GetString("autoFire"));
        Assert.True(File.Exists(Preferences.FilePath));

        // The next scene's object reads them all back and applies them.
        Preferences.Reload();
        // These three are global and would carry over into the next scene by themselves. They are
        // set away from the stored 0.7, 3 and 1, so only reading the preferences can bring those
        // back.
        RenderSettings.Active.RenderScale = 1f;
        RenderSettings.Active.ShadowCascades = 0;
        QualitySettings.Level = 3;
        host.LoadScene("Next", _ => MakeRig());
        host.Step();
        var next = GraphicSettingsUI.instance!;
        // The static instance must now be the new scene's object; otherwise the checks below would
        // just look at the old one again.
        Assert.NotSame(ui, next);
        Assert.Equal(0.7f, RenderSettings.Active.RenderScale, 4);
        Assert.Equal(120f, next.playerCamera!.FarClip);
        Assert.Equal(0.25f, next.terrain!.DetailDensity);
        Assert.Equal(3, RenderSettings.Active.ShadowCascades);
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal(2.5f, PlayerController.instance!.lookPower);
        Assert.False(next.autoGraphics);
        Assert.True(next.showFPS);
        Assert.True(next.showShadows);
        // The shadow switch works through the level's shadow caster, which gives its light hard
        // shadows when on and none when off.
        Assert.Equal(LightShadows.Hard, LevelShadowCaster.instance!.targetLight!.Shadows);
        Assert.False(next.targetPostProcess!.Enabled);
        Assert.False(next.altControl);
        Assert.False(WeaponController.instance!.autoFire);
        // The controls show what was applied.
        Assert.Equal(120f, next.cameraDistanceSlider!.Value);
        Assert.True(next.showFPSToggle!.IsOn && next.showShadowsToggle!.IsOn && !next.altControlToggle!.IsOn && !next.autoFireToggle!.IsOn);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("fAlSe", false)]
    public void Stored_switches_read_in_any_letter_case(string stored, bool expected)
    {
        // Without this marker the UI would treat the start as a first run and turn automatic
        // graphics and swipe look on, whatever the switches say.
        Preferences.SetFloat("renderScale", 0.8f);
        foreach (var key in new[] { "autoRender", "showShadows", "showFPS", "altControl", "showHDR", "autoFire" })
            Preferences.SetString(key, stored);
        var rig = MakeRig();
        host.Step();
        Assert.Equal(expected, rig.Ui.autoGraphics);
        Assert.Equal(expected, rig.Ui.showShadows);
        Assert.Equal(expected, rig.Ui.showFPS);
        Assert.Equal(expected, rig.Ui.altControl);
        Assert.Equal(expected, rig.Post.Enabled);
        Assert.Equal(expected, rig.Weapons!.autoFire);
    }

    [Fact]
    public void Stored_settings_without_the_optional_keys_take_their_defaults()
    {
        // Only the marker that settings exist: everything else reads as its default (fingers play: auto fire on).
        Input.State.LastDevice = InputDevice.Touch;
        Preferences.SetFloat("renderScale", 0.9f);
        Preferences.SetString("altControl", "banana"); // never written by the game: the default
        var rig = MakeRig();
        host.Step();
        // Defaults for missing keys are not the first-run values: view distance becomes 50 instead
        // of staying at the camera's 300, grass 0 instead of 0.7, and sensitivity 1 instead of
        // 1.25.
        Assert.Equal(50f, rig.Camera.FarClip);
        Assert.Equal(0f, rig.Terrain.DetailDensity);
        Assert.Equal(0, QualitySettings.Level);
        Assert.Equal(0, RenderSettings.Active.ShadowCascades);
        Assert.False(rig.Ui.autoGraphics);
        Assert.False(rig.Ui.altControl);
        Assert.Equal(1f, rig.Player!.lookPower);
        Assert.True(rig.Weapons!.autoFire);
        Assert.False(rig.Post.Enabled);
        Assert.Equal(LightShadows.None, rig.Moon.Shadows);
    }

    [Fact]
    public void A_stored_sensitivity_is_bounded_by_the_slider()
    {
        // Needed for the stored sensitivity to be read at all; a first run would set 1.25.
        Preferences.SetFloat("renderScale", 0.9f);
        Preferences.SetFloat("ScrollSpeed", 40f);
        var rig = MakeRig();
        host.Step();
        Assert.Equal(4f, rig.Player!.lookPower);
    }

    [Fact]
    public void Without_a_player_weapons_or_optional_scenery_the_settings_still_apply_and_store()
    {
        Preferences.SetFloat("renderScale", 0.6f);
        Preferences.SetString("autoFire", "False");
        var go = new GameObject("Screens");
        // Added to an active object with no control, camera or terrain assigned, so each of those
        // references is null when the settings are applied and saved.
        var ui = go.AddComponent<GraphicSettingsUI>();
        host.Step();
        Assert.Equal(0.6f, RenderSettings.Active.RenderScale, 4);
        ui.SaveOptions();
        Assert.Equal("False", Preferences.GetString("autoFire")); // untouched: no weapon controller here
        // With no slider to read, the value saved is the live render scale.
        Assert.Equal(0.6f, Preferences.GetFloat("renderScale"), 4);
    }

    [Fact]
    public void Alt_control_names_the_look_control_and_switches_the_players_joysticks()
    {
        var rig = MakeRig();
        var lang = new GameObject("Lang").AddComponent<LangController>();
        lang.textEng = new TextAsset("Text/Eng", "<text swipeControl=\"Swipe\" joystickControl=\"Stick\"/>");
        lang.currLang = LangController.Language.Eng;
        var stick = new GameObject("Stick").AddComponent<Joystick>();
        var pad = new GameObject("Pad").AddComponent<SwipePad>();
        rig.Player!.lookJoystick = stick;
        rig.Player.lookAltJoystick = pad;
        host.Step();

        // The first run has turned swipe look on, so switching it off here is a real change. The
        // caption names the control in use, and only that control's object stays active.
        rig.Ui.altControlToggle!.IsOn = false;
        rig.Ui.ChangeAltControl();
        Assert.Equal("Stick", rig.Ui.altControlInfo!.Text);
        Assert.True(stick.GameObject.ActiveSelf);
        Assert.False(pad.GameObject.ActiveSelf);

        rig.Ui.altControlToggle.IsOn = true;
        rig.Ui.ChangeAltControl();
        Assert.Equal("Swipe", rig.Ui.altControlInfo.Text);
        Assert.False(stick.GameObject.ActiveSelf);
        Assert.True(pad.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 2.9 gives 2 cascades and 0.99 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(0.99f, 0)]
    [InlineData(4f, 4)]
    public void Shadow_slider_is_cut_to_whole_cascades(float slider, int cascades)
    {
        var rig = MakeRig(player: false);
        host.Step();
        rig.Ui.shadowQualitySlider!.Value = slider;
        rig.Ui.ChangeShadow();
        Assert.Equal(cascades, RenderSettings.Active.ShadowCascades);
    }

    /// <summary>Steps whole frames at <paramref name="fps"/> real frames per second for <paramref name="windows"/> half-second windows.</summary>
    private void RunAt(float fps, int windows)
    {
        host.FrameStep = 1f / fps;
        // The extra frame carries the count past the end of the last window when rounding errors
        // leave a sliver of it. At 60 FPS one window is 30 + 1 = 31 frames. At 45 the 22.5 rounds
        // to the even 22, and 23 frames last 0.511 s, still just over a window.
        host.Step((int)MathF.Round(fps * 0.5f) * windows + 1);
    }

    /// <summary>
    /// At 60 FPS the scale climbs by 0.1 per window up to 0.85, so 0.55 goes to 0.65, 0.75 and 0.85
    /// and stays there. At 30 it drops by 0.05 down to 0.40, and 45 lies in the band between, where
    /// nothing changes.
    /// </summary>
    [Theory]
    // frame rate, start scale, after one window, after many
    [InlineData(60f, 0.75f, 0.85f, 0.85f)]
    [InlineData(60f, 0.55f, 0.65f, 0.85f)]
    [InlineData(30f, 0.45f, 0.40f, 0.40f)]
    [InlineData(30f, 0.6f, 0.55f, 0.40f)]
    [InlineData(45f, 0.6f, 0.6f, 0.6f)]
    public void Automatic_graphics_steps_the_render_scale_once_per_window(float fps, float start, float afterOne, float afterMany)
    {
        var rig = MakeRig(player: false);
        host.Step(); // first run: automatic graphics on
        Assert.True(rig.Ui.autoGraphics);
        // Set after the first step, so that the start of the UI can't overwrite it. The meter's
        // time, sum and frame count are then reset, so the frame already run doesn't count in the
        // first window.
        RenderSettings.Active.RenderScale = start;
        rig.Ui.timeleft = rig.Ui.updateInterval;
        rig.Ui.accum = 0; rig.Ui.frames = 0;

        RunAt(fps, 1);
        Assert.Equal(afterOne, RenderSettings.Active.RenderScale, 3);
        RunAt(fps, 10);
        Assert.Equal(afterMany, RenderSettings.Active.RenderScale, 3);
        Assert.Equal(1f, rig.Ui.renderScaleSlider!.Value); // the slider is not moved by the steps

        // Returning to the menu stores the scale automatic graphics reached, not the slider's.
        rig.Ui.ReturnMainMenu();
        Assert.Equal(afterMany, Preferences.GetFloat("renderScale"), 3);
    }

    [Fact]
    public void The_meter_reads_60_00_FPS_at_a_steady_60_and_nothing_when_hidden()
    {
        var rig = MakeRig(player: false);
        host.Step();
        // Automatic graphics is off so that only the meter is under test; the first step had
        // turned it on.
        rig.Ui.autoGraphics = false;
        rig.Ui.showFPS = true;
        RunAt(60f, 2);
        Assert.Equal("60.00 FPS", rig.Ui.fpsCounter!.Text);
        Assert.Equal(GraphicSettingsUI.FpsGood, rig.Ui.fpsCounter.Color);

        // Two windows are needed after a change of rate: the first may still hold a frame left
        // over from the 60 FPS run, while the second holds only frames at 30.
        RunAt(30f, 2);
        Assert.Equal("30.00 FPS", rig.Ui.fpsCounter.Text);
        Assert.Equal(GraphicSettingsUI.FpsLow, rig.Ui.fpsCounter.Color);

        rig.Ui.showFPS = false;
        RunAt(60f, 2);
        Assert.Equal("", rig.Ui.fpsCounter.Text);
    }

    [Fact]
    public void The_meter_counts_real_frames_while_the_game_is_slowed()
    {
        var rig = MakeRig(player: false);
        host.Step();
        rig.Ui.autoGraphics = false;
        rig.Ui.showFPS = true;
        host.TimeScale = 0.01f;
        rig.Ui.timeleft = 0.005f; // the window is counted in scaled time: half a real second at 1 %
        host.FrameStep = 1f / 60f;
        // Each frame takes 1/60 s times 0.01 off the window, so 30 frames use up the 0.005 and the
        // 31st makes sure the end is passed. The reading is still 60 because the rate comes from
        // real frame time.
        host.Step(31);
        Assert.Equal("60.00 FPS", rig.Ui.fpsCounter!.Text);
    }
}
