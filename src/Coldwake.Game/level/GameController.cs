using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The level controller of a story level: scatters ammunition over free spawn points when the level
/// starts, and once a spawn trigger has switched spawning on, brings in a zombie every
/// <see cref="zombieRate"/> seconds at a point away from where the player is, while fewer than
/// <see cref="maxZombie"/> of its zombies live. It also knows which location the player is in.
/// </summary>
public partial class GameController : Behaviour
{
    public static GameController? instance;

    /// <summary>Location the player is in; empty outside every location.</summary>
    public string playerCurrPlace = "";
    public List<SpawnPoint> zombieSpawnPoints = new();
    public List<SpawnPoint> ammoSpawnPoints = new();
    /// <summary>Zombies this controller brought in that are still alive.</summary>
    public List<ZombieController> zombies = new();
    public int maxZombie;
    public GameObject? zombiePrefab;
    public GameObject? zombieSpawnEffect;
    public List<GameObject> ammoPrefab = new();
    public bool isStartSpawning;
    /// <summary>Seconds between zombie spawn attempts; read afresh for every wait.</summary>
    public float zombieRate;
    /// <summary>Ammunition spawn attempts when the level starts.</summary>
    public int maxAmmo;

    /// <summary>A place where something may appear; what appears there becomes a child of <see cref="position"/>.</summary>
    public sealed class SpawnPoint
    {
        public Transform? position;
        public string locationID = "";
        /// <summary>A pickup from here lies in the world and has not been taken yet.</summary>
        public bool ammoSpawned;
    }

    [NotCopied] private readonly List<SpawnPoint> candidates = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        StartRoutine(Spawner());
        StartRoutine(ZombieSpawner());
    }

    public void EnterLocation(string newLocation) => playerCurrPlace = newLocation ?? "";
    public void ExitLocation() => playerCurrPlace = "";

    /// <summary>A zombie reports its death: it leaves the live list (first occurrence only).</summary>
    public void DeathZombie(ZombieController zombieDead) => zombies.Remove(zombieDead);

    /// <summary>Ammunition at level start: one frame in, then every attempt at once.</summary>
    public IEnumerator Spawner()
    {
        yield return null;
        for (int i = 0; i < maxAmmo; i++) SpawnAmmo();
    }

    /// <summary>The zombie clock: forever, wait the current rate, then try a spawn if spawning is on.</summary>
    public IEnumerator ZombieSpawner()
    {
        var wait = new WaitSeconds(0f);
        while (true)
        {
            wait.SecondsToWait = zombieRate;
            yield return wait;
            if (isStartSpawning) SpawnZombie();
        }
    }

    public void SpawnZombie()
    {
        if (zombies.Count >= maxZombie) return;
        candidates.Clear();
        foreach (var p in zombieSpawnPoints)
            if (p != null && !string.Equals(p.locationID, playerCurrPlace, StringComparison.Ordinal)) candidates.Add(p);
        if (candidates.Count == 0) return;
        var point = candidates[Rng.Range(0, candidates.Count)];
        candidates.Clear();
        if (!point.position.Exists() || !zombiePrefab.Exists()) return;
        var at = point.position!;
        if (zombieSpawnEffect.Exists()) Instantiate(zombieSpawnEffect, at.Position, Quaternion.Identity);
        var zombie = Instantiate(zombiePrefab!, at).GetComponent<ZombieController>();
        if (zombie == null) return;
        if (PlayerController.instance.Exists()) zombie.target = PlayerController.instance.Transform;
        zombie.StartMove();
        zombies.Add(zombie);
    }

    public void SpawnAmmo()
    {
        candidates.Clear();
        foreach (var p in ammoSpawnPoints)
            if (p != null && !p.ammoSpawned) candidates.Add(p);
        if (candidates.Count == 0) return;
        var point = candidates[Rng.Range(0, candidates.Count)];
        candidates.Clear();
        if (ammoPrefab.Count == 0) return;
        var template = ammoPrefab[Rng.Range(0, ammoPrefab.Count)];
        if (!template.Exists() || !point.position.Exists()) return;
        var pickup = Instantiate(template, point.position!);
        var use = pickup.GetComponent<UsageObj>();
        if (use != null) use.ammoSpawnPoint = point;
        point.ammoSpawned = true;
    }
}
