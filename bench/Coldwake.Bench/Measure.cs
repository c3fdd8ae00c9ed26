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

/// <summary>
/// Runs one measurement in a fresh process of this same bench and hands back the line it marks as
/// its result. The child runs on one CPU: the runtime compiles hot methods again on a background
/// thread, and on a second core that work would vanish from the timings. Started on one CPU
/// already (taskset), the bench passes it on; otherwise each child is started under
/// `taskset -c CPU` (COLDWAKE_BENCH_CPU, else the last CPU), and without taskset the children run
/// with tiered compilation off, so nothing compiles in the background. A pinned child keeps the
/// runtime's multi-core schedule for swapping in optimised code.
/// </summary>
public static class Child
{
    public static string Pinning
    {
        get
        {
            if (Environment.ProcessorCount == 1) return "pinned to one CPU (the bench was started on one)";
            if (TaskSet != null) return $"each run pinned to CPU {Cpu} with taskset";
            return "tiered compilation off in each run (no taskset here), so nothing compiles in the background";
        }
    }

    private static string? TaskSet => File.Exists("/usr/bin/taskset") ? "/usr/bin/taskset" : File.Exists("/bin/taskset") ? "/bin/taskset" : null;

    private static int Cpu => int.TryParse(Environment.GetEnvironmentVariable("COLDWAKE_BENCH_CPU"), out int c) ? c : Environment.ProcessorCount - 1;

    public static string Run(string bench, bool quick, string resultMark, params (string Name, string Value)[] env)
        => Run(bench, quick, resultMark, null, env);

    /// <summary>As above, in a fresh process of the bench <paramref name="exe"/> (another build's app host) when one is given.</summary>
    public static string Run(string bench, bool quick, string resultMark, string? exe, params (string Name, string Value)[] env)
    {
        string host = exe ?? Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var args = new List<string>();
        // Started as "dotnet Coldwake.Bench.dll", the child needs the assembly; the app host needs nothing more.
        if (exe == null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            args.Add(typeof(Child).Assembly.Location);
        args.Add(bench);
        if (quick) args.Add("--quick");
        ProcessStartInfo info;
        bool wrap = Environment.ProcessorCount > 1 && TaskSet != null;
        if (wrap)
        {
            info = new ProcessStartInfo(TaskSet!);
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(Cpu.ToString(System.Globalization.CultureInfo.InvariantCulture));
            info.ArgumentList.Add(host);
        }
        else info = new ProcessStartInfo(host);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        if (Environment.ProcessorCount > 1 && !wrap) info.Environment["DOTNET_TieredCompilation"] = "0";
        // A process pinned to one CPU counts as a one-core machine, and the runtime then waits ten
        // times longer before it swaps in optimised code: half a minute of the fight instead of a
        // few seconds. The game runs on several cores, so the child keeps their schedule.
        if (wrap || Environment.ProcessorCount == 1) info.Environment["DOTNET_TC_DelaySingleProcMultiplier"] = "1";
        foreach (var (name, value) in env) info.Environment[name] = value;
        using var child = Process.Start(info)!;
        string? result = null;
        for (string? line; (line = child.StandardOutput.ReadLine()) != null;)
        {
            if (line.StartsWith(resultMark, StringComparison.Ordinal)) result = line[resultMark.Length..];
            else if (line.Length > 0 && !line.StartsWith("== ", StringComparison.Ordinal)) Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || result == null) throw new InvalidOperationException($"the {bench} run failed (exit code {child.ExitCode})");
        return result;
    }
}

/// <summary>Garbage collections of each generation since it was started.</summary>
public readonly struct Collections
{
    private readonly int g0, g1, g2;
    private Collections(int a, int b, int c) { g0 = a; g1 = b; g2 = c; }
    public static Collections Start() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    /// <summary>Counts since the start; a gen-2 collection is counted in gen 1 and 0 too by the runtime, so each figure is the collections that reached that generation.</summary>
    public (int Gen0, int Gen1, int Gen2) Since() => (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
}
