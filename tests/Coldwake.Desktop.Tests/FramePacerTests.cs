/*
 * Times FramePacer against the wall clock, with a rate set and with none.
 */
using System.Diagnostics;
using Coldwake.Desktop;

namespace Coldwake.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void Frames_never_come_faster_than_the_rate()
    {
        var pacer = new FramePacer { Rate = 100 };
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            // Happens at frames 0, 10 and 20; Wait should absorb these 4 ms within the 10 ms
            // frame.
            if (i % 10 == 0) Thread.Sleep(4); // some frames take a while of their own
            pacer.Wait();
        }
        double s = sw.Elapsed.TotalSeconds;
        // 30 frames of 10 ms make 0.3 s, less 5 ms of tolerance.
        Assert.True(s >= 0.295, $"30 frames at 100 fps took only {s:F3} s");
        Assert.True(s < 0.6, $"30 frames at 100 fps took {s:F3} s");
    }

    [Fact]
    public void No_rate_means_no_wait()
    {
        var pacer = new FramePacer { Rate = 0 };
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) pacer.Wait();
        Assert.True(sw.Elapsed.TotalSeconds < 0.1);
    }
}
