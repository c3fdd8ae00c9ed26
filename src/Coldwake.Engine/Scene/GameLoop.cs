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
    // In the order they were switched on; a behaviour switched off mid-walk leaves a hole until the frame ends.
    internal readonly SlotList<Behaviour, FixedSlot> fixedList = new(keepOrder: true, 64);
    internal readonly SlotList<Behaviour, UpdateSlot> updateList = new(keepOrder: true, 64);
    internal readonly SlotList<Behaviour, LateSlot> lateList = new(keepOrder: true, 64);

    internal struct FixedSlot : ISlotOf<Behaviour>
    {
        public static int Get(Behaviour b) => b.fixedSlot;
        public static void Set(Behaviour b, int slot) => b.fixedSlot = slot;
    }

    internal struct UpdateSlot : ISlotOf<Behaviour>
    {
        public static int Get(Behaviour b) => b.updateSlot;
        public static void Set(Behaviour b, int slot) => b.updateSlot = slot;
    }

    internal struct LateSlot : ISlotOf<Behaviour>
    {
        public static int Get(Behaviour b) => b.lateSlot;
        public static void Set(Behaviour b, int slot) => b.lateSlot = slot;
    }

    public GameLoop(GameRuntime runtime) { this.runtime = runtime; }

    public void Frame(float realDelta)
    {
        var time = runtime.Time;
        time.BeginFrame(realDelta);
        var systems = runtime.SystemsSnapshot();
        // Timing for benchmarks: unset, every Lap and Systems call below costs one null test.
        var p = runtime.Profiler;
        long t = p != null ? p.BeginFrame() : 0;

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
        // Everything that poses objects for this frame has run: animation, navigation, late calls.
        runtime.ActiveScene.RefreshPoses();
        t = Lap(p, FramePhase.Poses, t);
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

    private static void Run<TSlot>(SlotList<Behaviour, TSlot> list, Action<Behaviour> call, string what) where TSlot : ISlotOf<Behaviour>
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
