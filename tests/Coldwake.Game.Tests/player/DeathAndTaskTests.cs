/*
 * Checks what a player's death does to the screen and to the passing of time, which global
 * settings a player applies, and how the task label gets its text. The tests build objects, let
 * frames pass with host.Step and then read public state, much of it static, such as
 * Time.TimeScale. Where a component needs its fields filled before it wakes, it is added to an
 * inactive object that is activated last.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class DeathAndTaskTests : GameTestBase
{
    private GraphicSettingsUI MakeScreens(out GameObject deathScreen)
    {
        // The death screen starts hidden, so finding it active later proves that something showed
        // it.
        deathScreen = new GameObject("DeathScreen");
        deathScreen.SetActive(false);
        var go = new GameObject("Settings");
        go.SetActive(false);
        var ui = go.AddComponent<GraphicSettingsUI>();
        ui.deathScene = deathScreen;
        // Activated last, so that deathScene is already set when the component wakes.
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void The_death_screen_comes_once_per_death_and_nearly_stops_time()
    {
        var ui = MakeScreens(out var screen);
        var p = MakePlayer(hp: 20);
        host.Step(2); // started, and past the life loop's first frame of waiting
        p.Damage(30);
        // Health is not clamped at zero: 20 - 30 leaves -10.
        Assert.Equal(-10f, p.hp);
        host.Step();
        Assert.True(screen.ActiveSelf);
        Assert.True(p.isDead);
        Assert.Equal(0.001f, Time.TimeScale);

        // Closing does not revive the player. The life loop still finds hp below zero in the steps
        // that follow, so only its memory of this death keeps the screen hidden.
        ui.CloseDeathScreen();
        Assert.Equal(1f, Time.TimeScale);
        p.Damage(5);
        host.Step(3); // a few passes of the life loop, each of which sees the player dead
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
        // Checked before any step: the log is already off when MakePlayer returns, while the frame
        // rate is read after one frame.
        Assert.False(Log.Enabled);
        host.Step();
        Assert.Equal(900, Application.TargetFrameRate);
    }

    [Fact]
    public void The_start_task_reads_the_task_prefix_a_space_a_line_break_and_the_task()
    {
        Resources.Register("Text/Ru", () => new TextAsset("Text/Ru", "<t><text task=\"Задача:\" find=\"Найти выход\"/></t>"));
        Resources.Register("Text/Eng", () => new TextAsset("Text/Eng", "<t><text task=\"Task:\" find=\"Find the way out\"/></t>"));
        Preferences.SetString("SaveLang", "Eng");
        new GameObject("Lang").AddComponent<LangController>();
        var label = new GameObject("Task").AddComponent<Label>();
        label.Text = "authored";
        var go = new GameObject("Player");
        go.SetActive(false);
        var p = go.AddComponent<PlayerController>();
        p.maxHp = p.hp = 100;
        p.taskText = label;
        p.startTaskID = "find";
        // The label and the task ID are in place before the player wakes and starts.
        go.SetActive(true);
        host.Step();
        Assert.Equal("Task: \nFind the way out", label.Text);
        // NewTask takes the text itself, not an ID: the table has no "Run" entry, and a lookup of
        // a missing ID gives an empty string.
        p.NewTask("Run");
        Assert.Equal("Task: \nRun", label.Text);
    }

    [Fact]
    public void Without_a_text_lookup_the_task_label_keeps_its_level_text()
    {
        var label = new GameObject("Task").AddComponent<Label>();
        label.Text = "authored";
        var p = MakePlayer();
        p.taskText = label;
        p.startTaskID = "find";
        // No LangController was created in this test, so the start task has nowhere to look up
        // "find" and must leave the label alone.
        host.Step();
        Assert.Equal("authored", label.Text);
    }
}
