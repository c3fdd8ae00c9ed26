/*
 * Builds a small game world in a headless host and times SaveManager's saves and loads in it. Run
 * takes the filled inventory from Build, measures repeatable actions through Times and prints the
 * results through Report. The loads have a loop of their own, because the inventory must be
 * emptied, untimed, before each one. DurableFile.FlushToDisk and Log.ToConsole are static switches
 * shared with the rest of the process, so Run turns both back on even when a step throws.
 */
using System.Diagnostics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Bench;

/// <summary>
/// The save game with 20 carried things (two weapons in the slots, 18 entries in the bag): building
/// the record, encoding it and writing it through the crash-safe path, with the wait for the disk
/// timed apart (it is the disk's, not the game's); and loading it back into an emptied inventory.
/// Medians of many runs.
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "save";

    public void Run(bool quick)
    {
        using var host = new HeadlessHost();
        Log.ToConsole = false;
        try
        {
            var (saves, inventory) = Build();
            host.Step();
            int n = quick ? 200 : 2000, flushed = quick ? 20 : 200;
            // Taken before any timed work, as the reference that the inventory is compared with
            // after the last load.
            string carried = Describe(inventory);

            DurableFile.FlushToDisk = false;
            saves.SaveGame("Bench");
            long bytes = new FileInfo(Path.Combine(StoragePaths.DataFolder, "Bench.json")).Length;
            Console.WriteLine($"save file: {bytes} bytes for {inventory.items.Count} bag entries and 2 weapons");
            Report("save: build, encode, write (no disk wait)", Times(n, () => saves.SaveGame("Bench")));
            // Encodes the record already held in currSaveData, so neither building it nor writing
            // the file counts in this figure.
            Report("  of which the JSON and Base64 encoding", Times(n, () => SaveManager.Encode(saves.currSaveData!)));

            DurableFile.FlushToDisk = true;
            long flush0 = DurableFile.FlushTicks;
            var withDisk = Times(flushed, () => saves.SaveGame("Bench"));
            double flushMs = (DurableFile.FlushTicks - flush0) * 1000.0 / Stopwatch.Frequency / flushed;
            Report("save with the disk wait", withDisk);
            Console.WriteLine($"  disk wait (file and folder flushes): mean {flushMs:F3} ms per save");
            DurableFile.FlushToDisk = false;

            var load = new double[n];
            // There is no warm-up pass here, so the first, slower loads are among the samples; the
            // median is little moved by them.
            for (int i = 0; i < n; i++)
            {
                inventory.ClearInventory();
                host.Step(); // the cleared copies go at the end of a frame; not part of the load
                var sw = Stopwatch.StartNew();
                saves.LoadGame("Bench");
                load[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Checked once, after the last round. It covers item IDs, counts and order, but not
            // weapon wear or the player's health, food and water.
            if (Describe(inventory) != carried) throw new InvalidOperationException("A load did not bring back what was saved.");
            Report("load: read, decode, parse, refill the inventory", load);
            string text = File.ReadAllText(Path.Combine(StoragePaths.DataFolder, "Bench.json"));
            // The file is read once beforehand, so this times only undoing the Base64, turning the
            // bytes into text and parsing it.
            Report("  of which decode and parse", Times(n, () => SaveManager.TryParse(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(text)), out _)));
        }
        finally
        {
            DurableFile.FlushToDisk = true;
            Log.ToConsole = true;
        }
    }

    /// <summary>
    /// Run creates the host before calling this, and the game objects made here belong to that
    /// world. The item database doubles as the list of things to carry: 2 weapons and 18 others.
    /// </summary>
    private static (SaveManager, InventoryController) Build()
    {
        var playerGo = new GameObject("Player") { Tag = "Player" };
        var player = playerGo.AddComponent<PlayerController>();
        player.maxHp = 100; player.hp = 73.25f; player.food = 61.5f; player.water = 48f; player.radiation = 7.75f;
        var wc = new GameObject("Weapons").AddComponent<WeaponController>();
        var inventory = new GameObject("Inventory").AddComponent<InventoryController>();
        inventory.maxItems = 30;
        inventory.weaponController = wc;
        wc.inventory = inventory;
        var saves = new GameObject("Saves").AddComponent<SaveManager>();
        saves.dataName = "Bench";
        foreach (var id in new[] { "pistol", "rifle" })
        {
            var gun = new GameObject(id + "Gun").AddComponent<Weapon>();
            gun.weaponID = id;
            inventory.allWeapons.Add(gun);
            var item = Template(id, ItemType.Weapon, false, 1);
            item.GameObject.AddComponent<WeaponInfo>().lifeCount = 87.9f;
            saves.itemDatabase.Add(item);
        }
        // The mix follows from i: 6 of the 18 are ammo (0, 3, ... 15), 5 do not stack (0, 4, ...
        // 16), and counts run from 5 to 22.
        for (int i = 0; i < 18; i++) saves.itemDatabase.Add(Template("thing" + i, i % 3 == 0 ? ItemType.Ammo : ItemType.Use, i % 4 != 0, 5 + i));
        foreach (var t in saves.itemDatabase) inventory.AddItem(t);
        inventory.currItem = inventory.items.Find(it => it.itemID == "rifle");
        inventory.EquipWeapon(false);
        // Of the 20 things added, two must have moved to the weapon slots. Any other split stops
        // the bench rather than timing a different load.
        if (inventory.items.Count != 18 || !inventory.mainWeapon.Exists() || !inventory.secondWeapon.Exists())
            throw new InvalidOperationException("The bench inventory is not two weapons and 18 entries.");
        saves.SaveGame("Bench");
        return (saves, inventory);
    }

    private static Item Template(string id, ItemType type, bool stackable, int count)
    {
        var go = GameObject.CreateTemplate(id);
        var item = go.AddComponent<Item>();
        item.itemID = id; item.itemType = type; item.isStackable = stackable; item.count = count;
        return item;
    }

    /// <summary>
    /// Order matters: the same things in another order give another text. An entry of 5 thing0
    /// reads "thing0:5", and a null slot leaves its place blank.
    /// </summary>
    private static string Describe(InventoryController inv)
        => $"{inv.mainWeapon?.itemID} {inv.secondWeapon?.itemID} " + string.Join(",", inv.items.Select(i => i.itemID + ":" + i.count));

    /// <summary>
    /// Up to 50 untimed runs come first, to keep first-call costs such as JIT compilation out of
    /// the samples. With n = 200 the action therefore runs 250 times and 200 times are returned.
    /// </summary>
    private static double[] Times(int n, Action a)
    {
        for (int i = 0; i < Math.Min(50, n); i++) a();
        var t = new double[n];
        for (int i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        return t;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in run order. For 200 runs the median is
    /// sorted[100] and p90 is sorted[180]; an empty array would throw.
    /// </summary>
    private static void Report(string what, double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"{what}: median {sorted[sorted.Length / 2]:F3} ms, p90 {sorted[(int)(sorted.Length * 0.9)]:F3} ms over {sorted.Length} runs");
    }
}
