/*
 * Tests how the pause, inventory, chest, death and loading screens drive the time scale, the play
 * HUD and the storing of settings. WithScreens() adds the screen objects to the rig of the base
 * class and steps once, so each test begins in a started level with only the HUD showing. Tests
 * then call the UI's operations directly and read Time.TimeScale, the objects' active state and
 * the preferences. Those that need a loading picture wire it themselves with AddLoadScreen.
 */
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Game.Tests;

public class ScreensTests : ScreensTestBase
{
    /// <summary>
    /// Leaves the HUD active and hides the other four screens before the first step, which is the
    /// state PauseIfPlaying takes for a level in play. No loading screen is wired here.
    /// </summary>
    private Rig WithScreens()
    {
        var rig = MakeRig();
        var ui = rig.Ui;
        ui.gameUI = new GameObject("GameUI");
        ui.pauseMenu = new GameObject("PauseMenu");
        ui.inventoryScreen = new GameObject("Inventory");
        ui.minigameUI = new GameObject("CodePad");
        ui.deathScene = new GameObject("Death");
        ui.pauseMenu.SetActive(false);
        ui.inventoryScreen.SetActive(false);
        ui.minigameUI.SetActive(false);
        ui.deathScene.SetActive(false);
        host.Step();
        return rig;
    }

    /// <summary>
    /// Each row runs on a fresh rig, so the closing rows call their operation with nothing opened
    /// before. The death screen is the one opening that leaves the HUD visible.
    /// </summary>
    public static TheoryData<string, float, bool> Openings => new()
    {
        // operation, time scale after, play HUD shown after
        { nameof(GraphicSettingsUI.OpenPauseMenu), 0.01f, false },
        { nameof(GraphicSettingsUI.OpenInventory), 1f, false },
        { nameof(GraphicSettingsUI.OpenChest), 1f, false },
        { nameof(GraphicSettingsUI.ShowDeathScreen), 0.001f, true },
        { nameof(GraphicSettingsUI.ClosePauseMenu), 1f, true },
        { nameof(GraphicSettingsUI.CloseInventory), 1f, true },
        { nameof(GraphicSettingsUI.CloseDeathScreen), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Each_screen_sets_the_time_scale_and_the_play_hud_as_the_table_has_it(string operation, float timeScale, bool hudShown)
    {
        var rig = WithScreens();
        // Found by name through reflection, so an operation in the table must be public, take no
        // parameters and have no overloads.
        typeof(GraphicSettingsUI).GetMethod(operation)!.Invoke(rig.Ui, null);
        Assert.Equal(timeScale, Time.TimeScale);
        Assert.Equal(hudShown, rig.Ui.gameUI!.ActiveSelf);
    }

    [Fact]
    public void Inventory_and_chest_keep_a_slowed_clock_and_closing_sets_it_to_1_not_back()
    {
        var rig = WithScreens();
        // Half speed differs from every value the screens set, so it shows whether an operation
        // leaves the clock alone. The inventory keeps 0.5, while pausing sets 0.01 and closing the
        // pause menu sets 1, so the 0.5 is lost.
        host.TimeScale = 0.5f;
        rig.Ui.OpenChest();
        Assert.True(rig.Ui.inventoryScreen!.ActiveSelf);
        Assert.Equal(0.5f, Time.TimeScale);
        rig.Ui.CloseInventory();
        Assert.False(rig.Ui.inventoryScreen.ActiveSelf);
        Assert.Equal(0.5f, Time.TimeScale);

        rig.Ui.OpenPauseMenu();
        rig.Ui.ClosePauseMenu();
        Assert.Equal(1f, Time.TimeScale); // set, not restored
    }

    [Fact]
    public void Paused_the_game_runs_at_one_percent_and_closing_stores_the_settings()
    {
        var rig = WithScreens();
        var player = rig.Player!;
        player.water = 50f; player.food = 50f;
        rig.Ui.OpenPauseMenu();
        Assert.True(rig.Ui.pauseMenu!.ActiveSelf);
        host.FrameStep = 1f / 60f;
        host.StepSeconds(15f); // 15 real seconds are 0.15 s of game
        // Water falls by 1 in 15 game seconds, so 0.15 s costs 0.01 and leaves 49.99; at full
        // speed the same wait would cost a whole unit.
        Assert.Equal(50f - 0.15f / 15f, player.water, 3);
        Assert.True(player.water < 50f); // slowed, not stopped

        // Zero is what a key that was never stored reads as, so opening the menu has stored
        // nothing; only closing it does.
        Assert.Equal(0f, Preferences.GetFloat("renderScale"));
        rig.Ui.ClosePauseMenu();
        Assert.False(rig.Ui.pauseMenu.ActiveSelf);
        Assert.True(rig.Ui.gameUI!.ActiveSelf);
        Assert.NotEqual(0f, Preferences.GetFloat("renderScale"));
        Assert.True(File.Exists(Preferences.FilePath));
    }

    [Fact]
    public void Losing_focus_pauses_only_a_level_in_play()
    {
        var rig = WithScreens();
        rig.Ui.PauseIfPlaying();
        Assert.True(rig.Ui.pauseMenu!.ActiveSelf);
        Assert.Equal(0.01f, Time.TimeScale);

        rig.Ui.ClosePauseMenu();
        // The pause menu is closed first, so that the death screen is the only thing that can hold
        // the pause back. Pausing here would raise the clock from 0.001 to 0.01.
        rig.Ui.ShowDeathScreen();
        rig.Ui.PauseIfPlaying();
        Assert.False(rig.Ui.pauseMenu.ActiveSelf); // the death screen keeps its own clock
        Assert.Equal(0.001f, Time.TimeScale);

        rig.Ui.CloseDeathScreen();
        // An open inventory blocks the pause as well, although it leaves the clock at 1.
        rig.Ui.OpenInventory();
        rig.Ui.PauseIfPlaying();
        Assert.False(rig.Ui.pauseMenu.ActiveSelf);
    }

    [Fact]
    public void The_loading_screen_shows_its_caption_and_the_picture_of_the_index()
    {
        var rig = WithScreens();
        var lang = new GameObject("Lang").AddComponent<LangController>();
        // The caption is looked up in the current language's text by the attribute name loading,
        // so both the text and the language must be set before LoadScreen runs.
        lang.textEng = new TextAsset("Text/Eng", "<text loading=\"Loading...\"/>");
        lang.currLang = LangController.Language.Eng;
        var (picture, caption, sprites) = AddLoadScreen(rig.Ui);

        rig.Ui.LoadScreen(4);
        Assert.True(rig.Ui.loadScreen!.ActiveSelf);
        Assert.Equal("Loading...", caption.Text);
        Assert.Same(sprites[4], picture.Sprite);

        rig.Ui.LoadScreen(9); // not a picture the scenes ship: the screen keeps the one it has
        Assert.Same(sprites[4], picture.Sprite);
    }

    [Fact]
    public void Returning_to_the_menu_stores_the_settings_shows_picture_2_and_loads_it_at_full_speed()
    {
        host.Runtime.Scenes.Register("MainMenu", _ => new GameObject("Menu"));
        var rig = WithScreens();
        var (picture, _, sprites) = AddLoadScreen(rig.Ui);
        // Pausing first puts the clock at 0.01, so the 1 expected below has to come from
        // ReturnMainMenu.
        rig.Ui.OpenPauseMenu();

        rig.Ui.ReturnMainMenu();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Ui.loadScreen!.ActiveSelf);
        Assert.Same(sprites[2], picture.Sprite);
        Assert.NotEqual(0f, Preferences.GetFloat("renderScale"));
        host.Step(); // the picture is drawn once, then the menu is built
        Assert.Equal("MainMenu", host.Scene.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Restarting_loads_the_scene_the_object_lives_in_at_full_speed()
    {
        host.Runtime.Scenes.Register("LevelOne", _ => { });
        var rig = WithScreens();
        // ResetMission takes the scene's name from this field, and the name must be registered for
        // the load to be accepted.
        rig.Ui.currScene = "LevelOne";
        rig.Ui.ShowDeathScreen();
        rig.Ui.ResetMission();
        Assert.Equal(1f, Time.TimeScale);
        // With no loading picture to draw first, the load is pending at once, without a step.
        Assert.Equal("LevelOne", host.Runtime.Scenes.PendingLoad);
        Assert.Equal(0f, Preferences.GetFloat("renderScale")); // the settings are not stored by a restart
    }
}
