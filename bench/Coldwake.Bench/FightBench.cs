using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Coldwake.Bench;

/// <summary>
/// A long fight: ten simulated minutes of <see cref="CombatYard"/> at 200 and at 800 zombies, each
/// in a fresh process on one CPU, after the same settling warm-up as the combat bench. Prints the
/// heap after a full collection at the start and at the end, bytes allocated per frame (and what
/// the zombies spawned to replace the dead cost), gen-0/1/2 collections, the median and longest
/// frame and how many frames took over 4 ms, and what was going on in each of those. With COLDWAKE_BENCH_ALLOCS=1 it also lists the types
/// the runtime's allocation sampler caught, to find what allocates.
/// </summary>
public sealed class FightBench : IBenchmark
{
    public string Name => "fight";

    private sealed record Result(int N, int Frames, double HeapStartMB, double HeapEndMB, double Bytes, double SpawnBytes, int Kills,
        int Gen0, int Gen1, int Gen2, double P50, double Max, int Over4, int WarmupFrames, int PutBack,
        int Over4Collected, int Over4Spawned, int Over4Descheduled, double MaxWorked);

    private const string SizeVariable = "COLDWAKE_BENCH_FIGHT";
    private const string ResultMark = "fight-result ";
    private const double SlowFrameMs = 4.0;

    public void Run(bool quick)
    {
        int frames = quick ? 60 * 60 : 10 * 60 * 60;
        if (Environment.GetEnvironmentVariable(SizeVariable) is { } only)
        {
            Console.WriteLine(ResultMark + JsonSerializer.Serialize(RunOne(int.Parse(only, CultureInfo.InvariantCulture), quick, frames)));
            return;
        }
        Console.WriteLine($"{CombatYard.Describe}; {frames} frames ({frames / 3600.0:F0} simulated minutes) after the warm-up; {Child.Pinning}");
        var results = new List<Result>();
        foreach (int n in new[] { 200, 800 })
            results.Add(JsonSerializer.Deserialize<Result>(Child.Run(Name, quick, ResultMark, (SizeVariable, n.ToString(CultureInfo.InvariantCulture))))!);
        Console.WriteLine();
        Console.WriteLine("    N | warm-up | heap start   end (MB) |  B/frame  without spawns  spawn B/kill  kills | gen0 gen1 gen2 | median     max (ms)  >4 ms: all  collection  off CPU  spawn  rest | max on CPU (ms) | put back");
        foreach (var r in results)
        {
            int rest = r.Over4 - r.Over4Collected - r.Over4Spawned - r.Over4Descheduled;
            Console.WriteLine($"{r.N,5} | {r.WarmupFrames,7} | {r.HeapStartMB,10:F1} {r.HeapEndMB,5:F1}      | {r.Bytes,8:F1} {r.Bytes - r.SpawnBytes / r.Frames,14:F1} {r.SpawnBytes / Math.Max(1, r.Kills),13:F0} {r.Kills,6} | {r.Gen0,4} {r.Gen1,4} {r.Gen2,4} | {r.P50,6:F3} {r.Max,7:F3}  {r.Over4,10} {r.Over4Collected,11} {r.Over4Descheduled,8} {r.Over4Spawned,6} {rest,5} | {r.MaxWorked,15:F3} | {r.PutBack,8}");
        }
        Console.WriteLine("  B/frame counts everything the fight allocated on its thread, the replacement zombies' spawning included; spawn B/kill is that spawning alone.");
        Console.WriteLine("  Frames over 4 ms, by cause, each counted once in this order: a garbage collection ran in it; the fight's thread spent under 4 ms");
        Console.WriteLine("  on the CPU in it (the rest of the time another process had the CPU); a replacement zombie was spawned in it; rest: none of these.");
        Console.WriteLine("  max on CPU: the longest frame without a collection by the fight thread's own CPU time.");
    }

    private static Result RunOne(int n, bool quick, int frames)
    {
        using var yard = new CombatYard(n);
        var (warmupFrames, _) = quick ? (600, false) : CombatBench.WarmUp(yard.Frame);
        yard.Kills = 0; yard.SpawnBytes = 0; yard.PutBack = 0;
        using var sampler = Environment.GetEnvironmentVariable("COLDWAKE_BENCH_ALLOCS") == "1" ? new AllocationSampler() : null;
        long heapStart = GC.GetTotalMemory(true);
        GC.WaitForPendingFinalizers();
        // The timing array is the bench's own (8 B a frame): made before the count starts.
        var times = new double[frames];
        var sw = new Stopwatch();
        var gcs = Collections.Start();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int over = 0, overCollected = 0, overSpawned = 0, overDescheduled = 0;
        double maxWorked = 0;
        for (int i = 0; i < frames; i++)
        {
            int collections = GC.CollectionCount(0), kills = yard.Kills;
            double cpu0 = ThreadCpuMs();
            sw.Restart();
            yard.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            double worked = ThreadCpuMs() - cpu0;
            bool collected = GC.CollectionCount(0) != collections;
            if (!collected && worked > maxWorked) maxWorked = worked;
            if (times[i] <= SlowFrameMs) continue;
            over++;
            if (collected) overCollected++;
            else if (!noThreadClock && worked < SlowFrameMs) overDescheduled++;
            else if (yard.Kills != kills) overSpawned++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var (g0, g1, g2) = gcs.Since();
        long heapEnd = GC.GetTotalMemory(true);
        sampler?.Print();
        Array.Sort(times);
        return new Result(n, frames, heapStart / 1e6, heapEnd / 1e6, bytes / (double)frames, yard.SpawnBytes, yard.Kills,
            g0, g1, g2, times[frames / 2], times[^1], over, warmupFrames, yard.PutBack,
            overCollected, overSpawned, overDescheduled, maxWorked);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>
    /// CPU time this thread has had, in milliseconds (Linux; elsewhere 0, so no frame counts as
    /// off CPU); a frame that took longer on the clock waited for the CPU.
    /// </summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        if (noThreadClock) return 0;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0; }
        catch (DllNotFoundException) { noThreadClock = true; return 0; }
    }

    /// <summary>The runtime's allocation ticks (one about every 100 KB allocated), counted by type.</summary>
    internal sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> counts = new();
        private bool on;

        public AllocationSampler() { on = true; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            on = false;
            lock (counts)
                foreach (var (type, c) in counts.OrderByDescending(kv => kv.Value).Take(25))
                    Console.WriteLine($"  allocation ticks {c,5}  {type}");
        }
    }
}
