using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;

namespace Coldwake.Content.Tests.Playthrough;

/// <summary>The steps a level's route is written in.</summary>
public static class Steps
{
    public static RouteStep GoTo(string marker, float within = 1f) => new GoToStep(marker, within);
    /// <summary>Walks up to a usable object and presses E at it; done once <paramref name="done"/> holds (by default: the object is gone or used).</summary>
    public static RouteStep Use(string name, Func<bool>? done = null) => new UseStep(name, done);
    /// <summary>Opens a letter, reads it and puts it away.</summary>
    public static RouteStep Read(string name) => new ReadStep(name);
    /// <summary>Opens a chest and takes everything in it.</summary>
    public static RouteStep Loot(string name) => new LootStep(name);
    /// <summary>Types a code on a lock's pad; done when the door is gone.</summary>
    public static RouteStep EnterCode(string name, int code) => new CodeStep(name, code);
    /// <summary>Takes a pickup; done when it has left the world.</summary>
    public static RouteStep Take(string name) => Use(name, () => !GameObject.Find(name).Exists());
    /// <summary>Shoots whatever is awake within <paramref name="radius"/> until nothing has been for <paramref name="quiet"/> seconds.</summary>
    public static RouteStep Fight(float radius = 30f, float quiet = 3f, float limit = 120f) => new FightStep(radius, quiet, limit);
    /// <summary>
    /// A fight against what shoots back: takes on whatever it can see within <paramref name="radius"/>
    /// (the walking enemies awake, the paladin once its shield is down, its spheres, and the named
    /// breakable objects once they can be hurt), closes in on what it cannot see, gives ground to
    /// what bites and heals when hurt; done once nothing has been up for <paramref name="quiet"/> seconds.
    /// </summary>
    public static RouteStep Battle(float radius = 30f, float quiet = 3f, float limit = 180f, params string[] breakables) => new BattleStep(radius, quiet, limit, false, breakables);
    /// <summary>The same battle, and when the gun runs dry with none other to change to, it fetches the rounds lying within reach.</summary>
    public static RouteStep Battle(float radius, float quiet, float limit, bool fetchRounds, params string[] breakables) => new BattleStep(radius, quiet, limit, fetchRounds, breakables);
    /// <summary>Opens the inventory (Tab), clicks the weapon <paramref name="itemID"/> in the bag and equips it (Enter), and closes the screen.</summary>
    public static RouteStep Equip(string itemID) => new EquipStep(itemID);
    /// <summary>Changes weapons (Q) until the one of <paramref name="weaponID"/> is in the hands.</summary>
    public static RouteStep Draw(string weaponID) => new DrawStep(weaponID);
    /// <summary>Stands and waits until <paramref name="done"/> holds (a door opening, a scene loading).</summary>
    public static RouteStep WaitFor(string what, Func<bool> done, float limit = 20f) => new WaitStep(what, done, limit);

    private sealed class GoToStep(string marker, float within) : RouteStep
    {
        private Vector3 goal;
        public override string Name => "go to " + marker;
        public override float Limit => 240f;
        public override void Begin(RouteRunner run) => goal = RouteRunner.Marker(marker);
        public override bool Frame(RouteRunner run) => run.WalkTo(goal, within);
        public override string Waiting(RouteRunner run) => $"{marker} at {goal} still {Vector3.Distance(goal, run.Player.Transform.Position):0.0} m away";
    }

    private class UseStep(string name, Func<bool>? done) : RouteStep
    {
        protected readonly string subject = name;
        protected UsageObj? target;
        protected bool pressed;
        private float aimed;
        public override string Name => "use " + subject;
        public override float Limit => 90f;

        public override void Begin(RouteRunner run)
        {
            target = RouteRunner.Usable(subject) ?? throw new RouteFailed($"there is no usable '{subject}'");
            pressed = false;
            aimed = 0f;
        }

        public override bool Frame(RouteRunner run)
        {
            if (pressed) return After(run);
            var at = target!.Transform.Position;
            if (!run.WalkTo(at, Reach)) return false;
            run.LookTowards(at, 10f);
            aimed += run.Host.FrameStep;
            if (UseController.instance.Exists() && UseController.instance.targetItem == target && UseController.instance.useButton!.ActiveSelf)
            {
                run.Tap(Key.E);
                pressed = true;
                return false;
            }
            if (aimed > 4f) throw new RouteFailed($"the use mark never found '{subject}' (it found '{UseController.instance?.targetItem?.Name}')");
            return false;
        }

        protected virtual float Reach => 1.3f;

        /// <summary>What the press must bring about.</summary>
        protected virtual bool After(RouteRunner run)
        {
            if (done != null) return done();
            return !target.Exists() || !target!.GameObject.ActiveInHierarchy || target.isActivated;
        }

        public override string Waiting(RouteRunner run) => pressed ? "E was pressed but nothing came of it" : $"'{subject}' not reached or not aimed at";
    }

    private sealed class ReadStep(string letter) : UseStep(letter, null)
    {
        private bool opened;
        public override string Name => "read " + subject;
        public override void Begin(RouteRunner run) { base.Begin(run); opened = false; }
        protected override float Reach => 1.1f;

        protected override bool After(RouteRunner run)
        {
            var reader = EngineObject.FindObjectOfType<LetterGameController>();
            bool open = reader.Exists() && reader.letterWindow.Exists() && reader.letterWindow!.ActiveSelf;
            if (!opened)
            {
                if (!open) throw new RouteFailed("the letter reader did not open");
                opened = true;
                run.Host.StepSeconds(0.05f); // a glance at the page
                run.Tap(Key.E);
                return false;
            }
            return !open && Time.TimeScale == 1f;
        }
    }

    private sealed class LootStep(string chest) : UseStep(chest, null)
    {
        private bool taken;
        public override string Name => "loot " + subject;
        public override void Begin(RouteRunner run) { base.Begin(run); taken = false; }

        protected override bool After(RouteRunner run)
        {
            var screen = InventoryUI.instance;
            bool open = screen.Exists() && screen.GameObject.ActiveInHierarchy;
            if (!taken)
            {
                if (!open) throw new RouteFailed("the chest's screen did not open");
                run.Tap(Key.Enter); // the cursor's cell, so the take-all button shows
                run.Tap(Key.Space); // take all
                taken = true;
                return false;
            }
            return !open;
        }
    }

    private sealed class CodeStep(string door, int code) : UseStep(door, null)
    {
        private bool typed;
        public override string Name => $"enter the code on {subject}";
        public override void Begin(RouteRunner run) { base.Begin(run); typed = false; }
        protected override float Reach => 1.5f;

        protected override bool After(RouteRunner run)
        {
            var screens = GraphicSettingsUI.instance!;
            if (!typed)
            {
                if (!screens.minigameUI.Exists() || !screens.minigameUI!.ActiveSelf) throw new RouteFailed("the code pad did not open");
                foreach (char c in code.ToString(System.Globalization.CultureInfo.InvariantCulture)) run.Tap(Key.Digit0 + (c - '0'));
                run.Tap(Key.Enter);
                typed = true;
                return false;
            }
            if (target.Exists() && target.GameObject.ActiveSelf && !screens.minigameUI!.ActiveSelf) throw new RouteFailed($"the code {code} did not open '{subject}'");
            return !target.Exists() || !target!.GameObject.ActiveSelf;
        }
    }

    private sealed class FightStep(float radius, float quiet, float limit) : RouteStep
    {
        private float calm;
        private int shots;
        public override string Name => $"fight what wakes within {radius:0} m";
        public override float Limit => limit;
        public override void Begin(RouteRunner run) { calm = 0f; shots = 0; }

        public override bool Frame(RouteRunner run)
        {
            var foes = run.Awake(radius);
            if (foes.Count == 0)
            {
                run.Trigger(false);
                calm += run.Host.FrameStep;
                return calm >= quiet;
            }
            calm = 0f;
            var foe = foes.Find(f => run.InSight(f, AimAt(f)));
            if (foe == null)
            {
                // None of them can be seen (one pressed against the far side of a wall): rounds
                // spent into the wall kill nothing, so go round to the nearest.
                run.Trigger(false);
                run.WalkTo(foes[0].Transform.Position, 2f);
                return false;
            }
            run.Hold(Key.W, false);
            var aim = AimAt(foe);
            float off = run.LookTowards(aim, 20f);
            var weapons = WeaponController.instance;
            if (weapons.Exists() && weapons.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && !weapons.isReload)
            {
                run.Trigger(false);
                run.Tap(Key.R);
                return false;
            }
            // Tap the trigger while on target: each press is a shot.
            bool press = off < 3f && (shots++ % 8) < 4;
            run.Trigger(press);
            return false;
        }

        /// <summary>The body's middle, where each enemy keeps its locator (a wolf's is at knee height, not a man's chest).</summary>
        private static Vector3 AimAt(EnemyController foe) => foe.Transform.Find("Locator")?.Position ?? foe.Transform.Position + new Vector3(0, 1.3f, 0);

        public override string Waiting(RouteRunner run) => $"{run.Awake(radius).Count} enemies still up";
    }

    private sealed class BattleStep(float radius, float quiet, float limit, bool fetchRounds, string[] breakables) : RouteStep
    {
        private const float Engage = 16f; // a pistol's rounds scatter past this
        private float calm, aimed;
        private int shots;
        private UsageObj? fetching;
        public override string Name => $"battle what is up within {radius:0} m" + (breakables.Length > 0 ? " and " + string.Join(", ", breakables) : "");
        public override float Limit => limit;
        public override void Begin(RouteRunner run) { calm = 0f; shots = 0; fetching = null; }

        /// <summary>The nearest rounds for <paramref name="gun"/> lying within the fight's reach, or none.</summary>
        private UsageObj? NearestRounds(RouteRunner run, Weapon gun)
        {
            var at = run.Player.Transform.Position;
            string ammo = gun.ammoItem.Exists() ? gun.ammoItem!.itemID : "";
            UsageObj? best = null;
            foreach (var u in EngineObject.FindObjectsOfType<UsageObj>())
                if (u.GameObject.ActiveInHierarchy && u.objType == UsageObj.ObjType.Item && u.items.Exists(i => i.Exists() && i.itemID == ammo)
                    && Vector3.Distance(u.Transform.Position, at) <= radius
                    && (best == null || Vector3.DistanceSquared(u.Transform.Position, at) < Vector3.DistanceSquared(best.Transform.Position, at)))
                    best = u;
            return best;
        }

        /// <summary>One frame of fetching rounds: walks up, looks at them and presses E; false once there are none to fetch.</summary>
        private bool Fetch(RouteRunner run, Weapon gun)
        {
            if (!fetching.Exists() || !fetching!.GameObject.ActiveInHierarchy) { fetching = NearestRounds(run, gun); aimed = 0f; }
            if (fetching == null) return false;
            run.Hold(Key.S, false);
            var at = fetching.Transform.Position;
            if (!run.WalkTo(at, 1.2f)) return true;
            run.LookTowards(at, 10f);
            if (UseController.instance.Exists() && UseController.instance.targetItem == fetching && UseController.instance.useButton!.ActiveSelf) run.Tap(Key.E);
            else if ((aimed += run.Host.FrameStep) > 4f) fetching = null;
            return true;
        }

        /// <summary>One foe: what to look for in the line of fire, where to aim, whether it can be hurt now and whether it bites.</summary>
        private readonly record struct Foe(Transform Body, Vector3 Aim, bool Open, bool Bites);

        private List<Foe> Up(RouteRunner run)
        {
            var at = run.Player.Transform.Position;
            var list = new List<Foe>();
            foreach (var e in run.Awake(radius))
                list.Add(new Foe(e.Transform, Middle(e.Transform), true, e is not SoldierController));
            foreach (var p in EngineObject.FindObjectsOfType<PaladinController>())
                if (p.GameObject.ActiveInHierarchy && p.hp > 0f && Vector3.Distance(p.Transform.Position, at) <= radius)
                    list.Add(new Foe(p.Transform.Parent ?? p.Transform, Middle(p.Transform), !(p.forceField.Exists() && p.forceField!.ActiveSelf), false));
            // A sphere never leaves its post: it is in this fight only while it shoots or can be seen.
            foreach (var s in EngineObject.FindObjectsOfType<SphereEnemy>())
                if (s.GameObject.ActiveInHierarchy && Vector3.Distance(s.Transform.Position, at) <= radius
                    && new Foe(s.Transform, s.Transform.Position, true, false) is var sphere && (s.isAttack || InSight(run, sphere)))
                    list.Add(sphere);
            foreach (var name in breakables)
            {
                var go = GameObject.Find(name);
                var body = go.Exists() ? go.GetComponent<DestroyedObject>() : null;
                if (body.Exists()) list.Add(new Foe(go!.Transform, go.Transform.Position + new Vector3(0, 1.5f, 0), !body!.isImmune, false));
            }
            list.Sort((a, b) => Vector3.DistanceSquared(a.Body.Position, at).CompareTo(Vector3.DistanceSquared(b.Body.Position, at)));
            return list;
        }

        /// <summary>The body's middle: its locator, else its first hit zone that is not the head.</summary>
        private static Vector3 Middle(Transform t)
        {
            if (t.Find("Locator") is { } locator) return locator.Position;
            foreach (var part in t.GameObject.GetComponentsInChildren<ZombiePart>())
                if (!part.criticalPart) return part.Transform.Position;
            return t.Position + new Vector3(0, 1.3f, 0);
        }

        private static bool InSight(RouteRunner run, Foe foe)
        {
            var eye = (run.Player.fpsController!.Camera ?? run.Player.Transform).Position;
            var to = foe.Aim - eye;
            if (!Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 0.3f, Layers.AllMask & ~(1 << Layers.IgnoreRaycast), false,
                    run.Player.GetComponentInParent<CharacterController>())) return true;
            return hit.Transform == foe.Body || hit.Transform.IsChildOf(foe.Body);
        }

        public override bool Frame(RouteRunner run)
        {
            var foes = Up(run);
            if (foes.Count == 0)
            {
                run.Trigger(false);
                run.Hold(Key.S, false);
                calm += run.Host.FrameStep;
                return calm >= quiet;
            }
            calm = 0f;
            var weapons = WeaponController.instance;
            if (run.Player.hp < 45f && weapons.Exists() && weapons.heals > 0 && !weapons.isChange)
            {
                run.Trigger(false);
                run.Tap(Key.H);
                return false;
            }
            // Dry, with no other gun to change to: fetch the rounds lying near, as a player would mid-fight.
            if (fetchRounds && weapons.Exists() && weapons.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && weapons.GetAmmoCount() == 0
                && weapons.GetActiveWeapons() <= 1 && !weapons.isReload && !weapons.isChange)
            {
                run.Trigger(false);
                if (Fetch(run, weapons.currWeapon)) return false;
            }
            if (weapons.Exists() && weapons.currWeapon.Exists() && weapons.currWeapon!.clipAmmo == 0 && !weapons.isReload && !weapons.isChange)
            {
                run.Trigger(false);
                // Out of rounds for this gun while another is carried: change guns rather than click.
                run.Tap(weapons.GetAmmoCount() == 0 && weapons.GetActiveWeapons() > 1 ? Key.Q : Key.R);
                return false;
            }
            var me = run.Player.Transform.Position;
            int seen = foes.FindIndex(f => f.Open && InSight(run, f));
            if (seen < 0 || Vector3.Distance(foes[seen].Aim, me) > Engage)
            {
                // Nothing to shoot from here: close in on the nearest that can be hurt (or, with
                // none, the nearest at all) until it comes in sight, or in range when it is seen.
                run.Trigger(false);
                run.Hold(Key.S, false);
                var goal = seen >= 0 ? foes[seen] : foes.Find(f => f.Open) is { Body: not null } open ? open : foes[0];
                run.WalkTo(goal.Body.Position, seen >= 0 ? Engage - 2f : 1.5f);
                return false;
            }
            var foe = foes[seen];
            run.Hold(Key.W, false);
            // A shot fired from inside a body passes through it, and what bites will bite what stands still.
            run.Hold(Key.S, foe.Bites && Vector3.Distance(foe.Body.Position, me) < 4f);
            float off = run.LookTowards(foe.Aim, 20f);
            run.Trigger(off < 2.5f && (shots++ % 8) < 4);
            return false;
        }

        public override string Waiting(RouteRunner run)
        {
            var foes = Up(run);
            return $"{foes.Count} still up ({string.Join(", ", foes.Select(f => f.Body.Name + (f.Open ? "" : " shielded") + (InSight(run, f) ? " in sight" : "")))}), {run.Player.hp:0} hp, {WeaponController.instance?.currWeapon?.clipAmmo} in the clip and {WeaponController.instance?.GetAmmoCount()} more";
        }
    }

    private sealed class EquipStep(string itemID) : RouteStep
    {
        public override string Name => "equip the " + itemID;
        public override float Limit => 10f;

        private static bool Equipped(InventoryController inv, string id)
            => (inv.mainWeapon.Exists() && inv.mainWeapon!.itemID == id) || (inv.secondWeapon.Exists() && inv.secondWeapon!.itemID == id);

        public override bool Frame(RouteRunner run)
        {
            var inv = InventoryController.instance ?? throw new RouteFailed("there is no inventory");
            var screen = InventoryUI.instance;
            bool open = screen.Exists() && screen.GameObject.ActiveInHierarchy;
            if (Equipped(inv, itemID))
            {
                if (open) { run.Tap(Key.Tab); return false; }
                return true;
            }
            if (!open) { run.Tap(Key.Tab); return false; }
            int cell = inv.items.FindIndex(i => i.itemID == itemID);
            if (cell < 0) throw new RouteFailed($"there is no '{itemID}' in the bag");
            screen!.allItems[cell].GetComponent<Button>()!.Press(); // a click on its cell
            run.Tap(Key.Enter); // the screen's first control for a weapon: equip
            return false;
        }
    }

    private sealed class DrawStep(string weaponID) : RouteStep
    {
        public override string Name => "draw the " + weaponID;
        public override float Limit => 15f;

        public override bool Frame(RouteRunner run)
        {
            var weapons = WeaponController.instance;
            if (!weapons.Exists()) throw new RouteFailed("there is no weapon controller");
            if (weapons.isChange || weapons.isReload) return false;
            if (weapons.currWeapon.Exists() && string.Equals(weapons.currWeapon!.weaponID, weaponID, StringComparison.OrdinalIgnoreCase)) return true;
            run.Tap(Key.Q);
            return false;
        }

        public override string Waiting(RouteRunner run) => $"the hands hold '{WeaponController.instance?.currWeapon?.weaponID}'";
    }

    private sealed class WaitStep(string what, Func<bool> done, float limit) : RouteStep
    {
        public override string Name => "wait for " + what;
        public override float Limit => limit;
        public override bool Frame(RouteRunner run) => done();
    }
}
