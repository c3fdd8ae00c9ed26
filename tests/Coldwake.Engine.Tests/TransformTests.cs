using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_follow_the_world_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var go = new GameObject("a");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        CopyTests.AssertNear(new Vector3(fx, fy, fz), go.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.FromEuler(x, y, z));
        CopyTests.AssertNear(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Children_follow_their_parent_and_reparenting_keeps_or_drops_world_placement()
    {
        var parent = GameObject.Create("p", new Vector3(10, 0, 0));
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        CopyTests.AssertNear(new Vector3(12, 0, 0), child.Transform.Position);

        parent.Transform.Position = new Vector3(0, 5, 0);
        CopyTests.AssertNear(new Vector3(2, 5, 0), child.Transform.Position);

        var other = GameObject.Create("o", new Vector3(-3, 0, 0));
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        CopyTests.AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        CopyTests.AssertNear(new Vector3(5, 5, 0), child.Transform.LocalPosition);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        CopyTests.AssertNear(new Vector3(5, 5, 0), child.Transform.LocalPosition);

        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        child.Transform.SetParent(null);
        Assert.Contains(child, host.Scene.Roots);
    }

    /// <summary>
    /// Whoever keeps a transform's version (physics, renderers, agents) must see every later change of
    /// its world placement, however it came about and however often the hierarchy moved meanwhile.
    /// </summary>
    [Fact]
    public void The_version_moves_on_for_every_change_a_reader_could_miss()
    {
        var root = GameObject.Create("root", Vector3.Zero);
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        var other = GameObject.Create("other", new Vector3(0, 3, 0));
        var t = leaf.Transform;

        var changes = new (string What, Action Change)[]
        {
            ("root moved", () => root.Transform.Position = new Vector3(1, 0, 0)),
            ("root moved twice, nobody looking", () => { root.Transform.Position = new Vector3(2, 0, 0); root.Transform.Rotation = MathEx.FromEuler(0, 90, 0); }),
            ("middle and root moved", () => { mid.Transform.LocalPosition = new Vector3(0, 1, 0); root.Transform.Position = Vector3.Zero; }),
            ("the leaf itself", () => t.LocalPosition = new Vector3(0, 0, 1)),
            ("a new parent, the world placement kept", () => t.SetParent(other.Transform)),
            ("the new parent moved", () => other.Transform.Position = new Vector3(0, 4, 0)),
            ("back under the middle, the local placement kept", () => t.SetParent(mid.Transform, worldPositionStays: false)),
        };
        foreach (var (what, change) in changes)
        {
            int seen = t.Version;
            change();
            Assert.True(t.Version != seen, what);
            // A reader that only looks at the version, and not at the placement, still sees the next one.
            seen = t.Version;
            t.Root.Position += new Vector3(0, 0, 0.5f);
            Assert.True(t.Version != seen, what + ", then its root moved again");
        }
        int still = t.Version;
        _ = root.Transform.Position;
        Assert.Equal(still, t.Version);

        // The cached placement is right after all that.
        root.Transform.Position = new Vector3(5, 0, 0);
        root.Transform.Rotation = Quaternion.Identity;
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        t.LocalPosition = new Vector3(0, 0, 1);
        CopyTests.AssertNear(new Vector3(5, 1, 1), t.Position);
    }

    [Fact]
    public void Layers_by_name_and_number()
    {
        Layers.Define(8, "Enemy");
        Layers.Define(12, "Bullet");
        Assert.Equal(8, Layers.NameToLayer("Enemy"));
        Assert.Equal("Bullet", Layers.LayerToName(12));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal((1 << 8) | (1 << 12), Layers.GetMask("Enemy", "Bullet", "Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("a").Layer = 32);
    }
}
