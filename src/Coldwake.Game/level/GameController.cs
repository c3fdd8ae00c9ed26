using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>The level controller. For now the death report of zombies and what triggers set on it.</summary>
public partial class GameController : Behaviour
{
    public static GameController? instance;
    public string playerCurrPlace = "";
    public List<ZombieController> zombies = new();
    public bool isStartSpawning;
    public float zombieRate;

    /// <summary>A place where the level brings in a zombie or lays ammunition.</summary>
    public sealed class SpawnPoint
    {
        public Transform? position;
        public string locationID = "";
        public bool ammoSpawned;
    }

    protected override void Awake() => instance = this;

    /// <summary>A zombie reports its death: it leaves the live list (first occurrence only).</summary>
    public void DeathZombie(ZombieController zombieDead) => zombies.Remove(zombieDead);
}
