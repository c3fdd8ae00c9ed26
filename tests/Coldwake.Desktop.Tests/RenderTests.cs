namespace Coldwake.Desktop.Tests;

public class RenderTests
{
    [DisplayFact]
    public void Proving_ground_renders_a_picture_that_is_neither_blank_nor_uniform()
    {
        var shot = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run("--scene", "ProvingGround", "--frames", "120", "--screenshot", shot, "--windowed", "640x360", "--quiet");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            var pic = DisplayRun.Load(shot);
            Assert.Equal((640, 360), (pic.Width, pic.Height));
            DisplayRun.AssertNotBlankNorUniform(pic);
        }
        finally { File.Delete(shot); }
    }

    [DisplayFact]
    public void Unknown_scene_exits_non_zero()
    {
        var r = DisplayRun.Run("--scene", "NoSuchScene", "--frames", "1", "--quiet");
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("NoSuchScene", r.Error);
    }
}
