using System.Numerics;

namespace Coldwake.Engine;

public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// How a surface looks: base colour and texture, emission, blending and named float and colour
/// properties that effects animate. Materials are shared assets; a renderer's
/// <see cref="Renderer.Material"/> makes a private copy so one object can change alone.
/// </summary>
public sealed class Material : Asset
{
    private Color color = Color.White;
    private Color emission = Color.Black;
    private Texture? mainTexture;
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy with every value of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(source);
    }

    /// <summary>
    /// Takes every value of <paramref name="source"/>, named properties included, and drops the
    /// ones it lacks: a private copy made the same as its origin again without a new material
    /// (a pooled zombie's body parts get theirs back this way).
    /// </summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        Name = source.Name;
        color = source.color;
        emission = source.emission;
        mainTexture = source.mainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Blend = source.Blend;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        floats.Clear();
        colors.Clear();
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        Version++;
    }

    /// <summary>Bumps on every change, for front ends that cache uniforms.</summary>
    public int Version { get; private set; }

    public Color Color { get => color; set { color = value; Version++; } }
    /// <summary>Light the surface gives off by itself; channels may exceed 1.</summary>
    public Color EmissionColor { get => emission; set { emission = value; Version++; } }
    public Texture? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset;
    public BlendMode Blend = BlendMode.Opaque;
    /// <summary>Drawn at full colour without lighting (glows, sprites, screen effects).</summary>
    public bool Unlit;
    public bool DoubleSided;

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public IReadOnlyDictionary<string, float> Floats => floats;

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public Color GetColor(string name, Color fallback = default) => colors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasColor(string name) => colors.ContainsKey(name);
    public IReadOnlyDictionary<string, Color> Colors => colors;
}
