using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

/// <summary>
/// Small building blocks for the combat tests: item templates, an inventory, first-person weapons
/// and a weapon controller with its HUD labels, all made in code in the running scene.
/// </summary>
public static class CombatKit
{
    public static Item ItemTemplate(string id, ItemType type = ItemType.Ammo, bool stackable = true, int count = 1, float weight = 0f)
    {
        var go = GameObject.CreateTemplate(id);
        var item = go.AddComponent<Item>();
        item.itemID = id;
        item.itemType = type;
        item.isStackable = stackable;
        item.count = count;
        item.weight = weight;
        return item;
    }

    public static Item WeaponItemTemplate(string id, float lifeCount = 100f)
    {
        var item = ItemTemplate(id, ItemType.Weapon, stackable: false, count: 1);
        item.GameObject.AddComponent<WeaponInfo>().lifeCount = lifeCount;
        return item;
    }

    public static Item UseItemTemplate(string id, ItemUseStats.UseType use, float main, float add, bool stackable = true, int count = 1, bool undestruct = false)
    {
        var item = ItemTemplate(id, ItemType.Use, stackable, count);
        var stats = item.GameObject.AddComponent<ItemUseStats>();
        stats.useType = use;
        stats.mainStat = main;
        stats.addStat = add;
        stats.isUndestruct = undestruct;
        return item;
    }

    /// <summary>A pickup template carrying a usage object and a physics body, as dropped items need.</summary>
    public static GameObject PickupTemplate(string name, params int[] counts)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<UsageObj>().itemsCount.AddRange(counts);
        // A trigger, so pickups dropped on one spot do not push each other apart.
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.3f, 0.3f);
        box.IsTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1f;
        return go;
    }

    public static InventoryController MakeInventory(int maxItems = 10, WeaponController? weapons = null)
    {
        var inv = new GameObject("Inventory").AddComponent<InventoryController>();
        inv.maxItems = maxItems;
        inv.weaponController = weapons;
        return inv;
    }

    /// <summary>
    /// A first-person weapon with hands, muzzle, casing point and pivot. It fires straight along +Z
    /// from the origin's muzzle, without spread or kicks unless the test asks for them.
    /// </summary>
    public static Weapon MakeWeapon(string id, Item? ammo = null, int clip = 7, int clipMax = 7, float fireRate = 0.25f, bool active = true)
    {
        var go = new GameObject(id);
        var w = go.AddComponent<Weapon>();
        w.weaponID = id;
        w.isActive = active;
        w.wpHands = new GameObject(id + "Hands", go);
        w.reloadPos = new GameObject(id + "Pivot", go).Transform;
        w.bulletSpawnPoint = new GameObject(id + "Muzzle", go).Transform;
        w.casingSpawnPoint = new GameObject(id + "Casing", go).Transform;
        w.ammoItem = ammo;
        w.clipAmmo = clip;
        w.clipAmmoMax = clipMax;
        w.fireRate = fireRate;
        w.reloadTime = 1f;
        w.reloadDownPower = 30f;
        w.lifeCount = 100f;
        w.damage = 10f;
        w.bulletForce = 400f;
        return w;
    }

    public sealed class WeaponRig
    {
        public required WeaponController wc;
        public required InventoryController inv;
        public required Label clipLabel, spareLabel, healLabel;
        public required GameObject useHeal, weaponSwitch, weaponUi;
    }

    /// <summary>A weapon controller wired to a fresh inventory and HUD labels; it has not started yet.</summary>
    public static WeaponRig MakeRig(params Weapon[] weapons)
    {
        var go = new GameObject("Weapons");
        var wc = go.AddComponent<WeaponController>();
        var inv = MakeInventory(10, wc);
        wc.inventory = inv;
        wc.weapons.AddRange(weapons);
        wc.autoFire = false;
        var hud = new GameObject("Hud");
        var clip = new GameObject("clip", hud).AddComponent<Label>();
        var spare = new GameObject("spare", hud).AddComponent<Label>();
        var heal = new GameObject("heals", hud).AddComponent<Label>();
        var useHeal = new GameObject("useHeal", hud);
        var sw = new GameObject("switch", hud);
        var ui = new GameObject("weaponUi", hud);
        wc.ammoCurrWeaponUI = clip;
        wc.allAmmoCountUI = spare;
        wc.healCount = heal;
        wc.useHeal = useHeal;
        wc.weaponSwitch = sw;
        wc.weaponUIs.Add(ui);
        return new WeaponRig { wc = wc, inv = inv, clipLabel = clip, spareLabel = spare, healLabel = heal, useHeal = useHeal, weaponSwitch = sw, weaponUi = ui };
    }

    /// <summary>Live scene objects with exactly this name.</summary>
    public static int CountLive(string name)
    {
        int n = 0;
        GameRuntime.Current.ActiveScene.Walk(go => { if (go.Exists() && go.Name == name) n++; });
        return n;
    }
}
