using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The walking enemies' common pattern: dormant until <see cref="StartMove"/> starts their search
/// routine (once), hurt by their hit zones, dead at zero health in a burst of their death effect.
/// Each kind supplies its search, its hurt reaction and what its death reports.
/// </summary>
public abstract class EnemyController : Behaviour, IEnemy
{
    public NavMeshAgent? navMeshAgent;
    public Transform? target;
    public float hp;
    public GameObject? deathParticle;
    public Transform? particleAncor;
    public bool isMove;
    public Animator? animator;

    // Set by the hit that kills: the object lives until the end of the frame, and further hits in
    // that frame (a shotgun's other pellets) must not burst a second death, nor its attack land.
    [NotCopied] protected bool isDying;

    protected abstract ZombiePart.EnemyType Kind { get; }
    ZombiePart.EnemyType IEnemy.Kind => Kind;
    bool IEnemy.IsMoving => isMove;
    bool IEnemy.IsDying => isDying;

    public void StartMove()
    {
        if (isMove) return;
        StartRoutine(FindTarget());
    }

    public abstract IEnumerator FindTarget();

    public virtual void Damage(bool isCritical, float damagePower)
    {
        if (isDying) return;
        hp -= isCritical ? 2f * damagePower : damagePower;
        if (hp > 0f) Hurt();
        else Die();
    }

    /// <summary>The kind's reaction to a hit it survives; none by default.</summary>
    protected virtual void Hurt() { }

    protected virtual void Die()
    {
        isDying = true;
        EnemyKit.Die(GameObject, deathParticle, particleAncor);
    }

    /// <summary>A melee blow of <paramref name="damage"/> on the player it hunts, unless it is dying or cannot reach it.</summary>
    protected void Strike(float damage)
    {
        if (!EnemyKit.MeleeAllowed(this, isDying, target)) return;
        target!.GameObject.GetComponent<PlayerController>()?.Damage(damage);
        HitFeedback.BlowFrom(Transform.Position);
    }
}
