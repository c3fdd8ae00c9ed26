/*
 * Tests one named parameter; Threshold is ignored by If and IfNot.
 */
namespace Coldwake.Engine;

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);
