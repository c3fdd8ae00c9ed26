namespace Coldwake.Engine;

/// <summary>A sound: PCM samples in [-1, 1], interleaved by channel. Shared between sources and copies.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels)
    {
        this.samples = samples;
    }

    private AudioClip(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A clip whose samples <paramref name="synthesise"/> makes the first time they (or the clip's
    /// length) are read, not now; readers on other threads wait for it.
    /// </summary>
    public static AudioClip Deferred(string name, Func<float[]> synthesise, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(synthesise);
        return new AudioClip(name, sampleRate, channels) { synthesiser = synthesise, gate = new object() };
    }

    private float[]? samples;
    private Func<float[]>? synthesiser;
    private object? gate;

    public float[] Samples => Volatile.Read(ref samples) ?? Synthesise();
    public int SampleRate { get; }
    public int Channels { get; }
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleFrames / (float)SampleRate;

    /// <summary>False while a deferred clip waits for its first reader.</summary>
    public bool IsSynthesised => Volatile.Read(ref samples) != null;

    private float[] Synthesise()
    {
        lock (gate!)
        {
            if (samples != null) return samples;
            using var part = LoadProfile.Measure("sounds");
            var made = synthesiser!() ?? throw new InvalidOperationException($"The sound '{Name}' synthesised nothing.");
            synthesiser = null;
            Volatile.Write(ref samples, made);
            return made;
        }
    }
}
