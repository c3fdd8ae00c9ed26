namespace Coldwake.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameters, the current state
/// of each layer and the blends between states, calls state hooks and events, and has its
/// <see cref="PoseMixer"/> pose the object's named child transforms every frame. Parameters set
/// during a frame are seen by that frame's transitions. Switching the object off pauses it; it
/// keeps its state.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    /// <summary>Multiplies every state's speed; 0 freezes the pose.</summary>
    public float Speed = 1f;
    /// <summary>Run on real time instead of scaled time (menus that animate while the game is paused).</summary>
    public bool UnscaledTime;

    private sealed class LayerRun
    {
        public AnimatorLayer layer = null!;
        public float weight;
        public AnimatorState current = null!;
        public float time;            // seconds of the current state, already multiplied by its speeds
        public bool fresh;            // events at the very start time not yet fired
        public AnimatorState? next;   // the state being blended to
        public float nextTime;
        public bool nextFresh;
        public float blendElapsed, blendDuration;
    }

    [NotCopied] private AnimatorController? bound;
    // What binding makes, kept by a pooled copy for its next life and filled afresh when that life
    // binds: a fight spawns zombies all the time, and each would otherwise make these again.
    // They are read only once bound, and binding writes every value, so no state of the last life
    // reaches the next. madeFor is the controller they were made for.
    [NotCopied(KeptByPool = true)] private AnimatorController? madeFor;
    [NotCopied(KeptByPool = true)] private LayerRun[]? layers;
    [NotCopied(KeptByPool = true)] private float[]? floats;
    [NotCopied(KeptByPool = true)] private int[]? ints;
    [NotCopied(KeptByPool = true)] private bool[]? bools;
    [NotCopied(KeptByPool = true)] private PoseMixer mixer;
    [NotCopied] internal int systemSlot; // place in the animation system's list (copies start unlisted)
    [NotCopied] private HashSet<(int, string, int)>? warned;

    internal struct SystemSlot : ISlotOf<Animator>
    {
        public static int Get(Animator a) => a.systemSlot;
        public static void Set(Animator a, int slot) => a.systemSlot = slot;
    }

    /// <summary>Frames this animator has advanced (diagnostics and tests).</summary>
    [NotCopied] public int UpdatedFrames;

    public bool IsBound => bound != null && bound == Controller;
    public int LayerCount => Ready() ? layers!.Length : 0;

    protected override void Awake() => Ready();

    protected override void OnEnable() => GameRuntime.Current.GetSystem<AnimationSystem>().Add(this);

    protected override void OnDisable() => GameRuntime.Current.FindSystem<AnimationSystem>()?.Remove(this);

    protected override void OnDestroy() => GameRuntime.Current.FindSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Resolves the joints again and takes their current placement as the rest pose; every layer restarts in its default state.</summary>
    public void Rebind()
    {
        bound = null;
        madeFor = null; // whoever still walks the old layers (a hook that asked for this) keeps them to itself
        Ready();
    }

    // Binds lazily, so other behaviours can set parameters in their own creation before ours.
    private bool Ready()
    {
        if (Controller == null) return false;
        if (bound == Controller) return true;
        Bind(Controller);
        return true;
    }

    private void Bind(AnimatorController c)
    {
        c.Compile();
        bound = c;
        var ps = c.Parameters;
        bool reuse = madeFor == c && floats != null && floats.Length == ps.Count && layers!.Length == c.Layers.Count && mixer.ChannelCount == c.Channels.Count;
        if (!reuse)
        {
            floats = new float[ps.Count];
            ints = new int[ps.Count];
            bools = new bool[ps.Count];
            layers = new LayerRun[c.Layers.Count];
            for (int i = 0; i < layers.Length; i++) layers[i] = new LayerRun();
            mixer = new PoseMixer(gameObject?.Transform, c.Channels);
            madeFor = c;
        }
        else mixer.Reuse(gameObject?.Transform, c.Channels);
        for (int i = 0; i < ps.Count; i++)
        {
            floats![i] = ps[i].DefaultFloat;
            ints![i] = ps[i].DefaultInt;
            bools![i] = ps[i].DefaultBool && ps[i].Type == AnimatorParameterType.Bool;
        }

        for (int i = 0; i < c.Channels.Count; i++)
        {
            if (mixer.HasJoint(i)) continue;
            var path = c.Channels[i].path;
            if (FirstTime(0, path, 0)) Log.Warning($"Animator on '{Name}': no joint '{path}' for controller '{c.Name}'.");
        }

        var runs = layers!;
        for (int i = 0; i < runs.Length; i++)
        {
            var l = c.Layers[i];
            var run = runs[i];
            run.layer = l;
            run.weight = i == 0 ? 1f : l.DefaultWeight;
            run.current = l.DefaultState ?? l.States[0];
            run.time = 0f;
            run.fresh = true;
            run.next = null;
            run.nextTime = 0f;
            run.nextFresh = false;
            run.blendElapsed = run.blendDuration = 0f;
        }
        for (int i = 0; i < runs.Length; i++) EnterHooks(runs[i].current, i);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) bools![i] = value; }
    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float); if (i >= 0) floats![i] = value; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) ints![i] = value; }
    /// <summary>Raises a trigger; it stays raised until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools![i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools![i] = false; }

    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && bools![i]; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? floats![i] : 0f; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i >= 0 ? ints![i] : 0; }
    /// <summary>Whether the trigger is raised and not yet consumed.</summary>
    public bool GetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); return i >= 0 && bools![i]; }

    public bool HasParameter(string name) => Controller != null && Controller.ParameterIndex(name) >= 0;

    // Unknown names and wrong kinds are reported once per name and otherwise ignored: a missing parameter must not stop the game.
    private int Param(string name, AnimatorParameterType type)
    {
        if (!Ready()) return -1;
        int i = bound!.ParameterIndex(name);
        if (i < 0) { if (FirstTime(1, name, 0)) Log.Warning($"Animator on '{Name}': controller '{bound.Name}' has no parameter '{name}'."); return -1; }
        if (bound.Parameters[i].Type != type) { if (FirstTime(2, name, 0)) Log.Warning($"Animator on '{Name}': parameter '{name}' is a {bound.Parameters[i].Type}, not a {type}."); return -1; }
        return i;
    }

    // Each problem is reported once per animator; the check itself allocates nothing, as game code may repeat the call every frame.
    private bool FirstTime(int kind, string name, int layer)
    {
        warned ??= new HashSet<(int, string, int)>();
        return warned.Add((kind, name, layer));
    }

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => Ready() && (uint)layer < (uint)layers!.Length ? layers[layer].weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (!Ready() || (uint)layer >= (uint)layers!.Length || layer == 0) return;
        layers[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string name) => Controller?.LayerIndex(name) ?? -1;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!Ready() || (uint)layer >= (uint)layers!.Length) return default;
        var l = layers[layer];
        return new AnimatorStateInfo(l.current, Normalized(l.current, l.time));
    }

    /// <summary>The state being blended to, or an empty info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!Ready() || (uint)layer >= (uint)layers!.Length || layers[layer].next == null) return default;
        var l = layers[layer];
        return new AnimatorStateInfo(l.next, Normalized(l.next!, l.nextTime));
    }

    public bool IsInTransition(int layer) => Ready() && (uint)layer < (uint)layers!.Length && layers[layer].next != null;

    /// <summary>Whether the layer's current state has this name.</summary>
    public bool IsInState(int layer, string name) => GetCurrentStateInfo(layer).IsName(name);

    /// <summary>
    /// Switches a layer to a state at once, cutting any blend. Layer -1 means the first layer that has
    /// the state. With no normalized time given, a state that is already current keeps running;
    /// any other is started from its beginning. With a time given, the state starts there, and a
    /// current state restarts (its enter hooks run again).
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(state, layer, out int li, out var s)) return;
        var l = layers![li];
        CancelBlend(l, li);
        bool restart = !float.IsNegativeInfinity(normalizedTime);
        if (l.current == s && !restart) return;
        float nt = restart && float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        SwitchTo(l, li, s, nt * s.Length);
    }

    /// <summary>Blends a layer to a state over <paramref name="seconds"/>, like a transition.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!Find(state, layer, out int li, out var s)) return;
        var l = layers![li];
        if (!(seconds > 0f)) { Play(state, li, normalizedTime); return; }
        CancelBlend(l, li);
        if (l.current == s) { SwitchTo(l, li, s, normalizedTime * s.Length); return; }
        StartBlend(l, li, s, normalizedTime, seconds);
    }

    private bool Find(string state, int layer, out int li, out AnimatorState s)
    {
        li = -1; s = null!;
        if (!Ready()) return false;
        if (layer >= 0)
        {
            if (layer >= layers!.Length) { if (FirstTime(3, "", layer)) Log.Warning($"Animator on '{Name}': no layer {layer}."); return false; }
            var found = layers[layer].layer.FindState(state);
            if (found == null) { if (FirstTime(4, state, layer)) Log.Warning($"Animator on '{Name}': layer {layer} has no state '{state}'."); return false; }
            li = layer; s = found;
            return true;
        }
        for (int i = 0; i < layers!.Length; i++)
        {
            var found = layers[i].layer.FindState(state);
            if (found != null) { li = i; s = found; return true; }
        }
        if (FirstTime(4, state, -1)) Log.Warning($"Animator on '{Name}': no state '{state}'.");
        return false;
    }

    private static float Normalized(AnimatorState s, float time) => time / s.Length;

    private float StateSpeed(AnimatorState s)
    {
        float k = s.Speed;
        if (s.speedParam >= 0) k *= floats![s.speedParam];
        return k;
    }

    private void SwitchTo(LayerRun l, int li, AnimatorState s, float time)
    {
        var old = l.current;
        l.current = s;
        l.time = time;
        l.fresh = true;
        ExitHooks(old, li);
        EnterHooks(s, li);
    }

    private void StartBlend(LayerRun l, int li, AnimatorState dest, float offset, float seconds)
    {
        l.next = dest;
        l.nextTime = offset * dest.Length;
        l.nextFresh = true;
        l.blendElapsed = 0f;
        l.blendDuration = seconds;
        EnterHooks(dest, li);
    }

    private void CancelBlend(LayerRun l, int li)
    {
        var n = l.next;
        if (n == null) return;
        l.next = null;
        ExitHooks(n, li);
    }

    private void EnterHooks(AnimatorState s, int li)
    {
        var hooks = s.hooks;
        for (int i = 0; i < hooks.Count; i++)
        {
            try { hooks[i].OnStateEnter(this, li); }
            catch (Exception e) { Log.Exception(e, $"OnStateEnter of {hooks[i].GetType().Name} in state '{s.Name}' on '{Name}'"); }
        }
    }

    private void ExitHooks(AnimatorState s, int li)
    {
        var hooks = s.hooks;
        for (int i = 0; i < hooks.Count; i++)
        {
            try { hooks[i].OnStateExit(this, li); }
            catch (Exception e) { Log.Exception(e, $"OnStateExit of {hooks[i].GetType().Name} in state '{s.Name}' on '{Name}'"); }
        }
    }

    // ---- the frame ----

    /// <summary>Advances by <paramref name="dt"/> seconds and poses the joints. Called by the animation system.</summary>
    internal void Tick(float dt)
    {
        if (!Ready()) return;
        UpdatedFrames++;
        float step = dt * Speed;
        if (!float.IsFinite(step) || step < 0f) step = 0f;
        var ls = layers!;
        for (int li = 0; li < ls.Length; li++)
        {
            if (destroyed || bound != Controller) return; // a hook or event took us apart
            AdvanceLayer(ls[li], li, step);
        }
        if (destroyed || bound != Controller) return;
        Pose();
    }

    private void AdvanceLayer(LayerRun l, int li, float step)
    {
        var cur = l.current;
        float prev = l.time;
        l.time += step * StateSpeed(cur);
        FireEvents(cur, prev, l.time, ref l.fresh);
        if (l.current != cur) return;

        if (l.next != null)
        {
            var nx = l.next;
            float nprev = l.nextTime;
            l.nextTime += step * StateSpeed(nx);
            FireEvents(nx, nprev, l.nextTime, ref l.nextFresh);
            if (l.next != nx || l.current != cur) return;
            l.blendElapsed += step;
            if (l.blendElapsed >= l.blendDuration)
            {
                l.next = null;
                l.current = nx;
                l.time = l.nextTime;
                l.fresh = l.nextFresh;
                ExitHooks(cur, li);
            }
        }
        else
        {
            var t = Choose(l, prev);
            if (t != null) Fire(l, li, t);
        }

        var c = l.current;
        if (c.hasUpdateHooks)
        {
            var hooks = c.hooks;
            for (int i = 0; i < hooks.Count; i++)
            {
                try { hooks[i].OnStateUpdate(this, li); }
                catch (Exception e) { Log.Exception(e, $"OnStateUpdate of {hooks[i].GetType().Name} in state '{c.Name}' on '{Name}'"); }
            }
        }
    }

    private AnimatorTransition? Choose(LayerRun l, float prevTime)
    {
        var any = l.layer.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == l.current && !t.CanTransitionToSelf) continue;
            if (CanFire(t, l, prevTime)) return t;
        }
        var own = l.current.transitions;
        for (int i = 0; i < own.Count; i++)
            if (CanFire(own[i], l, prevTime)) return own[i];
        return null;
    }

    private bool CanFire(AnimatorTransition t, LayerRun l, float prevTime)
    {
        if (t.HasExitTime)
        {
            var s = l.current;
            float len = s.Length;
            float now = l.time / len, before = prevTime / len;
            float e = t.ExitTime;
            bool reached;
            if (!s.Loop || e >= 1f) reached = now >= e;
            else reached = now - MathF.Floor(now) >= e || MathF.Floor(now) > MathF.Floor(before);
            if (!reached) return false;
        }
        var conds = t.conditions;
        var ps = t.conditionParams;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            int p = ps[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => bools![p],
                ConditionMode.IfNot => !bools![p],
                ConditionMode.Greater => Value(p) > c.Threshold,
                ConditionMode.Less => Value(p) < c.Threshold,
                ConditionMode.Equals => ints![p] == (int)c.Threshold,
                _ => ints![p] != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Value(int p) => bound!.Parameters[p].Type == AnimatorParameterType.Int ? ints![p] : floats![p];

    private void Fire(LayerRun l, int li, AnimatorTransition t)
    {
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
            if (bound!.Parameters[t.conditionParams[i]].Type == AnimatorParameterType.Trigger) bools![t.conditionParams[i]] = false;
        var dest = t.Destination;
        if (t.Duration <= 0f) SwitchTo(l, li, dest, t.Offset * dest.Length);
        else StartBlend(l, li, dest, t.Offset, t.Duration);
    }

    private void FireEvents(AnimatorState s, float prevTime, float nowTime, ref bool fresh)
    {
        var evs = s.events;
        if (evs.Count == 0) { fresh = false; return; }
        float len = s.Length;
        float a = prevTime / len, b = nowTime / len;
        bool inclusive = fresh;
        fresh = false;
        if (b < a) return;
        var go = gameObject;
        if (go == null) return;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            float et = e.NormalizedTime;
            if (!s.Loop)
            {
                if (et > a && et <= b || inclusive && et == a) AnimationEvents.Send(go, e);
                continue;
            }
            // Once per pass: every k + et inside the interval (a few at most, even in a long frame).
            float k0 = MathF.Floor(a - et);
            int fired = 0;
            for (float k = k0; k + et <= b && fired < 8; k++)
            {
                float at = k + et;
                if (at > a || inclusive && at == a) { AnimationEvents.Send(go, e); fired++; }
            }
        }
    }

    private void Pose()
    {
        if (!mixer.Begin()) return;
        var ls = layers!;
        for (int li = 0; li < ls.Length; li++)
        {
            var l = ls[li];
            float w = li == 0 ? 1f : l.weight;
            if (w <= 0f) continue;
            if (l.next == null) mixer.ApplyState(l.current, l.time, w);
            else mixer.ApplyBlend(l.current, l.time, l.next, l.nextTime, MathEx.Clamp01(l.blendElapsed / l.blendDuration), w);
        }
        mixer.Write();
    }
}
