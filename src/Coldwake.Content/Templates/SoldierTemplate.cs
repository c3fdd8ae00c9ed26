/*
 * Builds the soldier enemy as a reusable template object and the animation controller that drives
 * it. Get caches the finished object, while Create assembles body, rifle, AI settings and hit
 * zones, reading Controller on the way, so the first build also makes the controller.
 * BuildController makes its clips against the shared rig, whose joint names have to agree with the
 * joints that EnemyParts.Humanoid puts under the root. Gameplay code steers the result through the
 * parameters Speed, Aiming and Attack.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The soldier: a man in a dark green uniform with a helmet, a pack and a rifle, and glowing
/// green night-vision goggles. It walks with the rifle low, raises it to aim ("Aiming"), kicks
/// with each shot (trigger "Attack") and flinches three ways on layer 1 (Damage1 to Damage3).
/// </summary>
public static class SoldierTemplate
{
    private static GameObject? template;
    private static AnimatorController? controller;
    private static readonly Rig rig = new();

    /// <summary>
    /// Builds on first use, and again if the cached object no longer exists; otherwise each caller
    /// gets the same template.
    /// </summary>
    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    /// <summary>
    /// Tested for null only, so one controller is built and then shared by later templates.
    /// </summary>
    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Soldier");
        c.AddFloat("Speed");
        c.AddBool("Aiming");
        c.AddTrigger("Attack");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", ModelClips.Idle(rig), loop: true);
        // The walk clip swings the arms, so it is combined with a hold that keeps the left arm at
        // the rifle.
        var walk = layer.AddState("Walk", WithGunLow(ModelClips.Walk(rig, period: 1.05f, stride: 28f)), loop: true);
        var aimPose = new AnimationClipBuilder("Aim", 1f)
            .AddHold(rig.RightArm, new Vector3(-80, 0, 0))
            .AddHold(rig.LeftArm, new Vector3(-85, 25, 0))
            .AddHold(rig.Head, new Vector3(8, 0, 0))
            .Build();
        var aim = layer.AddState("Aim", aimPose, loop: true);
        // The kick is laid over the aim pose, so the other joints stay in aim while the right arm
        // recoils.
        var fire = layer.AddState("Fire", AnimationClipBuilder.Combine("Fire", aimPose, ModelClips.Fire(rig.RightArm, 0.18f, 8f)));
        idle.AddTransition(walk).Greater("Speed", 0.1f).WithDuration(0.2f);
        walk.AddTransition(idle).Less("Speed", 0.1f).WithDuration(0.2f);
        idle.AddTransition(aim).If("Aiming").WithDuration(0.15f);
        walk.AddTransition(aim).If("Aiming").WithDuration(0.15f);
        // Aim leaves only to Idle; a soldier still moving passes through Idle and then on to Walk.
        aim.AddTransition(idle).IfNot("Aiming").WithDuration(0.25f);
        aim.AddTransition(fire).If("Attack").WithDuration(0.03f);
        // A shot plays to its end and returns to Aim even if Aiming was cleared meanwhile; the
        // rifle is lowered from there.
        fire.AddTransition(aim).WithExitTime(1f).WithDuration(0.05f);
        var hurt = c.AddLayer("Hurt");
        var none = hurt.AddState("Empty");
        float[] force = { 22f, 30f, 16f };
        // Gives Damage1 0.3 and 22, Damage2 0.35 and 30, Damage3 0.4 and 16. No transition leads
        // into these states, so they must be started by name; each falls back to Empty when its
        // clip ends.
        for (int i = 0; i < 3; i++)
        {
            var d = hurt.AddState("Damage" + (i + 1), ModelClips.Flinch(rig, 0.3f + 0.05f * i, force[i]));
            d.AddTransition(none).WithExitTime(1f).WithDuration(0.1f);
        }
        return c;
    }

    /// <summary>
    /// The hold lasts walk.Length, so it covers the whole cycle, and the combined clip keeps the
    /// walk's name.
    /// </summary>
    private static AnimationClip WithGunLow(AnimationClip walk)
        => AnimationClipBuilder.Combine(walk.Name, walk, AnimationClipBuilder.Hold(rig.LeftArm, new Vector3(-35, 20, 0), walk.Length));

    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Soldier");
        root.Tag = "Enemy";
        root.Layer = Kit.EnemyLayer;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 1.8f; agent.Acceleration = 8f; agent.AngularSpeed = 300f; agent.StoppingDistance = 4f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;

        var uniform = EnemyParts.Uniform;
        var dark = EnemyParts.DarkMetal;
        var skin = Kit.Mat("soldierSkin", new Color(0.55f, 0.44f, 0.37f));
        var (hips, torso, head, leftArm, rightArm, leftLeg, rightLeg) = EnemyParts.Humanoid(root, 0.29f, 0.12f, 0.62f, 0f);
        rightArm.Transform.LocalEulerAngles = new Vector3(-40, 0, 0);

        // The rifle lies in the right hand; the muzzle is its tip.
        var gun = Kit.Joint(rightArm, "Rifle", new Vector3(0.02f, -0.55f, 0.1f));
        // The rifle is modelled along its own Z; this turn lays it along the arm, pointing away
        // from the shoulder, so raising the arm levels the barrel.
        gun.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Kit.Part(gun, "Stock", Primitives.Cube, Kit.Wood, new Vector3(0, 0, -0.05f), new Vector3(0.06f, 0.1f, 0.3f));
        Kit.Part(gun, "Receiver", Primitives.Cube, dark, new Vector3(0, 0.02f, 0.2f), new Vector3(0.06f, 0.09f, 0.3f));
        Kit.Part(gun, "Barrel", Primitives.Cube, dark, new Vector3(0, 0.03f, 0.5f), new Vector3(0.03f, 0.03f, 0.35f));
        // The barrel reaches 0.5 + 0.35 / 2 = 0.675, so the muzzle sits just beyond it. As a child
        // of the rifle it follows the arm, and bullets and shot sound start there.
        var muzzle = Kit.Joint(gun, "Muzzle", new Vector3(0, 0.03f, 0.7f));

        var s = root.AddComponent<SoldierController>();
        root.AddComponent<EnemyType>().currType = EnemyType.Type.Soldier; // the survival waves wake it by this
        s.navMeshAgent = agent;
        s.animator = animator;
        s.soldierType = SoldierController.SoldierType.Rifle;
        s.hp = 80f;
        // Copied from the agent so that both start from the same 1.8.
        s.speed = agent.Speed;
        s.deathParticle = EnemyParts.SoldierDeath;
        s.particleAncor = Kit.Joint(torso, "ParticleAnchor", new Vector3(0, 0.3f, 0)).Transform;
        Kit.Joint(root, "Locator", new Vector3(0, 1.3f, 0)); // where arcs and markers find it
        s.bulletSpawnPoint = muzzle.Transform;
        s.lookPos = Kit.Joint(head, "Eyes", new Vector3(0, 0.08f, 0.16f)).Transform;
        s.bulletPrefab = Weapons.EnemyBullet;
        s.bulletForce = 120f;
        s.fireError = 2.5f;
        s.fireRate = 0.7f;
        // Starts with a full load of six.
        s.caseAmmo = s.caseMax = 6;
        s.reloadPause = 2.2f;
        s.shotSound = EnemyParts.ShotSource(muzzle, EnemyParts.SoldierShot);

        var k = ZombiePart.EnemyType.Soldier;
        EnemyParts.HitZone(root, Kit.Part(torso, "TorsoPart", Primitives.Cube, uniform, new Vector3(0, 0.3f, 0), new Vector3(0.48f, 0.62f, 0.26f)), k, false);
        // The pack, helmet and goggles are plain parts with no hit zone of their own.
        Kit.Part(torso, "Pack", Primitives.Cube, dark, new Vector3(0, 0.35f, -0.2f), new Vector3(0.36f, 0.42f, 0.16f));
        // The head is the only zone passed true here; body and limbs pass false.
        EnemyParts.HitZone(root, Kit.Part(head, "HeadPart", Primitives.Sphere, skin, new Vector3(0, 0.05f, 0), new Vector3(0.26f, 0.3f, 0.27f)), k, true, round: true);
        Kit.Part(head, "Helmet", Primitives.Sphere, Kit.Mat("helmet", new Color(0.18f, 0.22f, 0.15f)), new Vector3(0, 0.13f, -0.01f), new Vector3(0.32f, 0.2f, 0.34f));
        var goggles = Kit.Glow("goggles", new Color(0.2f, 1f, 0.3f));
        // A cylinder stands along Y, so the quarter turn about X makes its flat face look forward.
        Kit.Part(head, "GoggleL", Primitives.Cylinder, goggles, new Vector3(-0.055f, 0.08f, 0.13f), new Vector3(0.08f, 0.03f, 0.08f), new Vector3(90, 0, 0), shadows: false);
        Kit.Part(head, "GoggleR", Primitives.Cylinder, goggles, new Vector3(0.055f, 0.08f, 0.13f), new Vector3(0.08f, 0.03f, 0.08f), new Vector3(90, 0, 0), shadows: false);
        EnemyParts.Glow(head, new Vector3(0, 0.08f, 0.3f), new Color(0.2f, 1f, 0.3f), 0.6f, 2.5f);
        EnemyParts.HitZone(root, Kit.Part(leftArm, "LeftArmPart", Primitives.Cube, uniform, new Vector3(0, -0.3f, 0), new Vector3(0.12f, 0.6f, 0.12f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(rightArm, "RightArmPart", Primitives.Cube, uniform, new Vector3(0, -0.3f, 0), new Vector3(0.12f, 0.6f, 0.12f)), k, false);
        // Centred half its 0.9 length below the joint, so the leg's top meets the hip and swings
        // from there; the arms do the same with 0.6.
        EnemyParts.HitZone(root, Kit.Part(leftLeg, "LeftLegPart", Primitives.Cube, uniform, new Vector3(0, -0.45f, 0), new Vector3(0.16f, 0.9f, 0.17f)), k, false);
        EnemyParts.HitZone(root, Kit.Part(rightLeg, "RightLegPart", Primitives.Cube, uniform, new Vector3(0, -0.45f, 0), new Vector3(0.16f, 0.9f, 0.17f)), k, false);
        return root;
    }
}
