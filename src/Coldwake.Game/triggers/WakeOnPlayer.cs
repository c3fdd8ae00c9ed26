using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Wakes its zombie when the player comes within <see cref="range"/>, checked twice a second.</summary>
public sealed class WakeOnPlayer : Behaviour
{
    public ZombieController? zombie;
    public float range = 9f;

    protected override void Start() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        var wait = new WaitSeconds(0.5f);
        while (zombie.Exists() && !zombie.isMove)
        {
            var player = PlayerController.instance;
            if (player.Exists() && Vector3.Distance(player.Transform.Position, Transform.Position) < range) zombie.StartMove();
            yield return wait;
        }
    }
}
