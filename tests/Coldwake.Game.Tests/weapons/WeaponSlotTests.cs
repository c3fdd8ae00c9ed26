using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests;

/// <summary>The weapon in hand when the slots change under it, and draws that overlap.</summary>
public class WeaponSlotTests : GameTestBase
{
    private readonly Item ammo = ItemTemplate("rounds", count: 50);
    private readonly Weapon pistol, rifle, shotgun;
    private readonly WeaponRig rig;

    public WeaponSlotTests()
    {
        pistol = MakeWeapon("pistol", ammo, clip: 7, active: false);
        rifle = MakeWeapon("rifle", ammo, clip: 30, clipMax: 30, active: false);
        shotgun = MakeWeapon("shotgun", ammo, clip: 6, clipMax: 6, active: false);
        rig = MakeRig();
        rig.inv.allWeapons.AddRange(new[] { pistol, rifle, shotgun });
        host.Step();
    }

    private void Equip(string id, bool isMain)
    {
        rig.inv.AddItem(WeaponItemTemplate(id));
        rig.inv.currItem = rig.inv.items.LastOrDefault(i => i.itemID == id);
        if (rig.inv.currItem != null) rig.inv.EquipWeapon(isMain);
    }

    [Fact]
    public void A_weapon_taken_into_a_full_main_slot_is_the_one_in_hand()
    {
        Equip("pistol", isMain: true);        // first weapon: drawn
        host.StepSeconds(3.1f);
        Equip("rifle", isMain: true);         // main taken, second free: goes second
        host.StepSeconds(3.1f);
        Assert.Same(pistol, rig.wc.currWeapon);
        rig.inv.AddItem(ammo);

        Equip("shotgun", isMain: true);       // both taken: the pistol goes back into the bag
        Assert.Equal("shotgun", rig.inv.mainWeapon!.itemID);
        Assert.False(pistol.isActive);
        host.StepSeconds(3.1f);

        Assert.Same(shotgun, rig.wc.currWeapon);
        Assert.True(shotgun.wpHands!.ActiveSelf);
        Assert.False(pistol.wpHands!.ActiveSelf);
        Assert.False(rig.wc.isChange);
        Assert.Equal("6", rig.clipLabel.Text);
        rig.wc.StartFire();
        Assert.Equal(5, shotgun.clipAmmo);
        Assert.Equal(7, pistol.clipAmmo);
    }

    [Fact]
    public void A_second_draw_keeps_the_controller_busy_until_it_ends()
    {
        Equip("pistol", isMain: true);        // a draw of 3 s starts
        host.StepSeconds(1.5f);
        rig.inv.currItem = rig.inv.mainWeapon;
        rig.inv.UnEquipWeapon(true);
        Equip("rifle", isMain: true);         // another draw, 1.5 s into the first
        Assert.True(rig.wc.isChange);
        host.StepSeconds(1.6f);               // where the first draw would have ended
        Assert.True(rig.wc.isChange);
        rig.wc.StartFire();
        Assert.Equal(30, rifle.clipAmmo);     // refused while the draw runs
        host.StepSeconds(1.5f);
        Assert.False(rig.wc.isChange);
        Assert.Same(rifle, rig.wc.currWeapon);
        rig.wc.StartFire();
        Assert.Equal(29, rifle.clipAmmo);
    }
}
