/*
 * Start launches one endless coroutine that waits a random time, blinks the light if one is set,
 * then calls the public PlaySound.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Distant thunder: at random intervals a flash, a short pause, then the roll.</summary>
public class AudioClipReplay : Behaviour
{
    public AudioSource? targetSound;
    public float minRate;
    public float maxRate;
    public Light? lightSource;

    protected override void Start() => StartRoutine(Thunder());

    private IEnumerator Thunder()
    {
        while (true)
        {
            yield return Wait.Seconds(Rng.Range(minRate, maxRate));
            if (lightSource != null)
            {
                lightSource.Enabled = true;
                yield return Wait.Seconds(0.02f);
                lightSource.Enabled = false;
                // The roll follows the flash by 0.2 s; with no light both pauses are skipped and
                // the sound plays at once.
                yield return Wait.Seconds(0.2f);
            }
            PlaySound();
        }
    }

    public void PlaySound()
    {
        if (targetSound.Exists()) targetSound.Play();
    }
}
