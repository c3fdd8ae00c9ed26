using System.Numerics;
using System.Text;
using System.Text.Json;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Xunit.Abstractions;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The sanctuary played by the scripted player from the works' exit save to the elder's portal.</summary>
public class LevelThreePlaythroughTests(ITestOutputHelper output) : ContentHost("English")
{
    private const string WorksEnd = "TestWorksEnd";
    /// <summary>More deaths than this and the route is lost: it would only respawn into the same fight for ever.</summary>
    private const int MaxRespawns = 6;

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

    /// <summary>Saves the works' exit as its loading door would: the player's vitals and bag, under its name.</summary>
    private (float hp, float food, float water, float radiation, string[] items) LeaveTheWorks()
    {
        host.Runtime.Scenes.Register(WorksEnd, _ =>
        {
            Arena.Build(Vector3.Zero, 20f);
            PlayerRig.Spawn(WorksEnd, new Vector3(0, 0.05f, 0));
            SaveGameKit.Place("LevelTwoCheckpoint");
        });
        host.LoadScene(WorksEnd);
        host.Step(3);
        var p = PlayerController.instance!;
        p.hp = 82f; p.food = 48f; p.water = 44f; p.radiation = 9f;
        var bag = InventoryController.instance!;
        bag.AddItem(EngineObject.Instantiate(Items.PistolAmmo.GameObject).GetComponent<Item>()!, 24);
        bag.AddItem(EngineObject.Instantiate(Items.RifleAmmo.GameObject).GetComponent<Item>()!, 20);
        var carried = Carried();
        Assert.Contains("main:pistol", carried.items);
        SaveManager.instance!.SaveGame(LevelThree.StartSave);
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
    public void The_scripted_player_walks_the_sanctuary_from_the_works_exit_beats_the_elder_after_a_reset_and_the_citadel_starts_from_the_portal_save()
    {
        var works = LeaveTheWorks();
        host.LoadScene(LevelThree.SceneName);
        host.Step(3);
        var arrived = Carried();
        Assert.Equal(works.items, arrived.items);
        Assert.Equal(works.hp, arrived.hp, 0.5f);
        Assert.Equal(works.radiation, arrived.radiation, 0.5f);
        var fight = EngineObject.FindObjectsOfType<FightScenario>(true).Single();

        var run = new RouteRunner(host) { Trace = output.WriteLine };
        var route = LevelThreeRoute.Steps();
        (float hp, float food, float water, float radiation, string[] items) beforeExit = default;
        string[]? atCheckpoint = null;
        bool sawDark = false, died = false, sawReset = false;
        int addedSeen = 0;
        void Watch(HeadlessHost _)
        {
            if (run.Respawns > MaxRespawns) throw new RouteFailed($"the player died {run.Respawns} times; the last steps done: {string.Join(", ", run.Done.TakeLast(2))}");
            if (!fight.Exists()) return;
            if (fight.darkZone.Exists() && fight.darkZone!.GameObject.ActiveSelf && fight.spawnedEnemy.Count > 0)
            {
                sawDark = true;
                addedSeen = Math.Max(addedSeen, fight.spawnedEnemy.Count);
                // A mishap the first time the dark falls: the player dies in the hall and comes back in the corridor.
                if (!died && fight.spawnedEnemy.Count == fight.addedEnemy.Count) { died = true; PlayerController.instance!.Damage(1000f); }
            }
            // The respawn clears the hall: no elder, none of the dead it called, the dark gone, the door armed again.
            if (died && !sawReset && run.Respawns == 1 && !fight.spawnedBoss.Exists() && fight.spawnedEnemy.Count == 0
                && !fight.GameObject.ActiveSelf && !fight.darkZone!.GameObject.ActiveSelf && GameObject.Find("FightEntry").Exists())
                sawReset = true;
        }
        host.BeforeFrame += Watch;
        run.AfterStep = (i, step) =>
        {
            // The chain of tasks, as each place hands on to the next.
            string? task = step.Name switch
            {
                "go to Gate" => "taskLevelThreeCode",
                "enter the code on ComplexGate" => "taskLevelThreeYard",
                "go to Office" => "taskLevelThreeShutter",
                "use ShutterSwitch" => "taskLevelThreeElder",
                _ => null,
            };
            if (task != null) Assert.EndsWith(LangController.instance!.GetText(task), PlayerController.instance!.taskText!.Text);
            if (step.Name == "wait for the corridor's checkpoint") atCheckpoint = Carried().items;
            // Every letter of the chapter was found on the way and can be read again from the menu.
            if (step.Name == "read LetterCorridor") Assert.Equal(6, LettersController.instance!.allLetters.Count(l => l.chapterID == LettersController.ChapterPrefix + "3" && l.isOpen));
            if (i == route.Count - 2) beforeExit = Carried();
        };
        try { run.Run(route); }
        finally { host.BeforeFrame -= Watch; }
        host.Step(3); // the next level's first frames: its save manager loads the exit's save

        output.WriteLine($"respawns {run.Respawns}");
        Assert.Equal(route.Count, run.Done.Count);
        Assert.True(sawDark, "the elder never went dark");
        Assert.Equal(4, addedSeen);
        Assert.True(sawReset, "the respawn did not reset the hall");
        Assert.Equal(3, Preferences.GetInt(SceneLoader.GameProgressKey));
        Assert.Equal(LevelThree.NextScene, GraphicSettingsUI.instance!.currScene);
        Assert.Equal(LevelThree.NextScene, host.Scene.Name);

        // The portal's save holds the player's vitals and bag, and the citadel started from it.
        var saved = SavedRecord(LevelThree.ExitSave);
        var now = Carried();
        Assert.Equal(saved.GetProperty("hp").GetSingle(), now.hp, 0.5f);
        Assert.Equal(saved.GetProperty("food").GetSingle(), now.food, 0.5f);
        Assert.Equal(saved.GetProperty("water").GetSingle(), now.water, 0.5f);
        Assert.Equal(saved.GetProperty("radiation").GetSingle(), now.radiation, 0.5f);
        Assert.InRange(now.hp, beforeExit.hp - 5f, beforeExit.hp + 0.01f);
        Assert.Equal(beforeExit.items, now.items);
        Assert.NotNull(atCheckpoint);
    }
}
