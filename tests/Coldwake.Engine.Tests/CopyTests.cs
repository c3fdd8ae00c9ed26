/*
 * Checks what Instantiate makes of an object tree: which references move to the copy and which
 * stay, where the copy is placed, and when its components come to life. Templates come from
 * CreateTemplate and do not run, while their copies do. Instantiate takes a GameObject or a
 * component and returns its counterpart in the copy. Same and NotSame tell shared objects from
 * copied ones, and the journal of a Recorder shows which lifecycle calls it received and in what
 * order.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class CopyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// self lets an instance point at itself; a copier that followed references without noting what
    /// it had already copied would not come to an end on it.
    /// </summary>
    public sealed class Stats { public int hp = 10; public List<string> notes = new() { "a" }; public Stats? self; }
    public sealed class Clip : Asset { }

    public sealed class Part : Behaviour
    {
        public GameObject? root;
        public Part? sibling;
        public GameObject? outside;
        public Transform? anchor;
        public Transform? outsideAnchor;
        public List<Part> parts = new();
        public Part[] partArray = Array.Empty<Part>();
        public Stats stats = new();
        public Clip? clip;
        public Vector3 offset;
        public Action? onHit;
        public int hits;
        /// <summary>
        /// The initial -1 differs from the template's 7 and from the type's default 0, so the test
        /// can tell a field set by its initialiser from one that was copied or merely zeroed.
        /// </summary>
        [NotCopied] public int liveCounter = -1;
        [NotCopied] public List<int> scratch = new();
        public void Hit() => hits++;
    }

    private (GameObject root, Part head, Part arm, GameObject outside, Clip clip) BuildTemplate()
    {
        var outside = new GameObject("world");
        var clip = new Clip();
        var t = GameObject.CreateTemplate("zombie");
        var head = new GameObject("head", t).AddComponent<Part>();
        var arm = new GameObject("arm", t).AddComponent<Part>();
        head.root = t; head.sibling = arm; head.outside = outside; head.clip = clip;
        head.anchor = arm.Transform; head.outsideAnchor = outside.Transform;
        head.parts.Add(head); head.parts.Add(arm);
        head.partArray = new[] { arm };
        head.stats.self = head.stats;
        head.offset = new Vector3(1, 2, 3);
        // The delegate's target is the template's arm, so copying the delegate unchanged would
        // raise the template's hits and not the copy's.
        head.onHit = arm.Hit;
        head.liveCounter = 7;
        head.scratch.Add(1);
        return (t, head, arm, outside, clip);
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copies_and_outside_ones_stay()
    {
        var (template, tHead, tArm, outside, clip) = BuildTemplate();
        // The copier caches what it learns of a type at its first copy: every later copy must agree.
        for (int round = 0; round < 12; round++)
        {
            var copy = EngineObject.Instantiate(template);
            var head = copy.Transform.Find("head")!.GameObject.GetComponent<Part>()!;
            var arm = copy.Transform.Find("arm")!.GameObject.GetComponent<Part>()!;

            Assert.NotSame(tHead, head);
            Assert.Same(copy, head.root);              // child refers to its root
            Assert.Same(arm, head.sibling);
            Assert.Equal(new[] { head, arm }, head.parts); // list of references remapped
            Assert.NotSame(tHead.parts, head.parts);
            Assert.Same(arm, head.partArray[0]);
            Assert.Same(outside, head.outside);        // outside the template: unchanged
            Assert.Same(arm.Transform, head.anchor);   // transforms are remapped like their objects
            Assert.Same(outside.Transform, head.outsideAnchor);
            Assert.Same(clip, head.clip);              // shared asset
            Assert.Equal(new Vector3(1, 2, 3), head.offset);
            Assert.Equal(-1, head.liveCounter);        // marked not to copy: as a fresh instance has it
            Assert.NotNull(head.scratch);
            Assert.NotSame(tHead.scratch, head.scratch);

            // Plain records are copied by value, keeping their inner sharing.
            Assert.NotSame(tHead.stats, head.stats);
            Assert.Same(head.stats, head.stats.self);
            // Only the copy is changed, which leaves the template intact for the next round; a
            // shared notes list would show two entries in the check below.
            head.stats.hp = 1; head.stats.notes.Add("b");
            Assert.Equal(10, tHead.stats.hp);
            Assert.Single(tHead.stats.notes);

            // A delegate bound to a copied component calls the copy.
            head.onHit!();
            // Each round's copy starts from the template's 0 hits, so one call gives 1 in the last
            // round as in the first.
            Assert.Equal(1, arm.hits);
            Assert.Equal(0, tArm.hits);
        }
    }

    [Fact]
    public void Templates_never_run_and_copies_do()
    {
        var t = GameObject.CreateTemplate("t");
        var r = t.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(r.journal);
        Assert.True(t.IsTemplate);

        var copy = EngineObject.Instantiate(r);
        Assert.NotSame(r, copy);
        // Awake and enable have run by the time Instantiate returns; start waits for the next
        // frame.
        Assert.Equal(new[] { "r.awake", "r.enable" }, copy.journal);
        Assert.NotSame(r.journal, copy.journal);
        host.Step();
        Assert.Contains("r.start", copy.journal);
    }

    [Fact]
    public void Placement_of_copies()
    {
        var t = GameObject.CreateTemplate("t");
        t.Transform.LocalPosition = new Vector3(1, 0, 0);
        t.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var parent = GameObject.Create("parent", new Vector3(10, 0, 0));

        // Given only a parent, the copy keeps the template's local position, so in the world it
        // stands at 10 + 1 = 11.
        var underParent = EngineObject.Instantiate(t, parent.Transform);
        Assert.Same(parent.Transform, underParent.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), underParent.Transform.LocalPosition);
        AssertNear(new Vector3(11, 0, 0), underParent.Transform.Position);

        // A position passed along with a parent is taken in world space: under a parent at x = 10,
        // world x = 5 means a local x of -5.
        var placed = EngineObject.Instantiate(t, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);
        AssertNear(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.Same(parent.Transform, placed.Transform.Parent);

        var atRoot = EngineObject.Instantiate(t);
        Assert.Null(atRoot.Transform.Parent);
        Assert.Contains(atRoot, host.Scene.Roots);
        AssertNear(new Vector3(1, 0, 0), atRoot.Transform.Position);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_created_on_activation()
    {
        var t = GameObject.CreateTemplate("t");
        var r = t.AddComponent<Recorder>();
        t.SetActive(false);
        var copy = EngineObject.Instantiate(r);
        // An inactive copy has not even been awakened; switching it on below runs awake and then
        // enable at once.
        Assert.Empty(copy.journal);
        Assert.False(copy.GameObject.ActiveInHierarchy);
        copy.GameObject.SetActive(true);
        Assert.Equal(new[] { "r.awake", "r.enable" }, copy.journal);
    }

    [Fact]
    public void Inside_a_copy_a_switched_off_middle_object_keeps_its_whole_subtree_off()
    {
        var t = GameObject.CreateTemplate("hud");
        var screen = new GameObject("screen", t);
        var button = new GameObject("button", screen);
        new GameObject("caption", button).AddComponent<Recorder>();
        // Only screen is switched off. button and caption keep their own flags on, so switching
        // screen back on is enough to wake caption two levels below.
        screen.SetActive(false);

        var copy = EngineObject.Instantiate(t);
        var caption = copy.Transform.Find("screen/button/caption")!.GameObject;
        Assert.False(caption.ActiveInHierarchy);
        Assert.Empty(caption.GetComponent<Recorder>()!.journal);

        copy.Transform.Find("screen")!.GameObject.SetActive(true);
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal(new[] { "r.awake", "r.enable" }, caption.GetComponent<Recorder>()!.journal);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_state_not_its_lifecycle()
    {
        var live = new GameObject("live").AddComponent<Recorder>();
        host.Step();
        var copy = EngineObject.Instantiate(live);
        // No frame has run since the copy was made, so awake and enable are the only entries it
        // can have added.
        Assert.Equal(live.journal.Count + 2, copy.journal.Count); // its own awake and enable on top of the copied journal
        host.Step();
        Assert.Contains("r.start", copy.journal.Skip(live.journal.Count - 3));
    }

    /// <summary>
    /// For positions that passed through a parent or a rotated transform, where rounding can make
    /// exact equality fail; the distance must stay below 0.0001.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
