using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;
using Xunit.Abstractions;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The citadel played by the scripted player from the sanctuary's exit save to the menu, through the keys and mouse a person uses.</summary>
public class LevelFourPlaythroughTests : ContentHost
{
    private const string SanctuaryEnd = "TestSanctuaryEnd";
    private readonly ITestOutputHelper output;

    public LevelFourPlaythroughTests(ITestOutputHelper output) : base("English")
    {
        this.output = output;
        // The end of the sanctuary: a player with what its portal carries, for the exit's save.
        host.Runtime.Scenes.Register(SanctuaryEnd, _ =>
        {
            Arena.Build(Vector3.Zero, 20f);
            PlayerRig.Spawn(SanctuaryEnd, new Vector3(0, 0.05f, 0));
            SaveGameKit.Place(LevelThree.CheckpointSave);
        });
    }

    private static string[] Bag()
    {
        var inv = InventoryController.instance!;
        var items = new List<string>();
        if (inv.mainWeapon.Exists()) items.Add("main:" + inv.mainWeapon!.itemID);
        if (inv.secondWeapon.Exists()) items.Add("second:" + inv.secondWeapon!.itemID);
        foreach (var it in inv.items) items.Add($"{it.itemID}x{it.count}");
        return items.ToArray();
    }

    /// <summary>Saves the sanctuary's exit as its portal would: a player worn by the elder's fight, with the pistol and what is left of its rounds.</summary>
    private (float hp, string[] items) LeaveTheSanctuary()
    {
        host.LoadScene(SanctuaryEnd);
        host.Step(3);
        var p = PlayerController.instance!;
        p.hp = 80f; p.food = 55f; p.water = 50f; p.radiation = 5f;
        var bag = Bag();
        Assert.Contains("main:pistol", bag);
        SaveManager.instance!.SaveGame(LevelThree.ExitSave);
        return (p.hp, bag);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_scripted_player_finishes_the_citadel_from_the_sanctuary_exit_and_returns_to_the_menu_with_the_progress_at_four(int seed)
    {
        var sanctuary = LeaveTheSanctuary();
        Rng.Seed(seed);
        host.LoadScene(LevelFour.SceneName);
        host.Step(3);
        // The citadel starts with what the sanctuary's exit saved.
        Assert.Equal(sanctuary.items, Bag());
        Assert.Equal(sanctuary.hp, PlayerController.instance!.hp, 0.5f);

        var run = new RouteRunner(host) { Trace = output.WriteLine, MaxRespawns = 6, StepAsideWhenStuck = true };
        int frames = 0;
        void Count(HeadlessHost _) => frames++;
        host.BeforeFrame += Count;
        var route = LevelFourRoute.Steps();
        // The chain of tasks as the player meets it, and the oracle's and the paladin's voices.
        var tasks = new Dictionary<string, string>
        {
            ["go to HallEntry"] = "taskLevelFourOracle",
            ["go to CheckpointKeep"] = "taskLevelFourArmoury",
            ["enter the code on ArmouryDoor"] = "taskLevelFourLever",
            ["use KeepLever"] = "taskLevelFourKeep",
            ["go to KeepHall"] = "taskLevelFourExit",
        };
        var spoken = new HashSet<string>();
        void Listen(HeadlessHost _) { if (SubtitleUI.instance?.currText is { } line) spoken.Add(line.text); }
        host.BeforeFrame += Listen;
        run.AfterStep = (i, step) =>
        {
            if (step.Name.StartsWith("wait for the checkpoint", StringComparison.Ordinal))
                Assert.Equal(LevelFour.CheckpointSave, PlayerController.instance!.lastCheckpoint!.GameObject.Name);
            // A mishap at the hall's door: the player dies as the oracle wakes, comes back at the
            // gatehouse's checkpoint with its servants up, and fights on from there.
            if (step.Name == "go to HallEntry") PlayerController.instance!.Damage(1000f);
            if (tasks.Remove(step.Name, out var task))
            {
                host.Step(); // a task given on a switch's start shows a frame later
                Assert.EndsWith(LangController.instance!.GetText(task), PlayerController.instance!.taskText!.Text);
            }
        };
        run.Run(route);
        host.Step(3);

        Assert.Equal(route.Count, run.Done.Count);
        Assert.InRange(run.Respawns, 1, 6);
        Assert.Equal(LevelFour.Progress, Preferences.GetInt(SceneLoader.GameProgressKey));
        Assert.Equal(LevelFour.NextScene, GraphicSettingsUI.instance!.currScene);
        host.BeforeFrame -= Count;
        host.BeforeFrame -= Listen;
        Assert.Empty(tasks);
        Assert.Superset(new HashSet<string> { "subCitadelRadioOne", "subCitadelRadioTwo", "subCitadelOracleOne", "subCitadelOracleTwo", "subCitadelPaladinOne", "subCitadelPaladinTwo" }, spoken);
        output.WriteLine($"{run.Respawns} respawns, {frames * host.FrameStep / 60f:0.0} minutes played");
    }
}
