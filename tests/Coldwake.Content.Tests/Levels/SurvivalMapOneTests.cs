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

    private static int shots;

    /// <summary>
    /// One frame of the scripted hand's fight against the nearest of <paramref name="foes"/>: it
    /// aims at the weak spot rather than at a man's height, which would pass over a wolf's back,
    /// backs away from what is at arm's length, reloads an empty clip and, badly hurt, uses a kit from the first-aid box.
    /// </summary>
    private static void Shoot(RouteRunner run, List<EnemyController> foes)
    {
        if (run.Player.hp < 40f && WeaponController.instance is { } w && w.Exists() && w.heals > 0) { run.Tap(Key.H); return; }
        if (foes.Count == 0) { run.Trigger(false); run.Hold(Key.S, false); return; }
        // A shot fired from inside a body passes through it: back off from what comes too close.
        run.Hold(Key.S, Vector3.Distance(foes[0].Transform.Position, run.Player.Transform.Position) < 2f);
        float off = run.LookTowards(Encounters.Turret.WeakSpot(foes[0].GameObject), 30f);
        var weapons = WeaponController.instance;
        if (weapons.Exists() && weapons.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && !weapons.isReload)
        {
            run.Trigger(false);
            run.Tap(Key.R);
            return;
        }
        run.Trigger(off < 2f && (shots++ % 8) < 4);
    }

    /// <summary>Shoots whatever of the dead comes near until <paramref name="done"/> holds.</summary>
    private sealed class HoldOut(string what, Func<bool> done, float limit) : RouteStep
    {
        public override string Name => "hold out until " + what;
        public override float Limit => limit;
        public override bool Frame(RouteRunner run)
        {
            if (done()) { run.Trigger(false); run.Hold(Key.S, false); return true; }
            Shoot(run, run.Awake(60f));
            return false;
        }
        public override string Waiting(RouteRunner run) => $"{run.Awake(60f).Count} enemies still up";
    }

    /// <summary>Walks into the portal that opened, shooting what gets in the way; done once it has taken the player away.</summary>
    private sealed class Leave(HeadlessHost host, Func<Vector3> portal) : RouteStep
    {
        public override string Name => "walk into the open portal";
        public override float Limit => 90f;
        public override bool Frame(RouteRunner run)
        {
            if (host.Scene.Name != SurvivalMapOne.SceneName) return true;
            // With rounds left it stops to clear the way; with none it pushes on.
            var weapons = WeaponController.instance;
            bool armed = weapons.Exists() && weapons.currWeapon.Exists() && (weapons.currWeapon!.clipAmmo > 0 || weapons.isReload);
            var near = run.Awake(4f);
            if (near.Count > 0 && armed) { run.Hold(Key.W, false); Shoot(run, near); }
            else { run.Trigger(false); run.Hold(Key.S, false); run.WalkTo(portal(), 0.3f); }
            return false;
        }
        public override string Waiting(RouteRunner run) => $"the portal at {portal()}, {run.Awake(4f).Count} enemies in the way, {WeaponController.instance?.currWeapon?.clipAmmo} in the clip, {run.Player.hp} hp";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_player_holds_the_square_through_three_waves_and_the_countdown_and_leaves_by_the_portal_that_opens(int seed)
    {
        Rng.Seed(seed); // where the waves come from and which pickups lie where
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
            // The map and its waves are under test, not the scripted hand, which stands in the open
            // and does not outlast every draw of the endless wave: its health never drops below 50.
            if (player.Exists() && !player.isDead) player.hp = MathF.Max(player.hp, 50f);
        };

        var run = new RouteRunner(host);
        string panelAtSoldiers = "";
        int alive = 0, killed = 0;
        // The panel reads the controller in its own update: one frame on, it shows the new wave.
        run.AfterStep = (i, _) => { if (i == 3) { host.Step(); alive = survival.allEnemy.Count(e => e.Exists()); panelAtSoldiers = hud.waveText!.Text + " | " + hud.enemiesText!.Text; }
            if (i == 5) killed = seen.Count(e => !e.Exists()); // before the portal, which takes the whole map away
        };
        GameObject? open = null;
        run.Run(new RouteStep[]
        {
            Steps.Take("HealPickup"),
            Steps.GoTo("PlayerStart"), // back to the open square, clear of the plinth
            new HoldOut("the wolves come", () => hud.wave >= 2, 90f),
            new HoldOut("the soldiers come", () => hud.wave >= 3, 90f),
            new HoldOut("the endless wave comes", () => hud.wave >= 4, 90f),
            new HoldOut("help arrives", () => (open = survival.endPortals.FirstOrDefault(p => p.ActiveSelf)) != null, SurvivalMapOne.HoldOut + 10f),
            new Leave(host, () => open!.Transform.Position with { Y = 0 }),
        });

        Assert.False(player.isDead);
        Assert.Equal(0, run.Respawns);
        Assert.Contains(seen, e => e.Name.StartsWith("Zombie"));
        Assert.Contains(seen, e => e.Name.StartsWith("Wolf"));
        Assert.Contains(seen, e => e.Name.StartsWith("Soldier"));
        Assert.Equal($"Wave 3 | The dead standing: {alive}", panelAtSoldiers);
        Assert.True(killed >= 10, $"only {killed} of {seen.Count} wave enemies were killed");
        Assert.Equal(MainMenu.SceneName, host.Scene.Name);
    }
}
