/*
 * Checks how raw frame times become game time and physics steps, and how random draws are ranged,
 * seeded and forced. The time tests feed Runtime.Frame directly or step the host, then read Time
 * or a StepCounter; the random ones set the source behind the static Rng and look at the results.
 */
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class TimeAndRandomTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class StepCounter : Behaviour
    {
        public int steps;
        public float lastDelta;
        /// <summary>
        /// DeltaTime is read inside the fixed step, where it gives the physics step of 0.02 and not
        /// the frame's length.
        /// </summary>
        protected override void FixedUpdate() { steps++; lastDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Steps are held between 0 and a third of a second, with NaN counted as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f / 3f)]
    [InlineData(50f, 1f / 3f)]
    [InlineData(0.01f, 0.01f)]
    public void A_frame_step_is_clamped_and_never_NaN(float raw, float expected)
    {
        double before = host.Runtime.Time.GameTime;
        host.Runtime.Frame(raw);
        Assert.Equal(expected, (float)(host.Runtime.Time.GameTime - before), 5);
        Assert.False(double.IsNaN(host.Runtime.Time.UnscaledTime));
    }

    [Fact]
    public void Physics_steps_come_every_fifty_hundredths_of_scaled_time()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.Step(); // start
        c.steps = 0;
        // A frame of about 0.007 seconds is shorter than a physics step, so many frames run none.
        // One second over 0.02 gives 50, give or take one for the leftover.
        host.FrameStep = 1f / 144f;
        host.StepSeconds(1f);
        Assert.InRange(c.steps, 49, 51);
        Assert.Equal(0.02f, c.lastDelta, 5);

        c.steps = 0;
        host.TimeScale = 0.01f;
        host.StepSeconds(1f);
        Assert.InRange(c.steps, 0, 1); // a hundredth of a second of game time: at most one step

        host.TimeScale = 1f;
        c.steps = 0;
        host.Runtime.Frame(10f); // one huge hitch: clamped to a third of a second
        // A third of a second over 0.02 is 16.67, so the leftover from earlier frames decides
        // between 16 and 17.
        Assert.InRange(c.steps, 16, 17);
    }

    [Fact]
    public void Scaled_and_unscaled_steps()
    {
        host.TimeScale = 0.5f;
        host.Runtime.Frame(0.1f);
        Assert.Equal(0.05f, host.Runtime.Time.DeltaTime, 5);
        Assert.Equal(0.1f, host.Runtime.Time.UnscaledDeltaTime, 5);
        Assert.Equal(1, Time.FrameCount);
        host.TimeScale = float.NaN; // ignored
        Assert.Equal(0.5f, host.TimeScale);
    }

    [Fact]
    public void Integer_ranges_exclude_the_top_and_float_ranges_include_both_ends()
    {
        Rng.Seed(3);
        var seen = new HashSet<int>();
        // With four values, 2000 draws make a missing one practically impossible, and the seed
        // makes the run repeatable.
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(x => x));

        // Just under 1 in double, but exactly 1 once rounded to float. The integer draw must
        // therefore not reach 10, while the float draw does reach its top.
        Rng.Source = new FixedSource(0.9999999999);
        Assert.Equal(9, Rng.Range(0, 10));
        Assert.Equal(1f, Rng.Range(0f, 1f));
        Rng.Source = new FixedSource(0.0);
        Assert.Equal(-5f, Rng.Range(-5f, 5f));
        Assert.Equal(7, Rng.Range(7, 7));
    }

    [Fact]
    public void Forced_draws_come_first_in_order()
    {
        // The forced 42 comes back as the result itself, not as a fraction of the range. Once both
        // are used, draws follow the seed again.
        Rng.Force(42, 0.25);
        Assert.Equal(42, Rng.Range(0, 100));
        Assert.Equal(0.25f, Rng.Range(0f, 1f));
        Rng.Seed(1);
        int a = Rng.Range(0, 1000);
        Rng.Seed(1);
        Assert.Equal(a, Rng.Range(0, 1000));
    }

    private sealed class FixedSource(double v) : IRandomSource { public double NextDouble() => v; }
}
