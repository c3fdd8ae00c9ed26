/*
 * Drives the menu, the settings and the pause screen through simulated keys, pointer and gamepad,
 * and checks the live settings, the stored preferences and the clock that result. Most tests load
 * a scene, step a few frames so that its objects are running, then act and read the scene's
 * singletons. Input counts only once a frame has run, so the helpers pair each press and each
 * release with a step. The input state, the device language and the log switch are static and
 * outlive a test, which is why they are put back at the end.
 */
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The shipped main menu and the screens object of every scene, loaded headless.</summary>
public class MainMenuTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real function before
    /// the constructor replaces it.
    /// </summary>
    private readonly Func<string> deviceLanguage = Application.DeviceLanguage;

    public MainMenuTests()
    {
        // The expected captions are English, so the language must not depend on the machine that
        // runs the tests.
        Application.DeviceLanguage = () => "English";
        GameContent.Register(host.Runtime);
    }

    public void Dispose()
    {
        // A failed assertion can leave a key or button down, and the static input state would
        // carry it into the next test.
        Input.State.ReleaseAll();
        Application.DeviceLanguage = deviceLanguage;
        host.Dispose();
        Log.Enabled = true;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that a second tap of the same
    /// key is seen as a new press and not as one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        Input.State.SetKey(key, true);
        host.Step();
        Input.State.SetKey(key, false);
        host.Step();
    }

    /// <summary>
    /// Finds an object by root name and path below it: "MenuCanvas/MainPanel/Title" takes the root
    /// "MenuCanvas" and asks its transform for "MainPanel/Title". The path must contain a slash,
    /// since without one the index is -1 and the slice throws.
    /// </summary>
    private static GameObject Named(string path)
    {
        int slash = path.IndexOf('/');
        foreach (var root in GameRuntime.Current.ActiveScene.Roots)
        {
            if (root.Name != path[..slash]) continue;
            var t = root.Transform.Find(path[(slash + 1)..]);
            // A root of the right name without the child does not end the search, as another root
            // may share that name.
            if (t != null) return t.GameObject;
        }
        throw new Xunit.Sdk.XunitException("no object at " + path);
    }

    [Fact]
    public void The_menu_lists_the_missions_in_order_and_its_every_text_is_in_both_tables()
    {
        host.LoadScene(MainMenu.SceneName);
        host.Step(3);
        var loader = EngineObject.FindObjectOfType<SceneLoader>()!;
        // The scenes are read in the order of the button array, so the comparison below checks the
        // order of the missions as well as their names.
        var scenes = loader.missionsButtons.Select(b => b.GetComponent<SceneButton>()!.scene).ToArray();
        Assert.Equal(new[] { "LevelOne", "LevelTwo", "LevelThree", "LevelFour", "SurvivalMapOne" }, scenes);
        Assert.All(loader.missionsButtons, b => Assert.Same(loader, b.GetComponent<SceneButton>()!.loader));

        var ui = GraphicSettingsUI.instance!;
        Assert.Equal(MainMenu.SceneName, ui.currScene);
        Assert.True(LevelShadowCaster.instance.Exists());
        Assert.True(ui.playerCamera.Exists() && ui.terrain.Exists() && ui.targetPostProcess.Exists());
        Assert.NotNull(EngineObject.FindObjectOfType<MovementCamera>()!.target);

        var lang = LangController.instance!;
        Assert.Equal("Players' chat", Named("MenuCanvas/MainPanel/Side/Community/Caption").GetComponent<Label>()!.Text);
        // Inactive objects are included so that the texts of panels not open at the moment are
        // checked too.
        foreach (var text in EngineObject.FindObjectsOfType<LocalizedText>(includeInactive: true))
        {
            foreach (var language in new[] { LangController.Language.Eng, LangController.Language.Rus })
            {
                // Setting the field only chooses the table that GetText reads; no label needs to
                // be redrawn for this check.
                lang.currLang = language;
                var found = lang.GetText(text.textID);
                // A missing text comes back either empty or ending in the marker, so both count as
                // a failure.
                Assert.False(string.IsNullOrEmpty(found) || found.EndsWith(LangController.MissingMarker), $"'{text.textID}' has no {language} text");
            }
        }
    }

    [Fact]
    public void The_language_button_switches_every_label_of_the_menu()
    {
        host.LoadScene(MainMenu.SceneName);
        host.Step(3);
        // The label is fetched once, before the switch, so the later check shows that the same
        // live label changed its text without a reload of the scene.
        var caption = Named("MenuCanvas/MainPanel/Missions/Mission0/Caption").GetComponent<Label>()!;
        Assert.Equal("The Settlement", caption.Text);
        Named("MenuCanvas/MainPanel/Side/Language").GetComponent<Button>()!.Press();
        host.Step(3);
        Assert.Equal(LangController.Language.Rus, LangController.instance!.currLang);
        Assert.Equal("Посёлок", caption.Text);
        Assert.Equal("ХОЛОДНЫЙ СЛЕД", Named("MenuCanvas/MainPanel/Title").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_keyboard_reaches_the_settings_moves_a_slider_and_leaving_stores_the_settings()
    {
        host.LoadScene(MainMenu.SceneName);
        host.Step(3);
        var menu = Named("MenuCanvas/MainPanel");
        var panel = Named("Screens/ScreensCanvas/SettingsPanel");
        var nav = menu.GetComponent<ScreenNavigator>()!;
        Tap(Key.Down); // shows the focus on the first mission
        Assert.Equal("Mission0", nav.Focused!.Name);
        Tap(Key.Right); // across to the side column
        Assert.Equal("Settings", nav.Focused!.Name);
        Tap(Key.Enter);
        Assert.False(menu.ActiveSelf);
        Assert.True(panel.ActiveSelf);

        var ui = GraphicSettingsUI.instance!;
        // Read first so that the test does not depend on the default scale. It has to start at
        // least 0.06 above the slider's lower end, or the two steps would be cut short.
        float before = RenderSettings.Active.RenderScale;
        Tap(Key.Down); // focus on the first control: the render scale
        Tap(Key.Left);
        Tap(Key.Left);
        // Each tap to the left takes 0.03 off, so two make 0.06; the comparison rounds to three
        // decimals to absorb float error.
        Assert.Equal(before - 0.06f, RenderSettings.Active.RenderScale, 3);
        Assert.Equal(RenderSettings.Active.RenderScale, ui.renderScaleSlider!.Value);

        // The slider has already changed the live setting, but the preference still reads 0:
        // nothing is stored until the panel is left.
        Assert.Equal(0f, Preferences.GetFloat(GraphicSettingsUI.RenderScaleKey));
        Tap(Key.Escape); // back to the menu
        Assert.True(menu.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(RenderSettings.Active.RenderScale, Preferences.GetFloat(GraphicSettingsUI.RenderScaleKey), 3);
    }

    /// <summary>
    /// Presses and releases the pointer at mid-height of the element, at the given fraction of its
    /// width. With a left edge at 100 and a width of 200, 0.5 lands at 300 minus 100, that is x =
    /// 200, while 0 lands on the left edge itself.
    /// </summary>
    private void Click(HudElement target, float across = 0.5f)
    {
        var r = target.ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width * across, r.Y + r.Height * 0.5f);
        Input.State.SetPointer(Input.MousePointerId, at, true);
        host.Step();
        Input.State.SetPointer(Input.MousePointerId, at, false);
        host.Step();
    }

    [Fact]
    public void The_mouse_opens_the_settings_flips_a_switch_and_sets_a_slider()
    {
        host.LoadScene(MainMenu.SceneName);
        host.Step(3);
        var ui = GraphicSettingsUI.instance!;
        Click(Named("MenuCanvas/MainPanel/Side/Settings").GetComponent<Button>()!);
        Assert.True(Named("Screens/ScreensCanvas/SettingsPanel").ActiveSelf);

        // The switch must start off, otherwise the flip below would prove nothing.
        Assert.False(ui.showFPS);
        Click(ui.showFPSToggle!);
        Assert.True(ui.showFPS);
        // A click on the left edge gives the slider's lowest value, 0.4, and not zero.
        Click(ui.renderScaleSlider!, across: 0f);
        Assert.Equal(0.4f, RenderSettings.Active.RenderScale, 3);
        Click(ui.grassCountSlider!, across: 0.5f);
        Assert.Equal(0.5f, ui.terrain!.DetailDensity, 2);
    }

    [Fact]
    public void The_gamepad_opens_the_letters_page_and_comes_back()
    {
        host.LoadScene(MainMenu.SceneName);
        host.Step(3);
        var nav = Named("MenuCanvas/MainPanel").GetComponent<ScreenNavigator>()!;
        void Pad(GamepadButton b)
        {
            Input.State.SetGamepadButton(b, true);
            host.Step();
            Input.State.SetGamepadButton(b, false);
            host.Step();
        }
        // The pad is reported as connected before its first button goes down.
        Input.State.SetGamepadConnected(true);
        Pad(GamepadButton.DpadRight); // shows the focus
        // Right leads from the first mission to the settings button in the side column, and the
        // next press moves down from there to the letters.
        Pad(GamepadButton.DpadRight);
        Pad(GamepadButton.DpadDown);
        Assert.Equal("Letters", nav.Focused!.Name);
        Pad(GamepadButton.South);
        var letters = Named("MenuCanvas/LettersScreen");
        Assert.True(letters.ActiveSelf);
        Pad(GamepadButton.East);
        Assert.False(letters.ActiveSelf);
        Assert.True(Named("MenuCanvas/MainPanel").ActiveSelf);
    }

    [Fact]
    public void Every_scene_the_game_ships_carries_its_settings_and_screens_object()
    {
        // The names are copied to an array before the loop starts loading scenes.
        var names = host.Runtime.Scenes.Names.ToArray();
        Assert.Contains(MainMenu.SceneName, names);
        foreach (var name in names)
        {
            // Cleared before each load, so that a scene without this object fails instead of
            // passing on the instance left by the scene before it.
            GraphicSettingsUI.instance = null;
            host.LoadScene(name);
            host.Step(2);
            Assert.True(GraphicSettingsUI.instance.Exists(), $"{name} has no settings and screens object");
            Assert.Equal(name, GraphicSettingsUI.instance!.currScene);
            Assert.True(GraphicSettingsUI.instance.loadSprites.Length >= 6);
            Assert.True(GraphicSettingsUI.instance.loadScreen.Exists());
            // The shadow setting reaches the scene's moon.
            var moons = EngineObject.FindObjectsOfType<Light>().Where(l => l.Type == LightType.Directional && l.Shadows != LightShadows.None).ToList();
            // Scenes without a shadow-casting directional light are let through. Where there is
            // one, the caster's target must be among this scene's own lights, so a caster left
            // over from an earlier scene does not pass.
            if (moons.Count > 0)
                Assert.True(LevelShadowCaster.instance.Exists() && moons.Contains(LevelShadowCaster.instance.targetLight!), $"{name}: no shadow caster on its moon");
            // So does the screen-effects setting to its volume, and the grass setting to its ground.
            if (EngineObject.FindObjectOfType<PostProcessVolume>() != null)
                Assert.True(GraphicSettingsUI.instance.targetPostProcess.Exists(), $"{name}: the settings do not reach its screen effects");
            if (Terrain.Active != null)
                Assert.True(GraphicSettingsUI.instance.terrain.Exists(), $"{name}: the settings do not reach its grass");
        }
    }

    [Fact]
    public void The_pause_menu_of_a_level_opens_with_esc_or_start_reaches_the_settings_and_returns_to_the_menu()
    {
        host.LoadScene(ProvingGround.SceneName);
        host.Step(3);
        var ui = GraphicSettingsUI.instance!;
        Tap(Key.Escape);
        Assert.True(ui.pauseMenu!.ActiveSelf);
        Assert.False(ui.gameUI!.ActiveSelf);
        // Pausing slows the clock to a hundredth and does not stop it, so frames still advance
        // game time a little.
        Assert.Equal(0.01f, Time.TimeScale);

        var main = ui.pauseMenu.Transform.Find("Main")!.GameObject;
        // The button is pressed directly, with no frame in between, so the panel has to open
        // within the call itself.
        main.Transform.Find("Settings")!.GameObject.GetComponent<Button>()!.Press();
        var panel = ui.pauseMenu.Transform.Find("SettingsPanel")!.GameObject;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, Preferences.GetFloat(GraphicSettingsUI.RenderScaleKey));
        Tap(Key.Escape); // the panel's way back, not the resume
        Assert.True(main.ActiveSelf && ui.pauseMenu.ActiveSelf);
        Assert.NotEqual(0f, Preferences.GetFloat(GraphicSettingsUI.RenderScaleKey)); // a restart from here keeps them
        Tap(Key.Escape); // resume
        Assert.False(ui.pauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotEqual(0f, Preferences.GetFloat(GraphicSettingsUI.RenderScaleKey));

        Input.State.SetGamepadConnected(true);
        Input.State.SetGamepadButton(GamepadButton.Start, true);
        host.Step();
        Input.State.SetGamepadButton(GamepadButton.Start, false);
        host.Step();
        Assert.True(ui.pauseMenu.ActiveSelf);
        main.Transform.Find("MainMenu")!.GameObject.GetComponent<Button>()!.Press();
        // Checked before the next step, because that frame replaces the level with the menu.
        Assert.Same(ui.loadSprites[GraphicSettingsUI.MainMenuLoadIndex], ui.loadScreen!.GetComponent<Image>()!.Sprite);
        host.Step();
        Assert.Equal(MainMenu.SceneName, host.Scene.Name);
        // The level was left while paused, so the menu would crawl at 0.01 if the way out did not
        // restore the clock.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Esc_on_the_death_screen_leaves_its_slowed_clock_alone()
    {
        host.LoadScene(ProvingGround.SceneName);
        host.Step(3);
        var ui = GraphicSettingsUI.instance!;
        ui.ShowDeathScreen();
        Tap(Key.Escape);
        // Two taps cover both directions: opening the pause would set the clock to 0.01 and
        // closing it would set it to 1, and either would lose the 0.001 of the death screen.
        Tap(Key.Escape);
        Assert.False(ui.pauseMenu!.ActiveSelf);
        Assert.Equal(0.001f, Time.TimeScale);
    }

    [Fact]
    public void The_six_loading_pictures_differ_and_are_dark_but_not_black()
    {
        var pictures = LoadingPictures.Sprites;
        Assert.Equal(6, pictures.Length);
        foreach (var sprite in pictures)
        {
            var t = sprite!.Texture;
            double sum = 0, sumSq = 0;
            int n = 0;
            // Every third pixel in both directions is enough for the statistics and costs about a
            // ninth of the full picture.
            for (int y = 0; y < t.Height; y += 3)
                for (int x = 0; x < t.Width; x += 3)
                {
                    var c = t.GetPixel(x, y);
                    // The weights add up to 1, so the brightness stays on the same scale as the
                    // colour channels.
                    double l = 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
                    sum += l; sumSq += l * l; n++;
                }
            // Spread is the standard deviation, the root of the mean square less the squared mean.
            // Half the samples at 0.05 and half at 0.15 give a mean of 0.1, a mean square of
            // 0.0125 and a spread of 0.05.
            double mean = sum / n, spread = Math.Sqrt(sumSq / n - mean * mean);
            Assert.InRange(mean, 0.02, 0.3); // the game's night, yet something to see
            Assert.True(spread > 0.02, $"{sprite.Name} is nearly flat ({spread:F3})");
        }
        // Each picture is its own: any two differ clearly, pixel for pixel.
        for (int a = 0; a < pictures.Length; a++)
            for (int b = a + 1; b < pictures.Length; b++)
            {
                Texture ta = pictures[a]!.Texture, tb = pictures[b]!.Texture;
                double diff = 0;
                // Takes four entries per pixel and leaves out the fourth. The channels are summed
                // before the absolute value, so 10 more red and 10 less green cancel out: this
                // compares brightness, not hue. Both pictures need the same pixel count, as one
                // index serves both.
                for (int i = 0; i < ta.Pixels.Length; i += 4) diff += Math.Abs(ta.Pixels[i] + ta.Pixels[i + 1] + ta.Pixels[i + 2] - tb.Pixels[i] - tb.Pixels[i + 1] - tb.Pixels[i + 2]);
                // Divides by the pixel count times the largest possible sum, 3 * 255 = 765.
                // Pictures that differ by 10 in each channel score 30 / 765, about 0.039, and just
                // pass the 0.03 limit.
                diff /= ta.Pixels.Length / 4 * 3 * 255.0;
                Assert.True(diff > 0.03, $"{pictures[a]!.Name} and {pictures[b]!.Name} look alike ({diff:F3})");
            }
    }
}
