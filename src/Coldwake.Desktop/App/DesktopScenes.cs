using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Desktop;

/// <summary>Scenes the program itself ships for checking the picture.</summary>
internal static class DesktopScenes
{
    /// <summary>
    /// The camera at the origin looks along +Z at a red cube on its right (+X) and a blue one on its
    /// left, both lit by a lamp beside the camera (so inside-out faces would show dark). A green cube
    /// on a layer the camera does not see and a yellow one past its far clip must not appear.
    /// </summary>
    public const string RenderCheck = "RenderCheck";

    public const int HiddenLayer = 9;

    /// <summary>A behaviour that throws on its third frame: automated runs must report it in the exit code.</summary>
    public const string FaultCheck = "FaultCheck";

    /// <summary>
    /// The camera looks straight down at an evenly moonlit floor; a cube high above the camera (out
    /// of its view) shades the middle of the floor when shadows are on.
    /// </summary>
    public const string ShadowCheck = "ShadowCheck";

    /// <summary>
    /// The player with its pistol in a dark arena, a wolf on a plinth facing it 6 m ahead, under the
    /// crosshair (as narrow a target as the game has: a hip shot after the first draw, about frame
    /// 185, shows the hit marker), and something unseen behind on the left that hurts the player
    /// every two seconds (the damage ring).
    /// </summary>
    public const string ViewCheck = "ViewCheck";

    /// <summary>
    /// A pale wall half a metre before the camera under the player's flashlight, and nothing else
    /// lit: the wall must come out bright but short of white, the night around it dark.
    /// </summary>
    public const string ToneCheck = "ToneCheck";

    /// <summary>
    /// Two rooms of a plan side by side, parted by a wall with no opening; a bright lamp in the west
    /// room only. Seen from the east room (--view 6.5,1.5,2.5,90), the east room's far wall, which
    /// faces the lamp through the parting wall, stays dark; the west room's own far wall
    /// (--view 4.5,1.5,2.5,270) is lit.
    /// </summary>
    public const string LampWallCheck = "LampWallCheck";

    private const string LampWallPlan = """
        plan cell=1
        legend
        .  floor  concrete
        #  wall   plaster thick=0.3
        end
        storey Ground level=0 height=3 roof=metal
        ###########
        #....#....#
        #....#....#
        #....#....#
        ###########
        end
        """;

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(ToneCheck, WithScreens(ToneCheck, _ => BuildToneCheck()));
        scenes.Register(LampWallCheck, WithScreens(LampWallCheck, _ => BuildLampWallCheck()));
        scenes.Register(ViewCheck, _ => BuildViewCheck());
        scenes.Register(RenderCheck, WithScreens(RenderCheck, BuildRenderCheck));
        scenes.Register(ShadowCheck, WithScreens(ShadowCheck, BuildShadowCheck));
        scenes.Register(FaultCheck, WithScreens(FaultCheck, _ =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            new GameObject("Faulty").AddComponent<ThrowsOnThirdFrame>();
        }));
    }

    /// <summary>Like every scene of the game, these carry the settings and screens object.</summary>
    private static Action<Scene> WithScreens(string name, Action<Scene> build) => scene =>
    {
        EngineObject.Instantiate(ScreensTemplate.Create(name));
        build(scene);
    };

    private sealed class ThrowsOnThirdFrame : Behaviour
    {
        private int frames;
        protected override void Update()
        {
            if (++frames == 3) throw new InvalidOperationException("deliberate fault for the exit-code check");
        }
    }

    private static void BuildViewCheck()
    {
        Bestiary.Darkness();
        Arena.Build(Vector3.Zero, 24f, 3.6f);
        var rig = PlayerRig.Spawn(ViewCheck, new Vector3(0, 0.02f, -4f), 0f, "taskProvingGround");
        new GameObject("StartItems").AddComponent<Game.StartItems>().inventory = rig.Inventory;
        // On a plinth, so the level crosshair covers it with no need to look down.
        Arena.Solid("Plinth", new Vector3(0, 0.5f, 2f), new Vector3(1.2f, 1f, 1.6f), Kit.Mat("Plinth", new Color(0.35f, 0.33f, 0.3f)));
        EngineObject.Instantiate(WolfTemplate.Get(), new Vector3(0, 1f, 2f), MathEx.FromEuler(0, 180f, 0));
        var hurter = new GameObject("Hurter").AddComponent<HurtsPlayerNow>();
        hurter.Transform.Position = new Vector3(-4f, 1f, -7f);
        hurter.player = rig.Player;
    }

    private sealed class HurtsPlayerNow : Behaviour
    {
        public Game.PlayerController? player;
        private float next = 3.3f;
        protected override void Update()
        {
            if (Time.GameTime < next || !player.Exists()) return;
            next += 2f;
            player!.Damage(6f);
            Game.HitFeedback.BlowFrom(Transform.Position);
        }
    }

    private static void BuildToneCheck()
    {
        var rs = RenderSettings.Active;
        rs.Fog = false;
        rs.AmbientLight = new Color(0.02f, 0.02f, 0.03f);
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = Color.Black;
        // The flashlight as the player carries it.
        var torch = new GameObject("Flashlight", camGo).AddComponent<Light>();
        torch.Type = LightType.Spot; torch.Range = 28f; torch.SpotAngle = 48f; torch.Intensity = 2.4f;
        torch.Color = new Color(1f, 0.93f, 0.8f);
        var wall = Cube("Wall", new Vector3(0, 0, 0.6f), new Color(0.85f, 0.85f, 0.85f), 0);
        wall.Transform.EulerAngles = Vector3.Zero;
        wall.Transform.LocalScale = new Vector3(6f, 6f, 0.1f);
    }

    private static void BuildLampWallCheck()
    {
        var rs = RenderSettings.Active;
        rs.Fog = false;
        rs.AmbientLight = new Color(0.03f, 0.03f, 0.03f);
        PlanBuilder.Build(FloorPlan.Parse("LampWallCheck.plan", LampWallPlan));
        var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = Color.Black;
        cam.Transform.Position = new Vector3(6.5f, 1.5f, 2.5f);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 12f;
        lamp.Intensity = 2f;
        lamp.Color = new Color(1f, 0.85f, 0.6f);
        lamp.Transform.Position = new Vector3(2.5f, 1.5f, 2.5f);
    }

    private static void BuildRenderCheck(Scene scene)
    {
        var rs = RenderSettings.Active;
        rs.Fog = false;
        rs.AmbientLight = new Color(0.02f, 0.02f, 0.02f);
        var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FarClip = 30f;
        cam.CullingMask = ~(1 << HiddenLayer);
        cam.ClearColor = Color.Black;
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 40f;
        lamp.Intensity = 1.5f;
        lamp.Transform.Position = new Vector3(0, 0.5f, -1f);

        Cube("Right", new Vector3(2.5f, 0, 6), new Color(1, 0.1f, 0.1f), 0);
        Cube("Left", new Vector3(-2.5f, 0, 6), new Color(0.1f, 0.1f, 1), 0);
        Cube("Hidden", new Vector3(0, 0, 6), new Color(0.1f, 1, 0.1f), HiddenLayer);
        Cube("TooFar", new Vector3(0, 1.5f, 40), new Color(1, 1, 0.1f), 0).Transform.LocalScale = new Vector3(12);
    }

    private static void BuildShadowCheck(Scene scene)
    {
        var rs = RenderSettings.Active;
        rs.Fog = false;
        rs.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var camGo = new GameObject("Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 6, 0);
        camGo.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.ClearColor = Color.Black;
        var moonGo = new GameObject("Moon");
        moonGo.Transform.EulerAngles = new Vector3(90, 0, 0); // shining straight down
        var moon = moonGo.AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Intensity = 0.9f;
        moon.Shadows = LightShadows.Soft;
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(3, 1, 3);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Plane;
        fr.SharedMaterial = new Material("Floor") { Color = new Color(0.8f, 0.8f, 0.8f) };
        var blocker = Cube("Blocker", new Vector3(0, 9, 0), Color.White, 0);
        blocker.Transform.LocalScale = new Vector3(2.5f, 0.5f, 2.5f);
        blocker.Transform.EulerAngles = Vector3.Zero;
    }

    private static GameObject Cube(string name, Vector3 position, Color color, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, 30, 0);
        go.Transform.LocalScale = new Vector3(1.5f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube;
        r.SharedMaterial = new Material(name) { Color = color };
        return go;
    }
}
