using System.Diagnostics;

namespace Coldwake.Bench;

/// <summary>A benchmark found by the runner. Names are what the command line asks for.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(bool quick);
}

/// <summary>Times repeated frames and reports percentiles and allocation.</summary>
public static class Measure
{
    public readonly record struct Stats(double MedianMs, double P99Ms, double MeanMs, double BytesPerFrame)
    {
        public override string ToString() => $"median {MedianMs:F3} ms, p99 {P99Ms:F3} ms, mean {MeanMs:F3} ms, {BytesPerFrame:F0} B/frame";
    }

    public static Stats Frames(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        return new Stats(times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], times.Average(), bytes / (double)frames);
    }

    public static double Once(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
