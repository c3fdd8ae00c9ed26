using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The settings and screens object every scene holds, on a canvas above the play HUD: the
/// frame-rate reading, the pause menu with the settings panel, the death screen and the loading
/// screen. The main menu's copy has the settings panel and the loading screen only; the menu
/// opens the panel itself.
/// </summary>
public static class ScreensTemplate
{
    public static GameObject Create(string sceneName, bool mainMenu = false)
    {
        using var part = LoadProfile.Measure("templates");
        var root = GameObject.CreateTemplate("Screens");
        var ui = root.AddComponent<GraphicSettingsUI>();
        ui.currScene = sceneName;
        // Desktop players look with the mouse, which feeds the swipe pad.
        ui.altControl = true;
        // The scenes' moons cast shadows until the settings say otherwise.
        ui.showShadows = true;

        var canvas = Canvas(root, "ScreensCanvas", sortOrder: 10);
        canvas.AddComponent<HudFit>();
        // Right of the middle: the task panel takes the left of the top edge, the pause and inventory buttons its right end.
        ui.fpsCounter = Label(canvas, "FpsCounter", "", Top, new Vector2(240, 8), new Vector2(300, 40), 28, TextAlignment.MiddleCenter);
        ui.fpsCounter.Color = GraphicSettingsUI.FpsGood;
        var focus = SettingsPanelTemplate.FocusMark(canvas);

        if (mainMenu)
        {
            // The menu opens and closes the panel itself (see the main menu's scene). It has no
            // weapons for the automatic fire to steer: that switch waits for the levels.
            SettingsPanelTemplate.Build(canvas, ui, focus).Panel.SetActive(false);
            ui.autoFireToggle!.GameObject.SetActive(false);
        }
        else
        {
            BuildCodePad(canvas, ui, focus);
            BuildPauseMenu(canvas, ui, focus);
            BuildDeathScreen(canvas, ui, focus);
        }
        BuildLoadScreen(canvas, ui);
        if (!mainMenu)
        {
            root.AddComponent<DesktopCursor>().screens = ui;
            root.AddComponent<GamepadPause>().screens = ui;
        }
        return root;
    }

    private static void BuildPauseMenu(GameObject canvas, GraphicSettingsUI ui, GameObject focus)
    {
        var pause = Fill(canvas, "PauseMenu");
        Image(pause, new Color(0.01f, 0.015f, 0.025f, 0.72f), raycast: true);
        var main = Node(pause, "Main", Center, Vector2.Zero, new Vector2(640, 640));
        Image(main, new Color(0.05f, 0.06f, 0.07f, 0.94f));
        Label(main, "Title", "", Top, new Vector2(0, 30), new Vector2(560, 80), 60, TextAlignment.MiddleCenter, "pause").Color = Accent;
        var resume = SettingsPanelTemplate.Raised(Button(main, "Resume", "", Top, new Vector2(0, 150), new Vector2(460, 90), Key.Escape, "resume", 34));
        resume.OnClick.AddListener(ui.ClosePauseMenu);
        var settings = SettingsPanelTemplate.Raised(Button(main, "Settings", "", Top, new Vector2(0, 260), new Vector2(460, 90), InputBinding.None, "settings", 34));
        var restart = SettingsPanelTemplate.Raised(Button(main, "Restart", "", Top, new Vector2(0, 370), new Vector2(460, 90), InputBinding.None, "restart", 34));
        restart.OnClick.AddListener(ui.ResetMission);
        var menu = SettingsPanelTemplate.Raised(Button(main, "MainMenu", "", Top, new Vector2(0, 480), new Vector2(460, 90), InputBinding.None, "mainMenu", 34));
        menu.OnClick.AddListener(ui.ReturnMainMenu);
        var nav = main.AddComponent<ScreenNavigator>();
        nav.focusMark = focus;
        nav.cancel = resume;
        nav.first = resume;

        var panel = SettingsPanelTemplate.Build(pause, ui, focus);
        panel.Panel.SetActive(false);
        var open = settings.GameObject.AddComponent<PanelSwitch>();
        open.hide = main; open.show = panel.Panel;
        settings.OnClick.AddListener(open.Switch);
        var back = panel.Back.GameObject.AddComponent<PanelSwitch>();
        back.hide = panel.Panel; back.show = main;
        panel.Back.OnClick.AddListener(back.Switch);
        pause.SetActive(false);
        ui.pauseMenu = pause;
    }

    /// <summary>The code pad of code-locked doors: a display, keys 1–9 and 0 (the number keys too), clear and enter.</summary>
    private static void BuildCodePad(GameObject canvas, GraphicSettingsUI ui, GameObject focus)
    {
        var pad = Node(canvas, "CodePad", Center, Vector2.Zero, new Vector2(560, 940));
        Image(pad, new Color(0.05f, 0.06f, 0.07f, 0.95f), raycast: true);
        Label(pad, "Title", "", Top, new Vector2(0, 24), new Vector2(500, 56), 38, TextAlignment.MiddleCenter, "enterCode").Color = Accent;
        var display = Node(pad, "Display", Top, new Vector2(0, 96), new Vector2(440, 100));
        Image(display, new Color(0.01f, 0.02f, 0.015f, 1f));
        ui.inputCodeMinigame = Label(display, "Digits", "", Center, Vector2.Zero, new Vector2(420, 90), 72, TextAlignment.MiddleCenter);
        ui.inputCodeMinigame.Color = new Color(0.55f, 1f, 0.6f);
        const float key = 130f, gap = 16f;
        Button KeyAt(int col, int row, string name, string caption, InputBinding shortcut, string? textID = null)
            => SettingsPanelTemplate.Raised(Button(pad, name, caption, Top, new Vector2((col - 1) * (key + gap), 230 + row * (key + gap)), new Vector2(key, key), shortcut, textID, textID == null ? 54 : 28));
        for (int d = 0; d <= 9; d++)
        {
            int col = d == 0 ? 1 : (d - 1) % 3, row = d == 0 ? 3 : (d - 1) / 3;
            var b = KeyAt(col, row, "Key" + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture), Key.Digit0 + d);
            var digit = b.GameObject.AddComponent<DigitKey>();
            digit.screens = ui;
            digit.digit = d;
            b.OnClick.AddListener(digit.Press);
        }
        KeyAt(0, 3, "Clear", "", Key.Delete, "codeClear").OnClick.AddListener(ui.ClearDigits);
        var enter = KeyAt(2, 3, "Enter", "", InputBinding.None, "codeEnter");
        enter.OnClick.AddListener(ui.SendCode);
        var close = SettingsPanelTemplate.Raised(Button(pad, "Close", "", Bottom, new Vector2(0, -24), new Vector2(300, 70), Key.Escape, "close", 30));
        close.OnClick.AddListener(ui.CloseMinigameUI);
        var nav = pad.AddComponent<ScreenNavigator>();
        nav.focusMark = focus;
        nav.cancel = close;
        nav.first = enter;
        pad.SetActive(false);
        ui.minigameUI = pad;
    }

    private static void BuildDeathScreen(GameObject canvas, GraphicSettingsUI ui, GameObject focus)
    {
        var death = Fill(canvas, "DeathScreen");
        Image(death, new Color(0.08f, 0f, 0f, 0.82f), raycast: true);
        Label(death, "Title", "", Center, new Vector2(0, -160), new Vector2(1200, 140), 96, TextAlignment.MiddleCenter, "youDied").Color = new Color(0.85f, 0.15f, 0.1f);
        var controls = Node(death, "Controls", Center, new Vector2(0, 120), new Vector2(460, 300));
        // Besides coming back at the checkpoint (the checkpoint block, first), the ways out of death are starting the level again or leaving it.
        var restart = SettingsPanelTemplate.Raised(Button(controls, "Restart", "", Top, new Vector2(0, 0), new Vector2(420, 90), InputBinding.None, "restart", 34));
        restart.OnClick.AddListener(ui.CloseDeathScreen);
        restart.OnClick.AddListener(ui.ResetMission);
        var menu = SettingsPanelTemplate.Raised(Button(controls, "MainMenu", "", Top, new Vector2(0, 110), new Vector2(420, 90), InputBinding.None, "mainMenu", 34));
        menu.OnClick.AddListener(ui.ReturnMainMenu);
        var nav = controls.AddComponent<ScreenNavigator>();
        nav.focusMark = focus;
        nav.first = restart;
        CheckpointScreen.Build(death, controls, nav);
        death.SetActive(false);
        ui.deathScene = death;
    }

    private static void BuildLoadScreen(GameObject canvas, GraphicSettingsUI ui)
    {
        var load = Fill(canvas, "LoadScreen");
        var picture = Image(load, Color.White, LoadingPictures.Sprites[0], raycast: true);
        picture.PreserveAspect = false;
        // The caption is the screen's first child: the loading screen writes "loading" into it.
        var caption = Label(load, "Caption", "", BottomRight, new Vector2(-70, -56), new Vector2(700, 70), 46, TextAlignment.MiddleRight, "loading");
        caption.Color = Ink;
        ui.loadSprites = LoadingPictures.Sprites;
        load.SetActive(false);
        ui.loadScreen = load;
    }
}

/// <summary>
/// On the desktop the mouse looks around while playing: the cursor is captured whenever the play
/// HUD shows and time runs, and freed for the screens (pause menu, inventory, death screen) so the
/// mouse can press their buttons. In a scene without a pause menu Esc frees it in play too; a
/// click into the view takes it back.
/// </summary>
public sealed class DesktopCursor : Behaviour
{
    public GraphicSettingsUI? screens;
    [NotCopied] private bool released;

    protected override void Update()
    {
        if (!screens.Exists()) return;
        bool playing = screens!.gameUI.Exists() && screens.gameUI!.ActiveInHierarchy
            && !(screens.deathScene.Exists() && screens.deathScene.ActiveSelf)
            && Time.TimeScale > 0.5f;
        if (!playing) released = false;
        else if (Input.GetKeyDown(Key.Escape) && !screens.pauseMenu.Exists()) released = !released;
        else if (playing && released && !Input.CursorLocked && Input.GetMouseButtonDown(MouseButton.Left) && !OverButton()) released = false;
        bool want = playing && !released;
        if (Input.CursorLocked != want) Input.CursorLocked = want;
    }

    private static bool OverButton()
    {
        var hit = HudSystem.Current.HitTest(Input.MousePosition, out _);
        return hit != null && (hit.GetComponentInParent<Button>() != null || hit.GetComponentInParent<Toggle>() != null || hit.GetComponentInParent<Slider>() != null);
    }
}
