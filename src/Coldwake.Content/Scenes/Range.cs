using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The test yard for the automatic rifle, outside the story: a walled night yard with a row of
/// targets that tip over when hit, red barrels that explode, an acid pool, a fire anomaly, a
/// patch of darkness that shows what hides in it, a wooden deck that sounds like one, flickering
/// and colour-shifting lamps that go out when far, and thunder with its flash.
/// </summary>
public sealed class RangeYard : IContentModule
{
    public const string SceneName = "Range";

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, Build);

    public static readonly Vector3 PlayerStart = new(0, 0.02f, -4);
    public static readonly Vector3[] TargetsAt = { new(-6, 0, 14), new(-3, 0, 17), new(-1.5f, 0, 11), new(3, 0, 17), new(6, 0, 14) };
    public static readonly Vector3[] BarrelsAt = { new(-4.5f, 0, 21), new(0, 0, 22), new(4.5f, 0, 21) };
    public static readonly Vector3 DarkZoneAt = new(9, 0, 6);
    public static readonly Vector3 AcidAt = new(-9, 0, 6);
    public static readonly Vector3 AnomalyAt = new(-9, 0, 20);
    public static readonly Vector3 ShelterAt = new(-12, 0, -4);
    public static readonly Vector3 TeleportNear = new(6, 0, -6), TeleportFar = new(14, 0, 24);
    private static AudioClip? whoosh;

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.045f, 0.05f, 0.065f);
        settings.FogDensity = 0.035f;
        settings.AmbientLight = new Color(0.07f, 0.075f, 0.095f);

        Arena.Build(new Vector3(0, 0, 9), 36f, 3.5f);
        var post = Moon();
        Thunder();
        Lamps();
        foreach (var at in TargetsAt) Target(at);
        foreach (var at in BarrelsAt) Barrel(at);
        Acid(AcidAt);
        DarkPatch(DarkZoneAt);
        Anomaly(AnomalyAt);
        Deck(new Vector3(0, 0, 4));
        Shelter(ShelterAt);
        Screen(new Vector3(12, 0, -5));
        // A pair of pads: each sends the player to the ground beside the other.
        TeleportPad(TeleportNear, TeleportFar + new Vector3(0, 0, -2.2f), 0f);
        TeleportPad(TeleportFar, TeleportNear + new Vector3(0, 0, 2.2f), 180f);
        Ambience(new Vector3(16, 1, 24));

        var rig = PlayerRig.Spawn(SceneName, PlayerStart, 0f, "taskRange");
        rig.Screens.targetPostProcess = post;
        AutomaticGun.Attach(rig.Player);
        var gameUI = rig.Player.Transform.Find("HUD/GameUI")!.GameObject;
        var keys = HudKit.Label(gameUI, "KeysHint", "", HudKit.Bottom, new Vector2(0, -24), new Vector2(900, 40), 24, TextAlignment.MiddleCenter, "rangeKeys");
        keys.Color = new Color(0.8f, 0.85f, 0.9f);
    }

    /// <summary>The moon and the screen effects of the night.</summary>
    private static PostProcessVolume Moon()
    {
        Kit.Moon(new Vector3(50, -30, 0), new Color(0.62f, 0.7f, 0.95f), 0.5f);
        return new GameObject("PostProcess").AddComponent<PostProcessVolume>();
    }

    /// <summary>Distant thunder now and then, after a flash of the sky.</summary>
    private static void Thunder()
    {
        var go = new GameObject("Thunder");
        go.Transform.Position = new Vector3(0, 20, 40);
        var sound = go.AddComponent<AudioSource>();
        sound.Clip = Synth.Thunder("Thunder", 5f, 61);
        sound.Volume = 0.8f;
        var flashGo = new GameObject("Lightning");
        flashGo.Transform.EulerAngles = new Vector3(60, 20, 0);
        var flash = flashGo.AddComponent<Light>();
        flash.Type = LightType.Directional;
        flash.Color = new Color(0.75f, 0.82f, 1f);
        flash.Intensity = 1.8f;
        flash.Enabled = false;
        var replay = go.AddComponent<AudioClipReplay>();
        replay.targetSound = sound;
        replay.lightSource = flash;
        replay.minRate = 9f;
        replay.maxRate = 20f;
    }

    /// <summary>Four lamps on posts: one steady, one flickering, one that jumps to red, one swinging to green; all go out when far.</summary>
    private static void Lamps()
    {
        var bulb = Kit.Glow("rangeBulb", new Color(1f, 0.85f, 0.55f));
        var post = Kit.Mat("rangePost", new Color(0.25f, 0.26f, 0.28f));
        (Vector3 at, Color color)[] lamps =
        {
            (new Vector3(-12, 0, 0), new Color(1f, 0.75f, 0.45f)),
            (new Vector3(12, 0, 0), new Color(1f, 0.8f, 0.5f)),
            (new Vector3(-12, 0, 18), new Color(1f, 0.55f, 0.45f)),
            (new Vector3(12, 0, 18), new Color(0.7f, 0.85f, 1f)),
        };
        for (int i = 0; i < lamps.Length; i++)
        {
            var (at, color) = lamps[i];
            Arena.Solid("LampPost" + i, at + new Vector3(0, 1.6f, 0), new Vector3(0.15f, 3.2f, 0.15f), post);
            var go = new GameObject("Lamp" + i);
            go.Transform.Position = at + new Vector3(0, 3.1f, 0);
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = color;
            light.Intensity = 2.2f;
            light.Range = 11f;
            Kit.Part(go, "Bulb", Primitives.Sphere, bulb, Vector3.Zero, new Vector3(0.2f), shadows: false);
            go.AddComponent<LightOptimize>().availableDistance = 30f;
            switch (i)
            {
                case 1:
                    var flicker = go.AddComponent<LightFlicker>();
                    flicker.MinLightIntensity = 1.2f;
                    flicker.MaxLightIntensity = 2.4f;
                    break;
                case 2: go.AddComponent<distortedLight>().distortColor = new Color(1f, 0.1f, 0.05f); break;
                case 3:
                    var lerp = go.AddComponent<lerpedLight>();
                    lerp.distortColor = new Color(0.3f, 1f, 0.4f);
                    lerp.blinkFrequency = 0.4f;
                    break;
            }
        }
    }

    /// <summary>An explosive barrel that leaves a scorch mark when it goes.</summary>
    private static void Barrel(Vector3 at)
    {
        var scorch = Kit.Part(null, "Scorch", Primitives.Cylinder, Kit.Mat("scorch", new Color(0.03f, 0.03f, 0.03f)), at + new Vector3(0, 0.012f, 0), new Vector3(2.2f, 0.01f, 2.2f), shadows: false);
        scorch.SetActive(false);
        var barrel = EngineObject.Instantiate(Explosives.Barrel, at, Quaternion.Identity);
        var swap = barrel.AddComponent<DestroyEnable>();
        swap.activateTarget = scorch;
        swap.newState = true;
    }

    /// <summary>A lean-to roof on posts: under it the rain goes quiet.</summary>
    private static void Shelter(Vector3 at)
    {
        var tin = Kit.Mat("rangeTin", new Color(0.35f, 0.37f, 0.36f));
        foreach (var (x, z) in new[] { (-1.4f, -1.2f), (1.4f, -1.2f), (-1.4f, 1.2f), (1.4f, 1.2f) })
            Arena.Solid("ShelterPost", at + new Vector3(x, 1.2f, z), new Vector3(0.1f, 2.4f, 0.1f), tin);
        Kit.Part(null, "ShelterRoof", Primitives.Cube, tin, at + new Vector3(0, 2.45f, 0), new Vector3(3.2f, 0.06f, 2.8f), new Vector3(0, 0, 6));
        Zones.Box<SoundTriggerArea>("ShelterDry", at + new Vector3(0, 1.2f, 0), new Vector3(2.8f, 2.4f, 2.4f));
    }

    /// <summary>An old monitor on a crate, its screen crawling with static.</summary>
    private static void Screen(Vector3 at)
    {
        Arena.Solid("MonitorCrate", at + new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Kit.Wood);
        Kit.Part(null, "Monitor", Primitives.Cube, Kit.Gunmetal, at + new Vector3(0, 1.05f, 0), new Vector3(0.6f, 0.5f, 0.45f));
        var frames = new Texture[4];
        for (int i = 0; i < frames.Length; i++) frames[i] = TextureGen.Noise(64, new Color(0.1f, 0.14f, 0.12f), new Color(0.7f, 0.9f, 0.75f), seed: 70 + i, cells: 32, octaves: 1, name: "static" + i);
        var glass = new Material("monitorStatic") { Color = Color.White, EmissionColor = new Color(0.5f, 0.6f, 0.55f), MainTexture = frames[0], Unlit = true };
        Kit.Part(null, "MonitorScreen", Primitives.Cube, glass, at + new Vector3(0, 1.07f, -0.23f), new Vector3(0.48f, 0.36f, 0.01f), shadows: false);
        var flip = new GameObject("MonitorStatic").AddComponent<TextureAnimator>();
        flip.material = glass;
        flip.textures = frames;
        flip.speed = 14f;
    }

    /// <summary>A plate on a post that tips backwards when shot.</summary>
    private static void Target(Vector3 at)
    {
        var stand = new GameObject("Target");
        stand.Transform.Position = at;
        var wood = Kit.Wood;
        Kit.Part(stand, "Post", Primitives.Cube, wood, new Vector3(0, 0.55f, 0), new Vector3(0.08f, 1.1f, 0.08f));
        var face = TextureGen.Circle(128, new Color(0.95f, 0.92f, 0.85f), 0.02f, 0f, "targetFace");
        var plate = Kit.Part(stand, "Plate", Primitives.Cube, Kit.Mat("targetPlate", new Color(0.95f, 0.9f, 0.82f), new Color(0.12f, 0.1f, 0.08f), face), new Vector3(0, 1.35f, 0), new Vector3(0.7f, 0.7f, 0.05f));
        Kit.Part(plate, "Bull", Primitives.Cylinder, Kit.Glow("targetBull", new Color(0.85f, 0.1f, 0.05f)), new Vector3(0, 0, -0.6f), new Vector3(0.25f, 0.2f, 0.25f), new Vector3(90, 0, 0), shadows: false);
        plate.Tag = "Target";
        plate.AddComponent<BoxCollider>();
        var target = plate.AddComponent<ShootingTarget>();
        target.pivot = stand.Transform;
        target.downTime = 3f;
        var ping = plate.AddComponent<AudioSource>();
        ping.Clip = Synth.NoiseBurst("TargetPing", 0.25f, 0.001f, 0.2f, 2500f, 7000f, 62);
        ping.SpatialBlend = 1f;
        ping.MaxDistance = 40f;
        target.hitSound = ping;
    }

    /// <summary>A glowing acid pool: standing in it burns and irradiates once a second.</summary>
    private static void Acid(Vector3 at)
    {
        var pool = Kit.Part(null, "AcidPool", Primitives.Cylinder, Kit.Glow("acid", new Color(0.35f, 0.75f, 0.1f)), at + new Vector3(0, 0.01f, 0), new Vector3(3f, 0.01f, 3f), shadows: false);
        var light = Kit.Joint(pool, "AcidGlow", new Vector3(0, 60f, 0)).AddComponent<Light>();
        light.Type = LightType.Point; light.Color = new Color(0.4f, 1f, 0.2f); light.Intensity = 1.2f; light.Range = 5f;
        var zone = Zones.Box<DamageZone>("AcidZone", at + new Vector3(0, 0.75f, 0), new Vector3(2.8f, 1.5f, 2.8f));
        zone.rate = 1f; zone.damagePower = 4f; zone.addRadiation = 6f;
    }

    /// <summary>A patch of darkness: inside it the view darkens, the walk slows and the things of the dark show.</summary>
    private static void DarkPatch(Vector3 at)
    {
        Kit.Part(null, "DarkStain", Primitives.Cylinder, Kit.Mat("darkStain", new Color(0.05f, 0.02f, 0.08f), new Color(0.05f, 0f, 0.1f)), at + new Vector3(0, 0.012f, 0), new Vector3(5f, 0.01f, 5f), shadows: false);
        var dark = Zones.Box<DarkZoneTrigger>("DarkZone", at + new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 5f));
        dark.enterClip = Synth.NoiseBurst("DarkEnter", 1.2f, 0.2f, 0.9f, 40f, 400f, 63);
        dark.exitClip = Synth.NoiseBurst("DarkExit", 0.6f, 0.05f, 0.5f, 200f, 1200f, 64);

        // Shown only inside: runes hanging in the air and a watcher at the far edge.
        var rune = Kit.Glow("darkRune", new Color(0.7f, 0.2f, 1f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var r = Kit.Part(null, "Rune" + i, Primitives.Cube, rune, at + new Vector3(MathF.Cos(a) * 1.6f, 1.2f + 0.3f * (i % 2), MathF.Sin(a) * 1.6f), new Vector3(0.25f, 0.25f, 0.02f), new Vector3(0, -a * MathEx.Rad2Deg + 90, 45), shadows: false);
            r.Layer = Kit.DarkZoneLayer;
            r.AddComponent<fanRotate>().rotationSpeed = new Vector3(0, 0, 40f + 15f * i);
        }
        var watcher = Kit.Part(null, "Watcher", Primitives.Capsule, Kit.Mat("watcher", new Color(0.05f, 0.05f, 0.08f), new Color(0.08f, 0f, 0.15f)), at + new Vector3(1.5f, 1f, 2f), new Vector3(0.5f, 1f, 0.5f));
        watcher.Layer = Kit.DarkZoneLayer;
        var eyes = Kit.Part(watcher, "Eyes", Primitives.Cube, Kit.Glow("watcherEyes", new Color(1f, 0.15f, 0.1f)), new Vector3(0, 0.55f, -0.45f), new Vector3(0.5f, 0.06f, 0.05f), shadows: false);
        eyes.Layer = Kit.DarkZoneLayer;
    }

    /// <summary>A fire anomaly in the far corner: it lights up when the player comes close and can be shot out.</summary>
    private static void Anomaly(Vector3 at) => Hazards.FireAnomaly(at);

    /// <summary>A glowing pad that teleports whoever steps on it to <paramref name="to"/>, facing <paramref name="yaw"/>.</summary>
    private static void TeleportPad(Vector3 at, Vector3 to, float yaw)
    {
        Kit.Part(null, "TeleportPad", Primitives.Cylinder, Kit.Glow("teleportPad", new Color(0.3f, 0.55f, 1f)), at + new Vector3(0, 0.015f, 0), new Vector3(1.4f, 0.015f, 1.4f), shadows: false);
        var glowGo = new GameObject("TeleportGlow");
        glowGo.Transform.Position = at + new Vector3(0, 0.6f, 0);
        var glow = glowGo.AddComponent<Light>();
        glow.Type = LightType.Point; glow.Color = new Color(0.4f, 0.6f, 1f); glow.Intensity = 1f; glow.Range = 4f;
        var end = new GameObject("TeleportEnd");
        end.Transform.Position = to + new Vector3(0, 0.02f, 0);
        end.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var pad = Zones.Box<TeleportPoint>("TeleportZone", at + new Vector3(0, 1f, 0), new Vector3(1.2f, 2f, 1.2f));
        pad.endPoint = end;
        pad.teleportSound = whoosh ??= Synth.NoiseBurst("TeleportWhoosh", 0.7f, 0.05f, 0.6f, 300f, 4000f, 67);
    }

    /// <summary>A wooden deck the footsteps sound on.</summary>
    private static void Deck(Vector3 at)
    {
        Arena.Solid("Deck", at + new Vector3(0, 0.02f, 0), new Vector3(4f, 0.04f, 3f), Kit.Wood);
        Zones.Box<StepSoundTrigger>("DeckSteps", at + new Vector3(0, 1f, 0), new Vector3(4f, 2f, 3f)).stepSoundZoneID = "wood";
    }

    /// <summary>Growls from beyond the far wall at random moments.</summary>
    private static void Ambience(Vector3 at)
    {
        var go = new GameObject("Howls");
        go.Transform.Position = at;
        var source = go.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MaxDistance = 60f;
        source.Volume = 0.6f;
        var random = go.AddComponent<PlayRandomAudio>();
        random.audioClips = new List<AudioClip> { Synth.Growl("FarGrowl1", 1.8f, 0.6f, 65), Synth.Growl("FarGrowl2", 2.2f, 0.5f, 66) };
        random.minTimer = 7f;
        random.maxTimer = 16f;
    }
}
