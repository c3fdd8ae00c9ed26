/*
 * Plays sounds through the engine's audio system on a headless host, with no sound device, and
 * checks what comes out. The usual path is to build an AudioSource, call Play, step the host, then
 * read the gains and count of Audio.Voices; the mixing test pulls samples with Audio.Mix instead.
 * xUnit builds a new instance of the class for each test, so the host, its clock and its voices
 * are not shared, and Dispose ends them. Voices are looked up by index, so the order of the Play
 * calls matters.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    // A clip of a given length; its content only matters for mixing tests.
    private static AudioClip Clip(float seconds, float value = 0.5f, int rate = 1000)
    {
        // One sample per frame, so at the default rate of 1000 a sample lasts a millisecond and a
        // 0.5 s clip has 500 of them.
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip("c", s, rate);
    }

    private static AudioSource Source(string name = "src", Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<AudioSource>();
    }

    private AudioSystem Audio => host.Runtime.GetSystem<AudioSystem>();

    /// <summary>
    /// The expected gain is master times the volume of the source's own kind: 0.8 × 0.25 = 0.2 for
    /// ambience. The last row silences the other two kinds to show that they do not leak into
    /// voice.
    /// </summary>
    [Theory]
    // kind, master, effects, ambience, voice → gain of a full-volume source of that kind
    [InlineData(AudioKind.Effects, 1f, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(AudioKind.Ambience, 0.8f, 1f, 0.25f, 1f, 0.2f)]
    [InlineData(AudioKind.Voice, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(AudioKind.Voice, 0.5f, 0f, 0f, 1f, 0.5f)]
    public void Each_kind_of_sound_answers_to_its_own_volume_and_the_master(AudioKind kind, float master, float effects, float ambience, float voice, float gain)
    {
        var s = Source();
        s.Kind = kind;
        s.Clip = Clip(1f);
        Audio.MasterVolume = master;
        Audio.KindVolume[(int)AudioKind.Effects] = effects;
        Audio.KindVolume[(int)AudioKind.Ambience] = ambience;
        Audio.KindVolume[(int)AudioKind.Voice] = voice;
        s.Play();
        host.Step();
        Assert.Equal(gain, Audio.Voices[0].LeftGain, 4);
    }

    /// <summary>
    /// Counts host steps until the source stops, so the result times FrameStep is real time played.
    /// The cap ends the loop for a source that never stops, and the large count then fails the
    /// caller's range check.
    /// </summary>
    private int FramesWhilePlaying(AudioSource s, int max = 2000)
    {
        int frames = 0;
        while (s.IsPlaying && frames < max) { host.Step(); frames++; }
        return frames;
    }

    [Theory]
    // clip seconds, pitch, time scale, expected real seconds of playing
    [InlineData(0.5f, 1f, 1f, 0.5f)]
    [InlineData(0.5f, 2f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.01f, 0.5f)]  // the pause time scale does not hold sounds back
    [InlineData(0.5f, 1f, 0.001f, 0.5f)]
    public void Is_playing_follows_the_clip_length_on_real_time_times_pitch_without_a_device(float seconds, float pitch, float scale, float expected)
    {
        var s = Source();
        s.Clip = Clip(seconds);
        s.Pitch = pitch;
        // If playback followed scaled time, a scale of 0.01 would stretch the half second to 50
        // seconds and miss the range below.
        host.TimeScale = scale;
        s.Play();
        Assert.True(s.IsPlaying);
        int frames = FramesWhilePlaying(s);
        // Playing can only be seen to end on a frame boundary, so up to one extra frame is
        // allowed; the 1e-3 absorbs float rounding.
        Assert.InRange(frames * host.FrameStep, expected - 1e-3f, expected + host.FrameStep + 1e-3f);
        Assert.Empty(Audio.Voices); // with no mixer pulling, finished voices go at once
    }

    [Fact]
    public void Looping_plays_on_until_stopped_and_play_restarts_the_own_clip()
    {
        var s = Source();
        s.Clip = Clip(0.2f);
        s.Loop = true;
        s.Play();
        host.StepSeconds(1f);
        Assert.True(s.IsPlaying);
        // One second is five rounds of the 0.2 s clip, so a position within the clip shows that
        // the time wraps instead of growing.
        Assert.InRange(s.PlaybackTime, 0f, 0.2f);
        s.Play(); // cut off and started again: still one voice
        Assert.Single(Audio.Voices);
        Assert.Equal(0f, s.PlaybackTime);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(Audio.Voices);

        s.Loop = false;
        s.Play();
        host.StepSeconds(0.1f);
        s.Pause();
        Assert.False(s.IsPlaying);
        // The wait is far longer than the clip. Only a held position leaves about 0.1 s to play
        // after UnPause, which the last range checks.
        host.StepSeconds(1f);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.InRange(FramesWhilePlaying(s) * host.FrameStep, 0.08f, 0.12f);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_own_clip()
    {
        var s = Source();
        var click = Clip(0.3f);
        s.Clip = Clip(0.1f);
        // Timeline from here: first click 0 to 0.3 s, second click 0.1 to 0.4 s, own clip 0.1 to
        // 0.2 s. The checks fall at about 0.1, 0.2 and 0.32 s.
        s.PlayOneShot(click);
        host.StepSeconds(0.1f);
        s.PlayOneShot(click, 0.5f);
        s.Play();
        Assert.Equal(3, Audio.Voices.Count);
        Assert.Equal(2, s.OneShotsSounding);
        host.StepSeconds(0.1f); // own clip over, both clicks still going
        Assert.Equal(2, s.OneShotsSounding);
        // The own clip has ended by now, so a sounding one-shot alone keeps IsPlaying true.
        Assert.True(s.IsPlaying);
        host.StepSeconds(0.12f); // first click over
        Assert.Equal(1, s.OneShotsSounding);
        // With the first click and the own clip gone, the half-volume click has moved up to index
        // 0.
        Assert.Equal(0.5f, Audio.Voices[0].LeftGain, 4);
        Assert.InRange(FramesWhilePlaying(s) * host.FrameStep, 0.05f, 0.12f);

        s.PlayOneShot(click);
        s.PlayOneShot(click);
        s.Stop(); // stops the one-shots too
        Assert.False(s.IsPlaying);
        Assert.Empty(Audio.Voices);
    }

    /// <summary>
    /// Logarithmic is min / distance, so 2 / 10 = 0.2, held at 1 up to min and at min / max beyond
    /// max: 1 / 50 = 0.02. Linear is (max - distance) / (max - min), so 24.5 / 49 = 0.5, and it
    /// reaches 0 past max.
    /// </summary>
    [Theory]
    // rolloff, distance, min, max, expected attenuation
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f, 50f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 1f, 50f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 10f, 2f, 50f, 0.2f)]
    [InlineData(AudioRolloff.Logarithmic, 500f, 1f, 50f, 0.02f)] // held at its value at the maximum distance
    [InlineData(AudioRolloff.Linear, 25.5f, 1f, 50f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 60f, 1f, 50f, 0f)]
    public void Positional_sounds_fall_off_with_distance(AudioRolloff rolloff, float distance, float min, float max, float expected)
    {
        Assert.Equal(expected, AudioSystem.Attenuation(rolloff, distance, min, max), 4);

        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source("src", new Vector3(0, 0, distance)); // straight ahead: no pan
        s.Clip = Clip(5f);
        s.SpatialBlend = 1f;
        s.Rolloff = rolloff;
        s.MinDistance = min;
        s.MaxDistance = max;
        s.Volume = 0.8f;
        s.Play();
        host.Step();
        var v = Audio.Voices[0];
        // Source volume multiplies the attenuation: 0.8 × 0.2 = 0.16 in the third row, the same in
        // both ears.
        Assert.Equal(0.8f * expected, v.LeftGain, 4);
        Assert.Equal(v.LeftGain, v.RightGain, 5);
    }

    [Fact]
    public void Gains_pan_to_the_listeners_side_and_two_d_sounds_ignore_position()
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +X: its right is -Z
        var right = Source("right", new Vector3(0, 0, -2));
        // SpatialBlend stays at its default here, so 40 units of distance must leave both gains at
        // 1.
        var flat = Source("flat", new Vector3(0, 0, 40));
        right.Clip = flat.Clip = Clip(5f);
        right.SpatialBlend = 1f;
        right.Play();
        flat.Play();
        host.Step();
        // The voice objects are kept and read again after the turn, so a step has to update the
        // gains of a voice already playing.
        var vr = Audio.Voices[0];
        var vf = Audio.Voices[1];
        Assert.Equal(0.5f, vr.RightGain, 3);
        Assert.Equal(0f, vr.LeftGain, 3);
        Assert.Equal(1f, vf.LeftGain);
        Assert.Equal(1f, vf.RightGain);

        // The listener turns round: the sound moves to the other ear.
        ears.Transform.EulerAngles = new Vector3(0, -90, 0);
        host.Step();
        Assert.Equal(0.5f, vr.LeftGain, 3);
        Assert.Equal(0f, vr.RightGain, 3);
    }

    [Fact]
    public void Mixing_renders_voices_at_their_gains_and_pitch_and_lets_tails_finish()
    {
        var s = Source();
        s.Clip = Clip(0.1f, 0.5f, rate: 1000); // 100 frames of 0.5
        s.Volume = 0.5f;
        s.Play();
        // Output is interleaved stereo, two floats per frame: frame n has its left sample at 2n
        // and its right at 2n + 1.
        var buf = new float[2 * 200];
        Audio.Mix(buf, 50, 1000);
        Assert.Equal(0.25f, buf[0], 4);
        Assert.Equal(0.25f, buf[99], 4);
        // The game clock runs past the clip's end; the mixer is behind and still gets the rest.
        host.StepSeconds(0.15f);
        // IsPlaying follows the game clock, while a voice that a mixer has begun to read stays
        // listed until its last 50 frames are fetched.
        Assert.False(s.IsPlaying);
        Assert.Single(Audio.Voices);
        // The filler is a value the mix cannot produce, so anything Mix fails to overwrite shows
        // up.
        Array.Fill(buf, 9f);
        Audio.Mix(buf, 200, 1000);
        Assert.Equal(0.25f, buf[2 * 49], 4); // frames 50..99 of the clip
        Assert.Equal(0f, buf[2 * 50], 4);    // then silence, not the old buffer contents
        Assert.Empty(Audio.Voices);

        // Pitch 2 at a doubled output rate reads one clip frame per output frame.
        s.Pitch = 2f;
        // Each output frame advances 2 × 1000 / 2000 = 1 clip frame, so the 100 frames end exactly
        // at output frame 100.
        s.Play();
        Audio.Mix(buf, 200, 2000);
        Assert.Equal(0.25f, buf[2 * 99], 4);
        Assert.Equal(0f, buf[2 * 100], 4);
    }

    [Fact]
    public void Switched_off_or_destroyed_sources_fall_silent_and_copies_play_on_awake()
    {
        var s = Source();
        s.Clip = Clip(1f);
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Empty(Audio.Voices);
        // Play on an inactive object must not start a voice, and it reports this with exactly one
        // log line, captured only inside the scope.
        var lines = Captured.Log(out var scope);
        using (scope) s.Play();
        Assert.False(s.IsPlaying);
        Assert.Single(lines);

        var template = GameObject.CreateTemplate("clickAudio");
        var ts = template.AddComponent<AudioSource>();
        ts.Clip = Clip(0.5f);
        ts.PlayOnAwake = true;
        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        // PlayOnAwake acts during Instantiate, before any step, and only on the copy; the template
        // stays silent.
        Assert.True(copy.IsPlaying);
        Assert.False(ts.IsPlaying);
        host.Step();
        EngineObject.Destroy(copy.GameObject);
        host.Step();
        Assert.False(copy.IsPlaying);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void Synthesised_sounds_are_audible_in_range_repeatable_and_distinct_per_floor()
    {
        var clips = new List<AudioClip>
        {
            Synth.Gunshot(), Synth.Gunshot(size: 1.6f), Synth.Click(), Synth.Reload(), Synth.Growl(), Synth.Thunder(), Synth.Rain(),
            Synth.NoiseBurst("burst", 0.2f, 0.001f, 0.1f, 200f, 4000f, 9), Synth.NoiseLoop("wind", 2f, 80f, 600f, 9),
        };
        foreach (FloorKind f in Enum.GetValues<FloorKind>()) clips.Add(Synth.Footstep(f));
        foreach (var c in clips)
        {
            float peak = 0f;
            double energy = 0;
            // Finite and within ±1 is checked for each sample, so a single bad one fails with the
            // clip's name.
            foreach (var x in c.Samples) { Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f, c.Name); peak = MathF.Max(peak, MathF.Abs(x)); energy += x * x; }
            Assert.True(peak > 0.3f, $"{c.Name} is nearly silent");
            Assert.True(c.Length > 0.01f && c.Length < 10f, c.Name);
        }
        // Equal arguments must give equal samples, while the second argument alone is enough to
        // change a footstep.
        Assert.Equal(Synth.Footstep(FloorKind.Wood, 2).Samples, Synth.Footstep(FloorKind.Wood, 2).Samples);
        Assert.NotEqual(Synth.Footstep(FloorKind.Wood, 1).Samples, Synth.Footstep(FloorKind.Wood, 2).Samples);
        var steps = Enum.GetValues<FloorKind>().Select(f => Synth.Footstep(f).Samples).ToList();
        for (int i = 0; i < steps.Count; i++)
            for (int j = i + 1; j < steps.Count; j++) Assert.NotEqual(steps[i], steps[j]);

        // The loops join without a jump: the last sample leads smoothly into the first.
        foreach (var loop in new[] { Synth.Rain(), Synth.NoiseLoop("wind", 2f, 80f, 600f, 9) })
        {
            var x = loop.Samples;
            double meanStep = 0;
            for (int i = 1; i < x.Length; i++) meanStep += MathF.Abs(x[i] - x[i - 1]);
            meanStep /= x.Length - 1;
            // The jump from last sample to first may be at most four times the average step
            // between neighbours: with a mean of 0.01, up to 0.04 passes.
            Assert.True(MathF.Abs(x[0] - x[^1]) <= 4 * meanStep, $"{loop.Name}: seam jump {MathF.Abs(x[0] - x[^1])}, mean step {meanStep}");
        }
    }
}
