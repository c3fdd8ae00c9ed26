using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// A test arena outside the story, for meeting every kind of enemy one at a time: a long hall
/// with pens on both sides, each closed by a door that rises when the player steps up to it.
/// Left: the zombie, the wolf, the soldier. Right: the elder, the paladin with its side and
/// teleport points, the oracle with its servants. Each pen has a lamp of its own colour and a
/// volume that wakes its enemy when the player walks in. The player carries the pistol and the
/// rifle with plenty of rounds.
/// </summary>
public sealed class Bestiary : IContentModule
{
    public const string SceneName = "Bestiary";
    public static readonly Vector3 PlayerStart = new(0, 0.02f, -10f);

    private const float HallHalf = 6f, WallHeight = 3.6f, Thick = 0.4f, DoorWidth = 3f;
    private const float HallStart = -13f, HallEnd = 59f;

    /// <summary>What the scene built, for tests and for anyone wiring it further.</summary>
    public sealed class Layout
    {
        public required PlayerRig.Spawned Rig;
        public readonly Dictionary<string, Pen> Pens = new();
    }

    /// <summary>One pen: its door, the gate volume before it, and what lives inside.</summary>
    public sealed class Pen
    {
        public required string Name;
        public required PenGate Gate;
        public required Vector3 Centre;
        public readonly List<GameObject> Enemies = new();
    }

    public static Layout? Last { get; private set; }

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        Darkness();

        var floor = Kit.Mat("bestiaryFloor", new Color(0.3f, 0.29f, 0.27f), texture: TextureGen.Noise(128, new Color(0.5f, 0.5f, 0.47f), Color.White, seed: 61, name: "bestiaryFloorNoise"));
        var walls = Kit.Mat("bestiaryWall", new Color(0.42f, 0.4f, 0.38f), texture: TextureGen.Bricks(128, new Color(0.6f, 0.55f, 0.5f), new Color(0.3f, 0.28f, 0.26f), name: "bestiaryBricks"));
        Arena.Solid("Floor", new Vector3(4, -0.5f, 23), new Vector3(76, 1f, 76), floor).GetComponent<MeshRenderer>()!.CastShadows = false;


        var rig = PlayerRig.Spawn(SceneName, PlayerStart, 0f, "taskBestiary");
        new GameObject("StartItems").AddComponent<StartItems>().inventory = rig.Inventory;
        new GameObject("Armoury").AddComponent<BestiaryArmoury>().inventory = rig.Inventory;
        var layout = new Layout { Rig = rig };
        var player = rig.Player.Transform;

        // Pens: name, side (-1 left, +1 right), z range, depth from the hall, lamp colour, text.
        var zombie = MakePen(layout, "Zombie", -1, -8f, 6f, 16f, new Color(0.6f, 0.9f, 0.4f), "bestiaryZombie", walls);
        var wolf = MakePen(layout, "Wolf", -1, 10f, 24f, 16f, new Color(0.9f, 0.9f, 1f), "bestiaryWolf", walls);
        var soldier = MakePen(layout, "Soldier", -1, 28f, 46f, 18f, new Color(0.4f, 1f, 0.5f), "bestiarySoldier", walls);
        var elder = MakePen(layout, "Elder", 1, -8f, 10f, 18f, new Color(1f, 0.55f, 0.2f), "bestiaryElder", walls);
        var paladin = MakePen(layout, "Paladin", 1, 14f, 38f, 22f, new Color(0.4f, 0.65f, 1f), "bestiaryPaladin", walls);
        var oracle = MakePen(layout, "Oracle", 1, 42f, 56f, 16f, new Color(0.85f, 0.5f, 1f), "bestiaryOracle", walls);
        HallWall(-1, new[] { zombie, wolf, soldier }, walls);
        HallWall(1, new[] { elder, paladin, oracle }, walls);
        Arena.Solid("HallEndSouth", new Vector3(0, WallHeight / 2, HallStart), new Vector3(2 * HallHalf, WallHeight, Thick), walls);
        Arena.Solid("HallEndNorth", new Vector3(0, WallHeight / 2, HallEnd), new Vector3(2 * HallHalf, WallHeight, Thick), walls);
        for (float z = -4f; z < HallEnd; z += 14f) Lamp("HallLamp", new Vector3(0, 3.2f, z), new Color(0.9f, 0.8f, 0.65f), 1.4f, 10f);

        var z1 = Spawn(ZombieTemplate.Get(), zombie, Vector3.Zero, 180f);
        z1.GetComponent<ZombieController>()!.target = player;
        Locate(zombie, z1, EnemyLocator.EnemyType.Zombie);

        var w1 = Spawn(WolfTemplate.Get(), wolf, Vector3.Zero, 90f);
        w1.GetComponent<WolfController>()!.target = player; // a wolf never finds the player by itself
        Locate(wolf, w1, EnemyLocator.EnemyType.Wolf);

        var s1 = Spawn(SoldierTemplate.Get(), soldier, new Vector3(-5f, 0, 4f), 90f);
        Locate(soldier, s1, EnemyLocator.EnemyType.Soldier);
        Arena.Solid("SoldierCover1", soldier.Centre + new Vector3(2f, 0.6f, -3f), new Vector3(1.2f, 1.2f, 1.2f), Kit.Wood);
        Arena.Solid("SoldierCover2", soldier.Centre + new Vector3(4f, 0.6f, 3.5f), new Vector3(1.2f, 1.2f, 1.2f), Kit.Wood);

        var e1 = Spawn(ElderTemplate.Get(), elder, new Vector3(4f, 0, 0), -90f);
        Locate(elder, e1, EnemyLocator.EnemyType.Elder);

        // The paladin is active from the start: it sleeps behind its door until the door rises.
        var p1 = Spawn(PaladinTemplate.Get(), paladin, new Vector3(5f, 0, 0), -90f);
        var pc = p1.GetComponentInChildren<PaladinController>(true)!;
        pc.target = player;
        var points = new[] { new Vector3(-6, 0, -8), new Vector3(-6, 0, 8), new Vector3(6, 0, -8), new Vector3(6, 0, 8) };
        for (int i = 0; i < points.Length; i++)
        {
            var point = new GameObject("PaladinPoint" + i);
            point.Transform.Position = paladin.Centre + points[i];
            pc.addTargets.Add(point.Transform);
        }
        p1.SetActive(false);
        paladin.Gate.wake.Add(p1);

        // The oracle at the back of its pen; walking in starts it, and it calls three servants.
        var o1 = Spawn(OracleTemplate.Get(), oracle, new Vector3(5f, 0, 0), -90f);
        var oe = o1.GetComponent<OracleEnemy>()!;
        var servants = new (ActivateTrigger.TriggerType Type, GameObject Template, Vector3 At)[]
        {
            (ActivateTrigger.TriggerType.SingleSpawn, ZombieTemplate.Get(), new Vector3(3f, 0, -5f)),
            (ActivateTrigger.TriggerType.WolfSpawn, WolfTemplate.Get(), new Vector3(3f, 0, 5f)),
            (ActivateTrigger.TriggerType.SolderSpawn, SoldierTemplate.Get(), new Vector3(6.5f, 0, 4f)),
        };
        foreach (var (type, servant, at) in servants)
        {
            var point = new GameObject("ServantPoint");
            point.Transform.Position = oracle.Centre + at;
            // No volume of its own: only the oracle fires it.
            var t = new GameObject("Servant" + type).AddComponent<ActivateTrigger>();
            t.triggerType = type;
            t.targetObject = point;
            t.spawnPrefab = servant;
            t.spawnEffect = Effects.TeleportEnd;
            t.isZombie = true;
            oe.spawnedObjects.Add(t);
        }
        var wakeGo = new GameObject("OracleWake") { Layer = Layers.IgnoreRaycast };
        wakeGo.Transform.Position = oracle.Centre + new Vector3(-4f, 1f, 0);
        var wakeVolume = wakeGo.AddComponent<BoxCollider>();
        wakeVolume.IsTrigger = true;
        wakeVolume.Size = new Vector3(6f, 2f, 12f);
        var wake = wakeGo.AddComponent<ActivateTrigger>();
        wake.triggerType = ActivateTrigger.TriggerType.ActivateOracle;
        wake.targetObject = o1;

        // A lone sphere stands guard in the oracle's pen.
        var guard = EngineObject.Instantiate(SphereTemplate.Get(), oracle.Centre + new Vector3(-2f, 2.2f, -5f), Quaternion.Identity);
        guard.SetActive(false);
        oracle.Gate.wake.Add(guard);
        oracle.Enemies.Add(guard);

        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        Last = layout;
    }

    /// <summary>The arena's night: a thin dark fog, little ambient light and a low moon.</summary>
    public static void Darkness()
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.03f, 0.035f, 0.045f);
        settings.FogDensity = 0.03f;
        settings.AmbientLight = new Color(0.05f, 0.05f, 0.065f);
        Kit.Moon(new Vector3(55, -30, 0), new Color(0.6f, 0.68f, 0.9f), 0.3f);
    }

    private static Pen MakePen(Layout layout, string name, int side, float z0, float z1, float depth, Color lamp, string textID, Material walls)
    {
        float near = side * HallHalf, far = side * (HallHalf + depth);
        float cx = (near + far) / 2f, cz = (z0 + z1) / 2f, wide = MathF.Abs(far - near);
        Arena.Solid(name + "Back", new Vector3(far, WallHeight / 2, cz), new Vector3(Thick, WallHeight, z1 - z0 + Thick), walls);
        Arena.Solid(name + "SideA", new Vector3(cx, WallHeight / 2, z0), new Vector3(wide, WallHeight, Thick), walls);
        Arena.Solid(name + "SideB", new Vector3(cx, WallHeight / 2, z1), new Vector3(wide, WallHeight, Thick), walls);
        Lamp(name + "Lamp", new Vector3(cx, WallHeight - 0.4f, cz), lamp, 1.2f, depth);
        Lamp(name + "DoorLamp", new Vector3(near - side * 0.8f, WallHeight - 0.3f, cz), lamp, 1.6f, 5f);

        // The door: a kinematic panel in the doorway, so navigation sees the way out it opens.
        var doorMat = Kit.Mat("penDoor", new Color(0.3f, 0.28f, 0.26f), new Color(0.02f, 0.02f, 0.02f));
        var door = Kit.Part(null, name + "Door", Primitives.Cube, doorMat, new Vector3(near, WallHeight / 2, cz), new Vector3(Thick * 0.8f, WallHeight, DoorWidth));
        door.AddComponent<BoxCollider>();
        door.AddComponent<Rigidbody>().IsKinematic = true;
        Kit.Part(door, "Stripe", Primitives.Cube, Kit.Glow(name + "Stripe", lamp), new Vector3(-side * 0.51f, 0.2f, 0), new Vector3(0.02f, 0.06f, 0.9f), shadows: false);

        var gateGo = new GameObject(name + "Gate") { Layer = Layers.IgnoreRaycast };
        gateGo.Transform.Position = new Vector3(near - side * 1.5f, 1f, cz);
        var volume = gateGo.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2.2f, 2f, DoorWidth);
        var gate = gateGo.AddComponent<PenGate>();
        gate.door = door.Transform;
        gate.textID = textID;

        var pen = new Pen { Name = name, Gate = gate, Centre = new Vector3(cx, 0, cz) };
        layout.Pens[name] = pen;
        return pen;
    }

    /// <summary>The hall's long wall on one side, with a doorway at each pen.</summary>
    private static void HallWall(int side, Pen[] pens, Material walls)
    {
        float from = HallStart;
        int n = 0;
        foreach (var pen in pens.OrderBy(p => p.Centre.Z))
        {
            float gapStart = pen.Centre.Z - DoorWidth / 2f;
            Segment(side, from, gapStart, n++, walls);
            from = pen.Centre.Z + DoorWidth / 2f;
        }
        Segment(side, from, HallEnd, n, walls);
    }

    private static void Segment(int side, float z0, float z1, int n, Material walls)
    {
        if (z1 - z0 < 0.01f) return;
        Arena.Solid((side < 0 ? "HallWallL" : "HallWallR") + n, new Vector3(side * HallHalf, WallHeight / 2, (z0 + z1) / 2f), new Vector3(Thick, WallHeight, z1 - z0), walls);
    }

    private static GameObject Spawn(GameObject template, Pen pen, Vector3 offset, float yaw)
    {
        var go = EngineObject.Instantiate(template, pen.Centre + offset, MathEx.FromEuler(0, yaw, 0));
        pen.Enemies.Add(go);
        return go;
    }

    /// <summary>A volume filling the pen that wakes its enemy when the player walks in.</summary>
    private static void Locate(Pen pen, GameObject enemy, EnemyLocator.EnemyType type)
    {
        var go = new GameObject(pen.Name + "Locator") { Layer = Layers.IgnoreRaycast };
        go.Transform.Position = pen.Centre + new Vector3(0, 1f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * MathF.Abs(pen.Gate.door!.Position.X - pen.Centre.X) + 2f, 2f, 12f);
        var locator = go.AddComponent<EnemyLocator>();
        locator.enemyType = type;
        locator.main = enemy;
    }

    private static void Lamp(string name, Vector3 at, Color color, float intensity, float range)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point; l.Color = color; l.Intensity = intensity; l.Range = range;
        var bulb = Kit.Part(go, "Bulb", Primitives.Sphere, Kit.Glow(name + "Bulb", color), Vector3.Zero, new Vector3(0.16f), shadows: false);
        bulb.Name = "Bulb";
    }
}

/// <summary>A pen's door: it rises when the player steps up to it, wakes what waits behind it and names it in the task line.</summary>
public sealed class PenGate : Behaviour
{
    public Transform? door;
    public string textID = "";
    public List<GameObject> wake = new();
    public bool isOpen;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (LangController.instance.Exists() && PlayerController.instance.Exists())
            PlayerController.instance!.NewTask(LangController.instance!.GetText(textID));
        Open();
    }

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        if (door.Exists()) Tween.Move(door, door.Position + new Vector3(0, 3.4f, 0), 1.2f);
        foreach (var go in wake) if (go.Exists()) go.SetActive(true);
    }
}

/// <summary>Hands the player the rifle and a good stock of rounds for both guns.</summary>
public sealed class BestiaryArmoury : Behaviour
{
    public InventoryController? inventory;

    protected override void Start()
    {
        if (!inventory.Exists()) return;
        inventory!.AddItem(Items.Rifle);
        inventory.AddItem(Items.RifleAmmo, 600);
        inventory.AddItem(Items.PistolAmmo, 600);
    }
}
