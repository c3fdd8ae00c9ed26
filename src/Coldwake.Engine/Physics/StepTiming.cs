using System.Diagnostics;

namespace Coldwake.Engine;

/// <summary>Where the time of the physics steps went, summed since the last reset: sync and sweeps, the solver, triggers, events.</summary>
internal sealed class StepTiming
{
    public long Sync, Solver, Triggers, Events;
    public int Steps;
    public void Add(long a, long b, long c, long d) { Sync += a; Solver += b; Triggers += c; Events += d; Steps++; }
    public void Reset() { Sync = Solver = Triggers = Events = 0; Steps = 0; }
    private static double Ms(long ticks, int n) => n == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / n;
    public override string ToString() => $"per step: sync+sweeps {Ms(Sync, Steps):F3} ms, solver {Ms(Solver, Steps):F3} ms, triggers {Ms(Triggers, Steps):F3} ms, events {Ms(Events, Steps):F3} ms";
}
