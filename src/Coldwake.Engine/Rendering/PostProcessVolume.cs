namespace Coldwake.Engine;

/// <summary>Screen effects (bloom, vignette, grading) while this is switched on and the settings allow post-processing.</summary>
public sealed class PostProcessVolume : Behaviour, IRegistrySlot
{
    [NotCopied] private int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    public float Weight = 1f;
    public float Bloom = 0.5f;
    public float Vignette = 0.3f;
    public float Saturation = 1f;
    public float Contrast = 1f;
    public Color Tint = Color.White;

    protected override void OnEnable() => RenderingSystem.Current.Add(this);
    protected override void OnDisable() => RenderingSystem.Current.Remove(this);
}
