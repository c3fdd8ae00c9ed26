using System.Numerics;

namespace Coldwake.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene from its object's placement (looking along its forward, +Z). Only
/// objects whose layer is in <see cref="CullingMask"/> are drawn by it.
/// </summary>
public sealed class Camera : Behaviour, IRegistrySlot
{
    [NotCopied] private int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float Near { get => NearClip; set => NearClip = value; }
    public float FarClip = 1000f;
    /// <summary>One bit per layer; all layers by default.</summary>
    public int CullingMask = -1;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color ClearColor = new(0.02f, 0.02f, 0.03f);
    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;

    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera tagged "MainCamera" that is switched on; otherwise the first camera switched on; else none.</summary>
    public static Camera? Main
    {
        get
        {
            if (!GameRuntime.HasCurrent) return null;
            var list = RenderingSystem.Current.Cameras;
            Camera? first = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The view matrix of this left-handed world (System.Numerics layout, row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            var f = t.Forward; var u = t.Up; var r = t.Right;
            return new Matrix4x4(
                r.X, u.X, f.X, 0,
                r.Y, u.Y, f.Y, 0,
                r.Z, u.Z, f.Z, 0,
                -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), -Vector3.Dot(f, eye), 1);
        }
    }

    /// <summary>
    /// A window pixel (origin top left) to the point it shows on the far side of the near plane and
    /// the direction through it, for a window of <paramref name="screenSize"/> pixels.
    /// </summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float nx = screenSize.X > 0 ? screen.X / screenSize.X * 2 - 1 : 0;
        float ny = screenSize.Y > 0 ? 1 - screen.Y / screenSize.Y * 2 : 0;
        var t = Transform;
        if (Orthographic)
        {
            var o = t.Position + t.Right * (nx * OrthographicSize * aspect) + t.Up * (ny * OrthographicSize);
            return (o, t.Forward);
        }
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(t.Forward + t.Right * (nx * tan * aspect) + t.Up * (ny * tan));
        return (t.Position + dir * NearClip, dir);
    }

    /// <summary>Where a world point lands in the window (pixels, origin top left), and whether it is in front of the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        screen = default;
        if (!Orthographic && v.Z <= 1e-5f) return false;
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float nx, ny;
        if (Orthographic) { nx = v.X / (OrthographicSize * aspect); ny = v.Y / OrthographicSize; }
        else
        {
            float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            nx = v.X / (v.Z * tan * aspect); ny = v.Y / (v.Z * tan);
        }
        screen = new Vector2((nx + 1) * 0.5f * screenSize.X, (1 - ny) * 0.5f * screenSize.Y);
        return true;
    }

    protected override void OnEnable() => RenderingSystem.Current.Add(this);
    protected override void OnDisable() => RenderingSystem.Current.Remove(this);
}

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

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

/// <summary>The level's ground: the front end scatters grass over it in proportion to <see cref="DetailDensity"/>.</summary>
public sealed class Terrain : Behaviour, IRegistrySlot
{
    [NotCopied] private int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    private float detailDensity = 1f;
    /// <summary>How much grass and small detail is drawn, 0 (none) to 1 (all).</summary>
    public float DetailDensity { get => detailDensity; set { if (float.IsFinite(value)) detailDensity = MathEx.Clamp01(value); } }
    /// <summary>Detail beyond this distance from the camera is not drawn.</summary>
    public float DetailDistance = 80f;
    /// <summary>Size of the ground on X and Z, centred on the object.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>The terrain switched on last, or none.</summary>
    public static Terrain? Active
    {
        get
        {
            if (!GameRuntime.HasCurrent) return null;
            var list = RenderingSystem.Current.Terrains;
            return list.Count > 0 ? list[list.Count - 1] : null;
        }
    }

    protected override void OnEnable() => RenderingSystem.Current.Add(this);
    protected override void OnDisable() => RenderingSystem.Current.Remove(this);
}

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

/// <summary>The quality level as games usually reach it.</summary>
public static class QualitySettings
{
    public static int Level { get => RenderSettings.Active.QualityLevel; set => RenderSettings.Active.QualityLevel = value; }
    public static IReadOnlyList<string> Names => RenderSettings.QualityNames;
    public static int Count => RenderSettings.QualityNames.Length;
}
