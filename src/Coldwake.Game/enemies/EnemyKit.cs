using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// What the enemy kinds share: their death, their sight ray, their aim and the bullets they fire.
/// Kept in one place so every kind sees, shoots and dies by the same rules.
/// </summary>
public static class EnemyKit
{
    public const float SightDistance = 30f;
    public const int BulletLayer = 12;

    /// <summary>Every layer but "Enemy": an enemy's body never blocks another enemy's view.</summary>
    public static int SightMask
    {
        get
        {
            int enemy = Layers.NameToLayer("Enemy");
            return enemy < 0 ? Layers.AllMask : ~(1 << enemy);
        }
    }

    /// <summary>A copy of <paramref name="template"/> at <paramref name="at"/> with no rotation, if there is a template.</summary>
    public static void SpawnAt(GameObject? template, Vector3 at)
    {
        if (template.Exists()) EngineObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>The death of every kind: its effect at the anchor (or the body), then the whole object goes.</summary>
    public static void Die(GameObject root, GameObject? deathParticle, Transform? particleAncor)
    {
        SpawnAt(deathParticle, (particleAncor.Exists() ? particleAncor : root.Transform).Position);
        EngineObject.Destroy(root);
    }

    /// <summary>
    /// Sends the sight ray from <paramref name="eye"/> along its forward. Trigger volumes (locators,
    /// shields, pickups) are not solid and do not block the view.
    /// </summary>
    public static bool Look(Transform eye, out RaycastHit hit)
        => Physics.Raycast(eye.Position, eye.Forward, out hit, SightDistance, SightMask, hitTriggers: false);

    /// <summary>Where to aim at a target: its first child (the player's head), or the target itself without children.</summary>
    public static Vector3 AimPoint(Transform target) => target.ChildCount > 0 ? target.GetChild(0).Position : target.Position;

    /// <summary>Turns <paramref name="self"/> to face <paramref name="point"/> and keeps only the turn about the vertical axis.</summary>
    public static void FaceFlat(Transform self, Vector3 point)
    {
        self.LookAt(point);
        var e = self.EulerAngles;
        self.EulerAngles = new Vector3(0f, e.Y, 0f);
    }

    /// <summary>
    /// One bullet from <paramref name="muzzle"/> at <paramref name="aim"/>: the muzzle turns to the aim,
    /// pitch then yaw get a random error of up to <paramref name="fireError"/> degrees, and the copy
    /// flies along its forward at <paramref name="force"/>. The shot sound overlaps earlier ones.
    /// </summary>
    public static GameObject? Fire(GameObject? bulletPrefab, Transform muzzle, Vector3 aim, float fireError, float force, AudioSource? shotSound)
    {
        muzzle.LookAt(aim);
        var angles = muzzle.EulerAngles;
        float dx = Rng.Range(-fireError, fireError);
        float dy = Rng.Range(-fireError, fireError);
        GameObject? copy = null;
        if (bulletPrefab.Exists())
        {
            copy = EngineObject.Instantiate(bulletPrefab!, muzzle.Position, MathEx.FromEuler(angles + new Vector3(dx, dy, 0f)));
            var body = copy.GetComponent<Rigidbody>();
            if (body != null) body.Velocity = copy.Transform.Forward * force;
        }
        PlayShot(shotSound);
        return copy;
    }

    /// <summary>
    /// The magazine routine of the shooters: every <see cref="IMagazine.FireRate"/> seconds while
    /// attacking, a shot, or, with the magazine empty, a refill pause and a full magazine.
    /// </summary>
    public static System.Collections.IEnumerator Magazine(IMagazine gun)
    {
        // One wait of each kind for the routine's whole life: a crowd of shooters allocates nothing per shot.
        var period = new WaitSeconds(gun.FireRate);
        var refill = new WaitSeconds(gun.RefillPause);
        while (true)
        {
            period.SecondsToWait = gun.FireRate;
            yield return period;
            if (!gun.Attacking) continue;
            if (gun.Ammo <= 0)
            {
                refill.SecondsToWait = gun.RefillPause;
                yield return refill;
                gun.Ammo = gun.Capacity;
            }
            else gun.Shoot();
        }
    }

    public static void PlayShot(AudioSource? shotSound)
    {
        if (!shotSound.Exists()) return;
        if (shotSound!.Clip != null) shotSound.PlayOneShot(shotSound.Clip, 1f);
        else shotSound.Play();
    }

    /// <summary>
    /// Whether a melee blow can land on <paramref name="player"/>: nothing solid stands between the
    /// enemy's chest and the player's body. Without it a zombie behind a wall would strike through it.
    /// </summary>
    public static bool CanReach(Transform enemy, Transform player)
    {
        var from = enemy.Position + new Vector3(0f, 1f, 0f);
        var to = player.Position + new Vector3(0f, 1f, 0f);
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        if (!Physics.Raycast(from, d / len, out var hit, len, SightMask & ~(1 << BulletLayer), hitTriggers: false)) return true;
        var hitRoot = hit.Transform;
        return hitRoot == player || hitRoot.IsChildOf(player) || hit.GameObject.CompareTag("Player");
    }

    /// <summary>Routes a melee blow to <paramref name="player"/> unless the enemy is dying or a wall is in the way.</summary>
    public static bool MeleeAllowed(Behaviour enemy, bool dying, Transform? player)
        => !dying && player.Exists() && CanReach(enemy.Transform, player);
}

/// <summary>A shooter fed by <see cref="EnemyKit.Magazine"/>.</summary>
public interface IMagazine
{
    bool Attacking { get; }
    int Ammo { get; set; }
    int Capacity { get; }
    float FireRate { get; }
    float RefillPause { get; }
    void Shoot();
}
