using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A shooting target prop: a bullet raises its hit flag; the prop reacts in its own time.</summary>
public class ShootingTarget : Behaviour
{
    public bool isHit;
}

/// <summary>An explosive barrel prop: a bullet raises its explode flag.</summary>
public class ExplosiveBarrel : Behaviour
{
    public bool isExplode;
}
