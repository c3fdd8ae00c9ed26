using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>The level controller. For now only the death report of zombies.</summary>
public partial class GameController : Behaviour
{
    public static GameController? instance;
    public List<ZombieController> zombies = new();

    protected override void Awake() => instance = this;

    /// <summary>A zombie reports its death: it leaves the live list (first occurrence only).</summary>
    public void DeathZombie(ZombieController zombieDead) => zombies.Remove(zombieDead);
}
