using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Chapter 4, the citadel: the fortress on the hill, drawn in Levels/LevelFour.plan, played on from
/// the sanctuary's exit save. The flow, as the player meets it:
/// 1. the outer court: soldiers by the braziers, the dead rising from the grass, the guard hut's note;
/// 2. the gatehouse (the checkpoint, the sergeant's note);
/// 3. the oracle's hall: stepping in wakes the oracle, which calls three servants and binds them
///    with its arcs; its shield holds until they are dead. The library and the barracks flank it;
/// 4. the keep: the paladin, hidden in its spheres' shield, moving between its side points and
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

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    /// <summary>The parts of the citadel by rows of the plan (north to south).</summary>
    private static readonly (string id, int r0, int r1)[] Locations =
        { ("keep", 1, 10), ("hall", 12, 23), ("gatehouse", 25, 28), ("court", 30, 46) };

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
        var cp = SaveGameKit.Checkpoint(CheckpointSave, plan.Marker("Checkpoint"), 0f, 4f);
        cp.GameObject.Name = CheckpointSave;

        Lights(plan);
        Letters(plan);
        Supplies(plan);
        Garrison(plan);
        Oracle(plan);
        Paladin(plan, rig.Player);
        Exit(plan);
        foreach (var (id, r0, r1) in Locations)
        {
            var (centre, size) = Rows(plan, r0, r1, 5f);
            Zones.Box<LocationZone>("Location " + id, centre, size).locationID = id;
        }
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();
        return level;
    }

    // ---- the dressing ----

    private static readonly Color Violet = new(0.7f, 0.4f, 1f);

    private static void Props(StaticBatch b)
    {
        var plan = b.Plan;
        var stone = Kit.Mat("citadelStone", new Color(0.5f, 0.5f, 0.55f), texture: TextureGen.Noise(128, new Color(0.8f, 0.8f, 0.85f), new Color(0.45f, 0.45f, 0.5f), seed: 401, name: "citadelStone"));
        var banner = Kit.Mat("citadelBanner", new Color(0.45f, 0.08f, 0.1f), new Color(0.05f, 0.01f, 0.01f));
        // The obelisk in the court: the landmark the road points at, its violet seam the oracle's mark.
        var obelisk = Cell(plan, 23.5f, 34);
        b.Box(obelisk + new Vector3(0, 0.3f, 0), new Vector3(2.4f, 0.6f, 2.4f), Quaternion.Identity, stone);
        b.Box(obelisk + new Vector3(0, 4f, 0), new Vector3(1f, 7.4f, 1f), Quaternion.Identity, stone);
        b.Draw(obelisk + new Vector3(0, 4f, -0.51f), new Vector3(0.12f, 6.4f, 0.02f), Quaternion.Identity, Kit.Glow("obeliskSeam", Violet), false);
        // Banners either side of each great door, so the way in reads from afar.
        foreach (int row in new[] { 11, 24, 29 })
            foreach (float col in new[] { 20.5f, 26.5f })
            {
                var at = Cell(plan, col, row) + new Vector3(0, 3f, row == 29 ? -0.25f : -0.25f);
                b.Box(at, new Vector3(1f, 2.4f, 0.05f), Quaternion.Identity, banner, false);
            }
        // The altar at the head of the hall, behind the oracle; pews down the nave.
        var altar = Cell(plan, 23.5f, 12.6f);
        b.Box(altar + new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 1.2f), Quaternion.Identity, stone);
        for (int r = 17; r <= 22; r += 2)
            foreach (float c in new[] { 16f, 30.5f })
                b.Box(Cell(plan, c, r) + new Vector3(0, 0.25f, 0), new Vector3(5f, 0.5f, 0.5f), Quaternion.Identity, Kit.Wood);
        // Columns along the keep: cover against the paladin's shots.
        foreach (float c in new[] { 8f, 16f, 31f, 39f })
            foreach (int r in new[] { 3, 8 })
                b.Cylinder(Cell(plan, c, r) + new Vector3(0, 2.5f, 0), new Vector3(0.9f, 2.5f, 0.9f), stone);
        // Shelves in the library, bunks in the barracks.
        for (int r = 13; r <= 22; r += 3) b.Box(Cell(plan, 1.3f, r), new Vector3(0.5f, 4f, 2f), Quaternion.Identity, Kit.Wood);
        for (int r = 13; r <= 22; r += 3) b.Box(Cell(plan, 45f, r) + new Vector3(0, 0.4f, 0), new Vector3(1f, 0.8f, 2f), Quaternion.Identity, Kit.Wood);
        // Tables for the letters.
        foreach (var name in new[] { "LetterHut", "LetterGatehouse", "LetterLibrary", "LetterBarracks" })
            b.Box(plan.Marker(name) + new Vector3(0, 0.38f, 0), new Vector3(0.9f, 0.76f, 0.7f), Quaternion.Identity, Kit.Wood);
        foreach (var at in plan.Spots("Crate"))
            b.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), Quaternion.Identity, Kit.Wood);
    }

    /// <summary>Centre of the cell at column <paramref name="c"/>, row <paramref name="r"/> (fractions allowed), on the ground.</summary>
    private static Vector3 Cell(FloorPlan plan, float c, float r)
        => new(plan.Origin.X + (c + 0.5f) * plan.Cell, 0f, plan.Origin.Y + (plan.Depth - r - 0.5f) * plan.Cell);

    /// <summary>A box across the plan's inside from row <paramref name="r0"/> to <paramref name="r1"/>.</summary>
    private static (Vector3 centre, Vector3 size) Rows(FloorPlan plan, int r0, int r1, float height)
    {
        var a = Cell(plan, 1, r0); var z = Cell(plan, plan.Width - 2, r1);
        var size = new Vector3(MathF.Abs(z.X - a.X) + plan.Cell, height, MathF.Abs(z.Z - a.Z) + plan.Cell);
        return ((a + z) / 2 + new Vector3(0, height / 2, 0), size);
    }

    /// <summary>Cold lamps indoors, torch-warm braziers in the court and the keep.</summary>
    private static void Lights(FloorPlan plan)
    {
        var bulb = Kit.Glow("citadelLamp", new Color(0.75f, 0.8f, 1f));
        int n = 0;
        foreach (var mark in plan.MarkersNamed("Lamp"))
        {
            bool outdoors = plan.Outdoors(mark);
            SceneProps.Lamp("Lamp" + n++, mark.Position + new Vector3(0, outdoors ? 3.8f : 4f, 0), new Color(0.7f, 0.75f, 1f), 1.8f, outdoors ? 13f : 10f, bulb);
        }
        var iron = Kit.LevelMaterial("metal");
        n = 0;
        foreach (var at in plan.Spots("Brazier"))
        {
            Kit.Part(null, "BrazierBowl" + n, Primitives.Cylinder, iron, at + new Vector3(0, 0.9f, 0), new Vector3(0.7f, 0.15f, 0.7f));
            Kit.Part(null, "BrazierLeg" + n, Primitives.Cylinder, iron, at + new Vector3(0, 0.45f, 0), new Vector3(0.15f, 0.45f, 0.15f));
            SceneProps.Fire("BrazierFire" + n, at + new Vector3(0, 1.05f, 0));
            var light = SceneProps.Lamp("BrazierLight" + n++, at + new Vector3(0, 1.8f, 0), new Color(1f, 0.6f, 0.3f), 2.2f, 11f);
            Ambience.Flame(light, 2.2f);
        }
        // The oracle's altar glows violet from below.
        SceneProps.Lamp("AltarLight", plan.Marker("Oracle") + new Vector3(0, 0.6f, 1.5f), Violet, 2f, 9f);
    }

    // ---- the story ----

    private static void Letters(FloorPlan plan)
    {
        Letter(plan, "LetterHut", "letterCitadelHut", "authorSentry", 15f);
        Letter(plan, "LetterGatehouse", "letterCitadelGatehouse", "authorSergeant", -10f);
        Letter(plan, "LetterLibrary", "letterCitadelLibrary", "authorArchivist", 25f);
        Letter(plan, "LetterBarracks", "letterCitadelBarracks", "authorPrivate", -20f);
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

    /// <summary>What the garrison left lying about: pistol rounds, and a medkit on every third supply spot.</summary>
    private static void Supplies(FloorPlan plan)
    {
        var kinds = new[] { Items.PistolAmmo, Items.PistolAmmo, Items.Medkit };
        int n = 0;
        foreach (var at in plan.Spots("Supply"))
        {
            var go = EngineObject.Instantiate(kinds[n % kinds.Length].itemPrefab!, at + new Vector3(0, 0.15f, 0), MathEx.FromEuler(0, n * 40f, 0));
            go.Name = "Supply" + n++;
        }
    }

    /// <summary>The citadel's soldiers in the court and the barracks, the dead in the court's grass; each wakes when the player comes into its part.</summary>
    private static void Garrison(FloorPlan plan)
    {
        // The court's guards keep to the braziers by the gatehouse and wake only when the player
        // comes up the road past the obelisk; the dead hear him from the gate on.
        var (guards, guardsSize) = Rows(plan, 30, 36, 4f);
        var (court, courtSize) = Rows(plan, 30, 46, 4f);
        var (hall, hallSize) = Rows(plan, 12, 23, 4f);
        int n = 0;
        foreach (var at in plan.Spots("Soldier"))
        {
            bool inCourt = at.Z < Cell(plan, 0, 29).Z;
            var go = EngineObject.Instantiate(SoldierTemplate.Get(), at, MathEx.FromEuler(0, inCourt ? 180f : 270f, 0));
            go.Name = "Soldier" + n++;
            Locate(go, EnemyLocator.EnemyType.Soldier, inCourt ? guards : hall, inCourt ? guardsSize : hallSize);
        }
        n = 0;
        foreach (var at in plan.Spots("Zombie"))
        {
            var go = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, n * 90f, 0));
            go.Name = "Zombie" + n++;
            Locate(go, EnemyLocator.EnemyType.Zombie, court, courtSize);
        }
    }

    private static EnemyLocator Locate(GameObject enemy, EnemyLocator.EnemyType type, Vector3 centre, Vector3 size)
    {
        var locator = Zones.Box<EnemyLocator>(enemy.Name + "Locator", centre, size);
        locator.enemyType = type;
        locator.main = enemy;
        return locator;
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
    }

    /// <summary>
    /// The paladin waits in the keep, switched off until the player comes through the hall's north
    /// door. It moves and teleports between its four side points; a cold blue light rides along with
    /// it, so in the dark keep the player can always tell where it has gone.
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
        paladin.SetActive(false);
        var glow = SceneProps.Lamp("PaladinGlow", pc.Transform.Position + new Vector3(0, 2.6f, 0), new Color(0.4f, 0.6f, 1f), 1.6f, 7f);
        var follow = glow.GameObject.AddComponent<MoveToTarget>();
        follow.target = pc.Transform;
        follow.moveRate = 0.1f;

        Doorway("Paladin", plan.Marker("KeepEntry") + new Vector3(0.5f, 1.5f, 1.5f), ActivateTrigger.TriggerType.ActivateObject, paladin, "taskLevelFourExit");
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
