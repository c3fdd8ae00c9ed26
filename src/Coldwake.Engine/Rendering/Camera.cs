using System.Numerics;

namespace Coldwake.Engine;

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
