using System.Collections;
using Coldwake.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// A shield volume that catches the player's bullets, holds them still for a moment and throws
/// them back, slightly scattered, as enemy bullets with a second more to live.
/// </summary>
public class ReflectShield : Behaviour
{
    private static readonly WaitSeconds hold = new(0.15f);

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Layer != EnemyKit.BulletLayer) return;
        var bullet = go.GetComponent<BulletScript>() ?? other.AttachedRigidbody?.GetComponent<BulletScript>();
        if (bullet == null || bullet.isEnemyBullet) return;
        var body = other.AttachedRigidbody ?? go.GetComponent<Rigidbody>();
        if (body == null) return;
        StartRoutine(Reflect(body, body.Velocity));
    }

    public IEnumerator Reflect(Rigidbody bullet, Vector3 oldVelocity)
    {
        bullet.Velocity = Vector3.Zero;
        bullet.AngularVelocity = Vector3.Zero;
        var script = bullet.GetComponent<BulletScript>();
        if (script != null)
        {
            script.destroyAfter += 1f;
            script.isEnemyBullet = true;
        }
        yield return hold;
        if (!bullet.Exists()) yield break;
        float rx = Rng.Range(-1.5f, 1.5f), ry = Rng.Range(-1.5f, 1.5f), rz = Rng.Range(-1.5f, 1.5f);
        bullet.Velocity = -oldVelocity + new Vector3(rx, ry, rz);
    }
}
