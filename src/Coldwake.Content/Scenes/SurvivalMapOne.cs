using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The survival map, the square of a dead town drawn in Levels/SurvivalMapOne.plan. The player
/// holds out by the monument while the dead come over the fences at the ends of the four streets:
/// three waves (zombies, wolves, soldiers), then an endless stream of all three until the
/// countdown runs out and one of the four exit portals, one up each street, lights up. Ammunition
/// lies in the houses and by the monument, weapons by the cars; the wave panel counts the waves.
/// </summary>
public sealed class SurvivalMapOne : IContentModule
{
    public const string SceneName = "SurvivalMapOne";
    public const string PlanName = "SurvivalMapOne";
    /// <summary>Where a portal takes the player: the survival run ends in the menu.</summary>
    public const string ExitScene = "MainMenu";
    /// <summary>Seconds the player holds out before help comes.</summary>
    public const float HoldOut = 180f;

    /// <summary>The map at its most crowded moment, to measure the heaviest fight (see <see cref="Fullest"/>).</summary>
    public const string FullestScene = "SurvivalMapOneFullest";

    public void Register(SceneRegistry scenes)
    {
        scenes.Register(SceneName, _ => Build());
        scenes.Register(FullestScene, _ => Fullest());
    }

    public sealed record Built(BuiltLevel Level, PlayerRig.Spawned Rig, SurvivalController Survival, SurvivalHud Hud);

    /// <summary>
    /// The most enemies the waves let stand at once: a wave comes only while fewer than
    /// <c>maxZombie</c> stand, so three of the wolves are still up when the three soldiers come.
    /// Here they stand awake in the square east of the start, 8 to 13 m off and coming on, and no
    /// further wave comes; the rest of the map is the shipped one.
    /// </summary>
    public static Built Fullest()
    {
        var built = Build(FullestScene);
        var survival = built.Survival;
        survival.startSpawnDelay = 3600f;
        // The panel counts a wave each time the list of the living grows; the crowd comes in one
        // frame, after the zombies' and the wolves' waves, so it is the third.
        built.Hud.wave = 2;
        var start = FloorPlan.Load(PlanName).Marker("PlayerStart");
        var crowd = survival.GameObject.AddComponent<StandingCrowd>();
        crowd.survival = survival;
        crowd.waves = new List<SurvivalController.SpawnWave> { survival.spawnWaves[1], survival.spawnWaves[2] };
        for (int i = 0; i < 6; i++)
        {
            var point = new GameObject("CrowdPoint" + i);
            point.Transform.Position = start + new Vector3(8f + i, 0, (i % 3 - 1) * 2.5f);
            crowd.points.Add(new GameController.SpawnPoint { position = point.Transform });
        }
        return built;
    }

    public static Built Build(string scene = SceneName)
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.04f, 0.045f, 0.065f);
        settings.FogDensity = 0.035f;
        settings.AmbientLight = new Color(0.06f, 0.065f, 0.09f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);
        Kit.Moon(new Vector3(40, -50, 0), new Color(0.55f, 0.65f, 0.98f), 0.5f);

        var rig = PlayerRig.Spawn(scene, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 0f, "taskSurvivalStart");
        // No save carries anything here: the run starts with the pistol and enough rounds for the
        // first waves; the rest lies about the square.
        for (int i = 0; i < 12; i++) rig.Inventory.startItems.Add(Items.PistolAmmo);
        new GameObject("StartItems").AddComponent<StartItems>().inventory = rig.Inventory;
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        // Three kits: two ran out before the countdown did for a careful first-time player.
        ProvingFight.HealKit(plan.Marker("HealKit") + new Vector3(0, 0.5f, 0), 3);

        Lamps(plan);
        Monument(plan.Marker("Monument"));
        FireDrum(plan.Marker("Fire"));
        foreach (var at in plan.Spots("Explosive")) EngineObject.Instantiate(Explosives.Barrel, at, MathEx.FromEuler(0, at.X * 17f, 0));

        var survival = Survival(plan);
        var hud = SurvivalHud.Attach(rig.Player, survival);
        return new Built(level, rig, survival, hud);
    }

    /// <summary>The waves, the pickups and the exits.</summary>
    private static SurvivalController Survival(FloorPlan plan)
    {
        var survival = new GameObject("Survival").AddComponent<SurvivalController>();
        survival.zombieSpawnPoints = Points(plan, "Spawn", 0f);
        survival.ammoSpawnPoints = Points(plan, "Ammo", 0.5f);
        survival.weaponSpawnPoints = Points(plan, "Weapon", 0.5f);
        survival.zombiePrefab = ZombieTemplate.Get(); // nothing spawns it alone; the waves name their kinds
        survival.zombieSpawnEffect = Effects.TeleportEnd;
        survival.ammoPrefab = new List<GameObject> { Items.PistolAmmo.itemPrefab!, Items.RifleAmmo.itemPrefab!, Items.ShotgunAmmo.itemPrefab! };
        survival.weaponPrefab = new List<GameObject> { Items.Rifle.itemPrefab!, Items.Shotgun.itemPrefab! };
        survival.maxAmmo = 5;
        survival.maxWeapon = 2;
        survival.maxZombie = 4;
        survival.startSpawnDelay = 5f;
        survival.endTimer = HoldOut;
        // A breather after each of the first three waves, to pick up what lies about; then the
        // endless one, a pair every 25 s as the square empties, never more than a handful at once.
        survival.spawnWaves = new List<SurvivalController.SpawnWave>
        {
            new() { enemy = { ZombieTemplate.Get() }, enemyCount = 4, timeToNext = 25f },
            new() { enemy = { WolfTemplate.Get() }, enemyCount = 3, timeToNext = 25f },
            new() { enemy = { SoldierTemplate.Get() }, enemyCount = 3, timeToNext = 25f },
            new() { enemy = { ZombieTemplate.Get(), WolfTemplate.Get(), SoldierTemplate.Get() }, enemyCount = 2, timeToNext = 25f, infinite = true },
        };
        int n = 0;
        foreach (var at in plan.Spots("Exit")) survival.endPortals.Add(Portal("Exit" + n++, at));
        return survival;
    }

    private static List<GameController.SpawnPoint> Points(FloorPlan plan, string name, float lift)
    {
        var points = new List<GameController.SpawnPoint>();
        int n = 0;
        foreach (var at in plan.Spots(name))
        {
            var go = new GameObject(name + "Point" + n++);
            go.Transform.Position = at + new Vector3(0, lift, 0);
            points.Add(new GameController.SpawnPoint { position = go.Transform });
        }
        return points;
    }

    /// <summary>A ring of green light over the street, shut until help comes: walking in leaves the map.</summary>
    private static GameObject Portal(string name, Vector3 at)
    {
        var portal = Zones.Box<EndPortal>(name, at + new Vector3(0, 1.2f, 0), new Vector3(2.4f, 2.4f, 2.4f));
        portal.loadScene = ExitScene;
        var go = portal.GameObject;
        PortalRing.Dress(go, "portalGlow", new Color(0.35f, 1f, 0.6f), 1.2f, 10f);
        // A column of light over the rooftops: the ring itself is hidden by the cars and crates of
        // the street until the player is nearly there, and the task only says "run".
        Kit.Part(go, "Beacon", Primitives.Cylinder, Kit.Glow("portalBeacon", new Color(0.3f, 0.9f, 0.55f)), new Vector3(0, 7f - 1.2f, 0), new Vector3(0.3f, 7f, 0.3f), shadows: false);
        go.SetActive(false);
        return go;
    }

    /// <summary>Street lamps on iron poles, warm against the moon; the farthest go out to spare the frame.</summary>
    private static void Lamps(FloorPlan plan)
    {
        var bulb = Kit.Glow("townBulb", new Color(1f, 0.8f, 0.5f));
        var iron = Kit.LevelMaterial("metal");
        int n = 0;
        foreach (var at in plan.Spots("Lamp"))
        {
            var lamp = SceneProps.Lamp("Lamp" + n++, at + new Vector3(0, 4f, 0), new Color(1f, 0.74f, 0.45f), 2.4f, 11f, bulb);
            Kit.Part(lamp.GameObject, "Pole", Primitives.Cylinder, iron, new Vector3(0, -2f, 0), new Vector3(0.14f, 2f, 0.14f));
            Kit.Part(lamp.GameObject, "Hood", Primitives.Cylinder, iron, new Vector3(0, 0.18f, 0), new Vector3(0.5f, 0.06f, 0.5f), shadows: false);
            lamp.GameObject.AddComponent<LightOptimize>().availableDistance = 20f;
            if (n % 3 == 0)
            {
                var flicker = lamp.GameObject.AddComponent<LightFlicker>();
                flicker.MinLightIntensity = 1.3f;
                flicker.MaxLightIntensity = 2.5f;
            }
        }
    }

    /// <summary>The landmark at the heart of the square: a bronze soldier on the stepped plinth (drawn with the cover), lit cold from below.</summary>
    private static void Monument(Vector3 at)
    {
        var bronze = Kit.Mat("bronze", new Color(0.28f, 0.36f, 0.3f), new Color(0.02f, 0.03f, 0.025f), TextureGen.Noise(64, new Color(0.6f, 0.75f, 0.6f), Color.White, seed: 301, name: "bronzePatina"));
        var statue = new GameObject("Statue");
        statue.Transform.Position = at + new Vector3(0, 2.6f, 0);
        statue.Transform.EulerAngles = new Vector3(0, 180, 0);
        Kit.Part(statue, "Legs", Primitives.Cube, bronze, new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.3f));
        Kit.Part(statue, "Coat", Primitives.Cube, bronze, new Vector3(0, 1.35f, 0), new Vector3(0.7f, 0.8f, 0.4f));
        Kit.Part(statue, "Head", Primitives.Sphere, bronze, new Vector3(0, 1.95f, 0), new Vector3(0.32f));
        Kit.Part(statue, "Arm", Primitives.Cube, bronze, new Vector3(0.45f, 1.75f, -0.2f), new Vector3(0.16f, 0.75f, 0.16f), new Vector3(-40, 0, -20));
        Kit.Part(statue, "Banner", Primitives.Cube, Kit.Mat("banner", new Color(0.55f, 0.08f, 0.06f)), new Vector3(0.72f, 2.3f, -0.5f), new Vector3(0.6f, 0.4f, 0.02f));
        var wreath = Kit.Glow("candle", new Color(1f, 0.6f, 0.25f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            Kit.Part(null, "Candle" + i, Primitives.Cylinder, wreath, at + new Vector3(MathF.Cos(a) * 1.3f, 0.5f, MathF.Sin(a) * 1.3f), new Vector3(0.07f, 0.1f, 0.07f), shadows: false);
        }
        // A plaque on the face the square walks up to, so the plinth reads as a memorial and not a block.
        var plaque = Kit.Mat("plaque", new Color(0.22f, 0.19f, 0.12f), new Color(0.02f, 0.016f, 0.008f), TextureGen.Noise(64, new Color(0.7f, 0.65f, 0.5f), Color.White, seed: 312, cells: 8, name: "plaqueBronze"));
        Kit.Part(null, "Plaque", Primitives.Cube, plaque, at + new Vector3(0, 1.45f, -0.82f), new Vector3(0.9f, 0.55f, 0.03f), shadows: false);
        Kit.Part(null, "PlaqueRim", Primitives.Cube, bronze, at + new Vector3(0, 1.45f, -0.81f), new Vector3(1.0f, 0.65f, 0.02f), shadows: false);
        // Lit cold from below, dim enough that the bronze, not the stone, catches the eye.
        SceneProps.Lamp("MonumentLight", at + new Vector3(0, 0.6f, -2.4f), new Color(0.55f, 0.7f, 1f), 1.1f, 6f);
    }

    /// <summary>A fire in an oil drum: warm light to gather by, and it burns whoever stands in it.</summary>
    private static void FireDrum(Vector3 at)
    {
        var light = SceneProps.Lamp("FireLight", at + new Vector3(0, 1.4f, 0), new Color(1f, 0.55f, 0.2f), 2.4f, 8f);
        Ambience.Flame(light, 2.4f);
        SceneProps.Fire("Fire", at + new Vector3(0, 0.95f, 0));
        var burn = Zones.Box<DamageZone>("FireHazard", at + new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.4f, 1.6f));
        burn.rate = 0.2f;
        burn.damagePower = 5f;
    }

    // ---- the static cover, merged into the level's drawing ----

    private static void Props(StaticBatch b)
    {
        var plan = b.Plan;
        var crate = Kit.Mat("townCrate", new Color(0.72f, 0.58f, 0.4f), texture: TextureGen.Planks(128, new Color(0.6f, 0.45f, 0.28f), new Color(0.2f, 0.13f, 0.08f), planks: 4, seed: 309, name: "townCrateBoards"));
        var sack = Kit.Mat("sandbag", new Color(0.55f, 0.5f, 0.38f), texture: TextureGen.Noise(64, new Color(0.7f, 0.65f, 0.5f), Color.White, seed: 310, cells: 16, name: "sackcloth"));
        var drum = Kit.Mat("townDrum", new Color(0.3f, 0.38f, 0.45f), texture: TextureGen.Noise(64, new Color(0.6f, 0.6f, 0.6f), Color.White, seed: 311, name: "drumRust"));
        var glass = Kit.Mat("carGlass", new Color(0.08f, 0.1f, 0.12f), new Color(0.02f, 0.03f, 0.04f));
        var tyre = Kit.Mat("tyre", new Color(0.06f, 0.06f, 0.06f));
        Color[] paints = { new(0.45f, 0.12f, 0.1f), new(0.2f, 0.3f, 0.42f), new(0.5f, 0.48f, 0.4f), new(0.18f, 0.32f, 0.2f) };
        int k = 0;
        foreach (var at in plan.Spots("Car"))
        {
            // Wrecked cars along the streets, each turned a little off the kerb.
            var turn = MathEx.FromEuler(0, (k % 2 == 0 ? 90f : 0f) + (k * 23 % 30) - 15, 0);
            var body = Kit.Mat("carPaint" + k % paints.Length, paints[k % paints.Length]);
            b.Box(at + new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.8f, 4.2f), turn, body);
            b.Box(at + Vector3.Transform(new Vector3(0, 1.2f, -0.2f), turn), new Vector3(1.6f, 0.55f, 2.2f), turn, glass);
            foreach (var (x, z) in new[] { (-0.9f, -1.3f), (0.9f, -1.3f), (-0.9f, 1.3f), (0.9f, 1.3f) })
                b.Draw(at + Vector3.Transform(new Vector3(x, 0.32f, z), turn), new Vector3(0.25f, 0.64f, 0.64f), turn, tyre, false);
            k++;
        }
        k = 0;
        foreach (var at in plan.Spots("Crate"))
        {
            var turn = MathEx.FromEuler(0, k * 31 % 90, 0);
            b.Box(at + new Vector3(0, 0.5f, 0), new Vector3(1f), turn, crate);
            b.Box(at + Vector3.Transform(new Vector3(0.9f, 0.4f, 0.1f), turn), new Vector3(0.8f), turn, crate);
            if (k % 2 == 0) b.Box(at + new Vector3(0.1f, 1.3f, 0), new Vector3(0.6f), MathEx.FromEuler(0, 20, 0), crate);
            k++;
        }
        k = 0;
        foreach (var at in plan.Spots("Sandbags"))
        {
            // A low curved wall of sacks, waist high: cover to shoot over.
            var turn = MathEx.FromEuler(0, k++ * 90f, 0);
            for (int i = -2; i <= 2; i++)
            {
                var offset = Vector3.Transform(new Vector3(i * 0.7f, 0, MathF.Abs(i) * 0.25f), turn);
                b.Box(at + offset + new Vector3(0, 0.25f, 0), new Vector3(0.72f, 0.5f, 0.45f), turn, sack);
                b.Box(at + offset + new Vector3(0.1f, 0.7f, 0), new Vector3(0.7f, 0.4f, 0.42f), turn, sack);
            }
        }
        foreach (var at in plan.Spots("Barrel"))
        {
            b.Cylinder(at + new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.45f, 0.6f), drum);
            b.Cylinder(at + new Vector3(0.65f, 0.45f, 0.2f), new Vector3(0.6f, 0.45f, 0.6f), drum);
        }
        // The monument's stepped plinth, in the drawing so the way-finding walks round it.
        // Dark polished stone: a pale block under the lamps glared brighter than anything in the square.
        var granite = Kit.Mat("granite", new Color(0.17f, 0.17f, 0.19f), texture: TextureGen.Noise(128, new Color(0.55f, 0.55f, 0.6f), Color.White, seed: 302, cells: 24, octaves: 3, name: "granite"));
        var monument = plan.Marker("Monument");
        b.Box(monument + new Vector3(0, 0.2f, 0), new Vector3(3.6f, 0.4f, 3.6f), Quaternion.Identity, granite);
        b.Box(monument + new Vector3(0, 0.5f, 0), new Vector3(2.2f, 0.2f, 2.2f), Quaternion.Identity, granite);
        b.Box(monument + new Vector3(0, 1.5f, 0), new Vector3(1.6f, 1.8f, 1.6f), Quaternion.Identity, granite);
        b.Box(monument + new Vector3(0, 2.5f, 0), new Vector3(1.9f, 0.2f, 1.9f), Quaternion.Identity, granite);
        // Flower beds round the monument, their stone kerbs to duck behind.
        var kerb = Kit.Mat("kerbStone", new Color(0.34f, 0.33f, 0.31f), texture: TextureGen.Noise(64, new Color(0.6f, 0.58f, 0.55f), Color.White, seed: 313, cells: 12, name: "kerbStone"));
        var soil = Kit.Mat("flowerBed", new Color(0.16f, 0.2f, 0.1f), texture: TextureGen.Noise(64, new Color(0.5f, 0.45f, 0.35f), new Color(0.9f, 1f, 0.7f), seed: 303, cells: 16, name: "flowerBed"));
        var centre = plan.Marker("Monument");
        foreach (var (x, z) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) })
        {
            b.Box(centre + new Vector3(x, 0.3f, z), new Vector3(2.6f, 0.6f, 2.6f), Quaternion.Identity, kerb);
            b.Draw(centre + new Vector3(x, 0.62f, z), new Vector3(2.3f, 0.05f, 2.3f), Quaternion.Identity, soil, false);
        }
        b.Cylinder(plan.Marker("Fire") + new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.45f, 0.7f), drum);
    }
}

/// <summary>
/// Brings on a crowd through the survival controller's own spawning, one enemy to a point, as its
/// waves would: <see cref="waves"/> in turn, each with its enemy count.
/// </summary>
public sealed class StandingCrowd : Behaviour
{
    public SurvivalController? survival;
    public List<SurvivalController.SpawnWave> waves = new();
    public List<GameController.SpawnPoint> points = new();

    protected override void Start()
    {
        if (!survival.Exists()) return;
        var fences = survival.zombieSpawnPoints;
        int next = 0;
        foreach (var wave in waves)
            for (int i = 0; i < wave.enemyCount && next < points.Count; i++)
            {
                survival.zombieSpawnPoints = new List<GameController.SpawnPoint> { points[next++] };
                survival.SpawnZombie(new SurvivalController.SpawnWave { enemy = wave.enemy, enemyCount = 1 });
            }
        survival.zombieSpawnPoints = fences;
    }
}
