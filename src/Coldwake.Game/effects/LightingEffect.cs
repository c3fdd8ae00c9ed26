using System.Collections;
using Coldwake.Engine;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace Coldwake.Game;

/// <summary>
/// Electric arcs as jagged polylines. In area mode it opens its sphere volume, gathers what
/// enters, and throws arcs towards those objects; in target mode it throws one arc per cycle to
/// its target. Arcs last <see cref="showRate"/> seconds, then the cycle repeats.
/// </summary>
public class LightingEffect : Behaviour
{
    public GameObject? lighting;
    public float castRate;
    public float showRate;
    public float radius;
    public float sphereRadius;
    public GameObject? endPointEffect;
    public float inaccuracy;
    public float arcLength;
    public float arcVariation;
    public float addRandHit;
    public float addPower;
    public int maxArc;
    public bool targetMode;
    public bool needPointEffect = true;
    public Transform? target;
    public List<GameObject> collisionObjects = new();
    public List<LineRenderer> lineRenderers = new();
    public bool waitStart;

    /// <summary>
    /// The walk towards the target ends only within 1.0 of it; with a tiny shortest segment or a
    /// wild inaccuracy it could wander for ever. Past this many segments the arc jumps to its end.
    /// </summary>
    public const int MaxSegments = 256;

    [NotCopied] private List<Vector3>? points;

    protected override void Start()
    {
        if (!waitStart) StartRoutine(LightingWork());
    }

    // The life of the target it was given: a servant's objects may come back as a later zombie
    // (spawned copies are pooled), and the arc must not follow that one.
    [NotCopied] private int targetLife;

    public void StartLighting(Transform? newTarget)
    {
        target = newTarget;
        targetLife = newTarget.Exists() ? newTarget.GameObject.InstanceId : 0;
        StartRoutine(LightingWork());
    }

    protected override void OnTriggerEnter(Collider other) => collisionObjects.Add(other.GameObject);

    protected override void OnDestroy()
    {
        foreach (var line in lineRenderers)
            if (line.Exists()) Destroy(line.GameObject);
        lineRenderers.Clear();
    }

    public IEnumerator LightingWork()
    {
        while (true)
        {
            collisionObjects.Clear();
            if (!targetMode) SetVolume(true);
            yield return Wait.Seconds(castRate);
            if (targetMode) TargetHit();
            else
            {
                ShootLighting();
                SetVolume(false);
            }
            yield return Wait.Seconds(showRate);
            foreach (var line in lineRenderers)
                if (line.Exists()) Destroy(line.GameObject);
            lineRenderers.Clear();
        }
    }

    private void SetVolume(bool on)
    {
        var volume = GetComponent<Collider>();
        if (volume != null) volume.Enabled = on;
    }

    /// <summary>The unit vector along <paramref name="newVector"/> pushed by up to <paramref name="devation"/> in each axis.</summary>
    public static Vector3 Randomize(Vector3 newVector, float devation)
    {
        float r1 = Rng.Range(-1f, 1f), r2 = Rng.Range(-1f, 1f), r3 = Rng.Range(-1f, 1f);
        var v = newVector + new Vector3(r1, r2, r3) * devation;
        return v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);
    }

    public void ShootLighting()
    {
        for (int i = 0; i < collisionObjects.Count; i++)
        {
            var obj = collisionObjects[i];
            if (!obj.Exists()) continue;
            var origin = Transform.Position;
            var aim = (obj.Transform.Position - origin) + Randomize(new Vector3(addRandHit), addPower);
            if (aim.LengthSquared() < 1e-12f) continue;
            if (!Physics.SphereCast(origin, sphereRadius, Vector3.Normalize(aim), out var hit, radius, hitTriggers: false)) continue;
            if (Rng.Range(0, 100) <= 50 || lineRenderers.Count >= maxArc) continue;
            var line = NewArc();
            if (line == null) continue;
            CreateLine(line, hit.Point);
            lineRenderers.Add(line);
        }
    }

    public void TargetHit()
    {
        var line = NewArc();
        if (target.Exists() && target.GameObject.Exists(targetLife)) { if (line != null) CreateLine(line, target.Position); }
        else Destroy(GameObject);
        if (line != null) lineRenderers.Add(line);
    }

    private LineRenderer? NewArc()
    {
        if (!lighting.Exists()) return null;
        return Instantiate(lighting!, Transform.Position, Quaternion.Identity).GetComponent<LineRenderer>();
    }

    public void CreateLine(LineRenderer line, Vector3 targetPos)
    {
        points ??= new List<Vector3>(32);
        points.Clear();
        var current = Transform.Position;
        points.Add(current);
        while (Vector3.Distance(current, targetPos) > 1f && points.Count <= MaxSegments)
        {
            var dir = Randomize(Vector3.Normalize(targetPos - current), inaccuracy);
            float step = Rng.Range(arcLength * arcVariation, arcLength);
            current += dir * step;
            points.Add(current);
        }
        points.Add(targetPos);
        line.PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++) line.SetPosition(i, points[i]);
        if (needPointEffect && endPointEffect.Exists())
            Instantiate(endPointEffect!, targetPos, MathEx.LookRotation((targetPos.LengthSquared() > 0f ? Vector3.Normalize(targetPos) : Vector3.Zero) - Vector3.UnitY, Vector3.UnitY));
    }
}
