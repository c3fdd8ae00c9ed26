namespace Coldwake.Engine;

/// <summary>
/// What a routine can wait for. Yield one of these (or null for one frame, a <see cref="Routine"/> to
/// wait for it, or an IEnumerator to run it as a nested routine and wait for it to end).
/// A wait is read the moment it is yielded, so the shared instances below are safe to reuse.
/// </summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(RoutineRecord routine);
}

public static class Wait
{
    /// <summary>Resume next frame. The same as yielding null.</summary>
    public static readonly object? Frame = null;

    /// <summary>Resume after the next physics step.</summary>
    public static readonly WaitInstruction FixedStep = new WaitFixed();

    /// <summary>Resume once <paramref name="seconds"/> of scaled time have passed; 0 or less waits one frame.</summary>
    public static WaitInstruction Seconds(float seconds) => Timed.Next(seconds, real: false);

    /// <summary>Resume once <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static WaitInstruction RealSeconds(float seconds) => Timed.Next(seconds, real: true);

    /// <summary>Resume on the first frame, from the next one on, when the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, expect: true);

    /// <summary>Resume on the first frame, from the next one on, when the condition no longer holds.</summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, expect: false);

    private sealed class WaitFixed : WaitInstruction
    {
        internal override void Begin(RoutineRecord r) => r.WaitFixedStep();
    }

    /// <summary>
    /// The time waits handed out above: as a wait is read the moment it is yielded, one instance per
    /// thread serves them all, so a routine that waits on every shot makes no garbage.
    /// </summary>
    private sealed class Timed : WaitInstruction
    {
        [ThreadStatic] private static Timed? shared;
        private float seconds;
        private bool real;

        public static Timed Next(float seconds, bool real)
        {
            var t = shared ??= new Timed();
            t.seconds = seconds;
            t.real = real;
            return t;
        }

        internal override void Begin(RoutineRecord r)
        {
            if (!(seconds > 0f)) r.WaitFrames();
            else r.WaitTime(seconds, real);
        }
    }
}

/// <summary>A scaled or real time wait; allocate once and yield it again to avoid garbage in hot routines.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds, bool real = false) { SecondsToWait = seconds; Real = real; }
    public float SecondsToWait { get; set; }
    public bool Real { get; }
    internal override void Begin(RoutineRecord r)
    {
        if (!(SecondsToWait > 0f)) r.WaitFrames();
        else r.WaitTime(SecondsToWait, Real);
    }
}

internal sealed class WaitCondition : WaitInstruction
{
    private readonly Func<bool> condition;
    private readonly bool expect;
    public WaitCondition(Func<bool> condition, bool expect) { this.condition = condition; this.expect = expect; }
    internal override void Begin(RoutineRecord r) => r.WaitCondition(condition, expect);
}
