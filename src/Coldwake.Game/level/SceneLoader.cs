using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The main menu's controls: the mission buttons unlocked by the stored progress, loading a
/// mission behind its loading picture, the language switch, the community link and quitting.
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>The highest mission unlocked (counted from 0); only ever raised.</summary>
    public const string GameProgressKey = "GameProgress";

    /// <summary>
    /// The two places the menu's link leads: the community page for Russian players and the
    /// players' chat for English ones. Kept here, and only here, so they are changed in one place.
    /// </summary>
    public const string CommunityPageLink = "https://example.org/coldwake/community";
    public const string ChatInviteLink = "https://example.org/coldwake/chat";

    /// <summary>The mission buttons in mission order.</summary>
    public List<GameObject> missionsButtons = new();

    protected override void Start()
    {
        // A level left from the pause menu or the death screen may have left the clock slowed.
        Time.TimeScale = 1f;
    }

    /// <summary>Unlocks missions up to <paramref name="progress"/>; a lower value than the stored one changes nothing.</summary>
    public static void RaiseProgress(int progress)
    {
        if (Preferences.GetInt(GameProgressKey, 0) < progress) Preferences.SetInt(GameProgressKey, progress);
    }

    /// <summary>The loading picture shown for a scene loaded from the menu, or -1 for none.</summary>
    public static int LoadScreenIndex(string name) => name switch
    {
        "LevelOne" => 0,
        "LevelTwo" => 1,
        "SurvivalMapOne" => 3,
        "LevelThree" => 4,
        "LevelFour" => 5,
        _ => -1,
    };

    public void LoadScene(string name)
    {
        var scenes = GameRuntime.Current.Scenes;
        // A name the game has no scene for is refused (with its one log line) before the loading
        // screen goes up: otherwise the picture would cover a menu that carries on behind it.
        if (!scenes.Contains(name))
        {
            scenes.Load(name);
            return;
        }
        var screens = GraphicSettingsUI.instance;
        if (!screens.Exists()) { scenes.Load(name); return; }
        int index = LoadScreenIndex(name);
        if (index >= 0) screens!.LoadScreen(index);
        screens!.LoadBehindScreen(name);
    }

    /// <summary>Shows mission button i while i is at most the stored progress.</summary>
    public void RefreshButtons()
    {
        for (int i = 0; i < missionsButtons.Count; i++)
        {
            var button = missionsButtons[i];
            if (button.Exists()) button.SetActive(i < Preferences.GetInt(GameProgressKey, 0) + 1);
        }
    }

    public void ChangeLanguage()
    {
        if (LangController.instance.Exists()) LangController.instance.ChangeLang();
    }

    public void OpenCommunityLink()
    {
        var lang = LangController.instance;
        if (!lang.Exists()) return;
        if (lang!.currLang == LangController.Language.Rus) Application.OpenLink(CommunityPageLink);
        else if (lang.currLang == LangController.Language.Eng) Application.OpenLink(ChatInviteLink);
    }

    public void ExitGame() => Application.Quit();
}
