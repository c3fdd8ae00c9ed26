// Jitter2 takes most vectors as "in"; passing them by ref reads the same.
#pragma warning disable CS9191
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Coldwake.Engine;

// The physics side of what comes and goes in a fight is kept and used again instead of built
// anew: a body waits in the world static, asleep and without shapes, so no query or contact can
// find it, for whatever body is made next; a pooled copy's collider (a bullet's) keeps its shapes,
// which serve again when it comes back with the same size and place.
public sealed partial class PhysicsSystem
{
    private readonly Stack<RigidBody> spareBodies = new();
    private readonly Dictionary<Collider, ColliderNative> spareNatives = new(ReferenceEqualityComparer.Instance);

    private static bool Pooled(Component c) => c.gameObject?.copySet != null;

    // Mover groups of figures that are gone serve the next ones: a fight spawns zombies all the time.
    private readonly Stack<MoverGroup> spareGroups = new();

    private MoverGroup TakeGroup(Transform root)
    {
        if (!spareGroups.TryPop(out var g)) return new MoverGroup(root);
        g.Root = root;
        g.Box = default;
        return g;
    }

    // A body taken out of play waits here for the next one to be made: bullets come and go many
    // times a second, and each zombie's hit zones hold a body for their first two steps only.
    // A few hundred at most wait; past that they leave the world.
    private const int MaxSpareBodies = 256;
    private (float linear, float angular) bodyDamping;
    private TimeSpan bodyDeactivationTime;
    private (float angular, float linear) bodyDeactivationThreshold;
    private bool bodyDefaultsKnown;

    private RigidBody NewBody()
    {
        if (!spareBodies.TryPop(out var body))
        {
            body = world.CreateRigidBody();
            if (!bodyDefaultsKnown)
            {
                bodyDefaultsKnown = true;
                bodyDamping = body.Damping;
                bodyDeactivationTime = body.DeactivationTime;
                bodyDeactivationThreshold = body.DeactivationThreshold;
            }
            return body;
        }
        // As a new one comes: what the callers set (place, kind, gravity, material, mass) they set anyway.
        body.Damping = bodyDamping;
        body.DeactivationTime = bodyDeactivationTime;
        body.DeactivationThreshold = bodyDeactivationThreshold;
        return body;
    }

    /// <summary>Takes a body out of play: it waits in the world, static, asleep and shapeless, or leaves it.</summary>
    private void DropBody(RigidBody body)
    {
        // A body tied to others by constraints leaves with them.
        if (spareBodies.Count >= MaxSpareBodies || body.Constraints.Count > 0) { world.Remove(body); return; }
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
        n.group = null;
        n.reach = 0f;
        n.boxesStale = false;
        return n;
    }

    /// <summary>Keeps a pooled collider's shapes for its next life; others let them go.</summary>
    private void KeepOrClear(Collider c, ColliderNative n)
    {
        if (Pooled(c) && c.Kind != ColliderKind.Mesh && n.shapes.Count > 0) spareNatives[c] = n;
        else n.shapes.Clear();
    }
}
