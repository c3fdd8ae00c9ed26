namespace Coldwake.Engine;

/// <summary>How a condition compares its parameter. <see cref="If"/> and <see cref="IfNot"/> are for bools and triggers.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
