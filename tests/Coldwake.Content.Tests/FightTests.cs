using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>The proving-ground fight played headless by a scripted player.</summary>
public class FightTests : ContentHost
{
    public FightTests() : base("English") { }

    [Fact]
    public void A_scripted_player_kills_three_zombies_with_the_pistol_and_reloads()
    {
        ProvingFight.Setup? setup = null;
        host.LoadScene("Fight", _ =>
        {
            Arena.Build(Vector3.Zero, 40f);
            setup = ProvingFight.Populate("Fight", new Vector3(0, 0.05f, -8), 0f,
                new[] { new Vector3(0, 0, 10), new Vector3(5, 0, 12), new Vector3(-5, 0, 12) },
                rifleAt: new Vector3(15, 0.5f, -15), healAt: new Vector3(-15, 0.5f, -15), crateAt: new Vector3(10, 0.45f, 0));
        });
        var (rig, zombies, _) = setup!;
        var wc = rig.Weapons;
        var player = rig.Player;
        var head = player.Transform.Find("Head")!;
        bool reloaded = false, firedOtherWeapon = false;
        int shots = 0;

        host.BeforeFrame += _ =>
        {
            // A turret of a player: it stands still and turns body and head towards the nearest zombie head.
            if (player.fpsController.Exists()) player.fpsController.Enabled = false;
            player.hp = player.maxHp; // the test is about shooting, not surviving
            reloaded |= wc.isReload;
            if (wc.currWeapon.Exists() && wc.currWeapon.weaponID != "pistol" && wc.isFire) firedOtherWeapon = true;
            var target = Nearest(zombies, player.Transform.Position);
            if (target == null) { Input.State.SetKey(Key.F, false); return; }
            var aimAt = target.GetComponentsInChildren<ZombiePart>(includeInactive: true).First(p => p.criticalPart).Transform.Position;
            var from = head.Position;
            var dir = Vector3.Normalize(aimAt - from);
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathEx.Rad2Deg;
            float pitch = -MathF.Asin(dir.Y) * MathEx.Rad2Deg;
            player.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
            head.LocalRotation = MathEx.FromEuler(pitch, 0, 0);
            var muzzle = wc.currWeapon.Exists() ? wc.currWeapon.bulletSpawnPoint : null;
            bool aimed = muzzle != null && MathEx.Angle(muzzle.Forward, Vector3.Normalize(aimAt - muzzle.Position)) < 2.5f;
            Input.State.SetKey(Key.F, aimed);
            if (aimed && wc.isFire) shots++;
        };

        bool allDead = host.StepUntil(() => zombies.All(z => !z.Exists()), maxFrames: 60 * 90);
        Assert.True(allDead, $"zombies left: {zombies.Count(z => z.Exists())}; clip {wc.currWeapon?.clipAmmo}, spare {wc.GetAmmoCount()}, jam {wc.isWeaponFreeze}, shots {shots}, " +
            string.Join("; ", zombies.Where(z => z.Exists()).Select(z => $"hp {z.hp} at {z.Transform.Position} moving {z.isMove}")));
        Assert.True(reloaded, "the pistol was never reloaded");
        Assert.False(firedOtherWeapon);
        Assert.Equal("pistol", wc.currWeapon!.weaponID);
    }

    [Fact]
    public void Keys_walk_the_player_into_a_hazard_where_it_dies_and_sees_the_death_screen_once()
    {
        ProvingFight.Setup? setup = null;
        host.LoadScene("Walk", _ =>
        {
            Arena.Build(Vector3.Zero, 40f);
            setup = ProvingFight.Populate("Walk", new Vector3(0, 0.05f, -10), 0f, Array.Empty<Vector3>(),
                rifleAt: new Vector3(15, 0.5f, 15), healAt: new Vector3(-15, 0.5f, 15), crateAt: new Vector3(15, 0.45f, 0));
            var hazard = new GameObject("Fire") { Layer = Layers.IgnoreRaycast };
            hazard.Transform.Position = new Vector3(0, 1f, -4);
            var zone = hazard.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(6, 2, 4);
            var burn = hazard.AddComponent<DamageZone>();
            burn.rate = 0.25f; burn.damagePower = 10f;
        });
        var player = setup!.Rig.Player;
        var screens = setup.Rig.Screens;
        host.Step(5); // everything started and the player standing on the floor
        float startZ = player.Transform.Position.Z;
        Input.State.SetKey(Key.W, true);
        host.StepSeconds(1f);
        float walked = player.Transform.Position.Z - startZ;
        Input.State.SetKey(Key.W, false); // stop in the fire
        Assert.InRange(walked, 4.5f, 6.5f); // W pushes the stick fully forward: a run
        host.StepUntil(() => player.isDead, maxFrames: 60 * 10);
        Assert.True(player.isDead);
        Assert.True(screens.deathScene!.ActiveSelf);
        Assert.Equal(0.001f, Time.TimeScale);
        Assert.True(player.damagePower > 0f);

        screens.CloseDeathScreen();
        host.Step(30); // half a second of the life loop, which sees the player still dead
        Assert.False(screens.deathScene.ActiveSelf); // still dead, but shown only once
    }

    [Fact]
    public void The_rifle_is_picked_up_with_the_use_key_equipped_from_the_inventory_screen_and_drawn_and_a_medkit_is_used_there()
    {
        ProvingFight.Setup? setup = null;
        host.LoadScene("Pickups", _ =>
        {
            Arena.Build(Vector3.Zero, 40f);
            setup = ProvingFight.Populate("Pickups", new Vector3(0, 0.05f, -10), 0f, Array.Empty<Vector3>(),
                rifleAt: new Vector3(0, 0.5f, -7), healAt: new Vector3(-3, 0.5f, -7), crateAt: new Vector3(15, 0.45f, 0));
        });
        var (rig, _, _) = setup!;
        var player = rig.Player;
        player.fpsController!.Enabled = false;
        host.StepSeconds(3.5f); // the pistol is drawn, the pickups lie on the floor
        Assert.Equal("pistol", rig.Weapons.currWeapon!.weaponID);

        var rifle = EngineObject.FindObjectsOfType<UsageObj>().Single(u => u.Name == "riflePickup");
        LookAt(player, rifle.Transform.Position);
        Assert.Same(rifle, UseController.instance!.targetItem);
        Tap(Key.E);
        Assert.Contains(rig.Inventory.items, i => i.itemID == "rifle");
        Assert.Null(rig.Inventory.secondWeapon);

        var heal = EngineObject.FindObjectsOfType<UsageObj>().Single(u => u.Name == "HealPickup");
        LookAt(player, heal.Transform.Position);
        Tap(Key.E);
        Assert.Equal(2, rig.Weapons.heals);

        // Equipped from the screen: the rifle goes to the free second slot.
        Tap(Key.Tab);
        var screen = InventoryUI.instance!;
        int rifleCell = rig.Inventory.items.FindIndex(i => i.itemID == "rifle");
        screen.allItems[rifleCell].GetComponent<Button>()!.Press();
        Tap(Key.Enter);
        Assert.Equal("rifle", rig.Inventory.secondWeapon!.itemID);
        Tap(Key.Tab);
        Assert.Equal(2, rig.Weapons.GetActiveWeapons());

        Tap(Key.Q); // the switch control's key
        host.StepSeconds(3.1f); // a whole switch (3 s: lowered, changed, raised) and a little more
        Assert.Equal("rifle", rig.Weapons.currWeapon!.weaponID);
        Assert.False(rig.Weapons.isChange);

        player.hp = 40f;
        rig.Screens.OpenInventory();
        host.Step();
        int medkit = rig.Inventory.items.FindIndex(i => i.itemID == "medkit");
        Assert.True(medkit >= 0);
        screen.allItems[medkit].GetComponent<Button>()!.Press();
        screen.useButton!.GetComponent<Button>()!.Press();
        host.Step(2); // the used kit goes at a frame's end; the healing over time has barely begun
        Assert.Equal(70f, player.hp, 0); // 30 at once, the rest over time
        Assert.DoesNotContain(rig.Inventory.items, i => i.Exists() && i.itemID == "medkit");
    }

    [Fact]
    public void Restart_on_the_death_screen_starts_the_level_again()
    {
        host.Runtime.Scenes.Register("Restart", _ =>
        {
            Arena.Build(Vector3.Zero, 30f);
            ProvingFight.Populate("Restart", new Vector3(0, 0.05f, 0), 0f, Array.Empty<Vector3>(),
                rifleAt: new Vector3(10, 0.5f, 10), healAt: new Vector3(-10, 0.5f, 10), crateAt: new Vector3(10, 0.45f, 0));
        });
        host.LoadScene("Restart");
        var first = PlayerController.instance!;
        host.Step(3); // started, the life loop past its first frame
        first.Damage(500f);
        host.Step(2); // the life loop sees the death and shows the screen
        Assert.True(GraphicSettingsUI.instance!.deathScene!.ActiveSelf);
        Assert.Equal(0.001f, Time.TimeScale);

        Input.State.SetKey(Key.Enter, true); // the restart button's key
        host.Step();
        Input.State.SetKey(Key.Enter, false);
        host.Step(2); // the new scene replaces the old one at a frame's end and starts in the next
        Assert.False(first.Exists());
        var again = PlayerController.instance!;
        Assert.True(again.Exists());
        Assert.Equal(again.maxHp, again.hp);
        Assert.False(again.isDead);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GraphicSettingsUI.instance!.deathScene!.ActiveSelf);
    }

    private static ZombieController? Nearest(List<ZombieController> zombies, Vector3 from)
    {
        ZombieController? best = null;
        float bestD = float.MaxValue;
        foreach (var z in zombies)
        {
            if (!z.Exists()) continue;
            float d = Vector3.Distance(z.Transform.Position, from);
            if (d < bestD) { bestD = d; best = z; }
        }
        return best;
    }
}
