namespace Coldwake.Engine;

// Minimal playback state; the audio system replaces this with the mixer-backed version.
public sealed partial class AudioSource
{
    [NotCopied] private double startedAt = double.NegativeInfinity;

    public partial bool IsPlaying => Clip != null && (Loop ? !double.IsNegativeInfinity(startedAt) : Time.UnscaledTime - startedAt < Clip.Length / MathF.Max(Pitch, 0.01f));
    public partial void Play() => startedAt = Time.UnscaledTime;
    public partial void Stop() => startedAt = double.NegativeInfinity;
    public partial void PlayOneShot(AudioClip clip, float volumeScale) { }
}
