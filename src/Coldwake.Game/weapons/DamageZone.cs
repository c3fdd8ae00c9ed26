using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A standing hazard (acid, a hot spot): while the player is inside it deals damage and adds
/// radiation on a fixed period that runs from the zone's start, not from the player's entry.
/// </summary>
public class DamageZone : Behaviour
{
    [NotCopied] public PlayerController? player;
    public float damagePower;
    public float rate;
    public float addRadiation;

    protected override void Start() => StartRoutine(Damage());

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) player = other.GetComponent<PlayerController>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && player.Exists()) player = null;
    }

    public IEnumerator Damage()
    {
        var wait = new WaitSeconds(rate);
        while (true)
        {
            wait.SecondsToWait = rate;
            yield return wait;
            if (!player.Exists()) continue;
            player!.Damage(damagePower);
            player.radiation += addRadiation;
        }
    }
}
