using Coldwake.Engine;

namespace Coldwake.Desktop;

/// <summary>Scenes the program itself ships for checking the picture.</summary>
internal static class DesktopScenes
{
    public static void Register(SceneRegistry scenes) { }
}
