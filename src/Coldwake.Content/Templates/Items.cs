/*
 * Builds the game's item templates on first use and hands back the same instance afterwards. Each
 * property passes its numbers to the builder for its kind (weapon, stack or consumable), which
 * looks in a shared cache first. On a miss, the builder has Record make the common part, adds the
 * components of its kind, then has Pickup make the world object. The two end up linked both ways:
 * the item's itemPrefab is the pickup, and the pickup's item list holds the item. As the instances
 * are shared, a change made to one shows for every later reader.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Item templates (the records the inventory copies) and their world pickups. An item's ID is
/// also the text ID of its name; ID + "Info" is its description.
/// </summary>
public static class Items
{
    /// <summary>
    /// Keyed by item ID across all three kinds, so an ID must be unique: a second item with a used
    /// ID would get the first one back, its own numbers ignored.
    /// </summary>
    private static readonly Dictionary<string, Item> cache = new();

    /// <summary>
    /// The WeaponInfo passed here only carries numbers; Weapon copies them onto the component it
    /// adds to the template.
    /// </summary>
    public static Item Pistol => Weapon("pistol", 1.1f, new WeaponInfo { damage = 25, fireRate = 0.25f, fireError = 1.2f, distance = 60, lifeCount = 100 }, new Color(0.35f, 0.35f, 0.38f));
    public static Item Rifle => Weapon("rifle", 3.4f, new WeaponInfo { damage = 30, fireRate = 0.11f, fireError = 1.6f, distance = 120, lifeCount = 100 }, new Color(0.3f, 0.26f, 0.2f));
    public static Item Shotgun => Weapon("shotgun", 3.2f, new WeaponInfo { damage = 14, fireRate = 0.8f, fireError = 5f, distance = 25, lifeCount = 100 }, new Color(0.4f, 0.28f, 0.18f));

    public static Item PistolAmmo => Stack("pistolAmmo", ItemType.Ammo, 12, 0.01f, new Color(0.8f, 0.7f, 0.3f));
    public static Item RifleAmmo => Stack("rifleAmmo", ItemType.Ammo, 30, 0.012f, new Color(0.75f, 0.55f, 0.25f));
    public static Item ShotgunAmmo => Stack("shotgunAmmo", ItemType.Ammo, 8, 0.04f, new Color(0.8f, 0.2f, 0.15f));

    /// <summary>
    /// After the use type come mainStat, addStat and weight: a medkit has 30, 30 and 0.4.
    /// </summary>
    public static Item Medkit => Consumable("medkit", ItemUseStats.UseType.Medkit, 30f, 30f, 0.4f, new Color(0.85f, 0.15f, 0.15f));
    public static Item CannedFood => Consumable("cannedFood", ItemUseStats.UseType.Food, 35f, 10f, 0.35f, new Color(0.7f, 0.5f, 0.25f));
    public static Item WaterBottle => Consumable("waterBottle", ItemUseStats.UseType.Water, 40f, 5f, 0.5f, new Color(0.3f, 0.55f, 0.9f));
    public static Item Bandage => Consumable("bandage", ItemUseStats.UseType.Medkit, 10f, 25f, 0.1f, new Color(0.9f, 0.88f, 0.82f));
    public static Item Bread => Consumable("bread", ItemUseStats.UseType.Food, 25f, 5f, 0.3f, new Color(0.75f, 0.55f, 0.3f));
    /// <summary>Pills that only flush radiation: a drink of nothing that takes the radiation down.</summary>
    public static Item AntiradPills => Consumable("antiradPills", ItemUseStats.UseType.Water, 0f, 35f, 0.05f, new Color(0.85f, 0.8f, 0.2f));

    private static Item Weapon(string id, float weight, WeaponInfo stats, Color color)
    {
        if (cache.TryGetValue(id, out var it)) return it;
        var go = Record(id, ItemType.Weapon, weight, 1, false);
        var info = go.AddComponent<WeaponInfo>();
        // Copied field by field, so a stat newly set in the properties above must be added here
        // too or it is lost.
        info.damage = stats.damage; info.fireRate = stats.fireRate; info.fireError = stats.fireError; info.distance = stats.distance; info.lifeCount = stats.lifeCount;
        it = go.GetComponent<Item>()!;
        // The record's count stays 1, while the pickup's count carries the durability, cut to a
        // whole number: 100 for the pistol.
        it.itemPrefab = Pickup(it, color, new Vector3(0.6f, 0.12f, 0.18f), new List<int> { (int)stats.lifeCount });
        // Stored only once complete, so if building throws, the next read starts again.
        cache[id] = it;
        return it;
    }

    private static Item Stack(string id, ItemType type, int count, float weight, Color color)
    {
        if (cache.TryGetValue(id, out var it)) return it;
        var go = Record(id, type, weight, count, true);
        it = go.GetComponent<Item>()!;
        // The pickup gives the same count as the record, such as 12 for pistol ammo.
        it.itemPrefab = Pickup(it, color, new Vector3(0.25f, 0.14f, 0.18f), new List<int> { count });
        cache[id] = it;
        return it;
    }

    private static Item Consumable(string id, ItemUseStats.UseType use, float main, float add, float weight, Color color)
    {
        if (cache.TryGetValue(id, out var it)) return it;
        var go = Record(id, ItemType.Use, weight, 1, true);
        var stats = go.AddComponent<ItemUseStats>();
        stats.useType = use; stats.mainStat = main; stats.addStat = add;
        it = go.GetComponent<Item>()!;
        it.itemPrefab = Pickup(it, color, new Vector3(0.22f, 0.22f, 0.22f), new List<int> { 1 });
        cache[id] = it;
        return it;
    }

    private static GameObject Record(string id, ItemType type, float weight, int count, bool stackable)
    {
        var go = GameObject.CreateTemplate(id);
        var item = go.AddComponent<Item>();
        item.itemType = type; item.weight = weight; item.count = count; item.isStackable = stackable;
        item.itemID = id; item.itemName = id; item.itemInfo = id + "Info";
        item.itemIcon = Icons.ForItem(id);
        return go;
    }

    /// <summary>
    /// The world pickup of an item: a small box that falls, rolls and can be aimed at and used,
    /// which hands the item over with its count (a weapon's durability).
    /// </summary>
    private static GameObject Pickup(Item item, Color color, Vector3 size, List<int> counts)
    {
        // Names the pickup and its material, so Record must have set the ID first: "pistol" gives
        // "pistolPickup" and "pistolPickupMat". Kit.Mat shares materials by name, so each ID keeps
        // its own colour.
        string id = item.itemID;
        var go = GameObject.CreateTemplate(id + "Pickup");
        go.Tag = "UseItem";
        go.Layer = Kit.UseObjectsLayer;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var use = go.AddComponent<UsageObj>();
        use.objType = UsageObj.ObjType.Item;
        use.items = new List<Item> { item };
        // Runs parallel to items: one item, one count.
        use.itemsCount = counts;
        // The model is scaled by the same size as the collider, which keeps the two in step.
        Kit.Part(go, "Model", Primitives.Cube, Kit.Mat(id + "PickupMat", color), Vector3.Zero, size);
        return go;
    }
}
