using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A usable world object. For now only what pickups need: the stored counts and the ammunition point.</summary>
public partial class UsageObj : Behaviour
{
    public List<int> itemsCount = new();
    public GameController.SpawnPoint? ammoSpawnPoint;
}
