using System.Collections;
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Every projectile of the game, the player's and the enemies'. It flies under physics, resolves
/// its own hit by the tag of what it struck, and is removed shortly after its first impact; its
/// collider goes off at the first impact, so a bullet hits at most once. A solid reflecting shield
/// is the exception: it sends the bullet back live, to strike what it meets on the way back.
/// </summary>
public class BulletScript : Behaviour
{
    public float destroyAfter;
    public bool destroyOnImpact;
    public float minDestroyTime;
    public float maxDestroyTime;
    public GameObject[] metalImpactPrefabs = Array.Empty<GameObject>();
    public GameObject? enemyImpactPrefab;
    public bool isEnemyBullet;
    public float damagePower;
    public float ricochetChance;
    public bool isDestroed;
    public bool rikoshet;

    protected override void Start()
    {
        StartRoutine(DestroyAfter());
        int r = Rng.Range(0, 100);
        if (ricochetChance > r) rikoshet = true;
    }

    public IEnumerator DestroyAfter()
    {
        yield return null;
        while (true)
        {
            destroyAfter -= Time.DeltaTime;
            if (destroyAfter <= 0f) { Destroy(GameObject); yield break; }
            yield return null;
        }
    }

    public IEnumerator DestroyTimer()
    {
        yield return Wait.Seconds(Rng.Range(minDestroyTime, maxDestroyTime));
        Destroy(GameObject);
    }

    public void DestroyBullet(float afterTime) => StartRoutine(DestroyBulletCor(afterTime));

    public IEnumerator DestroyBulletCor(float afterTime)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (isDestroed) yield break;
        isDestroed = true;
        // The children (trails, lights) outlive the bullet by two seconds.
        var children = new List<Transform>(Transform.Children);
        foreach (var c in children)
        {
            c.SetParent(null, worldPositionStays: true);
            Destroy(c.GameObject, 2f);
        }
        yield return Wait.Seconds(afterTime);
        Destroy(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision) => Impact(collision.GameObject, collision.Normal, collision.RelativeVelocity);

    /// <summary>
    /// Resolves one impact on <paramref name="hit"/>, whose first contact had <paramref name="normal"/>;
    /// <paramref name="incoming"/> is the velocity the bullet struck with (its present one when not told).
    /// </summary>
    internal void Impact(GameObject hit, Vector3 normal, Vector3? incoming = null)
    {
        var rotation = MathEx.LookRotation(normal - Vector3.UnitY, Vector3.UnitY);
        var at = Transform.Position;
        string tag = hit.Tag;
        if (Log.Wanted) Log.Error(HitLine(hit.Name));
        // A solid reflecting shield throws the bullet back along its way, still live: it keeps its
        // collider and its time, and strikes whatever it meets on the way back.
        bool reflected = tag == "ReflectShield";

        if (!reflected)
        {
            if (!destroyOnImpact) StartRoutine(DestroyTimer());
            else if (rikoshet) rikoshet = false;
            else DestroyBullet(0f);
        }

        if (isEnemyBullet && tag == "Player")
        {
            Spawn(enemyImpactPrefab, at, rotation);
            if (PlayerController.instance.Exists()) PlayerController.instance.Damage(damagePower);
            // It came from the way it flew in (the HUD points there).
            HitFeedback.BlowFrom(at - (incoming is { } dir && dir != Vector3.Zero ? Vector3.Normalize(dir) : Transform.Forward) * 10f);
            DestroyBullet(0.1f);
        }

        if (tag != "EnemyPart")
        {
            if (metalImpactPrefabs.Length > 0) Spawn(metalImpactPrefabs[Rng.Range(0, metalImpactPrefabs.Length)], at, rotation);
        }
        else
        {
            Spawn(enemyImpactPrefab, at, rotation);
            var part = hit.GetComponent<ZombiePart>();
            bool wasDying = part?.OwnerDying ?? true;
            part?.Damage(damagePower);
            if (!isEnemyBullet && part != null) HitFeedback.Struck(killed: !wasDying && part.OwnerDying);
        }

        if (!reflected) DestroyBullet(0.1f);

        if (tag == "Anomaly")
        {
            hit.Transform.Parent?.GameObject.GetComponent<FireAnomaly>()?.Shoot();
            DestroyBullet(0.1f);
        }
        if (reflected)
        {
            rikoshet = true;
            var body = GetComponent<Rigidbody>();
            // The contact has already taken the bullet's speed into the shield: turn back the velocity it struck with.
            if (body != null) body.Velocity = -(incoming is { } v && v != Vector3.Zero ? v : body.Velocity);
        }
        if (tag == "Damaged")
        {
            hit.GetComponent<DestroyedObject>()?.Damage(damagePower);
            DestroyBullet(0.1f);
        }
        if (tag == "Target")
        {
            var target = hit.GetComponent<ShootingTarget>();
            if (target != null) target.isHit = true;
            DestroyBullet(0f);
        }
        if (tag == "ExplosiveBarrel")
        {
            var barrel = hit.GetComponent<ExplosiveBarrel>();
            if (barrel != null) barrel.isExplode = true;
            DestroyBullet(0f);
        }
    }

    // The log's line per struck name, built once: a fight strikes the same few parts all the time.
    [ThreadStatic] private static Dictionary<string, string>? hitLines;

    private static string HitLine(string name)
    {
        var lines = hitLines ??= new Dictionary<string, string>();
        if (!lines.TryGetValue(name, out var line))
        {
            if (lines.Count > 256) lines.Clear();
            lines[name] = line = "HIT: " + name;
        }
        return line;
    }

    private static void Spawn(GameObject? template, Vector3 at, Quaternion rotation)
    {
        if (template.Exists()) Instantiate(template, at, rotation);
    }
}
