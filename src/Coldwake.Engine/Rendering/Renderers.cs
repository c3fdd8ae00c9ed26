using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// Something drawn with a material. <see cref="SharedMaterial"/> is the asset as assigned (shared
/// with every copy); reading <see cref="Material"/> first gives this renderer a private copy, so
/// changing it leaves the other objects alone. Copies of a template start on the shared one again.
/// </summary>
public abstract class Renderer : Behaviour, IRegistrySlot
{
    private Material? material;
    [NotCopied] private bool ownsMaterial;
    [NotCopied] private int slot;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    public Material? SharedMaterial
    {
        get => material;
        set { material = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsMaterial && material != null)
            {
                material = new Material(material);
                ownsMaterial = true;
            }
            return material;
        }
        set { material = value; ownsMaterial = value != null; }
    }

    /// <summary>True once this renderer holds a material of its own.</summary>
    public bool HasOwnMaterial => ownsMaterial;

    /// <summary>The object's layer, tested against the camera's culling mask.</summary>
    public int Layer => GameObject.Layer;

    protected override void OnEnable() => RenderingSystem.Current.Add(this);
    protected override void OnDisable() => RenderingSystem.Current.Remove(this);
}

/// <summary>Draws a mesh at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
}

/// <summary>A polyline drawn as a camera-facing strip, from its start width and colour to its end ones.</summary>
public sealed class LineRenderer : Renderer, IHasColor
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int positionCount;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Points are world positions; off, they are in the object's local space.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public LineRenderer() { CastShadows = false; }

    /// <summary>Reading gives the start colour; setting colours the whole line.</summary>
    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            if (value > positionCount) Array.Clear(positions, positionCount, value - positionCount);
            positionCount = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {positionCount} points.");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
        => (uint)index < (uint)positionCount ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public ReadOnlySpan<Vector3> Positions => new(positions, 0, positionCount);

    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * MathEx.Clamp01(t)) * WidthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);
}

/// <summary>
/// A ribbon left behind a moving object: a point is dropped whenever the object has moved
/// <see cref="MinVertexDistance"/> while emitting, and each point fades out after <see cref="Time"/>
/// seconds of game time. Points are world positions, oldest first.
/// </summary>
public sealed class TrailRenderer : Renderer, IHasColor
{
    public float Time = 1f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White with { A = 0 };
    public bool Emitting = true;
    public float MinVertexDistance = 0.1f;
    /// <summary>Caps the points kept; the oldest are dropped first.</summary>
    public int MaxPoints = 256;

    [NotCopied] private Vector3[]? points;
    [NotCopied] private float[]? births;
    [NotCopied] private int head, count;

    public TrailRenderer() { CastShadows = false; }

    public Color Color { get => StartColor; set { StartColor = value; EndColor = value with { A = 0 }; } }

    public int PointCount => count;

    /// <summary>Point <paramref name="i"/>, 0 the oldest.</summary>
    public Vector3 GetPoint(int i) => (uint)i < (uint)count ? points![(head + i) % points.Length] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Seconds of game time since point <paramref name="i"/> was dropped.</summary>
    public float GetPointAge(int i, float now) => (uint)i < (uint)count ? now - births![(head + i) % births.Length] : throw new ArgumentOutOfRangeException(nameof(i));

    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * MathEx.Clamp01(t)) * WidthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public void Clear() { head = count = 0; }

    protected override void OnEnable() { base.OnEnable(); Clear(); }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ArrayCache<Vector3>.Return(points);
        ArrayCache<float>.Return(births);
        points = null;
        births = null;
        head = count = 0;
    }

    internal void Simulate(float now)
    {
        int cap = Math.Max(2, MaxPoints);
        if (points == null || points.Length != cap)
        {
            ArrayCache<Vector3>.Return(points);
            ArrayCache<float>.Return(births);
            points = ArrayCache<Vector3>.Rent(cap);
            births = ArrayCache<float>.Rent(cap);
            head = count = 0;
        }
        float life = MathF.Max(0f, Time);
        while (count > 0 && now - births![head] > life) { head = (head + 1) % points.Length; count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (count > 0)
        {
            var last = points[(head + count - 1) % points.Length];
            if (Vector3.DistanceSquared(last, p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (count == points.Length) { head = (head + 1) % points.Length; count--; }
        int at = (head + count) % points.Length;
        points[at] = p;
        births![at] = now;
        count++;
    }
}
