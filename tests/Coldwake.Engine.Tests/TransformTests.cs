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
