using Coldwake.Engine;

namespace Coldwake.Game;

// The player's side of the automatic gun: showing it with its controls, and passing ammunition on.
public partial class PlayerController
{
    public bool activeWeaponOnStart;
    public bool isWeaponActive;
    public List<GameObject> weaponUIs = new();
    public GameObject? hands;
    public AutomaticGunScript? weapon;

    public void ActivateWeapon()
    {
        isWeaponActive = true;
        foreach (var ui in weaponUIs) if (ui.Exists()) ui.SetActive(true);
        if (hands.Exists()) hands.SetActive(true);
        if (weapon.Exists()) weapon.ShowWeapon();
    }

    public void AddAmmo(int ammoCount)
    {
        if (weapon.Exists()) weapon.AddAmmo(ammoCount);
    }
}
