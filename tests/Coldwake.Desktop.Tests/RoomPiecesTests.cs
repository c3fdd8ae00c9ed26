using System.Numerics;
using Coldwake.Content;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

/// <summary>The level's merged chunks cut into pieces that each lie in one room and are lit by known lamps (no display needed).</summary>
public class RoomPiecesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 N)> Faces(Coldwake.Engine.Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            yield return (m.Vertices[a], m.Vertices[b], m.Vertices[c], Vector3.Normalize(m.Normals[a] + m.Normals[b] + m.Normals[c]));
        }
    }

    [Fact]
    public void Every_face_lands_in_the_room_it_lies_in_and_the_light_through_the_door_falls_where_the_door_lets_it()
    {
        var plan = FloorPlan.Parse("test.plan", RoomMapTests.TwoRooms);
        var map = RoomMap.Build(plan);
        List<Coldwake.Engine.Mesh> chunks = null!;
        host.LoadScene("Rooms", _ =>
        {
            var level = PlanBuilder.Build(plan);
            chunks = level.Root.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()).Where(r => r != null).Select(r => r!.Mesh!).ToList();
        });
        int west = map.RoomAt(plan.CellCentre(3, 3, 0.5f)), east = map.RoomAt(plan.CellCentre(7, 3, 0.5f));
        var lampAt = plan.CellCentre(2, 3, 1.5f);
        int door = map.PortalFor(west, lampAt, 12f);
        Assert.Equal(east, map.Portals[door].Beyond(west));
        var lamp = new RoomPieces.PortalLamp(lampAt, 12f, east, map.Portals[door]);

        using var gpu = new GpuCache();
        var pieces = new RoomPieces(gpu);
        float litArea = 0f;
        foreach (var chunk in chunks)
        {
            var parts = pieces.Split(map, chunk, Matrix4x4.Identity, new[] { lamp });
            // Cutting loses and adds nothing: the pieces cover the chunk's faces exactly.
            float before = Faces(chunk).Sum(f => Area(f.A, f.B, f.C));
            float after = parts.Sum(p => Faces(p.Mesh).Sum(f => Area(f.A, f.B, f.C)));
            Assert.Equal(before, after, 2);
            foreach (var p in parts)
                foreach (var (a, b, c, n) in Faces(p.Mesh))
                {
                    var mid = (a + b + c) / 3f;
                    if (p.Mixed)
                    {
                        // What stays across rooms is a thin strip along a wall (its top, its end), never a floor.
                        var size = Vector3.Max(a, Vector3.Max(b, c)) - Vector3.Min(a, Vector3.Min(b, c));
                        Assert.True(MathF.Min(size.X, size.Z) <= plan.Cell * 0.5f + 0.01f, $"a face {size} across rooms");
                        continue;
                    }
                    Assert.Equal(p.Room, map.RoomAt(mid + n * 0.1f));
                    if (p.Room != east || Area(a, b, c) < 1e-4f) continue;
                    bool lit = p.Through.Length == 1;
                    if (lit) { Assert.Equal(Space.ToRl(lampAt), p.Through[0]); litArea += Area(a, b, c); }
                    // The lit part is what the lamp sees through the doorway, and only that.
                    Assert.Equal(lit, map.Portals[door].Passes(lampAt, mid + n * 0.01f));
                }
        }
        Assert.True(litArea > 1f, $"the doorway lets {litArea:F2} m² of the east room be lit");
    }
}
