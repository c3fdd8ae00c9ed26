using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The letter reader's opening and closing, which the scene's screens object does not host yet:
/// the reader swaps with the play HUD and slows time to 1 % while it is open. Also the ammunition
/// point of a pickup.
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

    /// <summary>The ammunition point that produced a pickup may produce again.</summary>
    public static void FreeAmmoPoint(UsageObj pickup)
    {
        if (pickup.ammoSpawnPoint != null) pickup.ammoSpawnPoint.ammoSpawned = false;
    }
}
