namespace Coldwake.Engine;

/// <summary>
/// Shipped resources by path ("Text/Ru", "Text/Eng", controller templates). Content registers a loader
/// for each path; the first load builds the resource and later loads share it.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<EngineObject>> loaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EngineObject> loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<EngineObject> loader)
    {
        loaders[path] = loader;
        loaded.Remove(path);
    }

    public static bool Contains(string path) => loaders.ContainsKey(path);

    /// <summary>The resource at <paramref name="path"/>, or null when nothing is shipped there or it is of another kind.</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        if (loaded.TryGetValue(path, out var o) && !o.IsDestroyed) return o as T;
        if (!loaders.TryGetValue(path, out var loader)) return null;
        var made = loader();
        loaded[path] = made;
        return made as T;
    }

    /// <summary>Forgets built resources (their templates are rebuilt on the next load).</summary>
    public static void Unload() => loaded.Clear();
}
