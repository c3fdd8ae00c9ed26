using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Bench;

/// <summary>
/// The fight of <see cref="CombatYard"/> at N = 50, 200 and 800 zombies, each size in a fresh
/// process on one CPU and warmed up until its frame times settle (see <see cref="WarmUp"/>). Prints
/// frame cost percentiles and the longest frame, bytes allocated per frame, gen-0/1/2 collections,
/// and where the frame goes (physics, navigation, animation, game logic, the rest), then the
/// 800/200 ratio.
/// </summary>
public sealed class CombatBench : IBenchmark
{
    public string Name => "combat";

    private sealed record Result(int N, double P50, double P95, double P99, double Max, double Mean, double Bytes, int Gen0, int Gen1, int Gen2,
        double Physics, double Navigation, double Animation, double Logic, double Other, double Total,
        int Kills, int Shots, int Near, int WarmupFrames, bool Settled, double SpawnBytes);

    /// <summary>Set in the child process that measures one crowd size.</summary>
    private const string SizeVariable = "COLDWAKE_BENCH_ZOMBIES";
    private const string ResultMark = "combat-result ";

    // Warm-up: windows of this many frames, at least MinWindows of them, until the medians of the
    // last Settle windows lie within SettleSpread of each other and the runtime has compiled no
    // method for QuietSeconds of real time (or MaxWarmupSeconds have gone by). Steady medians alone
    // are not enough: the runtime swaps in optimised code in bursts, with plateaus of a second or
    // more in between, so the medians can agree while most of the frame still runs unoptimised.
    private const int Window = 120, MinWindows = 5, Settle = 3;
    private const double SettleSpread = 0.03, QuietSeconds = 2.0, MaxWarmupSeconds = 120.0;

    public void Run(bool quick)
    {
        int frames = quick ? 300 : 1800;  // 5 s / 30 s measured
        Log.ToConsole = false;
        if (Environment.GetEnvironmentVariable(SizeVariable) is { } only)
        {
            var r = RunOne(int.Parse(only, CultureInfo.InvariantCulture), quick, frames);
            Console.WriteLine(ResultMark + JsonSerializer.Serialize(r));
            return;
        }

        Console.WriteLine($"{CombatYard.Describe}; {frames} frames measured after the warm-up");
        Console.WriteLine($"warm-up: windows of {Window} frames, at least {MinWindows}, until the runtime has compiled no method for {QuietSeconds:F0} s and the medians of the last {Settle} windows lie within {SettleSpread:P0} of each other (at most {MaxWarmupSeconds:F0} s)");
        Console.WriteLine(Child.Pinning);
        // Each size runs in a fresh process, so none inherits the heap another left behind, and the
        // sizes take turns over several rounds, so a spell of load on the machine hits all of them.
        int rounds = quick ? 1 : 3;
        int[] sizes = { 50, 200, 800 };
        Console.WriteLine($"each crowd size runs in a fresh process of its own, {rounds} rounds with the sizes taking turns; the table shows each size's middle run by median");
        var runs = new List<Result>[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) runs[i] = new List<Result>();
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < sizes.Length; i++)
                runs[i].Add(JsonSerializer.Deserialize<Result>(Child.Run(Name, quick, ResultMark, (SizeVariable, sizes[i].ToString(CultureInfo.InvariantCulture))))!);
        var results = new List<Result>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var sorted = runs[i].OrderBy(r => r.P50).ToList();
            results.Add(sorted[sorted.Count / 2]);
            Console.WriteLine($"  N={sizes[i]}: medians of the rounds {string.Join(", ", runs[i].Select(r => r.P50.ToString("F3", CultureInfo.InvariantCulture)))} ms");
        }

        Console.WriteLine();
        Console.WriteLine("    N | warm-up |  median     p95     p99     max    mean (ms) |  B/frame (spawns) gen0 gen1 gen2 | physics     nav    anim   logic   other (ms/frame, share) | kills shots near");
        foreach (var r in results)
        {
            string Share(double ms) => $"{ms,5:F3} {100 * ms / r.Total,3:F0}%";
            Console.WriteLine($"{r.N,5} | {r.WarmupFrames,6}{(r.Settled ? " " : "!")} | {r.P50,7:F3} {r.P95,7:F3} {r.P99,7:F3} {r.Max,7:F3} {r.Mean,7:F3}      | {r.Bytes,8:F0} {r.SpawnBytes,8:F0} {r.Gen0,4} {r.Gen1,4} {r.Gen2,4} | " +
                $"{Share(r.Physics)} {Share(r.Navigation)} {Share(r.Animation)} {Share(r.Logic)} {Share(r.Other)} | {r.Kills,5} {r.Shots,5} {r.Near,4}");
        }
        var r200 = results[1]; var r800 = results[2];
        Console.WriteLine($"800/200: median x{r800.P50 / r200.P50:F2}, mean x{r800.Mean / r200.Mean:F2} (4.00 is linear); physics x{r800.Physics / r200.Physics:F2}, nav x{r800.Navigation / r200.Navigation:F2}, anim x{r800.Animation / r200.Animation:F2}, logic x{r800.Logic / r200.Logic:F2}");
        Console.WriteLine("  warm-up: frames played before measuring; ! marks a size whose timings had not settled by the limit.");
        Console.WriteLine("  B/frame: all the fight allocated on its thread; (spawns): the part of it that went on zombies spawned to replace the killed ones.");
        Console.WriteLine("  shares come from the runtime's frame profiler: physics = the physics system (the step, bullet sweeps, contact and trigger events with the");
        Console.WriteLine("  bullets' impact handling they call), nav = the navigation system, anim = the animation system (with its attack events),");
        Console.WriteLine("  logic = behaviours' starts, per-step, per-frame and late calls and routines; other = the remaining systems, the pose pass, destruction and scene work.");
        Console.WriteLine("  near = zombies within 3 units of the player at the end; kills and shots over the measured frames.");
    }

    /// <summary>
    /// Plays the fight in windows of frames until the runtime has stopped compiling and the medians of
    /// the last few windows agree, so what is measured runs in the runtime's final, optimised code and
    /// the crowd has closed in.
    /// </summary>
    internal static (int Frames, bool Settled) WarmUp(Action frame)
    {
        var medians = new List<double>();
        var times = new double[Window];
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double lastCompile = 0;
        while (clock.Elapsed.TotalSeconds < MaxWarmupSeconds)
        {
            for (int i = 0; i < Window; i++)
            {
                sw.Restart();
                frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            medians.Add(times[Window / 2]);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; lastCompile = clock.Elapsed.TotalSeconds; }
            if (medians.Count < Math.Max(MinWindows, Settle) || clock.Elapsed.TotalSeconds - lastCompile < QuietSeconds) continue;
            double lo = double.MaxValue, hi = 0;
            for (int k = medians.Count - Settle; k < medians.Count; k++) { lo = Math.Min(lo, medians[k]); hi = Math.Max(hi, medians[k]); }
            if (hi <= lo * (1 + SettleSpread)) return (medians.Count * Window, true);
        }
        return (medians.Count * Window, false);
    }

    private static Result RunOne(int n, bool quick, int frames)
    {
        using var yard = new CombatYard(n);
        var rt = yard.Runtime;
        var player = yard.Player;
        var zombies = yard.Zombies;
        Console.WriteLine($"heap {yard.HeapBeforeZombies / 1e6:F1} MB before the zombies, {yard.BytesPerZombie / 1e3:F1} KB per zombie");
        var (warmupFrames, settled) = quick ? (600, false) : WarmUp(yard.Frame);
        yard.Kills = 0; yard.Shots = 0; yard.SpawnBytes = 0;
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var profiler = new FrameProfiler();
        rt.Profiler = profiler;
        var times = new double[frames];
        var gcs = Collections.Start();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        var phys = rt.GetSystem<PhysicsSystem>();
        phys.Timing.Reset();
        var jw = new double[PhysicsSystem.SolverStageCount];
        var jt = new double[PhysicsSystem.TreeStageCount];
        int stepFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            yard.Frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (rt.Time.StepsThisFrame > 0)
            {
                // Jitter2 keeps the timings of its last step only: the frame's last substep.
                phys.AddLastSubstepStages(jw, jt);
                stepFrames++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var (gen0, gen1, gen2) = gcs.Since();
        Console.WriteLine($"  physics {phys.Timing}; {phys.QueryOnlyCount} query-only colliders of {phys.ColliderCount}");
        var jsb = new System.Text.StringBuilder("  jitter per substep:");
        int sf = Math.Max(1, stepFrames);
        for (int k = 0; k < jw.Length; k++) jsb.Append($" {PhysicsSystem.SolverStageName(k)} {jw[k] / sf:F3}");
        jsb.Append(" | tree:");
        for (int k = 0; k < jt.Length; k++) jsb.Append($" {PhysicsSystem.TreeStageName(k)} {jt[k] / sf:F3}");
        Console.WriteLine(jsb.ToString());
        rt.Profiler = null;

        double mean = times.Average();
        Array.Sort(times);
        double max = times[^1];
        double P(double q) => times[Math.Min(frames - 1, (int)(frames * q))];

        double physics = profiler.Milliseconds<PhysicsSystem>() / frames;
        double nav = profiler.Milliseconds<NavigationSystem>() / frames;
        double anim = profiler.Milliseconds<AnimationSystem>() / frames;
        double logic = (profiler.Milliseconds(FramePhase.Starts) + profiler.Milliseconds(FramePhase.FixedUpdate)
            + profiler.Milliseconds(FramePhase.StepRoutines) + profiler.Milliseconds(FramePhase.Update)
            + profiler.Milliseconds(FramePhase.Routines) + profiler.Milliseconds(FramePhase.LateUpdate)) / frames;
        double systemsTotal = 0;
        foreach (var s in profiler.Systems) systemsTotal += profiler.Milliseconds(s);
        double other = (systemsTotal / frames - physics - nav - anim) + (profiler.Milliseconds(FramePhase.Destruction) + profiler.Milliseconds(FramePhase.Poses)) / frames;
        double total = physics + nav + anim + logic + other;

        // How deep the crowd stands in itself: other zombies closer than 0.5 (agents keep 0.8 apart), per zombie.
        int touching = 0;
        for (int i = 0; i < zombies.Count; i++)
            for (int j = i + 1; j < zombies.Count; j++)
            {
                var d = zombies[i].Transform.Position - zombies[j].Transform.Position;
                if (d.X * d.X + d.Z * d.Z < 0.5f * 0.5f) touching += 2;
            }
        Console.WriteLine($"  crowd: {touching / (double)zombies.Count:F1} other zombies within 0.5 of each zombie at the end (agents keep 0.8 apart)");
        int near = 0;
        var pp = player.Transform.Position;
        foreach (var z in zombies) if (z.Exists() && Vector3.Distance(z.Transform.Position, pp) < 3f) near++;
        double sumD = 0;
        foreach (var z in zombies) if (z.Exists()) sumD += Vector3.Distance(z.Transform.Position, pp);
        int alive = 0;
        foreach (var z in zombies) if (z.Exists() && z.isMove) alive++;

        Console.WriteLine($"N={n}: {alive} chasing; frame median {P(0.5):F3} ms, p95 {P(0.95):F3}, p99 {P(0.99):F3}, mean {mean:F3} ms (profiled parts sum to {total:F3}); {bytes / (double)frames:F0} B/frame, gen0/1/2 collections {gen0}/{gen1}/{gen2}, longest frame {max:F3} ms; {yard.PutBack} put back in the yard; zombies {sumD / zombies.Count:F1} from the player on average at the end");
        var sb = new System.Text.StringBuilder("  per frame:");
        foreach (var s in profiler.Systems) sb.Append($" {s.GetType().Name} {profiler.Milliseconds(s) / frames:F3}");
        foreach (var ph in Enum.GetValues<FramePhase>()) sb.Append($", {ph} {profiler.Milliseconds(ph) / frames:F3}");
        Console.WriteLine(sb.ToString());
        return new Result(n, P(0.5), P(0.95), P(0.99), max, mean, bytes / (double)frames, gen0, gen1, gen2, physics, nav, anim, logic, other, total, yard.Kills, yard.Shots, near, warmupFrames, settled, yard.SpawnBytes / (double)frames);
    }

}
