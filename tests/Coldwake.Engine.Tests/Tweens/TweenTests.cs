/*
 * Runs tweens on a headless host and checks their values, timing and lifetime. A tween is started
 * through a static call and gets its progress from the frames the host steps, so a test starts it,
 * steps, and then looks at the target and the handle. The Cases table pairs a way to start each
 * kind with a check of its end state; KindsAndScales turns it into theory rows, and one test plays
 * them all. The other tests cover easing, delays, punches, replacement, killing, scene loads,
 * reused records and allocations.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stands in for anything with a colour. The red, green and blue values differ from each other,
    /// so the AlphaFade check shows that a fade of alpha leaves each of them where it was.
    /// </summary>
    private sealed class Swatch : Behaviour, IHasColor
    {
        public Color Color { get; set; } = new(1f, 0.5f, 0.25f, 1f);
    }

    /// <summary>
    /// A class and not a bare float, so that the getter, the setter and the later check of a case
    /// share one value.
    /// </summary>
    private sealed class Box { public float value = 2f; }

    // A child of a moved, turned parent, so world and local values differ.
    private static Transform MakeTarget()
    {
        // With the parent at x = 10 and yawed by 90, local (1, 2, 3) lies at world (13, 2, -1). A
        // tween that mixed up the two spaces would miss its check.
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        return child.Transform;
    }

    private static readonly Vector3 Goal = new(4, 5, 6);

    /// <summary>
    /// Start receives all three possible targets and uses the one its kind needs; Check gets the
    /// same three after the tween has ended.
    /// </summary>
    private sealed record Case(string Name, Func<Transform, Swatch, Box, Tween> Start, Action<Transform, Swatch, Box> Check);

    /// <summary>
    /// Each entry has to last 0.5 seconds, because the test that plays them asserts that duration.
    /// Punches return to where they began, so their checks expect the starting values (1, 2, 3) and
    /// no rotation.
    /// </summary>
    private static readonly Case[] Cases =
    {
        new("Move", (t, _, _) => Tween.Move(t, Goal, 0.5f), (t, _, _) => Near(Goal, t.Position)),
        new("LocalMove", (t, _, _) => Tween.LocalMove(t, Goal, 0.5f), (t, _, _) => Near(Goal, t.LocalPosition)),
        new("LocalMoveX", (t, _, _) => Tween.LocalMoveX(t, 7f, 0.5f), (t, _, _) => Near(new Vector3(7, 2, 3), t.LocalPosition)),
        new("LocalMoveY", (t, _, _) => Tween.LocalMoveY(t, 7f, 0.5f), (t, _, _) => Near(new Vector3(1, 7, 3), t.LocalPosition)),
        new("LocalMoveZ", (t, _, _) => Tween.LocalMoveZ(t, 7f, 0.5f), (t, _, _) => Near(new Vector3(1, 2, 7), t.LocalPosition)),
        new("Rotate", (t, _, _) => Tween.Rotate(t, new Vector3(0, 0, 145), 0.5f), (t, _, _) => Assert.True(MathEx.Angle(MathEx.FromEuler(0, 0, 145), t.Rotation) < 0.05f)),
        new("LocalRotate", (t, _, _) => Tween.LocalRotate(t, new Vector3(30, 0, 0), 0.5f), (t, _, _) => Assert.True(MathEx.Angle(MathEx.FromEuler(30, 0, 0), t.LocalRotation) < 0.05f)),
        new("Scale", (t, _, _) => Tween.Scale(t, 80f, 0.5f), (t, _, _) => Near(new Vector3(80), t.LocalScale)),
        new("PunchPosition", (t, _, _) => Tween.PunchPosition(t, new Vector3(0, 0, -0.025f), 0.5f, 0, 1f), (t, _, _) => Near(new Vector3(1, 2, 3), t.LocalPosition)),
        new("PunchRotation", (t, _, _) => Tween.PunchRotation(t, new Vector3(-8, 1, 0), 0.5f, 0, 1f), (t, _, _) => Assert.True(MathEx.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f)),
        new("LookAt", (t, _, _) => Tween.LookAt(t, new Vector3(10, 2, 50), 0.5f), (t, _, _) => Assert.True(MathEx.Angle(new Vector3(10, 2, 50) - t.Position, t.Forward) < 0.05f)),
        new("ColorFade", (_, s, _) => Tween.ColorFade(s, new Color(0, 0, 0, 0), 0.5f), (_, s, _) => Assert.Equal(new Color(0, 0, 0, 0), s.Color)),
        new("AlphaFade", (_, s, _) => Tween.AlphaFade(s, 0.2f, 0.5f), (_, s, _) => Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.2f), s.Color)),
        new("To", (_, _, b) => Tween.To(() => b.value, v => b.value = v, 9f, 0.5f), (_, _, b) => Assert.Equal(9f, b.value)),
    };

    /// <summary>
    /// Rows carry the case's name because Case is private and cannot appear in a public signature.
    /// Each case gives two rows, one at normal speed and one at a hundredth of it.
    /// </summary>
    public static TheoryData<string, float> KindsAndScales()
    {
        var d = new TheoryData<string, float>();
        foreach (var c in Cases) { d.Add(c.Name, 1f); d.Add(c.Name, 0.01f); }
        return d;
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(KindsAndScales))]
    public void Each_kind_reaches_its_end_state_after_its_duration_of_scaled_time(string kind, float scale)
    {
        // The names come from Cases itself, so the lookup finds an entry; names must stay unique,
        // or the later duplicate would never be played.
        var c = Array.Find(Cases, x => x.Name == kind)!;
        var t = MakeTarget();
        var swatch = new GameObject("swatch").AddComponent<Swatch>();
        var box = new Box();
        host.TimeScale = scale;
        int completions = 0;
        // Counted, not just flagged, so that a callback fired twice is noticed.
        var tween = c.Start(t, swatch, box).OnComplete(() => completions++);
        double start = host.Runtime.Time.GameTime;
        // A tween can end only on a frame, so it may run over by up to one frame of scaled time.
        // The loop below gives up after two game seconds, which turns a tween that never ends into
        // a failed assertion and not a hang.
        double frameScaled = host.FrameStep * scale;
        while (tween.IsActive && host.Runtime.Time.GameTime - start < 2.0) host.Step();
        double took = host.Runtime.Time.GameTime - start;
        Assert.InRange(took, 0.5 - 1e-4, 0.5 + frameScaled + 1e-4);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
        c.Check(t, swatch, box);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_delays_hold_the_start_value_until_they_pass()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var d = new GameObject("d").Transform;
        Tween.LocalMoveX(a, 1f, 1f);
        Tween.LocalMoveX(b, 1f, 1f).SetEase(Ease.Linear);
        // The delay is as long as the first half of the test, so this tween has still not moved
        // when the other two are halfway.
        Tween.LocalMoveX(d, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(0.25f);
        d.LocalPosition = new Vector3(-1, 0, 0); // moved during the delay: the tween starts from here
        host.StepSeconds(0.25f);
        // Halfway through, out-quad gives 1 - (1 - 0.5)² = 0.75 where linear gives 0.5.
        Assert.Equal(0.75f, a.LocalPosition.X, 3);
        Assert.Equal(0.5f, b.LocalPosition.X, 3);
        Assert.Equal(-1f, d.LocalPosition.X, 3);
        host.StepSeconds(0.5f);
        // Half of the way from -1 to 1 is 0. A start value taken when the tween was created would
        // have given 0.5.
        Assert.Equal(0f, d.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 1f)]
    [InlineData(3, 0f)]
    public void Punches_knock_out_by_the_amount_and_swing_back_by_elasticity(int vibrato, float elasticity)
    {
        var t = new GameObject("gun").Transform;
        t.LocalPosition = new Vector3(0, 1, 0);
        Tween.PunchPosition(t, new Vector3(0, 0, -0.5f), 1f, vibrato, elasticity);
        // Both are measured along the punch, which points to -Z: positive is outward, negative is
        // past the start on the other side.
        float most = 0f, least = 0f;
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            most = MathF.Max(most, -t.LocalPosition.Z);
            least = MathF.Min(least, -t.LocalPosition.Z);
            Assert.Equal(1f, t.LocalPosition.Y); // the axes it does not punch stay put
        }
        // Frames sample the curve and can miss the exact peak, so slightly less than 0.5 passes,
        // but nothing beyond it does.
        Assert.InRange(most, 0.49f, 0.5f);
        // Only the row with both vibrato and elasticity may swing through the start; without
        // either one the punch comes back and stops there.
        if (vibrato == 0 || elasticity == 0f) Assert.True(least > -1e-4f, $"went past the start by {least}");
        else Assert.True(least < -0.1f, "should swing past the start");
        // Compared exactly: the end has to restore the start value itself, not something close to
        // it. The seventy frames above must therefore outlast the one-second punch.
        Assert.Equal(new Vector3(0, 1, 0), t.LocalPosition);
    }

    [Fact]
    public void A_new_tween_replaces_running_ones_on_the_same_property_and_leaves_others()
    {
        var t = new GameObject("hands").Transform;
        var first = Tween.LocalMoveX(t, 5f, 1f);
        var sway = Tween.LocalMoveY(t, 0.005f, 1f);
        host.StepSeconds(0.5f);
        var second = Tween.LocalMoveX(t, -5f, 1f);
        Assert.True(first.IsActive); // replacement happens when the new one starts
        host.Step();
        // The replaced tween is stopped but does not count as complete, so a caller can tell the
        // two endings apart.
        Assert.False(first.IsActive);
        Assert.False(first.IsComplete);
        Assert.True(second.IsActive && sway.IsActive);
        // Long enough for the second tween's full second; the sway began earlier and is finished
        // by then as well.
        host.StepSeconds(1.1f);
        Assert.Equal(new Vector3(-5f, 0.005f, 0f), t.LocalPosition);

        // Values without a target stack.
        float v = 0f;
        // Both write to the same variable, but they carry no target and property by which the
        // second could recognise the first, so neither stops the other.
        var x = Tween.To(() => v, n => v = n, 1f, 1f);
        var y = Tween.To(() => v, n => v = n, 2f, 1f);
        host.Step();
        Assert.True(x.IsActive && y.IsActive);
    }

    [Fact]
    public void Punches_fired_faster_than_they_settle_do_not_drift()
    {
        var t = new GameObject("gun").Transform;
        t.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        t.LocalEulerAngles = new Vector3(0, 10, 0);
        var rest = t.LocalRotation;
        // A new punch starts every three frames while the last is still under way. If it took the
        // kicked pose for its resting pose, the error would add up over the twelve shots.
        for (int shot = 0; shot < 12; shot++)
        {
            Tween.PunchPosition(t, new Vector3(0, 0, -0.025f), 0.1f, 0, 1f);
            Tween.PunchRotation(t, new Vector3(-6, 2, 0), 0.1f, 0, 1f);
            Tween.LocalMoveY(t, 0.2f + 0.001f * shot, 0.3f); // the idle sway on another axis
            host.Step(3);
        }
        host.StepSeconds(0.5f);
        // X and Z belong to the punch alone. Y is left out because the sway moves it on purpose.
        Assert.Equal(0.1f, t.LocalPosition.X, 5);
        Assert.Equal(0.3f, t.LocalPosition.Z, 5);
        Assert.True(MathEx.Angle(rest, t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_tween_dies_silently_with_its_target()
    {
        var t = new GameObject("door").Transform;
        var swatch = new GameObject("label").AddComponent<Swatch>();
        var box = new GameObject("box");
        int completions = 0;
        var move = Tween.LocalMove(t, Goal, 1f).OnComplete(() => completions++);
        var fade = Tween.AlphaFade(swatch, 0f, 1f).OnComplete(() => completions++);
        float v = 0f;
        // A value tween has no target of its own, so SetLink ties its life to the box. Together
        // the three tweens cover a transform, a component and a linked object.
        var linked = Tween.To(() => v, n => v = n, 1f, 1f).SetLink(box).OnComplete(() => completions++);
        host.Step(5);
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            // The frames are stepped inside the capture, so anything a tween logs on finding its
            // target gone would show up in lines.
            EngineObject.Destroy(t.GameObject);
            EngineObject.Destroy(swatch.GameObject);
            EngineObject.Destroy(box);
            host.Step(2);
        }
        Assert.False(move.IsActive || fade.IsActive || linked.IsActive);
        Assert.Equal(0, completions);
        Assert.Empty(lines);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void Kill_stops_without_completing_and_kill_with_complete_jumps_to_the_end()
    {
        var t = new GameObject("t").Transform;
        int completions = 0;
        var a = Tween.LocalMoveX(t, 1f, 1f).OnComplete(() => completions++);
        host.Step(10);
        float x = t.LocalPosition.X;
        a.Kill();
        host.Step(10);
        // Ten more frames must not move the value: Kill leaves it where it was and does not jump
        // to either end.
        Assert.Equal(x, t.LocalPosition.X);
        Assert.Equal(0, completions);

        Tween.LocalMoveY(t, 3f, 1f).OnComplete(() => completions++);
        Tween.Scale(t, 2f, 1f);
        // Completing works before the new tweens have had a single frame. The count is 2 because
        // the tween killed earlier is no longer running, and only the LocalMoveY has a callback,
        // so completions ends at 1.
        Assert.Equal(2, Tween.Kill(t, complete: true));
        Assert.Equal(3f, t.LocalPosition.Y);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(1, completions);
        Assert.False(Tween.IsTweening(t));
    }

    [Fact]
    public void Unscaled_tweens_run_through_a_paused_world()
    {
        var t = new GameObject("menu").Transform;
        host.TimeScale = 0f;
        var real = Tween.LocalMoveX(t, 1f, 0.5f).SetUnscaled();
        var scaled = Tween.LocalMoveY(t, 1f, 0.5f);
        // Game time stands still at scale 0, so these seconds are host time. They cover the
        // unscaled tween's 0.5 while the scaled one remains at its start.
        host.StepSeconds(0.55f);
        Assert.False(real.IsActive);
        Assert.True(scaled.IsActive);
        Assert.Equal(new Vector3(1, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Loading_a_scene_ends_every_tween_of_the_old_one_even_those_without_a_target()
    {
        float v = 0f;
        // Five seconds is far longer than the frames stepped here, so the tweens do not just run
        // out. This one has no object that the load could destroy, so the load itself has to end
        // it.
        var value = Tween.To(() => v, n => v = n, 1f, 5f);
        var move = Tween.LocalMoveX(new GameObject("old").Transform, 1f, 5f);
        host.Step(3);
        host.LoadScene("next", _ => new GameObject("new"));
        host.Step(3);
        Assert.False(value.IsActive || move.IsActive);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void A_handle_whose_record_serves_a_later_tween_reads_stopped_and_changes_nothing()
    {
        var t = new GameObject("gun").Transform;
        var old = Tween.LocalMoveX(t, 1f, 0.1f);
        host.StepSeconds(0.2f);
        Assert.True(old.IsComplete);
        // Later tweens take the stopped records; the old handle must not reach the one that took its record.
        var later = Enumerable.Range(0, 4).Select(i => Tween.LocalMoveY(new GameObject("g" + i).Transform, 1f, 1f)).ToList();
        int stale = 0;
        // Any of these calls reaching a later tween would show: the delay would keep it from
        // finishing in time, the callback would raise stale, and the kill would leave it
        // incomplete.
        old.SetDelay(5f).OnComplete(() => stale++).Kill();
        host.StepSeconds(1.1f);
        Assert.False(old.IsActive);
        Assert.Equal(0, stale);
        Assert.All(later, tw => Assert.True(tw.IsComplete));
    }

    [Fact]
    public void Punching_the_gun_every_shot_makes_no_garbage_once_warm()
    {
        var hands = new GameObject("hands").Transform;
        var pivot = new GameObject("pivot").Transform;
        // Hands are expected at exactly zero at the end, so the last punch has to finish within
        // its seven frames.
        void Shots(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Tween.PunchPosition(hands, new Vector3(0f, 0f, -0.025f), 0.11f, 0, 1f);
                Tween.PunchRotation(pivot, new Vector3(-4f, 0.5f, 0f), 0.11f, 0, 1f);
                host.Step(7);
            }
        }
        // The first shots pay for one-time costs such as compiling methods and growing storage, so
        // that the fifty measured ones show only what a shot itself allocates.
        Shots(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Shots(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.Zero, hands.LocalPosition);
    }
}
