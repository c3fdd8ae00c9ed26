/*
 * Checks when routines start, resume and end, driving frames by hand through HeadlessHost. A test
 * starts an IEnumerator on a Runner, which runs its body at once up to the first yield; host.Step
 * or host.StepSeconds then advances frames, and the yielded value decides when the body goes on.
 * Outcomes are read from captured locals, from the returned Routine handle and from the counts of
 * running routines. Frames are one sixtieth of a second, which is where the expected frame numbers
 * come from.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds nothing to Behaviour; it only gives the routines an owner that can be disabled,
    /// deactivated or destroyed.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void Starting_runs_at_once_to_the_first_wait_then_one_frame_per_null()
    {
        var r = MakeRunner();
        var log = new List<int>();
        IEnumerator Body() { log.Add(Time.FrameCount); yield return null; log.Add(Time.FrameCount); yield return null; log.Add(Time.FrameCount); }
        host.Step(); // frame 0 done
        var routine = r.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, log);
        // Between frames the count already names the coming frame. The body logged 1 at its start,
        // logs 1 again when that frame runs, and then 2.
        host.Step(2);
        Assert.Equal(new[] { 1, 1, 2 }, log);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Frames needed are seconds / scale * 60: 0.5 at half speed is one real second, or 60 frames.
    /// Zero and negative waits still cost a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]    // half a second of scaled time at full speed
    [InlineData(0.5f, 0.5f, 60)]  // twice as long at half speed
    [InlineData(0f, 1f, 1)]       // zero waits one frame
    [InlineData(-1f, 1f, 1)]
    public void Scaled_waits_count_scaled_time(float seconds, float scale, int expectedFrames)
    {
        var r = MakeRunner();
        host.TimeScale = scale;
        bool done = false;
        IEnumerator Body() { yield return Wait.Seconds(seconds); done = true; }
        r.StartRoutine(Body());
        int frames = 0;
        // The cap of 1000 makes a wait that never ends fail the range check instead of hanging the
        // run.
        while (!done && frames < 1000) { host.Step(); frames++; }
        // One extra frame is allowed because summed float steps may land just short of the wanted
        // time.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Real_waits_ignore_the_time_scale()
    {
        var r = MakeRunner();
        // At this scale a scaled wait of half a second would take 500 real seconds, so finishing
        // on time proves that scaled time is not used. The steps stop at 0.45 and then at 0.55
        // seconds, either side of the wait.
        host.TimeScale = 0.001f;
        bool done = false;
        const float wait = 0.5f, margin = 0.05f;
        IEnumerator Body() { yield return Wait.RealSeconds(wait); done = true; }
        r.StartRoutine(Body());
        host.StepSeconds(wait - margin);
        Assert.False(done);
        host.StepSeconds(2 * margin);
        Assert.True(done);
    }

    [Fact]
    public void Waits_for_a_physics_step_a_condition_and_another_routine()
    {
        var r = MakeRunner();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { yield return Wait.Seconds(0.1f); log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return Wait.FixedStep;
            log.Add(Time.InFixedStep ? "fixed" : "not fixed");
            yield return Wait.Until(() => flag);
            log.Add("flag");
            yield return Inner(); // nested: waits until it ends
            log.Add("after inner");
            // Unlike the nested enumerator above, this is a separate routine with its own handle,
            // and the outer one waits on that handle.
            var other = r.StartRoutine(Inner());
            yield return other;
            log.Add("after other");
        }
        r.StartRoutine(Outer());
        // Three frames are 0.05 seconds, enough for a physics step of 0.02. The body then stays at
        // the condition, since the flag is still false.
        host.Step(3);
        Assert.Equal(new[] { "fixed" }, log);
        flag = true;
        host.Step();
        Assert.Equal("flag", log[^1]);
        // The two inner waits of 0.1 seconds run one after the other, so half a second leaves
        // ample room for both.
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "fixed", "flag", "inner", "after inner", "inner", "after other" }, log);
    }

    [Fact]
    public void Routines_end_with_their_object_but_not_with_their_disabled_behaviour()
    {
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }

        var r = MakeRunner();
        r.StartRoutine(Count());
        // Disabling the behaviour does not pause its routine: one tick at the start and three more
        // frames make 4.
        r.Enabled = false;
        host.Step(3);
        Assert.Equal(4, ticks);

        // Deactivating the object ends the routine for good rather than suspending it, so the
        // count stays at 4 even after the object is active again.
        r.GameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(4, ticks);
        r.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(4, ticks); // does not come back

        var r2 = MakeRunner();
        r2.StartRoutine(Count());
        EngineObject.Destroy(r2.GameObject);
        host.Step(3);
        Assert.Equal(6, ticks); // started (1), one frame before the end-of-frame destruction (2)
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_alone()
    {
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            var r = MakeRunner();
            int good = 0;
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken"); }
            IEnumerator Good() { while (true) { good++; yield return null; } }
            var bad = r.StartRoutine(Bad());
            r.StartRoutine(Good());
            // The bad body throws in the first of these frames. The good one shares its owner and
            // still ticks in all three, which with its start makes 4.
            host.Step(3);
            Assert.True(bad.IsDone);
            Assert.Equal(4, good);
            Assert.Contains(lines, l => l.level == LogLevel.Error && l.text.Contains("broken"));
        }
    }

    [Fact]
    public void Stopping_from_outside_and_from_inside()
    {
        var r = MakeRunner();
        int n = 0;
        Routine self = default;
        // The first pass runs inside StartRoutine, before self is assigned. Stopping waits for the
        // third pass, two frames later, when the handle is valid. The body still runs on to its
        // yield after stopping itself, but is not resumed.
        IEnumerator Body() { while (true) { n++; if (n == 3) r.StopRoutine(self); yield return null; } }
        self = r.StartRoutine(Body());
        host.Step(5);
        Assert.Equal(3, n);
        Assert.True(self.IsDone);
        Assert.Equal(0, r.RunningRoutineCount);
    }

    [Fact]
    public void A_handle_kept_past_its_routine_reads_done_and_stops_nothing_that_took_its_place()
    {
        var r = MakeRunner();
        IEnumerator Once() { yield return null; }
        int ticks = 0;
        IEnumerator Ticking() { while (true) { ticks++; yield return null; } }
        var old = r.StartRoutine(Once());
        host.Step(2);
        Assert.True(old.IsDone);
        // The ended routine's record now serves the ticking one, on the same behaviour.
        var later = r.StartRoutine(Ticking());
        // Both ways of stopping must see that the handle is out of date. If they went by the
        // record alone, they would end the new routine and ticks would stay at 1.
        r.StopRoutine(old);
        old.Stop();
        host.Step(3);
        Assert.False(later.IsDone);
        Assert.Equal(4, ticks);
        Assert.True(old.IsDone);
        Assert.Null(old.Owner);
    }

    /// <summary>A body that can run again, as a routine started on every shot keeps one.</summary>
    private sealed class Shot : IEnumerator
    {
        private int step;
        public int fired;
        /// <summary>
        /// Rewinds and returns the same object, so starting it again allocates no enumerator. It
        /// must not be called while an earlier run is still waiting.
        /// </summary>
        public Shot Again() { step = 0; return this; }
        /// <summary>
        /// Read after MoveNext has raised the step to 1, so the wait is what the routine sees on
        /// its only pause.
        /// </summary>
        public object? Current => step == 1 ? Wait.Seconds(0.1f) : null;
        /// <summary>
        /// The first call counts a shot, moves the step to 1 and returns true; the second moves it
        /// to 2 and returns false, which ends the run.
        /// </summary>
        public bool MoveNext() { if (step == 0) fired++; return ++step == 1; }
        public void Reset() => step = 0;
    }

    [Fact]
    public void Starting_a_routine_on_every_shot_makes_no_garbage_once_warm()
    {
        var r = MakeRunner();
        var shot = new Shot();
        // Eight frames are about 0.13 seconds, longer than the 0.1 second wait, so one run is over
        // before the shared object is rewound for the next.
        void Fire(int n) { for (int i = 0; i < n; i++) { r.StartRoutine(shot.Again()); host.Step(8); } }
        // The warm-up lets first-use allocations happen before measuring. The counter covers the
        // current thread alone.
        Fire(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fire(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, shot.fired);
        Assert.Equal(0, r.RunningRoutineCount);
    }

    [Theory]
    [InlineData(0.5f, 30)]   // half a second at 60 frames a second
    [InlineData(0f, 1)]      // no time: the next frame, as a zero wait does
    public void A_delayed_call_waits_then_calls_once_and_runs_again_from_the_start(float seconds, int frames)
    {
        var r = MakeRunner();
        var calls = new List<int>();
        var call = new DelayedCall(() => calls.Add(Time.FrameCount));
        host.Step();
        // The second run reuses the same call object, so its elapsed time must start from zero
        // again.
        for (int run = 0; run < 2; run++)
        {
            int start = Time.FrameCount;
            r.StartRoutine(call.After(seconds));
            // The five extra frames would expose a second call. With start at 1 and 30 frames, the
            // call falls in frame 1 + 30 - 1 = 30.
            host.Step(frames + 5);
            Assert.Equal(run + 1, calls.Count);
            Assert.Equal(start + frames - 1, calls[^1]); // between frames the count names the frame to come
        }
        Assert.Equal(0, r.RunningRoutineCount);
    }
}
