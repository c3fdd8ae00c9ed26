using System.Collections;
using Coldwake.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// A ranged enemy: once woken it advances on the player and looks for it ten times a second; on a
/// clear view it stops, aims at the point where it saw the player's head and fires single bullets
/// from its magazine, and walks on again after a second without sight.
/// </summary>
public class SoldierController : EnemyController, IMagazine
{
    public enum SoldierType { Rifle = 0, Snipe = 1, Pistol = 2 }

    public SoldierType soldierType;
    public float speed;
    public Transform? bulletSpawnPoint;
    public Transform? lookPos;
    public bool isMoveBack;
    public bool isAttack;
    public bool isStay;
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
    private static readonly WaitSeconds aimDelay = new(0.25f);

    protected override ZombiePart.EnemyType Kind => ZombiePart.EnemyType.Soldier;

    public override IEnumerator FindTarget()
    {
        isMove = true;
        if (isStay) { if (navMeshAgent.Exists()) navMeshAgent.Speed = 0f; }
        else animator?.SetFloat("Speed", speed);
        StartRoutine(Attack());
        yield return searchPeriod;
        while (true)
        {
            if (!target.Exists() && PlayerController.instance.Exists()) target = PlayerController.instance.Transform;
            if (target.Exists())
            {
                if (navMeshAgent.Exists()) navMeshAgent.SetDestination(target!.Position);
                var eye = lookPos.Exists() ? lookPos : Transform;
                eye.LookAt(target!.Position);
                if (EnemyKit.Look(eye, out var hit))
                {
                    if (hit.Collider.CompareTag("Player"))
                    {
                        animator?.SetBool("Aiming", true);
                        animator?.SetTrigger("Attack");
                        animator?.SetFloat("Speed", 0f);
                        if (navMeshAgent.Exists()) navMeshAgent.Speed = 0f;
                        loseTarget = 1f;
                        lastTargetPos = EnemyKit.AimPoint(target);
                        yield return aimDelay;
                        isAttack = true;
                    }
                    else if (loseTarget > 0f) loseTarget -= Time.DeltaTime;
                    else GiveUp();
                }
            }
            if (isAttack) EnemyKit.FaceFlat(Transform, lastTargetPos);
            yield return searchPeriod;
        }
    }

    private void GiveUp()
    {
        isAttack = false;
        animator?.SetBool("Aiming", false);
        if (isStay) return;
        animator?.SetFloat("Speed", speed);
        if (navMeshAgent.Exists()) navMeshAgent.Speed = speed;
    }

    /// <summary>The magazine: one shot per period while attacking, a refill pause when it runs dry.</summary>
    public IEnumerator Attack() => EnemyKit.Magazine(this);

    bool IMagazine.Attacking => isAttack;
    int IMagazine.Ammo { get => caseAmmo; set => caseAmmo = value; }
    int IMagazine.Capacity => caseMax;
    float IMagazine.FireRate => fireRate;
    float IMagazine.RefillPause => reloadPause;

    public void Shoot()
    {
        if (bulletSpawnPoint.Exists()) EnemyKit.Fire(bulletPrefab, bulletSpawnPoint, lastTargetPos, fireError, bulletForce, shotSound);
        caseAmmo--;
    }

    /// <summary>One of three flinches, picked at random; never a plain "Damage".</summary>
    protected override void Hurt() => animator?.Play(Flinches[Rng.Range(1, 4)], 1, 0f);

    private static readonly string[] Flinches = { "", "Damage1", "Damage2", "Damage3" };
}
