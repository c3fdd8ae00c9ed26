namespace Coldwake.Engine;

/// <summary>A lamp: the sun or moon (directional, along its forward), a point lamp, or a spot cone along its forward.</summary>
public sealed class Light : Behaviour, IHasColor, IRegistrySlot
{
    [NotCopied] private int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    public LightType Type = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity = 1f;
    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range = 10f;
    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 30f;
    public LightShadows Shadows = LightShadows.None;
    public float ShadowStrength = 1f;
    public int CullingMask = -1;

    protected override void OnEnable() => RenderingSystem.Current.Add(this);
    protected override void OnDisable() => RenderingSystem.Current.Remove(this);
}
