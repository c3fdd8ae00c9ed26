using System.Numerics;
using Coldwake.Content;
using Coldwake.Content.Tests.Playthrough;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

/// <summary>
/// The shipped survival map played headless by the scripted player: it holds the square through
/// the zombie, wolf and soldier waves and the endless one after them until the countdown opens a
/// portal, then walks into it and lands in the menu. Nothing props it up: it lives on what it
/// picks up between the waves, its two kits and its aim, as a first-time player would.
/// </summary>
public class SurvivalMapOneTests : ContentHost
{
    public SurvivalMapOneTests() : base("English") { }

    private static int shots;
    /// <summary>How near the scripted hand lets a foe come before it fires.</summary>
    private const float Engage = 14f;

    private static WeaponController? Weapons => WeaponController.instance is { } w && w.Exists() ? w : null;

    /// <summary>
    /// One frame of the scripted hand's fight against the nearest of <paramref name="foes"/>, as a
    /// careful player fights: a kit goes in while there is still health to spare, it aims at the
    /// weak spot rather than at a man's height (which would pass over a wolf's back), backs away
    /// from what comes within a few steps, reloads an empty clip and fires in short bursts.
    /// </summary>
    /// <returns>False when none of them is in sight, so there is nothing to shoot at.</returns>
    private static bool Shoot(RouteRunner run, List<EnemyController> foes)
    {
        var weapons = Weapons;
        if (run.Player.hp < 55f && weapons is { heals: > 0 }) { run.Trigger(false); run.Tap(Key.H); return true; }
        // Rounds spent into the plinth, a car or the fence kill nothing: take the nearest one in
        // plain sight, and leave the rest to the caller's walking.
        var foe = foes.FirstOrDefault(f => InSight(run, f));
        if (foe == null) { run.Trigger(false); run.Hold(Key.S, false); return false; }
        // A pistol's rounds scatter over twenty metres: close in before spending them.
        if (Vector3.Distance(foe.Transform.Position, run.Player.Transform.Position) > Engage)
        {
            run.Trigger(false);
            run.Hold(Key.S, false);
            run.WalkTo(foe.Transform.Position, Engage - 2f);
            return true;
        }
        run.Hold(Key.W, false);
        // A shot fired from inside a body passes through it, and a wolf bites what stands still:
        // give ground while it closes.
        run.Hold(Key.S, Vector3.Distance(foe.Transform.Position, run.Player.Transform.Position) < 4f);
        float off = run.LookTowards(Encounters.Turret.WeakSpot(foe.GameObject), 30f);
        if (weapons != null && weapons.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && !weapons.isReload)
        {
            run.Trigger(false);
            // Out of rounds for this gun and another one is carried: change guns rather than click.
            run.Tap(weapons.GetAmmoCount() == 0 && weapons.GetActiveWeapons() > 1 ? Key.Q : Key.R);
            return true;
        }
        run.Trigger(off < 2f && (shots++ % 8) < 4);
        return true;
    }

    /// <summary>Whether nothing stands between the player's eye and <paramref name="foe"/>'s weak spot.</summary>
    private static bool InSight(RouteRunner run, EnemyController foe) => run.InSight(foe, Encounters.Turret.WeakSpot(foe.GameObject), width: 0.2f);

    /// <summary>
    /// Shoots whatever of the dead comes near until <paramref name="done"/> holds; in the lulls it
    /// tops up the clip and fetches the ammunition and guns lying about the square, then goes back
    /// to the sandbags by the start.
    /// </summary>
    private sealed class HoldOut(string what, SurvivalController survival, Func<bool> done, float limit) : RouteStep
    {
        private UsageObj? fetching;
        private float aimed, walked;
        private readonly HashSet<UsageObj> unreachable = new();
        public override string Name => "hold out until " + what;
        public override float Limit => limit;
        public override void Begin(RouteRunner run) => fetching = null;

        public override bool Frame(RouteRunner run)
        {
            if (done()) { run.Trigger(false); run.Hold(Key.S, false); return true; }
            var near = run.Awake(25f);
            if (near.Count > 0 && Shoot(run, near)) { fetching = null; return false; }
            run.Trigger(false);
            run.Hold(Key.S, false);
            var weapons = Weapons;
            if (run.Player.hp < 55f && weapons is { heals: > 0 }) { run.Tap(Key.H); return false; }
            if (weapons != null && weapons.currWeapon.Exists() && !weapons.isReload && !weapons.isChange
                && weapons.currWeapon!.clipAmmo < weapons.currWeapon.clipAmmoMax && weapons.GetAmmoCount() > 0)
            { run.Tap(Key.R); return false; }
            if (!fetching.Exists()) { fetching = NextPickup(run); aimed = walked = 0f; }
            // One that cannot be got at in a while is left where it lies.
            if (fetching != null && (walked += run.Host.FrameStep) > 20f) { unreachable.Add(fetching); fetching = null; }
            if (fetching == null)
            {
                // Nothing to pick up: the next wave waits for this one to thin out, so go after
                // the stragglers until they come in sight (passing over those close by that still
                // cannot be seen, as one caught behind the fence); with none, back to the sandbags.
                var me = run.Player.Transform.Position;
                var straggler = run.Awake(80f).FirstOrDefault(f => Vector3.Distance(f.Transform.Position, me) > 5f);
                run.WalkTo(straggler != null ? straggler.Transform.Position : RouteRunner.Marker("PlayerStart"), straggler != null ? 3f : 1f);
                return false;
            }
            var at = fetching.Transform.Position;
            if (!run.WalkTo(at, 1.2f)) return false;
            run.LookTowards(at, 10f);
            aimed += run.Host.FrameStep;
            if (UseController.instance.Exists() && UseController.instance.targetItem == fetching && UseController.instance.useButton!.ActiveSelf) run.Tap(Key.E);
            else if (aimed > 4f) { unreachable.Add(fetching); fetching = null; }
            return false;
        }

        /// <summary>The nearest ammunition box or gun still lying on its point.</summary>
        private UsageObj? NextPickup(RouteRunner run)
        {
            var at = run.Player.Transform.Position;
            return survival.ammoSpawnPoints.Concat(survival.weaponSpawnPoints)
                .Where(p => p.position.Exists() && p.position!.ChildCount > 0)
                .Select(p => p.position!.GetChild(0).GameObject.GetComponentInChildren<UsageObj>())
                .Where(u => u.Exists() && u!.GameObject.ActiveInHierarchy && !unreachable.Contains(u))
                .OrderBy(u => Vector3.Distance(u!.Transform.Position, at))
                .FirstOrDefault();
        }

        public override string Waiting(RouteRunner run) => $"{run.Awake(60f).Count} enemies still up, {Weapons?.currWeapon?.clipAmmo} in the clip and {Weapons?.GetAmmoCount()} more, {run.Player.hp:0} hp";
    }

    /// <summary>Walks into the portal that opened, shooting what gets in the way; done once it has taken the player away.</summary>
    private sealed class Leave(HeadlessHost host, Func<Vector3> portal) : RouteStep
    {
        public override string Name => "walk into the open portal";
        public override float Limit => 90f;
        public override bool Frame(RouteRunner run)
        {
            if (host.Scene.Name != SurvivalMapOne.SceneName) return true;
            // With rounds left it stops to clear the way; with none, or nothing it can see, it pushes on.
            var weapons = WeaponController.instance;
            bool armed = weapons.Exists() && weapons.currWeapon.Exists() && (weapons.currWeapon!.clipAmmo > 0 || weapons.isReload);
            var near = run.Awake(4f);
            if (armed && near.Any(f => InSight(run, f))) { run.Hold(Key.W, false); Shoot(run, near); }
            else { run.Trigger(false); run.Hold(Key.S, false); run.WalkTo(portal(), 0.3f); }
            return false;
        }
        public override string Waiting(RouteRunner run) => $"the portal at {portal()}, {run.Awake(4f).Count} enemies in the way, {WeaponController.instance?.currWeapon?.clipAmmo} in the clip, {run.Player.hp} hp";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_player_holds_the_square_through_three_waves_and_the_countdown_and_leaves_by_the_portal_that_opens(int seed)
    {
        shots = 0; // the bursts start afresh, whatever ran before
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
        };

        var run = new RouteRunner(host);
        string panelAtSoldiers = "";
        int alive = 0, killed = 0, taken = 0;
        // The panel reads the controller in its own update: one frame on, it shows the new wave.
        run.AfterStep = (i, _) => { if (i == 3) { host.Step(); alive = survival.allEnemy.Count(e => e.Exists()); panelAtSoldiers = hud.waveText!.Text + " | " + hud.enemiesText!.Text; }
            if (i == 5) // before the portal, which takes the whole map away
            {
                killed = seen.Count(e => !e.Exists());
                // Taken pickups are not laid again: what is missing of those laid out was picked up.
                taken = survival.maxAmmo + survival.maxWeapon - survival.ammoSpawnPoints.Concat(survival.weaponSpawnPoints).Count(p => p.ammoSpawned && p.position!.ChildCount == 1);
            }
        };
        GameObject? open = null;
        run.Run(new RouteStep[]
        {
            Steps.Take("HealPickup"),
            Steps.GoTo("PlayerStart"), // back to the open square, clear of the plinth
            new HoldOut("the wolves come", survival, () => hud.wave >= 2, 90f),
            new HoldOut("the soldiers come", survival, () => hud.wave >= 3, 90f),
            new HoldOut("the endless wave comes", survival, () => hud.wave >= 4, 90f),
            new HoldOut("help arrives", survival, () => (open = survival.endPortals.FirstOrDefault(p => p.ActiveSelf)) != null, SurvivalMapOne.HoldOut + 10f),
            new Leave(host, () => open!.Transform.Position with { Y = 0 }),
        });

        Assert.False(player.isDead);
        Assert.Equal(0, run.Respawns);
        Assert.Contains(seen, e => e.Name.StartsWith("Zombie"));
        Assert.Contains(seen, e => e.Name.StartsWith("Wolf"));
        Assert.Contains(seen, e => e.Name.StartsWith("Soldier"));
        Assert.Equal($"Wave 3 | The dead standing: {alive}", panelAtSoldiers);
        Assert.True(killed >= 10, $"only {killed} of {seen.Count} wave enemies were killed");
        Assert.True(taken >= 1, "nothing lying about the square was picked up");
        Assert.Equal(MainMenu.SceneName, host.Scene.Name);
    }

    [Fact]
    public void The_fullest_moment_stands_as_many_awake_as_the_waves_allow_and_brings_no_other_wave()
    {
        host.Runtime.Scenes.LoadNow(SurvivalMapOne.FullestScene);
        host.Step(2);
        var survival = EngineObject.FindObjectsOfType<SurvivalController>().Single();
        var player = PlayerController.instance!;
        Assert.Equal(SurvivalMapOne.FullestScene, GraphicSettingsUI.instance!.currScene);

        // A wave comes only while fewer than maxZombie stand: the most at once is one short of it
        // plus the largest wave after the first.
        int most = survival.maxZombie - 1 + survival.spawnWaves.Skip(1).Max(w => w.enemyCount);
        var standing = survival.allEnemy.Where(e => e.Exists()).ToList();
        Assert.Equal(most, standing.Count);
        Assert.Equal(new[] { EnemyType.Type.Wolf, EnemyType.Type.Soldier }, standing.Select(e => e.GetComponent<EnemyType>()!.currType).Distinct().Order());
        Assert.All(standing, e => Assert.True(((IEnemy)e.GetComponent<EnemyController>()!).IsMoving, $"{e.Name} is not awake"));
        Assert.All(standing, e => Assert.InRange(Vector3.Distance(e.Transform.Position, player.Transform.Position), 6f, 15f));

        var hud = EngineObject.FindObjectsOfType<SurvivalHud>().Single();
        Assert.Equal($"Wave 3 | The dead standing: {most}", hud.waveText!.Text + " | " + hud.enemiesText!.Text);

        host.StepSeconds(8f);
        Assert.True(survival.allEnemy.Count <= most, "another wave came");
    }
}
