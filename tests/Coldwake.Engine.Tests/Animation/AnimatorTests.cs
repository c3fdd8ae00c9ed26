/*
 * Drives Animator components through a headless host and checks how a controller's states,
 * transitions, layers, events and hooks behave frame by frame. A typical test builds an
 * AnimatorController, puts an Animator on the small body from MakeModel, assigns the controller,
 * changes parameters or calls Play, and then steps the host, since transitions and poses are
 * worked out in the step. Results are read from state queries, from joint angles, or from the
 * calls noted by the small recording classes.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests.Animation;

/// <summary>
/// Most transitions here have a duration of 0, so the state changes within one step; the tests
/// about blending give a longer one.
/// </summary>
public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a changed FrameStep or TimeScale
    /// does not reach the next test.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>Records state hook calls; shared by every animator whose controller has the state.</summary>
    private sealed class RecordingHook : StateHook
    {
        /// <summary>
        /// One hook sits on a state of the controller, not on a figure, so calls from several
        /// animators land in this one list; the name in each entry tells them apart.
        /// </summary>
        public readonly List<string> calls = new();
        public override void OnStateEnter(Animator animator, int layer) => calls.Add($"enter {animator.GameObject.Name} {layer}");
        public override void OnStateExit(Animator animator, int layer) => calls.Add($"exit {animator.GameObject.Name} {layer}");
    }

    private sealed class EventReceiver : Behaviour
    {
        /// <summary>
        /// The methods take no argument, a string, a float and an int, one for each kind of event
        /// argument, and the list keeps the order of the calls.
        /// </summary>
        public readonly List<string> got = new();
        public void Hit() => got.Add("Hit");
        public void Say(string what) => got.Add("Say " + what);
        public void Power(float p) => got.Add("Power " + p);
        public void Step(int foot) => got.Add("Step " + foot);
    }

    private sealed class Bystander : Behaviour
    {
        /// <summary>
        /// This class has Hit but none of the other methods, so it shows both that an event reaches
        /// a second behaviour and that a behaviour without the named method is passed over.
        /// </summary>
        public int hits;
        public void Hit() => hits++;
    }

    // A little body: root > Hips > LeftLeg, root > Torso > RightArm.
    private static GameObject MakeModel(string name = "model")
    {
        // The names and nesting form the paths "Hips/LeftLeg" and "Torso/RightArm" that the clips
        // and the angle helpers look up, so renaming a joint here breaks both.
        var root = new GameObject(name);
        var hips = new GameObject("Hips", root);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        new GameObject("LeftLeg", hips).Transform.LocalPosition = new Vector3(-0.2f, -0.1f, 0);
        var torso = new GameObject("Torso", root);
        torso.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        new GameObject("RightArm", torso).Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0);
        return root;
    }

    /// <summary>
    /// The angle is wrapped to a signed range so that a backward bend reads as -50 and not as 310,
    /// which lets the tests compare it with the clip's own number.
    /// </summary>
    private static float LegAngle(GameObject model) => MathEx.WrapSigned(model.Transform.Find("Hips/LeftLeg")!.LocalEulerAngles.X);
    private static float ArmAngle(GameObject model) => MathEx.WrapSigned(model.Transform.Find("Torso/RightArm")!.LocalEulerAngles.X);

    private static AnimationClip HoldLeg(float degrees) => AnimationClipBuilder.Hold("Hips/LeftLeg", new Vector3(degrees, 0, 0));

    [Theory]
    // parameter set up, expected state after one frame
    [InlineData("bool", "Walk")]
    [InlineData("float", "Run")]
    [InlineData("int", "Crouch")]
    [InlineData("none", "Idle")]
    public void Conditions_pick_the_transition_whose_parameters_hold(string set, string expected)
    {
        var c = new AnimatorController();
        c.AddBool("isMove"); c.AddFloat("Speed"); c.AddInt("Pose");
        var l = c.BaseLayer;
        var idle = l.AddState("Idle");
        var walk = l.AddState("Walk");
        var run = l.AddState("Run");
        var crouch = l.AddState("Crouch");
        // All three transitions leave Idle and each tests a different parameter, so the state
        // reached tells which condition held. With "none" no parameter is set and Idle has to
        // remain.
        idle.AddTransition(walk).If("isMove").WithDuration(0);
        idle.AddTransition(run).Greater("Speed", 2f).WithDuration(0);
        idle.AddTransition(crouch).Equal("Pose", 3).WithDuration(0);
        var a = MakeModel().AddComponent<Animator>();
        a.Controller = c;
        switch (set)
        {
            case "bool": a.SetBool("isMove", true); break;
            // Exactly 2 must not pass Greater(2), so the frame is stepped and Idle checked before
            // the value is raised to 2.01.
            case "float": a.SetFloat("Speed", 2f); host.Step(); Assert.True(a.IsInState(0, "Idle")); a.SetFloat("Speed", 2.01f); break; // strictly greater
            case "int": a.SetInteger("Pose", 3); break;
        }
        host.Step();
        Assert.True(a.IsInState(0, expected), $"in {a.GetCurrentStateInfo(0).Name}");
    }

    [Fact]
    public void Triggers_stay_raised_until_a_transition_consumes_them()
    {
        var c = new AnimatorController();
        c.AddTrigger("Inspect");
        c.AddBool("Holster");
        var idle = c.BaseLayer.AddState("Idle");
        var holster = c.BaseLayer.AddState("Holster");
        var inspect = c.BaseLayer.AddState("Inspect");
        idle.AddTransition(inspect).If("Inspect").WithDuration(0);
        idle.AddTransition(holster).If("Holster").WithDuration(0);
        holster.AddTransition(idle).IfNot("Holster").WithDuration(0);
        // Inspect returns to Idle by exit time alone. A trigger left raised would send Idle
        // straight back to Inspect, which the later checks for Idle would catch.
        inspect.AddTransition(idle).WithExitTime(1f).WithDuration(0);
        var a = MakeModel().AddComponent<Animator>();
        a.Controller = c;
        a.SetBool("Holster", true);
        host.Step();
        Assert.True(a.IsInState(0, "Holster"));

        // Holster's only transition tests another parameter, so three frames pass without anything
        // consuming the trigger.
        a.SetTrigger("Inspect"); // no transition from Holster tests it: it waits
        host.Step(3);
        Assert.True(a.GetTrigger("Inspect"));
        a.SetBool("Holster", false);
        host.Step(); // Holster -> Idle
        host.Step(); // Idle -> Inspect, consuming the trigger
        Assert.True(a.IsInState(0, "Inspect"));
        Assert.False(a.GetTrigger("Inspect"));
        host.StepSeconds(1.05f); // one pass of the 1 s state, then back, and the trigger does not fire again
        Assert.True(a.IsInState(0, "Idle"));
        host.Step(5);
        Assert.True(a.IsInState(0, "Idle"));

        // Raising and resetting before any step leaves nothing for the next frame to see.
        a.SetTrigger("Inspect");
        a.ResetTrigger("Inspect");
        host.Step();
        Assert.True(a.IsInState(0, "Idle"));
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f)] // a one-shot state leaves once it has played half way
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0.75f, 0.75f)] // a looping state leaves at 0.75 of its first pass
    public void Exit_time_waits_for_the_normalized_time_of_the_source(bool loop, float exitTime, float expectedSeconds)
    {
        var c = new AnimatorController();
        var attack = c.BaseLayer.AddState("Attack", loop: loop);
        attack.Length = 1f;
        var idle = c.BaseLayer.AddState("Idle");
        attack.AddTransition(idle).WithExitTime(exitTime).WithDuration(0);
        var a = MakeModel().AddComponent<Animator>();
        a.Controller = c;
        int frames = 0;
        // The cap of 500 frames ends the loop if the transition never fires, and the range check
        // below then fails instead of the test hanging.
        while (a.IsInState(0, "Attack") && frames < 500) { host.Step(); frames++; }
        // The state may leave up to one frame late, because time moves in whole frames, but not
        // early. The small margin absorbs float rounding.
        Assert.InRange(frames * host.FrameStep, expectedSeconds - 1e-4f, expectedSeconds + host.FrameStep + 1e-4f);
    }

    [Fact]
    public void Looping_exit_time_below_one_with_a_condition_fires_in_a_later_pass()
    {
        var c = new AnimatorController();
        c.AddBool("stop");
        var walk = c.BaseLayer.AddState("Walk", loop: true);
        var idle = c.BaseLayer.AddState("Idle");
        walk.AddTransition(idle).WithExitTime(0.9f).If("stop").WithDuration(0);
        var a = MakeModel().AddComponent<Animator>();
        a.Controller = c;
        // The condition becomes true at 1.2 passes, when 0.9 of the first pass is already gone.
        // The transition has to wait for 1.9: at 1.7 it still walks, at 1.95 it has left.
        host.StepSeconds(1.2f); // second pass, at 0.2
        a.SetBool("stop", true);
        host.StepSeconds(0.5f); // 0.7: not yet
        Assert.True(a.IsInState(0, "Walk"));
        host.StepSeconds(0.25f); // 0.95 of the second pass
        Assert.True(a.IsInState(0, "Idle"));
    }

    [Fact]
    public void Any_state_transitions_win_over_the_states_own_and_do_not_restart_their_destination()
    {
        var c = new AnimatorController();
        c.AddBool("dead"); c.AddBool("go");
        var l = c.BaseLayer;
        var idle = l.AddState("Idle");
        var walk = l.AddState("Walk");
        var die = l.AddState("Die");
        var hook = new RecordingHook();
        die.AddHook(hook);
        idle.AddTransition(walk).If("go").WithDuration(0);
        l.AddAnyStateTransition(die).If("dead").WithDuration(0);
        var a = MakeModel("z").AddComponent<Animator>();
        a.Controller = c;
        a.SetBool("go", true);
        // Both parameters are true in the same frame, so Idle could go to Walk or to Die. "dead"
        // then stays true for ten frames, and the single entry in the hook's list shows that Die
        // is not entered again each frame.
        a.SetBool("dead", true);
        host.Step(10);
        Assert.True(a.IsInState(0, "Die"));
        Assert.Equal(new[] { "enter z 0" }, hook.calls);
    }

    [Fact]
    public void Hooks_run_on_entry_and_exit_with_the_animated_object_and_again_on_each_restart()
    {
        var c = new AnimatorController();
        c.AddTrigger("Attack");
        var idle = c.BaseLayer.AddState("Idle");
        var attack = c.BaseLayer.AddState("Attack");
        attack.Length = 0.5f;
        var hook = new RecordingHook();
        attack.AddHook(hook);
        idle.AddTransition(attack).If("Attack").WithDuration(0.1f);
        attack.AddTransition(idle).WithExitTime(1f).WithDuration(0.1f);
        var one = MakeModel("one").AddComponent<Animator>();
        var two = MakeModel("two").AddComponent<Animator>();
        // Both animators share one controller, yet only "one" gets the trigger. The hook's list
        // then names "one" alone, so parameter values belong to each animator.
        one.Controller = two.Controller = c;

        one.SetTrigger("Attack");
        host.Step();
        Assert.Equal(new[] { "enter one 0" }, hook.calls); // entered when the blend towards it starts
        Assert.True(one.IsInTransition(0));
        // Attack lasts 0.5 s and the blend back takes 0.1 s, so about 0.6 s are needed and 0.7 s
        // is enough to be in Idle with the exit recorded.
        host.StepSeconds(0.7f);
        Assert.Equal(new[] { "enter one 0", "exit one 0" }, hook.calls);
        Assert.True(one.IsInState(0, "Idle"));

        hook.calls.Clear();
        two.Play("Attack");
        two.Play("Attack");         // already current: keeps running, no second entry
        two.Play("Attack", 0, 0f);  // an explicit time restarts it
        Assert.Equal(new[] { "enter two 0", "exit two 0", "enter two 0" }, hook.calls);
    }

    [Fact]
    public void Events_call_the_named_method_with_its_argument_on_every_behaviour_that_has_it()
    {
        var c = new AnimatorController();
        var walk = c.BaseLayer.AddState("Walk", loop: true);
        walk.Length = 1f;
        // The events are added out of order, 0.5 before 0.25, while the expected calls follow
        // their times. After 1.1 s the second pass has reached only 0.1, so just the event at 0
        // fires again.
        walk.AddEvent(0f, "Step", 0).AddEvent(0.5f, "Step", 1).AddEvent(0.25f, "Say", "hey").AddEvent(0.3f, "Power", 2.5f).AddEvent(0.6f, "Hit");
        var model = MakeModel();
        var a = model.AddComponent<Animator>();
        var r = model.AddComponent<EventReceiver>();
        var b = model.AddComponent<Bystander>();
        a.Controller = c;
        host.StepSeconds(1.1f); // one full pass and the start of the next
        Assert.Equal(new[] { "Step 0", "Say hey", "Power 2.5", "Step 1", "Hit", "Step 0" }, r.got);
        Assert.Equal(1, b.hits);
    }

    [Fact]
    public void A_long_frame_fires_each_pass_of_a_looping_event_once()
    {
        var c = new AnimatorController();
        var loop = c.BaseLayer.AddState("Loop", loop: true);
        loop.Length = 0.1f;
        loop.AddEvent(0.5f, "Hit");
        var model = MakeModel();
        var a = model.AddComponent<Animator>();
        var b = model.AddComponent<Bystander>();
        a.Controller = c;
        // Event times are shares of the state's length: 0.5 of 0.1 s falls at 0.05, 0.15 and 0.25
        // s, all inside this one frame of 0.3 s, so three hits are due.
        host.FrameStep = 0.3f; // three passes in one frame
        host.Step();
        Assert.Equal(3, b.hits);
    }

    [Fact]
    public void States_pose_joints_from_their_rest_and_transitions_blend_the_poses()
    {
        var c = new AnimatorController();
        c.AddBool("kick");
        var stand = c.BaseLayer.AddState("Stand", HoldLeg(0f), loop: true);
        var kick = c.BaseLayer.AddState("Kick", HoldLeg(40f), loop: true);
        stand.AddTransition(kick).If("kick").WithDuration(0.5f);
        var model = MakeModel();
        var leg = model.Transform.Find("Hips/LeftLeg")!;
        // The leg's rest offset is kept to show at the end that a clip holding only a rotation
        // does not write the position.
        var restPos = leg.LocalPosition;
        var a = model.AddComponent<Animator>();
        a.Controller = c;
        host.Step();
        Assert.Equal(0f, LegAngle(model), 2);

        // With frames of 0.25 s the 0.5 s blend takes two frames, so the frame after the start
        // shows half of 40 degrees, which is 20.
        host.FrameStep = 0.25f;
        a.SetBool("kick", true);
        host.Step(); // the blend starts at the end of this frame's advance
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0f, LegAngle(model), 1);
        host.Step(); // a quarter of the half-second blend: half way
        Assert.Equal(20f, LegAngle(model), 0);
        host.Step(2);
        Assert.True(a.IsInState(0, "Kick"));
        Assert.Equal(40f, LegAngle(model), 1);
        Assert.Equal(restPos, leg.LocalPosition); // a rotation clip leaves positions alone
    }

    [Fact]
    public void An_upper_layer_overrides_only_the_joints_its_state_animates_by_its_weight()
    {
        var c = new AnimatorController();
        var walk = AnimationClipBuilder.Combine("Walk", HoldLeg(30f), AnimationClipBuilder.Hold("Torso/RightArm", new Vector3(10, 0, 0)));
        c.BaseLayer.AddState("Walk", walk, loop: true);
        // Hurt starts in its first state, Empty, which has no clip, so the arm's 10 degrees come
        // from the layer below until Damage is played.
        var hurt = c.AddLayer("Hurt");
        hurt.AddState("Empty");
        hurt.AddState("Damage", AnimationClipBuilder.Hold("Torso/RightArm", new Vector3(-50, 0, 0)), loop: true);
        var model = MakeModel();
        var a = model.AddComponent<Animator>();
        a.Controller = c;
        host.Step();
        Assert.Equal(30f, LegAngle(model), 1);
        Assert.Equal(10f, ArmAngle(model), 1); // the empty upper state leaves the walk showing

        a.Play("Damage", 1);
        host.Step();
        // Damage animates only the arm, so the leg keeps the 30 degrees of the walk even though
        // the upper layer is at full weight.
        Assert.Equal(30f, LegAngle(model), 1);
        Assert.Equal(-50f, ArmAngle(model), 1);

        // Half weight lands midway between the walk's 10 degrees and the -50 of Damage: 10 + 0.5 *
        // (-60) = -20. The weight changes the pose only, and both layers stay in their states.
        a.SetLayerWeight(1, 0.5f);
        host.Step();
        Assert.Equal(-20f, ArmAngle(model), 0);
        Assert.True(a.IsInState(1, "Damage"));
        Assert.True(a.IsInState(0, "Walk"));
    }

    [Fact]
    public void A_swing_walk_moves_its_joints_over_the_cycle_and_copies_animate_on_their_own()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Walk", new AnimationClipBuilder("Walk", 1f).AddSwing("Hips/LeftLeg", Vector3.UnitX, 30f).Build(), loop: true);
        // The controller is set on the template, and each copy has to get its own clock and
        // joints, which is why the second copy is made a quarter cycle after the first.
        var template = GameObject.CreateTemplate("zombie");
        var hips = new GameObject("Hips", template);
        new GameObject("LeftLeg", hips);
        template.AddComponent<Animator>().Controller = c;

        var first = EngineObject.Instantiate(template);
        host.StepSeconds(0.25f); // a quarter cycle: the sine's peak
        var second = EngineObject.Instantiate(template);
        host.Step();
        Assert.InRange(LegAngle(first), 29f, 30.01f); // just past the sine's peak
        // At a frame of 1/60 s the swing gives 30 * sin(6 degrees), about 3.1.
        Assert.InRange(LegAngle(second), 2.5f, 3.5f);  // one frame into its own cycle
        Assert.Equal(0f, LegAngle(template), 3); // the template itself never runs
        // Half a cycle after the peak the sine is near its lowest point, so the first copy's leg
        // is close to -30.
        host.StepSeconds(0.5f);
        Assert.InRange(LegAngle(first), -30.5f, -25f);
    }

    [Fact]
    public void Play_finds_the_layer_reports_normalized_time_and_shrugs_off_unknown_names()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle");
        var reload = c.BaseLayer.AddState("Reload Ammo Left");
        reload.Length = 2f;
        var hurt = c.AddLayer("Hurt");
        hurt.AddState("Empty");
        hurt.AddState("Damage");
        var a = MakeModel().AddComponent<Animator>();
        a.Controller = c;
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            // No layer is given, and the name exists only on the second layer, so Play has to
            // search beyond the base layer.
            a.Play("Damage");
            Assert.True(a.IsInState(1, "Damage"));
            // The start time is a share of the length: 0.25 of 2 s is 0.5 s, and another 0.5 s
            // brings the state to 1 s, or 0.5. The 1.6 s that follow take it to about 1.3, past
            // its end.
            a.Play("Reload Ammo Left", 0, 0.25f);
            host.StepSeconds(0.5f);
            var info = a.GetCurrentStateInfo(0);
            Assert.True(info.IsName("Reload Ammo Left"));
            Assert.Equal(2f, info.Length);
            Assert.InRange(info.NormalizedTime, 0.499f, 0.51f);
            host.StepSeconds(1.6f);
            Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 1f); // a finished one-shot state keeps counting

            // Three calls use two unknown names. Two warnings are expected because the repeated
            // "Missing" is not reported again, and the running state is left as it was.
            a.Play("Nope");
            a.SetBool("Missing", true);
            a.SetBool("Missing", true);
            host.Step();
        }
        Assert.True(a.IsInState(0, "Reload Ammo Left"));
        Assert.Equal(2, lines.Count(l => l.level == LogLevel.Warning)); // each unknown name reported once
    }

    [Fact]
    public void Speed_and_time_scale_slow_the_state_clock()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle", loop: true).Length = 10f;
        var a = MakeModel().AddComponent<Animator>();
        a.Controller = c;
        // Speed 2 at time scale 0.01 moves the clock 0.02 s in one second, which is 0.002 of the
        // 10 s state. Unscaled time then ignores the 0.01 but keeps the speed, adding 2 s or 0.2,
        // for 0.202 in all.
        a.Speed = 2f;
        host.TimeScale = 0.01f;
        host.StepSeconds(1f);
        Assert.Equal(0.002f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.UnscaledTime = true;
        host.StepSeconds(1f);
        Assert.Equal(0.202f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Broken_definitions_are_refused_when_first_used()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        a.AddTransition(b).If("nothing");
        var anim = MakeModel().AddComponent<Animator>();
        // Assigning the controller does not throw; the check comes with the first use, here Play,
        // and the message names the undeclared parameter.
        anim.Controller = c;
        var e = Assert.Throws<InvalidOperationException>(() => anim.Play("B"));
        Assert.Contains("nothing", e.Message);

        var c2 = new AnimatorController();
        c2.AddFloat("f");
        // The parameter exists this time but is a float, which If does not accept as a condition.
        c2.BaseLayer.AddState("A").AddTransition(c2.BaseLayer.AddState("B")).If("f");
        var anim2 = MakeModel().AddComponent<Animator>();
        anim2.Controller = c2;
        Assert.Throws<InvalidOperationException>(() => anim2.Play("B"));
    }

    [Fact]
    public void A_pooled_figure_comes_back_in_its_first_state_and_rest_pose_and_costs_nothing_once_warm()
    {
        var c = new AnimatorController();
        c.AddBool("walk");
        var idle = c.BaseLayer.AddState("Idle", HoldLeg(0f), loop: true);
        var walk = c.BaseLayer.AddState("Walk", HoldLeg(40f), loop: true);
        idle.AddTransition(walk).If("walk").WithDuration(0.5f);
        var template = GameObject.CreateTemplate("figure");
        template.PoolCopies = true;
        var hips = new GameObject("Hips", template);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        new GameObject("LeftLeg", hips).Transform.LocalPosition = new Vector3(-0.2f, -0.1f, 0);
        template.AddComponent<Animator>().Controller = c;

        // A life left in the middle of a blend, its leg bent and knocked out of place.
        var first = EngineObject.Instantiate(template);
        var a = first.GetComponent<Animator>()!;
        host.Step();
        a.SetBool("walk", true);
        // Ten more frames do not finish the 0.5 s blend, so the figure is destroyed with a
        // transition, a raised parameter and a bent leg still on it.
        host.Step(10);
        Assert.Equal("Walk", a.GetNextStateInfo(0).Name);
        Assert.True(LegAngle(first) > 5f);
        // The clips only turn the leg and never write its position, so nothing but the reset on
        // reuse can bring the rest offset back.
        first.Transform.Find("Hips/LeftLeg")!.LocalPosition = new Vector3(9, 9, 9);
        EngineObject.Destroy(first);
        host.Step();

        var again = EngineObject.Instantiate(template);
        // The same object has to come back, otherwise the checks below would look at a fresh copy
        // and prove nothing about the reset.
        Assert.Same(first, again);
        var b = again.GetComponent<Animator>()!;
        Assert.False(b.GetBool("walk"));
        Assert.True(b.IsInState(0, "Idle"));
        Assert.Equal("", b.GetNextStateInfo(0).Name);
        host.Step();
        Assert.Equal(0f, LegAngle(again), 3);
        Assert.Equal(new Vector3(-0.2f, -0.1f, 0), again.Transform.Find("Hips/LeftLeg")!.LocalPosition);
        // The second life must still react to its parameters, so the reset has not left the
        // animator stopped.
        b.SetBool("walk", true);
        host.Step(10);
        Assert.True(LegAngle(again) > 5f, "the second life does not walk");
        EngineObject.Destroy(again);
        host.Step();

        // The two lives above have already done the first-time work, so all ten further lives,
        // from Instantiate to the step after Destroy, must add up to zero bytes on this thread.
        long bytes = 0;
        for (int i = 0; i < 10; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var copy = EngineObject.Instantiate(template);
            host.Step();
            copy.GetComponent<Animator>()!.SetBool("walk", true);
            host.Step(3);
            EngineObject.Destroy(copy);
            host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
    }
}
