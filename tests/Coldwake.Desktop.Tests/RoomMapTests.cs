using System.Numerics;
using Coldwake.Content;
using Coldwake.Desktop.Rendering;

namespace Coldwake.Desktop.Tests;

/// <summary>Lamps light their own room: the far side of a wall is another room, an opening lets light through in a straight line.</summary>
public class RoomMapTests
{
    // Two rooms joined by a door, a window from the east room to the yard, and a low fence in the
    // yard. The plan's south-west corner is the world's origin, one metre a cell; row 0 is north.
    internal const string TwoRooms = """
        plan cell=1
        legend
        .  floor  concrete
        ,  ground gravel
        #  wall   brick thick=0.3
        +  door   width=0.9
        =  window sill=0.9 top=2.1
        f  wall   metal thick=0.1 height=1.5
        end
        storey Ground level=0 height=3 roof=metal
        ,,,,,,,,,,,
        ,#########,
        ,#...#...#,
        ,#...+...=,
        ,#...#...#,
        ,#########,
        ,,,,,f,,,,,
        ,,,,,f,,,,,
        end
        """;

    // A hall two storeys high (the upper storey leaves void over it) beside a room with a loft room over it.
    private const string Storeys = """
        plan cell=1
        legend
        .  floor  concrete
        #  wall   brick thick=0.3
        :  void
        end
        storey Ground level=0 height=3 roof=metal
        #########
        #...#...#
        #...#...#
        #########
        end
        storey Upper height=3 roof=metal
        #########
        #:::#...#
        #:::#...#
        #########
        end
        """;

    private static RoomMap Map(string text) => RoomMap.Build(FloorPlan.Parse("test.plan", text));

    // Centre of a cell, given as column and row of the drawing, at a height.
    private static Vector3 At(FloorPlan plan, int col, int row, float y = 0.5f) => plan.CellCentre(col, row, y);

    [Fact]
    public void A_wall_parts_two_rooms_and_each_face_belongs_to_the_room_it_faces()
    {
        var plan = FloorPlan.Parse("test.plan", TwoRooms);
        var map = RoomMap.Build(plan);
        int west = map.RoomAt(At(plan, 3, 3)), east = map.RoomAt(At(plan, 7, 3)), yard = map.RoomAt(At(plan, 0, 0));
        Assert.All(new[] { west, east, yard }, r => Assert.NotEqual(0, r));
        Assert.Equal(3, new[] { west, east, yard }.Distinct().Count());
        // The wall between them stands on column 5's middle line (x = 5.5) and is 0.3 thick.
        var wallMiddle = At(plan, 5, 2);
        Assert.Equal(west, map.RoomAt(wallMiddle - new Vector3(0.16f, 0, 0)));
        Assert.Equal(east, map.RoomAt(wallMiddle + new Vector3(0.16f, 0, 0)));
        // A lamp in the west room lights its room, not the east room behind the wall nor the yard.
        int lamp = map.RoomAt(At(plan, 2, 2, 2.5f));
        Assert.True(RoomMap.Lights(lamp, west));
        Assert.False(RoomMap.Lights(lamp, east));
        Assert.False(RoomMap.Lights(lamp, yard));
        // The outer wall's outside face is the yard's.
        Assert.Equal(yard, map.RoomAt(At(plan, 1, 3) - new Vector3(0.16f, 0, 0)));
    }

    [Fact]
    public void Light_passes_over_a_low_fence_and_everywhere_off_the_plan()
    {
        var plan = FloorPlan.Parse("test.plan", TwoRooms);
        var map = RoomMap.Build(plan);
        Assert.Equal(map.RoomAt(At(plan, 3, 7)), map.RoomAt(At(plan, 8, 7)));
        Assert.Equal(0, map.RoomAt(new Vector3(-5, 0.5f, -5)));
        Assert.True(RoomMap.Lights(map.RoomAt(At(plan, 3, 3)), 0));
        Assert.True(RoomMap.Lights(0, map.RoomAt(At(plan, 3, 3))));
    }

    [Fact]
    public void A_doorway_and_a_window_let_a_lamp_light_the_next_room_along_straight_lines_only()
    {
        var plan = FloorPlan.Parse("test.plan", TwoRooms);
        var map = RoomMap.Build(plan);
        var lamp = At(plan, 3, 3, 1.5f);
        int west = map.RoomAt(lamp), east = map.RoomAt(At(plan, 7, 3));
        int i = map.PortalFor(west, lamp, 8f);
        Assert.True(i >= 0);
        var door = map.Portals[i];
        Assert.Equal(east, door.Beyond(west));
        Assert.True(door.Passes(lamp, At(plan, 7, 3, 0.2f)));    // straight through the doorway
        Assert.False(door.Passes(At(plan, 4, 2, 1.5f), At(plan, 8, 2, 0.2f))); // through the wall beside it
        Assert.False(door.Passes(At(plan, 3, 3, 2f), At(plan, 8, 3, 2.9f))); // above the lintel (2.1)
        Assert.Equal(-1, map.PortalFor(west, lamp, 1f));         // out of the lamp's reach
        // The east room's window opens on the yard between its sill and top.
        var window = map.Portals.Single(p => p.Beyond(east) == map.RoomAt(At(plan, 0, 0)));
        Assert.Equal((0.9f, 2.1f), (window.Bottom, window.Top));
        Assert.Equal(2, map.Portals.Count);
    }

    [Fact]
    public void A_box_over_both_rooms_holds_both_and_one_inside_a_room_holds_only_it()
    {
        var plan = FloorPlan.Parse("test.plan", TwoRooms);
        var map = RoomMap.Build(plan);
        int west = map.RoomAt(At(plan, 3, 3)), east = map.RoomAt(At(plan, 7, 3)), yard = map.RoomAt(At(plan, 0, 0));
        // The whole building: its two rooms and the yard round it, seen from a box whose corners all lie in the yard.
        ulong all = map.RoomsIn(new Vector3(1.2f, 0, 2.2f), new Vector3(9.8f, 3, 6.8f), out int only);
        Assert.Equal(RoomMap.Bit(west) | RoomMap.Bit(east) | RoomMap.Bit(yard), all);
        Assert.Equal(0, only);
        ulong inner = map.RoomsIn(At(plan, 2, 4) - new Vector3(0.4f), At(plan, 4, 2) + new Vector3(0.4f), out only); // rows run south
        Assert.Equal(RoomMap.Bit(west), inner);
        Assert.Equal(west, only);
        map.RoomsIn(new Vector3(-3, 0, -3), new Vector3(1, 1, 1), out only);
        Assert.Equal(0, only);                                   // partly off the plan
    }

    [Fact]
    public void A_void_joins_the_room_below_and_a_floor_parts_the_storeys()
    {
        var plan = FloorPlan.Parse("test.plan", Storeys);
        var map = RoomMap.Build(plan);
        int hallLow = map.RoomAt(At(plan, 2, 1, 1f)), hallHigh = map.RoomAt(At(plan, 2, 1, 4.5f));
        int room = map.RoomAt(At(plan, 6, 1, 1f)), loft = map.RoomAt(At(plan, 6, 1, 4.5f));
        Assert.Equal(hallLow, hallHigh);
        Assert.NotEqual(room, loft);
        Assert.NotEqual(hallLow, room);
        // The loft's floor top is the loft's; the ceiling under it is the room's.
        Assert.Equal(loft, map.RoomAt(At(plan, 6, 1, 3.01f)));
        Assert.Equal(room, map.RoomAt(At(plan, 6, 1, 2.8f)));
    }
}

/// <summary>The room rule as drawn: a lamp behind a wall leaves the far room dark.</summary>
public class LampWallTests
{
    private static double CentreBrightness(string view)
    {
        var shot = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run("--scene", DesktopScenes.LampWallCheck, "--view", view, "--frames", "3", "--post", "off", "--screenshot", shot, "--windowed", "320x240", "--quiet");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            return DisplayRun.Mean(DisplayRun.Load(shot).Region(0.3f, 0.7f, 0.3f, 0.7f), c => c.R + c.G + c.B);
        }
        finally { File.Delete(shot); }
    }

    [DisplayFact]
    public void A_lamp_lights_its_own_room_and_not_the_room_behind_the_wall()
    {
        double own = CentreBrightness("4.5,1.5,2.5,270"), behind = CentreBrightness("6.5,1.5,2.5,90");
        Assert.True(own > 150, $"the lamp's own room is not lit: {own:F0}");
        Assert.True(behind < own * 0.25, $"the room behind the wall is lit through it: {behind:F0} against {own:F0}");
    }
}
