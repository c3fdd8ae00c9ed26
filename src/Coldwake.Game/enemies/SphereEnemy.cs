using System.Collections;
using Coldwake.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// A small floating turret: it looks for the player with a sight ray ten times a second and, while
/// it sees the player and for a moment after, fires bursts from its own magazine at the point where
/// it last saw the player's head. It has no health of its own; whatever destroys it is level data.
/// </summary>
public class SphereEnemy : Behaviour, IMagazine
{
    public Transform? target;
    public Vector3 lastTargetPos;
    public float loseTarget;
    public Transform? bulletSpawnPoint;
    public bool isAttack;
    public bool isReloading;
    public float reloadingTime;
    public GameObject? bulletPrefab;
    public float bulletForce;
    public float fireError;
    public float fireRate;
    public int caseAmmo;
    public int caseMax;
    public int dubBullet;
    public float reloadPause;
    public AudioSource? shotSound;

    private static readonly WaitSeconds searchPeriod = new(0.1f);
    private static readonly WaitSeconds seenDelay = new(1f);
    private static readonly WaitSeconds aimDelay = new(0.25f);

    protected override void Start()
    {
        if (PlayerController.instance.Exists()) target = PlayerController.instance.Transform;
        StartRoutine(FindTarget());
    }

    public IEnumerator FindTarget()
    {
        StartRoutine(Attack());
        StartRoutine(ReloadCountdown());
        yield return searchPeriod;
        while (true)
        {
            if (target.Exists())
            {
                Transform.LookAt(target!.Position, Vector3.UnitY);
                if (EnemyKit.Look(Transform, out var hit))
                {
                    if (hit.Collider.CompareTag("Player"))
                    {
                        yield return seenDelay;
                        loseTarget = 1f;
                        if (target.Exists()) lastTargetPos = EnemyKit.AimPoint(target);
                        yield return aimDelay;
                        isAttack = true;
                    }
                    else if (loseTarget > 0f) loseTarget -= Time.DeltaTime;
                    else isAttack = false;
                }
            }
            if (isAttack) EnemyKit.FaceFlat(Transform, lastTargetPos);
            yield return searchPeriod;
        }
    }

    /// <summary>The magazine: a fire request per period while attacking, a refill pause when it runs dry.</summary>
    public IEnumerator Attack() => EnemyKit.Magazine(this);

    bool IMagazine.Attacking => isAttack;
    int IMagazine.Ammo { get => caseAmmo; set => caseAmmo = value; }
    int IMagazine.Capacity => caseMax;
    float IMagazine.FireRate => fireRate;
    float IMagazine.RefillPause => reloadPause;

    public void Shoot()
    {
        if (isReloading) return;
        if (isAttack) StartRoutine(Burst());
        caseAmmo--;
    }

    private IEnumerator Burst()
    {
        for (int i = 0; i < dubBullet; i++)
        {
            if (bulletSpawnPoint.Exists()) EnemyKit.Fire(bulletPrefab, bulletSpawnPoint, lastTargetPos, fireError, bulletForce, shotSound);
            yield return Wait.Seconds(reloadPause);
        }
        isReloading = true;
        reloadingTime = fireRate + Rng.Range(-fireRate / 5f, fireRate / 5f);
    }

    private IEnumerator ReloadCountdown()
    {
        while (true)
        {
            if (isReloading)
            {
                if (reloadingTime > 0f) reloadingTime -= Time.DeltaTime;
                else isReloading = false;
            }
            yield return null;
        }
    }
}
