using System.Numerics;
using System.Text;
using System.Text.Json;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The works played by the scripted player from the village's exit save to the loading door.</summary>
public class LevelTwoPlaythroughTests : ContentHost
{
    private const string VillageEnd = "TestVillageEnd";

    public LevelTwoPlaythroughTests() : base("English")
    {
        // The end of the village: a player with what the village's exit carries, for the exit's save.
        host.Runtime.Scenes.Register(VillageEnd, _ =>
        {
            Arena.Build(Vector3.Zero, 20f);
            PlayerRig.Spawn(VillageEnd, new Vector3(0, 0.05f, 0));
            SaveGameKit.Place("LevelOneCheckpoint");
        });
        // Until the next chapter is built, it is as much of one as this level's exit needs.
        if (!host.Runtime.Scenes.Contains(LevelTwo.NextScene))
            host.Runtime.Scenes.Register(LevelTwo.NextScene, _ =>
            {
                Arena.Build(Vector3.Zero, 20f);
                PlayerRig.Spawn(LevelTwo.NextScene, new Vector3(0, 0.05f, 0));
                SaveGameKit.Place("LevelThreeCheckpoint", LevelTwo.ExitSave);
            });
    }

    private static (float hp, float food, float water, float radiation, string[] items) Carried()
    {
        var p = PlayerController.instance!;
        var inv = InventoryController.instance!;
        var items = new List<string>();
        if (inv.mainWeapon.Exists()) items.Add("main:" + inv.mainWeapon!.itemID);
        if (inv.secondWeapon.Exists()) items.Add("second:" + inv.secondWeapon!.itemID);
        foreach (var it in inv.items) items.Add($"{it.itemID}x{it.count}");
        return (p.hp, p.food, p.water, p.radiation, items.ToArray());
    }

    /// <summary>Saves the village's exit as its loading door would: the player's vitals and bag, under its name.</summary>
    private (float hp, float food, float water, float radiation, string[] items) LeaveTheVillage()
    {
        host.LoadScene(VillageEnd);
        host.Step(3);
        var p = PlayerController.instance!;
        p.hp = 90f; p.food = 61f; p.water = 54f; p.radiation = 7f;
        InventoryController.instance!.AddItem(EngineObject.Instantiate(Items.RifleAmmo.GameObject).GetComponent<Item>()!, 20);
        var carried = Carried();
        Assert.Contains("main:pistol", carried.items);
        SaveManager.instance!.SaveGame(LevelTwo.StartSave);
        return carried;
    }

    private static JsonElement SavedRecord(string name)
    {
        var file = Path.Combine(StoragePaths.DataFolder, name + ".json");
        Assert.True(File.Exists(file), $"no save '{name}'");
        using var json = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(file))));
        return json.RootElement.Clone();
    }

    [Fact]
    public void The_scripted_player_finishes_the_works_from_the_village_exit_and_the_next_level_starts_from_its_save()
    {
        var village = LeaveTheVillage();
        host.LoadScene(LevelTwo.SceneName);
        host.Step(3);
        // The works start with what the village's exit saved.
        var arrived = Carried();
        Assert.Equal(village.items, arrived.items);
        Assert.Equal(village.hp, arrived.hp, 0.5f);
        Assert.Equal(village.radiation, arrived.radiation, 0.5f);

        var run = new RouteRunner(host);
        var route = LevelTwoRoute.Steps();
        (float hp, float food, float water, float radiation, string[] items) beforeExit = default;
        run.AfterStep = (i, step) =>
        {
            if (step.Name == "use Intercom") Assert.EndsWith(LangController.instance!.GetText("taskLevelTwoPower"), PlayerController.instance!.taskText!.Text);
            if (step.Name.StartsWith("use PowerSwitch", StringComparison.Ordinal))
            {
                Assert.EndsWith(LangController.instance!.GetText("taskLevelTwoLift"), PlayerController.instance!.taskText!.Text);
                Assert.NotNull(GameObject.Find("LiftCage"));
            }
            if (i == route.Count - 2) beforeExit = Carried();
        };
        run.Run(route);
        host.Step(3); // the next level's first frames: its save manager loads the exit's save

        Assert.Equal(route.Count, run.Done.Count);
        Assert.Equal(2, Preferences.GetInt(SceneLoader.GameProgressKey));
        Assert.Equal(LevelTwo.NextScene, GraphicSettingsUI.instance!.currScene);

        // The exit's save holds the player's vitals and bag, and the next level started from it.
        var saved = SavedRecord(LevelTwo.ExitSave);
        Assert.Equal("pistol", saved.GetProperty("mainWp").GetProperty("itemID").GetString());
        var now = Carried();
        Assert.Equal(saved.GetProperty("hp").GetSingle(), now.hp);
        Assert.Equal(saved.GetProperty("food").GetSingle(), now.food, 0.5f);
        Assert.Equal(saved.GetProperty("water").GetSingle(), now.water, 0.5f);
        Assert.Equal(saved.GetProperty("radiation").GetSingle(), now.radiation, 0.5f);
        Assert.InRange(now.hp, beforeExit.hp - 5f, beforeExit.hp + 0.01f);
        Assert.Equal(beforeExit.items, now.items);
    }
}
