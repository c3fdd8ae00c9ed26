/*
 * Checks SceneCollector.ApplySettings, which carries the game's RenderSettings into a fresh
 * RenderOptions and lets command-line options override them. Map sizes and lamp counts are
 * compared between two quality levels instead of with fixed numbers, so they can be tuned as long
 * as their order holds.
 */
using Coldwake.Desktop;
using Coldwake.Desktop.Rendering;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

/// <summary>How the game's graphics settings reach the renderer.</summary>
public class RenderSettingsTests
{
    /// <summary>
    /// A null cli means that no command line takes part. The tests expect the fixed distance, scale
    /// and brightness below back in the result.
    /// </summary>
    private static RenderOptions Apply(int cascades, int quality, Options? cli = null, bool post = true)
    {
        var s = new RenderSettings { ShadowCascades = cascades, QualityLevel = quality, ShadowDistance = 50f, RenderScale = 0.8f, Brightness = 1.3f };
        var r = new RenderOptions();
        SceneCollector.ApplySettings(s, post, r, cli);
        return r;
    }

    [Fact]
    public void More_cascades_reach_further_and_the_quality_level_sizes_the_map_and_filters()
    {
        // Starting at 0 means that even zero cascades must give some reach.
        float last = 0f;
        for (int c = 0; c <= 4; c++)
        {
            float reach = Apply(c, 2).ShadowReach;
            Assert.True(reach > last, $"{c} cascades reach {reach}, no further than {last}");
            last = reach;
        }
        Assert.Equal(50f, Apply(4, 2).ShadowReach); // all cascades: the whole shadow distance
        Assert.True(Apply(2, 0).ShadowMapSize < Apply(2, 2).ShadowMapSize);
        Assert.True(Apply(3, 3).ShadowMapSize > Apply(3, 2).ShadowMapSize);
        Assert.True(Apply(2, 0).MaxLamps < Apply(2, 2).MaxLamps);
        Assert.Equal(0, Apply(2, 0).TextureQuality);
        var r = Apply(2, 2, post: false);
        Assert.Equal((0.8f, 1.3f, false), (r.RenderScale, r.Brightness, r.PostProcess));
    }

    [Fact]
    public void Command_line_choices_win_over_the_game_settings()
    {
        var cli = Options.Parse(["--render-scale", "0.5", "--shadows", "off", "--post", "on"], out _)!;
        // The game side asks for scale 0.8 and no effects, against 0.5 and effects on the command
        // line, so the results show which side won.
        var r = Apply(2, 2, cli, post: false);
        Assert.Equal(0.5f, r.RenderScale);
        Assert.True(r.ForceShadowsOff);
        Assert.False(r.ForceShadowsOn);
        Assert.True(r.PostProcess);
    }
}
