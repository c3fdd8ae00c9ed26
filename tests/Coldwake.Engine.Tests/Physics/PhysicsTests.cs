/*
 * Checks physics queries and simulated bodies against a headless engine. xUnit creates a new class
 * instance for every test, so each one starts with its own host and disposes it afterwards. Most
 * query tests ask right after building their scene, while the body tests first advance the host
 * and then read transforms, velocities or EventLog journals. The body tests run at 0.02 s a frame,
 * which equals one physics step, except where the interpolation test halves it.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Raycast_returns_the_nearest_hit_and_honours_distance_mask_and_triggers()
    {
        Build.Box("trigger", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), trigger: true);
        Build.Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: 3);
        Build.Box("far", new Vector3(0, 0, 10), new Vector3(2, 2, 1));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("trigger", hit.GameObject.Name);
        // The trigger is centred at z 2 and is 0.5 deep, so its near face lies at 2 - 0.25 = 1.75.
        Assert.Equal(1.75f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The direction is seven units long, yet the hit must still land on the near face at 5 -
        // 0.5 = 4.5: its length must not scale the result.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 7f, out hit, 100f, hitTriggers: false));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);

        // The mask clears bit 3 only, which drops "near" on layer 3 and leaves "far" on the
        // default layer 0.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 3), hitTriggers: false));
        Assert.Equal("far", hit.GameObject.Name);

        // The nearest solid face is at 4.5, just past the reach of 4. The trigger at 1.75 is
        // within reach, so the miss also depends on hitTriggers being false.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, hitTriggers: false));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 100f));
        // A zero direction has nothing to normalise and must count as a miss.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
    }

    [Fact]
    public void Hit_object_is_the_body_owner_for_a_child_collider_and_the_collider_object_otherwise()
    {
        var root = GameObject.Create("enemy", new Vector3(0, 0, 5));
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var arm = new GameObject("arm", root);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        arm.AddComponent<BoxCollider>();
        Build.Box("wall", new Vector3(0, 0, 10), Vector3.One);

        // The root has no collider, so the ray at height 1 can only meet the arm. The hit then
        // climbs to the object that owns the body, while Collider still names the shape that was
        // touched.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("enemy", hit.GameObject.Name);
        Assert.Equal("arm", hit.Collider.Name);
        Assert.Same(rb, hit.Rigidbody);

        // At height 0 the ray passes beneath the arm and reaches the wall, which has no body to
        // climb to.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.GameObject.Name);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Sphere_cast_and_overlap_find_what_a_ray_misses()
    {
        // The post spans x 0.5 to 0.7: a ray along x 0 passes it, but a sphere of radius 0.6
        // overlaps it by 0.1.
        Build.Box("post", new Vector3(0.6f, 0, 5), new Vector3(0.2f, 2, 0.2f));
        Build.Box("other", new Vector3(-5, 0, 0), Vector3.One, layer: 4);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));

        Assert.True(Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("post", hit.GameObject.Name);
        // Distance is the travel of the sphere's centre. It meets the edge at x 0.5, z 4.9 while
        // still sqrt(0.36 - 0.25) = 0.33 short of it, at about 4.57, which is also why a reach of
        // 3 misses.
        Assert.InRange(hit.Distance, 4f, 5f);
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out _, 3f));

        // The box's right face is at x -4.5, 0.5 from this centre and so within 0.6; from x -3 the
        // gap is 1.5, beyond 0.4.
        var found = Physics.OverlapSphere(new Vector3(-4, 0, 0), 0.6f);
        Assert.Equal("other", Assert.Single(found).Name);
        Assert.Empty(Physics.OverlapSphere(new Vector3(-4, 0, 0), 0.6f, ~(1 << 4)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(-3, 0, 0), 0.4f));
    }

    [Fact]
    public void Static_colliders_that_move_are_found_where_they_are_after_the_next_step()
    {
        var zone = Build.Box("zone", new Vector3(0, 0, 5), Vector3.One);
        zone.Transform.Position = new Vector3(10, 0, 5);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f)); // not before a step
        host.Step(2);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(zone, hit.Collider);

        // Unlike a moved transform, switching a collider off must show in queries at once, with no
        // step in between.
        zone.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _, 20f));
    }
}

public class PhysicsBodyTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_dynamic_body_falls_lands_and_reports_one_collision_with_an_upward_normal()
    {
        var ground = Build.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.GameObject.AddComponent<EventLog>();
        var ball = Build.Ball("ball", new Vector3(0, 3, 0));
        var log = ball.GameObject.AddComponent<EventLog>();

        host.StepSeconds(2f);
        // The ground's top is at y 0, so a ball of radius 0.5 rests with its centre near 0.5; the
        // band allows for slight sinking.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.56f);
        // Comparing whole lists also proves that two seconds of resting contact add no further
        // entries.
        Assert.Equal(new[] { "ball:hit:ground" }, log.journal);
        Assert.Equal(new[] { "ground:hit:ball" }, groundLog.journal);
        // Each side gets its own Collision, with the normal pointing towards the receiver: up for
        // the ball, down for the ground.
        Assert.True(log.collisions[0].Normal.Y > 0.9f);
        Assert.True(groundLog.collisions[0].Normal.Y < -0.9f);
        Assert.InRange(log.collisions[0].Point.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Gravity_switch_impulse_and_mass_change_the_motion()
    {
        var floating = Build.Ball("floating", new Vector3(0, 5, 0), gravity: false);
        var heavy = Build.Ball("heavy", new Vector3(10, 5, 0), gravity: false);
        heavy.Mass = 4f;
        floating.AddImpulse(new Vector3(2, 0, 0));
        // An impulse changes velocity by impulse / mass, here 2 / 4 = 0.5 against 2 for the
        // floating ball, so Mass must be set before it is applied.
        heavy.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        host.StepSeconds(1f);
        Assert.Equal(5f, floating.Transform.Position.Y, 2);
        Assert.Equal(2f, floating.Velocity.X, 1);
        Assert.Equal(0.5f, heavy.Velocity.X, 1);
        Assert.InRange(floating.Transform.Position.X, 1.9f, 2.05f);

        floating.UseGravity = true;
        host.StepSeconds(0.5f);
        // Vertical speed was zero until now, so half a second of gravity gives about 9.8 * 0.5 =
        // 4.9 downwards.
        Assert.InRange(floating.Velocity.Y, -5.2f, -4.6f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_every_step_and_pushes_dynamic_bodies()
    {
        Build.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = Build.Box("pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 4));
        var body = pusher.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
        host.StepSeconds(0.5f);
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0); // 2.5 units a second, moved by game code
            host.Step();
        }
        // -3 + 100 * 0.05 = 2: meeting the ball must not hold back or shift the kinematic body.
        Assert.InRange(pusher.Transform.Position.X, 1.99f, 2.01f);
        Assert.True(Physics.Raycast(new Vector3(2, 1, -10), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(pusher, hit.Collider);
        // The pusher's front face ends at 2 + 0.5 = 2.5, so a ball that had not been pushed would
        // still be near 0.
        Assert.True(ball.Transform.Position.X > 2.4f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Build.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 7);
        var ball = Build.Ball("ball", new Vector3(0, 2, 0));
        ball.GameObject.Layer = 8;
        Physics.IgnoreLayerCollision(7, 8);
        host.StepSeconds(1f);
        // A ball stopped by the ground would rest near 0.5; free fall for a second from 2 ends
        // near -2.9.
        Assert.True(ball.Transform.Position.Y < -1f);
        // Set as (7, 8) and read as (8, 7): the order of the pair must not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(8, 7));
    }

    [Fact]
    public void A_height_field_is_ground_for_casts_bodies_and_the_walkable_grid()
    {
        var terrain = GameObject.Create("terrain", new Vector3(-10, 0, -10));
        var heights = new float[21, 21];
        // Rows are z and columns are x; swapping them would turn the slope northwards. 21 samples
        // one unit apart cover 20 units, from -10 to 10.
        for (int z = 0; z <= 20; z++) for (int x = 0; x <= 20; x++) heights[z, x] = x * 0.1f; // rises 0.1 per unit eastwards
        terrain.AddComponent<MeshCollider>().HeightField(heights, 1f);

        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(terrain, hit.GameObject);
        // World x 5 is column 15, as the terrain starts at -10, and 15 * 0.1 = 1.5.
        Assert.Equal(1.5f, hit.Point.Y, 2);
        // A rise of 0.1 per unit tilts the normal to about (-0.1, 0.995, 0), leaning downhill to
        // the west.
        Assert.True(hit.Normal.Y > 0.99f && hit.Normal.X < 0f);

        var ball = Build.Ball("ball", new Vector3(-5, 3, 0));
        // Damps the roll down the slope. The ground under the ball is 0.5 high, so its centre
        // starts near 1 and sinks towards 0.5 as it rolls west, which the range below allows.
        ball.AngularDrag = 5f;
        host.StepSeconds(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 1.3f);

        // Bake is given no geometry, so it has to pick up the height field from the scene itself.
        var mesh = NavMesh.Bake();
        Assert.True(mesh.SamplePosition(new Vector3(5, 3, 0), 5f, out var onMesh));
        Assert.Equal(1.5f, onMesh.Y, 1);
    }

    [Fact]
    public void Interpolated_pose_blends_the_last_two_steps()
    {
        var ball = Build.Ball("ball", Vector3.Zero, gravity: false);
        // The child has no body, so its blended position has to come from its parent's.
        var child = new GameObject("child", ball.GameObject);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        ball.Velocity = new Vector3(10, 0, 0);
        host.FrameStep = 0.01f;
        host.Step(4);  // two physics steps: 0.2 then 0.4
        float x = ball.Transform.Position.X;
        host.Step(1);  // half way to the next step
        // The transform keeps the pose of the last step; only Interpolation blends. Half way
        // between 0.2 and 0.4 is 0.3, hence x - 0.1 below.
        Assert.Equal(x, ball.Transform.Position.X);
        var p = Interpolation.GetPosition(ball.Transform);
        Assert.Equal(x - 0.1f, p.X, 2);
        Assert.Equal(x - 0.1f, Interpolation.GetPosition(child.Transform).X, 2);
        Assert.Equal(1f, Interpolation.GetPosition(child.Transform).Y, 3);

        ball.Transform.Position = new Vector3(50, 0, 0); // a teleport is drawn where it lands
        Assert.Equal(50f, Interpolation.GetPosition(ball.Transform).X);
    }
}
