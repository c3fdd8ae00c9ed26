using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The survival map's wave panel under the task text: which wave is on and how many of the dead
/// are still standing. The survival controller keeps no wave number, so a wave is counted each
/// time its list of living enemies grows between two frames (it only grows when a wave spawns).
/// </summary>
public sealed class SurvivalHud : Behaviour
{
    public SurvivalController? survival;
    public Label? waveText;
    public Label? enemiesText;
    public int wave;
    private int lastCount;
    private string shown = "";

    protected override void Update()
    {
        if (!survival.Exists()) return;
        int alive = 0;
        foreach (var e in survival!.allEnemy) if (e.Exists()) alive++;
        if (survival.allEnemy.Count > lastCount) wave++;
        lastCount = survival.allEnemy.Count;
        var line = wave + "/" + alive;
        if (line == shown) return;
        shown = line;
        if (waveText != null) waveText.Text = Text("survivalWaveLabel") + " " + (wave == 0 ? "—" : wave.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (enemiesText != null) enemiesText.Text = Text("survivalEnemiesLabel") + " " + alive.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Text(string id) => LangController.instance.Exists() ? LangController.instance.GetText(id) : id;

    /// <summary>The panel at the top right of the player's HUD, under the pause and inventory buttons, driven by <paramref name="survival"/>.</summary>
    public static SurvivalHud Attach(PlayerController player, SurvivalController survival)
    {
        var gameUI = player.Transform.Find("HUD/GameUI")!.GameObject;
        var panel = HudKit.Node(gameUI, "WavePanel", HudKit.TopRight, new Vector2(-20, 112), new Vector2(320, 92));
        HudKit.Image(panel, HudKit.Panel);
        var wave = HudKit.Label(panel, "Wave", "", HudKit.TopLeft, new Vector2(18, 6), new Vector2(290, 42), 30, TextAlignment.MiddleLeft);
        wave.Bold = true;
        wave.Color = HudKit.Accent;
        var enemies = HudKit.Label(panel, "Enemies", "", HudKit.TopLeft, new Vector2(18, 50), new Vector2(290, 36), 24, TextAlignment.MiddleLeft);
        enemies.Color = new Color(0.85f, 0.88f, 0.92f);
        var hud = panel.AddComponent<SurvivalHud>();
        hud.survival = survival;
        hud.waveText = wave;
        hud.enemiesText = enemies;
        return hud;
    }
}
