using System.Numerics;

namespace Coldwake.Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A physics body. Dynamic bodies move under gravity, forces and contacts and write their placement
/// back to the transform after every physics step; kinematic bodies follow their transform every
/// step and push dynamic bodies. The colliders on this object and below it (down to the next body)
/// make up its shape.
/// </summary>
public sealed class Rigidbody : Behaviour, IRegistrySlot
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float drag;
    private float angularDrag = 0.05f;

    /// <summary>
    /// Sweep the body along its path every step so it cannot pass through thin colliders (bullets).
    /// </summary>
    public bool Continuous;

    /// <summary>Keeps the body from turning (characters, bullets that must fly straight).</summary>
    public bool FreezeRotation;

    [NotCopied] internal PhysicsSystem? system;
    [NotCopied] internal object? native;
    [NotCopied] internal List<Collider> colliders = new();
    [NotCopied] internal int writtenVersion = -1;
    [NotCopied] internal Vector3 stepStart;
    // A continuous body's planned move of this step: when an event handler of the step sets its
    // velocity, the body is put back where that event happened.
    [NotCopied] internal Vector3 stepTravel, stepVelocity;
    [NotCopied] internal float strikeToi;
    [NotCopied] internal long sweptStep = -1, heldStep = -1, velocitySetStep = -1;
    // Its place in the physics world's list of bodies (index plus one; 0 when not in it).
    [NotCopied] private int slot;
    int IRegistrySlot.RegistrySlot { get => slot; set => slot = value; }
    /// <summary>Colliders a continuous body overlapped where it was placed (its shooter): ignored until it is clear of them.</summary>
    [NotCopied(KeptByPool = true)] internal List<Collider>? startOverlaps;
    [NotCopied] internal bool placed = true;

    public float Mass
    {
        get => mass;
        set { if (float.IsFinite(value) && value > 0f) { mass = value; system?.SyncMass(this); } }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; system?.SyncMotionType(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; system?.SyncGravity(this); }
    }

    /// <summary>Linear damping per second, 0 for none.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); system?.SyncDamping(this); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); system?.SyncDamping(this); } }

    public Vector3 Velocity
    {
        get => system != null ? system.GetVelocity(this) : velocity;
        set { velocity = Finite(value); system?.SetVelocity(this, velocity); }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => system != null ? system.GetAngularVelocity(this) : angularVelocity;
        set { angularVelocity = Finite(value); system?.SetAngularVelocity(this, angularVelocity); }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public IReadOnlyList<Collider> AttachedColliders => colliders;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        if (system == null)
        {
            // Not in the world yet: instant kinds still change the starting velocity.
            if (mode == ForceMode.Impulse) velocity += force / mass;
            else if (mode == ForceMode.VelocityChange) velocity += force;
            return;
        }
        system.AddForce(this, force, mode);
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Moves a kinematic body to <paramref name="position"/> by the end of the next step; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Stops all motion at once.</summary>
    public void Stop() { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;
    internal void Remember(Vector3 v, Vector3 w) { velocity = v; angularVelocity = w; }

    // The copier has given the copy a list of its own already (an emptied one, for a pooled copy).
    protected internal override void OnCopied() { colliders.Clear(); startOverlaps?.Clear(); placed = true; }

    protected override void OnEnable() => GameRuntime.Current.GetSystem<PhysicsSystem>().Add(this);
    protected override void OnDisable() => system?.Remove(this);

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
