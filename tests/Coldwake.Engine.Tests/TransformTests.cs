/*
 * Checks the engine's transform hierarchy: angle conventions, child lookup by path, re-parenting,
 * change versions and cached world placements, with a short check of the layer table at the end.
 * xUnit builds a new instance of the class for each test case, so a case starts with its own
 * headless host and disposes it afterwards. Objects are created without naming the host, yet they
 * land in its scene, so the host has to exist before a test body runs. Most expectations are
 * worked out by hand; the randomised test compares against Composed and Scale, which rebuild a
 * placement from local values alone.
 */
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

    /// <summary>
    /// A null in the second column means that no child is found. An empty segment, whether in the
    /// middle, at the end or as the whole path, matches no child and is not skipped.
    /// </summary>
    [Theory]
    [InlineData("Arm", "Arm")]
    [InlineData("Arm/Hand", "Hand")]
    [InlineData("Arm/Hand/Thumb", "Thumb")]
    [InlineData("Arm/Handle", "Handle")]  // a name that only starts like another is its own child
    [InlineData("Hand", null)]            // a path is walked from the direct children
    [InlineData("Arm/Thumb", null)]
    [InlineData("Arm/", null)]
    [InlineData("Arm//Hand", null)]
    [InlineData("", null)]
    public void Find_walks_a_slash_separated_path_of_child_names(string path, string? found)
    {
        var root = new GameObject("root");
        var arm = new GameObject("Arm", root);
        // Handle is added before Hand, so a search in child order that compared only the beginning
        // of a name would stop at the wrong child for "Arm/Hand".
        new GameObject("Handle", arm);
        var hand = new GameObject("Hand", arm);
        new GameObject("Thumb", hand);
        Assert.Equal(found, root.Transform.Find(path)?.Name);
        if (found == null) return;
        // The lookup in the assertion above has already run this path once, so one-time costs are
        // paid before measuring. The counter covers this thread only, which keeps other threads'
        // allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        root.Transform.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // animators resolve joints this way per spawned figure
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The comparison is made per component, so 350 has to come back as 350 and not as the
        // equivalent -10.
        var e = MathEx.ToEuler(MathEx.FromEuler(x, y, z));
        CopyTests.AssertNear(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Children_follow_their_parent_and_reparenting_keeps_or_drops_world_placement()
    {
        var parent = GameObject.Create("p", new Vector3(10, 0, 0));
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent);
        // The parent's yaw of 90 turns local +Z into world +X, so two units forward from x = 10
        // end at x = 12.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        CopyTests.AssertNear(new Vector3(12, 0, 0), child.Transform.Position);

        parent.Transform.Position = new Vector3(0, 5, 0);
        CopyTests.AssertNear(new Vector3(2, 5, 0), child.Transform.Position);

        var other = GameObject.Create("o", new Vector3(-3, 0, 0));
        // The new parent is unrotated at x = -3, so keeping world (2, 5, 0) needs a local position
        // of (2 + 3, 5, 0). The yaw of 90 that came from the old parent has to move into the
        // child's own rotation.
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        CopyTests.AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        CopyTests.AssertNear(new Vector3(5, 5, 0), child.Transform.LocalPosition);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        CopyTests.AssertNear(new Vector3(5, 5, 0), child.Transform.LocalPosition);

        // The child sits under parent at this point, so this call would close a loop in the
        // hierarchy.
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

        // The entries run in this order and build on each other. Moving "other", for example,
        // affects the leaf only because the entry before it has put the leaf there.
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
            // Root is looked up anew each time, since the leaf hangs under "other" for part of the
            // list. The += reads the root's position, not the leaf's, so the leaf's own placement
            // stays unread here.
            t.Root.Position += new Vector3(0, 0, 0.5f);
            Assert.True(t.Version != seen, what + ", then its root moved again");
        }
        // Reading a placement is no change and must leave the version alone, or readers would redo
        // their work for nothing.
        int still = t.Version;
        _ = root.Transform.Position;
        Assert.Equal(still, t.Version);

        // The cached placement is right after all that.
        root.Transform.Position = new Vector3(5, 0, 0);
        // The list above left the root yawed by 90. With that undone the three local offsets
        // simply add up: (5, 0, 0) + (0, 1, 0) + (0, 0, 1) = (5, 1, 1).
        root.Transform.Rotation = Quaternion.Identity;
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        t.LocalPosition = new Vector3(0, 0, 1);
        CopyTests.AssertNear(new Vector3(5, 1, 1), t.Position);
    }

    /// <summary>
    /// The frame's pose pass works out placements ahead of the readers, and reads between passes
    /// work them out on demand. Whatever mix of changes, re-parenting, reads and frames comes, a
    /// read gives what composing the local placements from the root down gives, and after a frame
    /// no placement waits to be worked out.
    /// </summary>
    [Fact]
    public void World_placements_stay_right_across_pose_passes_and_reads_in_between()
    {
        // The fixed seed makes a failure repeat at the same op number, which the messages print.
        var rng = new Random(5);
        var nodes = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            // The first two nodes are roots and later ones pick a parent among those already
            // built, so the starting hierarchy cannot contain a loop.
            var parent = i < 2 ? null : nodes[rng.Next(i)];
            var go = parent == null ? new GameObject("n" + i) : new GameObject("n" + i, parent.GameObject);
            nodes.Add(go.Transform);
        }
        float R() => (float)rng.NextDouble() * 2f - 1f;
        for (int op = 0; op < 3000; op++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(8))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()) * 3f; break;
                case 1: t.LocalRotation = MathEx.FromEuler(R() * 180f, R() * 180f, R() * 180f); break;
                // Factors stay between 0.5 and 1.5. A scale of zero would leave no local position
                // that could keep a world placement under a new parent.
                case 2: t.LocalScale = new Vector3(1f + 0.5f * R(), 1f + 0.5f * R(), 1f + 0.5f * R()); break;
                case 3:
                {
                    var p = nodes[rng.Next(nodes.Count)];
                    // The draw can pick a node beneath t, and SetParent throws on a loop, so such
                    // a draw is skipped. Otherwise one time in four t becomes a root, and half of
                    // the moves keep the world placement.
                    if (!p.IsChildOf(t)) t.SetParent(rng.Next(4) == 0 ? null : p, worldPositionStays: rng.Next(2) == 0);
                    break;
                }
                case 4:
                    host.Runtime.Frame(1f / 60f);
                    foreach (var n in nodes) Assert.False(n.IsStale, $"{n.Name} still waits after the frame (op {op})");
                    break;
                // Three of the eight draws land here, so reads fall between changes that no frame
                // has processed yet.
                default:
                    var (wp, wr) = Composed(t);
                    CopyTests.AssertNear(wp, t.Position, 1e-3f);
                    // A quaternion and its negative describe the same rotation, hence the absolute
                    // value. The limit of 0.9999 allows a difference of about 1.6 degrees.
                    Assert.True(MathF.Abs(Quaternion.Dot(wr, t.Rotation)) > 0.9999f, $"{t.Name} rotation at op {op}");
                    break;
            }
        }
    }

    /// <summary>The world placement worked out from the local placements alone, root first.</summary>
    private static (Vector3 Position, Quaternion Rotation) Composed(Transform t)
    {
        if (t.Parent == null) return (t.LocalPosition, t.LocalRotation);
        var (pp, pr) = Composed(t.Parent);
        var ps = Scale(t.Parent);
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation));
    }

    /// <summary>
    /// Multiplies the scales per component up to the root and takes no account of the rotations
    /// between them.
    /// </summary>
    private static Vector3 Scale(Transform t) => t.Parent == null ? t.LocalScale : Scale(t.Parent) * t.LocalScale;

    [Fact]
    public void Layers_by_name_and_number()
    {
        Layers.Define(8, "Enemy");
        Layers.Define(12, "Bullet");
        Assert.Equal(8, Layers.NameToLayer("Enemy"));
        Assert.Equal("Bullet", Layers.LayerToName(12));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // An unknown name adds no bit: the result is 256 + 4096 = 4352. Shifting by the -1 that
        // NameToLayer gives would set bit 31 instead.
        Assert.Equal((1 << 8) | (1 << 12), Layers.GetMask("Enemy", "Bullet", "Nope"));
        // Layers are bits of a 32-bit mask, so 31 is the highest and 32 the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("a").Layer = 32);
    }
}
