using System.Globalization;
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// Where a fight makes garbage. First what one copy of each template a fight spawns costs, from
/// the copy through its first frame to its removal, in an otherwise empty scene; then the fight of
/// <see cref="CombatYard"/> at 200 zombies, its bytes per frame split by the runtime's frame parts
/// and systems, with the replacement zombies' spawning counted apart (the bench spawns them between
/// frames, so they fall in no frame part), and the types the runtime's allocation sampler caught.
/// Bytes are counted on the game thread, exactly; timings are not measured here.
/// </summary>
public sealed class AllocationBench : IBenchmark
{
    public string Name => "allocs";

    public void Run(bool quick)
    {
        Log.ToConsole = false;
        Copies();
        // COLDWAKE_BENCH_FRAMES sets how long the fight is measured (36000 for ten simulated minutes).
        int frames = int.TryParse(Environment.GetEnvironmentVariable("COLDWAKE_BENCH_FRAMES"), out int f) && f > 0 ? f : quick ? 600 : 3600;
        Fight(frames);
    }

    private static void Copies()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        Log.ToConsole = false;
        host.LoadScene("AllocationCopies", _ => Arena.Build(Vector3.Zero, 20f));
        var kinds = new (string Name, Func<GameObject> Template)[]
        {
            ("player bullet", () => Weapons.PlayerBullet),
            ("rifle bullet", () => Weapons.RifleBullet),
            ("enemy bullet", () => Weapons.EnemyBullet),
            ("casing", () => Weapons.Casing),
            ("metal impact", () => Effects.MetalImpact),
            ("dust impact", () => Effects.DustImpact),
            ("blood impact", () => Effects.BloodImpact),
            ("zombie death", () => Effects.ZombieDeath),
            ("zombie", () => ZombieTemplate.Get()),
        };
        host.Step(2);
        long idle = Bytes(() => host.Step(60)) / 60;
        Console.WriteLine($"one copy of each kind in a quiet scene ({idle} B per idle frame); B per copy, the 10th to the 30th copy averaged:");
        Console.WriteLine("  kind             copy    frames alive   removal    total");
        foreach (var (name, template) in kinds)
        {
            var t = template();
            long copy = 0, alive = 0, removal = 0;
            const int first = 10, last = 30;
            for (int i = 0; i < last; i++)
            {
                GameObject? c = null;
                long b0 = Bytes(() => c = EngineObject.Instantiate(t, new Vector3(0, 1, 0), Quaternion.Identity));
                // Its start and a few frames of life (routines, particles, trail); then it is removed.
                long b1 = Bytes(() => host.Step(5));
                long b2 = Bytes(() => { EngineObject.Destroy(c); host.Step(1); });
                host.Step(150); // whatever it left behind (detached children, delayed removals) goes too
                if (i < first) continue;
                copy += b0; alive += b1; removal += b2;
            }
            int n = last - first;
            Console.WriteLine($"  {name,-14} {copy / n,6} {alive / n - 5 * idle,14} {removal / n - idle,9} {(copy + alive + removal) / n - 6 * idle,8}");
        }
    }

    private static void Fight(int frames)
    {
        using var yard = new CombatYard(200);
        var rt = yard.Runtime;
        CombatBench.WarmUp(yard.Frame);
        yard.Kills = 0; yard.Shots = 0; yard.SpawnBytes = 0;
        var profiler = new FrameProfiler();
        rt.Profiler = profiler;
        using var sampler = new FightBench.AllocationSampler();
        // Bytes inside the frames, minute by minute: what a growing list or a pool reaching a new
        // peak costs shows as a step in some minutes; garbage made every frame shows in all of them.
        const int Minute = 3600;
        var minutes = new List<long>(frames / Minute + 1);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long mark = 0;
        for (int i = 0; i < frames; i++)
        {
            yard.Frame();
            if ((i + 1) % Minute != 0) continue;
            long now = InFrames(profiler);
            minutes.Add(now - mark);
            mark = now;
        }
        long all = GC.GetAllocatedBytesForCurrentThread() - b0;
        rt.Profiler = null;

        string PerFrame(long bytes) => (bytes / (double)frames).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"the fight at 200 zombies, {frames} frames after the warm-up: {yard.Shots} shots, {yard.Kills} zombies killed and replaced");
        Console.WriteLine($"  everything on the game thread  {PerFrame(all),8} B/frame");
        Console.WriteLine($"  replacement zombies' spawning  {PerFrame(yard.SpawnBytes),8} B/frame ({yard.SpawnBytes / Math.Max(1, yard.Kills)} B per zombie)");
        long inFrames = InFrames(profiler);
        Console.WriteLine($"  inside the runtime's frames    {PerFrame(inFrames),8} B/frame, of which:");
        foreach (var phase in Enum.GetValues<FramePhase>())
            if (profiler.Bytes(phase) > 0) Console.WriteLine($"    {phase,-26} {PerFrame(profiler.Bytes(phase)),8}");
        foreach (var s in profiler.Systems)
            if (profiler.Bytes(s) > 0) Console.WriteLine($"    {s.GetType().Name,-26} {PerFrame(profiler.Bytes(s)),8}");
        Console.WriteLine($"  the rest (the bench's own frame driving) {PerFrame(all - yard.SpawnBytes - inFrames),8}");
        if (minutes.Count > 0) Console.WriteLine("  inside the frames, bytes in each simulated minute: " + string.Join(" ", minutes));
        sampler.Print();
    }

    private static long InFrames(FrameProfiler profiler)
    {
        long bytes = 0;
        foreach (var phase in Enum.GetValues<FramePhase>()) bytes += profiler.Bytes(phase);
        foreach (var s in profiler.Systems) bytes += profiler.Bytes(s);
        return bytes;
    }

    private static long Bytes(Action a)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - b;
    }
}
