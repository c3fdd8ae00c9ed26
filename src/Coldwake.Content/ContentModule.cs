using System.Reflection;
using Coldwake.Engine;

namespace Coldwake.Content;

/// <summary>
/// A piece of the game's content: scenes it builds and resources it ships. Every module in this
/// assembly is found and registered by <see cref="GameContent.Register"/>.
/// </summary>
public interface IContentModule
{
    void Register(SceneRegistry scenes);
}

public static class GameContent
{
    private static IContentModule[]? modules;

    /// <summary>
    /// Registers the game's layer names, scenes and shipped resources with a runtime. Each runtime
    /// is a world of its own, so every host (the program, a test, a benchmark) registers its own.
    /// </summary>
    public static void Register(GameRuntime runtime)
    {
        // Modules ship their resources through the static facades, which talk to the current runtime.
        runtime.MakeCurrent();
        Kit.DefineLayers(runtime.Layers);
        modules ??= typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(IContentModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .ToArray();
        foreach (var m in modules) m.Register(runtime.Scenes);
    }
}
