using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A hook on an enemy's attack state: entering the state strikes the player. The blow lands only
/// when the enemy is not dying this frame and nothing solid stands between it and the player.
/// </summary>
public class Attack : StateHook
{
    public int enemyDamage;
    public GameObject? attackEffect;

    public override void OnStateEnter(Animator animator, int layer)
    {
        var player = PlayerController.instance;
        if (!player.Exists()) return;
        var enemy = animator.GetComponent<IEnemy>() ?? animator.GetComponentInParent<IEnemy>();
        var self = enemy as Behaviour ?? animator;
        if (!EnemyKit.MeleeAllowed(self, enemy?.IsDying ?? false, player!.Transform)) return;
        player.Damage(enemyDamage);
        HitFeedback.BlowFrom(self.Transform.Position);
        EnemyKit.SpawnAt(attackEffect, player.Transform.Position);
    }
}
