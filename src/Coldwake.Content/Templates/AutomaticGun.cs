/*
 * Builds the first-person rifle in code and hangs it on a player. Create assembles joints, parts,
 * effects, sounds and the gun script into an inactive template; Attach instantiates that under the
 * player's head, builds the gun's HUD and ties the two together through listeners and label
 * references. BuildController makes the animation states, whose clips find joints by path, so the
 * path constants and the joint names in Create have to agree. The controller and the synthesized
 * sounds sit in static fields, made on first use and shared by guns built later.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;
using static Coldwake.Content.HudKit;

namespace Coldwake.Content;

/// <summary>
/// The automatic rifle in first person: two arms and a rifle of primitives on named joints, with
/// an animation state for each of its actions (draw, holster, inspect, two knife attacks, a
/// grenade throw, the two reloads, hip and aimed fire, walking and running), the muzzle flash,
/// sparks and light, and its HUD (name, magazine, reserve, fire and reload buttons).
/// </summary>
public static class AutomaticGun
{
    /// <summary>
    /// Paths start below the object that carries the Animator, the model's root. Each segment must
    /// equal the name given to Kit.Joint in Create; renaming or re-parenting a joint there means
    /// changing its path here.
    /// </summary>
    private const string Holster = "Holster";
    /// <summary>
    /// Holster, Sway and Rifle are nested so that motions add up: drawing moves the outer joint,
    /// walking the middle one and recoil the inner one.
    /// </summary>
    private const string Sway = "Holster/Sway";
    private const string Rifle = "Holster/Sway/Rifle";
    private const string Mag = "Holster/Sway/Rifle/Mag";
    private const string RightArm = "Holster/Sway/RightArm";
    private const string LeftArm = "Holster/Sway/LeftArm";
    private const string Knife = "Holster/Sway/LeftArm/Knife";

    private static AnimatorController? controller;
    /// <summary>
    /// The first Create call synthesizes these clips and later calls reuse them.
    /// </summary>
    private static AudioClip? shot, empty, reloadLeft, reloadEmpty, holster, takeOut;

    /// <summary>
    /// The first read builds the controller; later reads return the same object, so it must not
    /// depend on any one gun.
    /// </summary>
    public static AnimatorController Controller => controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("AutomaticGun");
        // Holster names three separate things: this bool, a state further down and the outermost
        // joint. The bool is a level, not a pulse: the gun stays put away while it is true and
        // draws again once it turns false.
        c.AddBool("Holster");
        c.AddBool("Walk");
        c.AddBool("Run");
        c.AddTrigger("Inspect");
        var l = c.BaseLayer;

        // Put away, the rifle drops below the view tipped down and aside; drawn, it comes back up.
        var down = new Vector3(0.05f, -0.45f, -0.1f);
        // Draw and Holster share these two poses: Holster ends where Draw begins, so taking the
        // gun out again starts without a jump.
        var tipped = new Vector3(30, 0, -20);
        var draw = l.AddState("Draw", new AnimationClipBuilder("Draw", 0.6f)
            .AddRotationKeys(Holster, (0f, tipped), (0.6f, Vector3.Zero))
            .AddPositionKeys(Holster, (0f, down), (0.6f, Vector3.Zero)).Build());
        var idle = l.AddState("Idle", new AnimationClipBuilder("Idle", 3f)
            .AddBob(Sway, new Vector3(0, 0.004f, 0)).AddSwing(Sway, Vector3.UnitZ, 0.8f).Build(), loop: true);
        var walk = l.AddState("Walk", new AnimationClipBuilder("Walk", 0.8f)
            .AddBob(Sway, new Vector3(0.006f, 0.012f, 0), cycles: 2).AddSwing(Sway, Vector3.UnitZ, 2.5f).Build(), loop: true);
        var run = l.AddState("Run", new AnimationClipBuilder("Run", 0.55f)
            .AddHold(Rifle, new Vector3(12, -38, 18))
            .AddBob(Sway, new Vector3(0.012f, 0.025f, 0), cycles: 2).AddSwing(Sway, Vector3.UnitY, 5f).Build(), loop: true);
        var holstered = l.AddState("Holster", new AnimationClipBuilder("Holster", 0.4f)
            .AddRotationKeys(Holster, (0f, Vector3.Zero), (0.4f, tipped))
            .AddPositionKeys(Holster, (0f, Vector3.Zero), (0.4f, down)).Build());

        // No transition built below leads into the states from here to GrenadeThrow, so each plays
        // only when something starts it directly. The last transition loop brings them back to
        // Idle.
        var fire = l.AddState("Fire", ModelClips.Fire(Rifle, 0.12f, 5f));
        var aimFire = l.AddState("Aim Fire", ModelClips.Fire(Rifle, 0.1f, 2f));
        var reloadOut = l.AddState("Reload Out Of Ammo", ReloadClip("Reload Out Of Ammo", 2.4f, bolt: true));
        var reloadLeftState = l.AddState("Reload Ammo Left", ReloadClip("Reload Ammo Left", 1.9f, bolt: false));
        // The knife turns out by 0.1 s, stays out until 0.55 s and is folded back at 0.7 s. Inside
        // that window the arm winds up to a yaw of 40 at 0.15 s and sweeps to -35 at 0.3 s; when
        // retiming, keep the sweep between the two middle knife keys.
        var knife1 = l.AddState("Knife Attack 1", new AnimationClipBuilder("Knife Attack 1", 0.7f)
            .AddRotationKeys(Knife, (0f, Vector3.Zero), (0.1f, new Vector3(-150, 0, 0)), (0.55f, new Vector3(-150, 0, 0)), (0.7f, Vector3.Zero))
            .AddRotationKeys(LeftArm, (0f, Vector3.Zero), (0.15f, new Vector3(-10, 40, 0)), (0.3f, new Vector3(-25, -35, 0)), (0.7f, Vector3.Zero))
            .AddPositionKeys(LeftArm, (0f, Vector3.Zero), (0.3f, new Vector3(0.05f, 0.08f, 0.1f)), (0.7f, Vector3.Zero))
            .AddKick(Rifle, Vector3.UnitZ, -25f, peakAt: 0.4f).Build());
        // This attack chops instead of sweeping: the arm's pitch goes from -60 at 0.25 s to -5 at
        // 0.4 s while the hand moves 0.2 forward.
        var knife2 = l.AddState("Knife Attack 2", new AnimationClipBuilder("Knife Attack 2", 0.9f)
            .AddRotationKeys(Knife, (0f, Vector3.Zero), (0.12f, new Vector3(-150, 0, 0)), (0.75f, new Vector3(-150, 0, 0)), (0.9f, Vector3.Zero))
            .AddRotationKeys(LeftArm, (0f, Vector3.Zero), (0.25f, new Vector3(-60, 10, 0)), (0.4f, new Vector3(-5, 0, 0)), (0.9f, Vector3.Zero))
            .AddPositionKeys(LeftArm, (0f, Vector3.Zero), (0.4f, new Vector3(0.08f, 0.05f, 0.2f)), (0.9f, Vector3.Zero))
            .AddKick(Rifle, Vector3.UnitX, 25f, peakAt: 0.4f).Build());
        // The arm draws back to z -0.1 at 0.25 s and is flung to z 0.25 at 0.4 s; the remaining
        // 0.6 s only return it. The clip moves no grenade, so a release looks right near the 0.4 s
        // key.
        var grenade = l.AddState("GrenadeThrow", new AnimationClipBuilder("GrenadeThrow", 1f)
            .AddRotationKeys(LeftArm, (0f, Vector3.Zero), (0.25f, new Vector3(-70, 20, 10)), (0.4f, new Vector3(-20, -10, 0)), (1f, Vector3.Zero))
            .AddPositionKeys(LeftArm, (0f, Vector3.Zero), (0.25f, new Vector3(-0.05f, 0.15f, -0.1f)), (0.4f, new Vector3(0, 0.05f, 0.25f)), (1f, Vector3.Zero))
            .AddKick(Rifle, Vector3.UnitX, 35f, peakAt: 0.35f).Build());
        var inspect = l.AddState("Inspect", new AnimationClipBuilder("Inspect", 2.6f)
            .AddRotationKeys(Rifle, (0f, Vector3.Zero), (0.5f, new Vector3(-10, -45, 35)), (1.3f, new Vector3(-15, -50, 40)), (1.8f, new Vector3(5, 20, -25)), (2.6f, Vector3.Zero))
            .AddPositionKeys(Rifle, (0f, Vector3.Zero), (0.5f, new Vector3(-0.05f, -0.05f, 0.16f)), (1.8f, new Vector3(-0.03f, -0.03f, 0.12f)), (2.6f, Vector3.Zero)).Build());

        draw.AddTransition(idle).WithExitTime(1f).WithDuration(0.1f);
        idle.AddTransition(walk).If("Walk").WithDuration(0.15f);
        walk.AddTransition(idle).IfNot("Walk").WithDuration(0.15f);
        // Inspect can follow Idle and Walk but not Run. Run returns to Idle alone, so slowing to a
        // walk passes through it: Run turns false, Idle is entered, and Walk, if still true, leads
        // on.
        foreach (var from in new[] { idle, walk })
        {
            from.AddTransition(run).If("Run").WithDuration(0.2f);
            from.AddTransition(inspect).If("Inspect").WithDuration(0.1f);
        }
        run.AddTransition(idle).IfNot("Run").WithDuration(0.2f);
        // Draw and the one-shot actions have no transition to the put-away state. If Holster turns
        // true during the 1.9 s reload, the clip plays out, Idle follows, and only then does the
        // gun go down.
        foreach (var from in new[] { idle, walk, run }) from.AddTransition(holstered).If("Holster").WithDuration(0.05f);
        holstered.AddTransition(draw).IfNot("Holster").WithDuration(0.05f);
        foreach (var once in new[] { fire, aimFire, reloadOut, reloadLeftState, knife1, knife2, grenade, inspect })
            once.AddTransition(idle).WithExitTime(1f).WithDuration(0.08f);
        // A freshly started animator enters Draw, so the gun rises into view with no parameter
        // set.
        l.DefaultState = draw;
        return c;
    }

    // The rifle tips and rolls while the left hand drops the magazine and seats a new one; an empty gun's bolt is worked last.
    private static AnimationClip ReloadClip(string name, float length, bool bolt)
    {
        // Key times are fractions of the length, so both reloads keep one rhythm. At 2.4 s the
        // magazine starts down at 0.36 s, is out at 0.72 s, waits until 1.08 s and is seated at
        // 1.44 s. The single Mag joint plays both the old magazine and the new one.
        float L = length;
        // With the bolt, the rifle still has a roll of 10 at 0.85 of the length, while the right
        // hand works; without it, the rifle is level at 0.9 and rests until the end.
        var b = new AnimationClipBuilder(name, length)
            .AddRotationKeys(Rifle, (0f, Vector3.Zero), (0.15f * L, new Vector3(-10, 0, 30)), (0.7f * L, new Vector3(-10, 0, 30)), (bolt ? 0.85f * L : 0.9f * L, new Vector3(0, 0, bolt ? 10 : 0)), (L, Vector3.Zero))
            .AddPositionKeys(Mag, (0f, Vector3.Zero), (0.15f * L, Vector3.Zero), (0.3f * L, new Vector3(0, -0.25f, 0)), (0.45f * L, new Vector3(0, -0.25f, 0)), (0.6f * L, Vector3.Zero), (L, Vector3.Zero))
            .AddPositionKeys(LeftArm, (0f, Vector3.Zero), (0.25f * L, new Vector3(0.04f, -0.14f, -0.12f)), (0.45f * L, new Vector3(0.02f, -0.16f, -0.14f)), (0.6f * L, new Vector3(0.03f, -0.04f, -0.12f)), (0.8f * L, Vector3.Zero), (L, Vector3.Zero));
        // The right hand leaves the grip at 0.75, after the magazine is seated at 0.6, and pulls
        // from z 0.05 to -0.04 between 0.82 and 0.9: about 1.97 s to 2.16 s in a 2.4 s clip. Only
        // the hand moves, as the model has no bolt joint.
        if (bolt) b.AddPositionKeys(RightArm, (0f, Vector3.Zero), (0.75f * L, Vector3.Zero), (0.82f * L, new Vector3(0.02f, 0.06f, 0.05f)), (0.9f * L, new Vector3(0.02f, 0.06f, -0.04f)), (L, Vector3.Zero));
        return b.Build();
    }

    /// <summary>The arms-and-rifle model with its controller and the gun's own sounds and effects, inactive until drawn.</summary>
    public static GameObject Create()
    {
        var root = GameObject.CreateTemplate("AutomaticGun");
        root.SetActive(false);
        var holsterJoint = Kit.Joint(root, "Holster", Vector3.Zero);
        var sway = Kit.Joint(holsterJoint, "Sway", Vector3.Zero);
        var rifle = Kit.Joint(sway, "Rifle", Vector3.Zero);
        var metal = Kit.Gunmetal;
        var wood = Kit.Wood;
        Kit.Part(rifle, "Receiver", Primitives.Cube, metal, new Vector3(0, 0, 0.08f), new Vector3(0.06f, 0.085f, 0.36f), shadows: false);
        Kit.Part(rifle, "Cover", Primitives.Cube, metal, new Vector3(0, 0.05f, 0.05f), new Vector3(0.052f, 0.02f, 0.3f), shadows: false);
        Kit.Part(rifle, "Handguard", Primitives.Cube, wood, new Vector3(0, -0.005f, 0.34f), new Vector3(0.058f, 0.06f, 0.2f), shadows: false);
        Kit.Part(rifle, "Barrel", Primitives.Cylinder, metal, new Vector3(0, 0.012f, 0.52f), new Vector3(0.022f, 0.12f, 0.022f), new Vector3(90, 0, 0), shadows: false);
        Kit.Part(rifle, "FrontSight", Primitives.Cube, metal, new Vector3(0, 0.045f, 0.6f), new Vector3(0.012f, 0.04f, 0.012f), shadows: false);
        Kit.Part(rifle, "Stock", Primitives.Cube, wood, new Vector3(0, -0.03f, -0.2f), new Vector3(0.05f, 0.09f, 0.24f), new Vector3(-6, 0, 0), shadows: false);
        Kit.Part(rifle, "Grip", Primitives.Cube, wood, new Vector3(0, -0.08f, -0.02f), new Vector3(0.045f, 0.1f, 0.05f), new Vector3(-18, 0, 0), shadows: false);
        // The magazine and its top round hang on one joint, so a reload moves them together.
        var mag = Kit.Joint(rifle, "Mag", new Vector3(0, -0.08f, 0.14f));
        Kit.Part(mag, "Magazine", Primitives.Cube, Kit.Mat("magazine", new Color(0.3f, 0.2f, 0.12f), new Color(0.04f, 0.025f, 0.015f)), new Vector3(0, -0.05f, 0.02f), new Vector3(0.04f, 0.14f, 0.07f), new Vector3(18, 0, 0), shadows: false);
        var top = Kit.Part(mag, "BulletInMag", Primitives.Cylinder, Kit.Mat("brass", new Color(0.8f, 0.62f, 0.25f)), new Vector3(0, 0.02f, 0.005f), new Vector3(0.012f, 0.02f, 0.012f), new Vector3(90, 0, 0), shadows: false);

        var muzzle = Kit.Joint(rifle, "Muzzle", new Vector3(0, 0.012f, 0.65f));
        // The barrel sits right of and below the eye: its line is turned to cross the aim mark some 15 m out.
        muzzle.Transform.LocalEulerAngles = new Vector3(-0.5f, -0.4f, 0f);
        var flash = Effects.MuzzleFlash(muzzle);
        flash.BurstCount = 0; // the gun emits its own particles per shot
        flash.MaxParticles = 40;
        flash.StartSize = new FloatRange(0.16f, 0.28f);
        flash.StartLifetime = new FloatRange(0.06f, 0.1f);
        var sparksGo = Kit.Joint(muzzle, "Sparks", Vector3.Zero);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        // With no emission rate, loop or play on awake, the system shows sparks only when it is
        // told to emit.
        sparks.Looping = false; sparks.PlayOnAwake = false; sparks.EmissionRate = 0f;
        sparks.StartSpeed = new FloatRange(3f, 7f); sparks.StartSize = new FloatRange(0.01f, 0.025f);
        sparks.StartLifetime = new FloatRange(0.1f, 0.3f); sparks.GravityModifier = 1f;
        sparks.StartColor = new Color(1f, 0.8f, 0.4f); sparks.ColorOverLifetime = true; sparks.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        sparks.ShapeAngle = 25f; sparks.SimulationSpace = ParticleSpace.World; sparks.SharedMaterial = Kit.Spark;
        var light = Kit.Joint(muzzle, "MuzzleLight", new Vector3(0, 0, 0.05f)).AddComponent<Light>();
        light.Type = LightType.Point; light.Color = new Color(1f, 0.7f, 0.35f); light.Intensity = 4f; light.Range = 8f;
        // The receiver is 0.06 wide, so its right side lies at 0.03 and casings start 0.01 clear
        // of it. Being on the Rifle joint, the point follows the recoil.
        var casingPoint = Kit.Joint(rifle, "CasingPoint", new Vector3(0.04f, 0.03f, 0.1f));

        var right = Kit.Joint(sway, "RightArm", new Vector3(0.01f, -0.08f, -0.02f));
        Kit.Part(right, "RightHand", Primitives.Cube, Kit.Glove, new Vector3(0.01f, 0f, 0f), new Vector3(0.075f, 0.085f, 0.1f), shadows: false);
        Kit.Part(right, "RightForearm", Primitives.Cube, Kit.Hands, new Vector3(0.06f, -0.08f, -0.17f), new Vector3(0.075f, 0.075f, 0.32f), new Vector3(25, -15, 0), shadows: false);
        Kit.Part(right, "RightSleeve", Primitives.Cube, Kit.Cloth, new Vector3(0.1f, -0.14f, -0.33f), new Vector3(0.1f, 0.1f, 0.16f), new Vector3(25, -15, 0), shadows: false);
        // Both arms hang beside the rifle on Sway, so a kick of the Rifle joint leaves the hands
        // still. The left hand rests at z 0.33, by the handguard at 0.34.
        var left = Kit.Joint(sway, "LeftArm", new Vector3(-0.02f, -0.045f, 0.33f));
        Kit.Part(left, "LeftHand", Primitives.Cube, Kit.Glove, new Vector3(0f, -0.01f, 0f), new Vector3(0.08f, 0.06f, 0.1f), shadows: false);
        Kit.Part(left, "LeftForearm", Primitives.Cube, Kit.Hands, new Vector3(-0.12f, -0.1f, -0.14f), new Vector3(0.075f, 0.075f, 0.34f), new Vector3(20, 38, 0), shadows: false);
        Kit.Part(left, "LeftSleeve", Primitives.Cube, Kit.Cloth, new Vector3(-0.22f, -0.16f, -0.28f), new Vector3(0.1f, 0.1f, 0.16f), new Vector3(20, 38, 0), shadows: false);
        // The knife lies back along the forearm until an attack swings it out.
        var knife = Kit.Joint(left, "Knife", new Vector3(0f, 0.01f, 0f));
        Kit.Part(knife, "Blade", Primitives.Cube, Kit.Mat("blade", new Color(0.75f, 0.78f, 0.8f), new Color(0.1f, 0.1f, 0.11f)), new Vector3(-0.1f, -0.085f, -0.12f), new Vector3(0.008f, 0.03f, 0.16f), new Vector3(20, 38, 0), shadows: false);
        // Hung on Sway and not on the left arm, so the swing of the throw does not move the spawn
        // point.
        var grenadePoint = Kit.Joint(sway, "GrenadePoint", new Vector3(-0.2f, 0.1f, 0.45f));

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        var main = root.AddComponent<AudioSource>();
        main.Volume = 0.7f;
        var shootSource = Kit.Joint(root, "ShootAudio", Vector3.Zero).AddComponent<AudioSource>();
        shootSource.Volume = 0.8f;

        var gun = root.AddComponent<AutomaticGunScript>();
        gun.weaponName = "AK-74";
        gun.fireRate = 10f;
        gun.fireError = 0.6f;
        gun.autoReload = true;
        gun.autoReloadDelay = 0.35f;
        gun.allAmmo = 90;
        gun.ammo = 90;
        gun.bulletInMagRenderer = top;
        gun.muzzleParticles = flash;
        gun.sparkParticles = sparks;
        gun.muzzleflashLight = light;
        gun.lightDuration = 0.05f; // long enough to be seen at a high frame rate
        gun.mainAudioSource = main;
        gun.shootAudioSource = shootSource;
        gun.Prefabs.bulletPrefab = Weapons.RifleBullet;
        gun.Prefabs.casingPrefab = Weapons.Casing;
        gun.Prefabs.grenadePrefab = Explosives.Grenade;
        gun.Spawnpoints.bulletSpawnPoint = muzzle.Transform;
        gun.Spawnpoints.casingSpawnPoint = casingPoint.Transform;
        gun.Spawnpoints.grenadeSpawnPoint = grenadePoint.Transform;
        gun.SoundClips.shootSound = shot ??= Synth.Gunshot("AutoRifleShot", 1.15f, 51);
        gun.SoundClips.noAmmo = empty ??= Synth.Click("DryFire", 0.8f, 52);
        gun.SoundClips.reloadSoundAmmoLeft = reloadLeft ??= Synth.Reload("RifleReloadLeft", 53);
        gun.SoundClips.reloadSoundOutOfAmmo = reloadEmpty ??= Synth.Reload("RifleReloadEmpty", 54);
        gun.SoundClips.holsterSound = holster ??= Synth.Click("Holster", 0.6f, 55);
        gun.SoundClips.takeOutSound = takeOut ??= Synth.Click("TakeOut", 0.9f, 56);
        return root;
    }

    /// <summary>
    /// Gives a placed player the automatic gun: the model on its head, the gun's HUD on its play
    /// HUD, and the player shows both when it starts.
    /// </summary>
    public static AutomaticGunScript Attach(PlayerController player)
    {
        // The player must already have the children Head and HUD/GameUI; the exclamation marks
        // only quiet the compiler and check nothing.
        var head = player.Transform.Find("Head")!;
        // What follows refers to the instance, not to the template Create returned: listeners
        // bound to the template's script would drive a gun the player does not hold.
        var go = EngineObject.Instantiate(Create(), head, false);
        // The muzzle's angles depend on this offset. The muzzle lies 0.11 right of the head and
        // 0.15 - 0.012 = 0.138 below it; turned by 0.4 and 0.5 degrees, both gaps close after
        // about 15.8 m. If the gun moves, those angles must follow.
        go.Transform.LocalPosition = new Vector3(0.11f, -0.15f, 0.3f);
        var gun = go.GetComponent<AutomaticGunScript>()!;

        var gameUI = player.Transform.Find("HUD/GameUI")!.GameObject;
        var ui = Node(gameUI, "GunUI", BottomRight, new Vector2(-40, -40), new Vector2(520, 400));
        ui.SetActive(false);
        var fire = Button(ui, "GunFire", "", BottomRight, Vector2.Zero, new Vector2(200, 200), MouseButton.Left, "fire");
        // Press and release belong together, since firing lasts as long as the button is held.
        fire.OnPointerDown.AddListener(gun.StartShoot);
        fire.OnPointerUp.AddListener(gun.StopShooting);
        // The gun reads the reload key itself; the button serves touch.
        var reload = Button(ui, "GunReload", "", BottomRight, new Vector2(-220, 0), new Vector2(190, 100), InputBinding.None, "reload", 26);
        reload.OnClick.AddListener(gun.Reload);
        var panel = Node(ui, "GunAmmo", BottomRight, new Vector2(0, -220), new Vector2(300, 130));
        Image(panel, HudKit.Panel);
        gun.currentWeaponText = Label(panel, "GunName", "", TopLeft, new Vector2(14, 6), new Vector2(272, 40), 28);
        gun.currentAmmoText = Label(panel, "GunClip", "30", TopLeft, new Vector2(14, 48), new Vector2(110, 70), 56, TextAlignment.MiddleRight);
        Label(panel, "GunSlash", "/", TopLeft, new Vector2(128, 56), new Vector2(30, 60), 40, TextAlignment.MiddleCenter);
        // The label opens on 90, the reserve Create set, read from the instance. The invariant
        // culture keeps the number's format independent of the system's language.
        gun.allAmmoCountUI = Label(panel, "GunSpare", gun.allAmmo.ToString(System.Globalization.CultureInfo.InvariantCulture), TopLeft, new Vector2(160, 62), new Vector2(120, 52), 36, TextAlignment.MiddleLeft);
        gun.totalAmmoText = Label(ui, "GunTotal", "", BottomRight, new Vector2(-320, -300), new Vector2(180, 40), 24, TextAlignment.MiddleRight);

        // These assignments replace the player's weapon, hands and HUD list instead of adding to
        // them, so after a second Attach the player refers only to the newer gun.
        player.weapon = gun;
        player.hands = go;
        player.weaponUIs = new List<GameObject> { ui };
        player.activeWeaponOnStart = true;
        return gun;
    }
}
