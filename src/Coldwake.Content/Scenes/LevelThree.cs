using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Chapter 3, the complex: the elder's sanctuary under a ruined hamlet, drawn in
/// Levels/LevelThree.plan, played on from the works' exit save. The flow, as the player meets it:
/// 1. the path north through the ruins, where the dead sleep among broken walls and three letters lie;
/// 2. the complex's door (the task turns to the elder), the corridor with the checkpoint
///    "LevelThreeCheckpoint" and the doctor's report;
/// 3. the hall: stepping in starts the fight, a low drone for half a minute, then the elder; hurt
///    badly it vanishes, the dark swells over the hall and the dead come out of the corners;
///    dying there brings the player back to the corridor with the hall reset;
/// 4. once the elder is dead the portal behind it opens; using the way out inside it saves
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
    /// <summary>The elder's health below which the dark phase begins (of its 600).</summary>
    public const float DarkPhaseHp = 300f;

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, _ => Build());

    public sealed record Built(BuiltLevel Level, PlayerRig.Spawned Rig, FightScenario Fight, ActivateTrigger Entry, CheckpointTrigger Checkpoint);

    public static Built Build()
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.04f, 0.045f, 0.07f);
        settings.FogDensity = 0.04f;
        settings.AmbientLight = new Color(0.055f, 0.06f, 0.085f);

        var plan = FloorPlan.Load(PlanName);
        var level = PlanBuilder.Build(plan, Props);
        Kit.Moon(new Vector3(45, -35, 0), new Color(0.55f, 0.64f, 0.98f), 0.45f);

        var rig = PlayerRig.Spawn(SceneName, plan.Marker("PlayerStart") + new Vector3(0, 0.05f, 0), 0f, "taskLevelThreeStart");
        SaveGameKit.Place(CheckpointSave, StartSave);
        rig.Screens.targetPostProcess = new GameObject("PostProcess").AddComponent<PostProcessVolume>();

        Lamps(plan);
        Ruins(plan, rig.Player);
        Letters(plan);
        var door = Zones.Box<TaskCue>("ComplexDoorTask", plan.Marker("ComplexDoor") + new Vector3(0, 1f, 0), new Vector3(6f, 2f, 1.5f));
        door.textID = "taskLevelThreeElder";
        var (fight, entry, checkpoint) = Arena(plan);
        return new Built(level, rig, fight, entry, checkpoint);
    }

    /// <summary>The fight in the hall, its entry, the checkpoint that resets it, and the portal with the way out.</summary>
    private static (FightScenario, ActivateTrigger, CheckpointTrigger) Arena(FloorPlan plan)
    {
        var fightGo = new GameObject("ElderFight");
        fightGo.SetActive(false);
        var fight = fightGo.AddComponent<FightScenario>();
        var elderAt = plan.Marker("Elder");
        var boss = EngineObject.Instantiate(ElderTemplate.Get(), elderAt, MathEx.FromEuler(0, 180, 0));
        boss.SetActive(false);
        fight.currBoss = boss.Transform;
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
            added.SetActive(false);
            fight.addedEnemy.Add(added);
        }
        fight.hideEffect = Effects.TeleportStart;
        fight.bossSpawnEffect = Effects.TeleportEnd;
        fight.spawnEffect = Effects.TeleportEnd;
        fight.prepareBattleSound = BuildUp;
        fight.afterBattlePortal = Portal(plan.Marker("Portal")).Transform;

        var entry = Zones.Box<ActivateTrigger>("FightEntry", plan.Marker("FightEntry") + new Vector3(0, 1f, 0), new Vector3(6f, 2f, 1f));
        entry.triggerType = ActivateTrigger.TriggerType.ActivateObject;
        entry.targetObject = fightGo;
        var task = Zones.Box<TaskCue>("FightTask", plan.Marker("FightEntry") + new Vector3(0, 1f, 0), new Vector3(6f, 2f, 1f));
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

    /// <summary>Lanterns along the path, and torches on the hall's pillars.</summary>
    private static void Lamps(FloorPlan plan)
    {
        var bulb = Kit.Glow("lantern", new Color(1f, 0.78f, 0.45f));
        var post = Kit.Wood;
        int n = 0;
        foreach (var at in plan.Spots("Lamp"))
        {
            var lamp = SceneProps.Lamp("Lantern" + n++, at + new Vector3(0, 2.4f, 0), new Color(1f, 0.72f, 0.42f), 2f, 10f, bulb);
            Kit.Part(lamp.GameObject, "Post", Primitives.Cube, post, new Vector3(0, -1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f));
            lamp.GameObject.AddComponent<LightOptimize>().availableDistance = 28f;
        }
        n = 0;
        foreach (var at in plan.Spots("Torch"))
        {
            var light = SceneProps.Lamp("Torch" + n, at + new Vector3(0, 2.2f, 0), new Color(1f, 0.5f, 0.2f), 2f, 9f);
            Ambience.Flame(light, 2f);
            SceneProps.Fire("TorchFlame" + n++, at + new Vector3(0, 1.9f, 0));
        }
        SceneProps.Lamp("CorridorLamp", plan.Marker("Checkpoint") + new Vector3(0, 3.6f, 0), new Color(0.6f, 0.75f, 1f), 1.6f, 9f, Kit.Glow("corridorBulb", new Color(0.6f, 0.8f, 1f)));
    }

    /// <summary>The dead asleep in the ruins: they wake when shot or when the player comes near.</summary>
    private static void Ruins(FloorPlan plan, PlayerController player)
    {
        int n = 0;
        foreach (var at in plan.Spots("Zombie"))
        {
            var z = EngineObject.Instantiate(ZombieTemplate.Get(), at, MathEx.FromEuler(0, n++ * 71f, 0)).GetComponent<ZombieController>()!;
            z.target = player.Transform;
            z.GameObject.AddComponent<WakeOnPlayer>().zombie = z;
        }
    }

    private static void Letters(FloorPlan plan)
    {
        Letter(plan, "LetterRuinWest", "letterComplexTwo", "authorShepherd", 15f);
        Letter(plan, "LetterRuinNorth", "letterComplexThree", "authorSexton", -20f);
        Letter(plan, "LetterRuinEast", "letterComplexFour", "authorOrderly", 35f);
        Letter(plan, "LetterCorridor", "letterComplexOne", "authorDoctor", 0f);
    }

    private static void Letter(FloorPlan plan, string marker, string textID, string authorID, float yaw)
        => LettersModule.Letter(marker, textID, authorID, plan.Marker(marker) + new Vector3(0, 0.06f, 0), yaw);

    // ---- the static dressing ----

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
        // The elder's dais: a low round stone under where it rises.
        b.Cylinder(plan.Marker("Elder") + new Vector3(0, 0.05f, 0), new Vector3(3f, 0.05f, 3f), Kit.Mat("dais", new Color(0.25f, 0.2f, 0.3f), new Color(0.03f, 0.01f, 0.05f)), false);
    }
}
