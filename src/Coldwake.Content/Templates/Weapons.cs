using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// The player's first-person weapons (hands and gun built from primitives, muzzle, casing point,
/// reload pivot) and the bullet templates they and the enemies fire.
/// </summary>
public static class Weapons
{
    private static GameObject? playerBullet, enemyBullet, rifleBullet, casing;

    /// <summary>How far the front sight's post stands above the gun's top.</summary>
    public const float SightHeight = 0.025f;

    private static Material? sightDot;
    private static Material SightDot => sightDot ??= Kit.Glow("sightDot", new Color(0.55f, 1f, 0.45f));

    /// <summary>Puts the pistol, the rifle and the shotgun on the weapon rig, all inactive; returns them in that order.</summary>
    public static List<Weapon> Build(GameObject rig)
    {
        return new List<Weapon>
        {
            Make(rig, "pistol", Items.Pistol, Items.PistolAmmo, Sounds.PistolShot, gunLength: 0.22f, gunHeight: 0.11f, autoFire: false,
                damage: 25, clipMax: 8, fireRate: 0.28f, fireError: 1.2f, reloadTime: 1.2f, addBullet: 0, kick: 2.5f, lifeDownChance: 3),
            Make(rig, "rifle", Items.Rifle, Items.RifleAmmo, Sounds.RifleShot, gunLength: 0.62f, gunHeight: 0.12f, autoFire: true,
                damage: 30, clipMax: 30, fireRate: 0.11f, fireError: 1.8f, reloadTime: 1.8f, addBullet: 0, kick: 1.6f, lifeDownChance: 4),
            Make(rig, "shotgun", Items.Shotgun, Items.ShotgunAmmo, Sounds.ShotgunShot, gunLength: 0.7f, gunHeight: 0.13f, autoFire: false,
                damage: 14, clipMax: 6, fireRate: 0.85f, fireError: 5f, reloadTime: 2.2f, addBullet: 7, kick: 5f, lifeDownChance: 6),
        };
    }

    private static Weapon Make(GameObject rig, string id, Item item, Item ammo, AudioClip shot, float gunLength, float gunHeight, bool autoFire,
        float damage, int clipMax, float fireRate, float fireError, float reloadTime, int addBullet, float kick, float lifeDownChance)
    {
        var holder = Kit.Joint(rig, id, Vector3.Zero);
        var w = holder.AddComponent<Weapon>();
        var pivot = Kit.Joint(holder, "ReloadPos", new Vector3(0.24f, -0.25f, 0.42f));
        var hands = Kit.Joint(pivot, "Hands", Vector3.Zero);
        hands.SetActive(false);

        // Gun: body, barrel, grip; hands: a glove on the grip and one under the barrel.
        var metal = Kit.Gunmetal;
        Kit.Part(hands, "Body", Primitives.Cube, metal, new Vector3(0, 0, gunLength * 0.35f), new Vector3(0.06f, gunHeight, gunLength * 0.7f), shadows: false);
        Kit.Part(hands, "Barrel", Primitives.Cylinder, metal, new Vector3(0, gunHeight * 0.25f, gunLength * 0.8f), new Vector3(0.035f, gunLength * 0.2f, 0.035f), new Vector3(90, 0, 0), shadows: false);
        Kit.Part(hands, "Grip", Primitives.Cube, id == "pistol" ? metal : Kit.Wood, new Vector3(0, -gunHeight * 0.7f, 0.02f), new Vector3(0.05f, 0.12f, 0.06f), new Vector3(-15, 0, 0), shadows: false);
        if (id != "pistol") Kit.Part(hands, "Stock", Primitives.Cube, Kit.Wood, new Vector3(0, -0.02f, -0.12f), new Vector3(0.05f, 0.09f, 0.2f), shadows: false);
        Kit.Part(hands, "RightHand", Primitives.Cube, Kit.Glove, new Vector3(0.01f, -gunHeight * 0.7f, 0.0f), new Vector3(0.08f, 0.09f, 0.11f), shadows: false);
        Kit.Part(hands, "RightForearm", Primitives.Cube, Kit.Hands, new Vector3(0.05f, -0.14f, -0.16f), new Vector3(0.08f, 0.08f, 0.3f), new Vector3(25, -10, 0), shadows: false);
        Kit.Part(hands, "LeftHand", Primitives.Cube, Kit.Glove, new Vector3(-0.03f, -0.05f, gunLength * 0.55f), new Vector3(0.08f, 0.07f, 0.1f), shadows: false);
        Kit.Part(hands, "LeftForearm", Primitives.Cube, Kit.Hands, new Vector3(-0.14f, -0.14f, gunLength * 0.3f), new Vector3(0.08f, 0.08f, 0.32f), new Vector3(20, 35, 0), shadows: false);

        // Iron sights on the top of the body: a notched rear sight and a front post with a glowing
        // dot, so the aimed eye looks along them at the target and the gun stays below it.
        float top = gunHeight * 0.5f;
        Kit.Part(hands, "RearSightLeft", Primitives.Cube, metal, new Vector3(-0.012f, top + 0.01f, 0.03f), new Vector3(0.008f, 0.02f, 0.01f), shadows: false);
        Kit.Part(hands, "RearSightRight", Primitives.Cube, metal, new Vector3(0.012f, top + 0.01f, 0.03f), new Vector3(0.008f, 0.02f, 0.01f), shadows: false);
        Kit.Part(hands, "FrontSight", Primitives.Cube, metal, new Vector3(0, top + SightHeight / 2, gunLength * 0.7f - 0.015f), new Vector3(0.006f, SightHeight, 0.008f), shadows: false);
        Kit.Part(hands, "FrontSightDot", Primitives.Cube, SightDot, new Vector3(0, top + SightHeight - 0.002f, gunLength * 0.7f - 0.019f), new Vector3(0.004f, 0.004f, 0.002f), shadows: false);

        var muzzle = Kit.Joint(hands, "Muzzle", new Vector3(0, gunHeight * 0.25f, gunLength + 0.02f));
        var casingPoint = Kit.Joint(hands, "CasingPoint", new Vector3(0.05f, 0.04f, gunLength * 0.3f));
        var shotSource = muzzle.AddComponent<AudioSource>();
        shotSource.Clip = shot; shotSource.Volume = 0.8f;

        w.weaponID = id;
        w.wpHands = hands;
        w.bulletSpawnPoint = muzzle.Transform;
        w.casingSpawnPoint = casingPoint.Transform;
        w.reloadPos = pivot.Transform;
        w.bullet = PlayerBullet;
        w.flash = Effects.MuzzleFlash(muzzle);
        w.shotSound = shotSource;
        w.casingPrefab = Casing;
        w.reloadSound = Sounds.Reload;
        // In the hands' own space (aiming parents the camera to them): the eye behind the rear sight,
        // a few millimetres above the front post's tip, looking along the barrel.
        w.targetModePos = new Vector3(0f, top + SightHeight + 0.005f, -0.16f);
        w.autoFire = autoFire;
        w.noErrorFireTargetMode = true;
        w.damage = damage;
        w.clipAmmo = clipMax;
        w.clipAmmoMax = clipMax;
        w.fireRate = fireRate;
        w.fireError = fireError;
        w.bulletForce = 400f;
        w.reloadTime = reloadTime;
        w.reloadDownPower = 40f;
        w.fireUpPower = kick * 1.5f;
        w.addYLookPower = kick;
        w.addBullet = addBullet;
        w.ammoItem = ammo;
        w.lifeCount = item.GetComponent<WeaponInfo>()!.lifeCount;
        w.lifeDownChance = lifeDownChance;
        return w;
    }

    /// <summary>The player's bullet: a small fast box on layer 12 with a short trail.</summary>
    public static GameObject PlayerBullet => playerBullet.Exists() ? playerBullet : playerBullet = Bullet("PlayerBullet", false, 0f, new Color(1f, 0.85f, 0.5f));

    /// <summary>The automatic rifle's bullet: it carries its own damage, as that gun sets none per shot.</summary>
    public static GameObject RifleBullet => rifleBullet.Exists() ? rifleBullet : rifleBullet = Bullet("RifleBullet", false, 28f, new Color(1f, 0.8f, 0.45f));

    /// <summary>The enemies' bullet: the same, hurting the player.</summary>
    public static GameObject EnemyBullet => enemyBullet.Exists() ? enemyBullet : enemyBullet = Bullet("EnemyBullet", true, 8f, new Color(1f, 0.35f, 0.2f));

    private static GameObject Bullet(string name, bool enemy, float damage, Color glow)
    {
        var go = GameObject.CreateTemplate(name);
        go.PoolCopies = true; // nobody keeps a bullet once it is gone
        go.Layer = Kit.BulletLayer;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.12f);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false; body.Mass = 0.01f; body.Continuous = true;
        var b = go.AddComponent<BulletScript>();
        b.destroyAfter = 3f;
        b.destroyOnImpact = true;
        b.minDestroyTime = 0.1f; b.maxDestroyTime = 0.3f;
        b.metalImpactPrefabs = new[] { Effects.MetalImpact, Effects.DustImpact };
        b.enemyImpactPrefab = Effects.BloodImpact;
        b.isEnemyBullet = enemy;
        b.damagePower = damage;
        b.ricochetChance = 0f;
        Kit.Part(go, "Tracer", Primitives.Cube, Kit.Glow(name + "Glow", glow), Vector3.Zero, new Vector3(0.02f, 0.02f, 0.1f), shadows: false);
        var trailGo = new GameObject("Trail", go);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trailGo.AddComponent<TrailFade>().slow = 0.15f; // once the bullet lets it go at impact, it thins away
        trail.Time = 0.06f; trail.StartWidth = 0.015f; trail.EndWidth = 0f;
        trail.StartColor = glow with { A = 0.7f }; trail.EndColor = glow with { A = 0f };
        trail.SharedMaterial = Kit.Spark;
        return go;
    }

    /// <summary>A spent casing: ejected sideways, falls, lies a while and goes.</summary>
    public static GameObject Casing
    {
        get
        {
            if (casing.Exists()) return casing;
            casing = GameObject.CreateTemplate("Casing");
            casing.PoolCopies = true;
            Kit.Part(casing, "Shell", Primitives.Cylinder, Kit.Mat("brass", new Color(0.8f, 0.62f, 0.25f)), Vector3.Zero, new Vector3(0.012f, 0.012f, 0.012f), new Vector3(0, 0, 90), shadows: false);
            casing.AddComponent<CasingFlight>();
            return casing;
        }
    }
}

/// <summary>A spent casing flies out to the right, tumbles, falls and is removed after a while.</summary>
public sealed class CasingFlight : Behaviour
{
    public float life = 2.5f;
    [NotCopied] private Vector3 velocity;

    protected override void Start()
    {
        velocity = Transform.Right * Rng.Range(1.2f, 2f) + Vector3.UnitY * Rng.Range(1f, 1.8f);
        Destroy(GameObject, life);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        velocity += new Vector3(0, -9.81f, 0) * dt;
        Transform.Position += velocity * dt;
        Transform.Rotate(new Vector3(720f * dt, 0, 360f * dt));
    }
}
