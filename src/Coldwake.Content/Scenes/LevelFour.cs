using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Chapter 4, the citadel: the fortress on the hill, drawn in Levels/LevelFour.plan, played on from
/// the sanctuary's exit save. The flow, as the player meets it:
/// 1. the outer court: soldiers by the braziers, the dead rising from the grass, the guard hut's
///    note and the stables;
/// 2. the gatehouse: the keep's radio calling the gate, the checkpoint in the passage, the
///    sergeant's note in the guardroom, the kennel's wolves;
/// 3. the oracle's hall: stepping in wakes the oracle, which calls three servants and binds them
///    with its arcs; its shield holds until they are dead. The library (its archive behind) and
///    the barracks (the mess behind, where the quartermaster left the armoury's code) flank it;
/// 4. the antechamber between the chapel and the armoury: the code opens the armoury, whose lever
///    raises the keep's portcullis and arms the second checkpoint;
/// 5. the keep: the paladin, hidden in its spheres' shield, moving between its side points and
///    firing its two weapons; behind it the north gate, which raises the progress to 4 (the
///    survival map opens) and returns to the menu.
/// </summary>
public sealed class LevelFour : IContentModule
{
    public const string SceneName = "LevelFour";
    public const string PlanName = "LevelFour";
    public const string StartSave = "LevelThreeExit";
    public const string CheckpointSave = "LevelFourCheckpoint";
    public const string NextScene = "MainMenu";
    public const int Progress = 4;
    /// <summary>The armoury's code, written in the quartermaster's note in the mess.</summary>
    public const int ArmouryCode = 4172;

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    /// <summary>The parts of the citadel by rows of the plan (north to south).</summary>
    private static readonly (string id, int r0, int r1)[] Locations =
        { ("keep", 1, 10), ("antechamber", 12, 17), ("hall", 19, 30), ("gatehouse", 32, 35), ("court", 37, 53) };

    /// <summary>
    /// Rooms whose sleepers wake together when the player walks in (columns and rows of the plan,
    /// inclusive); a sleeper outside them belongs to the court.
    /// </summary>
    private static readonly (string id, int c0, int r0, int c1, int r1)[] Rooms =
    {
        ("Chapel", 33, 12, 46, 17), ("Archive", 1, 19, 10, 22), ("Barracks", 37, 19, 46, 24),
        ("Kennel", 33, 32, 46, 35), ("Stables", 38, 42, 44, 47),
    };

    public static BuiltLevel Build()
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.04f, 0.045f, 0.07f);
        settings.FogDensity = 0.03f;
        settings.AmbientLight = new Color(0.065f, 0.065f, 0.09f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);
        Kit.Moon(new Vector3(40, 30, 0), new Color(0.55f, 0.62f, 0.95f), 0.45f);

        var rig = PlayerRig.Spawn(SceneName, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 0f, "taskLevelFourStart");
        SaveGameKit.Place(CheckpointSave, StartSave);
        // Across the whole passage, so no way through the gatehouse misses it; the player comes
        // back on its west side, out of the line of the hall's door.
        var cp = SaveGameKit.Checkpoint(CheckpointSave, plan.Marker("Checkpoint"), 0f, 16f);
        cp.GameObject.Name = CheckpointSave;
        cp.GetComponent<BoxCollider>()!.Center = new Vector3(4f, 1.3f, 0);

        Lights(plan);
        Letters(plan);
        Supplies(plan);
        Garrison(plan);
        Oracle(plan);
        Armoury(plan);
        Paladin(plan, rig.Player);
        Exit(plan);
        foreach (var (id, r0, r1) in Locations)
        {
            var (centre, size) = Rows(plan, r0, r1, 5f);
            Zones.Box<LocationZone>("Location " + id, centre, size).locationID = id;
        }
        GatehouseRadio(plan);
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        return level;
    }

    // ---- the dressing ----

    private static readonly Color Violet = new(0.7f, 0.4f, 1f);
    private static readonly Color Torch = new(1f, 0.62f, 0.32f);

    private static void Props(StaticBatch b)
    {
        var plan = b.Plan;
        var stone = Kit.Mat("citadelStone", new Color(0.5f, 0.5f, 0.55f), texture: TextureGen.Noise(128, new Color(0.8f, 0.8f, 0.85f), new Color(0.45f, 0.45f, 0.5f), seed: 401, name: "citadelStone"));
        var banner = Kit.Mat("citadelBanner", new Color(0.45f, 0.08f, 0.1f), new Color(0.05f, 0.01f, 0.01f));
        var iron = Kit.LevelMaterial("metal");
        // The obelisk in the court: the landmark the road points at, its violet seam the oracle's mark.
        var obelisk = Cell(plan, 23.5f, 45);
        b.Box(obelisk + new Vector3(0, 0.3f, 0), new Vector3(2.4f, 0.6f, 2.4f), Quaternion.Identity, stone);
        b.Box(obelisk + new Vector3(0, 4f, 0), new Vector3(1f, 7.4f, 1f), Quaternion.Identity, stone);
        b.Draw(obelisk + new Vector3(0, 4f, -0.51f), new Vector3(0.12f, 6.4f, 0.02f), Quaternion.Identity, Kit.Glow("obeliskSeam", Violet), false);
        // Banners either side of each great door, on its south face, so the way in reads from afar.
        foreach (var (row, c0, c1) in new[] { (11, 22, 25), (18, 22, 25), (31, 28, 31), (36, 20, 23) })
            foreach (float col in new[] { c0 - 1.5f, c1 + 1.5f })
                b.Box(Cell(plan, col, row + 0.5f) + new Vector3(0, 3f, -0.28f), new Vector3(1f, 2.4f, 0.05f), Quaternion.Identity, banner, false);
        // The altar at the head of the hall, behind the oracle; pews down the nave, pillars along it.
        b.Box(Cell(plan, 23.5f, 19.6f) + new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 1.2f), Quaternion.Identity, stone);
        foreach (int r in new[] { 22, 25, 28 })
            foreach (float c in new[] { 16.5f, 30.5f })
                b.Box(Cell(plan, c, r) + new Vector3(0, 0.25f, 0), new Vector3(4f, 0.5f, 0.5f), Quaternion.Identity, Kit.Wood);
        foreach (float c in new[] { 13.5f, 33.5f })
            foreach (int r in new[] { 20, 24, 27 })
                b.Cylinder(Cell(plan, c, r) + new Vector3(0, 2.5f, 0), new Vector3(0.8f, 2.5f, 0.8f), stone);
        // Columns along the keep: cover against the paladin's shots.
        foreach (float c in new[] { 8f, 16f, 31f, 39f })
            foreach (int r in new[] { 3, 8 })
                b.Cylinder(Cell(plan, c, r) + new Vector3(0, 2.5f, 0), new Vector3(0.9f, 2.5f, 0.9f), stone);
        // Shelves in the library and the archive, bunks in the barracks, long tables in the mess.
        // Book spines in three bindings along every shelf, so the rooms read as a library from the door.
        var bindings = new[]
        {
            Kit.Mat("bindingRed", new Color(0.45f, 0.12f, 0.1f)), Kit.Mat("bindingGreen", new Color(0.16f, 0.3f, 0.18f)), Kit.Mat("bindingBrown", new Color(0.42f, 0.3f, 0.18f)),
        };
        int shelf = 0;
        for (int r = 24; r <= 30; r += 3)
        {
            var at = Cell(plan, 1.3f, r);
            b.Box(at + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 2f), Quaternion.Identity, Kit.Wood);
            for (int level = 0; level < 4; level++)
                b.Box(at + new Vector3(0.3f, 0.45f + level * 0.7f, 0), new Vector3(0.12f, 0.38f, 1.8f), Quaternion.Identity, bindings[(shelf++) % 3], false);
        }
        foreach (float c in new[] { 2.5f, 6.5f })
        {
            var at = Cell(plan, c, 19.3f);
            b.Box(at + new Vector3(0, 1.5f, 0), new Vector3(2.4f, 3f, 0.5f), Quaternion.Identity, Kit.Wood);
            for (int level = 0; level < 4; level++)
                b.Box(at + new Vector3(0, 0.45f + level * 0.7f, -0.3f), new Vector3(2.2f, 0.38f, 0.12f), Quaternion.Identity, bindings[(shelf++) % 3], false);
        }
        for (int r = 19; r <= 23; r += 2) b.Box(Cell(plan, 45.5f, r) + new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.8f, 2f), Quaternion.Identity, Kit.Wood);
        b.Box(Cell(plan, 41.5f, 28) + new Vector3(0, 0.38f, 0), new Vector3(5f, 0.76f, 1f), Quaternion.Identity, Kit.Wood);
        // The armoury's racks, the chapel's altar, the kennel's cages, hay in the stables.
        foreach (int r in new[] { 12, 17 }) b.Box(Cell(plan, 8f, r) + new Vector3(0, 1f, 0), new Vector3(8f, 2f, 0.5f), Quaternion.Identity, iron);
        b.Box(Cell(plan, 45.3f, 14.5f) + new Vector3(0, 0.6f, 0), new Vector3(1f, 1.2f, 3f), Quaternion.Identity, stone);
        foreach (float c in new[] { 38f, 42f })
            for (float x = -1.5f; x <= 1.51f; x += 0.5f)
                b.Box(Cell(plan, c, 32.3f) + new Vector3(x, 1f, 0.9f), new Vector3(0.05f, 2f, 0.05f), Quaternion.Identity, iron);
        foreach (var (c, r) in new[] { (43.3f, 42.5f), (43.3f, 46.5f) })
            b.Box(Cell(plan, c, r) + new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.2f), Quaternion.Identity, Kit.Mat("hay", new Color(0.6f, 0.5f, 0.25f), texture: TextureGen.Noise(64, new Color(0.9f, 0.8f, 0.5f), new Color(0.5f, 0.4f, 0.2f), seed: 403, name: "hay")));
        // Tables for the letters.
        foreach (var name in new[] { "LetterHut", "LetterGatehouse", "LetterLibrary", "LetterBarracks", "LetterMess", "LetterChapel" })
            b.Box(plan.Marker(name) + new Vector3(0, 0.38f, 0), new Vector3(0.9f, 0.76f, 0.7f), Quaternion.Identity, Kit.Wood);
        foreach (var at in plan.Spots("Crate"))
            b.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), Quaternion.Identity, Kit.Wood);
    }

    /// <summary>Centre of the cell at column <paramref name="c"/>, row <paramref name="r"/> (fractions allowed), on the ground.</summary>
    private static Vector3 Cell(FloorPlan plan, float c, float r)
        => new(plan.Origin.X + (c + 0.5f) * plan.Cell, 0f, plan.Origin.Y + (plan.Depth - r - 0.5f) * plan.Cell);

    /// <summary>A box over the plan's cells from column <paramref name="c0"/>, row <paramref name="r0"/> to column <paramref name="c1"/>, row <paramref name="r1"/>.</summary>
    private static (Vector3 centre, Vector3 size) Area(FloorPlan plan, int c0, int r0, int c1, int r1, float height)
    {
        var a = Cell(plan, c0, r0); var z = Cell(plan, c1, r1);
        var size = new Vector3(MathF.Abs(z.X - a.X) + plan.Cell, height, MathF.Abs(z.Z - a.Z) + plan.Cell);
        return ((a + z) / 2 + new Vector3(0, height / 2, 0), size);
    }

    /// <summary>A box across the plan's inside from row <paramref name="r0"/> to <paramref name="r1"/>.</summary>
    private static (Vector3 centre, Vector3 size) Rows(FloorPlan plan, int r0, int r1, float height) => Area(plan, 1, r0, plan.Width - 2, r1, height);

    /// <summary>
    /// Oil lamps warm the rooms where the garrison lived; the oracle's hall and the yards under the
    /// moon keep cold lamps; torch-warm braziers in the court and the keep; a lantern over each
    /// great door on the way north, so the next door always shows.
    /// </summary>
    private static void Lights(FloorPlan plan)
    {
        var cold = Kit.Glow("citadelLamp", new Color(0.75f, 0.8f, 1f));
        var warm = Kit.Glow("citadelOilLamp", new Color(1f, 0.75f, 0.45f));
        var (hall, hallSize) = Area(plan, 12, 19, 35, 30, 5f);
        int n = 0;
        foreach (var mark in plan.MarkersNamed("Lamp"))
        {
            bool outdoors = plan.Outdoors(mark);
            bool inHall = MathF.Abs(mark.Position.X - hall.X) <= hallSize.X / 2 && MathF.Abs(mark.Position.Z - hall.Z) <= hallSize.Z / 2;
            bool chill = outdoors || inHall;
            var light = SceneProps.Lamp("Lamp" + n++, mark.Position + new Vector3(0, outdoors ? 3.8f : 3.6f, 0), chill ? new Color(0.7f, 0.75f, 1f) : new Color(1f, 0.7f, 0.42f),
                chill ? 1.8f : 1.9f, outdoors ? 13f : 10f, chill ? cold : warm);
            if (!chill) Ambience.Flame(light, 1.9f);
        }
        foreach (var (row, c) in new[] { (36, 21.5f), (31, 29.5f), (18, 23.5f), (11, 23.5f) })
            SceneProps.Lamp("DoorLantern" + row, Cell(plan, c, row + 0.5f) + new Vector3(0, 4.4f, -0.35f), Torch, 1.6f, 8f, warm);
        var iron = Kit.LevelMaterial("metal");
        n = 0;
        foreach (var at in plan.Spots("Brazier"))
        {
            Kit.Part(null, "BrazierBowl" + n, Primitives.Cylinder, iron, at + new Vector3(0, 0.9f, 0), new Vector3(0.7f, 0.15f, 0.7f));
            Kit.Part(null, "BrazierLeg" + n, Primitives.Cylinder, iron, at + new Vector3(0, 0.45f, 0), new Vector3(0.15f, 0.45f, 0.15f));
            SceneProps.Fire("BrazierFire" + n, at + new Vector3(0, 1.05f, 0));
            var light = SceneProps.Lamp("BrazierLight" + n++, at + new Vector3(0, 1.8f, 0), Torch, 2.2f, 11f);
            Ambience.Flame(light, 2.2f);
        }
        // The oracle's altar glows violet from below; candles warm the chapel's altar.
        SceneProps.Lamp("AltarLight", plan.Marker("Oracle") + new Vector3(0, 0.6f, 1.5f), Violet, 2f, 9f);
        var candles = SceneProps.Lamp("ChapelCandles", Cell(plan, 44.5f, 14.5f) + new Vector3(0, 1.6f, 0), Torch, 1.6f, 8f);
        Ambience.Flame(candles, 1.6f);
    }

    // ---- the story ----

    private static void Letters(FloorPlan plan)
    {
        Letter(plan, "LetterHut", "letterCitadelHut", "authorSentry", 15f);
        Letter(plan, "LetterGatehouse", "letterCitadelGatehouse", "authorSergeant", -10f);
        Letter(plan, "LetterLibrary", "letterCitadelLibrary", "authorArchivist", 25f);
        Letter(plan, "LetterBarracks", "letterCitadelBarracks", "authorPrivate", -20f);
        Letter(plan, "LetterMess", "letterCitadelMess", "authorQuartermaster", 10f);
        Letter(plan, "LetterChapel", "letterCitadelChapel", "authorChaplain", -15f);
    }

    private static void Letter(FloorPlan plan, string marker, string textID, string authorID, float yaw)
        => LettersModule.Letter(marker, textID, authorID, plan.Marker(marker) + new Vector3(0, 0.78f, 0), yaw);

    /// <summary>
    /// The volume across a great doorway that wakes the enemy <paramref name="who"/> beyond it, has it
    /// speak its two lines (subtitles under an object switched on there: they play as it wakes) and
    /// names the next task.
    /// </summary>
    private static void Doorway(string who, Vector3 at, ActivateTrigger.TriggerType wakeType, GameObject enemy, string taskID)
    {
        var size = new Vector3(6f, 3f, 2f);
        var wake = Zones.Box<ActivateTrigger>(who + "Wake", at, size);
        wake.triggerType = wakeType;
        wake.targetObject = enemy;
        var voice = new GameObject(who + "Voice").AddComponent<SubtitleObject>();
        foreach (var line in new[] { "One", "Two" }) voice.allSubs.Add(new SubtitleUI.SubtitleText { name = "speaker" + who, text = "subCitadel" + who + line });
        voice.GameObject.SetActive(false);
        var cue = Zones.Box<ActivateTrigger>(who + "VoiceCue", at, size);
        cue.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        cue.targetObject = voice.GameObject;
        Zones.Box<TaskCue>(who + "Task", at, size).textID = taskID;
    }

    /// <summary>
    /// Stepping into the gatehouse: the next task, and the guardroom's radio, still calling the gate
    /// from the keep.
    /// </summary>
    private static void GatehouseRadio(FloorPlan plan)
    {
        var at = Cell(plan, 21.5f, 35) + new Vector3(0, 1.5f, 0);
        var size = new Vector3(8f, 3f, 1.5f);
        Zones.Box<TaskCue>("GatehouseTask", at, size).textID = "taskLevelFourGatehouse";
        var radio = new GameObject("GatehouseRadio").AddComponent<SubtitleObject>();
        foreach (var line in new[] { "One", "Two" }) radio.allSubs.Add(new SubtitleUI.SubtitleText { name = "speakerRadio", text = "subCitadelRadio" + line });
        radio.GameObject.SetActive(false);
        var cue = Zones.Box<ActivateTrigger>("GatehouseRadioCue", at, size);
        cue.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        cue.targetObject = radio.GameObject;
    }

    /// <summary>
    /// What the garrison left lying about: pistol rounds on the supply spots (enough in the court and
    /// the gatehouse for one who comes up the hill with an empty pouch), healing kits on their own;
    /// the archive's chest holds more.
    /// </summary>
    private static void Supplies(FloorPlan plan)
    {
        int n = 0;
        foreach (var at in plan.Spots("Supply"))
            EngineObject.Instantiate(Items.PistolAmmo.itemPrefab!, at + new Vector3(0, 0.15f, 0), MathEx.FromEuler(0, n * 40f, 0)).Name = "Supply" + n++;
        n = 0;
        foreach (var at in plan.Spots("HealKit"))
            ProvingFight.HealKit(at + new Vector3(0, 0.12f, 0), 1).Name = "HealKit" + n++;
        var chest = InteractionRoom.Chest(plan.Marker("ArchiveChest"), Items.PistolAmmo, Items.PistolAmmo, Items.Medkit);
        chest.GameObject.Name = "ArchiveChest";
    }

    /// <summary>
    /// The citadel's soldiers, wolves and dead. The court's guards keep to the braziers by the
    /// gatehouse and wake when the player comes up the road; the dead in the grass hear him as he
    /// comes near the guard hut or the stables, each half of the court on its own; the sleepers in a room wake when he walks into it.
    /// </summary>
    private static void Garrison(FloorPlan plan)
    {
        var guards = Area(plan, 14, 37, 33, 42, 4f);
        // The dead in the grass wake by halves: by the guard hut in the west, by the stables in the east.
        int middle = plan.Width / 2;
        var courtWest = Area(plan, 1, 37, middle - 1, 46, 4f);
        var courtEast = Area(plan, middle, 37, plan.Width - 2, 46, 4f);
        void Place(string kind, GameObject template, EnemyLocator.EnemyType type, float yaw)
        {
            int n = 0;
            foreach (var at in plan.Spots(kind))
            {
                var go = EngineObject.Instantiate(template, at, MathEx.FromEuler(0, yaw + n * 70f, 0));
                go.Name = kind + n++;
                var (centre, size) = RoomOf(plan, at) ?? (type == EnemyLocator.EnemyType.Soldier ? guards : at.X < courtEast.centre.X - courtEast.size.X / 2 ? courtWest : courtEast);
                var locator = Zones.Box<EnemyLocator>(go.Name + "Locator", centre, size);
                locator.enemyType = type;
                locator.main = go;
            }
        }
        Place("Soldier", SoldierTemplate.Get(), EnemyLocator.EnemyType.Soldier, 180f);
        Place("Zombie", ZombieTemplate.Get(), EnemyLocator.EnemyType.Zombie, 0f);
        Place("Wolf", WolfTemplate.Get(), EnemyLocator.EnemyType.Wolf, 90f);
    }

    /// <summary>The room of <see cref="Rooms"/> that holds <paramref name="at"/>, as a volume; none in the open.</summary>
    private static (Vector3 centre, Vector3 size)? RoomOf(FloorPlan plan, Vector3 at)
    {
        foreach (var (_, c0, r0, c1, r1) in Rooms)
        {
            var (centre, size) = Area(plan, c0, r0, c1, r1, 4f);
            if (MathF.Abs(at.X - centre.X) <= size.X / 2 && MathF.Abs(at.Z - centre.Z) <= size.Z / 2) return (centre, size);
        }
        return null;
    }

    /// <summary>
    /// The oracle at the altar: stepping into the hall wakes it; it calls a soldier, a wolf and a dead
    /// man onto the nave's points and binds each with an arc. Its shield falls with the last of them.
    /// </summary>
    private static void Oracle(FloorPlan plan)
    {
        var oracle = EngineObject.Instantiate(OracleTemplate.Get(), plan.Marker("Oracle"), MathEx.FromEuler(0, 180f, 0));
        oracle.Name = "Oracle";
        var oe = oracle.GetComponent<OracleEnemy>()!;
        var kinds = new (ActivateTrigger.TriggerType Type, GameObject Template)[]
        {
            (ActivateTrigger.TriggerType.SolderSpawn, SoldierTemplate.Get()),
            (ActivateTrigger.TriggerType.WolfSpawn, WolfTemplate.Get()),
            (ActivateTrigger.TriggerType.SingleSpawn, ZombieTemplate.Get()),
        };
        var points = plan.Spots("ServantPoint");
        for (int i = 0; i < kinds.Length && i < points.Count; i++)
        {
            var point = new GameObject("ServantPoint" + i);
            point.Transform.Position = points[i];
            // No volume of its own: only the oracle fires it.
            var t = new GameObject("Servant" + kinds[i].Type).AddComponent<ActivateTrigger>();
            t.triggerType = kinds[i].Type;
            t.targetObject = point;
            t.spawnPrefab = kinds[i].Template;
            t.spawnEffect = Effects.TeleportEnd;
            t.isZombie = true;
            oe.spawnedObjects.Add(t);
        }
        Doorway("Oracle", plan.Marker("HallEntry") + new Vector3(0.5f, 1.5f, 0), ActivateTrigger.TriggerType.ActivateOracle, oracle, "taskLevelFourOracle");
        Zones.Box<TaskCue>("AntechamberTask", Cell(plan, 23.5f, 17) + new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 1.5f)).textID = "taskLevelFourArmoury";
    }

    /// <summary>
    /// The armoury off the antechamber: a steel door with a keypad (the code is in the mess), a chest
    /// with a rifle, and the lever that raises the keep's portcullis and arms the checkpoint before it.
    /// </summary>
    private static void Armoury(FloorPlan plan)
    {
        var steel = Kit.Mat("armouryDoor", new Color(0.32f, 0.34f, 0.37f), texture: TextureGen.Noise(64, new Color(0.45f, 0.45f, 0.47f), new Color(0.75f, 0.75f, 0.78f), seed: 404, name: "armouryDoor"));
        var doorAt = Cell(plan, 15f, 14.5f);
        var door = InteractionRoom.Usable("ArmouryDoor", doorAt + new Vector3(0, 1.3f, 0), new Vector3(0.3f, 2.6f, 2f), UsageObj.ObjType.CodeDoor, solid: true);
        Kit.Part(door, "Panel", Primitives.Cube, steel, Vector3.Zero, new Vector3(0.14f, 2.6f, 2f));
        Kit.Part(door, "Keypad", Primitives.Cube, Kit.Glow("armouryKeypad", new Color(0.9f, 0.3f, 0.1f)), new Vector3(0.1f, 0.05f, 0.7f), new Vector3(0.04f, 0.26f, 0.18f), shadows: false);
        Kinematic(door);
        var use = door.GetComponent<UsageObj>()!;
        use.code = ArmouryCode;
        use.newPlayerTask = "taskLevelFourLever";
        SceneProps.Lamp("ArmouryDoorLamp", doorAt + new Vector3(1.2f, 3.2f, 1.3f), new Color(1f, 0.45f, 0.2f), 1.8f, 7f, Kit.Glow("armouryDoorBulb", new Color(1f, 0.5f, 0.25f)));

        var chest = InteractionRoom.Chest(plan.Marker("ArmouryChest"), Items.Rifle, Items.RifleAmmo, Items.RifleAmmo, Items.Medkit);
        chest.GameObject.Name = "ArmouryChest";

        // The portcullis in the keep's door: down until the lever, then raised into the arch.
        var gateAt = Cell(plan, 23.5f, 11);
        var down = new GameObject("KeepPortcullis");
        down.Transform.Position = gateAt + new Vector3(0, 2f, 0);
        down.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.3f);
        Kinematic(down);
        var up = new GameObject("KeepPortcullisRaised");
        up.Transform.Position = gateAt + new Vector3(0, 4.6f, 0);
        var bars = Kit.Mat("portcullis", new Color(0.26f, 0.25f, 0.24f), texture: TextureGen.Noise(64, new Color(0.45f, 0.35f, 0.3f), new Color(0.8f, 0.78f, 0.75f), seed: 405, name: "portcullisRust"));
        foreach (var (holder, h) in new[] { (down, 4f), (up, 1.2f) })
        {
            for (int i = 0; i < 9; i++) Kit.Part(holder, "Bar" + i, Primitives.Cube, bars, new Vector3(-1.8f + i * 0.45f, 0, 0), new Vector3(0.08f, h, 0.08f));
            Kit.Part(holder, "Rail", Primitives.Cube, bars, new Vector3(0, -h / 2 + 0.3f, 0), new Vector3(4f, 0.1f, 0.1f));
        }
        up.SetActive(false);

        // The checkpoint before the keep comes on with the lever, so it always holds the rifle.
        var keepCp = SaveGameKit.Checkpoint(CheckpointSave, plan.Marker("CheckpointKeep"), 0f, 16f);
        keepCp.GameObject.Name = CheckpointSave + "Keep";
        keepCp.GameObject.SetActive(false);
        var task = new GameObject("PortcullisTask").AddComponent<TaskCue>();
        task.textID = "taskLevelFourKeep";
        task.onStart = true;
        task.GameObject.SetActive(false);

        var leverAt = Cell(plan, 1.2f, 15f);
        var lever = InteractionRoom.Usable("KeepLever", leverAt + new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.8f, 0.8f), UsageObj.ObjType.MultiSwitch);
        Kit.Part(lever, "Box", Primitives.Cube, Kit.Gunmetal, new Vector3(-0.1f, 0, 0), new Vector3(0.15f, 0.7f, 0.5f));
        Kit.Part(lever, "Handle", Primitives.Cube, Kit.Glow("keepLever", new Color(0.9f, 0.2f, 0.1f)), new Vector3(0.08f, 0.1f, 0), new Vector3(0.08f, 0.5f, 0.08f), new Vector3(0, 0, -25f));
        lever.GetComponent<UsageObj>()!.multiTarget = new List<GameObject> { down, up, keepCp.GameObject, task.GameObject };
        SceneProps.Lamp("LeverLamp", leverAt + new Vector3(0.8f, 2.6f, 0), Torch, 1.4f, 6f, Kit.Glow("leverBulb", new Color(1f, 0.6f, 0.3f)));
    }

    private static void Kinematic(GameObject go)
    {
        // A door that moves is no part of the walkable grid's bake, so the way through it is known once it opens.
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    /// <summary>
    /// The paladin waits in the keep, switched off until the player comes through the keep's door.
    /// It moves and teleports between its four side points; a cold blue light rides along with it,
    /// so in the dark keep the player can always tell where it has gone. Two spheres keep watch
    /// from the north wall.
    /// </summary>
    private static void Paladin(FloorPlan plan, PlayerController player)
    {
        var paladin = EngineObject.Instantiate(PaladinTemplate.Get(), plan.Marker("Paladin"), MathEx.FromEuler(0, 180f, 0));
        paladin.Name = "Paladin";
        var pc = paladin.GetComponentInChildren<PaladinController>(true)!;
        pc.target = player.Transform;
        int n = 0;
        foreach (var at in plan.Spots("PaladinPoint"))
        {
            var point = new GameObject("PaladinPoint" + n++);
            point.Transform.Position = at;
            pc.addTargets.Add(point.Transform);
        }
        // Tougher than the template's knight: the last fight of the story, met with the armoury's rifle.
        pc.hp = pc.hpMax = 900f;
        paladin.SetActive(false);
        // Two watchers on the keep's north wall either side of the gate, awake from the start.
        foreach (float c in new[] { 15.5f, 31.5f })
        {
            var watcher = EngineObject.Instantiate(SphereTemplate.Get(), Cell(plan, c, 1.5f) + new Vector3(0, 3.6f, 0), Quaternion.Identity);
            watcher.Name = "KeepWatcher" + (c < 24f ? "West" : "East");
        }
        var glow = SceneProps.Lamp("PaladinGlow", pc.Transform.Position + new Vector3(0, 2.6f, 0), new Color(0.4f, 0.6f, 1f), 1.6f, 7f);
        var follow = glow.GameObject.AddComponent<MoveToTarget>();
        follow.target = pc.Transform;
        follow.moveRate = 0.1f;

        Doorway("Paladin", plan.Marker("KeepEntry") + new Vector3(1.5f, 1.5f, 1.5f), ActivateTrigger.TriggerType.ActivateObject, paladin, "taskLevelFourExit");
    }

    /// <summary>The keep's north gate: the end of the story. It raises the progress, which opens the survival map, and goes back to the menu.</summary>
    private static void Exit(FloorPlan plan)
    {
        var at = plan.Marker("NorthGate") + new Vector3(0.5f, 0, 0.1f);
        var gate = InteractionRoom.Usable("NorthGate", at + new Vector3(0, 1.8f, 0), new Vector3(3.2f, 3.6f, 0.4f), UsageObj.ObjType.LevelLoad);
        var oak = Kit.Mat("northGate", new Color(0.4f, 0.3f, 0.22f), texture: TextureGen.Planks(128, new Color(0.7f, 0.55f, 0.4f), new Color(0.3f, 0.2f, 0.12f), planks: 6, seed: 402, name: "northGate"));
        Kit.Part(gate, "Leaves", Primitives.Cube, oak, Vector3.Zero, new Vector3(3f, 3.6f, 0.12f));
        Kit.Part(gate, "Band", Primitives.Cube, Kit.LevelMaterial("metal"), new Vector3(0, 0.6f, -0.08f), new Vector3(3.1f, 0.15f, 0.04f));
        SceneProps.Lamp("NorthGateLamp", at + new Vector3(0, 4.2f, -0.6f), new Color(0.4f, 1f, 0.5f), 2f, 9f, Kit.Glow("northGateLamp", new Color(0.4f, 1f, 0.5f)));
        var leave = gate.GetComponent<UsageObj>()!;
        leave.levelName = NextScene;
        leave.setProgress = Progress;
    }
}
