using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Switches its lamp off while the player is farther away than it can matter.</summary>
public class LightOptimize : Behaviour
{
    public float availableDistance;
    public float Distance;
    [NotCopied] public Light? Lightcomponent;
    [NotCopied] public GameObject? Player;

    protected override void Start()
    {
        Player = GameObject.FindWithTag("Player");
        if (!Player.Exists())
        {
            Destroy(this);
            return;
        }
        Lightcomponent = GetComponent<Light>();
    }

    protected override void Update()
    {
        if (!Player.Exists() || Lightcomponent == null) return;
        Distance = Vector3.Distance(Player!.Transform.Position, Transform.Position);
        // At exactly the distance the lamp keeps whatever state it had.
        if (Distance < availableDistance) Lightcomponent.Enabled = true;
        if (availableDistance < Distance) Lightcomponent.Enabled = false;
    }
}
