namespace Coldwake.Engine;

/// <summary>A collision shape on a scene object (box, sphere, capsule, mesh); trigger or solid.</summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger;
}

/// <summary>What a collision-enter event reports.</summary>
public sealed partial class Collision
{
    public Collision(Collider collider, GameObject gameObject, System.Numerics.Vector3 point, System.Numerics.Vector3 normal)
    {
        Collider = collider; GameObject = gameObject; Point = point; Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The hit object: the object of the body that owns the other collider, else the collider's own object.</summary>
    public GameObject GameObject { get; }
    /// <summary>The first contact's point and normal (pointing away from the other collider).</summary>
    public System.Numerics.Vector3 Point { get; }
    public System.Numerics.Vector3 Normal { get; }
    public Transform Transform => GameObject.Transform;
}
