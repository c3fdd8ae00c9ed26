namespace Coldwake.Engine;

/// <summary>
/// Named input axes ("Horizontal", "Vertical", "Mouse X", "Mouse Y") that the game writes and the
/// character controller reads. Axes are never unregistered between levels, so registering a name
/// again makes the new axis the one that is read.
/// </summary>
public sealed class VirtualAxis
{
    internal VirtualAxis(string name) { Name = name; }
    public string Name { get; }
    public float Value { get; private set; }
    public void Update(float value) => Value = float.IsFinite(value) ? value : 0f;
}

public static class VirtualAxes
{
    private static readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);

    /// <summary>Registers an axis under <paramref name="name"/>; a later registration of the same name replaces it.</summary>
    public static VirtualAxis Register(string name)
    {
        var a = new VirtualAxis(name);
        axes[name] = a;
        return a;
    }

    public static bool Exists(string name) => axes.ContainsKey(name);

    /// <summary>The value of the axis registered last under this name; 0 when there is none.</summary>
    public static float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public static VirtualAxis? Find(string name) => axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>Forgets every axis. For tests.</summary>
    public static void Clear() => axes.Clear();
}
