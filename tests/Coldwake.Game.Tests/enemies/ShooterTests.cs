/*
 * Checks the enemies that shoot: how they notice the player, when they begin to attack and how
 * their shots are spaced. The builders Soldier, Elder and Sphere return configured enemies, and a
 * test starts one with StartMove or by switching its object on. From there sight searches, aim
 * delays and magazine steps run on separate timers, so the expected times are sums of those waits
 * plus a frame or two. ShotTimes runs the host for a given span and returns when bullets appeared
 * in it. Some tests skip the search and set isAttack and lastTargetPos by hand to study the firing
 * alone.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Enemies;

/// <summary>The soldier, the elder and the sphere: sight rays, aim points, magazines and bursts.</summary>
public class ShooterTests : EnemyTestBase
{
    private SoldierController Soldier(float fireRate = 0.3f, int ammo = 3, float reloadPause = 1f, bool stay = false)
    {
        var go = EnemyRoot("soldier", Vector3.Zero, out var eye, out var muzzle);
        var s = go.AddComponent<SoldierController>();
        s.animator = AnimatorOn(go, c =>
        {
            c.AddFloat("Speed"); c.AddBool("Aiming"); c.AddTrigger("Attack");
            c.BaseLayer.AddState("Idle");
            // This becomes animator layer 1, the index the flinch test reads; Empty is its resting
            // state.
            var hurt = c.AddLayer("Hurt");
            hurt.AddState("Empty");
            foreach (var n in new[] { "Damage", "Damage1", "Damage2", "Damage3" }) hurt.AddState(n);
        });
        s.navMeshAgent = go.AddComponent<NavMeshAgent>();
        // Differs from the soldier's own speed of 1.8, so a test can tell whether the controller
        // has written to the agent.
        s.navMeshAgent.Speed = 2.5f;
        s.lookPos = eye;
        s.bulletSpawnPoint = muzzle;
        s.bulletPrefab = bullet;
        s.speed = 1.8f;
        s.hp = 50f;
        s.fireRate = fireRate;
        s.caseAmmo = s.caseMax = ammo;
        s.reloadPause = reloadPause;
        s.bulletForce = 100f;
        s.isStay = stay;
        s.deathParticle = death;
        return s;
    }

    /// <summary>
    /// For the elder, reloadPause is the gap between the shots of one burst. For the soldier it is
    /// the wait before an empty magazine is refilled.
    /// </summary>
    private ElderController Elder(int caseMax = 5, float reloadPause = 0.2f, float fireRate = 1f)
    {
        var go = EnemyRoot("elder", Vector3.Zero, out var eye, out var muzzle);
        var e = go.AddComponent<ElderController>();
        e.animator = AnimatorOn(go, c => { c.AddBool("isAttack"); c.BaseLayer.AddState("Idle"); });
        e.navMeshAgent = go.AddComponent<NavMeshAgent>();
        e.navMeshAgent.Speed = 1.5f;
        e.lookPos = eye;
        e.bulletSpawnPoint = muzzle;
        e.bulletPrefab = bullet;
        e.speed = 1.5f;
        e.hp = 100f;
        e.caseAmmo = e.caseMax = caseMax;
        e.reloadPause = reloadPause;
        e.fireRate = fireRate;
        e.deathParticle = death;
        return e;
    }

    public static TheoryData<string, bool> SightRows => new()
    {
        // what stands between the soldier and the player → it aims
        { "nothing", true },
        { "a wall", false },
        { "a wall with a gap", true },
        { "an enemy", true },
        { "a trigger volume", true },
    };

    [Theory]
    [MemberData(nameof(SightRows))]
    public void A_soldier_aims_when_its_ray_reaches_the_player(string between, bool aims)
    {
        var player = PlayerAt(new Vector3(0, 0, 10));
        switch (between)
        {
            case "a wall": Wall(new Vector3(0, 1.5f, 5), new Vector3(6, 3, 0.3f)); break;
            case "a wall with a gap":
                // The two slabs cover x -3.5 to -0.5 and 0.5 to 3.5, leaving a gap 1 wide through
                // which the central ray passes.
                Wall(new Vector3(-2f, 1.5f, 5), new Vector3(3, 3, 0.3f));
                Wall(new Vector3(2f, 1.5f, 5), new Vector3(3, 3, 0.3f));
                break;
            case "an enemy": Wall(new Vector3(0, 1f, 5), new Vector3(1, 2, 1), EnemyLayer); break;
            // The volume fills the way like a wall, but being a trigger it must not stop the sight
            // ray.
            case "a trigger volume": Wall(new Vector3(0, 1.5f, 5), new Vector3(6, 3, 3)).GetComponent<BoxCollider>()!.IsTrigger = true; break;
        }
        var s = Soldier();
        host.Step();
        s.StartMove();
        Assert.Equal(1.8f, s.animator!.GetFloat("Speed"));
        host.StepSeconds(0.5f);

        Assert.Equal(aims, s.animator.GetBool("Aiming"));
        Assert.Equal(aims, s.isAttack);
        Assert.Equal(aims ? 0f : 1.8f, s.navMeshAgent!.Speed); // giving up sets the walking speed
        if (aims) Assert.Equal(new Vector3(0, 1.6f, 10), s.lastTargetPos);
        // The target is set even when the ray is blocked: knowing whom to hunt does not depend on
        // seeing them.
        Assert.Same(player.Transform, s.target);
    }

    [Fact]
    public void A_soldier_fires_its_magazine_a_period_apart_then_refills_after_its_pause()
    {
        PlayerAt(new Vector3(0, 0, 10));
        var s = Soldier(fireRate: 0.3f, ammo: 3, reloadPause: 1f);
        host.Step();
        s.StartMove();
        // Seen at 0.1, attacking from 0.35: the magazine step at 0.3 finds it not yet attacking.
        var times = ShotTimes(3.0f);
        // Shots fall near 0.6, 0.9 and 1.2 s, then near 2.8 s after the refill. A fifth would come
        // at about 3.1 s, outside the 3 s window.
        Assert.Equal(4, times.Count);
        Assert.InRange(times[0], 0.58f, 0.66f);
        // Waits end on frame boundaries (0.01 s here): allow a frame or two per wait.
        Assert.InRange(times[1] - times[0], 0.29f, 0.33f);
        Assert.InRange(times[2] - times[1], 0.29f, 0.33f);
        // The long gap is one period after the last round, the 1 s pause, and another period
        // before the next magazine step: 1.6 s in all.
        Assert.InRange(times[3] - times[2], 2 * 0.3f + 1f - 0.02f, 2 * 0.3f + 1f + 0.06f);
    }

    [Fact]
    public void A_soldier_that_loses_sight_keeps_firing_for_a_second_of_frames_then_walks_on()
    {
        var player = PlayerAt(new Vector3(0, 0, 10));
        var s = Soldier();
        host.Step();
        s.StartMove();
        host.StepSeconds(0.5f);
        Assert.True(s.isAttack);
        Wall(new Vector3(0, 1.5f, 5), new Vector3(6, 3, 0.3f));
        // Each 0.1 s search lowers the grace by one frame's 0.01 s: a hundred searches.
        host.StepSeconds(5f);
        // About fifty searches have run, so roughly half of the grace is left; 8 s more takes the
        // count well past a hundred.
        Assert.True(s.isAttack);
        host.StepSeconds(8f);
        Assert.False(s.isAttack);
        Assert.False(s.animator!.GetBool("Aiming"));
        Assert.Equal(1.8f, s.navMeshAgent!.Speed);
        Assert.Equal(1.8f, s.animator.GetFloat("Speed"));
        Assert.Same(player.Transform, s.target);
    }

    [Fact]
    public void A_standing_soldier_never_walks()
    {
        PlayerAt(new Vector3(0, 0, 10));
        var wall = Wall(new Vector3(0, 1.5f, 5), new Vector3(6, 3, 0.3f));
        var s = Soldier(stay: true);
        host.Step();
        s.StartMove();
        host.StepSeconds(0.3f);
        Assert.Equal(0f, s.navMeshAgent!.Speed);
        Assert.Equal(0f, s.animator!.GetFloat("Speed"));
        // Longer than the ten seconds a full grace lasts, so a soldier that could return to
        // walking would have done so.
        host.StepSeconds(12f);
        Assert.Equal(0f, s.navMeshAgent.Speed);
    }

    [Fact]
    public void Each_surviving_hit_on_a_soldier_plays_one_of_three_flinches_and_the_last_kills_it()
    {
        var s = Soldier();
        host.Step();
        for (int draw = 1; draw <= 3; draw++)
        {
            // The draw is the number in the state name, so 1 to 3 reach the numbered flinches and
            // the plain Damage state is not picked.
            Rng.Force(draw);
            s.Damage(false, 10f);
            host.Step();
            Assert.True(s.animator!.IsInState(1, "Damage" + draw));
        }
        // Three hits have left 20 of the 50 health; a critical 10 counts double and takes it to
        // zero.
        s.Damage(true, 10f);
        host.Step();
        Assert.False(s.Exists());
        Assert.Equal(1, CountLive("death"));
    }

    [Fact]
    public void The_elder_aims_a_second_after_seeing_even_if_the_player_stepped_away_and_stores_that_point()
    {
        var player = PlayerAt(new Vector3(0, 0, 10));
        var e = Elder();
        host.Step();
        e.StartMove();
        Assert.Same(player.Transform, e.target);
        host.StepSeconds(0.15f); // seen at 0.1
        player.Transform.Position = new Vector3(8, 0, 10);
        // The wall spans x 1 to 5, and the line to the player's new place crosses z 5 at x 4, so
        // sight really is cut.
        Wall(new Vector3(3, 1.5f, 5), new Vector3(4, 3, 0.3f)); // and now out of sight
        host.StepSeconds(0.9f);
        Assert.False(e.animator!.GetBool("isAttack"));
        host.StepSeconds(0.1f); // the aim step at 1.1
        Assert.True(e.animator.GetBool("isAttack"));
        Assert.Equal(0f, e.navMeshAgent!.Speed);
        // The aim point is taken when the aim step runs, not when the player was first seen: x is
        // 8, not 0.
        Assert.Equal(new Vector3(8, 1.6f, 10), e.lastTargetPos);
        Assert.False(e.isAttack);
        host.StepSeconds(0.3f);
        Assert.True(e.isAttack);

        // The stored point does not follow the player, and the elder turns to it on the level.
        player.Transform.Position = new Vector3(-6, 0, 10);
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(8, 1.6f, 10), e.lastTargetPos);
        // The stored point is at head height, yet the elder must not tilt up or down towards it.
        Assert.Equal(0f, e.Transform.EulerAngles.X, 3);
        Assert.True(MathEx.Angle(e.Transform.Forward, Vector3.Normalize(new Vector3(8, 0, 10))) < 0.5f);
    }

    [Fact]
    public void An_elder_burst_fires_its_magazine_a_pause_apart_then_ignores_requests_while_reloading()
    {
        var e = Elder(caseMax: 5, reloadPause: 0.2f, fireRate: 1f);
        var muzzles = new[] { new GameObject("m1", e.GameObject).Transform, new GameObject("m2", e.GameObject).Transform };
        e.additionalBulletPos.AddRange(muzzles);
        host.Step();
        // Puts the elder in the attacking state directly, so no search or aim delay mixes with the
        // burst timing.
        e.isAttack = true;
        e.lastTargetPos = new Vector3(0, 1.6f, 10);

        // The first draw, 1, picks the muzzle, so the bullets start from muzzles[1].
        Rng.Force(1, 0, 0);
        e.Shoot();
        // A whole burst costs one from caseAmmo, although it fires as many bullets as caseMax.
        Assert.Equal(4, e.caseAmmo);
        Assert.Same(muzzles[1], e.bulletSpawnPoint);
        var times = ShotTimes(1.05f);
        Assert.Equal(4, times.Count); // plus the first, fired at once
        // The first shot left before the measuring began, so the other four come at 0.2, 0.4, 0.6
        // and 0.8 s.
        Assert.InRange(times[^1], 0.79f, 0.86f);
        Assert.True(e.isReloading);
        e.Shoot();
        host.StepSeconds(0.5f);
        Assert.Equal(5, Shots());
        Assert.Equal(4, e.caseAmmo);
        host.StepSeconds(0.6f);
        Assert.False(e.isReloading);
        e.isAttack = false;
        e.Shoot();
        host.Step();
        Assert.Equal(5, Shots());
        // A request made while not attacking fires nothing but still takes one from caseAmmo, from
        // 4 to 3. The request refused during the reload took none.
        Assert.Equal(3, e.caseAmmo);
    }

    [Fact]
    public void A_critical_hit_of_fifty_kills_an_elder_of_a_hundred()
    {
        var e = Elder();
        // Critical damage doubles to 100, the elder's full health.
        e.Damage(true, 50f);
        host.Step();
        Assert.False(e.Exists());
        Assert.Equal(1, CountLive("death"));
    }

    [Fact]
    public void The_elder_attack_hook_fires_when_switched_on_and_on_its_event()
    {
        var e = Elder(caseMax: 1);
        var hookGo = new GameObject("hook", e.GameObject);
        // The hook is built on an inactive object so that the later switch-on is the event that
        // fires the first shot.
        hookGo.SetActive(false);
        var hook = hookGo.AddComponent<ElderAttack>();
        hook.controller = e;
        host.Step();
        e.isAttack = true;
        hookGo.SetActive(true);
        host.Step();
        Assert.Equal(1, Shots());
        // Lets the elder finish reloading, since a request made before that would be ignored.
        host.StepSeconds(1.3f);
        hook.Shoot();
        host.Step();
        Assert.Equal(2, Shots());
    }

    private SphereEnemy Sphere(Vector3 at, bool headless = false)
    {
        var go = new GameObject("sphere") { Layer = EnemyLayer };
        go.Transform.Position = at;
        // Stays off until the test enables it, so the sphere begins its search with the player
        // already in place.
        go.SetActive(false);
        var s = go.AddComponent<SphereEnemy>();
        s.bulletSpawnPoint = new GameObject("muzzle", go).Transform;
        s.bulletPrefab = bullet;
        s.fireRate = 0.5f;
        s.caseAmmo = s.caseMax = 10;
        s.dubBullet = 3;
        s.reloadPause = 0.1f;
        s.bulletForce = 100f;
        go.AddComponent<SphereCollider>().Radius = 0.4f;
        return s;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sphere_aims_at_the_player_head_or_at_a_target_without_children_and_fires_bursts(bool childless)
    {
        var player = PlayerAt(new Vector3(0, 0, 10));
        var s = Sphere(new Vector3(0, 1.5f, 0));
        // Removed at once, not at the end of the frame, so the sphere never sees the head and must
        // aim at the target's own position.
        if (childless) EngineObject.DestroyImmediate(player.Transform.GetChild(0).GameObject);
        host.Step();
        s.GameObject.SetActive(true);
        host.Step();
        Assert.Same(player.Transform, s.target);
        host.StepSeconds(1.3f);
        Assert.False(s.isAttack);
        host.StepSeconds(0.15f);
        Assert.True(s.isAttack);
        Assert.Equal(childless ? new Vector3(0, 0, 10) : new Vector3(0, 1.6f, 10), s.lastTargetPos);
        // The next magazine step (every 0.5 s from the start) fires a burst of three, a pause apart, then it cools down.
        var times = ShotTimes(0.45f);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 0.09f, 0.12f);
        Assert.True(s.isReloading);
        // As with the elder, the burst of three takes only one from caseAmmo.
        Assert.Equal(9, s.caseAmmo);
    }

    [Fact]
    public void A_soldier_bullet_that_reaches_the_player_hurts_it_by_the_bullet_power()
    {
        var spark = GameObject.CreateTemplate("spark");
        var round = GameObject.CreateTemplate("round");
        round.Layer = EnemyKit.BulletLayer;
        round.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.12f);
        var body = round.AddComponent<Rigidbody>();
        // At 100 m/s the round moves 1 m in a 0.01 s frame, far more than its own length, so
        // without continuous collision it could pass through the player.
        body.UseGravity = false; body.Mass = 0.01f; body.Continuous = true;
        var b = round.AddComponent<BulletScript>();
        b.destroyAfter = 3f; b.destroyOnImpact = true; b.isEnemyBullet = true; b.damagePower = 8f;
        b.metalImpactPrefabs = new[] { spark };
        var player = PlayerAt(new Vector3(0, 0, 10));
        var s = Soldier(fireRate: 0.3f);
        s.bulletPrefab = round;
        // No spread, so the round flies straight at the aim point.
        s.fireError = 0f;
        host.Step();
        s.StartMove();
        // The hit comes at about 0.7 s. Stopping at 0.75 s stays ahead of the second shot, near
        // 0.9 s, so health loses the bullet's 8 just once.
        host.StepSeconds(0.75f); // the first shot leaves at about 0.6 and flies 10 m at 100 m/s
        Assert.Equal(92f, player.hp);
    }
}
