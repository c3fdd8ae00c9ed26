using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The zombie: a body of primitives on named joints that the animation walks, swings into an
/// attack (whose peak calls the zombie's <c>Attack</c>) and flinches on layer 1 ("Damage"); hit
/// zones on every part with the head as the critical one.
/// </summary>
public static class ZombieTemplate
{
    private static GameObject? template;
    private static AnimatorController? controller;

    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var rig = new Rig();
        var c = new AnimatorController("Zombie");
        c.AddBool("isMove");
        c.AddBool("isAttack");
        var baseLayer = c.BaseLayer; // layer 0; the hurt layer below is layer 1, where "Damage" is played
        var idle = baseLayer.AddState("Idle", ModelClips.Idle(rig), loop: true);
        var walk = baseLayer.AddState("Walk", ModelClips.Walk(rig, period: 1.3f, stride: 26f), loop: true);
        var attack = baseLayer.AddState("Attack", ModelClips.Attack(rig, length: 0.9f), loop: true);
        attack.AddEvent(0.45f, "Attack");
        idle.AddTransition(walk).If("isMove").WithDuration(0.2f);
        walk.AddTransition(attack).If("isAttack").WithDuration(0.15f);
        attack.AddTransition(walk).IfNot("isAttack").WithExitTime(0.95f).WithDuration(0.2f);
        var hurt = c.AddLayer("Hurt");
        var none = hurt.AddState("Empty");
        var damage = hurt.AddState("Damage", ModelClips.Flinch(rig, 0.35f, 28f));
        damage.AddTransition(none).WithExitTime(1f).WithDuration(0.1f);
        return c;
    }

    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Zombie");
        root.Tag = "Enemy";
        root.Layer = Kit.EnemyLayer;
        // Killed and spawned all through a fight: a dead zombie's objects serve the next one.
        // Whatever keeps a zombie past its death lets go of it then (the level's list) or notes its life.
        root.PoolCopies = true;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 1.6f; agent.Acceleration = 8f; agent.AngularSpeed = 240f; agent.StoppingDistance = 1.2f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        var voice = root.AddComponent<AudioSource>();
        voice.Kind = AudioKind.Voice; voice.Clip = Sounds.Growl; voice.Loop = true; voice.PlayOnAwake = true; voice.SpatialBlend = 1f; voice.MaxDistance = 25f; voice.Volume = 0.5f;

        var skin = Kit.Skin;
        var cloth = Kit.Cloth;
        var hips = Kit.Joint(root, "Hips", new Vector3(0, 0.95f, 0));
        var torso = Kit.Joint(hips, "Torso", new Vector3(0, 0.05f, 0));
        var head = Kit.Joint(torso, "Head", new Vector3(0, 0.62f, 0.04f));
        var leftArm = Kit.Joint(torso, "LeftArm", new Vector3(-0.3f, 0.52f, 0));
        var rightArm = Kit.Joint(torso, "RightArm", new Vector3(0.3f, 0.52f, 0));
        var leftLeg = Kit.Joint(hips, "LeftLeg", new Vector3(-0.13f, 0, 0));
        var rightLeg = Kit.Joint(hips, "RightLeg", new Vector3(0.13f, 0, 0));
        // Zombies reach forward: the arms hang half raised.
        leftArm.Transform.LocalEulerAngles = new Vector3(-60, 0, 0);
        rightArm.Transform.LocalEulerAngles = new Vector3(-55, 0, 0);

        var zc = root.AddComponent<ZombieController>();
        root.AddComponent<EnemyType>().currType = EnemyType.Type.Zombie; // the survival waves wake it by this
        zc.navMeshAgent = agent;
        zc.animator = animator;
        zc.hp = 60f;
        zc.deathParticle = Effects.ZombieDeath;
        zc.startTeleportEffect = Effects.TeleportStart;
        zc.endTeleportEffect = Effects.TeleportEnd;
        zc.particleAncor = Kit.Joint(torso, "ParticleAnchor", new Vector3(0, 0.3f, 0)).Transform;
        Kit.Joint(root, "Locator", new Vector3(0, 1.3f, 0)); // where arcs and markers find it

        HitZone(root, Kit.Part(torso, "TorsoPart", Primitives.Cube, cloth, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.62f, 0.28f)), false);
        var headPart = Kit.Part(head, "HeadPart", Primitives.Sphere, skin, new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.34f, 0.3f));
        HitZone(root, headPart, true);
        Kit.Part(head, "EyeL", Primitives.Sphere, Kit.Glow("zombieEye", new Color(0.9f, 0.75f, 0.2f)), new Vector3(-0.06f, 0.08f, 0.14f), new Vector3(0.05f, 0.04f, 0.03f), shadows: false);
        Kit.Part(head, "EyeR", Primitives.Sphere, Kit.Glow("zombieEye", new Color(0.9f, 0.75f, 0.2f)), new Vector3(0.06f, 0.08f, 0.14f), new Vector3(0.05f, 0.04f, 0.03f), shadows: false);
        HitZone(root, Kit.Part(leftArm, "LeftArmPart", Primitives.Cube, skin, new Vector3(0, -0.3f, 0), new Vector3(0.13f, 0.62f, 0.13f)), false);
        HitZone(root, Kit.Part(rightArm, "RightArmPart", Primitives.Cube, skin, new Vector3(0, -0.3f, 0), new Vector3(0.13f, 0.62f, 0.13f)), false);
        HitZone(root, Kit.Part(leftLeg, "LeftLegPart", Primitives.Cube, cloth, new Vector3(0, -0.45f, 0), new Vector3(0.17f, 0.9f, 0.18f)), false);
        HitZone(root, Kit.Part(rightLeg, "RightLegPart", Primitives.Cube, cloth, new Vector3(0, -0.45f, 0), new Vector3(0.17f, 0.9f, 0.18f)), false);
        return root;
    }

    private static void HitZone(GameObject root, GameObject part, bool critical)
        => EnemyParts.HitZone(root, part, ZombiePart.EnemyType.Zombie, critical, round: critical);
}
