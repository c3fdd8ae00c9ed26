using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A pickup taken by walking through it: an item into the bag (a weapon into the second slot), or healing kits.</summary>
public sealed class TouchPickup : Behaviour
{
    public Item? item;
    public Item? extra;
    public bool equipSecond;
    public int heals;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var inventory = InventoryController.instance;
        if (item.Exists() && inventory.Exists())
        {
            inventory!.AddItem(item!);
            if (equipSecond && item!.itemType == ItemType.Weapon)
            {
                inventory.currItem = inventory.FindItem(item);
                inventory.EquipWeapon(false);
            }
        }
        if (extra.Exists() && inventory.Exists()) inventory!.AddItem(extra!);
        if (heals > 0 && WeaponController.instance.Exists()) WeaponController.instance!.AddAmmo(heals, "Heal");
        Destroy(GameObject);
    }
}
