using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The level's one-shot encounter switch: when the armed player walks in, it starts the zombie
/// spawner, switches an object on, spawns one enemy or object at a point, or wakes an oracle,
/// then switches itself off for good. An unarmed player spends it without effect.
/// </summary>
public class ActivateTrigger : Behaviour
{
    public enum TriggerType { Spawn = 0, ActivateObject = 1, SingleSpawn = 2, WolfSpawn = 3, SolderSpawn = 4, ActivateOracle = 5 }

    public TriggerType triggerType;
    public GameObject? targetObject;
    public GameObject? spawnPrefab;
    public GameObject? spawnEffect;
    public bool isZombie;

    // Each spawn trigger shortens the roaming spawner's period by this much, without a floor.
    private const float SpawnRateStep = 15f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Activate();
    }

    /// <summary>Fires the trigger once; returns what it spawned or switched on, else none.</summary>
    public GameObject? Activate()
    {
        GameObject? result = null;
        var inventory = InventoryController.instance;
        bool armed = inventory.Exists() && (inventory.mainWeapon.Exists() || inventory.secondWeapon.Exists());
        if (armed) result = Fire();
        GameObject.SetActive(false);
        return result;
    }

    private GameObject? Fire()
    {
        switch (triggerType)
        {
            case TriggerType.Spawn:
                if (GameController.instance.Exists())
                {
                    GameController.instance!.isStartSpawning = true;
                    GameController.instance.zombieRate -= SpawnRateStep;
                }
                return null;
            case TriggerType.ActivateObject:
                if (!targetObject.Exists()) return null;
                targetObject!.SetActive(true);
                return targetObject;
            case TriggerType.SingleSpawn: return SpawnAt(ZombiePart.EnemyType.Zombie);
            case TriggerType.WolfSpawn: return SpawnAt(ZombiePart.EnemyType.Wolf);
            case TriggerType.SolderSpawn: return SpawnAt(ZombiePart.EnemyType.Soldier);
            case TriggerType.ActivateOracle:
                if (targetObject.Exists()) targetObject.GetComponent<OracleEnemy>()?.StartWork();
                return null;
            default: return null;
        }
    }

    private GameObject? SpawnAt(ZombiePart.EnemyType kind)
    {
        var at = targetObject.Exists() ? targetObject.Transform.Position : Transform.Position;
        if (spawnEffect.Exists()) Instantiate(spawnEffect, at, Quaternion.Identity);
        if (!spawnPrefab.Exists()) return null;
        var copy = Instantiate(spawnPrefab!, at, Quaternion.Identity);
        if (!isZombie) return copy;
        return EnemyWake.Wake(copy, kind) ?? copy;
    }
}
