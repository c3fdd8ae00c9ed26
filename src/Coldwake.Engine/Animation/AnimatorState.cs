/*
 * Holds what a state plays and the transitions, hooks and events attached to it. It is shared by
 * all animators of the controller, so it keeps no playing time; each animator tracks that itself
 * and divides it by Length to get normalized time. Compiling the controller fills in the channel,
 * speed parameter and hook fields.
 */
namespace Coldwake.Engine;

/// <summary>A state of a layer: what it plays, how fast, whether it loops, where it can go.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    internal readonly List<StateHook> hooks = new();
    internal readonly List<StateEvent> events = new();
    private float length = 1f;
    /// <summary>
    /// Entry i is the controller channel for the clip's curve i.
    /// </summary>
    internal int[] curveChannels = Array.Empty<int>();
    /// <summary>
    /// Stays -1 when no speed parameter is named, and Speed then applies alone.
    /// </summary>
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
        // A missing clip or one of practically no length falls back to the set length. As the
        // setter refuses zero, negatives and NaN, the result is always above zero and can be
        // divided by.
        get { float l = Clip?.Length ?? 0f; return l > 1e-6f ? l : length; }
        set { if (value > 0f) length = value; }
    }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public IReadOnlyList<StateHook> Hooks => hooks;
    public IReadOnlyList<StateEvent> Events => events;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        // An animator runs each layer separately, so a transition can only lead to a state of its
        // own layer.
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
        // Times above 1 are accepted: without looping, 1.5 is reached half a pass after the end.
        if (!float.IsFinite(e.NormalizedTime) || e.NormalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(e.NormalizedTime));
        events.Add(e);
        return this;
    }

    public override string ToString() => Name;
}
