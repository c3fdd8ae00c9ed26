using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Plays one sound of a set as it appears: impacts, casings, debris that should not all sound alike.</summary>
public class PlayRandomSoundOnAwake : Behaviour
{
    public List<AudioClip> clips = new();

    protected override void Awake()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && clips.Count > 0) source.PlayOneShot(clips[Rng.Range(0, clips.Count)]);
    }
}
