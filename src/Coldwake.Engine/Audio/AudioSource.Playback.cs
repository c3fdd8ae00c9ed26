/*
 * Controls a source's sounds through references to voices that the audio system owns, advances and
 * recycles. Starting a sound stores the voice the system returns, in `main` for the own clip or in
 * `oneShots` for overlapping ones. The system calls `VoiceReleased` when it takes a voice back,
 * and the reference must go then because the pooled object may next serve another source. Pausing
 * is recorded both on the source and on each voice, so the two are changed together.
 */
namespace Coldwake.Engine;

// The playback state: which voices of the audio system belong to this source.
public sealed partial class AudioSource
{
    [NotCopied] private AudioVoice? main;
    [NotCopied] private bool warnedOff;
    [NotCopied] private bool paused;
    [NotCopied] private List<AudioVoice>? oneShots;

    public partial bool IsPlaying => !paused && ((main != null && main.Sounding) || OneShotsSounding > 0);

    /// <summary>One-shots of this source still sounding.</summary>
    public int OneShotsSounding
    {
        get
        {
            // Ended or stopping voices can remain listed while the mixer renders their tails, so
            // the list's length would count too many.
            int n = 0;
            for (int i = 0; oneShots != null && i < oneShots.Count; i++)
                if (!oneShots[i].ended && !oneShots[i].stopping) n++;
            return n;
        }
    }

    /// <summary>Paused by <see cref="Pause"/>: keeps its place until <see cref="UnPause"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Seconds into the own clip (0 when it is not playing); setting it seeks.</summary>
    public float PlaybackTime
    {
        get => main != null && !main.ended ? (float)main.position : 0f;
        set
        {
            if (main == null || main.ended || main.clip == null) return;
            double len = main.clip.Length;
            main.position = Math.Clamp(float.IsFinite(value) ? value : 0f, 0.0, len);
            // The mixer reads from its own cursor, in sample frames: 1.5 s at 44100 Hz is frame
            // 66150. `Mix` realigns only non-looping voices, so a looping one would not be heard
            // to jump without this.
            main.cursor = main.position * main.clip.SampleRate;
        }
    }

    /// <summary>The pitch playback advances with: never negative (no reverse play).</summary>
    internal float EffectivePitch => float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0f, 4f) : 1f;

    private AudioSystem Audio => GameRuntime.Current.GetSystem<AudioSystem>();

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip == null) return false;
        if (!IsActiveAndEnabled)
        {
            if (!warnedOff) Log.Warning($"{what} on '{gameObject?.Name}': the audio source is switched off.");
            warnedOff = true;
            return false;
        }
        return true;
    }

    public partial void Play()
    {
        if (!CanPlay(Clip, "Play")) return;
        var sys = Audio;
        // With a mixer running the old voice may fade on after `main` is replaced; its later
        // release then matches nothing here.
        if (main != null) sys.Stop(main);
        paused = false;
        main = sys.Start(this, Clip!, 1f, oneShot: false, loop: Loop);
        for (int i = 0; oneShots != null && i < oneShots.Count; i++) oneShots[i].paused = false;
    }

    public partial void Stop()
    {
        paused = false;
        var sys = GameRuntime.HasCurrent ? GameRuntime.Current.FindSystem<AudioSystem>() : null;
        if (sys == null) { main = null; oneShots?.Clear(); return; }
        if (main != null) sys.Stop(main);
        main = null;
        // Stopping may release a voice at once, which removes it from this list through
        // `VoiceReleased`; walking backwards keeps the unvisited indices valid.
        if (oneShots != null)
            for (int i = oneShots.Count - 1; i >= 0; i--)
                if (i < oneShots.Count) sys.Stop(oneShots[i]);
    }

    public partial void PlayOneShot(AudioClip clip, float volumeScale)
    {
        if (!CanPlay(clip, "PlayOneShot")) return;
        var v = Audio.Start(this, clip, volumeScale, oneShot: true, loop: false);
        (oneShots ??= new List<AudioVoice>(2)).Add(v);
        // A one-shot begun during a pause waits for `UnPause` or `Play`.
        if (paused) v.paused = true;
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        paused = true;
        if (main != null) main.paused = true;
        for (int i = 0; oneShots != null && i < oneShots.Count; i++) oneShots[i].paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (main != null) main.paused = false;
        for (int i = 0; oneShots != null && i < oneShots.Count; i++) oneShots[i].paused = false;
    }

    internal void VoiceReleased(AudioVoice v)
    {
        if (v == main) { main = null; return; }
        if (oneShots == null) return;
        int i = oneShots.IndexOf(v);
        if (i >= 0) oneShots.RemoveAt(i);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => Stop();
}
