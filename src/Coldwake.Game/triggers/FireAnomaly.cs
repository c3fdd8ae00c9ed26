using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// A fire anomaly: while the player is inside its volume a flame source lights up somewhere in
/// its spawn box, keeps turning towards the player and burns them whenever its ray reaches them.
/// The flame goes out a while after the player leaves; a shot puts it out for ten seconds.
/// </summary>
public partial class FireAnomaly : Behaviour
{
    public float sleepTime;
    public Transform? target;
    public GameObject? damageZone;
    public GameObject? damageArea;
    public BoxCollider? spawnZone;
    public bool isTargetHere;
    public float deathTime;
    public float damage;
    public GameObject? showEffect;
    public GameObject? deathEffect;
    public ParticleSystem? flameEffect;

    private const float RayLength = 7f;
    private const float AimTime = 0.5f;

    protected override void Start() => StartRoutine(WorkCor());

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var player = other.GetComponent<PlayerController>() ?? PlayerController.instance;
        if (player.Exists()) target = player.hpPos.Exists() ? player.hpPos : player.Transform;
        isTargetHere = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        sleepTime = 5f;
        isTargetHere = false;
    }

    /// <summary>A bullet struck the flame: out at once, and no new flame for ten seconds.</summary>
    public void Shoot()
    {
        deathTime = 10f;
        EndWork();
    }

    public void StartWork()
    {
        if (!damageZone.Exists()) return;
        var zone = damageZone!.Transform;
        if (spawnZone.Exists())
        {
            var half = spawnZone!.Size * 0.5f;
            zone.LocalPosition = new Vector3(Rng.Range(-half.X, half.X), Rng.Range(-half.Y, half.Y), Rng.Range(-half.Z, half.Z));
        }
        damageZone.SetActive(true);
        if (damageArea.Exists()) damageArea.SetActive(true);
        if (target.Exists()) zone.LookAt(target.Position);
        if (flameEffect.Exists()) flameEffect.Transform.Rotation = zone.Rotation;
        if (showEffect.Exists()) Instantiate(showEffect, zone.Position, Quaternion.Identity);
        if (flameEffect.Exists())
        {
            flameEffect!.Play();
            flameEffect.Transform.Position = zone.Position;
        }
    }

    public void EndWork()
    {
        if (!damageZone.Exists() || !damageZone!.ActiveSelf) return;
        damageZone.SetActive(false);
        if (damageArea.Exists()) damageArea.SetActive(false);
        if (deathEffect.Exists()) Instantiate(deathEffect, damageZone.Transform.Position, Quaternion.Identity);
        if (flameEffect.Exists()) flameEffect.Stop();
    }

    public IEnumerator WorkCor()
    {
        while (true)
        {
            float dt = Time.DeltaTime;
            if (damageZone.Exists() && damageZone.ActiveSelf && target.Exists()) Burn(damageZone.Transform);
            if (isTargetHere)
            {
                if (deathTime >= 0f) deathTime -= dt;
                else if (!damageZone.Exists() || !damageZone!.ActiveSelf) StartWork();
            }
            else
            {
                if (sleepTime > 0f) sleepTime -= dt;
                else EndWork();
                if (deathTime > 0f) deathTime -= dt;
            }
            yield return null;
        }
    }

    private void Burn(Transform zone)
    {
        Tween.LookAt(zone, target!.Position, AimTime);
        if (flameEffect.Exists()) flameEffect.Transform.Rotation = zone.Rotation;
        // The ray leaves from inside the flame's own hittable part and passes through trigger volumes
        // (the anomaly's own among them): only solid things can take the fire.
        if (!Physics.Raycast(zone.Position, zone.Forward, out var hit, RayLength, Layers.AllMask, hitTriggers: false, ignore: damageZone!.GetComponent<Collider>())) return;
        var struck = hit.Collider.HitObject;
        Log.Info(struck.Tag);
        if (struck.CompareTag("Player") && PlayerController.instance.Exists())
        {
            var player = PlayerController.instance!;
            player.hp -= damage;
            player.damagePower += damage;
        }
    }
}
