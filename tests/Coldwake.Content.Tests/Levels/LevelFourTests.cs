using System.Numerics;
using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests;

public class LevelFourTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public LevelFourTests() => GameContent.Register(host.Runtime);
    public void Dispose() { host.Dispose(); Log.Enabled = true; }

    [Fact]
    public void The_citadel_is_wired_from_the_sanctuary_save_through_the_oracle_and_the_paladin_to_the_menu()
    {
        host.Runtime.Scenes.LoadNow(LevelFour.SceneName);
        host.Step(3);
        Assert.Equal(LevelFour.StartSave, SaveManager.instance!.locationStartLoadID);

        // The oracle calls one servant per arc, each on a point of its own.
        var oracle = EngineObject.FindObjectsOfType<OracleEnemy>().Single();
        Assert.Equal(3, oracle.spawnedObjects.Count);
        Assert.Equal(oracle.lightings.Count, oracle.spawnedObjects.Count);
        Assert.All(oracle.spawnedObjects, t => Assert.True(t.spawnPrefab.Exists() && t.targetObject.Exists()));
        Assert.Equal(3, oracle.spawnedObjects.Select(t => t.targetObject!.Transform.Position).Distinct().Count());

        // The paladin sleeps until the keep's door, hunts the player, has its four points, its spheres and both weapons.
        var paladin = EngineObject.FindObjectsOfType<PaladinController>(includeInactive: true).Single();
        Assert.False(paladin.GameObject.ActiveInHierarchy);
        Assert.Same(PlayerController.instance!.Transform, paladin.target);
        Assert.Equal(4, paladin.addTargets.Count);
        Assert.NotEmpty(paladin.defenceSpheres);
        Assert.True(paladin.mainWeapon.Exists() && paladin.secondWeapon.Exists());
        var wake = EngineObject.FindObjectsOfType<ActivateTrigger>().Single(t => t.Name == "PaladinWake");
        Assert.Same(paladin, wake.targetObject!.GetComponentInChildren<PaladinController>(true));

        // Six letters, each in the menu's chapter-4 catalogue with its author.
        var letters = EngineObject.FindObjectsOfType<UsageObj>().Where(u => u.objType == UsageObj.ObjType.Text).ToList();
        Assert.Equal(6, letters.Count);
        Assert.All(letters, l => Assert.Contains((4, l.letterTextID, l.letterTextAuthor), LettersModule.Catalogue));

        // The armoury's code is the one the quartermaster wrote down, in both languages; the lever
        // behind it raises the keep's portcullis and arms the checkpoint before the keep.
        var door = EngineObject.FindObjectsOfType<UsageObj>().Single(u => u.objType == UsageObj.ObjType.CodeDoor);
        var code = door.code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var lang = LangController.instance!;
        var notes = new List<string>();
        for (int i = 0; i < 2; i++, lang.ChangeLang()) notes.Add(lang.GetText("letterCitadelMess"));
        Assert.NotEqual(notes[0], notes[1]);
        Assert.All(notes, note => Assert.Contains(code, note));
        var lever = EngineObject.FindObjectsOfType<UsageObj>().Single(u => u.objType == UsageObj.ObjType.MultiSwitch);
        var portcullis = lever.multiTarget.Single(t => t.Name == "KeepPortcullis");
        var keepCheckpoint = lever.multiTarget.Single(t => t.GetComponent<CheckpointTrigger>() != null);
        Assert.True(portcullis.ActiveSelf);
        Assert.False(keepCheckpoint.ActiveSelf);

        // The only exit goes back to the menu and raises the progress to 4, saving nothing.
        var exit = EngineObject.FindObjectsOfType<UsageObj>().Single(u => u.objType == UsageObj.ObjType.LevelLoad);
        Assert.Equal(("MainMenu", 4, ""), (exit.levelName, exit.setProgress, exit.saveName));

        // The route walks from the start through the gatehouse and the hall to the paladin and the north gate.
        var mesh = host.Runtime.GetSystem<NavigationSystem>().Mesh;
        var plan = FloorPlan.Load(LevelFour.PlanName);
        var start = plan.Marker("PlayerStart");
        foreach (var stop in new[] { "Checkpoint", "HallEntry", "Oracle", "ArmouryDoor", "ArmouryChest", "CheckpointKeep", "KeepEntry", "Paladin" })
            Assert.True(mesh.Connected(start, plan.Marker(stop), 1.5f), stop);
        var gate = plan.Marker("NorthGate");
        Assert.True(mesh.Connected(start, gate - new Vector3(0, 0, 1f), 1.5f), "the north gate");
    }
}
