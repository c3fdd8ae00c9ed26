using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A level's cue for subtitles: when it first comes on, its lines join the queue and the cue removes itself.</summary>
public class SubtitleObject : Behaviour
{
    public List<SubtitleUI.SubtitleText> allSubs = new();

    protected override void Start()
    {
        if (SubtitleUI.instance.Exists()) SubtitleUI.instance.AddMessages(allSubs);
        Destroy(GameObject);
    }
}
