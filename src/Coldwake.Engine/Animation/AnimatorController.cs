using System.Reflection;

namespace Coldwake.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index) { Name = name; Type = type; Index = index; }
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public int Index { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

/// <summary>How a condition compares its parameter. <see cref="If"/> and <see cref="IfNot"/> are for bools and triggers.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state to another (or from any state). It fires when all its conditions hold
/// and, with an exit time, once the source state has reached that normalized time; the poses then
/// blend over <see cref="Duration"/> seconds. Triggers among the conditions are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();
    internal int[] conditionParams = Array.Empty<int>();

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>None for an any-state transition.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state; below 1 on a looping state it is reached once per loop.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Blend time in seconds; 0 cuts at once.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to. Off by default, so a held condition does not restart the state every frame.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition If(string parameter) => Add(parameter, ConditionMode.If, 0f);
    public AnimatorTransition IfNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0f);
    public AnimatorTransition Greater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold);
    public AnimatorTransition Equal(string parameter, int value) => Add(parameter, ConditionMode.Equals, value);
    public AnimatorTransition NotEqual(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value);
    public AnimatorTransition WithExitTime(float normalizedTime) { HasExitTime = true; ExitTime = normalizedTime; return this; }
    public AnimatorTransition WithDuration(float seconds) { Duration = seconds; return this; }
    public AnimatorTransition WithOffset(float normalizedTime) { Offset = normalizedTime; return this; }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>A point of a state at which a method is called by name on the animated object's behaviours.</summary>
public sealed class StateEvent
{
    internal StateEvent(float normalizedTime, string method, AnimationEventArg kind) { NormalizedTime = normalizedTime; Method = method; Kind = kind; }
    public float NormalizedTime { get; }
    public string Method { get; }
    public AnimationEventArg Kind { get; }
    public string? StringArgument { get; internal set; }
    public float FloatArgument { get; internal set; }
    public int IntArgument { get; internal set; }
}

public enum AnimationEventArg { None, String, Float, Int }

/// <summary>
/// Code attached to an animation state, called with the animated object when the state is entered,
/// each frame while it is current, and when it is left. Hooks are shared assets: one instance serves
/// every object whose controller has the state, so keep per-object data on the object, not here.
/// </summary>
public abstract class StateHook : Asset
{
    /// <summary>The state became current or the target of a blend (once per entry, also on a restart by Play).</summary>
    public virtual void OnStateEnter(Animator animator, int layer) { }
    /// <summary>Each frame while the state is current, after the animation advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, int layer) { }
    /// <summary>The state stopped being current or blended to.</summary>
    public virtual void OnStateExit(Animator animator, int layer) { }

    private static readonly Dictionary<Type, bool> updates = new();

    internal bool WantsUpdate()
    {
        var t = GetType();
        lock (updates)
        {
            if (updates.TryGetValue(t, out var w)) return w;
            var m = t.GetMethod(nameof(OnStateUpdate), BindingFlags.Instance | BindingFlags.Public, new[] { typeof(Animator), typeof(int) });
            w = m != null && m.DeclaringType != typeof(StateHook);
            updates[t] = w;
            return w;
        }
    }
}

/// <summary>A state of a layer: what it plays, how fast, whether it loops, where it can go.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<StateHook> hooks = new();
    internal readonly List<StateEvent> events = new();
    private float length = 1f;
    internal int[] curveChannels = Array.Empty<int>();
    internal int speedParam = -1;
    internal bool hasUpdateHooks;

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, bool loop)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Loop = loop;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Seconds of one pass: the clip's length, else the length set here (1 s by default).</summary>
    public float Length
    {
        get { float l = Clip?.Length ?? 0f; return l > 1e-6f ? l : length; }
        set { if (value > 0f) length = value; }
    }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public IReadOnlyList<StateHook> Hooks => hooks;
    public IReadOnlyList<StateEvent> Events => events;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        if (destination.Layer != Layer) throw new ArgumentException($"'{destination.Name}' is on another layer than '{Name}'.");
        var t = new AnimatorTransition(this, destination);
        transitions.Add(t);
        return t;
    }

    public AnimatorState AddHook(StateHook hook) { hooks.Add(hook ?? throw new ArgumentNullException(nameof(hook))); return this; }

    public AnimatorState AddEvent(float normalizedTime, string method) => AddEvent(new StateEvent(normalizedTime, method, AnimationEventArg.None));
    public AnimatorState AddEvent(float normalizedTime, string method, string argument) => AddEvent(new StateEvent(normalizedTime, method, AnimationEventArg.String) { StringArgument = argument });
    public AnimatorState AddEvent(float normalizedTime, string method, float argument) => AddEvent(new StateEvent(normalizedTime, method, AnimationEventArg.Float) { FloatArgument = argument });
    public AnimatorState AddEvent(float normalizedTime, string method, int argument) => AddEvent(new StateEvent(normalizedTime, method, AnimationEventArg.Int) { IntArgument = argument });

    private AnimatorState AddEvent(StateEvent e)
    {
        if (string.IsNullOrEmpty(e.Method)) throw new ArgumentException("An event needs a method name.");
        if (!float.IsFinite(e.NormalizedTime) || e.NormalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(e.NormalizedTime));
        events.Add(e);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>A layer of states. Higher layers override the joints their current state animates, by the layer's weight.</summary>
public sealed class AnimatorLayer
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    /// <summary>Weight a fresh animator starts this layer with (the base layer is always fully weighted).</summary>
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>The state a fresh animator starts in: the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>Adds a state; one without a clip poses nothing (an empty state of an override layer leaves the layers below showing).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, bool loop = false, float speed = 1f)
    {
        Controller.ThrowIfCompiled();
        if (FindState(name) != null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(this, name, clip, loop) { Speed = speed };
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>A transition checked from whatever state the layer is in, before that state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Layer != this) throw new ArgumentException($"'{destination.Name}' is not on layer '{Name}'.");
        var t = new AnimatorTransition(null, destination);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
        return null;
    }
}

/// <summary>
/// The shared definition of an animated object's behaviour: parameters, layers, states and
/// transitions. Build it once in code, then give it to any number of <see cref="Animator"/>s; it is
/// fixed from the first time an animator uses it.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorLayer> layers = new();
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<(string path, CurveProperty property)> channels = new();
    private bool compiled;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        AddLayer("Base Layer");
    }

    public IReadOnlyList<AnimatorLayer> Layers => layers;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public AnimatorLayer BaseLayer => layers[0];
    public bool IsCompiled => compiled;

    /// <summary>Every joint property some state of this controller animates, in a fixed order.</summary>
    internal IReadOnlyList<(string path, CurveProperty property)> Channels => channels;

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        ThrowIfCompiled();
        var l = new AnimatorLayer(this, name, layers.Count) { DefaultWeight = weight };
        layers.Add(l);
        return l;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        ThrowIfCompiled();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.");
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' already exists.");
        var p = new AnimatorParameter(name, type, parameters.Count);
        parameterIndex[name] = p.Index;
        parameters.Add(p);
        return p;
    }

    public AnimatorParameter AddBool(string name, bool value = false) { var p = AddParameter(name, AnimatorParameterType.Bool); p.DefaultBool = value; return p; }
    public AnimatorParameter AddFloat(string name, float value = 0f) { var p = AddParameter(name, AnimatorParameterType.Float); p.DefaultFloat = value; return p; }
    public AnimatorParameter AddInt(string name, int value = 0) { var p = AddParameter(name, AnimatorParameterType.Int); p.DefaultInt = value; return p; }
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public int LayerIndex(string name)
    {
        for (int i = 0; i < layers.Count; i++) if (layers[i].Name == name) return i;
        return -1;
    }

    internal void ThrowIfCompiled()
    {
        if (compiled) throw new InvalidOperationException($"Controller '{Name}' is in use and can no longer be changed.");
    }

    /// <summary>Checks the definition and fixes the channel table; runs once, when the first animator binds.</summary>
    internal void Compile()
    {
        if (compiled) return;
        channels.Clear();
        var channelIndex = new Dictionary<(string, CurveProperty), int>();
        foreach (var layer in layers)
        {
            if (layer.states.Count == 0) layer.AddState("Empty");
            foreach (var t in layer.anyState) Check(t);
            foreach (var s in layer.states)
            {
                foreach (var t in s.transitions) Check(t);
                if (s.SpeedParameter != null)
                {
                    s.speedParam = ParameterIndex(s.SpeedParameter);
                    if (s.speedParam < 0 || parameters[s.speedParam].Type != AnimatorParameterType.Float)
                        throw new InvalidOperationException($"State '{s.Name}': speed parameter '{s.SpeedParameter}' is not a float parameter.");
                }
                s.hasUpdateHooks = false;
                foreach (var h in s.hooks) s.hasUpdateHooks |= h.WantsUpdate();
                var curves = s.Clip?.Curves;
                s.curveChannels = new int[curves?.Count ?? 0];
                for (int i = 0; i < s.curveChannels.Length; i++)
                {
                    var key = (curves![i].Path, curves[i].Property);
                    if (!channelIndex.TryGetValue(key, out var ch))
                    {
                        ch = channels.Count;
                        channels.Add(key);
                        channelIndex[key] = ch;
                    }
                    s.curveChannels[i] = ch;
                }
            }
        }
        compiled = true;
    }

    private void Check(AnimatorTransition t)
    {
        string from = t.Source?.Name ?? "any state";
        if (t.conditions.Count == 0 && !t.HasExitTime)
            throw new InvalidOperationException($"Transition {from} -> {t.Destination.Name} has neither conditions nor an exit time.");
        t.conditionParams = new int[t.conditions.Count];
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            int p = ParameterIndex(c.Parameter);
            if (p < 0) throw new InvalidOperationException($"Transition {from} -> {t.Destination.Name}: no parameter '{c.Parameter}'.");
            var type = parameters[p].Type;
            bool ok = c.Mode switch
            {
                ConditionMode.If or ConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => type == AnimatorParameterType.Int,
            };
            if (!ok) throw new InvalidOperationException($"Transition {from} -> {t.Destination.Name}: '{c.Parameter}' ({type}) cannot be tested with {c.Mode}.");
            t.conditionParams[i] = p;
        }
    }
}
