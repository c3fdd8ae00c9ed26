using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The death screen's checkpoint block: a line on what the last checkpoint brings back, the control
/// that respawns there in the middle of the screen (the restart control moves below it), and two
/// rows for earlier checkpoints that show only when the last one could trap the player.
/// </summary>
public static class CheckpointScreen
{
    public static CheckpointPanel Build(GameObject deathScreen)
    {
        var block = Fill(deathScreen, "Checkpoints");
        var panel = block.AddComponent<CheckpointPanel>();
        panel.lastInfo = Label(block, "LastCheckpoint", "", Center, new Vector2(0, 0), new Vector2(1500, 50), 30, TextAlignment.MiddleCenter);
        var respawn = Button(block, "Respawn", "", Center, new Vector2(0, 90), new Vector2(460, 96), Key.Space, "respawn", 32);
        respawn.OnClick.AddListener(panel.RespawnLast);
        if (deathScreen.Transform.Find("Restart")?.GameObject.GetComponent<HudRect>() is { } restart)
            restart.AnchoredPosition += new Vector2(0, 115);

        Action[] back = { panel.RespawnOneBack, panel.RespawnTwoBack };
        for (int i = 0; i < back.Length; i++)
        {
            var row = Node(block, "Earlier" + (i + 1), Center, new Vector2(0, 310 + i * 90), new Vector2(1600, 76));
            Image(row, Panel);
            panel.earlierInfos.Add(Label(row, "Info", "", TopLeft, new Vector2(24, 0), new Vector2(1200, 76), 26, TextAlignment.MiddleLeft));
            var go = Button(row, "Back", "", TopRight, new Vector2(-8, 6), new Vector2(330, 64), (Key)((int)Key.Digit1 + i), "checkpointBack", 26);
            go.OnClick.AddListener(back[i]);
            row.SetActive(false);
            panel.earlierRows.Add(row);
        }
        return panel;
    }
}
