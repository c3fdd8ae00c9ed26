/*
 * Registers a builder under the menu's scene name and assembles the whole scene in code when that
 * builder runs. Build sets the fog and ambient light, creates the screens object, then has
 * BuildBackdrop make the village and hand back the camera, terrain and post-process volume the
 * screens must hold. The menu itself is built last, from a scene loader and those wired screens.
 * House, Wall and Prop are the placing helpers, and nearly everything they place goes through
 * Prop.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The main menu: a camp fire in a ruined village at night, circled slowly by the camera, with
/// the menu over it (the missions unlocked so far, settings, letters, language, the community
/// link and quitting).
/// </summary>
public sealed class MainMenu : IContentModule
{
    public const string SceneName = GraphicSettingsUI.MainMenuScene;

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        // Set before BuildBackdrop runs, because the camera there copies its clear colour from
        // FogColor.
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.04f, 0.045f, 0.06f);
        settings.FogDensity = 0.035f;
        settings.AmbientLight = new Color(0.09f, 0.095f, 0.12f);

        // The settings and screens object first: it makes the text lookup the menu's labels read.
        var screensGo = EngineObject.Instantiate(ScreensTemplate.Create(SceneName, mainMenu: true));
        var screens = screensGo.GetComponent<GraphicSettingsUI>()!;

        var backdrop = BuildBackdrop();
        // The screens object exists before the backdrop does, so its references are filled in
        // here, ahead of the menu that is built on it.
        screens.playerCamera = backdrop.Camera;
        screens.terrain = backdrop.Terrain;
        screens.targetPostProcess = backdrop.PostProcess;

        var loaderGo = new GameObject("SceneLoader");
        var loader = loaderGo.AddComponent<SceneLoader>();
        MenuTemplate.Build(loader, screens);
    }

    public sealed record Backdrop(Camera Camera, Terrain Terrain, PostProcessVolume PostProcess);

    private static Backdrop BuildBackdrop()
    {
        var ground = new Material("MenuGround") { Color = new Color(0.5f, 0.5f, 0.46f), MainTexture = TextureGen.Noise(128, new Color(0.16f, 0.17f, 0.13f), new Color(0.42f, 0.4f, 0.33f), seed: 21), TextureScale = new Vector2(12, 12) };
        var brick = new Material("MenuBrick") { Color = Color.White, MainTexture = TextureGen.Bricks(256, new Color(0.5f, 0.26f, 0.2f), new Color(0.45f, 0.43f, 0.4f), seed: 6), TextureScale = new Vector2(2, 1) };
        var planks = new Material("MenuPlanks") { Color = Color.White, MainTexture = TextureGen.Planks(256, new Color(0.42f, 0.3f, 0.2f), new Color(0.1f, 0.07f, 0.05f), seed: 8) };
        var bark = new Material("MenuBark") { Color = new Color(0.16f, 0.13f, 0.11f) };
        var stone = new Material("MenuStone") { Color = new Color(0.3f, 0.3f, 0.31f) };
        var ember = new Material("MenuEmber") { Color = new Color(1f, 0.45f, 0.15f), EmissionColor = new Color(1.6f, 0.6f, 0.15f) };
        var windowGlow = new Material("MenuWindow") { Color = new Color(1f, 0.75f, 0.4f), EmissionColor = new Color(1.2f, 0.75f, 0.3f) };

        // The slab is 0.1 thick and centred at -0.05, so its top lies at height 0, the level every
        // other prop is placed from.
        Prop("Ground", Primitives.Cube, new Vector3(0, -0.05f, 0), new Vector3(90, 0.1f, 90), ground).GetComponent<MeshRenderer>()!.CastShadows = false;
        var field = new GameObject("Field");
        var terrain = field.AddComponent<Terrain>();
        terrain.Size = new Vector2(80, 80);
        terrain.DetailDensity = 0.6f;
        terrain.DetailDistance = 26f;

        // The camp: a ring of stones and smouldering logs, the fire and its light.
        var camp = new GameObject("Camp");
        for (int i = 0; i < 9; i++)
        {
            // Nine stones stand 40 degrees apart, about 0.58 between neighbouring centres, which
            // leaves gaps between stones 0.34 wide at most.
            float a = i * MathF.Tau / 9f;
            Prop("Stone" + i, Primitives.Sphere, new Vector3(MathF.Cos(a) * 0.85f, 0.1f, MathF.Sin(a) * 0.85f), new Vector3(0.34f, 0.22f, 0.3f), stone);
        }
        Prop("LogA", Primitives.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(0.16f, 0.55f, 0.16f), ember, new Vector3(90, 30, 0));
        Prop("LogB", Primitives.Cylinder, new Vector3(0, 0.18f, 0), new Vector3(0.15f, 0.5f, 0.15f), ember, new Vector3(90, -40, 0));
        var fireLight = SceneProps.Lamp("FireLight", new Vector3(0, 1.1f, 0), new Color(1f, 0.55f, 0.22f), 2.8f, 11f);
        // The 2.8 repeats the value given to the lamp above; change the two together.
        Ambience.Flame(fireLight, 2.8f);
        var fire = SceneProps.Fire("MenuFire", new Vector3(0, 0.3f, 0));

        // Ruined houses around the camp, well outside the camera's circle; one window still lit.
        House("HouseNorth", new Vector3(-3f, 0, 15f), 12f, brick, windowGlow);
        House("HouseEast", new Vector3(15f, 0, 3f), -80f, planks, null);
        House("HouseSouth", new Vector3(4f, 0, -16f), 175f, brick, null);
        House("HouseWest", new Vector3(-15f, 0, -4f), 95f, planks, windowGlow);
        House("HouseFar", new Vector3(12f, 0, 14f), 40f, brick, null);

        // Dead trees and a leaning fence.
        var rng = new Random(17);
        for (int i = 0; i < 16; i++)
        {
            // Slots are about 0.39 radians apart and the jitter stays below 0.3, so neighbouring
            // trees can never swap places or share an angle.
            float a = i * MathF.Tau / 16f + (float)rng.NextDouble() * 0.3f;
            float r = 19f + (float)rng.NextDouble() * 9f;
            float h = 3.5f + (float)rng.NextDouble() * 3f;
            // The cylinder mesh is two units tall, so h / 2 serves as both scale and centre
            // height: with h = 5, the trunk is centred at 2.5 and reaches from 0 to 5 before its
            // tilt of up to 4 degrees.
            var trunk = Prop("Tree" + i, Primitives.Cylinder, new Vector3(MathF.Cos(a) * r, h / 2f, MathF.Sin(a) * r), new Vector3(0.3f, h / 2f, 0.3f), bark, new Vector3((float)rng.NextDouble() * 8f - 4f, 0, (float)rng.NextDouble() * 8f - 4f));
            // Parenting with false keeps these numbers as local ones, so the trunk's scale applies
            // to them: with h = 5, the offset of 0.45 becomes 0.135 sideways and 1.125 up from the
            // trunk's centre.
            Prop("Branch" + i, Primitives.Cylinder, new Vector3(0.45f, 0.45f, 0), new Vector3(0.35f, 0.45f, 0.35f), bark, new Vector3(0, 0, -50)).Transform.SetParent(trunk.Transform, false);
        }
        // Posts run from x = -6 to 5.2; numbers 0, 3 and 6 lean 12 degrees one way, the rest 4
        // degrees the other.
        for (int i = 0; i < 8; i++)
            Prop("Fence" + i, Primitives.Cube, new Vector3(-6f + i * 1.6f, 0.6f, 10.5f), new Vector3(0.12f, 1.2f, 0.12f), planks, new Vector3(0, 0, i % 3 == 0 ? 12f : -4f));
        // Centred on the row at x = -0.4 and 12 long, the rail overhangs the end posts by 0.4.
        Prop("FenceRail", Primitives.Cube, new Vector3(-0.4f, 0.9f, 10.5f), new Vector3(12f, 0.1f, 0.06f), planks);

        // A street lamp with a cold light on the far side.
        Prop("LampPost", Primitives.Cylinder, new Vector3(-8f, 2f, 7f), new Vector3(0.12f, 2f, 0.12f), stone);
        SceneProps.Lamp("StreetLamp", new Vector3(-8f, 3.9f, 7f), new Color(0.55f, 0.7f, 1f), 1.6f, 10f);

        // The moon: the main light, whose shadows the settings switch.
        Kit.Moon(new Vector3(42, -30, 0), new Color(0.6f, 0.68f, 0.95f), 0.85f);

        var post = new GameObject("PostProcess").AddComponent<PostProcessVolume>();

        // The menu camera circles the fire slowly, looking at it from just above head height.
        var camGo = new GameObject("MenuCamera") { Tag = "MainCamera" };
        // The camera starts 8.5 from the fire, inside the fence line at 10.5 and the houses beyond
        // it; a tall prop placed nearer could block the view.
        camGo.Transform.Position = new Vector3(0, 2.3f, -8.5f);
        camGo.Transform.LookAt(new Vector3(0, 1.1f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 200f;
        // Matching the fog colour lets distant shapes fade into the background without a visible
        // edge.
        cam.ClearColor = RenderSettings.Active.FogColor;
        camGo.AddComponent<AudioListener>();
        var orbit = camGo.AddComponent<MovementCamera>();
        // The camp object stays at the origin and has no children; it serves only as the point to
        // circle.
        orbit.target = camp;
        orbit.speedMove = 0.5f;

        // The fire crackles.
        var crackle = fire.AddComponent<AudioSource>();
        crackle.Clip = Synth.NoiseLoop("MenuCrackle", 2f, 300f, 3000f, 23);
        crackle.Loop = true;
        crackle.SpatialBlend = 1f;
        crackle.MaxDistance = 20f;
        crackle.Volume = 0.6f;
        crackle.PlayOnAwake = true;

        return new Backdrop(cam, terrain, post);
    }

    /// <summary>Four broken walls of uneven height and a collapsed roof slab, turned by <paramref name="yaw"/>.</summary>
    private static void House(string name, Vector3 at, float yaw, Material walls, Material? window)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // Only the remainder by 3 is used, so the length of the name picks a front wall of 3.2,
        // 2.6 or 2.0: HouseFar has 8 letters, 56 % 3 is 2, giving 2.0. Renaming a house can change
        // its front.
        var seed = name.Length * 7;
        float w = 6f, d = 5f;
        Wall(root, "Front", new Vector3(0, 0, -d / 2), new Vector3(w, 3.2f - (seed % 3) * 0.6f, 0.3f), walls);
        Wall(root, "Back", new Vector3(0, 0, d / 2), new Vector3(w, 3.4f, 0.3f), walls);
        Wall(root, "Left", new Vector3(-w / 2, 0, 0), new Vector3(0.3f, 2.2f, d), walls);
        Wall(root, "Right", new Vector3(w / 2, 0, 0), new Vector3(0.3f, 3.4f, d), walls);
        var roof = Prop(name + "Roof", Primitives.Cube, new Vector3(0.6f, 2.6f, 0.3f), new Vector3(w * 0.8f, 0.2f, d * 0.9f), walls, new Vector3(0, 0, 18));
        roof.Transform.SetParent(root.Transform, false);
        if (window != null)
        {
            // The wall's outer face is at -2.65 and the pane's at -2.68, so the pane shows instead
            // of fighting with the wall surface. Its top edge is at 2.0, which even the lowest
            // front wall reaches.
            var glass = Prop(name + "Window", Primitives.Cube, new Vector3(-1.2f, 1.6f, -d / 2 - 0.16f), new Vector3(0.9f, 0.8f, 0.04f), window);
            glass.GetComponent<MeshRenderer>()!.CastShadows = false;
            glass.Transform.SetParent(root.Transform, false);
            // Hung 0.65 in front of the wall's face, so the light falls on the wall and the ground
            // outside.
            var l = SceneProps.Lamp(name + "Light", new Vector3(-1.2f, 1.6f, -d / 2 - 0.8f), new Color(1f, 0.7f, 0.35f), 0.9f, 5f);
            l.Transform.SetParent(root.Transform, false);
        }
    }

    private static void Wall(GameObject house, string name, Vector3 local, Vector3 size, Material m)
    {
        // The given position is the wall's foot; lifting it by half the height stands it on the
        // house's floor, so a wall 3.4 high is centred at 1.7.
        var go = Prop(house.Name + name, Primitives.Cube, local + new Vector3(0, size.Y / 2, 0), size, m);
        go.Transform.SetParent(house.Transform, false);
    }

    /// <summary>
    /// Parts are made without a parent, so the position is a world one unless the caller then calls
    /// SetParent with false, which makes the same numbers local to the new parent.
    /// </summary>
    private static GameObject Prop(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
        => Kit.Part(null, name, mesh, material, position, scale, euler);
}
