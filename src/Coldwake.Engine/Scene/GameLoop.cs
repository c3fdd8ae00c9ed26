namespace Coldwake.Engine;

/// <summary>
/// One frame of the runtime, in this order:
/// starts of behaviours created since the last frame; systems' frame start; zero or more physics steps (per-step calls,
/// systems' steps with their events, routines waiting for a step); systems' early frame (input, HUD);
/// per-frame calls; routines; systems' frame (animation, tweens, navigation); late per-frame calls;
/// systems' late frame; destruction; a pending scene load; systems' end of frame.
/// </summary>
internal sealed class GameLoop
{
    private readonly GameRuntime runtime;
    internal readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startBatch = new();
    internal readonly BehaviourList fixedList = new(BehaviourList.Slot.Fixed);
    internal readonly BehaviourList updateList = new(BehaviourList.Slot.Update);
    internal readonly BehaviourList lateList = new(BehaviourList.Slot.Late);

    public GameLoop(GameRuntime runtime) { this.runtime = runtime; }

    public void Frame(float realDelta)
    {
        var time = runtime.Time;
        time.BeginFrame(realDelta);
        var systems = runtime.SystemsSnapshot();
        // Timing for benchmarks: unset, every Lap and Systems call below costs one null test.
        var p = runtime.Profiler;
        long t = p != null ? FrameProfiler.Now() : 0;

        RunStarts();
        t = Lap(p, FramePhase.Starts, t);
        t = Systems(p, systems, static s => s.FrameStart(), t);

        while (time.TryBeginFixedStep())
        {
            Run(fixedList, static b => b.RunFixedUpdate(), "FixedUpdate");
            t = Lap(p, FramePhase.FixedUpdate, t);
            t = Systems(p, systems, static s => s.FixedStep(), t);
            runtime.Routines.ResumeFixed();
            t = Lap(p, FramePhase.StepRoutines, t);
            time.EndFixedStep();
            systems = runtime.SystemsSnapshot();
        }

        t = Systems(p, systems, static s => s.EarlyFrame(), t);
        Run(updateList, static b => b.RunUpdate(), "Update");
        t = Lap(p, FramePhase.Update, t);
        runtime.Routines.ResumeFrame();
        t = Lap(p, FramePhase.Routines, t);
        t = Systems(p, systems, static s => s.Frame(), t);
        Run(lateList, static b => b.RunLateUpdate(), "LateUpdate");
        t = Lap(p, FramePhase.LateUpdate, t);
        t = Systems(p, systems, static s => s.LateFrame(), t);

        runtime.Destruction.EndOfFrame();
        fixedList.Compact(); updateList.Compact(); lateList.Compact();
        runtime.Scenes.ApplyPendingLoad();
        t = Lap(p, FramePhase.Destruction, t);
        systems = runtime.SystemsSnapshot();
        Systems(p, systems, static s => s.EndFrame(), t);
        p?.EndFrame();
        time.EndFrame();
    }

    private static long Lap(FrameProfiler? p, FramePhase phase, long since) => p == null ? 0 : p.Lap(phase, since);

    /// <summary>Calls one phase on every system, timed per system when profiling.</summary>
    private static long Systems(FrameProfiler? p, RuntimeSystem[] systems, Action<RuntimeSystem> call, long since)
    {
        if (p == null)
        {
            for (int i = 0; i < systems.Length; i++) call(systems[i]);
            return 0;
        }
        p.RunSystems(systems, call);
        return FrameProfiler.Now();
    }

    private void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        startBatch.AddRange(pendingStarts);
        pendingStarts.Clear();
        for (int i = 0; i < startBatch.Count; i++)
        {
            var b = startBatch[i];
            b.startQueued = false;
            if (b.started || b.destroyed || !b.IsActiveAndEnabled) continue; // queued again when enabled
            b.started = true;
            Lifecycle.Guard(b, static x => x.RunStart(), "Start");
            if (!b.destroyed) Lifecycle.SyncRegistration(b);
        }
        startBatch.Clear();
    }

    private static void Run(BehaviourList list, Action<Behaviour> call, string what)
    {
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, $"{what} of {b.GetType().Name} on '{b.gameObject?.Name}'"); }
            items = list.Items; // the array may have grown during the call
        }
    }

    public void Clear()
    {
        pendingStarts.Clear();
        fixedList.Clear(); updateList.Clear(); lateList.Clear();
    }
}

/// <summary>An ordered list with O(1) removal by a slot index the behaviour keeps; holes are compacted at the end of the frame.</summary>
internal sealed class BehaviourList
{
    public enum Slot { Fixed, Update, Late }

    private readonly Slot slot;
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;

    public BehaviourList(Slot slot) { this.slot = slot; }

    public int Count => count;
    public Behaviour?[] Items => items;
    public int LiveCount => count - holes;

    public void Set(Behaviour b, ref int index, bool present)
    {
        if (present == (index >= 0)) return;
        if (present)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            index = count;
            items[count++] = b;
        }
        else
        {
            items[index] = null;
            index = -1;
            holes++;
        }
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            if (w != r)
            {
                items[w] = b;
                switch (slot)
                {
                    case Slot.Fixed: b.fixedIndex = w; break;
                    case Slot.Update: b.updateIndex = w; break;
                    default: b.lateIndex = w; break;
                }
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            switch (slot)
            {
                case Slot.Fixed: b.fixedIndex = -1; break;
                case Slot.Update: b.updateIndex = -1; break;
                default: b.lateIndex = -1; break;
            }
        }
        Array.Clear(items, 0, count);
        count = 0; holes = 0;
    }
}
