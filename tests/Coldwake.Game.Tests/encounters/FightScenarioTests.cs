/*
 * Plays a boss fight from its build-up to the opened portal, and also through a one-blow kill and
 * a reset. The constructor places hidden sources for the boss, the dark zone, the portal and two
 * extra enemies, and leaves the fight's object switched off. BossArrives switches it on and waits
 * out the build-up, and each test then changes the boss copy's health, destroys it or calls
 * Restart. Waits are checked just before and just after they should end, so the amounts stepped
 * matter.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Coldwake.Game.Tests.Triggers;

namespace Coldwake.Game.Tests.Encounters;

public class FightScenarioTests : ZoneFixture
{
    private const int DarkLayer = 10;
    private readonly FightScenario fight;
    private readonly GameObject door;
    private readonly Camera camera;
    private readonly PlayerController player;

    public FightScenarioTests()
    {
        // Steps of a hundredth of a second are fine enough to check both sides of a wait, such as
        // 2.9 s and 3.1 s around 3 s.
        host.FrameStep = 0.01f;
        Layers.Define(DarkLayer, "DarkZone");
        camera = new GameObject("camera").AddComponent<Camera>();
        // Clears bit 10 of the mask, so the camera starts out blind to the dark layer and the
        // reset test can tell whether that was restored.
        camera.CullingMask = ~(1 << DarkLayer);
        player = Player(new Vector3(0, 0, -10));
        player.darkZoneEffect = new GameObject("overlay");
        player.darkZoneEffect.SetActive(false);

        var go = new GameObject("fight");
        // The fight stays off while its fields are filled in; BossArrives starts it.
        go.SetActive(false);
        fight = go.AddComponent<FightScenario>();
        var boss = Marker("bossSource", new Vector3(0, 0, 10), 180f);
        var b = boss.AddComponent<ElderController>();
        // The copy starts with 500 health, well above the mark of 200, so the dark phase waits
        // until a test lowers it.
        b.hp = 500f;
        b.navMeshAgent = boss.AddComponent<NavMeshAgent>();
        boss.SetActive(false);
        fight.currBoss = boss.Transform;
        fight.darkZone = Marker("darkZone", Vector3.Zero, 0f).Transform;
        fight.darkZone.GameObject.SetActive(false);
        fight.afterBattlePortal = Marker("portal", new Vector3(0, 0, 30), 0f).Transform;
        fight.afterBattlePortal.GameObject.SetActive(false);
        fight.prepareDarkPos = Marker("darkPos", new Vector3(8, 0, 20), 0f).Transform;
        fight.darkZoneHp = 200f;
        fight.hideEffect = GameObject.CreateTemplate("hideFx");
        fight.spawnEffect = GameObject.CreateTemplate("addFx");
        fight.bossSpawnEffect = GameObject.CreateTemplate("bossFx");
        fight.prepareBattleSound = GameObject.CreateTemplate("buildUp");
        // The first source stands at x = -5 turned by 45 degrees, the second at x = 5 turned by
        // 90, so a copy placed from the wrong source would show.
        for (int i = 0; i < 2; i++)
        {
            var e = Marker("added" + i, new Vector3(-5 + 10 * i, 0, 15), 45f * (i + 1));
            e.SetActive(false);
            fight.addedEnemy.Add(e);
        }
        // The door starts active, so one flip by the multi-switch shows up as inactive.
        door = new GameObject("door");
        fight.targetObj = new GameObject("lever").AddComponent<UsageObj>();
        fight.targetObj.objType = UsageObj.ObjType.MultiSwitch;
        fight.targetObj.multiTarget.Add(door);
        fight.restartObj = Marker("again", Vector3.Zero, 0f);
        fight.restartObj.SetActive(false);
    }

    private static GameObject Marker(string name, Vector3 at, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go;
    }

    /// <summary>
    /// Reads the controller from the spawned copy, not from the hidden source, so it needs a boss
    /// to have been spawned.
    /// </summary>
    private ElderController Boss => fight.spawnedBoss!.GameObject.GetComponent<ElderController>()!;

    /// <summary>Switches the fight on and runs the build-up; returns the boss copy.</summary>
    private ElderController BossArrives()
    {
        // A sound from an earlier attempt may still be alive when the fight runs again, so the
        // check is for one more than before.
        int sounds = Live("buildUp");
        fight.GameObject.SetActive(true);
        host.Step(1);
        Assert.Equal(sounds + 1, Live("buildUp"));
        // One step and 29.9 s make 29.91 s with no boss; 0.2 s more makes 30.11 s, which puts the
        // build-up at about 30 s.
        host.StepSeconds(29.9f);
        Assert.False(fight.spawnedBoss.Exists());
        host.StepSeconds(0.2f);
        Assert.True(fight.spawnedBoss.Exists());
        return Boss;
    }

    [Fact]
    public void The_boss_comes_after_the_build_up_the_dark_phase_below_the_mark_brings_enemies_and_its_death_opens_the_way()
    {
        var boss = BossArrives();
        Assert.True(boss.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 10), boss.Transform.Position);
        Assert.Equal(180f, boss.Transform.EulerAngles.Y, 1);
        Assert.Equal(1, Live("bossFx"));

        boss.hp = 200f; // at the mark is not below it
        host.Step(5);
        Assert.False(fight.darkZone!.GameObject.ActiveSelf);
        boss.hp = 199.9f;
        host.Step(1);
        Assert.Equal(1, Live("hideFx"));
        // The agent is off from the moment the boss vanishes and is back on by the time it stands
        // at prepareDarkPos.
        Assert.False(boss.navMeshAgent!.Enabled);
        host.StepSeconds(0.27f);
        Assert.True(boss.navMeshAgent.Enabled);
        Assert.Equal(new Vector3(8, 0, 20), boss.Transform.Position);
        Assert.True(fight.darkZone.GameObject.ActiveSelf);
        // One effect comes from the arrival and the second from the reappearance in the dark
        // phase.
        Assert.Equal(2, Live("bossFx"));
        host.StepSeconds(3f);
        Assert.InRange(fight.darkZone.LocalScale.X, 5f, 79f); // swelling over six seconds
        Assert.Equal(2, fight.spawnedEnemy.Count); // one second after the move, a tenth apart
        for (int i = 0; i < 2; i++)
        {
            var e = fight.spawnedEnemy[i];
            Assert.True(e.ActiveSelf);
            // Copies come in the order of addedEnemy, each with the position and yaw of its own
            // source.
            Assert.Equal(fight.addedEnemy[i].Transform.Position, e.Transform.Position);
            Assert.Equal(45f * (i + 1), e.Transform.EulerAngles.Y, 1);
        }
        Assert.Equal(2, Live("addFx"));

        boss.hp = 0f;
        EngineObject.Destroy(boss.GameObject); // the boss dies
        // The portal is still shut 2.9 s after the death and open at 3.1 s, so the wait is about 3
        // s.
        host.StepSeconds(2.9f);
        Assert.False(fight.afterBattlePortal!.GameObject.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.True(fight.afterBattlePortal.GameObject.ActiveSelf);
        Assert.False(fight.darkZone.GameObject.ActiveSelf);
        Assert.Equal(2, fight.spawnedEnemy.Count); // the dark phase came once
    }

    [Fact]
    public void A_boss_killed_in_one_blow_skips_the_dark_phase()
    {
        // The boss goes at its full 500 health, so it never falls below the mark that starts the
        // dark phase.
        var boss = BossArrives();
        EngineObject.Destroy(boss.GameObject);
        host.StepSeconds(3.1f);
        Assert.Empty(fight.spawnedEnemy);
        Assert.False(fight.darkZone!.GameObject.ActiveSelf);
        Assert.True(fight.afterBattlePortal!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reset_inside_the_dark_zone_clears_the_arena_and_the_players_dark_view_and_opens_nothing()
    {
        var boss = BossArrives();
        boss.hp = 100f;
        // 1.6 s covers the move of about 0.27 s, the one second after it and the tenth between the
        // two enemies.
        host.StepSeconds(1.6f); // dark phase done, enemies in
        DarkZoneTrigger.SetDarkZone(player, true); // the player stands in the zone and dies there
        Assert.True(camera.SeesLayer(DarkLayer));

        fight.Restart();
        host.Step(1);
        Assert.False(fight.spawnedBoss.Exists());
        Assert.Empty(fight.spawnedEnemy);
        Assert.Equal(2, Live("added0") + Live("added1")); // only the two hidden sources are left
        host.StepSeconds(2.1f);
        Assert.False(fight.isRestart);
        Assert.False(fight.darkZone!.GameObject.ActiveSelf);
        Assert.False(camera.SeesLayer(DarkLayer));
        Assert.False(player.darkZoneEffect!.ActiveSelf);
        Assert.False(player.fpsController!.IsDarkZone);
        Assert.False(door.ActiveSelf); // the multi-switch flipped it
        Assert.True(fight.restartObj!.ActiveSelf);
        // More than 4 s have now passed since the reset, longer than the 3 s portal wait, so a
        // boss removed by Restart does not count as killed.
        host.StepSeconds(2f);
        Assert.False(fight.afterBattlePortal!.GameObject.ActiveSelf);

        // Another attempt: switched off and on, the fight runs again from the build-up.
        fight.GameObject.SetActive(false);
        Assert.True(BossArrives().Exists());
    }
}
