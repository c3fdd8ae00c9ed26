/*
 * Checks that colliders moved through their transforms are found at their current place by rays
 * and by triggers. One test shifts a tiny box and probes just beside its edges after each step;
 * the other sends a box through a trigger while overlapping boxes move elsewhere. Positions are
 * set before the step that has to take them in.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Contacts inside a crowd of moving hit zones that stand in one another.</summary>
public class CrowdContactTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_narrow_hit_zone_creeping_a_little_each_step_is_found_by_rays_where_it_is_now_and_not_where_it_was()
    {
        var zone = Build.Box("zone", new Vector3(0, 0, 5), new Vector3(0.1f, 0.1f, 0.1f));
        host.Step(2);
        for (int f = 1; f <= 40; f++)
        {
            // 3 cm a step, as a swinging limb moves.
            zone.Transform.Position = new Vector3(0.03f * f, 0, 5);
            host.Step(1);
            float x = zone.Transform.Position.X;
            // The box reaches 0.05 either side of x, so this ray is 1 cm inside and the next 1 cm
            // outside. If the box lagged one step it would span x - 0.08 to x + 0.02: this ray
            // would miss and the other hit.
            Assert.True(Physics.Raycast(new Vector3(x + 0.04f, 0, 0), Vector3.UnitZ, out var hit, 20f), $"step {f}: missed at its place");
            Assert.Equal("zone", hit.GameObject.Name);
            Assert.False(Physics.Raycast(new Vector3(x - 0.06f, 0, 0), Vector3.UnitZ, out _, 20f), $"step {f}: hit where it no longer is");
        }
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
        // The walker touches the trigger from z = 3.75 to 6.25 and ends at 12, so both the way in
        // and the way out fall inside the loop.
        for (int f = 0; f < 60; f++)
        {
            walker.Transform.Position += new Vector3(0, 0, 0.2f);
            foreach (var c in crowd) c.Transform.Position += new Vector3(0, 0.001f, 0);
            host.Step(1);
        }
        Assert.Equal(new[] { "zone:enter:walker", "walker:enter:zone", "zone:exit:walker", "walker:exit:zone" }, journal);
    }
}
