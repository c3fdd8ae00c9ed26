using System.Diagnostics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Xunit.Abstractions;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>
/// The story as one sitting on a fresh install: the shipped menu's first mission button, pressed
/// from the keyboard, and every level after it played by the scripted player on its route, each
/// level starting from the save its predecessor's exit wrote. Nothing is loaded by hand between
/// the levels: the exits load them.
/// </summary>
public class ChainPlaythroughTests(ITestOutputHelper output) : ContentHost("English")
{
    /// <summary>Deaths a level may cost before the run is called lost rather than left to loop.</summary>
    private const int MaxRespawnsPerLevel = 12;

    [Fact]
    public void The_first_mission_button_starts_a_story_played_through_all_four_levels_to_the_menu_each_exit_save_carried_into_the_next_and_the_survival_map_unlocked()
    {
        var clock = Stopwatch.StartNew();
        // A fresh install: no progress, no save marker, no save files.
        Assert.Equal(0, Preferences.GetInt(SceneLoader.GameProgressKey));
        Assert.Equal("", Preferences.GetString(SaveManager.SumKey));
        Assert.False(Directory.Exists(StoragePaths.DataFolder) && Directory.EnumerateFileSystemEntries(StoragePaths.DataFolder).Any());

        PressTheFirstMission();
        Assert.Equal(LevelOne.SceneName, host.Scene.Name);
        var fresh = Carried.Now();
        Assert.Equal(PlayerController.instance!.maxHp, fresh.hp);
        // A new game's vitals, three frames of the life loop on.
        Assert.Equal(80f, fresh.food, 0.05f);
        Assert.Equal(80f, fresh.water, 0.05f);
        Assert.Equal(0f, fresh.radiation);
        Assert.Empty(SaveManager.instance!.locationStartLoadID);

        var village = Play(LevelOne.SceneName, LevelOneRoute.Steps(), LevelOne.ExitSave);
        HandOver(village, LevelOne.ExitSave, LevelTwo.SceneName, progress: 1);

        var works = Play(LevelTwo.SceneName, LevelTwoRoute.Steps(), LevelTwo.ExitSave);
        HandOver(works, LevelTwo.ExitSave, LevelThree.SceneName, progress: 2);

        var sanctuary = Play(LevelThree.SceneName, LevelThreeRoute.Steps(), LevelThree.ExitSave);
        HandOver(sanctuary, LevelThree.ExitSave, LevelFour.SceneName, progress: 3);

        // The citadel's north gate saves nothing: it raises the progress and returns to the menu.
        Play(LevelFour.SceneName, LevelFourRoute.Steps(), exitSave: null, stepAside: true);
        Assert.True(host.StepUntil(() => host.Scene.Name == MainMenu.SceneName, maxFrames: 10), "the citadel's gate did not return to the menu");
        host.Step(3);
        Assert.Equal(4, Preferences.GetInt(SceneLoader.GameProgressKey));
        Assert.Equal(1f, Time.TimeScale);
        // Every mission shows now, the survival map's last among them.
        var loader = EngineObject.FindObjectOfType<SceneLoader>()!;
        Assert.Equal(new[] { true, true, true, true, true }, loader.missionsButtons.Select(b => b.ActiveInHierarchy).ToArray());
        Assert.Equal(SurvivalMapOne.SceneName, loader.missionsButtons[4].GetComponent<SceneButton>()!.scene);

        Note($"menu to menu: {clock.Elapsed.TotalSeconds:0.0} s of wall time");
    }

    /// <summary>A line for the test's output, and for a file named by CHAIN_TRACE to follow a long run as it goes.</summary>
    private void Note(string line)
    {
        output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("CHAIN_TRACE") is { Length: > 0 } file) File.AppendAllText(file, line + "\n");
    }

    /// <summary>The menu of a first start shows one mission; the keys move the focus onto it and press it.</summary>
    private void PressTheFirstMission()
    {
        host.LoadScene(MainMenu.SceneName);
        host.Step(3);
        var loader = EngineObject.FindObjectOfType<SceneLoader>()!;
        Assert.Equal(new[] { true, false, false, false, false }, loader.missionsButtons.Select(b => b.ActiveInHierarchy).ToArray());
        var nav = GameObject.Find("MainPanel")!.GetComponent<ScreenNavigator>()!;
        Tap(Key.Down); // the first key shows the focus, on the first mission
        Assert.Same(loader.missionsButtons[0], nav.Focused!.GameObject);
        Input.State.SetKey(Key.Enter, true); // the press acts as the key goes down
        host.Step();
        var screens = GraphicSettingsUI.instance!;
        Assert.True(screens.loadScreen!.ActiveSelf, "no loading screen after the mission button");
        Assert.Same(screens.loadSprites[0], screens.loadScreen.GetComponent<Image>()!.Sprite);
        Input.State.SetKey(Key.Enter, false);
        Assert.True(host.StepUntil(() => host.Scene.Name == LevelOne.SceneName, maxFrames: 10), "the first mission did not load");
        host.Step(3); // the level's objects start: the save manager has set up the new game
    }

    /// <summary>
    /// Plays one level's route to its exit and returns what the player carried in the last frame
    /// before the exit's save was written (or, for an exit that saves nothing, before the level went).
    /// </summary>
    private Carried Play(string scene, List<RouteStep> route, string? exitSave, bool stepAside = false)
    {
        Assert.Equal(scene, host.Scene.Name);
        var run = new RouteRunner(host) { Trace = Note, MaxRespawns = MaxRespawnsPerLevel, StepAsideWhenStuck = stepAside };
        var file = exitSave != null ? Carried.SaveFile(exitSave) : null;
        Carried? last = null;
        // The exit's file is written by this level's exit and nothing earlier.
        void Watch(HeadlessHost _) { if (host.Scene.Name == scene && (file == null || !File.Exists(file)) && PlayerController.instance.Exists()) last = Carried.Now(); }
        host.BeforeFrame += Watch;
        var clock = Stopwatch.StartNew();
        try { run.Run(route); }
        finally { host.BeforeFrame -= Watch; }
        Note($"{scene}: {route.Count} steps, {run.Respawns} deaths, {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(route.Count, run.Done.Count);
        if (file != null) Assert.True(File.Exists(file), $"{scene}'s exit wrote no '{exitSave}'");
        return last ?? throw new RouteFailed($"{scene}: the exit's save was there before the level was played");
    }

    /// <summary>
    /// The next level is running and started from the exit's file: the file holds what the player
    /// carried at the exit, the save marker names that very file, and the new level's player has
    /// the vitals and the bag read back from it.
    /// </summary>
    private void HandOver(Carried atExit, string exitSave, string next, int progress)
    {
        host.Step(3); // the next level's objects start: its save manager reads the file
        Assert.Equal(next, host.Scene.Name);
        Assert.Equal(next, GraphicSettingsUI.instance!.currScene);
        Assert.Equal(progress, Preferences.GetInt(SceneLoader.GameProgressKey));

        var text = File.ReadAllText(Carried.SaveFile(exitSave));
        Assert.Equal(SaveManager.GetHash(text), Preferences.GetString(SaveManager.SumKey));
        var saved = Carried.Saved(exitSave);
        Assert.True(saved.Matches(atExit, 0.5f, out var why), $"{exitSave} does not hold what the player carried at the exit: {why}");

        var saves = SaveManager.instance!;
        Assert.Equal(exitSave, saves.locationStartLoadID);
        Assert.NotNull(saves.currLoadData); // read from the file, not the new game's defaults
        Assert.Equal(saved.hp, saves.currLoadData!.hp);
        var now = Carried.Now();
        Assert.True(now.Matches(saved, 0.5f, out why), $"{next} did not start from {exitSave}: {why}");
        Note($"{exitSave} -> {next}: {now}");
    }
}
