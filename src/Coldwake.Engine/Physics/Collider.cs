using System.Numerics;

namespace Coldwake.Engine;

/// <summary>The kinds of shape a collider can describe to the physics world.</summary>
public enum ColliderKind { Box, Sphere, Capsule, Mesh }

/// <summary>Axis of a capsule in its object's local frame.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A collision shape on a scene object (box, sphere, capsule, mesh); trigger or solid. A collider
/// belongs to the nearest <see cref="Rigidbody"/> on its object or above it; without one it is a
/// static collider, which turns kinematic by itself the first time its transform moves (hit zones
/// on animated enemies, agents' capsules).
/// </summary>
public abstract partial class Collider : Behaviour, IRegistrySlot
{
    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger;

    /// <summary>Friction and bounciness handed to the solver for bodies made of this collider.</summary>
    public float Friction = 0.5f;
    public float Bounciness;

    [NotCopied] internal PhysicsSystem? system;
    [NotCopied] internal Rigidbody? attachedBody;
    [NotCopied] internal object? native;          // the physics side of this collider, owned by PhysicsSystem
    [NotCopied] internal int poseVersion = -1;
    [NotCopied] internal bool isMover;
    // Its place in the physics world's list of colliders (index plus one; 0 when not in it).
    [NotCopied] private int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }

    /// <summary>The body this collider belongs to, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attachedBody;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => system != null;

    /// <summary>The object a hit on this collider reports: the body's object, else the collider's own.</summary>
    public GameObject HitObject => attachedBody != null && !attachedBody.IsDestroyed ? attachedBody.GameObject : GameObject;

    /// <summary>World-space bounds of the collider as the physics world has it.</summary>
    public (Vector3 min, Vector3 max) Bounds => system?.BoundsOf(this) ?? (Transform.Position, Transform.Position);

    internal abstract ColliderKind Kind { get; }

    /// <summary>Mesh data for <see cref="ColliderKind.Mesh"/>; others return none.</summary>
    internal virtual (Vector3[] vertices, int[] indices)? MeshData => null;

    internal virtual Vector3 ShapeCenter => Vector3.Zero;
    internal virtual Vector3 ShapeSize => Vector3.One;   // box full size
    internal virtual float ShapeRadius => 0.5f;         // sphere and capsule
    internal virtual float ShapeHeight => 2f;           // capsule, end to end
    internal virtual CapsuleDirection ShapeDirection => CapsuleDirection.Y;

    /// <summary>Colliders that always count as moving for trigger tests (character controllers).</summary>
    internal virtual bool AlwaysMoving => false;

    protected override void OnEnable() => GameRuntime.Current.GetSystem<PhysicsSystem>().Add(this);
    protected override void OnDisable() => system?.Remove(this);

    /// <summary>Rebuilds the physics shape after a change of size or centre.</summary>
    protected void ShapeChanged() { if (system != null) system.Rebuild(this); }

    /// <summary>Whether this collider and <paramref name="other"/> may touch under the layer matrix.</summary>
    public bool CanCollideWith(Collider other) => Physics.LayersCollide(GameObject.Layer, other.GameObject.Layer);
}

public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    /// <summary>Full size along the local axes.</summary>
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override ColliderKind Kind => ColliderKind.Box;
    internal override Vector3 ShapeCenter => center;
    internal override Vector3 ShapeSize => size;
}

public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override ColliderKind Kind => ColliderKind.Sphere;
    internal override Vector3 ShapeCenter => center;
    internal override float ShapeRadius => radius;
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    /// <summary>End to end, caps included; never less than twice the radius.</summary>
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; ShapeChanged(); } }

    internal override ColliderKind Kind => ColliderKind.Capsule;
    internal override Vector3 ShapeCenter => center;
    internal override float ShapeRadius => radius;
    internal override float ShapeHeight => height;
    internal override CapsuleDirection ShapeDirection => direction;
}

/// <summary>
/// A static triangle mesh for ground and level geometry. Triangles are in the object's local frame;
/// <see cref="HeightField"/> builds the ground of a terrain from a grid of heights.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public Vector3[] Vertices => vertices;
    public int[] Indices => indices;

    /// <summary>Sets the triangles (three indices each, any winding).</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(triangleIndices));
        foreach (var i in triangleIndices)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentException("An index points past the vertices.", nameof(triangleIndices));
        vertices = meshVertices;
        indices = triangleIndices;
        ShapeChanged();
    }

    /// <summary>A height field: heights[z, x] in local units, cells of <paramref name="cellSize"/>, starting at the local origin.</summary>
    public void HeightField(float[,] heights, float cellSize)
    {
        int nz = heights.GetLength(0), nx = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("A height field needs at least 2 x 2 samples.", nameof(heights));
        var v = new Vector3[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                v[z * nx + x] = new Vector3(x * cellSize, heights[z, x], z * cellSize);
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        SetMesh(v, idx);
    }

    internal override ColliderKind Kind => ColliderKind.Mesh;
    internal override (Vector3[] vertices, int[] indices)? MeshData => (vertices, indices);
}
