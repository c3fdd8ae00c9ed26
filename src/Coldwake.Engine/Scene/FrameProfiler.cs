using System.Diagnostics;

namespace Coldwake.Engine;

/// <summary>The parts of a frame that <see cref="FrameProfiler"/> times apart from the systems.</summary>
public enum FramePhase
{
    /// <summary>Starts of behaviours created since the last frame.</summary>
    Starts,
    /// <summary>Behaviours' per-step calls.</summary>
    FixedUpdate,
    /// <summary>Routines waiting for a physics step.</summary>
    StepRoutines,
    /// <summary>Behaviours' per-frame calls.</summary>
    Update,
    /// <summary>Routines resumed once a frame.</summary>
    Routines,
    /// <summary>Behaviours' late per-frame calls.</summary>
    LateUpdate,
    /// <summary>The pose pass: world placements of the transforms changed this frame.</summary>
    Poses,
    /// <summary>Destroying what was asked to go, and a pending scene load.</summary>
    Destruction,
}

/// <summary>
/// Optional timing of a frame's parts, for benchmarks: each system (all its phases together) and
/// each behaviour phase. Set <see cref="GameRuntime.Profiler"/> to turn it on; while it is unset the
/// loop takes its plain path and pays nothing but a null test per phase.
/// </summary>
public sealed class FrameProfiler
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] phaseTicks = new long[PhaseCount];
    private RuntimeSystem[] systems = new RuntimeSystem[16];
    private long[] systemTicks = new long[16];
    private int systemCount;
    // Bytes allocated on the game thread in each part, to find what makes garbage in a fight.
    private readonly long[] phaseBytes = new long[PhaseCount];
    private long[] systemBytes = new long[16];
    private long byteMark;

    /// <summary>Frames run since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    public void Reset()
    {
        Array.Clear(phaseTicks);
        Array.Clear(systemTicks);
        Array.Clear(phaseBytes);
        Array.Clear(systemBytes);
        Frames = 0;
    }

    /// <summary>Total milliseconds spent in a behaviour phase since the last reset.</summary>
    public double Milliseconds(FramePhase phase) => ToMs(phaseTicks[(int)phase]);

    /// <summary>Total milliseconds spent in a system (every phase of it) since the last reset.</summary>
    public double Milliseconds(RuntimeSystem system)
    {
        for (int i = 0; i < systemCount; i++) if (systems[i] == system) return ToMs(systemTicks[i]);
        return 0;
    }

    /// <summary>Total milliseconds of the system of this kind, 0 if it never ran.</summary>
    public double Milliseconds<T>() where T : RuntimeSystem
    {
        for (int i = 0; i < systemCount; i++) if (systems[i] is T) return ToMs(systemTicks[i]);
        return 0;
    }

    /// <summary>Bytes allocated on the game thread in a behaviour phase since the last reset.</summary>
    public long Bytes(FramePhase phase) => phaseBytes[(int)phase];

    /// <summary>Bytes allocated on the game thread in a system (every phase of it) since the last reset.</summary>
    public long Bytes(RuntimeSystem system)
    {
        for (int i = 0; i < systemCount; i++) if (systems[i] == system) return systemBytes[i];
        return 0;
    }

    /// <summary>The systems seen so far, in the order they first ran.</summary>
    public IReadOnlyList<RuntimeSystem> Systems => new ArraySegment<RuntimeSystem>(systems, 0, systemCount);

    private static double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal static long Now() => Stopwatch.GetTimestamp();

    /// <summary>The frame's first mark: what the host did between frames is not counted.</summary>
    internal long BeginFrame()
    {
        byteMark = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to a phase and returns now.</summary>
    internal long Lap(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        phaseTicks[(int)phase] += now - since;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        phaseBytes[(int)phase] += bytes - byteMark;
        byteMark = bytes;
        return now;
    }

    internal void EndFrame() => Frames++;

    internal void RunSystems(RuntimeSystem[] list, Action<RuntimeSystem> call)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            call(s);
            int slot = Slot(s);
            systemTicks[slot] += Stopwatch.GetTimestamp() - t0;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            systemBytes[slot] += b1 - b0;
            byteMark = b1;
        }
    }

    private int Slot(RuntimeSystem s)
    {
        for (int i = 0; i < systemCount; i++) if (systems[i] == s) return i;
        if (systemCount == systems.Length)
        {
            Array.Resize(ref systems, systemCount * 2);
            Array.Resize(ref systemTicks, systemCount * 2);
            Array.Resize(ref systemBytes, systemCount * 2);
        }
        systems[systemCount] = s;
        return systemCount++;
    }
}
