/*
 * Draws the bag or a chest into a fixed set of cells and turns actions on the selected cell into
 * inventory calls. OpenInventory fills the cells, SelectItem stores the cell here and its item in
 * inventory.currItem, and RefreshControlButtons shows the buttons for that selection. Equipping
 * and using then act on inventory.currItem, so a selection must come before them. The actions do
 * not redraw the whole grid themselves; that takes another RefreshInventoryUI.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The inventory screen: a grid of item cells, the two weapon slots, and a panel for the selected
/// item with its icon, name, description, weapon bars and the buttons that fit it. It shows the
/// player's bag, or a chest whose items can be taken into the bag. Every change goes through the
/// <see cref="InventoryController"/>; every action ends with nothing selected.
/// </summary>
public class InventoryUI : Behaviour
{
    /// <summary>
    /// Added to an item's ID to form the key of its description: the ID "abc" gives the name,
    /// "abcInfo" the description.
    /// </summary>
    public const string InfoSuffix = "Info";

    public static InventoryUI? instance;

    public List<ItemUI> allItems = new();
    public ItemUI? currItem;
    public InventoryController? inventory;
    public Image? selectedItemIcon;
    public GameObject? selectedItemBar;
    public Label? selectedName;
    public Label? selectedInfo;
    /// <summary>
    /// The chest's list as used by every redraw. Taken items stay in it as destroyed entries, so
    /// test an entry with Exists before use.
    /// </summary>
    public List<Item> storageItems = new();
    public bool isInventoryItems;
    public GameObject? selectedWeaponBar;
    public GameObject? weaponsBar;
    public ItemUI? mainWeapon;
    public ItemUI? secondWeapon;
    public GameObject? equipedButton;
    public GameObject? unequipButton;
    public GameObject? useButton;
    public GameObject? dropButton;
    public GameObject? addButton;
    public GameObject? addAllItems;
    public Slider? wpDamage;
    public Slider? wpDistance;
    public Slider? wpFireRate;
    public Slider? wpFireError;
    public Slider? wpLifeCount;
    public bool isActive;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => StartRoutine(RefreshNextFrame());

    private IEnumerator RefreshNextFrame()
    {
        // The mode and the chest list are read only after this wait, so values set later in the
        // frame that enabled the screen still count.
        yield return null;
        RefreshInventoryUI();
    }

    public void OpenPlayerInventory()
    {
        if (inventory.Exists()) OpenInventory(inventory.items, true);
    }

    public void RefreshInventoryUI()
    {
        // OpenInventory remembers the mode but not the list it was given, so for a chest
        // storageItems must already hold the right list or a redraw shows another one.
        if (isInventoryItems) OpenPlayerInventory();
        else OpenInventory(storageItems, false);
    }

    public void OpenInventory(List<Item> itemsList, bool isPlayerItems)
    {
        isInventoryItems = isPlayerItems;
        foreach (var cell in allItems) if (cell.Exists()) cell.currItem = null;
        // Stops at the shorter of the two lists: with 20 cells and 23 items, the last three are
        // not shown. A missing cell is skipped along with the item at its index.
        for (int i = 0; i < itemsList.Count && i < allItems.Count; i++)
        {
            if (!allItems[i].Exists()) continue;
            allItems[i].currItem = itemsList[i];
            allItems[i].RefreshItem();
        }
        // The loop above reaches only cells that have an entry; this pass also redraws the ones
        // that were just emptied.
        foreach (var cell in allItems) if (cell.Exists()) cell.RefreshItem();
        if (isPlayerItems)
        {
            Show(weaponsBar, true);
            if (inventory.Exists())
            {
                // Only an occupied slot is written to its cell; an empty one leaves the cell
                // alone, which is why UnEquipWeapon empties the cell itself.
                if (inventory!.mainWeapon.Exists() && mainWeapon.Exists()) mainWeapon.currItem = inventory.mainWeapon;
                if (inventory.secondWeapon.Exists() && secondWeapon.Exists()) secondWeapon.currItem = inventory.secondWeapon;
                // An equipped item's WeaponInfo lags behind the weapon in use. Copying the life
                // over before the slot cells redraw also gives SelectItem a current value for its
                // life bar.
                inventory.RefreshWeaponsDurability();
            }
            if (mainWeapon.Exists()) mainWeapon.RefreshItem();
            if (secondWeapon.Exists()) secondWeapon.RefreshItem();
        }
        else Show(weaponsBar, false);
        Show(selectedItemBar, currItem.Exists());
        RefreshControlButtons();
    }

    public void SelectItem(ItemUI selectItem)
    {
        currItem = selectItem;
        Show(selectedItemBar, true);
        var item = selectItem.currItem;
        if (item.Exists())
        {
            if (selectedItemIcon.Exists()) selectedItemIcon.Sprite = item!.itemIcon;
            var lang = LangController.instance;
            if (selectedName.Exists()) selectedName.Text = lang.Exists() ? lang.GetText(item!.itemID) : "";
            if (selectedInfo.Exists()) selectedInfo.Text = lang.Exists() ? lang.GetText(item!.itemID + InfoSuffix) : "";
        }
        // The inventory's equip and use methods work on this field, not on the cell. An empty cell
        // passes null, which makes them change nothing.
        if (inventory.Exists()) inventory.currItem = item;
        // Info stays null for an empty cell, for an item that is not a weapon and for a weapon
        // without WeaponInfo, and the weapon bars are then hidden.
        var info = item.Exists() && item.itemType == ItemType.Weapon ? item.GetComponent<WeaponInfo>() : null;
        if (info != null)
        {
            Show(selectedWeaponBar, true);
            SetBar(wpDamage, info.damage);
            SetBar(wpDistance, info.distance);
            SetBar(wpFireError, info.fireError);
            SetBar(wpFireRate, info.fireRate);
            SetBar(wpLifeCount, info.lifeCount);
        }
        else Show(selectedWeaponBar, false);
        RefreshControlButtons();
    }

    public void RefreshControlButtons()
    {
        // Everything is hidden first, so each branch below names only what it shows and nothing is
        // left over from the previous selection.
        Show(equipedButton, false);
        Show(unequipButton, false);
        Show(useButton, false);
        Show(dropButton, false);
        Show(addButton, false);
        Show(addAllItems, false);
        if (!currItem.Exists()) return;
        var item = currItem!.currItem;
        if (isInventoryItems)
        {
            if (!item.Exists()) return;
            if (item!.itemType == ItemType.Weapon)
            {
                // An equipped weapon offers no drop button, because DeleteItem destroys the item
                // without emptying its slot. The test is by reference, so a bag copy with the same
                // ID still gets equip and drop.
                if (inventory.Exists() && inventory.CheckEquipWeapon(item)) Show(unequipButton, true);
                else
                {
                    Show(equipedButton, true);
                    Show(dropButton, true);
                }
            }
            else if (item.itemType == ItemType.Use)
            {
                Show(useButton, true);
                Show(dropButton, true);
            }
            else Show(dropButton, true);
        }
        else
        {
            // Shown even when the selected cell is empty: taking all does not depend on that cell,
            // and AddItem checks it before taking anything.
            Show(addAllItems, true);
            Show(addButton, true);
        }
    }

    public void EquipWeapon()
    {
        if (currItem.Exists() && inventory.Exists())
        {
            // Fills the main slot first, then the second. With both taken nothing is swapped; one
            // has to be unequipped first.
            if (!inventory!.mainWeapon.Exists()) inventory.EquipWeapon(true);
            else if (!inventory.secondWeapon.Exists()) inventory.EquipWeapon(false);
        }
        ClearSelection();
    }

    public void UnEquipWeapon()
    {
        if (currItem.Exists() && inventory.Exists())
        {
            var item = currItem!.currItem;
            // The slot is found by comparing the item object, so the flag passed on always names
            // the slot that holds the selected weapon.
            if (item.Exists() && ReferenceEquals(item, inventory!.mainWeapon))
            {
                inventory.UnEquipWeapon(true);
                if (mainWeapon.Exists()) mainWeapon.currItem = null;
            }
            else if (item.Exists() && ReferenceEquals(item, inventory!.secondWeapon))
            {
                inventory.UnEquipWeapon(false);
                if (secondWeapon.Exists()) secondWeapon.currItem = null;
            }
        }
        ClearSelection();
    }

    public void UseItem()
    {
        // The type is checked here because the inventory's UseItem does not check it and would
        // take one off the count of whatever is selected.
        if (currItem.Exists() && inventory.Exists() && currItem.currItem.Exists() && currItem.currItem!.itemType == ItemType.Use)
            inventory!.UseItem();
        ClearSelection();
    }

    public void DropItem()
    {
        if (currItem.Exists() && inventory.Exists() && currItem.currItem.Exists())
            inventory!.DeleteItem(currItem.currItem!);
        ClearSelection();
    }

    /// <summary>Takes the selected chest item into the bag if it has room.</summary>
    public void AddItem()
    {
        // The room test must come before the take: the inventory's AddItem returns silently when
        // the bag is full, and TakeFromChest destroys the chest's item either way, so the item
        // would be lost.
        if (!isInventoryItems && currItem.Exists() && inventory.Exists() && currItem.currItem.Exists()
            && inventory!.CheckItemsCount() < inventory.maxItems)
        {
            TakeFromChest(currItem);
            currItem.currItem = null;
            currItem.RefreshItem();
        }
        ClearSelection();
    }

    /// <summary>Takes the whole chest, cell by cell, while the bag has room; closes the screen unless the bag filled up.</summary>
    public void AddAllItems()
    {
        if (!isInventoryItems && inventory.Exists())
        {
            foreach (var cell in allItems)
            {
                if (!cell.Exists() || !cell.currItem.Exists()) continue;
                // Tested again for each cell, since a take may use up an entry. With 9 of 10
                // entries, one new item fills the bag and the remaining cells stay in the chest; a
                // merged stack or a weapon equipped on arrival uses no entry.
                if (inventory!.CheckItemsCount() >= inventory.maxItems) continue;
                TakeFromChest(cell);
                cell.RefreshItem();
            }
        }
        ClearSelection();
        // A bag that ends exactly full keeps the screen open even if the chest was emptied: 10 of
        // 10 is not below the limit.
        if (inventory.Exists() && inventory.CheckItemsCount() < inventory.maxItems && GraphicSettingsUI.instance.Exists())
            GraphicSettingsUI.instance!.CloseInventory();
    }

    /// <summary>
    /// The bag gets its own copy; the chest's item is destroyed, leaving an empty place in the
    /// chest's list. At once rather than at the frame's end, so a redraw in the same frame (the
    /// screen's controls redraw after every action) already shows the place empty.
    /// </summary>
    private void TakeFromChest(ItemUI cell)
    {
        var item = cell.currItem!;
        // AddItem clones the object or reads its count, so it has to run before the destroy. The
        // caller has already made sure there is room.
        inventory!.AddItem(item);
        DestroyImmediate(item.GameObject);
    }

    private void ClearSelection()
    {
        currItem = null;
        Show(selectedItemBar, false);
        // With no cell selected this hides all the action buttons and returns.
        RefreshControlButtons();
    }

    private static void SetBar(Slider? bar, float value)
    {
        if (bar.Exists()) bar.Value = value;
    }

    private static void Show(GameObject? go, bool shown)
    {
        // Objects that are not assigned are skipped, and SetActive is called only on a real
        // change, so repeated refreshes do not switch an object to the state it already has.
        if (go.Exists() && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
