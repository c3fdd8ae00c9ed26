/*
 * Decides which value array an animator uses; Bool and Trigger share one.
 */
namespace Coldwake.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
