/*
 * Runs the inventory screen the way a player does, by pressing cell and control buttons, and
 * checks the cells, the controls on offer and the InventoryController behind them. The constructor
 * wires a complete screen around an inventory rig while the screen is inactive, then switches it
 * on. Clicking a cell selects it in the UI and in the inventory; a control then acts on that
 * selection and redraws. Calls made on the inventory directly do not redraw, so the tests refresh
 * or reopen the screen before they read cells again.
 */
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Inventory;

public class InventoryScreenTests : GameTestBase
{
    private readonly InventoryController inv;
    private readonly InventoryUI ui;
    private readonly GameObject screen;
    private readonly Weapon pistolHands, rifleHands;
    /// <summary>
    /// Filled by Control and keyed by the name that Press and Offered use.
    /// </summary>
    private readonly Dictionary<string, Button> buttons = new();

    public InventoryScreenTests()
    {
        // The instance is static and would otherwise carry over from the test that ran before.
        InventoryUI.instance = null;
        var rig = MakeRig();
        inv = rig.inv;
        pistolHands = MakeWeapon("pistol", active: false);
        rifleHands = MakeWeapon("rifle", active: false);
        inv.allWeapons.AddRange(new[] { pistolHands, rifleHands });

        screen = new GameObject("InventoryScreen");
        // Kept inactive while it is being wired, so that the UI is first enabled with all of its
        // references in place.
        screen.SetActive(false);
        ui = screen.AddComponent<InventoryUI>();
        ui.inventory = inv;
        // Six cells are the number of places shown; how much the bag holds is set separately by
        // maxItems.
        for (int i = 0; i < 6; i++) ui.allItems.Add(Cell("Cell" + i));
        ui.mainWeapon = Cell("Main");
        ui.secondWeapon = Cell("Second");
        ui.weaponsBar = new GameObject("WeaponsBar", screen);
        ui.selectedItemBar = new GameObject("Selected", screen);
        ui.selectedItemIcon = new GameObject("SelectedIcon", ui.selectedItemBar).AddComponent<Image>();
        ui.selectedName = new GameObject("Name", ui.selectedItemBar).AddComponent<Label>();
        ui.selectedInfo = new GameObject("Info", ui.selectedItemBar).AddComponent<Label>();
        // Has to exist before the Bar calls below, which use it as the parent of their sliders.
        ui.selectedWeaponBar = new GameObject("WeaponBars", ui.selectedItemBar);
        ui.wpDamage = Bar("Damage"); ui.wpDistance = Bar("Distance"); ui.wpFireRate = Bar("FireRate");
        ui.wpFireError = Bar("FireError"); ui.wpLifeCount = Bar("LifeCount");
        ui.equipedButton = Control("Equip", ui.EquipWeapon);
        ui.unequipButton = Control("Unequip", ui.UnEquipWeapon);
        ui.useButton = Control("Use", ui.UseItem);
        ui.dropButton = Control("Drop", ui.DropItem);
        ui.addButton = Control("Take", ui.AddItem);
        ui.addAllItems = Control("TakeAll", ui.AddAllItems);
        screen.SetActive(true);
    }

    private ItemUI Cell(string name)
    {
        var go = new GameObject(name, screen);
        var cell = go.AddComponent<ItemUI>();
        cell.icon = go.AddComponent<Image>();
        cell.count = new GameObject("Count", go).AddComponent<Label>();
        cell.defaultImage = new Sprite(TextureGen.Solid(Color.Black), "empty");
        var b = go.AddComponent<Button>();
        // Selection runs through the button, so clicking an empty cell goes through the same check
        // as in play.
        b.OnClick.AddListener(cell.SelectItem);
        return cell;
    }

    private Slider Bar(string name)
    {
        var s = new GameObject(name, ui.selectedWeaponBar!).AddComponent<Slider>();
        // Well above the durability of 87.5 read back later, so the slider's upper limit cannot
        // alter it.
        s.MaxValue = 200f;
        return s;
    }

    private GameObject Control(string name, Action action)
    {
        var go = new GameObject(name, screen);
        var b = go.AddComponent<Button>();
        // Listeners run in the order they were added, so the action changes the inventory first
        // and the redraw then shows the result. Swapped, the cells would lag one action behind.
        b.OnClick.AddListener(() => action());
        // The level's controls redraw the screen after each action.
        b.OnClick.AddListener(ui.RefreshInventoryUI);
        buttons[name] = b;
        return go;
    }

    private void Press(string name)
    {
        // Pressing a hidden control would test something no player can do. Tests that need such a
        // call use the UI method directly.
        Assert.True(buttons[name].GameObject.ActiveSelf, name + " is not offered");
        buttons[name].Press();
    }

    private void Click(ItemUI cell) => cell.GetComponent<Button>()!.Press();

    /// <summary>
    /// Sorted by name, so the expected arrays have to be in alphabetical order.
    /// </summary>
    private string[] Offered() => buttons.Where(b => b.Value.GameObject.ActiveSelf).Select(b => b.Key).Order().ToArray();

    private static Item WithIcon(Item item)
    {
        // Gives each item a sprite of its own, so a reference comparison shows whose icon a cell
        // displays.
        item.itemIcon = new Sprite(TextureGen.Solid(Color.White), item.itemID + "Icon");
        return item;
    }

    /// <summary>
    /// The pistol leaves the bag for the main slot, so the cells hold ammo, rifle and medkit in
    /// that order. Weapons show durability as a percentage and other items their count.
    /// </summary>
    [Fact]
    public void Cells_show_counts_and_durability_and_selection_offers_what_fits_the_item()
    {
        var ammo = WithIcon(ItemTemplate("pistolAmmo", count: 30));
        inv.AddItem(ammo);
        inv.AddItem(WithIcon(WeaponItemTemplate("pistol", 100f)));   // the first weapon goes to the main slot
        inv.AddItem(WithIcon(WeaponItemTemplate("rifle", 87.5f)));
        inv.AddItem(UseItemTemplate("medkit", ItemUseStats.UseType.Medkit, 30, 0));
        ui.OpenPlayerInventory();
        host.Step();
        Assert.Null(InventoryUI.instance!.currItem);
        Assert.False(ui.selectedItemBar!.ActiveSelf);
        Assert.Empty(Offered());
        Assert.True(ui.weaponsBar!.ActiveSelf);

        var cells = ui.allItems;
        Assert.Equal("x30", cells[0].count!.Text);
        Assert.Same(ammo.itemIcon, cells[0].icon!.Sprite);
        Assert.Equal("87.5%", cells[1].count!.Text);
        Assert.Equal("x1", cells[2].count!.Text);
        Assert.Equal("", cells[3].count!.Text);
        Assert.Same(cells[3].defaultImage, cells[3].icon!.Sprite);
        Assert.Equal("100%", ui.mainWeapon!.count!.Text);

        Click(cells[0]);
        Assert.Same(cells[0], ui.currItem);
        // The UI selects a cell, the inventory an item. Both must point at the same entry, because
        // the actions work on the inventory's selection.
        Assert.Same(inv.items[0], inv.currItem);
        Assert.Equal(new[] { "Drop" }, Offered());
        Assert.False(ui.selectedWeaponBar!.ActiveSelf);
        Assert.Same(ammo.itemIcon, ui.selectedItemIcon!.Sprite);

        Click(cells[1]);
        Assert.Equal(new[] { "Drop", "Equip" }, Offered());
        Assert.True(ui.selectedWeaponBar.ActiveSelf);
        Assert.Equal(87.5f, ui.wpLifeCount!.Value);

        Click(ui.mainWeapon);
        // An equipped weapon can only be unequipped; dropping it is offered once it is back in the
        // bag.
        Assert.Equal(new[] { "Unequip" }, Offered());
        Click(cells[2]);
        Assert.Equal(new[] { "Drop", "Use" }, Offered());

        // An empty cell cannot be selected; the selection stays where it was.
        Click(cells[4]);
        Assert.Same(cells[2], ui.currItem);
    }

    /// <summary>
    /// Plays one session in which each step depends on the cell order left by the one before. The
    /// bag starts as medkit, shells, rifle, with the pistol in the main slot.
    /// </summary>
    [Fact]
    public void Use_drop_equip_and_unequip_through_the_screen_s_controls()
    {
        var player = MakePlayer(hp: 40);
        inv.AddItem(UseItemTemplate("medkit", ItemUseStats.UseType.Medkit, 30, 0, count: 2));
        var shells = ItemTemplate("shells", count: 12);
        shells.itemPrefab = PickupTemplate("ShellsPickup");
        inv.AddItem(shells);
        inv.AddItem(WeaponItemTemplate("pistol"));
        inv.AddItem(WeaponItemTemplate("rifle", 63f));
        ui.OpenPlayerInventory();

        Click(ui.allItems[0]);
        Press("Use");
        // The medkit adds its 30 to the player's 40.
        Assert.Equal(70f, player.hp);
        Assert.Equal(1, inv.items[0].count);
        Assert.Null(ui.currItem); // every action ends with nothing selected
        Assert.Empty(Offered());

        Click(ui.allItems[1]);
        Press("Drop");
        // With the shells gone, the rifle moves up from the third cell to the second, which is why
        // cell 1 is clicked again below.
        Assert.Equal(new[] { "medkit", "rifle" }, inv.items.Select(i => i.itemID));
        var pickup = EngineObject.FindObjectsOfType<UsageObj>().Single(p => p.Name == "ShellsPickup");
        Assert.Equal(new[] { 12 }, pickup.itemsCount);

        // The rifle goes to the free second slot; the cells follow at the redraw.
        Click(ui.allItems[1]);
        Press("Equip");
        Assert.True(rifleHands.isActive);
        // Equipping copies the item's durability to the weapon in the player's hands.
        Assert.Equal(63f, rifleHands.lifeCount);
        Assert.Same(inv.secondWeapon, ui.secondWeapon!.currItem);
        Assert.Single(inv.items);

        // Both slots taken: equip offers itself for a third weapon but does nothing.
        inv.AddItem(WeaponItemTemplate("shotgun"));
        // The shotgun was added behind the screen's back, so its cell stays empty until this call.
        ui.RefreshInventoryUI();
        Click(ui.allItems[1]);
        Press("Equip");
        // The inventory's own EquipWeapon would swap a taken slot's weapon into the bag; through
        // the screen, both slots stay as they are.
        Assert.Equal("pistol", inv.mainWeapon!.itemID);
        Assert.Equal("rifle", inv.secondWeapon!.itemID);
        Assert.Equal(2, inv.items.Count);

        // Unequipping the rifle empties its slot cell and brings its durability back to the bag.
        rifleHands.lifeCount = 41f;
        Click(ui.secondWeapon);
        Press("Unequip");
        Assert.Null(inv.secondWeapon);
        Assert.False(rifleHands.isActive);
        Assert.Null(ui.secondWeapon.currItem);
        Assert.Equal("", ui.secondWeapon.count!.Text);
        Assert.Equal("41%", ui.allItems[2].count!.Text);

        // Shown again, the screen redraws the view it was last given a frame later.
        screen.SetActive(false);
        inv.AddItem(ItemTemplate("shells", count: 5));
        screen.SetActive(true);
        // Enabling only schedules the redraw, so the new shells are not visible until a frame has
        // run.
        Assert.Equal("", ui.allItems[3].count!.Text);
        host.Step();
        Assert.Equal("x5", ui.allItems[3].count!.Text);
    }

    /// <summary>
    /// Taking empties a place without shortening the chest's list, so later items keep their index
    /// and their cell. The empty places must be passed over on the next take or redraw.
    /// </summary>
    [Fact]
    public void Taking_from_a_chest_stops_where_the_bag_fills_and_skips_places_taken_before()
    {
        inv.maxItems = 2;
        var chest = new List<Item>();
        foreach (var id in new[] { "food", "water", "pills" })
        {
            // The chest holds live objects and not templates, because a taken item is destroyed in
            // the chest.
            var placed = EngineObject.Instantiate(ItemTemplate(id, ItemType.Use).GameObject).GetComponent<Item>()!;
            chest.Add(placed);
        }
        screen.SetActive(false);
        // Switching on schedules a delayed redraw of the last view. Opening the chest right after
        // it and running two frames shows that the delayed redraw does not replace the chest view.
        screen.SetActive(true);
        ui.storageItems = chest;
        ui.OpenInventory(chest, false);
        host.Step(2);
        Assert.False(ui.weaponsBar!.ActiveSelf);
        Click(ui.allItems[0]);
        Assert.Equal(new[] { "Take", "TakeAll" }, Offered());

        Press("TakeAll");
        Assert.Equal(new[] { "food", "water" }, inv.items.Select(i => i.itemID));
        Assert.True(screen.ActiveSelf); // the bag filled up: the screen stays open on what is left
        Assert.False(chest[0].Exists());
        Assert.True(chest[2].Exists());
        Assert.Equal(3, chest.Count); // taken items leave empty places behind
        Assert.Equal("", ui.allItems[0].count!.Text);
        Assert.Equal("x1", ui.allItems[2].count!.Text);

        // One more free entry: taking one from the chest, then reopening it shows the place empty.
        inv.maxItems = 4;
        Click(ui.allItems[2]);
        Press("Take");
        Assert.Equal(3, inv.items.Count);
        ui.OpenInventory(chest, false);
        Assert.All(ui.allItems, c => Assert.Equal("", c.count!.Text));

        // A player's view never takes.
        ui.OpenPlayerInventory();
        Click(ui.allItems[0]);
        // The take controls are not offered in this view, so Press would fail. Calling the methods
        // directly checks that they refuse by themselves.
        ui.AddItem();
        ui.AddAllItems();
        Assert.Equal(3, inv.items.Count);
    }

    /// <summary>
    /// When the whole chest fits, the screen closes itself and the game UI comes back.
    /// GraphicSettingsUI is wired while inactive, like the inventory screen.
    /// </summary>
    [Fact]
    public void Taking_all_with_room_to_spare_closes_the_screen_through_the_screens_object()
    {
        var settings = new GameObject("Screens");
        settings.SetActive(false);
        var gsu = settings.AddComponent<GraphicSettingsUI>();
        gsu.gameUI = new GameObject("GameUI");
        gsu.inventoryScreen = screen;
        settings.SetActive(true);
        var chest = new List<Item> { EngineObject.Instantiate(ItemTemplate("food", ItemType.Use).GameObject).GetComponent<Item>()! };
        // Switched off first, so that finding it active at the end proves the closing turned it
        // on.
        gsu.gameUI.SetActive(false);
        ui.storageItems = chest;
        ui.OpenInventory(chest, false);
        ui.AddAllItems();
        Assert.False(screen.ActiveSelf);
        Assert.True(gsu.gameUI.ActiveSelf);
        Assert.Single(inv.items);
    }

    /// <summary>
    /// Whole values show no decimal point and trailing zeros are dropped, while a longer fraction
    /// is rounded: 12.345678 becomes 12.34568.
    /// </summary>
    [Theory]
    [InlineData(100f, "100%")]
    [InlineData(87.5f, "87.5%")]
    [InlineData(63.25f, "63.25%")]
    [InlineData(0f, "0%")]
    [InlineData(12.345678f, "12.34568%")]
    public void Durability_text(float life, string text) => Assert.Equal(text, ItemUI.DurabilityText(life));
}
