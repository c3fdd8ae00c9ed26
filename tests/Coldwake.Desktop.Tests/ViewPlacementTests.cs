/*
 * Checks view placement in two ways. The display tests run the program with --view and compare
 * pictures through Shot and ChangedShare, or read its error output when the marker is unknown. The
 * headless test calls ViewPlacement directly on a loaded scene and reads the player's position,
 * look direction and the objects used.
 */
using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Desktop.Tests;

/// <summary>--view puts the player where a screenshot or a frame-rate run asks, the same way every time.</summary>
public class ViewPlacementTests
{
    private static DisplayRun.Picture Shot(string view)
    {
        var shot = DisplayRun.TempPng();
        try
        {
            // Seed, frame count, window size and post setting are fixed, so two shots can differ
            // only by the view or by chance between runs.
            var r = DisplayRun.Run("--scene", "ProvingGround", "--view", view, "--frames", "20", "--seed", "5", "--post", "off", "--screenshot", shot, "--windowed", "480x270", "--quiet");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Error}");
            return DisplayRun.Load(shot);
        }
        finally { File.Delete(shot); }
    }

    private static double ChangedShare(DisplayRun.Picture a, DisplayRun.Picture b)
    {
        // Both pictures must have the same sample grid, since the loops take their bounds from the
        // first alone.
        int changed = 0, total = 0;
        for (int x = 0; x < a.Samples.GetLength(0); x++)
            for (int y = 0; y < a.Samples.GetLength(1); y++)
            {
                var p = a.Samples[x, y]; var q = b.Samples[x, y];
                total++;
                // The three channel differences are added up: 8 in each channel makes 24 and
                // counts as unchanged, 9 in each makes 27 and counts as changed.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) changed++;
            }
        return (double)changed / total;
    }

    [DisplayFact]
    public void The_same_view_gives_the_same_picture_and_the_opposite_heading_another()
    {
        var north = Shot("Checkpoint,0");
        var again = Shot("Checkpoint,0");
        var south = Shot("Checkpoint,180");
        DisplayRun.AssertNotBlankNorUniform(north);
        // The same view may differ in under 1% of the samples, which leaves room for small noise,
        // while the opposite heading must change over 30%.
        Assert.True(ChangedShare(north, again) < 0.01, $"the same view changed {ChangedShare(north, again):P1} of the picture");
        Assert.True(ChangedShare(north, south) > 0.3, $"turning round changed only {ChangedShare(north, south):P1} of the picture");
    }

    [DisplayFact]
    public void A_marker_the_scene_lacks_ends_the_run_with_one_line_and_exit_code_1()
    {
        var r = DisplayRun.Run("--scene", "ProvingGround", "--view", "NoSuchMarker,90", "--frames", "5", "--quiet");
        Assert.Equal(1, r.ExitCode);
        // Lines starting with [info] are dropped first, so the single line left has to be the
        // refusal itself.
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("[info]")).ToArray();
        Assert.Single(lines);
        Assert.Contains("NoSuchMarker", lines[0]);
    }

    [Fact]
    public void A_view_on_a_marker_faces_its_heading_and_uses_the_objects_named_with_use()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.LoadScene("LevelTwo");
        // The scene is loaded and stepped before Apply, because the view is placed in a running
        // level here and not set up ahead of the load.
        host.Step(2);
        var view = ViewPlacement.Parse("Substation,90,-20")!;
        Assert.True(view.Apply());
        ViewPlacement.UseObjects(["PowerSwitch"], "LevelTwo");
        host.Step(2);
        var player = PlayerController.instance!;
        var at = EngineObject.FindObjectOfType<LevelPlan>()!.plan!.Marker("Substation");
        var p = player.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) < 0.3f, $"player at {p}, marker at {at}");
        var look = player.GetComponent<FirstPersonController>()!.Camera!.Forward;
        Assert.True(look.X > 0.85f && MathF.Abs(look.Z) < 0.1f, $"east, looking {look}"); // heading 90: east, +X on the plan
        Assert.InRange(look.Y, -0.4f, -0.28f); // 20 degrees down
        Assert.False(GameObject.Find("CourtGateClosed").Exists()); // the power is back: the gates stand open
        Assert.True(GameObject.Find("Power").Exists());
    }
}
