using System.Numerics;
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

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(RenderCheck, BuildRenderCheck);
        scenes.Register(FaultCheck, _ =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            new GameObject("Faulty").AddComponent<ThrowsOnThirdFrame>();
        });
    }

    private sealed class ThrowsOnThirdFrame : Behaviour
    {
        private int frames;
        protected override void Update()
        {
            if (++frames == 3) throw new InvalidOperationException("deliberate fault for the exit-code check");
        }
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
