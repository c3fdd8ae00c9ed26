namespace Coldwake.Engine;

/// <summary>
/// Where the game keeps its files: the preference file in the user's config folder and saves in the
/// user's data folder. COLDWAKE_CONFIG_DIR and COLDWAKE_DATA_DIR override them; tests set them directly.
/// </summary>
public static class StoragePaths
{
    private static string? configFolder;
    private static string? dataFolder;

    public const string AppFolderName = "Coldwake";

    public static string ConfigFolder
    {
        get => configFolder ??= Environment.GetEnvironmentVariable("COLDWAKE_CONFIG_DIR") is { Length: > 0 } e
            ? e : Path.Combine(UserFolder(Environment.SpecialFolder.ApplicationData, ".config"), AppFolderName);
        set { configFolder = value; Preferences.Reload(); }
    }

    /// <summary>The persistent data folder: save files live here.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= Environment.GetEnvironmentVariable("COLDWAKE_DATA_DIR") is { Length: > 0 } e
            ? e : Path.Combine(UserFolder(Environment.SpecialFolder.LocalApplicationData, Path.Combine(".local", "share")), AppFolderName);
        set => dataFolder = value;
    }

    private static string UserFolder(Environment.SpecialFolder folder, string homeRelative)
    {
        var f = Environment.GetFolderPath(folder);
        if (!string.IsNullOrEmpty(f)) return f;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, homeRelative);
    }
}
