/*
 * Tries out the rifle yard in a headless host: the weapon and its display, targets, barrels,
 * grenades, teleport pads, the rain shelter and the dark patch. The constructor loads the scene,
 * takes the player and gun from it and lets five seconds pass before a test begins. Shooting tests
 * set aimAt, step two frames so the hook can turn the player, and only then press fire. The tests
 * about places warp the CharacterController and step frames until the yard has reacted.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Encounters;

/// <summary>The rifle test yard as it ships, tried headless by a scripted player.</summary>
public class RangeTests : ContentHost
{
    private readonly PlayerController player;
    private readonly AutomaticGunScript gun;
    private Vector3? aimAt;

    public RangeTests() : base("English")
    {
        host.LoadScene(RangeYard.SceneName);
        player = PlayerController.instance!;
        gun = player.weapon!;
        // With a null mark this still keeps the player's own controller off, but leaves the
        // rotation as it was.
        host.BeforeFrame += _ => Turret.Hold(player, aimAt);
        host.StepSeconds(5f); // drawn and shown off
    }

    /// <summary>
    /// The button keeps its state until the next call, so a test that starts firing also has to
    /// release it.
    /// </summary>
    private void Fire(bool held) => Input.State.SetMouseButton(MouseButton.Left, held);

    [Fact]
    public void The_yard_shows_the_rifle_with_its_controls_and_the_weapon_controller_stays_empty_handed()
    {
        Assert.True(player.isWeaponActive);
        Assert.True(player.hands!.ActiveSelf);
        Assert.All(player.weaponUIs, ui => Assert.True(ui.ActiveInHierarchy));
        Assert.Equal("Idle", gun.anim!.GetCurrentStateInfo(0).Name);
        Assert.Equal("AK-74", gun.currentWeaponText!.Text);
        // The yard's rifle hangs on the player's weapon field, so the weapon controller has no
        // current weapon even though the hands are shown.
        Assert.False(WeaponController.instance!.currWeapon.Exists());
        // Compared with the yard's own position tables, so adding a target there does not break
        // the test.
        Assert.Equal(RangeYard.TargetsAt.Length, EngineObject.FindObjectsOfType<ShootingTarget>().Count);
        Assert.Equal(RangeYard.BarrelsAt.Length, EngineObject.FindObjectsOfType<ExplosiveBarrel>().Count);
    }

    [Fact]
    public void Holding_fire_at_a_target_knocks_it_down_and_empties_the_magazine_into_an_automatic_reload()
    {
        var target = EngineObject.FindObjectsOfType<ShootingTarget>().OrderBy(t => Vector3.Distance(t.Transform.Position, player.Transform.Position)).First();
        aimAt = target.Transform.Position;
        host.Step(2);
        Fire(true);
        Assert.True(host.StepUntil(() => target.isHit, maxFrames: 60));
        Assert.True(gun.currentAmmo < 30);
        host.StepUntil(() => gun.currentAmmo == 0, maxFrames: 60 * 5);
        // Released before the reload is over, so no round leaves the new magazine and the count
        // can be checked as exactly 30.
        Fire(false);
        Assert.True(host.StepUntil(() => gun.isReloading, maxFrames: 60));
        host.StepSeconds(3f);
        Assert.Equal(30, gun.currentAmmo);
        Assert.Equal(60, gun.allAmmo);
        Assert.Equal("60", gun.allAmmoCountUI!.Text);
    }

    [Fact]
    public void A_shot_barrel_explodes_and_its_blast_hurts_a_player_near_it()
    {
        // The yard must hold at least two barrels: this one is shot, and index 0 is looked up
        // after it is gone.
        var barrel = EngineObject.FindObjectsOfType<ExplosiveBarrel>()[1];
        var at = barrel.Transform.Position;
        aimAt = at + new Vector3(0, 0.45f, 0);
        host.Step(2);
        Fire(true);
        Assert.True(host.StepUntil(() => !barrel.Exists(), maxFrames: 120));
        Fire(false);
        host.Step(1);
        Assert.NotNull(EngineObject.FindObjectOfType<AreaDamage>());
        // Counted before the second barrel goes off, so one blast must have left exactly one
        // active mark.
        int scorched = 0;
        host.Scene.Walk(o => { if (o.Name == "Scorch" && o.ActiveSelf) scorched++; });
        Assert.Equal(1, scorched); // the barrel leaves its mark behind

        // A second barrel, with the player standing beside it.
        var other = EngineObject.FindObjectsOfType<ExplosiveBarrel>()[0];
        aimAt = null;
        // Offsets of 1.5 on x and z put the player about 2.1 from the barrel, where the full blast
        // damage is expected.
        player.GetComponent<CharacterController>()!.Warp(other.Transform.Position + new Vector3(1.5f, 0, -1.5f));
        host.StepSeconds(1f);
        // Read after the warp has settled, so the difference below holds only what the second
        // blast does.
        float hp = player.hp;
        // Setting the flag sets the barrel off without a shot, so the player need not aim or fire
        // at close range.
        other.isExplode = true;
        host.Step(5);
        Assert.Equal(hp - Explosives.BlastDamage, player.hp, 1);
    }

    [Fact]
    public void A_thrown_grenade_flies_out_and_goes_off_on_its_fuse()
    {
        // The mark differs from the player's position only in height and Z, so the throw goes
        // along +Z and its flight can be judged by Z alone.
        aimAt = player.Transform.Position + new Vector3(0, 1.65f, 10);
        host.Step(2);
        Input.State.SetKey(Key.G, true);
        // One frame with the key down, then up, makes a single press; the grenade may take up to
        // 40 more frames to appear.
        host.Step(1);
        Input.State.SetKey(Key.G, false);
        Assert.True(host.StepUntil(() => EngineObject.FindObjectOfType<DelayExplosion>() != null, maxFrames: 40));
        var grenade = EngineObject.FindObjectOfType<DelayExplosion>()!;
        var from = grenade.Transform.Position;
        host.StepSeconds(0.5f);
        Assert.True(grenade.Transform.Position.Z > from.Z + 2f);
        Assert.True(host.StepUntil(() => !grenade.Exists(), maxFrames: 60 * 3));
        host.Step(1);
        Assert.NotNull(EngineObject.FindObjectOfType<AreaDamage>());
    }

    [Fact]
    public void A_teleport_pad_sends_the_player_beside_the_other_pad_and_not_back()
    {
        var body = player.GetComponent<CharacterController>()!;
        body.Warp(RangeYard.TeleportNear);
        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(player.Transform.Position, RangeYard.TeleportFar) < 2.5f, $"at {player.Transform.Position}");
        // Two more seconds on the far side give that pad time to send the player back if it took
        // the arrival for a new entry.
        host.StepSeconds(2f);
        Assert.True(Vector3.Distance(player.Transform.Position, RangeYard.TeleportFar) < 2.5f, "bounced back");
    }

    [Fact]
    public void Under_the_shelter_the_rain_quietens_and_it_comes_back_outside()
    {
        var rain = player.rainSound!;
        var body = player.GetComponent<CharacterController>()!;
        body.Warp(RangeYard.ShelterAt);
        host.StepSeconds(1f);
        // Quiet means below 0.2 and outside means at least 0.5, so the gap between the limits
        // makes the two states distinct.
        Assert.True(rain.Volume < 0.2f, $"rain at {rain.Volume}");
        body.Warp(RangeYard.PlayerStart);
        host.StepSeconds(1f);
        Assert.True(rain.Volume >= 0.5f);
    }

    [Fact]
    public void Walking_into_the_dark_patch_shows_its_watchers_and_leaving_hides_them()
    {
        var camera = Camera.Main!;
        // Checked first, so that seeing the layer later is proof of a change made by the zone.
        Assert.False(camera.SeesLayer(Kit.DarkZoneLayer));
        var body = player.GetComponent<CharacterController>()!;
        body.Warp(RangeYard.DarkZoneAt);
        host.Step(3);
        Assert.True(camera.SeesLayer(Kit.DarkZoneLayer));
        Assert.True(player.darkZoneEffect!.ActiveSelf);
        Assert.True(player.fpsController!.IsDarkZone);
        body.Warp(RangeYard.PlayerStart);
        host.Step(3);
        Assert.False(camera.SeesLayer(Kit.DarkZoneLayer));
        Assert.False(player.fpsController.IsDarkZone);
    }
}
