using Coldwake.Content;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>What the outskirts are made of, beyond what the playthrough walks past.</summary>
public class LevelOneTests : ContentHost
{
    public LevelOneTests() : base("English") { }

    [Fact]
    public void The_village_has_its_step_sounds_shelters_hazards_letters_checkpoint_and_exit()
    {
        host.LoadScene(LevelOne.SceneName);
        host.Step(3);
        var player = PlayerController.instance!;

        // Planks, grass and gravel each sound their own, and the player has a set for every one.
        var steps = EngineObject.FindObjectsOfType<StepSoundTrigger>().Select(s => s.stepSoundZoneID).Distinct().ToList();
        Assert.Superset(new HashSet<string> { "wood", "grass", "gravel" }, steps.ToHashSet());
        Assert.All(steps, id => Assert.NotNull(player.FindStepSound(id)));
        Assert.NotEqual(player.FindStepSound("gravel")!.audioClips[0].Samples, player.FindStepSound("grass")!.audioClips[0].Samples);

        Assert.Equal(4, EngineObject.FindObjectsOfType<SoundTriggerArea>().Count); // the well, the hay shelter, the bus stop, the lych-gate
        Assert.Single(EngineObject.FindObjectsOfType<FireAnomaly>());
        Assert.Contains(EngineObject.FindObjectsOfType<DamageZone>(), z => z.Name == "TruckRadiation" && z.addRadiation > 0f);
        Assert.Equal(ActivateTrigger.TriggerType.Spawn, GameObject.Find("RoamersTrigger")!.GetComponent<ActivateTrigger>()!.triggerType);
        Assert.Equal(GameController.instance!.maxAmmo, GameController.instance.ammoSpawnPoints.Count(p => p.ammoSpawned));

        // Seven letters of chapter one lie in the village, each in the catalogue; one gives the gate's code.
        var letters = EngineObject.FindObjectsOfType<UsageObj>().Where(u => u.objType == UsageObj.ObjType.Text).ToList();
        Assert.Equal(7, letters.Count);
        Assert.All(letters, l => Assert.Contains(LettersModule.Catalogue, c => c.chapter == 1 && c.textID == l.letterTextID));
        Assert.Contains(letters, l => LangController.instance!.GetText(l.letterTextID).Contains(LevelOne.GateCode.ToString()));

        Assert.Equal(LevelOne.CheckpointSave, SaveManager.instance!.dataName);
        Assert.Equal("", SaveManager.instance.locationStartLoadID);
        Assert.True(GameObject.Find(LevelOne.CheckpointSave)!.GetComponent<CheckpointTrigger>().Exists());
        var exit = GameObject.Find("BridgeExit")!.GetComponent<UsageObj>()!;
        Assert.Equal((UsageObj.ObjType.LevelLoad, "LevelTwo", "LevelOneExit", 1), (exit.objType, exit.levelName, exit.saveName, exit.setProgress));
        Assert.Equal(LevelOne.GateCode, GameObject.Find("NorthGate")!.GetComponent<UsageObj>()!.code);
    }
}
