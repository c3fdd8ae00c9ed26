/*
 * Walks NavMeshAgents through simulated seconds to check that they pass gaps they fit, find no
 * path through one too narrow, and keep their distance from walls and from a player's capsule.
 * Gaps supplies the cases, Wall builds the floor and walls for each, and Clearance measures the
 * agent against those walls after each frame. The geometry is built inside host.LoadScene and the
 * agents are added once it returns. A step is 1/60 s, so loop counts read as 60 times the seconds.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

/// <summary>Agents of radius 0.4 through doorways and corridors of real buildings, at any alignment to the walkable grid.</summary>
public class DoorwayTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 1f / 60f };
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The body is 0.8 wide, so a gap of 0.9 lets it through and one of 0.7 does not.
    /// </summary>
    private const float Radius = 0.4f;

    /// <summary>
    /// A floor with one wall across it, turned by <paramref name="angle"/> degrees about the origin;
    /// the gap of <paramref name="width"/> stands <paramref name="offset"/> along the wall from the
    /// centre. <paramref name="depth"/> is the wall's thickness: 0.2 a doorway, 4 a corridor.
    /// </summary>
    private static List<BoxCollider> Wall(float width, float offset, float angle, float depth)
    {
        var turn = MathEx.FromEuler(0, angle, 0);
        var floor = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        floor.Transform.Rotation = turn;
        var walls = new List<BoxCollider>();
        float side = 30f;  // past the floor's edges: the gap is the only way
        foreach (int sign in new[] { -1, 1 })
        {
            // The centre of each box lies half the gap plus half the box from the gap's middle.
            // For width 0.9 and offset 0 that is 15.45 either way, leaving inner edges at -0.45
            // and 0.45.
            float along = offset + sign * (width / 2 + side / 2);
            var w = Build.Box(sign < 0 ? "wallW" : "wallE", Vector3.Transform(new Vector3(along, 1.5f, 0), turn), new Vector3(side, 3, depth));
            // The position was turned about the origin above, but the box needs the same turn
            // itself, or the two walls would not lie in one line.
            w.Transform.Rotation = turn;
            walls.Add(w);
        }
        return walls;
    }

    /// <summary>How far a point is from a wall's outline on the ground (negative inside).</summary>
    private static float Clearance(Vector3 p, List<BoxCollider> walls)
    {
        float best = float.MaxValue;
        foreach (var w in walls)
        {
            // In the wall's own space the turn drops out and the box is square to the axes. Height
            // is ignored.
            var local = w.Transform.InverseTransformPoint(p);
            var h = w.Size * 0.5f;
            // Distance past each face, negative within it. A point 0.5 from the middle plane of a
            // wall 0.2 thick has dz = 0.4.
            float dx = MathF.Abs(local.X) - h.X, dz = MathF.Abs(local.Z) - h.Z;
            float outside = new Vector2(MathF.Max(dx, 0), MathF.Max(dz, 0)).Length();
            // Inside the box both values are negative, and the larger one belongs to the nearest
            // face.
            best = MathF.Min(best, outside > 0 ? outside : MathF.Max(dx, dz));
        }
        return best;
    }

    public static TheoryData<float, float, float, float, bool> Gaps()
    {
        var data = new TheoryData<float, float, float, float, bool>();
        // Three angles, three offsets and four gaps make 36 cases.
        foreach (float angle in new[] { 0f, 17f, 45f })
            foreach (float offset in new[] { 0f, 0.13f, 0.37f })
            {
                data.Add(0.9f, offset, angle, 0.2f, true);    // a doorway of a real building
                data.Add(1.6f, offset, angle, 0.25f, true);   // the proving ground's doorways
                data.Add(1.0f, offset, angle, 4f, true);      // a corridor
                data.Add(0.7f, offset, angle, 0.2f, false);   // too narrow for the agent's body
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Gaps))]
    public void An_agent_goes_through_a_gap_it_fits_and_never_touches_its_walls(float width, float offset, float angle, float depth, bool passes)
    {
        List<BoxCollider> walls = null!;
        host.LoadScene("Gap", _ => walls = Wall(width, offset, angle, depth));
        var turn = MathEx.FromEuler(0, angle, 0);
        // Start and goal lie on different sides of the gap's middle, so the path has to bend. In
        // the corridor a straight line would enter 0.27 off centre, only 0.23 from the wall and
        // less than the radius.
        var start = Vector3.Transform(new Vector3(offset + 0.6f, 0, -5), turn);
        var goal = Vector3.Transform(new Vector3(offset - 0.5f, 0, 5), turn);
        var go = GameObject.Create("zombie", start);
        var a = go.AddComponent<NavMeshAgent>();
        a.Radius = Radius;
        a.Speed = 3f;
        Assert.True(a.Warp(start));
        a.SetDestination(goal);
        host.Step();
        // Checked one step after the destination is set. For the narrow gap there must be no path
        // at all, not one that ends at the wall.
        Assert.Equal(passes, a.HasPath);

        float closest = float.MaxValue;
        // Twelve seconds for about 10 m at 3 m/s, which leaves ample time to slow down and line
        // up.
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Clearance(a.Transform.Position, walls));
        }
        if (passes)
        {
            Assert.True(Vector3.Distance(a.Transform.Position, goal) < 0.3f, $"stuck at {a.Transform.Position}, {Vector3.Distance(a.Transform.Position, goal):F2} m short");
            Assert.True(closest >= Radius - 0.03f, $"came {closest:F3} m from a wall");
        }
        else Assert.True(Vector3.Distance(a.Transform.Position, start) < 0.01f);
    }

    [Fact]
    public void Agents_chasing_the_player_stop_at_the_skin_of_the_players_capsule()
    {
        host.LoadScene("Yard", _ => Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30)));
        var player = GameObject.Create("player", new Vector3(0, 1f, 0));
        var cc = player.AddComponent<CharacterController>();
        cc.Radius = 0.35f; cc.Height = 1.8f;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 6; i++)
        {
            // The six start in a row at z 7, from x -6 to 6, and close in on one point.
            var a = GameObject.Create("z" + i, new Vector3(-6 + 2.4f * i, 0, 7)).AddComponent<NavMeshAgent>();
            a.Radius = Radius;
            a.Speed = 4f;
            agents.Add(a);
        }
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            // Sent again three times a second to the player's own spot, which the capsule keeps
            // them from reaching.
            if (frame % 20 == 0) foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 0));
            host.Step();
            foreach (var a in agents)
            {
                var d = a.Transform.Position - player.Transform.Position;
                // Measured on the ground only, because the player's centre is 1 m up. The limit is
                // 0.4 + 0.35 - 0.02 = 0.73.
                Assert.True(new Vector2(d.X, d.Z).Length() >= Radius + cc.Radius - 0.02f, $"{a.Name} pushed into the player at {a.Transform.Position}");
            }
        }
        // Looser than touching distance, as six agents crowd around one player.
        foreach (var a in agents) Assert.True(Vector3.Distance(a.Transform.Position, Vector3.Zero) < 2.5f, $"{a.Name} never came near");
    }
}
