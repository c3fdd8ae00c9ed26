using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>What kind of thing an item is; only weapons and usable items get special handling.</summary>
public enum ItemType
{
    Trash = 0,
    Weapon = 1,
    Ammo = 2,
    Use = 3,
    Armor = 4,
}

/// <summary>
/// One thing the player can carry. Set per template in the level data; only <see cref="count"/>
/// changes in play. Two items are of one kind when their <see cref="itemID"/> strings are equal,
/// and that ID is also the text ID of the item's name (its description is ID + "Info").
/// </summary>
public class Item : Component
{
    public ItemType itemType;
    /// <summary>Weight of one unit; the inventory weighs weight × count.</summary>
    public float weight;
    /// <summary>Units carried: cartridges, portions and so on; the stack size of a stackable item.</summary>
    public int count;
    /// <summary>True: every unit with the same ID shares one inventory entry.</summary>
    public bool isStackable;
    /// <summary>Name kept with the template for the level designer; the game shows the localized text.</summary>
    public string itemName = "";
    /// <summary>Description kept with the template; the game shows the localized text.</summary>
    public string itemInfo = "";
    public string itemID = "";
    /// <summary>The world pickup dropped for this item.</summary>
    public GameObject? itemPrefab;
    public Sprite? itemIcon;
}
