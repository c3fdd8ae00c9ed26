using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A destructible object (tag "Damaged"): loses health to hits and breaks at zero.</summary>
public class DestroyedObject : Behaviour
{
    public float hp;
    public GameObject? destroyEffect;
    public bool isImmune;

    // Breaking takes effect at the end of the frame; a second hit before then must not break it twice.
    [NotCopied] private bool isBroken;

    public void Damage(float damagePower)
    {
        if (!isImmune) hp -= damagePower;
        if (hp <= 0f) DestoyObj();
    }

    public void DestoyObj()
    {
        if (isBroken) return;
        isBroken = true;
        if (destroyEffect.Exists()) Instantiate(destroyEffect, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }
}
