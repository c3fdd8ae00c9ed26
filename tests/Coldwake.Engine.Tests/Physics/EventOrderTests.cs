using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>A volume that does something to fast bodies passing through it: switch their collider off, or stop them.</summary>
public sealed class Catcher : Behaviour
{
    public bool switchOff, stop;
    public Vector3 seen;
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.AttachedRigidbody is { } body) seen = body.Velocity;
        if (switchOff) other.Enabled = false;
        if (stop && other.AttachedRigidbody is { } rb) rb.Velocity = Vector3.Zero;
    }
}

/// <summary>Contacts of one step reach the game in the order they happened along it.</summary>
public class EventOrderTests : IDisposable
{
    // One physics step per frame; at 400 units/s a bullet covers 8 units a step.
    private readonly HeadlessHost host = new() { FrameStep = 0.02f };
    private readonly List<string> journal = new();
    public void Dispose() => host.Dispose();

    private Catcher Volume(string name, float z)
    {
        var v = Build.Box(name, new Vector3(0, 0, z), new Vector3(3, 3, 0.4f), trigger: true);
        v.GameObject.AddComponent<EventLog>().journal = journal;
        return v.GameObject.AddComponent<Catcher>();
    }

    [Fact]
    public void Events_of_different_bodies_come_in_the_order_they_happened_within_the_step()
    {
        // One bullet strikes a wall early in the step, the other enters a volume late in it.
        Build.Box("nearWall", new Vector3(0, 0, 1.5f), new Vector3(3, 3, 0.2f));
        Build.Box("lateZone", new Vector3(20, 0, 7f), new Vector3(3, 3, 0.4f), trigger: true).GameObject.AddComponent<EventLog>().journal = journal;
        var early = Build.Bullet(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 400f), journal);
        early.GameObject.Name = "early";
        var late = Build.Bullet(new Vector3(20, 0, 0.2f), new Vector3(0, 0, 400f), journal);
        late.GameObject.Name = "late";
        host.Step();

        Assert.Equal(new[] { "early:hit:nearWall", "lateZone:enter:late", "late:enter:lateZone" }, journal);
    }

    [Fact]
    public void A_collider_switched_off_by_an_event_gets_no_later_contact_of_that_step()
    {
        Volume("killer", 3f).switchOff = true;
        Build.Box("wall", new Vector3(0, 0, 6f), new Vector3(3, 3, 0.2f)).GameObject.AddComponent<EventLog>().journal = journal;
        Build.Bullet(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 400f), journal);
        host.Step(3);

        // Both halves of the event that switched it off arrive; the wall behind gets nothing.
        Assert.Equal(new[] { "killer:enter:bullet", "bullet:enter:killer" }, journal.Take(2));
        Assert.DoesNotContain(journal, j => j.Contains("wall"));
    }

    [Fact]
    public void A_body_stopped_by_an_event_stands_where_it_happened_and_strikes_nothing_behind()
    {
        Volume("shield", 3f).stop = true;
        Build.Box("wall", new Vector3(0, 0, 6f), new Vector3(3, 3, 0.2f)).GameObject.AddComponent<EventLog>().journal = journal;
        var bullet = Build.Bullet(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 400f), journal);
        host.Step();

        Assert.Equal(new[] { "shield:enter:bullet", "bullet:enter:shield" }, journal);
        // The volume's near face is at 2.8; the bullet's front reaches it with its middle at 2.7.
        Assert.InRange(bullet.Transform.Position.Z, 2.6f, 2.75f);
        var trace = new List<string>();
        for (int i = 0; i < 3; i++) { host.Step(); trace.Add($"{bullet.Transform.Position.Z:F3}/{bullet.Velocity.Z:F3}"); }
        Assert.True(bullet.Transform.Position.Z is > 2.6f and < 2.75f, string.Join(" ", trace));
        Assert.DoesNotContain(journal, j => j.Contains("wall"));
    }

    [Fact]
    public void A_collision_tells_the_velocity_the_body_struck_with_even_when_the_contact_stopped_it()
    {
        Build.Box("wall", new Vector3(0, 0, 5f), new Vector3(3, 3, 0.2f));
        var bullet = Build.Bullet(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 400f), journal);
        host.Step();
        var hit = bullet.GetComponent<EventLog>()!.collisions.Single();
        Assert.Equal(new Vector3(0, 0, 400f), hit.RelativeVelocity);
        Assert.True(bullet.Velocity.Z <= 0.001f); // no bounce: the sweep took its speed into the wall
    }

    [Fact]
    public void A_volume_the_body_ends_the_step_inside_is_still_met_where_the_body_entered_it()
    {
        // A shield around a body: the bullet crosses the shield's edge, then strikes the body within it.
        var shield = GameObject.Create("shield", new Vector3(0, 0, 5));
        var ball = shield.AddComponent<SphereCollider>();
        ball.IsTrigger = true;
        ball.Radius = 1.5f;
        shield.AddComponent<EventLog>().journal = journal;
        var catcher = shield.AddComponent<Catcher>();
        catcher.stop = true;
        Build.Box("body", new Vector3(0, 0, 5), new Vector3(1, 2, 1)).GameObject.AddComponent<EventLog>().journal = journal;
        var bullet = Build.Bullet(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 400f), journal);
        host.Step();

        // The volume saw the bullet as it was when it came in, not as the strike that never happened left it.
        Assert.Equal(new Vector3(0, 0, 400f), catcher.seen);
        Assert.Equal(new[] { "shield:enter:bullet", "bullet:enter:shield" }, journal);
        Assert.InRange(bullet.Transform.Position.Z, 3.3f, 3.45f); // the edge is at 3.5, the bullet's front 0.1 ahead of its middle
    }
}
