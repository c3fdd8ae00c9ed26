using System.Numerics;

namespace Coldwake.Engine;

/// <summary>What a layer is playing, as the game reads it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    public AnimatorState? State { get; }
    public string Name => State?.Name ?? "";
    /// <summary>Passes of the state so far: 0.5 is half way through the first; above 1 once a non-looping state has finished.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => State?.Length ?? 0f;
    public float Speed => State?.Speed ?? 0f;
    public bool Loop => State?.Loop ?? false;
    public bool IsName(string name) => State != null && State.Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameters, the current state
/// of each layer and the blends between states, calls state hooks and events, and poses the
/// object's named child transforms every frame. Parameters set during a frame are seen by that
/// frame's transitions. Switching the object off pauses it; it keeps its state.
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
        public AnimatorTransition scratch = null!; // reused by CrossFade
    }

    [NotCopied] private AnimatorController? bound;
    [NotCopied] private LayerRun[]? layers;
    [NotCopied] private float[]? floats;
    [NotCopied] private int[]? ints;
    [NotCopied] private bool[]? bools;
    [NotCopied] private Transform?[]? targets;
    [NotCopied] private bool[]? isRotation;
    [NotCopied] private CurveProperty[]? properties;
    [NotCopied] private Vector4[]? rest, pose, held;
    [NotCopied] private int[]? stampA, stampB;
    [NotCopied] private int token;
    [NotCopied] internal int systemSlot; // place in the animation system's list (copies start unlisted)

    internal struct SystemSlot : ISlotOf<Animator>
    {
        public static int Get(Animator a) => a.systemSlot;
        public static void Set(Animator a, int slot) => a.systemSlot = slot;
    }
    [NotCopied] private HashSet<(int, string, int)>? warned;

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
        floats = new float[ps.Count];
        ints = new int[ps.Count];
        bools = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].DefaultFloat;
            ints[i] = ps[i].DefaultInt;
            bools[i] = ps[i].DefaultBool && ps[i].Type == AnimatorParameterType.Bool;
        }

        var chans = c.Channels;
        int n = chans.Count;
        targets = new Transform?[n];
        isRotation = new bool[n];
        properties = new CurveProperty[n];
        rest = new Vector4[n];
        pose = new Vector4[n];
        held = new Vector4[n];
        stampA = new int[n];
        stampB = new int[n];
        token = 0;
        var root = gameObject?.Transform;
        for (int i = 0; i < n; i++)
        {
            var (path, prop) = chans[i];
            var t = root == null ? null : path.Length == 0 ? root : root.Find(path);
            targets[i] = t;
            properties[i] = prop;
            isRotation[i] = prop == CurveProperty.Rotation;
            if (t == null) { if (FirstTime(0, path, 0)) Log.Warning($"Animator on '{Name}': no joint '{path}' for controller '{c.Name}'."); continue; }
            rest[i] = prop switch
            {
                CurveProperty.Position => new Vector4(t.LocalPosition, 0f),
                CurveProperty.Scale => new Vector4(t.LocalScale, 0f),
                _ => ToV(t.LocalRotation),
            };
        }

        layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = c.Layers[i];
            layers[i] = new LayerRun
            {
                layer = l,
                weight = i == 0 ? 1f : l.DefaultWeight,
                current = l.DefaultState ?? l.States[0],
                fresh = true,
                scratch = new AnimatorTransition(null, l.DefaultState ?? l.States[0]),
            };
        }
        for (int i = 0; i < layers.Length; i++) EnterHooks(layers[i].current, i);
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
        var ts = targets!;
        int n = ts.Length;
        if (n == 0) return;
        var p = pose!;
        Array.Copy(rest!, p, n);
        var ls = layers!;
        for (int li = 0; li < ls.Length; li++)
        {
            var l = ls[li];
            float w = li == 0 ? 1f : l.weight;
            if (w <= 0f) continue;
            if (l.next == null) ApplyState(l.current, l.time, w);
            else ApplyBlend(l.current, l.time, l.next, l.nextTime, MathEx.Clamp01(l.blendElapsed / l.blendDuration), w);
        }
        var props = properties!;
        for (int i = 0; i < n; i++)
        {
            var t = ts[i];
            if (t == null) continue;
            var v = p[i];
            switch (props[i])
            {
                case CurveProperty.Rotation:
                {
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    if (t.LocalRotation != q) t.LocalRotation = q;
                    break;
                }
                case CurveProperty.Position:
                {
                    var pos = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalPosition != pos) t.LocalPosition = pos;
                    break;
                }
                default:
                {
                    var sc = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalScale != sc) t.LocalScale = sc;
                    break;
                }
            }
        }
    }

    private static float ClipTime(AnimatorState s, AnimationClip clip, float stateTime)
    {
        float len = clip.Length;
        if (len <= 1e-6f) return 0f;
        float nt = stateTime / s.Length * len;
        if (s.Loop)
        {
            nt %= len;
            if (nt < 0f) nt += len;
            return nt;
        }
        return Math.Clamp(nt, 0f, len);
    }

    // The absolute value of one curve at a time: its offset applied to the joint's rest pose.
    private Vector4 Absolute(int ch, Vector4 offset)
    {
        var r = rest![ch];
        switch (properties![ch])
        {
            case CurveProperty.Rotation:
            {
                var q = new Quaternion(r.X, r.Y, r.Z, r.W) * new Quaternion(offset.X, offset.Y, offset.Z, offset.W);
                return ToV(Quaternion.Normalize(q));
            }
            case CurveProperty.Position: return r + offset;
            default: return new Vector4(r.X * offset.X, r.Y * offset.Y, r.Z * offset.Z, 0f);
        }
    }

    private Vector4 Blend(int ch, Vector4 a, Vector4 b, float t)
    {
        if (t >= 1f) return b;
        if (t <= 0f) return a;
        if (!isRotation![ch]) return Vector4.Lerp(a, b, t);
        if (Vector4.Dot(a, b) < 0f) b = -b;
        return Vector4.Normalize(Vector4.Lerp(a, b, t));
    }

    private void ApplyState(AnimatorState s, float time, float w)
    {
        var clip = s.Clip;
        if (clip == null) return;
        var curves = clip.Curves;
        var map = s.curveChannels;
        float ct = ClipTime(s, clip, time);
        var p = pose!;
        for (int i = 0; i < map.Length; i++)
        {
            int ch = map[i];
            var v = Absolute(ch, curves[i].Sample(ct));
            p[ch] = Blend(ch, p[ch], v, w);
        }
    }

    private void ApplyBlend(AnimatorState a, float ta, AnimatorState b, float tb, float f, float w)
    {
        var p = pose!;
        var h = held!;
        var sa = stampA!;
        var sb = stampB!;
        int tok = ++token;
        if (tok == int.MaxValue) { Array.Clear(sa); Array.Clear(sb); token = tok = 1; }
        var clipA = a.Clip;
        var clipB = b.Clip;
        if (clipA != null)
        {
            float ct = ClipTime(a, clipA, ta);
            var map = a.curveChannels;
            var curves = clipA.Curves;
            for (int i = 0; i < map.Length; i++)
            {
                int ch = map[i];
                h[ch] = Absolute(ch, curves[i].Sample(ct));
                sa[ch] = tok;
            }
        }
        if (clipB != null)
        {
            float ct = ClipTime(b, clipB, tb);
            var map = b.curveChannels;
            var curves = clipB.Curves;
            for (int i = 0; i < map.Length; i++)
            {
                int ch = map[i];
                var vb = Absolute(ch, curves[i].Sample(ct));
                var va = sa[ch] == tok ? h[ch] : p[ch];
                p[ch] = Blend(ch, p[ch], Blend(ch, va, vb, f), w);
                sb[ch] = tok;
            }
        }
        if (clipA != null)
        {
            var map = a.curveChannels;
            for (int i = 0; i < map.Length; i++)
            {
                int ch = map[i];
                if (sb[ch] == tok) continue;
                p[ch] = Blend(ch, p[ch], Blend(ch, h[ch], p[ch], f), w);
            }
        }
    }

    private static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
