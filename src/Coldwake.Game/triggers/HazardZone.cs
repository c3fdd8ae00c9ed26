using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A patch of fire or acid: standing in it hurts the player every second.</summary>
public sealed class HazardZone : Behaviour
{
    public float damagePerSecond = 15f;
    [NotCopied] private PlayerController? inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) inside = other.GetComponent<PlayerController>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) inside = null;
    }

    protected override void Update()
    {
        if (inside.Exists()) inside!.Damage(damagePerSecond * Time.DeltaTime);
    }
}
