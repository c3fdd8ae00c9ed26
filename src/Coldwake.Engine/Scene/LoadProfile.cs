using System.Diagnostics;
using System.Runtime;

namespace Coldwake.Engine;

/// <summary>
/// Where a scene load spends its time, by named part (reading the plan, building its geometry,
/// merging it, baking navigation, painting textures, ...), for the load benchmark. Parts nest and
/// each is charged only its own time: a texture painted while a template is built counts as
/// texture, not template. Beside the wall time each part carries the time the runtime spent
/// compiling methods for it (what a fresh process pays and a warm one does not) and the time the
/// garbage collector stopped it.
/// Off unless <see cref="Start"/> was called, and then only on the thread that called it; a part
/// costs a flag test while it is off.
/// </summary>
public static class LoadProfile
{
    /// <summary>One part's totals.</summary>
    public readonly record struct Part(string Name, double Milliseconds, double CompileMilliseconds, double CollectMilliseconds, int Calls);

    internal sealed class Totals
    {
        public long ticks, compileTicks, pauseTicks;
        public int calls;
    }

    private static volatile bool enabled;
    private static int owner;
    private static readonly Dictionary<string, Totals> totals = new(StringComparer.Ordinal);
    private static readonly List<string> order = new();
    private static readonly Stack<Totals> open = new();
    private static long markTicks, markCompile, markPause;

    /// <summary>Clears what was recorded and records parts entered on this thread from now on.</summary>
    public static void Start()
    {
        totals.Clear();
        order.Clear();
        open.Clear();
        owner = Environment.CurrentManagedThreadId;
        enabled = true;
    }

    /// <summary>Stops recording; what was recorded stays readable.</summary>
    public static void Stop() => enabled = false;

    /// <summary>The parts recorded, in the order they were first entered.</summary>
    public static IReadOnlyList<Part> Parts
    {
        get
        {
            var list = new List<Part>(order.Count);
            foreach (var name in order)
            {
                var t = totals[name];
                list.Add(new Part(name, t.ticks * 1000.0 / Stopwatch.Frequency, t.compileTicks / (double)TimeSpan.TicksPerMillisecond, t.pauseTicks / (double)TimeSpan.TicksPerMillisecond, t.calls));
            }
            return list;
        }
    }

    /// <summary>Enters a part until the returned scope is disposed: <c>using var _ = LoadProfile.Measure("navigation bake");</c></summary>
    public static Scope Measure(string name)
    {
        if (!enabled || Environment.CurrentManagedThreadId != owner) return default;
        Charge();
        if (!totals.TryGetValue(name, out var t))
        {
            totals[name] = t = new Totals();
            order.Add(name);
        }
        t.calls++;
        open.Push(t);
        return new Scope(t);
    }

    /// <summary>Gives the time since the last mark to the innermost open part.</summary>
    private static void Charge()
    {
        long now = Stopwatch.GetTimestamp();
        long compile = JitInfo.GetCompilationTime(currentThread: true).Ticks;
        long pause = GC.GetTotalPauseDuration().Ticks;
        if (open.Count > 0)
        {
            var top = open.Peek();
            top.ticks += now - markTicks;
            top.compileTicks += compile - markCompile;
            top.pauseTicks += pause - markPause;
        }
        markTicks = now;
        markCompile = compile;
        markPause = pause;
    }

    private static void Leave(Totals t)
    {
        if (open.Count == 0 || open.Peek() != t) return;
        Charge();
        open.Pop();
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Totals? part;
        internal Scope(Totals part) { this.part = part; }
        public void Dispose() { if (part != null) Leave(part); }
    }
}
