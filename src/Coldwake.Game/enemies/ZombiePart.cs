using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A hit zone on an enemy's body part (tag "EnemyPart"): rolls a bullet's damage, doubles it on
/// critical parts in the controller, hands it to the controller of its enemy kind and wakes it.
/// </summary>
public class ZombiePart : Behaviour
{
    public enum EnemyType { Zombie = 0, Wolf = 1, Soldier = 2, Elder = 3, Paladin = 4 }

    public int hp;
    public EnemyType enemyType;
    public GameObject? zombie;
    public GameObject? partDestroyFx;
    public bool criticalPart;

    // Made with the part, so that starting it (in the middle of a fight, for a zombie spawned then)
    // makes no garbage. A zombie that comes back from the pool keeps the material of its last life
    // and makes it the shared one's copy again.
    [NotCopied(KeptByPool = true)] private Material? ownMaterial;
    [NotCopied] private Material? ownMaterialFrom;

    protected override void Awake()
    {
        var skinned = GetComponent<MeshRenderer>();
        if (skinned == null || skinned.SharedMaterial == null) { ownMaterial = null; return; }
        ownMaterialFrom = skinned.SharedMaterial;
        if (ownMaterial != null) ownMaterial.CopyFrom(ownMaterialFrom);
        else ownMaterial = new Material(ownMaterialFrom);
    }

    protected override void Start()
    {
        // Each body part owns its material, so one part can flash or fade alone.
        var skinned = GetComponent<MeshRenderer>();
        if (skinned == null || skinned.SharedMaterial == null) return;
        if (ownMaterial == null || ownMaterialFrom != skinned.SharedMaterial) ownMaterial = new Material(skinned.SharedMaterial);
        skinned.Material = ownMaterial;
    }

    public void Damage(float damagePower)
    {
        float rolled = Rng.Range(-0.5f * damagePower, 0.5f * damagePower) + damagePower;
        MainDamage(criticalPart, rolled);
        StartMove();
    }

    public void MainDamage(bool crit, float damagePower) => Owner()?.Damage(crit, damagePower);

    public void StartMove()
    {
        if (enemyType == EnemyType.Paladin) return;
        var owner = Owner();
        if (owner != null && !owner.IsMoving) owner.StartMove();
    }

    public void Death()
    {
        if (partDestroyFx.Exists()) Instantiate(partDestroyFx, Transform.Position, Quaternion.Identity);
        GameObject.SetActive(false);
    }

    /// <summary>True once the enemy this part belongs to took its killing hit (or is gone).</summary>
    public bool OwnerDying => Owner()?.IsDying ?? true;

    private IEnemy? Owner()
    {
        if (!zombie.Exists() || (int)enemyType < 0 || (int)enemyType > 4) return null;
        var comps = zombie!.Components; // by index: a hit asks several times, and foreach would box the enumerator
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IEnemy e && e.Kind == enemyType && comps[i].Exists()) return e;
        return null;
    }
}
