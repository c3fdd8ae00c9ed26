/*
 * Builds the explosion, grenade and barrel templates on first use and keeps them, together with
 * two small behaviours they need. Grenade and Barrel both take Explosion as their effect, so
 * reading either one builds the explosion as well. The explosion gathers fire, haze, smoke, sound,
 * light and a trigger volume under one root that AutoDestroy removes as a whole. LightBurst dims
 * its light frame by frame, and ThrownObject gives the grenade its velocity once, at the start.
 */
using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// Things that blow up: the explosion (fire, smoke, a flash of light, a bang and a short blast
/// volume that hurts the player near it), the hand grenade on its fuse, and the explosive barrel.
/// </summary>
public static class Explosives
{
    private static GameObject? explosion, grenade, barrel;
    private static AudioClip? bang, bangFar;

    /// <summary>
    /// Sets the trigger's radius only; the fire, smoke and light have their own sizes, so a wider
    /// blast won't look wider by itself.
    /// </summary>
    public const float BlastRadius = 3.5f;
    public const float BlastDamage = 35f;

    public static AudioClip Bang => bang ??= Synth.NoiseBurst("Explosion", 1.6f, 0.003f, 1.4f, 40f, 1800f, 41);
    public static AudioClip BangLow => bangFar ??= Synth.NoiseBurst("ExplosionLow", 2f, 0.004f, 1.8f, 30f, 900f, 42);

    public static GameObject Explosion
    {
        get
        {
            if (explosion.Exists()) return explosion;
            var root = GameObject.CreateTemplate("Explosion");
            // Burst returns its cached template, so a copy goes under the root and the cached one
            // stays unparented. The negative gravity lets the fire rise.
            EngineObject.Instantiate(Effects.Burst("ExplosionFire", new Color(1f, 0.75f, 0.3f), new Color(0.9f, 0.2f, 0.05f, 0f), 90, 7f, 0.9f, 0.8f, -0.5f), root.Transform, false);
            var bangs = root.AddComponent<AudioSource>();
            bangs.SpatialBlend = 1f; bangs.MaxDistance = 80f;
            root.AddComponent<PlayRandomSoundOnAwake>().clips = new List<AudioClip> { Bang, BangLow };
            // The hot air over the blast: a faint haze whose strength runs down with its life.
            var haze = new GameObject("Haze", root);
            var hazePs = haze.AddComponent<ParticleSystem>();
            hazePs.Looping = false; hazePs.Duration = 0.1f; hazePs.EmissionRate = 0f; hazePs.BurstCount = 12;
            hazePs.StartSpeed = new FloatRange(0.5f, 1.5f); hazePs.StartSize = new FloatRange(1.2f, 2f);
            hazePs.StartLifetime = new FloatRange(0.6f, 1f); hazePs.StartColor = new Color(1f, 0.9f, 0.8f, 0.06f);
            hazePs.SharedMaterial = Kit.Mat("haze", Color.White, blend: BlendMode.Transparent, unlit: true);
            // The property's name must be the same as fade.matProperty below, or the fade would
            // work on another value.
            hazePs.SharedMaterial.SetFloat("_Distortion", 1f);
            var fade = haze.AddComponent<DistortionFade>();
            // Equal to the longest haze particle's life, so the fade spans all of them.
            fade.lifeTime = 1f;
            fade.matProperty = "_Distortion";
            EngineObject.Instantiate(Effects.Burst("ExplosionSmoke", new Color(0.22f, 0.2f, 0.18f, 0.85f), new Color(0.1f, 0.1f, 0.1f, 0f), 30, 2.5f, 1.2f, 2.2f, -0.2f), root.Transform, false);
            var flash = root.AddComponent<Light>();
            flash.Type = LightType.Point;
            flash.Color = new Color(1f, 0.6f, 0.25f);
            flash.Intensity = 6f;
            flash.Range = 14f;
            // LightBurst takes the intensity set above as its starting point and brings it to zero
            // in half a second, well before the root goes.
            root.AddComponent<LightBurst>().duration = 0.5f;

            // A child of its own, so the layer and the trigger apply to the blast volume and not
            // to the root. The layer keeps this unseen sphere out of the way of raycasts.
            var blast = new GameObject("Blast", root) { Layer = Layers.IgnoreRaycast };
            var volume = blast.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = BlastRadius;
            blast.AddComponent<AreaDamage>().damagePower = BlastDamage;
            // Must outlast the slowest part, the smoke with lives of up to 2.2 seconds; a shorter
            // time would cut it off.
            root.AddComponent<AutoDestroy>().lifeTime = 3f;
            // Stored once complete, so an exception on the way leaves no half-built template
            // behind.
            return explosion = root;
        }
    }

    /// <summary>A hand grenade: thrown forward and up from where it appears, it bounces and goes off after its fuse.</summary>
    public static GameObject Grenade
    {
        get
        {
            if (grenade.Exists()) return grenade;
            var root = GameObject.CreateTemplate("Grenade");
            Kit.Part(root, "Body", Primitives.Sphere, Kit.Mat("grenade", new Color(0.22f, 0.28f, 0.16f), new Color(0.03f, 0.04f, 0.02f)), Vector3.Zero, new Vector3(0.09f, 0.11f, 0.09f));
            Kit.Part(root, "Lever", Primitives.Cube, Kit.Gunmetal, new Vector3(0.02f, 0.05f, 0), new Vector3(0.015f, 0.06f, 0.02f));
            root.AddComponent<SphereCollider>().Radius = 0.055f;
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 0.4f;
            // The body is small and fast: at about 11.4 units a second it covers 0.19 in a
            // sixtieth of a second, over three times its radius, and could otherwise pass through
            // thin walls.
            body.Continuous = true;
            root.AddComponent<ThrownObject>();
            var fuse = root.AddComponent<DelayExplosion>();
            // Bounds of the fuse in seconds, counted by DelayExplosion and not here.
            fuse.minDelay = 2f; fuse.maxDelay = 2.6f;
            fuse.tweenEffect = DelayExplosion.TweenEffect.Bigger;
            fuse.effectPower = 1f;
            fuse.effect = Explosion;
            return grenade = root;
        }
    }

    /// <summary>A red barrel that explodes when shot.</summary>
    public static GameObject Barrel
    {
        get
        {
            if (barrel.Exists()) return barrel;
            var root = GameObject.CreateTemplate("ExplosiveBarrel");
            root.Tag = "ExplosiveBarrel";
            var red = Kit.Mat("barrelRed", new Color(0.62f, 0.1f, 0.06f), new Color(0.05f, 0.01f, 0f));
            Kit.Part(root, "Drum", Primitives.Cylinder, red, new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.45f, 0.6f));
            Kit.Part(root, "Band", Primitives.Cylinder, Kit.Gunmetal, new Vector3(0, 0.6f, 0), new Vector3(0.62f, 0.03f, 0.62f), shadows: false);
            // Sits just in front of the drum's radius of 0.3 so that the two surfaces don't
            // flicker, and is turned by 45 degrees to stand on a corner.
            Kit.Part(root, "Sign", Primitives.Cube, Kit.Glow("barrelSign", new Color(0.9f, 0.7f, 0.1f)), new Vector3(0, 0.45f, -0.305f), new Vector3(0.22f, 0.22f, 0.01f), new Vector3(0, 0, 45), shadows: false);
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.6f, 0.9f, 0.6f);
            // Half the height, so the box spans 0 to 0.9 and the barrel's origin lies at its foot:
            // place it at ground level.
            box.Center = new Vector3(0, 0.45f, 0);
            root.AddComponent<ExplosiveBarrel>().explosionEffect = Explosion;
            return barrel = root;
        }
    }
}

/// <summary>Fades the explosion's flash of light out over its duration.</summary>
public sealed class LightBurst : Behaviour
{
    public float duration = 0.5f;
    /// <summary>
    /// Left out of copying and looked up again in Start, so that a copy dims its own light and not
    /// the template's.
    /// </summary>
    [NotCopied] private Light? flash;
    [NotCopied] private float full;

    /// <summary>
    /// Remembers the full intensity before Update lowers it. Without a light it stays at 0 and
    /// Update returns at once.
    /// </summary>
    protected override void Start()
    {
        flash = GetComponent<Light>();
        full = flash?.Intensity ?? 0f;
    }

    protected override void Update()
    {
        if (flash == null || !flash.Enabled) return;
        // Takes off a share of the full intensity and not of what is left, so the fade is linear:
        // 6 over 0.5 seconds loses 12 a second, or 1.2 in a frame of 0.1.
        flash.Intensity -= full * Time.DeltaTime / duration;
        // The last step may overshoot below zero; switching the light off then also ends the work
        // in later frames.
        if (flash.Intensity <= 0f) flash.Enabled = false;
    }
}

/// <summary>Sets off a thrown object (a grenade) forward and up from the hand that let it go.</summary>
public sealed class ThrownObject : Behaviour
{
    public float speed = 11f;
    public float lift = 3f;

    /// <summary>
    /// Reads the direction at the start, so a copy must be placed and turned before then. Without a
    /// Rigidbody nothing happens.
    /// </summary>
    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        // Replaces any velocity the body had. Lift acts along the world's up whatever the aim: a
        // level throw leaves with 11 forward and 3 up.
        if (body != null) body.Velocity = Transform.Forward * speed + Vector3.UnitY * lift;
    }
}
