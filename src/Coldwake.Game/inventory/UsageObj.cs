using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A usable world object. For now what pickups and the boss fight's reset need.</summary>
public partial class UsageObj : Behaviour
{
    public List<int> itemsCount = new();
    public GameController.SpawnPoint? ammoSpawnPoint;
    public List<GameObject> multiTarget = new();

    /// <summary>Flips the active flag of every target of a multi-switch, in order.</summary>
    public void UseMultiSwitch()
    {
        foreach (var t in multiTarget)
            if (t.Exists()) t.SetActive(!t.ActiveSelf);
    }
}
