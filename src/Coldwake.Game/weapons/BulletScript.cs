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

    // Routine bodies kept for the bullet's next flight (bullets are pooled copies): a fight fires
    // them many times a second, and a fresh iterator per flight would be garbage.
    [NotCopied(KeptByPool = true)] private Lifetime? lifetime;
    [NotCopied(KeptByPool = true)] private DelayedCall? removal;

    protected override void Start()
    {
        StartRoutine((lifetime ??= new Lifetime(this)).Restart());
        int r = Rng.Range(0, 100);
        if (ricochetChance > r) rikoshet = true;
    }

    public IEnumerator DestroyAfter() => new Lifetime(this).Restart();

    /// <summary>The lifetime countdown: from the frame after it starts, every frame, until it runs out.</summary>
    private sealed class Lifetime : IEnumerator
    {
        private readonly BulletScript bullet;
        private bool waited;

        public Lifetime(BulletScript bullet) { this.bullet = bullet; }

        public Lifetime Restart() { waited = false; return this; }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!waited) { waited = true; return true; }
            bullet.destroyAfter -= Time.DeltaTime;
            if (bullet.destroyAfter > 0f) return true;
            Destroy(bullet.GameObject);
            return false;
        }

        public void Reset() => waited = false;
    }

    public IEnumerator DestroyTimer()
    {
        yield return Wait.Seconds(Rng.Range(minDestroyTime, maxDestroyTime));
        Destroy(GameObject);
    }

    // Only the first request of a bullet starts the removal (see BeginDestruction), so one kept body serves.
    public void DestroyBullet(float afterTime)
    {
        if (BeginDestruction()) StartRoutine((removal ??= new DelayedCall(RemoveSelf)).After(afterTime));
    }

    public IEnumerator DestroyBulletCor(float afterTime)
    {
        if (!BeginDestruction()) yield break;
        yield return Wait.Seconds(afterTime);
        RemoveSelf();
    }

    private void RemoveSelf() => Destroy(GameObject);

    /// <summary>
    /// A destruction request's first step: the collider goes off at every request; the first one
    /// also lets the children go (trails, lights outlive the bullet by two seconds). False for the later ones.
    /// </summary>
    private bool BeginDestruction()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (isDestroed) return false;
        isDestroed = true;
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i);
            c.SetParent(null, worldPositionStays: true);
            Destroy(c.GameObject, 2f);
        }
        return true;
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
