using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The calls that using an object makes into in-level screens that the scene's screens object does
/// not host yet, each doing the least that keeps play going: the letter reader and the code pad
/// swap with the play HUD, the reader slows time to 1 %.
/// </summary>
public static class ScreenCalls
{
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

    /// <summary>The ammunition point that produced a pickup may produce again.</summary>
    public static void FreeAmmoPoint(UsageObj pickup)
    {
        if (pickup.ammoSpawnPoint != null) pickup.ammoSpawnPoint.ammoSpawned = false;
    }
}
