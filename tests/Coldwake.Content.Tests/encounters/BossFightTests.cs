/*
 * Plays a scripted boss fight in a headless host, once through to a win and once through a death
 * and a second try. The constructor loads the arena that Build wires together, then hooks a step
 * in before the frames. That hook reads the shared aimAt field: with a point set, the player faces
 * it, holds F and is kept at full health; with null, F is released and health can drop. Both tests
 * begin with StartFight, which touches the checkpoint, trips the entry and waits for the boss, and
 * then step frames until the next phase shows.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Encounters;

/// <summary>
/// The boss fight played headless in an arena built here: a checkpoint, an entry trigger that
/// switches the fight on, the elder, two zombies for its dark phase, a dark zone and an exit portal.
/// </summary>
public class BossFightTests : ContentHost
{
    private const string ArenaName = "BossArena";
    private const string BeyondName = "BeyondTheArena";
    private static readonly Vector3 CheckpointAt = new(0, 1, -14), EntryAt = new(0, 1, -9), PortalAt = new(0, 1, 16);

    private sealed record Arena(ProvingFight.Setup Setup, FightScenario Fight, ActivateTrigger Entry, CheckpointTrigger Checkpoint);

    /// <summary>
    /// Set by the build callback given to LoadScene, so that callback has to run before the first
    /// hooked frame, which reaches the player through this field.
    /// </summary>
    private Arena? arena;
    private Vector3? aimAt;

    public BossFightTests() : base("English")
    {
        host.Runtime.Scenes.Register(BeyondName, _ => new GameObject("Beyond"));
        host.LoadScene(ArenaName, _ => arena = Build());
        host.BeforeFrame += _ =>
        {
            Turret.Hold(Player, aimAt);
            if (aimAt != null) Player.hp = Player.maxHp; // this is about the fight's script, not about surviving it
            // Written on every hooked frame, so clearing aimAt is enough to release the key.
            Input.State.SetKey(Key.F, aimAt != null);
        };
        host.StepSeconds(3f); // the pistol is drawn
    }

    private PlayerController Player => arena!.Setup.Rig.Player;

    private static Arena Build()
    {
        // The full name is needed because the nested Arena record hides the content class of the
        // same name.
        Coldwake.Content.Arena.Build(Vector3.Zero, 40f);
        var setup = ProvingFight.Populate(ArenaName, new Vector3(0, 0.02f, -17), 0f, Array.Empty<Vector3>(),
            rifleAt: new Vector3(15, 0.5f, -15), healAt: new Vector3(-15, 0.5f, -15), crateAt: new Vector3(15, 0.45f, 10));
        for (int i = 0; i < 6; i++) setup.Rig.Inventory.startItems.Add(Items.PistolAmmo);

        var fightGo = new GameObject("Fight");
        // Switched off before the component is added, so the fields below are filled in while the
        // fight is inactive; the entry trigger turns it on.
        fightGo.SetActive(false);
        var fight = fightGo.AddComponent<FightScenario>();
        var boss = EngineObject.Instantiate(ElderTemplate.Get(), new Vector3(0, 0, 8), MathEx.FromEuler(0, 180, 0));
        boss.SetActive(false);
        fight.currBoss = boss.Transform;
        // The dark phase starts below this health: one test shoots the elder down past 300, the
        // other sets it to 299.
        fight.darkZoneHp = 300f;
        // Starts as a small box at the origin, while StartFight leaves the player at z = -4, so a
        // player found in the dark shows that the zone has grown.
        var dark = Zones.Box<DarkZoneTrigger>("DarkZone", new Vector3(0, 1, 0), Vector3.One);
        dark.GameObject.SetActive(false);
        fight.darkZone = dark.Transform;
        var portal = Zones.Box<EndPortal>("Portal", PortalAt, new Vector3(2, 2, 2));
        portal.loadScene = BeyondName;
        portal.GameObject.SetActive(false);
        fight.afterBattlePortal = portal.Transform;
        // The elder is expected here in the dark phase, away from its starting place at z = 8.
        fight.prepareDarkPos = new GameObject("DarkPos") { Transform = { Position = new Vector3(0, 0, 12) } }.Transform;
        foreach (var x in new[] { -10f, 10f })
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), new Vector3(x, 0, 12), MathEx.FromEuler(0, 180, 0));
            z.SetActive(false);
            fight.addedEnemy.Add(z);
        }
        fight.hideEffect = Effects.TeleportStart;
        fight.bossSpawnEffect = Effects.TeleportEnd;
        fight.spawnEffect = Effects.TeleportEnd;
        fight.prepareBattleSound = Effects.DustImpact;

        var entry = Zones.Box<ActivateTrigger>("FightEntry", EntryAt, new Vector3(8, 2, 1));
        entry.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        entry.targetObject = fightGo;
        // The reset's lever puts the fight to sleep and arms the entry again for the next try.
        var lever = new GameObject("ResetLever").AddComponent<UsageObj>();
        lever.objType = UsageObj.ObjType.MultiSwitch;
        // During the fight the first of these is on and the second off; after a reset the tests
        // expect the two states swapped.
        lever.multiTarget.AddRange(new[] { fightGo, entry.GameObject });
        fight.targetObj = lever;

        var checkpoint = Zones.Box<CheckpointTrigger>("Checkpoint", CheckpointAt, new Vector3(8, 2, 1));
        checkpoint.fightScenario = fight;
        return new Arena(setup, fight, entry, checkpoint);
    }

    /// <summary>
    /// Warps instead of walking: keeps x and z, replaces the height with 0.02, and steps three
    /// frames so that triggers can react. Trigger centres at y = 1 can therefore be passed in as
    /// they are.
    /// </summary>
    private void WalkTo(Vector3 at)
    {
        Player.GetComponent<CharacterController>()!.Warp(at with { Y = 0.02f });
        host.Step(3);
    }

    /// <summary>
    /// Touches the checkpoint before the entry, so that a later death has a place to respawn. It
    /// returns the controller of the spawned boss, not of the hidden object that Build made.
    /// </summary>
    private ElderController StartFight()
    {
        WalkTo(CheckpointAt);
        Assert.Same(arena!.Checkpoint, Player.lastCheckpoint);
        WalkTo(EntryAt);
        Assert.True(arena.Fight.GameObject.ActiveSelf);
        Assert.False(arena.Entry.GameObject.ActiveSelf);
        WalkTo(new Vector3(0, 0, -4));
        Assert.True(host.StepUntil(() => arena.Fight.spawnedBoss.Exists(), maxFrames: 60 * 31));
        return arena.Fight.spawnedBoss!.GameObject.GetComponent<ElderController>()!;
    }

    [Fact]
    public void The_player_wins_the_fight_through_its_dark_phase_and_leaves_by_the_portal()
    {
        var fight = arena!.Fight;
        var elder = StartFight();
        // The condition also moves the mark, so the aim follows the elder between frames.
        Assert.True(host.StepUntil(() => { aimAt = elder.Exists() ? Turret.WeakSpot(elder.GameObject) : null; return elder.hp < 300f; }, maxFrames: 60 * 60));
        aimAt = null;
        Assert.True(host.StepUntil(() => fight.spawnedEnemy.Count == 2, maxFrames: 60 * 3), "no added enemies");
        // Height is dropped from the comparison; x and z must match DarkPos exactly.
        Assert.Equal(new Vector3(0, 0, 12), elder.Transform.Position with { Y = 0 });
        Assert.True(fight.darkZone!.GameObject.ActiveSelf);
        host.StepSeconds(2f);
        Assert.True(Player.fpsController!.IsDarkZone, "the swelling dark zone never reached the player");

        // Once the elder is gone the same condition clears the mark, so nothing asks a destroyed
        // object for its weak spot.
        Assert.True(host.StepUntil(() => { aimAt = elder.Exists() ? Turret.WeakSpot(elder.GameObject) : null; return !elder.Exists(); }, maxFrames: 60 * 90), $"the elder lives with {elder.hp}");
        aimAt = null;
        host.StepSeconds(3.2f);
        Assert.True(fight.afterBattlePortal!.GameObject.ActiveSelf);
        Assert.False(fight.darkZone.GameObject.ActiveSelf);
        Assert.False(Player.fpsController.IsDarkZone); // the shrinking zone let the player go

        WalkTo(PortalAt);
        host.Step(2);
        Assert.Equal(BeyondName, host.Scene.Name);
    }

    [Fact]
    public void Dying_in_the_dark_phase_and_respawning_at_the_checkpoint_resets_the_arena_for_another_try()
    {
        var fight = arena!.Fight;
        var elder = StartFight();
        elder.hp = 299f; // the next watch starts the dark phase
        Assert.True(host.StepUntil(() => fight.spawnedEnemy.Count == 2, maxFrames: 60 * 3));
        host.StepSeconds(2f);
        Assert.True(Player.fpsController!.IsDarkZone);

        // aimAt stays null in this test, so the hook does not refill the player's health and the
        // damage can kill.
        Player.Damage(1000f);
        host.Step(2);
        Assert.True(Player.isDead);
        GraphicSettingsUI.instance!.CloseDeathScreen();
        Player.hp = Player.maxHp; // what the checkpoint's save would bring back
        Player.Respawn();
        host.Step(5);
        Assert.True(fight.isRestart);
        host.StepSeconds(2.5f);
        Assert.False(fight.spawnedBoss.Exists());
        Assert.All(fight.addedEnemy, e => Assert.False(e.ActiveSelf)); // only the hidden sources are left
        // Inactive zombies are counted too: the two hidden sources make 2, and leftover spawned
        // ones would raise the number.
        Assert.Equal(2, host.Scene.FindObjectsOfType<ZombieController>(true).Count);
        Assert.False(fight.darkZone!.GameObject.ActiveSelf);
        Assert.False(Camera.Main!.SeesLayer(Kit.DarkZoneLayer));
        Assert.False(Player.darkZoneEffect!.ActiveSelf);
        Assert.False(Player.fpsController.IsDarkZone);
        Assert.False(fight.GameObject.ActiveSelf);
        Assert.True(arena.Entry.GameObject.ActiveSelf);
        // In the winning run the portal is open 3.2 s after the elder's death; this wait shows
        // that a reset is not taken for a win.
        host.StepSeconds(3f);
        Assert.False(fight.afterBattlePortal!.GameObject.ActiveSelf);

        // The save game would give the weapons back; here the start items stand in for it.
        arena.Setup.Rig.Inventory.AddStartItems();
        WalkTo(CheckpointAt + new Vector3(0, 0, -2));
        WalkTo(EntryAt);
        Assert.True(fight.GameObject.ActiveSelf);
        Assert.True(host.StepUntil(() => fight.spawnedBoss.Exists(), maxFrames: 60 * 31));
    }
}
