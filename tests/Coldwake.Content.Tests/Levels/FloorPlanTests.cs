using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Content.Tests;

public class FloorPlanTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public FloorPlanTests() => GameContent.Register(host.Runtime);
    public void Dispose() => host.Dispose();

    // A hut of two storeys: a door in the south wall, stairs rising north to a plank loft, a window
    // in the east wall, and a gravel yard in front.
    internal const string Hut = """
        ; a hut for the tests
        plan cell=1
        legend
        .  floor  concrete
        _  floor  planks
        ,  ground gravel y=-0.1
        #  wall   brick
        +  door   width=0.9
        =  window
        /  stairs north
        :  void
        P  mark   Start reachable
        L  mark   Loft reachable
        z  spots  Zombie
        end
        storey Ground level=0 height=2.4 roof=metal
        ########
        #..z...#
        #..../.=
        #..z./.#
        #..../.#
        #......#
        ###+####
        ,,,P,,,,
        end
        storey Loft height=2.5 roof=metal
        ########
        #___L__#
        #____:_#
        #____:_#
        #____:_#
        #______#
        ########
        ::::::::
        end
        """;

    [Fact]
    public void A_plan_reads_its_legend_storeys_and_markers()
    {
        var plan = FloorPlan.Parse("Hut.plan", Hut);
        Assert.Equal(2, plan.Storeys.Count);
        Assert.Equal((8, 8), (plan.Width, plan.Depth));
        Assert.Equal(2.4f, plan.Storeys[1].Level);          // stacked on the storey below
        Assert.Equal("wood", plan.Legend['_'].Surface);   // planks sound like wood
        Assert.Equal(0.9f, plan.Legend['+'].Width);
        // The page's top is north (+z); columns run east (+x); cells are 1 m.
        Assert.Equal(new Vector3(3.5f, -0.1f, 0.5f), plan.Marker("Start"));  // on the gravel
        Assert.Equal(new Vector3(4.5f, 2.4f, 6.5f), plan.Marker("Loft"));
        Assert.True(plan.MarkerInfo("Start").Reachable);
        Assert.Equal(new[] { new Vector3(3.5f, 0, 6.5f), new Vector3(3.5f, 0, 4.5f) }, plan.Spots("Zombie"));
    }

    [Fact]
    public void The_built_hut_has_a_doorway_of_its_width_stairs_a_roof_and_a_step_zone()
    {
        BuiltLevel? level = null;
        host.LoadScene("Hut", _ => level = PlanBuilder.Build(FloorPlan.Parse("Hut.plan", Hut)));
        static bool Hits(Vector3 from, Vector3 dir, float dist) => Physics.Raycast(from, dir, dist, hitTriggers: false);

        // Through the doorway at 1 m height, north from the yard: open within ±0.4 of its centre, wall at ±0.5.
        var door = new Vector3(3.5f, 1f, 0.5f);
        Assert.False(Hits(door, Vector3.UnitZ, 2f));
        Assert.False(Hits(door + new Vector3(0.42f, 0, 0), Vector3.UnitZ, 2f));
        Assert.True(Hits(door + new Vector3(0.48f, 0, 0), Vector3.UnitZ, 2f));
        Assert.True(Hits(door + new Vector3(0, 1.3f, 0), Vector3.UnitZ, 2f));     // the lintel above 2.1 m
        // The window lets a shot through at chest height but not at the knees.
        Assert.False(Hits(new Vector3(8.5f, 1.5f, 5.5f), -Vector3.UnitX, 1.2f));
        Assert.True(Hits(new Vector3(8.5f, 0.5f, 5.5f), -Vector3.UnitX, 1.2f));
        // Half-way up the stairs (three cells rising 2.4 m north) the walked surface is 1.2 m up.
        Assert.True(Physics.Raycast(new Vector3(5.5f, 2.3f, 4.5f), -Vector3.UnitY, out var onStairs, 5f, hitTriggers: false));
        Assert.InRange(onStairs.Point.Y, 1.1f, 1.3f);
        Assert.True(Physics.Raycast(new Vector3(5.5f, 2.3f, 3.5f), -Vector3.UnitY, out var lowStep, 5f, hitTriggers: false));
        Assert.InRange(lowStep.Point.Y, 0.3f, 0.5f);      // low at the south end
        // Indoors the loft's floor is overhead; outdoors the sky.
        Assert.True(Hits(new Vector3(1.5f, 1f, 4.5f), Vector3.UnitY, 4f));
        Assert.False(Hits(new Vector3(1.5f, 1f, 0.5f), Vector3.UnitY, 20f));
        // The plank loft and the gravel yard sound unlike concrete.
        Assert.Contains(level!.StepZones, z => z.surface == "wood");
        Assert.Contains(level.StepZones, z => z.surface == "gravel");
        Assert.DoesNotContain(level.StepZones, z => z.surface == "concrete");
        // Drawn in a few merged meshes, not one per box.
        Assert.InRange(level.Chunks, 1, level.Boxes / 2);
    }

    [Fact]
    public void An_agent_and_the_players_controller_climb_the_stairs_to_the_loft()
    {
        FloorPlan plan = null!;
        host.LoadScene("Hut", _ => PlanBuilder.Build(plan = FloorPlan.Parse("Hut.plan", Hut)));
        var loft = plan.Marker("Loft");

        WalkAgent(new Vector3(2.5f, 0, 2.5f), loft, 12f);
        // The player walks north up the same flight from the foot of the stairs, with gravity.
        var cc = WalkPlayer(new Vector3(5.5f, 1f, 2.5f), new Vector3(0, 0, 2f), 4f);
        // On the loft floor, north of the stairwell, standing 0.9 m (half its height) above it.
        Assert.InRange(cc.Transform.Position.Z, 6.2f, 7.2f);
        Assert.InRange(cc.Transform.Position.Y, 2.4f + 0.8f, 2.4f + 1.05f);
    }

    /// <summary>An agent sent from one place to another arrives within the time.</summary>
    private void WalkAgent(Vector3 from, Vector3 to, float seconds)
    {
        var agent = GameObject.Create("zombie", from).AddComponent<NavMeshAgent>();
        agent.Speed = 3f;
        agent.SetDestination(to);
        host.StepSeconds(seconds);
        Assert.True(Vector3.Distance(agent.Transform.Position, to) < 0.3f, $"the agent stopped at {agent.Transform.Position}");
    }

    /// <summary>The player's controller walking at a steady velocity, with gravity, for a while.</summary>
    private CharacterController WalkPlayer(Vector3 from, Vector3 velocity, float seconds)
    {
        var cc = GameObject.Create("player", from).AddComponent<CharacterController>();
        cc.Radius = 0.35f; cc.Height = 1.8f;
        float fall = 0f;
        for (int i = 0; i < 60 * seconds; i++)
        {
            fall = cc.IsGrounded ? -1f : fall - 9.8f / 60f;
            cc.Move((velocity + new Vector3(0, fall, 0)) / 60f);
            host.Step();
        }
        return cc;
    }

    // A yard with a loading dock a metre up and a ramp rising east onto it.
    private const string Dock = """
        plan cell=1
        legend
        .  ground concrete
        d  ground concrete y=1
        >  ramp   east rise=1
        P  mark   Start reachable
        T  mark   Dock reachable
        end
        storey Yard level=0 height=3
        P.......dd
        ....>>>>dT
        ....>>>>dd
        ..........
        end
        """;

    [Fact]
    public void An_agent_and_the_players_controller_walk_up_a_ramp_onto_a_dock_they_cannot_step_onto()
    {
        FloorPlan plan = null!;
        host.LoadScene("Dock", _ => PlanBuilder.Build(plan = FloorPlan.Parse("Dock.plan", Dock)));
        var dock = plan.Marker("Dock");
        Assert.Equal(1f, dock.Y);
        WalkAgent(plan.Marker("Start"), dock, 8f);
        var cc = WalkPlayer(new Vector3(2.5f, 1f, 2.5f), new Vector3(2f, 0, 0), 3f);
        Assert.True(cc.Transform.Position.X > 8.3f, $"the player stopped at {cc.Transform.Position}");
        Assert.InRange(cc.Transform.Position.Y, 1f + 0.8f, 1f + 1.05f);
    }

    [Fact]
    public void Step_zones_that_meet_stop_short_of_the_seam_so_the_player_is_never_in_two()
    {
        const string yard = """
            plan cell=1
            legend
            .  floor  concrete
            w  floor  planks
            g  ground grass
            end
            storey Yard level=0 height=3
            ....wwww
            ....wwgg
            wwwwwwgg
            end
            """;
        BuiltLevel level = null!;
        host.LoadScene("Yard", _ => level = PlanBuilder.Build(FloorPlan.Parse("Yard.plan", yard)));
        var boxes = level.StepZones.Select(z => (z.surface, box: z.zone.GetComponent<BoxCollider>()!.Bounds)).ToList();
        Assert.True(boxes.Count(b => b.surface == "wood") >= 2);   // the L of planks takes two volumes
        const float capsule = 0.36f;
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].box, boxes[j].box);
                bool apart = a.min.X - capsule * 2 >= b.max.X - 1e-3f || b.min.X - capsule * 2 >= a.max.X - 1e-3f
                          || a.min.Z - capsule * 2 >= b.max.Z - 1e-3f || b.min.Z - capsule * 2 >= a.max.Z - 1e-3f;
                Assert.True(apart, $"{boxes[i].surface} {a} and {boxes[j].surface} {b} are closer than a player");
            }
        // Away from the seams the floors still sound as they look.
        bool Inside(Vector3 p, string surface) => boxes.Any(b => b.surface == surface && p.X > b.box.min.X && p.X < b.box.max.X && p.Z > b.box.min.Z && p.Z < b.box.max.Z);
        Assert.True(Inside(new Vector3(0.5f, 1f, 0.5f), "wood"));
        Assert.True(Inside(new Vector3(7.5f, 1f, 0.5f), "grass"));
        Assert.True(Inside(new Vector3(7f, 1f, 2.5f), "wood"));
        Assert.False(Inside(new Vector3(1.5f, 1f, 2.5f), "wood"));  // concrete is the default: no zone
    }

    public static TheoryData<string, string, string> Malformed => new()
    {
        // what is changed in the hut, what replaces it, what the message says
        { "#..z...#", "#..zQ..#", "Bad.plan, row 18, column 5: unknown character 'Q'" },
        { "#..../.=", "#..../.=#", "Bad.plan, row 19, column 9: row is 9 characters long, the storey's first row is 8" },
        { "#..../.#", "#P.../.#", "Bad.plan, row 24, column 4: marker 'Start' is used twice (first on row 21, column 2)" },
        { ",,,P,,,,", ",,,,,,,,", "Bad.plan, row 12, column 1: marker 'Start' ('P') is in the legend but on no storey" },
        { "###+####\n,,,P", "###.####\n,+,P", "Bad.plan, row 24, column 2: door '+' is in no wall" },
        { "#..z...#", "#..z...# ", "Bad.plan, row 18, column 9: row is 9 characters long" },
        { "#___L__#", "#___ __#", "Bad.plan, row 28, column 5: a space is not in the legend" },
        { "#  wall   brick", "#  wall   marble", "Bad.plan, row 7, column 11: unknown material 'marble'" },
        { "/  stairs north", "/  stairs up", "Bad.plan, row 10, column 11: 'up' is not a side" },
        { "+  door   width=0.9", "+  door   width=wide", "Bad.plan, row 8, column 11: 'wide' is not a number" },
        { "P  mark   Start reachable", "P  mark   Start reachable on=#", "Bad.plan, row 12, column 1: 'P' stands on '#', which is no floor or ground of the legend" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_plan_fails_naming_the_file_row_and_column(string find, string replace, string message)
    {
        Assert.Contains(find, Hut);
        var ex = Assert.Throws<PlanException>(() => FloorPlan.Parse("Bad.plan", Hut.Replace(find, replace)));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void A_script_asking_for_a_marker_the_plan_lacks_fails_naming_the_file()
    {
        var plan = FloorPlan.Parse("Hut.plan", Hut);
        Assert.Equal("Hut.plan: no marker 'Exit' on the plan", Assert.Throws<PlanException>(() => plan.Marker("Exit")).Message);
        Assert.StartsWith("Hut.plan, row 20, column 4: marker 'Zombie' is drawn 2 times", Assert.Throws<PlanException>(() => plan.Marker("Zombie")).Message);
        Assert.Equal("Missing.plan: no such plan in the build", Assert.Throws<PlanException>(() => FloorPlan.Load("Missing")).Message);
    }
}
