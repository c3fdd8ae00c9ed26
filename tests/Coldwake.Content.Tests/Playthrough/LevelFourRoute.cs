using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.Tests.Playthrough.Steps;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The way through the citadel, as a first-time player who reads everything and picks up what lies about would take it.</summary>
public static class LevelFourRoute
{
    // The supplies by the order the plan draws them in (north to south, west to east).
    private const string ArmourySupply = "Supply0", HallSupplyNorth = "Supply2", BarracksSupply = "Supply3", LibrarySupply = "Supply4",
        HallSupplySouth = "Supply5", HallSupplyEast = "Supply6", GuardroomSupply = "Supply7", PassageSupply = "Supply8", KennelSupply = "Supply9",
        CourtSupply = "Supply10", StablesSupply = "Supply11";
    private const string ChapelKit = "HealKit0", MessKit = "HealKit1", GuardroomKit = "HealKit2", HutKit = "HealKit3";

    // Every battle here fetches rounds when the gun runs dry: a player may come up the hill with
    // an empty pouch, and the citadel's supplies lie where its fights are.
    public static List<RouteStep> Steps() => new()
    {
        // The court: the dead rise from the grass as the player comes to the guard hut.
        Read("LetterHut"),
        Battle(30f, 3f, 180f, true),
        Take(HutKit),
        GoTo("HutDoor"),
        Take(StablesSupply),
        Battle(20f, 3f, 180f, true),
        Take(CourtSupply),
        // Up the road past the obelisk: the guards by the braziers wake.
        GoTo("Checkpoint", within: 0.5f),
        WaitFor("the checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists()),
        Battle(30f, 3f, 180f, true),
        Take(PassageSupply),
        Read("LetterGatehouse"),
        Take(GuardroomKit),
        Take(GuardroomSupply),
        Take(KennelSupply),
        Battle(20f, 3f, 180f, true),
        // The hall: the oracle and its servants.
        GoTo("HallEntry"),
        Battle(30f, 3f, 240f, true, "Oracle"),
        Take(HallSupplyEast),
        Take(HallSupplySouth),
        Take(HallSupplyNorth),
        // The library and its archive.
        Take(LibrarySupply),
        Read("LetterLibrary"),
        Battle(15f, 3f, 180f, true),
        Loot("ArchiveChest"),
        Battle(15f, 3f, 180f, true),
        // The antechamber: the portcullis is down; the chapel on the right.
        GoTo("CheckpointKeep"),
        Read("LetterChapel"),
        Battle(20f, 3f, 180f, true),
        Take(ChapelKit),
        // The barracks and the mess, where the armoury's code is.
        Read("LetterBarracks"),
        Battle(20f, 3f, 180f, true),
        Take(BarracksSupply),
        Take(MessKit),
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
        Battle(45f, 4f, 300f, true),
        Use("NorthGate", () => GameRuntime.Current.Scenes.PendingLoad != null || GraphicSettingsUI.instance?.currScene == Content.LevelFour.NextScene),
    };
}
