using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The main menu's HUD: the title, the mission buttons on the left (in mission order; those not
/// unlocked yet stay hidden), and on the right settings, letters, language, the community link
/// and quitting. The settings panel is the screens object's; the letters screen holds the letter
/// browser by chapter.
/// </summary>
public static class MenuTemplate
{
    /// <summary>The missions in the order of their buttons: button i is shown once mission i is unlocked.</summary>
    public static readonly (string Scene, string TextID)[] Missions =
    {
        ("LevelOne", "missionOne"),
        ("LevelTwo", "missionTwo"),
        ("LevelThree", "missionThree"),
        ("LevelFour", "missionFour"),
        ("SurvivalMapOne", "missionSurvival"),
    };

    public static GameObject Build(SceneLoader loader, GraphicSettingsUI screens)
    {
        var canvas = Canvas(null, "MenuCanvas", sortOrder: 5);
        var focus = screens.Transform.Find("ScreensCanvas/FocusMark")!.GameObject;
        var main = Fill(canvas, "MainPanel");
        // A dark band behind the columns keeps the texts readable over the fire.
        Image(Node(main, "LeftShade", TopLeft, Vector2.Zero, new Vector2(1000, 1080)), Color.White, Shade(fromLeft: true));
        Image(Node(main, "RightShade", TopRight, Vector2.Zero, new Vector2(800, 1080)), Color.White, Shade(fromLeft: false));

        var title = Label(main, "Title", "", TopLeft, new Vector2(110, 90), new Vector2(900, 130), 110, TextAlignment.MiddleLeft, "gameTitle");
        title.Color = Accent;
        title.Bold = true;
        Label(main, "Subtitle", "", TopLeft, new Vector2(116, 214), new Vector2(900, 50), 32, TextAlignment.MiddleLeft, "gameSubtitle").Color = new Color(0.7f, 0.7f, 0.66f);

        // Missions: refreshed from the stored progress whenever the list is shown.
        var missions = Node(main, "Missions", TopLeft, new Vector2(110, 320), new Vector2(600, 620));
        Label(missions, "Heading", "", TopLeft, Vector2.Zero, new Vector2(600, 56), 40, TextAlignment.MiddleLeft, "missions").Color = Accent;
        for (int i = 0; i < Missions.Length; i++)
        {
            var b = SettingsPanelTemplate.Raised(Button(missions, "Mission" + i, "", TopLeft, new Vector2(0, 80 + i * 104), new Vector2(560, 88), InputBinding.None, Missions[i].TextID, 34));
            var to = b.GameObject.AddComponent<SceneButton>();
            to.loader = loader;
            to.scene = Missions[i].Scene;
            b.OnClick.AddListener(to.Load);
            loader.missionsButtons.Add(b.GameObject);
        }
        missions.AddComponent<OnEnableEvent>().onEnabled.AddListener(loader.RefreshButtons);

        var side = Node(main, "Side", TopRight, new Vector2(-110, 320), new Vector2(460, 620));
        var settingsButton = SideButton(side, "Settings", 0, "settings");
        var lettersButton = SideButton(side, "Letters", 1, "letters");
        SideButton(side, "Language", 2, "language").OnClick.AddListener(loader.ChangeLanguage);
        SideButton(side, "Community", 3, "communityLink").OnClick.AddListener(loader.OpenCommunityLink);
        SideButton(side, "Quit", 4, "quitGame").OnClick.AddListener(loader.ExitGame);

        var nav = main.AddComponent<ScreenNavigator>();
        nav.focusMark = focus;
        nav.first = loader.missionsButtons[0].GetComponent<Button>();

        // Settings: the screens object's panel over the menu (leaving it stores them).
        var panel = screens.Transform.Find("ScreensCanvas/SettingsPanel")!.GameObject;
        var back = panel.Transform.Find("Box/Back")!.GameObject.GetComponent<Button>()!;
        Link(settingsButton, main, panel);
        Link(back, panel, main);

        // Letters: the browser by chapter, with a way back under the chapters.
        var letters = Fill(canvas, "LettersScreen");
        Image(letters, new Color(0.02f, 0.025f, 0.035f, 0.9f), raycast: true);
        Label(letters, "Title", "", Top, new Vector2(0, 90), new Vector2(1000, 80), 60, TextAlignment.MiddleCenter, "letters").Color = Accent;
        LetterBrowser.Build(letters);
        var lettersBack = SettingsPanelTemplate.Raised(Button(letters, "Back", "", TopLeft, new Vector2(60, 930), new Vector2(420, 84), Key.Escape, "mainMenu", 32));
        var lettersNav = letters.AddComponent<ScreenNavigator>();
        lettersNav.focusMark = focus;
        lettersNav.cancel = lettersBack;
        Link(lettersButton, main, letters);
        Link(lettersBack, letters, main);
        letters.SetActive(false);
        return canvas;
    }

    private static Sprite? leftShade, rightShade;

    /// <summary>Black fading out towards the middle of the screen, so the fire stays clear.</summary>
    private static Sprite Shade(bool fromLeft)
    {
        ref var cached = ref fromLeft ? ref leftShade : ref rightShade;
        if (cached != null) return cached;
        var t = new Texture(128, 1, fromLeft ? "menuShadeLeft" : "menuShadeRight") { Wrap = TextureWrap.Clamp, Mipmaps = false };
        for (int x = 0; x < 128; x++)
        {
            float k = fromLeft ? 1f - x / 127f : x / 127f;
            t.SetPixel(x, 0, new Color(0f, 0f, 0f, 0.7f * MathF.Pow(k, 0.8f)));
        }
        t.Apply();
        return cached = new Sprite(t);
    }

    private static Button SideButton(GameObject side, string name, int row, string textID)
        => SettingsPanelTemplate.Raised(Button(side, name, "", TopRight, new Vector2(0, 80 + row * 104), new Vector2(460, 88), InputBinding.None, textID, 32));

    private static void Link(Button button, GameObject hide, GameObject show)
    {
        var s = button.GameObject.AddComponent<PanelSwitch>();
        s.hide = hide;
        s.show = show;
        button.OnClick.AddListener(s.Switch);
    }
}
