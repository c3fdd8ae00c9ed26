/*
 * Pins down when behaviours get their calls: on creation, activation, destruction and scene
 * change, and when one of them throws. Recorder components write each call to a journal, and
 * host.Step runs one frame at a time. Awake and enable come at once when a component joins an
 * active object, start and the frame calls wait for a step, and destruction waits for the end of
 * the frame. The journals are therefore compared both before and after a step, and often cleared
 * in between.
 */
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Calls_come_in_order_and_start_waits_for_the_next_frame()
    {
        host.FrameStep = 0.02f; // exactly one physics step per frame
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "r.awake", "r.enable" }, r.journal);

        host.Step();
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.fixed", "r.update", "r.late" }, r.journal);

        r.journal.Clear();
        EngineObject.Destroy(r.GameObject);
        Assert.Empty(r.journal); // not before the end of the frame
        host.Step();
        // An object marked for destruction still gets its full frame; disable and destroy come
        // after the late update.
        Assert.Equal(new[] { "r.fixed", "r.update", "r.late", "r.disable", "r.destroy" }, r.journal);
        // The C# reference is still set after destruction, so Exists() is what tells whether the
        // object lives.
        Assert.False(r.Exists());
        Assert.False(r.GameObject.Exists());
    }

    [Fact]
    public void An_object_that_starts_inactive_is_created_on_its_first_activation()
    {
        // Only the parent is switched off. The child is not touched itself, but an inactive parent
        // is enough to hold back its awake.
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var r = new GameObject("child", parent).AddComponent<Recorder>();
        host.Step(3);
        Assert.Empty(r.journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.awake", "r.enable" }, r.journal);
        host.Step();
        Assert.Contains("r.start", r.journal);

        r.journal.Clear();
        parent.SetActive(false);
        // Disable is called within SetActive, with no step needed.
        Assert.Equal(new[] { "r.disable" }, r.journal);
        Assert.False(r.IsActiveAndEnabled);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.disable", "r.enable" }, r.journal); // created only once, started only once
        host.Step();
        Assert.DoesNotContain("r.start", r.journal);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_calls_and_its_start_waits_until_enabled()
    {
        var go = new GameObject("a");
        // Switched off before the component is added, because adding it to an active object would
        // call awake and enable before Enabled could be set to false.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        go.SetActive(true);
        // Awake depends on the object being active, not on the component being enabled.
        Assert.Equal(new[] { "r.awake" }, r.journal);
        host.Step(2);
        Assert.Equal(new[] { "r.awake" }, r.journal);
        r.Enabled = true;
        host.Step();
        // The physics calls are filtered out, since this test does not set a frame step that gives
        // a known number of them.
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.update", "r.late" }, r.journal.Where(s => s != "r.fixed"));
    }

    [Fact]
    public void Scene_builder_objects_are_created_together_when_it_finishes()
    {
        Recorder? a = null, b = null;
        host.LoadScene("built", _ =>
        {
            a = new GameObject("a").AddComponent<Recorder>();
            b = new GameObject("b").AddComponent<Recorder>();
            b.label = "b";
            // With a shared list the order across objects shows: a gets awake and enable before b
            // gets its awake.
            a.journal = b.journal; // one journal for both
            a.peer = b;
            Assert.Empty(b.journal); // nothing runs while the scene is being built
        });
        Assert.Equal(new[] { "r.awake", "r.enable", "b.awake", "b.enable" }, b!.journal);
    }

    [Fact]
    public void Destroying_twice_or_from_inside_own_callbacks_is_safe()
    {
        var go = new GameObject("a");
        var s = go.AddComponent<SelfDestroyer>();
        // The first Update already destroys the object and its component, and OnDestroy asks once
        // more. The calls after this step meet an object that is gone, and the count must still be
        // one.
        host.Step();
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        host.Step();
        Assert.Equal(1, s.destroyCalls);
        Assert.False(go.Exists());
        EngineObject.Destroy(go); // already gone
        host.Step();
    }

    [Fact]
    public void Delayed_destruction_counts_scaled_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // At half speed the delay of 1 s takes 2 s of stepping. After 1.9 s only 0.95 s have
        // counted; another 0.2 s brings it to 1.05 and the object goes.
        host.TimeScale = 0.5f;
        host.StepSeconds(1.9f);
        Assert.True(go.Exists());
        host.StepSeconds(0.2f);
        Assert.False(go.Exists());
    }

    [Fact]
    public void A_component_can_be_destroyed_alone()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        host.Step();
        EngineObject.Destroy(r);
        host.Step();
        Assert.True(go.Exists());
        // Only the component is gone; its object remains and no longer returns it from
        // GetComponent.
        Assert.False(r.Exists());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.EndsWith("r.destroy", r.journal.Last());
    }

    [Fact]
    public void Static_instances_of_an_old_scene_read_as_none_after_a_scene_change()
    {
        host.Runtime.Scenes.Register("one", _ => new GameObject("manager").AddComponent<Manager>());
        host.Runtime.Scenes.Register("two", _ => { });
        host.LoadScene("one");
        var old = Manager.instance;
        Assert.True(old.Exists());
        // Only asks for the change, which is made at the end of the next frame. host.LoadScene
        // above has the scene ready when it returns.
        host.Runtime.Scenes.Load("two");
        Assert.True(Manager.instance.Exists()); // replaced at the end of the frame, not before
        host.Step();
        Assert.Equal("two", host.Scene.Name);
        Assert.False(Manager.instance.Exists());
        Assert.Null(GameObject.Find("manager"));
    }

    [Fact]
    public void Find_by_tag_name_and_kind_sees_only_active_objects()
    {
        var a = new GameObject("a") { Tag = "Player" };
        a.AddComponent<Recorder>();
        var b = new GameObject("b", a) { Tag = "Enemy" };
        b.AddComponent<Recorder>();
        var hidden = new GameObject("hidden") { Tag = "Enemy" };
        hidden.AddComponent<Recorder>();
        // Hidden after its component was added, so it exists in full and is left out only for
        // being inactive: one of two enemies and two of three recorders are found.
        hidden.SetActive(false);

        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>().Count);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        Assert.Same(b, GameObject.Find("b"));
        Assert.Null(GameObject.Find("hidden"));
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            new GameObject("bad").AddComponent<Thrower>();
            var r = new GameObject("good").AddComponent<Recorder>();
            // Two steps and two updates of the good recorder: the throw cut neither frame short.
            host.Step(2);
            Assert.Equal(2, r.journal.Count(s => s == "r.update"));
            Assert.Contains(lines, l => l.level == LogLevel.Error && l.text.Contains("Update of Thrower"));
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Asks for its own destruction from Update, by object and by component, and again from
    /// OnDestroy. destroyCalls shows whether a repeated request runs the callback twice.
    /// </summary>
    private sealed class SelfDestroyer : Behaviour
    {
        public int destroyCalls;
        protected override void Update() { Destroy(GameObject); Destroy(this); }
        protected override void OnDestroy() { destroyCalls++; Destroy(GameObject); }
    }
}

public class Manager : Behaviour
{
    /// <summary>
    /// Set in Awake and not cleared on destruction, so the reference outlives its scene and readers
    /// have to ask Exists().
    /// </summary>
    public static Manager? instance;
    protected override void Awake() => instance = this;
}

public partial class Recorder
{
    /// <summary>
    /// Set while the scene is being built, so it is in place before awake runs.
    /// </summary>
    public Recorder? peer;
}
