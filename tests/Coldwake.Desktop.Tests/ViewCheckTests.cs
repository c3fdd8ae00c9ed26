/*
 * Runs the view-check scene twice with the same seed and frame count, once with a scripted left
 * click and once without, and compares the screenshots. MarkerPixels counts bright samples on the
 * diagonals round the centre, so the click is the one difference that can account for the marker.
 */
using Raylib_cs;

namespace Coldwake.Desktop.Tests;

/// <summary>The view-check scene drawn: a hip shot at a narrow target under the crosshair shows the hit marker.</summary>
public class ViewCheckTests
{
    /// <summary>Bright pixels on the four diagonals round the middle, where the hit marker's strokes are drawn (the crosshair's ticks are not).</summary>
    private static int MarkerPixels(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            int cx = image.Width / 2, cy = image.Height / 2, bright = 0;
            // Eleven distances on four diagonals give 44 samples at most; the test asks for 12 or
            // more after the shot and allows 2 without it.
            for (int d = 8; d <= 18; d++)
                foreach (var (sx, sy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                {
                    var c = Raylib.GetImageColor(image, cx + sx * d, cy + sy * d);
                    if (c.R > 200 && c.G > 200 && c.B > 200) bright++;
                }
            return bright;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [DisplayFact]
    public void A_hip_shot_at_a_wolf_facing_the_player_strikes_it_and_shows_the_hit_marker()
    {
        var script = Path.Combine(Path.GetTempPath(), "coldwake-viewcheck-" + Guid.NewGuid().ToString("N") + ".txt");
        // The click comes at frame 190 of 194, which leaves the marker only a few frames to appear
        // before the run ends.
        File.WriteAllText(script, "190 mouse tap left\n");
        string fired = DisplayRun.TempPng(), idle = DisplayRun.TempPng();
        try
        {
            var a = DisplayRun.Run("--scene", DesktopScenes.ViewCheck, "--windowed", "1280x720", "--frames", "194", "--seed", "3", "--input", script, "--screenshot", fired);
            Assert.True(a.ExitCode == 0, a.Error);
            var b = DisplayRun.Run("--scene", DesktopScenes.ViewCheck, "--windowed", "1280x720", "--frames", "194", "--seed", "3", "--screenshot", idle);
            Assert.True(b.ExitCode == 0, b.Error);
            int withShot = MarkerPixels(fired), without = MarkerPixels(idle);
            Assert.True(withShot >= 12, $"no hit marker after the shot: {withShot} bright marker pixels");
            Assert.True(without <= 2, $"marker pixels without a shot: {without}");
        }
        finally
        {
            // The script and both pictures are removed even when a run fails, and a run that
            // failed early may have left no picture.
            foreach (var f in new[] { script, fired, idle }) if (File.Exists(f)) File.Delete(f);
        }
    }
}
