using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The checkpoint part of the death screen: what the last checkpoint would bring back (health,
/// ammunition, how long ago it was reached) with the control that respawns there, and, when that
/// checkpoint could trap the player, the earlier ones with their own controls. Every control closes
/// the death screen first, which gives the game its normal speed back for the respawn to run.
/// </summary>
public class CheckpointPanel : Behaviour
{
    public Label? lastInfo;
    /// <summary>One row per earlier checkpoint, one and two steps back.</summary>
    public List<GameObject> earlierRows = new();
    public List<Label> earlierInfos = new();

    public const string LastTextID = "checkpointLast";
    public const string EarlierTextID = "checkpointEarlier";
    public const string NoneTextID = "checkpointNone";

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (var row in earlierRows) if (row.Exists()) row.SetActive(false);
        var player = PlayerController.instance;
        var saves = SaveManager.instance;
        if (!player.Exists() || !saves.Exists() || player!.checkpointHistory.Count == 0 || !player.lastCheckpoint.Exists())
        {
            Show(lastInfo, Text(NoneTextID));
            return;
        }
        var history = player.checkpointHistory;
        var newest = history.Describe(0, saves!, player);
        Show(lastInfo, Line(LastTextID, newest));
        if (!history.OffersEarlier(newest)) return;
        for (int i = 1; i < history.Count && i - 1 < earlierRows.Count; i++)
        {
            var row = earlierRows[i - 1];
            if (!row.Exists()) continue;
            row.SetActive(true);
            if (i - 1 < earlierInfos.Count) Show(earlierInfos[i - 1], Line(EarlierTextID, history.Describe(i, saves!, player)));
        }
    }

    public void RespawnLast() => RespawnAt(0);
    public void RespawnOneBack() => RespawnAt(1);
    public void RespawnTwoBack() => RespawnAt(2);

    private static void RespawnAt(int stepsBack)
    {
        if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.CloseDeathScreen();
        if (PlayerController.instance.Exists()) PlayerController.instance.RespawnAt(stepsBack);
    }

    private static void Show(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }

    private static string Text(string id) => LangController.instance.Exists() ? LangController.instance.GetText(id) : id;

    /// <summary>The localized line with health in percent, rounds and minutes:seconds filled in.</summary>
    private static string Line(string id, CheckpointHistory.Summary s)
    {
        int seconds = (int)MathF.Min(s.SecondsAgo, 359_999f);
        string ago = $"{seconds / 60}:{seconds % 60:00}";
        string health = MathF.Round(MathF.Max(s.HealthShare, 0f) * 100f).ToString(CultureInfo.InvariantCulture);
        string template = Text(id);
        try { return string.Format(CultureInfo.InvariantCulture, template, health, s.Ammunition, ago); }
        catch (FormatException) { return template; } // a slip in a translation shows the bare line, not a crash
    }
}
