using System.Collections;
using Coldwake.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// A gun held by an enemy. The holder points it at a position and asks for single shots; each shot
/// is a volley of bullets at that position, followed by a cool-down of about <see cref="fireRate"/>.
/// An empty magazine refills by itself after <see cref="reloadPause"/>.
/// </summary>
public class SimpleWeapon : Behaviour, IMagazine
{
    public Vector3 lastTargetPos;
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

    protected override void Start() => StartRoutine(UpdateTimers());

    /// <summary>One shot at <see cref="lastTargetPos"/>, unless cooling down or empty.</summary>
    public void SingleShoot()
    {
        if (isReloading) return;
        if (caseAmmo > 0)
        {
            caseAmmo--;
            StartShooting();
        }
    }

    public IEnumerator Shooting()
    {
        Volley();
        yield return null;
        CoolDown();
    }

    // A crowd of shooters fires many volleys a second: each runs on a kept routine body, and a
    // volley asked for while the last one's cool-down has not begun gets a routine of its own, as before.
    [NotCopied] private DelayedCall? coolDownBody;
    [NotCopied] private Routine coolDown;

    private void StartShooting()
    {
        if (!coolDown.IsDone) { StartRoutine(Shooting()); return; }
        try { Volley(); }
        catch (Exception e) { Log.Exception(e, $"Volley of {nameof(SimpleWeapon)} on '{Name}'"); return; }
        coolDown = StartRoutine((coolDownBody ??= new DelayedCall(CoolDown)).After(0f));
    }

    private void Volley()
    {
        for (int i = 0; i < dubBullet; i++)
        {
            if (!bulletSpawnPoint.Exists()) break;
            EnemyKit.Fire(bulletPrefab, bulletSpawnPoint!, lastTargetPos, fireError, bulletForce, shotSound);
        }
    }

    /// <summary>The frame after a volley: the cool-down of about <see cref="fireRate"/> begins.</summary>
    private void CoolDown()
    {
        isReloading = true;
        reloadingTime = fireRate + Rng.Range(-fireRate / 5f, fireRate / 5f);
    }

    public IEnumerator UpdateTimers()
    {
        while (true)
        {
            if (isReloading)
            {
                if (reloadingTime > 0f) reloadingTime -= Time.DeltaTime;
                else isReloading = false;
            }
            if (caseAmmo <= 0)
            {
                // The cool-down stands still while the magazine refills.
                yield return Wait.Seconds(reloadPause);
                caseAmmo = caseMax;
            }
            yield return null;
        }
    }

    /// <summary>The automatic mode's trigger: a volley when attacking, and one round less either way.</summary>
    public void Shoot()
    {
        if (isReloading) return;
        if (isAttack) StartShooting();
        caseAmmo--;
    }

    /// <summary>The automatic mode: a shot every <see cref="fireRate"/> while attacking, with a refill when dry.</summary>
    public IEnumerator Attack() => EnemyKit.Magazine(this);

    bool IMagazine.Attacking => isAttack;
    int IMagazine.Ammo { get => caseAmmo; set => caseAmmo = value; }
    int IMagazine.Capacity => caseMax;
    float IMagazine.FireRate => fireRate;
    float IMagazine.RefillPause => reloadPause;
}
