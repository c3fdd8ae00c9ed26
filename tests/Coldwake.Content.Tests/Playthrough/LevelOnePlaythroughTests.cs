using System.Numerics;
using System.Text;
using System.Text.Json;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Xunit.Abstractions;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The outskirts played from the farmhouse bed to the bridge by the scripted player.</summary>
public class LevelOnePlaythroughTests : ContentHost
{
    private readonly ITestOutputHelper output;

    public LevelOnePlaythroughTests(ITestOutputHelper output) : base("English")
    {
        this.output = output;
        // Until the works are built, the next level is as much of one as this level's exit needs:
        // a player and a save manager that starts from the exit's save.
        if (!host.Runtime.Scenes.Contains(LevelOne.NextScene))
            host.Runtime.Scenes.Register(LevelOne.NextScene, _ =>
            {
                Arena.Build(Vector3.Zero, 20f);
                PlayerRig.Spawn(LevelOne.NextScene, new Vector3(0, 0.05f, 0));
                SaveGameKit.Place("LevelTwoCheckpoint", LevelOne.ExitSave);
            });
    }

    private RouteRunner Load()
    {
        host.LoadScene(LevelOne.SceneName);
        host.Step(3);
        return new RouteRunner(host);
    }

    private static (float hp, float food, float water, float radiation, string[] items) Carried()
    {
        var p = PlayerController.instance!;
        var inv = InventoryController.instance!;
        var items = new List<string>();
        if (inv.mainWeapon.Exists()) items.Add("main:" + inv.mainWeapon.itemID);
        if (inv.secondWeapon.Exists()) items.Add("second:" + inv.secondWeapon.itemID);
        foreach (var it in inv.items) items.Add($"{it.itemID}x{it.count}");
        return (p.hp, p.food, p.water, p.radiation, items.ToArray());
    }

    [Fact]
    public void The_scripted_player_finishes_the_outskirts_dying_once_on_the_way_and_the_next_level_starts_from_the_exit()
    {
        var run = Load();
        run.Trace = line => { output.WriteLine(line); if (Environment.GetEnvironmentVariable("ROUTE_TRACE") is { Length: > 0 } f) File.AppendAllText(f, line + "\n"); };
        var route = LevelOneRoute.Steps();
        Assert.Null(InventoryController.instance!.mainWeapon); // the pistol is still in the chest
        (float hp, float food, float water, float radiation, string[] items) beforeExit = default;
        string[]? atCheckpoint = null;
        run.AfterStep = (i, step) =>
        {
            if (step.Name == "loot Chest") Assert.Equal("pistol", InventoryController.instance!.mainWeapon!.itemID);
            if (step.Name == "wait for the checkpoint") atCheckpoint = Carried().items;
            // A mishap after the checkpoint: the player dies, respawns in the barn and goes on from there.
            if (step.Name == "read LetterBarn") PlayerController.instance!.Damage(1000f);
            if (step.Name == "use VillageMap") Assert.Equal(atCheckpoint, Carried().items);
            if (i == route.Count - 2) beforeExit = Carried();
        };
        run.Run(route);
        host.Step(3); // the next level's objects start: its save manager loads the exit's save

        Assert.Equal(route.Count, run.Done.Count);
        Assert.Equal(1, run.Respawns);
        Assert.Equal(1, Preferences.GetInt(SceneLoader.GameProgressKey));

        // The exit's save is on disk and the next level started from it: the same vitals and items.
        var file = Path.Combine(StoragePaths.DataFolder, LevelOne.ExitSave + ".json");
        Assert.True(File.Exists(file));
        using var json = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(file))));
        var saved = json.RootElement;
        Assert.Equal("pistol", saved.GetProperty("mainWp").GetProperty("itemID").GetString());
        Assert.Equal(LevelOne.NextScene, GraphicSettingsUI.instance!.currScene);
        var now = Carried();
        Assert.Equal(saved.GetProperty("hp").GetSingle(), now.hp, 0.5f); // three frames of the life loop since the load
        Assert.Equal(saved.GetProperty("food").GetSingle(), now.food, 0.5f);
        Assert.Equal(saved.GetProperty("water").GetSingle(), now.water, 0.5f);
        Assert.Equal(saved.GetProperty("radiation").GetSingle(), now.radiation, 0.5f);
        Assert.InRange(now.hp, beforeExit.hp - 5f, beforeExit.hp + 5f); // the walk over the bridge lies between
        Assert.Equal(beforeExit.items, now.items);
        Assert.Contains("main:pistol", now.items);
    }

    [Fact]
    public void A_step_that_cannot_be_finished_fails_the_route_with_its_name()
    {
        var run = Load();
        PlayerController.instance!.GetComponent<CharacterController>()!.Warp(RouteRunner.Marker("Square"));
        host.Step(2);
        var failed = Assert.Throws<RouteFailed>(() => run.Run(new[] { Steps.EnterCode("NorthGate", 1111) }));
        Assert.Contains("step 1 'enter the code on NorthGate'", failed.Message);
        Assert.Contains("did not open", failed.Message);
        Assert.True(GameObject.Find("NorthGate").Exists());
    }
}
