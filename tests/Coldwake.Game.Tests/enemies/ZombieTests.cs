/*
 * Drives the zombie controller and its hit zones frame by frame in a simulated host and checks
 * what each hit, search and blink leaves behind. Zombie() builds a dormant enemy at the origin
 * with its target at a chosen distance; the tests then damage it directly or through its
 * ZombiePart, and step the host for results that need a frame or a search period to appear.
 * RecordingEnemy takes the controller's place where only the routing and rolled power of a hit
 * zone matter. Random outcomes are pinned with Rng.Force, which has to come before the call that
 * draws.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Enemies;

/// <summary>Stands in for the controller of any enemy kind and records what its hit zones hand it.</summary>
public sealed class RecordingEnemy : Behaviour, IEnemy
{
    /// <summary>
    /// The part compares this with its own enemyType; when the two differ, nothing is recorded and
    /// nothing is woken.
    /// </summary>
    public ZombiePart.EnemyType kind;
    /// <summary>
    /// A part calls StartMove only while this is false, so StartMove has to set it, or starts would
    /// grow with every hit.
    /// </summary>
    public bool moving;
    /// <summary>
    /// Holds the power exactly as the part handed it over. The critical mark travels beside it, and
    /// doubling is left to the controller.
    /// </summary>
    public List<(bool crit, float power)> hits = new();
    public int starts;

    /// <summary>
    /// The interface is implemented explicitly, so these members answer only through an IEnemy
    /// reference, while the tests read the public fields directly.
    /// </summary>
    ZombiePart.EnemyType IEnemy.Kind => kind;
    bool IEnemy.IsMoving => moving;
    void IEnemy.StartMove() { starts++; moving = true; }
    void IEnemy.Damage(bool isCritical, float damagePower) => hits.Add((isCritical, damagePower));
}

public class ZombieTests : GameTestBase
{
    /// <summary>
    /// Spawned copies keep the template's name, so the tests find and count them by these three
    /// strings.
    /// </summary>
    private readonly GameObject death = GameObject.CreateTemplate("zombieDeath");
    private readonly GameObject blinkOut = GameObject.CreateTemplate("blinkOut");
    private readonly GameObject blinkIn = GameObject.CreateTemplate("blinkIn");
    private readonly Transform target;

    // The zombie's clock, in scaled seconds (frames here are 0.01 s): the search looks for its
    // target every SearchPeriod; a blink dashes for BlinkDash. Steps stop Margin short of a due
    // moment, then cross it with 2 × Margin.
    private const float SearchPeriod = 0.5f, BlinkDash = 1f;
    /// <summary>
    /// Five frames of 0.01 s, wide enough that summed float rounding cannot push a check across the
    /// due moment.
    /// </summary>
    private const float Margin = 0.05f;
    // Percent draws: the lowest blinks whenever a blink may happen, the highest never at the default chance.
    private const int LowestDraw = 0, HighestDraw = 99;

    public ZombieTests()
    {
        host.FrameStep = 0.01f;
        // Field initializers run before the base constructor, so this live object is made here,
        // once the base class has finished its own setup.
        target = new GameObject("target").Transform;
    }

    private static AnimatorController Controller()
    {
        // Only the parameters and states that the tests read or play. Hurt is added after the base
        // layer and so has index 1, the number used in IsInState(1, "Damage") and Play("Empty",
        // 1).
        var c = new AnimatorController("zombie");
        c.AddBool("isMove");
        c.AddBool("isAttack");
        c.BaseLayer.AddState("Idle");
        var hurt = c.AddLayer("Hurt");
        hurt.AddState("Empty");
        hurt.AddState("Damage");
        return c;
    }

    /// <summary>A dormant zombie at the origin with a body and one hit zone, after <paramref name="distance"/> from its target.</summary>
    private ZombieController Zombie(float distance = 10f, float hp = 100f, bool agent = false)
    {
        // The zombie stands at the origin, so placing the target on the Z axis makes the distance
        // between them equal to the argument.
        target.Position = new Vector3(0, 0, distance);
        var go = new GameObject("zombie") { Tag = "Enemy" };
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        var z = go.AddComponent<ZombieController>();
        z.animator = animator;
        z.hp = hp;
        z.target = target;
        z.deathParticle = death;
        z.startTeleportEffect = blinkOut;
        z.endTeleportEffect = blinkIn;
        var anchor = new GameObject("anchor", go);
        // The 1.2 offset lets a test tell an effect spawned at the anchor from one spawned at the
        // zombie's feet.
        anchor.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        z.particleAncor = anchor.Transform;
        new GameObject("body", go);
        var zone = new GameObject("torso", go) { Tag = "EnemyPart" };
        var part = zone.AddComponent<ZombiePart>();
        // The part reaches its controller through this object, not through its own parent, so it
        // has to be set even though the zone is a child of the zombie.
        part.zombie = go;
        if (agent)
        {
            z.navMeshAgent = go.AddComponent<NavMeshAgent>();
            // Differs from the speeds a blink sets (15, 0 and 0.1), so each change can be seen.
            z.navMeshAgent.Speed = 2f;
        }
        return z;
    }

    private static bool Attacking(ZombieController z) => z.animator!.GetBool("isAttack");

    /// <summary>
    /// StartMove searches at once, before any frame runs, and that first search both picks the
    /// player and sets the destination. Calling it twice must add one routine only, since a second
    /// would steer the same zombie on its own clock.
    /// </summary>
    [Fact]
    public void Waking_starts_one_search_that_takes_the_player_and_steers_every_half_second()
    {
        var player = MakePlayer();
        var z = Zombie(agent: true);
        // Without a preset target, the assertion on z.target shows that the search found the
        // player by itself.
        z.target = null;
        host.Step();
        int routines = host.Runtime.Routines.Count;

        z.StartMove();
        z.StartMove();

        Assert.Equal(routines + 1, host.Runtime.Routines.Count);
        Assert.True(z.isMove);
        Assert.True(z.animator!.GetBool("isMove"));
        Assert.Same(player.Transform, z.target);
        Assert.Equal(player.Transform.Position, z.navMeshAgent!.Destination);

        // Moving the player between two searches separates them: at 0.45 s the agent still heads
        // for the old place, at 0.55 s for the new one.
        player.Transform.Position = new Vector3(7, 0, 1);
        host.StepSeconds(SearchPeriod - Margin);
        Assert.NotEqual(player.Transform.Position, z.navMeshAgent.Destination);
        host.StepSeconds(2 * Margin);
        Assert.Equal(player.Transform.Position, z.navMeshAgent.Destination);
    }

    /// <summary>
    /// The limit is strict: 2.99 attacks and 3.0 does not. A blink only stops the search from
    /// raising the flag or changing it within reach; at 3.0 the flag falls even while blinking, as
    /// the last row shows.
    /// </summary>
    public static TheoryData<float, bool, bool, bool> AttackRows => new()
    {
        // distance, blinking, "isAttack" before → after
        { 3.0f, false, true, false },
        { 2.99f, false, false, true },
        { 12f, false, true, false },
        { 2.99f, true, false, false },
        { 2.99f, true, true, true },
        { 3.0f, true, true, false },
    };

    [Theory]
    [MemberData(nameof(AttackRows))]
    public void The_attack_flag_rises_below_three_and_a_blink_holds_it(float distance, bool blinking, bool before, bool after)
    {
        var z = Zombie(distance);
        z.StartMove();
        // The search made by StartMove is already over here, so the values set below stay
        // untouched until the next search, which is the one being measured.
        host.Step();
        z.isBlink = blinking;
        z.animator!.SetBool("isAttack", before);
        host.StepSeconds(SearchPeriod - Margin);
        Assert.Equal(before, Attacking(z));
        host.StepSeconds(2 * Margin);
        Assert.Equal(after, Attacking(z));
    }

    /// <summary>
    /// A critical hit takes twice the power and health is not clamped: 30 - 2 × 20 = -10. Reaching
    /// exactly 0 counts as death.
    /// </summary>
    public static TheoryData<float, bool, float, float, bool> DamageRows => new()
    {
        // hp, critical, power → hp after, dead
        { 30f, true, 20f, -10f, true },
        { 30f, false, 30f, 0f, true },
        { 30f, false, 10f, 20f, false },
        { 30f, true, 10f, 10f, false },
    };

    [Theory]
    [MemberData(nameof(DamageRows))]
    public void Damage_doubles_on_critical_hits_and_kills_at_zero(float hp, bool critical, float power, float left, bool dead)
    {
        var level = new GameObject("level").AddComponent<GameController>();
        var z = Zombie(hp: hp);
        // A second zombie in the level's list shows that a death removes the dead one and not its
        // neighbour.
        var other = Zombie();
        level.zombies.AddRange(new[] { z, other });
        Rng.Force(HighestDraw); // a non-critical hit rolls for a blink: not this time
        z.Damage(critical, power);

        Assert.Equal(left, z.hp);
        // A critical hit never draws for a blink, so the forced value is still waiting. A body hit
        // uses it up, even the one that kills (30 power against 30 hp).
        Assert.Equal(critical ? 1 : 0, Rng.ForcedRemaining);
        Assert.False(z.isBlink);
        Assert.Equal(dead ? new[] { other } : new[] { z, other }, level.zombies);
        // This is null for a surviving zombie, so the lookup sees spawned copies and not the
        // template itself.
        var fx = host.Scene.FindByName("zombieDeath");
        Assert.Equal(dead, fx != null);
        if (fx != null) Assert.Equal((new Vector3(0, 1.2f, 0), Quaternion.Identity), (fx.Transform.Position, fx.Transform.Rotation));
        // Removal of the zombie and the flinch state are both checked after one more frame.
        host.Step();
        Assert.Equal(dead, !z.Exists());
        if (!dead) Assert.True(z.animator!.IsInState(1, "Damage"));
    }

    [Fact]
    public void A_death_without_a_level_controller_still_spawns_the_effect_and_removes_the_zombie()
    {
        var z = Zombie(hp: 5f);
        // The critical 5 counts as 10 against 5 hp, and no GameController exists to be told of the
        // death.
        z.Damage(true, 5f);
        host.Step();
        Assert.False(z.Exists());
        Assert.Equal(1, CountLive("zombieDeath"));
    }

    /// <summary>
    /// A draw has to be below the chance of 15, so 14 blinks and 15 does not. The distance has to
    /// exceed 5: at exactly 5.0 even the lowest draw is refused.
    /// </summary>
    public static TheoryData<float, int, bool> BlinkRows => new()
    {
        // distance to the target, blink draw → blinks (chance 15)
        { 10f, 14, true },
        { 10f, 15, false },
        { 5.0f, 0, false },
        { 5.01f, 0, true },
    };

    [Theory]
    [MemberData(nameof(BlinkRows))]
    public void A_body_hit_may_start_a_blink_only_beyond_five(float distance, int draw, bool blinks)
    {
        var z = Zombie(distance);
        Rng.Force(draw);
        z.Damage(false, 1f);
        Assert.Equal(blinks, z.isBlink);
        Assert.Equal(blinks ? 1 : 0, CountLive("blinkOut"));
    }

    /// <summary>
    /// Follows one blink from the hit to the crawl. The agent's speed marks the phases: 15 during
    /// the dash, 0 in the frame where the dash ends, 0.1 from the next frame on. The blink flag and
    /// the hidden children are released only in that last step, one frame after the end effect
    /// appears.
    /// </summary>
    [Fact]
    public void A_blink_hides_the_body_dashes_for_a_second_and_leaves_the_agent_at_a_crawl()
    {
        var z = Zombie(distance: 20f, agent: true);
        z.StartMove();
        host.Step();
        // Taken before the hit, while the children are still active; the same list is used later
        // to check that each one comes back.
        var children = z.Transform.Children.Select(c => c.GameObject).ToList();
        Rng.Force(LowestDraw); // the body hit blinks
        z.Damage(false, 10f);

        Assert.True(z.isBlink);
        Assert.Equal(90f, z.hp);
        Assert.Equal(15f, z.navMeshAgent!.Speed);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(Vector3.Zero, host.Scene.FindByName("blinkOut")!.Transform.Position);

        // Immune while blinking: no health lost, no flinch.
        host.Step();
        z.animator!.Play("Empty", 1); // the hit that started the blink flinched
        // The blink has switched the hit zone off, so the lookup must include inactive objects.
        // The call checks that immunity holds on the path through a part as well as on a direct
        // hit.
        z.GetComponentInChildren<ZombiePart>(includeInactive: true)!.Damage(10f);
        z.Damage(true, 50f);
        Assert.Equal(90f, z.hp);
        Assert.False(z.animator!.IsInState(1, "Damage"));

        // Timeline from the hit: the dash runs to BlinkDash, the next frame ends the blink.
        host.StepSeconds(BlinkDash - Margin);
        Assert.Equal(15f, z.navMeshAgent.Speed);
        host.StepSeconds(Margin);
        Assert.Equal(0f, z.navMeshAgent.Speed);
        Assert.Equal(1, CountLive("blinkIn"));
        Assert.True(z.isBlink);
        host.Step();
        Assert.Equal(0.1f, z.navMeshAgent.Speed);
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        Assert.False(z.isBlink);
        host.StepSeconds(3f); // the crawl has no end of its own
        Assert.Equal(0.1f, z.navMeshAgent.Speed);
    }

    /// <summary>
    /// Attack takes 10 from the player only if the player is the current target; aimed at another
    /// transform, it leaves the player's health alone.
    /// </summary>
    [Fact]
    public void The_attack_hook_hurts_the_player_it_is_after_by_ten()
    {
        var player = MakePlayer(hp: 100);
        var z = Zombie();
        z.target = player.Transform;
        z.Attack();
        Assert.Equal(90f, player.hp);
        z.target = target;
        z.Attack();
        Assert.Equal(90f, player.hp);
    }

    /// <summary>
    /// The draw is an offset added to the power, from minus half to plus half of it: 10 - 5 = 5 and
    /// 10 + 5 = 15. On a critical part the controller then doubles the result: 2 × 15 = 30.
    /// </summary>
    [Theory]
    [InlineData(-5.0, false, 5f)]
    [InlineData(5.0, false, 15f)]
    [InlineData(5.0, true, 30f)]
    public void A_hit_zone_rolls_half_to_one_and_a_half_times_the_power(double draw, bool critical, float lost)
    {
        var z = Zombie(hp: 100f);
        // The one forced draw is used up by the part's roll. With a chance of 0, the controller's
        // own unforced draw cannot start a blink.
        z.blinkChance = 0f;
        var part = z.GetComponentInChildren<ZombiePart>()!;
        part.criticalPart = critical;
        Rng.Force(draw);
        part.Damage(10f);
        Assert.Equal(100f - lost, z.hp);
        // The zombie was dormant, so it was the hit through the part that woke it.
        Assert.True(z.isMove);
    }

    [Fact]
    public void Rolled_damage_stays_within_its_bounds_and_keeps_the_critical_mark()
    {
        var enemy = new GameObject("wolf").AddComponent<RecordingEnemy>();
        enemy.kind = ZombiePart.EnemyType.Wolf;
        var part = new GameObject("leg", enemy.GameObject).AddComponent<ZombiePart>();
        part.enemyType = ZombiePart.EnemyType.Wolf;
        part.zombie = enemy.GameObject;
        part.criticalPart = true;
        for (int i = 0; i < 500; i++) part.Damage(10f);
        Assert.Equal(500, enemy.hits.Count);
        Assert.All(enemy.hits, h => { Assert.True(h.crit); Assert.InRange(h.power, 5f, 15f); });
        // Checks that the rolls spread over the range and do not sit at one value. With even
        // draws, the odds that 500 of them all miss the lowest tenth are 0.9 to the power of 500,
        // practically none.
        Assert.True(enemy.hits.Min(h => h.power) < 6f && enemy.hits.Max(h => h.power) > 14f);
        Assert.Equal(1, enemy.starts); // woken by the first hit only
    }

    /// <summary>
    /// A part acts only when its own kind equals the controller's. A Paladin takes the damage
    /// without being woken by the part, unlike the other three kinds.
    /// </summary>
    public static TheoryData<ZombiePart.EnemyType, ZombiePart.EnemyType, bool, bool> RouteRows => new()
    {
        // controller kind, the part's kind → damaged, woken
        { ZombiePart.EnemyType.Wolf, ZombiePart.EnemyType.Wolf, true, true },
        { ZombiePart.EnemyType.Soldier, ZombiePart.EnemyType.Soldier, true, true },
        { ZombiePart.EnemyType.Elder, ZombiePart.EnemyType.Elder, true, true },
        { ZombiePart.EnemyType.Paladin, ZombiePart.EnemyType.Paladin, true, false },
        { ZombiePart.EnemyType.Wolf, ZombiePart.EnemyType.Soldier, false, false },
        { ZombiePart.EnemyType.Paladin, (ZombiePart.EnemyType)7, false, false },
    };

    [Theory]
    [MemberData(nameof(RouteRows))]
    public void A_hit_zone_routes_to_the_controller_of_its_kind(ZombiePart.EnemyType controllerKind, ZombiePart.EnemyType partKind, bool damaged, bool woken)
    {
        var enemy = new GameObject("enemy").AddComponent<RecordingEnemy>();
        enemy.kind = controllerKind;
        var part = new GameObject("part", enemy.GameObject).AddComponent<ZombiePart>();
        part.enemyType = partKind;
        part.zombie = enemy.GameObject;
        part.Damage(20f);
        Assert.Equal(damaged ? 1 : 0, enemy.hits.Count);
        Assert.Equal(woken ? 1 : 0, enemy.starts);
    }

    /// <summary>
    /// Death of a part spawns the effect at the part's own position and deactivates the part.
    /// </summary>
    [Fact]
    public void Death_of_a_part_leaves_its_effect_and_hides_the_part()
    {
        var z = Zombie();
        var part = z.GetComponentInChildren<ZombiePart>()!;
        part.partDestroyFx = GameObject.CreateTemplate("gore");
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        part.Death();
        Assert.False(part.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), host.Scene.FindByName("gore")!.Transform.Position);
    }

    /// <summary>
    /// The zombie object outlives the killing hit until the frame ends, so further hits can still
    /// reach it. They must not report the death again, which would take the second list entry or
    /// spawn a second effect.
    /// </summary>
    [Fact]
    public void Hits_after_the_killing_one_in_the_same_frame_report_no_second_death()
    {
        var level = new GameObject("level").AddComponent<GameController>();
        var z = Zombie(hp: 10f);
        // A blink started by the first hit would make the second one bounce off, and the test
        // would then pass without testing the repeat.
        z.blinkChance = 0f;
        level.zombies.Add(z);
        level.zombies.Add(z); // a second entry would be removed by a second report
        host.Step();
        z.Damage(false, 20f);
        z.Damage(false, 20f); // another pellet of the same shot
        Assert.Single(level.zombies);
        host.Step();
        Assert.False(z.Exists());
        // Selects by the default tag and then by name, which counts the live death effects.
        Assert.Single(GameObject.FindGameObjectsWithTag("Untagged"), g => g.Name == death.Name);
    }
}
