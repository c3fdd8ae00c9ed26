using System.Numerics;

namespace Coldwake.Engine;

/// <summary>What a ray or sphere cast found.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>The hit object: the object of the body that owns the collider, else the collider's own object.</summary>
    public GameObject GameObject => Collider.HitObject;
    public Transform Transform => GameObject.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
}

/// <summary>What a collision-enter event reports: a value, so a fight's many impacts make no garbage.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, GameObject gameObject, Vector3 point, Vector3 normal, Vector3 relativeVelocity = default)
    {
        Collider = collider; GameObject = gameObject; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The hit object: the object of the body that owns the other collider, else the collider's own object.</summary>
    public GameObject GameObject { get; }
    /// <summary>The first contact's point and normal (pointing away from the other collider).</summary>
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>
    /// This object's velocity relative to the other one just before they met: for a swept body the
    /// velocity it struck with, before the contact turned it aside.
    /// </summary>
    public Vector3 RelativeVelocity { get; }
    public Transform Transform => GameObject.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Queries and settings of the running scene's physical world.</summary>
public static class Physics
{
    private static PhysicsSystem World => GameRuntime.Current.GetSystem<PhysicsSystem>();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool hitTriggers = true)
        => World.Raycast(origin, direction, maxDistance, new QueryFilter(layerMask, hitTriggers), out hit);

    /// <summary>The first collider along the ray other than <paramref name="ignore"/>, for rays cast from inside their own collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Collider? ignore)
        => World.Raycast(origin, direction, maxDistance, new QueryFilter(layerMask, hitTriggers, ignore), out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool hitTriggers = true)
        => World.Raycast(origin, direction, maxDistance, new QueryFilter(layerMask, hitTriggers), out _);

    /// <summary>
    /// The first collider a sphere meets when moved along the ray. Colliders the sphere already
    /// overlaps at its start are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool hitTriggers = true)
        => World.SphereCast(origin, radius, direction, maxDistance, new QueryFilter(layerMask, hitTriggers), out hit);

    /// <summary>Colliders overlapping the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, new QueryFilter(layerMask, hitTriggers), list);
        return list.ToArray();
    }

    /// <summary>Adds the colliders overlapping the sphere to <paramref name="results"/>; returns how many were added.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = true)
        => World.OverlapSphere(center, radius, new QueryFilter(layerMask, hitTriggers), results);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = true)
        => World.OverlapBox(center, halfExtents, rotation, new QueryFilter(layerMask, hitTriggers), results);

    /// <summary>Keeps colliders on layers <paramref name="a"/> and <paramref name="b"/> from touching (or lets them again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => !World.LayersCollide(a, b);

    internal static bool LayersCollide(int a, int b) => World.LayersCollide(a, b);

    /// <summary>The layers that colliders on <paramref name="layer"/> touch, as a mask for casts.</summary>
    public static int CollisionMaskOf(int layer) => World.CollisionMask(layer);

    /// <summary>Pushes transforms that game code moved since the last step into the world, for queries in the same frame.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
