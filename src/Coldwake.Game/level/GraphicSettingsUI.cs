using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The settings and screens object of a scene; every scene, the main menu included, holds one.
/// At creation it makes sure the text lookup and the letters controller exist. It switches between
/// the play HUD and the screens that interrupt play (pause menu, inventory and chest, letter
/// reader, code pad in GraphicSettingsUI.CodePad.cs, death screen), shows the loading screen,
/// leaves for the menu or restarts the level, and owns the graphics and control settings (the
/// settings half lives in GraphicSettingsUI.Settings.cs).
/// </summary>
public partial class GraphicSettingsUI : Behaviour
{
    public const string MainMenuScene = "MainMenu";
    /// <summary>The picture of the loading screen shown on the way back to the menu.</summary>
    public const int MainMenuLoadIndex = 2;

    public static GraphicSettingsUI? instance;

    // Screens.
    public GameObject? pauseMenu;
    public GameObject? gameUI;
    public GameObject? minigameUI;
    public GameObject? inventoryScreen;
    public LetterGameController? letterController;
    public Label? inputCodeMinigame;
    public LangController? langController;
    public LettersController? letterLoaderController;

    // Loading screen and the scene this object lives in.
    public GameObject? loadScreen;
    public Sprite?[] loadSprites = Array.Empty<Sprite?>();
    /// <summary>The name of the scene this object lives in.</summary>
    public string currScene = "";

    public GameObject? deathScene;

    protected override void Awake()
    {
        instance = this;
        if (!langController.Exists()) langController = FromResource<LangController>("LangController");
        if (!letterLoaderController.Exists()) letterLoaderController = FromResource<LettersController>("LetterController");
    }

    /// <summary>The controller on a fresh copy of a shipped template, or none when nothing is shipped there.</summary>
    private static T? FromResource<T>(string path) where T : class
    {
        var template = Resources.Load<GameObject>(path);
        return template.Exists() ? Instantiate(template).GetComponent<T>() : null;
    }

    // ---- loading screen and scene changes ----

    /// <summary>Shows the loading screen with picture <paramref name="levelNum"/>; it stays up until the scene change removes it.</summary>
    public void LoadScreen(int levelNum)
    {
        if (!loadScreen.Exists()) return;
        loadScreen!.SetActive(true);
        var caption = loadScreen.Transform.ChildCount > 0 ? loadScreen.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
        if (caption.Exists() && LangController.instance.Exists()) caption.Text = LangController.instance.GetText("loading");
        var image = loadScreen.GetComponent<Image>();
        // Callers only pass the indices the scenes ship pictures for; a wrong one keeps the picture it has.
        if (image.Exists() && (uint)levelNum < (uint)loadSprites.Length) image.Sprite = loadSprites[levelNum];
    }

    /// <summary>
    /// Loads a scene. With the loading screen up the load is asked for a frame later, so that the
    /// picture is on screen while the next scene is built rather than replaced before it is drawn.
    /// </summary>
    public void LoadBehindScreen(string name)
    {
        if (loadScreen.Exists() && loadScreen.ActiveInHierarchy) StartRoutine(LoadNextFrame(name));
        else GameRuntime.Current.Scenes.Load(name);
    }

    private static IEnumerator LoadNextFrame(string name)
    {
        yield return null;
        GameRuntime.Current.Scenes.Load(name);
    }

    /// <summary>Back to the main menu, keeping the settings; the game itself is not saved.</summary>
    public void ReturnMainMenu()
    {
        Time.TimeScale = 1f;
        SaveOptions();
        LoadScreen(MainMenuLoadIndex);
        LoadBehindScreen(MainMenuScene);
    }

    /// <summary>Restarts the level from its start.</summary>
    public void ResetMission()
    {
        Time.TimeScale = 1f;
        GameRuntime.Current.Scenes.Load(currScene);
    }

    // ---- pause menu ----

    public void OpenPauseMenu()
    {
        Time.TimeScale = 0.01f;
        SetActive(pauseMenu, true);
        SetActive(gameUI, false);
    }

    public void ClosePauseMenu()
    {
        Time.TimeScale = 1f;
        SetActive(pauseMenu, false);
        SetActive(gameUI, true);
        SaveOptions();
    }

    /// <summary>
    /// Opens the pause menu if the player is in play: a level with a pause menu that is not open
    /// yet, the play HUD up and no death screen (whose slowed clock a pause and resume would undo).
    /// The pause control calls it, and the desktop when the window loses focus.
    /// </summary>
    public void PauseIfPlaying()
    {
        if (!pauseMenu.Exists() || pauseMenu!.ActiveSelf) return;
        if (!gameUI.Exists() || !gameUI!.ActiveSelf) return;
        if (deathScene.Exists() && deathScene.ActiveSelf) return;
        OpenPauseMenu();
    }

    // ---- inventory and chests ----

    public void OpenInventory()
    {
        SetActive(gameUI, false);
        SetActive(inventoryScreen, true);
        var screen = inventoryScreen.Exists() ? inventoryScreen.GetComponentInChildren<InventoryUI>(true) : null;
        if (screen.Exists()) screen.OpenPlayerInventory();
    }

    /// <summary>Opens the inventory screen for a chest; the chest fills it with its items.</summary>
    public void OpenChest()
    {
        SetActive(gameUI, false);
        SetActive(inventoryScreen, true);
    }

    public void CloseInventory()
    {
        SetActive(gameUI, true);
        SetActive(inventoryScreen, false);
    }

    // ---- letter reader ----

    /// <summary>Shows the first letter of the pack and slows the game to 1 %.</summary>
    public void OpenLetter(List<UsageObj> lettersPack)
    {
        if (letterController.Exists()) letterController.OpenLetters(lettersPack);
        SetActive(gameUI, false);
        Time.TimeScale = 0.01f;
    }

    public void CloseLetter()
    {
        if (letterController.Exists()) letterController.Close();
        SetActive(gameUI, true);
        Time.TimeScale = 1f;
    }

    // ---- death screen ----

    public void ShowDeathScreen()
    {
        Time.TimeScale = 0.001f;
        SetActive(deathScene, true);
    }

    public void CloseDeathScreen()
    {
        Time.TimeScale = 1f;
        SetActive(deathScene, false);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.Exists()) go.SetActive(on);
    }
}
