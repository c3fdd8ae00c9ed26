using System.Numerics;

namespace Coldwake.Engine;

/// <summary>How a positional sound fades with distance beyond <see cref="AudioSource.MinDistance"/>.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance (min / distance), held at its value at the maximum distance.</summary>
    Logarithmic,
    /// <summary>Straight down from full at the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>What a sound is, for the player's volume per kind.</summary>
public enum AudioKind { Effects, Ambience, Voice }

/// <summary>One clip sounding on a source: its own clip, or one of its overlapping one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioSource source = null!;
    internal AudioClip clip = null!;
    internal double position;     // seconds into the clip, by the game's real-time clock
    internal double cursor;       // sample frame the mixer reads next
    internal float volumeScale;
    internal bool oneShot, loop, paused, ended, stopping, mixedOnce;
    internal float left, right;   // gains the mixer aims for
    internal float mixLeft, mixRight; // gains the mixer last used (ramped towards left/right)

    public AudioSource Source => source;
    public AudioClip Clip => clip;
    /// <summary>Seconds played so far (in the clip's own time; with pitch 2 it runs twice as fast).</summary>
    public double Position => position;
    /// <summary>The same position in sample frames of the clip.</summary>
    public long PositionSamples => clip == null ? 0 : (long)(position * clip.SampleRate);
    public bool IsOneShot => oneShot;
    public bool Loop => loop;
    public bool Paused => paused;
    /// <summary>Still audible: not finished, not stopped, not paused.</summary>
    public bool Sounding => !ended && !stopping && !paused;
    /// <summary>Gain of the left and right channel after volume, distance falloff and pan.</summary>
    public float LeftGain => left;
    public float RightGain => right;
}

/// <summary>
/// Decides what is heard: keeps the voices that are playing, advances them with real time times
/// their pitch (so a clip's length is honoured with or without an audio device), and works out
/// each voice's gain from its source's volume, distance to the listener and side. The front end
/// only calls <see cref="Mix"/> to fill its output stream; without a device nothing else changes.
/// </summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioVoice> voices = new();
    private readonly Stack<AudioVoice> pool = new();
    private readonly List<AudioListener> listeners = new();
    private double lastMixAt = double.NegativeInfinity;

    /// <summary>Scales everything, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>A volume per kind of sound (effects, ambience, voices), on top of the master volume.</summary>
    public readonly float[] KindVolume = { 1f, 1f, 1f };

    /// <summary>The voices sounding, finishing or paused now, in start order.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>The enabled listener heard through (the one enabled last), or none.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public override int Order => 300;

    // While a mixer is pulling audio, finished and stopped voices stay a moment so it can render their tails.
    private bool MixerActive => Runtime.Time.UnscaledTime - lastMixAt < 0.5;

    // ---- voices ----

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, bool loop)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.source = source;
        v.clip = clip;
        v.position = 0;
        v.cursor = 0;
        v.volumeScale = volumeScale;
        v.oneShot = oneShot;
        v.loop = loop;
        v.paused = v.ended = v.stopping = v.mixedOnce = false;
        v.mixLeft = v.mixRight = 0f;
        voices.Add(v);
        ComputeGain(v, Listener);
        return v;
    }

    /// <summary>Silences a voice now; with a mixer running it fades out over the next buffer.</summary>
    internal void Stop(AudioVoice v)
    {
        if (v.stopping) return;
        v.stopping = true;
        if (!MixerActive || !v.mixedOnce) Release(v);
    }

    private void Release(AudioVoice v)
    {
        int i = voices.IndexOf(v);
        if (i < 0) return;
        voices.RemoveAt(i);
        v.source.VoiceReleased(v);
        v.source = null!;
        v.clip = null!;
        pool.Push(v);
    }

    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---- the frame ----

    /// <summary>Advances every voice by this frame's real time before the game's logic looks at them.</summary>
    protected internal override void EarlyFrame()
    {
        double dt = Runtime.Time.UnscaledDeltaTime;
        bool mixer = MixerActive;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.source.Exists()) { v.stopping = true; if (!mixer) { Release(v); continue; } }
            if (v.stopping)
            {
                if (!mixer) Release(v);
                continue;
            }
            if (v.paused || v.ended) { if (v.ended && !mixer) Release(v); continue; }
            if (!v.oneShot) v.loop = v.source.Loop; // the own clip follows the source's loop flag live
            float pitch = v.source.EffectivePitch;
            v.position += dt * pitch;
            double len = v.clip.Length;
            if (v.position >= len)
            {
                if (v.loop && len > 0) v.position %= len;
                else
                {
                    v.ended = true;
                    if (!mixer) Release(v);
                }
            }
        }
    }

    /// <summary>Gains from where sources and the listener are after this frame's movement.</summary>
    protected internal override void LateFrame()
    {
        var listener = Listener;
        for (int i = 0; i < voices.Count; i++) ComputeGain(voices[i], listener);
    }

    /// <summary>The old scene's sources go with it: drop every voice.</summary>
    protected internal override void SceneUnloading(Scene scene)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.stopping = true;
            Release(v);
        }
    }

    /// <summary>Distance attenuation of a positional source at <paramref name="distance"/>, 0..1.</summary>
    public static float Attenuation(AudioRolloff rolloff, float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        if (rolloff == AudioRolloff.Linear)
            return max <= min ? 0f : MathEx.Clamp01(1f - (distance - min) / (max - min));
        return min / MathF.Min(distance, max);
    }

    private void ComputeGain(AudioVoice v, AudioListener? listener)
    {
        var s = v.source;
        if (s == null || !s.Exists()) { v.left = v.right = 0f; return; }
        float kind = (uint)s.Kind < (uint)KindVolume.Length ? MathF.Max(0f, KindVolume[(int)s.Kind]) : 1f;
        float g = s.Mute ? 0f : MathF.Max(0f, s.Volume) * MathF.Max(0f, v.volumeScale) * MathF.Max(0f, MasterVolume) * kind;
        float pan = 0f;
        float blend = MathEx.Clamp01(s.SpatialBlend);
        // With nobody listening, positional sounds are heard as if at the ear rather than not at all.
        if (blend > 0f && listener != null && listener.gameObject != null)
        {
            var lt = listener.Transform;
            var d = s.Transform.Position - lt.Position;
            float dist = d.Length();
            float att = Attenuation(s.Rolloff, dist, s.MinDistance, s.MaxDistance);
            g *= 1f - blend + blend * att;
            if (dist > 1e-4f) pan = Math.Clamp(Vector3.Dot(d / dist, lt.Right), -1f, 1f) * blend;
        }
        v.left = g * MathF.Min(1f, 1f - pan);
        v.right = g * MathF.Min(1f, 1f + pan);
    }

    // ---- output ----

    /// <summary>
    /// Renders the voices into <paramref name="stereo"/> (interleaved left, right; overwritten) for
    /// <paramref name="frames"/> frames at <paramref name="sampleRate"/>. Call it from the game
    /// thread whenever the output stream wants more; it never changes what the game sees.
    /// </summary>
    public void Mix(float[] stereo, int frames, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stereo);
        if (frames <= 0 || sampleRate <= 0) return;
        if (stereo.Length < frames * 2) throw new ArgumentException("The buffer is shorter than two samples per frame.", nameof(stereo));
        Array.Clear(stereo, 0, frames * 2);
        lastMixAt = GameRuntime.HasCurrent ? Runtime.Time.UnscaledTime : 0;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.paused && !v.stopping) continue;
            bool done = MixVoice(v, stereo, frames, sampleRate);
            v.mixedOnce = true;
            if (done || v.stopping) { Release(v); continue; }
            if (!v.ended)
            {
                // The mixer runs a buffer ahead of the game's clock; if they drift apart (a hitch, a seek), follow the game.
                double ahead = v.cursor / v.clip.SampleRate - v.position;
                if (!v.loop && (ahead < -0.2 || ahead > 0.35)) v.cursor = v.position * v.clip.SampleRate;
            }
        }
        for (int i = 0; i < frames * 2; i++)
        {
            float x = stereo[i];
            stereo[i] = x > 1f ? 1f : x < -1f ? -1f : x;
        }
    }

    // Returns true when the voice has nothing more to play.
    private static bool MixVoice(AudioVoice v, float[] output, int frames, int rate)
    {
        var clip = v.clip;
        var data = clip.Samples;
        int ch = clip.Channels;
        long total = clip.SampleFrames;
        if (total == 0) return true;
        double step = Math.Max(0f, v.source.EffectivePitch) * clip.SampleRate / rate;
        float l0 = v.mixedOnce ? v.mixLeft : v.left, r0 = v.mixedOnce ? v.mixRight : v.right;
        float l1 = v.stopping ? 0f : v.left, r1 = v.stopping ? 0f : v.right;
        double pos = v.cursor;
        bool finished = false;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (v.loop && !v.ended) pos %= total;
                else { finished = true; break; }
            }
            long i0 = (long)pos;
            float frac = (float)(pos - i0);
            long i1 = i0 + 1;
            if (i1 >= total) i1 = v.loop ? 0 : total - 1;
            float a, b;
            if (ch == 1)
            {
                a = data[i0] + (data[i1] - data[i0]) * frac;
                b = a;
            }
            else
            {
                a = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * frac;
                b = data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * frac;
            }
            float k = (float)f / frames;
            output[2 * f] += a * (l0 + (l1 - l0) * k);
            output[2 * f + 1] += b * (r0 + (r1 - r0) * k);
            pos += step;
        }
        v.cursor = pos;
        v.mixLeft = l1;
        v.mixRight = r1;
        return finished;
    }
}
