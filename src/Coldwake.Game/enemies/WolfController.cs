using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A fast melee enemy: dormant until woken, then runs at its target on a half-second search and
/// bites when closer than 1.25. It needs its target from whoever places it: a wolf never falls
/// back to the player on its own. Its death is not counted by the level.
/// </summary>
public class WolfController : EnemyController
{
    public float speed;

    private const float AttackDistance = 1.25f;
    private static readonly WaitSeconds searchPeriod = new(0.5f);

    protected override ZombiePart.EnemyType Kind => ZombiePart.EnemyType.Wolf;

    public override IEnumerator FindTarget()
    {
        isMove = true;
        animator?.SetBool("isMove", true);
        while (true)
        {
            if (target.Exists() && navMeshAgent.Exists()) navMeshAgent.SetDestination(target.Position);
            yield return searchPeriod;
            if (target.Exists())
                animator?.SetBool("isAttack", Vector3.Distance(Transform.Position, target!.Position) < AttackDistance);
        }
    }

    /// <summary>The bite of the attack animation: ten damage to the player it hunts, if it can reach it.</summary>
    public void Attack() => Strike(10f);
}
