using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coldwake.Engine;

/// <summary>A shape in the physics world that knows the collider it was built for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public readonly ColliderNative Native;
    public readonly RigidBodyShape Inner;
    public readonly JVector LocalOffset;
    public readonly JQuaternion LocalRotation;
    /// <summary>World bounds while the collider is query-only (out of the world, in the mover grid); see <see cref="ColliderNative.EnsureBoxes"/>.</summary>
    public JBoundingBox QueryBox;
    /// <summary>
    /// When it entered the mover grid, counted across all shapes: the grid reports shapes it meets
    /// at the same distance (or, for overlaps, at all) in this order, whatever its layout.
    /// </summary>
    public long GridOrder;

    public ColliderShape(Collider owner, ColliderNative native, RigidBodyShape inner, JVector offset, JQuaternion rotation)
        : base(inner, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner; Native = native; Inner = inner; LocalOffset = offset; LocalRotation = rotation;
    }

    /// <summary>The placement of the body carrying this shape: the world's body, or the query-only collider's own.</summary>
    public void Pose(out JVector position, out JQuaternion orientation)
    {
        if (Native.queryOnly) { position = Native.position; orientation = Native.orientation; }
        else { position = RigidBody.Position; orientation = RigidBody.Orientation; }
    }

    public JBoundingBox Bounds
    {
        get
        {
            if (!Native.queryOnly) return WorldBoundingBox;
            Native.EnsureBoxes();
            return QueryBox;
        }
    }
}
