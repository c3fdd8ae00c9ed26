using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A volume around a dormant enemy: the player walking in wakes it. Stays armed; waking an awake enemy does nothing.</summary>
public class EnemyLocator : Behaviour
{
    public enum EnemyType { Zombie = 0, Wolf = 1, Soldier = 2, Elder = 3 }

    public EnemyType enemyType;
    public GameObject? main;

    // The life of the enemy it was placed around: a zombie's objects may come back as a later,
    // unrelated zombie (spawned copies are pooled), which this volume must leave alone.
    [NotCopied] private int mainLife;

    protected override void Start() => mainLife = main.Exists() ? main.InstanceId : 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !main.Exists(mainLife)) return;
        switch (enemyType)
        {
            case EnemyType.Zombie: main!.GetComponent<ZombieController>()?.StartMove(); break;
            case EnemyType.Wolf: main!.GetComponent<WolfController>()?.StartMove(); break;
            case EnemyType.Soldier: main!.GetComponent<SoldierController>()?.StartMove(); break;
            case EnemyType.Elder:
                var elder = main!.GetComponent<ElderController>();
                if (elder == null) break;
                if (!elder.target.Exists()) elder.target = other.Transform;
                elder.StartMove();
                break;
        }
    }
}
