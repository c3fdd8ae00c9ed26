using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A shooting target prop: a bullet raises its hit flag; the plate tips over, stays down a while and rises.</summary>
public class ShootingTarget : Behaviour
{
    public bool isHit;
    public Transform? pivot;
    public float downTime = 3f;
    public AudioSource? hitSound;

    [NotCopied] private bool isDown;

    protected override void Update()
    {
        if (isHit && !isDown) StartRoutine(Fall());
    }

    private IEnumerator Fall()
    {
        isDown = true;
        if (hitSound.Exists()) hitSound.Play();
        if (pivot.Exists()) Tween.LocalRotate(pivot, new Vector3(-85f, 0f, 0f), 0.15f);
        yield return Wait.Seconds(downTime);
        if (pivot.Exists()) Tween.LocalRotate(pivot, Vector3.Zero, 0.4f);
        yield return Wait.Seconds(0.4f);
        // Hits while it lay down do not knock it over again once it is up.
        isHit = false;
        isDown = false;
    }
}

/// <summary>An explosive barrel prop: a bullet raises its explode flag, and the barrel becomes its explosion.</summary>
public class ExplosiveBarrel : Behaviour
{
    public bool isExplode;
    public GameObject? explosionEffect;

    [NotCopied] private bool isGone;

    protected override void Update()
    {
        if (!isExplode || isGone) return;
        isGone = true;
        if (explosionEffect.Exists()) Instantiate(explosionEffect, Transform.Position, Quaternion.Identity);
        Destroy(GameObject);
    }
}
