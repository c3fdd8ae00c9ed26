/*
 * Builds the elder's template and the two-state animator that drives it. Get creates the template
 * through Kit.Template and keeps it, and Create puts it together: the root holds the agent, the
 * voice and the ElderController, while the scaled Body child holds the animator and the
 * ElderAttack hook. The clips move joints through the rig, so the skeleton from
 * EnemyParts.Humanoid has to match it. In an attack the "Shoot" event is raised on Body, and the
 * hook there holds the reference to the controller on the root.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The elder: a hunched giant in a dark robe, taller than any man, with long arms, a crown of
/// horns, burning orange eyes and fire glowing in both palms and its chest. It lumbers on, and
/// when it attacks raises its arms and throws fire from one of its three glowing points (the
/// attack state's "Shoot" event reaches the elder through <see cref="ElderAttack"/>).
/// </summary>
public static class ElderTemplate
{
    private static GameObject? template;
    private static AnimatorController? controller;
    private static readonly Rig rig = new();

    /// <summary>
    /// Create runs again whenever Exists() fails, on the first call or after the kept template is
    /// gone.
    /// </summary>
    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    /// <summary>
    /// Built on the first read and then shared by the elders, so a change to it shows on all of
    /// them.
    /// </summary>
    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Elder");
        // The transitions below look this parameter up by its text, so the spelling must agree
        // with them and with the code that sets it.
        c.AddBool("isAttack");
        var layer = c.BaseLayer;
        var walk = layer.AddState("Walk", ModelClips.Walk(rig, period: 1.8f, stride: 20f), loop: true);
        // Both arms are held raised by 70 degrees, with mirrored sideways angles of 25, and the
        // kicks add the throw on top. The 0.3 of the torso and left arm kicks is the same figure
        // as the event's below: change them together.
        var cast = new AnimationClipBuilder("Attack", 1.2f)
            .AddHold(rig.LeftArm, new Vector3(-70, 0, -25))
            .AddHold(rig.RightArm, new Vector3(-70, 0, 25))
            .AddKick(rig.Torso, Vector3.UnitX, -14f, 0.3f)
            .AddKick(rig.LeftArm, Vector3.UnitX, -30f, 0.3f)
            .AddKick(rig.RightArm, Vector3.UnitX, -30f, 0.35f)
            .Build();
        var attack = layer.AddState("Attack", cast, loop: true);
        // The state loops, so the event comes round again on each pass while the attack lasts.
        attack.AddEvent(0.3f, "Shoot");
        // The two transitions test the same flag in opposite senses, so no value of it allows
        // both.
        walk.AddTransition(attack).If("isAttack").WithDuration(0.3f);
        attack.AddTransition(walk).IfNot("isAttack").WithDuration(0.4f);
        return c;
    }

    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Elder");
        root.Tag = "Enemy";
        root.Layer = Kit.EnemyLayer;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 1.3f; agent.Acceleration = 4f; agent.AngularSpeed = 120f; agent.StoppingDistance = 3f; agent.Radius = 0.6f;
        EnemyParts.Voice(root, EnemyParts.ElderRoar, 0.6f, 40f);

        // The animated model is a child, so the attack event reaches the hook there and not the controller twice.
        var body = Kit.Joint(root, "Body", Vector3.Zero);
        // Scales the whole skeleton: hips at 0.95 end up about 1.38 above the root. Sizes and
        // offsets under Body are therefore written before scaling.
        body.Transform.LocalScale = new Vector3(1.45f);
        var animator = body.AddComponent<Animator>();
        animator.Controller = Controller;

        var robe = EnemyParts.Robe;
        var bone = Kit.Mat("elderBone", new Color(0.62f, 0.58f, 0.5f));
        var fire = Kit.Glow("elderFire", new Color(1f, 0.45f, 0.08f));
        var (hips, torso, head, leftArm, rightArm, leftLeg, rightLeg) = EnemyParts.Humanoid(body, 0.36f, 0.15f, 0.66f, 0.1f);
        // Head and arms hang from the torso and lean with it; the legs hang from the hips and stay
        // upright.
        torso.Transform.LocalEulerAngles = new Vector3(18, 0, 0); // hunched

        var e = root.AddComponent<ElderController>();
        e.navMeshAgent = agent;
        e.animator = animator;
        e.hp = 600f;
        // Taken from the agent so that the two speeds start out equal.
        e.speed = agent.Speed;
        e.deathParticle = EnemyParts.ElderDeath;
        e.particleAncor = Kit.Joint(torso, "ParticleAnchor", new Vector3(0, 0.35f, 0)).Transform;
        // A child of the root and not of Body, so its height of 1.9 is not multiplied by 1.45.
        Kit.Joint(root, "Locator", new Vector3(0, 1.9f, 0)); // where arcs and markers find it
        e.lookPos = Kit.Joint(head, "Eyes", new Vector3(0, 0.06f, 0.2f)).Transform;
        e.bulletPrefab = Weapons.EnemyBullet;
        e.bulletForce = 70f;
        e.fireError = 3f;
        e.fireRate = 1.6f;
        // Both are set to 4, so the elder starts with a full case.
        e.caseAmmo = e.caseMax = 4;
        e.reloadPause = 0.22f;
        e.shotSound = EnemyParts.ShotSource(torso, EnemyParts.ElderShot);
        var hook = body.AddComponent<ElderAttack>();
        hook.controller = e;

        var k = ZombiePart.EnemyType.Elder;
        // HitZone adds a collider of unit size, which the part's own scale stretches to fit, so
        // resizing a part resizes its zone too. The head alone is marked critical.
        EnemyParts.HitZone(root, Kit.Part(torso, "TorsoPart", Primitives.Cube, robe, new Vector3(0, 0.3f, 0), new Vector3(0.62f, 0.7f, 0.36f)), k, false);
        // Skirt, horns and eyes are not passed to HitZone, so they get no ZombiePart from here.
        Kit.Part(hips, "RobeSkirt", Primitives.Cylinder, robe, new Vector3(0, -0.35f, 0), new Vector3(0.62f, 0.42f, 0.5f));
        EnemyParts.HitZone(root, Kit.Part(head, "HeadPart", Primitives.Sphere, bone, new Vector3(0, 0.08f, 0), new Vector3(0.32f, 0.38f, 0.34f)), k, true, round: true);
        Kit.Part(head, "HornL", Primitives.Cube, bone, new Vector3(-0.12f, 0.3f, -0.02f), new Vector3(0.05f, 0.3f, 0.05f), new Vector3(-15, 0, 25));
        Kit.Part(head, "HornR", Primitives.Cube, bone, new Vector3(0.12f, 0.3f, -0.02f), new Vector3(0.05f, 0.3f, 0.05f), new Vector3(-15, 0, -25));
        Kit.Part(head, "EyeL", Primitives.Sphere, fire, new Vector3(-0.07f, 0.1f, 0.16f), new Vector3(0.06f, 0.04f, 0.03f), shadows: false);
        Kit.Part(head, "EyeR", Primitives.Sphere, fire, new Vector3(0.07f, 0.1f, 0.16f), new Vector3(0.06f, 0.04f, 0.03f), shadows: false);
        // Centred 0.42 below the shoulder and 0.85 long, the arm reaches from the joint down to
        // about 0.85, just above the palm's fire at 0.9.
        EnemyParts.HitZone(root, Kit.Part(leftArm, "LeftArmPart", Primitives.Cube, robe, new Vector3(0, -0.42f, 0), new Vector3(0.15f, 0.85f, 0.15f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(rightArm, "RightArmPart", Primitives.Cube, robe, new Vector3(0, -0.42f, 0), new Vector3(0.15f, 0.85f, 0.15f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(leftLeg, "LeftLegPart", Primitives.Cube, robe, new Vector3(0, -0.45f, 0), new Vector3(0.2f, 0.9f, 0.2f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(rightLeg, "RightLegPart", Primitives.Cube, robe, new Vector3(0, -0.45f, 0), new Vector3(0.2f, 0.9f, 0.2f)), k, false);

        // Three burning points to fire from: both palms and the chest.
        var palmL = Kit.Joint(leftArm, "PalmFireL", new Vector3(0, -0.9f, 0.04f));
        var palmR = Kit.Joint(rightArm, "PalmFireR", new Vector3(0, -0.9f, 0.04f));
        var heart = Kit.Joint(torso, "HeartFire", new Vector3(0, 0.42f, 0.2f));
        foreach (var p in new[] { palmL, palmR, heart })
        {
            Kit.Part(p, "Flame", Primitives.Sphere, fire, Vector3.Zero, new Vector3(0.13f), shadows: false);
            // Adds the points in the order left palm, right palm, chest.
            e.additionalBulletPos.Add(p.Transform);
        }
        EnemyParts.Glow(torso, new Vector3(0, 0.42f, 0.3f), new Color(1f, 0.5f, 0.15f), 1.6f, 5f);
        // The chest serves twice: as the main spawn point and as the third of the additional ones.
        e.bulletSpawnPoint = heart.Transform;
        return root;
    }
}
