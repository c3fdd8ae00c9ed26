using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Checkpoints and coming back after death.</summary>
public partial class PlayerController
{
    /// <summary>The checkpoint entered last; empty until the player reaches one.</summary>
    public CheckpointTrigger? lastCheckpoint;

    /// <summary>The checkpoints of this visit, newest first, for the death screen.</summary>
    [NotCopied] public CheckpointHistory checkpointHistory = new();

    // Checkpoints passed after the one respawned at: they open again once the player stands elsewhere,
    // or the one the player died in would fire at once and save the death.
    [NotCopied] private readonly List<CheckpointTrigger> reopenAfterRespawn = new();

    // A second press in the frame of the first (a click and a key) must not load the save twice into the bag.
    [NotCopied] private Routine respawning;

    /// <summary>The checkpoint becomes the respawn point and the game is saved there.</summary>
    public void SetRespawn(CheckpointTrigger newCheckpoint)
    {
        lastCheckpoint = newCheckpoint;
        if (!SaveManager.instance.Exists()) return;
        var saves = SaveManager.instance!;
        checkpointHistory.Push(newCheckpoint, saves, Time.GameTime);
        saves.SaveGame(saves.dataName);
    }

    /// <summary>
    /// Brings the player back after death: at the last checkpoint with what was saved there, or,
    /// without one, by starting the level over. The death screen's controls close the screen
    /// (restoring the time scale) before calling this.
    /// </summary>
    public void Respawn()
    {
        if (!respawning.IsDone) return;
        if (lastCheckpoint.Exists()) respawning = StartRoutine(RespawnCor());
        else RestartLevel();
    }

    /// <summary>
    /// Respawns at the checkpoint <paramref name="stepsBack"/> before the last one (0 = the last):
    /// that checkpoint's save becomes the checkpoint save again and the later checkpoints save anew
    /// when passed, then the respawn runs exactly as at the last checkpoint.
    /// </summary>
    public void RespawnAt(int stepsBack)
    {
        if (!respawning.IsDone) return;
        if (stepsBack > 0 && SaveManager.instance.Exists() && checkpointHistory.Rewind(stepsBack, SaveManager.instance, reopenAfterRespawn) is { } earlier)
            lastCheckpoint = earlier;
        Respawn();
    }

    /// <summary>The level starts over at full speed: the same as the restart control of the screens.</summary>
    private static void RestartLevel()
    {
        Time.TimeScale = 1f;
        if (GraphicSettingsUI.instance.Exists()) GraphicSettingsUI.instance.ResetMission();
    }

    public IEnumerator RespawnCor()
    {
        if (InventoryController.instance.Exists()) InventoryController.instance.ClearInventory();
        yield return null;
        yield return null;

        damagePower = 0f;
        if (SaveManager.instance.Exists()) SaveManager.instance.LoadGame(SaveManager.instance.dataName);
        // Only now that the vitals are back may the life loop look at health again.
        isDead = false;
        if (fpsController.Exists()) fpsController.Enabled = false;
        yield return null;

        var checkpoint = lastCheckpoint;
        if (checkpoint.Exists())
        {
            var at = checkpoint!.Transform;
            Transform.Rotation = at.Rotation;
            var body = GetComponent<CharacterController>();
            if (body != null) body.Warp(at.Position);
            else Transform.Position = at.Position;
            var weapons = WeaponController.instance;
            if (weapons.Exists())
            {
                for (int i = 0; i < checkpoint.weaponsAmmo.Count && i < weapons!.weapons.Count; i++)
                    if (checkpoint.weaponsAmmo[i] != null && weapons.weapons[i].Exists()) weapons.weapons[i].clipAmmo = checkpoint.weaponsAmmo[i].currAmmo;
                weapons!.heals = checkpoint.heals;
                weapons.RefreshAmmo();
            }
            // The arena is cleared for another try: its routine runs on the fight's own object.
            if (checkpoint.fightScenario.Exists()) checkpoint.fightScenario.Restart();
        }
        yield return Wait.Seconds(0.5f);
        yield return null;
        if (fpsController.Exists()) fpsController.Enabled = true;
        foreach (var cp in reopenAfterRespawn)
            if (cp.Exists()) cp.GameObject.SetActive(true);
        reopenAfterRespawn.Clear();
    }
}
