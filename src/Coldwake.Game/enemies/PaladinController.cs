/*
 * Drives a shielded enemy through two endless routines begun in Start, while Update pins and turns
 * the body and feeds the animator. FindTarget steers the agent twice a second; CheckStatus runs
 * every frame, counts down the reloads and starts the short routines that fire, teleport and cast
 * the shield. Firing and casting share isAttack and the agent's speed: each takes the speed
 * through HoldStill and must hand it back through Resume, or the root stays at a crawl.
 */
using System.Collections;
using Coldwake.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// A shielded enemy, active from the start. It sits on the body model under a moving root: the body
/// always turns to the target while the root walks to it or to side points; it fires one of two
/// held guns on a timer, teleports between its points now and then, and once at half health casts
/// a force field held up by defending spheres, which drops when the last sphere is gone.
/// </summary>
public class PaladinController : Behaviour, IEnemy
{
    public Animator? animator;
    public NavMeshAgent? navMeshAgent;
    public Transform? target;
    public Transform? addTarget;
    public List<Transform> addTargets = new();
    public bool isMoving;
    public bool isAddTarget;
    public bool isAttack;
    public Vector3 moveBlend;
    public float rotateSpeed;
    public float angle;
    public float hp;
    public float hpMax;
    public GameObject? forceField;
    public List<SphereEnemy> defenceSpheres = new();
    public GameObject? activateShieldEffect;
    public bool shieldActivated;
    public GameObject? deathParticle;
    public Transform? particleAncor;
    public SimpleWeapon? mainWeapon;
    public float mainReload;
    public SimpleWeapon? secondWeapon;
    public float secondReload;
    public float attackReload;
    public float moveReload;
    public float choosePathRate;
    public bool isTeleport;
    public GameObject? teleportEffect;
    public float teleportReload;
    public float teleportRate;

    [NotCopied] private bool isDying;

    private const float ReachMargin = 1.5f;
    private static readonly WaitSeconds searchPeriod = new(0.5f);

    ZombiePart.EnemyType IEnemy.Kind => ZombiePart.EnemyType.Paladin;
    /// <summary>
    /// Reports awake from the outset because Start launches the routines itself, which leaves
    /// StartMove nothing to do.
    /// </summary>
    bool IEnemy.IsMoving => true;
    bool IEnemy.IsDying => isDying;
    void IEnemy.StartMove() { }

    /// <summary>The object that walks and teleports: the body's parent.</summary>
    private Transform Root => Transform.Parent ?? Transform;

    protected override void Start()
    {
        EnemyKit.SpawnAt(deathParticle, (particleAncor.Exists() ? particleAncor : Transform).Position);
        StartRoutine(FindTarget());
        StartRoutine(CheckStatus());
    }

    protected override void Update()
    {
        if (target.Exists())
        {
            // Taken in the body's own space, the angle is the turn still missing, not a heading: a
            // target straight to the right gives atan2(1, 0) = 90 degrees, which Rotate adds to
            // the current yaw.
            var local = Transform.InverseTransformDirection(target!.Position - Transform.Position);
            angle = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        }
        Transform.LocalPosition = Vector3.Zero;
        Transform.Rotate(new Vector3(0f, angle, 0f));
        float yaw = MathEx.Wrap360(Transform.LocalEulerAngles.Y);
        // Yaw is the body's turn away from the root's forward. Between 30 and 270 degrees the
        // blend is the difference of the two world forwards: root facing +Z, body at 90 degrees,
        // gives (0,0,1) - (1,0,0) = (-1,0,1). Otherwise it is plain forward.
        moveBlend = yaw > 30f && yaw < 270f ? Root.Forward - Transform.Forward : new Vector3(0f, 0f, 1f);
        if (animator == null) return;
        animator.SetFloat("X", moveBlend.X);
        animator.SetFloat("Z", moveBlend.Z);
        animator.SetBool("IsMoving", isMoving);
    }

    public void SetMoving(bool newState)
    {
        isMoving = newState;
        animator?.SetBool("IsMoving", newState);
    }

    public void DisableForceField()
    {
        if (forceField.Exists()) forceField.SetActive(false);
    }

    private float Reach => (navMeshAgent.Exists() ? navMeshAgent.StoppingDistance : 0f) + ReachMargin;

    public IEnumerator FindTarget()
    {
        while (true)
        {
            if (target.Exists())
            {
                if (Vector3.Distance(Root.Position, target!.Position) <= Reach) SetMoving(false);
                else if (!isAttack) SetMoving(true);
            }
            // A side point outranks the target until the root is within reach of it; the next
            // pass, half a second later, heads for the target again.
            if (isAddTarget && addTarget.Exists())
            {
                navMeshAgent?.SetDestination(addTarget!.Position);
                if (Vector3.Distance(Root.Position, addTarget!.Position) <= Reach) isAddTarget = false;
            }
            else if (target.Exists()) navMeshAgent?.SetDestination(target.Position);
            yield return searchPeriod;
        }
    }

    public IEnumerator CheckStatus()
    {
        bool first = true;
        while (true)
        {
            // Skipped on the first pass, so a reload that starts at zero acts a frame later.
            if (!first) Timers();
            first = false;
            if (shieldActivated)
            {
                if (forceField.Exists() && forceField.ActiveSelf)
                {
                    // The count is tested before the dead are removed, so the field falls on the
                    // pass after the last sphere is cleared out.
                    if (defenceSpheres.Count == 0) DisableForceField();
                    else defenceSpheres.RemoveAll(static s => !s.Exists());
                }
            }
            else if (hp <= 0.5f * hpMax) StartRoutine(ActivateShield());
            yield return null;
        }
    }

    private void Timers()
    {
        float dt = Time.DeltaTime;
        // Draws of 61 to 99 pick the second weapon, 39 chances in 100.
        if (attackReload <= 0f) StartRoutine(UseWeapon(Rng.Range(0, 100) > 60 ? 1 : 0));
        else attackReload -= dt;

        if (moveReload <= 0f)
        {
            if (addTargets.Count > 0)
            {
                addTarget = addTargets[Rng.Range(0, addTargets.Count)];
                isAddTarget = true;
            }
            moveReload = choosePathRate;
        }
        else moveReload -= dt;

        if (teleportReload <= 0f)
        {
            // With teleportRate 10 this adds -5 to 40 to 10, so the next jump comes 5 to 50
            // seconds later.
            teleportReload = teleportRate + Rng.Range(-0.5f * teleportRate, 4f * teleportRate);
            StartRoutine(Teleportation());
        }
        else teleportReload -= dt;
    }

    public IEnumerator UseWeapon(int weaponNum)
    {
        // If the weapon is missing or still reloading, this makes the next try wait a second
        // instead of coming every frame; a real use replaces it with that weapon's reload.
        attackReload = 1f;
        SimpleWeapon? weapon;
        float reload, leadIn, follow;
        string state;
        switch (weaponNum)
        {
            case 0: weapon = mainWeapon; reload = mainReload; state = "Attack0"; leadIn = 0.5f; follow = 0.8f; break;
            case 1: weapon = secondWeapon; reload = secondReload; state = "Attack1"; leadIn = 0.1f; follow = 2.3f; break;
            default: yield break;
        }
        if (!weapon.Exists() || weapon!.isReloading) yield break;
        attackReload = reload;
        SetMoving(false);
        isAttack = true;
        float speed = HoldStill();
        yield return null;
        animator?.Play(state, 0, 0f);
        yield return Wait.Seconds(leadIn);
        // Tested again because either may be destroyed during the lead-in. Aiming only now uses
        // the target's position at the shot, not at the start of the attack.
        if (weapon.Exists() && target.Exists())
        {
            weapon.Transform.LookAt(target!.Position);
            weapon.lastTargetPos = target.Position;
            weapon.SingleShoot();
        }
        yield return Wait.Seconds(follow);
        Resume(speed);
        yield return null;
    }

    /// <summary>Stops the agent to a crawl for a weapon use or the cast; returns the speed to give back.</summary>
    private float HoldStill()
    {
        if (!navMeshAgent.Exists()) return 0f;
        float speed = navMeshAgent!.Speed;
        navMeshAgent.Speed = 0.01f;
        return speed;
    }

    private void Resume(float speed)
    {
        SetMoving(true);
        isAttack = false;
        if (navMeshAgent.Exists()) navMeshAgent.Speed = speed;
    }

    public IEnumerator ActivateShield()
    {
        // Set before the first wait and not cleared afterwards: CheckStatus starts the cast only
        // while this is false, so it happens once.
        shieldActivated = true;
        SetMoving(false);
        isAttack = true;
        float speed = HoldStill();
        yield return null;
        animator?.Play("ShieldCast", 0, 0f);
        yield return Wait.Seconds(1.2f);
        foreach (var sphere in defenceSpheres)
        {
            if (!sphere.Exists()) continue;
            // Handed over before the sphere is switched on, so the target is already there when it
            // becomes active.
            sphere.target = target;
            sphere.GameObject.SetActive(true);
        }
        if (forceField.Exists()) forceField.SetActive(true);
        EnemyKit.SpawnAt(activateShieldEffect, (particleAncor.Exists() ? particleAncor : Transform).Position);
        yield return Wait.Seconds(1.5f);
        Resume(speed);
    }

    public IEnumerator Teleportation()
    {
        isTeleport = true;
        EnemyKit.SpawnAt(teleportEffect, Transform.Position);
        if (addTargets.Count > 0)
        {
            var to = addTargets[Rng.Range(0, addTargets.Count)];
            if (to.Exists())
            {
                if (navMeshAgent.Exists()) navMeshAgent.Warp(to.Position);
                else Root.Position = to.Position;
            }
        }
        yield return null;
        // The body is the root's child and has moved with it, so this second effect marks the
        // arrival point.
        EnemyKit.SpawnAt(teleportEffect, Transform.Position);
        yield return null;
        isTeleport = false;
    }

    public void Damage(bool isCritical, float damagePower)
    {
        // Destroyed objects last until the end of the frame; without this check, another hit in
        // that frame would spawn a second death effect.
        if (isDying) return;
        hp -= isCritical ? 2f * damagePower : damagePower;
        if (hp > 0f) return;
        isDying = true;
        EnemyKit.Die(Root.GameObject, deathParticle, particleAncor);
    }
}
