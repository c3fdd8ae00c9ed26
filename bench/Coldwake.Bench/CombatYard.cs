using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Bench;

/// <summary>
/// A survival-like fight with the real content: a walled yard with interior walls, the player
/// running through it with the first-person controller, firing the automatic rifle without pause
/// while it turns, and N zombies spread over the yard, all awake and chasing it. Zombies that die
/// are replaced at the edge of the yard so N stays constant. The player is kept alive, and its
/// magazine and the rifle's condition are topped up every frame, so the shooting never stops for a
/// reload or a jam. A crowd can shove the player through a wall; one pushed out of the yard is put
/// back at its middle (counted).
/// </summary>
public sealed class CombatYard : IDisposable
{
    public const float YardSize = 70f;
    private const string SceneName = "CombatBench";
    private static readonly Vector3 PlayerAt = new(0, 0.05f, 0);

    // Interior walls: centre and size. The yard's middle is kept clear for the player.
    private static readonly (Vector3 At, Vector3 Size)[] Walls =
    {
        (new Vector3(-14, 1.5f, 10), new Vector3(12, 3, 0.4f)),
        (new Vector3(14, 1.5f, -10), new Vector3(12, 3, 0.4f)),
        (new Vector3(10, 1.5f, 16), new Vector3(0.4f, 3, 10)),
        (new Vector3(-10, 1.5f, -16), new Vector3(0.4f, 3, 10)),
        (new Vector3(22, 1.5f, 22), new Vector3(6, 3, 6)),
        (new Vector3(-22, 1.5f, -22), new Vector3(6, 3, 6)),
        (new Vector3(-24, 1.5f, 20), new Vector3(0.4f, 3, 14)),
        (new Vector3(24, 1.5f, -20), new Vector3(0.4f, 3, 14)),
    };

    public static string Describe => $"yard {YardSize}x{YardSize} with {Walls.Length} interior walls; 60 Hz frames (physics at 50 Hz)";

    private readonly HeadlessHost host = new();
    private readonly Random rng;
    private readonly List<ZombieController> zombies;
    private readonly List<int> dead = new();
    private readonly PlayerController player;
    private readonly WeaponController wc;
    private Weapon? rifle;

    public GameRuntime Runtime => host.Runtime;
    public PlayerController Player => player;
    public IReadOnlyList<ZombieController> Zombies => zombies;
    public int Kills, Shots, PutBack;
    /// <summary>Heap after a full collection before the zombies came, and what each zombie added.</summary>
    public readonly long HeapBeforeZombies;
    public readonly double BytesPerZombie;
    /// <summary>Bytes allocated by the spawning of the zombies that replaced the killed ones.</summary>
    public long SpawnBytes;

    public CombatYard(int n)
    {
        var rt = host.Runtime;
        GameContent.Register(rt);
        Log.ToConsole = false;
        rng = new Random(1000 + n);
        zombies = new List<ZombieController>(n);
        PlayerRig.Spawned? rig = null;
        host.LoadScene(SceneName, _ =>
        {
            Arena.Build(Vector3.Zero, YardSize);
            var wall = Kit.Mat("benchWall", new Color(0.45f, 0.44f, 0.42f));
            for (int i = 0; i < Walls.Length; i++) Arena.Solid("Wall" + i, Walls[i].At, Walls[i].Size, wall);
            rig = PlayerRig.Spawn(SceneName, PlayerAt, 0f, "taskProvingGround");
        });
        player = rig!.Player;
        wc = rig.Weapons;
        HeapBeforeZombies = GC.GetTotalMemory(true);
        for (int i = 0; i < n; i++) zombies.Add(Spawn(6f));
        BytesPerZombie = (GC.GetTotalMemory(true) - HeapBeforeZombies) / (double)n;

        // The rifle (automatic) and a mountain of rounds. The rifle goes to the first slot and is
        // drawn through the switch sequence, which takes three seconds.
        rig.Inventory.AddItem(Items.Rifle);
        rig.Inventory.AddItem(Items.RifleAmmo, 100_000);
        for (int i = 0; i < 210; i++) Frame();
        if (!wc.currWeapon.Exists() || wc.currWeapon.weaponID != "rifle" || !wc.currWeapon.isActive)
            throw new InvalidOperationException($"the rifle is not in hand: {wc.currWeapon?.weaponID}");
        rifle = wc.currWeapon;
        Input.State.SetKey(Key.F, true); // fire, held for the whole fight
        Input.State.SetKey(Key.W, true); // and run forward
        Kills = Shots = PutBack = 0;
        SpawnBytes = 0;
    }

    // Wake a zombie at a free spot at least `minDistance` from the player, chasing the player.
    private ZombieController Spawn(float minDistance)
    {
        var at = FreeSpot(minDistance);
        var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, (float)rng.NextDouble() * 360f, 0)).GetComponent<ZombieController>()!;
        z.target = player.Transform;
        z.StartMove();
        return z;
    }

    /// <summary>One 60 Hz frame of the fight: the player turns at 50 degrees a second while it runs and fires.</summary>
    public void Frame()
    {
        var fps = player.fpsController;
        if (fps.Exists()) fps.Turn(50f / 60f, 0f);
        var p = player.Transform.Position;
        if (MathF.Abs(p.X) > YardSize / 2f - 0.5f || MathF.Abs(p.Z) > YardSize / 2f - 0.5f || p.Y < -2f)
        {
            player.Transform.Position = PlayerAt;
            PutBack++;
        }
        player.hp = player.maxHp;
        if (rifle != null)
        {
            Shots += rifle.clipAmmoMax - rifle.clipAmmo;
            rifle.clipAmmo = rifle.clipAmmoMax;
            rifle.lifeCount = 100f;
            wc.isWeaponFreeze = false;
        }
        // Every dead zombie is found before any is replaced: a replacement may be a dead zombie's
        // objects back from the pool, and the list's old entry for it would read as alive again.
        dead.Clear();
        for (int i = 0; i < zombies.Count; i++) if (!zombies[i].Exists()) dead.Add(i);
        foreach (int i in dead)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            zombies[i] = Spawn(25f);
            SpawnBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            Kills++;
        }
        host.Runtime.Frame(1f / 60f);
        if (player.isDead || host.Runtime.Time.TimeScale != 1f) throw new InvalidOperationException("the player died during the fight");
    }

    /// <summary>A random point of the yard's floor, clear of the walls, at least <paramref name="minDistance"/> from the player.</summary>
    private Vector3 FreeSpot(float minDistance)
    {
        const float margin = 1.2f;
        float half = YardSize / 2f - 2f;
        var from = player.Exists() ? player.Transform.Position : PlayerAt;
        for (int attempt = 0; ; attempt++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2f - 1f) * half, 0f, ((float)rng.NextDouble() * 2f - 1f) * half);
            if (new Vector2(p.X - from.X, p.Z - from.Z).Length() < minDistance && attempt < 1000) continue;
            bool blocked = false;
            foreach (var (at, size) in Walls)
                if (MathF.Abs(p.X - at.X) < size.X / 2f + margin && MathF.Abs(p.Z - at.Z) < size.Z / 2f + margin) { blocked = true; break; }
            if (!blocked) return p;
        }
    }

    public void Dispose()
    {
        Input.State.ReleaseAll();
        host.Dispose();
    }
}
