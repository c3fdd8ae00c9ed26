using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A blast volume: lives half a second and hurts the player at most once, on contact.</summary>
public class AreaDamage : Behaviour
{
    public float damagePower;

    private const float LifeTime = 0.5f;

    protected override void Start() => Destroy(GameObject, LifeTime);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !PlayerController.instance.Exists()) return;
        PlayerController.instance!.Damage(damagePower);
        // Gone at once, so a second contact in the same step cannot hurt again.
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        Destroy(GameObject);
    }
}
