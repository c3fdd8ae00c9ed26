/*
 * Checks that the mix handed to the sound output is silent without a source and stays within -1 to
 * 1 when loud voices overlap.
 */
using Coldwake.Desktop;
using Coldwake.Engine;

namespace Coldwake.Desktop.Tests;

public class AudioMixTests
{
    [Fact]
    public void The_output_gets_the_runtime_mix_clipped_to_full_scale_and_silence_without_sound()
    {
        using var host = new HeadlessHost();
        var buffer = new float[512 * 2];
        Array.Fill(buffer, 0.7f); // stale data must not leak into the output
        AudioMix.Fill(host.Runtime, buffer, 512, AudioOutput.SampleRate);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        AudioSource source = null!;
        host.LoadScene("t", _ =>
        {
            var go = new GameObject("ears");
            go.AddComponent<AudioListener>();
            source = go.AddComponent<AudioSource>();
            // Several overlapping loud voices add up past full scale.
            source.Clip = new AudioClip("loud", Enumerable.Repeat(0.9f, 44100).ToArray());
        });
        host.Step();
        source.Play();
        // Three voices of 0.9 would add up to 2.7 at full volume, far enough past 1 to need
        // clipping.
        source.PlayOneShot(source.Clip!);
        source.PlayOneShot(source.Clip!);
        host.Step();
        AudioMix.Fill(host.Runtime, buffer, 512, AudioOutput.SampleRate);
        Assert.Contains(buffer, v => v != 0f);
        Assert.All(buffer, v => Assert.InRange(v, -1f, 1f));
        // The range check alone would also pass for a quiet mix; a sample exactly at the limit
        // shows that clipping took place.
        Assert.Contains(buffer, v => v == 1f || v == -1f);
    }
}
