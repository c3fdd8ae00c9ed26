/*
 * Checks how Options.Parse turns command-line arguments into settings. Good input gives an Options
 * object and a null error, bad input gives null and a reason, so the tests look at both results.
 * Some rules tie options together: automated runs start with VSync off, --screenshot needs
 * --frames, and --use needs --view.
 */
using Coldwake.Desktop;

namespace Coldwake.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Automation_options_are_read()
    {
        // The seed -7 begins with a dash, yet it is read as the value of --seed and not as another
        // option.
        var o = Options.Parse(["--scene", "ProvingGround", "--frames", "120", "--screenshot", "out.png", "--seed", "-7", "--windowed", "800x600", "--render-scale", "0.5", "--shadows", "off"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("ProvingGround", o!.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(0.5f, o.RenderScale);
        Assert.False(o.Shadows);
        Assert.False(o.VSync); // automated runs do not wait for the display
        Assert.Empty(o.Use);

        var yard = Options.Parse(["--view", "Yard,90", "--use", "DoorBar", "--use", "Gate"], out error)!;
        Assert.Null(error);
        // A repeated --use adds to the list in the order given instead of replacing the earlier
        // one.
        Assert.Equal(["DoorBar", "Gate"], yard.Use);
    }

    /// <summary>
    /// Each row is one whole command line. A lone option, such as --frames by itself, covers the
    /// missing value; other rows cover range, format and combinations.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--windowed", "800")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--windowed", "-800x600")]
    [InlineData("--render-scale", "2")]
    [InlineData("--render-scale", "NaN")]
    [InlineData("--shadows", "maybe")]
    [InlineData("--screenshot", "a.png")]               // a screenshot needs --frames
    [InlineData("--frames", "5", "--screenshot", "a.bmp")]
    [InlineData("--use", "PowerSwitch")]                // only where --view puts the player
    [InlineData("--bogus")]
    [InlineData("--view")]
    [InlineData("--view", "1,2,3")]                     // a point needs its heading
    [InlineData("--view", "1,2,3,90,10,5")]
    [InlineData("--view", "1,2,3,90,95")]               // past straight up
    [InlineData("--view", "Square,south")]
    [InlineData("--view", "Square,90,0,1")]
    [InlineData("--view", ",90")]
    [InlineData("--view", "1,2,NaN,0")]
    public void Malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Vsync_stays_on_for_play_and_can_be_forced_for_automation()
    {
        Assert.True(Options.Parse([], out _)!.VSync);
        // An explicit --vsync wins over the default for an automated run.
        Assert.True(Options.Parse(["--frames", "3", "--vsync", "on"], out _)!.VSync);
    }

    /// <summary>
    /// A point is x,y,z,yaw with an optional pitch; a marker name may be followed by yaw, or by yaw
    /// and pitch. Parts left out are 0, so Square,270,15 gives marker Square, a zero position, yaw
    /// 270 and pitch 15.
    /// </summary>
    [Theory]
    [InlineData("12.5,0.1,-40,180", null, 12.5f, 0.1f, -40f, 180f, 0f)]
    [InlineData("12.5,0.1,-40,180,-20", null, 12.5f, 0.1f, -40f, 180f, -20f)]
    [InlineData("Square", "Square", 0f, 0f, 0f, 0f, 0f)]
    [InlineData("Square,180", "Square", 0f, 0f, 0f, 180f, 0f)]
    [InlineData("Square,270,15", "Square", 0f, 0f, 0f, 270f, 15f)]
    public void A_view_is_a_point_or_a_marker_with_heading_and_pitch(string text, string? marker, float x, float y, float z, float yaw, float pitch)
    {
        var o = Options.Parse(["--scene", "LevelOne", "--view", text], out var error);
        Assert.Null(error);
        Assert.Equal(new ViewPlacement(marker, new System.Numerics.Vector3(x, y, z), yaw, pitch), o!.View);
    }
}
