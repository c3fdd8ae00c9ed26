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

/// <summary>The virtual axes of one runtime. <see cref="VirtualAxes"/> reads the current runtime's.</summary>
public sealed class VirtualAxisRegistry
{
    private readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);

    /// <summary>Registers an axis under <paramref name="name"/>; a later registration of the same name replaces it.</summary>
    public VirtualAxis Register(string name)
    {
        var a = new VirtualAxis(name);
        axes[name] = a;
        return a;
    }

    public bool Exists(string name) => axes.ContainsKey(name);

    /// <summary>The value of the axis registered last under this name; 0 when there is none.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public VirtualAxis? Find(string name) => axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>Forgets every axis.</summary>
    public void Clear() => axes.Clear();
}

/// <summary>The virtual axes of the running game.</summary>
public static class VirtualAxes
{
    private static VirtualAxisRegistry S => GameRuntime.Current.Axes;

    /// <inheritdoc cref="VirtualAxisRegistry.Register"/>
    public static VirtualAxis Register(string name) => S.Register(name);

    public static bool Exists(string name) => S.Exists(name);

    /// <inheritdoc cref="VirtualAxisRegistry.GetAxis"/>
    public static float GetAxis(string name) => S.GetAxis(name);

    public static VirtualAxis? Find(string name) => S.Find(name);

    /// <summary>Forgets every axis. Without a runtime there is nothing to forget.</summary>
    public static void Clear()
    {
        if (GameRuntime.HasCurrent) S.Clear();
    }
}
