/*
 * Runs the survival mode on simulated time: waves of enemies, the cap on how many are alive, the
 * countdown to the exit and the placing of pickups. The constructor makes the player, the language
 * texts and two spawn points, and leaves the survival object off so that each test can add its
 * waves or limits first. Switching the object on starts the mode, and the tests then read
 * allEnemy, the player's task label and the portals. Enemies leave allEnemy a step after they die,
 * so the tests step before they count.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Coldwake.Game.Tests.Triggers;

namespace Coldwake.Game.Tests.Encounters;

public class SurvivalTests : ZoneFixture
{
    /// <summary>
    /// These three attributes are the pieces from which the expected task label is put together.
    /// </summary>
    private const string Texts = "<texts><text task=\"Task:\" survivalTask=\"Hold out:\" survivalExitTask=\"Run to the exit\"/></texts>";
    private readonly PlayerController player;
    private readonly SurvivalController survival;

    public SurvivalTests()
    {
        // Twenty steps make a second, so the 1.1 s waits below are about 22 steps.
        host.FrameStep = 0.05f;
        var lang = new GameObject("lang").AddComponent<LangController>();
        lang.textEng = new TextAsset("Text/Eng", Texts);
        lang.currLang = LangController.Language.Eng;
        player = MakePlayer();
        player.taskText = new GameObject("task").AddComponent<Label>();

        var go = new GameObject("survival");
        go.SetActive(false); // filled in by each test, then switched on
        survival = go.AddComponent<SurvivalController>();
        survival.zombieSpawnPoints.Add(Point("spawnA", new Vector3(10, 0, 0)));
        survival.zombieSpawnPoints.Add(Point("spawnB", new Vector3(-10, 0, 0)));
        survival.zombieSpawnEffect = GameObject.CreateTemplate("spawnFx");
        // A cap of 100 and a clock of 600 s keep the full map and the exit out of the way; tests
        // about those set their own values.
        survival.maxZombie = 100;
        survival.endTimer = 600f;
        var portal = new GameObject("portal");
        portal.SetActive(false);
        survival.endPortals.Add(portal);
    }

    /// <summary>
    /// The spawned flags are left at false, which makes a new point free.
    /// </summary>
    private static GameController.SpawnPoint Point(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return new GameController.SpawnPoint { position = go.Transform };
    }

    /// <summary>
    /// With a null kind the template gets no EnemyType component, so the wave cannot tell how to
    /// wake its copies.
    /// </summary>
    private static GameObject Walker(string name, EnemyType.Type? kind)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<ZombieController>().hp = 10f;
        if (kind.HasValue) go.AddComponent<EnemyType>().currType = kind.Value;
        return go;
    }

    /// <summary>
    /// For an ordinary wave, next is the countdown to the following one; for an infinite wave it is
    /// the period of its own repeats.
    /// </summary>
    private static SurvivalController.SpawnWave Wave(int count, float next, bool infinite = false, params GameObject[] kinds)
        => new() { enemy = kinds.ToList(), enemyCount = count, timeToNext = next, infinite = infinite };

    private string Task => player.taskText!.Text;

    /// <summary>Seconds (to a frame) after the start at which the live wave enemies changed in number, with the new number.</summary>
    private List<(double at, int alive)> Watch(float seconds)
    {
        // Records changes only. Starting from zero alive makes the first wave show up as a change,
        // and rounding to whole seconds hides the odd step of 0.05 s.
        var seen = new List<(double, int)>();
        int last = 0;
        double start = Time.GameTime;
        for (int f = 0; f < seconds / host.FrameStep; f++)
        {
            host.Step(1);
            int n = survival.allEnemy.Count(e => e.Exists());
            if (n != last) seen.Add((Math.Round(Time.GameTime - start), n));
            last = n;
        }
        return seen;
    }

    [Fact]
    public void Waves_come_after_the_start_delay_and_each_countdown_and_the_endless_one_repeats_on_its_own_period()
    {
        var z = Walker("zombie", EnemyType.Type.Zombie);
        survival.startSpawnDelay = 3f;
        // Two enemies come first and then three per repeat of the endless wave, which gives 2, 5,
        // 8, 11 and 14.
        survival.spawnWaves.Add(Wave(2, 4f, false, z));
        survival.spawnWaves.Add(Wave(3, 2f, true, z));
        survival.GameObject.SetActive(true);
        var seen = Watch(20f);
        // 3 s of delay, a step to allow, a step to spawn; the spawning step already counts the next
        // countdown down by one, so 4 s of it bring the next wave 5 s later, and the endless wave's 2 s every 3 s.
        Assert.Equal(new (double, int)[] { (5, 2), (10, 5), (13, 8), (16, 11), (19, 14) }, seen);
        var woken = survival.allEnemy.Select(e => e.GetComponent<ZombieController>()!).ToList();
        Assert.All(woken, zc => { Assert.True(zc.isMove); Assert.Same(player.Transform, zc.target); });
        // Copies are children of their spawn point. Either point is accepted, since the choice
        // between them is not fixed here.
        Assert.All(survival.allEnemy, e => Assert.Contains(e.Transform.Parent!.GameObject.Name, new[] { "spawnA", "spawnB" }));
        // There is one effect for each of the 14 enemies.
        Assert.Equal(14, Live("spawnFx"));
    }

    [Fact]
    public void A_full_map_holds_the_next_wave_until_one_dies_and_deaths_are_forgotten_on_the_next_step()
    {
        var z = Walker("zombie", EnemyType.Type.Zombie);
        survival.maxZombie = 10;
        // Setting the permission by hand skips the start delay.
        survival.isAllowNextWave = true; // the first wave at the first step
        survival.spawnWaves.Add(Wave(10, 0f, true, z));
        survival.GameObject.SetActive(true);
        host.StepSeconds(1.1f);
        Assert.Equal(10, survival.allEnemy.Count);
        // Ten alive meets the cap of ten, so the endless wave waits although its countdown is
        // zero.
        host.StepSeconds(5f);
        Assert.Equal(10, survival.allEnemy.Count);
        EngineObject.Destroy(survival.allEnemy[0]);
        EngineObject.Destroy(survival.allEnemy[1]);
        host.StepSeconds(1f); // forgotten and the wave allowed
        Assert.Equal(8, survival.allEnemy.Count);
        Assert.True(survival.isAllowNextWave);
        host.StepSeconds(1f);
        // The eight left plus a full wave of ten make 18, above the cap of 10: the cap decides
        // whether a wave may come, not how many it brings.
        Assert.Equal(18, survival.allEnemy.Count);
    }

    [Fact]
    public void A_wave_enemy_that_comes_back_as_a_dead_ones_objects_is_counted_once()
    {
        var z = Walker("zombie", EnemyType.Type.Zombie);
        z.PoolCopies = true; // a dead copy's objects serve the next copy
        survival.maxZombie = 2;
        survival.isAllowNextWave = true;
        survival.spawnWaves.Add(Wave(1, 0f, true, z));
        survival.GameObject.SetActive(true);
        host.StepSeconds(1.1f); // one comes, and the next is allowed
        var first = Assert.Single(survival.allEnemy);
        // The dead copy's entry has to be dropped before its objects return. Otherwise the old
        // entry would point to the living enemy too, and it would be counted twice.
        EngineObject.Destroy(first);
        host.StepSeconds(1f);
        var again = Assert.Single(survival.allEnemy);
        // Proves that the objects really were reused; without that the single count would say
        // nothing.
        Assert.Same(first, again);
        Assert.True(again.Exists());
        host.StepSeconds(1f); // one alive of two allowed: another comes
        Assert.Equal(2, survival.allEnemy.Distinct().Count(e => e.Exists()));
        // Together with the distinct count above, this shows that the list holds no entry twice.
        Assert.Equal(2, survival.allEnemy.Count);
    }

    [Fact]
    public void A_template_without_a_known_kind_is_spawned_and_counted_but_left_asleep()
    {
        survival.isAllowNextWave = true;
        // A countdown of 100 s keeps a second wave out of the time this test runs.
        survival.spawnWaves.Add(Wave(3, 100f, false, Walker("sleeper", null)));
        survival.GameObject.SetActive(true);
        host.StepSeconds(1.1f);
        Assert.Equal(3, survival.allEnemy.Count);
        Assert.All(survival.allEnemy, e => Assert.False(e.GetComponent<ZombieController>()!.isMove));
    }

    /// <summary>
    /// Each row pairs two separate enums: the marker that the wave reads from the template, and the
    /// kind that picks the controller to put on it.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.Type.Wolf, ZombiePart.EnemyType.Wolf)]
    [InlineData(EnemyType.Type.Soldier, ZombiePart.EnemyType.Soldier)]
    public void Wolves_and_soldiers_of_a_wave_are_woken_through_their_own_kind(EnemyType.Type marker, ZombiePart.EnemyType kind)
    {
        var t = GameObject.CreateTemplate("beast");
        if (kind == ZombiePart.EnemyType.Wolf) t.AddComponent<WolfController>().hp = 10f;
        else t.AddComponent<SoldierController>().hp = 10f;
        t.AddComponent<EnemyType>().currType = marker;
        survival.isAllowNextWave = true;
        survival.spawnWaves.Add(Wave(2, 100f, false, t));
        survival.GameObject.SetActive(true);
        host.StepSeconds(1.1f);
        Assert.Equal(2, survival.allEnemy.Count);
        Assert.All(survival.allEnemy, e =>
        {
            var c = e.GetComponent<EnemyController>()!;
            Assert.True(c.isMove);
            Assert.Same(player.Transform, c.target);
        });
    }

    [Fact]
    public void The_countdown_shows_minutes_and_seconds_after_the_task_and_at_zero_one_portal_opens_with_the_exit_task()
    {
        survival.endTimer = 3f;
        survival.GameObject.SetActive(true);
        var texts = new List<string>();
        // 80 steps of 0.05 s make 4 s, enough to run past the 3 s clock.
        for (int f = 0; f < 80; f++)
        {
            host.Step(1);
            // Keeps a text only when it differs from the last one, so the list shows the order of
            // what the player sees.
            if (texts.Count == 0 || texts[^1] != Task) texts.Add(Task);
        }
        // The clock is already under 3 s when it first shows, so it begins at 00:02, and at zero
        // the exit task takes the place of 00:00.
        Assert.Equal(new[] { "Task: \n", "Task: \nHold out: 00:02", "Task: \nHold out: 00:01", "Task: \nRun to the exit" }, texts);
        Assert.True(survival.endPortals[0].ActiveSelf);
    }

    [Fact]
    public void With_no_time_on_the_clock_the_exit_opens_at_once()
    {
        survival.endTimer = 0f;
        survival.GameObject.SetActive(true);
        host.Step(1);
        Assert.Equal("Task: \nRun to the exit", Task);
        Assert.True(survival.endPortals[0].ActiveSelf);
    }

    /// <summary>
    /// 125 s is 2 x 60 + 5. The fraction in 59.9 is cut, not rounded. 3725 s is one hour plus 125
    /// s, so it reads the same as the first row.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3725f, "02:05")] // an hour and more shows only the minutes past it
    [InlineData(0f, "00:00")]
    public void The_countdown_reads_as_minutes_and_whole_seconds(float seconds, string shown)
        => Assert.Equal(shown, SurvivalController.Countdown(seconds));

    [Fact]
    public void Pickups_go_once_onto_free_points_as_their_children_and_remember_the_point()
    {
        var taken = Point("taken", new Vector3(0, 0, 5));
        taken.ammoSpawned = true;
        survival.ammoSpawnPoints.AddRange(new[] { Point("ammo1", new Vector3(1, 0, 0)), Point("ammo2", new Vector3(2, 0, 0)), taken });
        survival.weaponSpawnPoints.Add(Point("gunPoint", new Vector3(3, 0, 0)));
        var box = GameObject.CreateTemplate("ammoBox");
        box.AddComponent<UsageObj>();
        box.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var gun = GameObject.CreateTemplate("gunPickup");
        gun.AddComponent<UsageObj>();
        survival.ammoPrefab.Add(box);
        survival.weaponPrefab.Add(gun);
        // The limits are above the free points: five ammo boxes for two free points give two, and
        // two weapons for one point give one.
        survival.maxAmmo = 5;
        survival.maxWeapon = 2;
        survival.GameObject.SetActive(true);
        host.Step(1);
        Assert.Equal(2, Live("ammoBox"));
        Assert.Equal(1, Live("gunPickup"));
        foreach (var p in survival.ammoSpawnPoints.Take(2))
        {
            Assert.True(p.ammoSpawned);
            var copy = p.position!.Children.Single().GameObject;
            // The pickup holds the very same point object, not an equal one.
            Assert.Same(p, copy.GetComponent<UsageObj>()!.ammoSpawnPoint);
            // The template's local offset is kept under the point, so the box at (1, 0, 0) ends up
            // at (1, 0.5, 0).
            Assert.Equal(p.position.Position + new Vector3(0, 0.5f, 0), copy.Transform.Position);
        }
        Assert.Empty(taken.position!.Children);
    }
}
