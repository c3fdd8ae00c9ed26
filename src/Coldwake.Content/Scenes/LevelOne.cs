using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Chapter 1, the outskirts: a village by the river at night, in rain and fog, drawn in
/// Levels/LevelOne.plan. The flow, as the player meets it:
/// 1. the farmhouse bedroom: the grandfather's chest holds the pistol, his letter lies in the kitchen;
/// 2. the front door is barred from inside: lifting the bar gives the task of reaching the barn;
/// 3. across the farmyard (gravel, the well under its awning) into the field, where a trigger sets
///    the roaming zombies loose and a few sleepers rise from the crops;
/// 4. the barn: the checkpoint inside its doors, the vet's letter in the stable, the village map
///    on the partition that tells of the code lock on the north gate;
///    Its back door opens on the meadow, where the beekeeper's hut keeps a first-aid kit and his
///    letter, and the dead lie in the grass round it;
/// 5. the street past the crashed lorry (its split drums irradiate the road; the driver's letter),
///    the smith's shed across the street (rounds and his note), to the church with its lit bell
///    tower; a fire anomaly burns in the churchyard; the priest's letter in the chancel holds the
///    gate's code;
/// 6. the code-locked gate, the bridge over the river, and the exit that saves "LevelOneExit",
///    raises the progress to 1 and loads "LevelTwo".
/// Ammunition lies on the level controller's spawn points; a neighbour's house holds a fifth letter.
/// </summary>
public sealed class LevelOne : IContentModule
{
    public const string SceneName = "LevelOne";
    public const string PlanName = "LevelOne";
    public const string CheckpointSave = "LevelOneCheckpoint";
    public const string ExitSave = "LevelOneExit";
    public const string NextScene = "LevelTwo";
    public const int GateCode = 3518;

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    /// <summary>The parts of the village by location: the level controller keeps zombies out of the one the player is in.</summary>
    private static readonly (string id, int c0, int r0, int c1, int r1)[] Locations =
    {
        ("farm", 1, 40, 25, 70), ("field", 26, 28, 56, 56), ("barn", 57, 32, 79, 46), ("street", 58, 8, 94, 31),
        ("church", 29, 8, 57, 27), ("houses", 1, 8, 28, 39), ("meadow", 57, 47, 94, 70),
    };

    public static BuiltLevel Build()
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.05f, 0.06f, 0.075f);
        settings.FogDensity = 0.04f;
        settings.AmbientLight = new Color(0.06f, 0.065f, 0.085f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);
        Kit.Moon(new Vector3(40, -50, 0), new Color(0.55f, 0.65f, 0.95f), 0.4f);
        Lamps(plan);

        var rig = PlayerRig.Spawn(SceneName, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 0f, "taskLevelOneStart");
        // He wakes with what was in his pockets; the pistol waits in the chest.
        rig.Inventory.startItems = new List<Item> { Items.Medkit, Items.WaterBottle, Items.CannedFood };
        SaveGameKit.Place(CheckpointSave);
        Rain(rig.Player);

        Farmhouse(plan);
        Barn(plan);
        Meadow(plan);
        Street(plan);
        Church(plan);
        Gate(plan);
        Roamers(plan, rig.Player);
        Shelters(plan);
        foreach (var (id, c0, r0, c1, r1) in Locations)
        {
            var (centre, size) = Area(plan, c0, r0, c1, r1, 4f);
            Zones.Box<LocationZone>("Location " + id, centre, size).locationID = id;
        }

        // Grass over the field, steered by the grass setting.
        var (fieldAt, fieldSize) = Area(plan, 26, 28, 56, 56, 0f);
        var field = new GameObject("FieldGrass");
        field.Transform.Position = fieldAt with { Y = 0f };
        var terrain = field.AddComponent<Terrain>();
        terrain.Size = new Vector2(fieldSize.X, fieldSize.Z);
        terrain.DetailDensity = 0.6f;
        terrain.DetailDistance = 24f;
        rig.Screens.terrain = terrain;
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        return level;
    }

    // ---- the static dressing: trees, the lorry, crates, hay, the well, the bell tower, graves ----

    private static void Props(StaticBatch batch)
    {
        var plan = batch.Plan;
        int k = 0;
        foreach (var at in plan.Spots("Tree")) VillageProps.Tree(batch, at, k++);
        k = 0;
        foreach (var at in plan.Spots("Crate")) VillageProps.Crates(batch, at, k++);
        VillageProps.Lorry(batch, plan.Marker("Truck"), 70f);
        VillageProps.Well(batch, Cell(plan, 17.5f, 45));
        VillageProps.BellTower(batch, Cell(plan, 32, 30), 12f);
        foreach (var (c, r) in new[] { (60f, 35f), (62f, 36f), (67f, 45f), (53f, 59f), (54.5f, 59.5f), (75f, 38f) })
            VillageProps.Haystack(batch, Cell(plan, c, r));
        for (int i = 0; i < 6; i++) VillageProps.Cross(batch, Cell(plan, 48 + i % 3 * 2, 14 + i / 3 * 3), i * 7f - 10f);
        // Tables for the letters that lie indoors, so they are found at hand height.
        // The marker is where the reader stands; the table is just north of it.
        foreach (var name in new[] { "LetterKitchen", "LetterBarn", "LetterChurch", "LetterHouse", "LetterHut", "LetterShed" })
            batch.Box(plan.Marker(name) + TableOffset + new Vector3(0, 0.38f, 0), new Vector3(0.9f, 0.76f, 0.7f), Quaternion.Identity, Kit.Wood);
        // Pews either side of the aisle from the church door to the lectern, clear of the spawn points by the walls.
        foreach (int r in new[] { 17, 19, 21, 23 })
            foreach (var (c, w) in new[] { (34f, 4.6f), (41.5f, 3.6f) })
            {
                var at = Cell(plan, c, r);
                batch.Box(at + new Vector3(0, 0.22f, 0), new Vector3(w, 0.44f, 0.45f), Quaternion.Identity, Kit.Wood);
                batch.Box(at + new Vector3(0, 0.7f, 0.24f), new Vector3(w, 0.5f, 0.06f), Quaternion.Identity, Kit.Wood);
            }
        // Hives either side of the hut's door, so it reads as the beekeeper's from across the meadow.
        var hive = Kit.Mat("hive", new Color(0.75f, 0.62f, 0.3f), texture: TextureGen.Planks(64, new Color(0.8f, 0.66f, 0.34f), new Color(0.35f, 0.25f, 0.12f), planks: 4, seed: 84, name: "hive"));
        foreach (float dx in new[] { -2.6f, 2.6f })
        {
            var at = plan.Marker("HutDoor") + new Vector3(dx, 0f, -0.2f);
            batch.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.9f, 0.6f), Quaternion.Identity, hive);
            batch.Box(at + new Vector3(0, 0.95f, 0), new Vector3(0.85f, 0.1f, 0.75f), Quaternion.Identity, Kit.Wood);
        }
        // Posts under each shelter's roof.
        foreach (var (min, max) in ShelterAreas(plan))
            foreach (var (x, z) in new[] { (min.X, min.Z), (max.X, min.Z), (min.X, max.Z), (max.X, max.Z) })
                batch.Box(new Vector3(x, 1.6f, z), new Vector3(0.14f, 3.2f, 0.14f), Quaternion.Identity, VillageProps.Bark);
    }

    /// <summary>Centre of the cell at column <paramref name="c"/>, row <paramref name="r"/> (fractions allowed), on the ground.</summary>
    private static Vector3 Cell(FloorPlan plan, float c, float r)
        => new(plan.Origin.X + (c + 0.5f) * plan.Cell, 0f, plan.Origin.Y + (plan.Depth - r - 0.5f) * plan.Cell);

    /// <summary>The centre and size of the block of cells from (c0, r0) to (c1, r1), <paramref name="height"/> tall.</summary>
    private static (Vector3 centre, Vector3 size) Area(FloorPlan plan, int c0, int r0, int c1, int r1, float height)
    {
        var a = Cell(plan, c0, r0); var b = Cell(plan, c1, r1);
        var size = new Vector3(MathF.Abs(b.X - a.X) + plan.Cell, height, MathF.Abs(b.Z - a.Z) + plan.Cell);
        return ((a + b) / 2 + new Vector3(0, height / 2, 0), size);
    }

    // ---- light ----

    /// <summary>Warm bulbs under the roofs and warm street lamps on poles outside; the moon is the cold light.</summary>
    private static void Lamps(FloorPlan plan)
    {
        var bulb = Kit.Glow("villageBulb", new Color(1f, 0.78f, 0.5f));
        var pole = Kit.LevelMaterial("metal");
        int n = 0;
        foreach (var mark in plan.MarkersNamed("Lamp"))
        {
            var at = mark.Position;
            bool outdoors = plan.Outdoors(mark);
            var lamp = SceneProps.Lamp("Lamp" + n++, at + new Vector3(0, outdoors ? 4f : 2.7f, 0), outdoors ? new Color(1f, 0.72f, 0.42f) : new Color(1f, 0.8f, 0.55f), outdoors ? 2.4f : 2f, outdoors ? 13f : 9f, bulb);
            if (outdoors) Kit.Part(lamp.GameObject, "Pole", Primitives.Cylinder, pole, new Vector3(0, -2f, 0), new Vector3(0.1f, 2f, 0.1f));
        }
    }

    /// <summary>Rain streaks falling round the player's head, so it rains wherever the player walks.</summary>
    private static void Rain(PlayerController player)
    {
        var go = new GameObject("RainFall", player.GameObject);
        go.Transform.LocalPosition = new Vector3(0, 7f, 0);
        go.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // the emitter's +Z points down
        var rain = go.AddComponent<ParticleSystem>();
        rain.SharedMaterial = Kit.Mat("rainStreak", new Color(0.6f, 0.7f, 0.85f, 0.35f), blend: BlendMode.Additive, unlit: true);
        rain.Shape = ParticleShape.Box;
        rain.ShapeBox = new Vector3(22f, 22f, 0.5f);
        rain.StartSpeed = new FloatRange(14f, 18f);
        rain.StartLifetime = new FloatRange(0.55f, 0.65f);
        rain.StartSize = new FloatRange(0.05f, 0.08f);
        rain.StartColor = new Color(0.7f, 0.78f, 0.9f, 0.6f);
        rain.EmissionRate = 500f;
        rain.MaxParticles = 400;
        rain.SimulationSpace = ParticleSpace.World;
    }

    // ---- the story, place by place ----

    private static void Farmhouse(FloorPlan plan)
    {
        InteractionRoom.Chest(plan.Marker("Chest"), Items.Pistol, Items.PistolAmmo, Items.PistolAmmo);
        // A stub of candle on the chest: the room the player wakes in is the one lamps outside no
        // longer reach through the walls, and it should not open on black.
        SceneProps.Lamp("BedroomCandle", plan.Marker("Chest") + new Vector3(0, 1.05f, 0), new Color(1f, 0.62f, 0.32f), 1.1f, 5.5f, Kit.Glow("candle", new Color(1f, 0.7f, 0.35f)));
        Letter(plan, "LetterKitchen", "letterVillageKitchen", "authorStepan", 15f);
        Letter(plan, "LetterHouse", "letterVillageHouse", "authorNeighbour", -20f);

        // The front door is barred from inside: lifting the bar opens the way and sends the player to the barn.
        var door = plan.Marker("DoorBar") + new Vector3(0, 0, 0.5f);
        var bar = InteractionRoom.Usable("DoorBar", door + new Vector3(0, 1.1f, 0), new Vector3(1.1f, 2.2f, 0.25f), UsageObj.ObjType.Story, solid: true);
        Kit.Part(bar, "Beam", Primitives.Cube, Kit.Wood, new Vector3(0, 0f, 0), new Vector3(1.3f, 0.16f, 0.1f));
        Kit.Part(bar, "Wedge", Primitives.Cube, Kit.Wood, new Vector3(0, -0.6f, 0), new Vector3(1.1f, 0.12f, 0.08f), new Vector3(0, 0, 12f));
        Kit.Part(bar, "Boards", Primitives.Cube, Kit.Mat("barDoor", new Color(0.5f, 0.4f, 0.3f), texture: TextureGen.Planks(128, new Color(0.55f, 0.4f, 0.26f), new Color(0.18f, 0.12f, 0.07f), planks: 5, seed: 79, name: "barDoor")), new Vector3(0, 0, 0.09f), new Vector3(0.95f, 2.1f, 0.05f));
        Kinematic(bar);
        bar.GetComponent<UsageObj>()!.newPlayerTask = "taskLevelOneBarn";
    }

    private static void Barn(FloorPlan plan)
    {
        var cp = SaveGameKit.Checkpoint(CheckpointSave, plan.Marker("Checkpoint"), 90f, 3.2f);
        cp.GameObject.Name = CheckpointSave;
        Letter(plan, "LetterBarn", "letterVillageBarn", "authorVet", 40f);

        // The chairman's map of the village, pinned to the partition: it points at the north gate.
        var wall = plan.Marker("VillageMap") + new Vector3(0.36f, 1.5f, 0);
        var map = InteractionRoom.Usable("VillageMap", wall, new Vector3(0.1f, 0.8f, 1.1f), UsageObj.ObjType.Story);
        var paper = Kit.Mat("villageMap", new Color(0.85f, 0.8f, 0.65f), new Color(0.1f, 0.09f, 0.07f), TextureGen.Checker(64, new Color(0.9f, 0.86f, 0.72f), new Color(0.72f, 0.7f, 0.55f), cells: 6, name: "villageMap"));
        Kit.Part(map, "Sheet", Primitives.Cube, paper, Vector3.Zero, new Vector3(0.02f, 0.7f, 1f), shadows: false);
        Kit.Part(map, "Pin", Primitives.Sphere, Kit.Glow("mapPin", new Color(0.9f, 0.15f, 0.1f)), new Vector3(-0.02f, 0.2f, -0.3f), new Vector3(0.05f), shadows: false);
        map.GetComponent<UsageObj>()!.newPlayerTask = "taskLevelOneGate";
    }

    /// <summary>The beekeeper's hut behind the barn: his letter and the clinic's healing kits on his table.</summary>
    private static void Meadow(FloorPlan plan)
    {
        Letter(plan, "LetterHut", "letterVillageHut", "authorBeekeeper", 10f);
        var table = plan.Marker("LetterHut") + TableOffset + new Vector3(0.28f, 0.78f, 0.05f);
        ProvingFight.HealKit(table, 2).Name = "HutKit";
    }

    private static void Street(FloorPlan plan)
    {
        Letter(plan, "LetterTruck", "letterVillageTruck", "authorDriver", 70f, onGround: true);
        // The smith's shed: his note to the chairman, and the rounds he could not carry.
        Letter(plan, "LetterShed", "letterVillageShed", "authorSmith", -10f);
        EngineObject.Instantiate(Items.PistolAmmo.itemPrefab!, plan.Marker("LetterShed") + new Vector3(-0.9f, 0.15f, 0.3f), MathEx.FromEuler(0, 40, 0)).Name = "ShedRounds";
        var truck = plan.Marker("Truck");
        // What the driver carried: a box of pistol rounds on the road by his letter.
        EngineObject.Instantiate(Items.PistolAmmo.itemPrefab!, plan.Marker("LetterTruck") + new Vector3(0.8f, 0.15f, -0.5f), MathEx.FromEuler(0, 25, 0)).Name = "LorryRounds";
        Hazards.Radiation("TruckRadiation", truck, new Vector3(10f, 3f, 9f), radiation: 3f);
        // The split drums' leak glows on the road; a counter ticks near it.
        var leak = Kit.Glow("drumLeak", new Color(0.35f, 0.8f, 0.15f));
        foreach (var (x, z, s) in new[] { (3.6f, -0.2f, 1.6f), (4.6f, 1.4f, 1.1f), (2.4f, 2.4f, 0.9f) })
            Kit.Part(null, "Leak", Primitives.Cylinder, leak, truck + new Vector3(x, 0.01f, z), new Vector3(s, 0.01f, s), shadows: false);
        var glow = SceneProps.Lamp("LeakGlow", truck + new Vector3(3.6f, 0.6f, 0.6f), new Color(0.4f, 1f, 0.25f), 1.2f, 6f);
        var tick = glow.GameObject.AddComponent<AudioSource>();
        tick.Clip = Synth.NoiseLoop("GeigerTicks", 1.5f, 2500f, 7000f, 81);
        tick.Loop = true; tick.SpatialBlend = 1f; tick.MaxDistance = 12f; tick.Volume = 0.5f; tick.PlayOnAwake = true;
    }

    private static void Church(FloorPlan plan)
    {
        Letter(plan, "LetterChurch", "letterVillageChurch", "authorFatherIlya", 0f);
        // Candles by the lectern, so the chancel glows through the doors.
        SceneProps.Lamp("Candles", plan.Marker("LetterChurch") + TableOffset + new Vector3(0.8f, 1.2f, 0.3f), new Color(1f, 0.6f, 0.3f), 1.6f, 7f, Kit.Glow("candle", new Color(1f, 0.7f, 0.35f)));
        SceneProps.Lamp("Belfry", Cell(plan, 32, 30) + new Vector3(0, 10.8f, 0), new Color(1f, 0.7f, 0.4f), 2.2f, 14f);

        var anomaly = Hazards.FireAnomaly(plan.Marker("Anomaly"));
        anomaly.damage = 0.3f;
        var scorch = Kit.Mat("scorch", new Color(0.08f, 0.05f, 0.04f), new Color(0.12f, 0.03f, 0f));
        Kit.Part(null, "Scorch", Primitives.Cylinder, scorch, plan.Marker("Anomaly") + new Vector3(0, 0.012f, 0), new Vector3(4f, 0.01f, 4f), shadows: false);
        var ember = SceneProps.Lamp("Embers", plan.Marker("Anomaly") + new Vector3(0, 0.5f, 0), new Color(1f, 0.4f, 0.15f), 1.4f, 6f);
        Ambience.Flame(ember, 1.4f);
    }

    private static void Gate(FloorPlan plan)
    {
        var at = plan.Marker("Gate") + new Vector3(0, 0, plan.Cell); // the marker stands before the opening in the fence
        var gate = InteractionRoom.Usable("NorthGate", at + new Vector3(0, 1.3f, 0), new Vector3(3f, 2.6f, 0.2f), UsageObj.ObjType.CodeDoor, solid: true);
        var iron = Kit.Mat("gateIron", new Color(0.28f, 0.27f, 0.26f), texture: TextureGen.Noise(64, new Color(0.45f, 0.35f, 0.3f), new Color(0.8f, 0.78f, 0.75f), seed: 82, name: "gateRust"));
        for (int i = 0; i < 9; i++) Kit.Part(gate, "Bar" + i, Primitives.Cube, iron, new Vector3(-1.35f + i * 0.34f, 0, 0), new Vector3(0.06f, 2.5f, 0.06f));
        Kit.Part(gate, "Top", Primitives.Cube, iron, new Vector3(0, 1.15f, 0), new Vector3(3f, 0.14f, 0.1f));
        Kit.Part(gate, "Rail", Primitives.Cube, iron, new Vector3(0, -0.6f, 0), new Vector3(3f, 0.1f, 0.1f));
        Kit.Part(gate, "Lock", Primitives.Cube, Kit.Gunmetal, new Vector3(0.6f, 0f, -0.1f), new Vector3(0.26f, 0.34f, 0.1f));
        Kit.Part(gate, "Keypad", Primitives.Cube, Kit.Glow("gateKeypad", new Color(0.9f, 0.25f, 0.1f)), new Vector3(0.6f, 0.05f, -0.16f), new Vector3(0.16f, 0.2f, 0.02f), shadows: false);
        Kinematic(gate);
        var use = gate.GetComponent<UsageObj>()!;
        use.code = GateCode;
        use.newPlayerTask = "taskLevelOneBridge";

        // The way out: a lantern on a post at the far end of the bridge.
        var end = plan.Marker("BridgeEnd");
        var exit = InteractionRoom.Usable("BridgeExit", end + new Vector3(0, 1.1f, 0), new Vector3(0.9f, 2.2f, 0.6f), UsageObj.ObjType.LevelLoad);
        Kit.Part(exit, "Post", Primitives.Cube, VillageProps.Bark, Vector3.Zero, new Vector3(0.16f, 2.2f, 0.16f));
        Kit.Part(exit, "Sign", Primitives.Cube, Kit.Mat("exitSign", new Color(0.7f, 0.68f, 0.6f), texture: TextureGen.Planks(64, new Color(0.75f, 0.72f, 0.62f), new Color(0.3f, 0.28f, 0.22f), planks: 2, seed: 83, name: "exitSign")), new Vector3(0, 0.7f, 0.1f), new Vector3(0.9f, 0.3f, 0.05f));
        SceneProps.Lamp("ExitLantern", end + new Vector3(0, 2.4f, 0), new Color(1f, 0.75f, 0.45f), 2f, 10f, Kit.Glow("exitLantern", new Color(1f, 0.8f, 0.5f)));
        var leave = exit.GetComponent<UsageObj>()!;
        leave.levelName = NextScene;
        leave.saveName = ExitSave;
        leave.setProgress = 1;
    }

    /// <summary>
    /// The level controller: ammunition on its spawn points, and roaming zombies once the field's
    /// trigger sets them loose; a few sleepers in the crops and yards that rise when the player comes near.
    /// </summary>
    private static void Roamers(FloorPlan plan, PlayerController player)
    {
        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.zombiePrefab = ZombieTemplate.Get();
        controller.zombieSpawnEffect = Effects.Burst("ZombieRise", new Color(0.25f, 0.27f, 0.25f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0f), 24, 1.5f, 0.35f, 1.2f, -0.2f);
        controller.ammoPrefab = new List<GameObject> { Items.PistolAmmo.itemPrefab!, Items.PistolAmmo.itemPrefab!, Items.Medkit.itemPrefab! };
        controller.maxZombie = 4;
        controller.zombieRate = 30f;
        controller.maxAmmo = 6;
        int n = 0;
        foreach (var at in plan.Spots("ZombieSpawn")) controller.zombieSpawnPoints.Add(Point(plan, "ZombiePoint" + n++, at));
        n = 0;
        foreach (var at in plan.Spots("AmmoSpawn")) controller.ammoSpawnPoints.Add(Point(plan, "AmmoPoint" + n++, at + new Vector3(0, 0.15f, 0)));

        var (centre, size) = Area(plan, 27, 28, 27, 56, 3f);
        var loose = Zones.Box<ActivateTrigger>("RoamersTrigger", plan.Marker("SpawnTrigger") with { Z = centre.Z } + new Vector3(0, 1.5f, 0), size);
        loose.triggerType = ActivateTrigger.TriggerType.Spawn;

        n = 0;
        foreach (var at in plan.Spots("Sleeper"))
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, n++ * 61f, 0)).GetComponent<ZombieController>()!;
            z.target = player.Transform;
            z.GameObject.AddComponent<WakeOnPlayer>().zombie = z;
        }
    }

    private static GameController.SpawnPoint Point(FloorPlan plan, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return new GameController.SpawnPoint { position = go.Transform, locationID = LocationOf(plan, at) };
    }

    private static string LocationOf(FloorPlan plan, Vector3 at)
    {
        foreach (var (id, c0, r0, c1, r1) in Locations)
        {
            var (centre, size) = Area(plan, c0, r0, c1, r1, 1f);
            if (MathF.Abs(at.X - centre.X) <= size.X / 2 && MathF.Abs(at.Z - centre.Z) <= size.Z / 2) return id;
        }
        return "";
    }

    // ---- rain shelters: roofed plank floors with no walls ----

    private const char ShelterCell = 's';

    /// <summary>Each shelter's corners on the ground (min and max of its block of cells).</summary>
    private static List<(Vector3 min, Vector3 max)> ShelterAreas(FloorPlan plan)
    {
        var s = plan.Storeys[0];
        var seen = new bool[s.Width, s.Depth];
        var list = new List<(Vector3, Vector3)>();
        for (int r = 0; r < s.Depth; r++)
            for (int c = 0; c < s.Width; c++)
            {
                if (seen[c, r] || s.At(c, r) != ShelterCell) continue;
                int c1 = c, r1 = r;
                while (s.At(c1 + 1, r) == ShelterCell) c1++;
                while (s.At(c, r1 + 1) == ShelterCell) r1++;
                for (int rr = r; rr <= r1; rr++) for (int cc = c; cc <= c1; cc++) seen[cc, rr] = true;
                var a = Cell(plan, c - 0.45f, r1 + 0.45f); var b = Cell(plan, c1 + 0.45f, r - 0.45f);
                list.Add((a, b));
            }
        return list;
    }

    /// <summary>Under each shelter the rain goes quiet.</summary>
    private static void Shelters(FloorPlan plan)
    {
        int n = 0;
        foreach (var (min, max) in ShelterAreas(plan))
            Zones.Box<SoundTriggerArea>("Shelter" + n++, (min + max) / 2 + new Vector3(0, 1.3f, 0), new Vector3(max.X - min.X, 2.6f, max.Z - min.Z));
    }

    // ---- helpers ----

    private static readonly Vector3 TableOffset = new(0, 0, 0.9f);

    private static void Letter(FloorPlan plan, string marker, string textID, string authorID, float yaw, bool onGround = false)
        => LettersModule.Letter(marker, textID, authorID, plan.Marker(marker) + (onGround ? new Vector3(0, 0.03f, 0) : TableOffset + new Vector3(0, 0.78f, 0)), yaw);

    /// <summary>A solid usable that moves out of the way when used: kept off the walkable grid's bake, so paths run through it.</summary>
    private static void Kinematic(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }
}
