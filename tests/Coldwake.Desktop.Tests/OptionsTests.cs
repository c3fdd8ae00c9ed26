using Coldwake.Desktop;

namespace Coldwake.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Automation_options_are_read()
    {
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
        Assert.Null(o.AtMarker);

        var at = Options.Parse(["--at", "Square:180:-12.5"], out error)!;
        Assert.Null(error);
        Assert.Equal(("Square", 180f, -12.5f), (at.AtMarker, at.AtHeading, at.AtPitch));
        var yard = Options.Parse(["--at", "Yard", "--use", "DoorBar", "--use", "Gate"], out _)!;
        Assert.Equal(("Yard", 0f, 0f), (yard.AtMarker, yard.AtHeading, yard.AtPitch));
        Assert.Equal(["DoorBar", "Gate"], yard.Use);
    }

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
    [InlineData("--at")]
    [InlineData("--at", ":90")]
    [InlineData("--at", "Square:south")]
    [InlineData("--at", "Square:0:95")]                 // straight up or down has no heading
    [InlineData("--at", "Square:0:0:0")]
    [InlineData("--use", "PowerSwitch")]                // only where --at puts the player
    [InlineData("--bogus")]
    public void Malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Vsync_stays_on_for_play_and_can_be_forced_for_automation()
    {
        Assert.True(Options.Parse([], out _)!.VSync);
        Assert.True(Options.Parse(["--frames", "3", "--vsync", "on"], out _)!.VSync);
    }
}
