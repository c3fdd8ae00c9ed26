using System.Numerics;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

/// <summary>What the renderer leaves out because the level's walls hide it (no display needed).</summary>
public class WallOcclusionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static GameObject Solid(string name, Vector3 at, Vector3 size)
    {
        var go = GameObject.Create(name, at);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void Only_what_a_wall_hides_from_foot_to_head_is_hidden()
    {
        GameObject pastCorner = null!, behindWall = null!, beside = null!, behindLowWall = null!, behindAgent = null!, onItsOwn = null!, behindPole = null!, behindEdge = null!;
        host.LoadScene("Walls", _ =>
        {
            Solid("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            Solid("wall", new Vector3(0, 1.5f, 6), new Vector3(4, 3, 0.3f));
            Solid("lowWall", new Vector3(8, 0.6f, 6), new Vector3(3, 1.2f, 0.3f));
            var agent = GameObject.Create("walker", new Vector3(-8, 0, 6));
            agent.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            agent.AddComponent<NavMeshAgent>();
            behindWall = GameObject.Create("behindWall", new Vector3(0, 0, 10));
            // Its middle is behind the wall's end (x 2), its side past it.
            pastCorner = GameObject.Create("pastCorner", new Vector3(3.15f, 0, 10));
            beside = GameObject.Create("beside", new Vector3(4, 0, 10));
            behindLowWall = GameObject.Create("behindLowWall", new Vector3(8, 0, 10));
            behindAgent = GameObject.Create("behindAgent", new Vector3(-8, 0, 10));
            onItsOwn = Solid("crate", new Vector3(0, 0.5f, 3), Vector3.One);
            // A pole and a long wall seen end on stand in the line of sight but cover little of a body.
            Solid("pole", new Vector3(-4, 1.5f, 6), new Vector3(0.3f, 3, 0.3f));
            behindPole = GameObject.Create("behindPole", new Vector3(-4 * 10 / 6f, 0, 10));
            Solid("sideWall", new Vector3(20, 1.5f, 7), new Vector3(0.25f, 3, 6));
            behindEdge = GameObject.Create("behindEdge", new Vector3(20, 0, 14));
        });
        host.Step(2);
        var walls = new WallOcclusion();
        walls.Begin(new Vector3(0, 1.6f, 0), null, 1);
        Assert.True(walls.Hidden(behindWall.Transform));
        Assert.False(walls.Hidden(pastCorner.Transform));
        Assert.False(walls.Hidden(beside.Transform));
        Assert.False(walls.Hidden(behindLowWall.Transform));   // its head shows over the wall
        Assert.False(walls.Hidden(behindAgent.Transform));     // a walker in the way hides nothing
        Assert.False(walls.Hidden(onItsOwn.Transform));        // its own solid does not hide it
        Assert.False(walls.Hidden(behindPole.Transform));
        // A lamp is one point: hung behind the wall it is hidden, above the wall's top it is not.
        var lamp = GameObject.Create("lamp", new Vector3(0, 2.5f, 10));
        Assert.True(walls.Hidden(lamp.Transform, lamp.Transform.Position));
        var high = GameObject.Create("highLamp", new Vector3(0, 6f, 10));
        Assert.False(walls.Hidden(high.Transform, high.Transform.Position));
        walls.Begin(new Vector3(20, 1.6f, 0), null, 1);
        Assert.False(walls.Hidden(behindEdge.Transform));       // the wall is seen end on
        // Seen from behind the wall, the one that was hidden is in plain view.
        walls.Begin(new Vector3(0, 1.6f, 8), null, 2);
        Assert.False(walls.Hidden(behindWall.Transform));
        // Back in front of the wall: what was seen a frame ago is still drawn, and asked again a few frames on.
        walls.Begin(new Vector3(0, 1.6f, 0), null, 3);
        Assert.False(walls.Hidden(behindWall.Transform));
        walls.Begin(new Vector3(0, 1.6f, 0), null, 6);
        Assert.True(walls.Hidden(behindWall.Transform));
    }
}
