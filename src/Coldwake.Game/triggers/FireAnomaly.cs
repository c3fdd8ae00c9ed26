using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>The fire anomaly. For now only what bullets need: being shot out.</summary>
public partial class FireAnomaly : Behaviour
{
    public bool isShooted;

    public void Shoot() => isShooted = true;
}
