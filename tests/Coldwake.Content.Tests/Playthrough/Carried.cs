using System.Text;
using System.Text.Json;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>
/// What the player has on them at one moment: the four vitals and the bag, the two weapon slots
/// first with their wear ("main:pistol@87"), then every other entry with its count. Read from the
/// live player or from a save file on disk, so the two can be compared line for line.
/// </summary>
public sealed record Carried(float hp, float food, float water, float radiation, string[] items)
{
    /// <summary>The live player and inventory of the running level.</summary>
    public static Carried Now()
    {
        var p = PlayerController.instance ?? throw new RouteFailed("there is no player");
        var inv = InventoryController.instance ?? throw new RouteFailed("there is no inventory");
        var items = new List<string>();
        if (inv.mainWeapon.Exists()) items.Add($"main:{inv.mainWeapon.itemID}@{Wear(inv, inv.mainWeapon)}");
        if (inv.secondWeapon.Exists()) items.Add($"second:{inv.secondWeapon.itemID}@{Wear(inv, inv.secondWeapon)}");
        foreach (var it in inv.items)
            if (it.Exists()) items.Add(it.itemType == ItemType.Weapon ? $"{it.itemID}@{Wear(inv, it)}" : $"{it.itemID}x{it.count}");
        return new Carried(p.hp, p.food, p.water, p.radiation, items.ToArray());
    }

    /// <summary>A weapon's wear as a save keeps it: the live gun's figure for one in the hands, the fraction dropped.</summary>
    private static int Wear(InventoryController inv, Item weapon)
    {
        bool equipped = weapon == inv.mainWeapon || weapon == inv.secondWeapon;
        if (equipped)
            foreach (var w in inv.allWeapons)
                if (w.Exists() && w.isActive && w.weaponID == weapon.itemID) return (int)w.lifeCount;
        return (int)(weapon.GetComponent<WeaponInfo>()?.lifeCount ?? 0f);
    }

    /// <summary>The record of the save file <paramref name="saveName"/> in the data folder, decoded as the game reads it.</summary>
    public static Carried Saved(string saveName)
    {
        var text = File.ReadAllText(SaveFile(saveName));
        using var json = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(text)));
        var r = json.RootElement;
        var items = new List<string>();
        foreach (var (member, slot) in new[] { ("mainWp", "main:"), ("secWp", "second:") })
        {
            var wp = r.GetProperty(member);
            if (wp.GetProperty("itemID").GetString() is { Length: > 0 } id) items.Add($"{slot}{id}@{wp.GetProperty("itemsCount").GetInt32()}");
        }
        foreach (var it in r.GetProperty("items").EnumerateArray())
        {
            string id = it.GetProperty("itemID").GetString()!;
            int count = it.GetProperty("itemsCount").GetInt32();
            items.Add(IsWeapon(id) ? $"{id}@{count}" : $"{id}x{count}");
        }
        return new Carried(r.GetProperty("hp").GetSingle(), r.GetProperty("food").GetSingle(), r.GetProperty("water").GetSingle(), r.GetProperty("radiation").GetSingle(), items.ToArray());
    }

    public static string SaveFile(string saveName) => Path.Combine(StoragePaths.DataFolder, saveName + ".json");

    /// <summary>Whether the running level's save manager knows <paramref name="id"/> as a weapon (a bagged gun is saved with its wear).</summary>
    private static bool IsWeapon(string id)
        => SaveManager.instance is { } saves && saves.Exists() && saves.itemDatabase.Any(i => i.Exists() && i.itemID == id && i.itemType == ItemType.Weapon);

    /// <summary>Vitals within <paramref name="slack"/> of each other (the life loop runs between two readings) and the very same bag.</summary>
    public bool Matches(Carried other, float slack, out string why)
    {
        why = "";
        if (!items.SequenceEqual(other.items)) why = $"bag [{string.Join(", ", items)}] against [{string.Join(", ", other.items)}]";
        else if (MathF.Abs(hp - other.hp) > slack) why = $"health {hp} against {other.hp}";
        else if (MathF.Abs(food - other.food) > slack) why = $"food {food} against {other.food}";
        else if (MathF.Abs(water - other.water) > slack) why = $"water {water} against {other.water}";
        else if (MathF.Abs(radiation - other.radiation) > slack) why = $"radiation {radiation} against {other.radiation}";
        return why.Length == 0;
    }

    public override string ToString() => $"hp {hp:0.#}, food {food:0.#}, water {water:0.#}, radiation {radiation:0.#}, [{string.Join(", ", items)}]";
}
