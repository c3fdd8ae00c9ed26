// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Coldwake.Engine;

// The physics side of pooled copies (bullets, which come and go many times a second in a fight)
// is kept when they go and used again by the next copy, instead of built anew: a body waits in
// the world static, asleep and without shapes, so no query or contact can find it; a collider's
// shapes wait with it, and serve again when the collider comes back with the same size and place.
public sealed partial class PhysicsSystem
{
    private readonly Stack<RigidBody> spareBodies = new();
    private readonly Dictionary<Collider, ColliderNative> spareNatives = new(ReferenceEqualityComparer.Instance);

    private static bool Pooled(Component c) => c.gameObject?.copySet != null;

    private RigidBody NewBody() => spareBodies.Count > 0 ? spareBodies.Pop() : world.CreateRigidBody();

    /// <summary>Takes a body out of play: gone from the world, or waiting in it when a pooled copy owned it.</summary>
    private void DropBody(RigidBody body, bool pooled)
    {
        if (!pooled) { world.Remove(body); return; }
        // One by one: clearing them all at once makes a list of them first.
        for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        body.AffectedByGravity = false;
        body.Tag = null;
        body.ClearContactCache();
        spareBodies.Push(body);
    }

    /// <summary>What a collider's shapes were built from; the same key builds the same shapes.</summary>
    private static ShapeKey KeyOf(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot)
        => new(c.Kind, c.ShapeSize, c.ShapeCenter, c.ShapeRadius, c.ShapeHeight, c.ShapeDirection, scale, relPos, relRot);

    internal readonly record struct ShapeKey(ColliderKind Kind, Vector3 Size, Vector3 Center, float Radius, float Height, CapsuleDirection Direction,
        Vector3 Scale, Vector3 RelPos, Quaternion RelRot);

    /// <summary>The kept physics side of a pooled collider when it fits what is to be built now, made ready to build on.</summary>
    private ColliderNative? TakeSpare(Collider c, in ShapeKey key)
    {
        if (!spareNatives.Remove(c, out var n)) return null;
        if (n.key != key || n.shapes.Count == 0 || c.Kind == ColliderKind.Mesh) return null;
        n.body = null!;
        n.queryOnly = false;
        n.RegistrySlot = 0;
        n.stillSteps = 0;
        n.movedAtStep = -2;
        n.position = default;
        n.orientation = JQuaternion.Identity;
        return n;
    }

    /// <summary>Keeps a pooled collider's shapes for its next life; others let them go.</summary>
    private void KeepOrClear(Collider c, ColliderNative n)
    {
        if (Pooled(c) && c.Kind != ColliderKind.Mesh && n.shapes.Count > 0) spareNatives[c] = n;
        else n.shapes.Clear();
    }
}
