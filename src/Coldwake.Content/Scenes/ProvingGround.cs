using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Content;

/// <summary>
/// A scene outside the story, for checking what the renderer draws and for trying the fight: a
/// foggy night yard with a brick room and a plank shed lit by lamps, the moon casting shadows, a
/// fire with sparks that burns whoever stands in it, an electric arc between two poles, a glowing
/// orb leaving a trail; the player with the flashlight, a pistol and spare rounds; zombies that
/// wake and come; a rifle and a healing kit to pick up, a crate to break; the player's HUD and a
/// few renderer controls with texts in Russian and English.
/// </summary>
public sealed class ProvingGround : IContentModule
{
    public const string SceneName = "ProvingGround";

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogColor = new Color(0.045f, 0.05f, 0.065f);
        settings.FogDensity = 0.045f;
        settings.AmbientLight = new Color(0.05f, 0.055f, 0.075f);

        var ground = Mat("Ground", new Color(0.55f, 0.52f, 0.48f), TextureGen.Noise(128, new Color(0.22f, 0.2f, 0.17f), new Color(0.5f, 0.47f, 0.4f), seed: 4), new Vector2(10, 10));
        var brick = Mat("Brick", Color.White, TextureGen.Bricks(256, new Color(0.55f, 0.25f, 0.18f), new Color(0.5f, 0.48f, 0.45f)), new Vector2(2, 1));
        var planks = Mat("Planks", Color.White, TextureGen.Planks(256, new Color(0.45f, 0.32f, 0.2f), new Color(0.12f, 0.08f, 0.05f)), new Vector2(1, 1));
        var crate = Mat("Crate", new Color(0.75f, 0.6f, 0.4f), TextureGen.Planks(128, new Color(0.6f, 0.45f, 0.28f), new Color(0.2f, 0.13f, 0.08f), planks: 4, seed: 9), Vector2.One);
        var metal = Mat("Metal", new Color(0.35f, 0.38f, 0.4f), null, Vector2.One);
        var warmBulb = new Material("WarmBulb") { Color = new Color(1f, 0.85f, 0.6f), EmissionColor = new Color(1.4f, 1.0f, 0.55f) };
        var coldBulb = new Material("ColdBulb") { Color = new Color(0.6f, 0.8f, 1f), EmissionColor = new Color(0.5f, 0.8f, 1.3f) };

        // Nothing lies below the ground for it to shade: leaving it out of the shadow map saves filling the whole map.
        Box("Ground", new Vector3(0, -0.05f, 12), new Vector3(60, 0.1f, 60), ground).GetComponent<MeshRenderer>()!.CastShadows = false;
        var field = new GameObject("Field");
        field.Transform.Position = new Vector3(0, 0, 12);
        var terrain = field.AddComponent<Terrain>();
        terrain.Size = new Vector2(60, 60);
        terrain.DetailDensity = 0.6f;
        terrain.DetailDistance = 22f;

        // The brick room on the left, open towards the camera through a doorway.
        Room("BrickRoom", new Vector3(-6.5f, 0, 9), new Vector3(7, 3.2f, 7), brick);
        Lamp("BrickRoomLamp", new Vector3(-6.5f, 2.7f, 9), new Color(1f, 0.72f, 0.42f), 2.2f, 9f, warmBulb);

        // The plank shed on the right with a cold lamp.
        Room("PlankShed", new Vector3(6.5f, 0, 11), new Vector3(6, 2.8f, 6), planks);
        Lamp("ShedLamp", new Vector3(6.5f, 2.4f, 11), new Color(0.55f, 0.75f, 1f), 1.8f, 8f, coldBulb);

        // Crates, a barrel and a row of pillars at the back, for shadows to fall from.
        Box("Crate1", new Vector3(2.2f, 0.5f, 4.5f), Vector3.One, crate).Transform.EulerAngles = new Vector3(0, 20, 0);
        Box("Crate2", new Vector3(2.9f, 0.4f, 5.6f), new Vector3(0.8f, 0.8f, 0.8f), crate).Transform.EulerAngles = new Vector3(0, -12, 0);
        Box("Crate3", new Vector3(2.5f, 1.3f, 4.8f), new Vector3(0.6f, 0.6f, 0.6f), crate);
        for (int i = 0; i < 7; i++)
            Shape("Pillar" + i, Primitives.Cylinder, new Vector3(-9 + i * 3, 2f, 22), new Vector3(0.8f, 2f, 0.8f), metal);

        // A fire in a barrel, with its flickering light.
        Shape("Barrel", Primitives.Cylinder, new Vector3(-1.8f, 0.45f, 5.5f), new Vector3(0.7f, 0.45f, 0.7f), metal);
        var fireLight = Lamp("FireLight", new Vector3(-1.8f, 1.4f, 5.5f), new Color(1f, 0.55f, 0.2f), 2.4f, 7f, null);
        fireLight.GameObject.AddComponent<Flicker>().baseIntensity = 2.4f;
        Fire(new Vector3(-1.8f, 0.95f, 5.5f));

        // An electric arc between two poles.
        var poleA = Shape("PoleA", Primitives.Cylinder, new Vector3(-1.2f, 1.5f, 13), new Vector3(0.15f, 1.5f, 0.15f), metal).Transform;
        var poleB = Shape("PoleB", Primitives.Cylinder, new Vector3(1.6f, 1.5f, 13), new Vector3(0.15f, 1.5f, 0.15f), metal).Transform;
        var arcGo = new GameObject("Arc");
        var line = arcGo.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material("Arc") { Color = new Color(0.7f, 0.85f, 1f), Blend = BlendMode.Additive, Unlit = true };
        line.StartWidth = line.EndWidth = 0.07f;
        var arc = arcGo.AddComponent<ArcFlicker>();
        arc.from = poleA.Position + new Vector3(0, 1.5f, 0);
        arc.to = poleB.Position + new Vector3(0, 1.5f, 0);
        var arcLight = Lamp("ArcLight", (arc.from + arc.to) * 0.5f, new Color(0.6f, 0.75f, 1f), 1.5f, 6f, null);
        arcLight.GameObject.AddComponent<Flicker>().baseIntensity = 1.5f;

        // A glowing orb circling in the yard, leaving a trail.
        var orb = Shape("Orb", Primitives.Sphere, new Vector3(0, 1.3f, 8), new Vector3(0.25f, 0.25f, 0.25f), new Material("Orb") { Color = new Color(1f, 0.4f, 0.9f), EmissionColor = new Color(1.2f, 0.3f, 1f), Unlit = true }, solid: false);
        orb.GetComponent<MeshRenderer>()!.CastShadows = false;
        var orbit = orb.AddComponent<Orbit>();
        orbit.centre = new Vector3(0, 1.3f, 8);
        orbit.radius = 1.8f;
        var trail = orb.AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material("Trail") { Color = Color.White, Blend = BlendMode.Additive, Unlit = true };
        trail.Time = 1.2f;
        trail.StartWidth = 0.22f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.5f, 0.95f, 0.9f);
        trail.EndColor = new Color(0.4f, 0.2f, 1f, 0f);

        // The moon.
        var moonGo = new GameObject("Moon");
        moonGo.Transform.EulerAngles = new Vector3(48, -35, 0);
        var moon = moonGo.AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = new Color(0.62f, 0.7f, 0.95f);
        moon.Intensity = 0.45f;
        moon.Shadows = LightShadows.Soft;

        new GameObject("PostProcess").AddComponent<PostProcessVolume>();

        // The fire crackles where it burns.
        var crackle = GameObject.Find("Fire")!.AddComponent<AudioSource>();
        crackle.Clip = Synth.NoiseLoop("Crackle", 2f, 300f, 3000f, 11);
        crackle.Loop = true;
        crackle.SpatialBlend = 1f;
        crackle.MaxDistance = 15f;
        crackle.PlayOnAwake = true;

        // The fight: the player at the gate, zombies in the room, the shed and the back of the yard.
        ProvingFight.Populate(SceneName, new Vector3(0.3f, 0.02f, -3f), 0f,
            new[] { new Vector3(-6.5f, 0, 10f), new Vector3(6.5f, 0, 12f), new Vector3(-2f, 0, 18f), new Vector3(3f, 0, 19f) },
            rifleAt: new Vector3(-3.2f, 0.5f, 1.5f), healAt: new Vector3(4.2f, 0.5f, 0.5f), crateAt: new Vector3(1.2f, 0.45f, 2.6f));
        var hazard = new GameObject("FireHazard") { Layer = Layers.IgnoreRaycast };
        hazard.Transform.Position = new Vector3(-1.8f, 0.6f, 5.5f);
        var zone = hazard.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2.4f, 1.4f, 2.4f); // reaches past the barrel, where the player stands when walking into it
        hazard.AddComponent<HazardZone>().damagePerSecond = 25f;

        BuildHud(moon);
    }
    private static Material Mat(string name, Color color, Texture? texture, Vector2 tiling)
        => new(name) { Color = color, MainTexture = texture, TextureScale = tiling };

    /// <summary>A static solid shape: drawn, walked around, shot at. Cylinders collide as their box.</summary>
    private static GameObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, bool solid = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        if (solid) go.AddComponent<BoxCollider>().Size = new Vector3(mesh.BoundsSize.X, mesh.BoundsSize.Y, mesh.BoundsSize.Z);
        return go;
    }

    private static GameObject Box(string name, Vector3 position, Vector3 size, Material material)
        => Shape(name, Primitives.Cube, position, size, material);

    /// <summary>Four walls and a roof around a floor centre, with a doorway in the wall facing -Z.</summary>
    private static void Room(string name, Vector3 floorCentre, Vector3 size, Material walls)
    {
        float t = 0.25f, h = size.Y;
        var c = floorCentre;
        Box(name + "Back", c + new Vector3(0, h / 2, size.Z / 2), new Vector3(size.X, h, t), walls);
        Box(name + "Left", c + new Vector3(-size.X / 2, h / 2, 0), new Vector3(t, h, size.Z), walls);
        Box(name + "Right", c + new Vector3(size.X / 2, h / 2, 0), new Vector3(t, h, size.Z), walls);
        float door = 1.6f, side = (size.X - door) / 2;
        Box(name + "FrontL", c + new Vector3(-(door + side) / 2, h / 2, -size.Z / 2), new Vector3(side, h, t), walls);
        Box(name + "FrontR", c + new Vector3((door + side) / 2, h / 2, -size.Z / 2), new Vector3(side, h, t), walls);
        Box(name + "Lintel", c + new Vector3(0, h - 0.4f, -size.Z / 2), new Vector3(door, 0.8f, t), walls);
        Box(name + "Roof", c + new Vector3(0, h + t / 2, 0), new Vector3(size.X + t, t, size.Z + t), walls);
    }

    private static Light Lamp(string name, Vector3 position, Color color, float intensity, float range, Material? bulb)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        if (bulb != null)
        {
            var b = new GameObject(name + "Bulb", go);
            b.Transform.LocalScale = new Vector3(0.18f);
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Sphere;
            r.SharedMaterial = bulb;
            r.CastShadows = false;
        }
        return l;
    }

    private static void Fire(Vector3 at)
    {
        var go = new GameObject("Fire");
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(-90, 0, 0); // the cone points along +Z: turn it up
        var ps = go.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Material("Flame") { Color = Color.White, Blend = BlendMode.Additive, Unlit = true };
        ps.StartLifetime = new FloatRange(0.5f, 0.9f);
        ps.StartSpeed = new FloatRange(0.8f, 1.6f);
        ps.StartSize = new FloatRange(0.25f, 0.45f);
        ps.StartColor = new Color(1f, 0.6f, 0.2f, 0.85f);
        ps.ColorOverLifetime = true;
        ps.EndColor = new Color(0.8f, 0.15f, 0.05f, 0f);
        ps.EndSizeFactor = 0.4f;
        ps.EmissionRate = 45f;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.2f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 120;

        var sparks = new GameObject("Sparks", go);
        var sp = sparks.AddComponent<ParticleSystem>();
        sp.SharedMaterial = new Material("Spark") { Color = Color.White, Blend = BlendMode.Additive, Unlit = true };
        sp.StartLifetime = new FloatRange(0.8f, 1.4f);
        sp.StartSpeed = new FloatRange(1.5f, 3f);
        sp.StartSize = new FloatRange(0.04f, 0.07f);
        sp.StartColor = new Color(1f, 0.8f, 0.4f);
        sp.ColorOverLifetime = true;
        sp.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        sp.GravityModifier = 0.3f;
        sp.EmissionRate = 12f;
        sp.ShapeAngle = 30f;
        sp.SimulationSpace = ParticleSpace.World;
    }

    // ---- HUD ----

    /// <summary>The renderer's own controls above the player's HUD: title, shadows, render scale, frame rate.</summary>
    private static void BuildHud(Light moon)
    {
        var canvasGo = new GameObject("Hud");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SortOrder = 5;
        var circle = TextureGen.Circle(128, Color.White, 0.08f);
        var ring = TextureGen.Circle(128, Color.White, 0.06f, ringWidth: 0.12f);

        Text(canvasGo, "Title", new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(900, 44), "Полигон — проверка отрисовки и боя", 30, TextAlignment.LowerCenter, new Color(0.95f, 0.92f, 0.85f)).Bold = true;
        Text(canvasGo, "TitleEn", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(900, 36), "Proving ground — renderer and combat check", 22, TextAlignment.LowerCenter, new Color(0.75f, 0.8f, 0.9f));

        // Settings: a shadow toggle and a render-scale slider that change the picture live.
        var toggleGo = Panel(canvasGo, "ShadowToggle", new Vector2(1, 0), new Vector2(-40, 130), new Vector2(60, 60), new Color(0.15f, 0.15f, 0.18f, 0.85f));
        var check = new GameObject("Check", toggleGo);
        check.AddComponent<HudRect>().Stretch(12);
        var checkImg = check.AddComponent<Image>();
        checkImg.Color = new Color(0.9f, 0.85f, 0.4f);
        checkImg.RaycastTarget = false;
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.Checkmark = checkImg;
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on => moon.Shadows = on ? LightShadows.Soft : LightShadows.None);
        Text(canvasGo, "ShadowLabel", new Vector2(1, 0), new Vector2(-110, 140), new Vector2(300, 40), "Тени / Shadows", 26, TextAlignment.MiddleRight, Color.White);

        var sliderGo = Panel(canvasGo, "ScaleSlider", new Vector2(1, 0), new Vector2(-40, 220), new Vector2(360, 24), new Color(0.15f, 0.15f, 0.18f, 0.85f));
        var sfill = new GameObject("Fill", sliderGo);
        var sfillRect = sfill.AddComponent<HudRect>().Stretch();
        var sfillImg = sfill.AddComponent<Image>();
        sfillImg.Color = new Color(0.4f, 0.65f, 0.9f);
        sfillImg.RaycastTarget = false;
        var slider = sliderGo.AddComponent<Slider>();
        slider.FillRect = sfillRect;
        var knob = Picture(sliderGo, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), circle, new Color(0.9f, 0.9f, 0.95f));
        knob.GetComponent<Image>()!.RaycastTarget = false;
        slider.HandleRect = knob.GetComponent<HudRect>();
        slider.MinValue = 0.4f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(1f);
        slider.OnValueChanged.AddListener(v => RenderSettings.Active.RenderScale = v);
        Text(canvasGo, "ScaleLabel", new Vector2(1, 0), new Vector2(-40, 252), new Vector2(360, 36), "Масштаб кадра / Render scale", 24, TextAlignment.UpperRight, Color.White);

        var fps = Text(canvasGo, "Fps", new Vector2(1, 0), new Vector2(-40, 300), new Vector2(300, 36), "", 26, TextAlignment.UpperRight, new Color(0.5f, 1f, 0.5f));
        fps.GameObject.AddComponent<FpsMeter>();
    }

    private static Label Text(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, TextAlignment align, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<HudRect>().Place(anchor, pos, size);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Color = color;
        return l;
    }

    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<HudRect>().Place(anchor, pos, size);
        go.AddComponent<Image>().Color = color;
        return go;
    }

    private static GameObject Picture(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Texture texture, Color color)
    {
        var go = Panel(parent, name, anchor, pos, size, color);
        go.GetComponent<Image>()!.Texture = texture;
        return go;
    }

    private static void ButtonAt(GameObject canvas, string name, string caption, Vector2 pos, Key key, Texture circle, Color color)
    {
        var go = Picture(canvas, name, new Vector2(1, 1), pos, new Vector2(130, 130), circle, color);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = go.GetComponent<Image>();
        b.Shortcut = key;
        Text(go, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 60), caption, 20, TextAlignment.MiddleCenter, Color.White);
        var count = go.AddComponent<PressCounter>();
        count.button = b;
    }
}

/// <summary>A jagged line between two points, re-drawn a few times a second like an electric discharge.</summary>
internal sealed class ArcFlicker : Behaviour
{
    public Vector3 from, to;
    public int points = 14;
    public float jitter = 0.22f;
    public float period = 0.07f;
    [NotCopied] private float wait;
    [NotCopied] private Vector3[]? buffer;

    protected override void Update()
    {
        wait -= Time.DeltaTime;
        if (wait > 0 && buffer != null) return;
        wait = period;
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        buffer ??= new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float t = i / (float)(points - 1);
            float k = MathF.Sin(t * MathF.PI); // the ends stay on the poles
            buffer[i] = Vector3.Lerp(from, to, t) + new Vector3(0, Rng.Range(-jitter, jitter), Rng.Range(-jitter, jitter)) * k;
        }
        line.SetPositions(buffer);
    }
}

internal sealed class Orbit : Behaviour
{
    public Vector3 centre;
    public float radius = 1.5f;
    public float speed = 1.4f;

    protected override void Update()
    {
        float a = Time.GameTime * speed;
        Transform.Position = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2.3f) * 0.3f, MathF.Sin(a) * radius);
    }
}

internal sealed class Flicker : Behaviour
{
    public float baseIntensity = 1f;
    public float amount = 0.3f;

    protected override void Update()
    {
        var l = GetComponent<Light>();
        if (l == null) return;
        float t = Time.GameTime;
        l.Intensity = baseIntensity * (1f - amount * 0.5f + amount * 0.5f * (MathF.Sin(t * 17f) * 0.5f + MathF.Sin(t * 31f + 1.3f) * 0.5f));
    }
}

internal sealed class Spin : Behaviour
{
    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img != null) img.FillAmount = (Time.UnscaledTime * 0.25f) % 1f;
    }
}

/// <summary>Shows how often a button was pressed on its caption's second line.</summary>
internal sealed class PressCounter : Behaviour
{
    public Button? button;
    [NotCopied] private int count;
    [NotCopied] private Label? caption;
    [NotCopied] private string baseText = "";

    protected override void Start()
    {
        caption = GetComponentInChildren<Label>();
        baseText = caption?.Text ?? "";
        button?.OnClick.AddListener(() => { count++; if (caption != null) caption.Text = baseText + "\n" + count; });
    }
}

internal sealed class FpsMeter : Behaviour
{
    [NotCopied] private float smoothed = 1f / 60f;
    [NotCopied] private float shown;

    protected override void Update()
    {
        smoothed += (Time.UnscaledDeltaTime - smoothed) * 0.1f;
        shown -= Time.UnscaledDeltaTime;
        if (shown > 0) return;
        shown = 0.5f;
        var l = GetComponent<Label>();
        if (l != null) l.Text = $"{1f / MathF.Max(smoothed, 1e-4f):F0} к/с · fps";
    }
}
