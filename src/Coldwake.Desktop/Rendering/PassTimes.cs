using System.Diagnostics;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

/// <summary>Time spent in each pass of the 3D view, summed over frames, each pass ended by waiting for the GPU.</summary>
internal sealed class PassTimes
{
    public const int Shadow = 0, Opaque = 1, Blended = 2, Copy = 3, Hud = 4, Count = 5;
    public static readonly string[] Names = { "shadow map", "opaque", "blended + sprites", "copy to window", "HUD" };

    private readonly long[] ticks = new long[Count];
    private long last;
    public int Frames;

    public void Start()
    {
        Rlgl.DrawRenderBatchActive();
        DepthCompare.Finish();
        last = Stopwatch.GetTimestamp();
    }

    public void Mark(int pass)
    {
        Rlgl.DrawRenderBatchActive();
        DepthCompare.Finish();
        long now = Stopwatch.GetTimestamp();
        ticks[pass] += now - last;
        last = now;
        if (pass == Hud) Frames++;
    }

    public double Milliseconds(int pass) => ticks[pass] * 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames);
}
