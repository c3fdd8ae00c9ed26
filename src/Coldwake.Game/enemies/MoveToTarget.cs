using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Snaps its object to the target's position at once and then every <see cref="moveRate"/> seconds; the rotation stays.</summary>
public class MoveToTarget : Behaviour
{
    public float moveRate;
    public Transform? target;

    protected override void Start() => StartRoutine(Moving());

    public IEnumerator Moving()
    {
        var wait = new WaitSeconds(moveRate);
        while (true)
        {
            if (target.Exists()) Transform.Position = target.Position;
            yield return wait;
        }
    }
}
