/*
 * Describes one parameter: its place in the controller's list and the defaults that binding copies
 * into each animator's arrays.
 */
namespace Coldwake.Engine;

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index) { Name = name; Type = type; Index = index; }
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public int Index { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    /// <summary>
    /// Used for the Bool kind only; a trigger starts lowered.
    /// </summary>
    public bool DefaultBool { get; set; }
}
