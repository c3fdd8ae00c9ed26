/*
 * Checks saved preferences, registered resources, the log switch and the filter on opened links.
 * The preference tests write values in memory, call Save to put them on disk and Reload to forget
 * the memory copy, so that later reads come from the file. Damaged files and an unusable folder
 * must end in default values or a false result, not an exception. Preferences, StoragePaths, Log
 * and Application are static, so the tests reach them directly while a HeadlessHost is alive for
 * each case.
 */
using Coldwake.Engine;

namespace Coldwake.Engine.Tests;

public class StorageTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Values_survive_a_flush_and_a_reload_with_defaults_for_missing_keys()
    {
        Preferences.SetInt("GameProgress", 3);
        Preferences.SetFloat("sens", 0.75f);
        Preferences.SetString("SaveLang", "Ru");
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("GameProgress"));
        Assert.Equal(0.75f, Preferences.GetFloat("sens"));
        Assert.Equal("Ru", Preferences.GetString("SaveLang"));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
        Assert.Equal(5, Preferences.GetInt("sens", 5)); // a float key read as int gives the default
        // A finished save must leave no temporary file behind, either beside the preferences or
        // elsewhere in the folder.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(StoragePaths.ConfigFolder, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_gives_defaults_and_is_replaced_on_the_next_flush(string damage)
    {
        Directory.CreateDirectory(StoragePaths.ConfigFolder);
        File.WriteAllText(Preferences.FilePath, damage);
        Preferences.Reload();
        // Capturing starts after Reload and still sees the one line, so the file is read by the
        // first Get and not by Reload itself.
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            Assert.Equal(7, Preferences.GetInt("x", 7));
            Assert.Single(lines);
        }
        Preferences.SetInt("x", 1);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("x"));
    }

    [Fact]
    public void An_unwritable_config_folder_does_not_stop_the_game()
    {
        // A path that runs through an ordinary file cannot be created as a folder, which makes the
        // save fail without depending on access rights.
        var blocker = Path.Combine(host.StorageRoot!, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        StoragePaths.ConfigFolder = Path.Combine(blocker, "config");
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            Preferences.SetInt("a", 2);
            Assert.False(Preferences.Save());
            Assert.False(Preferences.Save());
            Assert.Single(lines); // logged once
            // The failed saves do not discard the value; it stays readable from memory.
            Assert.Equal(2, Preferences.GetInt("a"));
        }
    }

    [Fact]
    public void Shipped_resources_by_path()
    {
        // Counts how often the factory runs. Three loads share one build, so the result is kept
        // and later callers get the same instance.
        int builds = 0;
        Resources.Register("Text/Test", () => { builds++; return new TextAsset("Test", "<xml/>"); });
        Assert.Equal("<xml/>", Resources.Load<TextAsset>("Text/Test")!.Text);
        Assert.Same(Resources.Load<TextAsset>("Text/Test"), Resources.Load<TextAsset>("Text/Test"));
        Assert.Equal(1, builds);
        Assert.Null(Resources.Load<TextAsset>("Text/Nothing"));
    }

    [Fact]
    public void The_log_switch_drops_lines()
    {
        var lines = Captured.Log(out var scope);
        using (scope)
        {
            Log.Enabled = false;
            Log.Info("dropped");
            Log.Enabled = true;
            Log.Info("kept");
            Assert.Equal(new[] { "kept" }, lines.Select(l => l.text));
        }
    }

    [Theory]
    [InlineData("https://example.org/community", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Only_web_links_are_opened(string url, bool opened)
    {
        Uri? got = null;
        // Stands in for the system's browser and records what reaches it. A refused link must
        // return false and also never arrive here, which the last assertion checks.
        Application.LinkOpener = u => { got = u; return true; };
        Assert.Equal(opened, Application.OpenLink(url));
        Assert.Equal(opened, got != null);
    }
}
