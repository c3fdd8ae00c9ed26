using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Wakes a freshly spawned enemy the way every encounter does: its controller of the given kind
/// is aimed at the player and its search is started.
/// </summary>
internal static class EnemyWake
{
    /// <summary>
    /// Aims and wakes the controller of <paramref name="kind"/> on <paramref name="copy"/>; returns
    /// the controller's object, or none when the copy carries no controller of that kind.
    /// </summary>
    public static GameObject? Wake(GameObject copy, ZombiePart.EnemyType kind)
    {
        EnemyController? enemy = kind switch
        {
            ZombiePart.EnemyType.Zombie => copy.GetComponent<ZombieController>(),
            ZombiePart.EnemyType.Wolf => copy.GetComponent<WolfController>(),
            ZombiePart.EnemyType.Soldier => copy.GetComponent<SoldierController>(),
            _ => null,
        };
        if (enemy == null) return null;
        enemy.target = PlayerController.instance.Exists() ? PlayerController.instance.Transform : null;
        enemy.StartMove();
        return enemy.GameObject;
    }
}
