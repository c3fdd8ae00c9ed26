using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Leaves the level for another scene at once: no save, no progress, no loading screen.</summary>
public class EndPortal : Behaviour
{
    public string loadScene = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && !string.IsNullOrEmpty(loadScene)) GameRuntime.Current.Scenes.Load(loadScene);
    }
}
