using System.Numerics;

namespace Coldwake.Engine;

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
