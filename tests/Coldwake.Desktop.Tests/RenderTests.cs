/*
 * Runs the whole program through DisplayRun on chosen scenes and judges it by its exit code, its
 * error output and its screenshot. A picture test makes a temporary path, runs a fixed number of
 * frames, asserts the exit code, loads the picture and deletes the file in a finally block.
 * Colours are averaged or counted over regions given as fractions of the picture, so the checks do
 * not depend on pixel positions.
 */
using Coldwake.Content;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

public class RenderTests
{
    /// <summary>
    /// Names that are not registered are skipped in ScenesToRender, so a scene joins the test once
    /// the content registers it.
    /// </summary>
    private static readonly string[] StoryScenes = { "MainMenu", "LevelOne", "LevelTwo", "LevelThree", "LevelFour", "SurvivalMapOne" };

    /// <summary>The proving ground and every one of the game's six scenes that the content registers so far.</summary>
    public static IEnumerable<object[]> ScenesToRender()
    {
        yield return new object[] { ProvingGround.SceneName };
        yield return new object[] { Warehouse.SceneName };
        // The scene registry is asked through a headless host, so building the list of cases opens
        // no window.
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        foreach (var name in StoryScenes)
            if (host.Runtime.Scenes.Contains(name)) yield return new object[] { name };
    }

    [DisplayTheory]
    [MemberData(nameof(ScenesToRender))]
    public void Each_scene_renders_120_frames_to_a_picture_that_is_neither_blank_nor_uniform(string scene)
    {
        var shot = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run("--scene", scene, "--frames", "120", "--screenshot", shot, "--windowed", "640x360", "--quiet");
            // The exit code is checked before the picture: after a failed run the screenshot may
            // be missing, and the program's own error text says more than a failed load.
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            DisplayRun.AssertNotBlankNorUniform(DisplayRun.Load(shot));
        }
        finally { File.Delete(shot); }
    }

    [DisplayFact]
    public void Proving_ground_at_half_render_scale_without_shadows_or_effects_still_shows_the_scene_and_readable_hud()
    {
        var shot = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run("--scene", "ProvingGround", "--frames", "120", "--screenshot", shot, "--windowed", "640x360", "--quiet", "--shadows", "off", "--render-scale", "0.5", "--post", "off");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            Assert.DoesNotContain("No TTF font", r.Error); // the HUD's Russian needs a font with Cyrillic
            var pic = DisplayRun.Load(shot);
            // Render scale shrinks the 3D drawing, not the output, so the picture keeps the
            // window's 640x360.
            Assert.Equal((640, 360), (pic.Width, pic.Height));
            DisplayRun.AssertNotBlankNorUniform(pic);
        }
        finally { File.Delete(shot); }
    }

    /// <summary>
    /// Takes the shadow scene with the switches under test appended, so two calls differ in nothing
    /// but those switches.
    /// </summary>
    private static DisplayRun.Picture ShadowCheck(params string[] extra)
    {
        var shot = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run(["--scene", DesktopScenes.ShadowCheck, "--frames", "3", "--screenshot", shot, "--windowed", "400x400", "--quiet", .. extra]);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            return DisplayRun.Load(shot);
        }
        finally { File.Delete(shot); }
    }

    [DisplayFact]
    public void The_moon_casts_a_shadow_only_while_shadows_are_on()
    {
        var on = ShadowCheck("--shadows", "on", "--post", "off");
        var off = ShadowCheck("--shadows", "off", "--post", "off");
        // Brightness is the sum R+G+B, from 0 to 765, averaged over the middle fifth of each side,
        // where the shadow falls.
        double Centre(DisplayRun.Picture p) => DisplayRun.Mean(p.Region(0.4f, 0.6f, 0.4f, 0.6f), c => c.R + c.G + c.B);
        double Edge(DisplayRun.Picture p) => DisplayRun.Mean(p.Region(0.05f, 0.15f, 0.45f, 0.55f), c => c.R + c.G + c.B);
        Assert.True(Centre(on) < Centre(off) * 0.6, $"shadowed centre {Centre(on):F0}, unshadowed {Centre(off):F0}");
        // The floor off to the side must stay within 10 percent, or a picture that is darker all
        // over would pass as a shadow.
        Assert.True(Math.Abs(Edge(on) - Edge(off)) < Edge(off) * 0.1, $"lit floor away from the shadow: {Edge(on):F0} vs {Edge(off):F0}");
    }

    [DisplayFact]
    public void The_post_processing_switch_darkens_the_corners()
    {
        var on = ShadowCheck("--shadows", "off", "--post", "on");
        var off = ShadowCheck("--shadows", "off", "--post", "off");
        // Shadows are off in both runs, so a darker corner comes from the effects. The region is
        // one corner, 8 percent of each side.
        double Corner(DisplayRun.Picture p) => DisplayRun.Mean(p.Region(0f, 0.08f, 0f, 0.08f), c => c.R + c.G + c.B);
        Assert.True(Corner(on) < Corner(off) * 0.7, $"corner with effects {Corner(on):F0}, without {Corner(off):F0}");
    }

    [DisplayFact]
    public void Unknown_scene_exits_non_zero()
    {
        var r = DisplayRun.Run("--scene", "NoSuchScene", "--frames", "1", "--quiet");
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("NoSuchScene", r.Error);
    }
}

public class OrientationTests
{
    // One run serves every check of the render-check scene's picture.
    private static readonly Lazy<DisplayRun.Picture> Shot = new(() =>
    {
        // Runs on the first read of Shot.Value. Lazy keeps the outcome, a failed assertion
        // included, so a bad run fails each test that reads it without being repeated.
        var path = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run("--scene", DesktopScenes.RenderCheck, "--frames", "3", "--screenshot", path, "--windowed", "640x360", "--quiet", "--post", "off");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            return DisplayRun.Load(path);
        }
        finally { File.Delete(path); }
    });

    [DisplayFact]
    public void What_the_world_calls_right_is_on_the_right_of_the_screen()
    {
        var pic = Shot.Value;
        // Red is expected on the right and blue on the left; a mirrored picture would turn both
        // comparisons round.
        double redRight = DisplayRun.Mean(pic.Region(0.5f, 1f), c => c.R), redLeft = DisplayRun.Mean(pic.Region(0f, 0.5f), c => c.R);
        double blueRight = DisplayRun.Mean(pic.Region(0.5f, 1f), c => c.B), blueLeft = DisplayRun.Mean(pic.Region(0f, 0.5f), c => c.B);
        Assert.True(redRight > redLeft + 10, $"red right {redRight:F1}, left {redLeft:F1}");
        Assert.True(blueLeft > blueRight + 10, $"blue left {blueLeft:F1}, right {blueRight:F1}");
    }

    [DisplayFact]
    public void Faces_point_outwards_so_the_lamp_lights_what_the_camera_sees()
    {
        // Inside-out cubes would show their far inner faces, which turn away from the lamp and stay dark.
        var pic = Shot.Value;
        int brightRed = 0;
        // A lit red of 200,40,40 counts; a dim 90,20,20 or a grey 200,200,200 does not.
        foreach (var c in pic.Region(0.5f, 1f)) if (c.R > 150 && c.G < 80) brightRed++;
        Assert.True(brightRed > 100, $"only {brightRed} bright red samples");
    }

    [DisplayFact]
    public void Culling_mask_and_far_clip_hide_what_the_camera_should_not_draw()
    {
        var pic = Shot.Value;
        int green = 0, yellow = 0;
        foreach (var c in pic.All())
        {
            // A colour must stand out from the other channels to count: 40,100,50 is green,
            // 120,110,40 is yellow, and grey is neither.
            if (c.G > 60 && c.G > c.R + 30 && c.G > c.B + 30) green++;
            if (c.R > 60 && c.G > 60 && c.B < c.R / 2) yellow++;
        }
        Assert.Equal(0, green);
        Assert.Equal(0, yellow);
    }
}

public class WindowTests
{
    [DisplayFact]
    public void F11_fills_the_display_and_the_view_follows_the_new_size()
    {
        var script = Path.GetTempFileName();
        var shot = DisplayRun.TempPng();
        try
        {
            // The tap comes in frame 2 of 20, which leaves frames for the window to change size
            // before the screenshot.
            File.WriteAllText(script, "2 key tap F11\n");
            var r = DisplayRun.Run("--scene", DesktopScenes.RenderCheck, "--frames", "20", "--screenshot", shot, "--input", script, "--windowed", "320x200", "--quiet", "--post", "off");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            var pic = DisplayRun.Load(shot);
            // This needs a display larger than 320x200 in both directions.
            Assert.True(pic.Width > 320 && pic.Height > 200, $"still {pic.Width}x{pic.Height}");
            // The cubes are still drawn to the right proportions of the larger picture.
            Assert.True(DisplayRun.Mean(pic.Region(0.5f, 1f), c => c.R) > DisplayRun.Mean(pic.Region(0f, 0.5f), c => c.R) + 10);
        }
        finally { File.Delete(script); File.Delete(shot); }
    }
}

public class ExitCodeTests
{
    [DisplayFact]
    public void An_exception_inside_a_behaviour_makes_the_run_fail_although_the_game_carries_on()
    {
        // The exception does not stop the game, so the exit code and the error output are what
        // tells an automated run that something failed.
        var r = DisplayRun.Run("--scene", DesktopScenes.FaultCheck, "--frames", "10", "--windowed", "320x200", "--quiet");
        Assert.Equal(DesktopApp.ExitLoggedExceptions, r.ExitCode);
        Assert.Contains("deliberate fault", r.Error);
    }

    /// <summary>
    /// A plain Fact, not a DisplayFact: these runs must end before a window is needed, so the test
    /// also works without a display.
    /// </summary>
    [Fact]
    public void Help_and_bad_options_answer_without_opening_a_window()
    {
        var help = DisplayRun.Run("--help");
        Assert.Equal(DesktopApp.ExitOk, help.ExitCode);
        Assert.Contains("--input FILE", help.Output);
        Assert.Contains("FRAME key down|up|tap", help.Output);

        var bad = DisplayRun.Run("--frames", "-3");
        Assert.Equal(DesktopApp.ExitBadOptions, bad.ExitCode);

        // The random name makes sure that the file does not exist; a missing script is answered
        // like a bad option.
        var missing = DisplayRun.Run("--input", Path.Combine(Path.GetTempPath(), "no-such-script-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(DesktopApp.ExitBadOptions, missing.ExitCode);
    }
}
