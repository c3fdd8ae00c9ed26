using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The settings and screens object of a scene. Every scene holds one. At creation it makes sure
/// the text lookup and the letters controller exist; it owns the death screen and the swipe flag.
/// </summary>
public partial class GraphicSettingsUI : Behaviour
{
    public static GraphicSettingsUI? instance;

    public GameObject? gameUI;
    public GameObject? inventoryScreen;
    public LangController? langController;
    public GameObject? deathScene;
    /// <summary>The name of the scene this object lives in.</summary>
    public string currScene = "";

    /// <summary>Swipe look pad (true) or look joystick (false); the settings set it.</summary>
    public bool altControl;

    protected override void Awake()
    {
        instance = this;
        if (!langController.Exists())
        {
            var template = Resources.Load<GameObject>("LangController");
            if (template.Exists()) langController = Instantiate(template!).GetComponent<LangController>();
        }
        OnCreated();
    }

    /// <summary>Further set-up of the other screens.</summary>
    partial void OnCreated();

    public void OpenInventory()
    {
        if (gameUI.Exists()) gameUI!.SetActive(false);
        if (inventoryScreen.Exists()) inventoryScreen!.SetActive(true);
    }

    public void CloseInventory()
    {
        if (gameUI.Exists()) gameUI!.SetActive(true);
        if (inventoryScreen.Exists()) inventoryScreen!.SetActive(false);
    }

    /// <summary>Restarts the level from its start.</summary>
    public void ResetMission()
    {
        Time.TimeScale = 1f;
        if (!string.IsNullOrEmpty(currScene)) GameRuntime.Current.Scenes.Load(currScene);
    }

    public void ShowDeathScreen()
    {
        Time.TimeScale = 0.001f;
        if (deathScene.Exists()) deathScene!.SetActive(true);
    }

    public void CloseDeathScreen()
    {
        Time.TimeScale = 1f;
        if (deathScene.Exists()) deathScene!.SetActive(false);
    }
}
