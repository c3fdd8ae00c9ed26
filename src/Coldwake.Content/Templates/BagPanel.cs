using System.Globalization;
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// A plain list of what the player carries, on the inventory screen: one button per bag entry with
/// its icon, name and count. Pressing an entry uses a consumable or equips a weapon in the second
/// slot. A stand-in until the full inventory screen with cells, slots and chests exists.
/// </summary>
public sealed class BagPanel : Behaviour
{
    public const int Slots = 8;
    public List<Button> slots = new();
    public List<Label> names = new();
    public List<Image> icons = new();
    [NotCopied] private readonly List<Item> shown = new();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        shown.Clear();
        var inv = InventoryController.instance;
        if (inv.Exists()) foreach (var it in inv!.items) if (it.Exists()) shown.Add(it);
        var lang = LangController.instance;
        for (int i = 0; i < slots.Count; i++)
        {
            bool used = i < shown.Count;
            slots[i].GameObject.SetActive(used);
            if (!used) continue;
            var it = shown[i];
            string name = lang.Exists() ? lang!.GetText(it.itemID) : it.itemName;
            names[i].Text = it.isStackable ? name + " × " + it.count.ToString(CultureInfo.InvariantCulture) : name;
            icons[i].Sprite = it.itemIcon;
        }
    }

    public void Press(int index)
    {
        var inv = InventoryController.instance;
        if (!inv.Exists() || index >= shown.Count || !shown[index].Exists()) return;
        var it = shown[index];
        inv!.currItem = it;
        if (it.itemType == ItemType.Use) inv.UseItem();
        else if (it.itemType == ItemType.Weapon) inv.EquipWeapon(false);
        inv.currItem = null;
        Refresh();
    }

    /// <summary>Builds the list's buttons inside <paramref name="parent"/> and wires them to the panel.</summary>
    public static BagPanel Build(GameObject parent, Vector2 position)
    {
        var go = Node(parent, "Bag", TopLeft, position, new Vector2(780, (Slots / 2) * 64));
        var panel = go.AddComponent<BagPanel>();
        for (int i = 0; i < Slots; i++)
        {
            int col = i % 2, row = i / 2;
            var b = Button(go, "Slot" + i, "", TopLeft, new Vector2(col * 390, row * 64), new Vector2(380, 56), InputBinding.None, null, 24);
            var icon = Node(b.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
            var img = Image(icon, Color.White);
            var caption = b.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
            caption.Alignment = TextAlignment.MiddleLeft;
            var captionRect = caption.GetComponent<HudRect>()!;
            captionRect.Size -= new Vector2(60, 0);
            captionRect.AnchoredPosition = new Vector2(30, 0);
            b.GameObject.GetComponent<Image>()!.Color = new Color(0.16f, 0.17f, 0.19f, 0.92f);
            var slot = b.GameObject.AddComponent<BagSlot>();
            slot.panel = panel;
            slot.index = i;
            b.OnClick.AddListener(slot.Press);
            panel.slots.Add(b);
            panel.names.Add(caption);
            panel.icons.Add(img);
        }
        return panel;
    }
}

/// <summary>One entry button of the bag list.</summary>
public sealed class BagSlot : Behaviour
{
    public BagPanel? panel;
    public int index;
    public void Press() { if (panel.Exists()) panel!.Press(index); }
}
