using System.Numerics;
using Coldwake.Content;
using Coldwake.Content.Tests.Encounters;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>
/// The shipped chapter 3 headless: the player is stood at the plan's markers on the way in (the
/// walk through the ruins is not what is under test here), then the elder's fight is played out
/// with the held aim of the encounter tests, through its dark phase, to the portal and its way out.
/// </summary>
public class LevelThreeTests : ContentHost
{
    private const string Beyond = "LevelFourStandIn";
    private Vector3? aimAt;

    public LevelThreeTests() : base("English")
    {
        // The next chapter is not built yet: a stand-in under its name takes the exit.
        host.Runtime.Scenes.Register(LevelThree.NextScene, _ => new GameObject(Beyond));
        host.Runtime.Scenes.LoadNow(LevelThree.SceneName);
        host.BeforeFrame += _ =>
        {
            var player = PlayerController.instance;
            if (!player.Exists()) return;
            Turret.Hold(player!, aimAt);
            player!.hp = player.maxHp; // the fight's script is under test, not the hand that holds out (the dead of the ruins follow)
            Input.State.SetKey(Key.F, aimAt != null);
        };
        host.StepSeconds(3f);
    }

    private static Vector3 Marker(string name) => FloorPlan.Load(LevelThree.PlanName).Marker(name);

    private void WalkTo(Vector3 at)
    {
        PlayerController.instance!.GetComponent<CharacterController>()!.Warp(at with { Y = at.Y + 0.05f });
        host.Step(3);
    }

    [Fact]
    public void The_elder_is_fought_through_its_dark_phase_and_its_portal_saves_the_exit_and_raises_the_progress()
    {
        var player = PlayerController.instance!;
        var fight = EngineObject.FindObjectsOfType<FightScenario>(true).Single();
        Assert.Equal("Task: \nGet inside the underground complex", player.taskText!.Text);
        Assert.Equal(4, EngineObject.FindObjectsOfType<UsageObj>().Count(u => u.objType == UsageObj.ObjType.Text));

        WalkTo(Marker("ComplexDoor"));
        Assert.Equal("Task: \nThe elder is somewhere inside. Go through the corridor to the hall", player.taskText.Text);
        WalkTo(Marker("Checkpoint"));
        Assert.Equal(LevelThree.CheckpointSave, player.lastCheckpoint!.GameObject.Name);
        Assert.Same(fight, player.lastCheckpoint.fightScenario);
        WalkTo(Marker("FightEntry"));
        Assert.True(fight.GameObject.ActiveSelf);
        Assert.Equal("Task: \nKill the elder", player.taskText.Text);

        // Half a minute of build-up, then the elder on its dais.
        Assert.True(host.StepUntil(() => fight.spawnedBoss.Exists(), maxFrames: 60 * 31), $"no elder: the fight is {(fight.GameObject.ActiveSelf ? "on" : "off")}, the player {(player.isDead ? "dead" : "alive")} at {player.Transform.Position}");
        var elder = fight.spawnedBoss!.GameObject.GetComponent<ElderController>()!;
        Assert.True(host.StepUntil(() => { aimAt = elder.Exists() ? Turret.WeakSpot(elder.GameObject) : null; return elder.hp < LevelThree.DarkPhaseHp; }, maxFrames: 60 * 90), $"the elder stands at {elder.hp}");
        aimAt = null;
        Assert.True(host.StepUntil(() => fight.spawnedEnemy.Count == fight.addedEnemy.Count, maxFrames: 60 * 3), "no added enemies");
        Assert.Equal(4, fight.spawnedEnemy.Count);
        Assert.True(fight.darkZone!.GameObject.ActiveSelf);

        Assert.True(host.StepUntil(() => { aimAt = elder.Exists() ? Turret.WeakSpot(elder.GameObject) : null; return !elder.Exists(); }, maxFrames: 60 * 120), $"the elder lives with {elder.hp}");
        aimAt = null;
        host.StepSeconds(3.2f);
        var portal = fight.afterBattlePortal!.GameObject;
        Assert.True(portal.ActiveSelf);
        Assert.Equal("Task: \nThe elder is dead. Step into the portal and take the way out", player.taskText.Text);

        var way = portal.Transform.Find("WayOut")!.GameObject;
        LookAt(player, way.Transform.Position, 1.4f);
        Tap(Key.E);
        host.Step(5);
        Assert.Equal(LevelThree.NextScene, host.Scene.Name);
        Assert.Equal(3, Preferences.GetInt(SceneLoader.GameProgressKey, 0));
        Assert.True(File.Exists(Path.Combine(StoragePaths.DataFolder, LevelThree.ExitSave + ".json")));
    }
}
