/*
 * Checks which trigger and collision events reach game code, for slow movers, for bullets that
 * cross whole colliders in one step, and for objects copied from templates. The tests build boxes,
 * move or fire bodies, step the host and compare the text that EventLog components write to a
 * journal. Where several objects share one journal, its order is the order of delivery across
 * them. Journals are cleared between phases, so each comparison covers just the steps since the
 * last change.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class TriggerEventTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    /// <summary>
    /// Shared by zones and movers, so a single list shows which side heard an event first.
    /// </summary>
    private readonly List<string> journal = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// A trigger reaching 1 unit from its centre along each axis; a mover of radius 0.3 meets it on
    /// an axis at 1.3.
    /// </summary>
    private BoxCollider Zone(string name, Vector3 at)
    {
        var z = Build.Box(name, at, new Vector3(2, 2, 2), trigger: true);
        z.GameObject.AddComponent<EventLog>().journal = journal;
        return z;
    }

    /// <summary>A kinematic mover, as an enemy's root or a carried prop would be.</summary>
    private Rigidbody Mover(string name, Vector3 at)
    {
        var go = GameObject.Create(name, at);
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so the tests place it by its transform and no force carries it off between
        // steps.
        rb.IsKinematic = true;
        go.AddComponent<EventLog>().journal = journal;
        return rb;
    }

    [Fact]
    public void Enter_and_exit_reach_both_objects_once_and_exits_come_before_enters()
    {
        Zone("a", new Vector3(0, 0, 0));
        Zone("b", new Vector3(10, 0, 0));
        var m = Mover("m", new Vector3(-5, 0, 0));
        host.Step(2);
        Assert.Empty(journal);

        m.Transform.Position = Vector3.Zero;
        // More steps than the event needs: an enter repeated while the mover rests inside would
        // lengthen the list and fail the test.
        host.Step(3);
        Assert.Equal(new[] { "a:enter:m", "m:enter:a" }, journal);

        journal.Clear();
        // One move ends the first overlap and starts the second, so both changes are due together
        // and their order can be seen.
        m.Transform.Position = new Vector3(10, 0, 0); // straight from one zone into the other
        host.Step(3);
        Assert.Equal(new[] { "a:exit:m", "m:exit:a", "b:enter:m", "m:enter:b" }, journal);
    }

    /// <summary>
    /// The theory runs once for each string; "warped" is the one handled by the switch's default
    /// branch.
    /// </summary>
    public static TheoryData<string> Removals => new() { "switched off", "collider disabled", "destroyed", "warped" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void The_trigger_hears_an_exit_however_the_other_collider_leaves(string how)
    {
        Zone("zone", Vector3.Zero);
        var m = Mover("m", Vector3.Zero);
        host.Step(2);
        Assert.Contains("zone:enter:m", journal);
        journal.Clear();

        switch (how)
        {
            case "switched off": m.GameObject.SetActive(false); break;
            case "collider disabled": m.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "destroyed": EngineObject.Destroy(m.GameObject); break;
            default: m.Transform.Position = new Vector3(100, 0, 0); break;
        }
        host.Step(3);
        Assert.Contains("zone:exit:m", journal);
        // Exactly one line from the zone: a second exit or a fresh enter would fail. The mover's
        // own lines are not judged, as it may be inactive or destroyed by then.
        Assert.Single(journal, s => s.StartsWith("zone:"));
    }

    [Fact]
    public void A_character_and_a_moved_static_collider_count_as_movers_and_layers_can_be_ignored()
    {
        Zone("zone", Vector3.Zero);
        var capsule = GameObject.Create("agent", new Vector3(-5, 0, 0));
        capsule.AddComponent<CapsuleCollider>();
        capsule.AddComponent<EventLog>().journal = journal;
        // Lets the capsule settle as a collider at rest first, so the move that follows is what
        // has to turn it into a mover.
        host.Step(2);
        capsule.Transform.Position = new Vector3(0.5f, 0, 0); // moved by game code, no body of its own
        host.Step(2);
        Assert.Equal(new[] { "zone:enter:agent", "agent:enter:zone" }, journal);

        journal.Clear();
        var ghost = Mover("ghost", new Vector3(-5, 0, 0));
        ghost.GameObject.Layer = 9;
        // Set before the ghost moves in, so no step sees the overlap with the pair still allowed.
        // The agent still stands in the zone, so the empty journal also shows that staying inside
        // sends nothing.
        Physics.IgnoreLayerCollision(0, 9);
        ghost.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Empty(journal);
    }
}

public class FastProjectileTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    [InlineData(900)]
    public void Bullets_at_400_units_per_second_always_hit_a_thin_wall_and_a_narrow_moving_hit_zone(int fps)
    {
        // At 30 fps a bullet covers 13.3 units a frame and at 900 about 0.44, in both cases more
        // than the wall's 0.1, so checking end positions alone could miss it.
        host.FrameStep = 1f / fps;
        Build.Box("wall", new Vector3(0, 0, 30), new Vector3(4, 4, 0.1f));
        var enemy = GameObject.Create("enemy", new Vector3(20, 0, 30));
        // The collider sits on a child while the test moves the parent, so the zone must follow
        // its parent, and the hit must name the child.
        var zone = new GameObject("head", enemy);
        zone.Tag = "EnemyPart";
        zone.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);

        var journal = new List<string>();
        int wallHits = 0, zoneHits = 0;
        for (int shot = 0; shot < 12; shot++)
        {
            journal.Clear();
            // Start points spread along the path so the step boundary falls everywhere.
            float z = 0.37f * shot;
            var toWall = Build.Bullet(new Vector3(0, 0, z), new Vector3(0, 0, 400f), journal);
            // Bullets keep to x = 20 while the zone shifts by up to 0.11. On the last shot its
            // edge is at 20.01, so it is the bullet's own width that meets it.
            enemy.Transform.Position = new Vector3(20 + 0.01f * shot, 0, 30); // the zone drifts between shots
            var toZone = Build.Bullet(new Vector3(20, 0, z), new Vector3(0, 0, 400f), journal);
            // Enough for 60 units of flight, so a bullet that missed would be far beyond z = 30
            // when checked.
            host.StepSeconds(0.15f);
            if (journal.Contains("bullet:hit:wall")) wallHits++;
            if (journal.Contains("bullet:hit:head")) zoneHits++;
            Assert.True(toWall.Transform.Position.Z < 30f, $"bullet passed the wall at {fps} fps");
            Assert.True(toZone.Transform.Position.Z < 30.2f, $"bullet passed the hit zone at {fps} fps");
            EngineObject.Destroy(toWall.GameObject);
            EngineObject.Destroy(toZone.GameObject);
            // Steps with both bullets destroyed, so the next pair doesn't start among spent ones.
            host.Step();
        }
        Assert.Equal(12, wallHits);
        Assert.Equal(12, zoneHits);
    }

    [Fact]
    public void A_bullet_whose_collider_is_switched_off_after_its_first_impact_flies_on_and_hits_nothing_more()
    {
        host.FrameStep = 0.02f;
        Build.Box("first", new Vector3(0, 0, 10), new Vector3(4, 4, 0.1f));
        Build.Box("second", new Vector3(0, 0, 30), new Vector3(4, 4, 0.1f));
        var journal = new List<string>();
        var b = Build.Bullet(Vector3.Zero, new Vector3(0, 0, 400f), journal);
        // Hooked up before the first step, since the impact comes in the second: the bullet covers
        // 8 units a step and the wall stands at 10.
        b.GetComponent<EventLog>()!.onHit = () =>
        {
            b.GetComponent<BoxCollider>()!.Enabled = false;
            b.Velocity = new Vector3(0, 0, 400f); // as the game may set it after an impact
        };
        host.Step(3);
        Assert.Equal(new[] { "bullet:hit:first" }, journal);
        // Ten steps carry it another 80 units, well past the second wall at 30, so an unchanged
        // journal means it went through without contact.
        host.Step(10);
        Assert.Equal(new[] { "bullet:hit:first" }, journal);
        Assert.True(b.Transform.Position.Z > 40f);
        Assert.Equal(400f, b.Velocity.Z, 1);
    }

    [Fact]
    public void A_bullet_fired_from_inside_its_shooters_capsule_leaves_it_without_a_hit()
    {
        host.FrameStep = 0.02f;
        var shooter = GameObject.Create("shooter", Vector3.Zero);
        shooter.AddComponent<CapsuleCollider>();
        Build.Box("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.1f));
        var journal = new List<string>();
        // Starts 0.3 from the capsule's axis, so shooter and bullet overlap from the outset; a hit
        // on the shooter would come first in the journal.
        Build.Bullet(new Vector3(0, 0, 0.3f), new Vector3(0, 0, 400f), journal);
        host.Step(4);
        Assert.Equal(new[] { "bullet:hit:wall" }, journal);
    }

    [Fact]
    public void A_fast_bullet_enters_a_thin_trigger_it_passes_through_within_one_step()
    {
        host.FrameStep = 0.02f;
        var shield = Build.Box("shield", new Vector3(0, 0, 10), new Vector3(3, 3, 0.3f), trigger: true);
        var journal = new List<string>();
        shield.GameObject.AddComponent<EventLog>().journal = journal;
        // One step takes the bullet from 5.5 to 13.5, while the shield spans 9.85 to 10.15. It
        // overlaps at neither end, so the enter has to come from the path between.
        Build.Bullet(new Vector3(0, 0, 5.5f), new Vector3(0, 0, 400f), journal);
        host.Step(4);
        Assert.Contains("shield:enter:bullet", journal);
        Assert.Contains("bullet:enter:shield", journal);
    }
}

public class PhysicsCopyTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    public void Dispose() => host.Dispose();

    [Fact]
    public void Copies_of_a_bullet_template_get_their_own_bodies_and_hit_what_they_are_fired_at()
    {
        var template = GameObject.CreateTemplate("bullet");
        // Layer, collider, body settings and log are set up on the template alone; the copies are
        // given nothing but a velocity.
        template.Layer = 12;
        template.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.2f);
        var trb = template.AddComponent<Rigidbody>();
        trb.UseGravity = false; trb.Continuous = true; trb.Mass = 0.01f;
        template.AddComponent<EventLog>();
        Build.Box("wall", new Vector3(0, 0, 20), new Vector3(4, 4, 0.1f));
        Build.Box("other", new Vector3(10, 0, 20), new Vector3(4, 4, 0.1f));

        var a = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 400);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 400);
        host.Step(10);
        // Each log holds its own bullet's single hit. Copies sharing a journal or a body would
        // show both walls, or the wrong one.
        Assert.Equal(new[] { "bullet:hit:wall" }, a.GetComponent<EventLog>()!.journal);
        Assert.Equal(new[] { "bullet:hit:other" }, b.GetComponent<EventLog>()!.journal);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 4f)); // the template is not in the world
    }

    [Fact]
    public void Copies_of_an_agent_template_walk_on_their_own()
    {
        host.LoadScene("flat", _ => Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)));
        var template = GameObject.CreateTemplate("zombie");
        template.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        template.AddComponent<NavMeshAgent>().Speed = 5f;
        var a = EngineObject.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var b = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        // The two walk opposite ways, so a destination or path shared between the copies would
        // leave at least one far from its goal. Four seconds at speed 5 give twice the 10 units
        // needed.
        a.SetDestination(new Vector3(-5, 0, 10));
        b.SetDestination(new Vector3(5, 0, -10));
        host.StepSeconds(4f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-5, 0, 10)) < 0.5f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(5, 0, -10)) < 0.5f);
    }
}
