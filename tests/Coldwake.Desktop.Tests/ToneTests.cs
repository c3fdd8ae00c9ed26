using Raylib_cs;

namespace Coldwake.Desktop.Tests;

/// <summary>The picture's tone curve: a wall in the flashlight's glare keeps its shade, the night stays dark.</summary>
public class ToneTests
{
    [DisplayFact]
    public void A_pale_wall_a_step_from_the_flashlight_stays_short_of_white_and_the_dark_stays_dark()
    {
        var shot = DisplayRun.TempPng();
        try
        {
            var r = DisplayRun.Run("--scene", DesktopScenes.ToneCheck, "--frames", "5", "--windowed", "320x200", "--post", "off", "--quiet", "--screenshot", shot);
            Assert.True(r.ExitCode == 0, r.Error);
            var image = Raylib.LoadImage(shot);
            try
            {
                var centre = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
                var corner = Raylib.GetImageColor(image, 6, 6);
                int brightest = Math.Max(centre.R, Math.Max(centre.G, centre.B));
                // Unshaped, the light here is about twice what the screen can show.
                Assert.InRange(brightest, 150, 240);
                Assert.True(centre.R > centre.B, "the flashlight's warm tint was bleached away");
                Assert.True(corner.R + corner.G + corner.B < 30, $"the unlit wall is not dark: {corner.R},{corner.G},{corner.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { if (File.Exists(shot)) File.Delete(shot); }
    }
}
