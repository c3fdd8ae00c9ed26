namespace Coldwake.Engine;

/// <summary>
/// Plays clips at its object's position. The runtime decides what plays and for how long; the
/// front end only mixes and outputs it.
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

    public partial bool IsPlaying { get; }
    public partial void Play();
    public partial void Stop();
    /// <summary>Plays a clip over whatever is playing; one-shots overlap.</summary>
    public partial void PlayOneShot(AudioClip clip, float volumeScale = 1f);
}
