/*
 * Checks that copies of a template with PoolCopies set are reused after they die, and that a
 * reused copy shows nothing of its former life. Template builds a small tree with Shell
 * components; LiveAndDie spoils a copy of it and destroys it. A test then asks for the next copy
 * and uses object identity to tell whether the old one came back. The host is stepped between
 * Destroy and the next Instantiate so that the destruction is complete by then. Further tests
 * cover allocations, physics queries and scene changes.
 */
using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class CopyPoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public sealed class Stats { public int hp = 10; }

    /// <summary>
    /// The fields cover references into the copied tree, one out of it, collections, a plain class
    /// and members marked NotCopied, since restoring one kind says nothing about the others.
    /// </summary>
    public sealed class Shell : Behaviour
    {
        public float power = 5f;
        public Vector3 heading = new(0, 0, 1);
        public GameObject? self;
        public Shell? other;
        public GameObject? outside;
        public Transform[] limbs = Array.Empty<Transform>();
        public List<int> marks = new();
        public Stats stats = new();
        [NotCopied] public int hits;
        [NotCopied] public List<string> seen = new();
        /// <summary>
        /// Copied from the template, so a reused copy goes back to 0 and reads 1 after its own
        /// Start; a count left from the old life would give 2.
        /// </summary>
        public int starts;

        protected override void Start() => starts++;

        /// <summary>
        /// Does not finish by itself, so only the copy's death can bring RunningRoutineCount back
        /// to 0.
        /// </summary>
        public IEnumerator Forever() { while (true) yield return null; }
    }

    private (GameObject template, GameObject outside) Template()
    {
        var outside = new GameObject("world");
        var t = GameObject.CreateTemplate("shell");
        t.PoolCopies = true;
        t.Tag = "Shot";
        var tip = new GameObject("tip", t);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var tail = new GameObject("tail", t);
        tail.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var s = t.AddComponent<Shell>();
        // self, other and limbs point into the tree and must be remapped in a copy, while outside
        // must stay as it is. The Shell on tip keeps its defaults.
        s.self = t;
        s.other = tip.AddComponent<Shell>();
        s.outside = outside;
        s.limbs = new[] { tip.Transform, tail.Transform };
        s.marks.Add(3);
        return (t, outside);
    }

    /// <summary>A copy that lived a full, messy life: every kind of state changed, its tree pulled apart, then destroyed.</summary>
    private GameObject LiveAndDie(GameObject template)
    {
        var c = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        host.Step();
        var s = c.GetComponent<Shell>()!;
        s.power = 99f; s.heading = Vector3.Zero; s.hits = 4; s.seen.Add("x");
        // The array, the list and the Stats object are changed in place, so putting back only the
        // field references would leave the damage behind.
        s.limbs[0] = s.limbs[1]; s.marks.Add(7); s.stats.hp = 1; s.outside = null;
        s.StartRoutine(s.Forever());
        c.Tag = "Spent"; c.Name = "renamed"; c.Layer = 3;
        var tail = c.Transform.Find("tail")!;
        tail.SetParent(null);                                  // let go, as a bullet lets go of its trail
        tail.LocalPosition = new Vector3(9, 9, 9);
        new GameObject("stranger").Transform.SetParent(c.Transform.Find("tip")!);
        EngineObject.Destroy(c.Transform.Find("tip")!.GameObject, 30f); // a removal asked for later that never comes
        Tween.LocalMove(c.Transform.Find("tip")!, new Vector3(0, 3, 0), 5f);
        EngineObject.Destroy(c);
        // tail has left the tree, so destroying c does not reach it; without this line it would
        // live on and keep c from being reused.
        EngineObject.Destroy(tail.GameObject);
        host.Step();
        return c;
    }

    [Fact]
    public void A_pooled_copy_comes_back_as_the_template_gives_it_and_reads_as_none_while_it_waits()
    {
        var (template, outside) = Template();
        var first = LiveAndDie(template);
        Assert.False(first.Exists());
        Assert.False(first.GetComponent<Shell>().Exists());
        int oldId = first.InstanceId;

        var again = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(first, again);                              // the same objects, filled afresh
        // The object is the same but its id is not, so an id remembered from the old life does not
        // match the new one.
        Assert.NotEqual(oldId, again.InstanceId);
        Assert.True(again.Exists());
        Assert.Equal(("shell", "Shot", 0), (again.Name, again.Tag, again.Layer));
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Equal(new[] { "tip", "tail" }, again.Transform.Children.Select(ch => ch.Name));
        var tip = again.Transform.Find("tip")!;
        var tail = again.Transform.Find("tail")!;
        Assert.Equal(new Vector3(0, 0, -0.5f), tail.LocalPosition);
        Assert.Empty(tip.Children);                             // the stranger went with the old life

        var s = again.GetComponent<Shell>()!;
        Assert.Equal(5f, s.power);
        Assert.Equal(new Vector3(0, 0, 1), s.heading);
        Assert.Same(again, s.self);
        Assert.Same(tip.GameObject.GetComponent<Shell>(), s.other);
        Assert.Same(outside, s.outside);
        Assert.Equal(new[] { tip, tail }, s.limbs);
        Assert.Equal(new[] { 3 }, s.marks);
        Assert.Equal(10, s.stats.hp);
        Assert.Equal(0, s.hits);
        Assert.Empty(s.seen);
        Assert.Equal(0, s.RunningRoutineCount);

        Assert.NotSame(template.GetComponent<Shell>()!.limbs, s.limbs);
        host.Step();
        Assert.Equal(1, s.starts); // started once in this life, from the template's count
        // Neither the removal asked for in the old life nor its tween touch the new one.
        host.StepSeconds(31f);
        // The 31 seconds outlast both the removal set for 30 seconds and the tween of 5, which
        // would have taken tip to (0, 3, 0).
        Assert.True(tip.Exists());
        Assert.Equal(new Vector3(0, 0, 0.5f), tip.LocalPosition);
    }

    public static TheoryData<string> Reshaped => new() { "component added", "component removed" };

    [Theory]
    [MemberData(nameof(Reshaped))]
    public void A_copy_whose_components_changed_is_left_to_go(string change)
    {
        var (template, _) = Template();
        var c = EngineObject.Instantiate(template);
        if (change == "component added") c.AddComponent<BoxCollider>();
        else EngineObject.Destroy(c.Transform.Find("tip")!.GameObject.GetComponent<Shell>());
        // Lets a removed component go before the copy itself is destroyed, so the copy dies with a
        // shape that differs from the template's.
        host.Step();
        EngineObject.Destroy(c);
        host.Step();

        var next = EngineObject.Instantiate(template);
        Assert.NotSame(c, next);
        Assert.NotNull(next.Transform.Find("tip")!.GameObject.GetComponent<Shell>());
        Assert.Null(next.GetComponent<BoxCollider>());
    }

    [Fact]
    public void A_copy_comes_back_only_once_every_object_of_it_is_gone()
    {
        var (template, _) = Template();
        var c = EngineObject.Instantiate(template);
        var tail = c.Transform.Find("tail")!.GameObject;
        tail.Transform.SetParent(null);
        // tail was detached first and survives this. Reusing c now would pull a living object back
        // into the tree, so c has to wait until tail is gone too.
        EngineObject.Destroy(c);
        host.Step();

        var second = EngineObject.Instantiate(template);
        Assert.NotSame(c, second);                  // its tail still lives on its own
        Assert.True(tail.Exists());
        EngineObject.Destroy(tail);
        host.Step();
        Assert.Same(c, EngineObject.Instantiate(template));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copying_and_destroying_a_pooled_template_makes_no_garbage_once_warm(bool withBody)
    {
        var (template, _) = Template();
        if (withBody)
        {
            template.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.3f);
            var body = template.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Continuous = true;
        }
        void Cycle()
        {
            var c = EngineObject.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
            host.Step();
            EngineObject.Destroy(c);
            host.Step();
        }
        // Between the cycles (not counted) other bodies come and go, as zombies do in a fight; they
        // must not take what the pooled copies keep.
        void Other()
        {
            var other = Build.Ball("other", new Vector3(5, 1, 0), gravity: false);
            host.Step();
            EngineObject.Destroy(other.GameObject);
            host.Step();
        }
        // Twenty uncounted rounds let pools and buffers reach their working size before the next
        // twenty are measured.
        for (int i = 0; i < 20; i++) { Cycle(); Other(); }
        long bytes = 0;
        for (int i = 0; i < 20; i++)
        {
            // The counter is a running total for this thread, so the difference is what one Cycle
            // allocated here; work on other threads is not counted. The sum must be exactly 0, so
            // a single small object in one of the twenty cycles fails the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Cycle();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Other();
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_body_of_a_pooled_copy_that_is_gone_is_found_by_no_query_and_serves_the_next_copy()
    {
        var (template, _) = Template();
        template.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        template.AddComponent<Rigidbody>().UseGravity = false;
        var first = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        host.Step(2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(first, hit.Collider.GameObject);
        EngineObject.Destroy(first);
        host.Step(2);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));

        // At x = 3 the unit cube spans 2.5 to 3.5, so a ray from the origin must miss it and one
        // from x = 3 must meet its near face at 5 - 0.5 = 4.5. A body left at the old place would
        // fail the first check.
        var again = EngineObject.Instantiate(template, new Vector3(3, 0, 5), Quaternion.Identity);
        host.Step(2);
        Assert.Same(first, again);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out hit, 20f));
        Assert.Same(again, hit.Collider.GameObject);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_pooled_copy_that_went_with_its_scene_serves_the_next_scene()
    {
        var (template, _) = Template();
        var first = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        host.Step();
        first.Transform.Position = new Vector3(7, 0, 0); // moved in the frame the scene goes
        host.LoadScene("next", _ => new GameObject("floor"));
        host.Step();
        Assert.False(first.Exists());

        // The template is still usable after the load, but its copy belonged to the old scene and
        // has to be entered among the new scene's roots.
        var again = EngineObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Same(host.Scene, again.Scene);
        Assert.Contains(again, host.Scene.Roots);
        host.Step();
        Assert.Equal(1, again.GetComponent<Shell>()!.starts);
        again.Transform.Position = new Vector3(0, 3, 0);
        host.Step();
        // tip sits 0.5 ahead of its parent and must follow it up to height 3; a child that kept an
        // old world position would show here.
        Assert.Equal(new Vector3(0, 3, 0.5f), again.Transform.Find("tip")!.Position);
    }
}
