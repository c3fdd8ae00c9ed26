/*
 * Makes particle effects from code instead of assets. Burst builds a one-shot template and keeps
 * it by name, and the properties below are fixed recipes that go through it, so the first read
 * builds and later reads return the same object. MuzzleFlash works differently: it puts a particle
 * system straight onto the weapon's muzzle and caches nothing.
 */
using System.Numerics;
using Coldwake.Engine;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>Short-lived particle effects: impacts, blood, muzzle flashes, teleport puffs, debris.</summary>
public static class Effects
{
    /// <summary>
    /// Shared by all callers of Burst, the enemies' and the explosion's bursts included, so a name
    /// must be unique across them.
    /// </summary>
    private static readonly Dictionary<string, GameObject> cache = new();

    /// <summary>A one-shot burst that removes itself when its particles are gone.</summary>
    public static GameObject Burst(string name, Color start, Color end, int count, float speed, float size, float lifetime, float gravity = 0f, AudioClip? sound = null, float shapeAngle = 180f)
    {
        // The name alone decides a match: on a second call with the same name the other arguments
        // are ignored and the first template is returned.
        if (cache.TryGetValue(name, out var t)) return t;
        t = GameObject.CreateTemplate(name);
        t.PoolCopies = true; // fired and forgotten, many a second in a fight
        var ps = t.AddComponent<ParticleSystem>();
        ps.Looping = false; ps.PlayOnAwake = true; ps.Duration = 0.05f;
        // With no steady emission, all the particles come from the single burst.
        ps.EmissionRate = 0f; ps.BurstCount = count;
        // The arguments are upper bounds. MetalImpact's speed of 5 gives 2 to 5, and its size of
        // 0.06 gives 0.03 to 0.06.
        ps.StartSpeed = new FloatRange(speed * 0.4f, speed); ps.StartSize = new FloatRange(size * 0.5f, size);
        ps.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        ps.StartColor = start; ps.ColorOverLifetime = true; ps.EndColor = end;
        ps.GravityModifier = gravity; ps.Shape = ParticleShape.Cone; ps.ShapeAngle = shapeAngle;
        ps.SimulationSpace = ParticleSpace.World;
        ps.StopAction = ParticleStopAction.Destroy;
        // Blood and dust are blended, sparks and glows add light.
        bool bright = start.R + start.G + start.B > 1.5f;
        // The sum of the start colour's channels picks the blend, alpha left out: MetalImpact has
        // 2.35 and is additive, BloodImpact has 0.54 and is transparent. The material's name
        // follows the burst's, so different bursts don't share one.
        ps.SharedMaterial = Kit.Mat(name + "Mat", Color.White, blend: bright ? BlendMode.Additive : BlendMode.Transparent, unlit: true);
        if (sound != null)
        {
            // The source plays on awake, so whoever spawns a copy has no sound to start.
            var a = t.AddComponent<AudioSource>();
            a.Clip = sound; a.PlayOnAwake = true; a.SpatialBlend = 1f; a.MaxDistance = 40f;
        }
        cache[name] = t;
        return t;
    }

    public static GameObject MetalImpact => Burst("MetalImpact", new Color(1f, 0.85f, 0.5f), new Color(1f, 0.4f, 0.1f, 0f), 10, 5f, 0.06f, 0.35f, 1f, Sounds.Impact, 60f);
    public static GameObject DustImpact => Burst("DustImpact", new Color(0.6f, 0.58f, 0.55f, 0.8f), new Color(0.4f, 0.4f, 0.4f, 0f), 8, 1.5f, 0.18f, 0.7f, 0.2f, Sounds.Impact, 50f);
    public static GameObject BloodImpact => Burst("BloodImpact", new Color(0.5f, 0.02f, 0.02f), new Color(0.25f, 0f, 0f, 0f), 10, 2.5f, 0.05f, 0.4f, 2f, null, 70f);
    public static GameObject ZombieDeath => Burst("ZombieDeath", new Color(0.35f, 0.04f, 0.03f), new Color(0.08f, 0.08f, 0.06f, 0f), 40, 3f, 0.09f, 1.1f, 1.5f, Sounds.Growl);
    public static GameObject TeleportStart => Burst("TeleportStart", new Color(0.4f, 0.6f, 1f), new Color(0.1f, 0.2f, 0.8f, 0f), 30, 2.5f, 0.15f, 0.6f);
    public static GameObject TeleportEnd => Burst("TeleportEnd", new Color(0.7f, 0.8f, 1f), new Color(0.2f, 0.3f, 1f, 0f), 30, 3f, 0.15f, 0.5f);
    public static GameObject CrateDebris => Burst("CrateDebris", new Color(0.55f, 0.38f, 0.22f), new Color(0.3f, 0.2f, 0.1f, 0f), 30, 4f, 0.16f, 1.4f, 2.5f, Sounds.CrateBreak);

    /// <summary>A muzzle flash to sit on a weapon's muzzle: not playing until fired.</summary>
    public static ParticleSystem MuzzleFlash(GameObject muzzle)
    {
        // Adds a new component at each call, so call it once per muzzle.
        var ps = muzzle.AddComponent<ParticleSystem>();
        // The caller keeps the returned system and plays it for a shot. No stop action is set
        // here, unlike in Burst, since the flash shares its object with the muzzle.
        ps.Looping = false; ps.PlayOnAwake = false; ps.Duration = 0.03f;
        ps.EmissionRate = 0f; ps.BurstCount = 8;
        ps.StartSpeed = new FloatRange(1f, 3f); ps.StartSize = new FloatRange(0.05f, 0.12f);
        ps.StartLifetime = new FloatRange(0.03f, 0.07f);
        ps.StartColor = new Color(1f, 0.85f, 0.45f); ps.ColorOverLifetime = true; ps.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        ps.Shape = ParticleShape.Cone; ps.ShapeAngle = 18f;
        ps.SharedMaterial = Kit.Spark;
        ps.CastShadows = false;
        return ps;
    }
}
