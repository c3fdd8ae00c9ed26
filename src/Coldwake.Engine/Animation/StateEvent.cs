namespace Coldwake.Engine;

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
