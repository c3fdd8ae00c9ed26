/*
 * Drives routines from start to end and recycles their records. Start takes a record, puts it in a
 * slot and runs it to its first wait; ResumeFrame and ResumeFixed then walk the slots in order and
 * step the records whose wait is over. A record that ends calls back into Remove and Retire, which
 * leave a null slot and queue the record. Compact, run at the end of ResumeFrame, closes the gaps
 * and frees the queued records.
 */
using System.Collections;

namespace Coldwake.Engine;

/// <summary>Keeps the running routines and resumes them in the frame and physics-step phases.</summary>
public sealed class RoutineScheduler
{
    private readonly GameRuntime runtime;
    private RoutineRecord?[] items = new RoutineRecord?[256];
    /// <summary>
    /// Slots in use, including those nulled by Remove, which holes counts.
    /// </summary>
    private int count;
    private int holes;
    private bool iterating;

    internal RoutineScheduler(GameRuntime runtime) { this.runtime = runtime; }

    internal int CurrentFrame => runtime.Time.FrameCount;
    /// <summary>The frame a wait begins in: between frames, the one that just ended, so the next frame counts.</summary>
    internal int MarkFrame => runtime.Time.InFrame ? runtime.Time.FrameCount : runtime.Time.FrameCount - 1;
    internal double ScaledNow => runtime.Time.GameTime;
    internal double RealNow => runtime.Time.UnscaledTime;
    internal int FixedStepCount => runtime.Time.FixedStepCount;

    /// <summary>Number of routines currently running.</summary>
    public int Count => count - holes;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = free.Count > 0 ? free.Pop() : new RoutineRecord(this);
        r.Reset(owner, body);
        var handle = new Routine(r);
        var go = owner.gameObject;
        if (owner.destroyed || go == null || !go.IsLive || !go.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{go?.Name}' is not active.");
            // The record has no slot yet, so this only marks it done and retires it; the returned
            // handle reads as done.
            r.Stop();
            return handle;
        }
        (owner.routines ??= new List<RoutineRecord>(2)).Add(r);
        Add(r);
        r.Step();
        return handle;
    }

    // Ended records wait until the frame's routine pass is over, then serve new routines.
    private readonly List<RoutineRecord> retired = new();
    private readonly Stack<RoutineRecord> free = new();

    internal void Retire(RoutineRecord r)
    {
        // A record queued twice would be handed to two routines at once; Reset clears the flag.
        if (r.retired) return;
        r.retired = true;
        retired.Add(r);
    }

    private void Add(RoutineRecord r)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        r.index = count;
        items[count++] = r;
    }

    internal void Remove(RoutineRecord r)
    {
        if (r.index < 0) return;
        // Nulled, not shifted, because a pass may be walking the array by index.
        items[r.index] = null;
        r.index = -1;
        holes++;
    }

    internal void ResumeFrame()
    {
        iterating = true;
        // Routines started during the pass land at or past n: Start has already stepped them, so
        // they wait for a later pass.
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            if (r == null || r.IsDone) continue;
            if (r.kind == RoutineRecord.WaitKind.FixedStep) continue;
            // A wait condition is game code and may stop its own routine, hence the second IsDone
            // check.
            if (r.ReadyForFrame() && !r.IsDone) r.Step();
        }
        iterating = false;
        Compact();
    }

    internal void ResumeFixed()
    {
        iterating = true;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            if (r == null || r.IsDone) continue;
            if (r.ReadyForFixedStep()) r.Step();
        }
        iterating = false;
    }

    private void Compact()
    {
        if (iterating) return;
        for (int i = 0; i < retired.Count; i++) free.Push(retired[i]);
        retired.Clear();
        if (holes == 0) return;
        // Keeps the order: A, null, C becomes A, C, with C's index going from 2 to 1 and count
        // from 3 to 2.
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var r = items[i];
            if (r == null) continue;
            r.index = w;
            items[w++] = r;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    internal void Clear()
    {
        // Stop needs each record's index and the slots, so it runs before the counters are zeroed.
        for (int i = 0; i < count; i++) items[i]?.Stop();
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}
