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
        GoTo("HutDoor"),
        Read("LetterHut"),
        Take("HutKit"),
        GoTo("Checkpoint"), // back through the barn, clear of the churchyard's fire
        GoTo("BarnNorth"),
        Fight(),
        Read("LetterTruck"),
        Take("LorryRounds"),
        GoTo("ShedDoor"),
        Fight(),
        Read("LetterShed"),
        Take("ShedRounds"),
        Heal(below: 90f),
        GoTo("Church"),
        Fight(),
        Heal(below: 60f),
        Read("LetterChurch"),
        GoTo("Church"),
        GoTo("Square"),
        Fight(),
        EnterCode("NorthGate", Content.LevelOne.GateCode),
        Use("BridgeExit", () => GameRuntime.Current.Scenes.PendingLoad == null && SaveManager.instance.Exists() && SaveManager.instance.locationStartLoadID == Content.LevelOne.ExitSave),
    };

    /// <summary>Presses the heal key when health is under <paramref name="below"/> and a kit is at hand, as a careful player would before going on.</summary>
    public static RouteStep Heal(float below) => new HealStep(below);

    private sealed class HealStep(float below) : RouteStep
    {
        private float before;
        private bool pressed;
        public override string Name => $"heal below {below:0} health";
        public override float Limit => 10f;

        public override void Begin(RouteRunner run) { before = run.Player.hp; pressed = false; }

        public override bool Frame(RouteRunner run)
        {
            if (!pressed)
            {
                if (before >= below || WeaponController.instance!.heals <= 0) return true;
                run.Release();
                run.Tap(Key.H);
                pressed = true;
            }
            return run.Player.hp > before + 10f;
        }

        public override string Waiting(RouteRunner run) => $"health {run.Player.hp:0}, {WeaponController.instance!.heals} kits";
    }
}
