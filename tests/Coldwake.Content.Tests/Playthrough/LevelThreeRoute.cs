using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using static Coldwake.Content.Tests.Playthrough.Steps;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The way through the sanctuary, as a first-time player who reads everything would take it.</summary>
public static class LevelThreeRoute
{
    /// <summary>
    /// The walk, each step taken carefully; not the elder's fight, which is a fight of its own, nor
    /// the way out, whose end is already in the next level, where nothing of this one shoots.
    /// </summary>
    public static List<RouteStep> Steps()
    {
        var walk = Walk();
        return walk.Select((s, i) => s is ElderStep || i == walk.Count - 1 ? s : new Careful(s)).ToList();
    }

    private static List<RouteStep> Walk() => new()
    {
        // The hamlet, east side first: the orderly's hut and the storehouse.
        GoTo("Hut"),
        Clear(),
        Read("LetterRuinEast"),
        Take("Kit5"),
        GoTo("Storehouse"),
        Clear(),
        Take("Ammo7"),
        // The square and its checkpoint, then the west: the pen, the shepherd's house, the chapel.
        GoTo("HamletCheckpoint", within: 0.5f),
        WaitFor("the hamlet's checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists()),
        GoTo("Square"),
        Clear(),
        GoTo("Pen"),
        Clear(),
        GoTo("LetterRuinWest"),
        Clear(),
        Read("LetterRuinWest"),
        Take("Kit4"),
        GoTo("Chapel"),
        Clear(),
        Read("LetterRuinNorth"),
        // The gate wants a code; the soldiers' post has it, and a rifle.
        GoTo("Gate"),
        GoTo("Post"),
        Clear(),
        Read("LetterGuardPost"),
        Loot("SoldierChest"),
        Equip("rifle"),
        Take("Ammo6"),
        EnterCode("ComplexGate", Content.LevelThree.GateCode),
        GoTo("Yard"),
        Clear(),
        GoTo("ComplexDoor"),
        // Inside: the shutter is down; the office and the guard room, whose switch raises it.
        GoTo("Shutter"),
        GoTo("Office"),
        Clear(),
        Take("Ammo4"),
        Take("Kit3"),
        GoTo("GuardRoom"),
        Clear(),
        Read("LetterGuardRoom"),
        Take("Ammo5"),
        Use("ShutterSwitch", () => !GameObject.Find("ShutterClosed").Exists()),
        GoTo("Shutter"),
        // The corridor, the ward and the storeroom, then the checkpoint before the hall.
        GoTo("Ward"),
        Clear(),
        Read("LetterNurse"),
        GoTo("Storeroom"),
        Clear(),
        Take("Ammo1"),
        Take("Ammo2"),
        Take("Ammo3"),
        Take("Kit2"),
        GoTo("Checkpoint", within: 0.3f),
        WaitFor("the corridor's checkpoint", () => PlayerController.instance!.lastCheckpoint.Exists() && PlayerController.instance.lastCheckpoint!.GameObject.Name == Content.LevelThree.CheckpointSave),
        Read("LetterCorridor"),
        Elder(),
        WaitFor("the portal's task", () => PlayerController.instance!.taskText!.Text.EndsWith(LangController.instance!.GetText("taskLevelThreeExit"), StringComparison.Ordinal), limit: 5f),
        Use("WayOut", () => GameRuntime.Current.Scenes.PendingLoad == null && SaveManager.instance.Exists() && SaveManager.instance.locationStartLoadID == Content.LevelThree.ExitSave),
    };

    /// <summary>
    /// Opens the bag (Tab), walks the cursor to the weapon with the arrow keys, equips it (Enter),
    /// closes the bag and draws it (Q), as a player takes up a gun found in a chest.
    /// </summary>
    public static RouteStep Equip(string itemID) => new EquipStep(itemID);

    private sealed class EquipStep(string itemID) : RouteStep
    {
        private int moves;
        public override string Name => "equip the " + itemID;
        public override float Limit => 20f;
        public override void Begin(RouteRunner run) => moves = 0;

        public override bool Frame(RouteRunner run)
        {
            var bag = InventoryController.instance!;
            var ui = InventoryUI.instance;
            bool open = ui.Exists() && ui.GameObject.ActiveInHierarchy;
            bool slotted = bag.mainWeapon?.itemID == itemID || bag.secondWeapon?.itemID == itemID;
            if (slotted)
            {
                if (open) { run.Tap(Key.Tab); return false; }
                var weapons = WeaponController.instance!;
                if (weapons.isChange) return false;
                if (string.Equals(weapons.currWeapon?.weaponID, itemID, StringComparison.OrdinalIgnoreCase)) return true;
                run.Tap(Key.Q);
                return false;
            }
            if (!open) { run.Tap(Key.Tab); return false; }
            if (ui!.currItem?.currItem?.itemID == itemID) { run.Tap(Key.Enter); return false; }
            if (++moves > 20) throw new RouteFailed($"the cursor never came to the {itemID} in the bag [{string.Join(", ", bag.items.Select(i => i.itemID))}]");
            int want = ui.allItems.FindIndex(c => c.Exists() && c.currItem?.itemID == itemID);
            int at = ui.currItem is { } cell ? ui.allItems.IndexOf(cell) : -1;
            if (want < 0) throw new RouteFailed($"there is no {itemID} in the bag");
            // The bag is a grid four cells wide, whose empty cells take no cursor: along the row
            // to the weapon's column first, then down or up to it.
            if (at < 0) run.Tap(Key.Right);
            else if (at % 4 != want % 4) run.Tap(want % 4 > at % 4 ? Key.Right : Key.Left);
            else run.Tap(want > at ? Key.Down : Key.Up);
            return false;
        }

        public override string Waiting(RouteRunner run) => $"the {itemID} not in a weapon slot or not drawn (drawn: {WeaponController.instance?.currWeapon?.weaponID})";
    }

    /// <summary>Into the hall and through the whole fight, until the portal stands open.</summary>
    public static RouteStep Elder() => new ElderStep();

    /// <summary>A step taken warily: what comes at the player in sight on the way is shot first (for other levels' routes too).</summary>
    public static RouteStep Warily(RouteStep step) => new Careful(step);

    /// <summary>Fights what has woken near by until nothing has been up for a few seconds, as a careful player fights.</summary>
    public static RouteStep Clear(float radius = 30f) => new ClearStep(radius);

    private static FightScenario Scenario => EngineObject.FindObjectsOfType<FightScenario>(true).Single();

    /// <summary>
    /// The careful hand: a kit goes in while there is health to spare, it gives ground to what comes
    /// within a few steps, side-steps while shooting at a ranged foe, reloads an empty clip (or
    /// changes guns when this one has no rounds left), and fires in short bursts at the weak spot.
    /// </summary>
    private sealed class Hand
    {
        private float sideClock;
        private bool left;
        private int shots;

        public static bool Heal(RouteRunner run)
        {
            var weapons = WeaponController.instance;
            if (run.Player.hp >= 50f || weapons is not { heals: > 0 }) return false;
            run.Tap(Key.H);
            return true;
        }

        public void Engage(RouteRunner run, EnemyController foe, bool dodge)
        {
            run.Hold(Key.W, false);
            float dist = Vector3.Distance(foe.Transform.Position, run.Player.Transform.Position);
            run.Hold(Key.S, dist < 5f && foe is not ElderController);
            Side(run, dodge);
            float off = run.LookTowards(Encounters.Turret.WeakSpot(foe.GameObject), 25f);
            var weapons = WeaponController.instance;
            if (weapons.Exists() && weapons!.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && !weapons.isReload)
            {
                run.Trigger(false);
                run.Tap(weapons.GetAmmoCount() == 0 && weapons.GetActiveWeapons() > 1 ? Key.Q : Key.R);
                return;
            }
            run.Trigger(off < 2f && (shots++ % 8) < 4);
        }

        /// <summary>Steps left and right in turn, a second or so each way.</summary>
        private void Side(RouteRunner run, bool on)
        {
            if (!on) { run.Hold(Key.A, false); run.Hold(Key.D, false); return; }
            sideClock += run.Host.FrameStep;
            if (sideClock > 1.1f) { sideClock = 0f; left = !left; }
            run.Hold(Key.A, left);
            run.Hold(Key.D, !left);
        }

        public void Stop(RouteRunner run)
        {
            run.Trigger(false);
            run.Hold(Key.S, false);
            Side(run, false);
        }
    }

    /// <summary>
    /// A step taken the way a player takes it in a place where the dead wake: whatever comes at the
    /// player in sight is shot first, a kit goes in when health runs low, and then the step goes on.
    /// </summary>
    private sealed class Careful(RouteStep inner) : RouteStep
    {
        private readonly Hand hand = new();
        public override string Name => inner.Name;
        public override float Limit => inner.Limit + 60f;
        public override void Begin(RouteRunner run) => inner.Begin(run);
        public override string Waiting(RouteRunner run) => inner.Waiting(run);

        public override bool Frame(RouteRunner run)
        {
            if (Hand.Heal(run)) return false;
            var foe = run.Awake(15f).FirstOrDefault(e => InSight(run, e));
            if (foe != null) { hand.Engage(run, foe, dodge: foe is SoldierController); return false; }
            hand.Stop(run);
            return inner.Frame(run);
        }
    }

    private sealed class ClearStep(float radius) : RouteStep
    {
        private readonly Hand hand = new();
        private float calm, unseen;
        public override string Name => $"clear what wakes within {radius:0} m";
        public override float Limit => 150f;
        public override void Begin(RouteRunner run) { calm = 0f; unseen = 0f; }

        public override bool Frame(RouteRunner run)
        {
            if (Hand.Heal(run)) return false;
            var up = run.Awake(radius);
            if (up.Count == 0)
            {
                hand.Stop(run);
                run.Hold(Key.W, false);
                calm += run.Host.FrameStep;
                return calm >= 3f;
            }
            calm = 0f;
            var seen = up.FirstOrDefault(e => InSight(run, e));
            if (seen != null) { unseen = 0f; hand.Engage(run, seen, dodge: seen is SoldierController); return false; }
            // Up but out of sight: let it come round the wall a while, then go and find it; one that
            // cannot be got at (behind a shut door) is left for later, as a player would leave it.
            hand.Stop(run);
            unseen += run.Host.FrameStep;
            if (unseen > 12f) return true;
            if (unseen > 4f) run.WalkTo(up[0].Transform.Position, 2f);
            else { run.Hold(Key.W, false); run.LookTowards(up[0].Transform.Position + new Vector3(0, 1.2f, 0), 10f); }
            return false;
        }

        public override string Waiting(RouteRunner run) => $"{run.Awake(radius).Count} enemies still up, player {run.Player.hp:0} hp";
    }

    /// <summary>
    /// The elder's fight: in through the entry, to cover behind a pillar while the drone builds;
    /// then side-stepping all the while (the elder fires at where it last saw the player, so a
    /// moving player is hard to hit), shooting its head, killing what comes close first. When
    /// nothing is in sight the player walks towards the elder till it is.
    /// </summary>
    private sealed class ElderStep : RouteStep
    {
        private readonly Hand hand = new();
        public override string Name => "fight the elder";
        public override float Limit => 360f;

        public override bool Frame(RouteRunner run)
        {
            var fight = Scenario;
            var portal = fight.afterBattlePortal;
            if (portal.Exists() && portal!.GameObject.ActiveSelf) { hand.Stop(run); return true; }
            // Not in yet (the fight starts as the player steps through the hall's door).
            if (!fight.GameObject.ActiveSelf)
            {
                hand.Stop(run);
                run.WalkTo(RouteRunner.Marker("Cover"), 0.5f);
                return false;
            }
            if (Hand.Heal(run)) return false;
            var target = Target(run, fight);
            if (target == null)
            {
                hand.Stop(run);
                var boss = fight.spawnedBoss;
                if (boss.Exists()) run.WalkTo(boss!.Position, 6f);
                else run.WalkTo(RouteRunner.Marker("Cover"), 0.5f);
                return false;
            }
            hand.Engage(run, target, dodge: true);
            return false;
        }

        /// <summary>What to shoot: what has come close first, then the elder, then whatever else is up; only what can be seen.</summary>
        private static EnemyController? Target(RouteRunner run, FightScenario fight)
        {
            var up = run.Awake(40f).Where(e => InSight(run, e)).ToList();
            var close = up.FirstOrDefault(e => e is not ElderController && Vector3.Distance(e.Transform.Position, run.Player.Transform.Position) < 10f);
            if (close != null) return close;
            var elder = fight.spawnedBoss.Exists() ? fight.spawnedBoss!.GameObject.GetComponent<ElderController>() : null;
            if (elder.Exists() && elder!.hp > 0f && InSight(run, elder)) return elder;
            return up.FirstOrDefault();
        }

        public override string Waiting(RouteRunner run)
        {
            var f = Scenario;
            var elder = f.spawnedBoss.Exists() ? f.spawnedBoss!.GameObject.GetComponent<ElderController>() : null;
            return $"the fight {(f.GameObject.ActiveSelf ? "on" : "off")}, the elder {(elder.Exists() ? elder!.hp.ToString("0") + " hp" : "not there")}, {run.Awake(40f).Count} up, player {run.Player.hp:0} hp, {WeaponController.instance?.currWeapon?.clipAmmo} in the clip and {WeaponController.instance?.GetAmmoCount()} more";
        }
    }

    /// <summary>Whether nothing stands between the player's eye and <paramref name="foe"/>'s weak spot.</summary>
    private static bool InSight(RouteRunner run, EnemyController foe)
    {
        var eye = (run.Player.fpsController!.Camera ?? run.Player.Transform).Position;
        var to = Encounters.Turret.WeakSpot(foe.GameObject) - eye;
        if (!Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 0.5f, Layers.AllMask & ~(1 << Layers.IgnoreRaycast), false,
                run.Player.GetComponentInParent<CharacterController>())) return true;
        return hit.Transform == foe.Transform || hit.Transform.IsChildOf(foe.Transform);
    }
}
