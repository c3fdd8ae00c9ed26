using System.Collections;

namespace Coldwake.Engine;

/// <summary>
/// A running timed routine: a C# iterator resumed by the runtime between frames. It ends when the
/// iterator finishes, when it throws (logged), when stopped, or when its object is destroyed or
/// switched off. Disabling only its behaviour does not end it.
/// <para>
/// The game holds a handle to it. The scheduler hands a routine's record to a later routine once
/// it has ended, so starting one per shot makes no garbage; a handle kept past its routine's end
/// reads as done and stops nothing, whoever runs in its record now.
/// </para>
/// </summary>
public readonly struct Routine
{
    internal readonly RoutineRecord? record;
    private readonly int generation;

    internal Routine(RoutineRecord record) { this.record = record; generation = record.generation; }

    private RoutineRecord? Live => record != null && record.generation == generation ? record : null;

    /// <summary>The behaviour it runs for; none once it has ended and its record serves another.</summary>
    public Behaviour? Owner => Live?.Owner;
    public bool IsDone => Live?.IsDone ?? true;

    public void Stop() => Live?.Stop();
}

/// <summary>The state of one routine; see <see cref="Routine"/>.</summary>
internal sealed class RoutineRecord
{
    internal enum WaitKind { Frame, ScaledTime, RealTime, FixedStep, Condition, Routine }

    private readonly Stack<IEnumerator> stack = new(2);
    private readonly RoutineScheduler scheduler;
    internal WaitKind kind;
    internal int readyFrame;      // frame waits: resume on a frame after this one
    internal double wakeAt;
    internal Func<bool>? condition;
    internal bool conditionExpect;
    internal RoutineRecord? awaited;
    internal int awaitedGeneration;
    internal int generation;
    internal bool retired;
    internal int fixedStepMark;
    internal int index = -1;      // slot in the scheduler

    internal RoutineRecord(RoutineScheduler scheduler) { this.scheduler = scheduler; }

    /// <summary>Makes the record a fresh routine of <paramref name="owner"/>.</summary>
    internal void Reset(Behaviour owner, IEnumerator body)
    {
        generation++;
        retired = false;
        Owner = owner;
        IsDone = false;
        kind = WaitKind.Frame;
        readyFrame = 0;
        wakeAt = 0;
        condition = null;
        awaited = null;
        fixedStepMark = 0;
        stack.Clear();
        stack.Push(body);
    }

    public Behaviour Owner { get; private set; } = null!;
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        stack.Clear();
        condition = null;
        awaited = null;
        Owner.routines?.Remove(this);
        scheduler.Remove(this);
        scheduler.Retire(this);
    }

    /// <summary>Advances the iterator until it yields a wait or ends.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner.GetType().Name} on '{Owner.gameObject?.Name}'");
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue; // the outer iterator resumes at once when a nested one ends
            }
            switch (top.Current)
            {
                case null:
                    WaitFrames();
                    return;
                case WaitInstruction w:
                    w.Begin(this);
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    kind = WaitKind.Routine;
                    awaited = other.record;
                    awaitedGeneration = awaited!.generation;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Anything else counts as one frame, as null does.
                    WaitFrames();
                    return;
            }
        }
    }

    internal void WaitFrames()
    {
        kind = WaitKind.Frame;
        readyFrame = scheduler.MarkFrame;
    }

    internal void WaitTime(float seconds, bool real)
    {
        kind = real ? WaitKind.RealTime : WaitKind.ScaledTime;
        readyFrame = scheduler.MarkFrame;
        wakeAt = (real ? scheduler.RealNow : scheduler.ScaledNow) + seconds;
    }

    internal void WaitFixedStep()
    {
        kind = WaitKind.FixedStep;
        fixedStepMark = scheduler.FixedStepCount;
    }

    internal void WaitCondition(Func<bool> cond, bool expect)
    {
        kind = WaitKind.Condition;
        condition = cond;
        conditionExpect = expect;
        readyFrame = scheduler.MarkFrame;
    }

    /// <summary>True when the routine may resume in this frame's routine phase.</summary>
    internal bool ReadyForFrame()
    {
        switch (kind)
        {
            case WaitKind.Frame: return scheduler.CurrentFrame > readyFrame;
            case WaitKind.ScaledTime: return scheduler.CurrentFrame > readyFrame && scheduler.ScaledNow + 1e-9 >= wakeAt;
            case WaitKind.RealTime: return scheduler.CurrentFrame > readyFrame && scheduler.RealNow + 1e-9 >= wakeAt;
            case WaitKind.Routine: return awaited!.IsDone || awaited.generation != awaitedGeneration;
            case WaitKind.Condition:
                if (scheduler.CurrentFrame <= readyFrame) return false;
                try { return condition!() == conditionExpect; }
                catch (Exception e)
                {
                    Log.Exception(e, $"Wait condition of {Owner.GetType().Name} on '{Owner.gameObject?.Name}'");
                    Finish();
                    return false;
                }
            default: return false;
        }
    }

    internal bool ReadyForFixedStep() => kind == WaitKind.FixedStep && scheduler.FixedStepCount > fixedStepMark;
}
