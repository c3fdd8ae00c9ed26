namespace Coldwake.Engine;

/// <summary>
/// Plays clips at its object's position. The runtime decides what plays and for how long; the
/// front end only mixes and outputs it. Playback runs on real time times <see cref="Pitch"/>: the
/// time scale that pauses the game does not stop sounds already playing.
/// </summary>
public sealed partial class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>0 = heard the same everywhere (2D), 1 = fully positional (3D).</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 50f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;
    /// <summary>Keeps playing, silently.</summary>
    public bool Mute;
    /// <summary>Which of the mixer's volumes this source answers to.</summary>
    public AudioKind Kind;

    /// <summary>True while the source's own clip or any of its one-shots is still sounding (not while paused).</summary>
    public partial bool IsPlaying { get; }
    /// <summary>Plays <see cref="Clip"/> from the start, cutting off the source's own clip if it was playing (one-shots go on).</summary>
    public partial void Play();
    /// <summary>Stops the own clip and every one-shot.</summary>
    public partial void Stop();
    /// <summary>Plays a clip over whatever is playing; one-shots overlap.</summary>
    public partial void PlayOneShot(AudioClip clip, float volumeScale = 1f);
}
