/*
 * Checks the close-range attackers: the wolf, the zombie and an animator hook that strikes when
 * its state is entered. Wolf and Zombie build an enemy with fixed health and a target; the tests
 * then call Attack and Damage directly, or let the host run frames until a timed search acts.
 * Results are read from the player's health, the animator flags and the count of live effect
 * copies. Destruction shows only after a further frame, so the host is stepped before asking
 * whether a killed enemy still exists.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Enemies;

public class MeleeTests : EnemyTestBase
{
    private WolfController Wolf(Vector3 at, Transform? target, float hp = 40f)
    {
        var go = EnemyRoot("wolf", at, out _, out _);
        var w = go.AddComponent<WolfController>();
        w.animator = AnimatorOn(go, c => { c.AddBool("isMove"); c.AddBool("isAttack"); c.BaseLayer.AddState("Idle"); });
        w.target = target;
        w.hp = hp;
        w.deathParticle = death;
        return w;
    }

    private ZombieController Zombie(Vector3 at, Transform target)
    {
        var go = EnemyRoot("zombie", at, out _, out _);
        var z = go.AddComponent<ZombieController>();
        z.target = target;
        z.hp = 30f;
        z.blinkChance = 0f;
        return z;
    }

    public static TheoryData<string, float> BlowRows => new()
    {
        // what stands between a zombie and the player 2.4 away → damage the blow deals
        { "nothing", 10f },
        { "a wall", 0f },
        { "another enemy", 10f },
    };

    [Theory]
    [MemberData(nameof(BlowRows))]
    public void A_zombie_blow_lands_only_when_nothing_solid_stands_between(string between, float damage)
    {
        var player = PlayerAt(new Vector3(0, 0, 2.4f));
        var z = Zombie(Vector3.Zero, player.Transform);
        if (between == "a wall") Wall(new Vector3(0, 1.5f, 1.2f), new Vector3(4, 3, 0.2f));
        // A body on the enemy layer stands where the wall would and the blow still lands, so
        // blocking depends on the layer, not merely on having a collider.
        if (between == "another enemy") Wall(new Vector3(0, 1f, 1.2f), new Vector3(0.6f, 2, 0.6f), EnemyLayer);
        host.Step();

        z.Attack();

        Assert.Equal(100f - damage, player.hp);
    }

    [Fact]
    public void An_enemy_killed_in_the_frame_of_its_attack_deals_no_blow()
    {
        var player = PlayerAt(new Vector3(0, 0, 1f));
        var z = Zombie(Vector3.Zero, player.Transform);
        var w = Wolf(new Vector3(1, 0, 0), player.Transform, hp: 10f);
        host.Step();

        // The critical 20 kills a zombie with 30 health because critical hits cost more than their
        // face value; the wolf's 10 drops to exactly zero. Both objects outlive the call until the
        // frame ends, so Attack can still reach them and must do nothing.
        z.Damage(true, 20f);
        w.Damage(false, 10f);
        z.Attack();
        w.Attack();

        Assert.Equal(100f, player.hp);
        host.Step();
        Assert.False(z.Exists() || w.Exists());
    }

    /// <summary>
    /// The limit is strict: 1.249 bites and 1.25 does not.
    /// </summary>
    public static TheoryData<float, bool> BiteRows => new()
    {
        { 1.2f, true },
        { 1.249f, true },
        { 1.25f, false },
        { 4f, false },
    };

    [Theory]
    [MemberData(nameof(BiteRows))]
    public void A_wolf_bites_below_one_and_a_quarter_on_its_half_second_search(float distance, bool attacking)
    {
        var target = new GameObject("prey").Transform;
        target.Position = new Vector3(0, 0, distance);
        var w = Wolf(Vector3.Zero, target);
        // The repeated call must leave the wolf moving; a toggle would turn isMove off again.
        w.StartMove();
        w.StartMove();
        Assert.True(w.isMove);
        Assert.True(w.animator!.GetBool("isMove"));
        // Stops short of the half-second search; the next 0.1 s carries the clock to 0.55 and past
        // it.
        host.StepSeconds(0.45f);
        Assert.False(w.animator.GetBool("isAttack"));
        host.StepSeconds(0.1f);
        Assert.Equal(attacking, w.animator.GetBool("isAttack"));
    }

    [Fact]
    public void A_wolf_woken_without_a_target_does_not_take_the_player()
    {
        PlayerAt(new Vector3(0, 0, 1));
        var w = Wolf(Vector3.Zero, null);
        w.StartMove();
        host.StepSeconds(1.1f);
        Assert.Null(w.target);
        Assert.False(w.animator!.GetBool("isAttack"));
    }

    [Fact]
    public void A_wolf_bites_for_ten_and_dies_uncounted_at_zero()
    {
        var level = new GameObject("level").AddComponent<GameController>();
        var player = PlayerAt(new Vector3(0, 0, 1));
        var w = Wolf(Vector3.Zero, player.Transform, hp: 30f);
        host.Step();
        w.Attack();
        Assert.Equal(90f, player.hp);

        // Critical damage doubles, taking 30 to 10; the plain 10 that follows lands exactly on
        // zero, which counts as death.
        w.Damage(true, 10f);
        Assert.Equal(10f, w.hp);
        host.Step();
        Assert.True(w.Exists());
        w.Damage(false, 10f);
        host.Step();
        Assert.False(w.Exists());
        Assert.Equal(1, CountLive("death"));
        Assert.Empty(level.zombies);
    }

    [Fact]
    public void The_attack_state_hook_strikes_on_every_entry_wherever_the_player_is_but_not_through_walls()
    {
        var fx = GameObject.CreateTemplate("slash");
        var player = PlayerAt(new Vector3(0, 0, 15));
        var go = EnemyRoot("brute", Vector3.Zero, out _, out _);
        var animator = AnimatorOn(go, c =>
        {
            c.BaseLayer.AddState("Idle");
            c.BaseLayer.AddState("Swing").AddHook(new Attack { enemyDamage = 15, attackEffect = fx });
        });
        host.Step();

        for (int i = 1; i <= 2; i++)
        {
            // Playing the state from time zero restarts it even when it is already current, and
            // that counts as a new entry: health goes 100, 85, 70.
            animator.Play("Swing", 0, 0f);
            host.Step();
            Assert.Equal(100f - 15f * i, player.hp);
        }
        Assert.Equal(2, CountLive("slash"));
        Assert.Equal(player.Transform.Position, host.Scene.FindByName("slash")!.Transform.Position);

        Wall(new Vector3(0, 1.5f, 7), new Vector3(4, 3, 0.2f));
        // Passing through Idle makes the third swing an entry from another state, so the wall is
        // what keeps health at 70.
        animator.Play("Idle", 0, 0f);
        host.Step();
        animator.Play("Swing", 0, 0f);
        host.Step();
        Assert.Equal(70f, player.hp);
    }
}
