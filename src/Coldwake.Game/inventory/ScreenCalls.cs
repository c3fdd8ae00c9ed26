using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The calls that using an object makes into the scene's screens object (chest, letter reader,
/// code pad, loading screen) and the save game; without a screens object they do nothing.
/// </summary>
public static class ScreenCalls
{
    public static void OpenChest() { if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.OpenChest(); }

    public static void OpenLetter(List<UsageObj> pack) { if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.OpenLetter(pack); }

    public static void CloseLetter() { if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.CloseLetter(); }

    public static void OpenMinigameUI() { if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.OpenMinigameUI(); }

    public static void LoadScreen(int levelNum) { if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.LoadScreen(levelNum); }

    public static void SaveGame(string saveName)
    {
        if (SaveManager.instance.Exists()) SaveManager.instance.SaveGame(saveName);
    }

    /// <summary>The ammunition point that produced a pickup may produce again.</summary>
    public static void FreeAmmoPoint(UsageObj pickup)
    {
        if (pickup.ammoSpawnPoint != null) pickup.ammoSpawnPoint.ammoSpawned = false;
    }
}
