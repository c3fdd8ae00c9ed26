using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.Tests.Playthrough.Steps;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The way through the outskirts, as a first-time player who reads everything would take it.</summary>
public static class LevelOneRoute
{
    public static List<RouteStep> Steps() => new()
    {
        Loot("Chest"),
        Read("LetterKitchen"),
        Use("DoorBar"),
        GoTo("Yard"),
        GoTo("SpawnTrigger"),
        Fight(),
        GoTo("FieldMiddle"),
        Fight(),
        GoTo("BarnDoor"),
        GoTo("Checkpoint", within: 0.3f),
        WaitFor("the checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists()),
        Read("LetterBarn"),
        Use("VillageMap"),
        GoTo("BarnNorth"),
        Fight(),
        Read("LetterTruck"),
        Take("LorryRounds"),
        GoTo("Church"),
        Fight(),
        Read("LetterChurch"),
        GoTo("Church"),
        GoTo("Square"),
        Fight(),
        EnterCode("NorthGate", Content.LevelOne.GateCode),
        Use("BridgeExit", () => GameRuntime.Current.Scenes.PendingLoad == null && SaveManager.instance.Exists() && SaveManager.instance.locationStartLoadID == Content.LevelOne.ExitSave),
    };
}
