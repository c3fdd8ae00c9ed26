using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The paladin: a broad knight in steel plate with a tall crest, a blue glowing visor slit and a
/// blue core in its breastplate, a cannon on the right arm and a scatter gun on the left. The
/// body turns to the player while the root walks; it fires from one arm or the other
/// ("Attack0", "Attack1"), raises both arms to cast its shield ("ShieldCast"), and vanishes and
/// reappears in blue bursts. Its shield is a blue sphere that throws bullets back, held up by
/// three spheres that circle it until they are shot down.
/// </summary>
public static class PaladinTemplate
{
    private static GameObject? template;
    private static AnimatorController? controller;
    private static readonly Rig rig = new();

    public static GameObject Get() => template.Exists() ? template : template = Kit.Template(Create);

    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Paladin");
        c.AddBool("IsMoving");
        c.AddFloat("X");
        c.AddFloat("Z");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", ModelClips.Idle(rig, 2.5f), loop: true);
        var walk = layer.AddState("Walk", ModelClips.Walk(rig, period: 1.2f, stride: 24f), loop: true);
        // Walking while the body faces away from the way the root goes: a sideways step.
        var strafe = layer.AddState("Strafe", new AnimationClipBuilder("Strafe", 1f)
            .AddSwing(rig.LeftLeg, Vector3.UnitZ, 16f).AddSwing(rig.RightLeg, Vector3.UnitZ, 16f, 0.5f).Build(), loop: true);
        var main = layer.AddState("Attack0", new AnimationClipBuilder("Attack0", 1.3f)
            .AddRotationKeys(rig.RightArm, (0f, Vector3.Zero), (0.4f, new Vector3(-90, 0, 0)), (0.9f, new Vector3(-90, 0, 0)), (1.3f, Vector3.Zero))
            .AddKick(rig.RightArm, Vector3.UnitX, -12f, 0.42f, 0.38f, 0.5f).Build());
        var second = layer.AddState("Attack1", new AnimationClipBuilder("Attack1", 2.4f)
            .AddRotationKeys(rig.LeftArm, (0f, Vector3.Zero), (0.1f, new Vector3(-90, 0, 0)), (2f, new Vector3(-90, 0, 0)), (2.4f, Vector3.Zero))
            .AddKick(rig.Torso, Vector3.UnitX, -10f, 0.06f, 0.04f, 0.2f).Build());
        var cast = layer.AddState("ShieldCast", new AnimationClipBuilder("ShieldCast", 2.7f)
            .AddRotationKeys(rig.LeftArm, (0f, Vector3.Zero), (0.6f, new Vector3(-170, 0, -20)), (2.2f, new Vector3(-170, 0, -20)), (2.7f, Vector3.Zero))
            .AddRotationKeys(rig.RightArm, (0f, Vector3.Zero), (0.6f, new Vector3(-170, 0, 20)), (2.2f, new Vector3(-170, 0, 20)), (2.7f, Vector3.Zero))
            .AddRotationKeys(rig.Head, (0f, Vector3.Zero), (0.6f, new Vector3(-25, 0, 0)), (2.2f, new Vector3(-25, 0, 0)), (2.7f, Vector3.Zero)).Build());
        idle.AddTransition(walk).If("IsMoving").Greater("Z", 0.5f).WithDuration(0.2f);
        idle.AddTransition(strafe).If("IsMoving").Less("Z", 0.5f).WithDuration(0.2f);
        walk.AddTransition(idle).IfNot("IsMoving").WithDuration(0.2f);
        walk.AddTransition(strafe).Less("Z", 0.5f).WithDuration(0.2f);
        strafe.AddTransition(idle).IfNot("IsMoving").WithDuration(0.2f);
        strafe.AddTransition(walk).Greater("Z", 0.5f).WithDuration(0.2f);
        foreach (var s in new[] { main, second, cast }) s.AddTransition(idle).WithExitTime(1f).WithDuration(0.2f);
        return c;
    }

    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("Paladin");
        root.Tag = "Enemy";
        root.Layer = Kit.EnemyLayer;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 1.6f; agent.Acceleration = 6f; agent.AngularSpeed = 200f; agent.StoppingDistance = 5f; agent.Radius = 0.55f;
        EnemyParts.Voice(root, EnemyParts.PaladinHum, 0.4f, 30f);

        var body = Kit.Joint(root, "Body", Vector3.Zero);
        body.Transform.LocalScale = new Vector3(1.25f);
        var animator = body.AddComponent<Animator>();
        animator.Controller = Controller;
        var steel = EnemyParts.Armour;
        var dark = EnemyParts.DarkMetal;
        var blue = Kit.Glow("paladinBlue", new Color(0.3f, 0.65f, 1f));
        var (hips, torso, head, leftArm, rightArm, leftLeg, rightLeg) = EnemyParts.Humanoid(body, 0.4f, 0.15f, 0.66f, 0f);

        var p = body.AddComponent<PaladinController>();
        p.animator = animator;
        p.navMeshAgent = agent;
        p.hp = p.hpMax = 400f;
        p.deathParticle = EnemyParts.PaladinBurst;
        p.particleAncor = Kit.Joint(torso, "ParticleAnchor", new Vector3(0, 0.35f, 0)).Transform;
        p.activateShieldEffect = EnemyParts.ShieldCast;
        p.teleportEffect = EnemyParts.Teleport;
        p.mainReload = 2.2f;
        p.secondReload = 3.5f;
        p.attackReload = 2f;
        p.choosePathRate = 7f;
        p.moveReload = 4f;
        p.teleportRate = 9f;
        p.teleportReload = 9f;

        // The hit zones report to the body, which carries the controller.
        var k = ZombiePart.EnemyType.Paladin;
        EnemyParts.HitZone(body, Kit.Part(torso, "TorsoPart", Primitives.Cube, steel, new Vector3(0, 0.3f, 0), new Vector3(0.66f, 0.68f, 0.36f)), k, false);
        Kit.Part(torso, "PauldronL", Primitives.Sphere, steel, new Vector3(-0.42f, 0.6f, 0), new Vector3(0.32f, 0.24f, 0.32f));
        Kit.Part(torso, "PauldronR", Primitives.Sphere, steel, new Vector3(0.42f, 0.6f, 0), new Vector3(0.32f, 0.24f, 0.32f));
        Kit.Part(torso, "Core", Primitives.Sphere, blue, new Vector3(0, 0.38f, 0.19f), new Vector3(0.14f, 0.14f, 0.05f), shadows: false);
        EnemyParts.HitZone(body, Kit.Part(head, "HeadPart", Primitives.Cube, steel, new Vector3(0, 0.1f, 0), new Vector3(0.28f, 0.32f, 0.3f)), k, true);
        Kit.Part(head, "Crest", Primitives.Cube, Kit.Mat("crest", new Color(0.5f, 0.08f, 0.08f)), new Vector3(0, 0.34f, -0.02f), new Vector3(0.05f, 0.2f, 0.34f));
        Kit.Part(head, "Visor", Primitives.Cube, blue, new Vector3(0, 0.13f, 0.155f), new Vector3(0.24f, 0.05f, 0.012f), shadows: false);
        EnemyParts.HitZone(body, Kit.Part(leftArm, "LeftArmPart", Primitives.Cube, steel, new Vector3(0, -0.32f, 0), new Vector3(0.17f, 0.66f, 0.17f)), k, false);
        EnemyParts.HitZone(body, Kit.Part(rightArm, "RightArmPart", Primitives.Cube, steel, new Vector3(0, -0.32f, 0), new Vector3(0.17f, 0.66f, 0.17f)), k, false);
        EnemyParts.HitZone(body, Kit.Part(leftLeg, "LeftLegPart", Primitives.Cube, steel, new Vector3(0, -0.45f, 0), new Vector3(0.22f, 0.9f, 0.22f)), k, false);
        EnemyParts.HitZone(body, Kit.Part(rightLeg, "RightLegPart", Primitives.Cube, steel, new Vector3(0, -0.45f, 0), new Vector3(0.22f, 0.9f, 0.22f)), k, false);
        EnemyParts.Glow(torso, new Vector3(0, 0.4f, 0.45f), new Color(0.35f, 0.6f, 1f), 0.7f, 3f);

        p.mainWeapon = Gun(rightArm, "Cannon", dark, blue, dubBullet: 1, fireError: 1.5f, fireRate: 1.8f, ammo: 6, size: 0.13f);
        p.secondWeapon = Gun(leftArm, "Scatter", dark, blue, dubBullet: 6, fireError: 7f, fireRate: 3f, ammo: 3, size: 0.1f);

        // The shield: a blue sphere around the whole knight that bullets bounce off, off until cast.
        var field = Kit.Part(root, "ForceField", Primitives.Sphere, Kit.Mat("forceField", new Color(0.3f, 0.6f, 1f, 0.22f), new Color(0.1f, 0.3f, 0.8f), blend: BlendMode.Additive, unlit: true),
            new Vector3(0, 1.3f, 0), new Vector3(3.4f), shadows: false);
        field.Tag = "ReflectShield";
        field.Layer = Kit.EnemyLayer;
        field.AddComponent<SphereCollider>().Radius = 0.5f;
        field.SetActive(false);
        p.forceField = field;

        // Three guards circling at head height, asleep until the cast.
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f * MathEx.Deg2Rad;
            var guard = Kit.Joint(root, "Guard" + i, new Vector3(MathF.Sin(a) * 2.4f, 2.2f, MathF.Cos(a) * 2.4f));
            p.defenceSpheres.Add(SphereTemplate.Build(guard));
            guard.SetActive(false);
        }
        return root;
    }

    private static SimpleWeapon Gun(GameObject arm, string name, Material metal, Material glow, int dubBullet, float fireError, float fireRate, int ammo, float size)
    {
        // The gun lies along its joint's forward; at rest that points down the arm, and a shot turns it to the target.
        var gun = Kit.Joint(arm, name, new Vector3(0, -0.62f, 0.06f));
        gun.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Kit.Part(gun, name + "Body", Primitives.Cube, metal, new Vector3(0, 0, 0.12f), new Vector3(size * 1.6f, size * 1.6f, 0.42f));
        Kit.Part(gun, name + "Glow", Primitives.Cylinder, glow, new Vector3(0, 0, 0.34f), new Vector3(size, 0.02f, size), new Vector3(90, 0, 0), shadows: false);
        var muzzle = Kit.Joint(gun, "Muzzle", new Vector3(0, 0, 0.36f));
        var w = gun.AddComponent<SimpleWeapon>();
        w.bulletSpawnPoint = muzzle.Transform;
        w.bulletPrefab = Weapons.EnemyBullet;
        w.bulletForce = 100f;
        w.fireError = fireError;
        w.fireRate = fireRate;
        w.caseAmmo = w.caseMax = ammo;
        w.dubBullet = dubBullet;
        w.reloadPause = 3f;
        w.shotSound = EnemyParts.ShotSource(muzzle, EnemyParts.PaladinShot);
        return w;
    }
}
