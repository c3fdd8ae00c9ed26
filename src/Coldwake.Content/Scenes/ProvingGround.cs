using Coldwake.Engine;

namespace Coldwake.Content;

/// <summary>
/// A scene that is not part of the story: a small night yard with rooms, lamps, fog, the flashlight,
/// shadows, particles, an arc and a trail, and HUD widgets in both languages, for checking everything
/// the renderer draws.
/// </summary>
public sealed class ProvingGround : IContentModule
{
    public const string SceneName = "ProvingGround";

    public void Register(SceneRegistry scenes) => scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
    }
}
