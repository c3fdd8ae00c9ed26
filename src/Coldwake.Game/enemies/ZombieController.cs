using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// The basic enemy: dormant until woken, then walks to its target on a half-second search, raises
/// the attack flag when close, now and then dashes invisibly ("blink"), flinches and dies.
/// Damage to the player comes from its attack animation, not from the search.
/// </summary>
public class ZombieController : EnemyController
{
    public GameObject? startTeleportEffect;
    public GameObject? endTeleportEffect;
    public float blinkChance = 15f;
    public bool isBlink;


    private const float AttackDistance = 3f;
    private const float BlinkMinDistance = 5f;
    private static readonly WaitSeconds searchPeriod = new(0.5f);

    protected override ZombiePart.EnemyType Kind => ZombiePart.EnemyType.Zombie;

    // The search routine's body, kept by the pool for the zombie's next life: zombies are spawned
    // all through a fight, and an iterator made for each would be its only garbage.
    [NotCopied(KeptByPool = true)] private Search? search;

    /// <summary>
    /// The search: aims at the player if it has no target, starts walking, then every half second
    /// walks on to where the target is and raises the attack flag within reach (lowers it beyond).
    /// </summary>
    public override IEnumerator FindTarget()
    {
        // One body per life; a search asked for again in the same life gets a body of its own.
        if (search == null || search.life == InstanceId) search = new Search(this);
        return search.Restart();
    }

    private void BeginSearch()
    {
        if (!target.Exists() && PlayerController.instance.Exists()) target = PlayerController.instance.Transform;
        isMove = true;
        animator?.SetBool("isMove", true);
    }

    private void ChaseTarget()
    {
        if (target.Exists() && navMeshAgent.Exists()) navMeshAgent.SetDestination(target.Position);
    }

    private void CheckReach()
    {
        if (!target.Exists()) return;
        float d = Vector3.Distance(Transform.Position, target.Position);
        if (d < AttackDistance) { if (!isBlink) animator?.SetBool("isAttack", true); }
        else animator?.SetBool("isAttack", false);
    }

    /// <summary>The search as a routine that can be started again: begin, chase, wait; then check, chase, wait, for ever.</summary>
    private sealed class Search : IEnumerator
    {
        private readonly ZombieController zombie;
        private bool begun;
        public int life;

        public Search(ZombieController zombie) { this.zombie = zombie; }

        public Search Restart()
        {
            begun = false;
            life = zombie.InstanceId;
            return this;
        }

        public object Current => searchPeriod;

        public bool MoveNext()
        {
            if (!begun) { begun = true; zombie.BeginSearch(); }
            else zombie.CheckReach();
            zombie.ChaseTarget();
            return true;
        }

        public void Reset() => begun = false;
    }

    public override void Damage(bool isCritical, float damagePower)
    {
        if (isBlink || isDying) return;
        if (isCritical) hp -= 2f * damagePower;
        else
        {
            hp -= damagePower;
            if (blinkChance > Rng.Range(0, 100)) Blink();
        }
        if (hp > 0f) Hurt();
        else Die();
    }

    protected override void Hurt() => animator?.Play("Damage", 1, 0f);

    /// <summary>Unlike the other kinds, a zombie's death is counted by the level.</summary>
    protected override void Die()
    {
        isDying = true;
        if (GameController.instance.Exists()) GameController.instance.DeathZombie(this);
        base.Die();
    }

    /// <summary>
    /// The attack animation's hook: ten damage to the player the zombie is after, unless the zombie
    /// was killed this frame or a wall stands between them.
    /// </summary>
    public void Attack() => Strike(10f);

    public void Blink()
    {
        if (!target.Exists()) return;
        if (Vector3.Distance(Transform.Position, target!.Position) > BlinkMinDistance) StartRoutine(BlinkCorutine());
    }

    public IEnumerator BlinkCorutine()
    {
        isBlink = true;
        if (startTeleportEffect.Exists()) Instantiate(startTeleportEffect, Transform.Position, Quaternion.Identity);
        SetChildrenActive(false);
        if (navMeshAgent.Exists()) navMeshAgent.Speed = 15f;
        yield return Wait.Seconds(1f);
        if (navMeshAgent.Exists()) navMeshAgent.Speed = 0f;
        if (endTeleportEffect.Exists()) Instantiate(endTeleportEffect, Transform.Position, Quaternion.Identity);
        yield return null;
        if (navMeshAgent.Exists()) navMeshAgent.Speed = 0.1f;
        SetChildrenActive(true);
        isBlink = false;
    }

    private void SetChildrenActive(bool active)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetActive(active);
    }
}
