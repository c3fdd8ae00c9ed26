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

    /// <summary>Registers every scene and shipped resource of the game with a runtime.</summary>
    public static void Register(GameRuntime runtime)
    {
        Kit.DefineLayers();
        modules ??= typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(IContentModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .ToArray();
        foreach (var m in modules) m.Register(runtime.Scenes);
    }
}
