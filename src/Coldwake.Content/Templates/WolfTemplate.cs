/*
 * Builds the wolf enemy from code: a cached template object and one animator controller shared by
 * what is made from it. Get hands out the template, running Create through Kit.Template when there
 * is none; Create assembles joints, box parts, hit zones and components, and reads Controller,
 * which is built on first use. The two halves meet only through names: the clips address joints by
 * paths such as "Body/Chest/Head/Jaw", so the joints made in Create must keep the names and
 * parents those paths spell out.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The wolf: a low, long four-legged body of grey fur with a tail and two red glowing eyes. It
/// runs with a trotting gait, lunges and snaps in its bite (whose peak calls the wolf's
/// <c>Attack</c>), and growls. Hit zones on body, legs and the head, which is critical.
/// </summary>
public static class WolfTemplate
{
    private static GameObject? template;
    private static AnimatorController? controller;

    /// <summary>
    /// Tests Exists() rather than plain null, so a template that no longer exists is built again;
    /// the controller is kept by a null test and built once.
    /// </summary>
    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    // Front legs hang from the chest and play the arms' part of the walk, so the gait is diagonal.
    private static readonly Rig rig = new()
    {
        Hips = "Body", Torso = "Body/Chest", Head = "Body/Chest/Head",
        LeftArm = "Body/Chest/FrontLeft", RightArm = "Body/Chest/FrontRight",
        LeftLeg = "Body/BackLeft", RightLeg = "Body/BackRight",
    };

    public static AnimatorController Controller => controller ??= BuildController();

    /// <summary>
    /// The bite can be entered only from Run, so isAttack set on an idle wolf has no effect until
    /// isMove is set too.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Wolf");
        c.AddBool("isMove");
        c.AddBool("isAttack");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", AnimationClipBuilder.Combine("Idle", ModelClips.Idle(rig, 2f), AnimationClipBuilder.Swing("Body/Tail", Vector3.UnitY, 25f, 2f)), loop: true);
        // The tail swing gets the same 0.42 as the walk's period, so both motions come round
        // together and the loop closes without a jump.
        var run = layer.AddState("Run", AnimationClipBuilder.Combine("Run", ModelClips.Walk(rig, period: 0.42f, stride: 42f), AnimationClipBuilder.Swing("Body/Tail", Vector3.UnitY, 15f, 0.42f)), loop: true);
        var bite = new AnimationClipBuilder("Bite", 0.6f)
            .AddKick("Body/Chest", Vector3.UnitX, 14f, 0.45f)
            .AddKick("Body/Chest/Head", Vector3.UnitX, 30f, 0.5f)
            .AddKick("Body/Chest/Head/Jaw", Vector3.UnitX, 35f, 0.35f)
            .AddShove("Body", new Vector3(0, 0, 0.25f), 0.45f)
            .Build();
        // The state loops, so the bite repeats for as long as isAttack stays set.
        var attack = layer.AddState("Attack", bite, loop: true);
        // Matches the 0.5 of the head's kick, so the hit comes as the head snaps forward; move
        // both together. The method is found by its name, so renaming it means changing this
        // string.
        attack.AddEvent(0.5f, "Attack");
        idle.AddTransition(run).If("isMove").WithDuration(0.15f);
        run.AddTransition(attack).If("isAttack").WithDuration(0.1f);
        // The exit time lets a bite under way play nearly to its end, past the attack event, even
        // when isAttack is cleared early.
        attack.AddTransition(run).IfNot("isAttack").WithExitTime(0.9f).WithDuration(0.15f);
        return c;
    }

    /// <summary>
    /// Calling this directly builds a fresh template each time; Get is the cached way in.
    /// </summary>
    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Wolf");
        root.Tag = "Enemy";
        root.Layer = Kit.EnemyLayer;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 5.2f; agent.Acceleration = 14f; agent.AngularSpeed = 420f; agent.StoppingDistance = 0.9f; agent.Radius = 0.35f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        EnemyParts.Voice(root, EnemyParts.WolfGrowl, 0.45f, 22f);

        var fur = EnemyParts.Fur;
        var dark = Kit.Mat("wolfDark", new Color(0.12f, 0.11f, 0.1f));
        var body = Kit.Joint(root, "Body", new Vector3(0, 0.55f, 0));
        var chest = Kit.Joint(body, "Chest", new Vector3(0, 0.04f, 0.32f));
        var head = Kit.Joint(chest, "Head", new Vector3(0, 0.16f, 0.3f));
        var jaw = Kit.Joint(head, "Jaw", new Vector3(0, -0.06f, 0.1f));
        var tail = Kit.Joint(body, "Tail", new Vector3(0, 0.1f, -0.45f));
        // Tilts the tail down and back; its part lies along the joint's negative Z, so it follows
        // this turn.
        tail.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);

        var w = root.AddComponent<WolfController>();
        root.AddComponent<EnemyType>().currType = EnemyType.Type.Wolf; // the survival waves wake it by this
        w.navMeshAgent = agent;
        w.animator = animator;
        w.hp = 45f;
        // Copied from the agent so both start at 5.2; change the figure there, not here.
        w.speed = agent.Speed;
        w.deathParticle = EnemyParts.WolfDeath;
        w.particleAncor = Kit.Joint(body, "ParticleAnchor", new Vector3(0, 0.1f, 0)).Transform;
        Kit.Joint(root, "Locator", new Vector3(0, 0.65f, 0)); // where arcs and markers find it

        // This enum is nested in ZombiePart and is separate from the EnemyType component's own
        // Type set above.
        var k = ZombiePart.EnemyType.Wolf;
        EnemyParts.HitZone(root, Kit.Part(body, "BodyPart", Primitives.Cube, fur, new Vector3(0, 0, -0.08f), new Vector3(0.34f, 0.34f, 0.72f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(chest, "ChestPart", Primitives.Cube, fur, new Vector3(0, 0.02f, 0.02f), new Vector3(0.38f, 0.42f, 0.36f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(head, "HeadPart", Primitives.Cube, fur, new Vector3(0, 0.02f, 0.02f), new Vector3(0.22f, 0.2f, 0.24f)), k, true);
        // Hangs from the jaw, not the head, so it opens with the jaw's kick in the bite. Like the
        // ears, eyes and tail, it is not registered as a hit zone.
        Kit.Part(jaw, "Snout", Primitives.Cube, dark, new Vector3(0, 0.02f, 0.1f), new Vector3(0.12f, 0.1f, 0.2f));
        Kit.Part(head, "EarL", Primitives.Cube, dark, new Vector3(-0.07f, 0.14f, -0.02f), new Vector3(0.05f, 0.1f, 0.04f), new Vector3(0, 0, 12));
        Kit.Part(head, "EarR", Primitives.Cube, dark, new Vector3(0.07f, 0.14f, -0.02f), new Vector3(0.05f, 0.1f, 0.04f), new Vector3(0, 0, -12));
        var eye = Kit.Glow("wolfEye", new Color(1f, 0.12f, 0.05f));
        Kit.Part(head, "EyeL", Primitives.Sphere, eye, new Vector3(-0.06f, 0.05f, 0.12f), new Vector3(0.07f, 0.05f, 0.03f), shadows: false);
        Kit.Part(head, "EyeR", Primitives.Sphere, eye, new Vector3(0.06f, 0.05f, 0.12f), new Vector3(0.07f, 0.05f, 0.03f), shadows: false);
        EnemyParts.Glow(head, new Vector3(0, 0.05f, 0.3f), new Color(1f, 0.15f, 0.05f), 0.8f, 2.5f);
        Kit.Part(tail, "TailPart", Primitives.Cube, fur, new Vector3(0, 0, -0.2f), new Vector3(0.08f, 0.08f, 0.42f));
        Leg(root, chest, "FrontLeft", new Vector3(-0.13f, -0.08f, 0.02f), fur);
        Leg(root, chest, "FrontRight", new Vector3(0.13f, -0.08f, 0.02f), fur);
        Leg(root, body, "BackLeft", new Vector3(-0.13f, -0.04f, -0.36f), fur);
        Leg(root, body, "BackRight", new Vector3(0.13f, -0.04f, -0.36f), fur);
        return root;
    }

    /// <summary>
    /// The joint sits at the top of the leg, so the swing turns it from the hip. Both pairs start
    /// 0.51 above the root (front 0.55 + 0.04 - 0.08, back 0.55 - 0.04), and the 0.48 long box ends
    /// 0.03 above the root's origin; a change to the body's height needs a matching leg length.
    /// </summary>
    private static void Leg(GameObject root, GameObject parent, string name, Vector3 at, Material fur)
    {
        var joint = Kit.Joint(parent, name, at);
        EnemyParts.HitZone(root, Kit.Part(joint, name + "Part", Primitives.Cube, fur, new Vector3(0, -0.24f, 0), new Vector3(0.09f, 0.48f, 0.1f)), ZombiePart.EnemyType.Wolf, false);
    }
}
