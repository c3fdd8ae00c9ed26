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

    private sealed class WaitStep(string what, Func<bool> done, float limit) : RouteStep
    {
        public override string Name => "wait for " + what;
        public override float Limit => limit;
        public override bool Frame(RouteRunner run) => done();
    }
}
