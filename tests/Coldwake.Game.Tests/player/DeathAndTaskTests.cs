using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class DeathAndTaskTests : GameTestBase
{
    private GraphicSettingsUI MakeScreens(out GameObject deathScreen)
    {
        deathScreen = new GameObject("DeathScreen");
        deathScreen.SetActive(false);
        var go = new GameObject("Settings");
        go.SetActive(false);
        var ui = go.AddComponent<GraphicSettingsUI>();
        ui.deathScene = deathScreen;
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void The_death_screen_comes_once_per_death_and_nearly_stops_time()
    {
        var ui = MakeScreens(out var screen);
        var p = MakePlayer(hp: 20);
        host.Step(2);
        p.Damage(30);
        Assert.Equal(-10f, p.hp);
        host.Step();
        Assert.True(screen.ActiveSelf);
        Assert.True(p.isDead);
        Assert.Equal(0.001f, Time.TimeScale);

        ui.CloseDeathScreen();
        Assert.Equal(1f, Time.TimeScale);
        p.Damage(5);
        host.Step(3);
        Assert.False(screen.ActiveSelf); // no second showing for the same death
    }

    [Fact]
    public void Close_sets_time_scale_one_whatever_it_was()
    {
        var ui = MakeScreens(out _);
        Time.TimeScale = 0.01f;
        ui.ShowDeathScreen();
        Assert.Equal(0.001f, Time.TimeScale);
        ui.CloseDeathScreen();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_player_switches_the_log_off_and_asks_for_900_frames()
    {
        MakePlayer();
        Assert.False(Log.Enabled);
        host.Step();
        Assert.Equal(900, Application.TargetFrameRate);
    }
}
