/*
 * Drives NavMeshAgent in a small walled level and checks where agents end up, what path state they
 * report and which trigger events their capsules raise. Each test loads Level before it makes
 * agents with Agent, because routes depend on that scene's floor and walls. A new destination
 * stays pending until the host steps, so the tests set a goal, step, then read the result.
 * InsideWall measures contact from the wall boxes themselves, so it doesn't lean on the agent's
 * own idea of its route.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class NavigationTests : IDisposable
{
    /// <summary>
    /// xunit builds the class anew for each test, so no scene or agent carries over. With this
    /// frame length 60 steps make one second.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameStep = 1f / 60f };
    public void Dispose() => host.Dispose();

    /// <summary>A 30 x 30 floor with an L-shaped wall whose corner faces the start, and a walled-off pen.</summary>
    private static void Level(Scene _)
    {
        // Centre at -0.5 and height 1 put the floor's top at y = 0, the height at which agents are
        // placed.
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        Build.Box("wallLong", new Vector3(0, 1.5f, 4), new Vector3(16, 3, 0.5f));     // along x at z = 4
        Build.Box("wallShort", new Vector3(7.75f, 1.5f, 1), new Vector3(0.5f, 3, 6));  // down from its east end
        // The pen: a closed square of walls in the north-west corner.
        Build.Box("penN", new Vector3(-10, 1.5f, 13), new Vector3(5, 3, 0.5f));
        Build.Box("penS", new Vector3(-10, 1.5f, 9), new Vector3(5, 3, 0.5f));
        Build.Box("penW", new Vector3(-12.5f, 1.5f, 11), new Vector3(0.5f, 3, 4.5f));
        Build.Box("penE", new Vector3(-7.5f, 1.5f, 11), new Vector3(0.5f, 3, 4.5f));
    }

    private NavMeshAgent Agent(string name, Vector3 at)
    {
        var go = GameObject.Create(name, at);
        // The transform sits at the feet on y = 0, so the capsule's centre is lifted above it.
        go.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = 4f;
        return a;
    }

    /// <summary>
    /// True when a circle of radius r round p overlaps either wall of the L on the ground plane;
    /// height and the pen are left out. Within a wall's span an axis contributes 0. For r = 0.3, p
    /// at (0, 3.5) is 0.25 from the long wall's face at z = 3.75 and touches; (8.25, 4.5) is 0.35
    /// from its corner and does not.
    /// </summary>
    private static bool InsideWall(Vector3 p, float r)
    {
        foreach (var name in new[] { "wallLong", "wallShort" })
        {
            var w = GameObject.Find(name)!.GetComponent<BoxCollider>()!;
            var (min, max) = w.Bounds;
            // Distance from the wall's outline on the ground: a round body keeps it at its corners too.
            float dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X)), dz = MathF.Max(0f, MathF.Max(min.Z - p.Z, p.Z - max.Z));
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }

    [Fact]
    public void An_agent_walks_around_an_L_shaped_wall_and_stops_at_the_stopping_distance()
    {
        host.LoadScene("L", Level);
        var a = Agent("zombie", new Vector3(2, 0, 2)); // inside the L's corner
        a.StoppingDistance = 1f;
        var goal = new Vector3(2, 0, 8);               // just behind the long wall
        a.SetDestination(goal);
        Assert.True(a.PathPending);
        host.Step();
        Assert.True(a.HasPath);
        Assert.False(a.PathPending);
        // Round either end of the L the route is some 20 units, so 12 clearly tells it from a
        // straight line.
        Assert.True(a.RemainingDistance > 12f);        // the way round, not the 6 units straight through

        bool touched = false;
        // Checked after each frame, since a corner cut on the way would not show in the final
        // position. Twelve seconds at speed 4 allow 48 units, more than twice the route.
        for (int i = 0; i < 60 * 12 && !touched; i++) { host.Step(); touched |= InsideWall(a.Transform.Position, 0.3f); }
        Assert.False(touched);
        float d = Vector3.Distance(a.Transform.Position, goal);
        Assert.InRange(d, 0.8f, 1.25f);
        Assert.True(a.Velocity.Length() < 0.05f);
        Assert.True(a.RemainingDistance <= 1.05f);
    }

    [Fact]
    public void An_unreachable_destination_gives_no_path_and_the_agent_stays()
    {
        host.LoadScene("L", Level);
        var a = Agent("wolf", new Vector3(-5, 0, -5));
        a.SetDestination(new Vector3(-10, 0, 11));  // inside the closed pen
        host.Step(30);
        Assert.False(a.HasPath);
        Assert.False(a.PathPending);
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);
        // Exact equality: a failed search must not even nudge the agent towards the pen.
        Assert.Equal(new Vector3(-5, 0, -5), a.Transform.Position);

        a.SetDestination(new Vector3(500, 0, 500)); // off the map altogether
        host.Step(2);
        Assert.False(a.HasPath);
        // NaN fails every ordered comparison, so it can slip past a plain range check; it has to
        // end as no path too.
        a.SetDestination(new Vector3(float.NaN, 0, 0));
        host.Step(2);
        Assert.False(a.HasPath);
    }

    [Fact]
    public void Many_agents_chasing_one_moving_goal_share_a_flow_field_and_all_arrive()
    {
        host.LoadScene("L", Level);
        var nav = host.Runtime.GetSystem<NavigationSystem>();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++) agents.Add(Agent("z" + i, new Vector3(-12 + i, 0, -12)));
        var target = new Vector3(2, 0, 8);
        // Fifteen seconds, with the goal set anew each half second. All agents get the same point
        // in the same frame, which is what lets them share a field.
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            if (frame % 30 == 0)
            {
                target.X = 2 + MathF.Sin(frame / 200f); // the player shuffles about
                foreach (var a in agents) a.SetDestination(target);
            }
            host.Step();
            // Tested after each step, so neither one field per agent nor a pile of fields left
            // from earlier goals can pass.
            Assert.True(nav.FlowFieldCount <= 3, $"{nav.FlowFieldCount} fields");
        }
        Assert.True(nav.FlowFieldCount >= 1);
        foreach (var a in agents)
        {
            // Twenty bodies that keep apart crowd round the goal, all on its side of the wall.
            Assert.True(Vector3.Distance(a.Transform.Position, target) < 4.5f, $"{a.Name} at {a.Transform.Position}");
            Assert.True(a.Transform.Position.Z > 4.3f, $"{a.Name} at {a.Transform.Position}");
            Assert.False(InsideWall(a.Transform.Position, 0.3f));
        }
    }

    [Fact]
    public void Warp_disable_and_stop_and_the_agent_capsule_counts_for_triggers()
    {
        host.LoadScene("L", Level);
        var zone = Build.Box("zone", new Vector3(-5, 1, 0.5f), new Vector3(2, 2, 2), trigger: true);
        var log = zone.GameObject.AddComponent<EventLog>();
        var a = Agent("soldier", new Vector3(-5, 0, -5));
        // The point lies 3 above the floor; the warp has to bring the agent down to y = 0.
        Assert.True(a.Warp(new Vector3(-5, 3, -2)));
        Assert.Equal(new Vector3(-5, 0, -2), a.Transform.Position, new Vec3Near(0.3f));

        a.SetDestination(new Vector3(-5, 0, 9));
        host.StepSeconds(0.5f);
        a.IsStopped = true;
        // A second to come to rest before the position is taken, as the next check allows no drift
        // at all.
        host.StepSeconds(1f);
        var held = a.Transform.Position;
        host.StepSeconds(0.5f);
        Assert.Equal(held, a.Transform.Position);
        a.IsStopped = false;
        // Disabled before any step runs with IsStopped cleared, so from here on it is Enabled
        // alone that holds the agent.
        a.Enabled = false;
        host.StepSeconds(0.5f);
        Assert.Equal(held, a.Transform.Position);
        // No destination is set again: the one given before the stop must survive both holds.
        a.Enabled = true;
        host.StepSeconds(5f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-5, 0, 9)) < 0.6f);
        Assert.Contains("zone:enter:soldier", log.journal);
        Assert.Contains("zone:exit:soldier", log.journal);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
