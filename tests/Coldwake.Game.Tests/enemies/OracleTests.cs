/*
 * Checks an enemy that hides behind a shield while its servants live. StartWork fires the triggers
 * in spawnedObjects, stores what they return in controlledObjects, aims the lightning emitters at
 * the first of those and raises the shield; a periodic check later drops the shield and the
 * immunity once no servant is left. The tests build the group with Oracle, run one frame, start
 * it, then destroy servants and let time pass.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Game.Tests.CombatKit;

namespace Coldwake.Game.Tests.Enemies;

public class OracleTests : EnemyTestBase
{
    /// <summary>
    /// C# runs this initialiser before the base class constructor, so it cannot use anything that
    /// constructor sets up.
    /// </summary>
    private readonly GameObject arc = GameObject.CreateTemplate("arc");

    /// <summary>
    /// xUnit creates a new instance for each test case, so the arc template and the inventory are
    /// rebuilt before each one. The tests read arc end points from the LineRenderer, so the
    /// template needs one.
    /// </summary>
    public OracleTests()
    {
        arc.AddComponent<LineRenderer>();
        var inv = MakeInventory();
        inv.mainWeapon = WeaponItemTemplate("pistol");
    }

    /// <summary>A servant switched on by an "ActivateObject" trigger; with a "Locator" child at chest height.</summary>
    private ActivateTrigger Servant(string name, Vector3 at)
    {
        var servant = new GameObject(name);
        servant.Transform.Position = at;
        new GameObject("Locator", servant).Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // Starts switched off, so a servant found active later must have been woken by its
        // trigger.
        servant.SetActive(false);
        var t = new GameObject(name + "Trigger").AddComponent<ActivateTrigger>();
        t.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        t.targetObject = servant;
        return t;
    }

    /// <summary>
    /// Servants stand 4 apart at z 6. Emitter i is paired with servant i, so asking for more
    /// triggers than emitters leaves the last servants without an arc.
    /// </summary>
    private OracleEnemy Oracle(int triggers, int emitters)
    {
        var go = new GameObject("oracle") { Tag = "Damaged" };
        var o = go.AddComponent<OracleEnemy>();
        o.hp = go.AddComponent<DestroyedObject>();
        o.hp.hp = 50f;
        o.hp.isImmune = true;
        o.reflectShield = new GameObject("shield", go);
        o.reflectShield.SetActive(false);
        for (int i = 0; i < triggers; i++) o.spawnedObjects.Add(Servant("servant" + i, new Vector3(4 * i, 0, 6)));
        for (int i = 0; i < emitters; i++)
        {
            var l = new GameObject("emitter" + i, go).AddComponent<LightingEffect>();
            l.lighting = arc; l.targetMode = true; l.waitStart = true; l.castRate = 0.05f; l.showRate = 0.1f; l.arcLength = 1f; l.arcVariation = 1f;
            o.lightings.Add(l);
        }
        return o;
    }

    [Fact]
    public void Started_it_fires_its_triggers_arcs_to_the_first_servants_and_raises_its_shield()
    {
        var o = Oracle(triggers: 3, emitters: 2);
        host.Step();
        o.StartWork();
        Assert.Equal(3, o.controlledObjects.Count);
        Assert.All(o.controlledObjects, s => Assert.True(s!.ActiveSelf));
        Assert.All(o.spawnedObjects, t => Assert.False(t.GameObject.ActiveSelf)); // spent
        Assert.True(o.reflectShield!.ActiveSelf);
        Assert.True(o.hp!.isImmune);
        // With a cast every 0.05 s, one arc per emitter is out by 0.07 s and the second is not due
        // until 0.1.
        host.StepSeconds(0.07f);
        Assert.Equal(2, CountLive("arc"));
        for (int i = 0; i < 2; i++)
        {
            var line = o.lightings[i].lineRenderers.Single();
            // The arc must end at the Locator, not the servant's root: for servant 1 that is (4,
            // 1.2, 6).
            Assert.Equal(o.controlledObjects[i]!.Transform.Find("Locator")!.Position, line.GetPosition(line.PositionCount - 1));
        }
    }

    [Fact]
    public void The_shield_drops_within_a_fifth_of_a_second_of_the_last_servant_dying_even_an_unarced_one()
    {
        var o = Oracle(triggers: 3, emitters: 2);
        host.Step();
        o.StartWork();
        host.StepSeconds(0.5f);
        EngineObject.Destroy(o.controlledObjects[0]);
        EngineObject.Destroy(o.controlledObjects[1]);
        host.StepSeconds(0.5f);
        Assert.True(o.reflectShield!.ActiveSelf);
        Assert.True(o.hp!.isImmune);
        EngineObject.Destroy(o.controlledObjects[2]);
        // This frame completes the destruction; the 0.22 s after it covers one 0.2 s check with a
        // little to spare.
        host.Step();
        host.StepSeconds(0.22f);
        Assert.False(o.reflectShield.ActiveSelf);
        Assert.False(o.hp.isImmune);
        // The damage equals the full 50 health, so the oracle dies only if the immunity has really
        // been lifted.
        o.hp.Damage(50f);
        host.Step();
        Assert.False(o.Exists());
    }

    [Fact]
    public void A_dead_servant_whose_objects_come_back_as_another_copy_neither_holds_the_shield_nor_draws_the_arc()
    {
        var o = Oracle(triggers: 1, emitters: 1);
        var kind = GameObject.CreateTemplate("servantKind");
        kind.PoolCopies = true; // as zombies are: a dead one's objects serve the next copy
        new GameObject("Locator", kind).Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var trigger = o.spawnedObjects[0];
        trigger.triggerType = ActivateTrigger.TriggerType.SingleSpawn;
        trigger.targetObject = null;
        trigger.spawnPrefab = kind;
        host.Step();
        o.StartWork();
        var servant = o.controlledObjects.Single()!;
        host.StepSeconds(0.5f);
        Assert.True(o.reflectShield!.ActiveSelf);
        EngineObject.Destroy(servant);
        host.Step();
        // The pool hands back the very same object, so the reference the oracle holds looks alive
        // again. The copy is made before the next shield check, which must still treat the old
        // servant as dead.
        var stranger = EngineObject.Instantiate(kind, new Vector3(-8, 0, 0), Quaternion.Identity);
        Assert.Same(servant, stranger);
        host.StepSeconds(0.3f);
        Assert.False(o.reflectShield.ActiveSelf);
        Assert.False(o.hp!.isImmune);
        Assert.False(o.lightings[0].Exists()); // its target gone, the emitter went with it
        Assert.Equal(0, CountLive("arc"));
    }

    [Fact]
    public void A_trigger_that_gives_nothing_counts_as_a_dead_servant()
    {
        var o = Oracle(triggers: 1, emitters: 1);
        o.spawnedObjects[0].targetObject = null;
        host.Step();
        o.StartWork();
        // The empty result keeps its place in the list as null, and the first check then counts it
        // as dead.
        Assert.Equal(new GameObject?[] { null }, o.controlledObjects);
        host.StepSeconds(0.25f);
        Assert.False(o.reflectShield!.ActiveSelf);
        Assert.False(o.hp!.isImmune);
    }

    [Fact]
    public void An_oracle_trigger_starts_the_oracle_it_points_at()
    {
        var o = Oracle(triggers: 1, emitters: 0);
        var t = new GameObject("wake").AddComponent<ActivateTrigger>();
        t.triggerType = ActivateTrigger.TriggerType.ActivateOracle;
        t.targetObject = o.GameObject;
        host.Step();
        // Activate returns null because this trigger yields no servant. No frame runs before the
        // checks below, so the oracle has to start inside the call.
        Assert.Null(t.Activate());
        Assert.True(o.reflectShield!.ActiveSelf);
        Assert.Single(o.controlledObjects);
    }
}
