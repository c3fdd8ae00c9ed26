using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests;

/// <summary>
/// A level's player side for save and respawn tests: the player, a weapon controller with its
/// inventory holding a pistol and a rifle (first-person weapons, both put away), item templates
/// for both weapons, their ammunition and a medkit, and a save manager that knows them all.
/// Nothing has started yet.
/// </summary>
public sealed class SaveKit
{
    public readonly PlayerController player;
    public readonly WeaponRig rig;
    public readonly SaveManager saves;
    public readonly Item pistol, rifle, pistolAmmo, rifleAmmo, medkit;
    public readonly Weapon pistolGun, rifleGun;

    public WeaponController wc => rig.wc;
    public InventoryController inv => rig.inv;

    public SaveKit(PlayerController player, string dataName = "LevelOneCheckpoint")
    {
        this.player = player;
        pistolAmmo = ItemTemplate("pistolAmmo", count: 12);
        rifleAmmo = ItemTemplate("rifleAmmo", count: 30);
        medkit = UseItemTemplate("medkit", ItemUseStats.UseType.Medkit, 30, 30, count: 3);
        pistol = WeaponItemTemplate("pistol");
        rifle = WeaponItemTemplate("rifle");
        pistolGun = MakeWeapon("pistol", pistolAmmo, active: false);
        rifleGun = MakeWeapon("rifle", rifleAmmo, clip: 30, clipMax: 30, active: false);
        rig = MakeRig();
        rig.inv.allWeapons.AddRange(new[] { pistolGun, rifleGun });
        rig.inv.maxItems = 12;
        rig.inv.startItems.AddRange(new[] { pistol, pistolAmmo, medkit });
        saves = new GameObject("Saves").AddComponent<SaveManager>();
        saves.dataName = dataName;
        saves.itemDatabase.AddRange(new[] { pistol, rifle, pistolAmmo, rifleAmmo, medkit });
    }

    public string FilePath(string saveName) => Path.Combine(StoragePaths.DataFolder, saveName + ".json");

    /// <summary>The record stored under a save name, decoded from the file as the game reads it.</summary>
    public SaveManager.Save? Stored(string saveName) => saves.PeekSave(saveName);

    /// <summary>What the bag and the slots hold, as "id:count" (weapons "id@durability"), slots first.</summary>
    public string Carried()
    {
        var parts = new List<string>();
        if (inv.mainWeapon.Exists()) parts.Add("main " + Describe(inv.mainWeapon));
        if (inv.secondWeapon.Exists()) parts.Add("second " + Describe(inv.secondWeapon));
        foreach (var it in inv.items) if (it.Exists()) parts.Add(Describe(it));
        return string.Join(", ", parts);
    }

    private static string Describe(Item it)
        => it.itemType == ItemType.Weapon ? $"{it.itemID}@{it.GetComponent<WeaponInfo>()!.lifeCount:0.#}" : $"{it.itemID}:{it.count}";
}
