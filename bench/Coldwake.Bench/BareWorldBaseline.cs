using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// The same static boxes and flying bodies as a scene, straight in a Jitter2 world with none of the
/// runtime around it: the benchmark steps both side by side to show what the runtime adds.
/// </summary>
internal sealed class BareWorldBaseline
{
    private readonly World world = new();
    private readonly List<RigidBody> movers = new();

    public BareWorldBaseline(IReadOnlyList<(Vector3 center, Vector3 size)> statics, IReadOnlyList<Vector3> moverSizes, bool continuous)
    {
        world.Gravity = new JVector(0, -9.81f, 0);
        foreach (var (c, s) in statics)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(new JVector(s.X, s.Y, s.Z)), MassInertiaUpdateMode.Preserve);
            b.Position = new JVector(c.X, c.Y, c.Z);
            b.MotionType = MotionType.Static;
        }
        foreach (var s in moverSizes)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(new JVector(s.X, s.Y, s.Z)));
            b.SetMassInertia(0.01f);
            b.AffectedByGravity = false;
            b.EnableCcd = continuous;
            movers.Add(b);
        }
    }

    public int MoverCount => movers.Count;

    public void Place(int i, Vector3 position, Vector3 velocity)
    {
        var b = movers[i];
        b.Position = new JVector(position.X, position.Y, position.Z);
        b.Velocity = new JVector(velocity.X, velocity.Y, velocity.Z);
        b.AngularVelocity = JVector.Zero;
        b.SetActivationState(true);
    }

    public Vector3 PositionOf(int i) { var p = movers[i].Position; return new Vector3(p.X, p.Y, p.Z); }

    /// <summary>One physics period in the same substeps the runtime uses.</summary>
    public void Step(float period)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(period / PhysicsSystem.MaxSubstep - 1e-4f));
        for (int i = 0; i < n; i++) world.Step(period / n, false);
    }
}
