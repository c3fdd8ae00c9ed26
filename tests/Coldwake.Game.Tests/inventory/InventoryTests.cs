/*
 * Checks the rules of the InventoryController: what the bag accepts, how items stack, which slot a
 * weapon takes, and what using, dropping and clearing leave behind. Items are added from
 * templates, which the inventory copies, so the tests compare held entries with templates that
 * must stay unchanged. AddItem usually leaves the new entry selected in currItem, and EquipWeapon,
 * UnEquipWeapon and UseItem act on that selection, so the order of calls matters. A weapon exists
 * twice, as an item carrying WeaponInfo and as a Weapon in allWeapons, matched by ID, and
 * durability moves between the two.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Inventory;

public class InventoryTests : GameTestBase
{
    /// <summary>
    /// The limit of 3 is tested before stacking is considered. That is why the last ammo is refused
    /// although its stack is there to join: the stack stays at 20, not 30.
    /// </summary>
    [Fact]
    public void A_full_bag_refuses_even_a_stack_join_and_the_template_is_never_changed()
    {
        var inv = MakeInventory(maxItems: 3);
        var ammo = ItemTemplate("pistolAmmo", count: 10);
        inv.AddItem(ammo);
        var stack = inv.items[0];
        Assert.NotSame(ammo, stack);
        Assert.Same(inv.Transform, stack.Transform.Parent);

        // A join below the limit adds to the entry and keeps the selection.
        var food = ItemTemplate("food", ItemType.Use, stackable: false);
        inv.AddItem(food);
        var selected = inv.currItem;
        // A new entry becomes the selection, so the food is selected here and not the ammo.
        Assert.NotSame(stack, selected);
        inv.AddItem(ammo);
        Assert.Equal(20, stack.count);
        Assert.Same(selected, inv.currItem);
        Assert.Equal(2, inv.CheckItemsCount());

        inv.AddItem(food);
        Assert.Equal(3, inv.CheckItemsCount());
        inv.AddItem(ammo);
        inv.AddItem(ItemTemplate("rifleAmmo"));
        Assert.Equal(20, stack.count);
        Assert.Equal(3, inv.CheckItemsCount());
        Assert.Equal(10, ammo.count);
    }

    /// <summary>
    /// Items are matched by itemID, with upper and lower case told apart: "Letter" finds nothing.
    /// With several entries of one kind, FindItem returns the last one.
    /// </summary>
    [Fact]
    public void Non_stackable_items_take_an_entry_each_and_the_search_finds_the_later_one()
    {
        var inv = MakeInventory();
        var a = ItemTemplate("letter", ItemType.Use, stackable: false);
        // Another template of the same kind: equal IDs are one kind, whatever the template.
        var b = ItemTemplate("letter", ItemType.Use, stackable: false, count: 2);
        inv.AddItem(a);
        inv.AddItem(b);
        Assert.Equal(2, inv.items.Count);
        Assert.Same(inv.items[1], inv.FindItem(a));
        Assert.Same(inv.items[1], inv.currItem);
        Assert.Null(inv.FindItem(ItemTemplate("Letter")));

        // Stacking compares IDs too: the second template joins the first one's stack.
        var s1 = ItemTemplate("shells", count: 4);
        var s2 = ItemTemplate("shells", count: 6);
        inv.AddItem(s1);
        inv.AddItem(s2);
        Assert.Equal(3, inv.items.Count);
        // Found through the second template although the entry was created from the first: 4 + 6 =
        // 10.
        Assert.Equal(10, inv.FindItem(s2)!.count);
    }

    /// <summary>
    /// An item that goes straight to the slot leaves neither a bag entry nor a selection behind.
    /// Its durability of 72 passes on to the matching weapon in allWeapons.
    /// </summary>
    [Fact]
    public void The_first_weapon_goes_to_the_main_slot_and_frees_its_bag_entry()
    {
        var inv = MakeInventory(maxItems: 1);
        var fp = MakeWeapon("pistol", active: false);
        inv.allWeapons.Add(fp);
        inv.AddItem(WeaponItemTemplate("pistol", lifeCount: 72f));

        Assert.NotNull(inv.mainWeapon);
        Assert.Null(inv.secondWeapon);
        Assert.Empty(inv.items);
        Assert.Null(inv.currItem);
        Assert.True(fp.isActive);
        Assert.Equal(72f, fp.lifeCount);

        // The weapon does not count against the bag: one more entry still fits.
        inv.AddItem(ItemTemplate("pistolAmmo"));
        Assert.Single(inv.items);

        // A second weapon is not equipped by itself.
        inv.allWeapons.Add(MakeWeapon("rifle", active: false));
        // The ammo already fills the limit of 1, so without more room the rifle would be refused
        // and the test would say nothing about equipping.
        inv.maxItems = 5;
        inv.AddItem(WeaponItemTemplate("rifle"));
        Assert.Null(inv.secondWeapon);
        Assert.Equal(2, inv.items.Count);
    }

    /// <summary>
    /// A request for the main slot is honoured only when that slot is empty or both are taken; with
    /// just the second one free, the weapon goes there. A taken slot gives its old weapon back to
    /// the bag, as "a" in the fifth row.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string, string> Slots => new()
    {
        // case, isMain, main taken, second taken → main, second, back in the bag ("-" for none)
        { "second slot, empty", false, true, false, "a", "new", "-" },
        { "second slot, taken", false, true, true, "a", "new", "b" },
        { "second slot with no main", false, false, false, "-", "new", "-" },
        { "main slot, empty", true, false, true, "new", "b", "-" },
        { "main slot, both taken", true, true, true, "new", "b", "a" },
        { "main slot taken, second empty", true, true, false, "a", "new", "-" },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Equipping_chooses_the_slot_by_the_table(string name, bool isMain, bool mainTaken, bool secondTaken, string main, string second, string returned)
    {
        var inv = MakeInventory();
        var weapons = new Dictionary<string, Weapon>();
        foreach (var id in new[] { "a", "b", "new" })
        {
            weapons[id] = MakeWeapon(id, active: false);
            // EquipWeapon finds the weapon to switch on by ID in this list, so each item used
            // below needs a partner here.
            inv.allWeapons.Add(weapons[id]);
        }
        // Lay out the slots: the first weapon added always lands in the main slot.
        if (mainTaken) inv.AddItem(WeaponItemTemplate("a"));
        if (secondTaken)
        {
            inv.AddItem(WeaponItemTemplate("b"));
            // AddItem has just selected "b", and that selection is what gets equipped.
            if (mainTaken) inv.EquipWeapon(false);
            else (inv.mainWeapon, inv.secondWeapon) = (null, inv.mainWeapon);
        }
        // Confirms the starting layout, so that a failure in the setup is not mistaken for a wrong
        // choice of slot.
        Assert.Equal(mainTaken, inv.mainWeapon.Exists());
        Assert.Equal(secondTaken, inv.secondWeapon.Exists());

        // The weapon equips itself only when both slots are empty. With an empty main slot and a
        // taken second one, it waits in the bag.
        inv.AddItem(WeaponItemTemplate("new"));
        // With both slots empty the new weapon equips itself; take it back to the bag first.
        if (!mainTaken && !secondTaken) { inv.currItem = inv.mainWeapon; inv.UnEquipWeapon(true); }
        // EquipWeapon works on currItem, so the new weapon is selected explicitly. Last throws if
        // the weapon is missing from the bag, which also guards the setup.
        inv.currItem = inv.items.Last(i => i.itemID == "new");
        inv.EquipWeapon(isMain);

        Assert.True(main == "-" ? inv.mainWeapon == null : inv.mainWeapon?.itemID == main, $"{name}: main {inv.mainWeapon?.itemID}");
        Assert.True(second == "-" ? inv.secondWeapon == null : inv.secondWeapon?.itemID == second, $"{name}: second {inv.secondWeapon?.itemID}");
        var bag = inv.items.Select(i => i.itemID).ToList();
        Assert.Equal(returned == "-" ? new List<string>() : new List<string> { returned }, bag);
        Assert.True(weapons["new"].isActive);
        if (returned != "-")
        {
            // The weapon pushed out of its slot must be switched off and its hands hidden, or two
            // weapons would share one slot.
            Assert.False(weapons[returned].isActive);
            Assert.False(weapons[returned].wpHands!.ActiveSelf);
        }
        // The equipped item has left the bag, so it may not stay selected for the next action.
        Assert.Null(inv.currItem);
    }

    /// <summary>
    /// EquipWeapon ends by rebuilding the weapon controller's set from the active entries of
    /// allWeapons, and it does so even when it has equipped nothing.
    /// </summary>
    [Fact]
    public void Equipping_refuses_a_second_copy_of_an_equipped_kind_and_non_weapons_but_still_refreshes_the_set()
    {
        var rig = MakeRig();
        var inv = rig.inv;
        var pistol = MakeWeapon("pistol", active: false);
        inv.allWeapons.Add(pistol);
        inv.AddItem(WeaponItemTemplate("pistol"));
        Assert.NotNull(inv.mainWeapon);

        inv.AddItem(WeaponItemTemplate("pistol"));
        // Adding the second pistol selects it, and it stays in the bag because a pistol already
        // fills the main slot.
        var twin = inv.currItem;
        inv.EquipWeapon(false);
        Assert.Null(inv.secondWeapon);
        Assert.Contains(twin!, inv.items);

        // The refresh runs anyway: a weapon switched on behind the inventory's back is picked up.
        var rifle = MakeWeapon("rifle", active: true);
        inv.allWeapons.Add(rifle);
        // Selects an item that is no weapon, so the call below can change no slot and only the
        // rebuild remains to be seen.
        inv.AddItem(ItemTemplate("rifleAmmo"));
        inv.EquipWeapon(true);
        Assert.Equal(new[] { pistol, rifle }, rig.wc.weapons);
    }

    /// <summary>
    /// While a weapon is equipped, the current durability lives on the Weapon. The item's
    /// WeaponInfo keeps the old value until RefreshWeaponsDurability or an unequip copies it over:
    /// 80 stays 80 until the refresh makes it 64.5.
    /// </summary>
    [Fact]
    public void Durability_follows_the_weapon_in_and_out_of_the_slots()
    {
        var inv = MakeInventory(maxItems: 1);
        var fp = MakeWeapon("rifle", active: false);
        inv.allWeapons.Add(fp);
        inv.AddItem(WeaponItemTemplate("rifle", lifeCount: 80f));
        var item = inv.mainWeapon!;
        fp.lifeCount = 64.5f;
        Assert.Equal(80f, item.GetComponent<WeaponInfo>()!.lifeCount);
        inv.RefreshWeaponsDurability();
        Assert.Equal(64.5f, item.GetComponent<WeaponInfo>()!.lifeCount);

        // Unequipping into a full bag puts the weapon there anyway.
        fp.lifeCount = 50f;
        // Fills the single place, so the unequip below has to go over the limit; refusing would
        // leave the weapon with nowhere to go.
        inv.AddItem(ItemTemplate("junk", ItemType.Trash));
        inv.currItem = item;
        inv.UnEquipWeapon(true);
        Assert.Null(inv.mainWeapon);
        Assert.Equal(2, inv.items.Count);
        // No refresh was called since the weapon fell to 50, so the unequip itself copied the
        // value.
        Assert.Equal(50f, item.GetComponent<WeaponInfo>()!.lifeCount);
        Assert.False(fp.isActive);
        Assert.False(fp.wpHands!.ActiveSelf);
    }

    /// <summary>
    /// Equipped weapons are not in the items list, so emptying the list alone would leave them
    /// behind. The test covers one weapon in each slot and one bag entry.
    /// </summary>
    [Fact]
    public void Clearing_leaves_no_item_and_both_weapons_put_away()
    {
        var inv = MakeInventory();
        var a = MakeWeapon("a", active: false);
        var b = MakeWeapon("b", active: false);
        inv.allWeapons.Add(a);
        inv.allWeapons.Add(b);
        inv.AddItem(WeaponItemTemplate("a"));
        inv.AddItem(WeaponItemTemplate("b"));
        inv.EquipWeapon(false);
        inv.AddItem(ItemTemplate("ammo", count: 5));
        // Collected before clearing, because afterwards the inventory no longer leads to these
        // objects. The count of 3 also shows that equipped items stay children of the inventory.
        var held = inv.GetComponentsInChildren<Item>().ToList();
        Assert.Equal(3, held.Count);

        inv.ClearInventory();
        // Destroyed objects are checked for existence only after a frame has passed.
        host.Step();

        Assert.Null(inv.mainWeapon);
        Assert.Null(inv.secondWeapon);
        Assert.Empty(inv.items);
        Assert.All(held, i => Assert.False(i.Exists()));
        Assert.False(a.isActive || b.isActive);
        Assert.False(a.wpHands!.ActiveSelf || b.wpHands!.ActiveSelf);
    }

    /// <summary>
    /// The stored number means two things. For a stack it is the count, with 0 falling back to the
    /// template's 30. For a weapon it is the durability, taken as it is even at 0 or below, while
    /// the count stays 1.
    /// </summary>
    public static TheoryData<string, ItemType, bool, int, int, int, float> StoredCounts => new()
    {
        // case, type, stackable, template count, stored count, expected count, expected durability
        { "stack of 30 stored as 1 stays 1", ItemType.Ammo, true, 30, 1, 1, 0 },
        { "stack stored as 5", ItemType.Ammo, true, 30, 5, 5, 0 },
        { "stack stored as 0 takes the template's", ItemType.Ammo, true, 30, 0, 30, 0 },
        { "stack stored as 2", ItemType.Ammo, true, 30, 2, 2, 0 },
        { "weapon stored as 1 stays at 1", ItemType.Weapon, false, 1, 1, 1, 1 },
        { "weapon worn out stays worn out", ItemType.Weapon, false, 1, 0, 1, 0 },
        { "weapon worn below zero stays there", ItemType.Weapon, false, 1, -3, 1, -3 },
        { "weapon stored as 63", ItemType.Weapon, false, 1, 63, 1, 63 },
    };

    [Theory]
    [MemberData(nameof(StoredCounts))]
    public void Adding_with_a_stored_count(string name, ItemType type, bool stackable, int templateCount, int stored, int count, float life)
    {
        var inv = MakeInventory();
        inv.allWeapons.Add(MakeWeapon("thing", active: false));
        var template = type == ItemType.Weapon ? WeaponItemTemplate("thing", lifeCount: 90f) : ItemTemplate("thing", type, stackable, templateCount);
        template.count = templateCount;
        // Taken once the template exists, so the difference at the end counts only what the add
        // has left alive.
        int liveBefore = CountLive("thing");

        inv.AddItem(template, stored);

        // The weapon equips itself into the empty main slot, so it has to be looked up there and
        // not in the bag.
        var added = type == ItemType.Weapon ? inv.mainWeapon : inv.FindItem(template);
        Assert.NotNull(added);
        Assert.True(count == added!.count, $"{name}: count {added.count}");
        if (type == ItemType.Weapon) Assert.True(life == added.GetComponent<WeaponInfo>()!.lifeCount, $"{name}: durability {added.GetComponent<WeaponInfo>()!.lifeCount}");
        // The template is untouched and the temporary copy is gone at once.
        Assert.Equal(templateCount, template.count);
        if (type == ItemType.Weapon) Assert.Equal(90f, template.GetComponent<WeaponInfo>()!.lifeCount);
        Assert.Equal(liveBefore + 1, CountLive("thing"));
    }

    /// <summary>
    /// The limit applies here as well, even to a stack that could be joined: the count stays 3
    /// instead of 13. The single live "ammo" shows that no temporary copy is left over.
    /// </summary>
    [Fact]
    public void Adding_with_a_stored_count_to_a_full_bag_adds_nothing()
    {
        var inv = MakeInventory(maxItems: 1);
        var ammo = ItemTemplate("ammo", count: 3);
        inv.AddItem(ammo);
        inv.AddItem(ammo, 10);
        Assert.Equal(3, inv.items[0].count);
        Assert.Equal(1, CountLive("ammo"));
    }

    /// <summary>
    /// The number for the pickup goes into the first place of its itemsCount list. Stacks pass
    /// their count; a weapon passes its durability cut to a whole number, so 63.7 arrives as 63 and
    /// not 64.
    /// </summary>
    [Fact]
    public void Dropping_spawns_a_pickup_with_the_count_and_pushes_it_forward()
    {
        var inv = MakeInventory();
        inv.Transform.Position = new Vector3(2, 0, 3);
        // Turned away from the default direction, so a push along a fixed world axis Z would be
        // noticed.
        inv.Transform.Rotation = MathEx.FromEuler(0, 90, 0); // facing +X
        var ammo = ItemTemplate("ammo", count: 12);
        ammo.itemPrefab = PickupTemplate("ammoPickup");           // empty list: the count is appended
        var shells = ItemTemplate("shells", count: 4);
        shells.itemPrefab = PickupTemplate("shellsPickup", 99, 7); // the first entry is replaced
        inv.allWeapons.Add(MakeWeapon("rifle", active: false));
        var rifle = WeaponItemTemplate("rifle", lifeCount: 63.7f);
        rifle.itemPrefab = PickupTemplate("riflePickup", 100);
        inv.AddItem(ammo);
        inv.AddItem(shells);
        // Without another weapon in the main slot, the rifle would equip itself and never be in
        // the bag to drop.
        inv.AddItem(WeaponItemTemplate("other"));  // takes the main slot
        inv.AddItem(rifle);
        // A copy, because DeleteItem removes entries from inv.items during the loop.
        var dropped = inv.items.ToList();

        foreach (var it in dropped) inv.DeleteItem(it);

        Assert.Empty(inv.items);
        var pickups = EngineObject.FindObjectsOfType<UsageObj>();
        Assert.Equal(new[] { 12 }, Find(pickups, "ammoPickup").itemsCount);
        Assert.Equal(new[] { 4, 7 }, Find(pickups, "shellsPickup").itemsCount);
        Assert.Equal(new[] { 99, 7 }, shells.itemPrefab.GetComponent<UsageObj>()!.itemsCount); // the template keeps its own list
        Assert.Equal(new[] { 63 }, Find(pickups, "riflePickup").itemsCount);
        foreach (var p in pickups) Assert.Equal(new Vector3(2, 0, 3), p.Transform.Position);

        // The position is compared before any frame runs, while the pickups still lie at the drop
        // point; the push shows in the velocity afterwards.
        host.Step(5);
        Assert.All(dropped, i => Assert.False(i.Exists()));
        foreach (var p in pickups)
        {
            var v = p.GetComponent<Rigidbody>()!.Velocity;
            // Facing +X, the push must show on X and leave Z almost still. Y is not checked.
            Assert.True(v.X > 0.5f && MathF.Abs(v.Z) < 0.01f, $"{p.Name} moves {v}");
        }
    }

    /// <summary>
    /// Single also fails if a drop has spawned two pickups of the same name.
    /// </summary>
    private static UsageObj Find(List<UsageObj> pickups, string name) => pickups.Single(p => p.Name == name);

    /// <summary>
    /// Main and add mean different things for each type. Food 50 + 60 stops at 100 and add becomes
    /// the health regeneration, 12. Water adds 20, and its 45 lowers the radiation of 30 no further
    /// than 0. A medkit heals 40 + 25 = 65 and sets the regeneration to 30.
    /// </summary>
    public static TheoryData<ItemUseStats.UseType, float, float, float, float, float, float, float> Uses => new()
    {
        // use type, main, add → hp, hpRegen, food, water, radiation (start: hp 40, food 50, water 50, rad 30, regen 5)
        { ItemUseStats.UseType.Food, 60, 12, 40, 12, 100, 50, 30 },
        { ItemUseStats.UseType.Water, 20, 45, 40, 5, 50, 70, 0 },
        { ItemUseStats.UseType.Medkit, 25, 30, 65, 30, 50, 50, 30 },
        { ItemUseStats.UseType.Antirad, 25, 30, 40, 5, 50, 50, 30 },
        { ItemUseStats.UseType.Letter, 25, 30, 40, 5, 50, 50, 30 },
    };

    /// <summary>
    /// Whatever the type does to the player, each use takes one from the stack. The second use
    /// empties it, which removes the entry from the bag and destroys its object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uses))]
    public void Using_an_item_applies_its_effect_and_uses_it_up(ItemUseStats.UseType use, float main, float add, float hp, float regen, float food, float water, float rad)
    {
        var player = MakePlayer(hp: 40, food: 50, water: 50, radiation: 30);
        player.hpRegen = 5;
        var inv = MakeInventory();
        inv.AddItem(UseItemTemplate("thing", use, main, add, stackable: true, count: 2));
        var entry = inv.currItem!;

        inv.UseItem();

        Assert.Equal((hp, regen, food, water, rad), (player.hp, player.hpRegen, player.food, player.water, player.radiation));
        Assert.Equal(1, entry.count);
        inv.UseItem();
        Assert.Empty(inv.items);
        host.Step();
        Assert.False(entry.Exists());
    }

    [Fact]
    public void Using_keeps_non_stackable_and_undestructible_items_and_needs_a_selection()
    {
        // The maximum of 1000 keeps the health cap away from the sums below.
        var player = MakePlayer(hp: 10, maxHp: 1000);
        var inv = MakeInventory();
        inv.AddItem(UseItemTemplate("kit", ItemUseStats.UseType.Medkit, 10, 0, stackable: false, count: 1));
        var kit = inv.currItem!;
        inv.UseItem();
        inv.UseItem();
        // Two uses take the count from 1 to -1, yet the entry stays, since only stackable entries
        // are removed when they run out.
        Assert.Equal(-1, kit.count);
        Assert.Single(inv.items);

        inv.AddItem(UseItemTemplate("flask", ItemUseStats.UseType.Medkit, 10, 0, count: 1, undestruct: true));
        var flask = inv.currItem!;
        for (int i = 0; i < 5; i++) inv.UseItem();
        // An undestructible item is not counted down at all.
        Assert.Equal(1, flask.count);
        // Two uses of the kit and five of the flask at 10 each: 10 + 70 = 80.
        Assert.Equal(80f, player.hp);

        inv.currItem = null;
        inv.UseItem();
        Assert.Equal(80f, player.hp);
    }

    /// <summary>
    /// Only a stackable entry with a count of exactly 0 is dropped. The non-stackable "d" stays at
    /// 0 and "e" stays at -2. The emptied "a" and "b" are neighbours and "f" is last, the places
    /// where removal during a loop easily goes wrong.
    /// </summary>
    [Fact]
    public void The_check_visits_every_entry_once_and_drops_only_emptied_stacks()
    {
        var inv = MakeInventory();
        // Stacks emptied side by side: removing one must not skip the next.
        var entries = new (string id, bool stackable, int count, float weight)[]
        {
            ("a", true, 0, 1f), ("b", true, 0, 1f), ("c", true, 3, 0.5f), ("d", false, 0, 2f), ("e", true, -2, 1f), ("f", true, 0, 9f),
        };
        // Zero counts go in as 1 and are lowered on the held entries in the next line, so
        // CheckInventory is the first to meet an empty stack.
        foreach (var s in entries) inv.AddItem(ItemTemplate(s.id, stackable: s.stackable, count: s.count == 0 ? 1 : s.count, weight: s.weight));
        for (int i = 0; i < entries.Length; i++) inv.items[i].count = entries[i].count;
        // References are kept because the entries leave inv.items during the check.
        var emptied = new[] { inv.items[0], inv.items[1], inv.items[5] };

        inv.CheckInventory();

        Assert.Equal(new[] { "c", "d", "e" }, inv.items.Select(i => i.itemID));
        // Weight is count times unit weight over the remaining entries: "c" gives 1.5, "d" gives 0
        // and "e" gives -2, together -0.5.
        Assert.Equal(3 * 0.5f - 2f, inv.allweight);
        host.Step();
        Assert.All(emptied, i => Assert.False(i.Exists()));
    }

    /// <summary>
    /// The start list follows the same rules as any other add. The pistol goes to the main slot,
    /// the two ammo entries join as 8 + 8 = 16, food takes the second and last place, and water is
    /// refused.
    /// </summary>
    [Fact]
    public void Start_items_go_through_the_normal_add()
    {
        var inv = MakeInventory(maxItems: 2);
        inv.allWeapons.Add(MakeWeapon("pistol", active: false));
        var ammo = ItemTemplate("ammo", count: 8);
        inv.startItems.AddRange(new[] { WeaponItemTemplate("pistol"), ammo, ammo, ItemTemplate("food", stackable: false), ItemTemplate("water", stackable: false) });
        inv.AddStartItems();
        Assert.Equal("pistol", inv.mainWeapon!.itemID);
        Assert.Equal(new[] { "ammo", "food" }, inv.items.Select(i => i.itemID));
        Assert.Equal(16, inv.items[0].count);
        // True for an item that sits in a slot, false for one in the bag.
        Assert.True(inv.CheckEquipWeapon(inv.mainWeapon));
        Assert.False(inv.CheckEquipWeapon(inv.items[0]));
    }
}
