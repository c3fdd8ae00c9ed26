using Raylib_cs;

namespace Coldwake.Desktop.Tests;

/// <summary>The menus as the program draws them, reached with the keys a player presses.</summary>
public class ScreensDisplayTests
{
    private static DisplayRun.Picture Run(string? scene, int frames, string script)
    {
        var shot = DisplayRun.TempPng();
        var input = Path.Combine(Path.GetTempPath(), "coldwake-input-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(input, script);
            string[] args = scene == null
                ? ["--frames", frames.ToString(), "--input", input, "--screenshot", shot, "--windowed", "1280x720", "--quiet"]
                : ["--scene", scene, "--frames", frames.ToString(), "--input", input, "--screenshot", shot, "--windowed", "1280x720", "--quiet"];
            var r = DisplayRun.Run(args);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            return DisplayRun.Load(shot, step: 1);
        }
        finally
        {
            File.Delete(shot);
            File.Delete(input);
        }
    }

    private static void AssertNear(Color expected, Color actual, int tolerance, string what)
        => Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about {expected.R},{expected.G},{expected.B}, got {actual.R},{actual.G},{actual.B}");

    // A raised button face and a slider's fill, as the screens paint them.
    private static readonly Color ButtonFace = new(38, 41, 46, 255);
    private static readonly Color SliderFill = new(158, 117, 56, 255);

    [DisplayFact]
    public void Esc_in_a_level_shows_the_pause_menu_over_it()
    {
        var pic = Run("ProvingGround", 90, "60 key tap Escape\n");
        DisplayRun.AssertNotBlankNorUniform(pic);
        // The left end of the resume button.
        AssertNear(ButtonFace, pic.Samples[520, 277], 10, "resume button");
    }

    [DisplayFact]
    public void The_settings_open_from_the_menu_with_the_keyboard()
    {
        var pic = Run(null, 60, "20 key tap Down\n25 key tap Right\n30 key tap Enter\n");
        DisplayRun.AssertNotBlankNorUniform(pic, minLitShare: 0.02);
        // Inside the render-scale slider's fill, full at the first run.
        AssertNear(SliderFill, pic.Samples[393, 210], 12, "render scale slider");
    }

    [DisplayFact]
    public void Leaving_a_level_for_the_menu_shows_the_menus_loading_picture_before_the_menu_is_built()
    {
        var pic = Run("ProvingGround", 91, "60 key tap Escape\n70 key tap Down\n75 key tap Down\n80 key tap Down\n85 key tap Down\n90 key tap Enter\n");
        // The camp fire glowing at the end of the road, in the middle of the picture.
        var glow = pic.Samples[640, 468];
        Assert.True(glow.R > 150 && glow.R > glow.G && glow.G > glow.B, $"no fire glow: {glow.R},{glow.G},{glow.B}");
        // The caption in the lower right corner.
        int bright = pic.Region(0.82f, 0.98f, 0.88f, 0.96f).Count(c => c.R + c.G + c.B > 500);
        Assert.True(bright > 40, $"no caption: {bright} bright pixels");
    }
}
