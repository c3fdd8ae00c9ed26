using System.Numerics;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

/// <summary>Grass grows where the ground sees the sky, not through floors or under roofs.</summary>
public class GrassSkyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void No_tuft_grows_under_a_roof_or_a_floor_but_a_player_overhead_is_no_roof()
    {
        var terrain = new GameObject("Ground").AddComponent<Terrain>();
        terrain.Size = new Vector2(32, 32);
        terrain.DetailDensity = 1f;
        // A house on the left half: its floor slab lies just over the ground, its roof higher up.
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(-8f, 0.1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(16f, 0.2f, 32f);
        var roof = new GameObject("Roof");
        roof.Transform.Position = new Vector3(-8f, 3f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(16f, 0.2f, 32f);
        // A shelter roof alone over the right half's back corner.
        var shelter = new GameObject("Shelter");
        shelter.Transform.Position = new Vector3(8f, 2.5f, 12f);
        shelter.AddComponent<BoxCollider>().Size = new Vector3(16f, 0.2f, 8f);
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(8f, 0f, -8f);
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 1.8f; cc.Radius = 0.35f; cc.Center = new Vector3(0, 0.9f, 0);
        host.Step(2);

        int left = 0, sheltered = 0, open = 0;
        foreach (var (mesh, centre) in new GrassField().CellsOf(terrain))
            for (int v = 0; v < mesh.VertexCount; v += 8) // each tuft's first root vertex
            {
                var p = (mesh.Vertices[v] + mesh.Vertices[v + 1]) / 2; // the root, between the blade's two feet
                if (p.X < 0f) left++;
                else if (p.Z > 8f) sheltered++;
                else open++;
            }
        Assert.Equal(0, left);
        Assert.Equal(0, sheltered);
        Assert.True(open > 150, $"only {open} tufts in the open");
        Assert.True(GrassField.SkyTest.OpenAt(new Vector3(8f, 0.05f, -8f)), "the player standing there took the grass away");
        Assert.False(GrassField.SkyTest.OpenAt(new Vector3(8f, 0.05f, 12f)));
    }
}
