/*
 * Collects layers and parameters while a controller is being built, then turns names into indices
 * when the first animator binds. Compile walks every layer's transitions and states, checks them,
 * and stores parameter and channel indices in them, so that the per-frame code indexes arrays
 * without looking up names. Animators keep their own values in arrays laid out in the order of the
 * parameter list. Once compilation has succeeded, adding a layer, parameter or state throws, since
 * those arrays are sized from the lists.
 */
namespace Coldwake.Engine;

/// <summary>
/// The shared definition of an animated object's behaviour: parameters, layers, states and
/// transitions. Build it once in code, then give it to any number of <see cref="Animator"/>s; it is
/// fixed from the first time an animator uses it.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorLayer> layers = new();
    private readonly List<AnimatorParameter> parameters = new();
    /// <summary>
    /// Maps a name, case-sensitively, to its position in parameters; animators index their value
    /// arrays with the same number.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// A position in this list is the channel number that states store in curveChannels.
    /// </summary>
    private readonly List<(string path, CurveProperty property)> channels = new();
    private bool compiled;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        // Gives every controller a layer 0, which BaseLayer relies on.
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
        // The count before adding is the position the layer is about to take, so Index matches its
        // place in the list.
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
        // With two layers of the same name, the lower index is returned.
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
        // A compile that threw part way may have left channels behind; the retry numbers them from
        // 0 again.
        channels.Clear();
        var channelIndex = new Dictionary<(string, CurveProperty), int>();
        foreach (var layer in layers)
        {
            // Binding needs a state to start in, so an empty layer gets one. This has to happen
            // before compiled is set, because AddState throws afterwards.
            if (layer.states.Count == 0) layer.AddState("Empty");
            foreach (var t in layer.anyState) Check(t);
            foreach (var s in layer.states)
            {
                foreach (var t in s.transitions) Check(t);
                if (s.SpeedParameter != null)
                {
                    // Resolved once here, as the animator multiplies by this parameter's value
                    // each frame. It must be a float because only the float array is read.
                    s.speedParam = ParameterIndex(s.SpeedParameter);
                    if (s.speedParam < 0 || parameters[s.speedParam].Type != AnimatorParameterType.Float)
                        throw new InvalidOperationException($"State '{s.Name}': speed parameter '{s.SpeedParameter}' is not a float parameter.");
                }
                s.hasUpdateHooks = false;
                // One interested hook is enough to set the flag; without any, the animator skips
                // the state's update loop.
                foreach (var h in s.hooks) s.hasUpdateHooks |= h.WantsUpdate();
                var curves = s.Clip?.Curves;
                // A state without a clip gets an empty array and adds no channels.
                s.curveChannels = new int[curves?.Count ?? 0];
                for (int i = 0; i < s.curveChannels.Length; i++)
                {
                    var key = (curves![i].Path, curves[i].Property);
                    // States that animate the same property of the same path share a channel. If
                    // the first state animates A and B, they become 0 and 1; a later state with B
                    // and C stores 1 and 2.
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
        // Set last, so a definition that fails a check stays uncompiled and is checked again at
        // the next bind.
        compiled = true;
    }

    /// <summary>
    /// Validates one transition and fills conditionParams, which runs parallel to conditions: entry
    /// i is the parameter index for condition i.
    /// </summary>
    private void Check(AnimatorTransition t)
    {
        string from = t.Source?.Name ?? "any state";
        // With nothing to test, such a transition would fire on the first frame it was considered.
        if (t.conditions.Count == 0 && !t.HasExitTime)
            throw new InvalidOperationException($"Transition {from} -> {t.Destination.Name} has neither conditions nor an exit time.");
        t.conditionParams = new int[t.conditions.Count];
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            int p = ParameterIndex(c.Parameter);
            if (p < 0) throw new InvalidOperationException($"Transition {from} -> {t.Destination.Name}: no parameter '{c.Parameter}'.");
            var type = parameters[p].Type;
            // The allowed kinds follow from where the animator reads the value: If and IfNot from
            // the bool array, which triggers share, Greater and Less from floats or ints, and the
            // remaining modes from ints alone.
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
