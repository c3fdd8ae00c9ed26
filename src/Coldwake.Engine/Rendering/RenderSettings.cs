namespace Coldwake.Engine;

/// <summary>
/// How the scene is drawn, for the whole run: the render scale of the 3D view, shadow cascades,
/// the quality level, fog, ambient light, the post-processing switch and brightness. The front end
/// reads it every frame; values are kept in their valid ranges.
/// </summary>
public sealed class RenderSettings
{
    private float renderScale = 1f;
    private int shadowCascades = 2;
    private int qualityLevel = 2;
    private float fogDensity = 0.02f;
    private float brightness = 1f;

    public static readonly string[] QualityNames = { "Low", "Medium", "High", "Ultra" };

    /// <summary>The settings of the running game.</summary>
    public static RenderSettings Active => RenderingSystem.Current.Settings;

    /// <summary>Fraction of the window's resolution the 3D view is drawn at, 0.1 to 2.</summary>
    public float RenderScale { get => renderScale; set { if (float.IsFinite(value)) renderScale = Math.Clamp(value, 0.1f, 2f); } }
    /// <summary>Shadow cascades of the main light, 0 to 4 (0 = one plain shadow map).</summary>
    public int ShadowCascades { get => shadowCascades; set => shadowCascades = Math.Clamp(value, 0, 4); }
    public float ShadowDistance = 50f;
    /// <summary>Index into <see cref="QualityNames"/>: texture filtering, shadow map size, light count.</summary>
    public int QualityLevel { get => qualityLevel; set => qualityLevel = Math.Clamp(value, 0, QualityNames.Length - 1); }
    public bool Fog = true;
    public Color FogColor = new(0.05f, 0.06f, 0.08f);
    /// <summary>Exponential-squared fog density per unit of distance.</summary>
    public float FogDensity { get => fogDensity; set { if (float.IsFinite(value)) fogDensity = MathF.Max(0f, value); } }
    public Color AmbientLight = new(0.08f, 0.08f, 0.1f);
    /// <summary>Master switch for screen effects; volumes only show while it is on.</summary>
    public bool PostProcessing = true;
    public float Brightness { get => brightness; set { if (float.IsFinite(value)) brightness = Math.Clamp(value, 0.1f, 4f); } }
}
