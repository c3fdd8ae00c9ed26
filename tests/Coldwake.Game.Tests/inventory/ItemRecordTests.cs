/*
 * Checks that instantiating a template gives the copy its own Item and WeaponInfo values, while
 * its prefab and icon fields still refer to the very objects the template holds.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Inventory;

public class ItemRecordTests
{
    [Fact]
    public void A_copy_of_an_item_template_carries_its_own_counts_and_shares_prefab_and_icon()
    {
        using var host = new HeadlessHost();
        var pickup = GameObject.CreateTemplate("riflePickup");
        var icon = new Sprite(new Texture(4, 4), "rifleIcon");
        var template = GameObject.CreateTemplate("rifle");
        var item = template.AddComponent<Item>();
        item.itemType = ItemType.Weapon;
        item.itemID = "rifle";
        item.count = 1;
        item.itemPrefab = pickup;
        item.itemIcon = icon;
        var stats = template.AddComponent<WeaponInfo>();
        stats.lifeCount = 87.9f;

        var copy = EngineObject.Instantiate(template);
        var copyItem = copy.GetComponent<Item>()!;
        var copyStats = copy.GetComponent<WeaponInfo>()!;
        // The writes come after the cloning, so a component shared by both would show up below as
        // 5 and 40 where the template should still read 1 and 87.9.
        copyItem.count = 5;
        copyStats.lifeCount = 40f;

        Assert.Equal(1, item.count);
        Assert.Equal(87.9f, stats.lifeCount);
        Assert.Equal("rifle", copyItem.itemID);
        Assert.Same(pickup, copyItem.itemPrefab);
        Assert.Same(icon, copyItem.itemIcon);
    }
}
