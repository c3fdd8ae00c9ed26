using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Chapter 2, the works: a factory north of the village, drawn in Levels/LevelTwo.plan, played on
/// from the village's exit save. The flow, as the player meets it:
/// 1. the road in, the gatehouse (the watchman's log) and the front yard, where wolves lie in the grass;
/// 2. the works' gates stand shut: their intercom is dead, so the task becomes the substation;
/// 3. the locker room (the checkpoint, a fitter's note), the dark cable tunnel with the first-aid
///    post off it (the nurse's log, her last healing kits, two burnt stokers by the cots), the
///    substation with the electrician's note and the power switch: it opens the gates and the
///    substation's shutter, lights the flood lamps, starts the lift and wakes the radio;
/// 4. the court: riflemen and pistol men among crates and fuel drums, the boiler house, the dead
///    workers the level controller lets loose; the workshop hall with more soldiers, a guard who
///    keeps to his post by the lift, and the foreman's office;
/// 5. the lift up to the control room (the radio's last call, the shift log), the stairs down into
///    the dispatch hall and the loading door, which saves "LevelTwoExit", raises the progress to 2
///    and loads "LevelThree".
/// </summary>
public sealed class LevelTwo : IContentModule
{
    public const string SceneName = "LevelTwo";
    public const string PlanName = "LevelTwo";
    public const string StartSave = "LevelOneExit";
    public const string CheckpointSave = "LevelTwoCheckpoint";
    public const string ExitSave = "LevelTwoExit";
    public const string NextScene = "LevelThree";

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    /// <summary>The parts of the works by location (columns and rows of the plan): the level controller spawns away from the player's.</summary>
    private static readonly (string id, int c0, int r0, int c1, int r1)[] Locations =
    {
        ("yard", 1, 42, 70, 68), ("lockers", 1, 34, 12, 40), ("tunnel", 5, 16, 6, 32), ("aidpost", 8, 20, 12, 28), ("substation", 1, 1, 12, 14),
        ("court", 14, 1, 44, 40), ("hall", 46, 15, 70, 40), ("dispatch", 52, 1, 70, 13),
    };

    public static BuiltLevel Build()
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.045f, 0.05f, 0.07f);
        settings.FogDensity = 0.035f;
        settings.AmbientLight = new Color(0.06f, 0.065f, 0.085f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);
        Kit.Moon(new Vector3(45, -40, 0), new Color(0.55f, 0.64f, 0.95f), 0.45f);

        var rig = PlayerRig.Spawn(SceneName, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 0f, "taskLevelTwoStart");
        SaveGameKit.Place(CheckpointSave, StartSave);
        var cp = SaveGameKit.Checkpoint(CheckpointSave, plan.Marker("Checkpoint"), 0f, 3f);
        cp.GameObject.Name = CheckpointSave;

        Lamps(plan);
        LitWindows(plan);
        var power = Power(plan);
        Letters(plan);
        Gates(plan, power);
        Guards(plan, rig.Player);
        Controller(plan);
        Breakables(plan);
        Tunnel(plan);
        AidPost(plan, rig.Player);
        Exit(plan);
        foreach (var (id, c0, r0, c1, r1) in Locations)
        {
            var (centre, size) = Area(plan, c0, r0, c1, r1, 4f);
            Zones.Box<LocationZone>("Location " + id, centre, size).locationID = id;
        }
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        return level;
    }

    // ---- the static dressing ----

    private static void Props(StaticBatch b)
    {
        var plan = b.Plan;
        // The chimney behind the boiler house: the landmark the road points at.
        WorksProps.Chimney(b, Cell(plan, 33, 6), 24f);
        WorksProps.Boiler(b, Cell(plan, 26, 5));
        // The hall's lathes in two rows, the way the fitters left them.
        for (int i = 0; i < 4; i++)
        {
            WorksProps.Machine(b, Cell(plan, 50 + i * 4, 22), 0f);
            WorksProps.Machine(b, Cell(plan, 50 + i * 4, 32), 180f);
        }
        // Lockers along the walls, clear of the doors to the yard and to the tunnel.
        WorksProps.Lockers(b, Cell(plan, 11.7f, 37), 270f, 5);
        WorksProps.Lockers(b, Cell(plan, 10.3f, 39.8f), 0f, 3);
        WorksProps.Cabinet(b, Cell(plan, 1.5f, 4), 90f, new Color(1f, 0.3f, 0.1f));
        WorksProps.Cabinet(b, Cell(plan, 1.5f, 10), 90f, new Color(1f, 0.3f, 0.1f));
        WorksProps.Cabinet(b, Cell(plan, 9, 1.5f), 180f, new Color(1f, 0.6f, 0.1f));
        WorksProps.Cabinet(b, Cell(plan, 58, 1.5f), 180f, new Color(0.3f, 1f, 0.4f));
        // Pipes along the tunnel and the hall's north wall.
        WorksProps.Pipe(b, Cell(plan, 5.35f, 16) + new Vector3(-0.5f, 2.6f, 0), Cell(plan, 5.35f, 32) + new Vector3(-0.5f, 2.6f, 0), 0.12f);
        WorksProps.Pipe(b, Cell(plan, 6.6f, 16) + new Vector3(0.3f, 3.1f, 0), Cell(plan, 6.6f, 32) + new Vector3(0.3f, 3.1f, 0), 0.08f);
        WorksProps.Pipe(b, Cell(plan, 46, 14.6f) + new Vector3(0, 3.5f, 0), Cell(plan, 70, 14.6f) + new Vector3(0, 3.5f, 0), 0.18f);
        // Tables where the letters lie, and the radio's in the control room.
        foreach (var name in new[] { "LetterGatehouse", "LetterLocker", "LetterSubstation", "LetterBoiler", "LetterForeman", "LetterAidPost" })
            b.Box(plan.Marker(name) + new Vector3(0, 0.38f, 0), new Vector3(0.9f, 0.76f, 0.7f), Quaternion.Identity, Kit.Wood);
        foreach (var name in new[] { "Radio", "LetterControl" })
            b.Box(plan.Marker(name) + new Vector3(0, 0.38f, 0), new Vector3(1.2f, 0.76f, 0.7f), Quaternion.Identity, WorksProps.Steel);
        // The first-aid post: two cots along its east wall and the nurse's cabinet by the door.
        var sheet = Kit.Mat("cotSheet", new Color(0.62f, 0.64f, 0.6f), texture: TextureGen.Noise(64, new Color(0.7f, 0.72f, 0.68f), new Color(0.5f, 0.5f, 0.48f), seed: 212, name: "cotSheet"));
        foreach (float r in new[] { 25.5f, 27.5f })
        {
            var cot = Cell(plan, 11.6f, r);
            b.Box(cot + new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.5f, 0.8f), Quaternion.Identity, WorksProps.Steel);
            b.Box(cot + new Vector3(0, 0.55f, 0), new Vector3(1.7f, 0.1f, 0.75f), Quaternion.Identity, sheet);
        }
        b.Box(Cell(plan, 8.3f, 22.5f) + new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.8f, 0.9f), Quaternion.Identity, WorksProps.Steel);
        // The switch's panel on the substation's wall.
        var sw = plan.Marker("PowerSwitch");
        b.Box(sw + new Vector3(-1.3f, 1.2f, 0), new Vector3(0.3f, 1.6f, 1.4f), Quaternion.Identity, WorksProps.Steel);
        b.Draw(sw + new Vector3(-1.14f, 1.2f, 0), new Vector3(0.02f, 0.6f, 0.6f), Quaternion.Identity, WorksProps.Hazard, false);
    }

    /// <summary>Centre of the cell at column <paramref name="c"/>, row <paramref name="r"/> (fractions allowed), on the ground.</summary>
    private static Vector3 Cell(FloorPlan plan, float c, float r)
        => new(plan.Origin.X + (c + 0.5f) * plan.Cell, 0f, plan.Origin.Y + (plan.Depth - r - 0.5f) * plan.Cell);

    private static (Vector3 centre, Vector3 size) Area(FloorPlan plan, int c0, int r0, int c1, int r1, float height)
    {
        var a = Cell(plan, c0, r0); var z = Cell(plan, c1, r1);
        var size = new Vector3(MathF.Abs(z.X - a.X) + plan.Cell, height, MathF.Abs(z.Z - a.Z) + plan.Cell);
        return ((a + z) / 2 + new Vector3(0, height / 2, 0), size);
    }

    // ---- light and power ----

    /// <summary>The lamps that burn from the works' own emergency line: warm bulbs inside, yard lamps on poles.</summary>
    private static void Lamps(FloorPlan plan)
    {
        var bulb = Kit.Glow("worksBulb", new Color(1f, 0.78f, 0.5f));
        var pole = Kit.LevelMaterial("metal");
        int n = 0;
        foreach (var mark in plan.MarkersNamed("Lamp"))
        {
            bool outdoors = plan.Outdoors(mark);
            float y = mark.Position.Y + (outdoors ? 4.2f : 3.4f);
            var lamp = SceneProps.Lamp("Lamp" + n++, mark.Position with { Y = y }, new Color(1f, 0.74f, 0.45f), outdoors ? 2.4f : 2f, outdoors ? 14f : 10f, bulb);
            if (outdoors) Kit.Part(lamp.GameObject, "Pole", Primitives.Cylinder, pole, new Vector3(0, -2.1f, 0), new Vector3(0.12f, 2.1f, 0.12f));
            else if (n % 3 == 0) Ambience.Flame(lamp, 2f);
        }
    }

    /// <summary>
    /// The windows of the boiler house and of the hall glow on the court and a lamp burns over the
    /// hall's doors, so the dark yard has places to head for; the control room has its own lights.
    /// </summary>
    private static void LitWindows(FloorPlan plan)
    {
        var bulb = Kit.Glow("worksBulb", new Color(1f, 0.78f, 0.5f));
        SceneProps.Lamp("HallDoorLamp", Cell(plan, 44.4f, 24.2f) + new Vector3(0, 4f, 0), new Color(1f, 0.74f, 0.45f), 2.2f, 12f, bulb);
        float up = plan.Storeys[1].Level;
        foreach (var (c, r) in new[] { (62f, 4f), (58f, 11f) })
            SceneProps.Lamp("ControlLamp", Cell(plan, c, r) + new Vector3(0, up + 2.7f, 0), new Color(1f, 0.8f, 0.55f), 1.8f, 9f, bulb);
        var pane = Kit.Mat("litWindow", new Color(1f, 0.72f, 0.42f, 0.45f), blend: BlendMode.Additive, unlit: true);
        // Each window's cell; all four sit in walls that run north to south.
        foreach (var (c, r) in new[] { (20, 6), (29, 5), (45, 20), (45, 34) })
            Kit.Part(null, "LitWindow", Primitives.Cube, pane, Cell(plan, c, r) + new Vector3(0, 1.6f, 0), new Vector3(0.04f, 1.15f, 0.95f), shadows: false);
    }

    /// <summary>
    /// What the power switch brings back, all under one object the switch turns on: the flood lamps,
    /// the lift's drive, the radio's call and the next task.
    /// </summary>
    private static GameObject Power(FloorPlan plan)
    {
        // Placed before the lamps are hung under it: moving it afterwards would carry them all along.
        var power = new GameObject("Power");
        power.Transform.Position = plan.Marker("PowerSwitch");
        var flood = Kit.Glow("floodLamp", new Color(1f, 0.85f, 0.6f));
        int n = 0;
        foreach (var mark in plan.MarkersNamed("FloodLamp"))
        {
            bool outdoors = plan.Outdoors(mark);
            var lamp = SceneProps.Lamp("FloodLamp" + n++, mark.Position + new Vector3(0, outdoors ? 5f : 3.9f, 0), new Color(1f, 0.82f, 0.6f), outdoors ? 3.4f : 2.6f, outdoors ? 22f : 13f, flood);
            lamp.GameObject.Transform.SetParent(power.Transform);
        }
        var hum = power.AddComponent<AudioSource>();
        hum.Clip = Synth.NoiseLoop("PowerHum", 2f, 60f, 180f, 208);
        hum.Loop = true; hum.Volume = 0.25f; hum.PlayOnAwake = true;

        WorksProps.Lift(plan.Marker("LiftPad"), plan.Marker("LiftTop"), 270f, power);
        var cue = new GameObject("PowerRadio", power).AddComponent<SubtitleObject>();
        cue.allSubs = new List<SubtitleUI.SubtitleText>
        {
            new() { name = "speakerRadio", text = "subWorksPowerOne" },
            new() { name = "speakerRadio", text = "subWorksPowerTwo" },
        };
        var task = new GameObject("PowerTask", power).AddComponent<TaskCue>();
        task.textID = "taskLevelTwoLift";
        task.onStart = true;
        power.SetActive(false);
        return power;
    }

    // ---- the story ----

    private static void Letters(FloorPlan plan)
    {
        Letter(plan, "LetterGatehouse", "letterWorksGatehouse", "authorWatchman", 10f);
        Letter(plan, "LetterLocker", "letterWorksLocker", "authorFitter", -15f);
        Letter(plan, "LetterSubstation", "letterWorksSubstation", "authorElectrician", 5f);
        Letter(plan, "LetterBoiler", "letterWorksBoiler", "authorStoker", 30f);
        Letter(plan, "LetterForeman", "letterWorksForeman", "authorForeman", -5f);
        Letter(plan, "LetterControl", "letterWorksControl", "authorDispatcher", 20f);

        var radio = WorksProps.Radio(plan.Marker("Radio") + new Vector3(0, 0.76f, 0), 90f);
        var call = new GameObject("ControlRadio", radio).AddComponent<SubtitleObject>();
        call.allSubs = new List<SubtitleUI.SubtitleText>
        {
            new() { name = "speakerRadio", text = "subWorksControlOne" },
            new() { name = "speakerRadio", text = "subWorksControlTwo" },
        };
        call.GameObject.SetActive(false);
        // Stepping out of the lift starts the set talking and names the way out.
        var arrive = Zones.Box<ActivateTrigger>("ControlRoomCue", plan.Marker("LiftTop") + new Vector3(0, 1f, 0), new Vector3(3f, 2f, 3f));
        arrive.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        arrive.targetObject = call.GameObject;
        var exitTask = Zones.Box<TaskCue>("ControlRoomTask", plan.Marker("LiftTop") + new Vector3(0, 1f, 0), new Vector3(3f, 2f, 3f));
        exitTask.textID = "taskLevelTwoExit";
        SceneProps.Lamp("RadioDial", plan.Marker("Radio") + new Vector3(0, 1.3f, 0), new Color(1f, 0.7f, 0.35f), 1.2f, 5f);
    }

    private static void Letter(FloorPlan plan, string marker, string textID, string authorID, float yaw)
        => LettersModule.Letter(marker, textID, authorID, plan.Marker(marker) + new Vector3(0, 0.78f, 0), yaw);

    /// <summary>
    /// The court's gates and the substation's shutter stay shut until the power comes back; the dead
    /// intercom by the gates sends the player to the substation; the switch opens both.
    /// </summary>
    private static void Gates(FloorPlan plan, GameObject power)
    {
        var gateAt = plan.Marker("CourtGate") + new Vector3(plan.Cell * 0.5f, 0, plan.Cell * 2f);
        var (gateClosed, gateOpen) = WorksProps.Gate("CourtGate", gateAt, 6f, 3.6f, 0f);
        var shutterAt = plan.Marker("Shutter") + new Vector3(-plan.Cell * 2f, 0, -plan.Cell * 0.5f);
        var (shutterClosed, shutterOpen) = WorksProps.Gate("Shutter", shutterAt, 2f, 3.6f, 90f);
        SceneProps.Lamp("GateLamp", gateAt + new Vector3(4f, 4f, -1f), new Color(1f, 0.3f, 0.15f), 1.4f, 8f, Kit.Glow("gateLampRed", new Color(1f, 0.25f, 0.1f)));

        var intercomAt = gateAt + new Vector3(3.8f, 1.3f, -0.3f);
        Kit.Part(null, "IntercomBox", Primitives.Cube, WorksProps.Steel, intercomAt, new Vector3(0.35f, 0.5f, 0.15f));
        Kit.Part(null, "IntercomLamp", Primitives.Sphere, Kit.Glow("intercomDead", new Color(0.6f, 0.1f, 0.05f)), intercomAt + new Vector3(0, 0.15f, -0.09f), new Vector3(0.06f), shadows: false);
        var intercom = InteractionRoom.Usable("Intercom", intercomAt + new Vector3(0, 0, -0.1f), new Vector3(0.5f, 0.6f, 0.3f), UsageObj.ObjType.Story);
        intercom.GetComponent<UsageObj>()!.newPlayerTask = "taskLevelTwoPower";

        var sw = plan.Marker("PowerSwitch");
        var lever = InteractionRoom.Usable("PowerSwitch", sw + new Vector3(-1.05f, 1.2f, 0), new Vector3(0.3f, 0.8f, 0.8f), UsageObj.ObjType.MultiSwitch);
        Kit.Part(lever, "Handle", Primitives.Cube, Kit.Glow("switchHandle", new Color(0.9f, 0.15f, 0.1f)), new Vector3(0.08f, 0.1f, 0), new Vector3(0.08f, 0.5f, 0.08f), new Vector3(0, 0, -25f));
        var use = lever.GetComponent<UsageObj>()!;
        use.multiTarget = new List<GameObject> { gateClosed, gateOpen, shutterClosed, shutterOpen, power };
        SceneProps.Lamp("SwitchLamp", sw + new Vector3(-0.6f, 2.6f, 0), new Color(1f, 0.45f, 0.2f), 1.4f, 6f, Kit.Glow("switchBulb", new Color(1f, 0.5f, 0.25f)));
    }

    /// <summary>
    /// The works' guards: riflemen and pistol men in the court and the hall, woken when the player
    /// comes into their part of the works; the guard by the lift keeps to his post. Wolves lie in the
    /// front yard's grass.
    /// </summary>
    private static void Guards(FloorPlan plan, PlayerController player)
    {
        // Each soldier wakes as the player comes within a dozen metres, so the court is taken post by post.
        var reach = new Vector3(24f, 3f, 24f);
        int n = 0;
        foreach (var at in plan.Spots("Rifleman")) Soldier("Rifleman" + n++, at, 180f, reach, pistol: false, hold: false);
        n = 0;
        foreach (var at in plan.Spots("Pistoleer")) Soldier("Pistoleer" + n++, at, 150f, reach, pistol: true, hold: false);
        n = 0;
        foreach (var at in plan.Spots("HallRifleman")) Soldier("HallRifleman" + n++, at, 270f, reach, pistol: n % 2 == 0, hold: false);
        Soldier("Guard", plan.Marker("Guard"), 230f, reach, pistol: false, hold: true);
        n = 0;
        foreach (var at in plan.Spots("Wolf"))
        {
            var wolf = EngineObject.Instantiate(WolfTemplate.Get(), at, MathEx.FromEuler(0, n * 120f, 0));
            wolf.Name = "Wolf" + n++;
            wolf.GetComponent<WolfController>()!.target = player.Transform; // a wolf never finds the player by itself
            // Each wolf wakes when the player comes within ten metres or so, so they come one or two at a time.
            Wake(wolf, EnemyLocator.EnemyType.Wolf, at + new Vector3(0, 1.5f, 0), new Vector3(20f, 3f, 20f));
        }
    }

    private static void Soldier(string name, Vector3 at, float yaw, Vector3 reach, bool pistol, bool hold)
    {
        var go = EngineObject.Instantiate(SoldierTemplate.Get(), at, MathEx.FromEuler(0, yaw, 0));
        go.Name = name;
        var s = go.GetComponent<SoldierController>()!;
        s.isStay = hold;
        if (pistol)
        {
            // A sidearm: quicker shots, wider spread, a longer clip, no stock or long barrel.
            s.soldierType = SoldierController.SoldierType.Pistol;
            s.fireRate = 0.5f;
            s.fireError = 4f;
            s.caseAmmo = s.caseMax = 8;
            s.hp = 60f;
            foreach (var part in new[] { "Stock", "Barrel" })
                go.Transform.FindDeep(part)?.GameObject.SetActive(false);
        }
        Wake(go, EnemyLocator.EnemyType.Soldier, at + new Vector3(0, 1.5f, 0), reach);
    }

    private static void Wake(GameObject enemy, EnemyLocator.EnemyType type, Vector3 centre, Vector3 size)
    {
        var locator = Zones.Box<EnemyLocator>(enemy.Name + "Locator", centre, size);
        locator.enemyType = type;
        locator.main = enemy;
    }

    /// <summary>
    /// The level controller: dead workers rise on its points in the court and the hall once the
    /// player is through the shutter, never in the part the player stands in; rounds and kits lie on its points.
    /// </summary>
    private static void Controller(FloorPlan plan)
    {
        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.zombiePrefab = ZombieTemplate.Get();
        controller.zombieSpawnEffect = Effects.Burst("WorkerRise", new Color(0.25f, 0.27f, 0.25f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0f), 24, 1.5f, 0.35f, 1.2f, -0.2f);
        controller.ammoPrefab = new List<GameObject> { Items.PistolAmmo.itemPrefab!, Items.RifleAmmo.itemPrefab!, Items.PistolAmmo.itemPrefab!, Items.Medkit.itemPrefab! };
        controller.maxZombie = 3;
        controller.zombieRate = 35f;
        controller.maxAmmo = 4;
        int n = 0;
        foreach (var at in plan.Spots("ZombieSpawn")) controller.zombieSpawnPoints.Add(Point(plan, "WorkerPoint" + n++, at));
        n = 0;
        foreach (var at in plan.Spots("AmmoSpawn")) controller.ammoSpawnPoints.Add(Point(plan, "AmmoPoint" + n++, at + new Vector3(0, 0.15f, 0)));
        var loose = Zones.Box<ActivateTrigger>("WorkersTrigger", plan.Marker("Shutter") + new Vector3(1f, 1.5f, 0), new Vector3(2f, 3f, 4f));
        loose.triggerType = ActivateTrigger.TriggerType.Spawn;
    }

    private static GameController.SpawnPoint Point(FloorPlan plan, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        string id = "";
        foreach (var (loc, c0, r0, c1, r1) in Locations)
        {
            var (centre, size) = Area(plan, c0, r0, c1, r1, 1f);
            if (MathF.Abs(at.X - centre.X) <= size.X / 2 && MathF.Abs(at.Z - centre.Z) <= size.Z / 2) { id = loc; break; }
        }
        return new GameController.SpawnPoint { position = go.Transform, locationID = id };
    }

    /// <summary>Crates that break under fire and fuel drums that go up, each leaving a scorch mark.</summary>
    private static void Breakables(FloorPlan plan)
    {
        int k = 0;
        foreach (var at in plan.Spots("Crate")) WorksProps.Crate("Crate" + k, at, 0.8f + 0.1f * (k % 3), k++ * 23 % 60);
        var scorchMat = Kit.Mat("worksScorch", new Color(0.03f, 0.03f, 0.03f));
        foreach (var at in plan.Spots("Barrel"))
        {
            var scorch = Kit.Part(null, "Scorch", Primitives.Cylinder, scorchMat, at + new Vector3(0, 0.025f, 0), new Vector3(2.2f, 0.01f, 2.2f), shadows: false);
            scorch.SetActive(false);
            var barrel = EngineObject.Instantiate(Explosives.Barrel, at, Quaternion.Identity);
            var swap = barrel.AddComponent<DestroyEnable>();
            swap.activateTarget = scorch;
            swap.newState = true;
        }
    }

    /// <summary>
    /// The cable tunnel has been dark since the soldiers came: inside, the view dims, the walk slows,
    /// and what lives along the pipes shows its eyes. Only the flashlight lights the way.
    /// </summary>
    private static void Tunnel(FloorPlan plan)
    {
        var (centre, size) = Area(plan, 5, 17, 6, 31, 3f);
        var dark = Zones.Box<DarkZoneTrigger>("DarkTunnel", centre, size);
        dark.enterClip = Synth.NoiseBurst("TunnelEnter", 1.4f, 0.3f, 1f, 40f, 300f, 210);
        dark.exitClip = Synth.NoiseBurst("TunnelExit", 0.6f, 0.05f, 0.5f, 200f, 1200f, 211);
        var eyes = Kit.Glow("tunnelEyes", new Color(1f, 0.2f, 0.1f));
        for (int i = 0; i < 5; i++)
        {
            var at = Cell(plan, i % 2 == 0 ? 5f : 6f, 18 + i * 3) + new Vector3(i % 2 == 0 ? -0.42f : 0.42f, 2.4f + 0.2f * (i % 3), 0);
            foreach (float dz in new[] { -0.07f, 0.07f })
                Kit.Part(null, "TunnelEye" + i, Primitives.Sphere, eyes, at + new Vector3(0, 0, dz), new Vector3(0.05f), shadows: false).Layer = Kit.DarkZoneLayer;
        }
        // A broken lamp cage at each end, so the tunnel reads as a tunnel and not a hole.
        var cage = Kit.Glow("tunnelLampDead", new Color(0.25f, 0.12f, 0.06f));
        foreach (int r in new[] { 17, 31 })
            Kit.Part(null, "DeadLamp", Primitives.Sphere, cage, Cell(plan, 5.5f, r) + new Vector3(0, 4.2f, 0), new Vector3(0.25f), shadows: false);
    }

    /// <summary>
    /// The first-aid post off the cable tunnel: the nurse's log on her table, her last healing kits beside
    /// it, and the two burnt stokers by the cots, who rise when the player comes close.
    /// </summary>
    private static void AidPost(FloorPlan plan, PlayerController player)
    {
        Letter(plan, "LetterAidPost", "letterWorksAidPost", "authorWorksNurse", -10f);
        ProvingFight.HealKit(plan.Marker("LetterAidPost") + new Vector3(-0.3f, 0.8f, 0.1f), 2).Name = "AidKit";
        int n = 0;
        foreach (var at in plan.Spots("Sleeper"))
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, 90f + n++ * 140f, 0)).GetComponent<ZombieController>()!;
            z.GameObject.Name = "Stoker" + n;
            z.target = player.Transform;
            // They lie still while the player is in the locker room behind the wall, and rise as he walks the tunnel past their door.
            var wake = z.GameObject.AddComponent<WakeOnPlayer>();
            wake.zombie = z;
            wake.range = 5.5f;
        }
    }

    /// <summary>The loading door of the dispatch hall: the way on to the next chapter.</summary>
    private static void Exit(FloorPlan plan)
    {
        var at = plan.Marker("LoadingDoor") + new Vector3(0, 0, 0.2f);
        var door = InteractionRoom.Usable("LoadingDoor", at + new Vector3(0, 1.6f, 0), new Vector3(3.4f, 3.2f, 0.4f), UsageObj.ObjType.LevelLoad);
        var ribs = Kit.Mat("loadingRibs", new Color(0.45f, 0.47f, 0.5f), texture: TextureGen.Planks(128, new Color(0.6f, 0.62f, 0.64f), new Color(0.25f, 0.25f, 0.27f), planks: 10, seed: 209, name: "loadingRibs"));
        Kit.Part(door, "Shutter", Primitives.Cube, ribs, Vector3.Zero, new Vector3(3.2f, 3.2f, 0.1f));
        Kit.Part(door, "Sill", Primitives.Cube, WorksProps.Hazard, new Vector3(0, -1.5f, -0.1f), new Vector3(3.4f, 0.2f, 0.1f));
        SceneProps.Lamp("ExitLamp", at + new Vector3(0, 3.7f, -0.5f), new Color(0.45f, 1f, 0.55f), 2.2f, 9f, Kit.Glow("exitLamp", new Color(0.4f, 1f, 0.5f)));
        var leave = door.GetComponent<UsageObj>()!;
        leave.levelName = NextScene;
        leave.saveName = ExitSave;
        leave.setProgress = 2;
    }
}
