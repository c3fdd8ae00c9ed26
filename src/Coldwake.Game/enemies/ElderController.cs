using System.Collections;
using Coldwake.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// The ranged boss. It looks for its target ten times a second; a second after the player shows in
/// its sight ray it stops, stores the point where it saw the player's head and raises its attack;
/// its attack animation then fires bursts from one of its muzzles at that stored point. It keeps
/// attacking for a second of frames after losing sight, then walks on.
/// </summary>
public class ElderController : EnemyController
{
    public float speed;
    public Transform? bulletSpawnPoint;
    public Transform? lookPos;
    public bool isMoveBack;
    public bool isAttack;
    public bool isStay;
    public List<Transform> additionalBulletPos = new();
    public bool isReloading;
    public float reloadingTime;
    public GameObject? bulletPrefab;
    public float bulletForce;
    public float fireError;
    public float fireRate;
    public int caseAmmo;
    public int caseMax;
    public float reloadPause;
    public AudioSource? shotSound;
    public float loseTarget;
    public Vector3 lastTargetPos;

    private static readonly WaitSeconds searchPeriod = new(0.1f);
    private static readonly WaitSeconds seenDelay = new(1f);
    private static readonly WaitSeconds aimDelay = new(0.25f);

    protected override ZombiePart.EnemyType Kind => ZombiePart.EnemyType.Elder;

    public override IEnumerator FindTarget()
    {
        isMove = true;
        if (!target.Exists() && PlayerController.instance.Exists()) target = PlayerController.instance.Transform;
        if (isStay) { if (navMeshAgent.Exists()) navMeshAgent.Speed = 0f; }
        else animator?.SetBool("isAttack", false);
        StartRoutine(Attack());
        yield return searchPeriod;
        while (true)
        {
            if (target.Exists())
            {
                if (navMeshAgent.Exists()) navMeshAgent.SetDestination(target!.Position);
                var eye = lookPos.Exists() ? lookPos : Transform;
                eye.LookAt(target!.Position);
                if (EnemyKit.Look(eye, out var hit))
                {
                    if (hit.Collider.CompareTag("Player"))
                    {
                        // The wait is not cut short: a player who steps out again within the second is still aimed at.
                        yield return seenDelay;
                        animator?.SetBool("isAttack", true);
                        if (navMeshAgent.Exists()) navMeshAgent.Speed = 0f;
                        loseTarget = 1f;
                        if (target.Exists()) lastTargetPos = EnemyKit.AimPoint(target);
                        yield return aimDelay;
                        isAttack = true;
                    }
                    else if (loseTarget > 0f) loseTarget -= Time.DeltaTime;
                    else
                    {
                        isAttack = false;
                        animator?.SetBool("isAttack", false);
                        if (!isStay && navMeshAgent.Exists()) navMeshAgent.Speed = speed;
                    }
                }
            }
            if (isAttack) EnemyKit.FaceFlat(Transform, lastTargetPos);
            yield return searchPeriod;
        }
    }

    /// <summary>The magazine: refilled after a pause whenever an attack finds it empty. The bursts come from the animation.</summary>
    public IEnumerator Attack()
    {
        yield return Wait.Seconds(fireRate);
        while (true)
        {
            if (isAttack && caseAmmo <= 0)
            {
                yield return Wait.Seconds(reloadPause);
                caseAmmo = caseMax;
            }
            yield return Wait.Seconds(fireRate);
        }
    }

    protected override void Update()
    {
        if (!isReloading) return;
        if (reloadingTime > 0f) reloadingTime -= Time.DeltaTime;
        else isReloading = false;
    }

    /// <summary>The fire request of the attack animation (through <see cref="ElderAttack"/>).</summary>
    public void Shoot()
    {
        if (isReloading) return;
        if (isAttack) StartRoutine(Shooting());
        caseAmmo--;
    }

    public IEnumerator Shooting()
    {
        for (int i = 0; i < caseMax; i++)
        {
            if (additionalBulletPos.Count > 1) bulletSpawnPoint = additionalBulletPos[Rng.Range(0, additionalBulletPos.Count)];
            if (bulletSpawnPoint.Exists()) EnemyKit.Fire(bulletPrefab, bulletSpawnPoint, lastTargetPos, fireError, bulletForce, shotSound);
            yield return Wait.Seconds(reloadPause);
        }
        isReloading = true;
        reloadingTime = fireRate;
    }
}

/// <summary>The elder's attack animation fires through this: when switched on and when its <c>Shoot</c> event is called.</summary>
public class ElderAttack : Behaviour
{
    public ElderController? controller;

    protected override void OnEnable()
    {
        if (controller.Exists()) controller.Shoot();
    }

    public void Shoot()
    {
        if (controller.Exists()) controller.Shoot();
    }
}
