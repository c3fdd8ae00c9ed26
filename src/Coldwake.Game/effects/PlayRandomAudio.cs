using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Ambient noises (creaks, distant howls) at random intervals, one of a set each time.</summary>
public class PlayRandomAudio : Behaviour
{
    [NotCopied] public AudioSource? source;
    public List<AudioClip> audioClips = new();
    public float minTimer;
    public float maxTimer;

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        while (true)
        {
            yield return Wait.Seconds(Rng.Range(minTimer, maxTimer));
            if (source != null && audioClips.Count > 0) source.PlayOneShot(audioClips[Rng.Range(0, audioClips.Count)]);
        }
    }
}
