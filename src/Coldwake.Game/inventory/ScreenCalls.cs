using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The calls that using an object makes into the in-level screens and the save game. They go
/// through here while those screens are being built, each doing the least that keeps play going:
/// the chest and letter screens swap with the play HUD, the letter reader slows time to 1 %.
/// </summary>
public static class ScreenCalls
{
    public static void OpenChest()
    {
        var ui = GraphicSettingsUI.instance;
        if (!ui.Exists()) return;
        if (ui!.gameUI.Exists()) ui.gameUI!.SetActive(false);
        if (ui.inventoryScreen.Exists()) ui.inventoryScreen!.SetActive(true);
    }

    public static void OpenLetter(List<UsageObj> pack)
    {
        var reader = EngineObject.FindObjectOfType<LetterGameController>(includeInactive: true);
        if (reader.Exists()) reader!.OpenLetters(pack);
        var ui = GraphicSettingsUI.instance;
        if (ui.Exists() && ui!.gameUI.Exists()) ui.gameUI!.SetActive(false);
        Time.TimeScale = 0.01f;
    }

    public static void CloseLetter()
    {
        var reader = EngineObject.FindObjectOfType<LetterGameController>(includeInactive: true);
        if (reader.Exists()) reader!.Close();
        var ui = GraphicSettingsUI.instance;
        if (ui.Exists() && ui!.gameUI.Exists()) ui.gameUI!.SetActive(true);
        Time.TimeScale = 1f;
    }

    public static void OpenMinigameUI()
    {
        var ui = GraphicSettingsUI.instance;
        if (ui.Exists() && ui!.gameUI.Exists()) ui.gameUI!.SetActive(false);
    }

    public static void LoadScreen(int levelNum) { }

    public static void SaveGame(string saveName)
    {
        if (SaveManager.instance.Exists()) SaveManager.instance!.SaveGame(saveName);
    }

    /// <summary>The ammunition point that produced a pickup may produce again.</summary>
    public static void FreeAmmoPoint(UsageObj pickup)
    {
        if (pickup.ammoSpawnPoint != null) pickup.ammoSpawnPoint.ammoSpawned = false;
    }
}
