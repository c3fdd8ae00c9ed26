/*
 * Runs a whole round of survival with a scripted player, from the first spawn to leaving through
 * an exit. Build sets up the yard, the four spawn points, the waves and two closed portals, and
 * keeps the controller and the setup in fields for the test. A hook before each frame then plays
 * the round: it records enemies, picks the nearest, backs off if it is too close, aims and holds
 * F. The test body only steps time and checks what the controller has done.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Encounters;

/// <summary>
/// The survival mode played headless on a yard built here: waves of zombies, wolves and soldiers
/// from the four corners, a countdown, and two exits of which one opens.
/// </summary>
public class SurvivalTests : ContentHost
{
    private const string YardName = "SurvivalYard";
    private const string HomeName = "Evacuated";
    /// <summary>
    /// Places to back off to: the centre and four points 8 out on both axes. With an enemy at (1,
    /// 1) the distances are about 1.4 to the centre, 9.9 to (8, 8) and 12.7 to (-8, -8), so the
    /// last is taken.
    /// </summary>
    private static readonly Vector3[] Spots = { new(0, 0.02f, 0), new(-8, 0.02f, -8), new(8, 0.02f, 8), new(-8, 0.02f, 8), new(8, 0.02f, -8) };
    private SurvivalController? survival;
    private ProvingFight.Setup? setup;

    public SurvivalTests() : base("English")
    {
        host.Runtime.Scenes.Register(HomeName, _ => new GameObject("Home"));
        host.LoadScene(YardName, _ => Build());
    }

    private void Build()
    {
        Arena.Build(Vector3.Zero, 44f);
        setup = ProvingFight.Populate(YardName, new Vector3(0, 0.02f, 0), 0f, Array.Empty<Vector3>(),
            rifleAt: new Vector3(18, 0.5f, -18), healAt: new Vector3(-18, 0.5f, -18), crateAt: new Vector3(18, 0.45f, 18));
        for (int i = 0; i < 12; i++) setup.Rig.Inventory.startItems.Add(Items.PistolAmmo);

        survival = new GameObject("Survival").AddComponent<SurvivalController>();
        foreach (var (x, z) in new[] { (-18f, -18f), (18f, -18f), (-18f, 18f), (18f, 18f) })
            survival.zombieSpawnPoints.Add(new GameController.SpawnPoint { position = new GameObject("Spawn") { Transform = { Position = new Vector3(x, 0, z) } }.Transform });
        survival.zombieSpawnEffect = Effects.TeleportEnd;
        survival.maxZombie = 4;
        survival.startSpawnDelay = 2f;
        survival.endTimer = 75f;
        // Three finite waves of two give the six enemies that the test waits for; the fourth wave
        // is marked infinite and keeps to one zombie at a time.
        survival.spawnWaves = new List<SurvivalController.SpawnWave>
        {
            new() { enemy = { ZombieTemplate.Get() }, enemyCount = 2, timeToNext = 4f },
            new() { enemy = { WolfTemplate.Get() }, enemyCount = 2, timeToNext = 4f },
            new() { enemy = { SoldierTemplate.Get() }, enemyCount = 2, timeToNext = 4f },
            new() { enemy = { ZombieTemplate.Get() }, enemyCount = 1, timeToNext = 8f, infinite = true },
        };
        foreach (var x in new[] { -15f, 15f })
        {
            var portal = Zones.Box<EndPortal>("Exit", new Vector3(x, 1, 0), new Vector3(2, 2, 2));
            portal.loadScene = HomeName;
            portal.GameObject.SetActive(false);
            survival.endPortals.Add(portal.GameObject);
        }
    }

    [Fact]
    public void A_scripted_player_survives_three_waves_until_the_countdown_opens_an_exit_and_leaves_by_it()
    {
        var player = setup!.Rig.Player;
        // Holds each enemy once, even after its death, so its count is the number met so far and
        // not the number alive.
        var seen = new HashSet<GameObject>();
        host.BeforeFrame += _ =>
        {
            // The hook stays registered after the exit has loaded another scene, where this player
            // is gone.
            if (!player.Exists()) return;
            player.hp = player.maxHp; // the waves are under test, not the player's health
            foreach (var e in survival!.allEnemy) if (e.Exists()) seen.Add(e);
            // Destroyed enemies are filtered out first; with none left the target is null, which
            // stops the aiming and releases F.
            var target = survival.allEnemy.Where(e => e.Exists()).OrderBy(e => Vector3.Distance(e.Transform.Position, player.Transform.Position)).FirstOrDefault();
            // A bullet fired from inside a body does not hit it: step away from whatever comes too close.
            if (target != null && Vector3.Distance(target.Transform.Position, player.Transform.Position) < 2.5f)
                player.GetComponent<CharacterController>()!.Warp(Spots.OrderByDescending(p => Vector3.Distance(p, target.Transform.Position)).First());
            Turret.Hold(player, target == null ? null : Turret.WeakSpot(target));
            Input.State.SetKey(Key.F, target != null);
        };

        host.StepSeconds(3.5f);
        Assert.Empty(seen); // two seconds of delay, one step to allow and one to spawn
        host.StepSeconds(1f);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, e => Assert.True(e.GetComponent<EnemyController>()!.isMove));

        // Three waves come and go: zombies, wolves, then soldiers.
        Assert.True(host.StepUntil(() => seen.Count >= 6 && survival!.allEnemy.Count(e => e.Exists()) == 0 && seen.Count(e => e.Exists()) == 0, maxFrames: 60 * 70),
            $"seen {seen.Count}, alive {string.Join(", ", survival!.allEnemy.Where(e => e.Exists()).Select(e => $"{e.Name} at {e.Transform.Position}"))}");
        Assert.Contains(seen, e => e.Name.StartsWith("Wolf"));
        Assert.Contains(seen, e => e.Name.StartsWith("Soldier"));
        Assert.StartsWith("Task: \nHold out until help arrives: ", setup.Rig.Player.taskText!.Text);

        // At 60 frames a second this allows 80 s, a little over the 75 set as endTimer.
        Assert.True(host.StepUntil(() => survival!.endPortals.Any(p => p.ActiveSelf), maxFrames: 60 * 80));
        Assert.Equal(1, survival!.endPortals.Count(p => p.ActiveSelf));
        Assert.Equal("Task: \nHelp has arrived! Run to the evacuation point", player.taskText!.Text);

        var exit = survival.endPortals.First(p => p.ActiveSelf);
        // The portal's centre is at y = 1, so the height is replaced to put the player on the
        // ground inside it.
        player.GetComponent<CharacterController>()!.Warp(exit.Transform.Position with { Y = 0.02f });
        host.Step(3);
        Assert.Equal(HomeName, host.Scene.Name);
    }
}
