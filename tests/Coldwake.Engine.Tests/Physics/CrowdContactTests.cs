using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Contacts inside a crowd of moving hit zones that stand in one another.</summary>
public class CrowdContactTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    public void Dispose() => host.Dispose();

    /// <summary>Switches its own collider off at its first contact, as a bullet does on impact.</summary>
    private sealed class OneShot : Behaviour
    {
        public bool switchOff;
        public readonly List<string> struck = new();
        protected internal override void OnCollisionEnter(Collision collision)
        {
            struck.Add(collision.GameObject.Name);
            if (switchOff) GetComponent<BoxCollider>()!.Enabled = false;
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void A_bullet_born_inside_three_overlapping_movers_strikes_once_when_it_switches_its_collider_off(bool switchOff, int expected)
    {
        var zones = new List<BoxCollider>();
        for (int i = 0; i < 3; i++) zones.Add(Build.Box("zone" + i, new Vector3(0, 1, 0.2f + i * 0.1f), Vector3.One));
        host.Step(2);
        foreach (var z in zones) z.Transform.Position += new Vector3(0.001f, 0, 0); // animated: they move every step
        host.Step(2);

        var bullet = Build.Bullet(new Vector3(0, 1, 0), Vector3.Zero);
        var shot = bullet.GameObject.AddComponent<OneShot>();
        shot.switchOff = switchOff;
        host.Step(1);
        bullet.Velocity = new Vector3(0, 0, 400);
        host.Step(10);

        Assert.Equal(expected, shot.struck.Count);
        Assert.Equal(expected, shot.struck.Distinct().Count());
    }

    [Fact]
    public void A_narrow_hit_zone_creeping_a_little_each_step_is_found_by_rays_where_it_is_now_and_not_where_it_was()
    {
        var zone = Build.Box("zone", new Vector3(0, 0, 5), new Vector3(0.1f, 0.1f, 0.1f));
        host.Step(2);
        for (int f = 1; f <= 40; f++)
        {
            // 3 cm a step: less than the broad phase's margin, so most steps move it without re-inserting.
            zone.Transform.Position = new Vector3(0.03f * f, 0, 5);
            host.Step(1);
            float x = zone.Transform.Position.X;
            Assert.True(Physics.Raycast(new Vector3(x + 0.04f, 0, 0), Vector3.UnitZ, out var hit, 20f), $"step {f}: missed at its place");
            Assert.Equal("zone", hit.GameObject.Name);
            Assert.False(Physics.Raycast(new Vector3(x - 0.06f, 0, 0), Vector3.UnitZ, out _, 20f), $"step {f}: hit where it no longer is");
        }
    }

    [Fact]
    public void A_bullet_hits_a_moving_hit_zone_that_jumped_into_its_path_in_the_same_step()
    {
        var zone = Build.Box("zone", new Vector3(0.6f, 0, 5), new Vector3(0.1f, 0.3f, 0.1f));
        var journal = new List<string>();
        var bullet = Build.Bullet(new Vector3(0, 0, 0), Vector3.Zero, journal);
        for (int f = 1; f <= 10; f++)
        {
            zone.Transform.Position = new Vector3(0.6f + 0.01f * f, 0, 5); // awake and moving, as an animated limb
            host.Step(1);
        }
        // A swing further than the broad phase's margin, just as the shot is fired.
        zone.Transform.Position = new Vector3(0, 0, 5);
        bullet.Velocity = new Vector3(0, 0, 400);
        host.Step(1);
        Assert.Contains("bullet:hit:zone", journal);
    }

    [Fact]
    public void A_solid_mover_walking_through_a_resting_trigger_among_a_crowd_is_heard_once_each_way()
    {
        var journal = new List<string>();
        var zone = Build.Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        zone.GameObject.AddComponent<EventLog>().journal = journal;
        // Moving solids that overlap each other and never touch the trigger: no events, no pairs between them.
        var crowd = new List<BoxCollider>();
        for (int i = 0; i < 20; i++) crowd.Add(Build.Box("c" + i, new Vector3(10 + i * 0.05f, 0, 0), Vector3.One));
        var walker = Build.Box("walker", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        walker.GameObject.AddComponent<EventLog>().journal = journal;
        host.Step(1);
        for (int f = 0; f < 60; f++)
        {
            walker.Transform.Position += new Vector3(0, 0, 0.2f);
            foreach (var c in crowd) c.Transform.Position += new Vector3(0, 0.001f, 0);
            host.Step(1);
        }
        Assert.Equal(new[] { "zone:enter:walker", "walker:enter:zone", "zone:exit:walker", "walker:exit:zone" }, journal);
    }
}
