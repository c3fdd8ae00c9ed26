using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Desktop;

/// <summary>
/// What the program checks before it opens its window, so a mistake on the command line or a
/// missing display ends with one plain line and exit code 1 instead of a crash in native code.
/// </summary>
internal static class Startup
{
    /// <summary>Why no window can open here, or null. On Linux a window needs an X or Wayland display.</summary>
    public static string? NoDisplayReason(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start it from a desktop session, or under xvfb-run)";
    }

    private static string[]? sceneNames;

    /// <summary>Every scene the program can open, in the order a person reads a list: the game's own, then the checking scenes.</summary>
    public static IReadOnlyList<string> SceneNames()
    {
        if (sceneNames != null) return sceneNames;
        // The names come from the same registration the window does; a runtime alone opens nothing native.
        var previous = GameRuntime.HasCurrent ? GameRuntime.Current : null;
        using var probe = new GameRuntime();
        GameContent.Register(probe);
        DesktopScenes.Register(probe.Scenes);
        var names = probe.Scenes.Names.ToList();
        names.Sort(StringComparer.Ordinal);
        previous?.MakeCurrent();
        return sceneNames = names.ToArray();
    }

    /// <summary>A scene name the program does not know: the message names the ones it does.</summary>
    public static string? UnknownScene(string? scene, IReadOnlyList<string> names)
        => scene == null || names.Contains(scene) ? null : $"there is no scene named '{scene}'. Scenes: {string.Join(", ", names)}";

    /// <summary>
    /// Whether the screenshot can be written where it was asked for, found out at the start rather
    /// than after a long run. Creates the folder, as the writer would; leaves no file behind.
    /// </summary>
    public static string? UnwritableScreenshot(string? path)
    {
        if (path == null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"--screenshot '{path}' is a folder, not a file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--screenshot '{path}' cannot be written: {e.Message}";
        }
    }
}
