using System.Numerics;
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

    /// <summary>Saves the works' exit as its loading door would: the player's vitals and bag, under its name.</summary>
    private Carried LeaveTheWorks()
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
        // The bag the works leave the player with, whatever a new game starts with.
        var bag = InventoryController.instance!;
        foreach (var it in bag.items.ToList()) bag.DeleteItem(it);
        foreach (var (item, count) in new[] { (Items.PistolAmmo, 24), (Items.RifleAmmo, 20), (Items.Medkit, 1), (Items.WaterBottle, 1) })
            bag.AddItem(EngineObject.Instantiate(item.GameObject).GetComponent<Item>()!, count);
        host.StepSeconds(1f); // the pistol drawn and loaded
        var carried = Carried.Now();
        Assert.Contains(carried.items, i => i.StartsWith("main:pistol", StringComparison.Ordinal));
        SaveManager.instance!.SaveGame(LevelThree.StartSave);
        return carried;
    }

    [Fact]
    public void The_scripted_player_walks_the_sanctuary_from_the_works_exit_beats_the_elder_after_a_reset_and_the_citadel_starts_from_the_portal_save()
    {
        var works = LeaveTheWorks();
        host.LoadScene(LevelThree.SceneName);
        host.Step(1); // its save manager has loaded the works' save
        Assert.True(Carried.Now().Matches(works, 0.5f, out var why), "the sanctuary did not start from the works' save: " + why);
        var fight = EngineObject.FindObjectsOfType<FightScenario>(true).Single();

        var run = new RouteRunner(host) { Trace = output.WriteLine };
        var route = LevelThreeRoute.Steps();
        Carried? beforeExit = null, atCheckpoint = null, respawned = null;
        bool sawDark = false, died = false, sawReset = false, fightOn = false, wasDead = false;
        int addedSeen = 0, frames = 0, tries = 0, diedAfter = -1;
        void Watch(HeadlessHost _)
        {
            frames++;
            if (run.Respawns > MaxRespawns) throw new RouteFailed($"the player died {run.Respawns} times; the last steps done: {string.Join(", ", run.Done.TakeLast(2))}");
            if (!fight.Exists()) return;
            if (fight.darkZone.Exists() && fight.darkZone!.GameObject.ActiveSelf && fight.spawnedEnemy.Count > 0)
            {
                sawDark = true;
                addedSeen = Math.Max(addedSeen, fight.spawnedEnemy.Count);
                // A mishap the first time the dark falls: the player dies in the hall and comes back in the corridor.
                if (!died && fight.spawnedEnemy.Count == fight.addedEnemy.Count) { died = true; diedAfter = run.Respawns; PlayerController.instance!.Damage(1000f); }
            }
            // The first frame the player lives again after the mishap: what the respawn gave back,
            // before a step of play can spend or reload any of it.
            bool dead = PlayerController.instance!.isDead;
            if (died && wasDead && !dead && respawned == null) respawned = Carried.Now();
            wasDead = dead;
            bool cameBack = died && run.Respawns == diedAfter + 1;
            // The respawn clears the hall: no elder, none of the dead it called, the dark gone; and
            // the armed entry starts the fight again.
            if (cameBack && !fight.spawnedBoss.Exists() && fight.spawnedEnemy.Count == 0 && !fight.darkZone!.GameObject.ActiveSelf)
                sawReset = true;
            if (fight.GameObject.ActiveSelf && !fightOn) tries++;
            fightOn = fight.GameObject.ActiveSelf;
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
            if (step.Name == "wait for the corridor's checkpoint") atCheckpoint = Carried.Now();
            // Every letter of the chapter was found on the way and can be read again from the menu.
            if (step.Name == "read LetterCorridor") Assert.Equal(7, LettersController.instance!.allLetters.Count(l => l.chapterID == LettersController.ChapterPrefix + "3" && l.isOpen));
            if (i == route.Count - 2) beforeExit = Carried.Now();
        };
        try { run.Run(route); }
        finally { host.BeforeFrame -= Watch; }
        host.Step(3); // the next level's first frames: its save manager loads the exit's save

        output.WriteLine($"{run.Done.Count} steps, {run.Respawns} respawns, {frames / 60f:0} s of play");
        Assert.Equal(route.Count, run.Done.Count);
        Assert.True(sawDark, "the elder never went dark");
        Assert.Equal(4, addedSeen);
        Assert.True(sawReset, "the respawn did not clear the hall");
        Assert.True(tries >= 2, $"the fight was tried {tries} times"); // the reset armed the entry, and the next try began
        Assert.Equal(3, Preferences.GetInt(SceneLoader.GameProgressKey));
        Assert.Equal(LevelThree.NextScene, GraphicSettingsUI.instance!.currScene);
        Assert.Equal(LevelThree.NextScene, host.Scene.Name);

        // The respawn gave back what the corridor's checkpoint saved: its bag and its vitals, the dark phase's damage undone.
        Assert.NotNull(respawned);
        Assert.True(respawned!.Matches(atCheckpoint!, 1f, out why), "the respawn did not bring back the checkpoint's save: " + why);

        // The portal's save holds the player's vitals and bag, and the citadel started from it.
        var saved = Carried.Saved(LevelThree.ExitSave);
        var now = Carried.Now();
        Assert.True(now.Matches(saved, 0.5f, out why), "the citadel did not start from the portal's save: " + why);
        // Carried over, not the defaults of a new game: a kit's healing may still run on the walk to
        // the way out, but the food only falls, by a twentieth a second.
        Assert.Equal(beforeExit!.items, now.items);
        Assert.InRange(now.hp, beforeExit.hp - 5f, PlayerController.instance!.maxHp);
        Assert.InRange(now.food, beforeExit.food - 1f, beforeExit.food);
    }
}
