/*
 * Checks what an ActivateTrigger does when it fires, mostly by calling Activate directly and
 * reading what it returns, and in the last test by moving bodies into its volume. The constructor
 * sets up an armed player and a spawn point, Trigger builds a zone aimed at that point, and the
 * prefab helpers supply the templates that get copied. A trigger is spent by switching its own
 * object off, so a test that needs to fire again builds a new one.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Coldwake.Game.Tests.Triggers;

namespace Coldwake.Game.Tests.Encounters;

public class ActivateTriggerTests : ZoneFixture
{
    private readonly InventoryController inventory;
    private readonly PlayerController player;
    private readonly GameObject point;

    public ActivateTriggerTests()
    {
        inventory = new GameObject("inventory").AddComponent<InventoryController>();
        // A trigger fired while both weapon slots are empty spends itself without spawning, so the
        // player is armed here for the spawn tests.
        inventory.mainWeapon = CombatKit.WeaponItemTemplate("Pistol");
        player = Player(new Vector3(0, 0, -20));
        point = new GameObject("point");
        point.Transform.Position = new Vector3(5, 0, 7);
    }

    /// <summary>
    /// A null target falls back to the shared point. A test that wants a trigger with no target has
    /// to clear targetObject after this call.
    /// </summary>
    private ActivateTrigger Trigger(ActivateTrigger.TriggerType type, GameObject? prefab = null, GameObject? effect = null, bool isZombie = false, GameObject? target = null)
    {
        var t = Zone<ActivateTrigger>(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        t.triggerType = type;
        t.targetObject = target ?? point;
        t.spawnPrefab = prefab;
        t.spawnEffect = effect;
        t.isZombie = isZombie;
        return t;
    }

    private static GameObject ZombiePrefab()
    {
        var go = GameObject.CreateTemplate("zombie");
        go.AddComponent<ZombieController>().hp = 10f;
        return go;
    }

    /// <summary>
    /// Any kind other than Wolf gets a soldier's controller.
    /// </summary>
    private static GameObject EnemyPrefab(ZombiePart.EnemyType kind)
    {
        var go = GameObject.CreateTemplate("enemy");
        if (kind == ZombiePart.EnemyType.Wolf) go.AddComponent<WolfController>().hp = 10f;
        else go.AddComponent<SoldierController>().hp = 10f;
        return go;
    }

    /// <summary>
    /// Looks up the shared base type, so wolves and soldiers are read the same way. The controller
    /// has to sit on the root of the copy.
    /// </summary>
    private static EnemyController Controller(GameObject go) => go.GetComponent<EnemyController>()!;

    [Fact]
    public void Spawn_triggers_switch_the_spawner_on_and_each_shortens_its_period_by_fifteen()
    {
        // The level is not handed to the triggers; they reach it by themselves, so it has to exist
        // before Activate is called.
        var level = new GameObject("level").AddComponent<GameController>();
        level.zombieRate = 20f;
        var a = Trigger(ActivateTrigger.TriggerType.Spawn);
        var b = Trigger(ActivateTrigger.TriggerType.Spawn);
        Assert.Null(a.Activate());
        Assert.True(level.isStartSpawning);
        // The period goes 20 - 15 = 5, and the second trigger takes it to 5 - 15 = -10, with no
        // stop at zero.
        Assert.Equal(5f, level.zombieRate);
        b.Activate();
        Assert.Equal(-10f, level.zombieRate);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_activation_trigger_switches_its_object_on_and_returns_it_and_an_empty_one_returns_none()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        // The object itself comes back, not a copy of it.
        Assert.Same(hidden, Trigger(ActivateTrigger.TriggerType.ActivateObject, target: hidden).Activate());
        Assert.True(hidden.ActiveSelf);
        var empty = Trigger(ActivateTrigger.TriggerType.ActivateObject);
        empty.targetObject = null;
        Assert.Null(empty.Activate());
        Assert.False(empty.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_single_zombie_spawn_puts_a_woken_zombie_aimed_at_the_player_on_the_point_after_its_effect()
    {
        var fx = GameObject.CreateTemplate("fx");
        var got = Trigger(ActivateTrigger.TriggerType.SingleSpawn, ZombiePrefab(), fx, isZombie: true).Activate();
        var z = got!.GetComponent<ZombieController>()!;
        Assert.Equal(point.Transform.Position, got.Transform.Position);
        // The point was never turned, so a copy placed with the point's rotation also has the
        // identity rotation.
        Assert.Equal(Quaternion.Identity, got.Transform.Rotation);
        Assert.Same(player.Transform, z.target);
        Assert.True(z.isMove);
        Assert.Equal(1, Live("fx"));
    }

    [Theory]
    [InlineData(ActivateTrigger.TriggerType.WolfSpawn, ZombiePart.EnemyType.Wolf)]
    [InlineData(ActivateTrigger.TriggerType.SolderSpawn, ZombiePart.EnemyType.Soldier)]
    public void Wolf_and_soldier_spawns_wake_their_kind_only_when_asked(ActivateTrigger.TriggerType type, ZombiePart.EnemyType kind)
    {
        // The isZombie flag decides about waking for wolves and soldiers too, not just for
        // zombies.
        var woken = Controller(Trigger(type, EnemyPrefab(kind), isZombie: true).Activate()!);
        Assert.True(woken.isMove);
        Assert.Same(player.Transform, woken.target);
        // With the flag off the enemy is still created on the point, but it stays still.
        var quiet = Trigger(type, EnemyPrefab(kind), isZombie: false).Activate()!;
        Assert.Equal(point.Transform.Position, quiet.Transform.Position);
        Assert.False(Controller(quiet).isMove);
    }

    [Fact]
    public void An_oracle_trigger_starts_the_oracle_which_fires_its_own_triggers_and_is_spent()
    {
        var oracle = new GameObject("oracle").AddComponent<OracleEnemy>();
        // The oracle fires this trigger itself when it wakes, so nothing has to walk into it.
        var servant = Trigger(ActivateTrigger.TriggerType.SingleSpawn, ZombiePrefab(), isZombie: true);
        oracle.spawnedObjects.Add(servant);
        var wake = Trigger(ActivateTrigger.TriggerType.ActivateOracle, target: oracle.GameObject);
        // The woken oracle keeps the spawned zombie in controlledObjects, and the caller gets
        // null.
        Assert.Null(wake.Activate());
        Assert.False(wake.GameObject.ActiveSelf);
        Assert.Single(oracle.controlledObjects);
        Assert.True(oracle.controlledObjects[0]!.GetComponent<ZombieController>()!.isMove);
        Assert.False(servant.GameObject.ActiveSelf); // spent: its own volume cannot fire it again
    }

    [Fact]
    public void A_spawn_with_an_effect_but_no_template_shows_the_effect_and_returns_none()
    {
        // The effect does not depend on the template: with a null prefab one "fx" still appears,
        // and the trigger is spent as usual.
        var t = Trigger(ActivateTrigger.TriggerType.SingleSpawn, prefab: null, effect: GameObject.CreateTemplate("fx"), isZombie: true);
        Assert.Null(t.Activate());
        Assert.Equal(1, Live("fx"));
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_unarmed_player_spends_the_trigger_without_effect()
    {
        inventory.mainWeapon = null;
        var t = Trigger(ActivateTrigger.TriggerType.SingleSpawn, ZombiePrefab(), GameObject.CreateTemplate("fx"), isZombie: true);
        Assert.Null(t.Activate());
        // A sum of zero proves that neither the zombie nor the effect was made.
        Assert.Equal(0, Live("zombie") + Live("fx"));
        Assert.False(t.GameObject.ActiveSelf);
        inventory.secondWeapon = CombatKit.WeaponItemTemplate("Rifle"); // either slot arms the player
        // The first trigger is already off, so a fresh one is needed. The main slot is still null
        // here, which leaves the second slot alone to arm the player.
        Assert.NotNull(Trigger(ActivateTrigger.TriggerType.SingleSpawn, ZombiePrefab()).Activate());
    }

    [Fact]
    public void Only_the_player_walking_in_fires_the_trigger()
    {
        var t = Trigger(ActivateTrigger.TriggerType.SingleSpawn, ZombiePrefab(), isZombie: true);
        var enemy = Enemy(new Vector3(-6, 0, 0));
        // Both bodies spend two steps outside the volume first, so the later moves count as
        // entering it.
        host.Step(2);
        MoveTo(enemy, Vector3.Zero);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(0, Live("zombie"));
        MoveTo(player, Vector3.Zero);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.Equal(1, Live("zombie"));
        // Stepping out and back in repeats the entry, but the trigger's object is off by now and
        // the count stays at one.
        MoveTo(player, new Vector3(0, 0, -20));
        MoveTo(player, Vector3.Zero);
        Assert.Equal(1, Live("zombie"));
    }
}
