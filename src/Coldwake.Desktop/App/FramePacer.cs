using System.Diagnostics;

namespace Coldwake.Desktop;

/// <summary>
/// Holds frames to a rate without leaning on how precisely the system sleeps: it sleeps only while
/// more than a couple of milliseconds remain and spins for the rest, and it schedules each frame from
/// the previous deadline rather than from "now", so small overshoots do not add up into a slower rate.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long deadline;
    private int rate;

    /// <summary>Frames per second to hold; 0 or less means as fast as possible.</summary>
    public int Rate
    {
        get => rate;
        set
        {
            if (value == rate) return;
            rate = value;
            deadline = clock.ElapsedTicks; // a new rate starts a new schedule
        }
    }

    /// <summary>Seconds since the pacer was made, with the stopwatch's resolution.</summary>
    public double Now => clock.ElapsedTicks / (double)Stopwatch.Frequency;

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait()
    {
        if (rate <= 0) return;
        long period = Stopwatch.Frequency / rate;
        deadline += period;
        long now = clock.ElapsedTicks;
        // Fell behind by more than a frame (a hitch, a breakpoint): start again from now instead of racing to catch up.
        if (now - deadline > period) { deadline = now; return; }
        long sleepMargin = Stopwatch.Frequency / 500; // 2 ms
        while (true)
        {
            long left = deadline - clock.ElapsedTicks;
            if (left <= 0) break;
            if (left > sleepMargin) Thread.Sleep((int)((left - sleepMargin) * 1000 / Stopwatch.Frequency));
            else Thread.SpinWait(64);
        }
    }
}
