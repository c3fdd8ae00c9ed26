/*
 * Runs the teleport as a routine spread over several frames, started by the trigger or by calling
 * Teleport. The player's fpsController is switched off, the move happens two frames later, and
 * control returns two frames after that. isReset bars another run on this point until one more
 * second has passed.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Moves the player to its end point behind a bright fade; one teleport at a time.</summary>
public class TeleportPoint : Behaviour
{
    public GameObject? endPoint;
    public AudioClip? teleportSound;
    /// <summary>
    /// True while a teleport of this point is running; each point has its own flag, so it doesn't
    /// hold back the others.
    /// </summary>
    public bool isReset;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Teleport();
    }

    public void Teleport() => StartRoutine(TeleportCor());

    public IEnumerator TeleportCor()
    {
        var player = PlayerController.instance;
        if (isReset || !player.Exists()) yield break;
        isReset = true;
        SetController(player!, false);
        yield return null;
        yield return null;
        // The player is checked again after each wait, since it may have been destroyed in the
        // meantime.
        if (player.Exists())
        {
            player!.teleportFade = 95f;
            // Without an end point the player stays in place, but the fade and the sound still
            // play.
            if (endPoint.Exists())
            {
                // The character controller must be told, or it would sweep back from where it stood.
                var body = player.GetComponent<CharacterController>();
                if (body != null) body.Warp(endPoint!.Transform.Position);
                else player.Transform.Position = endPoint!.Transform.Position;
                player.Transform.Rotation = endPoint.Transform.Rotation;
            }
            if (teleportSound != null && WeaponController.instance.Exists()) WeaponController.instance.PlayWeaponSourceClip(teleportSound);
        }
        yield return null;
        yield return null;
        if (player.Exists()) SetController(player, true);
        yield return Wait.Seconds(1f);
        isReset = false;
    }

    private static void SetController(PlayerController player, bool enabled)
    {
        if (player.fpsController.Exists()) player.fpsController.Enabled = enabled;
    }
}
