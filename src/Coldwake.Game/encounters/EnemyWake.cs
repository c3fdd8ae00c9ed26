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
        var player = PlayerController.instance.Exists() ? PlayerController.instance!.Transform : null;
        if (kind == ZombiePart.EnemyType.Zombie)
        {
            var zombie = copy.GetComponent<ZombieController>();
            if (zombie == null) return null;
            zombie.target = player;
            zombie.StartMove();
            return zombie.GameObject;
        }
        foreach (var c in copy.Components)
        {
            if (c is not IEnemy enemy || enemy.Kind != kind) continue;
            // A wolf never looks for the player itself: every woken kind is given it.
            if (c is EnemyController walker) walker.target = player;
            enemy.StartMove();
            return c.GameObject;
        }
        return null;
    }
}
