/*
 * Takes FireAnomaly through its cycle: the player enters the trigger volume, the flame lights, its
 * ray burns him, and a shot or his absence puts it out. Scene builds the anomaly with its flame
 * parts switched off and the player out of reach, so each test starts the encounter itself by
 * warping him to z = 3. Most tests then step until damageZone is active and measure damage or time
 * from that frame.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests.Triggers;

public class FireAnomalyTests : ZoneFixture
{
    /// <summary>
    /// The template names matter, because Live counts the spawned copies by name prefix.
    /// </summary>
    private readonly GameObject lit = GameObject.CreateTemplate("lit");
    private readonly GameObject outFx = GameObject.CreateTemplate("out");

    /// <summary>An anomaly 1.3 above the origin, and the player three metres in front of it.</summary>
    private (FireAnomaly fire, PlayerController player) Scene(Vector3 spawnSize = default, float damage = 0.5f)
    {
        var root = new GameObject("anomaly") { Layer = Layers.IgnoreRaycast };
        root.Transform.Position = new Vector3(0, 1.3f, 0); // the flame is placed about the anomaly's own point
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(12, 4, 12);
        var f = root.AddComponent<FireAnomaly>();
        var zone = new GameObject("flame", root) { Tag = "Anomaly" };
        zone.AddComponent<SphereCollider>().Radius = 0.2f;
        zone.SetActive(false);
        var area = new GameObject("area", root);
        area.SetActive(false);
        var spawn = new GameObject("spawnBox", zone);
        // The collider is disabled and serves only as a measure of where the flame may appear.
        // With the default size of zero the flame stays at the anomaly's centre, which keeps the
        // ray the same in the other tests.
        var box = spawn.AddComponent<BoxCollider>();
        box.Size = spawnSize;
        box.Enabled = false;
        // The effect is not a child of the anomaly, so it has to be moved to the flame by code;
        // the first test compares the two positions.
        var flame = new GameObject("flameFx").AddComponent<ParticleSystem>();
        flame.PlayOnAwake = false;
        f.damageZone = zone; f.damageArea = area; f.spawnZone = box; f.flameEffect = flame;
        f.showEffect = lit; f.deathEffect = outFx; f.damage = damage;

        // The volume reaches 6 m from the anomaly, so at 20 m nothing is triggered until a test
        // warps the player.
        var p = Player(new Vector3(0, 0, 20));
        p.hpPos = new GameObject("hpPos", p.GameObject).Transform;
        // The aim point is as high above the floor as the anomaly, so the ray to it runs level at
        // 1.3.
        p.hpPos.LocalPosition = new Vector3(0, 1.3f, 0);
        host.Step(2);
        return (f, p);
    }

    [Fact]
    public void Entering_with_a_spent_delay_lights_the_flame_one_frame_later_inside_its_box()
    {
        var (f, p) = Scene(spawnSize: new Vector3(2, 0.4f, 2));
        p.GetComponent<CharacterController>()!.Warp(new Vector3(0, 0, 3));
        // Stops in the very frame the player is noticed, which makes the one-frame delay before
        // the flame visible.
        host.StepUntil(() => f.isTargetHere, maxFrames: 10);
        Assert.False(f.damageZone!.ActiveSelf);
        Assert.Same(p.hpPos, f.target);
        host.Step(1);
        Assert.True(f.damageZone.ActiveSelf);
        Assert.True(f.damageArea!.ActiveSelf);
        Assert.True(f.flameEffect!.IsPlaying);
        Assert.Equal(1, Live("lit"));
        var local = f.damageZone.Transform.LocalPosition;
        // The bounds are half the box size each way: 2 gives 1, and 0.4 gives 0.2.
        Assert.InRange(local.X, -1f, 1f);
        Assert.InRange(local.Y, -0.2f, 0.2f);
        Assert.InRange(local.Z, -1f, 1f);
        Assert.Equal(f.damageZone.Transform.Position, f.flameEffect.Transform.Position);
    }

    [Fact]
    public void The_ray_burns_the_player_every_frame_and_logs_what_it_hits()
    {
        var (f, p) = Scene(damage: 0.5f);
        var said = new List<string>();
        p.GetComponent<CharacterController>()!.Warp(new Vector3(0, 0, 3));
        host.StepUntil(() => f.damageZone!.ActiveSelf, maxFrames: 10);
        // Logging starts once the flame burns, so the list holds just the lines of the 60 measured
        // frames.
        Log.Enabled = true;
        Log.Written += (_, line) => said.Add(line);
        float before = p.hp;
        host.Step(60);
        // Damage is per frame and not per second: 60 frames at 0.5 take 30.
        Assert.Equal(30f, before - p.hp, 2);
        Assert.True(p.damagePower > 25f);
        Assert.Equal(60, said.Count(l => l == "Player"));
    }

    [Fact]
    public void A_wall_between_flame_and_player_takes_the_ray()
    {
        var (f, p) = Scene();
        var wall = new GameObject("wall") { Tag = "Untagged" };
        // Halfway between the flame at z = 0 and the player at z = 3. The wall is 3 high and spans
        // -0.2 to 2.8, so it covers the level ray.
        wall.Transform.Position = new Vector3(0, 1.3f, 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.2f);
        p.GetComponent<CharacterController>()!.Warp(new Vector3(0, 0, 3));
        host.StepUntil(() => f.damageZone!.ActiveSelf, maxFrames: 10);
        host.Step(30);
        // Thirty burning frames at 0.5 would have cost 15.
        Assert.Equal(100f, p.hp);
    }

    [Fact]
    public void A_shot_puts_the_flame_out_at_once_for_ten_seconds()
    {
        var (f, p) = Scene();
        p.GetComponent<CharacterController>()!.Warp(new Vector3(0, 0, 3));
        host.StepUntil(() => f.damageZone!.ActiveSelf, maxFrames: 10);
        f.Shoot();
        // No frame is stepped after Shoot, so the flame must go out inside the call.
        Assert.False(f.damageZone!.ActiveSelf);
        Assert.False(f.damageArea!.ActiveSelf);
        Assert.False(f.flameEffect!.IsPlaying);
        host.Step(1);
        Assert.Equal(1, Live("out"));
        // The player stays in the volume, so the flame relights by itself: still out after 9.8 s,
        // back once ten seconds have passed.
        host.StepSeconds(9.8f);
        Assert.False(f.damageZone.ActiveSelf);
        host.StepSeconds(0.4f);
        Assert.True(f.damageZone.ActiveSelf);
    }

    [Fact]
    public void The_flame_outlasts_a_short_absence_and_dies_five_seconds_after_the_player_left()
    {
        var (f, p) = Scene();
        var cc = p.GetComponent<CharacterController>()!;
        cc.Warp(new Vector3(0, 0, 3));
        host.StepUntil(() => f.damageZone!.ActiveSelf, maxFrames: 10);
        cc.Warp(new Vector3(0, 0, 20));
        host.StepSeconds(4f);
        cc.Warp(new Vector3(0, 0, 3));
        // Six seconds after the first exit the flame still burns, so coming back has to cancel the
        // countdown that exit began.
        host.StepSeconds(2f);
        Assert.True(f.damageZone!.ActiveSelf);
        cc.Warp(new Vector3(0, 0, 20));
        // The countdown starts anew at this exit: burning at 4.8 s, out by 5.2 s.
        host.StepSeconds(4.8f);
        Assert.True(f.damageZone.ActiveSelf);
        host.StepSeconds(0.4f);
        Assert.False(f.damageZone.ActiveSelf);
        Assert.Equal(1, Live("out"));
    }
}
