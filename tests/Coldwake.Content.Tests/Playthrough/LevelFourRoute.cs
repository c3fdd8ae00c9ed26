using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.Tests.Playthrough.Steps;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The way through the citadel, as a first-time player who reads everything and picks up what lies about would take it.</summary>
public static class LevelFourRoute
{
    // The supplies by the order the plan draws them in (north to south, west to east).
    private const string ArmourySupply = "Supply0", ChapelSupply = "Supply2", HallSupplyNorth = "Supply3", BarracksSupply = "Supply4",
        MessSupply = "Supply5", LibrarySupply = "Supply6", HallSupplySouth = "Supply7", GuardroomSupply = "Supply8",
        KennelSupply = "Supply9", StablesSupply = "Supply10", HutSupply = "Supply11";

    public static List<RouteStep> Steps() => new()
    {
        // The court: the dead rise from the grass as the player comes to the guard hut.
        Read("LetterHut"),
        Battle(30f),
        Take(HutSupply),
        GoTo("HutDoor"),
        Take(StablesSupply),
        Battle(20f),
        // Up the road past the obelisk: the guards by the braziers wake.
        GoTo("Checkpoint", within: 0.5f),
        WaitFor("the checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists()),
        Battle(30f),
        Read("LetterGatehouse"),
        Take(GuardroomSupply),
        Take(KennelSupply),
        Battle(20f),
        // The hall: the oracle and its servants.
        GoTo("HallEntry"),
        // The rounds by the hall's door first: a player who came through the sanctuary with a
        // nearly empty pouch would face the oracle with nothing to shoot.
        Take(HallSupplySouth),
        Battle(30f, 3f, 240f, "Oracle"),
        Take(HallSupplyNorth),
        // The library and its archive.
        Take(LibrarySupply),
        Read("LetterLibrary"),
        Battle(15f),
        Loot("ArchiveChest"),
        Battle(15f),
        // The antechamber: the portcullis is down; the chapel on the right.
        GoTo("CheckpointKeep"),
        Read("LetterChapel"),
        Battle(20f),
        Take(ChapelSupply),
        // The barracks and the mess, where the armoury's code is.
        Read("LetterBarracks"),
        Battle(20f),
        Take(BarracksSupply),
        Take(MessSupply),
        Read("LetterMess"),
        // The armoury: the code, the rifle, the lever.
        EnterCode("ArmouryDoor", Content.LevelFour.ArmouryCode),
        Loot("ArmouryChest"),
        Equip("rifle"),
        Draw("rifle"),
        Take(ArmourySupply),
        Use("KeepLever", () => !GameObject.Find("KeepPortcullis").Exists()),
        GoTo("ArmouryDoor"),
        GoTo("CheckpointKeep", within: 0.5f),
        WaitFor("the keep's checkpoint", () => PlayerController.instance!.lastCheckpoint?.GameObject.Name == Content.LevelFour.CheckpointSave + "Keep"),
        // The keep: the paladin and its spheres, then the north gate.
        GoTo("KeepEntry"),
        GoTo("KeepHall"),
        Battle(45f, 4f, 300f),
        Use("NorthGate", () => GameRuntime.Current.Scenes.PendingLoad != null || GraphicSettingsUI.instance?.currScene == Content.LevelFour.NextScene),
    };
}
