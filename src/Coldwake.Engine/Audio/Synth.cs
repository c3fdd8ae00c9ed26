using System.Runtime.CompilerServices;

namespace Coldwake.Engine;

/// <summary>Kinds of floor a footstep can land on.</summary>
public enum FloorKind { Concrete, Grass, Wood, Metal, Water, Gravel }

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>
/// Sound synthesis for the game's generated audio: noise bursts with attack/decay envelopes,
/// filtered noise loops, tones and sweeps, filters and mixing, and recipes built from them
/// (shots, clicks, reloads, footsteps per floor, growls, thunder, rain). Every recipe takes a seed
/// and is deterministic; none of it draws from the game's random source.
/// Buffers are mono float samples in [-1, 1] at <see cref="SampleRate"/> unless stated. Filters,
/// envelopes and gains change the buffer they are given and return it, so they chain; clone a
/// buffer first to keep the original.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    // ---- building blocks on raw buffers ----

    /// <summary>A small, fast, seedable generator so sounds come out the same on every run.</summary>
    public struct Noise
    {
        private uint state;
        public Noise(int seed) { state = (uint)seed * 747796405u + 2891336453u; if (state == 0) state = 1; }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
        public float Range(float a, float b) => a + (b - a) * (Next() * 0.5f + 0.5f);
    }

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    /// <summary>White noise.</summary>
    public static float[] WhiteNoise(float seconds, int seed)
    {
        var buf = new float[Frames(seconds)];
        var n = new Noise(seed);
        for (int i = 0; i < buf.Length; i++) buf[i] = n.Next();
        return buf;
    }

    /// <summary>Brown (integrated) noise: a deep rumble.</summary>
    public static float[] BrownNoise(float seconds, int seed)
    {
        var buf = new float[Frames(seconds)];
        var n = new Noise(seed);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            y = (y + 0.02f * n.Next()) * 0.998f;
            buf[i] = y * 12f;
        }
        return Normalize(buf, 0.9f);
    }

    /// <summary>A waveform at a fixed pitch.</summary>
    public static float[] Tone(float frequency, float seconds, Wave wave = Wave.Sine, float amplitude = 1f)
        => Sweep(frequency, frequency, seconds, wave, amplitude);

    /// <summary>A waveform gliding exponentially from one pitch to another.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Wave wave = Wave.Sine, float amplitude = 1f)
    {
        var buf = new float[Frames(seconds)];
        double phase = 0;
        float f0 = MathF.Max(1f, fromHz), f1 = MathF.Max(1f, toHz);
        // A steady tone needs no power per sample: one to any power is one.
        bool glide = f0 != f1;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = (float)i / buf.Length;
            float f = glide ? f0 * MathF.Pow(f1 / f0, u) : f0;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            buf[i] = amplitude * Shape(wave, (float)phase);
        }
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Shape(Wave wave, float p) => wave switch
    {
        Wave.Square => p < 0.5f ? 1f : -1f,
        Wave.Saw => 2f * p - 1f,
        Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
        _ => MathF.Sin(2f * MathF.PI * p),
    };

    /// <summary>Shapes the loudness: a linear rise over <paramref name="attack"/> seconds, then an exponential fall that reaches 1 % after <paramref name="decay"/> more.</summary>
    public static float[] Envelope(float[] buf, float attack, float decay)
    {
        int a = (int)(MathF.Max(0f, attack) * SampleRate);
        float k = decay > 0f ? 4.6f / (decay * SampleRate) : 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float e = i < a ? (float)i / a : (k > 0f ? MathF.Exp(-(i - a) * k) : 1f);
            buf[i] *= e;
        }
        return buf;
    }

    /// <summary>A short fade in and out so a buffer starts and ends without a click.</summary>
    public static float[] Fade(float[] buf, float seconds = 0.005f)
    {
        int n = Math.Min(buf.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
        return buf;
    }

    /// <summary>Two-pole low-pass (12 dB per octave).</summary>
    public static float[] LowPass(float[] buf, float cutoffHz, float q = 0.707f) => Biquad(buf, cutoffHz, q, 0);
    /// <summary>Two-pole high-pass.</summary>
    public static float[] HighPass(float[] buf, float cutoffHz, float q = 0.707f) => Biquad(buf, cutoffHz, q, 1);
    /// <summary>A band between two frequencies (a high-pass then a low-pass).</summary>
    public static float[] BandPass(float[] buf, float lowHz, float highHz) => LowPass(HighPass(buf, lowHz), highHz);
    /// <summary>A narrow resonance around one frequency; rings like a struck object with a high <paramref name="q"/>.</summary>
    public static float[] Resonate(float[] buf, float centerHz, float q) => Biquad(buf, centerHz, q, 2);

    private static float[] Biquad(float[] buf, float f, float q, int type)
    {
        f = Math.Clamp(f, 10f, SampleRate * 0.45f);
        q = MathF.Max(0.1f, q);
        float w = 2f * MathF.PI * f / SampleRate;
        float cw = MathF.Cos(w), sw = MathF.Sin(w);
        float alpha = sw / (2f * q);
        float b0, b1, b2, a0 = 1f + alpha, a1 = -2f * cw, a2 = 1f - alpha;
        switch (type)
        {
            case 0: b0 = (1f - cw) / 2f; b1 = 1f - cw; b2 = b0; break;
            case 1: b0 = (1f + cw) / 2f; b1 = -(1f + cw); b2 = b0; break;
            default: b0 = alpha; b1 = 0f; b2 = -alpha; break;
        }
        b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buf[i] = y;
        }
        return buf;
    }

    public static float[] Gain(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float m = 0f;
        for (int i = 0; i < buf.Length; i++) m = MathF.Max(m, MathF.Abs(buf[i]));
        if (m < 1e-9f) return buf;
        return Gain(buf, peak / m);
    }

    /// <summary>Adds <paramref name="part"/> × <paramref name="gain"/> into <paramref name="into"/> starting <paramref name="atSeconds"/> in (growing it if needed).</summary>
    public static float[] MixInto(float[] into, float[] part, float gain = 1f, float atSeconds = 0f)
    {
        int at = Math.Max(0, (int)(atSeconds * SampleRate));
        if (at + part.Length > into.Length) Array.Resize(ref into, at + part.Length);
        for (int i = 0; i < part.Length; i++) into[at + i] += part[i] * gain;
        return into;
    }

    /// <summary>Several parts, each with a gain and a start time, summed into one buffer.</summary>
    public static float[] Mix(params (float[] part, float gain, float atSeconds)[] parts)
    {
        var buf = Array.Empty<float>();
        foreach (var (p, g, at) in parts) buf = MixInto(buf, p, g, at);
        return buf;
    }

    /// <summary>Makes a buffer loop seamlessly by blending its last <paramref name="seconds"/> into its start.</summary>
    public static float[] MakeLoop(float[] buf, float seconds = 0.25f)
    {
        int n = Math.Min(buf.Length / 3, (int)(seconds * SampleRate));
        if (n <= 0) return buf;
        var result = new float[buf.Length - n];
        Array.Copy(buf, result, result.Length);
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            // The tail fades out over the head as the head fades in: equal power.
            result[i] = buf[i] * MathF.Sqrt(g) + buf[buf.Length - n + i] * MathF.Sqrt(1f - g);
        }
        return result;
    }

    public static AudioClip ToClip(string name, float[] buf) => new(name, buf, SampleRate, 1);

    /// <summary>
    /// A clip synthesised by <paramref name="synthesise"/> when its samples or length are first
    /// read rather than now: a scene makes the sounds of every weapon, floor and enemy it may hear,
    /// and most are not heard in its first seconds. Every recipe here makes its clip this way.
    /// </summary>
    public static AudioClip Deferred(string name, Func<float[]> synthesise) => AudioClip.Deferred(name, synthesise, SampleRate, 1);

    // ---- ready-made shapes ----

    /// <summary>A burst of band-limited noise with an attack/decay envelope: the basis of shots, steps and clicks.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float attack, float decay, float lowHz, float highHz, int seed)
        => Deferred(name, () => NoiseBurstBuffer(seconds, attack, decay, lowHz, highHz, seed, 0.9f));

    private static float[] NoiseBurstBuffer(float seconds, float attack, float decay, float lowHz, float highHz, int seed, float peak)
        => Normalize(Envelope(BandPass(WhiteNoise(seconds, seed), lowHz, highHz), attack, decay), peak);

    /// <summary>A seamless loop of band-limited noise (wind, hiss, rain bed).</summary>
    public static AudioClip NoiseLoop(string name, float seconds, float lowHz, float highHz, int seed)
        => Deferred(name, () => Normalize(MakeLoop(BandPass(WhiteNoise(seconds + 0.25f, seed), lowHz, highHz)), 0.7f));

    // ---- recipes ----

    /// <summary>A gunshot: a sharp crack, a low boom and a rolling tail. Bigger <paramref name="size"/> (0.5..2) = heavier gun.</summary>
    public static AudioClip Gunshot(string name = "Gunshot", float size = 1f, int seed = 1)
        => Deferred(name, () =>
        {
            size = Math.Clamp(size, 0.3f, 3f);
            var crack = NoiseBurstBuffer(0.12f, 0.0005f, 0.05f, 900f, 9000f, seed, 1f);
            var boom = Normalize(Envelope(Sweep(160f / size, 45f / size, 0.35f * size), 0.001f, 0.3f * size), 1f);
            var tail = Normalize(Envelope(LowPass(WhiteNoise(0.9f * size, seed + 1), 700f / size), 0.01f, 0.8f * size), 1f);
            return Fade(Normalize(Mix((crack, 0.9f, 0f), (boom, 0.8f, 0f), (tail, 0.35f, 0.01f)), 0.95f), 0.002f);
        });

    /// <summary>A dry mechanical click (empty gun, switch, flashlight, button).</summary>
    public static AudioClip Click(string name = "Click", float pitch = 1f, int seed = 2)
        => Deferred(name, () =>
        {
            var tick = NoiseBurstBuffer(0.02f, 0.0002f, 0.008f, 1500f * pitch, 9000f, seed, 1f);
            var body = Envelope(Tone(2200f * pitch, 0.03f), 0.0005f, 0.015f);
            return Fade(Normalize(Mix((tick, 0.8f, 0f), (body, 0.4f, 0f)), 0.8f), 0.001f);
        });

    /// <summary>A reload: a magazine sliding out, a pause, and a clack as it seats and the slide runs.</summary>
    public static AudioClip Reload(string name = "Reload", int seed = 3)
        => Deferred(name, () =>
        {
            var slide = Normalize(Envelope(BandPass(WhiteNoise(0.25f, seed), 600f, 4000f), 0.05f, 0.2f), 0.4f);
            var clack1 = NoiseBurstBuffer(0.06f, 0.0005f, 0.03f, 800f, 6000f, seed + 1, 0.9f);
            var clack2 = NoiseBurstBuffer(0.08f, 0.0005f, 0.04f, 500f, 5000f, seed + 2, 1f);
            var ring = Envelope(Tone(1800f, 0.15f), 0.001f, 0.1f);
            return Fade(Mix((slide, 1f, 0f), (clack1, 0.8f, 0.3f), (slide, 0.6f, 0.9f), (clack2, 1f, 1.2f), (ring, 0.2f, 1.2f)));
        });

    /// <summary>One footstep on a kind of floor; <paramref name="variant"/> changes it a little so a walk does not repeat.</summary>
    public static AudioClip Footstep(FloorKind floor, int variant = 0)
        => Deferred($"Step {floor} {variant}", () =>
        {
            int seed = 100 + (int)floor * 37 + variant * 7919;
            var rnd = new Noise(seed);
            float v = rnd.Range(0.9f, 1.1f);
            float[] buf;
            switch (floor)
            {
                case FloorKind.Grass:
                {
                    // Many small crackles in a soft rustle.
                    buf = Envelope(BandPass(WhiteNoise(0.25f, seed), 1200f * v, 7000f), 0.02f, 0.18f);
                    var crackle = WhiteNoise(0.25f, seed + 1);
                    var gate = new Noise(seed + 2);
                    for (int i = 0; i < crackle.Length; i++) crackle[i] *= gate.Next() > 0.9f ? 1f : 0.05f;
                    buf = Mix((Normalize(buf, 1f), 0.6f, 0f), (Normalize(Envelope(HighPass(crackle, 2500f), 0.01f, 0.2f), 1f), 0.4f, 0f));
                    break;
                }
                case FloorKind.Wood:
                {
                    var knock = Envelope(Resonate(WhiteNoise(0.2f, seed), 190f * v, 8f), 0.001f, 0.15f);
                    var knock2 = Envelope(Resonate(WhiteNoise(0.2f, seed + 1), 420f * v, 6f), 0.001f, 0.09f);
                    var scuff = NoiseBurstBuffer(0.08f, 0.001f, 0.05f, 300f, 2500f, seed + 2, 1f);
                    buf = Mix((Normalize(knock, 1f), 0.7f, 0f), (Normalize(knock2, 1f), 0.4f, 0f), (scuff, 0.35f, 0f));
                    break;
                }
                case FloorKind.Metal:
                {
                    // Inharmonic partials ring on after the hit.
                    var hit = NoiseBurstBuffer(0.05f, 0.0005f, 0.02f, 1000f, 8000f, seed, 1f);
                    buf = Mix((hit, 0.5f, 0f),
                        (Envelope(Tone(523f * v, 0.45f), 0.001f, 0.4f), 0.3f, 0f),
                        (Envelope(Tone(1371f * v, 0.35f), 0.001f, 0.3f), 0.2f, 0f),
                        (Envelope(Tone(2213f * v, 0.25f), 0.001f, 0.2f), 0.12f, 0f));
                    break;
                }
                case FloorKind.Gravel:
                {
                    // Stones grinding under the sole: a dull scuff with a few sharp clicks of pebbles on top.
                    buf = Normalize(Envelope(BandPass(WhiteNoise(0.28f, seed), 300f * v, 2500f), 0.015f, 0.22f), 0.8f);
                    var stones = new Noise(seed + 4);
                    for (int k = 0; k < 6; k++)
                        buf = MixInto(buf, NoiseBurstBuffer(0.02f, 0.0005f, 0.015f, 2000f, 7500f, seed + 10 + k, 1f), 0.3f, 0.01f + stones.Range(0f, 0.16f));
                    break;
                }
                case FloorKind.Water:
                {
                    var splash = Envelope(LowPass(WhiteNoise(0.35f, seed), 2500f * v), 0.01f, 0.3f);
                    buf = Normalize(splash, 0.7f);
                    var bub = new Noise(seed + 3);
                    for (int k = 0; k < 4; k++)
                    {
                        float f = bub.Range(350f, 900f);
                        var b = Envelope(Sweep(f, f * 2.2f, 0.05f), 0.002f, 0.04f);
                        buf = MixInto(buf, b, 0.25f, 0.03f + k * bub.Range(0.03f, 0.07f));
                    }
                    break;
                }
                default:
                {
                    // Concrete: a low thud under a short gritty scuff.
                    var thud = Envelope(Sweep(110f * v, 60f, 0.1f), 0.001f, 0.08f);
                    var grit = NoiseBurstBuffer(0.12f, 0.001f, 0.07f, 400f * v, 4000f, seed, 1f);
                    buf = Mix((thud, 0.6f, 0f), (grit, 0.6f, 0f));
                    break;
                }
            }
            return Fade(Normalize(buf, 0.8f), 0.002f);
        });

    /// <summary>A zombie growl: a low buzzing voice that wavers and rasps, <paramref name="seconds"/> long.</summary>
    public static AudioClip Growl(string name = "Growl", float seconds = 1.4f, float pitch = 1f, int seed = 4)
        => Deferred(name, () =>
        {
            int n = Frames(seconds);
            var buf = new float[n];
            var rnd = new Noise(seed);
            float baseHz = 75f * pitch * rnd.Range(0.9f, 1.1f);
            double phase = 0;
            float wobble = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / SampleRate;
                wobble += (rnd.Next() * 0.5f - wobble) * 0.0008f; // slow random drift of the pitch
                float f = baseHz * (1f + 0.12f * MathF.Sin(2f * MathF.PI * 5.5f * t) + 0.3f * wobble);
                phase += f / SampleRate;
                phase -= Math.Floor(phase);
                float saw = 2f * (float)phase - 1f;
                float rasp = rnd.Next() * 0.35f;
                float am = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 11f * t);
                buf[i] = (saw + rasp) * am;
            }
            // A throat: the dull body plus two vowel-like resonances, so it reads as a voice rather than a buzz.
            var body = LowPass((float[])buf.Clone(), 900f * pitch, 1.2f); // filters work in place
            var low = Resonate((float[])body.Clone(), 450f * pitch, 3f);
            var high = Resonate((float[])buf.Clone(), 1100f * pitch, 4f);
            buf = Mix((Normalize(body, 1f), 1f, 0f), (Normalize(low, 1f), 0.7f, 0f), (Normalize(high, 1f), 0.3f, 0f));
            // Swell in, hold, die away.
            for (int i = 0; i < n; i++)
            {
                float u = (float)i / n;
                buf[i] *= MathF.Min(1f, u / 0.15f) * MathF.Min(1f, (1f - u) / 0.35f);
            }
            return Fade(Normalize(buf, 0.85f));
        });

    /// <summary>A thunderclap: a crack, then a long rolling rumble in a few waves.</summary>
    public static AudioClip Thunder(string name = "Thunder", float seconds = 5f, int seed = 5)
        => Deferred(name, () =>
        {
            var rnd = new Noise(seed);
            var rumble = LowPass(BrownNoise(seconds, seed), 260f);
            int n = rumble.Length;
            // Waves of rumble: a few rolls of random size and place.
            var env = new float[n];
            int rolls = 3 + (int)(rnd.Range(0f, 2.99f));
            for (int r = 0; r < rolls; r++)
            {
                float at = r == 0 ? 0.05f : rnd.Range(0.3f, seconds * 0.6f);
                float len = rnd.Range(0.8f, 2.2f);
                float size = r == 0 ? 1f : rnd.Range(0.4f, 0.9f);
                for (int i = 0; i < n; i++)
                {
                    float t = (float)i / SampleRate - at;
                    if (t < 0f) continue;
                    env[i] += size * (t < 0.08f ? t / 0.08f : MathF.Exp(-(t - 0.08f) / len * 2.5f));
                }
            }
            for (int i = 0; i < n; i++) rumble[i] *= env[i];
            var crack = NoiseBurstBuffer(0.5f, 0.002f, 0.35f, 1500f, 8000f, seed + 1, 1f);
            return Fade(Normalize(Mix((Normalize(rumble, 1f), 1f, 0f), (crack, 0.35f, 0.02f)), 0.95f), 0.02f);
        });

    /// <summary>A seamless rain loop: a hiss with scattered drops.</summary>
    public static AudioClip Rain(string name = "Rain", float seconds = 4f, int seed = 6)
        => Deferred(name, () =>
        {
            var bed = BandPass(WhiteNoise(seconds + 0.3f, seed), 700f, 9000f);
            bed = Normalize(bed, 0.5f);
            var rnd = new Noise(seed + 1);
            int drops = (int)(seconds * 70f);
            for (int d = 0; d < drops; d++)
            {
                float at = rnd.Range(0f, seconds + 0.2f);
                float f = rnd.Range(2500f, 6000f);
                var drop = Envelope(Tone(f, 0.012f), 0.0005f, 0.008f);
                bed = MixInto(bed, drop, rnd.Range(0.05f, 0.25f), at);
            }
            return Normalize(MakeLoop(bed, 0.3f), 0.6f);
        });
}
