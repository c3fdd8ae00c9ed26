/*
 * Times three headless loads in turn: animated models, tweens too long to finish, and tweens that
 * restart as they complete. Run opens and disposes a HeadlessHost for each, steps it twice outside
 * the measurement, then hands Measure.Frames a callback that advances the runtime by 1/60 s. The
 * models are copies of one template, whose joints come from BuildModel and whose controller comes
 * from BuildController. A Driver on each copy sets the animator's parameters on every update,
 * which keeps the states changing while frames are timed.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Bench;

/// <summary>
/// Frame cost of 300 animated 15-joint models (walk, attack and a hurt layer, with blends between
/// them) and of 1,000 running tweens of mixed kinds, each alone on a headless runtime.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "animation";

    /// <summary>
    /// Parents must come before their children, because BuildModel looks each parent up in the tree
    /// built so far. The clips address joints by these same paths, and Run reads index 7, the left
    /// hand.
    /// </summary>
    private static readonly string[] Joints =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/LeftArm", "Hips/Spine/Chest/LeftArm/LeftForeArm", "Hips/Spine/Chest/LeftArm/LeftForeArm/LeftHand",
        "Hips/Spine/Chest/RightArm", "Hips/Spine/Chest/RightArm/RightForeArm", "Hips/Spine/Chest/RightArm/RightForeArm/RightHand",
        "Hips/LeftUpLeg", "Hips/LeftUpLeg/LeftLeg", "Hips/RightUpLeg", "Hips/RightUpLeg/RightLeg",
    };

    private static GameObject BuildModel(string name)
    {
        var root = GameObject.CreateTemplate(name);
        foreach (var path in Joints)
        {
            // For "Hips/Spine/Chest" the last slash is at index 10, giving parent "Hips/Spine" and
            // name "Chest". "Hips" has no slash, so cut is -1: it hangs on the root, and cut + 1 =
            // 0 keeps the whole name.
            int cut = path.LastIndexOf('/');
            var parent = cut < 0 ? root : root.Transform.Find(path[..cut])!.GameObject;
            var j = new GameObject(path[(cut + 1)..], parent);
            j.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        }
        return root;
    }

    private static AnimatorController BuildController()
    {
        var walk = new AnimationClipBuilder("Walk", 1f);
        var attack = new AnimationClipBuilder("Attack", 0.8f);
        for (int i = 0; i < Joints.Length; i++)
        {
            walk.AddSwing(Joints[i], Vector3.UnitX, 10f + i, phase: i % 2 * 0.5f);
            attack.AddKick(Joints[i], Vector3.UnitX, -20f - i, peakAt: 0.4f);
        }
        walk.AddBob("Hips", new Vector3(0, 0.03f, 0), cycles: 2);
        var c = new AnimatorController("Zombie");
        c.AddBool("isMove");
        c.AddBool("isAttack");
        var l = c.BaseLayer;
        var idle = l.AddState("Idle", AnimationClipBuilder.Hold("Hips/Spine", new Vector3(5, 0, 0)), loop: true);
        var w = l.AddState("Walk", walk.Build(), loop: true);
        var a = l.AddState("Attack", attack.Build(), loop: true);
        idle.AddTransition(w).If("isMove").WithDuration(0.2f);
        w.AddTransition(a).If("isAttack").WithDuration(0.15f);
        a.AddTransition(w).IfNot("isAttack").WithExitTime(0.9f).WithDuration(0.15f);
        var hurt = c.AddLayer("Hurt");
        var empty = hurt.AddState("Empty");
        // No transition leads into this state; the Driver's Play call enters it, and the exit-time
        // transition below returns the layer to Empty.
        var dmg = hurt.AddState("Damage", AnimationClipBuilder.Combine("Flinch",
            AnimationClipBuilder.Kick("Hips/Spine/Chest", Vector3.UnitX, -25f, 0.4f),
            AnimationClipBuilder.Kick("Hips/Spine/Chest/Neck/Head", Vector3.UnitZ, 15f, 0.4f)));
        dmg.AddTransition(empty).WithExitTime(1f).WithDuration(0.1f);
        return c;
    }

    private sealed class Driver : Behaviour
    {
        public Animator? animator;
        public int phase;
        protected override void Update()
        {
            // Run gives model i a phase of 7 * i, which spreads the crowd over the cycle: the
            // attack flag is up for 60 of every 180 frames, so for about a third of the models at
            // a time, and 3 or 4 models start a flinch on any one frame. When FrameCount is 0,
            // model 8 (56) has the flag up and model 10 (70) does not.
            int f = Time.FrameCount + phase;
            animator!.SetBool("isMove", true);
            animator.SetBool("isAttack", f % 180 < 60);
            if (f % 97 == 0) animator.Play("Damage", 1, 0f);
        }
    }

    private sealed class Tint : Behaviour, IHasColor
    {
        public Color Color { get; set; } = Color.White;
    }

    public void Run(bool quick)
    {
        int frames = quick ? 300 : 3000;
        Log.ToConsole = false;

        using (var host = new HeadlessHost())
        {
            var template = BuildModel("zombie");
            template.AddComponent<Animator>().Controller = BuildController();
            template.AddComponent<Driver>();
            var models = new List<Animator>();
            for (int i = 0; i < 300; i++)
            {
                var m = EngineObject.Instantiate(template, new Vector3(i % 20, 0, i / 20), Quaternion.Identity);
                models.Add(m.GetComponent<Animator>()!);
                var d = m.GetComponent<Driver>()!;
                // Must be set before the first step, since Update uses animator without a null
                // check.
                d.animator = m.GetComponent<Animator>();
                d.phase = i * 7;
            }
            host.Step(2);
            var rt = host.Runtime;
            var s = Measure.Frames(() => rt.Frame(1f / 60f), 200, frames);
            Console.WriteLine($"300 animated 15-joint models (2 layers, blends), one frame: {s}");
            int walking = 0, attacking = 0, blending = 0, hurt = 0;
            foreach (var a in models)
            {
                if (a.IsInState(0, "Walk")) walking++;
                if (a.IsInState(0, "Attack")) attacking++;
                if (a.IsInTransition(0)) blending++;
                if (a.IsInState(1, "Damage")) hurt++;
            }
            var hand = models[0].Transform.Find(Joints[7])!;
            Console.WriteLine($"  at the end: {walking} walking, {attacking} attacking, {blending} blending, {hurt} flinching; a hand joint at {hand.Position}");
        }

        using (var host = new HeadlessHost())
        {
            var targets = new List<Transform>();
            var tints = new List<Tint>();
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("t" + i);
                targets.Add(go.Transform);
                tints.Add(go.AddComponent<Tint>());
            }
            float[] values = new float[200];
            // A million seconds, so no tween finishes within the few thousand frames run here and
            // the count holds at 200 x 5 = 1,000.
            const float Long = 1e6f;
            for (int i = 0; i < 200; i++)
            {
                var t = targets[i];
                Tween.LocalMoveY(t, 5f, Long);
                Tween.LocalRotate(t, new Vector3(0, 0, 145), Long);
                Tween.PunchPosition(t, new Vector3(0, 0, -0.025f), Long, 10, 1f);
                Tween.AlphaFade(tints[i], 0f, Long);
                // A for loop has one variable for all its iterations, so lambdas capturing i
                // itself would later index values[200], past the end.
                int k = i;
                Tween.To(() => values[k], v => values[k] = v, 1f, Long);
            }
            host.Step(2);
            var rt = host.Runtime;
            var s = Measure.Frames(() => rt.Frame(1f / 60f), 200, frames);
            Console.WriteLine($"1,000 running tweens ({Tween.RunningCount} live: local Y move, local rotate, punch, alpha fade, value), one frame: {s}");

        }

        using (var host = new HeadlessHost())
        {
            // The same count with turnover: tweens of 0.5-1.5 s replaced by new ones as they finish.
            var rt = host.Runtime;
            var rng = new Random(7);
            int made = 0;
            // Each completion starts the next tween on the same transform, so the total holds at
            // one per transform, 1,000 in all.
            void Restart(Transform t)
            {
                made++;
                Tween.LocalMove(t, new Vector3(rng.Next(10), rng.Next(10), 0), 0.5f + (float)rng.NextDouble()).OnComplete(() => Restart(t));
            }
            for (int i = 0; i < 200; i++)
                for (int j = 0; j < 5; j++)
                {
                    var extra = new GameObject("m" + i + "_" + j).Transform;
                    Restart(extra);
                }
            host.Step(2);
            // Leaves the first 1,000 starts out of the count. The division below uses frames + 200
            // because restarts in the 200 warm-up frames are counted too; with a mean duration of
            // 1 s, expect about 1,000 / 60 = 16.7 per frame.
            made = 0;
            var churn = Measure.Frames(() => rt.Frame(1f / 60f), 200, frames);
            Console.WriteLine($"1,000 tweens of 0.5-1.5 s restarted on completion ({made / (double)(frames + 200):F1} new per frame), one frame: {churn}");
        }
    }
}
