using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Marks a wave enemy's template with the kind of controller it carries, so the survival waves can wake it.</summary>
public class EnemyType : Behaviour
{
    public enum Type { Zombie = 0, Wolf = 1, Soldier = 2 }

    public Type currType;
}
