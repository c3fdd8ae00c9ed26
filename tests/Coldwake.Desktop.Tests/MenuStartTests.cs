/*
 * Drives the main menu without a window: registers the game's content in a headless host, presses
 * mission buttons in code and checks the load screen, the log and the current scene. A press shows
 * the load screen at once, while the new scene is looked for after the next Step, so the order of
 * press, check and step matters.
 */
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Desktop.Tests;

/// <summary>The program's first scene, run headless: the menu, and its first mission button.</summary>
public class MenuStartTests
{
    /// <summary>
    /// Needs the menu to be loaded: without a SceneLoader in the scene there is nothing to index
    /// and this throws.
    /// </summary>
    private static Button MissionButton(int i)
        => EngineObject.FindObjectOfType<SceneLoader>()!.missionsButtons[i].GetComponent<Button>()!;

    [Fact]
    public void Without_a_scene_option_the_program_opens_the_menu_and_the_first_mission_button_loads_level_one()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var options = Options.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        string first = GameWindow.DefaultScene(options, host.Runtime.Scenes);
        Assert.Equal("MainMenu", first);
        // The --bench option changes the default scene too, with no --scene given.
        Assert.Equal("ProvingGround", GameWindow.DefaultScene(Options.Parse(new[] { "--bench" }, out _)!, host.Runtime.Scenes));

        // Until the first level ships, a stand-in shows that the button asks for it by name.
        bool levelShips = host.Runtime.Scenes.Contains("LevelOne");
        if (!levelShips) host.Runtime.Scenes.Register("LevelOne", _ => new GameObject("StandIn"));
        host.LoadScene(first);
        host.Step(3);
        Assert.True(MissionButton(0).GameObject.ActiveInHierarchy);
        Assert.False(MissionButton(1).GameObject.ActiveInHierarchy); // a fresh install has one mission
        MissionButton(0).Press();
        Assert.True(GraphicSettingsUI.instance!.loadScreen!.ActiveSelf);
        Assert.Same(GraphicSettingsUI.instance.loadSprites[0], GraphicSettingsUI.instance.loadScreen.GetComponent<Image>()!.Sprite);
        host.Step();
        Assert.Equal("LevelOne", host.Scene.Name);
        if (!levelShips) Assert.NotNull(GameObject.Find("StandIn"));
    }

    [Fact]
    public void A_mission_whose_scene_does_not_exist_is_refused_with_one_log_line_and_the_menu_keeps_running()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.LoadScene("MainMenu");
        host.Step(3);
        var button = MissionButton(0).GetComponent<SceneButton>()!;
        // Just the scene name is changed, so the press takes the button's usual path until the
        // name is looked up.
        button.scene = "NoSuchLevel";
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        // Log.Written is static and outlives this test, so the handler is removed in the finally
        // block even if Press throws.
        Log.Written += Capture;
        try { MissionButton(0).Press(); }
        finally { Log.Written -= Capture; }
        Assert.Equal("No scene named 'NoSuchLevel'.", Assert.Single(lines));
        Assert.False(GraphicSettingsUI.instance!.loadScreen!.ActiveSelf);
        // Keeping the scene object, not its name, lets the check below also catch a menu that was
        // loaded anew.
        var menu = host.Scene;
        host.Step(30);
        Assert.Same(menu, host.Scene);
        Assert.True(MissionButton(0).GameObject.ActiveInHierarchy);
    }
}
