/*
 * Exercises SaveManager from the bytes of a save file to the state of a loaded player. SaveGame
 * writes Base64 of JSON to the data folder and puts the MD5 of the file under "sum" in
 * Preferences; LoadGame uses a file only on a device that has that marker, and otherwise gives the
 * new game. Each test gets a SaveKit from Level, which joins a player, an inventory, item
 * templates and the manager, and compares kit.Carried() with a short text of what is held. The
 * host is stepped where level start or key handling matters.
 */
using System.Security.Cryptography;
using System.Text;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class SaveGameTests : GameTestBase
{
    /// <summary>
    /// The default values differ from those of a new game (100, 80, 80 and 0), so a loaded record
    /// can be told from a fallback. The folder is created here because some tests write files
    /// themselves before anything is saved.
    /// </summary>
    private SaveKit Level(float hp = 64.5f, float food = 50f, float water = 70.25f, float radiation = 3f)
    {
        var kit = new SaveKit(MakePlayer(hp: hp, food: food, water: water, radiation: radiation));
        Log.Enabled = true; // the player switched it off; these tests read the lines
        Directory.CreateDirectory(StoragePaths.DataFolder);
        return kit;
    }

    /// <summary>
    /// Marks the device for tests that write their file by hand. The text need not match that
    /// file's hash: a handwritten record still loads with it.
    /// </summary>
    private static void MarkDeviceAsSaved() => Preferences.SetString(SaveManager.SumKey, "0123456789ABCDEF0123456789ABCDEF");

    /// <summary>
    /// Undoes the outer layer of a save file, so a test can read the JSON inside.
    /// </summary>
    private static string Json(string fileText) => Encoding.UTF8.GetString(Convert.FromBase64String(fileText));

    [Fact]
    public void The_file_is_the_base64_of_the_pretty_json_in_member_order_and_sum_is_its_uppercase_md5()
    {
        var kit = Level();
        kit.inv.AddItem(kit.pistol);                      // lands in the main slot
        // Durability is cut to a whole number, not rounded: 87.9 is stored as 87, where rounding
        // would give 88.
        kit.pistolGun.lifeCount = 87.9f;
        kit.inv.AddItem(kit.pistolAmmo);
        // One medkit instead of the template's 3, so a load that ignored the stored count would
        // show.
        kit.inv.AddItem(kit.medkit, 1);

        kit.saves.SaveGame("LevelOneCheckpoint");

        // Read as raw bytes because the hash covers the Base64 text as it lies on disk, not the
        // JSON inside it.
        var bytes = File.ReadAllBytes(kit.FilePath("LevelOneCheckpoint"));
        var text = Encoding.ASCII.GetString(bytes);
        Assert.DoesNotContain('\n', text);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        // The weapon in the main slot appears under mainWp and not again in items. The empty
        // second slot is still written, with an empty ID and count 0. Line endings are evened out
        // because those of the literal follow the source file.
        Assert.Equal("""
            {
              "hp": 64.5,
              "radiation": 3,
              "water": 70.25,
              "food": 50,
              "items": [
                {
                  "itemID": "pistolAmmo",
                  "itemsCount": 12
                },
                {
                  "itemID": "medkit",
                  "itemsCount": 1
                }
              ],
              "mainWp": {
                "itemID": "pistol",
                "itemsCount": 87
              },
              "secWp": {
                "itemID": "",
                "itemsCount": 0
              }
            }
            """.ReplaceLineEndings("\n"), Json(text));
        Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), Preferences.GetString("sum"));
        Assert.Matches("^[0-9A-F]{32}$", Preferences.GetString("sum"));

        // Loading it into an empty inventory gives the weapon its whole-number durability, and a
        // stack saved as 1 comes back as 1 (not the template's 3).
        kit.inv.ClearInventory();
        // Changed after saving, so the 64.5 checked below can only come from the file.
        kit.player.hp = 1f;
        kit.saves.LoadGame("LevelOneCheckpoint");
        Assert.Equal("main pistol@87, pistolAmmo:12, medkit:1", kit.Carried());
        Assert.Equal((64.5f, 50f, 70.25f, 3f), (kit.player.hp, kit.player.food, kit.player.water, kit.player.radiation));
    }

    [Fact]
    public void Both_weapon_slots_are_written_and_loaded_into_their_own_slots()
    {
        var kit = Level();
        // An empty inventory still writes both slots and an empty list, and loading that record
        // must add nothing, not even the start items.
        kit.saves.SaveGame("Empty");
        var json = Json(File.ReadAllText(kit.FilePath("Empty")));
        Assert.Contains("\"mainWp\": {\n    \"itemID\": \"\",\n    \"itemsCount\": 0\n  }", json);
        Assert.Contains("\"secWp\": {\n    \"itemID\": \"\",\n    \"itemsCount\": 0\n  }", json);
        Assert.Contains("\"items\": []", json);
        kit.saves.LoadGame("Empty");
        Assert.Equal("", kit.Carried());

        kit.inv.AddItem(kit.pistol);
        kit.inv.AddItem(kit.rifle);
        // EquipWeapon acts on the current item, so the rifle has to be chosen first; false sends
        // it to the second slot.
        kit.inv.currItem = kit.inv.FindItem(kit.rifle);
        kit.inv.EquipWeapon(false);
        kit.rifleGun.lifeCount = 1.5f;
        kit.saves.SaveGame("Armed");
        kit.inv.ClearInventory();
        kit.saves.LoadGame("Armed");
        Assert.Equal("main pistol@100, second rifle@1", kit.Carried());
        Assert.True(kit.pistolGun.isActive && kit.rifleGun.isActive);
    }

    /// <summary>
    /// An empty content means that no file is written, and the prefix !raw: means the rest is
    /// written without Base64. The large count exceeds the 32-bit maximum of 2147483647, and 1e60
    /// exceeds the float maximum of about 3.4e38. The record with hp 0 is readable but still counts
    /// as no save.
    /// </summary>
    public static TheoryData<string, string> Fallbacks => new()
    {
        // case, what the file holds (Base64 of this JSON unless it says otherwise)
        { "no file", "" },
        { "hp 0 with items", "{\"hp\":0,\"food\":10,\"items\":[{\"itemID\":\"rifle\",\"itemsCount\":40}]}" },
        { "not base64", "!raw:not base64 at all" },
        { "not json", "hp = 40" },
        { "not a save record", "[1,2,3]" },
        { "wrong type", "{\"hp\":\"forty\"}" },
        { "count beyond 32 bits", "{\"hp\":40,\"items\":[{\"itemID\":\"pistolAmmo\",\"itemsCount\":9999999999}]}" },
        { "hp beyond the float range", "{\"hp\":1e60}" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_missing_or_unusable_save_gives_the_new_game_once(string name, string content)
    {
        var kit = Level(hp: 12f);
        // Without the marker LoadGame would give the new game whatever the file held, and the
        // cases would prove nothing about its content.
        MarkDeviceAsSaved();
        if (content.Length > 0)
            File.WriteAllText(kit.FilePath("Slot"), content.StartsWith("!raw:") ? content[5..] : Convert.ToBase64String(Encoding.UTF8.GetBytes(content)));
        var lines = new List<string>();
        void Add(LogLevel l, string s) => lines.Add(s);
        // Log.Written is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting lines in later tests.
        Log.Written += Add;
        try { kit.saves.LoadGame("Slot"); }
        finally { Log.Written -= Add; }

        Assert.True(100f == kit.player.hp, name);
        Assert.Equal((80f, 80f, 0f), (kit.player.food, kit.player.water, kit.player.radiation));
        // Exact counts show that the start items were given a single time: a second pass would
        // make 24 rounds and 6 medkits.
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3", kit.Carried()); // the start items, once
        Assert.True(kit.saves.currLoadData == null || kit.saves.currLoadData.hp == 0f, name);
        var reports = lines.Where(l => l is "NO DATA FILE" or "No save data").ToArray();
        // The hp 0 record was read without trouble, so neither line is logged for it. The other
        // cases log both, once each and in this order.
        Assert.Equal(name == "hp 0 with items" ? Array.Empty<string>() : new[] { "NO DATA FILE", "No save data" }, reports);
    }

    [Fact]
    public void A_device_that_never_saved_starts_new_games_whatever_file_lies_there()
    {
        var kit = Level();
        kit.inv.AddItem(kit.rifle);
        kit.saves.SaveGame("Stray");
        // Takes away the marker but leaves the file, which is the state of a device that received
        // a save from elsewhere.
        Preferences.DeleteKey("sum");
        kit.inv.ClearInventory();
        kit.player.hp = 5f;

        kit.saves.LoadGame("Stray");

        Assert.Equal(100f, kit.player.hp);
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3", kit.Carried());
        // The record read from the file sits in currSaveData; it becomes currLoadData, the one
        // that is applied, only when the marker is present.
        Assert.Null(kit.saves.currLoadData);
        Assert.Equal("rifle", kit.saves.currSaveData!.mainWp.itemID); // read, but not used
    }

    [Fact]
    public void A_later_failed_load_applies_the_last_good_record_again_after_the_defaults()
    {
        var kit = Level();
        kit.inv.AddItem(kit.rifle);
        kit.saves.SaveGame("Good");
        kit.inv.ClearInventory();
        kit.saves.LoadGame("Good");
        kit.inv.ClearInventory();
        // The failed load gives the start items first, then applies the record still held in
        // currLoadData. Health therefore ends at the saved 64.5, and the rifle goes into the bag
        // because the start pistol already has the main slot.
        kit.saves.LoadGame("Missing");
        Assert.Equal(64.5f, kit.player.hp);
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3, rifle@100", kit.Carried());
    }

    [Fact]
    public void Unknown_ids_are_skipped_and_of_two_templates_with_one_id_the_later_is_loaded()
    {
        var kit = Level();
        // Shares its ID with the kit's own medkit but differs in count and weight, so the result
        // shows which template was used.
        var otherMedkit = CombatKit.UseItemTemplate("medkit", ItemUseStats.UseType.Medkit, 50, 0, count: 7);
        otherMedkit.weight = 2f;
        kit.saves.itemDatabase.Add(otherMedkit);
        MarkDeviceAsSaved();
        // Health is above zero so that the record counts as a save. The main weapon and the first
        // item have IDs that no template carries.
        File.WriteAllText(kit.FilePath("Slot"), SaveManager.Encode(new SaveManager.Save
        {
            hp = 40,
            mainWp = new("laserGun", 90),
            items = { new("ghost", 3), new("medkit", 0), new("pistolAmmo", 5) },
        }));

        kit.saves.LoadGame("Slot");

        // The unknown item is left out. A stored count of 0 leaves the template's own count, hence
        // 7 medkits, while 5 rounds are taken from the record.
        Assert.Equal("medkit:7, pistolAmmo:5", kit.Carried());
        Assert.Equal(2f, kit.inv.items[0].weight);
        Assert.Null(kit.inv.mainWeapon);
        Assert.Null(kit.saves.LoadItem("", 1));
        // Loading works on copies of the templates; one left at the scene root would be an item
        // that nobody carries.
        Assert.DoesNotContain(GameRuntime.Current.ActiveScene.Roots, r => r.Exists() && r.GetComponent<Item>() != null); // no loose copies left
    }

    /// <summary>
    /// The names cover empty and blank text, parent folders, both kinds of slash, an absolute path
    /// and a drive prefix. They are refused alike on any system, even where a backslash or colon is
    /// legal in a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("  ")]
    public void A_save_name_that_could_leave_the_save_folder_is_refused_with_one_line(string name)
    {
        var kit = Level();
        var lines = new List<string>();
        void Add(LogLevel l, string s) => lines.Add(s);
        Log.Written += Add;
        try { kit.saves.SaveGame(name); }
        finally { Log.Written -= Add; }
        Assert.Single(lines);
        Assert.Contains("refused", lines[0]);
        // A refused save must not set the marker, or the device would count as having saved.
        Assert.Equal("", Preferences.GetString("sum"));
        Assert.False(Directory.Exists(StoragePaths.DataFolder) && Directory.EnumerateFileSystemEntries(StoragePaths.DataFolder).Any());
        // Looks outside the save folder, in the storage root, for the file that the parent-folder
        // name would aim at.
        Assert.False(File.Exists(Path.Combine(host.StorageRoot!, "escape.json")));

        kit.saves.LoadGame(name);
        Assert.Equal(100f, kit.player.hp); // nothing read: a new game
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_and_marker()
    {
        var kit = Level();
        kit.saves.SaveGame("Slot");
        var before = File.ReadAllBytes(kit.FilePath("Slot"));
        var sum = Preferences.GetString("sum");
        var folder = StoragePaths.DataFolder;
        // The path runs through an existing file, so the folder cannot be created and the write
        // fails on any system.
        StoragePaths.DataFolder = Path.Combine(kit.FilePath("Slot"), "inside-a-file");
        // A new value, so an overwritten file would differ from the bytes kept above.
        kit.player.hp = 3f;
        kit.saves.SaveGame("Slot");
        // StoragePaths is static, so the folder is put back before the assertions and for whatever
        // runs next.
        StoragePaths.DataFolder = folder;
        Assert.Equal(before, File.ReadAllBytes(kit.FilePath("Slot")));
        // The marker changes only with a successful write, so it still belongs to the file that
        // was kept.
        Assert.Equal(sum, Preferences.GetString("sum"));
    }

    [Fact]
    public void A_damaged_save_loads_its_backup_and_says_so()
    {
        var kit = Level();
        kit.saves.SaveGame("Slot");                     // hp 64.5
        kit.player.hp = 30f;
        kit.saves.SaveGame("Slot");                     // hp 30; the first is the backup now
        File.WriteAllText(kit.FilePath("Slot"), "torn");
        var lines = new List<string>();
        void Add(LogLevel l, string s) => lines.Add(s);
        Log.Written += Add;
        try { kit.saves.LoadGame("Slot"); }
        finally { Log.Written -= Add; }
        // 64.5 is the value of the first save; 30 was in the file that got damaged.
        Assert.Equal(64.5f, kit.player.hp);
        Assert.Contains(lines, l => l.Contains("backup"));
        Assert.DoesNotContain("NO DATA FILE", lines);

        // The damaged file never becomes the backup: the next save keeps the sound one.
        kit.saves.SaveGame("Slot");
        // The save just made replaced a damaged file. Had that file been moved to the backup as
        // usual, the backup would now be unreadable.
        Assert.True(SaveManager.IsSoundSaveFile(File.ReadAllBytes(kit.FilePath("Slot") + DurableFile.BackupSuffix)));
    }

    [Fact]
    public void The_level_starts_from_its_start_save_or_the_defaults_before_the_life_loop_runs()
    {
        var kit = Level(hp: 64.5f, radiation: 40f); // a dose that costs health on the first pass
        kit.inv.AddItem(kit.rifle);
        kit.saves.SaveGame("LevelOneExit");
        kit.inv.ClearInventory();
        host.Step();

        var next = Level(hp: 1f);
        // Set before the first step, because the start save is loaded during that frame.
        next.saves.locationStartLoadID = "LevelOneExit";
        host.Step();
        Assert.Equal(64.5f, next.player.hp);        // no life-loop pass yet
        Assert.Equal("main rifle@100", next.Carried());
        host.Step();
        // The loaded radiation of 40 takes effect in the second frame, which proves that the life
        // loop runs after loading and on loaded values.
        Assert.NotEqual(64.5f, next.player.hp);

        // Named like the temporary file of an interrupted write; the start of a level is expected
        // to clear it away.
        var stale = Path.Combine(StoragePaths.DataFolder, ".LevelOneCheckpoint.json.k1ll3d.tmp");
        File.WriteAllText(stale, "half a save of a killed run");
        // This level is given no start save, so it begins with the defaults although the device
        // has saved before.
        var fresh = Level(hp: 1f);
        host.Step();
        Assert.False(File.Exists(stale));
        Assert.Equal(100f, fresh.player.hp);
        Assert.Equal("main pistol@100, pistolAmmo:12, medkit:3", fresh.Carried());
    }

    [Fact]
    public void An_equipped_weapon_is_saved_as_worn_as_it_is_in_the_hands()
    {
        var kit = Level();
        kit.inv.AddItem(kit.pistol);
        // Wear is set on the live gun after equipping, so saving has to read it there. 63.7 is
        // stored as 63.
        kit.pistolGun.lifeCount = 63.7f; // worn by firing since it was equipped
        kit.saves.SaveGame("Slot");
        Assert.Equal(63, kit.Stored("Slot")!.mainWp.itemsCount);
    }

    [Fact]
    public void A_level_exit_saves_under_its_save_name_for_the_next_level()
    {
        var kit = Level(hp: 42f);
        kit.inv.AddItem(kit.rifle);
        // Goes through the static instance, as a caller without a reference to the manager would,
        // and must reach the same manager as the kit.
        SaveManager.instance!.SaveGame("levelTwoStart"); // what a level exit calls
        Assert.Equal(42f, kit.Stored("levelTwoStart")!.hp);
        Assert.Equal("rifle", kit.Stored("levelTwoStart")!.mainWp.itemID);
    }

    [Fact]
    public void F3_saves_the_checkpoint_save_and_F4_loads_it_on_top_of_what_is_carried()
    {
        var kit = Level();
        host.Step(); // the new game: pistol, ammunition, medkit
        // The key is held for one frame and then released, so it counts as one press.
        Input.State.SetKey(Key.F3, true);
        host.Step();
        Input.State.SetKey(Key.F3, false);
        var stored = kit.Stored("LevelOneCheckpoint")!;
        Assert.Equal(kit.player.hp, stored.hp);
        Assert.Equal("pistol", stored.mainWp.itemID);
        kit.player.hp = 10f;
        Input.State.SetKey(Key.F4, true);
        host.Step();
        Input.State.SetKey(Key.F4, false);
        host.Step();
        // The loaded items are added to those carried: 12 + 12 rounds, 3 + 3 medkits, and a second
        // pistol in the bag because the main slot is taken.
        Assert.Equal("main pistol@100, pistolAmmo:24, medkit:6, pistol@100", kit.Carried()); // nothing cleared first
    }

    [Fact]
    public void Ten_thousand_damaged_save_files_all_load_to_a_valid_state()
    {
        var kit = Level();
        kit.inv.AddItem(kit.pistol);
        kit.inv.AddItem(kit.rifle);
        kit.inv.AddItem(kit.pistolAmmo);
        kit.inv.AddItem(kit.medkit);
        kit.saves.SaveGame("Slot");
        var good = File.ReadAllText(kit.FilePath("Slot"));
        var json = Json(good);
        // The fixed seed gives the same files in each run, and the assertions print the file, so a
        // failure can be repeated.
        var random = new Random(4242);
        string[] wrong = { "\"x\"", "true", "null", "[]", "{}", "-1", "1e39", "12.5", "[{}]" };
        string[] members = { "hp", "radiation", "water", "food", "items", "mainWp", "secWp", "itemID", "itemsCount" };
        for (int i = 0; i < 10_000; i++)
        {
            // Cycles through six kinds of damage. A truncated file can be empty but never whole.
            // For wrong types the chosen member is renamed to hp with a bad value and its old
            // value moves to an unknown member: "food": 50 becomes "hp": true, "_": 50. The last
            // kind is valid JSON with 40 entries, or 15,000 about one time in ten.
            string file = (i % 6) switch
            {
                0 => good[..random.Next(good.Length)],                                                  // truncated
                1 => Flip(good, random),                                                               // flipped bytes
                2 => new string((char)random.Next(32, 127), random.Next(1, 200)),                      // not Base64
                3 => B64(Flip(json, random)),                                                          // not JSON, mostly
                4 => B64(json.Replace("\"" + members[random.Next(members.Length)] + "\": ", "\"" + members[0] + "\": " + wrong[random.Next(wrong.Length)] + ", \"_\": ")), // wrong types
                _ => B64("{\"hp\":50,\"items\":[" + string.Join(",", Enumerable.Repeat("{\"itemID\":\"pistolAmmo\",\"itemsCount\":1}", random.Next(0, 10) == 0 ? 15_000 : 40)) + "]}"), // huge arrays
            };
            File.WriteAllText(kit.FilePath("Slot"), file);
            // About one file in twenty also gets a damaged backup, so falling back to it can fail
            // too.
            if (random.Next(20) == 0) File.WriteAllText(kit.FilePath("Slot") + DurableFile.BackupSuffix, Flip(good, random));
            kit.inv.ClearInventory();
            // Without this reset, a record from an earlier round would be applied again after a
            // failed load and hide what this file does.
            kit.saves.currLoadData = null;
            MarkDeviceAsSaved();

            // An exception here fails the test as well, so each file has to be handled without
            // one.
            kit.saves.LoadGame("Slot");

            // 1e39 overflows a float, so a careless read could leave infinity in the player's
            // values.
            Assert.True(float.IsFinite(kit.player.hp) && float.IsFinite(kit.player.food) && float.IsFinite(kit.player.water) && float.IsFinite(kit.player.radiation), file);
            // The 15,000 entries must not push the inventory past its own limit.
            Assert.True(kit.inv.items.Count <= kit.inv.maxItems, file);
            if (i % 200 == 0) host.Step(); // let the destroyed copies go
        }
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Overwrites one to three characters at random places with codes 0 to 255. Places can repeat
    /// and a character can be replaced by itself, so the text may come back unchanged. The text
    /// must not be empty, as there would be no place to write to.
    /// </summary>
    private static string Flip(string s, Random random)
    {
        var chars = s.ToCharArray();
        for (int k = random.Next(1, 4); k > 0; k--) chars[random.Next(chars.Length)] = (char)random.Next(0, 256);
        return new string(chars);
    }
}
