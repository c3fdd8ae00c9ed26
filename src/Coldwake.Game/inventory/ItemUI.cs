using System.Globalization;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>One cell of the inventory screen: an item's icon with its count ("x30") or a weapon's durability ("87.5%").</summary>
public class ItemUI : Behaviour
{
    public Item? currItem;
    public Image? icon;
    public Color empty;
    public Color full;
    public bool isEmpty;
    public Label? count;
    public Sprite? defaultImage;

    /// <summary>Bound to the cell: selects it when it holds an item.</summary>
    public void SelectItem()
    {
        if (currItem.Exists() && InventoryUI.instance.Exists()) InventoryUI.instance.SelectItem(this);
    }

    public void RefreshItem()
    {
        string text;
        Sprite? picture;
        if (!currItem.Exists())
        {
            picture = defaultImage;
            text = "";
        }
        else
        {
            picture = currItem!.itemIcon;
            text = currItem.isStackable ? "x" + currItem.count.ToString(CultureInfo.InvariantCulture) : "";
            if (currItem.itemType == ItemType.Weapon)
                text = DurabilityText(currItem.GetComponent<WeaponInfo>()?.lifeCount ?? 0f);
        }
        if (icon.Exists()) icon.Sprite = picture;
        if (count.Exists()) count.Text = text;
    }

    /// <summary>A durability as the cell shows it: up to seven significant digits, no trailing zeros, then "%".</summary>
    public static string DurabilityText(float lifeCount) => lifeCount.ToString("G7", CultureInfo.InvariantCulture) + "%";
}
