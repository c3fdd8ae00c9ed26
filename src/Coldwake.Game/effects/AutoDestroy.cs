using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Removes its object a fixed time after it appears.</summary>
public class AutoDestroy : Behaviour
{
    public float lifeTime;

    protected override void Start() => Destroy(GameObject, lifeTime);
}
