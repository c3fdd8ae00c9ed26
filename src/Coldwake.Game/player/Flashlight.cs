/*
 * Two endless routines share glitchTime: GlitchLight sets a new cut-out length and plays the
 * click, while ActiveLight counts it down and writes the light's intensity each frame. With isOn
 * false the light is held dark and no new cut-out begins.
 */
using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A torch that now and then cuts out for a few hundredths of a second, with a click.</summary>
public class Flashlight : Behaviour
{
    public bool isOn = true;
    public Light? flashlight;
    public float glitchTime;
    public AudioSource? flashlightSound;

    protected override void Start()
    {
        StartRoutine(ActiveLight());
        StartRoutine(GlitchLight());
    }

    public IEnumerator ActiveLight()
    {
        // Read once, before the loop first writes 0; a later read could take the dark value for
        // full brightness.
        float intensity = flashlight.Exists() ? flashlight.Intensity : 0f;
        while (true)
        {
            if (flashlight.Exists())
            {
                if (isOn && glitchTime >= 0f) { glitchTime -= Time.DeltaTime; flashlight!.Intensity = 0f; }
                else if (isOn) flashlight!.Intensity = intensity;
                else flashlight!.Intensity = 0f;
            }
            yield return null;
        }
    }

    public IEnumerator GlitchLight()
    {
        while (true)
        {
            yield return null;
            if (isOn)
            {
                glitchTime = Rng.Range(0.02f, 0.05f);
                if (flashlightSound.Exists() && flashlightSound.Clip != null) flashlightSound.PlayOneShot(flashlightSound.Clip);
                // The wait includes the cut-out itself, leaving roughly 0.05 to 2.25 seconds of
                // light after it.
                yield return Wait.Seconds(glitchTime + Rng.Range(0.05f, 2.25f));
            }
        }
    }
}
