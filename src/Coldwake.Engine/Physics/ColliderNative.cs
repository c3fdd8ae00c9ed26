using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Coldwake.Engine;

/// <summary>The physics side of one collider.</summary>
internal sealed class ColliderNative : IRegistrySlot
{
    public readonly Collider owner;
    public RigidBody body = null!;      // the body carrying the shapes: its own, or its Rigidbody's; none while query-only
    public bool ownBody;
    public readonly List<ColliderShape> shapes = new();
    public Vector3 builtScale;
    public Vector3 relPos;
    public Quaternion relRot = Quaternion.Identity;
    public PhysicsSystem.ShapeKey key;    // what the shapes were built from

    // A solid collider without a body that keeps moving leaves the world and is found through the
    // mover grid instead, at this placement; after standing still for a while it goes back.
    public bool queryOnly;
    public int RegistrySlot { get; set; }   // its place in the list of query-only colliders
    public int stillSteps;
    public long movedAtStep = -2;
    public JVector position;
    public JQuaternion orientation = JQuaternion.Identity;
    public MoverGroup? group;
    /// <summary>How far its shapes reach from its placement, however it is turned.</summary>
    public float reach;
    /// <summary>Set when it was placed and its shapes' bounds are not yet worked out for that placement.</summary>
    public bool boxesStale;

    public void EnsureBoxes()
    {
        if (!boxesStale) return;
        boxesStale = false;
        foreach (var sh in shapes) sh.CalculateBoundingBox(orientation, position, out sh.QueryBox);
    }

    public ColliderNative(Collider owner) => this.owner = owner;
}
