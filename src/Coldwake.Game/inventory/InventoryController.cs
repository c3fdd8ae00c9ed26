/*
 * Holds what the player carries and moves weapons between the bag and the two equipped slots.
 * Equipping and using act on currItem rather than on an argument, so the caller sets it first;
 * adding a new entry sets it as well, and filling or emptying a slot clears it. An equipped item
 * leaves items and lives only in its slot, while its wear is copied to the Weapon with the same ID
 * and copied back when it is taken off. EquipWeapon and UnEquipWeapon end by handing the active
 * weapons to weaponController.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The player's inventory: a bag of carried items limited by its number of entries, two weapon
/// slots, the selected item, and the bridge between weapon items and the first-person weapons.
/// Every item it holds is its own copy, a child of the inventory's object.
/// </summary>
public class InventoryController : Behaviour
{
    public static InventoryController? instance;

    public float maxWeight;
    public float allweight;
    public int money;
    public List<Item> items = new();
    public Item? currItem;
    public WeaponController? weaponController;
    public Item? mainWeapon;
    public Item? secondWeapon;
    public Item? armor;
    public List<Weapon> allWeapons = new();
    public List<Item> startItems = new();
    public int maxItems;

    protected override void Awake() => instance = this;

    public int CheckItemsCount() => items.Count;

    public void AddItem(Item newItem)
    {
        // Room is counted in entries and tested before merging, so at items.Count == maxItems even
        // a stack that has a match is turned away. Nothing is returned to tell the caller, who
        // must check for room first if the source is to be destroyed.
        if (CheckItemsCount() >= maxItems) return;
        if (!newItem.isStackable)
        {
            var copy = TakeCopy(newItem);
            // TakeCopy has just made the copy the selected item, which is what EquipWeapon works
            // on. The first weapon therefore goes straight to the main slot and out of the bag;
            // with either slot taken, it stays a bag entry.
            if (copy.itemType == ItemType.Weapon && !mainWeapon.Exists() && !secondWeapon.Exists()) EquipWeapon(true);
        }
        else if (FindItem(newItem) is { } stack)
        {
            // Merging adds the counts and makes no entry: a stack of 30 plus 12 becomes 42, and
            // currItem stays as it was.
            stack.count += newItem.count;
        }
        else TakeCopy(newItem);
        RefreshAmmo();
    }

    private Item TakeCopy(Item template)
    {
        var copy = Instantiate(template.GameObject, Transform).GetComponent<Item>()!;
        items.Add(copy);
        currItem = copy;
        return copy;
    }

    /// <summary>Adds a template with a stored count: the stack size, or a weapon's durability.</summary>
    public void AddItem(Item newItem, int count)
    {
        if (CheckItemsCount() >= maxItems) return;
        var temp = Instantiate(newItem.GameObject).GetComponent<Item>()!;
        // Every stored count is the real one: a stack of 1 stays 1 and a worn-out weapon stays worn,
        // or dropping and picking up again would make ammunition and repair weapons for free.
        // Only a count below 1 for a stack means "the template's own".
        if (newItem.itemType == ItemType.Weapon)
        {
            var info = temp.GetComponent<WeaponInfo>();
            if (info != null) info.lifeCount = count;
        }
        else if (count >= 1) temp.count = count;
        // AddItem keeps a copy of temp or only its count, never temp itself, so temp can be
        // destroyed right after.
        AddItem(temp);
        DestroyImmediate(temp.GameObject);
    }

    /// <summary>The last bag entry of the same kind, or none.</summary>
    public Item? FindItem(Item searchItem)
    {
        Item? found = null;
        foreach (var it in items)
            if (it.Exists() && string.Equals(it.itemID, searchItem.itemID, StringComparison.Ordinal)) found = it;
        return found;
    }

    /// <summary>Drops an item into the world as a pickup pushed forward.</summary>
    public void DeleteItem(Item delItem)
    {
        items.Remove(delItem);
        if (delItem.itemPrefab.Exists())
        {
            var pickup = Instantiate(delItem.itemPrefab!, Transform.Position, Quaternion.Identity);
            var use = pickup.GetComponent<UsageObj>();
            if (delItem.isStackable && use != null)
            {
                if (use.itemsCount.Count == 0) use.itemsCount.Add(delItem.count);
                else use.itemsCount[0] = delItem.count;
            }
            if (delItem.itemType == ItemType.Weapon && use != null)
            {
                // The cast drops the fraction, so a life of 37.8 is stored as 37; a weapon without
                // WeaponInfo stores 0.
                int life = (int)(delItem.GetComponent<WeaponInfo>()?.lifeCount ?? 0f);
                if (use.itemsCount.Count == 0) use.itemsCount.Add(life);
                else use.itemsCount[0] = life;
            }
            pickup.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * 100f);
        }
        Destroy(delItem.GameObject);
        RefreshAmmo();
    }

    public void UseItem()
    {
        if (!currItem.Exists()) return;
        var stats = currItem!.GetComponent<ItemUseStats>();
        var player = PlayerController.instance;
        if (stats != null && player.Exists())
        {
            switch (stats.useType)
            {
                case ItemUseStats.UseType.Food: player!.AddFood(stats.mainStat); player.Heal(0f, stats.addStat); break;
                case ItemUseStats.UseType.Water: player!.AddWater(stats.mainStat); player.DeleteRad(stats.addStat); break;
                case ItemUseStats.UseType.Medkit: player!.Heal(stats.mainStat, stats.addStat); break;
            }
        }
        // An item without ItemUseStats also loses one; only isUndestruct spares the count.
        // CheckInventory then removes a stack that reached zero.
        if (stats == null || !stats.isUndestruct) currItem.count -= 1;
        CheckInventory();
    }

    public void EquipWeapon(bool isMain)
    {
        // Weapon objects are found by ID, so an item whose ID is already equipped is refused: both
        // would share one Weapon's active flag and wear.
        if (currItem.Exists() && currItem.itemType == ItemType.Weapon && !CheckEquipWeapons(currItem.itemID))
        {
            // Kept in a local because DeactivateWeapon clears currItem before the slot is filled.
            var equip = currItem;
            // With isMain, an empty main slot is filled first, then an empty second slot; only
            // when both are taken is the main weapon swapped out. Without it, the second slot's
            // weapon is replaced.
            if (!isMain)
            {
                if (secondWeapon.Exists()) DeactivateWeapon(secondWeapon);
                secondWeapon = equip;
            }
            else if (!mainWeapon.Exists()) mainWeapon = equip;
            else if (secondWeapon.Exists())
            {
                DeactivateWeapon(mainWeapon!);
                mainWeapon = equip;
            }
            else secondWeapon = equip;
            ActivateWeapon(equip);
        }
        RefreshWeapons();
    }

    public void UnEquipWeapon(bool isMain)
    {
        // The selected weapon only permits the call; isMain decides which slot is emptied, so the
        // caller must make the two match.
        if (currItem.Exists() && currItem.itemType == ItemType.Weapon)
        {
            if (isMain)
            {
                if (mainWeapon.Exists()) DeactivateWeapon(mainWeapon);
                mainWeapon = null;
            }
            else
            {
                if (secondWeapon.Exists()) DeactivateWeapon(secondWeapon);
                secondWeapon = null;
            }
        }
        RefreshWeapons();
    }

    public bool CheckEquipWeapons(string ID)
        => (mainWeapon.Exists() && mainWeapon.itemID == ID) || (secondWeapon.Exists() && secondWeapon.itemID == ID);

    public void ActivateWeapon(Item activatedWeapon)
    {
        var info = activatedWeapon.GetComponent<WeaponInfo>();
        foreach (var w in allWeapons)
        {
            if (!w.Exists() || w.weaponID != activatedWeapon.itemID) continue;
            w.isActive = true;
            // From here on the Weapon holds the current life, and the item's own value is only as
            // fresh as the last copy back.
            if (info != null) w.lifeCount = info.lifeCount;
        }
        currItem = null;
        items.Remove(activatedWeapon);
    }

    public void DeactivateWeapon(Item deactivateWeapon)
    {
        var info = deactivateWeapon.GetComponent<WeaponInfo>();
        foreach (var w in allWeapons)
        {
            if (!w.Exists() || w.weaponID != deactivateWeapon.itemID) continue;
            // Wear built up on the Weapon returns to the item here, or the item would go back to
            // the bag with an older life.
            if (info != null) info.lifeCount = w.lifeCount;
            w.isActive = false;
            if (w.wpHands.Exists()) w.wpHands.SetActive(false);
        }
        currItem = null;
        // Added whatever the entry count, so taking a weapon off cannot lose it.
        items.Add(deactivateWeapon);
    }

    public void RefreshWeapons()
    {
        var active = new List<Weapon>();
        foreach (var w in allWeapons) if (w.Exists() && w.isActive) active.Add(w);
        if (weaponController.Exists()) weaponController.RefreshWeapons(active);
    }

    /// <summary>
    /// Brings the items in both slots up to date with their Weapon objects without unequipping
    /// them. Call it before reading an equipped item's life.
    /// </summary>
    public void RefreshWeaponsDurability()
    {
        foreach (var w in allWeapons)
        {
            if (!w.Exists()) continue;
            if (mainWeapon.Exists() && mainWeapon.itemID == w.weaponID && mainWeapon.GetComponent<WeaponInfo>() is { } mi) mi.lifeCount = w.lifeCount;
            if (secondWeapon.Exists() && secondWeapon.itemID == w.weaponID && secondWeapon.GetComponent<WeaponInfo>() is { } si) si.lifeCount = w.lifeCount;
        }
    }

    public void ClearInventory()
    {
        // Equipped weapons go back into the bag first, so the loop below destroys them with the
        // rest.
        if (mainWeapon.Exists()) { DeactivateWeapon(mainWeapon); mainWeapon = null; }
        if (secondWeapon.Exists()) { DeactivateWeapon(secondWeapon); secondWeapon = null; }
        foreach (var it in items) if (it.Exists()) Destroy(it.GameObject);
        items.Clear();
    }

    /// <summary>Totals the weight and drops used-up stacks.</summary>
    public void CheckInventory()
    {
        // The total covers bag entries only; equipped weapons are not in items and add nothing.
        allweight = 0f;
        for (int i = 0; i < items.Count;)
        {
            var it = items[i];
            allweight += it.weight * it.count;
            // After a removal the index stands still, because the next item slides into its place:
            // with entry 1 of 0 to 2 removed, the old entry 2 is now entry 1.
            if (it.isStackable && it.count == 0)
            {
                items.RemoveAt(i);
                Destroy(it.GameObject);
                continue;
            }
            i++;
        }
    }

    /// <summary>
    /// Compares the object itself, where CheckEquipWeapons compares IDs, so a bag copy of an
    /// equipped weapon gives false. Pass a real item: null would match an empty slot.
    /// </summary>
    public bool CheckEquipWeapon(Item checkItem) => ReferenceEquals(checkItem, mainWeapon) || ReferenceEquals(checkItem, secondWeapon);

    public void AddStartItems()
    {
        // List order matters: with both slots empty the first weapon is equipped, and later ones
        // stay in the bag.
        foreach (var it in startItems) if (it.Exists()) AddItem(it);
    }

    private void RefreshAmmo()
    {
        if (weaponController.Exists()) weaponController.RefreshAmmo();
    }
}
