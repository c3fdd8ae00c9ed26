using System.Collections;

namespace Coldwake.Engine;

/// <summary>
/// A routine body that waits a number of seconds of scaled time and then makes one call, and can be
/// started again once it has ended: a behaviour that waits on every shot keeps one and starts it
/// with <see cref="After"/> each time, instead of a new iterator per shot. Start it again only once
/// its last run has ended or been stopped.
/// </summary>
public sealed class DelayedCall : IEnumerator
{
    private readonly Action call;
    private float seconds;
    private int step;

    public DelayedCall(Action call) { this.call = call ?? throw new ArgumentNullException(nameof(call)); }

    /// <summary>This body, set to wait <paramref name="seconds"/> (0 or less: one frame) before its call.</summary>
    public IEnumerator After(float seconds)
    {
        this.seconds = seconds;
        step = 0;
        return this;
    }

    public object? Current => step == 1 ? Wait.Seconds(seconds) : null;

    public bool MoveNext()
    {
        if (step == 0) { step = 1; return true; }
        if (step == 1) { step = 2; call(); }
        return false;
    }

    public void Reset() => step = 0;
}
