/*
 * Runs GameController's zombie clock and ammunition scatter on a small level built in code. Level
 * creates a player, a controller with templates and one spawn point for each location given, and
 * activates it last so that it starts fully set up. The tests then move time with the host and fix
 * the random choices with Rng.Force, whose numbers are used up in the order the controller asks
 * for them.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class GameControllerTests : GameTestBase
{
    /// <summary>
    /// Each string adds one spawn point carrying that location ID, placed 10 units further along x
    /// than the one before. With no strings there are no points.
    /// </summary>
    private GameController Level(float zombieRate = 5f, int maxZombie = 3, params string[] zombieLocations)
    {
        MakePlayer();
        var go = new GameObject("Level");
        go.SetActive(false);
        var gc = go.AddComponent<GameController>();
        gc.zombieRate = zombieRate;
        gc.maxZombie = maxZombie;
        var zombie = GameObject.CreateTemplate("Zombie");
        zombie.AddComponent<ZombieController>();
        // This offset must survive parenting: a spawned zombie is expected half a unit above its
        // point.
        zombie.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        gc.zombiePrefab = zombie;
        gc.zombieSpawnEffect = GameObject.CreateTemplate("SpawnFlash");
        for (int i = 0; i < zombieLocations.Length; i++) gc.zombieSpawnPoints.Add(Point("Z" + i, new Vector3(i * 10, 0, 0), zombieLocations[i]));
        go.SetActive(true);
        return gc;
    }

    private static GameController.SpawnPoint Point(string name, Vector3 at, string location = "")
    {
        var p = new GameObject(name);
        p.Transform.Position = at;
        return new GameController.SpawnPoint { position = p.Transform, locationID = location };
    }

    /// <summary>
    /// The template needs a UsageObj because the spawner records there which point the pickup came
    /// from.
    /// </summary>
    private static GameObject AmmoTemplate(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<UsageObj>();
        return t;
    }

    [Fact]
    public void The_clock_waits_a_full_rate_spawns_only_when_switched_on_and_stops_at_the_limit()
    {
        var gc = Level(zombieRate: 5f, maxZombie: 3, "yard", "yard", "yard");
        // The first tick, at 5 s, falls within this wait and must pass without a zombie, since
        // spawning is still off.
        host.StepSeconds(6f);
        Assert.Empty(gc.zombies); // idle: the clock runs, nothing comes

        gc.isStartSpawning = true;
        Rng.Force(0);
        host.StepSeconds(4.1f);   // the next tick, 10 s after the start
        var first = Assert.Single(gc.zombies);
        Assert.Same(gc.zombieSpawnPoints[0].position, first.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), first.Transform.LocalPosition);
        Assert.True(first.isMove);
        Assert.Same(PlayerController.instance!.Transform, first.target);
        // The flash is looked for among the scene roots, so it has to be placed at the point
        // without becoming its child.
        var flash = Assert.Single(GameRuntime.Current.ActiveScene.Roots, r => r.Name.StartsWith("SpawnFlash"));
        Assert.Equal(gc.zombieSpawnPoints[0].position!.Position, flash.Transform.Position);

        // The clock now reads 20.1 s. The ticks at 15 and 20 s bring the count from 1 to 3.
        host.StepSeconds(10f);
        Assert.Equal(3, gc.zombies.Count);
        host.StepSeconds(10f);
        Assert.Equal(3, gc.zombies.Count); // the limit holds

        var dead = gc.zombies[1];
        gc.DeathZombie(dead);
        gc.DeathZombie(dead); // a second report of the same death changes nothing
        Assert.Equal(2, gc.zombies.Count);
        Assert.Contains(first, gc.zombies);
        // The next tick, at 35 s, fills the place that the death left free.
        host.StepSeconds(5f);
        Assert.Equal(3, gc.zombies.Count);
    }

    [Fact]
    public void Points_in_the_players_location_are_never_chosen()
    {
        var gc = Level(zombieRate: 1f, maxZombie: 10, "A", "B", "A", "C");
        gc.EnterLocation("A");
        // The forced index counts within the filtered list, not the full one: outside "A" there
        // are B and C, so 1 gives C, which is entry 3 of all points.
        Rng.Force(1); // the second of the points outside "A": "C"
        gc.SpawnZombie();
        Assert.Same(gc.zombieSpawnPoints[3].position, gc.zombies[0].Transform.Parent);
        for (int i = 0; i < 20; i++) gc.SpawnZombie();
        Assert.DoesNotContain(gc.zombies, z => z.Transform.Parent == gc.zombieSpawnPoints[0].position || z.Transform.Parent == gc.zombieSpawnPoints[2].position);

        // With both points in the player's location no candidate is left, and the call spawns
        // nothing rather than using a forbidden point.
        var all = Level(zombieRate: 1f, maxZombie: 10, "A", "A");
        all.playerCurrPlace = "A";
        all.SpawnZombie();
        Assert.Empty(all.zombies);
        // Leaving the location makes both points eligible again.
        all.ExitLocation();
        all.SpawnZombie();
        Assert.Single(all.zombies);
    }

    [Fact]
    public void Two_spawn_triggers_below_zero_rate_spawn_every_frame_until_the_limit()
    {
        var gc = Level(zombieRate: 20f, maxZombie: 4, "yard", "yard");
        gc.isStartSpawning = true;
        gc.zombieRate -= 15f;
        gc.zombieRate -= 15f; // -10: every wait is one frame
        host.Step();          // start: the clock's first wait
        host.Step(2);
        Assert.Equal(2, gc.zombies.Count);
        // Five more frames could bring the count to 7, but the limit of 4 stops it.
        host.Step(5);
        Assert.Equal(4, gc.zombies.Count);
        gc.DeathZombie(gc.zombies[0]);
        host.Step(2);
        Assert.Equal(4, gc.zombies.Count);
    }

    [Fact]
    public void Ammunition_is_scattered_once_a_frame_after_the_start_one_pickup_per_free_point()
    {
        // The level is built by hand here because the ammunition fields must be filled before
        // activation, and Level activates the object itself.
        MakePlayer();
        var go = new GameObject("Level");
        go.SetActive(false);
        var gc = go.AddComponent<GameController>();
        gc.zombieRate = 100f;
        // Larger than the number of free points, so the scatter ends by running out of points.
        gc.maxAmmo = 5;
        gc.ammoPrefab.AddRange(new[] { AmmoTemplate("PistolRounds"), AmmoTemplate("RifleRounds") });
        var taken = Point("P0", new Vector3(1, 0, 0));
        taken.ammoSpawned = true;
        gc.ammoSpawnPoints.AddRange(new[] { taken, Point("P1", new Vector3(2, 0, 0)), Point("P2", new Vector3(3, 0, 0)) });
        go.SetActive(true);
        // Point then template, per attempt: the free points are P1 and P2.
        Rng.Force(1, 0, 0, 1);

        // The first frame only starts the controller; the pickups appear in the second.
        host.Step();
        Assert.Equal(0, gc.ammoSpawnPoints[1].position!.ChildCount + gc.ammoSpawnPoints[2].position!.ChildCount);
        host.Step();

        // The four numbers are used in two attempts. Of P1 and P2, 1 picks P2 and 0 the pistol
        // rounds; then P1 alone is left, so 0 picks it and 1 the rifle rounds.
        Assert.Equal(0, Rng.ForcedRemaining);
        Assert.Equal(0, taken.position!.ChildCount);
        var atP2 = Assert.Single(gc.ammoSpawnPoints[2].position!.Kids());
        var atP1 = Assert.Single(gc.ammoSpawnPoints[1].position!.Kids());
        Assert.StartsWith("PistolRounds", atP2.Name);
        Assert.StartsWith("RifleRounds", atP1.Name);
        Assert.Same(gc.ammoSpawnPoints[2], atP2.GetComponent<UsageObj>()!.ammoSpawnPoint);
        Assert.True(gc.ammoSpawnPoints.All(p => p.ammoSpawned));

        // Taking a pickup frees its point; nothing here refills it.
        atP1.GetComponent<UsageObj>()!.ammoSpawnPoint!.ammoSpawned = false;
        host.StepSeconds(3f);
        Assert.Single(gc.ammoSpawnPoints[1].position!.Kids());
        gc.SpawnAmmo();
        // Two children, because the first pickup was never removed; only its point was marked
        // free.
        Assert.Equal(2, gc.ammoSpawnPoints[1].position!.ChildCount);

        gc.ammoPrefab.Clear();
        gc.ammoSpawnPoints[1].ammoSpawned = false;
        gc.SpawnAmmo();
        Assert.False(gc.ammoSpawnPoints[1].ammoSpawned); // no template: nothing spawns, nothing is marked
    }
}

/// <summary>
/// Lists a transform's direct children in child order. The list is a snapshot, so later spawns do
/// not show in it.
/// </summary>
internal static class TransformKids
{
    public static List<GameObject> Kids(this Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject).ToList();
}
