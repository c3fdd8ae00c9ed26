using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The death screen's checkpoint block: a line on what the last checkpoint brings back, the control
/// that respawns there as the first of the screen's controls (the others move down below it), and
/// two rows for earlier checkpoints that show only when the last one could trap the player. The
/// controls join the screen's own column, so the keyboard and the pad reach them the same way.
/// </summary>
public static class CheckpointScreen
{
    private const float Step = 110f;

    public static CheckpointPanel Build(GameObject deathScreen, GameObject? controls = null, ScreenNavigator? nav = null)
    {
        var block = Fill(deathScreen, "Checkpoints");
        var panel = block.AddComponent<CheckpointPanel>();
        panel.lastInfo = Label(block, "LastCheckpoint", "", Center, new Vector2(0, -64), new Vector2(1500, 50), 30, TextAlignment.MiddleCenter);

        var column = controls ?? block;
        if (controls != null)
        {
            // Make room at the top of the column: it grows downwards by one control.
            var rect = controls.GetComponent<HudRect>()!;
            rect.Size += new Vector2(0, Step);
            rect.AnchoredPosition += new Vector2(0, Step / 2);
            for (int i = 0; i < controls.Transform.ChildCount; i++)
                if (controls.Transform.GetChild(i).GameObject.GetComponent<HudRect>() is { } child) child.AnchoredPosition += new Vector2(0, Step);
        }
        var respawn = SettingsPanelTemplate.Raised(Button(column, "Respawn", "", Top, Vector2.Zero, new Vector2(420, 90), InputBinding.None, "respawn", 28)); // the Russian caption is long
        respawn.OnClick.AddListener(panel.RespawnLast);
        if (nav != null) nav.first = respawn;

        Action[] back = { panel.RespawnOneBack, panel.RespawnTwoBack };
        for (int i = 0; i < back.Length; i++)
        {
            var row = Node(column, "Earlier" + (i + 1), Top, new Vector2(0, 3 * Step + 10 + i * 90), new Vector2(1500, 76));
            Image(row, Panel with { A = 0.95f }); // solid enough to hide a subtitle passing under it
            panel.earlierInfos.Add(Label(row, "Info", "", TopLeft, new Vector2(24, 0), new Vector2(1150, 76), 26, TextAlignment.MiddleLeft));
            var go = SettingsPanelTemplate.Raised(Button(row, "Back", "", TopRight, new Vector2(-8, 6), new Vector2(300, 64), (Key)((int)Key.Digit1 + i), "checkpointBack", 26));
            go.OnClick.AddListener(back[i]);
            row.SetActive(false);
            panel.earlierRows.Add(row);
        }
        return panel;
    }
}
