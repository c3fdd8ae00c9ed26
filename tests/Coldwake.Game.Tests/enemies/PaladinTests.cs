/*
 * Checks the paladin, whose controller sits on a body below a root object: teleports and death act
 * on the root, while turning to the target acts on the body. Its attacks and teleports are driven
 * by countdown fields, which Paladin sets far off so that a test can zero just the one it studies.
 * A test usually runs one frame to let the controller start, queues random draws with Rng.Force,
 * then runs the frame that uses them. The shield is separate: it depends on health and on the list
 * of living defence spheres.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Enemies;

public class PaladinTests : EnemyTestBase
{
    private readonly GameObject teleportFx = GameObject.CreateTemplate("teleportFx");
    private readonly GameObject castFx = GameObject.CreateTemplate("castFx");

    /// <summary>
    /// One bullet per use (dubBullet is 1) lets a test count uses by counting shots.
    /// </summary>
    private SimpleWeapon Gun(GameObject body, string name)
    {
        var w = new GameObject(name, body).AddComponent<SimpleWeapon>();
        w.bulletSpawnPoint = w.Transform;
        w.bulletPrefab = bullet;
        w.caseAmmo = w.caseMax = 5;
        w.dubBullet = 1;
        w.fireRate = 0.5f;
        w.reloadPause = 1f;
        return w;
    }

    /// <summary>A paladin body under its root at the origin, its timers far off unless a test sets them.</summary>
    private PaladinController Paladin(float hp = 200f, int spheres = 2)
    {
        var root = new GameObject("paladin") { Tag = "Enemy", Layer = EnemyLayer };
        var body = new GameObject("body", root);
        // The body stays inactive while its fields are filled and is switched on last, so the
        // controller does not start with half of them unset.
        body.SetActive(false);
        var p = body.AddComponent<PaladinController>();
        p.animator = AnimatorOn(body, c =>
        {
            c.AddBool("IsMoving"); c.AddFloat("X"); c.AddFloat("Z");
            foreach (var n in new[] { "Idle", "ShieldCast", "Attack0", "Attack1" }) c.BaseLayer.AddState(n);
        });
        p.target = new GameObject("target").Transform;
        p.target.Position = new Vector3(0, 0, 20);
        p.hp = hp; p.hpMax = 200f;
        p.attackReload = p.moveReload = p.teleportReload = 1000f;
        // The two reloads differ so that the value left in attackReload tells which weapon was
        // used: 2 for the main, 3 for the second.
        p.mainReload = 2f; p.secondReload = 3f;
        p.mainWeapon = Gun(body, "main");
        p.secondWeapon = Gun(body, "second");
        p.forceField = new GameObject("field", root);
        p.forceField.SetActive(false);
        p.activateShieldEffect = castFx;
        p.teleportEffect = teleportFx;
        p.deathParticle = death;
        p.teleportRate = 10f;
        for (int i = 0; i < spheres; i++)
        {
            var s = new GameObject("guard" + i);
            // Left asleep, because waking the spheres is part of what the shield cast must do.
            s.SetActive(false);
            p.defenceSpheres.Add(s.AddComponent<SphereEnemy>());
        }
        for (int i = 0; i < 3; i++)
        {
            var point = new GameObject("point" + i).Transform;
            point.Position = new Vector3(10 * (i + 1), 0, 0);
            p.addTargets.Add(point);
        }
        body.SetActive(true);
        return p;
    }

    /// <summary>
    /// Half of the maximum of 200 is included: 100 casts and 100.1 does not.
    /// </summary>
    public static TheoryData<float, bool> ShieldRows => new() { { 100f, true }, { 100.1f, false }, { 40f, true } };

    [Theory]
    [MemberData(nameof(ShieldRows))]
    public void At_half_health_the_shield_is_cast_on_the_next_frame(float hp, bool casts)
    {
        var p = Paladin(hp);
        host.Step();
        Assert.Equal(1, CountLive("death")); // its arrival burst
        host.Step();
        Assert.Equal(casts, p.shieldActivated);
        Assert.Equal(casts, p.isAttack);
    }

    [Fact]
    public void The_cast_wakes_the_spheres_and_the_field_drops_only_after_the_last_sphere_dies_and_never_comes_back()
    {
        var p = Paladin(hp: 90f);
        var player = PlayerAt(new Vector3(0, 0, 30));
        host.Step(2);
        // The field rises between 1.1 s and 1.25 s after the two opening frames, so the cast has a
        // delay that a hit can fall into.
        host.StepSeconds(1.1f);
        Assert.False(p.forceField!.ActiveSelf);
        host.StepSeconds(0.15f);
        Assert.True(p.forceField.ActiveSelf);
        Assert.Equal(1, CountLive("castFx"));
        Assert.All(p.defenceSpheres, s => Assert.True(s.GameObject.ActiveSelf));
        host.Step();
        // A started sphere takes the player when there is one.
        Assert.All(p.defenceSpheres, s => Assert.Same(player.Transform, s.target));

        // Copied first because the paladin removes dead spheres from its own list, which would
        // shift the indexes used below.
        var spheres = p.defenceSpheres.ToList();
        EngineObject.Destroy(spheres[0].GameObject);
        host.Step(3);
        Assert.True(p.forceField.ActiveSelf);
        Assert.Single(p.defenceSpheres);
        EngineObject.Destroy(spheres[1].GameObject);
        host.Step(3);
        Assert.False(p.forceField.ActiveSelf);

        // Health is still under half here, so a cast that could repeat would show up as a second
        // castFx.
        p.hp = 10f;
        host.StepSeconds(3f);
        Assert.False(p.forceField.ActiveSelf);
        Assert.Equal(1, CountLive("castFx"));
    }

    /// <summary>
    /// The draw is added to the rate of 10: -5 gives 5, half the rate, and 40 gives 50, five times
    /// it.
    /// </summary>
    public static TheoryData<double, float> TeleportRows => new() { { -5.0, 5f }, { 40.0, 50f }, { 0.0, 10f } };

    [Theory]
    [MemberData(nameof(TeleportRows))]
    public void Teleports_come_between_half_and_five_times_the_rate_apart_and_land_on_a_point(double draw, float next)
    {
        var p = Paladin();
        p.teleportReload = 0f;
        host.Step();
        // The first draw sets the next delay and the second picks the point: index 2 is the one at
        // x 30. They are queued after the first frame so they meet the teleport itself.
        Rng.Force(draw, 2);
        host.Step();
        Assert.Equal(next, p.teleportReload, 3);
        Assert.True(p.isTeleport);
        Assert.Equal(new Vector3(30, 0, 0), p.Transform.Parent!.Position);
        host.Step(2);
        Assert.False(p.isTeleport);
        Assert.Equal(2, CountLive("teleportFx"));
    }

    [Fact]
    public void A_weapon_use_stops_the_paladin_plays_the_state_and_shoots_the_target_after_the_lead_in()
    {
        var p = Paladin();
        var agent = p.Transform.Parent!.GameObject.AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        p.navMeshAgent = agent;
        p.attackReload = 0f;
        host.Step();
        Rng.Force(20); // 20 is not above 60: the main weapon
        host.Step();
        Assert.Equal(2f, p.attackReload, 2);
        Assert.True(p.isAttack);
        // While attacking, the agent is slowed to 0.01 rather than to zero, and its earlier speed
        // of 3 must come back at the end.
        Assert.Equal(0.01f, agent.Speed);
        host.Step();
        Assert.True(p.animator!.IsInState(0, "Attack0"));
        // The shot leaves between 0.45 s and 0.55 s after the state begins, so the animation gets
        // a lead-in of about half a second.
        host.StepSeconds(0.45f);
        Assert.Equal(0, Shots());
        host.StepSeconds(0.1f);
        Assert.Equal(1, Shots());
        Assert.Equal(p.target!.Position, p.mainWeapon!.lastTargetPos);
        host.StepSeconds(0.85f);
        Assert.False(p.isAttack);
        Assert.Equal(3f, agent.Speed);
    }

    [Fact]
    public void A_weapon_use_with_a_reloading_gun_ends_at_once_and_is_tried_again_a_second_later()
    {
        var p = Paladin();
        p.mainWeapon!.isReloading = true;
        // Keeps the main gun reloading for the whole test, so the retry can succeed only through
        // the second weapon.
        p.mainWeapon.reloadingTime = 100f;
        p.attackReload = 0f;
        host.Step();
        Rng.Force(0);
        host.Step();
        Assert.False(p.isAttack);
        // A failed use costs 1 s instead of the weapon's own reload of 2 s.
        Assert.Equal(1f, p.attackReload, 2);
        host.StepSeconds(0.95f);
        Assert.InRange(p.attackReload, 0.001f, 0.1f);
        Rng.Force(99); // the second weapon this time
        host.StepSeconds(0.1f);
        Assert.True(p.isAttack);
        // The countdown restarts from 3 and has already lost the few frames left in the 0.1 s
        // step.
        Assert.InRange(p.attackReload, 2.8f, 3f);
    }

    [Fact]
    public void A_hit_zone_hit_hurts_the_paladin_through_its_field_wakes_nothing_and_kills_the_root()
    {
        var p = Paladin(hp: 30f);
        var zone = new GameObject("zone", p.GameObject) { Tag = "EnemyPart" }.AddComponent<ZombiePart>();
        zone.zombie = p.GameObject;
        zone.enemyType = ZombiePart.EnemyType.Paladin;
        host.Step();
        p.forceField!.SetActive(true);
        Rng.Force(0.0);
        zone.Damage(10f);
        Assert.Equal(20f, p.hp);
        zone.criticalPart = true;
        Rng.Force(0.0);
        // The critical 10 counts double and takes the remaining 20, where the plain one took 30 to
        // 20.
        zone.Damage(10f);
        host.Step();
        Assert.False(p.Transform.Parent.Exists());
        // One burst comes from the paladin's arrival and the other from its death.
        Assert.Equal(2, CountLive("death"));
    }

    [Fact]
    public void The_body_turns_to_face_the_target_and_feeds_the_walk_blend()
    {
        var p = Paladin();
        p.target!.Position = new Vector3(20, 0, 0);
        host.Step(2);
        Assert.True(MathEx.Angle(p.Transform.Forward, Vector3.UnitX) < 0.5f);
        Assert.Equal(Vector3.Zero, p.Transform.LocalPosition);
        // Turned 90 degrees from the root: the blend is the root's forward less the body's.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 1), p.moveBlend) < 1e-4f, p.moveBlend.ToString());
        // The root still faces +Z and the body +X, so the blend is (0, 0, 1) less (1, 0, 0).
        Assert.Equal(-1f, p.animator!.GetFloat("X"), 3);
        // Now the target is only about 3 degrees off the root's forward. The two directions nearly
        // cancel, and the blend becomes plain forward walking instead of a vector close to zero.
        p.target.Position = new Vector3(1, 0, 20);
        host.Step();
        Assert.Equal(new Vector3(0, 0, 1), p.moveBlend);
    }
}
