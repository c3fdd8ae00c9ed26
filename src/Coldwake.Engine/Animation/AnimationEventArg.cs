/*
 * Picks which overload of a handler AnimationEvents tries first.
 */
namespace Coldwake.Engine;

/// <summary>
/// Without a matching overload, the parameterless one is tried next.
/// </summary>
public enum AnimationEventArg { None, String, Float, Int }
