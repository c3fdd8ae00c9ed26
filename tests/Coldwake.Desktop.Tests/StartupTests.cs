using Coldwake.Desktop;

namespace Coldwake.Desktop.Tests;

/// <summary>Mistakes found before the window opens end with one line on the error stream and exit code 1.</summary>
public class StartupTests
{
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };

    public static TheoryData<string, string[], string> Refusals()
    {
        var blocker = Path.GetTempFileName(); // a file where a folder would have to be
        return new()
        {
            { "no display", new[] { "--scene", "ProvingGround", "--frames", "2" }, "no display" },
            { "unknown scene", new[] { "--scene", "Nowhere", "--frames", "2" }, "Scenes: " },
            { "unwritable screenshot", new[] { "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png") }, "cannot be written" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_before_any_window_with_one_line_and_exit_code_1(string why, string[] args, string expected)
    {
        // Run without a display in every case: a refusal must come before the window would need one.
        var r = DisplayRun.RunWith(NoDisplay, args);
        Assert.True(r.ExitCode == 1, $"{why}: exit code {r.ExitCode}\n{r.Error}");
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{why}: expected one line, got:\n{r.Error}");
        Assert.Contains(expected, lines[0]);
        Assert.Equal("", r.Output.Trim());
        if (why == "unknown scene")
            foreach (var name in new[] { "MainMenu", "ProvingGround", "Range" }) Assert.Contains(name, lines[0]);
    }

    [Fact]
    public void Help_lists_the_scenes_without_a_display()
    {
        var r = DisplayRun.RunWith(NoDisplay, "--help");
        Assert.Equal(0, r.ExitCode);
        var scenes = r.Output.Split('\n').Single(l => l.StartsWith("Scenes: "));
        foreach (var name in Startup.SceneNames()) Assert.Contains(name, scenes);
    }

    [Fact]
    public void A_writable_screenshot_path_passes_and_leaves_nothing_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "coldwake-shotdir-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "deeper", "shot.png");
        try
        {
            Assert.Null(Startup.UnwritableScreenshot(path));
            Assert.False(File.Exists(path));
            Assert.NotNull(Startup.UnwritableScreenshot(dir)); // a folder is not a file
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_display_is_needed_only_where_windows_need_one()
    {
        Assert.Null(Startup.NoDisplayReason(k => k == "DISPLAY" ? ":99" : null));
        Assert.Null(Startup.NoDisplayReason(k => k == "WAYLAND_DISPLAY" ? "wayland-0" : null));
        if (OperatingSystem.IsLinux()) Assert.NotNull(Startup.NoDisplayReason(_ => null));
    }

    [DisplayFact]
    public void The_sound_devices_probing_stays_off_the_console()
    {
        // Without a sound card the system's audio layer prints a page of "ALSA lib ..." complaints.
        var r = DisplayRun.Run("--scene", DesktopScenes.RenderCheck, "--frames", "2");
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("ALSA", r.Error + r.Output);
        Assert.DoesNotContain("AUDIO:", r.Error + r.Output);
    }
}
