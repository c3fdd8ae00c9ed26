using System.Numerics;
using Coldwake.Engine;
using Coldwake.Game;
using Color = Coldwake.Engine.Color;

namespace Coldwake.Content;

/// <summary>
/// What the bestiary's models share: hit zones, the enemies' voices and shots, their death and
/// arrival bursts, and a few materials. Each kind keeps its own look: a silhouette, a size and a
/// glowing detail that reads in the dark.
/// </summary>
public static class EnemyParts
{
    private static AudioClip? wolfGrowl, soldierShot, elderRoar, elderShot, paladinShot, paladinCast, paladinHum, sphereShot, sphereHum, oracleHum, warp;

    public static AudioClip WolfGrowl => wolfGrowl ??= Synth.Growl("WolfGrowl", 0.9f, 1.9f, 41);
    public static AudioClip SoldierShot => soldierShot ??= Synth.Gunshot("SoldierShot", 1f, 42);
    public static AudioClip ElderRoar => elderRoar ??= Synth.Growl("ElderRoar", 2.4f, 0.45f, 43);
    public static AudioClip ElderShot => elderShot ??= Synth.Deferred("ElderShot", () => Synth.Fade(Synth.Normalize(Synth.Mix(
        (Synth.Envelope(Synth.BandPass(Synth.BrownNoise(0.45f, 44), 120f, 1400f), 0.01f, 0.4f), 1f, 0f),
        (Synth.Envelope(Synth.Sweep(260f, 70f, 0.4f, Wave.Saw, 0.5f), 0.005f, 0.35f), 0.6f, 0f)), 0.8f)));
    public static AudioClip PaladinShot => paladinShot ??= Zap("PaladinShot", 1400f, 300f, 0.25f);
    public static AudioClip PaladinCast => paladinCast ??= Zap("PaladinCast", 180f, 900f, 1.1f);
    public static AudioClip PaladinHum => paladinHum ??= Hum("PaladinHum", 55f, 0.35f);
    public static AudioClip SphereShot => sphereShot ??= Zap("SphereShot", 2200f, 900f, 0.12f);
    public static AudioClip SphereHum => sphereHum ??= Hum("SphereHum", 140f, 0.25f);
    public static AudioClip OracleHum => oracleHum ??= Hum("OracleHum", 82f, 0.4f);
    public static AudioClip Warp => warp ??= Zap("Warp", 300f, 1800f, 0.35f);

    /// <summary>A falling or rising electric tone: shots of energy weapons, casts, warps.</summary>
    private static AudioClip Zap(string name, float fromHz, float toHz, float seconds)
        => Synth.Deferred(name, () => Synth.Fade(Synth.Normalize(Synth.Mix(
            (Synth.Envelope(Synth.Sweep(fromHz, toHz, seconds, Wave.Square, 0.6f), 0.003f, seconds * 0.8f), 1f, 0f),
            (Synth.Envelope(Synth.HighPass(Synth.WhiteNoise(seconds, name.Length), 2000f), 0.002f, seconds * 0.4f), 0.3f, 0f)), 0.7f)));

    /// <summary>A low looping drone with a slow beat, for the machines and the oracle.</summary>
    private static AudioClip Hum(string name, float hz, float gain)
        => Synth.Deferred(name, () => Synth.MakeLoop(Synth.Normalize(Synth.Mix(
            (Synth.Tone(hz, 2f, Wave.Sine, 1f), 1f, 0f),
            (Synth.Tone(hz * 1.01f, 2f, Wave.Triangle, 0.6f), 0.6f, 0f),
            (Synth.Tone(hz * 2.02f, 2f, Wave.Sine, 0.3f), 0.3f, 0f)), gain)));

    public static GameObject WolfDeath => Effects.Burst("WolfDeath", new Color(0.4f, 0.05f, 0.04f), new Color(0.1f, 0.08f, 0.07f, 0f), 30, 2.5f, 0.08f, 0.9f, 1.5f, WolfGrowl);
    public static GameObject SoldierDeath => Effects.Burst("SoldierDeath", new Color(0.45f, 0.04f, 0.03f), new Color(0.12f, 0.1f, 0.08f, 0f), 34, 2.5f, 0.08f, 1f, 1.5f, Sounds.Impact);
    public static GameObject ElderDeath => Effects.Burst("ElderDeath", new Color(1f, 0.55f, 0.15f), new Color(0.4f, 0.05f, 0f, 0f), 90, 5f, 0.16f, 1.6f, -0.3f, ElderRoar);
    public static GameObject PaladinBurst => Effects.Burst("PaladinBurst", new Color(0.45f, 0.75f, 1f), new Color(0.1f, 0.2f, 1f, 0f), 70, 4f, 0.14f, 1.2f, -0.2f, Warp);
    public static GameObject ShieldCast => Effects.Burst("ShieldCast", new Color(0.5f, 0.85f, 1f), new Color(0.1f, 0.4f, 1f, 0f), 80, 6f, 0.12f, 0.9f, 0f, PaladinCast);
    public static GameObject Teleport => Effects.Burst("PaladinTeleport", new Color(0.6f, 0.8f, 1f), new Color(0.2f, 0.3f, 1f, 0f), 40, 3f, 0.15f, 0.6f, 0f, Warp);
    public static GameObject SphereDeath => Effects.Burst("SphereDeath", new Color(1f, 0.6f, 0.3f), new Color(1f, 0.2f, 0.05f, 0f), 40, 6f, 0.06f, 0.6f, 2f, Sounds.CrateBreak);
    public static GameObject Slash => Effects.Burst("Slash", new Color(0.55f, 0.02f, 0.02f), new Color(0.25f, 0f, 0f, 0f), 14, 2f, 0.05f, 0.35f, 2f, Sounds.Impact, 70f);

    public static Material Fur => Kit.Mat("wolfFur", new Color(0.33f, 0.31f, 0.29f), texture: TextureGen.Noise(64, new Color(0.6f, 0.58f, 0.55f), Color.White, seed: 51, name: "furNoise"));
    public static Material Uniform => Kit.Mat("uniform", new Color(0.2f, 0.26f, 0.17f), texture: TextureGen.Noise(64, new Color(0.65f, 0.7f, 0.6f), Color.White, seed: 52, name: "camoNoise"));
    public static Material Robe => Kit.Mat("elderRobe", new Color(0.22f, 0.12f, 0.1f), texture: TextureGen.Noise(64, new Color(0.6f, 0.5f, 0.5f), Color.White, seed: 53, name: "robeNoise"));
    public static Material Armour => Kit.Mat("armour", new Color(0.3f, 0.32f, 0.36f), new Color(0.02f, 0.025f, 0.035f));
    public static Material DarkMetal => Kit.Mat("darkMetal", new Color(0.16f, 0.17f, 0.2f), new Color(0.02f, 0.02f, 0.03f));

    /// <summary>The joints of a two-legged body, named as <see cref="Rig"/> expects them.</summary>
    public readonly record struct Skeleton(GameObject Hips, GameObject Torso, GameObject Head, GameObject LeftArm, GameObject RightArm, GameObject LeftLeg, GameObject RightLeg);

    /// <summary>
    /// A two-legged skeleton under <paramref name="parent"/>: hips at 0.95, shoulders
    /// <paramref name="shoulder"/> out from the middle, legs <paramref name="hip"/> out.
    /// </summary>
    public static Skeleton Humanoid(GameObject parent, float shoulder, float hip, float neck = 0.62f, float headForward = 0f)
    {
        var hips = Kit.Joint(parent, "Hips", new Vector3(0, 0.95f, 0));
        var torso = Kit.Joint(hips, "Torso", new Vector3(0, 0.05f, 0));
        return new Skeleton(hips, torso,
            Kit.Joint(torso, "Head", new Vector3(0, neck, headForward)),
            Kit.Joint(torso, "LeftArm", new Vector3(-shoulder, neck - 0.1f, 0)),
            Kit.Joint(torso, "RightArm", new Vector3(shoulder, neck - 0.1f, 0)),
            Kit.Joint(hips, "LeftLeg", new Vector3(-hip, 0, 0)),
            Kit.Joint(hips, "RightLeg", new Vector3(hip, 0, 0)));
    }

    /// <summary>Makes <paramref name="part"/> a hit zone of <paramref name="root"/>'s enemy of kind <paramref name="kind"/>.</summary>
    public static ZombiePart HitZone(GameObject root, GameObject part, ZombiePart.EnemyType kind, bool critical, bool round = false)
    {
        part.Tag = "EnemyPart";
        part.Layer = Kit.EnemyLayer;
        if (round) part.AddComponent<SphereCollider>().Radius = 0.5f;
        else part.AddComponent<BoxCollider>().Size = Vector3.One;
        var zp = part.AddComponent<ZombiePart>();
        zp.zombie = root;
        zp.enemyType = kind;
        zp.criticalPart = critical;
        zp.partDestroyFx = Effects.BloodImpact;
        return zp;
    }

    /// <summary>A looping 3D voice on the enemy: a growl, a hum.</summary>
    public static AudioSource Voice(GameObject go, AudioClip clip, float volume = 0.5f, float range = 25f)
    {
        var voice = go.AddComponent<AudioSource>();
        voice.Kind = AudioKind.Voice; voice.Clip = clip; voice.Loop = true; voice.PlayOnAwake = true; voice.SpatialBlend = 1f; voice.MaxDistance = range; voice.Volume = volume;
        return voice;
    }

    /// <summary>A 3D source for one-shot shot sounds at a muzzle.</summary>
    public static AudioSource ShotSource(GameObject muzzle, AudioClip clip, float volume = 0.8f)
    {
        var s = muzzle.AddComponent<AudioSource>();
        s.Clip = clip; s.SpatialBlend = 1f; s.MaxDistance = 60f; s.Volume = volume;
        return s;
    }

    /// <summary>A small coloured point light, so a glowing detail also lights its surroundings.</summary>
    public static Light Glow(GameObject parent, Vector3 at, Color color, float intensity, float range)
    {
        var go = Kit.Joint(parent, "GlowLight", at);
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point; l.Color = color; l.Intensity = intensity; l.Range = range; l.Shadows = LightShadows.None;
        return l;
    }
}
