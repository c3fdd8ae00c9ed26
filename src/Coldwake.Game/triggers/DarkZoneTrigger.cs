using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A dark zone: inside it the camera also shows the "DarkZone" layer, the view darkens and the
/// player wades at half walking speed.
/// </summary>
public class DarkZoneTrigger : Behaviour
{
    public AudioClip? enterClip;
    public AudioClip? exitClip;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.instance;
        if (!other.CompareTag("Player") || !player.Exists()) return;
        SetDarkZone(player!, true);
        Play(enterClip);
        player!.teleportFade = 75f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerController.instance;
        if (!other.CompareTag("Player") || !player.Exists()) return;
        SetDarkZone(player!, false);
        Play(exitClip);
    }

    /// <summary>Shows or hides the dark-zone layer, overlay and slow walk on the player; no sound, no fade.</summary>
    public static void SetDarkZone(PlayerController player, bool inside)
    {
        var camera = Camera.Main;
        int layer = Layers.NameToLayer("DarkZone");
        if (camera != null && layer >= 0)
        {
            if (inside) camera.CullingMask |= 1 << layer;
            else camera.CullingMask &= ~(1 << layer);
        }
        if (player.darkZoneEffect.Exists()) player.darkZoneEffect.SetActive(inside);
        if (player.fpsController.Exists()) player.fpsController.IsDarkZone = inside;
    }

    private static void Play(AudioClip? clip)
    {
        if (clip != null && WeaponController.instance.Exists()) WeaponController.instance.PlayWeaponSourceClip(clip);
    }
}
