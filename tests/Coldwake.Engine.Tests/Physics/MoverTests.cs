using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>
/// Colliders without a body that keep moving (hit zones on animated limbs) leave the physics world
/// for a grid of their own. Every query must find them exactly as it finds a collider at rest.
/// </summary>
public class MoverTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    public void Dispose() => host.Dispose();

    private static readonly Vector3 Apart = new(40, 0, 0);
    private PhysicsSystem World => host.Runtime.GetSystem<PhysicsSystem>();

    private static Collider Make(string kind, string name, Vector3 at)
    {
        var go = GameObject.Create(name, at);
        go.Transform.Rotation = MathEx.FromEuler(20, 35, 10);
        go.Transform.LocalScale = new Vector3(1f, 1.3f, 1f);
        switch (kind)
        {
            case "box": { var b = go.AddComponent<BoxCollider>(); b.Size = new Vector3(0.6f, 0.9f, 0.3f); b.Center = new Vector3(0, 0.2f, 0); return b; }
            case "sphere": { var s = go.AddComponent<SphereCollider>(); s.Radius = 0.4f; return s; }
            default: { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.25f; c.Height = 1.2f; return c; }
        }
    }

    /// <summary>A resting collider at the origin and a twin that moves every step and ends up <see cref="Apart"/> from it.</summary>
    private (Collider still, Collider mover) Twins(string kind)
    {
        var still = Make(kind, "still", Vector3.Zero);
        var mover = Make(kind, "mover", Apart + new Vector3(0, 0, -3));
        host.Step(1);
        for (int i = 1; i <= 6; i++)
        {
            mover.Transform.Position = Apart + new Vector3(0, 0, -3 + 0.5f * i);
            host.Step(1);
        }
        Assert.Equal(1, World.QueryOnlyCount);
        return (still, mover);
    }

    private static readonly (Vector3 From, Vector3 Dir)[] Rays =
    {
        (new Vector3(0, 0, -5), Vector3.UnitZ),
        (new Vector3(0.2f, 0.5f, -5), Vector3.UnitZ),
        (new Vector3(-4, 0.3f, -3), new Vector3(1, 0, 0.8f)),
        (new Vector3(0, 5, 0.1f), -Vector3.UnitY),
        (new Vector3(3, -2, 2), new Vector3(-1, 0.6f, -0.7f)),
        (new Vector3(0, 0, -5), Vector3.UnitX), // a miss
        (new Vector3(0.1f, 0.1f, 0), Vector3.UnitZ), // from inside
    };

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Rays_casts_and_overlaps_find_a_moving_collider_as_they_find_a_resting_one(string kind)
    {
        Twins(kind);
        foreach (var (from, dir) in Rays)
        {
            bool a = Physics.Raycast(from, dir, out var ha, 20f);
            bool b = Physics.Raycast(from + Apart, dir, out var hb, 20f);
            Assert.True(a == b, $"ray from {from} along {dir}: resting {a}, moving {b}");
            if (!a) continue;
            Assert.Equal("still", ha.GameObject.Name);
            Assert.Equal("mover", hb.GameObject.Name);
            Assert.Equal(ha.Distance, hb.Distance, 3);
            // The ray cast is iterative on curved shapes: its normal moves by a hundredth or two with
            // where in the world the shape stands, for either kind of collider.
            Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 0.05f, $"ray from {from} along {dir}: normal {ha.Normal} resting, {hb.Normal} moving");

            a = Physics.SphereCast(from, 0.3f, dir, out ha, 20f);
            b = Physics.SphereCast(from + Apart, 0.3f, dir, out hb, 20f);
            Assert.True(a == b, $"sphere cast from {from} along {dir}: resting {a}, moving {b}");
            if (!a) continue;
            Assert.Equal(ha.Distance, hb.Distance, 2);
            CopyTests.AssertNear(ha.Point + Apart, hb.Point, 1e-2f);
        }
        for (float r = 0.1f; r < 1.2f; r += 0.15f)
            foreach (var at in new[] { new Vector3(0.5f, 0.5f, 0), new Vector3(0, -0.8f, 0.3f), new Vector3(-0.6f, 0, -0.2f) })
            {
                Assert.Equal(Physics.OverlapSphere(at, r).Length, Physics.OverlapSphere(at + Apart, r).Length);
                var hitsA = new List<Collider>(); var hitsB = new List<Collider>();
                var rot = MathEx.FromEuler(0, 45, 0);
                Physics.OverlapBox(at, new Vector3(r, 0.1f, r), rot, hitsA);
                Physics.OverlapBox(at + Apart, new Vector3(r, 0.1f, r), rot, hitsB);
                Assert.Equal(hitsA.Count, hitsB.Count);
            }
    }

    [Fact]
    public void A_moving_crowd_answers_casts_from_every_side_as_the_same_crowd_at_rest()
    {
        // Two copies of a crowd of limbs of many sizes, one at rest, one that keeps moving and ends in
        // the same arrangement Apart from the first.
        var rng = new Random(7);
        var layout = new List<(Vector3 At, Vector3 Size, Vector3 Euler)>();
        for (int i = 0; i < 60; i++)
            layout.Add((new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 2, rng.NextSingle() * 8 - 4),
                new Vector3(0.1f + rng.NextSingle() * 0.6f, 0.1f + rng.NextSingle() * 1.5f, 0.1f + rng.NextSingle() * 0.3f),
                new Vector3(rng.NextSingle() * 90, rng.NextSingle() * 360, 0)));
        var moving = new List<BoxCollider>();
        for (int i = 0; i < layout.Count; i++)
        {
            var (at, size, euler) = layout[i];
            Build.Box("r" + i, at, size).Transform.EulerAngles = euler;
            var m = Build.Box("m" + i, at + Apart + new Vector3(0, 0, 3), size);
            m.Transform.EulerAngles = euler;
            moving.Add(m);
        }
        host.Step(1);
        for (int f = 3; f >= 0; f--)
        {
            for (int i = 0; i < moving.Count; i++) moving[i].Transform.Position = layout[i].At + Apart + new Vector3(0, 0, f);
            host.Step(1);
        }
        Assert.Equal(moving.Count, World.QueryOnlyCount);

        for (int q = 0; q < 300; q++)
        {
            var from = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 4 - 1, rng.NextSingle() * 16 - 8);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() - 0.5f, rng.NextSingle() * 2 - 1));
            float reach = q % 3 == 0 ? float.PositiveInfinity : 2f + rng.NextSingle() * 10f;
            bool a = Physics.Raycast(from, dir, out var ha, reach);
            bool b = Physics.Raycast(from + Apart, dir, out var hb, reach);
            Assert.True(a == b, $"ray {q} from {from} along {dir} up to {reach}: resting {a} ({(a ? ha.GameObject.Name : "")} at {ha.Distance}), moving {b}");
            if (a)
            {
                Assert.Equal(ha.GameObject.Name[1..], hb.GameObject.Name[1..]);
                Assert.Equal(ha.Distance, hb.Distance, 2);
            }
            float r = 0.05f + rng.NextSingle() * 0.5f;
            a = Physics.SphereCast(from, r, dir, out ha, reach);
            b = Physics.SphereCast(from + Apart, r, dir, out hb, reach);
            Assert.True(a == b, $"sphere cast {q}: resting {a}, moving {b}");
            if (a) Assert.Equal(ha.Distance, hb.Distance, 2);
        }
    }

    /// <summary>
    /// A crowd of figures with limbs on joints: one copy at rest in the world, one that walks and
    /// waves its limbs and ends in the same pose <see cref="Apart"/>. Whether the moving limbs' bounds
    /// are worked out when a query first reaches their figure or all at every step, rays, sphere
    /// casts, overlaps and capsule sweeps from all sides answer as they do for the figures at rest,
    /// also when the moving figures stand under one parent and share a top of the hierarchy.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_crowd_of_limbed_figures_answers_the_same_whether_its_limbs_are_placed_on_demand_or_all(bool placeAll, bool underOneParent)
    {
        World.PlaceAllMovers = placeAll;
        var crowd = underOneParent ? GameObject.Create("crowd", Vector3.Zero) : null;
        var rng = new Random(11);
        const int figures = 12;
        var shoulders = new Quaternion[figures * 2];
        for (int i = 0; i < shoulders.Length; i++) shoulders[i] = MathEx.FromEuler(rng.NextSingle() * 60f - 30f, 0, 0);
        var roots = new List<(GameObject Root, Vector3 At, float Yaw)>();
        var joints = new List<(Transform Joint, Quaternion Pose)>();
        for (int copy = 0; copy < 2; copy++)
            for (int i = 0; i < figures; i++)
            {
                var at = new Vector3(i % 4 * 1.6f - 2.4f, 0, i / 4 * 1.6f - 1.6f);
                float yaw = i * 37f;
                string name = (copy == 0 ? "r" : "m") + i;
                var root = copy == 1 && crowd != null ? new GameObject(name, crowd) : GameObject.Create(name, Vector3.Zero);
                root.Transform.Position = copy == 0 ? at : at + Apart + new Vector3(0, 0, 4);
                root.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
                root.Transform.LocalScale = new Vector3(1.1f);
                var hips = new GameObject("hips", root);
                hips.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
                Limb(hips, "body", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.7f, 0.3f));
                for (int side = 0; side < 2; side++)
                {
                    var shoulder = new GameObject("shoulder", hips);
                    shoulder.Transform.LocalPosition = new Vector3(side == 0 ? -0.3f : 0.3f, 0.6f, 0);
                    var elbow = new GameObject("elbow", shoulder);
                    elbow.Transform.LocalPosition = new Vector3(0, -0.3f, 0.1f);
                    Limb(shoulder, "upperArm", new Vector3(0, -0.15f, 0), new Vector3(0.12f, 0.3f, 0.12f));
                    Limb(elbow, "forearm", new Vector3(0, 0, 0.2f), new Vector3(0.1f, 0.1f, 0.4f));
                    var pose = shoulders[i * 2 + side];
                    shoulder.Transform.LocalRotation = pose;
                    if (copy == 1) joints.Add((shoulder.Transform, pose));
                }
                var head = new GameObject("head", hips);
                head.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
                head.AddComponent<SphereCollider>().Radius = 0.15f;
                if (copy == 1) roots.Add((root, at, yaw));
            }
        host.Step(1);
        // The second copy walks in and waves, and ends in the resting copy's pose.
        for (int f = 8; f >= 0; f--)
        {
            foreach (var (root, at, yaw) in roots)
            {
                root.Transform.Position = at + Apart + new Vector3(0, 0, f * 0.5f);
                root.Transform.Rotation = MathEx.FromEuler(0, yaw + f * 5f, 0);
            }
            foreach (var (joint, pose) in joints) joint.LocalRotation = pose * MathEx.FromEuler(f * 9f, 0, f * 4f);
            host.Step(1);
        }
        Assert.Equal(figures * 6, World.QueryOnlyCount);

        var probe = GameObject.Create("probe", new Vector3(0, -50, 0)).AddComponent<SphereCollider>();
        var hitsA = new List<Collider>(); var hitsB = new List<Collider>();
        static string Figure(Collider c)
        {
            var t = c.Transform;
            while (t.Parent != null && t.Parent.Name != "crowd") t = t.Parent;
            return t.Name[1..];
        }
        static string Who(Collider c) => Figure(c) + "/" + c.Name;
        for (int q = 0; q < 300; q++)
        {
            var from = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 2.5f, rng.NextSingle() * 10 - 5);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() - 0.5f, rng.NextSingle() * 2 - 1));
            float reach = 1f + rng.NextSingle() * 8f;
            bool a = Physics.Raycast(from, dir, out var ha, reach);
            bool b = Physics.Raycast(from + Apart, dir, out var hb, reach);
            Assert.True(a == b, $"ray {q}: resting {a}, moving {b}");
            if (a) { Assert.Equal(Who(ha.Collider), Who(hb.Collider)); Assert.Equal(ha.Distance, hb.Distance, 2); }

            float r = 0.05f + rng.NextSingle() * 0.4f;
            a = Physics.SphereCast(from, r, dir, out ha, reach);
            b = Physics.SphereCast(from + Apart, r, dir, out hb, reach);
            Assert.True(a == b, $"sphere cast {q}: resting {a}, moving {b}");
            if (a) Assert.Equal(ha.Distance, hb.Distance, 2);

            hitsA.Clear(); hitsB.Clear();
            Physics.OverlapSphere(from, r * 2f, hitsA);
            Physics.OverlapSphere(from + Apart, r * 2f, hitsB);
            Assert.Equal(hitsA.Select(Who).Order(), hitsB.Select(Who).Order());

            var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
            var at = new Vector3(from.X, 0.9f, from.Z);
            a = World.SweepCapsule(probe, at, 0.3f, 0.6f, flat, reach, out float da, out _, out _, out var oa);
            b = World.SweepCapsule(probe, at + Apart, 0.3f, 0.6f, flat, reach, out float db, out _, out _, out var ob);
            Assert.True(a == b, $"capsule sweep {q}: resting {a}, moving {b}");
            // Touching limbs of one figure can stop a sweep at the same distance: which of them
            // reports it is up to the search order, which the world and the grid do not share.
            if (a) { Assert.Equal(da, db, 2); Assert.Equal(Figure(oa!), Figure(ob!)); }
        }
    }

    /// <summary>
    /// Two moving hit zones that stand in the same place are met at the same distance; which one a
    /// ray, a sweep or an overlap reports must not hang on how the grid happens to be laid out
    /// (that moves with everything else that moves), only on the order they came into the grid.
    /// </summary>
    [Fact]
    public void Moving_colliders_met_at_the_same_distance_are_reported_in_the_order_they_came_into_the_grid()
    {
        var first = Build.Box("first", new Vector3(0, 1, 3), Vector3.One);
        var second = Build.Box("second", new Vector3(0, 1, 3), Vector3.One);
        var others = new List<BoxCollider>();
        var hits = new List<Collider>();
        foreach (int crowd in new[] { 0, 40 })
        {
            // Far-off movers change the grid's extent and cell size.
            for (int i = others.Count; i < crowd; i++) others.Add(Build.Box("far" + i, new Vector3(60 + i * 3, 1, -40 + i * 2), Vector3.One * 0.5f));
            for (int f = 0; f < 3; f++)
            {
                first.Transform.Position = second.Transform.Position = new Vector3(0, 1, 3 + 0.1f * f);
                foreach (var o in others) o.Transform.Position += new Vector3(0, 0, 0.1f);
                host.Step(1);
            }
            Assert.Equal(2 + crowd, World.QueryOnlyCount);
            Assert.True(Physics.Raycast(new Vector3(0, 1, -2), Vector3.UnitZ, out var ray));
            Assert.Equal("second", ray.GameObject.Name);
            Assert.True(Physics.SphereCast(new Vector3(0, 1, -2), 0.2f, Vector3.UnitZ, out var cast));
            Assert.Equal("second", cast.GameObject.Name);
            hits.Clear();
            Physics.OverlapSphere(new Vector3(0, 1, 3.2f), 0.3f, hits);
            Assert.Equal(new[] { "first", "second" }, hits.Select(h => h.Name));
        }
    }

    private static void Limb(GameObject joint, string name, Vector3 at, Vector3 size)
    {
        var limb = new GameObject(name, joint);
        limb.Transform.LocalPosition = at;
        limb.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void Bullets_triggers_and_characters_meet_a_moving_collider_where_it_is()
    {
        var (_, mover) = Twins("box");
        var at = mover.Transform.Position;
        var journal = new List<string>();
        mover.GameObject.AddComponent<EventLog>().journal = journal;

        // A bullet at 400 units a second through the moving box.
        Build.Bullet(at + new Vector3(0, 0.2f, -6), new Vector3(0, 0, 400));
        var trigger = Build.Box("trap", at + new Vector3(0, 0, 2.2f), new Vector3(1, 1, 0.5f), trigger: true);
        var trapLog = trigger.GameObject.AddComponent<EventLog>();
        host.Step(2);
        Assert.Contains("mover:hit:bullet", journal);

        // The box walks into a resting trigger.
        for (int i = 1; i <= 10; i++) { mover.Transform.Position = at + new Vector3(0, 0, 0.25f * i); host.Step(1); }
        Assert.Contains("trap:enter:mover", trapLog.journal);
        Assert.Equal(1, World.QueryOnlyCount);

        // A character walking at it is stopped by it, not pushed out of it.
        var player = GameObject.Create("player", at + new Vector3(0, 0, 6));
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 1.8f; cc.Radius = 0.3f;
        host.Step(1);
        var before = player.Transform.Position;
        for (int i = 0; i < 40; i++) { cc.Move(new Vector3(0, 0, -0.1f)); host.Step(1); }
        float stoppedAt = player.Transform.Position.Z;
        Assert.InRange(stoppedAt, mover.Transform.Position.Z + 0.3f, before.Z - 1f);
    }

    [Fact]
    public void A_collider_moved_once_stays_solid_and_one_at_rest_again_goes_back_into_the_world()
    {
        // A floor a script puts in place: a falling ball still lands on it.
        var floor = Build.Box("floor", new Vector3(0, -10, 0), new Vector3(10, 1, 10));
        host.Step(1);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var ball = Build.Ball("ball", new Vector3(0, 2, 0));
        host.Step(100);
        Assert.Equal(0, World.QueryOnlyCount);
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.7f);

        // A mover that stops: after a while it is a resting collider again, found where it stopped.
        var (_, mover) = Twins("sphere");
        host.Step(PhysicsSystem.SettleSteps + 1);
        Assert.Equal(0, World.QueryOnlyCount);
        var at = mover.Transform.Position;
        Assert.True(Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(mover, hit.Collider);
    }

    [Fact]
    public void A_moving_collider_that_is_switched_off_or_destroyed_is_no_longer_found()
    {
        var (_, mover) = Twins("capsule");
        var at = mover.Transform.Position;
        Assert.True(Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));
        mover.Enabled = false;
        Assert.False(Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));
        Assert.Empty(Physics.OverlapSphere(at, 1f));
        mover.Enabled = true;
        Assert.True(Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));
        EngineObject.Destroy(mover.GameObject);
        host.Step(1);
        Assert.False(Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));
        Assert.Equal(0, World.QueryOnlyCount);
    }
}
