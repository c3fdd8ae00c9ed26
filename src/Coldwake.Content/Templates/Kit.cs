using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The building blocks of the game's look: a small palette of shared materials and helpers that
/// put primitive parts on a model.
/// </summary>
public static class Kit
{
    public const int EnemyLayer = 8;
    public const int UseObjectsLayer = 9;
    public const int DarkZoneLayer = 10;
    public const int BulletLayer = 12;

    /// <summary>The layer names the game's logic looks up, in the layer table of one runtime.</summary>
    public static void DefineLayers(LayerTable layers)
    {
        layers.Define(EnemyLayer, "Enemy");
        layers.Define(UseObjectsLayer, "UseObjects");
        layers.Define(DarkZoneLayer, "DarkZone");
        layers.Define(BulletLayer, "Bullet");
    }

    private static readonly Dictionary<string, Material> materials = new();

    /// <summary>Builds a template; the load's figures count its time as the templates'.</summary>
    public static GameObject Template(Func<GameObject> create)
    {
        using var part = LoadProfile.Measure("templates");
        return create();
    }

    public static Material Mat(string name, Color color, Color? emission = null, Texture? texture = null, BlendMode blend = BlendMode.Opaque, bool unlit = false, Vector2? tiling = null)
    {
        if (materials.TryGetValue(name, out var m)) return m;
        m = new Material(name) { Color = color, EmissionColor = emission ?? Color.Black, MainTexture = texture, Blend = blend, Unlit = unlit, TextureScale = tiling ?? Vector2.One };
        materials[name] = m;
        return m;
    }

    public static Material Skin => Mat("zombieSkin", new Color(0.42f, 0.5f, 0.38f), texture: TextureGen.Noise(64, new Color(0.7f, 0.75f, 0.65f), Color.White, seed: 7, name: "skinNoise"));
    public static Material Cloth => Mat("cloth", new Color(0.25f, 0.22f, 0.2f), texture: TextureGen.Noise(64, new Color(0.6f, 0.6f, 0.6f), Color.White, seed: 9, name: "clothNoise"));
    // The first-person gun and hands sit below the torch's cone: a faint glow keeps them readable.
    public static Material Gunmetal => Mat("gunmetal", new Color(0.2f, 0.21f, 0.23f), new Color(0.05f, 0.05f, 0.055f));
    public static Material Wood => Mat("wood", new Color(0.45f, 0.3f, 0.18f), texture: TextureGen.Planks(128, new Color(0.9f, 0.75f, 0.55f), new Color(0.35f, 0.25f, 0.15f), name: "planks"));
    public static Material Hands => Mat("hands", new Color(0.62f, 0.48f, 0.4f), new Color(0.09f, 0.07f, 0.06f));
    public static Material Glove => Mat("glove", new Color(0.14f, 0.14f, 0.14f), new Color(0.035f, 0.035f, 0.035f));
    public static Material Spark => Mat("spark", new Color(1f, 0.8f, 0.4f), new Color(3f, 2f, 0.8f), blend: BlendMode.Additive, unlit: true);
    public static Material Glow(string name, Color c) => Mat(name, c, c * 2f, unlit: true);

    // ---- The level kit: the materials floor plans build with, in metres of texture ----

    private static readonly string[] levelMaterials = { "concrete", "brick", "plaster", "planks", "metal", "gravel", "grass", "asphalt", "tiles", "water", "stone" };

    public static bool HasLevelMaterial(string name) => Array.IndexOf(levelMaterials, name) >= 0;

    /// <summary>The step sound a floor of this material makes, by the player's step-sound names.</summary>
    public static string StepSurfaceOf(string material) => material switch
    {
        "planks" => "wood",
        "metal" => "metal",
        "grass" => "grass",
        "gravel" => "gravel",
        "water" => "water",
        _ => "concrete",
    };

    /// <summary>
    /// A shared material of the level kit. Level geometry carries its UVs in metres, so the texture
    /// scale says how many metres one copy of the texture covers.
    /// </summary>
    public static Material LevelMaterial(string name)
        => materials.TryGetValue("lv:" + name, out var made) ? made : materials["lv:" + name] = MakeLevelMaterial(name);

    private static Material MakeLevelMaterial(string name) => name switch
    {
        "concrete" => Tiled("lvConcrete", new Color(0.62f, 0.62f, 0.6f), TextureGen.Noise(128, new Color(0.55f, 0.55f, 0.53f), new Color(0.85f, 0.85f, 0.82f), seed: 21, name: "lvConcrete"), 4f),
        "brick" => Tiled("lvBrick", Color.White, TextureGen.Bricks(256, new Color(0.55f, 0.27f, 0.2f), new Color(0.55f, 0.53f, 0.5f), name: "lvBrick"), 2f),
        "plaster" => Tiled("lvPlaster", new Color(0.78f, 0.76f, 0.7f), TextureGen.Noise(128, new Color(0.8f, 0.8f, 0.78f), Color.White, seed: 22, cells: 16, name: "lvPlaster"), 3f),
        "planks" => Tiled("lvPlanks", Color.White, TextureGen.Planks(256, new Color(0.5f, 0.36f, 0.22f), new Color(0.15f, 0.1f, 0.06f), name: "lvPlanks"), 2f),
        "metal" => Tiled("lvMetal", new Color(0.45f, 0.48f, 0.5f), TextureGen.Noise(128, new Color(0.7f, 0.72f, 0.75f), Color.White, seed: 23, cells: 4, name: "lvMetal"), 3f),
        "gravel" => Tiled("lvGravel", new Color(0.5f, 0.48f, 0.45f), TextureGen.Noise(128, new Color(0.35f, 0.33f, 0.3f), new Color(0.75f, 0.72f, 0.68f), seed: 24, cells: 32, octaves: 3, name: "lvGravel"), 3f),
        "grass" => Tiled("lvGrass", new Color(0.3f, 0.38f, 0.22f), TextureGen.Noise(128, new Color(0.5f, 0.6f, 0.4f), new Color(0.85f, 0.95f, 0.7f), seed: 25, cells: 16, name: "lvGrass"), 4f),
        "asphalt" => Tiled("lvAsphalt", new Color(0.28f, 0.28f, 0.3f), TextureGen.Noise(128, new Color(0.6f, 0.6f, 0.62f), Color.White, seed: 26, cells: 32, name: "lvAsphalt"), 4f),
        "tiles" => Tiled("lvTiles", Color.White, TextureGen.Checker(128, new Color(0.7f, 0.7f, 0.68f), new Color(0.55f, 0.56f, 0.55f), name: "lvTiles"), 2f),
        "water" => Tiled("lvWater", new Color(0.12f, 0.16f, 0.2f), null, 1f),
        // Dressed grey blocks, larger than bricks: fortress walls.
        "stone" => Tiled("lvStone", Color.White, TextureGen.Bricks(256, new Color(0.5f, 0.5f, 0.52f), new Color(0.32f, 0.32f, 0.34f), rows: 5, columns: 3, mortarWidth: 0.04f, seed: 27, name: "lvStone"), 3f),
        _ => throw new ArgumentException($"No level material '{name}'.", nameof(name)),
    };

    private static Material Tiled(string name, Color color, Texture? texture, float metres)
    {
        var m = Mat(name, color, texture: texture);
        m.TextureScale = new Vector2(1f / metres, 1f / metres);
        return m;
    }

    /// <summary>The night's moon: a dim directional light that casts the shadows, which the shadow setting switches.</summary>
    public static Light Moon(Vector3 euler, Color color, float intensity)
    {
        var go = new GameObject("Moon");
        go.AddComponent<LevelShadowCaster>();
        go.Transform.EulerAngles = euler;
        var moon = go.AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = color;
        moon.Intensity = intensity;
        moon.Shadows = LightShadows.Soft;
        return moon;
    }

    /// <summary>A primitive part under <paramref name="parent"/> (or at the scene root), placed and scaled locally.</summary>
    public static GameObject Part(GameObject? parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null, bool shadows = true)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (euler.HasValue) go.Transform.LocalEulerAngles = euler.Value;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
        return go;
    }

    /// <summary>An empty joint under <paramref name="parent"/>, for animation to turn.</summary>
    public static GameObject Joint(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        return go;
    }
}
