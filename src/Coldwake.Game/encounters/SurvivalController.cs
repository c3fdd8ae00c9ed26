using System.Collections;
using System.Globalization;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The survival map's manager: scatters ammunition and weapons once, sends waves of enemies
/// whenever the previous wave's countdown has run out and few enough are alive, and counts down
/// to the moment one exit portal opens.
/// </summary>
public class SurvivalController : Behaviour
{
    /// <summary>One wave: how many enemies of which kinds, and how long until the next may come.</summary>
    public sealed class SpawnWave
    {
        public List<GameObject> enemy = new();
        public int enemyCount;
        public float timeToNext;
        public bool infinite;
    }

    public PlayerController? player;
    public string playerCurrPlace = "";
    public List<GameController.SpawnPoint> zombieSpawnPoints = new();
    public List<GameController.SpawnPoint> ammoSpawnPoints = new();
    public List<GameController.SpawnPoint> weaponSpawnPoints = new();
    public List<GameObject> allEnemy = new();
    public int maxZombie;
    public bool isAllowNextWave;
    public GameObject? zombiePrefab;
    public GameObject? zombieSpawnEffect;
    public List<GameObject> ammoPrefab = new();
    public List<GameObject> weaponPrefab = new();
    public List<SpawnWave> spawnWaves = new();
    public SpawnWave? currWave;
    public bool isStartSpawning;
    public float zombieRate;
    public int maxAmmo;
    public int maxWeapon;
    public float startSpawnDelay;
    public float endTimer;
    public List<GameObject> endPortals = new();

    private static readonly WaitSeconds oneSecond = new(1f);

    protected override void Start()
    {
        StartSpawn();
        StartRoutine(ZombieSpawner());
        StartRoutine(GameEndTimer());
    }

    public void StartSpawn()
    {
        for (int i = 0; i < maxAmmo; i++) SpawnAmmo();
        for (int i = 0; i < maxWeapon; i++) SpawnWeapon();
    }

    public void SpawnAmmo() => SpawnPickup(ammoSpawnPoints, ammoPrefab);
    public void SpawnWeapon() => SpawnPickup(weaponSpawnPoints, weaponPrefab);

    /// <summary>Lays one pickup on a free point; taken pickups are not replaced.</summary>
    private void SpawnPickup(List<GameController.SpawnPoint> points, List<GameObject> prefabs)
    {
        var free = new List<GameController.SpawnPoint>();
        foreach (var p in points) if (p != null && !p.ammoSpawned && p.position.Exists()) free.Add(p);
        if (free.Count == 0) return;
        var point = free[Rng.Range(0, free.Count)];
        if (prefabs.Count == 0) return;
        var template = prefabs[Rng.Range(0, prefabs.Count)];
        if (!template.Exists()) return;
        var copy = Instantiate(template, point.position!);
        var usage = copy.GetComponent<UsageObj>();
        if (usage != null) usage.ammoSpawnPoint = point;
        point.ammoSpawned = true;
    }

    public IEnumerator ZombieSpawner()
    {
        float countdown = startSpawnDelay;
        int wave = 0;
        yield return oneSecond;
        while (true)
        {
            if (isAllowNextWave)
            {
                isAllowNextWave = false;
                // Past the last finite wave with no endless one to repeat, the waves are over.
                if (wave < spawnWaves.Count && spawnWaves[wave] != null)
                {
                    var next = spawnWaves[wave];
                    SpawnZombie(next);
                    countdown = next.timeToNext;
                    if (!next.infinite) wave++;
                }
            }
            CheckEnemy();
            if (countdown > 0f) countdown -= 1f;
            else if (allEnemy.Count < maxZombie && wave < spawnWaves.Count) isAllowNextWave = true;
            yield return oneSecond;
        }
    }

    public void SpawnZombie(SpawnWave currWave)
    {
        if (zombieSpawnPoints.Count == 0 || currWave.enemy.Count == 0) return;
        // The dead go from the list before anyone comes: a zombie may come back as a copy that
        // died earlier (its objects are used again), and its old entry would count it twice.
        CheckEnemy();
        for (int i = 0; i < currWave.enemyCount; i++)
        {
            var point = zombieSpawnPoints[Rng.Range(0, zombieSpawnPoints.Count)];
            if (point == null || !point.position.Exists()) continue;
            if (zombieSpawnEffect.Exists()) Instantiate(zombieSpawnEffect, point.position!.Position, Quaternion.Identity);
            var template = currWave.enemy[Rng.Range(0, currWave.enemy.Count)];
            if (!template.Exists()) continue;
            var copy = Instantiate(template, point.position!);
            var kind = copy.GetComponent<EnemyType>();
            if (kind != null && kind.currType is >= EnemyType.Type.Zombie and <= EnemyType.Type.Soldier)
                EnemyWake.Wake(copy, (ZombiePart.EnemyType)(int)kind.currType);
            allEnemy.Add(copy);
        }
    }

    /// <summary>Forgets the wave enemies that have died.</summary>
    public void CheckEnemy() => allEnemy.RemoveAll(e => !e.Exists());

    public IEnumerator GameEndTimer()
    {
        if (endTimer > 0f)
        {
            yield return oneSecond;
            while (true)
            {
                endTimer -= 1f;
                NewTask(Text("survivalTask") + " " + Countdown(endTimer));
                if (endTimer <= 0f) break;
                yield return oneSecond;
            }
        }
        if (endPortals.Count > 0)
        {
            var portal = endPortals[Rng.Range(0, endPortals.Count)];
            if (portal.Exists()) portal.SetActive(true);
        }
        NewTask(Text("survivalExitTask"));
    }

    /// <summary>The countdown as "mm:ss"; whole hours drop out and fractions are not shown.</summary>
    public static string Countdown(float seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private static string Text(string id) => LangController.instance.Exists() ? LangController.instance.GetText(id) : "";

    private static void NewTask(string text)
    {
        if (PlayerController.instance.Exists()) PlayerController.instance.NewTask(text);
    }
}
