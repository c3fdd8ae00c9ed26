using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Chapter 3, the complex: the elder's sanctuary behind a ruined hamlet, drawn in
/// Levels/LevelThree.plan, played on from the works' exit save. The flow, as the player meets it:
/// 1. the road north through the hamlet: the orderly's hut and the storehouse, the square with its
///    well (the first checkpoint), the sheep pen where wolves lie, the shepherd's house and the
///    chapel; the dead sleep in every ruin and three letters lie among them;
/// 2. the complex's gate is shut with a code (the task turns to finding it): the soldiers' post
///    holds the guard's note with the code and a chest with a rifle;
/// 3. the yard behind the gate, the complex's door, the vestibule where the shutter is down (the
///    task turns to the guard room), the office and the guard room, whose duty log tells of the
///    switch that raises it;
/// 4. the corridor past the ward (the nurse's note) and the storeroom to the checkpoint
///    "LevelThreeCheckpoint" and the doctor's report;
/// 5. the hall: stepping in starts the fight, a low drone for half a minute, then the elder; hurt
///    badly it vanishes, the dark swells over the hall and the dead come out of the corners;
///    dying there brings the player back to the corridor with the hall reset;
/// 6. once the elder is dead the portal behind it opens; using the way out inside it saves
///    "LevelThreeExit", raises the progress to 3 and loads "LevelFour".
/// </summary>
public sealed class LevelThree : IContentModule
{
    public const string SceneName = "LevelThree";
    public const string PlanName = "LevelThree";
    public const string StartSave = "LevelTwoExit";
    public const string CheckpointSave = "LevelThreeCheckpoint";
    public const string ExitSave = "LevelThreeExit";
    public const string NextScene = "LevelFour";
    /// <summary>The outer gate's code, written in the guard's note at the soldiers' post.</summary>
    public const int GateCode = 4172;
    /// <summary>The elder's health below which the dark phase begins (of its 600).</summary>
    public const float DarkPhaseHp = 300f;

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    public sealed record Built(BuiltLevel Level, PlayerRig.Spawned Rig, FightScenario Fight, ActivateTrigger Entry, CheckpointTrigger Checkpoint);

    public static Built Build()
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.045f, 0.05f, 0.075f);
        settings.FogDensity = 0.035f;
        settings.AmbientLight = new Color(0.06f, 0.065f, 0.09f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);
        Kit.Moon(new Vector3(45, -35, 0), new Color(0.55f, 0.64f, 0.98f), 0.5f);

        var rig = PlayerRig.Spawn(SceneName, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 0f, "taskLevelThreeStart");
        SaveGameKit.Place(CheckpointSave, StartSave);
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        // The square is the hamlet's halfway mark: a death beyond it starts from there, not from the road.
        SaveGameKit.Checkpoint("HamletCheckpoint", plan.Marker("HamletCheckpoint"), 0f, 6f);

        Lamps(plan);
        Sleepers(plan, rig.Player);
        Supplies(plan);
        Letters(plan);
        Gate(plan);
        Shutter(plan);
        var (fight, entry, checkpoint) = Arena(plan, rig.Player);
        FarLampsOff();
        return new Built(level, rig, fight, entry, checkpoint);
    }

    /// <summary>The fight in the hall, its entry, the checkpoint that resets it, and the portal with the way out.</summary>
    private static (FightScenario, ActivateTrigger, CheckpointTrigger) Arena(FloorPlan plan, PlayerController player)
    {
        var fightGo = new GameObject("ElderFight");
        fightGo.SetActive(false);
        var fight = fightGo.AddComponent<FightScenario>();
        var elderAt = plan.Marker("Elder");
        var boss = EngineObject.Instantiate(ElderTemplate.Get(), elderAt, MathEx.FromEuler(0, 180, 0));
        boss.SetActive(false);
        fight.currBoss = boss.Transform;
        // In its own hall the elder throws longer, closer bursts than where it is met by chance:
        // standing in the open is not a way to win here; the pillars and the crates are.
        var elder = boss.GetComponent<ElderController>()!;
        elder.caseAmmo = elder.caseMax = 6;
        elder.fireError = 2f;
        // The elder rises awake: the hall is its locator, so it turns on whoever stands in it.
        var hall = Hall(plan);
        Wake(boss, EnemyLocator.EnemyType.Elder, hall);
        fight.darkZoneHp = DarkPhaseHp;
        var dark = Zones.Box<DarkZoneTrigger>("ElderDark", elderAt + new Vector3(0, 1f, 0), Vector3.One);
        dark.enterClip = Synth.NoiseBurst("ElderDarkEnter", 1.2f, 0.2f, 0.9f, 40f, 400f, 331);
        dark.exitClip = Synth.NoiseBurst("ElderDarkExit", 0.6f, 0.05f, 0.5f, 200f, 1200f, 332);
        dark.GameObject.SetActive(false);
        fight.darkZone = dark.Transform;
        fight.prepareDarkPos = new GameObject("DarkPoint") { Transform = { Position = plan.Marker("DarkPoint") } }.Transform;
        int n = 0;
        foreach (var at in plan.Spots("Added"))
        {
            var template = n++ % 2 == 0 ? ZombieTemplate.Get() : WolfTemplate.Get();
            var added = EngineObject.Instantiate(template, at, MathEx.FromEuler(0, 180, 0));
            if (added.GetComponent<WolfController>() is { } wolf) wolf.target = player.Transform; // a wolf never finds the player by itself
            Wake(added, n % 2 == 1 ? EnemyLocator.EnemyType.Zombie : EnemyLocator.EnemyType.Wolf, hall);
            added.SetActive(false);
            fight.addedEnemy.Add(added);
        }
        fight.hideEffect = Effects.TeleportStart;
        fight.bossSpawnEffect = Effects.TeleportEnd;
        fight.spawnEffect = Effects.TeleportEnd;
        fight.prepareBattleSound = BuildUp;
        fight.afterBattlePortal = Portal(plan.Marker("Portal")).Transform;

        // The entry is the whole hall, not a line at its door: re-armed after a reset, it starts the
        // next try even for a player who ran in from the checkpoint before the reset was over.
        var entry = Zones.Box<ActivateTrigger>("FightEntry", hall.centre, hall.size);
        entry.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        entry.targetObject = fightGo;
        var task = Zones.Box<TaskCue>("FightTask", hall.centre, hall.size);
        task.textID = "taskLevelThreeFight";
        // The reset puts the fight to sleep and arms the entry again for the next try.
        var reset = new GameObject("ArenaReset").AddComponent<UsageObj>();
        reset.objType = UsageObj.ObjType.MultiSwitch;
        reset.multiTarget.AddRange(new[] { fightGo, entry.GameObject });
        fight.targetObj = reset;
        fight.restartObj = entry.GameObject;

        var checkpoint = SaveGameKit.Checkpoint(CheckpointSave, plan.Marker("Checkpoint"), 0f, 8f);
        checkpoint.fightScenario = fight;
        return (fight, entry, checkpoint);
    }

    /// <summary>The hall's floor as one box, a little taller than a man.</summary>
    private static (Vector3 centre, Vector3 size) Hall(FloorPlan plan) => (plan.Marker("Elder") + new Vector3(0, 1.5f, -1f), new Vector3(32f, 3f, 20f));

    /// <summary>
    /// A locator the size of the hall carried by an enemy of the fight: its copy wakes as it comes
    /// into being round a player who is already in there, and not before.
    /// </summary>
    private static void Wake(GameObject enemy, EnemyLocator.EnemyType type, (Vector3 centre, Vector3 size) area)
    {
        var locator = Zones.Box<EnemyLocator>(enemy.Name + "Locator", area.centre, area.size, enemy);
        locator.enemyType = type;
        locator.main = enemy;
    }

    private static GameObject? buildUp;

    /// <summary>The drone that fills the hall while the elder gathers itself.</summary>
    private static GameObject BuildUp
    {
        get
        {
            if (buildUp.Exists()) return buildUp;
            buildUp = GameObject.CreateTemplate("ElderBuildUp");
            var sound = buildUp.AddComponent<AudioSource>();
            sound.Clip = Synth.Growl("ElderDrone", 6f, 0.8f, 333);
            sound.PlayOnAwake = true;
            sound.Volume = 0.9f;
            buildUp.AddComponent<DestroyAfter>().seconds = 30f;
            return buildUp;
        }
    }

    /// <summary>A ring of violet light, shut until the elder dies; the way out stands inside it.</summary>
    private static GameObject Portal(Vector3 at)
    {
        var go = new GameObject("ExitPortal");
        go.Transform.Position = at;
        PortalRing.Dress(go, "elderPortal", new Color(0.6f, 0.35f, 1f), 0f, 12f);
        var exit = InteractionRoom.Usable("WayOut", at + new Vector3(0, 1.2f, 0), new Vector3(1.2f, 2.2f, 1.2f), UsageObj.ObjType.LevelLoad);
        exit.Transform.SetParent(go.Transform, true);
        var leave = exit.GetComponent<UsageObj>()!;
        leave.levelName = NextScene;
        leave.saveName = ExitSave;
        leave.setProgress = 3;
        var cue = new GameObject("ExitTask", go).AddComponent<TaskCue>();
        cue.textID = "taskLevelThreeExit";
        cue.onStart = true;
        go.SetActive(false);
        return go;
    }

    /// <summary>Lanterns on posts along the road and in the yard, bulbs in the complex's rooms, torches on the hall's pillars.</summary>
    private static void Lamps(FloorPlan plan)
    {
        var bulb = Kit.Glow("lantern", new Color(1f, 0.78f, 0.45f));
        var post = Kit.Wood;
        int n = 0;
        foreach (var at in plan.Spots("Lamp"))
        {
            var lamp = SceneProps.Lamp("Lantern" + n++, at + new Vector3(0, 2.8f, 0), new Color(1f, 0.72f, 0.42f), 2.2f, 12f, bulb);
            Kit.Part(lamp.GameObject, "Post", Primitives.Cube, post, new Vector3(0, -1.4f, 0), new Vector3(0.12f, 2.8f, 0.12f));
            lamp.GameObject.AddComponent<LightOptimize>().availableDistance = 30f;
        }
        // The complex runs on its emergency line: cold white tubes, one of them failing.
        var tube = Kit.Glow("complexTube", new Color(0.75f, 0.88f, 1f));
        n = 0;
        foreach (var at in plan.Spots("Bulb"))
        {
            var lamp = SceneProps.Lamp("Tube" + n, at + new Vector3(0, 3.9f, 0), new Color(0.7f, 0.82f, 1f), 1.8f, 10f, tube);
            lamp.GameObject.AddComponent<LightOptimize>().availableDistance = 24f;
            if (n++ == 2) Ambience.Flame(lamp, 1.8f);
        }
        n = 0;
        foreach (var at in plan.Spots("Torch"))
        {
            var light = SceneProps.Lamp("Torch" + n, at + new Vector3(0, 2.2f, 0), new Color(1f, 0.5f, 0.2f), 2.2f, 10f);
            Ambience.Flame(light, 2.2f);
            SceneProps.Fire("TorchFlame" + n++, at + new Vector3(0, 1.9f, 0));
            // An iron stand with a bowl, so the fire burns on something.
            Kit.Part(light.GameObject, "Stand", Primitives.Cylinder, Kit.Gunmetal, new Vector3(0, -1.3f, 0), new Vector3(0.08f, 0.9f, 0.08f));
            Kit.Part(light.GameObject, "Bowl", Primitives.Cylinder, Kit.Gunmetal, new Vector3(0, -0.38f, 0), new Vector3(0.36f, 0.06f, 0.36f));
        }
        SceneProps.Lamp("CorridorLamp", plan.Marker("Checkpoint") + new Vector3(0, 3.6f, 0), new Color(0.6f, 0.75f, 1f), 1.6f, 9f, Kit.Glow("corridorBulb", new Color(0.6f, 0.8f, 1f)));
        // The chapel's candles still burn by the altar: the warm glow that draws the eye west.
        SceneProps.Lamp("ChapelCandles", plan.Marker("LetterRuinNorth") + new Vector3(1f, 1.2f, 0.5f), new Color(1f, 0.62f, 0.3f), 1.8f, 9f, Kit.Glow("candle", new Color(1f, 0.7f, 0.35f)));
        // Warm lights where people last lived: the orderly's oil lamp on his table, a lantern
        // dropped in the shepherd's house, the soldiers' fire at the post still smouldering.
        SceneProps.Lamp("OilLamp", plan.Marker("LetterRuinEast") + new Vector3(0.25f, 1.0f, 0.1f), new Color(1f, 0.7f, 0.38f), 1.8f, 8f, Kit.Glow("oilLamp", new Color(1f, 0.75f, 0.4f)));
        SceneProps.Lamp("DroppedLantern", plan.Marker("LetterRuinWest") + new Vector3(0.8f, 0.3f, 0.6f), new Color(1f, 0.68f, 0.36f), 1.5f, 7f, bulb);
        var fire = SceneProps.Lamp("PostFire", plan.Marker("Post") + new Vector3(2f, 0.6f, 1f), new Color(1f, 0.5f, 0.2f), 2.2f, 11f);
        Ambience.Flame(fire, 2.2f);
        SceneProps.Fire("PostFireFlame", plan.Marker("Post") + new Vector3(2f, 0.1f, 1f));
        // A cold lamp over the complex's door, the first thing seen through the gate.
        SceneProps.Lamp("DoorLamp", plan.Marker("ComplexDoor") + new Vector3(0, 2.75f, 1.2f), new Color(0.65f, 0.8f, 1f), 2f, 10f, Kit.Glow("doorLamp", new Color(0.7f, 0.85f, 1f)));
        // A red lamp over the code gate, seen all the way from the road.
        SceneProps.Lamp("GateLamp", plan.Marker("Gate") + new Vector3(2.4f, 3.2f, 0.6f), new Color(1f, 0.3f, 0.15f), 1.6f, 9f, Kit.Glow("gateLampRed", new Color(1f, 0.25f, 0.1f)));
    }

    /// <summary>
    /// Every lamp standing on its own in the level goes dark while the player is far beyond its
    /// reach: the hamlet's lanterns, the complex's tubes and the hall's torches are never all lit
    /// for one view. Lights carried by something (the flashlight, a glow in an enemy, the portal's)
    /// are left to their owners.
    /// </summary>
    private static void FarLampsOff()
    {
        foreach (var light in EngineObject.FindObjectsOfType<Light>())
            if (light.Type == LightType.Point && light.Transform.Parent == null && light.GetComponent<LightOptimize>() == null)
                light.GameObject.AddComponent<LightOptimize>().availableDistance = MathF.Max(24f, light.Range * 2.5f);
    }

    /// <summary>
    /// The dead asleep in the ruins and the rooms: they wake when shot or when the player comes
    /// near. The wolves in the pen and the yard wake as the player comes within ten metres or so.
    /// </summary>
    private static void Sleepers(FloorPlan plan, PlayerController player)
    {
        int n = 0;
        foreach (var at in plan.Spots("Zombie"))
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, n * 71f, 0)).GetComponent<ZombieController>()!;
            z.GameObject.Name = "Sleeper" + n++;
            z.target = player.Transform;
            z.GameObject.AddComponent<WakeOnPlayer>().zombie = z;
        }
        n = 0;
        foreach (var at in plan.Spots("Wolf"))
        {
            var wolf = EngineObject.Instantiate(WolfTemplate.Get(), at, MathEx.FromEuler(0, n * 120f, 0));
            wolf.Name = "Wolf" + n++;
            wolf.GetComponent<WolfController>()!.target = player.Transform; // a wolf never finds the player by itself
            var locator = Zones.Box<EnemyLocator>(wolf.Name + "Locator", at + new Vector3(0, 1.5f, 0), new Vector3(18f, 3f, 18f));
            locator.enemyType = EnemyLocator.EnemyType.Wolf;
            locator.main = wolf;
        }
    }

    /// <summary>First-aid boxes and boxes of rounds where the dead left them: enough for a careful player, and for the hall.</summary>
    private static void Supplies(FloorPlan plan)
    {
        int n = 0;
        foreach (var at in plan.Spots("Kit"))
        {
            ProvingFight.HealKit(at + new Vector3(0, 0.5f, 0), 1);
            GameObject.Find("HealPickup")!.Name = "Kit" + n++;
        }
        n = 0;
        foreach (var at in plan.Spots("Ammo"))
        {
            var item = n % 2 == 0 ? Items.RifleAmmo : Items.PistolAmmo;
            EngineObject.Instantiate(item.itemPrefab!, at + new Vector3(0, 0.15f, 0), MathEx.FromEuler(0, n * 40f, 0)).Name = "Ammo" + n++;
        }
        // The soldiers' chest: the rifle they left behind and its rounds.
        InteractionRoom.Chest(plan.Marker("SoldierChest"), Items.Rifle, Items.RifleAmmo, Items.RifleAmmo).GameObject.Name = "SoldierChest";
    }

    private static void Letters(FloorPlan plan)
    {
        Letter(plan, "LetterRuinWest", "letterComplexTwo", "authorShepherd", 15f, onGround: true);
        Letter(plan, "LetterRuinNorth", "letterComplexThree", "authorSexton", -20f, onGround: true);
        Letter(plan, "LetterRuinEast", "letterComplexFour", "authorOrderly", 35f);
        Letter(plan, "LetterGuardPost", "letterComplexFive", "authorGuard", 10f);
        Letter(plan, "LetterNurse", "letterComplexSix", "authorNurse", -10f);
        Letter(plan, "LetterGuardRoom", "letterComplexSeven", "authorDutyGuard", 20f); // on the duty desk
        Letter(plan, "LetterCorridor", "letterComplexOne", "authorDoctor", 0f);
    }

    /// <summary>Letters indoors lie on a small table standing on their marker; those in the ruins lie in the rubble.</summary>
    private static void Letter(FloorPlan plan, string marker, string textID, string authorID, float yaw, bool onGround = false)
        => LettersModule.Letter(marker, textID, authorID, plan.Marker(marker) + new Vector3(0, onGround ? 0.06f : 0.78f, 0), yaw);

    private static readonly string[] Tables = { "LetterRuinEast", "LetterGuardPost", "LetterNurse", "LetterCorridor" };

    /// <summary>
    /// The complex's gate in the metal fence, shut with a code lock. Coming up to it tells the
    /// player to look for the code; the right code opens it and sends the player across the yard.
    /// </summary>
    private static void Gate(FloorPlan plan)
    {
        var at = plan.Marker("Gate") + new Vector3(0, 0, plan.Cell); // the marker stands before the opening in the fence
        var gate = InteractionRoom.Usable("ComplexGate", at + new Vector3(0, 1.3f, 0), new Vector3(3f, 2.6f, 0.2f), UsageObj.ObjType.CodeDoor, solid: true);
        var iron = Kit.Mat("complexGate", new Color(0.3f, 0.31f, 0.32f), texture: TextureGen.Noise(64, new Color(0.45f, 0.42f, 0.4f), new Color(0.85f, 0.85f, 0.88f), seed: 342, name: "complexGate"));
        for (int i = 0; i < 7; i++) Kit.Part(gate, "Bar" + i, Primitives.Cube, iron, new Vector3(-1.35f + i * 0.45f, 0, 0), new Vector3(0.07f, 2.5f, 0.07f));
        Kit.Part(gate, "Top", Primitives.Cube, iron, new Vector3(0, 1.15f, 0), new Vector3(3f, 0.14f, 0.1f));
        Kit.Part(gate, "Mesh", Primitives.Cube, iron, new Vector3(0, -0.2f, 0), new Vector3(2.9f, 1.6f, 0.02f));
        Kit.Part(gate, "Lock", Primitives.Cube, Kit.Gunmetal, new Vector3(0.9f, 0f, -0.1f), new Vector3(0.26f, 0.34f, 0.1f));
        Kit.Part(gate, "Keypad", Primitives.Cube, Kit.Glow("complexKeypad", new Color(0.9f, 0.25f, 0.1f)), new Vector3(0.9f, 0.05f, -0.16f), new Vector3(0.16f, 0.2f, 0.02f), shadows: false);
        var body = gate.AddComponent<Rigidbody>(); // kept off the walkable grid's bake, so paths run through once it opens
        body.IsKinematic = true;
        body.UseGravity = false;
        var use = gate.GetComponent<UsageObj>()!;
        use.code = GateCode;
        use.newPlayerTask = "taskLevelThreeYard";
        // The cue goes with the gate: once it is open, walking past again asks for nothing.
        var cue = Zones.Box<TaskCue>("GateTask", plan.Marker("Gate") + new Vector3(0, 1f, -0.5f), new Vector3(6f, 2f, 2f), gate);
        cue.textID = "taskLevelThreeCode";
    }

    /// <summary>
    /// The steel shutter between the vestibule and the corridor is down: the cue before it sends the
    /// player to the guard room, whose switch raises it.
    /// </summary>
    private static void Shutter(FloorPlan plan)
    {
        var at = plan.Marker("Shutter") + new Vector3(-plan.Cell * 0.5f, 0, plan.Cell * 2f);
        var (closed, open) = WorksProps.Gate("Shutter", at, 2f, 2.8f, 0f);
        var cue = Zones.Box<TaskCue>("ShutterTask", plan.Marker("Shutter") + new Vector3(0, 1f, 0), new Vector3(7f, 2f, 2f), closed);
        cue.textID = "taskLevelThreeShutter";

        var up = new GameObject("ShutterUp", open);
        var task = up.AddComponent<TaskCue>();
        task.textID = "taskLevelThreeElder";
        task.onStart = true;

        var sw = plan.Marker("ShutterSwitch");
        var lever = InteractionRoom.Usable("ShutterSwitch", sw + new Vector3(0, 1.2f, -0.35f), new Vector3(0.8f, 0.8f, 0.3f), UsageObj.ObjType.MultiSwitch);
        Kit.Part(lever, "Handle", Primitives.Cube, Kit.Glow("switchHandle", new Color(0.9f, 0.15f, 0.1f)), new Vector3(0.1f, 0.1f, -0.08f), new Vector3(0.08f, 0.5f, 0.08f), new Vector3(0, 0, -25f));
        lever.GetComponent<UsageObj>()!.multiTarget = new List<GameObject> { closed, open };
        SceneProps.Lamp("SwitchLamp", sw + new Vector3(0, 2.6f, -0.6f), new Color(1f, 0.45f, 0.2f), 1.4f, 6f, Kit.Glow("switchBulb", new Color(1f, 0.5f, 0.25f)));
    }

    // ---- the static dressing ----

    /// <summary>Centre of the cell at column <paramref name="c"/>, row <paramref name="r"/> (fractions allowed), on the ground.</summary>
    private static Vector3 Cell(FloorPlan plan, float c, float r)
        => new(plan.Origin.X + (c + 0.5f) * plan.Cell, 0f, plan.Origin.Y + (plan.Depth - r - 0.5f) * plan.Cell);

    private static void Props(StaticBatch b)
    {
        var plan = b.Plan;
        var stone = Kit.Mat("ruinStone", new Color(0.42f, 0.4f, 0.38f), texture: TextureGen.Noise(128, new Color(0.55f, 0.53f, 0.5f), Color.White, seed: 341, cells: 16, octaves: 3, name: "ruinStone"));
        int k = 0;
        foreach (var at in plan.Spots("Rubble"))
        {
            // Heaps of fallen stone off the path.
            b.Box(at + new Vector3(0, 0.3f, 0), new Vector3(1.4f, 0.6f, 1f), MathEx.FromEuler(0, k * 37, 8), stone);
            b.Box(at + new Vector3(0.5f, 0.55f, 0.3f), new Vector3(0.7f, 0.5f, 0.6f), MathEx.FromEuler(12, k * 53, 0), stone);
            k++;
        }
        // The landmarks: the chapel's tower with its lit window, the well in the square, old trees along the road.
        VillageProps.BellTower(b, Cell(plan, 17, 61), 11f);
        VillageProps.Well(b, Cell(plan, 36, 74));
        k = 0;
        foreach (var (c, r) in new[] { (26f, 93f), (37f, 84f), (25f, 68f), (38f, 62f), (20f, 98f), (42f, 97f), (3f, 50f), (60f, 52f), (60f, 85f), (2f, 82f) })
            VillageProps.Tree(b, Cell(plan, c, r), k++);
        // Hay in the pen, crates at the post and in the storehouse.
        foreach (var (c, r) in new[] { (5f, 72f), (6.5f, 72.5f), (15f, 72f) }) VillageProps.Haystack(b, Cell(plan, c, r));
        k = 0;
        foreach (var (c, r) in new[] { (44f, 62f), (57f, 70f), (46f, 75f), (56f, 82f), (14f, 57f), (48f, 47f) }) VillageProps.Crates(b, Cell(plan, c, r), k++);
        // The post's sandbags along its rails.
        var sand = Kit.Mat("sandbag", new Color(0.45f, 0.42f, 0.32f), texture: TextureGen.Noise(64, new Color(0.6f, 0.56f, 0.45f), new Color(0.9f, 0.85f, 0.7f), seed: 343, cells: 8, name: "sandbag"));
        foreach (var (c0, c1, r) in new[] { (43f, 49f, 60.4f), (52f, 57f, 60.4f), (43f, 57f, 69.6f) })
            b.Box((Cell(plan, c0, r) + Cell(plan, c1, r)) / 2 + new Vector3(0, 0.45f, 0), new Vector3(c1 - c0 + 1f, 0.9f, 0.7f), Quaternion.Identity, sand);
        // Beds along the ward's walls, shelves in the storeroom, desks in the office and the guard room.
        var sheet = Kit.Mat("wardSheet", new Color(0.7f, 0.72f, 0.7f), new Color(0.03f, 0.035f, 0.04f));
        var blanket = Kit.Mat("wardBlanket", new Color(0.32f, 0.36f, 0.42f), texture: TextureGen.Noise(64, new Color(0.7f, 0.72f, 0.78f), Color.White, seed: 344, cells: 6, name: "wardBlanket"));
        for (int i = 0; i < 5; i++)
            foreach (var (r, head) in new[] { (22.8f, 0.7f), (31.8f, -0.7f) })
            {
                // An iron bed: the mattress, a grey blanket over its foot, a pillow at the wall.
                var at = Cell(plan, 11 + i * 3, r);
                b.Box(at + new Vector3(0, 0.3f, 0), new Vector3(1f, 0.6f, 2f), Quaternion.Identity, Kit.Gunmetal);
                b.Draw(at + new Vector3(0, 0.64f, -head * 0.35f), new Vector3(1.04f, 0.1f, 1.3f), Quaternion.Identity, blanket, true);
                b.Draw(at + new Vector3(0, 0.66f, head), new Vector3(0.7f, 0.12f, 0.35f), Quaternion.Identity, sheet, true);
            }
        for (int i = 0; i < 3; i++) b.Box(Cell(plan, 40 + i * 5, 22.6f) + new Vector3(0, 1.1f, 0), new Vector3(3f, 2.2f, 0.6f), Quaternion.Identity, WorksProps.Steel);
        WorksProps.Cabinet(b, Cell(plan, 52.4f, 36), 270f, new Color(0.3f, 1f, 0.4f));
        WorksProps.Cabinet(b, Cell(plan, 9.6f, 36), 90f, new Color(1f, 0.6f, 0.1f));
        foreach (var (c, r) in new[] { (20f, 36f), (42f, 36f) })
            b.Box(Cell(plan, c, r) + new Vector3(0, 0.38f, 0), new Vector3(1.8f, 0.76f, 0.9f), Quaternion.Identity, Kit.Wood);
        // Small tables under the letters that lie indoors.
        foreach (var name in Tables)
            b.Box(plan.Marker(name) + new Vector3(0, 0.38f, 0), new Vector3(0.8f, 0.76f, 0.6f), Quaternion.Identity, Kit.Wood);
        // The complex's front: a concrete canopy over its door on two posts, and the grilles of its air shafts.
        var door = plan.Marker("ComplexDoor");
        b.Box(door + new Vector3(0, 3.05f, 1.1f), new Vector3(4.2f, 0.2f, 2.2f), Quaternion.Identity, "concrete", true);
        foreach (var dx in new[] { -1.9f, 1.9f })
            b.Box(door + new Vector3(dx, 1.5f, 0.2f), new Vector3(0.25f, 3f, 0.25f), Quaternion.Identity, "concrete", true);
        foreach (var dx in new[] { -9f, -5f, 5f, 9f })
            b.Draw(door + new Vector3(dx, 2.6f, 1.72f), new Vector3(1.4f, 0.8f, 0.06f), Quaternion.Identity, WorksProps.Steel, false);
        // The switch's panel.
        b.Box(plan.Marker("ShutterSwitch") + new Vector3(0, 0.8f, 0), new Vector3(1f, 1.6f, 0.5f), Quaternion.Identity, WorksProps.Steel);
        // The elder's dais, and two stacks of crates inside the hall's door: cover for whoever comes in.
        b.Cylinder(plan.Marker("Elder") + new Vector3(0, 0.05f, 0), new Vector3(3f, 0.05f, 3f), Kit.Mat("dais", new Color(0.25f, 0.2f, 0.3f), new Color(0.03f, 0.01f, 0.05f)), false);
        foreach (var dx in new[] { -5f, 5f })
            b.Box(plan.Marker("FightEntry") + new Vector3(dx, 0.9f, 1.5f), new Vector3(1.6f, 1.8f, 1.2f), MathEx.FromEuler(0, dx * 3f, 0), WorksProps.CrateBoards);
    }
}
