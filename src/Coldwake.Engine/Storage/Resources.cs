namespace Coldwake.Engine;

/// <summary>
/// The shipped resources of one runtime by path ("Text/Ru", "Text/Eng", controller templates).
/// Content registers a loader for each path; the first load builds the resource and later loads
/// share it. <see cref="Resources"/> reads the current runtime's.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<EngineObject>> loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> loaded = new(StringComparer.Ordinal);

    public void Register(string path, Func<EngineObject> loader)
    {
        loaders[path] = loader;
        loaded.Remove(path);
    }

    public bool Contains(string path) => loaders.ContainsKey(path);

    /// <summary>The resource at <paramref name="path"/>, or null when nothing is shipped there or it is of another kind.</summary>
    public T? Load<T>(string path) where T : EngineObject
    {
        if (loaded.TryGetValue(path, out var o) && !o.IsDestroyed) return o as T;
        if (!loaders.TryGetValue(path, out var loader)) return null;
        var made = loader();
        loaded[path] = made;
        return made as T;
    }

    /// <summary>Forgets built resources (their templates are rebuilt on the next load).</summary>
    public void Unload() => loaded.Clear();
}

/// <summary>Shipped resources of the running game by path.</summary>
public static class Resources
{
    private static ResourceStore S => GameRuntime.Current.Resources;

    public static void Register(string path, Func<EngineObject> loader) => S.Register(path, loader);

    public static bool Contains(string path) => S.Contains(path);

    /// <inheritdoc cref="ResourceStore.Load{T}"/>
    public static T? Load<T>(string path) where T : EngineObject => S.Load<T>(path);

    /// <summary>Forgets built resources. Without a runtime there is nothing to forget.</summary>
    public static void Unload()
    {
        if (GameRuntime.HasCurrent) S.Unload();
    }
}
