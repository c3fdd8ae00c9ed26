using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// An invisible volume that saves the game when the player walks through it and becomes the place
/// the player comes back to after dying. It fires once, then switches its own object off; it stays
/// the respawn point until the next checkpoint replaces it.
/// </summary>
public class CheckpointTrigger : Behaviour
{
    /// <summary>Per weapon index of the weapon controller, the clip contents a respawn here restores.</summary>
    public List<WeaponAmmo> weaponsAmmo = new();
    /// <summary>The player's healing kits when passing, given back on a respawn here.</summary>
    public int heals;
    /// <summary>The boss fight to reset on a respawn here, or none.</summary>
    public FightScenario? fightScenario;

    /// <summary>Cartridges in one weapon's clip and in reserve (the reserve is kept for the level designer only).</summary>
    public sealed class WeaponAmmo
    {
        public int currAmmo;
        public int allAmmo;

        public WeaponAmmo(int currAmmo, int allAmmo)
        {
            this.currAmmo = currAmmo;
            this.allAmmo = allAmmo;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // The save comes first: it must hold the state the player walked in with.
        if (PlayerController.instance.Exists()) PlayerController.instance.SetRespawn(this);
        if (WeaponController.instance.Exists()) heals = WeaponController.instance.heals;
        GameObject.SetActive(false);
    }
}
