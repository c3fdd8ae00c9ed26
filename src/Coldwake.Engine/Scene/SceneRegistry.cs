namespace Coldwake.Engine;

/// <summary>
/// Scenes by name, each built by code. Loading replaces everything at the end of the frame; only
/// the preference store and the data folder survive.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private GameRuntime? runtime;
    private string? pending;

    internal void Attach(GameRuntime rt) => runtime = rt;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Name of the scene waiting to replace the running one at the end of this frame.</summary>
    public string? PendingLoad => pending;

    /// <summary>Asks for a scene by name; it replaces the running one at the end of the frame. Unknown names are logged and ignored.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"No scene named '{name}'.");
            return;
        }
        pending = name;
    }

    /// <summary>Builds a scene now, outside the frame loop. For the front end's first scene and for tests.</summary>
    public Scene LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        pending = null;
        return Replace(name, build);
    }

    /// <summary>Replaces the running scene with one built by <paramref name="build"/> (not registered).</summary>
    public Scene LoadNow(string name, Action<Scene> build)
    {
        pending = null;
        return Replace(name, build);
    }

    internal void ApplyPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        Replace(name, builders[name]);
    }

    private Scene Replace(string name, Action<Scene> build)
    {
        var rt = runtime!;
        UnloadCurrent();
        var scene = new Scene(name);
        rt.ActiveScene = scene;
        try
        {
            build(scene);
        }
        finally
        {
            scene.IsLoaded = true;
            // Objects made by the builder are created now, root by root, in the order they were made.
            var roots = scene.roots.ToArray();
            foreach (var r in roots)
                if (!r.destroyed && r.Transform.Parent == null) Lifecycle.ActivateTree(r);
            foreach (var s in rt.SystemsSnapshot()) s.SceneLoaded(scene);
        }
        return scene;
    }

    internal void UnloadCurrent()
    {
        var rt = runtime!;
        var old = rt.ActiveScene;
        if (old == null) return;
        foreach (var s in rt.SystemsSnapshot()) s.SceneUnloading(old);
        var roots = old.roots.ToArray();
        foreach (var r in roots) rt.Destruction.DestroyNow(r);
        old.roots.Clear();
        old.IsLoaded = false;
        rt.Destruction.Clear();
        rt.Routines.Clear();
        rt.Loop.Clear();
    }
}
