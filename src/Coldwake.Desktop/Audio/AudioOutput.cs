using Coldwake.Engine;
using Raylib_cs;

namespace Coldwake.Desktop;

/// <summary>
/// Plays the runtime's mix through raylib's audio stream on the game thread: each frame, every
/// buffer the device has drained is refilled from the mixer. Without a device the game runs silent.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    public const int BufferFrames = 2048;

    private readonly bool ready;
    private AudioStream stream;
    private readonly float[] buffer = new float[BufferFrames * 2];

    public AudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        QuietStreams.Run(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: the game runs silent.");
            return;
        }
        stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("The audio device gave no stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.PlayAudioStream(stream);
        ready = true;
    }

    public bool Ready => ready;

    /// <summary>Holds the output while the game stands still behind another window.</summary>
    public void SetPaused(bool paused)
    {
        if (!ready) return;
        if (paused) Raylib.PauseAudioStream(stream); else Raylib.ResumeAudioStream(stream);
    }

    public void Pump(GameRuntime runtime)
    {
        if (!ready) return;
        // Two buffers at most per frame: the stream has two, and a long hitch should not make us mix seconds of sound.
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            AudioMix.Fill(runtime, buffer, BufferFrames, SampleRate);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Where the output gets its samples: the runtime's audio mixer.</summary>
internal static class AudioMix
{
    /// <summary>Fills <paramref name="frames"/> interleaved stereo frames; silence when nothing plays.</summary>
    public static void Fill(GameRuntime runtime, float[] stereo, int frames, int sampleRate)
    {
        var audio = runtime.FindSystem<AudioSystem>();
        if (audio == null) { Array.Clear(stereo, 0, frames * 2); return; }
        audio.Mix(stereo, frames, sampleRate);
        // The mix may add up past full scale when many voices play at once: clip rather than wrap.
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }
}
