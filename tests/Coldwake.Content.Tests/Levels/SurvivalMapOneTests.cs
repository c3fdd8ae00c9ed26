using System.Numerics;
using Coldwake.Content;
using Coldwake.Content.Tests.Playthrough;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>
/// The shipped survival map played headless by the scripted player: it holds the square through
/// the zombie, wolf and soldier waves and the endless one after them until the countdown opens a
/// portal, then walks into it and lands in the menu.
/// </summary>
public class SurvivalMapOneTests : ContentHost
{
    public SurvivalMapOneTests() : base("English") { }

    /// <summary>
    /// Shoots the nearest of the dead until <paramref name="done"/> holds. It aims at the enemy's
    /// weak spot rather than at a man's height, which would pass over a wolf's back.
    /// </summary>
    private sealed class HoldOut(string what, Func<bool> done, float limit) : RouteStep
    {
        private int shots;
        public override string Name => "hold out until " + what;
        public override float Limit => limit;
        public override bool Frame(RouteRunner run)
        {
            if (done()) { run.Trigger(false); return true; }
            // Badly hurt, it uses a kit from the first-aid box picked up at the start.
            if (run.Player.hp < 40f && WeaponController.instance is { } w && w.Exists() && w.heals > 0) { run.Tap(Key.H); return false; }
            var foes = run.Awake(60f);
            if (foes.Count == 0) { run.Trigger(false); return false; }
            float off = run.LookTowards(Encounters.Turret.WeakSpot(foes[0].GameObject), 30f);
            var weapons = WeaponController.instance;
            if (weapons.Exists() && weapons!.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && !weapons.isReload)
            {
                run.Trigger(false);
                run.Tap(Key.R);
                return false;
            }
            run.Trigger(off < 2f && (shots++ % 8) < 4);
            return false;
        }
        public override string Waiting(RouteRunner run) => $"{run.Awake(60f).Count} enemies still up";
    }

    /// <summary>Walks into the portal that opened; done once it has taken the player away.</summary>
    private sealed class Leave(HeadlessHost host, Func<Vector3> portal) : RouteStep
    {
        public override string Name => "walk into the open portal";
        public override float Limit => 90f;
        public override bool Frame(RouteRunner run)
        {
            if (host.Scene.Name != SurvivalMapOne.SceneName) return true;
            run.WalkTo(portal(), 0.3f);
            return false;
        }
    }

    [Fact]
    public void The_player_holds_the_square_through_three_waves_and_leaves_by_the_portal_that_opens()
    {
        host.Runtime.Scenes.LoadNow(SurvivalMapOne.SceneName);
        host.Step();
        var survival = EngineObject.FindObjectsOfType<SurvivalController>().Single();
        var hud = EngineObject.FindObjectsOfType<SurvivalHud>().Single();
        var player = PlayerController.instance!;

        // Every wave kind comes from the fences at the street ends, and the pickups lie out at the start.
        Assert.Equal(8, survival.zombieSpawnPoints.Count);
        var kinds = survival.spawnWaves.SelectMany(w => w.enemy).Select(e => e.GetComponent<EnemyType>()!.currType).Distinct().Order();
        Assert.Equal(new[] { EnemyType.Type.Zombie, EnemyType.Type.Wolf, EnemyType.Type.Soldier }, kinds);
        Assert.True(survival.spawnWaves[^1].infinite);
        Assert.Equal(survival.maxAmmo, survival.ammoSpawnPoints.Count(p => p.ammoSpawned && p.position!.ChildCount == 1));
        Assert.Equal(survival.maxWeapon, survival.weaponSpawnPoints.Count(p => p.ammoSpawned && p.position!.ChildCount == 1));
        Assert.All(survival.endPortals, p => Assert.False(p.ActiveSelf));

        var seen = new HashSet<GameObject>();
        host.BeforeFrame += _ =>
        {
            if (survival.Exists()) foreach (var e in survival.allEnemy) if (e.Exists()) seen.Add(e);
        };
        bool Calm(int wave) => hud.wave >= wave && survival.allEnemy.All(e => !e.Exists());

        var run = new RouteRunner(host);
        string panelAfterSoldiers = "";
        // The panel reads the controller in its own update: one frame on, it shows the calm.
        run.AfterStep = (i, _) => { if (i == 3) { host.Step(); panelAfterSoldiers = hud.waveText!.Text + " | " + hud.enemiesText!.Text; } };
        GameObject? open = null;
        run.Run(new RouteStep[]
        {
            Steps.Take("HealPickup"),
            new HoldOut("the zombies are down", () => Calm(1), 90f),
            new HoldOut("the wolves are down", () => Calm(2), 90f),
            new HoldOut("the soldiers are down", () => Calm(3), 90f),
            new HoldOut("help arrives", () => (open = survival.endPortals.FirstOrDefault(p => p.ActiveSelf)) != null, SurvivalMapOne.HoldOut + 10f),
            new Leave(host, () => open!.Transform.Position with { Y = 0 }),
        });

        Assert.False(player.isDead);
        Assert.Equal(0, run.Respawns);
        Assert.Contains(seen, e => e.Name.StartsWith("Zombie"));
        Assert.Contains(seen, e => e.Name.StartsWith("Wolf"));
        Assert.Contains(seen, e => e.Name.StartsWith("Soldier"));
        Assert.Equal("Wave 3 | The dead standing: 0", panelAfterSoldiers);
        Assert.Equal(MainMenu.SceneName, host.Scene.Name);
    }
}
